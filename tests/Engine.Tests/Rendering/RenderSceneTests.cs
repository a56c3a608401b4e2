/*
 * Checks what a world offers for drawing: the list of enabled renderers, the choice of main
 * camera, layer masks, sky, light, viewport clamping and material slots. RenderScene.For gives the
 * scene of a world, and components enter or leave it as they or their objects are switched on and
 * off. The tests change components first and then read the scene, because the order of the list
 * and changes made between two reads are part of what is checked. AddCamera builds the cameras for
 * the main camera test.
 */
using Cellblock.Engine.Rendering;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Rendering;

public sealed class RenderSceneTests
{
    private static Camera AddCamera(World world, string name, float depth, string? tag = null, RenderTarget? target = null)
    {
        var go = world.Create(name);
        if (tag is not null)
        {
            go.Tag = tag;
        }

        // Depth and target are set in the callback given to AddComponent. A null target makes this
        // a screen camera.
        return go.AddComponent<Camera>(c => { c.Depth = depth; c.TargetTexture = target; });
    }

    [Fact]
    public void Renderers_join_on_enable_and_leave_on_disable_or_destroy()
    {
        var host = new TestHost();
        var scene = RenderScene.For(host.World);
        var a = host.World.Create("a").AddComponent<MeshRenderer>();
        var b = host.World.Create("b").AddComponent<MeshRenderer>(r => r.Shape = PrimitiveShape.Sphere);
        Assert.Equal([a, b], scene.Renderers);

        a.GameObject.SetActive(false);
        Assert.Equal([b], scene.Renderers);
        a.GameObject.SetActive(true);
        b.Enabled = false;
        Assert.Equal([a], scene.Renderers);

        a.GameObject.Destroy();
        // The list is read only after a frame has run, so this does not require the renderer to
        // leave within the Destroy call.
        host.RunFrames(1);
        Assert.Empty(scene.Renderers);
    }

    [Fact]
    public void Renderers_keep_enabling_order_when_many_leave_and_come_back_between_reads()
    {
        var host = new TestHost();
        var scene = RenderScene.For(host.World);
        var all = Enumerable.Range(0, 6).Select(i => host.World.Create($"r{i}").AddComponent<MeshRenderer>()).ToList();

        all[1].Enabled = false;
        all[3].Enabled = false;
        all[1].Enabled = true; // back before anyone read: it joins at the end
        all[4].Enabled = false;
        // Disabling twice must count as one removal and leave the other entries alone.
        all[4].Enabled = false;

        // From 0 to 5, renderers 1, 3 and 4 leave and 1 rejoins behind 5, which gives 0, 2, 5, 1.
        Assert.Equal([all[0], all[2], all[5], all[1]], scene.Renderers);
        all[3].Enabled = true;
        Assert.Equal(5, scene.Renderers.Count);
        Assert.Same(all[3], scene.Renderers[4]);
    }

    [Fact]
    public void Items_that_leave_unread_do_not_pile_up()
    {
        var list = new EnableOrderList<object>();
        var kept = new object();
        list.Add(kept);

        for (var round = 0; round < 1000; round++)
        {
            var item = new object();
            list.Add(item);
            list.Remove(item);
        }

        // Stored is checked before the list is first enumerated, so the bound must hold without a
        // read to trigger tidying. Up to 40 slots leaves room for some removed entries, but not
        // for 1000.
        Assert.InRange(list.Stored, 1, 40);
        Assert.Equal([kept], list);
    }

    [Fact]
    public void Main_camera_is_the_tagged_screen_camera_else_the_lowest_depth_screen_camera()
    {
        var world = new TestHost().World;
        Assert.Null(Camera.MainOf(world));

        // This camera has both the main tag and the lowest depth, yet must lose because it draws
        // to a texture.
        AddCamera(world, "minimap", -10, Camera.MainCameraTag, new RenderTarget(128, 128, "Minimap"));
        var high = AddCamera(world, "high", 5);
        var low = AddCamera(world, "low", 1);
        Assert.Same(low, Camera.MainOf(world));

        // Depth 9 is the highest here, which shows that the tag outranks depth.
        var tagged = AddCamera(world, "tagged", 9, Camera.MainCameraTag);
        Assert.Same(tagged, Camera.MainOf(world));

        // One camera is ruled out through its component and one through its object; both ways must
        // remove it from the choice.
        tagged.Enabled = false;
        low.GameObject.SetActive(false);
        Assert.Same(high, Camera.MainOf(world));
    }

    /// <summary>
    /// Layer n is seen when bit n of the mask is set, and -1 sets the bits for 0 to 31. Layer 32
    /// needs a range check: C# reduces an int shift count to five bits, so 1 &lt;&lt; 32 is 1 and
    /// would match layer 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 0, false)]
    [InlineData(0, 0, false)]
    [InlineData(-1, 32, false)]
    public void Culling_mask_selects_layers(int mask, int layer, bool seen)
    {
        var camera = new TestHost().World.Create("c").AddComponent<Camera>(c => c.CullingMask = mask);
        Assert.Equal(seen, camera.Sees(layer));
    }

    [Fact]
    public void Sky_and_light_belong_to_each_world()
    {
        var one = new TestHost().World;
        var two = new TestHost().World;
        one.Sky.Top = Color.Red;
        Assert.Same(one.Sky, RenderScene.For(one).Sky);
        Assert.NotEqual(Color.Red, two.Sky.Top);

        Assert.Null(RenderScene.For(one).MainLight);
        var sun = one.Create("sun").AddComponent<Light>();
        Assert.Same(sun, RenderScene.For(one).MainLight);
        Assert.Null(RenderScene.For(two).MainLight);
    }

    /// <summary>
    /// The last four numbers are the expected rectangle. In the second row x runs from -0.5 to 0.5
    /// and is cut to 0 to 0.5, and y from 0.5 to 1.5 is cut to 0.5 to 1. A start of 2 lies outside,
    /// so it is pulled to 1 with no width left.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 1, 1)]
    [InlineData(-0.5f, 0.5f, 1, 1, 0, 0.5f, 0.5f, 0.5f)]
    [InlineData(2, 0, 1, 1, 1, 0, 0, 1)]
    public void Viewport_is_cut_to_the_surface(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        Assert.Equal(new ViewportRect(ex, ey, ew, eh), new ViewportRect(x, y, w, h).Clamped());
    }

    [Fact]
    public void Materials_never_hold_an_empty_slot()
    {
        var renderer = new TestHost().World.Create("r").AddComponent<MeshRenderer>();
        Assert.Throws<ArgumentException>(() => renderer.Materials = []);
        Assert.Throws<ArgumentException>(() => renderer.Materials = [new Material(), null!]);
        var red = new Material("Red", Color.Red);
        // The single-material setter writes slot 0 of the same array that Materials exposes.
        renderer.Material = red;
        Assert.Same(red, renderer.Materials[0]);
    }
}
