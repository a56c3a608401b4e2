/*
 * Runs the collector as a console program. RunAsync turns the arguments into CollectorOptions
 * through Parse, starts a CollectorServer, writes the settings file the game needs, and then waits
 * on a task that Ctrl+C or process exit completes. Leaving the await using block shuts the server
 * down. The exit code is 0 after a normal stop or --help, 1 when the server cannot start and 2 for
 * bad arguments.
 */
using System.Globalization;

namespace Cellblock.Collector;

/// <summary>The command line: parse options, start the server, write and print the game's settings file, wait for Ctrl+C.</summary>
public static class CollectorProgram
{
    private const string Usage =
        "usage: Cellblock.Collector [--port N] [--data-dir DIR] [--settings-out FILE] [--quiet] " +
        "[--fail-next N] [--fail-status 500|503|429] [--reset-next N] [--delay-ms MS] [--down-seconds S]";

    public static async Task<int> RunAsync(string[] args)
    {
        CollectorOptions options;
        string? settingsOut;
        try
        {
            (options, settingsOut) = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Cellblock.Collector: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Parse gives null options after --help, with the usage already printed, so there is
        // nothing to start.
        if (options is null) return 0;
        CollectorServer server;
        try
        {
            server = await CollectorServer.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine($"Cellblock.Collector: cannot start: {e.Message}");
            return 1;
        }

        await using (server)
        {
            var path = settingsOut ?? Path.Combine(options.DataDir, "pubsub-settings.json");
            // Written after the start because the settings contain the base URL, and with --port 0
            // the real port is known only once the server listens.
            server.Settings().Write(path);
            Console.WriteLine($"Collector listening on {server.BaseUrl} (page: {server.BaseUrl}/, summary: {server.BaseUrl}/api/summary)");
            Console.WriteLine($"Settings for the game written to {path}:");
            Console.WriteLine(File.ReadAllText(path));
            Console.WriteLine($"Run the game against it: dotnet run --project src/Desktop -- --pubsub-settings {path}");
            var stop = new TaskCompletionSource();
            // Cancelling the key press keeps the process alive, so the method can go on to dispose
            // the server. TrySetResult tolerates a second signal, such as another Ctrl+C or the
            // ProcessExit handler below.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
            await stop.Task;
        }

        return 0;
    }

    /// <summary>Null options after --help.</summary>
    public static (CollectorOptions Options, string? SettingsOut) Parse(string[] args)
    {
        var options = new CollectorOptions();
        string? settingsOut = null;
        var faults = new FaultPlan();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then goes to the next option. At the
            // end of args i stays put, and the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Int(int min, int max)
            {
                // Taken before Value() moves i. For "--port 70000" name stays "--port" while text
                // is "70000", which is over 65535 and throws with both in the message.
                var name = args[i];
                var text = Value();
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
                    ? n
                    : throw new ArgumentException($"{name} takes a whole number from {min} to {max}, not '{text}'");
            }

            switch (args[i])
            {
                case "--port": options.Port = Int(0, 65535); break;
                case "--data-dir": options.DataDir = Path.GetFullPath(Value()); break;
                case "--settings-out": settingsOut = Path.GetFullPath(Value()); break;
                case "--quiet": options.LogRequests = false; break;
                case "--fail-next": faults = faults with { FailNext = Int(0, 1_000_000) }; break;
                case "--fail-status":
                    var status = Int(400, 599);
                    // Int has already limited the number to 400 to 599; this narrows it to the
                    // three statuses FaultSwitches.Apply accepts, so a wrong one ends in the usage
                    // text.
                    if (status is not (500 or 503 or 429)) throw new ArgumentException("--fail-status takes 500, 503 or 429");
                    faults = faults with { FailStatus = status };
                    break;
                case "--reset-next": faults = faults with { ResetNext = Int(0, 1_000_000) }; break;
                case "--delay-ms": faults = faults with { DelayMs = Int(0, 600_000) }; break;
                case "--down-seconds": faults = faults with { DownSeconds = Int(0, 86_400) }; break;
                case "--help" or "-h": Console.WriteLine(Usage); return (null!, null);
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }

        // Faults that were not given stay null in the plan, so FaultSwitches keeps its own
        // defaults for them.
        options.InitialFaults = faults;
        return (options, settingsOut);
    }
}
