namespace Cellblock.Collector;

/// <summary>How one collector runs: where it listens, where it keeps its key and messages, and the faults it starts with.</summary>
public sealed class CollectorOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = 8787;

    /// <summary>Folder of the service-account key, the message database and the settings file it writes.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>The Pub/Sub project whose topics it serves.</summary>
    public string Project { get; set; } = "korvel-api";

    /// <summary>Topics that exist; publishing to any other answers NOT_FOUND.</summary>
    public IReadOnlyList<string> Topics { get; set; } = ["user_event", "user_property"];

    /// <summary>Write one console line per request.</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>Faults switched on from the start.</summary>
    public FaultPlan InitialFaults { get; set; } = new();

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Cellblock", "collector");
    }
}
