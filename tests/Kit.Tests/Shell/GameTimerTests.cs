/*
 * Drives the clock, frames and focus of a KitHost by hand and compares GameTimer.GetTime with the
 * seconds expected.
 */
using Cellblock.Kit.Shell;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Shell;

public sealed class GameTimerTests : IDisposable
{
    private readonly KitHost _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void The_clock_restarts_at_the_first_focus_and_leaves_out_time_without_focus()
    {
        _kit.Clock.Advance(4); // time before the first frame
        Assert.Equal(4f, GameTimer.GetTime(), 3);

        _kit.Host.RunFrames(1); // the world reports focus on its first frame
        Assert.Equal(0f, GameTimer.GetTime(), 3);

        _kit.Host.Advance(10);
        Assert.Equal(10f, GameTimer.GetTime(), 2);

        _kit.World.SetFocus(false);
        _kit.Clock.Advance(30);
        _kit.World.SetFocus(true);
        _kit.Host.Advance(5);

        // 10 seconds before the loss and 5 after the return make 15; the 30 between are left out.
        Assert.Equal(15f, GameTimer.GetTime(), 2);

        _kit.World.SetFocus(false);
        _kit.Clock.Advance(7);
        // Time away is taken off only on return: 15 + 7 reads 22, then 15 again.
        Assert.Equal(22f, GameTimer.GetTime(), 2); // still running until focus returns
        _kit.World.SetFocus(true);
        Assert.Equal(15f, GameTimer.GetTime(), 2);
    }
}
