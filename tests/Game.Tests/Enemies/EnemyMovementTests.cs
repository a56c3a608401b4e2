using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Enemies;

public sealed class EnemyMovementTests
{
    private readonly GameFixture _game = GuardScene.Start();

    [Fact]
    public void The_leader_covers_one_cell_in_one_second_while_the_prisoner_runs()
    {
        var group = _game.Group();
        var start = _game.CellAt(3, 4);
        group.Init(_game.Level, start);
        _game.BeginAt(1, 6);
        var next = group.CurrentCell!;
        Assert.True(group.Level!.Cells.Contains(next) && start.IsNeighbour(next));

        _game.Host.RunFrames(59);
        Assert.InRange(Vector3.Distance(group.Body.Position, next.Transform.Position), 0.08f, 0.09f);

        _game.Host.RunFrames(1);
        Assert.True(Vector3.Distance(group.Body.Position, next.Transform.Position) < 1e-3f);

        // The step's end is seen at the latest on the next frame (sixty float frame times may fall short of 1 s by an ulp).
        _game.Host.RunUntil("the group to leave its cell", () => group.CurrentCell != next, maxFrames: 1);
        Assert.Same(next, group.PrevCell);
    }

    [Fact]
    public void A_step_from_off_the_grid_is_shorter_and_every_body_turns_along_it()
    {
        var group = _game.Group();
        group.Init(_game.Level, _game.CellAt(3, 4));
        _game.BeginAt(1, 6);
        _game.Host.RunFrames(30);

        // Half-way, a fresh step to the same cell takes the rest of the distance at the same speed.
        Assert.Equal(0.5f, group.GetTweenDurationForSpeed(group.CurrentCell!.Transform.Position), 2);
        Assert.Equal(1f, group.GetTweenDurationForSpeed(group.CurrentCell.Transform.Position + new Vector3(50f, 0f, 0f)));

        _game.Host.RunFrames(30);
        var along = Vector3.Normalize(group.CurrentCell!.Transform.Position - group.PrevCell!.Transform.Position);
        _game.Host.RunFrames(25);
        Assert.All(group.Enemies, body => Assert.True(MathX.Angle(body.Heading.Forward, along) < 1f));
        Assert.True(MathX.Angle(group.Heading.Forward, along) < 1f);
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(8f, false)]
    public void A_body_pushed_more_than_ten_units_off_its_slot_reappears_on_it(float offset, bool snaps)
    {
        _game.BeginAt(1, 6);
        _game.Host.RunFrames(5);
        var group = _game.Group();
        // A halted group keeps its slots still, so the chase is measured against a fixed point.
        group.Stop();
        _game.Host.RunFrames(30);
        var body = group.Enemies[0];
        var slot = body.Target.target!;
        body.Rigid!.Position = slot.Position + new Vector3(offset, 0f, 0f);

        _game.Host.RunFrames(1);

        var distance = GuardScene.Horizontal(body.Position, slot.Position);
        // Snapped onto the slot, or chasing it at 10 units per second: 1/6 unit closer after one frame.
        Assert.Equal(snaps ? 0f : offset - 10f / 60f, distance, 3);
    }

    [Fact]
    public void Bodies_live_under_the_level_and_go_with_their_group()
    {
        var group = _game.Group();
        var bodies = group.Enemies;
        Assert.Equal(group.Spot.Length, bodies.Length);
        Assert.All(bodies, b => Assert.Same(_game.Level.Transform, b.Transform.Parent));
        Assert.All(bodies, b => Assert.False(b.GameObject.ActiveSelf));

        _game.BeginAt(1, 6);
        Assert.All(bodies, b => Assert.True(b.GameObject.ActiveSelf));
        Assert.All(bodies, b => Assert.Equal("RunningTree", b.Anim!.GetCurrentStateInfo(0).Name));

        _game.Level.InitEnemies();
        _game.Host.RunFrames(1);
        Assert.All(bodies, b => Assert.True(b.GameObject.IsDestroyed));
        Assert.True(group.IsDestroyed);
    }

    [Fact]
    public void Near_the_prisoner_the_bodies_turn_angry_and_far_from_him_calm()
    {
        var group = _game.Group();
        group.RandomOutsideRadius = 0f;
        group.Init(_game.Level, _game.CellAt(3, 4));
        _game.BeginAt(0, 4);
        _game.Host.RunFrames(61);

        // 15 units apart at the first decision: angry.
        Assert.All(group.Enemies, b => Assert.Equal(1f, b.Anim!.GetLayerWeight(1)));
        Assert.All(group.Enemies, b => Assert.Equal("Angry", b.Anim!.GetNextStateInfo(1).Name is "" ? b.Anim.GetCurrentStateInfo(1).Name : b.Anim.GetNextStateInfo(1).Name));

        group.Stop();
        group.CanCatchPlayer = true;
        group.Body.Position = _game.CellAt(9, 4).Transform.Position;
        group.BindCellsOnRecoverAndMove();
        Assert.Same(_game.CellAt(9, 4), group.CurrentCell);
        Assert.All(group.Enemies, b => Assert.Equal(0f, b.Anim!.GetLayerWeight(1)));
    }

    [Fact]
    public void A_cell_that_leaves_no_way_on_turns_the_group_back_instead_of_failing()
    {
        // A layout fault: (1, 6) keeps only the cell the group comes from once (2, 6) is made part of the exit corridor.
        _game.CellAt(2, 6).InHelicopterCorridor = true;
        _game.CellAt(0, 5).InHelicopterCorridor = true;
        var group = _game.Group();
        group.RandomnessCoefficient = 1f;
        group.Init(_game.Level, _game.CellAt(0, 6));
        _game.BeginAt(8, 4);
        Assert.Same(_game.CellAt(1, 6), group.CurrentCell);
        Assert.Null(group.PickNextCell(_game.CellAt(1, 6), _game.CellAt(0, 6)));

        _game.Host.RunFrames(61);

        Assert.Same(_game.CellAt(0, 6), group.CurrentCell);
        Assert.Same(_game.CellAt(1, 6), group.PrevCell);
    }
}
