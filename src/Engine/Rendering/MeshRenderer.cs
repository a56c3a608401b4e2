namespace Cellblock.Engine.Rendering;

/// <summary>Draws one unit <see cref="PrimitiveShape"/> scaled, turned and placed by the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = [new Material()];

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>The first material; setting it replaces the first slot.</summary>
    public Material Material
    {
        get => _materials[0];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials[0] = value;
        }
    }

    /// <summary>The material slots; a primitive draws with the first. Never empty.</summary>
    public Material[] Materials
    {
        get => _materials;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length == 0 || Array.Exists(value, m => m is null))
            {
                throw new ArgumentException("A renderer needs at least one material and no empty slot.", nameof(value));
            }

            _materials = value;
        }
    }

    /// <summary>
    /// Promises that the object never moves, turns or changes shape or material while enabled, so a renderer may merge
    /// it with others of its material. Changing one anyway costs a rebuild of the merged meshes, not a wrong picture.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>Kept for authored scenes; the desktop renderer draws no shadows.</summary>
    public bool CastShadows { get; set; } = true;

    protected internal override void OnEnable() => RenderScene.For(World).Add(this);

    protected internal override void OnDisable() => RenderScene.For(World).Remove(this);
}
