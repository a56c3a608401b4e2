using System.Numerics;

namespace Cellblock.Engine.Tweens;

/// <summary>
/// Runs every tween of one world (<c>world.Tweens</c>), in the world's tween phase: after coroutines, before LateUpdate,
/// so LateUpdate sees the values of the frame. Main thread only.
/// <list type="bullet">
/// <item>New tweens wait in a pending list and join the running ones at the start of the next tween phase, so tweens
/// created or killed from inside tween callbacks never disturb the update in progress. Dead tweens are swept out at the
/// end of each phase by compacting the list in place; a frame allocates nothing.</item>
/// <item>Tweens run in creation order; each is advanced by the frame's scaled delta, or by the unscaled delta when set
/// to ignore the time scale.</item>
/// <item>Target queries (<see cref="Kill"/>, <see cref="Complete"/>, <see cref="IsTweening"/>) see top-level tweens only,
/// matching the target by reference; tweens nested in a sequence are reached through the sequence.</item>
/// <item>A destroyed object kills, at once, every tween linked to it and every sequence holding such a tween.</item>
/// <item>Objects of the pooled forms (<see cref="PooledTo"/>, <see cref="PooledDelayedCall"/>, <see cref="PooledTweens"/>)
/// go back to a free list when they have died and left the engine's lists, never earlier, so a run that is still being
/// updated or swept is never reused.</item>
/// </list>
/// </summary>
public sealed class TweenEngine
{
    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;

    private readonly List<Tween> _running = new(64);
    private readonly List<Tween> _pending = new(64);
    // The live tweens linked to each object, so destroying many linked objects costs each only its own tweens. An
    // object's list goes back to a free list when its last linked tween dies, as objects gain and lose links at every step.
    private readonly Dictionary<GameObject, List<Tween>> _links = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Tween>> _freeLinkLists = new();
    private readonly Stack<RotationTween> _freeRotations = new();
    private readonly Stack<TransformVectorTween> _freeVectors = new();
    private readonly Stack<ValueTween<float>> _freeFloats = new();
    private readonly Stack<DelayedCallTween> _freeCalls = new();
    private int _live;

    internal TweenEngine(World world) => World = world;

    public World World { get; }

    /// <summary>Live top-level tweens and sequences (running, paused, delayed or waiting for their first update).</summary>
    public int ActiveCount => _live;

    /// <summary>
    /// Pre-sizes the engine's lists for this many live tweens and sequences so that play does not grow them.
    /// Tweens handed out as <see cref="Tween"/> are not pooled: such a reference must never come to control a different tween.
    /// </summary>
    public void SetCapacity(int tweens, int sequences)
    {
        var total = Math.Max(0, tweens) + Math.Max(0, sequences);
        _running.EnsureCapacity(total);
        _pending.EnsureCapacity(total);
        _links.EnsureCapacity(total);
    }

    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds (scaled, or unscaled with <paramref name="ignoreTimeScale"/>).</summary>
    public Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Register(new DelayedCallTween(this, delay, callback)).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale);
    }

    /// <summary><see cref="DelayedCall"/> for calls made again and again; only a handle on this run is handed out (see <see cref="PooledTo"/>).</summary>
    public TweenHandle PooledDelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_freeCalls.TryPop(out var tween))
        {
            tween.Reuse(delay, callback);
        }
        else
        {
            tween = new DelayedCallTween(this, delay, callback);
            tween.MarkPooled();
        }

        return new TweenHandle(Register(tween).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale));
    }

    /// <summary>Tweens a float from the getter's value when the tween starts to <paramref name="end"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new ValueTween<float>(this, Check(getter), Check(setter), end, duration, LerpFloat, AddFloat));

    /// <summary>
    /// <see cref="To(Func{float}, Action{float}, float, float)"/> for a value tweened again and again: the same tween, but its
    /// object is reused once this run has ended, so only a handle on the run is handed out. Pass cached delegates, or the
    /// call still allocates them.
    /// </summary>
    public TweenHandle PooledTo(Func<float> getter, Action<float> setter, float end, float duration)
    {
        Check(getter);
        Check(setter);
        if (_freeFloats.TryPop(out var tween))
        {
            tween.Reuse(getter, setter, end, duration);
        }
        else
        {
            tween = new ValueTween<float>(this, getter, setter, end, duration, LerpFloat, AddFloat);
            tween.MarkPooled();
        }

        return new TweenHandle(Register(tween));
    }

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new ValueTween<Vector2>(this, Check(getter), Check(setter), end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new ValueTween<Vector3>(this, Check(getter), Check(setter), end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new ValueTween<Color>(this, Check(getter), Check(setter), end, duration, static (a, b, t) => Color.LerpUnclamped(a, b, t),
            static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A)));

    /// <summary>Kills the top-level tweens whose target is <paramref name="target"/> (completing them first with <paramref name="complete"/>); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var count = KillIn(_running, target, complete);
        return count + KillIn(_pending, target, complete);
    }

    /// <summary>Completes the top-level tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int Complete(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return CompleteIn(_running, target) + CompleteIn(_pending, target);
    }

    /// <summary>True when a live top-level tween (paused ones included) has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return FindIn(_running, target) || FindIn(_pending, target);
    }

    /// <summary>Kills every live tween; their OnKill callbacks run, OnComplete ones do not.</summary>
    public void KillAll()
    {
        KillIn(_running, null, false);
        KillIn(_pending, null, false);
    }

    /// <summary>The world's tween phase: advances every running tween by one frame.</summary>
    internal void Update(float scaledDelta, float unscaledDelta)
    {
        var pending = _pending.Count;
        for (var i = 0; i < pending; i++)
        {
            var t = _pending[i];
            if (t.Alive && t.Owner is null)
            {
                _running.Add(t);
            }
            else
            {
                Release(t);
            }
        }

        _pending.Clear();

        // Tweens created by callbacks below land in _pending, so this list does not change while it is walked.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            if (!t.Alive || t.Owner is not null)
            {
                continue;
            }

            try
            {
                t.Tick(t.IgnoreTimeScale ? unscaledDelta : scaledDelta);
            }
            catch (Exception e)
            {
                // A target that throws (destroyed component, broken setter) would throw every frame: report once, drop the tween.
                World.ReportException(e, null);
                t.KillNow();
            }
        }

        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var t = _running[read];
            if (t.Alive && t.Owner is null)
            {
                _running[write++] = t;
            }
            else
            {
                Release(t);
            }
        }

        if (write < count)
        {
            _running.RemoveRange(write, count - write);
        }
    }

    /// <summary>Called when <paramref name="gameObject"/> is marked destroyed: its linked tweens die at once.</summary>
    internal void OnDestroyed(GameObject gameObject)
    {
        if (!_links.TryGetValue(gameObject, out var linked))
        {
            return;
        }

        // A linked tween nested in a sequence takes the whole top-level sequence with it.
        foreach (var tween in linked.ToArray())
        {
            var top = tween;
            while (top.Owner is not null)
            {
                top = top.Owner;
            }

            if (top.Alive)
            {
                top.KillNow();
            }
        }
    }

    internal void AddLink(GameObject gameObject, Tween tween)
    {
        if (!_links.TryGetValue(gameObject, out var linked))
        {
            _links[gameObject] = linked = _freeLinkLists.TryPop(out var free) ? free : new List<Tween>(1);
        }

        linked.Add(tween);
    }

    internal void RemoveLink(GameObject gameObject, Tween tween)
    {
        if (!_links.TryGetValue(gameObject, out var linked))
        {
            return;
        }

        linked.Remove(tween);
        if (linked.Count == 0)
        {
            _links.Remove(gameObject);
            _freeLinkLists.Push(linked);
        }
    }

    internal void OnKilled(Tween tween)
    {
        if (tween.Owner is null)
        {
            _live--;
        }
    }

    /// <summary>A tween added to a sequence stops counting as a top-level tween.</summary>
    internal void OnAdopted(Tween tween)
    {
        _ = tween;
        _live--;
    }

    internal T Register<T>(T tween) where T : Tween
    {
        _pending.Add(tween);
        _live++;
        return tween;
    }

    /// <summary>A pooled turn of <paramref name="transform"/>, not yet registered: a dead one from the free list, else a new one.</summary>
    internal RotationTween TakeRotation(Transform transform, bool local, Quaternion end, float duration)
    {
        if (_freeRotations.TryPop(out var tween))
        {
            tween.Reuse(transform, local, end, duration);
            return tween;
        }

        tween = new RotationTween(this, transform, local, end, duration);
        tween.MarkPooled();
        return tween;
    }

    /// <summary>A pooled move or scale of <paramref name="transform"/>, not yet registered.</summary>
    internal TransformVectorTween TakeVector(Transform transform, TransformChannel channel, Vector3 end, float duration)
    {
        if (_freeVectors.TryPop(out var tween))
        {
            tween.Reuse(transform, channel, end, duration);
            return tween;
        }

        tween = new TransformVectorTween(this, transform, channel, end, duration);
        tween.MarkPooled();
        return tween;
    }

    private static T Check<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        return value;
    }

    // Called only for tweens that have just left the engine's lists, so nothing still walks over them.
    private void Release(Tween tween)
    {
        if (!tween.Pooled || tween.Alive)
        {
            return;
        }

        switch (tween)
        {
            case RotationTween rotation:
                _freeRotations.Push(rotation);
                break;
            case TransformVectorTween vector:
                _freeVectors.Push(vector);
                break;
            case ValueTween<float> value:
                _freeFloats.Push(value);
                break;
            case DelayedCallTween call:
                _freeCalls.Push(call);
                break;
        }
    }

    private static int KillIn(List<Tween> list, object? target, bool complete)
    {
        var killed = 0;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (t.Alive && t.Owner is null && (target is null || ReferenceEquals(t.Target, target)))
            {
                t.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    private static int CompleteIn(List<Tween> list, object target)
    {
        var completed = 0;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (t.Alive && t.Owner is null && !t.Completed && ReferenceEquals(t.Target, target))
            {
                t.Complete();
                completed++;
            }
        }

        return completed;
    }

    private static bool FindIn(List<Tween> list, object target)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.Alive && t.Owner is null && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

}
