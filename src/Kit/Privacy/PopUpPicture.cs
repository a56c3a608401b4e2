using Cellblock.Engine;
using Cellblock.Engine.UI;

namespace Cellblock.Kit.Privacy;

/// <summary>A picture of the pop-up: one of the built-in shapes in a colour (a clear colour shows nothing).</summary>
public readonly record struct PopUpPicture(ImageShape Shape, Color Color)
{
    public void ApplyTo(Image image)
    {
        image.Shape = Shape;
        image.Color = Color;
    }
}
