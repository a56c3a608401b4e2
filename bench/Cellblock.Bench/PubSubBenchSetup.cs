/*
 * Prepares the process-wide state that a transport benchmark needs and takes it down again. The
 * constructor writes a generated key file, clears the static state of the executor, cache and
 * publisher, builds a world over in-memory preferences, and only then points the settings at the
 * given server and starts the publisher. Because those settings and wrappers are static, two live
 * instances would overwrite each other's state, so dispose one before creating the next.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Telvane.PubSub;

namespace Cellblock.Bench;

/// <summary>A world, a throw-away service-account key and a publisher pointed at <paramref name="baseUrl"/>, for the transport's benchmarks.</summary>
internal sealed class PubSubBenchSetup : IDisposable
{
    public const string Password = "bench-password";

    /// <summary>
    /// A fresh GUID per instance keeps the recursive delete in Dispose to this instance's own
    /// files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cellblock-bench", Guid.NewGuid().ToString("N"));

    public PubSubBenchSetup(string baseUrl, bool reachable)
    {
        Log.StandardErrorEnabled = false;
        Directory.CreateDirectory(_folder);
        var keyFile = Path.Combine(_folder, "key.p12");
        using (var rsa = RSA.Create(2048))
        {
            var request = new CertificateRequest("CN=bench", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            // Validity starts a day back and runs for a year, so the certificate is already valid
            // when the publisher starts.
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(1));
            // The export password has to equal KeyPassword in the settings below, otherwise the
            // key file cannot be opened.
            File.WriteAllBytes(keyFile, certificate.Export(X509ContentType.Pkcs12, Password));
        }

        // These resets come before the new world, so nothing left by an earlier benchmark in this
        // process carries over into it.
        MainThreadExecutor.ResetStatics();
        DataCache.ResetForNewProcess();
        PubSubWrapper.ResetForNewProcess();
        Preferences = StoredPreferences.InMemory();
        World = new World(new WorldOptions { Clock = new ManualClock(DateTimeOffset.UtcNow), Seed = 1, Preferences = Preferences });
        // Changes only what the world reports about the network; the endpoint settings and the
        // Init call are the same for either value.
        World.Application.InternetReachable = reachable;
        // Must be in place before PubSubWrapper.Init, so that the publisher starts with this
        // endpoint and key.
        PubSubSettings.Override = new PubSubSettings
        {
            TokenEndpoint = baseUrl + "/token",
            PubSubBaseUrl = baseUrl,
            Issuer = "bench@korvel-api.iam.gserviceaccount.com",
            KeyFile = keyFile,
            KeyPassword = Password,
        };
        PubSubWrapper.Init(100_000, 100);
    }

    public World World { get; }

    public StoredPreferences Preferences { get; }

    /// <summary>A batch as the client hands it over: each event with the client's usual 25 or so payload entries.</summary>
    public static List<(string name, float value, Dictionary<string, object?> parameters)> Batch(int events) =>
        [.. Enumerable.Range(0, events).Select(i => ("level_progress", (float)i, new Dictionary<string, object?>
        {
            ["platform"] = "android", ["app_slug"] = "cellblock", ["user_id"] = "5f0c1a7e9b2d4c3a8e6f1b0d2c4a6e8f",
            ["session_id"] = "9a8b7c6d5e4f30211203f4e5d6c7b8a9", ["session_number"] = 12, ["session_play_time"] = 341,
            ["total_play_time"] = 18342, ["app_version"] = "0.1.0", ["app_build"] = 42, ["analytics_center_version"] = "3.1.0",
            ["telvane_version"] = "2.4.0", ["pubsub_wrapper_version"] = GcpPubsubSdkVersion.Version, ["id"] = Guid.NewGuid().ToString("N"),
            ["date"] = "2026-12-24", ["client_ts"] = 1798080000000L + i, ["menu"] = "game", ["mode"] = "classic", ["level"] = 7,
            ["occurence"] = i, ["coins"] = 31, ["lives"] = 2, ["shield"] = false, ["berserk"] = true, ["ratio"] = 0.625,
            ["batch_id"] = "0f1e2d3c4b5a69788796a5b4c3d2e1f0",
        }))];

    public void Dispose()
    {
        // Static state is cleared before the preferences it worked over are disposed, and the
        // folder with the key file goes last.
        PubSubSettings.Override = null;
        PubSubWrapper.ResetForNewProcess();
        DataCache.ResetForNewProcess();
        MainThreadExecutor.ResetStatics();
        Preferences.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
