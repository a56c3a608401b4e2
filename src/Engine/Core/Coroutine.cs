using System.Collections;

namespace Cellblock.Engine;

/// <summary>Handle of a running coroutine. Stopping it runs nothing further of the routine.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal object? Waiting { get; set; }

    /// <summary>A routine resumes at the earliest in the frame after the one in which it last ran.</summary>
    internal int NotBeforeFrame { get; private set; }

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        Waiting = null;
    }

    /// <summary>Advances the routine until it yields something to wait on, or ends.</summary>
    internal void Step(World world)
    {
        NotBeforeFrame = world.Time.FrameCount + 1;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            var moved = top.MoveNext();
            if (!IsRunning)
            {
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    Waiting = null;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case CoroutineWait wait:
                    wait.Begin(world);
                    Waiting = wait;
                    return;
                default:
                    Waiting = yielded;
                    return;
            }
        }

        IsRunning = false;
    }

    /// <summary>True while what the routine yielded still holds it back.</summary>
    internal bool IsBlocked(World world) => world.Time.FrameCount < NotBeforeFrame || Waiting switch
    {
        CoroutineWait wait => wait.KeepWaiting(world),
        Coroutine other => other.IsRunning,
        _ => false,
    };
}
