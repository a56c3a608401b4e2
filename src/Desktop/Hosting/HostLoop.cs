using System.Diagnostics;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// The one frame sequence of a run, for the window and the headless host alike: until the host stops, take the frame
/// time, feed input, step the world, present, measure. A driver overrides only where it differs: the window feeds its
/// input, draws and waits for the display; the headless host steps a fixed time and may pace to the wall clock.
/// Runs on the world's main thread.
/// </summary>
internal abstract class HostLoop
{
    protected HostLoop(DesktopHost host) => Host = host;

    protected DesktopHost Host { get; }

    /// <summary>
    /// True when a frame's figure is the interval between frame starts (a window paced by the display; the work of each
    /// frame is reported beside it); false when frames run back to back and a frame's figure is its work.
    /// </summary>
    protected abstract bool MeasuresFrameIntervals { get; }

    /// <summary>Runs frames until the host stops or <see cref="BeginFrame"/> ends the run; fills the report's frame figures.</summary>
    protected void RunFrames()
    {
        var frameStats = new FrameStats();
        var workStats = new FrameStats();
        var warmUp = new WarmUpStats();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var frames = 0;
        while (!Host.ShouldStop(frames) && BeginFrame(clock))
        {
            var start = clock.Elapsed;
            var collections = GC.CollectionCount(0);
            var dt = FrameTime(frames, start - last);
            if (frames > 0 && MeasuresFrameIntervals)
            {
                frameStats.Add((start - last).TotalMilliseconds);
            }

            last = start;
            BeforeStep();
            Host.World.Step(dt);
            frames++;
            Present(frames, clock, start, clock.Elapsed);
            var work = (clock.Elapsed - start).TotalMilliseconds;
            workStats.Add(work);
            warmUp.Add(frames, start, work, GC.CollectionCount(0) != collections);
            EndFrame();
            if (frames == 1)
            {
                // The first frame carries the set-up; the next frame's time starts after it.
                Host.MarkFirstFrame();
                last = clock.Elapsed;
            }
        }

        var report = Host.Report;
        report.Frames = frames;
        report.FrameTimeMs = (MeasuresFrameIntervals ? frameStats : workStats).Summarise();
        if (MeasuresFrameIntervals)
        {
            report.WorkTimeMs = workStats.Summarise();
        }

        report.WarmUp = warmUp.Summarise();
    }

    /// <summary>Before each frame; false ends the run (the window was closed). <paramref name="clock"/> is the loop's.</summary>
    protected virtual bool BeginFrame(Stopwatch clock) => true;

    /// <summary>The time to step frame <paramref name="frame"/> (0 first) with; <paramref name="sinceLast"/> is the measured interval.</summary>
    protected abstract float FrameTime(int frame, TimeSpan sinceLast);

    /// <summary>Just before the step: input goes in here.</summary>
    protected virtual void BeforeStep()
    {
    }

    /// <summary>
    /// After the step, within the frame's measured work: drawing goes here. <paramref name="frame"/> counts from 1;
    /// <paramref name="start"/> and <paramref name="stepped"/> are the loop clock's readings at the frame's start and
    /// after the step, for drivers that time the parts of their work.
    /// </summary>
    protected virtual void Present(int frame, Stopwatch clock, TimeSpan start, TimeSpan stepped)
    {
    }

    /// <summary>After the measured work: waiting for the display goes here.</summary>
    protected virtual void EndFrame()
    {
    }
}
