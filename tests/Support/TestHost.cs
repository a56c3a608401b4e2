using Cellblock.Engine;

namespace Cellblock.Testing;

/// <summary>
/// A headless world stepped with a fixed frame time and a manual clock, so tests read as steps and asserts.
/// Exceptions raised inside the world fail the run that raised them unless <see cref="AllowExceptions"/> is set.
/// </summary>
public sealed class TestHost
{
    public const float FrameTime = 1f / 60f;

    private readonly List<Exception> _exceptions = [];

    public TestHost(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = options.Clock as ManualClock ?? new ManualClock();
        World = new World(options with { Clock = Clock, Seed = options.Seed ?? 1234 });
        World.ExceptionRaised += e =>
        {
            lock (_exceptions)
            {
                _exceptions.Add(e);
            }
        };
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public bool AllowExceptions { get; set; }

    public IReadOnlyList<Exception> Exceptions
    {
        get { lock (_exceptions) { return [.. _exceptions]; } }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds, moving the clock along.</summary>
    public void RunFrames(int frames, float dt = FrameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame(dt);
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; returns the frames run. Throws when it never does, naming
    /// what it waited for (<paramref name="description"/>, e.g. "the prisoner to stop").
    /// </summary>
    public int RunUntil(string description, Func<bool> condition, int maxFrames = 10_000, float dt = FrameTime)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Frame(dt);
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException($"Waited {maxFrames} frames for {description}; it did not happen.");
    }

    /// <summary>Runs frames of <see cref="FrameTime"/> until <paramref name="seconds"/> of host time have passed.</summary>
    public void Advance(double seconds)
    {
        var frames = (int)Math.Round(seconds / FrameTime);
        var rest = seconds - frames * (double)FrameTime;
        RunFrames(frames);
        if (rest > 1e-6)
        {
            Frame((float)rest);
        }
    }

    private void Frame(float dt)
    {
        Clock.Advance(dt);
        World.Step(dt);
        if (AllowExceptions)
        {
            return;
        }

        lock (_exceptions)
        {
            if (_exceptions.Count > 0)
            {
                var first = _exceptions[0];
                _exceptions.Clear();
                throw new InvalidOperationException($"The world raised an exception at frame {World.Time.FrameCount}.", first);
            }
        }
    }
}
