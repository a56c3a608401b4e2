using Cellblock.Engine.Rendering;
using Cellblock.Game.Core;

namespace Cellblock.Game.Hud;

/// <summary>
/// The cells the prisoner has visited in this level, marked on the minimap: a flat tile per cell on a layer only the
/// minimap camera draws, made under the level so a new level starts a clean trail (a retry keeps it). Main thread only.
/// </summary>
public sealed class MinimapTrail : Component
{
    /// <summary>The layer of marks that only the minimap shows; the game and mirror cameras leave it out.</summary>
    public const int TrailLayer = 30;

    private const float MarkSize = 2.4f;

    private readonly HashSet<Cell> _visited = [];
    private readonly Material _material = new("MinimapTrail", HudLayout.Gold) { Unlit = true };
    private Level? _level;

    /// <summary>How many cells carry a mark in this level.</summary>
    public int Count => _visited.Count;

    protected override void LateUpdate()
    {
        var controller = HudScene.Controller(World);
        if (controller?.CurrentLevel is not { IsDestroyed: false } level || controller.Player is not { } player)
        {
            return;
        }

        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            _visited.Clear();
        }

        if (!controller.IsLevelPlaying || player.CurrentCell is not { IsDestroyed: false } cell || !_visited.Add(cell))
        {
            return;
        }

        var palette = GetComponent<UIController>()?.MinimapPalette ?? Themes.Theme.DefaultMinimap;
        _material.Color = Color.Lerp(palette.Floor, HudLayout.Gold, 0.4f);
        var mark = World.Create("Trail mark", level.Transform);
        mark.Layer = TrailLayer;
        mark.Transform.Position = cell.Transform.Position + new Vector3(0f, 0.06f, 0f);
        mark.Transform.LocalScale = new Vector3(MarkSize, 1f, MarkSize);
        mark.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = PrimitiveShape.Plane;
            r.Material = _material;
            r.CastShadows = false;
        });
    }
}
