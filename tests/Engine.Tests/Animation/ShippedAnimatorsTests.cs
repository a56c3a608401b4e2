/*
 * Guards the link between names used in game code and the JSON controllers in the content folder.
 * That folder is found by walking up from the test binaries, and one lazily built world loads the
 * controllers for all the tests here. Renaming a state, trigger or float in the content without
 * changing the expectations makes a test fail with the missing name.
 */
using Cellblock.Engine.Animation;
using Cellblock.Engine.Content;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Animation;

/// <summary>The controllers in the repository's content folder load and hold the names the game plays.</summary>
public sealed class ShippedAnimatorsTests
{
    /// <summary>
    /// Shared because the tests only look controllers up and change nothing; a test that altered
    /// the world would affect the others.
    /// </summary>
    private static readonly Lazy<World> ContentWorld = new(() =>
        new TestHost(new WorldOptions { Content = new ContentStore(FindContent()) }).World);

    /// <summary>
    /// Each row lists states that must exist on one layer. Extra states are allowed, and an index
    /// below 0 means not found.
    /// </summary>
    [Theory]
    [InlineData("Player", 0, "Idle,Running,Stop,Fall,RunJump")]
    [InlineData("CameraRig", 0, "Start,Wall")]
    [InlineData("CameraRig", 1, "Giggle")]
    [InlineData("Guard", 0, "RunningTree,Hit,Stunned,StandingUp,Stand,Idle")]
    [InlineData("Guard", 1, "Idle,Angry")]
    [InlineData("Helicopter", 0, "Idle,GoAway")]
    [InlineData("DarkMazeDoor", 0, "Lock,Unlock")]
    [InlineData("HintArrows", 0, "Pulse")]
    public void Controllers_have_the_states_the_game_plays(string controller, int layer, string states)
    {
        var c = ContentWorld.Value.Animators.Get(controller);

        Assert.All(states.Split(','), s => Assert.True(c.FindState(layer, s) >= 0, $"{controller} layer {layer} lacks {s}"));
    }

    [Theory]
    [InlineData("Player", "Hit,Repulse", "Speed")]
    [InlineData("Guard", "Hit", "Rotation")]
    [InlineData("CameraRig", "", "Speed")]
    public void Controllers_have_the_triggers_and_floats_the_game_sets(string controller, string triggers, string floats)
    {
        var c = ContentWorld.Value.Animators.Get(controller);

        Assert.All(triggers.Split(',', StringSplitOptions.RemoveEmptyEntries), t => Assert.True(c.FindTrigger(t) >= 0, t));
        Assert.All(floats.Split(','), f => Assert.True(c.FindFloat(f) >= 0, f));
    }

    [Fact]
    public void The_guard_strike_calls_HitEnemy_and_the_head_bob_loops_with_the_run_cycle()
    {
        var guard = ContentWorld.Value.Animators.Get("Guard");
        var rig = ContentWorld.Value.Animators.Get("CameraRig");
        var player = ContentWorld.Value.Animators.Get("Player");

        Assert.Contains(guard.Layers[0].States[guard.FindState(0, "Hit")].Events, e => e.Function == "HitEnemy");
        var giggle = rig.Layers[1].States[rig.FindState(1, "Giggle")];
        Assert.True(giggle.Loop);
        // The two loops have to last equally long, or the head bob would drift out of step with
        // the running animation.
        Assert.Equal(player.Layers[0].States[player.FindState(0, "Running")].Length, giggle.Length);
    }

    /// <summary>
    /// Climbs from the output folder towards the drive root and takes the nearest match. It looks
    /// for content/animators rather than content alone, so a content folder without controllers is
    /// passed over, and it throws once no parent is left.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "animators");
            if (Directory.Exists(candidate))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("content/animators not found above " + AppContext.BaseDirectory);
    }
}
