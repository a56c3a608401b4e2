/*
 * Checks that UiMeshCache hands back the same mesh for equal arguments, builds another when the
 * size or fill differs, and stays within its capacity.
 */
using Cellblock.Desktop.Rendering;
using Cellblock.Engine.UI;

namespace Cellblock.Desktop.Tests.Rendering;

public sealed class UiMeshCacheTests
{
    [Fact]
    public void An_unchanged_item_reuses_its_mesh_and_a_changed_one_gets_its_own()
    {
        var cache = new UiMeshCache();
        var ring = cache.Shape(ImageShape.Ring, 120, 80, 0, 6);

        Assert.Same(ring, cache.Shape(ImageShape.Ring, 120, 80, 0, 6));
        // Compares contents with a fresh build, where the line above compares references.
        Assert.Equal(new UiShapes().Build(ImageShape.Ring, 120, 80, 0, 6), ring);

        var half = cache.Shape(ImageShape.Ring, 120, 80, 0, 6, FillMethod.Radial360, 0.5f);
        Assert.NotSame(ring, half);
        Assert.Equal(UiShapes.Area(ring) / 2, UiShapes.Area(half), 1f);
        Assert.NotSame(ring, cache.Shape(ImageShape.Ring, 121, 80, 0, 6));
    }

    [Fact]
    public void Items_that_keep_changing_never_grow_the_cache_past_its_capacity()
    {
        var cache = new UiMeshCache();
        for (var i = 0; i < UiMeshCache.Capacity * 3; i++)
        {
            // Every pass has a different fill amount, so the loop asks for three times as many
            // distinct meshes as the cache may hold.
            cache.Shape(ImageShape.Rect, 100, 10, 0, 0, FillMethod.Horizontal, i / (UiMeshCache.Capacity * 3f));
        }

        Assert.InRange(cache.Count, 1, UiMeshCache.Capacity);
    }
}
