/*
 * Turns a theme's decor values into a flat list of placed primitives, then into game objects on
 * demand. From does the checking, the arithmetic and the material sharing, and throws
 * FormatException on bad values, so no partly filled recipe gets out. Build only replays the
 * stored items and leaves the recipe unchanged, so it can be called repeatedly, with the same
 * Material instances handed to each tree. The layout is repeatable because ring jitter comes from
 * a hash of the authored seed and the item's indices.
 */
using Cellblock.Engine.Rendering;

namespace Cellblock.Game.Themes;

/// <summary>
/// A theme's decor, checked and laid out once when the theme loads: every primitive with its place, turn, size and
/// material. <see cref="Build"/> makes a fresh object tree of it; rings that follow the camera go under a
/// <see cref="Skydome"/> object of their own.
/// </summary>
public sealed class DecorRecipe
{
    /// <summary>
    /// Positions here already include the decor's Center, while those in _following are relative to
    /// the backdrop object.
    /// </summary>
    private readonly List<Item> _fixed = [];
    private readonly List<Item> _following = [];

    private DecorRecipe(string name) => Name = name;

    public string Name { get; }

    /// <summary>Primitives the decor is made of.</summary>
    public int Count => _fixed.Count + _following.Count;

    public static DecorRecipe From(string themeName, ThemeFile.DecorValues values)
    {
        // Counted in long before anything is created: 50,000 items of 50,000 pieces make 2.5
        // billion, which would wrap an int and could slip under the limit.
        var total = values.Pieces.Length + values.Rings.Sum(r => (long)r.Count * r.Pieces.Length);
        if (total > ThemeFile.MaxDecorPieces)
        {
            throw new FormatException($"the decor makes {total} primitives; at most {ThemeFile.MaxDecorPieces} are allowed.");
        }

        var recipe = new DecorRecipe($"{themeName} decor");
        var materials = new Dictionary<(string, string, bool), Material>();
        var center = Vec(values.Center, "Center");
        if (values.Ground is { } ground)
        {
            if (ground.Size.Length != 2)
            {
                throw new FormatException("Ground.Size needs two numbers (x and z).");
            }

            var material = MaterialFor(materials, themeName, ground.Color, "#000000", false);
            // The plane takes its height from Ground.Height alone; Center contributes only x and
            // z.
            recipe._fixed.Add(new Item("Ground", PrimitiveShape.Plane, material,
                new Vector3(center.X, ground.Height, center.Z), Quaternion.Identity, new Vector3(ground.Size[0], 1f, ground.Size[1])));
        }

        foreach (var piece in values.Pieces)
        {
            var p = Piece(materials, themeName, piece);
            recipe._fixed.Add(p with { Position = center + p.Position });
        }

        for (var r = 0; r < values.Rings.Length; r++)
        {
            var ring = values.Rings[r];
            // Must come before the layout, which divides by Count for the step and by Aspect in
            // RingPoint.
            if (ring.Count < 1 || ring.Radius <= 0f || ring.Aspect <= 0f)
            {
                throw new FormatException($"Rings[{r}] needs a count of at least 1 and a positive radius and aspect.");
            }

            var target = ring.FollowCamera ? recipe._following : recipe._fixed;
            var origin = ring.FollowCamera ? Vector3.Zero : center;
            // Converted once per ring; the items below copy these pieces and change only place,
            // turn and size.
            var pieces = ring.Pieces.Select(p => Piece(materials, themeName, p)).ToArray();
            var stretch = ring.Pieces.Select(p => p.StretchToNext).ToArray();
            var step = 2f * MathF.PI / ring.Count;
            for (var i = 0; i < ring.Count; i++)
            {
                // Shifts the item along the ring by a fraction of a step: a Jitter of 0.4 gives
                // -0.2 up to 0.2 steps. The same Jitter moves it in or out by at most a tenth, and
                // a ScaleJitter of 0.25 gives sizes from 0.75 to 1.25.
                var along = (Hash(ring.Seed, r, i, 0) - 0.5f) * ring.Jitter;
                var outward = 1f + (Hash(ring.Seed, r, i, 1) - 0.5f) * ring.Jitter * 0.5f;
                var size = 1f + (Hash(ring.Seed, r, i, 2) * 2f - 1f) * ring.ScaleJitter;
                var here = RingPoint(ring, ring.StartAngle * MathX.Deg2Rad + (i + along) * step, outward);
                // Aims at the next slot's place without its jitter. For the last item the angle is
                // a full turn past the start, which sine and cosine bring back to the first slot.
                var next = RingPoint(ring, ring.StartAngle * MathX.Deg2Rad + (i + 1) * step, 1f);
                // Local +x runs along the ring toward the next item; +z points out of the maze.
                var tangent = next - here;
                // Atan2(x, z) measures from +z, so a quarter turn is taken off to bring +x onto
                // the tangent. With 4 items, radius 10, aspect 1 and no jitter, the first tangent
                // is (10, 0, -10): 135 degrees less 90 gives a yaw of 45.
                var yaw = MathF.Atan2(tangent.X, tangent.Z) - MathF.PI / 2f;
                var turn = Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f);
                for (var k = 0; k < pieces.Length; k++)
                {
                    var piece = pieces[k];
                    var scale = piece.Scale * size;
                    var offset = piece.Position * size;
                    if (stretch[k])
                    {
                        // Spans the gap to the next item: as long as the gap, centred in it.
                        var gap = tangent.Length();
                        // Scale.X acts as a factor on the gap: 1 gives the gap's own length, 1.1 a
                        // tenth more. Size jitter still applies to y and z.
                        scale.X = piece.Scale.X * gap;
                        offset = piece.Position + new Vector3(gap / 2f, 0f, 0f);
                    }

                    // The offset is turned with the item before being moved to its slot, and the
                    // piece's own rotation applies first, then the item's turn.
                    target.Add(piece with
                    {
                        Position = origin + here + Vector3.Transform(offset, turn),
                        Rotation = turn * piece.Rotation,
                        Scale = scale,
                    });
                }
            }
        }

        return recipe;
    }

    public GameObject Build(World world)
    {
        var root = world.Create(Name);
        foreach (var item in _fixed)
        {
            Place(world, root.Transform, item, isStatic: true);
        }

        if (_following.Count > 0)
        {
            var backdrop = world.Create("Backdrop", root.Transform);
            backdrop.AddComponent<Skydome>();
            foreach (var item in _following)
            {
                Place(world, backdrop.Transform, item, isStatic: false);
            }
        }

        return root;
    }

    /// <summary>
    /// Angle 0 points to +z and grows toward +x. Aspect stretches x and shrinks z by the same
    /// factor: radius 10 with aspect 2 reaches 20 along x and 5 along z.
    /// </summary>
    private static Vector3 RingPoint(ThemeFile.RingValues ring, float angle, float outward) =>
        new(MathF.Sin(angle) * ring.Radius * ring.Aspect * outward, 0f, MathF.Cos(angle) * ring.Radius / ring.Aspect * outward);

    // Fixed pieces never move, so the renderer may merge them; the backdrop follows the camera.
    private static void Place(World world, Transform parent, Item item, bool isStatic)
    {
        var go = world.Create(item.Label, parent);
        go.Transform.LocalPosition = item.Position;
        go.Transform.LocalRotation = item.Rotation;
        go.Transform.LocalScale = item.Scale;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = item.Shape;
            r.Material = item.Material;
            r.CastShadows = false;
            r.IsStatic = isStatic;
        });
    }

    private static Item Piece(Dictionary<(string, string, bool), Material> materials, string theme, ThemeFile.PieceValues p) =>
        new(p.Shape.ToString(), p.Shape, MaterialFor(materials, theme, p.Color, p.Emission, p.Unlit),
            Vec(p.Position, "Position"), EulerOf(Vec(p.Rotation, "Rotation")), Vec(p.Scale, "Scale"));

    private static Quaternion EulerOf(Vector3 degrees) => degrees == Vector3.Zero ? Quaternion.Identity : MathX.Euler(degrees.X, degrees.Y, degrees.Z);

    // Pieces of one colour share a material, which keeps the number of materials the host handles small.
    private static Material MaterialFor(Dictionary<(string, string, bool), Material> materials, string theme, string color, string emission, bool unlit)
    {
        // Keyed by the text as written, so "#FFFFFF" and "#ffffff" yield two materials.
        var key = (color, emission, unlit);
        if (!materials.TryGetValue(key, out var material))
        {
            // The count before insertion numbers the material, which keeps names distinct within a
            // decor; MaterialNameComparer treats materials of equal name as the same.
            material = new Material($"{theme}/decor {materials.Count}", Color.FromHex(color)) { Emission = Color.FromHex(emission), Unlit = unlit };
            materials[key] = material;
        }

        return material;
    }

    private static Vector3 Vec(float[] values, string what) =>
        values.Length == 3 ? new Vector3(values[0], values[1], values[2]) : throw new FormatException($"{what} needs three numbers (x, y, z).");

    // A small integer hash: authored jitter must come out the same on every load and not use the game's generator.
    private static float Hash(int seed, int ring, int item, int channel)
    {
        // The products are meant to wrap, so overflow checks must stay off here.
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u ^ (uint)ring * 0x85EBCA77u ^ (uint)item * 0xC2B2AE3Du ^ (uint)channel * 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            // Keeps 24 bits, which a float holds exactly, so the result runs from 0 up to but
            // never reaching 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    private sealed record Item(string Label, PrimitiveShape Shape, Material Material, Vector3 Position, Quaternion Rotation, Vector3 Scale);
}
