using Cellblock.Engine.UI;

namespace Cellblock.Game.Hud;

/// <summary>A buff banner: icon, a bar that empties over the buff's duration, and the group that fades it.</summary>
public sealed class BuffEffect : Component
{
    public Image Icon = null!;
    public Image FillImage = null!;
    public CanvasGroup Group = null!;
    public Color BuffColor = Color.White;
}
