using Cellblock.Engine.UI;

namespace Cellblock.Game.Hud;

/// <summary>One life icon: an empty heart behind a filled one that shows while the life is held.</summary>
public sealed class LifeImage : Component
{
    public Image BG = null!;
    public Image Picto = null!;
    public RectTransform Root = null!;
}
