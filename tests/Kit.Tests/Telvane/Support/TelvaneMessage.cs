namespace Cellblock.Kit.Tests.Telvane.Support;

/// <summary>One delivered Telvane message: its attributes (all strings), read by key.</summary>
internal sealed record TelvaneMessage(IReadOnlyDictionary<string, string> Attributes)
{
    /// <summary>The event name ("name" attribute).</summary>
    public string Name => Attributes.TryGetValue("name", out var n) ? n : string.Empty;

    public string this[string key] => Attributes[key];

    public bool Has(string key) => Attributes.ContainsKey(key);
}
