using System.Globalization;
using System.Text.RegularExpressions;

namespace Cellblock.Testing;

/// <summary>
/// Reads the game's log file (&lt;data-dir&gt;/logs/cellblock.log): the analytics center writes a "Sending Event"
/// block with the event's parameters for every event it accepted, which makes the log the record of what was accepted.
/// </summary>
public static partial class GameLog
{
    /// <summary>One accepted event: its name, its "id" parameter and when the center took it.</summary>
    public sealed record AcceptedEvent(string Name, string Id, DateTime Time);

    [GeneratedRegex(@"^(?<time>\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}) \[\w+\] (?:\[\w+\]: )?Sending Event '(?<name>[^:\n]+): [^\n]*\nParams:\n(?<params>(?:[^\n]*\n)*?)'", RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    private static partial Regex AcceptedBlock();

    [GeneratedRegex(@"^id: (?<id>\S+)$", RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    private static partial Regex IdLine();

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[\w+\] Cellblock \S+ starting", RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    private static partial Regex RunStart();

    public static string PathIn(string dataDir) => Path.Combine(dataDir, "logs", "cellblock.log");

    /// <summary>The log text of <paramref name="dataDir"/>, read while the game may still be writing it.</summary>
    public static string Read(string dataDir)
    {
        var path = PathIn(dataDir);
        if (!File.Exists(path))
        {
            return "";
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>The log split into the runs that wrote it, oldest first (each starts at the host's "starting" line).</summary>
    public static IReadOnlyList<string> Runs(string log)
    {
        var starts = RunStart().Matches(log).Select(m => m.Index).ToList();
        return [.. starts.Select((start, i) => log[start..(i + 1 < starts.Count ? starts[i + 1] : log.Length)])];
    }

    public static IReadOnlyList<AcceptedEvent> AcceptedEvents(string log) =>
    [
        .. AcceptedBlock().Matches(log).Select(m => new AcceptedEvent(
            m.Groups["name"].Value,
            IdLine().Match(m.Groups["params"].Value).Groups["id"].Value,
            DateTime.ParseExact(m.Groups["time"].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))),
    ];
}
