using Cellblock.Game.Core;
using Cellblock.Game.Scene;
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Scene;

public sealed class MazeOcclusionTests
{
    private const float Eye = 1.6f;
    private const float Half = Level.CELL_SIZE / 2f;

    [Fact]
    public void A_box_behind_walls_is_hidden_and_one_down_the_corridor_or_round_the_opening_is_not()
    {
        var game = GameFixture.Start(TestLevels.Tee());
        var occlusion = MazeOcclusion.For(game.Level)!;

        // In the left column of the ring, below the branch at z = 5.
        Assert.True(occlusion.Look(At(game, 0, 3, Eye)));
        Assert.False(Hides(occlusion, Box(At(game, 0, 7, 0.5f), 0.3f)));
        // The right column lies behind the left column's wall and the ring's inside.
        Assert.True(Hides(occlusion, Box(At(game, 4, 4, 0.5f), 0.3f)));
        // The branch at z = 5 opens to the right: from here its first cell shows through the opening only near the
        // opening's far end.
        Assert.False(Hides(occlusion, Box(At(game, 1, 5, 0.5f) + new Vector3(-2f, 0f, 1.5f), 0.3f)));
        Assert.True(Hides(occlusion, Box(At(game, 1, 5, 0.5f) + new Vector3(0f, 0f, -2f), 0.3f)));
        // Touching the eye's own cell, or above the wall tops, a box always draws.
        Assert.False(Hides(occlusion, Box(At(game, 0, 3, 0.5f), 0.3f)));
        Assert.False(Hides(occlusion, Box(At(game, 4, 4, MazeVisuals.WallHeight), 0.3f)));
    }

    [Fact]
    public void Off_the_grid_or_above_the_walls_nothing_is_culled()
    {
        var game = GameFixture.Start(TestLevels.Tee());
        var occlusion = MazeOcclusion.For(game.Level)!;

        Assert.True(occlusion.Look(At(game, 0, 3, Eye)));
        Assert.False(Hides(occlusion, Box(At(game, 0, 3, 0.5f) + new Vector3(-40f, 0f, 0f), 0.3f)));

        Assert.False(occlusion.Look(At(game, 0, 3, MazeVisuals.WallHeight + 1f)));
        Assert.False(Hides(occlusion, Box(At(game, 4, 4, 0.5f), 0.3f)));
        Assert.False(occlusion.Look(At(game, 0, 3, Eye) + new Vector3(-40f, 0f, 0f)));

        game.Level.GameObject.Destroy();
        Assert.False(occlusion.Look(At(game, 0, 3, Eye)));
    }

    /// <summary>
    /// Against straight sight lines over the whole maze, from eyes anywhere in it (on the lines between cells too, as
    /// when walking through an opening): no box it calls hidden has a point some sight line reaches.
    /// </summary>
    [Theory]
    [InlineData(nameof(TestLevels.Tee))]
    [InlineData(nameof(TestLevels.Forty))]
    public void It_never_hides_a_point_a_sight_line_reaches(string levelName)
    {
        var game = GameFixture.Start(levelName == nameof(TestLevels.Tee) ? TestLevels.Tee() : TestLevels.Forty());
        var occlusion = MazeOcclusion.For(game.Level)!;
        var walls = ClosedSides(game.Level);
        var random = new Random(19);
        var cells = game.Level.Cells;
        var hidden = 0;
        var tried = 0;
        for (var view = 0; view < 150; view++)
        {
            var from = cells[random.Next(cells.Length)].Transform.Position;
            var eye = new Vector3(from.X + Offset(random), Eye, from.Z + Offset(random));
            Assert.True(occlusion.Look(eye));
            for (var i = 0; i < 40; i++)
            {
                var to = cells[random.Next(cells.Length)].Transform.Position;
                var centre = new Vector3(to.X + (float)(random.NextDouble() * 6 - 3), 0.5f, to.Z + (float)(random.NextDouble() * 6 - 3));
                var box = Box(centre, 0.05f + (float)random.NextDouble());
                tried++;
                if (!occlusion.Hides(box.Min, box.Max))
                {
                    continue;
                }

                hidden++;
                for (var sx = 0; sx <= 4; sx++)
                {
                    for (var sz = 0; sz <= 4; sz++)
                    {
                        var point = new Vector2(box.Min.X + (box.Max.X - box.Min.X) * sx / 4, box.Min.Z + (box.Max.Z - box.Min.Z) * sz / 4);
                        Assert.False(Seen(walls, new Vector2(eye.X, eye.Z), point), $"eye {eye}, point {point}");
                    }
                }
            }
        }

        // And it does cull: most of a maze is out of sight from any one place.
        Assert.InRange(hidden, tried / 4, tried);
    }

    [Fact]
    public void A_level_off_the_plain_grid_gets_no_occlusion()
    {
        var game = GameFixture.Start(TestLevels.Tee());
        game.CellAt(4, 4).Transform.Position += new Vector3(1f, 0f, 0f);

        Assert.Null(MazeOcclusion.For(game.Level));
    }

    // Within a cell, with a fair share exactly on its edges and middle lines.
    private static float Offset(Random random) => random.Next(4) switch
    {
        0 => Half,
        1 => 0f,
        _ => (float)(random.NextDouble() * 2 - 1) * (Half - 0.3f),
    };

    private static Vector3 At(GameFixture game, int x, int z, float height) => game.CellAt(x, z).Transform.Position + new Vector3(0f, height, 0f);

    private static (Vector3 Min, Vector3 Max) Box(Vector3 centre, float half) => (centre - new Vector3(half), centre + new Vector3(half));

    private static bool Hides(MazeOcclusion occlusion, (Vector3 Min, Vector3 Max) box) => occlusion.Hides(box.Min, box.Max);

    // Every cell side without a passage: its own wall or the next cell's.
    private static List<(Vector2 A, Vector2 B)> ClosedSides(Level level)
    {
        var sides = new List<(Vector2, Vector2)>();
        foreach (var cell in level.Cells)
        {
            var p = cell.Transform.Position;
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var next = level.GetCellAtIndex(cell.Index.x + dx, cell.Index.z + dz);
                var open = next is not null && cell.IsNeighbour(next) && next.IsNeighbour(cell);
                if (!open)
                {
                    var mid = new Vector2(p.X + dx * Half, p.Z + dz * Half);
                    var along = new Vector2(dz * Half, dx * Half);
                    sides.Add((mid - along, mid + along));
                }
            }
        }

        return sides;
    }

    // True when the straight line from the eye to the point crosses no closed side (grazing an end does not block).
    private static bool Seen(List<(Vector2 A, Vector2 B)> walls, Vector2 eye, Vector2 point) =>
        !walls.Any(w => Crosses(eye, point, w.A, w.B));

    private static bool Crosses(Vector2 p, Vector2 q, Vector2 a, Vector2 b)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        var d1 = Cross(a, b, p);
        var d2 = Cross(a, b, q);
        var d3 = Cross(p, q, a);
        var d4 = Cross(p, q, b);
        return (d1 > 1e-4f && d2 < -1e-4f || d1 < -1e-4f && d2 > 1e-4f) && (d3 > 1e-4f && d4 < -1e-4f || d3 < -1e-4f && d4 > 1e-4f);
    }
}
