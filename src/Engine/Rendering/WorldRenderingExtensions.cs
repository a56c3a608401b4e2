namespace Cellblock.Engine.Rendering;

/// <summary>The rendering settings reached from the world, kept outside the core so the core knows nothing of drawing.</summary>
public static class WorldRenderingExtensions
{
    extension(World world)
    {
        /// <summary>The world's sky and ambient light.</summary>
        public SkySettings Sky => RenderScene.For(world).Sky;
    }
}
