using System.Collections;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Tweens;

namespace Cellblock.Kit.Shell;

/// <summary>
/// Runs actions posted from any thread on the main thread, at the world's per-frame point (frame start),
/// after all updates, at each fixed step and at focus changes. Queues are static and shared by every executor;
/// each dispatch runs the actions posted before it, in posting order, and leaves later posts for the next dispatch.
/// </summary>
public sealed class MainThreadExecutor : Component
{
    /// <summary>Name of the object created by code.</summary>
    public const string ObjectName = "MainThreadExecuter";

    private static readonly ActionQueue<Action> UpdateQueue = new();
    private static readonly ActionQueue<Action> AfterUpdatesQueue = new();
    private static readonly ActionQueue<Action> FixedStepQueue = new();
    private static readonly List<Action<bool>> ActionQueuesAppFocusFunc = [];
    private static readonly List<Action<bool>> ActionQueuesOnEachAppFocusFunc = [];
    private static bool _noActionQueueToExecuteAppFocusFunc = true;
    private static volatile MainThreadExecutor? _instance;
    private static bool _alreadyInstantiate;
    private static int _creationPosted;

    private readonly List<Action> _actionCopiedQueueUpdateFunc = [];
    private readonly List<Action> _actionCopiedQueueAfterUpdatesFunc = [];
    private readonly List<Action> _actionCopiedQueueFixedStepFunc = [];
    private readonly List<Action<bool>> _actionCopiedQueueAppFocusFunc = [];
    private World? _subscribed;

    /// <summary>The live executor of the current world, or null.</summary>
#pragma warning disable IDE1006 // the kit's callers know it by this name
    public static MainThreadExecutor? instance
#pragma warning restore IDE1006
    {
        get
        {
            var current = _instance;
            return IsLive(current) ? current : null;
        }
    }

    /// <summary>Whether an executor object has been created by code.</summary>
    public static bool AlreadyInstantiate => _alreadyInstantiate;

    /// <summary>Runs <paramref name="action"/> on the main thread at the next per-frame dispatch. Any thread.</summary>
    public static void ExecuteInUpdate(Action action)
    {
        initOrbThread(true);
        ArgumentNullException.ThrowIfNull(action);
        UpdateQueue.Post(action);
    }

    /// <summary>Runs <paramref name="action"/> at the next dispatch after all per-frame updates. Any thread.</summary>
    public static void ExecuteAfterUpdates(Action action)
    {
        initOrbThread(true);
        ArgumentNullException.ThrowIfNull(action);
        AfterUpdatesQueue.Post(action);
    }

    /// <summary>Runs <paramref name="action"/> at the next fixed step. Any thread.</summary>
    public static void ExecuteInFixedStep(Action action)
    {
        initOrbThread(true);
        ArgumentNullException.ThrowIfNull(action);
        FixedStepQueue.Post(action);
    }

    /// <summary>Runs <paramref name="action"/> once, at the next focus change, with the new focus state. Any thread.</summary>
    public static void ExecuteOnNextFocusChange(Action<bool> action)
    {
        initOrbThread(true);
        ArgumentNullException.ThrowIfNull(action);
        lock (ActionQueuesAppFocusFunc)
        {
            ActionQueuesAppFocusFunc.Add(action);
            Volatile.Write(ref _noActionQueueToExecuteAppFocusFunc, false);
        }
    }

    /// <summary>Runs <paramref name="action"/> at every focus change from now on. Any thread.</summary>
    public static void ExecuteOnEachFocusChange(Action<bool> action)
    {
        initOrbThread(true);
        ArgumentNullException.ThrowIfNull(action);
        lock (ActionQueuesOnEachAppFocusFunc)
        {
            ActionQueuesOnEachAppFocusFunc.Add(action);
            Volatile.Write(ref _noActionQueueToExecuteAppFocusFunc, false);
        }
    }

    /// <summary>Starts <paramref name="action"/> as a coroutine of the executor at the next per-frame dispatch. Any thread.</summary>
    public static void ExecuteRoutine(IEnumerator action)
    {
        initOrbThread(true);
        ArgumentNullException.ThrowIfNull(action);
        UpdateQueue.Post(() =>
        {
            initOrbThread(true);
            var executor = instance;
            if (executor is null)
            {
                Log.Warning("MainThreadExecutor: no running world, the routine was not started.");
                return;
            }

            executor.StartCoroutine(action);
        });
    }

    /// <summary>Stops every routine running on the executor. Main thread.</summary>
    public static void StopAllRoutines() => instance?.StopAllCoroutines();

    /// <summary>
    /// Plays <paramref name="sequence"/> on the executor: paused at once, first played after <paramref name="initialDelay"/>
    /// seconds, then every <paramref name="repeateRate"/> seconds (scaled time), <paramref name="numberOfRepeat"/> plays in all
    /// (negative: without end). Build the sequence with auto-kill off so that it can be replayed. Main thread.
    /// </summary>
    public static Coroutine? StartSequence(Sequence sequence, int numberOfRepeat, float initialDelay, float repeateRate)
    {
        initOrbThread(false);
        ArgumentNullException.ThrowIfNull(sequence);
        sequence.Pause();
        return instance?.StartCoroutine(RepeatSequence(sequence, numberOfRepeat, initialDelay, repeateRate));
    }

    /// <summary>
    /// Creates the executor object when none is live and a world runs. Scene objects are only created on the main
    /// thread: a call from another thread asks the main thread to create it at its next continuation phase.
    /// </summary>
#pragma warning disable IDE1006 // the kit's callers know it by this name
    public static void initOrbThread(bool visible = false)
#pragma warning restore IDE1006
    {
        _ = visible; // the engine has no editor hierarchy to hide the object from
        if (instance is not null)
        {
            return;
        }

        var world = World.Current;
        if (world is null || world.IsQuitting)
        {
            return;
        }

        if (!world.IsMainThread)
        {
            if (Interlocked.Exchange(ref _creationPosted, 1) == 0)
            {
                world.SyncContext.Post(static _ =>
                {
                    Interlocked.Exchange(ref _creationPosted, 0);
                    initOrbThread(true);
                }, null);
            }

            return;
        }

        _alreadyInstantiate = true;
        var go = world.Create(ObjectName);
        _instance = go.AddComponent<MainThreadExecutor>();
    }

    /// <summary>Back to the state of a new process: empty queues, no executor. Tests only.</summary>
    internal static void ResetStatics()
    {
        UpdateQueue.Clear();
        AfterUpdatesQueue.Clear();
        FixedStepQueue.Clear();
        lock (ActionQueuesAppFocusFunc)
        {
            lock (ActionQueuesOnEachAppFocusFunc)
            {
                ActionQueuesAppFocusFunc.Clear();
                ActionQueuesOnEachAppFocusFunc.Clear();
                Volatile.Write(ref _noActionQueueToExecuteAppFocusFunc, true);
            }
        }

        _instance = null;
        _alreadyInstantiate = false;
        Interlocked.Exchange(ref _creationPosted, 0);
    }

    protected override void Awake()
    {
        // A placed executor makes sure the named one exists; it still dispatches the shared queues.
        if (!_alreadyInstantiate)
        {
            initOrbThread(true);
        }
    }

    protected override void OnEnable()
    {
        _subscribed = World;
        _subscribed.FrameStarted += DispatchUpdate;
        _subscribed.Updated += DispatchAfterUpdates;
        _subscribed.FixedStepped += DispatchFixedStep;
        _subscribed.FocusChanged += DispatchFocus;
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null)
        {
            _subscribed.FrameStarted -= DispatchUpdate;
            _subscribed.Updated -= DispatchAfterUpdates;
            _subscribed.FixedStepped -= DispatchFixedStep;
            _subscribed.FocusChanged -= DispatchFocus;
            _subscribed = null;
        }

        if (_instance == this)
        {
            _instance = null;
        }
    }

    private static IEnumerator RepeatSequence(Sequence sequence, int plays, float initialDelay, float rate)
    {
        if (initialDelay > 0)
        {
            yield return new WaitForSeconds(initialDelay);
        }

        for (var played = 0; plays < 0 || played < plays; played++)
        {
            if (!sequence.IsActive())
            {
                yield break;
            }

            sequence.Restart();
            yield return rate > 0 ? new WaitForSeconds(rate) : null;
        }
    }

    private static bool IsLive(MainThreadExecutor? executor) =>
        executor is not null && !executor.IsDestroyed && executor.World == World.Current;

    internal void DispatchUpdate() => Dispatch(UpdateQueue, _actionCopiedQueueUpdateFunc, "per-frame");

    private void DispatchAfterUpdates() => Dispatch(AfterUpdatesQueue, _actionCopiedQueueAfterUpdatesFunc, "after-updates");

    private void DispatchFixedStep() => Dispatch(FixedStepQueue, _actionCopiedQueueFixedStepFunc, "fixed-step");

    private static void Dispatch(ActionQueue<Action> queue, List<Action> copy, string point)
    {
        if (queue.IsEmpty)
        {
            return;
        }

        copy.Clear();
        queue.MoveTo(copy);
        try
        {
            foreach (var action in copy)
            {
                action();
            }
        }
        catch (Exception e)
        {
            // Actions catch their own failures; one that does not ends its batch.
            Log.Error($"MainThreadExecutor: a {point} action failed and the rest of its batch was dropped: {e}");
        }
        finally
        {
            copy.Clear();
        }
    }

    private void DispatchFocus(bool hasFocus)
    {
        if (Volatile.Read(ref _noActionQueueToExecuteAppFocusFunc))
        {
            return;
        }

        var copy = _actionCopiedQueueAppFocusFunc;
        copy.Clear();
        lock (ActionQueuesAppFocusFunc)
        {
            lock (ActionQueuesOnEachAppFocusFunc)
            {
                copy.AddRange(ActionQueuesAppFocusFunc);
                copy.AddRange(ActionQueuesOnEachAppFocusFunc);

                ActionQueuesAppFocusFunc.Clear();
                Volatile.Write(ref _noActionQueueToExecuteAppFocusFunc, ActionQueuesOnEachAppFocusFunc.Count == 0);
            }
        }

        try
        {
            foreach (var action in copy)
            {
                action(hasFocus);
            }
        }
        catch (Exception e)
        {
            Log.Error($"MainThreadExecutor: a focus action failed and the rest of its batch was dropped: {e}");
        }
        finally
        {
            copy.Clear();
        }
    }

    /// <summary>A posting queue guarded by its own list, with a flag that lets an empty dispatch skip the lock.</summary>
    private sealed class ActionQueue<T>
    {
        private readonly List<T> _items = [];
        private bool _empty = true;

        public bool IsEmpty => Volatile.Read(ref _empty);

        public void Post(T action)
        {
            lock (_items)
            {
                _items.Add(action);
                Volatile.Write(ref _empty, false);
            }
        }

        public void MoveTo(List<T> copy)
        {
            lock (_items)
            {
                copy.AddRange(_items);
                _items.Clear();
                Volatile.Write(ref _empty, true);
            }
        }

        public void Clear() => MoveTo([]);
    }
}
