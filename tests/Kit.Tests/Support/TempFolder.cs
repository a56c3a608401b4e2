namespace Cellblock.Kit.Tests.Support;

/// <summary>A folder under the system temp folder, deleted on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cellblock-kit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Writes content/settings/&lt;name&gt;.json under this folder and answers the content root.</summary>
    public string WriteSettings(string name, string json)
    {
        var file = System.IO.Path.Combine(Path, "content", "settings", name + ".json");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return ContentRoot;
    }

    public string ContentRoot => System.IO.Path.Combine(Path, "content");

    public string DataDir => System.IO.Path.Combine(Path, "data");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
            // A store still open elsewhere; the system cleans temp folders.
        }
    }
}
