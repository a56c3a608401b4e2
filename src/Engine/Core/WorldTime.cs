namespace Cellblock.Engine;

/// <summary>Frame time of a world. Read on the main thread.</summary>
public sealed class WorldTime
{
    private readonly IClock _clock;
    private readonly double _clockStart;
    private float _timeScale = 1f;

    internal WorldTime(IClock clock)
    {
        _clock = clock;
        _clockStart = clock.ElapsedSeconds;
    }

    /// <summary>Scaled seconds of this frame; inside FixedUpdate it is <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : ScaledFrameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds of the current frame, whatever the phase.</summary>
    public float ScaledFrameDelta { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds since the world started.</summary>
    public float Time { get; private set; }

    public float UnscaledTime { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Real seconds since the world was created, from the world's clock.</summary>
    public double RealtimeSinceStartup => _clock.ElapsedSeconds - _clockStart;

    /// <summary>Longest frame the world accepts; longer host frames are cut to this.</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    /// <summary>Cap on fixed steps per frame so a slow frame cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// While paused, game time stands still: scaled time, fixed steps and unscaled game timers (tweens that
    /// ignore the time scale) do not advance. Frames, real time and posted main-thread work go on.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Unscaled seconds of this frame as game timers see them: 0 while paused.</summary>
    public float GameUnscaledDeltaTime => Paused ? 0f : UnscaledDeltaTime;

    internal void BeginFrame(float dt)
    {
        UnscaledDeltaTime = Math.Clamp(float.IsNaN(dt) ? 0 : dt, 0, MaxDeltaTime);
        ScaledFrameDelta = Paused ? 0f : UnscaledDeltaTime * _timeScale;
        Time += ScaledFrameDelta;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
