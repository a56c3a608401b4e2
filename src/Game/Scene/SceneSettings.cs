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
public sealed record SceneSettings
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
    };

    public required GameControllerValues GameController { get; init; }

    public required PlayerValues Player { get; init; }

    public required CameraRigValues CameraRig { get; init; }

    public required LightValues Light { get; init; }

    public required ThemeValues Themes { get; init; }

    /// <summary>The shared materials by name: the reference theme's "PropsLight", "PropsMedium", "Wallbot" and the models' own.</summary>
    public required Dictionary<string, MaterialValues> Materials { get; init; }

    /// <summary>Reads and checks scene.json from <paramref name="content"/>.</summary>
    public static SceneSettings Load(ContentStore content)
    {
        var path = Path.Combine(content.Root, FileName);
        var text = content.ReadText(FileName) ?? throw new FileNotFoundException($"The scene's values are missing: {path}", path);
        return Parse(path, text);
    }

    public static SceneSettings Parse(string path, string text)
    {
        SceneSettings settings;
        try
        {
            settings = JsonSerializer.Deserialize<SceneSettings>(text, Options)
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

        public required int Lives { get; init; }

        [InRange(-1, 10_000)]

        public int CollectibleAmountRequired { get; init; } = 10;

        [InRange(0, 1000)]

        public float PlayerSpawnNoEnemyRadius { get; init; } = 50f;

        public bool EnableHaptics { get; init; } = true;

        public required PresetValues GamePreset { get; init; }

        public required PresetValues GetCaugthPreset { get; init; }

        public required PresetValues HelicopterPreset { get; init; }

        public required PresetValues GetCaughtFPSPreset { get; init; }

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
        public MovementValue? HorizontalRotation { get; init; }

        public MovementValue? VerticalRotation { get; init; }

        public MovementValue? CameraHeight { get; init; }

        public MovementValue? CameraDistance { get; init; }

        public VectorMovementValue? Offset { get; init; }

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

        public float DurationBetweenCell { get; init; } = 1f;

        /// <summary>Inches of screen (pixels divided by the screen's dots per inch).</summary>
        [InRange(0.01, 10)]

        public required float MinSwipeDistance { get; init; }

        [InRange(0, 100)]

        public required float CutCornersPercent { get; init; }

        [InRange(0, 0.9)]

        public float SpeedIncreasePercentageByStep { get; init; } = 0.05f;

        [InRange(0, 100)]

        public float MaxSpeedIncreaseSteps { get; init; } = 3f;

        [InRange(0, 60)]

        public float SpeedResetDuration { get; init; } = 0.5f;

        [InRange(0, 600)]

        public float BuffDuration { get; init; } = 5f;
    }

    public sealed record CameraRigValues
    {
        [InRange(10, 170)]

        public required float MinFOV { get; init; }

        [InRange(10, 170)]

        public required float MaxFOV { get; init; }

        [InRange(0, 10_000)]

        public float MaxSpeedFXEmission { get; init; }

        [InRange(-10, 10)]

        public float MinSpeed_ZCamPos { get; init; } = 0.1f;

        [InRange(-10, 10)]

        public float MaxSpeed_ZCamPos { get; init; } = 0.3f;

        [InRange(0, 3600)]

        public float AimingSpeed { get; init; } = 25f;

        [InRange(0, 1000)]

        public float SpeedLimit { get; init; } = 20f;
    }

    public sealed record LightValues
    {
        /// <summary>Euler angles in degrees (x pitch down, y yaw).</summary>
        [InRange(-360, 360, Count = 3)]

        public float[] Rotation { get; init; } = [50f, -30f, 0f];

        [InRange(0, 10)]

        public float Intensity { get; init; } = 1f;

        [HexColor]

        public string Color { get; init; } = "#ffffff";
    }

    /// <summary>A material: "#rrggbb" colour, optional emission colour, unlit flag.</summary>
    public sealed record MaterialValues([property: HexColor] string Color, [property: HexColor(Optional = true)] string? Emission = null, bool Unlit = false);

    public sealed record ThemeValues
    {
        /// <summary>The theme the level templates are built with.</summary>
        public required string Reference { get; init; }

        /// <summary>The themes applied in turn, one per won level.</summary>
        public required string[] Names { get; init; }
    }
}
