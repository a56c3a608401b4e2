using Cellblock.Engine.Rendering;

namespace Cellblock.Game.Player;

/// <summary>The repulse's effect: a quick pale-blue burst thrown out in front of the prisoner.</summary>
public static class RepulseEffect
{
    public const string Name = "Repulse FX";

    public static Template Create() => new(Name, world =>
    {
        var root = world.Create(Name);
        root.AddComponent<ParticleBurst>(b =>
        {
            b.Count = 40;
            b.Speed = 6f;
            b.Lifetime = 0.8f;
            b.Color = Color.Rgb(150, 210, 255);
            b.Shape = PrimitiveShape.Sphere;
        });
        return root;
    });
}
