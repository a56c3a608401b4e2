using Cellblock.Engine.Content;
using Cellblock.Engine.Rendering;

namespace Cellblock.Game.Themes;

/// <summary>The authored form of a theme, one JSON file per theme in content/themes (format in content/README.md).</summary>
public sealed record ThemeFile
{
    /// <summary>Copies one ring may make.</summary>
    public const int MaxRingCount = 1000;

    /// <summary>Primitives one theme's decor may hold in all, so a theme cannot exhaust memory.</summary>
    public const int MaxDecorPieces = 20_000;

    public string? Name { get; init; }

    public bool KeepMaterials { get; init; }

    public bool KeepBasicUI { get; init; } = true;

    public MaterialValues? PropsLight { get; init; }

    public MaterialValues? PropsMedium { get; init; }

    public MaterialValues? Wallbot { get; init; }

    [HexColor]
    public string RearViewMirrorOutline { get; init; } = "#ffffff";

    public SkyValues? Sky { get; init; }

    public CameraClearMode CameraFlag { get; init; } = CameraClearMode.Skybox;

    [HexColor]
    public string CameraBackground { get; init; } = "#000000";

    public DecorValues? Decor { get; init; }

    public MinimapValues Minimap { get; init; } = new();

    public sealed record MaterialValues
    {
        /// <summary>Defaults to "Theme/Slot"; the reference theme names its materials as the level's models do.</summary>
        public string? Name { get; init; }

        [HexColor]
        public required string Color { get; init; }

        [HexColor]
        public string Emission { get; init; } = "#000000";

        public bool Unlit { get; init; }

        /// <summary>Null: the slot's own (bricks for Wallbot, tiles for PropsMedium, none for PropsLight).</summary>
        public SurfacePattern? Pattern { get; init; }
    }

    /// <summary>The minimap's flat colours: they must stand apart from each other in every theme.</summary>
    public sealed record MinimapValues
    {
        public string Wall { get; init; } = "#e9e4d6";

        public string Floor { get; init; } = "#1f2733";

        public string Guard { get; init; } = "#ff4040";
    }

    public sealed record SkyValues
    {
        [HexColor]
        public required string Top { get; init; }

        [HexColor]
        public required string Horizon { get; init; }

        [HexColor]
        public required string Bottom { get; init; }

        [HexColor]
        public required string Ambient { get; init; }

        /// <summary>Distance fog colour; null uses the horizon's.</summary>
        public string? Fog { get; init; }

        public float FogDensity { get; init; } = 0.012f;
    }

    public sealed record DecorValues
    {
        /// <summary>The point the decor is laid out around, in world units.</summary>
        [InRange(-10_000, 10_000, Count = 3)]
        public float[] Center { get; init; } = [0f, 0f, 0f];

        public GroundValues? Ground { get; init; }

        public PieceValues[] Pieces { get; init; } = [];

        public RingValues[] Rings { get; init; } = [];
    }

    public sealed record GroundValues
    {
        [InRange(0.01, 10_000, Count = 2)]
        public float[] Size { get; init; } = [400f, 400f];

        [HexColor]
        public required string Color { get; init; }

        /// <summary>Below the maze's floor so the two never fight.</summary>
        [InRange(-1000, 1000)]
        public float Height { get; init; } = -0.2f;
    }

    public sealed record PieceValues
    {
        public PrimitiveShape Shape { get; init; } = PrimitiveShape.Box;

        [HexColor]
        public required string Color { get; init; }

        [HexColor]
        public string Emission { get; init; } = "#000000";

        public bool Unlit { get; init; }

        [InRange(-10_000, 10_000, Count = 3)]
        public float[] Position { get; init; } = [0f, 0f, 0f];

        [InRange(0.001, 1000, Count = 3)]
        public float[] Scale { get; init; } = [1f, 1f, 1f];

        /// <summary>Euler degrees (x, y, z).</summary>
        [InRange(-360, 360, Count = 3)]
        public float[] Rotation { get; init; } = [0f, 0f, 0f];

        /// <summary>In a ring: spans the gap to the next item (x scale times the gap, centred in it), for rails and walls.</summary>
        public bool StretchToNext { get; init; }
    }

    public sealed record RingValues
    {
        [InRange(1, MaxRingCount)]
        public int Count { get; init; } = 12;

        [InRange(0.1, 10_000)]
        public float Radius { get; init; } = 60f;

        /// <summary>Radius × this in x and radius ÷ this in z: an oval for long mazes.</summary>
        [InRange(0.1, 10)]
        public float Aspect { get; init; } = 1f;

        [InRange(-360, 360)]
        public float StartAngle { get; init; }

        /// <summary>Share of the spacing an item may move along the ring, and of the radius it may move in or out.</summary>
        [InRange(0, 1)]
        public float Jitter { get; init; }

        /// <summary>Items are scaled by a factor in [1 − ScaleJitter, 1 + ScaleJitter].</summary>
        [InRange(0, 0.9)]
        public float ScaleJitter { get; init; }

        /// <summary>Seed of the jitter, so a ring always comes out the same.</summary>
        public int Seed { get; init; } = 1;

        /// <summary>Keeps the ring centred under the camera (a far backdrop that never comes nearer).</summary>
        public bool FollowCamera { get; init; }

        public PieceValues[] Pieces { get; init; } = [];
    }
}
