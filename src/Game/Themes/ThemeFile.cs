using System.Text.Json.Serialization;
using Cellblock.Engine.Content;
using Cellblock.Engine.Rendering;

namespace Cellblock.Game.Themes;

/// <summary>The authored form of a theme, one JSON file per theme in content/themes (format in content/README.md).</summary>
// Members are settable, and keys that must be given are [JsonRequired] rather than C# required: the generated reader
// sets init-only and required members at once through an initialiser, absent ones to their type's default (the
// defaults written here would be lost) and a wrong value found only after the object's end (its line would be lost).
public sealed record ThemeFile
{
    /// <summary>Copies one ring may make.</summary>
    public const int MaxRingCount = 1000;

    /// <summary>Primitives one theme's decor may hold in all, so a theme cannot exhaust memory.</summary>
    public const int MaxDecorPieces = 20_000;

    public string? Name { get; set; }

    public bool KeepMaterials { get; set; }

    public bool KeepBasicUI { get; set; } = true;

    public MaterialValues? PropsLight { get; set; }

    public MaterialValues? PropsMedium { get; set; }

    public MaterialValues? Wallbot { get; set; }

    [HexColor]
    public string RearViewMirrorOutline { get; set; } = "#ffffff";

    public SkyValues? Sky { get; set; }

    public CameraClearMode CameraFlag { get; set; } = CameraClearMode.Skybox;

    [HexColor]
    public string CameraBackground { get; set; } = "#000000";

    public DecorValues? Decor { get; set; }

    public MinimapValues Minimap { get; set; } = new();

    public sealed record MaterialValues
    {
        /// <summary>Defaults to "Theme/Slot"; the reference theme names its materials as the level's models do.</summary>
        public string? Name { get; set; }

        [HexColor]
        [JsonRequired]
        public string Color { get; set; } = null!;

        [HexColor]
        public string Emission { get; set; } = "#000000";

        public bool Unlit { get; set; }

        /// <summary>Null: the slot's own (bricks for Wallbot, tiles for PropsMedium, none for PropsLight).</summary>
        public SurfacePattern? Pattern { get; set; }
    }

    /// <summary>The minimap's flat colours: they must stand apart from each other in every theme.</summary>
    public sealed record MinimapValues
    {
        public string Wall { get; set; } = "#e9e4d6";

        public string Floor { get; set; } = "#1f2733";

        public string Guard { get; set; } = "#ff4040";
    }

    public sealed record SkyValues
    {
        [HexColor]
        [JsonRequired]
        public string Top { get; set; } = null!;

        [HexColor]
        [JsonRequired]
        public string Horizon { get; set; } = null!;

        [HexColor]
        [JsonRequired]
        public string Bottom { get; set; } = null!;

        [HexColor]
        [JsonRequired]
        public string Ambient { get; set; } = null!;

        /// <summary>Distance fog colour; null uses the horizon's.</summary>
        public string? Fog { get; set; }

        public float FogDensity { get; set; } = 0.012f;
    }

    public sealed record DecorValues
    {
        /// <summary>The point the decor is laid out around, in world units.</summary>
        [InRange(-10_000, 10_000, Count = 3)]
        public float[] Center { get; set; } = [0f, 0f, 0f];

        public GroundValues? Ground { get; set; }

        public PieceValues[] Pieces { get; set; } = [];

        public RingValues[] Rings { get; set; } = [];
    }

    public sealed record GroundValues
    {
        [InRange(0.01, 10_000, Count = 2)]
        public float[] Size { get; set; } = [400f, 400f];

        [HexColor]
        [JsonRequired]
        public string Color { get; set; } = null!;

        /// <summary>Below the maze's floor so the two never fight.</summary>
        [InRange(-1000, 1000)]
        public float Height { get; set; } = -0.2f;
    }

    public sealed record PieceValues
    {
        public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

        [HexColor]
        [JsonRequired]
        public string Color { get; set; } = null!;

        [HexColor]
        public string Emission { get; set; } = "#000000";

        public bool Unlit { get; set; }

        [InRange(-10_000, 10_000, Count = 3)]
        public float[] Position { get; set; } = [0f, 0f, 0f];

        [InRange(0.001, 1000, Count = 3)]
        public float[] Scale { get; set; } = [1f, 1f, 1f];

        /// <summary>Euler degrees (x, y, z).</summary>
        [InRange(-360, 360, Count = 3)]
        public float[] Rotation { get; set; } = [0f, 0f, 0f];

        /// <summary>In a ring: spans the gap to the next item (x scale times the gap, centred in it), for rails and walls.</summary>
        public bool StretchToNext { get; set; }
    }

    public sealed record RingValues
    {
        [InRange(1, MaxRingCount)]
        public int Count { get; set; } = 12;

        [InRange(0.1, 10_000)]
        public float Radius { get; set; } = 60f;

        /// <summary>Radius × this in x and radius ÷ this in z: an oval for long mazes.</summary>
        [InRange(0.1, 10)]
        public float Aspect { get; set; } = 1f;

        [InRange(-360, 360)]
        public float StartAngle { get; set; }

        /// <summary>Share of the spacing an item may move along the ring, and of the radius it may move in or out.</summary>
        [InRange(0, 1)]
        public float Jitter { get; set; }

        /// <summary>Items are scaled by a factor in [1 − ScaleJitter, 1 + ScaleJitter].</summary>
        [InRange(0, 0.9)]
        public float ScaleJitter { get; set; }

        /// <summary>Seed of the jitter, so a ring always comes out the same.</summary>
        public int Seed { get; set; } = 1;

        /// <summary>Keeps the ring centred under the camera (a far backdrop that never comes nearer).</summary>
        public bool FollowCamera { get; set; }

        public PieceValues[] Pieces { get; set; } = [];
    }
}
