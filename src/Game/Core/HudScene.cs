using Cellblock.Game.Hud;
using Cellblock.Game.View;

namespace Cellblock.Game.Core;

/// <summary>
/// The scene singletons of one world. The statics keep the last instance created in the process, which may belong to
/// another world (tests, tools); the display and the themes only talk to their own world's.
/// </summary>
internal static class HudScene
{
    public static GameController? Controller(World world) => GameController.InstanceOrNull is { } c && c.World == world && !c.IsDestroyed ? c : null;

    public static CameraRig? Rig(World world) => CameraRig.InstanceOrNull is { } r && r.World == world && !r.IsDestroyed ? r : null;

    public static UIController? Ui(World world) => UIController.InstanceOrNull is { } u && u.World == world && !u.IsDestroyed ? u : null;
}
