using System.Numerics;
using Cellblock.Engine.Input;

namespace Cellblock.Engine.UI;

/// <summary>Anchor and pivot arithmetic shared by the rectangle queries, the hit test and the draw list.</summary>
internal static class UiLayout
{
    /// <summary>A root canvas covers the screen; its units are screen pixels divided by its scale factor, pivot at the centre.</summary>
    public static UiFrame CanvasFrame(Canvas canvas, PointerInput screen)
    {
        var scale = canvas.ComputeScaleFactor(screen);
        return ScreenFrame(screen, scale);
    }

    public static UiFrame ScreenFrame(PointerInput screen, float scale)
    {
        var w = screen.ScreenWidth / scale;
        var h = screen.ScreenHeight / scale;
        var local = new UiRect(-w / 2, -h / 2, w, h);
        var toScreen = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(screen.ScreenWidth / 2f, screen.ScreenHeight / 2f);
        return new UiFrame(local, toScreen);
    }

    public static UiFrame Child(in UiFrame parent, RectTransform rt)
    {
        var p = parent.LocalRect;
        var anchorMin = p.Min + rt.AnchorMin * p.Size;
        var anchorMax = p.Min + rt.AnchorMax * p.Size;
        var size = anchorMax - anchorMin + rt.SizeDelta;
        var pivot = rt.Pivot;
        var t = rt.Transform;
        var local = t.LocalPosition;

        // The transform's own local position adds to the anchored position, so position tweens and shakes move UI too.
        var pivotInParent = anchorMin + (anchorMax - anchorMin) * pivot + rt.AnchoredPosition + new Vector2(local.X, local.Y);
        var rect = new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

        var scale = t.LocalScale;
        var matrix = Matrix3x2.CreateScale(scale.X, scale.Y)
            * Matrix3x2.CreateRotation(ZAngle(t.LocalRotation))
            * Matrix3x2.CreateTranslation(pivotInParent)
            * parent.ToScreen;
        return new UiFrame(rect, matrix);
    }

    /// <summary>Lays out <paramref name="rt"/> by walking up to its canvas (or the bare screen when there is none).</summary>
    public static UiFrame Resolve(RectTransform rt)
    {
        var input = rt.World.Input;
        if (rt.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
        {
            return CanvasFrame(canvas, input);
        }

        return Child(ParentFrame(rt.Transform, input), rt);
    }

    private static UiFrame ParentFrame(Transform t, PointerInput input)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var go = p.GameObject;
            if (go.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
            {
                return CanvasFrame(canvas, input);
            }

            if (go.GetComponent<RectTransform>() is { } parentRect)
            {
                return Resolve(parentRect);
            }
        }

        return ScreenFrame(input, 1f);
    }

    // UI turns only about the screen's normal; the turned x axis gives that angle for any rotation.
    private static float ZAngle(Quaternion q)
    {
        if (q == Quaternion.Identity)
        {
            return 0f;
        }

        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }
}
