/*
 * Times encryption and decryption of one fixed text separately, with the ciphertext made once in
 * setup so that the decrypt figure contains no encryption.
 */
using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;

namespace Cellblock.Bench;

/// <summary>Encrypting and decrypting 1 KB of text (each includes the 1,000-iteration key derivation).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class KitEncryptionBenchmarks
{
    private string _plain = null!;
    private string _cipher = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.StandardErrorEnabled = false;
        _ = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1 });
        EncryptionSettings.ResetStatics();
        _plain = new string('k', 1024);
        // Runs after the settings reset, so the ciphertext is made under the same settings that
        // the measured calls then start from.
        _cipher = KorvelEncryption.Encrypt(_plain);
    }

    [Benchmark]
    public string Encrypt1KB() => KorvelEncryption.Encrypt(_plain);

    [Benchmark]
    public string Decrypt1KB() => KorvelEncryption.Decrypt(_cipher);
}
