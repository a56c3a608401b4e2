namespace Cellblock.Engine.Content;

/// <summary>Authored content on disk. Placeholder.</summary>
public sealed class ContentStore
{
    public ContentStore(string root) => Root = root;

    public string Root { get; }

    public static ContentStore Default => new(Path.Combine(AppContext.BaseDirectory, "content"));
}
