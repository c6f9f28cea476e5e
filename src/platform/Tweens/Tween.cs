using Platform.Engine;

namespace Platform.Tweens;

/// <summary>What a looping tween does at the end of each pass.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and run again.</summary>
    Restart,
    /// <summary>Run back and forth: every second pass goes from the end value to the start value.</summary>
    Yoyo,
}

/// <summary>
/// A running change of some value over time: made by <see cref="To(Func{float}, Action{float}, float, float, object?)"/>,
/// by the component extensions (<c>rect.DOAnchorPos(...)</c>, <c>image.DOFade(...)</c>) or as a
/// <see cref="Sequence"/>. It starts on the next frame by itself (its start value is read then, after any
/// delay), advances by the frame's scaled time (or unscaled, <see cref="TweenSettings.SetUnscaled{T}"/>),
/// and is forgotten once complete or killed. A tween whose target object or component has been destroyed
/// stops quietly: no further value is set and no completion callback runs.
/// </summary>
public abstract class Tween
{
    private Action? _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;
    private Func<float, float>? _curve;
    private float _elapsed;
    private int _lastLoop;
    internal TweenRunner? Runner;
    internal Sequence? Parent;
    internal bool Started;

    /// <summary>Seconds of one pass (a sequence: its whole length), not counting the delay.</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds before the first pass begins.</summary>
    public float Delay { get; internal set; }

    /// <summary>Passes to run; -1 runs for ever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>The easing of each pass; <see cref="Ease.OutQuad"/> unless set (sequences: <see cref="Ease.Linear"/>).</summary>
    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>True when the tween runs on unscaled time (it keeps going while the time scale is 0).</summary>
    public bool IsUnscaled { get; internal set; }

    /// <summary>The object the tween works on (for <see cref="KillAll"/> and the destroyed-target check); may be null.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds run so far, the delay included.</summary>
    public float Elapsed => _elapsed;

    /// <summary>False once killed or complete: the tween does nothing more.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Active, not paused and not complete.</summary>
    public bool IsPlaying => IsActive && !IsPaused && !IsComplete;

    /// <summary>The whole running time: delay plus every pass (infinity for endless loops).</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    // ---- factories ----

    /// <summary>Tweens any float through a getter and a setter (the world of the running host).</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        Tweener<float>.Make(getter, setter, endValue, duration, Lerps.Float, target, CurrentWorld());

    /// <summary>Tweens any two-dimensional value through a getter and a setter.</summary>
    public static Tweener<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter,
        System.Numerics.Vector2 endValue, float duration, object? target = null) =>
        Tweener<System.Numerics.Vector2>.Make(getter, setter, endValue, duration, Lerps.Vector2, target, CurrentWorld());

    /// <summary>Tweens any colour through a getter and a setter.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration, object? target = null) =>
        Tweener<Color>.Make(getter, setter, endValue, duration, Lerps.Color, target, CurrentWorld());

    /// <summary>A new empty sequence; fill it in the same frame (before it starts).</summary>
    public static Sequence Sequence() => new(TweenRunner.Of(CurrentWorld()));

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/> (a timer that is itself a tween).</summary>
    public static Sequence Delayed(float seconds, Action callback) => Sequence().AppendInterval(seconds).AppendCallback(callback);

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; with <paramref name="complete"/> they jump to their end first. Returns how many.</summary>
    public static int KillAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var world = FindWorld();
        return world == null ? 0 : TweenRunner.Of(world).Kill(target, complete);
    }

    // The world whose main thread this is (tests run several hosts at once), else the running host's.
    internal static World? FindWorld() =>
        SynchronizationContext.Current is MainThreadContext { World: var w } && !w.IsShutDown ? w : World.Current;

    private static World CurrentWorld() =>
        FindWorld() ?? throw new InvalidOperationException("no engine is running: tweens need a world");

    // ---- control ----

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end value and runs its
    /// completion callback (an endless loop jumps to the end of its current pass). Killing twice does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete) Complete();
        Finish();
    }

    /// <summary>Jumps to the end value and runs the completion callback; the tween is then over.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        if (Loops < 0)
        {
            float pass = Duration <= 0 ? 0 : MathF.Floor(Math.Max(0, _elapsed - Delay) / Duration) + 1;
            Goto(Delay + pass * Duration - 1e-6f);
            ApplyEnd();
            IsComplete = true;
            Invoke(_onComplete, "OnComplete");
        }
        else
        {
            Goto(FullDuration);
        }
        if (Parent == null) Finish();
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    // ---- settings (called through TweenSettings so chains keep their type) ----

    internal void SetCurve(Func<float, float> curve) => _curve = curve;

    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnStepComplete(Action a) => _onStepComplete += a;
    internal void AddOnKill(Action a) => _onKill += a;

    internal void EnsureConfigurable()
    {
        if (Started) throw new InvalidOperationException("a tween cannot be changed once it has started");
    }

    // ---- running ----

    internal bool TargetAlive => Target switch
    {
        Node n => n.IsAlive,
        Component c => c.IsAlive,
        _ => true,
    };

    internal void Advance(float dt) => Goto(_elapsed + dt);

    /// <summary>Places the tween at <paramref name="time"/> seconds from its start (delay included) and applies the value.</summary>
    internal void Goto(float time)
    {
        if (!IsActive) return;
        if (!TargetAlive)
        {
            // A sequence goes no further than a member whose object is gone: its callbacks would act on it.
            var root = this;
            while (root.Parent != null) root = root.Parent;
            root.Finish();
            Finish();
            return;
        }
        _elapsed = time;
        if (time < Delay && !Started) return;
        float t = MathF.Max(0, time - Delay);
        if (!Started)
        {
            Started = true;
            _lastLoop = 0;
            try { Begin(); }
            catch (Exception e) { Report(e, "start value"); Finish(); return; }
            Invoke(_onStart, "OnStart");
            if (!IsActive) return;
        }
        bool done;
        int loop;
        float local;
        int loops = Loops < 0 ? int.MaxValue : Math.Max(1, Loops);
        if (Duration <= 0)
        {
            done = true;
            loop = Loops < 0 ? 0 : loops - 1;
            local = 1;
        }
        else if (Loops >= 0 && t >= Duration * loops)
        {
            done = true;
            loop = loops - 1;
            local = 1;
        }
        else
        {
            done = false;
            loop = (int)MathF.Min(t / Duration, int.MaxValue - 1);
            local = (t - loop * Duration) / Duration;
        }
        if (loop > _lastLoop)
        {
            // Passes ended on the way here (several in a long frame).
            for (int i = _lastLoop; i < loop && IsActive; i++) Invoke(_onStepComplete, "OnStepComplete");
            _lastLoop = loop;
        }
        bool reversed = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float frac = reversed ? 1 - local : local;
        float eased = _curve != null ? _curve(frac) : Easing.Evaluate(Ease, frac);
        try { Apply(eased, frac, loop, reversed); }
        catch (Exception e) { Report(e, "value"); Finish(); return; }
        Invoke(_onUpdate, "OnUpdate");
        if (done && !IsComplete && IsActive)
        {
            IsComplete = true;
            Invoke(_onStepComplete, "OnStepComplete");
            Invoke(_onComplete, "OnComplete");
        }
    }

    // A sequence running backwards takes its finished tweens back into play, start value kept.
    internal void Reopen() => IsComplete = false;

    // A sequence rewinding for its next pass makes its tweens run again.
    internal void Rewind()
    {
        IsComplete = false;
        Started = false;
        _lastLoop = 0;
        _elapsed = 0;
    }

    /// <summary>Reads the start value (first frame of the first pass).</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="eased"/>; <paramref name="linear"/> is the uneased fraction of the pass.</summary>
    protected abstract void Apply(float eased, float linear, int loop, bool reversed);

    /// <summary>Sets the end value of the pass (for completing an endless loop).</summary>
    protected virtual void ApplyEnd() => Apply(1, 1, 0, false);

    internal virtual void Finish()
    {
        if (!IsActive) return;
        IsActive = false;
        Runner?.MarkDirty();
        Invoke(_onKill, "OnKill");
    }

    internal void Invoke(Action? callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Report(e, what); }
    }

    private void Report(Exception e, string what)
    {
        var world = Runner?.World ?? Parent?.Runner?.World ?? FindWorld();
        World.Report(world, e, Target as Component, "tween " + what);
    }
}
