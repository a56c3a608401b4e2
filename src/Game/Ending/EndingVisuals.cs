/*
 * Creates the exit's meshes as children of transforms supplied by the caller, with new materials
 * on each call. The builders work out local offsets and sizes and hand them to Part, which makes
 * the object and its renderer. Shapes that must move later hang under a pivot: the gate's panel,
 * created here, and the two rotors, passed in. BuildGate and BuildSignal return the piece the
 * caller has to keep for wiring.
 */
using Cellblock.Engine.Rendering;
using Cellblock.Game.View;

namespace Cellblock.Game.Ending;

/// <summary>Models of the exit built from unit primitives: laser beams, the dark maze's gate, the helicopter and its signal.</summary>
public static class EndingVisuals
{
    public static readonly Color LaserColor = Color.Rgb(255, 40, 40);
    /// <summary>
    /// Colours the signal at zero alpha here, and EndingBuilder also stores it in the exit as the
    /// signal colour.
    /// </summary>
    public static readonly Color SignalColor = Color.Rgb(80, 255, 120);

    /// <summary>
    /// Equals Level.CELL_SIZE, as WallHeight equals MazeVisuals.WallHeight. A change there must be
    /// repeated here, or beams and gate no longer fit the corridor.
    /// </summary>
    private const float CellSize = 5f;
    private const float WallHeight = 3.2f;

    /// <summary>One red beam across the corridor, centred on the laser object.</summary>
    public static void BuildLaser(Transform laser)
    {
        var beam = new Material("Laser", LaserColor) { Emission = LaserColor, Unlit = true };
        // The cylinder stands along y, so the 90 degree turn about z lays the beam along x, across
        // the passage.
        Part(laser, "Beam", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.05f, CellSize / 2f, 0.05f), beam, MathX.Euler(0f, 0f, 90f));
        var post = new Material("LaserPost", Color.Rgb(60, 60, 70));
        // The emitters are centred at x = −2.35 and 2.35, which is 0.15 inside the cell's edges.
        Part(laser, "Emitter left", PrimitiveShape.Box, new Vector3(-CellSize / 2f + 0.15f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f), post);
        Part(laser, "Emitter right", PrimitiveShape.Box, new Vector3(CellSize / 2f - 0.15f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f), post);
    }

    /// <summary>The gate's frame and its sliding panel; returns the panel, which <see cref="DarkMazeDoorPose"/> moves.</summary>
    public static Transform BuildGate(Transform gate)
    {
        var frame = new Material("GateFrame", Color.Rgb(40, 40, 48));
        Part(gate, "Lintel", PrimitiveShape.Box, new Vector3(0f, WallHeight, 0f), new Vector3(CellSize, 0.3f, 0.4f), frame);
        // An empty pivot at the gate's origin: plate and bars sink with it while the lintel stays.
        // At the pose's default depth of 3.4, the 3.2 high plate ends with its top 0.2 below the
        // floor.
        var panel = gate.GameObject.World.Create("Panel", gate);
        var steel = new Material("GatePanel", Color.Rgb(70, 74, 90)) { Emission = Color.Rgb(10, 10, 30) };
        Part(panel.Transform, "Plate", PrimitiveShape.Box, new Vector3(0f, WallHeight / 2f, 0f), new Vector3(CellSize - 0.2f, WallHeight, 0.2f), steel);
        var bars = new Material("GateBars", Color.Rgb(150, 60, 255)) { Emission = Color.Rgb(90, 30, 160) };
        for (var i = 0; i < 4; i++)
        {
            // Bars stand at x = −1.5, −0.5, 0.5 and 1.5. Their z of −0.12 sets them on the plate's
            // face at −0.1, the side toward the locked cell, because the door's +z points into the
            // corridor.
            Part(panel.Transform, $"Bar {i}", PrimitiveShape.Box, new Vector3(-1.5f + i, WallHeight / 2f, -0.12f), new Vector3(0.12f, WallHeight - 0.3f, 0.05f), bars);
        }

        return panel.Transform;
    }

    /// <summary>Cabin, tail, skids and the two rotor blades (the rotors are the given pivots).</summary>
    public static void BuildHelicopter(Transform helicopter, Transform mainHelix, Transform secondHelix)
    {
        var hull = new Material("Helicopter", Color.Rgb(40, 90, 60));
        var glass = new Material("HelicopterGlass", Color.Rgb(150, 210, 240)) { Emission = Color.Rgb(20, 40, 60) };
        var metal = new Material("HelicopterMetal", Color.Rgb(50, 50, 55));
        // The nose points along +z, which the builder turns to the exit's outward direction. The
        // tail is 3 long around z = −2.8, so it ends at −4.3, where the builder puts the second
        // rotor.
        Part(helicopter, "Cabin", PrimitiveShape.Sphere, new Vector3(0f, 1.3f, 0f), new Vector3(2.4f, 1.8f, 3.2f), hull);
        Part(helicopter, "Windscreen", PrimitiveShape.Sphere, new Vector3(0f, 1.55f, 0.9f), new Vector3(1.8f, 1.1f, 1.5f), glass);
        Part(helicopter, "Tail", PrimitiveShape.Box, new Vector3(0f, 1.5f, -2.8f), new Vector3(0.3f, 0.3f, 3f), hull);
        Part(helicopter, "Fin", PrimitiveShape.Box, new Vector3(0f, 1.9f, -4.2f), new Vector3(0.1f, 0.9f, 0.5f), hull);
        Part(helicopter, "Skid left", PrimitiveShape.Box, new Vector3(-0.9f, 0.1f, 0f), new Vector3(0.1f, 0.1f, 2.8f), metal);
        Part(helicopter, "Skid right", PrimitiveShape.Box, new Vector3(0.9f, 0.1f, 0f), new Vector3(0.1f, 0.1f, 2.8f), metal);
        Part(helicopter, "Mast", PrimitiveShape.Cylinder, new Vector3(0f, 2.2f, 0f), new Vector3(0.2f, 0.3f, 0.2f), metal);
        // Blades are centred on their pivot, so turning the pivot spins them in place instead of
        // swinging them around the cabin.
        Part(mainHelix, "Blade", PrimitiveShape.Box, Vector3.Zero, new Vector3(7f, 0.05f, 0.3f), metal);
        Part(mainHelix, "Blade cross", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.3f, 0.05f, 7f), metal);
        Part(secondHelix, "Blade", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.05f, 1.3f, 0.15f), metal);
        helicopter.GameObject.AddComponent<Audio.RotorSound>();
        // Boarding puts the camera under the rotor; its blades would sweep across the lens as dark wedges.
        mainHelix.GameObject.AddComponent<KeepClearOfCamera>(k => k.MinDistance = 3.2f);
    }

    /// <summary>A glowing ring hovering over the helicopter; its material's colour is faded in by the exit.</summary>
    public static MeshRenderer BuildSignal(Transform signal)
    {
        // Alpha 0 makes the signal start fully transparent. Ring and beam are given this same
        // material, and only the ring's renderer is returned.
        var material = new Material("HelicopterSignal", SignalColor.WithAlpha(0f)) { Unlit = true };
        var ring = Part(signal, "Ring", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(3f, 0.05f, 3f), material);
        Part(signal, "Beam", PrimitiveShape.Cylinder, new Vector3(0f, 3f, 0f), new Vector3(0.25f, 3f, 0.25f), material);
        return ring;
    }

    /// <summary>
    /// Position, rotation and scale are local, so a part follows its parent when that moves or
    /// turns, and a scaled parent would stretch it. A null rotation means none.
    /// </summary>
    private static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Material material, Quaternion? rotation = null)
    {
        var part = parent.GameObject.World.Create(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        part.Transform.LocalScale = scale;
        return part.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            r.Material = material;
            r.CastShadows = false;
        });
    }
}
