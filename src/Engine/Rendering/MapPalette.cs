namespace Cellblock.Engine.Rendering;

/// <summary>
/// How a top-down map camera recolours the scene so it reads at a glance: surfaces above <see cref="WallTop"/>
/// (wall tops) in <see cref="Wall"/>, the floor in <see cref="Floor"/>, guards in <see cref="Guard"/>; other lit
/// surfaces are dimmed, unlit markers keep their colour.
/// </summary>
public sealed record MapPalette(Color Wall, Color Floor, Color Guard, float WallTop = 2.5f);
