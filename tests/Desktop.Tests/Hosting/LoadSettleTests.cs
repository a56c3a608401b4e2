/*
 * Allocates past the threshold within a frame and counts callbacks, to show that settling waits
 * for the next frame's start.
 */
using Cellblock.Desktop.Hosting;

namespace Cellblock.Desktop.Tests.Hosting;

public sealed class LoadSettleTests
{
    [Fact]
    public void A_frame_that_loads_is_settled_once_as_the_next_frame_starts_and_quiet_frames_never()
    {
        var settles = 0;
        var watch = new LoadSettle(() => settles++);

        watch.FrameStarts();
        watch.FrameEnds();
        watch.FrameStarts();
        Assert.Equal(0, settles);

        // The array alone exceeds LoadBytes by 1024, and KeepAlive at the end keeps it reachable
        // throughout.
        var load = new byte[LoadSettle.LoadBytes + 1024];
        watch.FrameEnds();
        Assert.Equal(0, settles);
        watch.FrameStarts();
        Assert.Equal(1, settles);

        watch.FrameEnds();
        watch.FrameStarts();
        Assert.Equal(1, settles);
        GC.KeepAlive(load);
    }
}
