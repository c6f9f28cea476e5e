namespace Platform.Tweens;

/// <summary>
/// Tweens and callbacks placed on one timeline: <see cref="Append"/> puts a tween after everything so
/// far, <see cref="Join"/> runs it beside the last appended one, <see cref="Insert"/> at a given time;
/// callbacks likewise. Tweens placed in a sequence run only as part of it. Build it in one go: once it
/// has started it cannot be changed. Callbacks run when the timeline passes their time going forward,
/// once per pass, in time order (equal times in the order they were added).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastStart;
    private float _lastTime = -1;
    private int _lastPass;

    private readonly struct Item(float at, Tween? tween, Action? callback)
    {
        public readonly float At = at;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
    }

    internal Sequence(TweenRunner runner)
    {
        Ease = Ease.Linear;
        runner.Add(this);
    }

    /// <summary>Adds <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween, asLast: true);

    /// <summary>Adds <paramref name="tween"/> at the start time of the last appended (or joined) tween.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween, asLast: true);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        CheckTime(time);
        return Place(time, tween, asLast: false);
    }

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureConfigurable();
        CheckTime(seconds);
        _lastStart = Duration;
        Duration += seconds;
        return this;
    }

    /// <summary>Adds an empty stretch at the start, moving everything placed so far later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        EnsureConfigurable();
        CheckTime(seconds);
        for (int i = 0; i < _items.Count; i++) _items[i] = new Item(_items[i].At + seconds, _items[i].Tween, _items[i].Callback);
        _lastStart += seconds;
        Duration += seconds;
        return this;
    }

    /// <summary>Adds a callback at the end of what is placed so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Adds a callback at <paramref name="time"/> seconds from the start.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureConfigurable();
        CheckTime(time);
        InsertSorted(new Item(time, null, callback));
        if (time > Duration) Duration = time;
        return this;
    }

    private Sequence Place(float at, Tween tween, bool asLast)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureConfigurable();
        if (tween == this) throw new ArgumentException("a sequence cannot hold itself", nameof(tween));
        if (tween.Parent != null) throw new ArgumentException("the tween is already in a sequence", nameof(tween));
        if (tween.Started || !tween.IsActive) throw new ArgumentException("only a tween that has not started can join a sequence", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException("a tween that loops for ever cannot be placed in a sequence", nameof(tween));
        tween.Runner?.Release(tween);
        tween.Parent = this;
        InsertSorted(new Item(at, tween, null));
        if (asLast) _lastStart = at;
        float end = at + tween.FullDuration;
        if (end > Duration) Duration = end;
        return this;
    }

    // Kept in time order, so one walk visits callbacks and tweens as the timeline passes them.
    private void InsertSorted(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].At > item.At) i--;
        _items.Insert(i, item);
    }

    private static void CheckTime(float t)
    {
        if (!(t >= 0) || float.IsInfinity(t)) throw new ArgumentOutOfRangeException(nameof(t), t, "sequence times must be finite and not negative");
    }

    protected override void Begin() { }

    protected override void Apply(float eased, float linear, int loop, bool reversed)
    {
        float time = eased * Duration;
        if (loop != _lastPass)
        {
            // A new pass: the old pass's remaining callbacks first, then (restarting) the tweens rewind.
            bool lastForward = !(LoopType == LoopType.Yoyo && (_lastPass & 1) == 1);
            if (lastForward) RunCallbacks(_lastTime, Duration);
            if (LoopType == LoopType.Restart)
            {
                for (int i = _items.Count - 1; i >= 0 && IsActive; i--)
                {
                    var t = _items[i].Tween;
                    if (t == null || !t.Started || !t.IsActive) continue;
                    t.Goto(0);
                    t.Rewind();
                }
            }
            _lastPass = loop;
            _lastTime = -1;
        }
        for (int i = 0; i < _items.Count && IsActive; i++)
        {
            var item = _items[i];
            if (item.Callback != null)
            {
                if (!reversed && item.At > _lastTime && item.At <= time) Invoke(item.Callback, "callback");
                continue;
            }
            var tw = item.Tween!;
            if (!tw.IsActive) continue;
            float local = time - item.At;
            if (local < 0)
            {
                if (tw.Started)
                {
                    tw.Goto(0);
                    tw.Rewind();
                }
                continue;
            }
            if (reversed && tw.IsComplete && local < tw.FullDuration) tw.Reopen();
            // A finished member stays put, so later members on the same value are not fought.
            if (tw.IsComplete && local >= tw.FullDuration) continue;
            tw.Goto(MathF.Min(local, tw.FullDuration));
        }
        _lastTime = time;
    }

    private void RunCallbacks(float after, float upTo)
    {
        for (int i = 0; i < _items.Count && IsActive; i++)
        {
            var item = _items[i];
            if (item.Callback != null && item.At > after && item.At <= upTo) Invoke(item.Callback, "callback");
        }
    }

    internal override void Finish()
    {
        if (!IsActive) return;
        base.Finish();
        for (int i = 0; i < _items.Count; i++) _items[i].Tween?.Finish();
    }
}
