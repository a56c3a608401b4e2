using System.Text.Json;
using System.Text.Json.Serialization;
using Cellblock.Engine.Content;
using Cellblock.Engine.Rendering;
using Cellblock.Game.Scene;

namespace Cellblock.Game.Themes;

/// <summary>
/// Reads the authored themes from content/themes/&lt;Name&gt;.json. A theme's decor becomes a <see cref="Template"/>
/// of unit primitives: loose pieces, rings of pieces around the maze and a ground plane.
/// </summary>
public static partial class ThemeLibrary
{
    public const string Folder = "themes";

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new EnumNameConverter<CameraClearMode>(), new EnumNameConverter<PrimitiveShape>(), new EnumNameConverter<SurfacePattern>() },
        TypeInfoResolver = ContentJson.WithConverterAttributes(ThemeJson.Default),
    };

    /// <summary>Loads the theme files named by <paramref name="names"/>, in that order.</summary>
    public static Theme[] Load(ContentStore content, IEnumerable<string> names) => [.. names.Select(n => Load(content, n))];

    /// <summary>The names of every theme file, in file-name order.</summary>
    public static IEnumerable<string> Names(ContentStore content) =>
        content.ListFiles(Folder, "*.json").Select(p => Path.GetFileNameWithoutExtension(p));

    public static Theme Load(ContentStore content, string name)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{name}\" is not a theme name.", nameof(name));
        }

        var relative = $"{Folder}/{name}.json";
        var path = Path.Combine(content.Root, Folder, name + ".json");
        var text = content.ReadText(relative) ?? throw new FileNotFoundException($"No theme file {relative} in {content.Root}.", path);
        return Parse(path, text, name);
    }

    /// <summary>
    /// Builds the reader's JSON metadata ahead of the first file, so a start-up can have it made on a worker while the
    /// window opens. Any thread; the first file needs no call.
    /// </summary>
    public static void PrepareReader() => ContentJson.Prepare(Options, typeof(ThemeFile));

    /// <summary>Reads one theme file's text; <paramref name="path"/> names it in errors.</summary>
    public static Theme Parse(string path, string text, string defaultName)
    {
        ThemeFile file;
        try
        {
            file = JsonSerializer.Deserialize(text, ContentJson.InfoOf<ThemeFile>(Options)) ?? throw new ContentFormatException(path, null, null, "the file holds no theme");
        }
        catch (JsonException e)
        {
            throw ContentFormatException.FromJson(path, e);
        }

        try
        {
            return Build(file, defaultName);
        }
        catch (FormatException e)
        {
            throw new ContentFormatException(path, null, null, e.Message, e);
        }
    }

    private static Theme Build(ThemeFile file, string defaultName)
    {
        var name = file.Name ?? defaultName;
        var theme = new Theme
        {
            Name = name,
            KeepMaterials = file.KeepMaterials,
            KeepBasicUI = file.KeepBasicUI,
            PropsLight = ToMaterial(name, "PropsLight", file.PropsLight),
            PropsMedium = ToMaterial(name, "PropsMedium", file.PropsMedium),
            Wallbot = ToMaterial(name, "Wallbot", file.Wallbot),
            RearViewMirrorOutline = Color.FromHex(file.RearViewMirrorOutline),
            CameraFlag = file.CameraFlag,
            CameraBackground = Color.FromHex(file.CameraBackground),
            Minimap = new MapPalette(Color.FromHex(file.Minimap.Wall), Color.FromHex(file.Minimap.Floor), Color.FromHex(file.Minimap.Guard)),
        };
        if (file.Sky is { } sky)
        {
            theme.Skybox = new SkySettings
            {
                Top = Color.FromHex(sky.Top),
                Horizon = Color.FromHex(sky.Horizon),
                Bottom = Color.FromHex(sky.Bottom),
                Ambient = Color.FromHex(sky.Ambient),
                Fog = Color.FromHex(sky.Fog ?? sky.Horizon),
                FogDensity = Math.Max(0f, sky.FogDensity),
            };
        }

        if (file.Decor is { } decor)
        {
            var recipe = DecorRecipe.From(name, decor);
            theme.DecorPrefab = new Template($"{name} decor", recipe.Build);
        }

        return theme;
    }

    [JsonSerializable(typeof(ThemeFile))]
    private sealed partial class ThemeJson : JsonSerializerContext;

    private static Material? ToMaterial(string theme, string slot, ThemeFile.MaterialValues? values) =>
        values is null
            ? null
            : new Material(values.Name ?? $"{theme}/{slot}", Color.FromHex(values.Color))
            {
                Emission = Color.FromHex(values.Emission),
                Unlit = values.Unlit,
                Pattern = values.Pattern ?? MazeVisuals.PatternOf(slot),
            };
}
