using System.Text.Json;

namespace Cellblock.Kit.Shell;

// Stored texts that cannot be read back (a foreign or hand-edited file, a write cut short). Any thread.
public static partial class DataCache
{
    /// <summary>Suffix of the preference a damaged stored text is moved to, so it is kept rather than deleted.</summary>
    public const string DamagedKeySuffix = ".damaged";

    /// <summary>Whether a read of a stored text failed because the text is damaged, as opposed to a fault of ours.</summary>
    private static bool IsDamage(Exception e) =>
        e is JsonException or InvalidOperationException or FormatException or OverflowException or ArgumentException or NotSupportedException or InvalidCastException or NullReferenceException;

    /// <summary>
    /// Moves the damaged text under <paramref name="storedKey"/> aside (to the first free "&lt;key&gt;.damaged",
    /// "&lt;key&gt;.damaged-2", …) and writes one warning naming the key, never the text. Readers then find the key absent.
    /// </summary>
    private static void KeepDamagedAside(string storedKey, string text, Exception reason)
    {
        var prefs = Prefs;
        var aside = storedKey + DamagedKeySuffix;
        for (var n = 2; prefs.HasKey(aside); n++)
        {
            aside = $"{storedKey}{DamagedKeySuffix}-{n}";
        }

        prefs.SetString(aside, text);
        prefs.DeleteKey(storedKey);
        ShellLog.LogWarning(ShellLog.LogSource.Shell, $"DataCache: the stored value \"{storedKey}\" is damaged ({OneLine(reason.Message)}); it reads as absent and its text is kept under \"{aside}\".");
        ExecuteOnMainThread(prefs.Save);
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
