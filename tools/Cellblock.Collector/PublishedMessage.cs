namespace Cellblock.Collector;

/// <summary>One message of a publish request as the collector keeps it.</summary>
public sealed record PublishedMessage(IReadOnlyDictionary<string, string> Attributes, string? Data)
{
    public string? Attribute(string key) => Attributes.TryGetValue(key, out var v) ? v : null;
}
