/*
 * Checks layer lookups, box queries against colliders, and the grid that finds trigger pairs. Most
 * tests place colliders in a fresh host and query World.Physics directly, in some cases without
 * running a frame, so the queries must work from the current transforms. The grid test instead
 * runs frames and compares the contacts logged by each sphere with pairs worked out by plain
 * distance.
 */
using System.Numerics;
using Cellblock.Engine.Physics;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Physics;

public sealed class OverlapAndBroadPhaseTests
{
    private static GameObject Put<T>(World world, string name, int layer, Vector3 at, Action<T>? configure = null) where T : Collider, new()
    {
        var go = world.Create(name);
        go.Layer = layer;
        go.Transform.Position = at;
        go.AddComponent<T>(c => configure?.Invoke(c));
        return go;
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        Assert.Equal(8, Layers.NameToLayer("Enemy"));
        Assert.Equal(2, Layers.NameToLayer("Ignore Raycast"));
        // Lookup is case-sensitive, and an unknown name gives -1.
        Assert.Equal(-1, Layers.NameToLayer("enemy"));
        Assert.Equal("Collectible", Layers.LayerToName(10));
        Assert.Equal("", Layers.LayerToName(40));
        // The unknown name must add no bit. Shifting by its -1 would set bit 31 in C#, so it has
        // to be skipped before the shift.
        Assert.Equal((1 << 8) | (1 << 9), Layers.GetMask("Enemy", "Player", "NoSuchLayer"));
    }

    /// <summary>
    /// The second row lists the coin between the guards because results follow the order of
    /// enabling, not that of the layers asked for.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Enemy" }, new[] { "guard1", "guard2" })]
    [InlineData(new[] { "Enemy", "Collectible" }, new[] { "guard1", "coin", "guard2" })]
    [InlineData(new[] { "Player" }, new[] { "player" })]
    [InlineData(new[] { "Water" }, new string[0])]
    public void OverlapBox_returns_colliders_of_the_masked_layers_in_enabling_order(string[] layers, string[] expected)
    {
        var host = new TestHost();
        var w = host.World;
        Put<CapsuleCollider>(w, "guard1", Layers.Enemy, new Vector3(1, 0, 3));
        Put<SphereCollider>(w, "player", Layers.Player, Vector3.Zero);
        Put<BoxCollider>(w, "coin", Layers.Collectible, new Vector3(-2, 0, 2), c => c.IsTrigger = true);
        // The query below is centred at z 2 with half extents of 5, so it spans x and y from -5 to
        // 5 and z from -3 to 7. This centre lies on the far face and still counts; the guard at z
        // 20 does not.
        Put<SphereCollider>(w, "guard2", Layers.Enemy, new Vector3(4.9f, 4.9f, 7));
        Put<SphereCollider>(w, "far guard", Layers.Enemy, new Vector3(0, 0, 20));
        // It lies well inside the box, so only being disabled can keep it out of the result.
        Put<SphereCollider>(w, "disabled guard", Layers.Enemy, new Vector3(0, 0, 2)).GetComponent<SphereCollider>()!.Enabled = false;

        var found = w.Physics.OverlapBox(new Vector3(0, 0, 2), new Vector3(5, 5, 5), Layers.GetMask(layers));

        Assert.Equal(expected, found.Select(c => c.Name));
    }

    [Fact]
    public void OverlapBoxNonAlloc_fills_at_most_the_array_and_sees_colliders_moved_since_the_last_step()
    {
        var host = new TestHost();
        var guards = Enumerable.Range(0, 4).Select(i => Put<SphereCollider>(host.World, $"g{i}", Layers.Enemy, new Vector3(i, 0, 0))).ToList();
        host.RunFrames(1);
        // No frame runs after this move. At its old place, x 3, the guard would be inside the
        // query, so the query must notice the move itself.
        guards[3].Transform.Position = new Vector3(100, 0, 100);
        var results = new Collider[2];

        // The box spans x from -1.5 to 4.5 and three guards match, but the array has room for two,
        // so the count is 2 and not 3.
        var count = host.World.Physics.OverlapBoxNonAlloc(new Vector3(1.5f, 0, 0), new Vector3(3, 1, 1), Layers.GetMask("Enemy"), results);
        var all = host.World.Physics.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(3, 1, 1), Layers.GetMask("Enemy"));

        Assert.Equal(2, count);
        Assert.Equal(["g0", "g1"], results.Select(c => c.Name));
        Assert.Equal(["g0", "g1", "g2"], all.Select(c => c.Name));
    }

    [Theory]
    // shape, centre x of the query box (half extent 0.1), expected hit
    [InlineData("sphere r0.5 scale2", 1.05f, true)]
    [InlineData("sphere r0.5 scale2", 1.15f, false)]
    [InlineData("capsule x h4", 1.95f, true)]
    [InlineData("capsule y h4", 1.95f, false)]
    [InlineData("box 2 rotated 45", 1.45f, true)]
    [InlineData("box 2", 1.15f, false)]
    [InlineData("box 2 offset centre", 2.05f, true)]
    public void Shapes_use_world_scale_rotation_and_centre(string shape, float queryX, bool expected)
    {
        var host = new TestHost();
        var go = host.World.Create(shape);
        switch (shape)
        {
            // Scale 2 on x makes the world radius 1. The query at 1.05 starts at 0.95 and hits;
            // the one at 1.15 starts at 1.05 and misses.
            case "sphere r0.5 scale2":
                go.Transform.LocalScale = new Vector3(2, 1, 1);
                go.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
                break;
            // Direction 0 lays the capsule along x, where half its height reaches 2, past the near
            // side of the query at 1.85. In the next case it stands along y, and only the radius
            // of 0.5 lies along x.
            case "capsule x h4":
                go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 4; c.Direction = 0; });
                break;
            case "capsule y h4":
                go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 4; c.Direction = 1; });
                break;
            // Turned by 45 degrees, a corner points along x and reaches about 1.41, past the
            // query's near side at 1.35. Unturned, the box would end at 1.
            case "box 2 rotated 45":
                go.Transform.Rotation = MathX.Euler(0, 45, 0);
                go.AddComponent<BoxCollider>(c => c.Size = new Vector3(2));
                break;
            case "box 2":
                go.AddComponent<BoxCollider>(c => c.Size = new Vector3(2));
                break;
            // The offset centre makes the box span x from 0.5 to 2.5, so 2.05 is inside.
            default:
                go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2); c.Center = new Vector3(1.5f, 0, 0); });
                break;
        }

        var hits = host.World.Physics.OverlapBox(new Vector3(queryX, 0, 0), new Vector3(0.1f));

        Assert.Equal(expected, hits.Length == 1);
    }

    /// <summary>
    /// Sphere diameters run from 0.6 to 4.6, so the smallest cell makes spheres span several cells
    /// while the largest puts many into one. The pairs found must not depend on that.
    /// </summary>
    [Theory]
    [InlineData(0.75f)]
    [InlineData(4f)]
    [InlineData(60f)]
    public void The_grid_finds_exactly_the_overlapping_pairs_wherever_they_are(float cellSize)
    {
        // Spheres scattered over a wide area (negative coordinates, cell borders, a far cluster) against a
        // brute-force distance check; one huge trigger plate overlaps everything above it.
        var host = new TestHost();
        host.World.Physics.CellSize = cellSize;
        // The fixed seed gives the same layout in each case.
        var random = new Random(7);
        var spheres = new List<(GameObject Go, Vector3 At, float R, bool Trigger)>();
        for (var i = 0; i < 160; i++)
        {
            var cluster = i % 2 == 0 ? Vector3.Zero : new Vector3(-3000, 0, 2500);
            var at = cluster + new Vector3(random.NextSingle() * 60 - 30, random.NextSingle() * 4, random.NextSingle() * 60 - 30);
            var r = 0.3f + random.NextSingle() * 2;
            var trigger = i % 3 == 0;
            var go = host.World.Create($"s{i}");
            go.Transform.Position = at;
            go.AddComponent<Rigidbody>();
            go.AddComponent<SphereCollider>(c => { c.Radius = r; c.IsTrigger = trigger; });
            go.AddComponent<TriggerContactTests.ContactLog>();
            spheres.Add((go, at, r, trigger));
        }

        var plate = host.World.Create("plate");
        plate.Transform.Position = new Vector3(0, -1, 0);
        plate.AddComponent<BoxCollider>(c => { c.Size = new Vector3(500, 1, 500); c.IsTrigger = true; });

        host.RunFrames(2);

        foreach (var (go, at, r, trigger) in spheres)
        {
            // Each sphere has a body, so a pair counts when at least one is a trigger and the
            // centres are no farther apart than the sum of the radii.
            var expected = spheres
                .Where(o => o.Go != go && (trigger || o.Trigger) && Vector3.Distance(at, o.At) <= r + o.R)
                .Select(o => o.Go.Name)
                .ToList();
            // The plate's top is at -1 + 0.5 = -0.5, so a sphere must reach down that far to touch
            // it. The x test leaves out the cluster near -3000, as the plate ends at -250. Being a
            // trigger, the plate also touches spheres that are not.
            if (at.X > -250 && at.Y - r <= -0.5f)
            {
                expected.Add("plate");
            }

            Assert.Equal(expected.Order(), go.GetComponent<TriggerContactTests.ContactLog>()!.Entries.Order());
        }
    }
}
