/*
 * Drives game objects and components through their life cycle, frame by frame, on one thread.
 * Register sorts a new component into lists by its hook flags; Awake and OnEnable follow at once
 * or when the outermost Construct scope ends, and CallEnable queues Start for the next RunStarts.
 * Step then walks those lists by index, which works because they grow during a frame but shrink
 * only in FlushDestroys, after the late updates. The flags Awoken, EnableCalled, Started and
 * InPendingStart on the component keep the calls paired and in order. Exceptions from component
 * calls and event handlers end in ReportException, so one failing callback does not stop the
 * others.
 */
using System.Numerics;
using Cellblock.Engine.Animation;
using Cellblock.Engine.Content;
using Cellblock.Engine.Diagnostics;
using Cellblock.Engine.Input;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Physics;
using Cellblock.Engine.Storage;
using Cellblock.Engine.Tweens;

namespace Cellblock.Engine;

// Per-world subsystems: what the frame steps or the world is built with is a property of World; the layers above it (UI, rendering, audio, the game) attach theirs through a PerWorld<T> behind a static For(world), so World knows none of them.

/// <summary>
/// Owns a scene's objects and services and runs one frame per <see cref="Step"/>:
/// time → fixed steps (FixedUpdate, <see cref="FixedStepped"/>, physics) → Start → Update → <see cref="Updated"/>
/// → posted continuations, coroutines → tweens → LateUpdate → <see cref="LateUpdated"/> → deferred destroys → <see cref="FrameEnded"/>.
/// The thread that creates the world is its main thread.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _roots = [];
    private readonly List<Component> _all = [];
    /// <summary>
    /// This list and the next two hold the components of _all whose Hooks contain the matching
    /// flag. Register fills them once, so a component's hooks must be known by then.
    /// </summary>
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _pendingAwake = [];
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    /// <summary>
    /// Scaled seconds not yet used up by fixed steps; the remainder carries over to the next frame.
    /// </summary>
    private float _fixedAccumulator;
    /// <summary>
    /// Number of open Construct scopes. While it is above zero, CallAwakeAndEnable does nothing.
    /// </summary>
    private int _constructDepth;
    private bool _firstFocusReported;
    /// <summary>
    /// Negative infinity makes the first dropped step pass the five-second check in WarnCatchUp, so
    /// it is logged at once.
    /// </summary>
    private double _lastCatchUpWarning = double.NegativeInfinity;
    private int _droppedStepsSinceWarning;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        // The clock comes first because WorldTime reads its start value and the default seed is
        // taken from it. The subsystems given this world receive it half built: properties
        // assigned further down are still unset while their constructors run.
        Clock = options.Clock ?? new SystemClock();
        Time = new WorldTime(Clock);
        // The mask keeps the low 31 bits of the millisecond count, so the default seed fits an int
        // and is not negative.
        Random = new EngineRandom(options.Seed ?? (int)(Clock.UtcNow.ToUnixTimeMilliseconds() & 0x7FFFFFFF));
        SyncContext = new WorldSynchronizationContext(this);
        Coroutines = new CoroutineRunner(this);
        Tweens = new TweenEngine(this);
        Spins = new SpinDriver();
        Physics = new PhysicsWorld(this);
        Input = new PointerInput();
        Animators = new AnimatorLibrary(this);
        Preferences = options.Preferences ?? StoredPreferences.InMemory();
        Content = options.Content ?? ContentStore.Default;
        Application = options.Application ?? new ApplicationInfo();
        Console = new DebugConsole();
        MainThreadId = Environment.CurrentManagedThreadId;
        Current = this;
    }

    /// <summary>The world created last; a process runs one.</summary>
    public static World? Current { get; private set; }

    public IClock Clock { get; }

    public WorldTime Time { get; }

    public EngineRandom Random { get; }

    public WorldSynchronizationContext SyncContext { get; }

    public TweenEngine Tweens { get; }

    /// <summary>Endless idle spins, turned in the tween phase from the scaled clock.</summary>
    public SpinDriver Spins { get; }

    public PhysicsWorld Physics { get; }

    public PointerInput Input { get; }

    public AnimatorLibrary Animators { get; }

    public StoredPreferences Preferences { get; }

    public ContentStore Content { get; }

    public ApplicationInfo Application { get; }

    /// <summary>The in-game debug console's commands.</summary>
    public DebugConsole Console { get; }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>
    /// Starts true, so a world whose host never calls SetFocus still reports focus in its first
    /// frame.
    /// </summary>
    public bool HasFocus { get; private set; } = true;

    public bool IsQuitting { get; private set; }

    public bool InFrame { get; private set; }

    /// <summary>
    /// This is the live list, not a copy: adding or removing a root while enumerating it makes the
    /// enumerator throw.
    /// </summary>
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal CoroutineRunner Coroutines { get; }

    /// <summary>Raised on the main thread when focus changes, right after the components' OnApplicationFocus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised by <see cref="Quit"/> after the components' OnApplicationQuit, before preferences are saved.</summary>
    public event Action? Quitting;

    /// <summary>Raised at the start of each frame, after time has advanced.</summary>
    public event Action? FrameStarted;

    /// <summary>Raised per fixed step after FixedUpdate, before physics.</summary>
    public event Action? FixedStepped;

    /// <summary>Raised after every Update of the frame.</summary>
    public event Action? Updated;

    /// <summary>Raised after every LateUpdate of the frame.</summary>
    public event Action? LateUpdated;

    /// <summary>Raised after deferred destroys, as the frame's last act.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised for every exception a life-cycle call, coroutine, continuation or tween callback throws.</summary>
    public event Action<Exception>? ExceptionRaised;

    /// <summary>
    /// Each new object enters _roots first, even when a parent is given; SetParent then moves it
    /// from there.
    /// </summary>
    public GameObject Create(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        _roots.Add(go);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        return go;
    }

    /// <summary>
    /// Build and SetParent share one Construct scope, so Awake sees the finished tree already under
    /// its parent. The scope closes before the caller receives the root, so Awake and OnEnable have
    /// run by then, unless an outer scope is still open.
    /// </summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        using (Construct())
        {
            var root = template.Build(this);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, false);
            }

            return root;
        }
    }

    public GameObject Instantiate(Template template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        using (Construct())
        {
            var root = template.Build(this);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, false);
            }

            // Placed inside the scope, so Awake and OnEnable already see the requested position
            // and rotation.
            root.Transform.SetPositionAndRotation(position, rotation);
            return root;
        }
    }

    /// <summary>Defers Awake and OnEnable of components added inside the scope until the outermost scope ends.</summary>
    public IDisposable Construct()
    {
        // Each increment is undone by disposing the returned scope. A scope left undisposed keeps
        // Awake held back for the whole world.
        _constructDepth++;
        return new ConstructScope(this);
    }

    /// <summary>
    /// Scans in registration order and returns the first match, or null. Destroyed components stay
    /// in _all until the frame's end, hence the IsDestroyed check. Enabled is not tested, so a
    /// disabled component on an active object still matches.
    /// </summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var c in _all)
        {
            if (c is T t && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Uses the same test as FindFirst but collects into a new list, so the caller may create or
    /// destroy objects while looping over the result.
    /// </summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _all)
        {
            if (c is T t && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds of host time.</summary>
    public void Step(float dt)
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("World.Step must run on the thread that created the world.");
        }

        // The host's context is put back in the finally block. In between, an await inside game
        // code captures SyncContext and so resumes on this thread in a later Drain.
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        InFrame = true;
        // With several worlds, Current follows the one being stepped, so static lookups in its
        // callbacks reach the right world.
        Current = this;
        try
        {
            Time.BeginFrame(dt);
            Input.BeginFrame();
            Raise(FrameStarted);
            RunFixedSteps();
            RunStarts();
            // Comes after RunStarts so that the first components have started before they hear of
            // focus. The flag is set before the call, so a handler that calls SetFocus(true) again
            // gets no second report.
            if (!_firstFocusReported)
            {
                _firstFocusReported = true;
                if (HasFocus)
                {
                    RaiseFocus(true);
                }
            }

            RunUpdates(_updaters, ComponentHooks.Update);
            Raise(Updated);
            SyncContext.Drain();
            Coroutines.Tick();
            Spins.Update(Time.ScaledFrameDelta);
            // Tweens get both deltas, as some ignore the time scale; both are 0 while the world is
            // paused.
            Tweens.Update(Time.ScaledFrameDelta, Time.GameUnscaledDeltaTime);
            RunUpdates(_lateUpdaters, ComponentHooks.LateUpdate);
            Raise(LateUpdated);
            // Destroys wait until the update loops are over, because removing entries earlier
            // would shift the indexes those loops walk by.
            FlushDestroys();
            Raise(FrameEnded);
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Changes focus and tells every active component and the focus hook at once.</summary>
    public void SetFocus(bool focused)
    {
        // An unchanged value is ignored only once focus has been reported. SetFocus(false) before
        // the first frame is therefore announced at once and marks the report as done, while
        // SetFocus(true) at that point is left to the first frame.
        if (HasFocus == focused && _firstFocusReported)
        {
            return;
        }

        HasFocus = focused;
        if (!_firstFocusReported && focused)
        {
            // The first frame reports the initial focus.
            return;
        }

        _firstFocusReported = true;
        RaiseFocus(focused);
    }

    /// <summary>Ends the application: OnApplicationQuit everywhere, the quit hook, then the stored preferences are saved.</summary>
    public void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        // Set before the callbacks run, so a handler that calls Quit again returns at once.
        IsQuitting = true;
        Application.IsQuitting = true;
        ForEachLive(static c => c.OnApplicationQuit());
        Raise(Quitting);
        // A failed save is reported instead of thrown, so the caller's shutdown goes on.
        try
        {
            Preferences.Save();
        }
        catch (Exception e)
        {
            ReportException(e, null);
        }
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal void Register(Component component)
    {
        _all.Add(component);
        var hooks = component.Hooks;
        if ((hooks & ComponentHooks.Update) != 0)
        {
            _updaters.Add(component);
        }

        if ((hooks & ComponentHooks.LateUpdate) != 0)
        {
            _lateUpdaters.Add(component);
        }

        if ((hooks & ComponentHooks.FixedUpdate) != 0)
        {
            _fixedUpdaters.Add(component);
        }

        // Added whether or not a scope is open. EndConstruct skips entries that have been awoken
        // in the meantime and then clears the list.
        _pendingAwake.Add(component);
    }

    internal void EndConstruct()
    {
        // With two nested scopes the inner end takes the depth from 2 to 1 and returns; the outer
        // one takes it to 0 and runs the loop. The depth must be 0 by then, or CallAwakeAndEnable
        // would refuse. An Awake that opens and closes a scope of its own re-enters here, and that
        // inner run wakes the remaining entries before the Awake returns.
        if (--_constructDepth > 0)
        {
            return;
        }

        // Awake/OnEnable may add components themselves; those join the list and run in this loop.
        for (var i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            // A component on an inactive object is skipped and then dropped from the list, so its
            // Awake depends on a later CallAwakeAndEnable.
            if (!c.Awoken && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                CallAwakeAndEnable(c);
            }
        }

        _pendingAwake.Clear();
    }

    internal void CallAwakeAndEnable(Component c)
    {
        if (_constructDepth > 0)
        {
            return;
        }

        // Set before Awake, so a component whose Awake throws still counts as awoken and goes on
        // to OnEnable. This method does not test the flag itself; callers must.
        c.Awoken = true;
        Invoke(c, static x => x.Awake());
        // Checked after Awake because Awake may have disabled or destroyed the component or
        // deactivated its object.
        if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
        {
            CallEnable(c);
        }
    }

    /// <summary>
    /// EnableCalled keeps OnEnable and OnDisable strictly alternating. InPendingStart stops a
    /// component that is disabled and enabled again before its first frame from being queued for
    /// Start twice.
    /// </summary>
    internal void CallEnable(Component c)
    {
        if (c.EnableCalled)
        {
            return;
        }

        c.EnableCalled = true;
        if (!c.Started && !c.InPendingStart)
        {
            c.InPendingStart = true;
            _pendingStart.Add(c);
        }

        Invoke(c, static x => x.OnEnable());
    }

    internal void CallDisable(Component c)
    {
        if (!c.EnableCalled)
        {
            return;
        }

        // Cleared before OnDisable, so a nested disable returns early. Coroutines are stopped
        // first, so none of the component's old ones outlives the call.
        c.EnableCalled = false;
        Coroutines.StopAll(c);
        Invoke(c, static x => x.OnDisable());
    }

    /// <summary>
    /// Only queues the object; FlushDestroys does the work at the end of the frame, or of the next
    /// one when called outside Step. The final sweep there goes by IsDestroyed, not by these
    /// queues, so the flag must be set as well.
    /// </summary>
    internal void QueueDestroy(GameObject go) => _destroyQueue.Add(go);

    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    internal void ReportException(Exception e, Component? source)
    {
        // The trace goes to the log file; standard error gets the one line a person can act on.
        Log.Exception(e, source is null ? "Unhandled exception" : $"Unhandled exception in {source}");
        // A failing listener is only logged; passing its exception back to ReportException would
        // call the same listener again without end.
        try
        {
            ExceptionRaised?.Invoke(e);
        }
        catch (Exception listenerFailure)
        {
            Log.Error($"An exception listener failed: {listenerFailure.Message}");
        }
    }

    internal void ForEachLive(Action<Component> action)
    {
        // The count is fixed up front, so components registered by the action are not visited in
        // this pass. Disabled components are passed over, since their EnableCalled is false.
        var count = _all.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _all[i];
            if (c.EnableCalled && !c.IsDestroyed)
            {
                Invoke(c, action);
            }
        }
    }

    private void RaiseFocus(bool focused)
    {
        if (focused)
        {
            ForEachLive(static c => c.OnApplicationFocus(true));
        }
        else
        {
            ForEachLive(static c => c.OnApplicationFocus(false));
        }

        // Handlers are called one by one so that a throwing one does not cut off the rest. With no
        // subscribers the enumeration is empty, so no null check is needed.
        foreach (var handler in Delegate.EnumerateInvocationList(FocusChanged))
        {
            try
            {
                handler(focused);
            }
            catch (Exception e)
            {
                ReportException(e, null);
            }
        }
    }

    private void Raise(Action? hook)
    {
        if (hook is null)
        {
            return;
        }

        foreach (var d in Delegate.EnumerateInvocationList(hook))
        {
            try
            {
                d();
            }
            catch (Exception e)
            {
                ReportException(e, null);
            }
        }
    }

    private void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportException(e, c);
        }
    }

    /// <summary>
    /// Turns the frame's scaled time into whole fixed steps. With a step of 0.02, a frame of 0.05 s
    /// runs two steps and leaves 0.01 s for the next frame. The small tolerance lets a sum that
    /// rounding left just under one step still count.
    /// </summary>
    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.ScaledFrameDelta;
        var step = Time.FixedDeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= step - 1e-6f)
        {
            // Reached only when another step is due beyond the cap. A 0.25 s frame with 0.02 s
            // steps and a cap of 5 uses 0.10 s, drops 7 whole steps of the remaining 0.15 s and
            // keeps 0.01 s.
            if (steps == Time.MaxFixedStepsPerFrame)
            {
                var dropped = (int)(_fixedAccumulator / step);
                _fixedAccumulator -= dropped * step;
                WarnCatchUp(dropped);
                break;
            }

            _fixedAccumulator -= step;
            steps++;
            // While this is set, Time.DeltaTime returns the fixed step. The finally block resets
            // it even if Physics.Step throws, so later phases read the frame's delta.
            Time.InFixedStep = true;
            try
            {
                RunUpdates(_fixedUpdaters, ComponentHooks.FixedUpdate);
                Raise(FixedStepped);
                Physics.Step(step);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        // The tolerance can take the value slightly below zero: 0.0199995 minus 0.02 leaves
        // -0.0000005, which is reset here.
        if (_fixedAccumulator < 0)
        {
            _fixedAccumulator = 0;
        }
    }

    private void WarnCatchUp(int dropped)
    {
        // Drops are summed so that at most one warning appears per five real seconds. Drops of 7
        // at second 10, 3 at second 12 and 2 at second 16 give two warnings, with counts of 7 and
        // 5.
        _droppedStepsSinceWarning += dropped;
        var now = Time.RealtimeSinceStartup;
        if (now - _lastCatchUpWarning < 5)
        {
            return;
        }

        Log.Warning($"World cannot keep up: frame of {Time.UnscaledDeltaTime * 1000:F0} ms needed more than {Time.MaxFixedStepsPerFrame} fixed steps; {_droppedStepsSinceWarning} step(s) dropped since the last warning, game time runs slow.");
        _lastCatchUpWarning = now;
        _droppedStepsSinceWarning = 0;
    }

    private void RunStarts()
    {
        // A Start that enables new components appends them past this count; RemoveRange leaves
        // those queued for the next frame.
        var count = _pendingStart.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _pendingStart[i];
            // Cleared even when Start is skipped, so a component disabled before its turn leaves
            // the queue and is queued again by its next CallEnable.
            c.InPendingStart = false;
            if (!c.Started && c.EnableCalled && !c.IsDestroyed)
            {
                c.Started = true;
                Invoke(c, static x => x.Start());
            }
        }

        _pendingStart.RemoveRange(0, count);
    }

    private void RunUpdates(List<Component> list, ComponentHooks hook)
    {
        // Components added during the loop sit past 'count' and have not started: they wait for the next frame.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            // Read at the component's own turn, so the check reflects what earlier components did
            // in the same loop.
            if (!c.CanRun)
            {
                continue;
            }

            try
            {
                switch (hook)
                {
                    case ComponentHooks.Update:
                        c.Update();
                        break;
                    case ComponentHooks.LateUpdate:
                        c.LateUpdate();
                        break;
                    // FixedUpdate is the fallback, so a new hook passed to this method needs its
                    // own case.
                    default:
                        c.FixedUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                ReportException(e, c);
            }
        }
    }

    private void FlushDestroys()
    {
        // Skips the sweeps over the full component lists in frames that destroy nothing.
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0)
        {
            return;
        }

        // OnDestroy may destroy more; keep going until nothing is queued.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            // Copying and clearing first lets OnDisable and OnDestroy queue more without
            // disturbing this loop; the outer loop picks those up in its next pass.
            var components = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in components)
            {
                Finish(c);
                c.GameObject.RemoveComponent(c);
            }

            var objects = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var go in objects)
            {
                FinishTree(go);
                // An object whose parent is destroyed too stays attached to it and goes with that
                // tree. Otherwise it is detached, so that the surviving parent no longer lists it
                // as a child, and then taken out of the roots.
                if (go.Transform.Parent is null || !go.Transform.Parent.GameObject.IsDestroyed)
                {
                    go.Transform.SetParent(null, false);
                    _roots.Remove(go);
                }
            }
        }

        // Swept once after all passes, in a single walk per list. _pendingAwake is not swept here;
        // EndConstruct skips destroyed entries itself.
        _all.RemoveAll(static c => c.IsDestroyed);
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    private void FinishTree(GameObject go)
    {
        foreach (var c in go.Components)
        {
            // A component destroyed on its own is left to the component queue; finishing it here
            // as well would run its OnDestroy twice.
            if (!c.DestroyedSelf)
            {
                Finish(c);
            }
        }

        foreach (var child in go.Transform.Children)
        {
            FinishTree(child.GameObject);
        }
    }

    /// <summary>
    /// OnDisable runs only if OnEnable was called, and OnDestroy only if Awake was. A component
    /// whose object was never active gets neither.
    /// </summary>
    private void Finish(Component c)
    {
        if (c.EnableCalled)
        {
            c.EnableCalled = false;
            Coroutines.StopAll(c);
            Invoke(c, static x => x.OnDisable());
        }

        if (c.Awoken)
        {
            Invoke(c, static x => x.OnDestroy());
        }
    }

    private sealed class ConstructScope(World world) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            // A second Dispose must not lower the depth again, or it would end an enclosing scope
            // too early.
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            world.EndConstruct();
        }
    }
}
