using BenchmarkDotNet.Attributes;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Storage;

namespace Cellblock.Bench;

/// <summary>
/// Saving a store after 1,000 keys changed (the kit saves on every focus loss): one transaction on a real file.
/// The set-only case shows how much of it is the in-memory side.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PreferencesBenchmarks
{
    private const int Keys = 1000;

    private readonly string[] _keys = Enumerable.Range(0, Keys).Select(i => $"event_occurence_event {i}").ToArray();
    private string _folder = null!;
    private StoredPreferences _prefs = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        Log.StandardErrorEnabled = false;
        _folder = Path.Combine(Path.GetTempPath(), "cellblock-bench", Guid.NewGuid().ToString("N"));
        _prefs = StoredPreferences.Open(_folder);
        SetAll();
        _prefs.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _prefs.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Set1000() => SetAll();

    [Benchmark]
    public void Set1000AndSave()
    {
        SetAll();
        _prefs.Save();
    }

    private void SetAll()
    {
        _round++;
        for (var i = 0; i < _keys.Length; i++)
        {
            _prefs.SetInt(_keys[i], _round + i);
        }
    }
}
