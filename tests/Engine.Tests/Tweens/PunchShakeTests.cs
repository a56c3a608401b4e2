/*
 * Checks the two effects that disturb a transform and then put it back: punches, which swing along
 * a vector, and shakes, which are random but seeded by the world. The first two tests step small
 * frames until the tween is no longer active, sampling after each, and judge the whole curve by
 * its extremes. Those loops have no frame limit, so a tween that never ended would hang them.
 */
using System.Numerics;
using Cellblock.Engine.Tweens;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Tweens;

public sealed class PunchShakeTests
{
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(10, 1f)]
    [InlineData(4, 0f)]
    public void Punch_swings_out_and_returns_exactly_to_rest(int vibrato, float elasticity)
    {
        var host = new TestHost();
        var box = host.World.Create("box").Transform;
        var rest = new Vector3(2, 2, 2);
        box.LocalScale = rest;
        var t = box.PunchScale(new Vector3(0.15f, 0.15f, 0.15f), 0.45f, vibrato, elasticity);
        var samples = new List<float>();

        // At 240 frames a second, 0.45 s gives about 108 samples, enough to catch the peak near
        // 2.15 even with 10 vibrations.
        while (t.IsActive())
        {
            host.RunFrames(1, 1f / 240f);
            samples.Add(box.LocalScale.X);
        }

        Assert.Equal(rest, box.LocalScale);
        Assert.InRange(samples.Max(), 2.14f, 2.15f);
        // Elasticity decides whether the punch swings back past rest: above zero it must dip under
        // 1.99, at zero it may never go below 2.
        if (elasticity > 0f)
        {
            Assert.True(samples.Min() < 1.99f, $"lowest {samples.Min()}");
        }
        else
        {
            Assert.True(samples.Min() >= 2f, $"lowest {samples.Min()}");
        }
    }

    [Fact]
    public void Shake_stays_within_strength_fades_out_and_returns_to_start()
    {
        var host = new TestHost();
        var camera = host.World.Create("camera").Transform;
        var start = new Vector3(0, 1.6f, -3);
        camera.LocalPosition = start;
        var t = camera.ShakePosition(1f, strength: 1f, vibrato: 10, randomness: 90);
        var offsets = new List<float>();

        while (t.IsActive())
        {
            host.RunFrames(1, 1f / 60f);
            offsets.Add(Vector3.Distance(camera.LocalPosition, start));
        }

        Assert.Equal(start, camera.LocalPosition);
        // The small excess over the strength of 1 allows for float rounding in the distance.
        Assert.All(offsets, d => Assert.InRange(d, 0f, 1.0001f));
        // Compares the largest offset in the first and last quarter of the samples, because single
        // random offsets may be small at any moment.
        var early = offsets.Take(offsets.Count / 4).Max();
        var late = offsets.Skip(offsets.Count * 3 / 4).Max();
        Assert.True(early > 0.5f, $"early {early}");
        Assert.True(late < early * 0.5f, $"early {early}, late {late}");
    }

    [Fact]
    public void Shake_is_replayable_from_the_world_seed()
    {
        static Vector3 Sample(int seed)
        {
            var host = new TestHost(new WorldOptions { Seed = seed });
            var camera = host.World.Create("camera").Transform;
            camera.ShakePosition(0.5f);
            // Five frames stop well inside the half second. After the end every seed would be back
            // at the start, and the two seeds could not differ.
            host.RunFrames(5);
            return camera.LocalPosition;
        }

        Assert.Equal(Sample(7), Sample(7));
        Assert.NotEqual(Sample(7), Sample(8));
    }
}
