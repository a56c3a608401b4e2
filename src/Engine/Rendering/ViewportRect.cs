namespace Cellblock.Engine.Rendering;

/// <summary>Part of the screen or target a camera draws into, in 0..1 of its size, origin bottom-left.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static ViewportRect Full => new(0, 0, 1, 1);

    public bool IsFull => X <= 0 && Y <= 0 && X + Width >= 1 && Y + Height >= 1;

    /// <summary>This rectangle cut to 0..1, so a camera never draws outside its surface.</summary>
    public ViewportRect Clamped()
    {
        var x0 = Math.Clamp(X, 0f, 1f);
        var y0 = Math.Clamp(Y, 0f, 1f);
        var x1 = Math.Clamp(X + Width, 0f, 1f);
        var y1 = Math.Clamp(Y + Height, 0f, 1f);
        return new ViewportRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
