namespace Cellblock.Engine.Tweens;

/// <summary>
/// A handle on one running animation of the world's <see cref="TweenEngine"/>. Main thread only.
/// <list type="bullet">
/// <item>Timing: a tween created during a frame gets its first update in the next tween phase (phase 6 of the frame it was
/// created in when created before that phase, else the next frame's), with that frame's delta. Its delay runs first;
/// its start values are captured (and <see cref="OnStart"/> runs) on the update in which the delay runs out, so a move
/// created now and started later moves from where the object is then. Paused tweens do not advance, not even their delay.</item>
/// <item>Callbacks: <see cref="OnStart"/> once, when it first starts; <see cref="OnUpdate"/> after each update that applied
/// values; <see cref="OnComplete"/> when it reaches its end; <see cref="OnKill"/> once, when it dies for any reason.
/// A callback that throws is reported through the world and the tween goes on; a value setter that throws kills the tween
/// (reported once) so that a broken target does not flood the log every frame.</item>
/// <item><see cref="Kill"/>: stops at once where it is; OnComplete does not run, OnKill does.
/// <see cref="Complete"/>: applies the end values and runs OnComplete, then the tween dies unless auto-kill is off.
/// On an endless loop, Complete finishes the loop it is in.</item>
/// <item>Handles stay valid after the tween dies: <see cref="IsActive"/> turns false and every control call does nothing.
/// A tween handed out as a <see cref="Tween"/> is never recycled, because a stale reference held by game code would then
/// control an unrelated tween; <see cref="TweenEngine.SetCapacity"/> pre-sizes the engine's lists instead. The pooled forms
/// (<see cref="PooledTweens"/>) hand out no reference at all, only a <see cref="TweenHandle"/> bound to one run, so their
/// objects can be reused once a run has ended.</item>
/// <item>A tween added to a <see cref="Sequence"/> belongs to it: its own Kill, Complete, Pause, Play and Restart do nothing,
/// it is not found by target queries, and it lives and dies with the sequence. Configure it before adding it.</item>
/// </list>
/// </summary>
public abstract class Tween
{
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private float _delay;
    private float _delayElapsed;
    private bool _delayDone;
    private int _loops;

    private protected Tween(TweenEngine engine, float duration)
    {
        Engine = engine;
        Arm(duration);
    }

    /// <summary>The object this tween is registered under for <see cref="TweenEngine.Kill"/> and friends.</summary>
    public object? Target { get; private set; }

    /// <summary>The object whose destruction kills this tween.</summary>
    public GameObject? Link { get; private set; }

    internal TweenEngine Engine { get; }

    internal Sequence? Owner { get; set; }

    internal bool Alive { get; private set; }

    internal bool IgnoreTimeScale { get; private set; }

    internal bool Started { get; private set; }

    internal bool Completed { get; private set; }

    internal float Delay => _delay;

    /// <summary>Bumped whenever a kill, complete or restart changes the timeline, so an update in progress can stop.</summary>
    internal int Version { get; private set; }

    /// <summary>True for objects of the pooled forms: the engine takes them back once they are dead and out of its lists.</summary>
    internal bool Pooled { get; private set; }

    /// <summary>The run a pooled object serves now; a <see cref="TweenHandle"/> speaks only for the run it was made for.</summary>
    internal int Generation { get; private set; }

    private protected float OneDuration { get; set; }

    private protected float Position { get; private set; }

    private protected int LoopBase { get; private set; }

    private protected Ease EaseType { get; private set; }

    private protected LoopType LoopKind { get; private set; }

    private protected bool Relative { get; private set; }

    private protected bool AutoKill { get; private set; }

    private protected int Loops => Owner is not null && _loops < 0 ? 1 : _loops;

    internal float FullDuration =>
        OneDuration <= 0f ? 0f : Loops < 0 ? float.PositiveInfinity : OneDuration * Loops;

    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    /// <summary>Seconds to wait before the first start. Only the first loop waits; inside a sequence it shifts the tween's place.</summary>
    public Tween SetDelay(float delay)
    {
        if (!Started)
        {
            _delay = delay > 0f && float.IsFinite(delay) ? delay : 0f;
            _delayDone = _delay <= 0f;
            _delayElapsed = 0f;
        }

        return this;
    }

    /// <summary>Number of loops; -1 plays without end (inside a sequence an endless tween plays once). 0 counts as 1.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        LoopKind = type;
        return this;
    }

    /// <summary>True: advanced by unscaled time, so the world's time scale (slow motion, pause) does not affect it.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Kills this tween when <paramref name="gameObject"/> is destroyed (at once if it already is).</summary>
    public Tween SetLink(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (!Alive || Link == gameObject)
        {
            return this;
        }

        if (Link is not null)
        {
            Engine.RemoveLink(Link, this);
        }

        Link = gameObject;
        Engine.AddLink(gameObject, this);
        if (gameObject.IsDestroyed && Owner is null)
        {
            KillNow();
        }

        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>End values become offsets from the start values captured when the tween starts. No effect once started.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (!Started)
        {
            Relative = relative;
        }

        return this;
    }

    /// <summary>False: the tween stays alive (and can be restarted) after it completes, until killed.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    public Tween OnStart(Action? callback)
    {
        _onStart = callback;
        return this;
    }

    public Tween OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    public Tween OnKill(Action? callback)
    {
        _onKill = callback;
        return this;
    }

    /// <summary>Stops the tween where it is. With <paramref name="complete"/> it first jumps to its end (see <see cref="Complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!Alive || Owner is not null)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        if (Alive)
        {
            KillNow();
        }
    }

    /// <summary>Jumps to the end values, runs OnComplete, then kills the tween unless auto-kill is off. Endless loops end after the current loop.</summary>
    public void Complete()
    {
        if (!Alive || Owner is not null || Completed)
        {
            return;
        }

        if (Loops < 0 && OneDuration > 0f)
        {
            _loops = (int)MathF.Floor(Position / OneDuration) + 1;
        }

        _delayDone = true;
        Version++;
        GoTo(FullDuration);
    }

    public void Pause()
    {
        if (Alive && Owner is null)
        {
            IsPlayingFlag = false;
        }
    }

    public void Play()
    {
        if (Alive && Owner is null)
        {
            IsPlayingFlag = true;
        }
    }

    /// <summary>Rewinds to the start values (captured at the first start) and plays again, delay included.</summary>
    public void Restart()
    {
        if (!Alive || Owner is not null)
        {
            return;
        }

        Version++;
        Position = 0f;
        LoopBase = 0;
        Completed = false;
        _delayElapsed = 0f;
        _delayDone = _delay <= 0f;
        IsPlayingFlag = true;
        if (Started)
        {
            Rewind();
        }
    }

    /// <summary>False once killed or auto-killed after completing.</summary>
    public bool IsActive() => Alive;

    /// <summary>Alive, not paused and not complete (true during its delay).</summary>
    public bool IsPlaying() => Alive && IsPlayingFlag && !Completed;

    /// <summary>True once it has reached its end (also after it died from that); false again after <see cref="Restart"/>.</summary>
    public bool IsComplete() => Completed;

    /// <summary>Seconds played, delay excluded; without loops, the seconds into the current loop.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops)
        {
            return LoopBase * OneDuration + Position;
        }

        if (OneDuration <= 0f)
        {
            return 0f;
        }

        return Loops >= 0 && Position >= FullDuration ? OneDuration : Position - MathF.Floor(Position / OneDuration) * OneDuration;
    }

    /// <summary>Share of <see cref="Duration"/> played, 0..1. For endless loops the share of the current loop.</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (OneDuration <= 0f)
        {
            return Completed ? 1f : 0f;
        }

        if (!includeLoops || Loops < 0)
        {
            return Elapsed(false) / OneDuration;
        }

        return MathX.Clamp01(Position / FullDuration);
    }

    /// <summary>Seconds of one loop, or of all loops (+∞ for endless ones). Delay excluded.</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? FullDuration : OneDuration;

    internal bool IsPlayingFlag { get; private set; }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Tick(float dt)
    {
        if (!Alive || !IsPlayingFlag || Completed)
        {
            return;
        }

        if (!_delayDone)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay)
            {
                return;
            }

            dt = _delayElapsed - _delay;
            _delayElapsed = _delay;
            _delayDone = true;
        }

        GoTo(Position + dt);
        if (Alive && Loops < 0 && Position >= OneDuration * 64f)
        {
            // Keep the float position small on endless loops; an even count keeps the yoyo direction.
            var pairs = (int)MathF.Floor(Position / (2f * OneDuration));
            Position -= pairs * 2f * OneDuration;
            LoopBase += pairs * 2;
            OnRebase(pairs * 2);
        }
    }

    /// <summary>Moves to <paramref name="to"/> seconds of the timeline (clamped), starting the tween first if needed.</summary>
    internal void GoTo(float to)
    {
        var version = Version;
        if (!Started)
        {
            Started = true;
            CaptureStart();
            Invoke(_onStart);
            if (version != Version || !Alive)
            {
                return;
            }
        }

        var full = FullDuration;
        to = to > full ? full : to < 0f ? 0f : to;
        Position = to;
        Render(to);
        if (version != Version || !Alive)
        {
            return;
        }

        Invoke(_onUpdate);
        if (version != Version || !Alive)
        {
            return;
        }

        if (to < full)
        {
            Completed = false;
            return;
        }

        if (Completed)
        {
            return;
        }

        Completed = true;
        OnCompleted();
        if (version != Version || !Alive)
        {
            return;
        }

        Invoke(_onComplete);
        if (version == Version && Alive && Owner is null && AutoKill)
        {
            KillNow();
        }
    }

    /// <summary>Dies now: OnKill runs, nested tweens die too. Used by the engine and by owning sequences.</summary>
    internal void KillNow()
    {
        if (!Alive)
        {
            return;
        }

        Alive = false;
        Version++;
        if (Link is not null)
        {
            Engine.RemoveLink(Link, this);
        }

        Engine.OnKilled(this);
        OnKilledNested();
        Invoke(_onKill);
    }

    /// <summary>Marks an object of the pooled forms; the engine takes it back after it dies.</summary>
    internal void MarkPooled() => Pooled = true;

    /// <summary>Lets a rewound nested tween of zero length complete again in the next loop.</summary>
    internal void ClearCompleted() => Completed = false;

    /// <summary>True when this tween or a tween nested in it is linked to <paramref name="gameObject"/>.</summary>
    internal virtual bool IsLinkedTo(GameObject gameObject) => Link == gameObject;

    private protected void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Engine.World.ReportException(e, null);
        }
    }

    /// <summary>
    /// Turns a dead pooled object into a new tween of <paramref name="duration"/> seconds with every setting at its default:
    /// no callbacks, target or link of the run before, and a new <see cref="Generation"/> so that run's handles go dead.
    /// </summary>
    private protected void BeginReuse(float duration)
    {
        if (Alive || !Pooled)
        {
            throw new InvalidOperationException("Only a dead pooled tween can be reused.");
        }

        Generation++;
        Version++;
        Arm(duration);
    }

    /// <summary>Loop index and linear progress in the loop for a timeline position; the end of the last loop is (loops − 1, 1).</summary>
    private protected void Locate(float position, out int loop, out float fraction)
    {
        if (OneDuration <= 0f)
        {
            loop = 0;
            fraction = 1f;
            return;
        }

        var loops = Loops;
        if (loops >= 0 && position >= OneDuration * loops)
        {
            loop = loops - 1;
            fraction = 1f;
            return;
        }

        loop = (int)MathF.Floor(position / OneDuration);
        fraction = MathX.Clamp01((position - loop * OneDuration) / OneDuration);
    }

    // The state of a tween just made: shared by construction and reuse so that a reused object cannot keep a setting.
    private void Arm(float duration)
    {
        _onStart = null;
        _onUpdate = null;
        _onComplete = null;
        _onKill = null;
        _delay = 0f;
        _delayElapsed = 0f;
        _delayDone = true;
        _loops = 1;
        Target = null;
        Link = null;
        Owner = null;
        Alive = true;
        IgnoreTimeScale = false;
        Started = false;
        Completed = false;
        OneDuration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        Position = 0f;
        LoopBase = 0;
        EaseType = Ease.OutQuad;
        LoopKind = LoopType.Restart;
        Relative = false;
        AutoKill = true;
        IsPlayingFlag = true;
    }

    /// <summary>Captures start values; called once, when the tween first starts.</summary>
    private protected virtual void CaptureStart()
    {
    }

    /// <summary>Applies the values of timeline position <paramref name="position"/>.</summary>
    private protected abstract void Render(float position);

    /// <summary>Puts the target back to its start values for <see cref="Restart"/>.</summary>
    private protected virtual void Rewind() => Render(0f);

    private protected virtual void OnCompleted()
    {
    }

    private protected virtual void OnKilledNested()
    {
    }

    private protected virtual void OnRebase(int loops)
    {
    }
}
