namespace StoryShell.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween (with its own delay, loops, ease and
/// callbacks). Build it before it starts: appended items follow each other, joined items start with the item
/// added last, inserted items start at a given time. A nested tween's own delay shifts it on the timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Entry
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Entry> _entries = new();
    private Entry[]? _byStart;
    private double _lastStart;

    // Timeline time the children were last rendered at; below 0 before the first render of a loop, so that
    // callbacks placed at 0 fire.
    private double _rendered = -1;

    internal Sequence() : base(Ease.Linear) { }

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Add(duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the start time of the item added last (or at 0).</summary>
    public Sequence Join(Tween tween) => Add(_lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Add(Math.Max(0, atPosition), tween);

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else back by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        CheckCanAdd(tween);
        Shift(tween.delay + tween.FullDurationExact);
        return Add(0, tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        CheckBuilding();
        _lastStart = duration;
        duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        CheckBuilding();
        Shift(Math.Max(0, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(duration, callback);

    public Sequence PrependCallback(Action callback) => AddCallback(0, callback);

    public Sequence InsertCallback(float atPosition, Action callback) => AddCallback(Math.Max(0, atPosition), callback);

    /// <summary>The tweens on the timeline, in the order they were added.</summary>
    public IEnumerable<Tween> Tweens => _entries.Where(e => e.Tween != null).Select(e => e.Tween!);

    private Sequence Add(double at, Tween tween)
    {
        CheckCanAdd(tween);
        if (tween.loops < 0)
        {
            Tweening.LogWarning("an endless tween cannot be placed in a sequence; it plays once");
            tween.loops = 1;
        }
        tween.parent = this;
        tween.playing = true;
        var start = at + tween.delay;
        _entries.Add(new Entry { Start = start, Tween = tween });
        _byStart = null;
        _lastStart = at;
        duration = (float)Math.Max(duration, start + tween.FullDurationExact);
        return this;
    }

    private Sequence AddCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckBuilding();
        _entries.Add(new Entry { Start = at, Callback = callback });
        _byStart = null;
        _lastStart = at;
        duration = (float)Math.Max(duration, at);
        return this;
    }

    private void Shift(double by)
    {
        foreach (var e in _entries) e.Start += by;
        duration = (float)(duration + by);
    }

    private void CheckBuilding()
    {
        if (!active) throw new InvalidOperationException("the sequence was killed");
        if (started) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    private void CheckCanAdd(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckBuilding();
        for (Tween? t = this; t != null; t = t.parent)
            if (ReferenceEquals(t, tween)) throw new InvalidOperationException("a sequence cannot contain itself");
        if (tween.parent != null) throw new InvalidOperationException("the tween is already in a sequence");
        if (!tween.active) throw new InvalidOperationException("the tween was killed");
        if (tween.started) throw new InvalidOperationException("the tween has already started");
    }

    private Entry[] ByStart() =>
        _byStart ??= _entries.Select((e, i) => (e, i)).OrderBy(x => x.e.Start).ThenBy(x => x.i).Select(x => x.e).ToArray();

    internal override void ApplyAt(int loopIndex, float loopPos, bool callbacks)
    {
        var time = DirectedTime(loopIndex, loopPos);
        var at = duration <= 0 ? 0 : ease == Ease.Linear && customEase == null ? time : EasedProgress(time) * duration;
        RenderChildren(at, callbacks);
    }

    internal override void EnterLoop(int loopIndex, bool fromStart)
    {
        if (loopType == LoopType.Yoyo) return; // a yoyo loop continues from where the last one ended
        if (fromStart)
        {
            RenderChildren(0, callbacks: false);
            _rendered = -1;
        }
        else
        {
            RenderChildren(duration, callbacks: false);
        }
    }

    /// <summary>
    /// Moves every child from the last rendered time to <paramref name="to"/>. A move that passes the start or
    /// end of items is made in steps, one per such point, so starts, completions and callbacks happen in
    /// timeline order even within one long frame.
    /// </summary>
    private void RenderChildren(double to, bool callbacks)
    {
        var from = _rendered;
        if (from < to)
        {
            foreach (var point in Breakpoints(from, to))
            {
                RenderSpan(point, callbacks);
                if (!RootActive) return;
            }
        }
        else if (from > to)
        {
            foreach (var point in Breakpoints(to, from).Reverse())
            {
                RenderSpan(point, callbacks);
                if (!RootActive) return;
            }
        }
        RenderSpan(to, callbacks);
    }

    /// <summary>Starts and ends of items strictly between <paramref name="low"/> and <paramref name="high"/>, ascending.</summary>
    private IEnumerable<double> Breakpoints(double low, double high)
    {
        SortedSet<double>? points = null;
        foreach (var e in _entries)
        {
            Add(e.Start);
            if (e.Tween != null) Add(e.Start + e.Tween.FullDurationExact);
        }
        return points ?? (IEnumerable<double>)[];

        void Add(double p)
        {
            if (p > low && p < high) (points ??= new SortedSet<double>()).Add(p);
        }
    }

    /// <summary>
    /// One step from the last rendered time to <paramref name="to"/>, passing no item boundary: forwards in start
    /// order, backwards in reverse, so a later tween reads its start value after the earlier ones have been
    /// applied. Callbacks fire when the time passes their position. Children not yet reached stay untouched.
    /// </summary>
    private void RenderSpan(double to, bool callbacks)
    {
        var entries = ByStart();
        var from = _rendered;
        if (to >= from)
        {
            foreach (var e in entries)
            {
                if (!RootActive) return;
                if (e.Callback != null)
                {
                    if (callbacks && e.Start > from && e.Start <= to) e.Callback();
                    continue;
                }
                var child = e.Tween!;
                var local = to - e.Start;
                if (!child.started && local < 0) continue;
                var at = Math.Clamp(local, 0, child.FullDurationExact);
                if (child.started && child.position == at) continue;
                child.Seek(at, callbacks);
            }
        }
        else
        {
            for (var i = entries.Length - 1; i >= 0; i--)
            {
                if (!RootActive) return;
                var e = entries[i];
                if (e.Callback != null)
                {
                    if (callbacks && e.Start >= to && e.Start < from) e.Callback();
                    continue;
                }
                var child = e.Tween!;
                if (!child.started) continue;
                var at = Math.Clamp(to - e.Start, 0, child.FullDurationExact);
                if (child.position == at) continue;
                child.Seek(at, callbacks);
            }
        }
        _rendered = to;
    }

    internal override void RewindState()
    {
        base.RewindState();
        _rendered = -1;
    }

    internal override void KillInternal(bool withCallbacks)
    {
        if (!active) return;
        base.KillInternal(withCallbacks);
        foreach (var e in _entries) e.Tween?.KillInternal(withCallbacks);
    }

    internal override void Reset(Ease defaultEase)
    {
        base.Reset(Ease.Linear);
        _entries.Clear();
        _byStart = null;
        _lastStart = 0;
        _rendered = -1;
    }

    internal IEnumerable<Tween> Children => _entries.Where(e => e.Tween != null).Select(e => e.Tween!);
}
