namespace Cellblock.Engine.Storage;

/// <summary>Where the application keeps its per-user files (stored preferences, logs).</summary>
public static class DataFolders
{
    public const string ApplicationFolder = "Cellblock";

    /// <summary>
    /// The user data folder: $XDG_DATA_HOME/Cellblock (else ~/.local/share/Cellblock) on Linux, %APPDATA%\Cellblock on
    /// Windows, ~/Library/Application Support/Cellblock on macOS. Not created here.
    /// </summary>
    public static string Default => Path.Combine(BaseFolder(), ApplicationFolder);

    private static string BaseFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support");
        }

        // The XDG rules say a relative value is invalid and must be ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }
}
