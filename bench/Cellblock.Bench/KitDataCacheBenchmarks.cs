using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Shell;

namespace Cellblock.Bench;

/// <summary>
/// The data cache on the main thread over a real SQLite file: a cached JSON entry written (stored at once, with a save)
/// and read back from memory, a typed record written and read, and a save of the index with 1,000 typed keys.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class KitDataCacheBenchmarks
{
    private const int Keys = 1000;

    private readonly JsonObject _counters = new() { ["level_start"] = 12, ["level_end"] = 9, ["coins"] = 431 };
    private readonly EventCounters _record = new() { Starts = 12, Ends = 9, Name = "common" };
    private readonly string[] _keys = [.. Enumerable.Range(0, Keys).Select(i => "typed_key_" + i)];
    private string _folder = null!;
    private StoredPreferences _prefs = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        Log.StandardErrorEnabled = false;
        _folder = Path.Combine(Path.GetTempPath(), "cellblock-bench", Guid.NewGuid().ToString("N"));
        _prefs = StoredPreferences.Open(_folder);
        MainThreadExecutor.ResetStatics();
        DataCache.ResetForNewProcess();
        _ = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Preferences = _prefs });
        DataCache.CacheJSONObject("COMMON_EVENTS_CACHEKEY", _counters, keepOnLogout: true);
        DataCache.SetObject("record", _record);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataCache.ResetForNewProcess();
        MainThreadExecutor.ResetStatics();
        _prefs.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void CacheJSONObject() => DataCache.CacheJSONObject("COMMON_EVENTS_CACHEKEY", _counters, keepOnLogout: true);

    [Benchmark]
    public JsonObject? GetJSONObject() => DataCache.GetJSONObject("COMMON_EVENTS_CACHEKEY");

    [Benchmark]
    public void SetObject() => DataCache.SetObject("record", _record);

    [Benchmark]
    public EventCounters? GetObjectFromMemory() => DataCache.GetObject<EventCounters>("record");

    [Benchmark]
    public void SaveWith1000Keys()
    {
        _round++;
        foreach (var key in _keys)
        {
            DataCache.SetInt(key, _round);
        }

        DataCache.DeleteKey(_keys[_round % Keys]); // the index changed, so Save stores it too
        DataCache.Save();
    }

    public sealed class EventCounters
    {
        public int Starts;
        public int Ends;
        public string Name = "";
    }
}
