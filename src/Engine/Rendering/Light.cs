namespace Cellblock.Engine.Rendering;

/// <summary>A directional light shining along the object's forward; the host lights surfaces with the first enabled one.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => RenderScene.For(World).Add(this);

    protected internal override void OnDisable() => RenderScene.For(World).Remove(this);
}
