using Cellblock.Engine.Rendering;

namespace Cellblock.Game.Themes;

/// <summary>Keeps a sky dome (or a far backdrop) centred under the game camera at ground level, so it never comes nearer.</summary>
public sealed class Skydome : Component
{
    protected override void LateUpdate()
    {
        if (Camera.MainOf(World) is { } camera)
        {
            var p = camera.Transform.Position;
            Transform.Position = new Vector3(p.X, 0f, p.Z);
        }
    }
}
