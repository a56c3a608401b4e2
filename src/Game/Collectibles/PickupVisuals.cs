using Cellblock.Engine.Rendering;
using Cellblock.Game.Scene;

namespace Cellblock.Game.Collectibles;

/// <summary>
/// Models and effects of the pick-ups, built from unit primitives: the coin is a flat upright disc, the shield a
/// stack of plates narrowing to a point, the berserk pick-up a zigzag bolt. Each spins about its own up axis.
/// </summary>
public static class PickupVisuals
{
    public static readonly Color CoinColor = Color.Rgb(255, 196, 40);
    public static readonly Color ShieldColor = Color.Rgb(70, 160, 255);
    public static readonly Color BerserkColor = Color.Rgb(255, 230, 60);
    public static readonly Color LightningColor = Color.Rgb(200, 235, 255);

    private const float Height = 1f;
    private const float CoinHeight = 1.1f;

    /// <summary>A small gold disc standing on its edge, with a darker face, a little above eye-catching height.</summary>
    public static void BuildCoin(Transform visualRoot)
    {
        var upright = MathX.Euler(90f, 0f, 0f);
        var at = new Vector3(0f, CoinHeight, 0f);
        Part(visualRoot, "Coin", PrimitiveShape.Cylinder, at, new Vector3(0.5f, 0.06f, 0.5f), Glowing("Coin", CoinColor, 0.25f), upright);
        Part(visualRoot, "Coin face", PrimitiveShape.Cylinder, at, new Vector3(0.36f, 0.07f, 0.36f), Glowing("CoinFace", Color.Rgb(230, 160, 20), 0.1f), upright);
        MazeVisuals.AddBlobShadow(visualRoot.GameObject.World, visualRoot, 0.55f);
    }

    /// <summary>Plates of shrinking width stacked downward, ending in a point: a shield's outline, with a boss in front.</summary>
    public static void BuildShield(Transform visualRoot)
    {
        var plate = Glowing("ShieldPickup", ShieldColor, 0.3f);
        float[] widths = [0.8f, 0.72f, 0.6f, 0.44f, 0.26f];
        for (var i = 0; i < widths.Length; i++)
        {
            Part(visualRoot, $"Plate {i}", PrimitiveShape.Box, new Vector3(0f, Height + 0.3f - i * 0.15f, 0f), new Vector3(widths[i], 0.16f, 0.1f), plate);
        }

        Part(visualRoot, "Boss", PrimitiveShape.Sphere, new Vector3(0f, Height + 0.1f, -0.06f), new Vector3(0.22f, 0.22f, 0.1f), Glowing("ShieldBoss", Color.White, 0.4f));
        MazeVisuals.AddBlobShadow(visualRoot.GameObject.World, visualRoot, 0.7f);
    }

    /// <summary>Three tilted bars meeting corner to corner: a lightning bolt.</summary>
    public static void BuildBerserk(Transform visualRoot)
    {
        var bolt = Glowing("BerserkPickup", BerserkColor, 0.5f);
        Part(visualRoot, "Bolt top", PrimitiveShape.Box, new Vector3(0.08f, Height + 0.32f, 0f), new Vector3(0.14f, 0.42f, 0.12f), bolt, MathX.Euler(0f, 0f, -28f));
        Part(visualRoot, "Bolt middle", PrimitiveShape.Box, new Vector3(0f, Height + 0.06f, 0f), new Vector3(0.42f, 0.12f, 0.12f), bolt, MathX.Euler(0f, 0f, 18f));
        Part(visualRoot, "Bolt bottom", PrimitiveShape.Box, new Vector3(-0.08f, Height - 0.22f, 0f), new Vector3(0.12f, 0.44f, 0.12f), bolt, MathX.Euler(0f, 0f, -28f));
        MazeVisuals.AddBlobShadow(visualRoot.GameObject.World, visualRoot, 0.6f);
    }

    /// <summary>
    /// A burst of small spinning coins (cylinders, which the renderer spins and lights) in the pick-up's colour that
    /// fade as they fall, removing itself when played out.
    /// </summary>
    public static Template CollectEffect(string name, Color color) => new(name, world =>
    {
        var root = world.Create(name);
        root.AddComponent<ParticleBurst>(p =>
        {
            p.Count = 12;
            p.Speed = 2.8f;
            p.Lifetime = 0.7f;
            p.Size = 0.11f;
            p.Gravity = 5f;
            p.Color = color;
            p.Shape = PrimitiveShape.Cylinder;
            p.DestroyWhenDone = true;
        });
        return root;
    });

    /// <summary>
    /// A lightning strike: a zigzag of thin glowing bars from the spawn point (3 units up) to the floor, flashing
    /// briefly, with sparks where it lands. The wave destroys it 2 s after spawning.
    /// </summary>
    public static Template LightningEffect() => new("LightningFX", world =>
    {
        var root = world.Create("LightningFX");
        var bolt = world.Create("Bolt", root.Transform);
        var material = new Material("Lightning", LightningColor) { Emission = LightningColor, Unlit = true };
        const int segments = 4;
        const float drop = 3f / segments;
        for (var i = 0; i < segments; i++)
        {
            var side = i % 2 == 0 ? 1f : -1f;
            Part(bolt.Transform, $"Segment {i}", PrimitiveShape.Box, new Vector3(side * 0.12f, -drop * (i + 0.5f), 0f),
                new Vector3(0.07f, drop * 1.12f, 0.07f), material, MathX.Euler(0f, 0f, side * 22f));
        }

        var sparks = world.Create("Sparks", root.Transform);
        sparks.Transform.LocalPosition = new Vector3(0f, -2.9f, 0f);
        sparks.AddComponent<ParticleBurst>(p =>
        {
            p.Count = 14;
            p.Speed = 3.5f;
            p.Lifetime = 0.5f;
            p.Size = 0.08f;
            p.Color = LightningColor;
            p.Shape = PrimitiveShape.Box;
        });
        root.AddComponent<LightningFlash>(f => f.Bolt = bolt);
        return root;
    });

    /// <summary>The translucent blue the prisoner's body shows while shielded.</summary>
    public static Material ShieldMaterial() => new("ShieldMat", ShieldColor.WithAlpha(0.6f)) { Emission = ShieldColor.WithAlpha(0.5f) };

    private static Material Glowing(string name, Color color, float glow) =>
        new(name, color) { Emission = new Color(color.R * glow, color.G * glow, color.B * glow, 1f) };

    private static void Part(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Material material, Quaternion? rotation = null)
    {
        var part = parent.GameObject.World.Create(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            r.Material = material;
            r.CastShadows = false;
        });
    }
}
