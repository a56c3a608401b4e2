using Cellblock.Engine.Tweens;
using Cellblock.Game.Audio;
using Cellblock.Game.Core;

namespace Cellblock.Game.Hud;

/// <summary>The end of a level: the victory and lose panels, the sun and confetti, and the buttons that load the next run.</summary>
public sealed partial class UIController
{
    private Sequence? _victorySequence;

    /// <summary>Hides the retry offer and both end panels, with the offer's group back at full alpha.</summary>
    public void EndScreenInit()
    {
        World.Tweens.Kill(RetryScreenGroup);
        RetryScreen.SetActive(false);
        VictoryScreen.SetActive(false);
        LoseScreen.SetActive(false);
        RetryScreenGroup.Alpha = 1f;
        _victorySequence?.Kill();
        World.Tweens.Kill(Sun.Transform);
        World.Tweens.Kill(Sun);
        FXConfetti.Stop();
    }

    /// <summary>The level is over: arrows away, then the victory or lose panel (after the retry offer fades, if shown).</summary>
    public void StopGame(bool victory)
    {
        HideDir();
        HideHint();
        GameAudio.Play(World, victory ? GameSound.Victory : GameSound.Loss);
        _helicopterSequence?.Kill();
        if (!RetryScreen.ActiveSelf || victory)
        {
            ShowEndPanel(victory);
        }
        else
        {
            World.Tweens.To(() => RetryScreenGroup.Alpha, a => RetryScreenGroup.Alpha = a, 0f, 0.2f)
                .SetTarget(RetryScreenGroup).SetLink(RetryScreen)
                .OnComplete(() => ShowEndPanel(victory));
        }

        SetScreen(ScreenType.End);
    }

    public void OnRestartButtonClicked()
    {
        GameAudio.Play(World, GameSound.Click);
        KillRetryTweens();
        GameController.Instance.LoadLevel();
        SetScreen(ScreenType.Title);
    }

    public void OnContinueButtonClicked() => OnRestartButtonClicked();

    /// <summary>The sun's entrance: everything else hidden, then after 1.5 s the sun fades in and turns without end.</summary>
    public void OnVictory()
    {
        FXConfetti.GameObject.SetActive(false);
        TitleText.SetActive(false);
        Sun.GameObject.SetActive(false);
        TapToContinue.SetActive(false);
        _victorySequence?.Kill();
        var sequence = World.Tweens.Sequence();
        sequence.AppendInterval(1.5f);
        sequence.AppendCallback(StartSun);
        sequence.SetLink(VictoryScreen);
        _victorySequence = sequence;
    }

    private void ShowEndPanel(bool victory)
    {
        VictoryScreen.SetActive(victory);
        LoseScreen.SetActive(!victory);
        if (victory)
        {
            PlayVictoryPanel();
        }
    }

    private void PlayVictoryPanel()
    {
        FXConfetti.GameObject.SetActive(true);
        TitleText.SetActive(true);
        TapToContinue.SetActive(true);
        TitleText.Transform.LocalScale = new Vector3(0.6f);
        TitleText.Transform.ScaleTo(1f, 0.45f).SetEase(Ease.OutBack);
        FXConfetti.Play();
        StartSun();
    }

    private void StartSun()
    {
        World.Tweens.Kill(Sun.Transform);
        World.Tweens.Kill(Sun);
        Sun.GameObject.SetActive(true);
        var full = Sun.Color.WithAlpha(HudLayout.SunAlpha);
        Sun.Color = full.WithAlpha(0f);
        World.Tweens.ToAlpha(() => Sun.Color, c => Sun.Color = c, full.A, 1f).SetTarget(Sun).SetLink(Sun.GameObject);
        Sun.Transform.RotateBy(new Vector3(0f, 0f, 180f), 2f, Space.Self).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }
}
