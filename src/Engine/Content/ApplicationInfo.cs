namespace Cellblock.Engine.Content;

/// <summary>Facts about the running application. Placeholder.</summary>
public sealed class ApplicationInfo
{
    public bool IsQuitting { get; internal set; }

    public int TargetFrameRate { get; set; } = -1;
}
