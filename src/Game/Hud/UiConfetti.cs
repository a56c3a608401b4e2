/*
 * Simulates a burst of paper strips by hand, with no tweens or physics engine. Play creates one UI
 * image per strip and records its random motion in a shared list; Update then moves, turns, fades
 * and finally destroys the strips frame by frame. Stop empties that list, and it runs both before
 * a new burst and when the component is disabled, so bursts never overlap.
 */
using Cellblock.Engine.UI;

namespace Cellblock.Game.Hud;

/// <summary>
/// Confetti over the victory panel: small turning paper strips thrown up from below the centre that flutter down
/// and fade. Pieces are UI images under this object; randomness comes from the world's generator.
/// </summary>
public sealed class UiConfetti : Component
{
    public int Count = 70;
    /// <summary>
    /// Seconds counted from the end of a piece's own delay, so with delays up to 0.25 s the last
    /// strips go about 3.45 s after Play.
    /// </summary>
    public float Lifetime = 3.2f;
    public float Gravity = 900f;

    public Color[] Colors =
    [
        Color.FromHex("#ff5a5f"), Color.FromHex("#ffc83d"), Color.FromHex("#3fa9f5"),
        Color.FromHex("#53d769"), Color.FromHex("#b06cff"), Color.FromHex("#ffffff"),
    ];

    private readonly List<Piece> _pieces = [];

    /// <summary>
    /// Includes pieces still waiting out their delay, which are not visible yet.
    /// </summary>
    public int LiveCount => _pieces.Count;

    /// <summary>Throws a fresh handful, replacing any pieces still in the air.</summary>
    public void Play()
    {
        Stop();
        var random = World.Random;
        for (var i = 0; i < Count; i++)
        {
            var go = World.Create("Confetti", Transform);
            var rect = go.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(random.Range(14f, 26f), random.Range(28f, 44f));
            var image = go.AddComponent<Image>();
            image.Color = Colors[random.Range(0, Colors.Length)];
            image.RaycastTarget = false;
            // Measured from straight up, hence sine for X and cosine for Y: 0 degrees rises
            // vertically, and even at 70 degrees the upward share is about 0.34 of the speed, so
            // each strip starts upward.
            var angle = random.Range(-70f, 70f) * MathX.Deg2Rad;
            var speed = random.Range(900f, 1700f);
            _pieces.Add(new Piece
            {
                Rect = rect,
                Image = image,
                Position = new Vector2(random.Range(-120f, 120f), -300f),
                Velocity = new Vector2(MathF.Sin(angle) * speed, MathF.Cos(angle) * speed),
                Spin = random.Range(-540f, 540f),
                Angle = random.Range(0f, 360f),
                Flutter = random.Range(2f, 5f),
                Delay = random.Range(0f, 0.25f),
            });
        }
    }

    public void Stop()
    {
        foreach (var piece in _pieces)
        {
            piece.Rect.GameObject.Destroy();
        }

        _pieces.Clear();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // Runs backwards so that RemoveAt shifts only pieces already handled this frame.
        for (var i = _pieces.Count - 1; i >= 0; i--)
        {
            var p = _pieces[i];
            if (p.Delay > 0f)
            {
                p.Delay -= dt;
                p.Image.Enabled = false;
                // Age stands still during the delay, so a late strip still gets its full lifetime.
                continue;
            }

            p.Image.Enabled = true;
            p.Age += dt;
            if (p.Age >= Lifetime)
            {
                p.Rect.GameObject.Destroy();
                _pieces.RemoveAt(i);
                continue;
            }

            // Air drag caps the fall so the strips drift rather than drop.
            p.Velocity = new Vector2(p.Velocity.X * (1f - 1.5f * dt), MathF.Max(p.Velocity.Y - Gravity * dt, -420f));
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            // The sway of up to 30 units is added only to the shown position; stored in Position
            // it would build up from frame to frame.
            p.Rect.AnchoredPosition = p.Position + new Vector2(MathF.Sin(p.Age * p.Flutter) * 30f, 0f);
            p.Rect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.Angle * MathX.Deg2Rad);
            // Flip the strip's width to fake its tumble in depth.
            p.Rect.Transform.LocalScale = new Vector3(MathF.Abs(MathF.Cos(p.Age * p.Flutter * 1.7f)) * 0.8f + 0.2f, 1f, 1f);
            // Full until the last 0.6 s: at age 2.9 of 3.2 it is 0.5. It replaces the alpha, so
            // any alpha set in Colors is lost.
            var fade = MathX.Clamp01((Lifetime - p.Age) / 0.6f);
            p.Image.Color = p.Image.Color.WithAlpha(fade);
        }
    }

    protected override void OnDisable() => Stop();

    /// <summary>
    /// A class, so Update's changes through its local variable reach the listed piece; a struct
    /// would be changed only as a copy.
    /// </summary>
    private sealed class Piece
    {
        public required RectTransform Rect;
        public required Image Image;
        public Vector2 Position;
        public Vector2 Velocity;
        public float Spin;
        public float Angle;
        public float Flutter;
        public float Delay;
        public float Age;
    }
}
