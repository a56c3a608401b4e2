using Cellblock.Engine.Rendering;

namespace Cellblock.Game.Core;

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
    public const float WallThickness = 0.4f;

    /// <summary>Floor and walls of one cell: a wall on every side without a neighbour, plus a lamp prop on junctions.</summary>
    public static void BuildCell(World world, GameMaterials materials, GameObject cell, CellDefinition definition, IReadOnlyList<CellDefinition> cells)
    {
        Fixed(world, materials, cell.Transform, "Floor", PrimitiveShape.Box, new Vector3(0f, -0.05f, 0f), new Vector3(Level.CELL_SIZE, 0.1f, Level.CELL_SIZE), PropsMedium);
        var half = Level.CELL_SIZE / 2f;
        foreach (var (side, name) in Sides)
        {
            if (definition.Neighbours.Any(n => Vector3.Dot(Vector3.Normalize(cells[n].Position - definition.Position), side) > 0.8f))
            {
                continue;
            }

            var along = MathF.Abs(side.X) > 0.5f
                ? new Vector3(WallThickness, WallHeight, Level.CELL_SIZE + WallThickness)
                : new Vector3(Level.CELL_SIZE + WallThickness, WallHeight, WallThickness);
            Fixed(world, materials, cell.Transform, name, PrimitiveShape.Box, side * half + new Vector3(0f, WallHeight / 2f, 0f), along, Wallbot);
            Fixed(world, materials, cell.Transform, name + " trim", PrimitiveShape.Box, side * (half - WallThickness) + new Vector3(0f, 0.15f, 0f),
                MathF.Abs(side.X) > 0.5f ? new Vector3(0.2f, 0.3f, Level.CELL_SIZE) : new Vector3(Level.CELL_SIZE, 0.3f, 0.2f), PropsLight);
        }

        if (definition.Kind == CellKind.Waypoint && definition.Neighbours.Count >= 3)
        {
            Fixed(world, materials, cell.Transform, "Lamp", PrimitiveShape.Cylinder, new Vector3(0f, WallHeight + 0.2f, 0f), new Vector3(0.6f, 0.1f, 0.6f), PropsLight);
        }
    }

    public static void BuildArms(World world, GameMaterials materials, Transform arms)
    {
        Shape(world, materials, arms, "Left arm", PrimitiveShape.Capsule, new Vector3(-0.32f, 1.2f, 0.8f), new Vector3(0.1f, 0.25f, 0.1f), "Skin", MathX.Euler(60f, 0f, 0f));
        Shape(world, materials, arms, "Right arm", PrimitiveShape.Capsule, new Vector3(0.32f, 1.2f, 0.8f), new Vector3(0.1f, 0.25f, 0.1f), "Skin", MathX.Euler(60f, 0f, 0f));
    }

    public static void BuildBody(World world, GameMaterials materials, Transform body)
    {
        Shape(world, materials, body, "Body", PrimitiveShape.Capsule, new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 0.9f, 0.6f), "Prisoner");
        Shape(world, materials, body, "Head", PrimitiveShape.Sphere, new Vector3(0f, 1.75f, 0f), new Vector3(0.35f, 0.35f, 0.35f), "Skin");
    }

    private static readonly (Vector3 Side, string Name)[] Sides =
        [(Vector3.UnitZ, "Wall +z"), (Vector3.UnitX, "Wall +x"), (-Vector3.UnitZ, "Wall -z"), (-Vector3.UnitX, "Wall -x")];

    // Floors, walls and lamps never move once the level is built: the renderer may merge them.
    private static void Fixed(World world, GameMaterials materials, Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, string material) =>
        Shape(world, materials, parent, name, shape, position, scale, material, isStatic: true);

    private static GameObject Shape(World world, GameMaterials materials, Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, string material, Quaternion? rotation = null, bool isStatic = false)
    {
        var go = world.Create(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            r.Material = materials.Get(material);
            r.IsStatic = isStatic;
        });
        return go;
    }
}
