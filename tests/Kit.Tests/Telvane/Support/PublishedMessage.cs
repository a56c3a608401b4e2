namespace Cellblock.Kit.Tests.Telvane.Support;

/// <summary>One Pub/Sub message: its topic and its attributes (all strings).</summary>
internal sealed record PublishedMessage(string Topic, IReadOnlyDictionary<string, string> Attributes)
{
    /// <summary>The event name ("name" attribute).</summary>
    public string Name => Attributes.TryGetValue("name", out var n) ? n : string.Empty;

    public string this[string key] => Attributes[key];

    public bool Has(string key) => Attributes.ContainsKey(key);
}
