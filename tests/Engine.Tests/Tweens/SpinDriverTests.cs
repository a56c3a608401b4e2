/*
 * Checks World.Spins, which turns transforms at a steady rate in degrees per second until they are
 * stopped or destroyed. Tests start spins, step frames of the default length and read the yaw, to
 * one decimal place because many small turns add up rounding.
 */
using System.Numerics;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Tweens;

public sealed class SpinDriverTests
{
    private static float Yaw(GameObject go) => go.Transform.LocalEulerAngles.Y;

    [Fact]
    public void A_spin_turns_at_its_rate_on_top_of_other_turns_and_follows_the_time_scale()
    {
        var host = new TestHost();
        var coin = host.World.Create("coin");
        host.World.Spins.Start(coin.Transform, new Vector3(0, 90, 0));

        // 30 frames are half a second, so 90 degrees a second gives 45.
        host.RunFrames(30);
        Assert.Equal(45f, Yaw(coin), 1);

        // The spin must add to this turn, not overwrite it. At half speed, 60 frames give another
        // 45, making 100.
        coin.Transform.Rotate(new Vector3(0, 10, 0));
        host.World.Time.TimeScale = 0.5f;
        host.RunFrames(60);
        Assert.Equal(45f + 10f + 45f, Yaw(coin), 1);

        host.World.Time.TimeScale = 0f;
        host.RunFrames(10);
        Assert.Equal(100f, Yaw(coin), 1);
    }

    [Fact]
    public void Destroying_the_object_or_stopping_ends_the_spin_and_a_restart_replaces_the_rate()
    {
        var host = new TestHost();
        var a = host.World.Create("a");
        var b = host.World.Create("b");
        host.World.Spins.Start(a.Transform, new Vector3(0, 60, 0));
        host.World.Spins.Start(b.Transform, new Vector3(0, 60, 0));
        // A second start on the same transform replaces the first: half a second at 120 gives 60,
        // where adding both rates would give 90, and the count stays at two.
        host.World.Spins.Start(b.Transform, new Vector3(0, 120, 0));

        host.RunFrames(30);
        Assert.Equal(2, host.World.Spins.Count);
        Assert.Equal(60f, Yaw(b), 1);

        a.Destroy();
        host.World.Spins.Stop(b.Transform);
        // These frames let the destroyed object's spin drop out, and would move b if its spin had
        // not stopped.
        host.RunFrames(30);

        Assert.Equal(0, host.World.Spins.Count);
        Assert.Equal(60f, Yaw(b), 1);
    }
}
