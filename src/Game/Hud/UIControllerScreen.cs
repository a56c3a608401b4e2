using Cellblock.Engine.UI;

namespace Cellblock.Game.Hud;

/// <summary>One of the three screens: its canvas (which is also its scaler), its raycast switch and the inset root.</summary>
public sealed class UIControllerScreen : Component
{
    public Canvas Canvas = null!;

    /// <summary>The canvas carries the scaler settings (reference resolution, width-or-height match).</summary>
    public Canvas CanvasScaler = null!;

    public CanvasGroup Raycaster = null!;

    /// <summary>Holds the screen's content; a notch inset moves its upper edge down.</summary>
    public RectTransform Root = null!;
}
