using System.Numerics;

namespace Cellblock.Engine.UI;

/// <summary>
/// A laid-out UI node: its rectangle in its own units, relative to its pivot, and the map from those units to
/// screen pixels (bottom-left origin). Row-vector convention: screen = local × <see cref="ToScreen"/>.
/// </summary>
internal readonly record struct UiFrame(UiRect LocalRect, Matrix3x2 ToScreen)
{
    public Vector2 PivotOnScreen => ToScreen.Translation;

    public float ScaleX => MathF.Sqrt(ToScreen.M11 * ToScreen.M11 + ToScreen.M12 * ToScreen.M12);

    public float ScaleY => MathF.Sqrt(ToScreen.M21 * ToScreen.M21 + ToScreen.M22 * ToScreen.M22);

    /// <summary>Counter-clockwise rotation on screen, in degrees.</summary>
    public float RotationDegrees => MathF.Atan2(ToScreen.M12, ToScreen.M11) * MathX.Rad2Deg;

    /// <summary>The rectangle scaled onto the screen as if unrotated; rotation is about <see cref="PivotOnScreen"/>.</summary>
    public UiRect UnrotatedScreenRect()
    {
        var p = PivotOnScreen;
        var sx = ScaleX;
        var sy = ScaleY;
        return new UiRect(p.X + LocalRect.X * sx, p.Y + LocalRect.Y * sy, LocalRect.Width * sx, LocalRect.Height * sy);
    }

    public bool ContainsScreenPoint(Vector2 screen) =>
        Matrix3x2.Invert(ToScreen, out var inverse) && LocalRect.Contains(Vector2.Transform(screen, inverse));

    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = LocalRect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), ToScreen);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), ToScreen);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), ToScreen);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), ToScreen);
    }

    public UiRect ScreenBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return UiRect.FromMinMax(min, max);
    }
}
