namespace Cellblock.Game.Themes;

/// <summary>Feeds this object's forward direction to the shaders every frame as the global light direction (w = 0).</summary>
public sealed class LightMatModifier : Component
{
    public string GlobalVectorName = "_LightDir";

    protected override void Update()
    {
        var f = Transform.Forward;
        ShaderGlobals.For(World).SetVector(GlobalVectorName, new Vector4(f, 0f));
    }
}
