using Cellblock.Engine.Rendering;

namespace Cellblock.Game.Scene;

/// <summary>
/// The scene's shared materials by name, from scene.json. Renderers share the instances, so a theme can swap the
/// reference theme's materials by identity.
/// </summary>
public sealed class GameMaterials
{
    private readonly Dictionary<string, Material> _byName = new(StringComparer.Ordinal);

    public GameMaterials(IReadOnlyDictionary<string, SceneSettings.MaterialValues> values)
    {
        foreach (var (name, v) in values)
        {
            _byName[name] = new Material(name, Color.FromHex(v.Color))
            {
                Unlit = v.Unlit,
                Emission = v.Emission is null ? Color.Black : Color.FromHex(v.Emission),
                Pattern = MazeVisuals.PatternOf(name),
            };
        }
    }

    /// <summary>The named material; an unknown name gets a plain grey one, made once, so a missing entry shows.</summary>
    public Material Get(string name)
    {
        if (!_byName.TryGetValue(name, out var material))
        {
            material = new Material(name, Color.Gray);
            _byName[name] = material;
        }

        return material;
    }
}
