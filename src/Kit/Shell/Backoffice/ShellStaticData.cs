using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>
/// JSON texts shipped with the application, by key, authored as content/settings/ShellStaticData.json; the data
/// loader falls back to them when neither the cache nor the network can answer.
/// </summary>
public sealed class ShellStaticData : AssetSingleton<ShellStaticData>, IAssetSingleton
{
    public Dictionary<string, string> Data = new(StringComparer.Ordinal);

    /// <summary>The parse of the text under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is empty, absent or not JSON.</summary>
    public JsonNode? GetJSON(string? key, JsonNode? defaultValue = null)
    {
        if (string.IsNullOrEmpty(key) || !Data.TryGetValue(key, out var text) || string.IsNullOrWhiteSpace(text))
        {
            return defaultValue;
        }

        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            ShellLog.LogError($"Shipped data '{key}' is not JSON: {e.Message}");
            return defaultValue;
        }
    }

    public void OnInit()
    {
    }
}
