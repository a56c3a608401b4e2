/*
 * Draws the same sequence from two generators with equal seeds, comparing them step by step while
 * checking the bounds of the results.
 */
namespace Cellblock.Engine.Tests.Core;

public sealed class EngineRandomTests
{
    [Fact]
    public void Same_seed_replays_and_ranges_hold()
    {
        var a = new EngineRandom(42);
        var b = new EngineRandom(42);
        var seenMax = false;
        for (var i = 0; i < 10_000; i++)
        {
            var n = a.Range(0, 3);
            Assert.Equal(n, b.Range(0, 3));
            Assert.InRange(n, 0, 2);
            seenMax |= n == 2;
            var f = a.Range(-1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
            Assert.InRange(f, -1f, 1f);
            Assert.True(a.InsideUnitSphere.LengthSquared() <= 1f);
            // The value is dropped, but the read matches the one on a, so both generators have
            // served the same requests before the next comparison.
            b.InsideUnitSphere.ToString();
        }

        // The upper int bound is exclusive, so 2 is the largest result of Range(0, 3) and has to
        // turn up; equal bounds return that bound.
        Assert.True(seenMax);
        Assert.Equal(5, a.Range(5, 5));
        Assert.NotEqual(new EngineRandom(1).Range(0, int.MaxValue), new EngineRandom(2).Range(0, int.MaxValue));
    }
}
