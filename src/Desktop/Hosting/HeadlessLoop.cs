using System.Diagnostics;
using Cellblock.Engine;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// The host loop without a window: frames of a fixed 1/60 s back to back, the manual clock moved with them, or paced
/// to the wall clock for real-time runs.
/// </summary>
internal sealed class HeadlessLoop(DesktopHost host, bool realtime, ManualClock? manualClock) : HostLoop(host)
{
    private TimeSpan _due;

    protected override bool MeasuresFrameIntervals => false;

    public void Run() => RunFrames();

    protected override bool BeginFrame(Stopwatch clock)
    {
        if (realtime)
        {
            _due = PaceToWallClock(clock, _due);
        }

        return true;
    }

    protected override float FrameTime(int frame, TimeSpan sinceLast)
    {
        manualClock?.Advance(DesktopHost.HeadlessFrameTime);
        return DesktopHost.HeadlessFrameTime;
    }

    /// <summary>Sleeps until the next frame is due; a run that fell behind restarts its schedule instead of bursting.</summary>
    private static TimeSpan PaceToWallClock(Stopwatch watch, TimeSpan previous)
    {
        var due = previous + TimeSpan.FromSeconds(DesktopHost.HeadlessFrameTime);
        var wait = due - watch.Elapsed;
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
            return due;
        }

        return wait < -TimeSpan.FromSeconds(DesktopHost.HeadlessFrameTime * 4) ? watch.Elapsed : due;
    }
}
