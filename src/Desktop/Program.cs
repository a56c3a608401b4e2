using System.Runtime.InteropServices;
using Cellblock.Desktop.Demo;
using Cellblock.Desktop.Hosting;
using Cellblock.Engine.Content;
using Cellblock.Engine.Logging;
using Cellblock.Game.Levels;
using Cellblock.Kit.Telvane.PubSub;

namespace Cellblock.Desktop;

internal static class Program
{
    /// <summary>The run failed: bad content, or an unexpected fault (its detail is in the log file).</summary>
    public const int FailureExitCode = 1;

    /// <summary>The command line cannot be used: a bad option or value, a missing folder, an unwritable output path.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Window mode without a display to open the window on.</summary>
    public const int NoDisplayExitCode = 3;

    private static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"Cellblock: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return UsageExitCode;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            Console.WriteLine(CommandLine.OptionsHelp);
            return 0;
        }

        if (UsageProblem(options) is { } problem)
        {
            Console.Error.WriteLine($"Cellblock: {problem}");
            Console.Error.WriteLine(CommandLine.Usage);
            return UsageExitCode;
        }

        if (options.PubSubSettingsPath is { } pubSubSettings)
        {
            try
            {
                PubSubSettings.Override = PubSubSettings.ReadFile(pubSubSettings);
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine($"Cellblock: --pubsub-settings: {e.Message}");
                return UsageExitCode;
            }
        }

        if (!options.Headless && DisplayCheck.Problem() is { } display)
        {
            Console.Error.WriteLine($"Cellblock: {display}; run with --headless, or under xvfb-run (xvfb-run -a ...).");
            return NoDisplayExitCode;
        }

        DesktopHost? host = null;
        try
        {
            host = new DesktopHost(options, Composition.WithKit(options.Demo ? DemoScene.Build : GameComposition.Build));
            // Ctrl+C and a polite kill (SIGTERM, as a service manager or `kill` sends) both finish the frame, then
            // quit normally so preferences are saved and the report is written.
            var running = host;
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopGently);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopGently);
            return host.Run();

            void StopGently(PosixSignalContext signal)
            {
                signal.Cancel = true;
                running.StopRequested = true;
            }
        }
        catch (Exception e) when (e is ContentFormatException or LevelFormatException or FileNotFoundException)
        {
            // The message names the file (and line); the content has to be mended, a trace would not help.
            Log.Error($"Content cannot be used: {e.Message}");
            return FailureExitCode;
        }
        catch (Exception e)
        {
            Log.Exception(e, "The desktop host stopped");
            return FailureExitCode;
        }
        finally
        {
            host?.Dispose();
        }
    }

    // What the command line asks for that cannot work, checked before anything runs so a script learns it at once.
    private static string? UsageProblem(CommandLine options)
    {
        if (options.ContentDir is { } folder && !Directory.Exists(folder))
        {
            return $"--content folder '{folder}' does not exist.";
        }

        if (options.ReportPath is { } report && OutputPaths.FileProblem(report) is { } reportProblem)
        {
            return $"--report '{report}' cannot be written: {reportProblem}.";
        }

        if (!options.Headless)
        {
            foreach (var shot in options.Screenshots)
            {
                if (OutputPaths.FileProblem(shot.Path) is { } shotProblem)
                {
                    return $"--screenshot '{shot.Path}' cannot be written: {shotProblem}.";
                }
            }
        }

        if (options.Level is { } level && !options.Demo)
        {
            var content = DesktopHost.ContentFor(options);
            var count = content.ListFiles(LevelCatalog.Folder, LevelCatalog.Pattern).Count();
            if (count > 0 && level >= count)
            {
                return $"--level must be between 0 and {count - 1} ({count} levels in {Path.Combine(content.Root, LevelCatalog.Folder)}), not {level}.";
            }
        }

        return null;
    }
}
