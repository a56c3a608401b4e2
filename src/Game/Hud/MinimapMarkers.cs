using Cellblock.Engine.UI;

namespace Cellblock.Game.Hud;

/// <summary>
/// Guard markers over the minimap picture: one dot per guard group, placed where the minimap camera sees the group.
/// A stunned group's dot blinks; a group whose minimap spot is shown (the reveal) gets a pulsing ring as well.
/// </summary>
public sealed class MinimapMarkers : Component
{
    public Engine.Rendering.Camera? MinimapCamera;
    public Color MarkerColor = Color.FromHex("#ff4b4b");
    public float MarkerSize = 30f;

    private readonly List<(Image Dot, Image Ring)> _markers = [];

    public int VisibleCount { get; private set; }

    /// <summary>The marker dots in the level's group order (for the display's tests and the host).</summary>
    public IReadOnlyList<(Image Dot, Image Ring)> Markers => _markers;

    protected override void LateUpdate()
    {
        VisibleCount = 0;
        var controller = HudScene.Controller(World);
        var level = controller?.CurrentLevel;
        var camera = MinimapCamera;
        var enemies = level?.Enemies;
        var count = enemies?.Count ?? 0;
        while (_markers.Count < count)
        {
            _markers.Add(NewMarker());
        }

        var rect = GetComponent<RectTransform>()!.Rect;
        for (var i = 0; i < _markers.Count; i++)
        {
            var (dot, ring) = _markers[i];
            if (i >= count || camera is null || camera.IsDestroyed || enemies![i].IsDestroyed)
            {
                dot.GameObject.SetActive(false);
                continue;
            }

            var enemy = enemies[i];
            var d = enemy.Transform.Position - camera.Transform.Position;
            var half = MathF.Max(camera.OrthographicSize, 0.01f);
            var u = Vector3.Dot(d, camera.Transform.Right) / half;
            var v = Vector3.Dot(d, camera.Transform.Up) / half;
            var inside = MathF.Abs(u) <= 0.95f && MathF.Abs(v) <= 0.95f;
            dot.GameObject.SetActive(inside);
            if (!inside)
            {
                continue;
            }

            VisibleCount++;
            dot.RectTransform!.AnchoredPosition = new Vector2(u * rect.Width / 2f, v * rect.Height / 2f);
            var stunned = !enemy.CanCatchPlayer && controller!.IsLevelPlaying;
            // The blink of a stunned group: alpha to 0 in 0.3 s and back, on unscaled time like the stun itself.
            var alpha = stunned ? 1f - MathX.PingPong(Time.UnscaledTime / 0.3f, 1f) : 1f;
            dot.Color = MarkerColor.WithAlpha(alpha);
            var revealed = enemy.MinimapSpot is { ActiveInHierarchy: true };
            ring.GameObject.SetActive(revealed);
            if (revealed)
            {
                var pulse = MathX.Repeat(Time.UnscaledTime, 1f);
                ring.Transform.LocalScale = new Vector3(1f + pulse * 1.2f);
                ring.Color = MarkerColor.WithAlpha(1f - pulse);
            }
        }
    }

    private (Image Dot, Image Ring) NewMarker()
    {
        var dotObject = World.Create("Guard marker", Transform);
        var dotRect = dotObject.AddComponent<RectTransform>();
        dotRect.SizeDelta = new Vector2(MarkerSize);
        var dot = dotObject.AddComponent<Image>();
        dot.Shape = ImageShape.Circle;
        dot.RaycastTarget = false;
        var ringObject = World.Create("Reveal ring", dotObject.Transform);
        ringObject.AddComponent<RectTransform>().StretchToParent();
        var ring = ringObject.AddComponent<Image>();
        ring.Shape = ImageShape.Ring;
        ring.Thickness = 4f;
        ring.RaycastTarget = false;
        ringObject.SetActive(false);
        return (dot, ring);
    }
}
