namespace Cellblock.Engine.Rendering;

/// <summary>
/// An off-screen picture a camera renders into; UI images show it by setting their texture name to <see cref="Name"/>.
/// </summary>
public sealed record RenderTarget
{
    public RenderTarget(int width, int height, string name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Width = width;
        Height = height;
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; }
}
