using Cellblock.Game.Core;
using Cellblock.Testing;

namespace Cellblock.Game.Tests.Enemies;

public sealed class EnemyCatchTests
{
    [Theory]
    [InlineData(0.9f, 0f, false, true)] // right behind him, same heading
    [InlineData(0.9f, 15f, false, false)] // the narrow band between 10 degrees and the catch angle
    [InlineData(0.9f, 15f, true, true)] // the same band catches a prisoner who stands still
    [InlineData(0.9f, 60f, false, true)] // from the side
    [InlineData(0.9f, 180f, false, true)] // head-on
    [InlineData(1.1f, 0f, false, false)] // beyond the catch distance
    public void The_catch_depends_on_distance_heading_and_whether_he_runs(float distance, float headingDifference, bool stopped, bool caught)
    {
        var game = GuardScene.Running();
        var player = game.Player;
        if (stopped)
        {
            player.StopAtWaypoint(player.CurrentCell);
        }

        var heading = GuardScene.Turned(player.VisualRoot.Rotation, headingDifference);
        game.Group().Hold(player.Transform.Position - player.VisualRoot.Forward * distance, heading);

        game.Host.RunFrames(1);

        Assert.Equal(caught ? 2 : 3, game.Controller.RemainingLifes);
    }

    [Fact]
    public void A_repulse_throws_the_guards_back_in_slow_motion_and_keeps_him_immune_for_3_2_seconds()
    {
        var game = GuardScene.Running();
        var player = game.Player;
        var group = game.Group();
        group.HoldBehind(player);
        var (from, to) = (player.PreviousCell, player.CurrentCell);
        var bodiesBefore = group.Enemies.Select(b => GuardScene.Horizontal(b.Position, player.Transform.Position)).ToArray();

        game.Host.RunFrames(1);
        Assert.Equal(2, game.Controller.RemainingLifes);
        Assert.True(player.IsImmune);
        Assert.False(group.CanCatchPlayer);
        // The group came from a cell off his corridor: he is sent along his own connection, to its nearer end.
        Assert.Contains(player.CurrentCell, new[] { from, to });
        Assert.True(player.PreviousCell!.IsNeighbour(player.CurrentCell));
        Assert.All(group.Enemies, b => Assert.Equal(0f, b.Spring!.Spring));

        var time = game.World.Time;
        game.Host.Advance(0.15);
        var bodiesAfter = group.Enemies.Select(b => GuardScene.Horizontal(b.Position, player.Transform.Position)).ToArray();
        Assert.All(bodiesAfter.Zip(bodiesBefore), d => Assert.True(d.First > d.Second + 1f, $"{d.First} vs {d.Second}"));

        game.Host.Advance(0.35);
        Assert.Equal(0.3f, time.TimeScale, 2);
        game.Host.Advance(0.9);
        Assert.Equal(0.3f, time.TimeScale, 2);
        game.Host.Advance(0.3);
        Assert.Equal(1f, time.TimeScale);

        // Two seconds after the push the frozen group can catch again but does not walk yet.
        game.Host.Advance(0.35);
        Assert.True(group.CanCatchPlayer);
        Assert.All(group.Enemies, b => Assert.Equal(100f, b.Spring!.Spring, 0));
        Assert.True(player.IsImmune);
        var frozenAt = group.Body.Position;

        game.Host.Advance(1.1);
        Assert.True(player.IsImmune);
        Assert.Equal(frozenAt, group.Body.Position);

        game.Host.Advance(0.1);
        Assert.False(player.IsImmune);
        game.Host.RunFrames(2);
        Assert.NotEqual(frozenAt, group.Body.Position);
    }

    [Theory]
    [InlineData(2, 1, 2)] // the row below, across a wall
    [InlineData(2, 3, 3)] // the column cell below the next junction, past its corner
    [InlineData(2, 0, 6)] // two rows up
    [InlineData(3, 3, 5)] // beside the junction he runs into: straight there would cut its corner
    [InlineData(3, 2, 4)] // the cell he comes from
    public void A_repulse_sends_him_toward_where_the_group_came_from_only_along_open_connections(int runningToX, int fromX, int fromZ)
    {
        var game = GuardScene.Start();
        game.BeginAt(1, 4);
        game.Host.RunUntil("the prisoner on the cell he runs to", () => game.Player.CurrentCell == game.CellAt(runningToX, 4));
        game.Host.RunFrames(10);
        var player = game.Player;
        var group = game.Group();
        // The group walks off its cell, so that cell is where it came from, then it is set right behind him.
        var cameFrom = game.CellAt(fromX, fromZ);
        group.Init(game.Level, cameFrom);
        group.Begin();
        game.Host.RunFrames(1);
        Assert.Same(cameFrom, group.PrevCell);
        group.HoldBehind(player);

        game.Host.RunFrames(1);
        Assert.True(player.IsImmune);
        Assert.True(player.PreviousCell!.IsNeighbour(player.CurrentCell), $"sent to {player.CurrentCell} from {player.PreviousCell}");
        for (var frame = 0; frame < 90; frame++)
        {
            game.Host.RunFrames(1);
            var at = player.Transform.Position;
            Assert.True(OnAConnection(game.Level, at), $"at {at}, off every open connection, frame {frame}");
        }
    }

    [Fact]
    public void A_catch_during_the_immunity_does_nothing()
    {
        var game = GuardScene.Running(groups: 2);
        var player = game.Player;
        game.Group(0).HoldBehind(player);
        game.Host.RunFrames(1);
        Assert.True(player.IsImmune);

        // The second group sits on him, catching every frame it can, for three seconds.
        var other = game.Group(1);
        for (var frame = 0; frame < 180; frame++)
        {
            other.Hold(player.Transform.Position, GuardScene.Turned(player.VisualRoot.Rotation, 90f));
            game.Host.RunFrames(1);
        }

        Assert.Equal(2, game.Controller.RemainingLifes);
        Assert.True(player.IsImmune);

        game.Host.Advance(0.25);
        other.Hold(player.Transform.Position, GuardScene.Turned(player.VisualRoot.Rotation, 90f));
        game.Host.RunFrames(1);
        Assert.Equal(1, game.Controller.RemainingLifes);
    }

    [Fact]
    public void A_catch_with_no_guard_body_in_the_box_costs_one_life_and_protects_him_for_3_2_seconds_without_slow_motion()
    {
        var game = GuardScene.Running();
        var player = game.Player;
        var group = game.Group();
        var time = game.World.Time;

        // The leader sits right behind him, its bodies lag far behind, out of the box (5 units to each side of its centre).
        void HoldOnHimWithBodiesAway()
        {
            group.HoldBehind(player);
            foreach (var body in group.Enemies)
            {
                body.Rigid!.Position = player.Transform.Position - player.VisualRoot.Forward * 8f;
            }
        }

        for (var frame = 0; frame < 180; frame++)
        {
            HoldOnHimWithBodiesAway();
            game.Host.RunFrames(1);
            Assert.Equal(1f, time.TimeScale);
        }

        Assert.Equal(2, game.Controller.RemainingLifes);
        Assert.True(player.IsImmune);
        Assert.False(player.IsCaught);
        Assert.True(group.CanCatchPlayer, "no group was frozen");

        game.Host.Advance(3.25 - 180 * TestHost.FrameTime);
        Assert.False(player.IsImmune);
        HoldOnHimWithBodiesAway();
        game.Host.RunFrames(1);
        Assert.Equal(1, game.Controller.RemainingLifes);
    }

    [Fact]
    public void The_first_captor_strikes_and_a_second_one_stands_back_and_turns_to_him()
    {
        var game = GuardScene.Running(groups: 2, lives: 1);
        var player = game.Player;
        var first = game.Group(0);
        var second = game.Group(1);
        first.HoldBehind(player);
        game.Host.RunFrames(1);
        Assert.True(player.IsCaught);
        Assert.True(first.HasCaughtPlayer);
        Assert.All(first.Enemies, b => Assert.Equal("Hit", b.Anim!.GetNextStateInfo(0).Name));

        // The strike's event lands on him.
        game.Host.RunUntil("the strike to land", () => !player.CanBeHitted, maxFrames: 90);

        var lying = player.Transform.Position;
        second.Hold(lying + new Vector3(0.5f, 0f, 0.2f), player.VisualRoot.Rotation);
        second.Heading.Rotation = GuardScene.HeadingOf(Vector3.UnitZ);
        game.Host.RunFrames(1);
        Assert.True(second.HasCaughtPlayer);
        Assert.False(second.CanCatchPlayer);

        game.Host.Advance(1);
        Assert.Equal(1f + 1f, GuardScene.Horizontal(first.Body.Position, lying), 2);
        Assert.Equal(2.5f + second.MinDistanceToCatch, GuardScene.Horizontal(second.Body.Position, lying), 2);
        var torso = player.Torso!.Position;
        Assert.All(second.Enemies, b =>
        {
            var toHim = torso - b.Position;
            toHim.Y = 0f;
            Assert.True(MathX.Angle(b.Heading.Forward, toHim) < 2f);
        });
        Assert.All(second.Enemies, b => Assert.Equal(1f, b.Anim!.GetLayerWeight(1)));

        // The first capture decided: the second group takes no life and does not cut the retry offer short.
        Assert.Equal(0, game.Controller.RemainingLifes);
        Assert.True(game.Controller.IsLevelPlaying, "the retry offer is still running");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void Strikes_closer_than_a_quarter_second_of_real_time_hurt_once(float timeScale)
    {
        var game = GuardScene.Start();
        game.BeginAt(1, 4);
        game.World.Time.TimeScale = timeScale;
        var player = game.Player;

        player.GetHit();
        Assert.False(player.CanBeHitted);
        game.Host.Advance(0.2);
        player.GetHit();
        Assert.False(player.CanBeHitted);
        game.Host.Advance(0.1);
        Assert.True(player.CanBeHitted);
    }

    [Fact]
    public void A_prisoner_repulsing_from_a_dead_end_stop_runs_again()
    {
        var game = GuardScene.Running();
        var player = game.Player;
        player.StopAtWaypoint(player.CurrentCell);
        Assert.True(player.IsStopped);

        game.Group().HoldBehind(player);
        game.Host.RunFrames(1);

        Assert.Equal(2, game.Controller.RemainingLifes);
        Assert.False(player.IsStopped);
        Assert.Equal("Running", player.Anim!.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void A_group_stunned_after_being_repulsed_stays_down_until_its_stun_ends()
    {
        var game = GuardScene.Running();
        var player = game.Player;
        var group = game.Group();
        group.HoldBehind(player);
        game.Host.RunFrames(1);
        Assert.True(player.IsImmune);

        game.Host.Advance(0.5);
        group.GetStun(5f);
        var lying = group.Body.Position;

        // Past the repulse's own recovery (2 s to catch again, 3.2 s to walk) the stun still holds it.
        game.Host.Advance(3.5);
        Assert.True(group.IsStunned);
        Assert.False(group.CanCatchPlayer);
        Assert.Equal(lying, group.Body.Position);

        game.Host.Advance(2.5);
        Assert.False(group.IsStunned);
        Assert.True(group.CanCatchPlayer);
    }

    // On the straight line between two linked cells (the corridor he may run along), within a hair.
    private static bool OnAConnection(Level level, Vector3 at)
    {
        var p = new Vector2(at.X, at.Z);
        foreach (var cell in level.Cells)
        {
            var a = new Vector2(cell.Transform.Position.X, cell.Transform.Position.Z);
            foreach (var next in cell.Neighbours)
            {
                var b = new Vector2(next.Transform.Position.X, next.Transform.Position.Z);
                var t = Math.Clamp(Vector2.Dot(p - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
                if (Vector2.Distance(p, a + t * (b - a)) < 0.05f)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
