using System.Numerics;
using Cellblock.Engine.Input;

namespace Cellblock.Engine.UI;

/// <summary>
/// A screen-overlay surface for UI with its scaler. A root canvas (no canvas above it) covers the whole screen;
/// its children lay out in canvas units of screen pixels ÷ <see cref="ScaleFactor"/>. Root canvases draw by
/// <see cref="SortingOrder"/>, ties in creation order; a canvas under another canvas is drawn as part of it.
/// </summary>
public sealed class Canvas : Component
{
    private static int _nextOrder;
    private float _match;

    public int SortingOrder { get; set; }

    /// <summary>The layout's design size; zero in either axis keeps one canvas unit per pixel.</summary>
    public Vector2 ReferenceResolution { get; set; }

    /// <summary>0 scales with the screen's width, 1 with its height, between blends them on a log scale.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Screen pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor => ComputeScaleFactor(World.Input);

    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                if (p.GameObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    internal int CreationOrder { get; } = Interlocked.Increment(ref _nextOrder);

    internal float ComputeScaleFactor(PointerInput screen)
    {
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0)
        {
            return 1f;
        }

        // Blending in log space keeps a screen twice as wide and half as tall at scale 1 when matching halfway.
        var logWidth = MathF.Log2(screen.ScreenWidth / reference.X);
        var logHeight = MathF.Log2(screen.ScreenHeight / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * _match);
    }

    protected internal override void OnEnable() => UiSystem.For(World).Register(this);

    protected internal override void OnDisable() => UiSystem.For(World).Unregister(this);
}
