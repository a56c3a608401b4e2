using Cellblock.Engine.Tweens;
using Cellblock.Game.Core;
using Cellblock.Game.Ending;

namespace Cellblock.Game.Enemies;

/// <summary>
/// A guard group: an invisible leader walking the maze one cell per second with a formation of guard bodies.
/// Placement and the level's calls live here; the walk, the decisions, the catch and the stun build on them.
/// Main thread only.
/// </summary>
public sealed class EnemyController : Component
{
    public Transform? VisualRoot;
    public GameObject? MinimapSpot;
    public Transform[] Spot = [];
    public bool MakeDecisionsOnWaypoints;
    public float RandomOutsideRadius = 20f;
    public float RandomnessCoefficient = 0.5f;
    public IAType DecisionType;
    public float MinDistanceToCatch = 1f;
    public float AngleForCatch = 20f;
    public bool CanCatchPlayer;

    private Cell? _prevCell;
    private Cell? _curCell;
    private bool _hasCaughtPlayer;
    private Level? _level;
    private Tween? _stunTween;

    /// <summary>The strategy a group uses to choose its next cell.</summary>
    public enum IAType
    {
        Manhattan = 0,
        Preshot = 1,
        Follow = 2,
    }

    public Cell? CurrentCell => _curCell;

    public Cell? PrevCell => _prevCell;

    public bool HasCaughtPlayer => _hasCaughtPlayer;

    public Level? Level => _level;

    public void Init(Level level, Cell startingCell)
    {
        _level = level;
        _prevCell = null;
        _curCell = startingCell;
        if (VisualRoot is not null)
        {
            World.Tweens.Kill(VisualRoot);
        }

        World.Tweens.Kill(Transform);
        _hasCaughtPlayer = false;
    }

    public void Begin()
    {
        if (_curCell is not null)
        {
            Transform.Position = _curCell.Transform.Position;
        }

        CanCatchPlayer = true;
    }

    /// <summary>The capture: the group stops walking and holds the prisoner.</summary>
    public void Catch()
    {
        _hasCaughtPlayer = true;
        Stop();
        GameController.Instance.Player.GetCaugth(VisualRoot?.Position ?? Transform.Position);
    }

    public void Stop()
    {
        World.Tweens.Kill(Transform);
        if (VisualRoot is not null)
        {
            World.Tweens.Kill(VisualRoot);
        }

        CanCatchPlayer = false;
    }

    /// <summary>Knocks the group out for <paramref name="duration"/> seconds (the berserk buff).</summary>
    public void GetStun(float duration)
    {
        Stop();
        _stunTween?.Kill();
        _stunTween = World.Tweens.DelayedCall(duration + 0.8f, () => CanCatchPlayer = true, ignoreTimeScale: true);
    }

    /// <summary>Sends the group to the exit at the end of the level.</summary>
    public void TPWhenGoHelicopter(EndingCell outCell)
    {
        Stop();
        _prevCell = outCell;
        _curCell = outCell;
        if (outCell.Neighbours.Length > 0)
        {
            Transform.Position = outCell.Neighbours[0].Transform.Position;
        }
    }
}
