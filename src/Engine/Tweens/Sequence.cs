namespace Cellblock.Engine.Tweens;

/// <summary>
/// A timeline of tweens and callbacks that plays as one tween. Build it before it starts (adding to a started sequence throws);
/// a nested tween's delay shifts its place on the timeline, and an endless nested tween plays one loop.
/// <list type="bullet">
/// <item>Nested tweens are owned by the sequence: they start (capturing their start values) when the timeline reaches them,
/// cannot be killed, completed or paused on their own, and die with the sequence (their OnKill runs then).</item>
/// <item>Callbacks run when the timeline plays forward past them, at the start of each loop for those at time 0;
/// they do not run while a yoyo loop plays backward.</item>
/// <item>Restart loops put every nested tween back to its start values before the next loop; yoyo loops play the timeline backward.
/// Incremental loops behave as restart loops. The sequence runs on linear time: SetEase and SetRelative do not apply to it.</item>
/// <item>Complete plays the rest of the timeline at once, so skipped callbacks and nested completions still run, in order.</item>
/// </list>
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<SequenceEntry> _entries = [];
    private float _lastInsert;
    private int _renderedLoop = -1;
    private float _renderedLocal;

    internal Sequence(TweenEngine engine)
        : base(engine, 0f)
    {
        SetEase(Ease.Linear);
    }

    /// <summary>Adds <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        Add(OneDuration, tween);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start time of the tween appended, inserted or joined last.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        Add(_lastInsert, tween);
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        Adopt(tween);
        Add(Clean(at), tween);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at time 0 and moves everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        Shift(tween.Delay + tween.FullDuration);
        Add(0f, tween);
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        ThrowIfStarted();
        OneDuration += Clean(interval);
        return this;
    }

    /// <summary>Moves everything later by <paramref name="interval"/> seconds.</summary>
    public Sequence PrependInterval(float interval)
    {
        ThrowIfStarted();
        Shift(Clean(interval));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(OneDuration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfStarted();
        at = Clean(at);
        AddSorted(new SequenceEntry(at, null, callback));
        OneDuration = MathF.Max(OneDuration, at);
        return this;
    }

    internal override bool IsLinkedTo(GameObject gameObject)
    {
        if (Link == gameObject)
        {
            return true;
        }

        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Tween is { } child && child.IsLinkedTo(gameObject))
            {
                return true;
            }
        }

        return false;
    }

    private protected override void Render(float position)
    {
        var d = OneDuration;
        if (d <= 0f)
        {
            // An empty or instant timeline: everything at time 0 happens once.
            if (_renderedLoop < 0)
            {
                _renderedLoop = 0;
                RenderForward(0f, 0f, fresh: true);
            }

            return;
        }

        Locate(position, out var loop, out var fraction);
        var local = fraction * d;
        var fresh = false;
        if (_renderedLoop < 0 || loop < _renderedLoop)
        {
            if (_renderedLoop >= 0 && !RewindChildren())
            {
                return;
            }

            _renderedLoop = 0;
            _renderedLocal = 0f;
            fresh = true;
        }

        while (_renderedLoop < loop)
        {
            if (!RenderSpan(_renderedLoop, _renderedLocal, d, fresh))
            {
                return;
            }

            // A frame much longer than a loop skips whole pairs of loops, which leaves the nested tweens where they are.
            _renderedLoop += 1 + ((loop - _renderedLoop - 1) / 2 * 2);
            _renderedLocal = 0f;
            fresh = true;
            if (LoopKind != LoopType.Yoyo && !RewindChildren())
            {
                return;
            }
        }

        if (RenderSpan(loop, _renderedLocal, local, fresh))
        {
            _renderedLocal = local;
        }
    }

    private protected override void Rewind()
    {
        RewindChildren();
        _renderedLoop = -1;
        _renderedLocal = 0f;
    }

    private protected override void OnRebase(int loops) => _renderedLoop -= loops;

    private protected override void OnKilledNested()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            _entries[i].Tween?.KillNow();
        }
    }

    private static float Clean(float seconds) => seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;

    /// <summary>Plays loop <paramref name="loop"/> from local time <paramref name="from"/> to <paramref name="to"/>; false when a callback stopped the sequence.</summary>
    private bool RenderSpan(int loop, float from, float to, bool fresh)
    {
        var d = OneDuration;
        if (LoopKind == LoopType.Yoyo && (loop & 1) == 1)
        {
            from = d - from;
            to = d - to;
        }

        return to >= from ? RenderForward(from, to, fresh) : RenderBackward(from, to);
    }

    private bool RenderForward(float from, float to, bool fresh)
    {
        var version = Version;
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Callback is { } callback)
            {
                if ((fresh ? entry.At >= from : entry.At > from) && entry.At <= to)
                {
                    Invoke(callback);
                    if (version != Version || !Alive)
                    {
                        return false;
                    }
                }

                continue;
            }

            var child = entry.Tween!;
            var start = entry.At + child.Delay;
            if (child.Completed || to < start)
            {
                continue;
            }

            child.GoTo(to - start);
            if (version != Version || !Alive)
            {
                return false;
            }
        }

        return true;
    }

    private bool RenderBackward(float from, float to)
    {
        var version = Version;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Tween is not { Started: true } child)
            {
                continue;
            }

            var start = _entries[i].At + child.Delay;
            if (start > from)
            {
                continue;
            }

            child.GoTo(to - start);
            if (version != Version || !Alive)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Puts started nested tweens back to their start values, last first.</summary>
    private bool RewindChildren()
    {
        var version = Version;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Tween is not { Started: true } child)
            {
                continue;
            }

            child.GoTo(0f);
            child.ClearCompleted();
            if (version != Version || !Alive)
            {
                return false;
            }
        }

        return true;
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (tween.Engine != Engine)
        {
            throw new ArgumentException("The tween belongs to another world.", nameof(tween));
        }

        if (tween == this || tween.Owner is not null || tween.Started || !tween.Alive)
        {
            throw new ArgumentException("Only a tween that has not started and is in no sequence can join a sequence.", nameof(tween));
        }

        for (var s = Owner; s is not null; s = s.Owner)
        {
            if (s == tween)
            {
                throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
            }
        }

        tween.Owner = this;
        Engine.OnAdopted(tween);
    }

    private void Add(float at, Tween tween)
    {
        _lastInsert = at;
        AddSorted(new SequenceEntry(at, tween, null));
        OneDuration = MathF.Max(OneDuration, at + tween.Delay + tween.FullDuration);
    }

    /// <summary>Keeps entries ordered by time, equal times in the order added, so one long frame still plays them in order.</summary>
    private void AddSorted(SequenceEntry entry)
    {
        var index = _entries.Count;
        while (index > 0 && _entries[index - 1].At > entry.At)
        {
            index--;
        }

        _entries.Insert(index, entry);
    }

    private void Shift(float seconds)
    {
        ThrowIfStarted();
        if (seconds <= 0f)
        {
            return;
        }

        for (var i = 0; i < _entries.Count; i++)
        {
            _entries[i] = _entries[i] with { At = _entries[i].At + seconds };
        }

        OneDuration += seconds;
        _lastInsert += seconds;
    }

    private void ThrowIfStarted()
    {
        if (Started)
        {
            throw new InvalidOperationException("A sequence cannot be changed once it has started.");
        }
    }
}
