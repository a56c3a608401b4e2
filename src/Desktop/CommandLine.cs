/*
 * Turns the argument list of the desktop executable into one immutable record of run settings.
 * Parse walks the arguments once from left to right; each recognised option replaces the record
 * with a copy that has one more property set, and options that take a value pull it from the list
 * as they go. The small converters after Parse check that value and throw CommandLineException
 * with a message for the user, so the first bad argument ends the parse. Screenshot requests are
 * the exception: they gather in a list that joins the record only at the end.
 */
using System.Globalization;

namespace Cellblock.Desktop;

/// <summary>What the desktop executable was asked to do, parsed from its arguments.</summary>
internal sealed record CommandLine
{
    /// <summary>
    /// The size appears in three places: as the window default here, as the reference resolution of
    /// the demo scene's canvas, and as plain text in OptionsHelp, which does not follow a change to
    /// these constants.
    /// </summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public const string Usage =
        "usage: Cellblock.Desktop [--headless] [--realtime] [--frames N] [--seed N] [--autoplay] [--level N] [--data-dir DIR] " +
        "[--content DIR] [--screenshot FRAME:FILE]... [--report FILE] [--width W --height H] [--pubsub-settings FILE] " +
        "[--consent accept|deny] [--blur-at FRAME] [--collector URL] [--demo] [--help]";

    /// <summary>
    /// A raw string with no link to the parser: an option added to the switch in Parse has to be
    /// added here and in Usage by hand.
    /// </summary>
    public const string OptionsHelp = """
        options:
          --headless               no window; frames stepped with a fixed 1/60 s as fast as possible
          --realtime               headless frames paced to the wall clock, 60 per second (timers, network)
          --frames N               stop after N frames
          --seed N                 seed the engine generator
          --autoplay               a built-in bot plays
          --level N                start at level index N
          --data-dir DIR           where the stored preferences live
          --content DIR            the content folder to use
          --screenshot FRAME:FILE  save a PNG of that frame (repeatable; window mode)
          --report FILE            write a JSON summary: frames, frame-time figures, level outcomes
          --width W --height H     window size (default 540x960)
          --pubsub-settings FILE   use this Telvane transport record (endpoints, issuer, key file) for this run
          --consent accept|deny    answer a first-run consent pop-up without a person (scripted runs)
          --blur-at FRAME          lose focus at that frame, as when the player switches away (scripted runs)
          --collector URL          show that local analytics collector's totals on the console's analytics page
          --demo                   show the renderer's demo scene instead of the game
          --help                   show this text
        """;

    public bool Help { get; init; }

    /// <summary>Shows the renderer's demo scene instead of the game.</summary>
    public bool Demo { get; init; }

    public bool Headless { get; init; }

    /// <summary>Headless frames are paced to the wall clock (60 per second) on the real clock, as a window runs.</summary>
    public bool Realtime { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Any int is accepted, negative ones included; null means the option was not given, which
    /// keeps it apart from a seed of 0.
    /// </summary>
    public int? Seed { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>
    /// Parse rejects negative indexes but sets no upper bound, because it knows nothing of how many
    /// levels exist.
    /// </summary>
    public int? Level { get; init; }

    public string? DataDir { get; init; }

    public string? ContentDir { get; init; }

    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];

    public string? ReportPath { get; init; }

    /// <summary>A Telvane transport settings record that replaces the content's for this run.</summary>
    public string? PubSubSettingsPath { get; init; }

    /// <summary>The frame at which the run loses focus, as when the player switches away; null keeps it.</summary>
    public int? BlurAt { get; init; }

    /// <summary>Base URL of a local analytics collector whose totals the debug console shows.</summary>
    public Uri? CollectorUrl { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>How a run without a person answers the consent pop-up; null leaves it to the person.</summary>
    public Privacy.ConsentAnswer? Consent { get; init; }

    /// <summary>Parses the arguments; throws <see cref="CommandLineException"/> naming the first bad one.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        var shots = new List<ScreenshotRequest>();
        // Holds the options met so far, compared by exact case, to catch repeats.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            // The order of the tests matters: --screenshot is let through before it is recorded,
            // so it may repeat. Arguments without a double dash are recorded but not refused here,
            // so "-h -h" just sets Help twice.
            if (option != "--screenshot" && !seen.Add(option) && option.StartsWith("--", StringComparison.Ordinal))
            {
                throw new CommandLineException($"{option} is given more than once.");
            }

            // Takes the next argument and moves i onto it, so the loop's own step then skips it:
            // for "--frames 10 --demo", i goes 0, 1, and the next turn starts at 2 with --demo. A
            // following argument that begins with two dashes counts as an option, not a value,
            // while a single dash passes, which is what lets "--seed -5" work.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new CommandLineException($"{option} needs a value.");

            // Only the matching arm runs, so Value() consumes an argument just for the options
            // that need one.
            result = option switch
            {
                "--help" or "-h" => result with { Help = true },
                "--headless" => result with { Headless = true },
                "--realtime" => result with { Realtime = true },
                "--autoplay" => result with { Autoplay = true },
                "--demo" => result with { Demo = true },
                "--frames" => result with { Frames = Integer(option, Value(), min: 1) },
                "--seed" => result with { Seed = Integer(option, Value(), min: int.MinValue) },
                "--level" => result with { Level = Integer(option, Value(), min: 0) },
                "--data-dir" => result with { DataDir = Text(option, Value()) },
                "--content" => result with { ContentDir = Text(option, Value()) },
                "--report" => result with { ReportPath = Text(option, Value()) },
                "--pubsub-settings" => result with { PubSubSettingsPath = Text(option, Value()) },
                "--blur-at" => result with { BlurAt = Integer(option, Value(), min: 1) },
                "--collector" => result with { CollectorUrl = HttpUrl(option, Value()) },
                "--width" => result with { Width = Integer(option, Value(), min: 64, max: 16384) },
                "--height" => result with { Height = Integer(option, Value(), min: 64, max: 16384) },
                "--screenshot" => Add(result, shots, Screenshot(Value())),
                "--consent" => result with { Consent = ConsentChoice(Value()) },
                _ => throw new CommandLineException(option.StartsWith('-') ? $"unknown option {option}." : $"unexpected argument '{option}'."),
            };
        }

        // With no --screenshot given, this is an empty list, not null.
        return result with { Screenshots = shots };
    }

    /// <summary>
    /// Lets a list insertion serve as an arm of the switch expression, which must yield a record;
    /// the record comes back unchanged.
    /// </summary>
    private static CommandLine Add(CommandLine result, List<ScreenshotRequest> shots, ScreenshotRequest shot)
    {
        shots.Add(shot);
        return result;
    }

    private static int Integer(string option, string value, int min, int max = int.MaxValue)
    {
        // Invariant parsing with only a leading sign allowed: "-5" and "+5" pass, while "1,000",
        // "1.5", " 5" and numbers too large for an int all end in this message.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            throw new CommandLineException($"{option} expects a whole number, not '{value}'.");
        }

        // Both bounds are inclusive. A max of int.MaxValue stands for no upper limit and picks the
        // shorter message: "--frames 0" reports "at least 1", "--width 32" reports "between 64 and
        // 16384".
        if (n < min || n > max)
        {
            throw new CommandLineException(max == int.MaxValue
                ? $"{option} must be at least {min}, not {n}."
                : $"{option} must be between {min} and {max}, not {n}.");
        }

        return n;
    }

    /// <summary>
    /// An empty argument gets past Value(), which looks only for leading dashes, so blank text is
    /// refused here. Other text is returned untrimmed.
    /// </summary>
    private static string Text(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new CommandLineException($"{option} needs a non-empty value.") : value;

    /// <summary>
    /// The scheme test covers both names, since "or" belongs to the pattern. It also refuses text
    /// such as "localhost:8080", which parses as an absolute URI whose scheme is "localhost".
    /// </summary>
    private static Uri HttpUrl(string option, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri
            : throw new CommandLineException($"{option} expects an http:// or https:// URL, not '{value}'.");

    /// <summary>
    /// The match is case-sensitive, so "Accept" is refused.
    /// </summary>
    private static Privacy.ConsentAnswer ConsentChoice(string value) => value switch
    {
        "accept" => Privacy.ConsentAnswer.Accept,
        "deny" => Privacy.ConsentAnswer.Deny,
        _ => throw new CommandLineException($"--consent expects accept or deny, not '{value}'."),
    };

    private static ScreenshotRequest Screenshot(string value)
    {
        // Splitting at the first colon leaves later ones in the file name: "30:C:\out.png" gives
        // frame 30 and "C:\out.png". The test below covers a missing colon (−1), an empty frame
        // (0) and an empty file name.
        var colon = value.IndexOf(':');
        if (colon <= 0 || colon == value.Length - 1)
        {
            throw new CommandLineException($"--screenshot expects FRAME:FILE, not '{value}'.");
        }

        var frame = Integer("--screenshot", value[..colon], min: 1);
        return new ScreenshotRequest(frame, value[(colon + 1)..]);
    }
}
