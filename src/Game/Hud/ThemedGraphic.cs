using Cellblock.Engine.UI;

namespace Cellblock.Game.Hud;

/// <summary>Recolours the graphic on its object for the light or the dark display variant, so text keeps its contrast.</summary>
public sealed class ThemedGraphic : Component
{
    public Color LightColor = Color.White;
    public Color DarkColor = Color.Black;

    public void Apply(bool isDark)
    {
        if (GetComponent<Graphic>() is { } graphic)
        {
            graphic.Color = isDark ? DarkColor : LightColor;
        }
    }
}
