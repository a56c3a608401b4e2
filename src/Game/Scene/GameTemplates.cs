/*
 * Turns parsed level definitions into Template recipes, and passes on the ones that other builders
 * make for the guard group and pick-ups. Level settles the theme first, then wraps BuildLevel in a
 * Template. BuildLevel creates the cells, links them as neighbours, builds the exit and finally
 * adds the Level component that ties them together. The cells array keeps the index order of
 * definition.Cells throughout, so an index from the definition finds its component directly.
 */
using Cellblock.Game.Collectibles;
using Cellblock.Game.Core;
using Cellblock.Game.Ending;
using Cellblock.Game.Enemies;
using Cellblock.Game.Levels;
using Cellblock.Game.Themes;

namespace Cellblock.Game.Scene;

/// <summary>The recipes of the game's object trees: levels from their files, the guard group and the pick-ups.</summary>
public static class GameTemplates
{
    /// <summary>A level's object tree: the level, one child per cell (in file order), the exit's door and helicopter.</summary>
    public static Template Level(LevelDefinition definition, Template guardGroup, Func<string, Theme?> findTheme, GameMaterials materials)
    {
        // Looked up here rather than inside the build function, so an unknown name throws from
        // this call, before a Template exists. A definition without a theme name keeps null and
        // skips the lookup.
        var theme = definition.DefaultTheme is null ? null : findTheme(definition.DefaultTheme) ?? throw UnknownTheme(definition);
        return new Template(definition.Name, world => BuildLevel(world, materials, definition, guardGroup, theme));
    }

    public static Template GuardGroup(GameMaterials materials) => GuardGroupTemplate.Create(materials);

    public static Template Coin(GameMaterials materials) => PickupTemplates.Coin();

    public static Template Berserk(GameMaterials materials) => PickupTemplates.Berserk();

    public static Template Shield(GameMaterials materials) => PickupTemplates.Shield();

    private static GameObject BuildLevel(World world, GameMaterials materials, LevelDefinition definition, Template guardGroup, Theme? theme)
    {
        var root = world.Create($"Level {definition.Name}");
        var cells = new Cell[definition.Cells.Count];
        for (var i = 0; i < cells.Length; i++)
        {
            var d = definition.Cells[i];
            var go = world.Create("Cell", root.Transform);
            go.Transform.LocalPosition = d.Position;
            cells[i] = d.Kind switch
            {
                CellKind.Exit => go.AddComponent<EndingCell>(),
                CellKind.Waypoint => go.AddComponent<Waypoint>(),
                _ => go.AddComponent<Cell>(),
            };
            cells[i].InHelicopterCorridor = d.InHelicopterCorridor;
            // Walls are worked out from the definitions, not from the Cell components, so this can
            // run before Neighbours is filled.
            MazeVisuals.BuildCell(world, materials, go, d, definition.Cells);
        }

        // Needs its own pass, because a neighbour index may point forward: if cell 0 lists 5,
        // cells[5] is still null while cell 0 is being created.
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i].Neighbours = [.. definition.Cells[i].Neighbours.Select(n => cells[n])];
        }

        // The cast holds only if the cell at ExitIndex has kind Exit, the kind that gets an
        // EndingCell above.
        var exit = (EndingCell)cells[definition.ExitIndex];
        BuildExit(world, materials, definition, exit, cells[LevelDeriver.IndexOf(definition, definition.LockCell)]);
        root.AddComponent<Level>(level =>
        {
            level.Cells = cells;
            level.Waypoints = [.. cells.OfType<Waypoint>()];
            level.OutCell = exit;
            level.EnemyPrefab = guardGroup;
            level.EnemyAmount = definition.EnemyAmount;
            level.EnemyNumberAtHelicopterInEnd = definition.EnemyNumberAtHelicopterInEnd;
            level.RangeStunBuffs = definition.RangeStunBuffs;
            level.RangeShieldBuffs = definition.RangeShieldBuffs;
            level.DefaultTheme = theme;
        });
        return root;
    }

    private static void BuildExit(World world, GameMaterials materials, LevelDefinition definition, EndingCell exit, Cell lockCell) =>
        EndingBuilder.Build(exit, lockCell, definition.Door,
            new ExitPoints(definition.Helicopter, definition.EndRunPos, definition.JumpPos, definition.EnemyEndPos, definition.CamPos));

    private static LevelFormatException UnknownTheme(LevelDefinition definition)
    {
        // Without a recorded position for the header, the error points to row 1, column 1.
        var (row, column) = definition.HeaderPositions.TryGetValue("DefaultTheme", out var p) ? p : (1, 1);
        return new LevelFormatException(definition.FileName, row, column, $"DefaultTheme \"{definition.DefaultTheme}\" is not a theme of the scene");
    }
}
