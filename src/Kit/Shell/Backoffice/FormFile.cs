namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>A file uploaded with a back-office request as the form's "file" field.</summary>
public sealed class FormFile
{
    public FormFile(byte[] bytes, string name, string? mimeType = null)
    {
        Bytes = bytes;
        Name = name;
        MimeType = mimeType ?? MimeTypeOf(name);
    }

    /// <summary>Reads the file at <paramref name="path"/>; a read failure is logged and leaves no bytes.</summary>
    public FormFile(string path, string? name = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Name = name ?? path[(path.LastIndexOf('/') + 1)..];
        MimeType = mimeType ?? MimeTypeOf(Name);
        try
        {
            Bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ShellLog.Log(e.Message);
        }
    }

    public string? Path { get; }

    public byte[]? Bytes { get; }

    public string Name { get; }

    public string? MimeType { get; }

    /// <summary>The type of the name's last extension: png, json and assetbundle are known, anything else has none.</summary>
    public static string? MimeTypeOf(string name)
    {
        var dot = name?.LastIndexOf('.') ?? -1;
        return dot < 0 ? null : name![(dot + 1)..] switch
        {
            "png" => "image/png",
            "json" => "text/json",
            "assetbundle" => "text",
            _ => null,
        };
    }
}
