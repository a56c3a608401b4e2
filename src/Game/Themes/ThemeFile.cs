using Cellblock.Engine.Rendering;

namespace Cellblock.Game.Themes;

/// <summary>The authored form of a theme, one JSON file per theme in content/themes (format in content/README.md).</summary>
public sealed record ThemeFile
{
    public string? Name { get; init; }

    public bool KeepMaterials { get; init; }

    public bool KeepBasicUI { get; init; } = true;

    public MaterialValues? PropsLight { get; init; }

    public MaterialValues? PropsMedium { get; init; }

    public MaterialValues? Wallbot { get; init; }

    public string RearViewMirrorOutline { get; init; } = "#ffffff";

    public SkyValues? Sky { get; init; }

    public CameraClearMode CameraFlag { get; init; } = CameraClearMode.Skybox;

    public string CameraBackground { get; init; } = "#000000";

    public DecorValues? Decor { get; init; }

    public MinimapValues Minimap { get; init; } = new();

    public sealed record MaterialValues
    {
        /// <summary>Defaults to "Theme/Slot"; the reference theme names its materials as the level's models do.</summary>
        public string? Name { get; init; }

        public required string Color { get; init; }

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
        public required string Top { get; init; }

        public required string Horizon { get; init; }

        public required string Bottom { get; init; }

        public required string Ambient { get; init; }

        /// <summary>Distance fog colour; null uses the horizon's.</summary>
        public string? Fog { get; init; }

        public float FogDensity { get; init; } = 0.012f;
    }

    public sealed record DecorValues
    {
        /// <summary>The point the decor is laid out around, in world units.</summary>
        public float[] Center { get; init; } = [0f, 0f, 0f];

        public GroundValues? Ground { get; init; }

        public PieceValues[] Pieces { get; init; } = [];

        public RingValues[] Rings { get; init; } = [];
    }

    public sealed record GroundValues
    {
        public float[] Size { get; init; } = [400f, 400f];

        public required string Color { get; init; }

        /// <summary>Below the maze's floor so the two never fight.</summary>
        public float Height { get; init; } = -0.2f;
    }

    public sealed record PieceValues
    {
        public PrimitiveShape Shape { get; init; } = PrimitiveShape.Box;

        public required string Color { get; init; }

        public string Emission { get; init; } = "#000000";

        public bool Unlit { get; init; }

        public float[] Position { get; init; } = [0f, 0f, 0f];

        public float[] Scale { get; init; } = [1f, 1f, 1f];

        /// <summary>Euler degrees (x, y, z).</summary>
        public float[] Rotation { get; init; } = [0f, 0f, 0f];

        /// <summary>In a ring: spans the gap to the next item (x scale times the gap, centred in it), for rails and walls.</summary>
        public bool StretchToNext { get; init; }
    }

    public sealed record RingValues
    {
        public int Count { get; init; } = 12;

        public float Radius { get; init; } = 60f;

        /// <summary>Radius × this in x and radius ÷ this in z: an oval for long mazes.</summary>
        public float Aspect { get; init; } = 1f;

        public float StartAngle { get; init; }

        /// <summary>Share of the spacing an item may move along the ring, and of the radius it may move in or out.</summary>
        public float Jitter { get; init; }

        /// <summary>Items are scaled by a factor in [1 − ScaleJitter, 1 + ScaleJitter].</summary>
        public float ScaleJitter { get; init; }

        /// <summary>Seed of the jitter, so a ring always comes out the same.</summary>
        public int Seed { get; init; } = 1;

        /// <summary>Keeps the ring centred under the camera (a far backdrop that never comes nearer).</summary>
        public bool FollowCamera { get; init; }

        public PieceValues[] Pieces { get; init; } = [];
    }
}
