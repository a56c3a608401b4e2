using Cellblock.Engine.Rendering;
using Cellblock.Game.Core;
using Cellblock.Game.Levels;
using Cellblock.Game.View;

namespace Cellblock.Game.Scene;

/// <summary>
/// Every visual shape the game builds, in one place: maze floors and walls, props, pick-up models, the prisoner's
/// arms, the exit's door and helicopter. Shapes are unit primitives scaled by their transform. Material names are
/// the reference theme's ("PropsLight", "PropsMedium", "Wallbot") or fixed ones for the other models.
/// </summary>
public static class MazeVisuals
{
    public const string PropsLight = "PropsLight";
    public const string PropsMedium = "PropsMedium";
    public const string Wallbot = "Wallbot";

    public const float WallHeight = 3.2f;

    /// <summary>The detail texture of a reference material slot: bricks on the walls, tiles on the floors.</summary>
    public static SurfacePattern PatternOf(string slot) => slot switch
    {
        Wallbot => SurfacePattern.Brick,
        PropsMedium => SurfacePattern.Tiles,
        _ => SurfacePattern.None,
    };
    public const float WallThickness = 0.4f;

    /// <summary>Floor and walls of one cell: a wall on every side without a neighbour, plus a lamp prop on junctions.</summary>
    public static void BuildCell(World world, GameMaterials materials, GameObject cell, CellDefinition definition, IReadOnlyList<CellDefinition> cells)
    {
        Fixed(world, materials, cell.Transform, "Floor", PrimitiveShape.Box, new Vector3(0f, -0.05f, 0f), new Vector3(Level.CELL_SIZE, 0.1f, Level.CELL_SIZE), PropsMedium);
        var half = Level.CELL_SIZE / 2f;
        Vector3? firstWall = null;
        foreach (var (side, name) in Sides)
        {
            if (!HasWall(definition.Position, definition.Neighbours.Select(n => cells[n].Position), side))
            {
                continue;
            }

            firstWall ??= side;
            var along = MathF.Abs(side.X) > 0.5f
                ? new Vector3(WallThickness, WallHeight, Level.CELL_SIZE + WallThickness)
                : new Vector3(Level.CELL_SIZE + WallThickness, WallHeight, WallThickness);
            Fixed(world, materials, cell.Transform, name, PrimitiveShape.Box, side * half + new Vector3(0f, WallHeight / 2f, 0f), along, Wallbot);
            Fixed(world, materials, cell.Transform, name + " trim", PrimitiveShape.Box, side * (half - WallThickness) + new Vector3(0f, 0.15f, 0f),
                MathF.Abs(side.X) > 0.5f ? new Vector3(0.2f, 0.3f, Level.CELL_SIZE) : new Vector3(Level.CELL_SIZE, 0.3f, 0.2f), PropsLight);
        }

        if (definition.Kind == CellKind.Waypoint && definition.Neighbours.Count >= 3 && firstWall is { } wall)
        {
            BuildLamp(world, materials, cell.Transform, wall);
        }
    }

    /// <summary>True when a cell at <paramref name="cell"/> has a wall on <paramref name="side"/>: no neighbour lies that way.</summary>
    public static bool HasWall(Vector3 cell, IEnumerable<Vector3> neighbours, Vector3 side) =>
        !neighbours.Any(n => Vector3.Dot(Vector3.Normalize(n - cell), side) > 0.8f);

    /// <summary>
    /// A lamp on the inner face of a junction's wall: a bracket, a glowing shade and the pool of light it throws on
    /// the floor below. The pool is see-through, so it is drawn after the merged floors rather than with them.
    /// </summary>
    private static void BuildLamp(World world, GameMaterials materials, Transform cell, Vector3 side)
    {
        var half = Level.CELL_SIZE / 2f;
        var face = half - WallThickness / 2f;
        var across = MathF.Abs(side.X) > 0.5f;
        Fixed(world, materials, cell, "Lamp bracket", PrimitiveShape.Box, side * (face - 0.12f) + new Vector3(0f, 2.55f, 0f),
            across ? new Vector3(0.24f, 0.08f, 0.12f) : new Vector3(0.12f, 0.08f, 0.24f), PropsLight);
        Fixed(world, cell, "Lamp", PrimitiveShape.Sphere, side * (face - 0.26f) + new Vector3(0f, 2.45f, 0f), new Vector3(0.3f, 0.22f, 0.3f), LampGlow);
        var pool = Shape(world, cell, "Light pool", PrimitiveShape.Cylinder, side * (face - 1.1f) + new Vector3(0f, 0.02f, 0f), new Vector3(2.6f, 0.005f, 2.6f), LightPool);
        pool.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>The first-person forearms: an orange sleeve, the forearm and a hand with fingers and thumb, kept at the view's sides.</summary>
    public static void BuildArms(World world, GameMaterials materials, Transform arms)
    {
        var left = Arm(world, materials, arms, "Left arm", -1f);
        var right = Arm(world, materials, arms, "Right arm", 1f);
        arms.GameObject.AddComponent<ViewArms>(v =>
        {
            v.Left = left;
            v.Right = right;
        });
    }

    // Pivot at the elbow; +y runs along the forearm to the hand.
    private static Transform Arm(World world, GameMaterials materials, Transform arms, string name, float side)
    {
        var pivot = world.Create(name, arms).Transform;
        Shape(world, materials, pivot, "Sleeve", PrimitiveShape.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(0.15f, 0.09f, 0.15f), "Prisoner");
        Shape(world, materials, pivot, "Forearm", PrimitiveShape.Capsule, new Vector3(0f, 0.2f, 0f), new Vector3(0.1f, 0.2f, 0.1f), "Skin");
        Shape(world, materials, pivot, "Hand", PrimitiveShape.Sphere, new Vector3(0f, 0.42f, 0.01f), new Vector3(0.1f, 0.11f, 0.065f), "Skin");
        Shape(world, materials, pivot, "Fingers", PrimitiveShape.Capsule, new Vector3(0f, 0.49f, 0.02f), new Vector3(0.085f, 0.05f, 0.045f), "Skin");
        Shape(world, materials, pivot, "Thumb", PrimitiveShape.Capsule, new Vector3(-side * 0.05f, 0.44f, 0.03f), new Vector3(0.03f, 0.045f, 0.03f), "Skin",
            MathX.Euler(0f, 0f, side * 35f));
        return pivot;
    }

    public static void BuildBody(World world, GameMaterials materials, Transform body)
    {
        Shape(world, materials, body, "Body", PrimitiveShape.Capsule, new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 0.9f, 0.6f), "Prisoner");
        var head = Shape(world, materials, body, "Head", PrimitiveShape.Sphere, new Vector3(0f, 1.75f, 0f), new Vector3(0.35f, 0.35f, 0.35f), "Skin");
        body.GameObject.AddComponent<KeepClearOfCamera>(k => k.Anchor = head.Transform);
    }

    /// <summary>
    /// The layer of blob shadows: a depth cue for the views in the maze that a flat map, where everything is seen from
    /// straight above, does without (a faint disc of a pixel or two around each mark there, one more draw each).
    /// </summary>
    public const int BlobShadowLayer = 29;

    private static readonly Material Shadow = new("BlobShadow", Color.Black.WithAlpha(0.3f)) { Unlit = true };

    /// <summary>A soft dark disc on the floor under a figure or pick-up, so it sits on the ground instead of floating.</summary>
    public static void AddBlobShadow(World world, Transform parent, float diameter)
    {
        var shadow = Shape(world, parent, "Blob shadow", PrimitiveShape.Cylinder, new Vector3(0f, 0.015f, 0f), new Vector3(diameter, 0.004f, diameter), Shadow);
        shadow.Layer = BlobShadowLayer;
        shadow.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    private static readonly Material LampGlow = new("LampGlow", Color.FromHex("#fff1c4")) { Emission = Color.FromHex("#ffcf6a"), Unlit = true };
    private static readonly Material LightPool = new("LightPool", Color.FromHex("#ffd47a").WithAlpha(0.2f)) { Unlit = true };

    private static readonly (Vector3 Side, string Name)[] Sides =
        [(Vector3.UnitZ, "Wall +z"), (Vector3.UnitX, "Wall +x"), (-Vector3.UnitZ, "Wall -z"), (-Vector3.UnitX, "Wall -x")];

    // Floors, walls and lamps never move once the level is built: the renderer may merge them.
    private static void Fixed(World world, GameMaterials materials, Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, string material) =>
        Shape(world, materials, parent, name, shape, position, scale, material, isStatic: true);

    private static void Fixed(World world, Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Material material) =>
        Shape(world, parent, name, shape, position, scale, material, isStatic: true);

    private static GameObject Shape(World world, GameMaterials materials, Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, string material, Quaternion? rotation = null, bool isStatic = false) =>
        Shape(world, parent, name, shape, position, scale, materials.Get(material), rotation, isStatic);

    private static GameObject Shape(World world, Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Material material, Quaternion? rotation = null, bool isStatic = false)
    {
        var go = world.Create(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            r.Material = material;
            r.IsStatic = isStatic;
        });
        return go;
    }
}
