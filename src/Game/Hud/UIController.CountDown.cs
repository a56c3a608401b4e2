/*
 * Runs the title countdown as one tween sequence: each word is reset above its resting place, then
 * drops and fades in. The sequence is kept in a field that UpdateResumeHold checks, so no held
 * countdown starts while this one runs.
 */
using Cellblock.Engine.Tweens;
using Cellblock.Engine.UI;
using Cellblock.Game.Audio;
using Cellblock.Game.Core;
using Cellblock.Game.Haptics;

namespace Cellblock.Game.Hud;

/// <summary>The "Ready?"/"Go!" countdown that starts a level from the title screen.</summary>
public sealed partial class UIController
{
    private const float CountDownStartY = 250f;

    private Sequence? _countDown;

    /// <summary>"Ready?" then "Go!", each dropping in and fading in; <paramref name="callback"/> runs 1.1 s after the start.</summary>
    public void StartCountDown(Action callback)
    {
        CountDownRoot.SetActive(true);
        // A second call would otherwise leave two sequences writing the same text.
        _countDown?.Kill();
        var rect = CountDownText.RectTransform!;
        var sequence = World.Tweens.Sequence();
        sequence.AppendCallback(() => ShowCountDownWord("Ready?"));
        AppendDropIn(sequence, rect);
        sequence.AppendCallback(() => HudScene.Controller(World)?.TriggerHaptics(HapticFeedbackType.ImpactLight));
        sequence.AppendInterval(0.25f);
        sequence.AppendCallback(() => ShowCountDownWord("Go!"));
        AppendDropIn(sequence, rect);
        // Each word takes 0.3 s to drop and 0.25 s to rest, so two make 1.1 s.
        sequence.AppendInterval(0.25f);
        sequence.AppendCallback(() =>
        {
            // Hidden first, so a callback that shows the root again is not undone.
            CountDownRoot.SetActive(false);
            callback();
        });
        sequence.SetLink(GameObject);
        _countDown = sequence;
    }

    private void AppendDropIn(Sequence sequence, RectTransform rect)
    {
        sequence.Append(World.Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, Vector2.Zero, 0.3f));
        // Join runs the fade alongside the move, adding no time.
        sequence.Join(World.Tweens.ToAlpha(() => CountDownText.Color, c => CountDownText.Color = c, 1f, 0.3f));
    }

    private void ShowCountDownWord(string word)
    {
        GameAudio.Play(World, word == "Go!" ? GameSound.CountGo : GameSound.CountReady);
        CountDownText.Value = word;
        CountDownText.RectTransform!.AnchoredPosition = new Vector2(0f, CountDownStartY);
        CountDownText.Color = CountDownText.Color.WithAlpha(0f);
    }
}
