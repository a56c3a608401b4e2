using System.Text.Json;
using System.Text.Json.Serialization;
using Cellblock.Engine.Content;
using Cellblock.Game.View;

namespace Cellblock.Game.Scene;

/// <summary>
/// The authored values of the game scene's components, read from content/scene.json (format in content/README.md,
/// section "scene.json"). Keys are matched exactly; an unknown or missing key is an authoring fault reported with
/// the file and position.
/// </summary>
// Members are settable, and keys that must be given are [JsonRequired] rather than C# required: the generated reader
// sets init-only and required members at once through an initialiser, absent ones to their type's default (the
// defaults written here would be lost) and a wrong value found only after the object's end (its line would be lost).
public sealed partial record SceneSettings
{
    public const string FileName = "scene.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        TypeInfoResolver = ContentJson.WithConverterAttributes(SceneJson.Default),
    };

    [JsonRequired]
    public GameControllerValues GameController { get; set; } = null!;

    [JsonRequired]
    public PlayerValues Player { get; set; } = null!;

    [JsonRequired]
    public CameraRigValues CameraRig { get; set; } = null!;

    [JsonRequired]
    public LightValues Light { get; set; } = null!;

    [JsonRequired]
    public ThemeValues Themes { get; set; } = null!;

    /// <summary>The shared materials by name: the reference theme's "PropsLight", "PropsMedium", "Wallbot" and the models' own.</summary>
    [JsonRequired]
    public Dictionary<string, MaterialValues> Materials { get; set; } = null!;

    /// <summary>Reads and checks scene.json from <paramref name="content"/>.</summary>
    public static SceneSettings Load(ContentStore content)
    {
        var path = Path.Combine(content.Root, FileName);
        var text = content.ReadText(FileName) ?? throw new FileNotFoundException($"The scene's values are missing: {path}", path);
        return Parse(path, text);
    }

    /// <summary>
    /// Builds the reader's JSON metadata ahead of the first file, so a start-up can have it made on a worker while the
    /// window opens. Any thread; the first file needs no call.
    /// </summary>
    public static void PrepareReader() => ContentJson.Prepare(Options, typeof(SceneSettings));

    public static SceneSettings Parse(string path, string text)
    {
        SceneSettings settings;
        try
        {
            settings = JsonSerializer.Deserialize(text, ContentJson.InfoOf<SceneSettings>(Options))
                ?? throw new ContentFormatException(path, null, null, "the file holds no object");
        }
        catch (JsonException e)
        {
            throw ContentFormatException.FromJson(path, e);
        }

        settings.GameController.CheckPresets(path);
        return settings;
    }

    public sealed record GameControllerValues
    {
        [InRange(1, 99)]

        [JsonRequired]
        public int Lives { get; set; }

        [InRange(-1, 10_000)]

        public int CollectibleAmountRequired { get; set; } = 10;

        [InRange(0, 1000)]

        public float PlayerSpawnNoEnemyRadius { get; set; } = 50f;

        public bool EnableHaptics { get; set; } = true;

        [JsonRequired]
        public PresetValues GamePreset { get; set; } = null!;

        [JsonRequired]
        public PresetValues GetCaugthPreset { get; set; } = null!;

        [JsonRequired]
        public PresetValues HelicopterPreset { get; set; } = null!;

        [JsonRequired]
        public PresetValues GetCaughtFPSPreset { get; set; } = null!;

        internal void CheckPresets(string path)
        {
            GamePreset.Check(path, nameof(GamePreset));
            GetCaugthPreset.Check(path, nameof(GetCaugthPreset));
            HelicopterPreset.Check(path, nameof(HelicopterPreset));
            GetCaughtFPSPreset.Check(path, nameof(GetCaughtFPSPreset));
        }
    }

    /// <summary>A camera preset; every one of the five entries must be given.</summary>
    public sealed record PresetValues
    {
        public MovementValue? HorizontalRotation { get; set; }

        public MovementValue? VerticalRotation { get; set; }

        public MovementValue? CameraHeight { get; set; }

        public MovementValue? CameraDistance { get; set; }

        public VectorMovementValue? Offset { get; set; }

        public CameraRig.CameraPreset ToPreset() => new()
        {
            HorizontalRotation = new CameraMovementFloat(HorizontalRotation!.Value, HorizontalRotation.Duration),
            VerticalRotation = new CameraMovementFloat(VerticalRotation!.Value, VerticalRotation.Duration),
            CameraHeight = new CameraMovementFloat(CameraHeight!.Value, CameraHeight.Duration),
            CameraDistance = new CameraMovementFloat(CameraDistance!.Value, CameraDistance.Duration),
            Offset = new CameraMovementVector3(Offset!.ToVector(), Offset.Duration),
        };

        internal void Check(string path, string name)
        {
            var missing = new List<string>();
            if (HorizontalRotation is null)
            {
                missing.Add(nameof(HorizontalRotation));
            }

            if (VerticalRotation is null)
            {
                missing.Add(nameof(VerticalRotation));
            }

            if (CameraHeight is null)
            {
                missing.Add(nameof(CameraHeight));
            }

            if (CameraDistance is null)
            {
                missing.Add(nameof(CameraDistance));
            }

            if (Offset is null)
            {
                missing.Add(nameof(Offset));
            }

            if (missing.Count > 0)
            {
                throw new ContentFormatException(path, null, null, $"camera preset {name} lacks {string.Join(", ", missing)}");
            }
        }
    }

    public sealed record MovementValue([property: InRange(-10_000, 10_000)] float Value, [property: InRange(0, 60)] float Duration = 1f);

    public sealed record VectorMovementValue([property: InRange(-1000, 1000, Count = 3)] float[] Value, [property: InRange(0, 60)] float Duration = 1f)
    {
        public Vector3 ToVector() => Value.Length == 3 ? new Vector3(Value[0], Value[1], Value[2]) : throw new JsonException("an offset needs three numbers");
    }

    public sealed record PlayerValues
    {
        [InRange(0.05, 10)]

        public float DurationBetweenCell { get; set; } = 1f;

        /// <summary>Inches of screen (pixels divided by the screen's dots per inch).</summary>
        [InRange(0.01, 10)]

        [JsonRequired]
        public float MinSwipeDistance { get; set; }

        [InRange(0, 100)]

        [JsonRequired]
        public float CutCornersPercent { get; set; }

        [InRange(0, 0.9)]

        public float SpeedIncreasePercentageByStep { get; set; } = 0.05f;

        [InRange(0, 100)]

        public float MaxSpeedIncreaseSteps { get; set; } = 3f;

        [InRange(0, 60)]

        public float SpeedResetDuration { get; set; } = 0.5f;

        [InRange(0, 600)]

        public float BuffDuration { get; set; } = 5f;
    }

    public sealed record CameraRigValues
    {
        [InRange(10, 170)]

        [JsonRequired]
        public float MinFOV { get; set; }

        [InRange(10, 170)]

        [JsonRequired]
        public float MaxFOV { get; set; }

        [InRange(0, 10_000)]

        public float MaxSpeedFXEmission { get; set; }

        [InRange(-10, 10)]

        public float MinSpeed_ZCamPos { get; set; } = 0.1f;

        [InRange(-10, 10)]

        public float MaxSpeed_ZCamPos { get; set; } = 0.3f;

        [InRange(0, 3600)]

        public float AimingSpeed { get; set; } = 25f;

        [InRange(0, 1000)]

        public float SpeedLimit { get; set; } = 20f;
    }

    public sealed record LightValues
    {
        /// <summary>Euler angles in degrees (x pitch down, y yaw).</summary>
        [InRange(-360, 360, Count = 3)]

        public float[] Rotation { get; set; } = [50f, -30f, 0f];

        [InRange(0, 10)]

        public float Intensity { get; set; } = 1f;

        [HexColor]

        public string Color { get; set; } = "#ffffff";
    }

    /// <summary>A material: "#rrggbb" colour, optional emission colour, unlit flag.</summary>
    public sealed record MaterialValues([property: HexColor] string Color, [property: HexColor(Optional = true)] string? Emission = null, bool Unlit = false);

    [JsonSerializable(typeof(SceneSettings))]
    private sealed partial class SceneJson : JsonSerializerContext;

    public sealed record ThemeValues
    {
        /// <summary>The theme the level templates are built with.</summary>
        [JsonRequired]
        public string Reference { get; set; } = null!;

        /// <summary>The themes applied in turn, one per won level.</summary>
        [JsonRequired]
        public string[] Names { get; set; } = null!;
    }
}
