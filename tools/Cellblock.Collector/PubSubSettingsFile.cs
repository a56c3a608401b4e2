using System.Text.Json;

namespace Cellblock.Collector;

/// <summary>
/// A Telvane transport record that points the game at this collector; written for --pubsub-settings. Topic paths
/// are relative to the project, as the game composes its publish routes.
/// </summary>
public sealed record PubSubSettingsFile(
    string TokenEndpoint,
    string PubSubBaseUrl,
    string Project,
    string EventTopicPath,
    string UserPropertyTopicPath,
    string Issuer,
    string KeyFile,
    string KeyPassword)
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Writes the record owner-only: it holds the key file's password.</summary>
    public void Write(string path)
    {
        File.WriteAllText(path, JsonSerializer.Serialize(this, Indented));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
