using Cellblock.Engine.Rendering;
using Cellblock.Engine.Tweens;
using Cellblock.Engine.UI;
using Cellblock.Game.Audio;
using Cellblock.Game.Core;
using Cellblock.Game.Enemies;

namespace Cellblock.Game.Hud;

/// <summary>
/// The display's cues beyond the screen flow: the marker for guards closing in from behind, the "-1" hit cue with the
/// striking group lit up, the level's number and name, the buffs' corner icons, the field-of-view floor of wide
/// windows and the short "Ready?"/"Go!" that holds the game still after a retry or a pause.
/// </summary>
public sealed partial class UIController
{
    /// <summary>Guards nearer than this behind the prisoner raise the threat marker.</summary>
    public const float ThreatDistance = 10f;

    /// <summary>A group counts as behind when it is at least this many degrees off the view's heading.</summary>
    public const float ThreatBehindAngle = 100f;

    /// <summary>The horizontal field of view wide windows keep at least, in degrees.</summary>
    public const float HorizontalFieldOfViewFloor = 70f;

    /// <summary>Length of the held countdown after a retry or a pause: the title countdown's 1.1 s.</summary>
    public const float HoldSeconds = 1.1f;

    private const float DropInSeconds = 0.3f;
    private const float WordSeconds = 0.55f;
    private const float HighlightSeconds = 1.2f;

    // threat cue
    public RectTransform ThreatMarker = null!;
    public Image ThreatImage = null!;

    // hit cue
    public RectTransform HitCue = null!;
    public CanvasGroup HitCueGroup = null!;

    // level number and name
    public Text LevelText = null!;
    public Text TitleLevelText = null!;
    public Text VictoryLevelText = null!;

    // shape cue of the buff tint: small icons in the corners, faded with the tint
    public Image[] BuffCorners = [];

    /// <summary>The minimap's flat colours, set by the theme; the minimap camera draws with them.</summary>
    public MapPalette MinimapPalette = Themes.Theme.DefaultMinimap;

    private float _threat;
    private float _holdElapsed = -1f;
    private bool _wasPaused;

    /// <summary>0 without guards close behind; up to 1 as the nearest group behind closes in.</summary>
    public float ThreatLevel => _threat;

    /// <summary>True while the game stands still for the held "Ready?"/"Go!".</summary>
    public bool IsHoldingForCountDown => _holdElapsed >= 0f;

    /// <summary>"Level 2 · Long Halls" for the level on show; empty before one is loaded.</summary>
    public string LevelLabel { get; private set; } = "";

    /// <summary>
    /// The ratio scale that keeps the horizontal field of view of a wide window at <see cref="HorizontalFieldOfViewFloor"/>:
    /// the floor eases in from the iPad shape (none) to square and wider windows (full), so portrait figures stay as they are.
    /// </summary>
    public static float WideRatioScale(float heightOverWidth)
    {
        var share = MathX.InverseLerp(IPadAspect, 1f, heightOverWidth);
        if (share <= 0f || heightOverWidth <= 0f)
        {
            return 0f;
        }

        var floor = HorizontalFieldOfViewFloor * share * MathX.Deg2Rad;
        var vertical = 2f * MathF.Atan(MathF.Tan(floor / 2f) * heightOverWidth) * MathX.Rad2Deg;
        return vertical / BaseFieldOfView;
    }

    /// <summary>Horizontal field of view in degrees of a vertical one on a screen of the given shape.</summary>
    public static float HorizontalFieldOfView(float verticalDegrees, float heightOverWidth) =>
        2f * MathF.Atan(MathF.Tan(verticalDegrees * MathX.Deg2Rad / 2f) / heightOverWidth) * MathX.Rad2Deg;

    /// <summary>Stops the game's time and shows "Ready?" then "Go!" over 1.1 s of real time; play resumes after it.</summary>
    public void HoldForCountDown()
    {
        if (HudScene.Controller(World) is not { IsLevelPlaying: true })
        {
            return;
        }

        _holdElapsed = 0f;
        Time.Paused = true;
        _wasPaused = true;
        CountDownRoot.SetActive(true);
        ShowHoldFrame();
    }

    private void UpdateResumeHold()
    {
        var paused = Time.Paused;
        if (_holdElapsed >= 0f)
        {
            if (!paused)
            {
                // Something else (the window's pause) let time go mid-hold: count down again from the start.
                HoldForCountDown();
                return;
            }

            if (World.HasFocus)
            {
                _holdElapsed += Time.UnscaledDeltaTime;
            }

            if (_holdElapsed >= HoldSeconds)
            {
                _holdElapsed = -1f;
                CountDownRoot.SetActive(false);
                Time.Paused = false;
                _wasPaused = false;
                return;
            }

            ShowHoldFrame();
            _wasPaused = true;
            return;
        }

        if (_wasPaused && !paused && _curScreen == ScreenType.Game && !(_countDown?.IsActive() ?? false))
        {
            HoldForCountDown();
            return;
        }

        _wasPaused = paused;
    }

    private void ShowHoldFrame()
    {
        var second = _holdElapsed >= WordSeconds;
        var t = second ? _holdElapsed - WordSeconds : _holdElapsed;
        var word = second ? "Go!" : "Ready?";
        if (CountDownText.Value != word)
        {
            GameAudio.Play(World, second ? GameSound.CountGo : GameSound.CountReady);
        }

        var drop = MathX.Clamp01(t / DropInSeconds);
        CountDownText.Value = word;
        CountDownText.RectTransform!.AnchoredPosition = new Vector2(0f, CountDownStartY * (1f - drop));
        CountDownText.Color = CountDownText.Color.WithAlpha(drop);
    }

    private void UpdateThreat(Level level)
    {
        var player = HudScene.Controller(World)?.Player;
        var forward = HudScene.Rig(World)?.YRotation.Forward ?? Vector3.UnitZ;
        if (player is null || ThreatMarker is null)
        {
            return;
        }

        var nearest = float.MaxValue;
        foreach (var enemy in level.Enemies)
        {
            if (enemy.IsDestroyed)
            {
                continue;
            }

            var v = enemy.Transform.Position - player.Transform.Position;
            v.Y = 0f;
            var distance = v.Length();
            if (distance < nearest && distance < ThreatDistance && MathX.Angle(forward, v) >= ThreatBehindAngle)
            {
                nearest = distance;
            }
        }

        var threat = nearest < ThreatDistance ? MathX.InverseLerp(ThreatDistance, 2f, nearest) : 0f;
        if (threat > 0f && _threat <= 0f)
        {
            GameAudio.Play(World, GameSound.GuardAlert);
        }

        _threat = threat;
        ThreatMarker.GameObject.SetActive(threat > 0f);
        if (threat <= 0f)
        {
            return;
        }

        // Grows and firms up as they close in, with a beat that quickens.
        var beat = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * MathF.Tau * (1.5f + 2.5f * threat));
        ThreatMarker.Transform.LocalScale = new Vector3(0.75f + 0.55f * threat + 0.06f * beat);
        ThreatImage.Color = EnemyColor.WithAlpha(0.55f + 0.45f * threat);
    }

    private void HideThreat()
    {
        _threat = 0f;
        if (ThreatMarker is not null && ThreatMarker.GameObject.ActiveSelf)
        {
            ThreatMarker.GameObject.SetActive(false);
        }
    }

    // A catch that cost a heart: the red rim (unless a strike just put one up), "−1 ♥" and the striking group lit.
    private void OnLifeLost()
    {
        GameAudio.Play(World, GameSound.Hit);
        if (FXRoot.ChildCount == 0)
        {
            var blood = Instantiate(FX_Blood, FXRoot);
            World.Tweens.DelayedCall(3f, blood.Destroy).SetLink(blood);
        }

        ShowHitCue();
        HighlightStriker();
    }

    private void ShowHitCue()
    {
        if (HitCue is null)
        {
            return;
        }

        World.Tweens.Kill(HitCue);
        World.Tweens.Kill(HitCueGroup);
        HitCue.GameObject.SetActive(true);
        HitCue.AnchoredPosition = HudLayout.HitCueStart;
        HitCue.Transform.LocalScale = new Vector3(0.6f);
        HitCueGroup.Alpha = 1f;
        HitCue.Transform.ScaleTo(1.15f, 0.25f).SetEase(Ease.OutBack).SetTarget(HitCue);
        World.Tweens.To(() => HitCue.AnchoredPosition, p => HitCue.AnchoredPosition = p, HudLayout.HitCueStart + new Vector2(0f, -90f), 1.2f)
            .SetEase(Ease.OutQuad).SetTarget(HitCue).SetLink(HitCue.GameObject);
        World.Tweens.To(() => HitCueGroup.Alpha, a => HitCueGroup.Alpha = a, 0f, 0.5f).SetDelay(0.8f)
            .SetTarget(HitCueGroup).SetLink(HitCue.GameObject)
            .OnComplete(() => HitCue.GameObject.SetActive(false));
    }

    // The group nearest the prisoner is the one that struck: it glows red for a moment.
    private void HighlightStriker()
    {
        var controller = HudScene.Controller(World);
        if (controller?.CurrentLevel is not { } level)
        {
            return;
        }

        EnemyController? striker = null;
        var best = float.MaxValue;
        foreach (var enemy in level.Enemies)
        {
            var d = enemy.IsDestroyed ? float.MaxValue : Vector3.DistanceSquared(enemy.Transform.Position, controller.Player.Transform.Position);
            if (d < best)
            {
                best = d;
                striker = enemy;
            }
        }

        if (striker is not null)
        {
            (striker.GetComponent<HitHighlight>() ?? striker.GameObject.AddComponent<HitHighlight>()).Flash(HighlightSeconds);
        }
    }

    private void ShowLevelName()
    {
        var controller = HudScene.Controller(World);
        var played = controller?.PlayedLevels;
        LevelLabel = played is { Count: > 0 } ? $"Level {played[^1].LevelIndex + 1} · {played[^1].LevelName}" : "";
        foreach (var text in new[] { LevelText, TitleLevelText })
        {
            if (text is not null)
            {
                text.Value = LevelLabel;
            }
        }

        if (VictoryLevelText is not null)
        {
            VictoryLevelText.Value = LevelLabel.Length > 0 ? LevelLabel + " — escaped!" : "Escaped!";
        }
    }

    private void SetBuffCornerShape(ImageShape shape)
    {
        foreach (var corner in BuffCorners)
        {
            corner.Shape = shape;
        }
    }

    // The corner icons follow the rim tint's colour, so they come and go with it.
    private void SyncBuffCorners()
    {
        if (BuffCorners.Length == 0 || BuffFXUI is null)
        {
            return;
        }

        var color = BuffFXUI.Color;
        var shown = color.A > 0.002f;
        foreach (var corner in BuffCorners)
        {
            corner.Color = Color.White.WithAlpha(MathX.Clamp01(color.A * 1.6f));
            if (corner.GameObject.ActiveSelf != shown)
            {
                corner.GameObject.SetActive(shown);
            }
        }
    }
}
