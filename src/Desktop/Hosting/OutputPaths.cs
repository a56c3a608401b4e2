namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Checks, before a run starts, that the places it will write to can be written, so a bad path is refused up front
/// instead of failing after the run. Each check answers a short reason, or null when the place is usable.
/// </summary>
internal static class OutputPaths
{
    /// <summary>Creates the folder when missing and proves it takes a file.</summary>
    public static string? FolderProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Reason(e);
        }

        try
        {
            var probe = Path.Combine(folder, $".cellblock-probe-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"no file can be created in {folder}";
        }
    }

    /// <summary>Whether a file can be written at <paramref name="path"/> (its folder created when missing); an existing file is left as it is.</summary>
    public static string? FileProblem(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path))
        {
            return "it is a folder, not a file";
        }

        if (FolderProblem(Path.GetDirectoryName(full)!) is { } folder)
        {
            return folder;
        }

        if (!File.Exists(full))
        {
            return null;
        }

        try
        {
            using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reason(e);
        }
    }

    // The runtime's sentences end with a full stop; callers put the reason inside their own sentence.
    private static string Reason(Exception e) => e.Message.TrimEnd('.');
}
