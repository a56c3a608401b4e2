/*
 * Turns a parsed level definition into a playable object tree and supplies recipes for the things
 * spawned in it. Level checks the theme at once and defers the rest to BuildLevel, which creates
 * the cells, links them by index, hands the exit and lock cell to BuildExit, and finally adds the
 * Level component that refers to them all. That order matters, because BuildExit takes its
 * directions from cell positions and neighbour lists. The pick-up recipes share Pickup and differ
 * in component type and model.
 */
using Cellblock.Engine.Animation;
using Cellblock.Engine.Physics;
using Cellblock.Game.Collectibles;
using Cellblock.Game.Enemies;
using Cellblock.Game.Ending;
using Cellblock.Game.Themes;

namespace Cellblock.Game.Core;

/// <summary>The recipes of the game's object trees: levels from their files, the guard group and the pick-ups.</summary>
public static class GameTemplates
{
    /// <summary>A level's object tree: the level, one child per cell (in file order), the exit's door and helicopter.</summary>
    public static Template Level(LevelDefinition definition, Template guardGroup, Func<string, Theme?> findTheme, GameMaterials materials)
    {
        // Resolved before the template exists, so a theme name that findTheme does not know fails
        // here and not when the level is loaded. A definition without a theme skips the lookup and
        // passes null on.
        var theme = definition.DefaultTheme is null ? null : findTheme(definition.DefaultTheme) ?? throw UnknownTheme(definition);
        return new Template(definition.Name, world => BuildLevel(world, materials, definition, guardGroup, theme));
    }

    public static Template GuardGroup(GameMaterials materials) => GuardGroupTemplate.Create(materials);

    public static Template Coin(GameMaterials materials) => Pickup<Collectible>("Coin", v => MazeVisuals.BuildCoin(v.GameObject.World, materials, v));

    public static Template Berserk(GameMaterials materials) => Pickup<Collectible_Berserk>("Berserk", v => MazeVisuals.BuildBuff(v.GameObject.World, materials, v, shield: false));

    public static Template Shield(GameMaterials materials) => Pickup<Collectible_Shield>("Shield", v => MazeVisuals.BuildBuff(v.GameObject.World, materials, v, shield: true));

    /// <summary>
    /// The collider and the T component sit on the root, while the model hangs under a separate
    /// child given to the component as VisualRoot, so the visual can be moved or turned without
    /// moving the trigger.
    /// </summary>
    private static Template Pickup<T>(string name, Action<Transform> model)
        where T : Collectible, new() =>
        new(name, world =>
        {
            var root = world.Create(name);
            root.Tag = Collectible.CollectibleTag;
            root.Layer = Layers.Collectible;
            var visualRoot = world.Create("VisualRoot", root.Transform);
            model(visualRoot.Transform);
            root.AddComponent<SphereCollider>(c =>
            {
                c.IsTrigger = true;
                c.Radius = 0.8f;
                c.Center = new Vector3(0f, 1f, 0f);
            });
            root.AddComponent<T>(c => c.VisualRoot = visualRoot.Transform);
            return root;
        });

    private static GameObject BuildLevel(World world, GameMaterials materials, LevelDefinition definition, Template guardGroup, Theme? theme)
    {
        var root = world.Create($"Level {definition.Name}");
        var cells = new Cell[definition.Cells.Count];
        for (var i = 0; i < cells.Length; i++)
        {
            var d = definition.Cells[i];
            var go = world.Create("Cell", root.Transform);
            go.Transform.LocalPosition = d.Position;
            // The kind decides the component type, and later steps rely on it: the exit is cast to
            // EndingCell and the waypoint list is filtered by type. Other kinds become a plain
            // Cell.
            cells[i] = d.Kind switch
            {
                CellKind.Exit => go.AddComponent<EndingCell>(),
                CellKind.Waypoint => go.AddComponent<Waypoint>(),
                _ => go.AddComponent<Cell>(),
            };
            cells[i].InHelicopterCorridor = d.InHelicopterCorridor;
            MazeVisuals.BuildCell(world, materials, go, d, definition.Cells);
        }

        // A second pass is needed because a cell may name a neighbour that comes later in the
        // file. Indices work only because cells has the same order as definition.Cells. The
        // neighbour order is kept too, since direction queries return the first match and
        // BuildExit reads the exit's first entry.
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i].Neighbours = [.. definition.Cells[i].Neighbours.Select(n => cells[n])];
        }

        // ExitIndex must point at a cell of kind Exit, otherwise this cast throws.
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

    private static void BuildExit(World world, GameMaterials materials, LevelDefinition definition, EndingCell exit, Cell lockCell)
    {
        // Points from the exit's first neighbour to the exit, that is, away from the maze. The
        // exit therefore needs at least one neighbour, at a different position.
        var outward = Vector3.Normalize(exit.Transform.Position - exit.Neighbours[0].Transform.Position);
        var right = new Vector3(outward.Z, 0f, -outward.X);
        // Maps exit-local coordinates (right, up, outward) to world space, so one set of offsets
        // fits an exit facing any way. With the exit at (0, 0, 20) and outward +z, right is +x and
        // local (2, 1, 5) gives (2, 1, 25); with outward +x, right is −z.
        Vector3 Point(Vector3 local) => exit.Transform.Position + right * local.X + Vector3.UnitY * local.Y + outward * local.Z;
        Transform Marker(string name, Vector3 local)
        {
            var marker = world.Create(name, exit.Transform);
            // Point returns a world position, so it goes into Position, not LocalPosition; the
            // marker is already a child of the exit.
            marker.Transform.Position = Point(local);
            marker.Transform.Rotation = MathX.LookRotation(outward, Vector3.UnitY);
            return marker.Transform;
        }

        var helicopterObject = Marker("Helicopter", definition.Helicopter);
        var mainHelix = world.Create("MainHelix", helicopterObject);
        mainHelix.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        var secondHelix = world.Create("SecondHelix", helicopterObject);
        secondHelix.Transform.LocalPosition = new Vector3(0.2f, 1.4f, -4.2f);
        MazeVisuals.BuildHelicopter(world, materials, helicopterObject, mainHelix.Transform, secondHelix.Transform);
        var helicopter = helicopterObject.GameObject.AddComponent<Helicopter>(h =>
        {
            h.MainHelix = mainHelix.Transform;
            h.SecondHelix = secondHelix.Transform;
            h.HelixSpeed = 25f;
        });
        var helicopterAnim = helicopterObject.GameObject.AddComponent<Animator>(a => a.ControllerName = "Helicopter");
        var signal = world.Create("HelicopterSignal", helicopterObject);
        signal.Transform.LocalPosition = new Vector3(0f, 4f, 0f);

        // The door stands on the lock cell's side facing the corridor.
        var doorObject = world.Create("Door", lockCell.Transform);
        // Any kind other than DarkMaze gets the laser door.
        OutCellDoor door = definition.Door switch
        {
            DoorKind.DarkMaze => BuildGate(world, materials, doorObject),
            _ => BuildLasers(world, materials, doorObject),
        };

        exit.Helicopter = helicopter;
        exit.HelicopterAnim = helicopterAnim;
        exit.EnemyEndPos = Marker("EnemyEndPos", definition.EnemyEndPos);
        exit.CamPos = Marker("CamPos", definition.CamPos);
        exit.JumpPos = Marker("JumpPos", definition.JumpPos);
        exit.EndRunPos = Marker("EndRunPos", definition.EndRunPos);
        exit.HelicopterSignal = signal;
        exit.Door = door;
        exit.CellToLock = lockCell;
        // Picks the first neighbour in the exit corridor. Without one the door keeps the placement
        // it was created with under the lock cell.
        var corridorSide = lockCell.Neighbours.FirstOrDefault(n => n.InHelicopterCorridor);
        if (corridorSide is not null)
        {
            var toCorridor = Vector3.Normalize(corridorSide.Transform.Position - lockCell.Transform.Position);
            // Half a cell from the centre is the border between the two cells. The lasers or gate
            // are children of the door and move with it. Core.Level is spelled out because plain
            // Level would mean the method of this class here.
            doorObject.Transform.Position = lockCell.Transform.Position + toCorridor * (Core.Level.CELL_SIZE / 2f);
            doorObject.Transform.Rotation = MathX.LookRotation(toCorridor, Vector3.UnitY);
        }
    }

    private static OutCellDoor BuildLasers(World world, GameMaterials materials, GameObject door)
    {
        var lasers = new GameObject[3];
        for (var i = 0; i < lasers.Length; i++)
        {
            lasers[i] = world.Create($"Laser {i}", door.Transform);
            // Stacks the three beams at heights 0.5, 1.3 and 2.1 above the door's origin.
            lasers[i].Transform.LocalPosition = new Vector3(0f, 0.5f + i * 0.8f, 0f);
            MazeVisuals.BuildLaser(world, materials, lasers[i].Transform);
        }

        return door.AddComponent<OutCellDoor_Basic>(d => d.Lasers = lasers);
    }

    private static OutCellDoor BuildGate(World world, GameMaterials materials, GameObject door)
    {
        // The gate is a child of its own, so its Animator sits apart from the door object, which
        // BuildExit positions and turns.
        var gate = world.Create("Gate", door.Transform);
        MazeVisuals.BuildGate(world, materials, gate.Transform);
        var anim = gate.AddComponent<Animator>(a => a.ControllerName = "DarkMazeDoor");
        return door.AddComponent<OutCellDoor_DarkMaze>(d => d.Anim = anim);
    }

    private static LevelFormatException UnknownTheme(LevelDefinition definition)
    {
        // Points the error at the DefaultTheme header in the level file, or at row 1, column 1
        // when no position was recorded. The exception is returned, and the caller throws it.
        var (row, column) = definition.HeaderPositions.TryGetValue("DefaultTheme", out var p) ? p : (1, 1);
        return new LevelFormatException(definition.FileName, row, column, $"DefaultTheme \"{definition.DefaultTheme}\" is not a theme of the scene");
    }
}
