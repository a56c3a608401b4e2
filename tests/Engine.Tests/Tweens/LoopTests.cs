/*
 * Checks what SetLoops does to a tween's value, clock and completion, and how RotateBy adds to a
 * rotation. Tests build their own TestHost, start a tween on its world, step a fixed number of
 * frames and compare the value with one worked out from frames times frame length. Nothing moves
 * between RunFrames calls, so the frame counts decide where in a loop a sample falls.
 */
using System.Numerics;
using Cellblock.Engine.Tweens;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Tweens;

public sealed class LoopTests
{
    // A linear 0 → 10 tween of 1 s per loop, sampled after `seconds`.
    [Theory]
    [InlineData(LoopType.Restart, 3, 1.25f, 2.5f, true)]
    [InlineData(LoopType.Restart, 3, 3f, 10f, false)]
    [InlineData(LoopType.Yoyo, 2, 0.5f, 5f, true)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 7.5f, true)]
    [InlineData(LoopType.Yoyo, 2, 2f, 0f, false)]
    [InlineData(LoopType.Incremental, 3, 1.5f, 15f, true)]
    [InlineData(LoopType.Incremental, 3, 3f, 30f, false)]
    [InlineData(LoopType.Restart, -1, 10.25f, 2.5f, true)]
    [InlineData(LoopType.Yoyo, -1, 11.25f, 7.5f, true)]
    [InlineData(LoopType.Incremental, -1, 20.5f, 205f, true)]
    [InlineData(LoopType.Incremental, -1, 130.5f, 1305f, true)]
    [InlineData(LoopType.Yoyo, -1, 131.25f, 7.5f, true)]
    public void Loops_repeat_as_their_type_says(LoopType type, int loops, float seconds, float expected, bool active)
    {
        var host = new TestHost();
        var value = 0f;
        var t = host.World.Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);

        // Every row's time is a multiple of 0.125 s, so the cast drops nothing: 131.25 s is 1050
        // frames. That ends in loop 131, counted from zero; being odd, it runs backwards under
        // Yoyo, and a quarter of the way from 10 to 0 is 7.5.
        host.RunFrames((int)(seconds / 0.125f), 0.125f);

        Assert.Equal(expected, value, 4);
        Assert.Equal(active, t.IsActive());
    }

    [Fact]
    public void Elapsed_counts_loops_or_the_current_loop()
    {
        var host = new TestHost();
        var value = 0f;
        var t = host.World.Tweens.To(() => value, v => value = v, 1f, 1f).SetLoops(4).SetDelay(0.5f);

        // 11 frames make 2.75 s, of which the delay takes 0.5 s. The 2.25 s left are two whole
        // loops and 0.25 s of the third, and the delay counts in neither Elapsed nor Duration.
        host.RunFrames(11, 0.25f);

        Assert.Equal(2.25f, t.Elapsed());
        Assert.Equal(0.25f, t.Elapsed(false));
        Assert.Equal(2.25f / 4f, t.ElapsedPercentage());
        Assert.Equal(0.25f, t.ElapsedPercentage(false));
        Assert.Equal(4f, t.Duration());
        Assert.Equal(1f, t.Duration(false));
    }

    [Fact]
    public void Completing_an_endless_loop_finishes_the_current_loop()
    {
        var host = new TestHost();
        var value = 0f;
        var completed = 0;
        var t = host.World.Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental).OnComplete(() => completed++);
        // 2.25 s in, two finished loops have added 20 and the third 2.5. Complete has no last loop
        // to jump to, so it runs to the end of the third, at 30.
        host.RunFrames(9, 0.25f);
        Assert.Equal(22.5f, value);

        t.Complete();

        Assert.Equal(30f, value);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive());
        Assert.True(t.IsComplete());
    }

    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.Incremental)]
    public void Rotate_by_spins_on_without_jumping_back(LoopType type)
    {
        var host = new TestHost();
        var spinner = host.World.Create("spinner").Transform;
        spinner.LocalRotation = MathX.Euler(0, 10, 0);
        spinner.RotateBy(new Vector3(0, 90, 0), 1f, Space.Self).SetEase(Ease.Linear).SetLoops(-1, type);

        // 1.5 s at 90 degrees a second is 135, on top of the starting 10. After 4.5 s the sum is
        // 415, read as 55. Restart must give the same angles as Incremental, with no return to 10
        // at a loop's end.
        host.RunFrames(6, 0.25f);
        Assert.Equal(145f, spinner.LocalEulerAngles.Y, 2);

        host.RunFrames(12, 0.25f);
        Assert.Equal(55f, spinner.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Rotate_by_adds_to_rotation_made_by_other_code()
    {
        var host = new TestHost();
        var spinner = host.World.Create("spinner").Transform;
        spinner.RotateBy(new Vector3(0, 0, 180), 1f, Space.World).SetEase(Ease.Linear);

        host.RunFrames(2, 0.25f);
        // The tween has turned 90 degrees by now. The extra 10 must survive its second half,
        // giving 190; a tween writing absolute rotations would end at 180.
        spinner.Rotate(new Vector3(0, 0, 10), Space.World);
        host.RunFrames(2, 0.25f);

        Assert.Equal(190f, spinner.EulerAngles.Z, 2);
    }

    [Fact]
    public void Yoyo_colour_blinks_back_and_forth()
    {
        var host = new TestHost();
        var colour = Color.Red;
        host.World.Tweens.To(() => colour, c => colour = c, Color.Red.WithAlpha(0f), 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);

        // One loop lasts two frames, so alpha reaches 0 here, is halfway back one frame later and
        // full again after the next.
        host.RunFrames(2, 0.25f);
        Assert.Equal(0f, colour.A);
        host.RunFrames(1, 0.25f);
        Assert.Equal(0.5f, colour.A);
        host.RunFrames(1, 0.25f);
        Assert.Equal(1f, colour.A);
    }
}
