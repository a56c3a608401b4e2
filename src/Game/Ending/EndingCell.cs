using Cellblock.Engine.Animation;
using Cellblock.Engine.Rendering;
using Cellblock.Engine.Tweens;
using Cellblock.Game.Core;

namespace Cellblock.Game.Ending;

/// <summary>
/// The level's exit: a dead end behind a locked cell, with a door and a waiting helicopter. Locked at load,
/// opened once per load when the coin goal is met. Main thread only.
/// </summary>
public sealed class EndingCell : Cell
{
    /// <summary>Seconds of the signal's fade-in.</summary>
    public float DurationSignal = 1.7f;

    /// <summary>Authored; not read.</summary>
    public float SignalMaxSize;

    public Color HelicopterSignalColor = Color.Rgb(255, 214, 64);
    public Helicopter? Helicopter;
    public Animator? HelicopterAnim;

    /// <summary>Where arriving guards gather.</summary>
    public Transform? EnemyEndPos;

    /// <summary>Camera rig position of the final wide shot.</summary>
    public Transform? CamPos;

    /// <summary>The seat the prisoner jumps into.</summary>
    public Transform? JumpPos;

    /// <summary>The end of his run toward the helicopter.</summary>
    public Transform? EndRunPos;

    /// <summary>The signal shown over the helicopter once the exit is open.</summary>
    public MeshRenderer? HelicopterSignal;

    public OutCellDoor? Door;

    /// <summary>The cell closed while the door is locked.</summary>
    public Cell? CellToLock;

    private Tween? _signalTween;

    /// <summary>True from <see cref="OpenDoor"/> until the level is rebuilt.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Locks the exit at level load: helicopter idle, lock cell closed, door locked, signal hidden.</summary>
    public void Init()
    {
        IsOpen = false;
        HelicopterAnim?.Play("Idle");
        if (CellToLock is not null)
        {
            CellToLock.IsLock = true;
        }

        Door?.OnLock();
        _signalTween?.Kill();
        HelicopterSignal?.GameObject.SetActive(false);
    }

    /// <summary>Opens the exit: lock cell free, door unlocked, the signal fades in over <see cref="DurationSignal"/>.</summary>
    public void OpenDoor()
    {
        IsOpen = true;
        if (CellToLock is not null)
        {
            CellToLock.IsLock = false;
        }

        Door?.OnUnlock();
        if (HelicopterSignal is null)
        {
            return;
        }

        HelicopterSignal.GameObject.SetActive(true);
        var material = HelicopterSignal.Material;
        material.Color = HelicopterSignalColor.WithAlpha(0f);
        _signalTween?.Kill();
        _signalTween = World.Tweens.To(() => material.Color, c => material.Color = c, HelicopterSignalColor, DurationSignal)
            .SetEase(Ease.Linear)
            .SetLink(HelicopterSignal.GameObject);
    }
}
