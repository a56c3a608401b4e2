using Cellblock.Engine.Logging;
using Cellblock.Engine.UI;
using Cellblock.Game.Core;

namespace Cellblock.Game.Hud;

/// <summary>The radar: one arrow per guard group and one for the coins or the exit, turned toward their targets each frame.</summary>
public sealed partial class UIController
{
    private readonly List<Detector> _enemyDetectors = [];
    private Detector? _collectibleDetector;

    public IReadOnlyList<Detector> EnemyDetectors => _enemyDetectors;

    public Detector? CollectibleDetector => _collectibleDetector;

    /// <summary>One radar arrow per guard group, in the level's group order, then the coin/exit arrow.</summary>
    public void OnLevelBegin(Level level)
    {
        foreach (var _ in level.Enemies)
        {
            _enemyDetectors.Add(NewDetector(EnemyColor, ImageShape.Chevron, HudLayout.GuardDetectorSize));
        }

        _collectibleDetector = NewDetector(CollectibleColor, ImageShape.Circle, HudLayout.CoinDetectorSize);
    }

    public void ClearDetectors()
    {
        Log.Info("Clear detectors");
        foreach (var detector in _enemyDetectors)
        {
            if (!detector.IsDestroyed)
            {
                detector.GameObject.Destroy();
            }
        }

        _enemyDetectors.Clear();
        if (_collectibleDetector is not null)
        {
            if (!_collectibleDetector.IsDestroyed)
            {
                _collectibleDetector.GameObject.Destroy();
            }

            _collectibleDetector = null;
        }
    }

    /// <summary>Turns every radar arrow toward its target; called each frame while the level is playing.</summary>
    public void UpdateDetectors()
    {
        var controller = HudScene.Controller(World);
        var level = controller?.CurrentLevel;
        if (controller is null || level is null)
        {
            return;
        }

        var count = Math.Min(_enemyDetectors.Count, level.Enemies.Count);
        for (var i = 0; i < count; i++)
        {
            if (!level.Enemies[i].IsDestroyed)
            {
                UpdateDetector(_enemyDetectors[i], level.Enemies[i].Transform.Position, true);
            }
        }

        UpdateThreat(level);
        if (_collectibleDetector is null)
        {
            return;
        }

        var poi = controller.GetPlayerPOI();
        var player = controller.Player.Transform.Position;
        if (Vector3.Distance(player, poi) > MinDistCollectibleDetector)
        {
            _collectibleDetector.Image.Color = CollectibleColor;
            UpdateDetector(_collectibleDetector, poi, false);
        }
        else
        {
            _collectibleDetector.Image.Color = Color.Clear;
            if (_collectibleDetector.Backing is { } backing)
            {
                backing.Color = Color.Clear;
            }
        }
    }

    /// <summary>
    /// Points <paramref name="detector"/> at <paramref name="target"/> in the view's frame; with fading its alpha is
    /// 0.8 within 15 units, 0 beyond 30, linear between. An invisible arrow is not turned.
    /// </summary>
    public void UpdateDetector(Detector detector, Vector3 target, bool fadeWdist)
    {
        var v = target - (HudScene.Controller(World)?.Player.Transform.Position ?? Vector3.Zero);
        v.Y = 0f;
        var alpha = fadeWdist ? MathX.InverseLerp(30f, 15f, v.Length()) * 0.8f : 1f;
        detector.Image.Color = detector.Image.Color.WithAlpha(alpha);
        if (detector.Backing is { } backing)
        {
            backing.Color = backing.Color.WithAlpha(alpha * HudLayout.DetectorBackingAlpha);
        }

        if (alpha < 0.001f)
        {
            return;
        }

        var forward = HudScene.Rig(World)?.YRotation.Forward ?? Vector3.UnitZ;
        var angle = SignedAngle(forward, v, -Vector3.UnitY) + 180f;
        detector.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathX.Deg2Rad);
    }

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/>, positive turning about <paramref name="axis"/>.</summary>
    internal static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
        {
            return 0f;
        }

        var angle = MathX.Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    // Guards and coins differ by shape and size as well as colour, so the radar reads without colour vision.
    private Detector NewDetector(Color color, ImageShape shape, Vector2 size)
    {
        var detector = Instantiate(DetectorPrefab, RadarRoot).GetComponent<Detector>()
            ?? throw new InvalidOperationException($"Detector template {DetectorPrefab.Name} has no {nameof(Detector)}.");
        detector.Image.Color = color.WithAlpha(0f);
        detector.Image.Shape = shape;
        detector.Image.Thickness = size.X * 0.22f;
        detector.Image.RectTransform!.SizeDelta = size;
        if (detector.Backing is { } backing)
        {
            backing.Shape = shape;
            backing.Thickness = detector.Image.Thickness;
            backing.RectTransform!.SizeDelta = size + new Vector2(HudLayout.DetectorOutline * 2f);
        }

        return detector;
    }
}
