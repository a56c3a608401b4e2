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
    public static void BuildCell(World world, GameObject cell, CellDefinition definition, IReadOnlyList<CellDefinition> cells)
    {
        Shape(world, cell.Transform, "Floor", VisualShape.Box, new Vector3(0f, -0.05f, 0f), new Vector3(Level.CELL_SIZE, 0.1f, Level.CELL_SIZE), PropsMedium);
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
            Shape(world, cell.Transform, name, VisualShape.Box, side * half + new Vector3(0f, WallHeight / 2f, 0f), along, Wallbot);
            Shape(world, cell.Transform, name + " trim", VisualShape.Box, side * (half - WallThickness) + new Vector3(0f, 0.15f, 0f),
                MathF.Abs(side.X) > 0.5f ? new Vector3(0.2f, 0.3f, Level.CELL_SIZE) : new Vector3(Level.CELL_SIZE, 0.3f, 0.2f), PropsLight);
        }

        if (definition.Kind == CellKind.Waypoint && definition.Neighbours.Count >= 3)
        {
            Shape(world, cell.Transform, "Lamp", VisualShape.Cylinder, new Vector3(0f, WallHeight + 0.2f, 0f), new Vector3(0.6f, 0.1f, 0.6f), PropsLight);
        }
    }

    public static void BuildCoin(World world, Transform visualRoot) =>
        Shape(world, visualRoot, "Coin", VisualShape.Cylinder, new Vector3(0f, 1f, 0f), new Vector3(0.6f, 0.08f, 0.6f), "Coin", Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f));

    public static void BuildBuff(World world, Transform visualRoot, bool shield) =>
        Shape(world, visualRoot, shield ? "Shield" : "Bolt", shield ? VisualShape.Sphere : VisualShape.Capsule, new Vector3(0f, 1f, 0f), new Vector3(0.6f, 0.6f, 0.6f), shield ? "Shield" : "Berserk");

    public static void BuildArms(World world, Transform arms)
    {
        Shape(world, arms, "Left arm", VisualShape.Capsule, new Vector3(-0.35f, 1.25f, 0.45f), new Vector3(0.14f, 0.35f, 0.14f), "Skin", MathX.Euler(70f, 0f, 0f));
        Shape(world, arms, "Right arm", VisualShape.Capsule, new Vector3(0.35f, 1.25f, 0.45f), new Vector3(0.14f, 0.35f, 0.14f), "Skin", MathX.Euler(70f, 0f, 0f));
    }

    public static void BuildBody(World world, Transform body)
    {
        Shape(world, body, "Body", VisualShape.Capsule, new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 0.9f, 0.6f), "Prisoner");
        Shape(world, body, "Head", VisualShape.Sphere, new Vector3(0f, 1.75f, 0f), new Vector3(0.35f, 0.35f, 0.35f), "Skin");
    }

    public static void BuildGuard(World world, Transform body) =>
        Shape(world, body, "Guard", VisualShape.Capsule, new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 0.9f, 0.6f), "Guard");

    public static void BuildLaser(World world, Transform laser) =>
        Shape(world, laser, "Beam", VisualShape.Box, Vector3.Zero, new Vector3(Level.CELL_SIZE, 0.05f, 0.05f), "Laser");

    public static void BuildGate(World world, Transform gate) =>
        Shape(world, gate, "Gate", VisualShape.Box, new Vector3(0f, WallHeight / 2f, 0f), new Vector3(Level.CELL_SIZE, WallHeight, 0.2f), Wallbot);

    public static void BuildHelicopter(World world, Transform helicopter, Transform mainHelix, Transform secondHelix)
    {
        Shape(world, helicopter, "Cabin", VisualShape.Sphere, new Vector3(0f, 1.2f, 0f), new Vector3(2.4f, 1.8f, 3.2f), "Helicopter");
        Shape(world, helicopter, "Tail", VisualShape.Box, new Vector3(0f, 1.4f, -2.8f), new Vector3(0.3f, 0.3f, 3f), "Helicopter");
        Shape(world, mainHelix, "Blade", VisualShape.Box, Vector3.Zero, new Vector3(6f, 0.05f, 0.3f), "Rotor");
        Shape(world, secondHelix, "Blade", VisualShape.Box, Vector3.Zero, new Vector3(0.05f, 1.2f, 0.15f), "Rotor");
    }

    private static readonly (Vector3 Side, string Name)[] Sides =
        [(Vector3.UnitZ, "Wall +z"), (Vector3.UnitX, "Wall +x"), (-Vector3.UnitZ, "Wall -z"), (-Vector3.UnitX, "Wall -x")];

    private static GameObject Shape(World world, Transform parent, string name, VisualShape shape, Vector3 position, Vector3 scale, string material, Quaternion? rotation = null)
    {
        var go = world.Create(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale;
        go.AddComponent<ShapeView>(v =>
        {
            v.Shape = shape;
            v.MaterialName = material;
        });
        return go;
    }
}
