/*
 * Stuns a guard group and samples its animation, catching and position at times summed from the
 * call to GetStun. After a 5 s stun the bodies start rising at about 3.8 s, and catching and
 * walking return at about 5.8 s, so the timing checks sit close to those moments. Other tests
 * restart the sequence midway and follow the map marker's transparency.
 */
using Cellblock.Game.Enemies;

namespace Cellblock.Game.Tests.Enemies;

public sealed class EnemyStunTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)] // the stun runs on real time: slow motion does not stretch it
    public void A_five_second_stun_knocks_the_group_down_and_lets_it_walk_again_at_5_8_seconds(float timeScale)
    {
        var game = GuardScene.Running(frames: 30);
        var group = game.Group();
        game.World.Time.TimeScale = timeScale;

        group.GetStun(5f);
        Assert.False(group.CanCatchPlayer);
        var stoppedAt = group.Body.Position;

        game.Host.Advance(0.2);
        game.Host.RunFrames(1);
        Assert.All(group.Enemies, b => Assert.Equal("Stunned", b.Anim!.GetCurrentStateInfo(0).Name));
        Assert.All(group.Enemies, b => Assert.Equal(0f, b.Anim!.GetLayerWeight(1)));

        game.Host.Advance(3.55);
        Assert.All(group.Enemies, b => Assert.False(b.Anim!.IsInTransition(0)));
        Assert.All(group.Enemies, b => Assert.Equal(90f, b.GetComponent<GuardPose>()!.Current.Lie, 1));
        // This moves from about 3.77 s to 3.87 s, across the start of the rise. The new state is
        // still blending in, so it shows as the next state, not the current one.
        game.Host.Advance(0.1);
        Assert.All(group.Enemies, b => Assert.Equal("StandingUp", b.Anim!.GetNextStateInfo(0).Name));

        game.Host.Advance(1.9);
        Assert.False(group.CanCatchPlayer);
        Assert.Equal(stoppedAt, group.Body.Position);

        game.Host.Advance(0.1);
        Assert.True(group.CanCatchPlayer);
        // Up on their feet by then at normal speed; the animation itself runs on game time, so slow motion lags it.
        foreach (var lie in group.Enemies.Select(b => b.GetComponent<GuardPose>()!.Current.Lie))
        {
            // At 0.3 speed the 2 s since the rise began are only about 0.6 s of animation, so the
            // bodies must be partway between flat (90) and upright (0).
            Assert.InRange(lie, timeScale < 1f ? 1f : 0f, timeScale < 1f ? 89f : 0.1f);
        }
        game.Host.RunFrames(2);
        Assert.NotEqual(stoppedAt, group.Body.Position);
    }

    [Fact]
    public void A_new_stun_during_a_stun_starts_the_sequence_again()
    {
        var game = GuardScene.Running(frames: 30);
        var group = game.Group();

        group.GetStun(5f);
        game.Host.Advance(3);
        group.GetStun(5f);

        // The first stun would have let the group up at 3.8 s and walk at 5.8 s.
        game.Host.Advance(3);
        Assert.All(group.Enemies, b => Assert.False(b.Anim!.IsInTransition(0)));
        Assert.All(group.Enemies, b => Assert.Equal("Stunned", b.Anim!.GetCurrentStateInfo(0).Name));
        Assert.False(group.CanCatchPlayer);
        // This reaches 5.9 s after the second stun, just past its own 5.8 s.
        game.Host.Advance(2.9);
        Assert.True(group.CanCatchPlayer);
    }

    [Fact]
    public void The_minimap_marker_blinks_during_the_stun_and_gets_its_colour_back()
    {
        var game = GuardScene.Running(frames: 5);
        var group = game.Group();
        var marker = group.MapRenderer!.Material;

        group.GetStun(2f);
        var alphas = new List<float>();
        for (var frame = 0; frame < 150; frame++)
        {
            game.Host.RunFrames(1);
            alphas.Add(marker.Color.A);
        }

        Assert.True(alphas.Min() < 0.05f);
        // A marker that only faded out would have its opaque frames before the dimmest one; an
        // opaque frame after it proves the colour came back.
        Assert.True(alphas.Count(a => a > 0.95f) > 1 && alphas.IndexOf(alphas.Min()) < alphas.FindLastIndex(a => a > 0.95f));

        game.Host.Advance(1.5);
        Assert.Equal(group.MapSpriteColor, marker.Color);
    }
}
