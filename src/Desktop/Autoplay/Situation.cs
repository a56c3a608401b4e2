using Cellblock.Game.Core;
using Cellblock.Game.Player;

namespace Cellblock.Desktop.Autoplay;

/// <summary>
/// What the bot's routes depend on: the prisoner's cells, the exit's state, the coins left and each guard group's
/// cells and threat. <see cref="Changed"/> compares the current state with the one seen last and keeps it.
/// </summary>
internal sealed class Situation
{
    private readonly List<(Cell? Current, Cell? Previous, bool Threat)> _groups = [];
    private Level? _level;
    private Cell? _current;
    private Cell? _previous;
    private bool _canFinish;
    private int _coins = -1;

    public bool Changed(PlayerController player, Level level)
    {
        var changed = level != _level || player.CurrentCell != _current || player.PreviousCell != _previous
            || level.CanFinishLevel != _canFinish || level.RemainingCollectibles.Count != _coins
            || level.Enemies.Count != _groups.Count;
        for (var i = 0; !changed && i < level.Enemies.Count; i++)
        {
            var group = level.Enemies[i];
            changed = _groups[i] != (group.CurrentCell, group.PrevCell, !group.IsDestroyed && group.CanCatchPlayer);
        }

        if (!changed)
        {
            return false;
        }

        _level = level;
        _current = player.CurrentCell;
        _previous = player.PreviousCell;
        _canFinish = level.CanFinishLevel;
        _coins = level.RemainingCollectibles.Count;
        _groups.Clear();
        foreach (var group in level.Enemies)
        {
            _groups.Add((group.CurrentCell, group.PrevCell, !group.IsDestroyed && group.CanCatchPlayer));
        }

        return true;
    }
}
