namespace Cellblock.Testing;

/// <summary>Folder copies for tests that run the game on content of their own.</summary>
public static class Folders
{
    /// <summary>Copies <paramref name="from"/> with everything in it to <paramref name="to"/>.</summary>
    public static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
