using Cellblock.Engine;
using Cellblock.Engine.Tweens;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>
/// A retry scheduler: each reported failure runs the action again after a wait (game seconds, on the main thread)
/// that grows by a factor, until a success is reported or, with a limit, it gives up. Any thread.
/// </summary>
public sealed class ExponentialBackOff
{
    private readonly object _gate = new();
    private readonly Action<int> _actionToRepeat;
    private readonly float _initialTimeToWait;
    private readonly float _multiplicator;
    private readonly int _maximumRepetition;
    private float _currentDelay;
    private bool _hasSucceded;
    private bool _hasFailed;
    private int _nbRepeated;
    private Tween? _currentSequence;

    // Bumped by every cancel, so a wait scheduled from another thread and not yet started never runs once stale.
    private int _generation;

    /// <param name="maximumRepetition">failures after which it gives up; -1 never gives up.</param>
    public ExponentialBackOff(Action<int> actionToRepeat, float initialTimeToWait, float multiplicator, int maximumRepetition)
    {
        ArgumentNullException.ThrowIfNull(actionToRepeat);
        _actionToRepeat = actionToRepeat;
        _initialTimeToWait = initialTimeToWait;
        _multiplicator = multiplicator;
        _maximumRepetition = maximumRepetition;
        Reset();
    }

    public int RepetitionIndex => Volatile.Read(ref _nbRepeated);

    public bool HasFailed
    {
        get { lock (_gate) { return _hasFailed; } }
    }

    public bool HasSucceded
    {
        get { lock (_gate) { return _hasSucceded; } }
    }

    /// <summary>Neither succeeded nor given up.</summary>
    public bool IsPending
    {
        get { lock (_gate) { return !_hasSucceded && !_hasFailed; } }
    }

    public float CurrentDelay
    {
        get { lock (_gate) { return _currentDelay; } }
    }

    /// <summary>Resets, then runs the action at once with repetition index 0.</summary>
    public void Start()
    {
        Reset();
        lock (_gate)
        {
            _hasSucceded = false;
        }

        _actionToRepeat(0);
    }

    /// <summary>Counts a failure and schedules the next attempt, or gives up at the limit.</summary>
    public void Failed()
    {
        float delay;
        int index;
        int generation;
        lock (_gate)
        {
            _hasSucceded = false;
            _nbRepeated++;
            if (_maximumRepetition != -1 && _nbRepeated >= _maximumRepetition)
            {
                _hasFailed = true;
                return;
            }

            CancelPending();
            delay = _currentDelay;
            index = _nbRepeated;
            generation = _generation;
            _currentDelay *= _multiplicator;
        }

        MainThreadExecutor.ExecuteInUpdate(() => Schedule(delay, index, generation));
    }

    /// <summary>Counts a success: the next failure waits the initial time again. The repetition count is kept.</summary>
    public void Succeded()
    {
        lock (_gate)
        {
            _hasSucceded = true;
            _hasFailed = false;
            _currentDelay = _initialTimeToWait;
        }
    }

    /// <summary>Cancels a pending wait and returns to the start state.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            CancelPending();
            _hasFailed = false;
            _hasSucceded = true;
            _currentDelay = _initialTimeToWait;
            _nbRepeated = 0;
        }
    }

    private void Schedule(float delay, int index, int generation)
    {
        var world = World.Current;
        if (world is null)
        {
            return;
        }

        lock (_gate)
        {
            if (generation != _generation)
            {
                return;
            }

            _currentSequence = world.Tweens.DelayedCall(delay, () => Run(index, generation));
        }
    }

    private void Run(int index, int generation)
    {
        lock (_gate)
        {
            if (generation != _generation)
            {
                return;
            }

            _currentSequence = null;
        }

        _actionToRepeat(index);
    }

    // Under _gate. A tween is killed on the main thread only; elsewhere the generation check makes it a no-op.
    private void CancelPending()
    {
        _generation++;
        var pending = _currentSequence;
        _currentSequence = null;
        if (pending is not null && World.Current is { IsMainThread: true })
        {
            pending.Kill();
        }
    }
}
