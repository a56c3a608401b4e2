using Cellblock.Desktop.Demo;
using Cellblock.Desktop.Hosting;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Telvane.PubSub;

namespace Cellblock.Desktop;

internal static class Program
{
    public const int UsageExitCode = 2;

    private static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            System.Console.Error.WriteLine($"Cellblock: {e.Message}");
            System.Console.Error.WriteLine(CommandLine.Usage);
            return UsageExitCode;
        }

        if (options.Help)
        {
            System.Console.WriteLine(CommandLine.Usage);
            System.Console.WriteLine(CommandLine.OptionsHelp);
            return 0;
        }

        if (options.ContentDir is { } content && !Directory.Exists(content))
        {
            System.Console.Error.WriteLine($"Cellblock: --content folder '{content}' does not exist.");
            System.Console.Error.WriteLine(CommandLine.Usage);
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
                System.Console.Error.WriteLine($"Cellblock: --pubsub-settings: {e.Message}");
                return UsageExitCode;
            }
        }

        using var host = new DesktopHost(options, Composition.WithKit(options.Demo ? DemoScene.Build : GameComposition.Build));
        System.Console.CancelKeyPress += (_, e) =>
        {
            // Finish the frame, then quit normally so preferences are saved and the report is written.
            e.Cancel = true;
            host.StopRequested = true;
        };

        try
        {
            return host.Run();
        }
        catch (Exception e)
        {
            Log.Exception(e, "The desktop host stopped");
            return 1;
        }
    }
}
