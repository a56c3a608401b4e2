using Cellblock.Engine.Tweens;
using Cellblock.Game.Audio;
using Cellblock.Game.Core;

namespace Cellblock.Game.Hud;

/// <summary>The retry offer: a five-second count with emptying fills, taken with a tap or let run out.</summary>
public sealed partial class UIController
{
    private const int RetrySeconds = 5;

    private Sequence? _retrySequence;
    private Action? _onNoRetry;

    /// <summary>Offers the retry: 5, 4, 3, 2, 1 with both fills emptying over 5 s; <paramref name="onNoRetry"/> runs at the end.</summary>
    public void StartRetry(Action onNoRetry)
    {
        SetScreen(ScreenType.End);
        KillRetryTweens();
        _onNoRetry = onNoRetry;
        RetryScreenGroup.Alpha = 1f;
        RetryScreen.SetActive(true);

        retrySec = RetrySeconds;
        var sequence = World.Tweens.Sequence();
        sequence.AppendCallback(() =>
        {
            RetryMainFill.Transform.LocalScale = Vector3.One;
            RetryFill.Transform.LocalScale = Vector3.One;
            RetryText.Value = retrySec.ToString(System.Globalization.CultureInfo.InvariantCulture);
            retrySec--;
            RetryText.Transform.LocalScale = Vector3.One;
            RetryText.Transform.PunchScale(new Vector3(0.25f), 0.35f, 1, 1f);
        });
        sequence.AppendInterval(1f);
        sequence.SetLoops(RetrySeconds);
        sequence.SetLink(RetryScreen);
        _retrySequence = sequence;

        RetryMainFill.FillAmount = 1f;
        RetryFill.FillAmount = 1f;
        World.Tweens.ToFill(() => RetryMainFill.FillAmount, f => RetryMainFill.FillAmount = f, 0f, RetrySeconds)
            .SetEase(Ease.Linear).SetTarget(RetryMainFill);
        World.Tweens.ToFill(() => RetryFill.FillAmount, f => RetryFill.FillAmount = f, 0f, RetrySeconds)
            .SetEase(Ease.Linear).SetTarget(RetryFill)
            .OnComplete(RunNoRetry);
    }

    public void KillRetryTweens()
    {
        _retrySequence?.Kill();
        World.Tweens.Kill(RetryFill);
        World.Tweens.Kill(RetryMainFill);
    }

    public void OnClick_Retry()
    {
        GameAudio.Play(World, GameSound.Click);
        KillRetryTweens();
        _onNoRetry = null;
        RetryScreen.SetActive(false);
        SetScreen(ScreenType.Game);
        GameController.Instance.Retry();
        HoldForCountDown();
    }

    public void OnNoRetryClicked()
    {
        GameAudio.Play(World, GameSound.Click);
        KillRetryTweens();
        RetryScreen.SetActive(false);
        VictoryScreen.SetActive(false);
        LoseScreen.SetActive(true);
        SetScreen(ScreenType.End);
        // Refusing is losing: without this the level would stay "playing" behind the lose panel and into the next load.
        RunNoRetry();
    }

    // The offer's end runs once, whether the time ran out or the player refused.
    private void RunNoRetry()
    {
        var action = _onNoRetry;
        _onNoRetry = null;
        action?.Invoke();
    }
}
