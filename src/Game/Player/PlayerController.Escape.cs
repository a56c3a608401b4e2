using Cellblock.Engine.Tweens;
using Cellblock.Game.Core;
using Cellblock.Game.Ending;
using Cellblock.Game.View;

namespace Cellblock.Game.Player;

/// <summary>The prisoner's escape: run to the helicopter, jump in, wide shot, the helicopter leaves.</summary>
public sealed partial class PlayerController
{
    private const float JumpFade = 0.15f;
    private const float JumpHeight = 0.5f;
    private const float JumpHalf = 0.25f;
    private const float BoardedDistance = 0.3f;
    private const float BoardedDistanceDuration = 0.15f;
    private const float WideShotDelay = 1f;
    private const float FullBodyDelay = 0.2f;
    private const float CameraTravel = 2f;
    private const float HelicopterPresetMultiplier = 2f;
    private const float GoAwayDelay = 0.5f;
    private const float EndDelay = 1.7f;

    /// <summary>
    /// Runs from the exit cell to the helicopter and boards it; the level ends as won 2.7 s of unscaled time after
    /// boarding. Called by the level when he reaches the open exit.
    /// </summary>
    public void GoToHelicopter()
    {
        var exit = _level.OutCell;
        // No swipe may turn the scripted run around (a reversal would strand him between the exit and the seat).
        _isInJumpingSequence = true;
        _moveTowardTween.Kill();
        if (exit.EndRunPos is null)
        {
            JumpIntoHelicopter(exit);
            return;
        }

        var to = exit.EndRunPos.Position;
        _moveTowardTween = Transform.PooledMoveTo(to, MathF.Max(0f, GetTweenDurationForSpeed(to)))
            .SetEase(Ease.Linear)
            .OnComplete(() => JumpIntoHelicopter(exit));
    }

    private void JumpIntoHelicopter(EndingCell exit)
    {
        World.Tweens.Kill(Transform);
        Anim?.CrossFade("RunJump", JumpFade);
        _isInJumpingSequence = true;
        Rig.SetSpeed(0f, 1f);
        if (exit.JumpPos is null)
        {
            OnBoarded(exit);
            return;
        }

        Transform.SetParent(exit.JumpPos);
        var hop = World.Tweens.Sequence();
        hop.Append(Transform.LocalMoveYTo(JumpHeight, JumpHalf).SetEase(Ease.OutQuad));
        hop.Append(Transform.LocalMoveYTo(0f, JumpHalf).SetEase(Ease.InQuad));
        hop.SetTarget(Transform).SetLink(GameObject);
        Transform.LocalMoveXTo(0f, 2f * JumpHalf).SetEase(Ease.Linear);
        Transform.LocalMoveZTo(0f, 2f * JumpHalf).SetEase(Ease.Linear).OnComplete(() => OnBoarded(exit));
    }

    private void OnBoarded(EndingCell exit)
    {
        Rig.SetDistance(BoardedDistance, BoardedDistanceDuration, Ease.InOutQuad, true);
        _isInHelicopter = true;
        var level = _level;
        level.TPEnemyWhenGoHelicopter();
        World.Tweens.DelayedCall(WideShotDelay, () => StartWideShot(level, exit), ignoreTimeScale: true).SetLink(level.GameObject);
    }

    private void StartWideShot(Level level, EndingCell exit)
    {
        World.Tweens.DelayedCall(FullBodyDelay, ShowFullBody, ignoreTimeScale: true).SetLink(GameObject);
        if (exit.CamPos is not null)
        {
            Rig.Transform.MoveTo(exit.CamPos.Position, CameraTravel).SetEase(Ease.InOutCubic).SetUpdate(true);
        }

        Rig.SetCameraPreset(InExitFrame(GameController.Instance.HelicopterPreset, exit), HelicopterPresetMultiplier, Ease.InOutQuad, true);
        World.Tweens.DelayedCall(GoAwayDelay, level.StartEndingAnimation, ignoreTimeScale: true).SetLink(level.GameObject);
        World.Tweens.DelayedCall(EndDelay, () => level.EndLevel(true), ignoreTimeScale: true).SetLink(level.GameObject);
    }

    // Exits face any of the four ways, so the wide shot's yaw is read in the shot's own frame (0 = from the camera
    // point toward the helicopter) rather than as a world heading.
    private static CameraRig.CameraPreset InExitFrame(CameraRig.CameraPreset preset, EndingCell exit)
    {
        var frame = exit.CamPos ?? exit.Transform;
        var yaw = MathX.ToEuler(frame.Rotation).Y;
        if (exit.Helicopter is not null)
        {
            var toHelicopter = exit.Helicopter.Transform.Position - frame.Position;
            toHelicopter.Y = 0f;
            if (toHelicopter.LengthSquared() > 1e-6f)
            {
                yaw = MathX.ToEuler(MathX.LookRotation(toHelicopter, Vector3.UnitY)).Y;
            }
        }

        var horizontal = preset.HorizontalRotation;
        preset.HorizontalRotation = new CameraMovementFloat(horizontal.Value + yaw, horizontal.Duration);
        return preset;
    }

    private void ShowFullBody()
    {
        FullBody?.SetActive(true);
        Arms?.SetActive(false);
    }
}
