namespace Cellblock.Game.Themes;

/// <summary>Named global vectors that shaders read (the light direction), one set per world. Main thread only.</summary>
public sealed class ShaderGlobals
{
    private static readonly PerWorld<ShaderGlobals> Globals = new(static _ => new ShaderGlobals());
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public static ShaderGlobals For(World world) => Globals.For(world);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);
}
