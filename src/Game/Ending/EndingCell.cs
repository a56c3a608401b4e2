using Cellblock.Engine.Animation;
using Cellblock.Game.Core;

namespace Cellblock.Game.Ending;

/// <summary>
/// The exit: a dead end at the end of the exit corridor with a door and a waiting helicopter. The door keeps
/// <see cref="CellToLock"/> closed until the coin goal is met.
/// </summary>
public sealed class EndingCell : Cell
{
    public float DurationSignal = 1.7f;
    public float SignalMaxSize;
    public Color HelicopterSignalColor = Color.Green;
    public Helicopter? Helicopter;
    public Animator? HelicopterAnim;
    public Transform? EnemyEndPos;
    public Transform? CamPos;
    public Transform? JumpPos;
    public Transform? EndRunPos;
    public GameObject? HelicopterSignal;
    public OutCellDoor? Door;
    public Cell? CellToLock;

    public void Init()
    {
        HelicopterAnim?.Play("Idle");
        if (CellToLock is not null)
        {
            CellToLock.IsLock = true;
        }

        Door?.OnLock();
        HelicopterSignal?.SetActive(false);
    }

    public void OpenDoor()
    {
        if (CellToLock is not null)
        {
            CellToLock.IsLock = false;
        }

        Door?.OnUnlock();
        HelicopterSignal?.SetActive(true);
    }
}
