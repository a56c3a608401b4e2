/*
 * Turns a message and an optional tag into one line of text and passes it to the engine log, with
 * one public entry per level over a shared private formatter.
 */
namespace Cellblock.Kit.Shell;

/// <summary>The kit's line sink: "[tag]: message" to the engine log at the given level.</summary>
public static class U
{
    public static void Log(object message, object? tag) => Cellblock.Engine.Logging.Log.Info(Format(message, tag));

    public static void LogWarning(object message, object? tag) => Cellblock.Engine.Logging.Log.Warning(Format(message, tag));

    public static void LogError(object message, object? tag) => Cellblock.Engine.Logging.Log.Error(Format(message, tag));

    private static string Format(object message, object? tag)
    {
        var text = Convert.ToString(message, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
        // A null tag leaves the text bare, while an empty one still gives "[]: text".
        return tag is null ? text : string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}]: {1}", tag, text);
    }
}
