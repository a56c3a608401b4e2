namespace Cellblock.Engine.Rendering;

/// <summary>
/// What one world has to draw: its enabled renderers, cameras, lights and particle bursts in enabling order, and its
/// sky. Components add themselves on enable and leave on disable, so the host never searches the scene. Main thread only.
/// </summary>
public sealed class RenderScene
{
    private static readonly PerWorld<RenderScene> Scenes = new(static _ => new RenderScene());

    private readonly EnableOrderList<MeshRenderer> _renderers = new();
    private readonly EnableOrderList<Camera> _cameras = new();
    private readonly EnableOrderList<Light> _lights = new();
    private readonly EnableOrderList<ParticleBurst> _particles = new();

    private RenderScene()
    {
    }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<ParticleBurst> ParticleBursts => _particles;

    public SkySettings Sky { get; } = new();

    /// <summary>The first enabled light, or null when the scene has none (surfaces then get ambient light only).</summary>
    public Light? MainLight => _lights.Count > 0 ? _lights[0] : null;

    public static RenderScene For(World world) => Scenes.For(world);

    internal void Add(MeshRenderer r) => _renderers.Add(r);

    internal void Remove(MeshRenderer r) => _renderers.Remove(r);

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l) => _lights.Add(l);

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(ParticleBurst p) => _particles.Add(p);

    internal void Remove(ParticleBurst p) => _particles.Remove(p);
}
