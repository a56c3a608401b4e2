using System.Text;

namespace Cellblock.Kit.Shell;

/// <summary>
/// The kit's tagged log. Warnings and errors always reach the engine log; plain lines are shown per source
/// as <see cref="ConsoleTagEnablerObject"/> says. Callable from any thread.
/// </summary>
public static class ShellLog
{
    /// <summary>Settings asset name under content/settings.</summary>
    public const string SettingsName = "Console/ConsoleTagEnablerObject";

    private static ConsoleTagEnablerObject? _settings;

    /// <summary>One value per kind of feature; the lower-case name is the printed tag.</summary>
    public enum LogSource
    {
        ABTesting = 0,
        Ads = 1,
        Analytics = 2,
        ChestRoom = 3,
        CrossPromotion = 4,
        GDPR = 5,
        IAP = 6,
        Notifications = 7,
        PatternManager = 8,
        PopupsManager = 9,
        Sequence = 10,
        Shell = 11,
        Shop = 12,
        Web = 13,
    }

    public enum LogType
    {
        Log = 0,
        Warning = 1,
        Error = 2,
    }

    /// <summary>The tag settings; the first read loads them (or creates the defaults). Setting replaces them.</summary>
#pragma warning disable IDE1006 // the kit's callers know it by this name
    public static ConsoleTagEnablerObject consoleTagEnablerObject
#pragma warning restore IDE1006
    {
        get => _settings ??= ConsoleTagEnablerObject.LoadOrCreate();
        set => _settings = value;
    }

    public static void Log(object text, params object[] objs) => SubLog(string.Empty, LogSource.Shell, LogType.Log, text, objs);

    public static void Log(LogSource tag, object text, params object[] objs) => SubLog(string.Empty, tag, LogType.Log, text, objs);

    public static void Log(string tag, object text, params object[] objs) => SubLog(tag, LogSource.Shell, LogType.Log, text, objs);

    /// <summary>Without a source this is a plain line, as the kit always wrote it.</summary>
    public static void LogWarning(object text, params object[] objs) => SubLog(string.Empty, LogSource.Shell, LogType.Log, text, objs);

    public static void LogWarning(LogSource tag, object text, params object[] objs) => SubLog(string.Empty, tag, LogType.Warning, text, objs);

    public static void LogWarning(string tag, object text, params object[] objs) => SubLog(tag, LogSource.Shell, LogType.Warning, text, objs);

    /// <summary>Without a source this is a plain line, as the kit always wrote it.</summary>
    public static void LogError(object text, params object[] objs) => SubLog(string.Empty, LogSource.Shell, LogType.Log, text, objs);

    public static void LogError(LogSource tag, object text, params object[] objs) => SubLog(string.Empty, tag, LogType.Error, text, objs);

    public static void LogError(string tag, object text, params object[] objs) => SubLog(tag, LogSource.Shell, LogType.Error, text, objs);

    /// <summary>A plain line of source Shell holding the exception's message.</summary>
    public static void LogError(Exception e) => SubLog(string.Empty, LogSource.Shell, LogType.Log, e.Message, []);

    public static void SubLog(string customTag, LogSource sourceTag, LogType type, object text, object[] objs)
    {
        var message = Compose(text, objs);
        var tag = string.IsNullOrEmpty(customTag) ? TagOf(sourceTag) : customTag;
        switch (type)
        {
            case LogType.Error:
                U.LogError(message, tag);
                break;
            case LogType.Warning:
                U.LogWarning(message, tag);
                break;
            default:
                if (CheckIfTagIsEnabled(sourceTag, !string.IsNullOrEmpty(customTag)))
                {
                    U.Log(message, tag);
                }

                break;
        }
    }

    /// <summary>Whether a plain line of <paramref name="tag"/> (or, for a free-text tag, of any such tag) is shown.</summary>
    public static bool CheckIfTagIsEnabled(LogSource tag, bool isCustomTag)
    {
        var settings = consoleTagEnablerObject;
        if (isCustomTag)
        {
            settings.EnsureList();
            return settings.CustomTagsEnabled;
        }

        return settings.IsTagEnabled(tag);
    }

    /// <summary>Forgets the held settings so that the next line loads them again. Tests only.</summary>
    internal static void ResetStatics() => _settings = null;

    internal static string TagOf(LogSource source) =>
        Enum.IsDefined(source) ? source.ToString().ToLowerInvariant() : ((int)source).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Compose(object text, object[] objs)
    {
        if (objs.Length == 0)
        {
            return Convert.ToString(text, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
        }

        var sb = new StringBuilder(Convert.ToString(text, System.Globalization.CultureInfo.InvariantCulture));
        foreach (var o in objs)
        {
            sb.Append(' ').Append(Convert.ToString(o, System.Globalization.CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }
}
