using Cellblock.Engine.UI;

namespace Cellblock.Game.Hud;

/// <summary>A radar arrow: this object turns about the screen centre, <see cref="Image"/> sits on its rim.</summary>
public sealed class Detector : Component
{
    public Image Image = null!;

    /// <summary>A dark outline behind <see cref="Image"/> that keeps the marker readable on bright walls; optional.</summary>
    public Image? Backing;
}
