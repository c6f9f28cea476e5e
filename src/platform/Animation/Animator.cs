using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time: stops while the time scale is 0.</summary>
    Normal,
    /// <summary>Unscaled frame time: runs on while the game is slowed or stopped.</summary>
    UnscaledTime,
}

/// <summary>The current state of an animator as one value.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => NameHash == Animator.StringToHash(name);
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object's tree. Each frame (after the
/// components' updates) the current state's time advances by the frame time × <see cref="Speed"/> × the
/// state's speed; the clip's curves are applied and the clip events passed on the way are called, then
/// the first transition whose conditions hold (any-state ones first) is taken, carrying the time left over.
/// The first animator frame after a state starts shows the state at its start time and calls the events at
/// that time, so with a fixed frame time an event at clip time t fires in the first frame whose time reaches t.
/// Switching the animator on (re)starts its default state, or the state played while it was off.
/// Events call handlers registered by the owner with <see cref="On(string, Action)"/>; an event without a
/// handler is ignored.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Action<AnimationEvent>> _handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly List<Binding> _bindings = new();
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private float _time;
    private bool _fresh;
    private int _generation;
    private AnimatorState? _pending;
    private float _pendingTime;

    /// <summary>The states to play; setting it starts its default state (when the animator is on).</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values.Clear();
            _state = null;
            _pending = null;
            if (value != null)
            {
                foreach (var (name, p) in value.Parameters) _values[name] = p.Default;
                if (IsActiveAndEnabled && value.DefaultState != null) Begin(value.DefaultState, 0);
            }
        }
    }

    /// <summary>Multiplies every state's speed; 0 holds the animation where it is.</summary>
    public float Speed { get; set; } = 1;

    public AnimatorUpdateMode UpdateMode { get; set; }

    public AnimatorState? CurrentState => _state;

    public string? CurrentStateName => _state?.Name;

    public int CurrentStateHash => _state?.Hash ?? 0;

    /// <summary>Seconds into the current state (beyond the clip's length once a clip that does not loop has ended).</summary>
    public float StateTime => _time;

    /// <summary>The current state's time in passes of its clip: 0 at the start, 1 at the end of the first pass, 2.5 halfway through a looping clip's third pass.</summary>
    public float NormalizedTime => _state == null ? 0 : Normalize(_state, _time);

    public AnimatorStateInfo GetCurrentStateInfo() => _state == null
        ? default
        : new AnimatorStateInfo(_state.Name, _state.Hash, Normalize(_state, _time), _state.Length, _state.Clip?.Loop ?? false, _state.Speed);

    /// <summary>The hash states are found by: FNV-1a of the name's UTF-16 code units, stable across runs.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return unchecked((int)h);
    }

    public bool HasState(string name) => _controller?.GetState(name) != null;

    public bool HasState(int hash) => _controller?.GetState(hash) != null;

    /// <summary>
    /// Starts <paramref name="state"/> at <paramref name="normalizedTime"/> (0 = its start), even when it is
    /// already playing; its pose at that time is applied at once. A state the controller lacks changes
    /// nothing and gives false.
    /// </summary>
    public bool Play(string state, float normalizedTime = 0) => Play(StringToHash(state ?? throw new ArgumentNullException(nameof(state))), normalizedTime);

    public bool Play(int stateHash, float normalizedTime = 0)
    {
        if (!float.IsFinite(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "normalised time must be finite");
        var s = _controller?.GetState(stateHash);
        if (s == null) return false;
        float time = Math.Max(0, normalizedTime) * s.Length;
        if (IsActiveAndEnabled) Begin(s, time);
        else
        {
            _pending = s;
            _pendingTime = time;
        }
        return true;
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    /// <summary>A parameter the controller lacks, or of another type, is ignored (as a screen template's missing parameter would be).</summary>
    private void Set(string name, AnimatorParameterType type, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_controller != null && _controller.Parameters.TryGetValue(name, out var p) && p.Type == type) _values[name] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_controller == null || !_controller.Parameters.TryGetValue(name, out var p) || p.Type != type) return 0;
        return _values.GetValueOrDefault(name);
    }

    // ---- event handlers ----

    /// <summary>Registers the handler for clip events named <paramref name="eventName"/> (replacing an earlier one).</summary>
    public Animator On(string eventName, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return On(eventName, _ => handler());
    }

    /// <summary>Registers a handler that reads the event's text and number.</summary>
    public Animator On(string eventName, Action<AnimationEvent> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[eventName] = handler;
        return this;
    }

    public void Off(string eventName) => _handlers.Remove(eventName);

    // ---- frame ----

    protected override void OnEnable()
    {
        var start = _pending ?? _controller?.DefaultState;
        float time = _pending != null ? _pendingTime : 0;
        _pending = null;
        if (start != null) Begin(start, time);
    }

    protected override void LateUpdate() =>
        Step(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances by <paramref name="seconds"/> of frame time now, as a frame would (for tools that drive an animator by hand).</summary>
    public void Step(float seconds)
    {
        var state = _state;
        if (state == null || !IsActiveAndEnabled) return;
        int gen = _generation;
        float from = _time;
        bool inclusive = _fresh;
        float to = _fresh ? _time : _time + seconds * Speed * state.Speed;
        _fresh = false;
        for (int guard = 0; guard < 16; guard++)
        {
            var (transition, at) = FindTransition(state, from, to);
            float end = transition == null ? to : at;
            _time = end;
            Apply(state, end);
            if (gen != _generation || !IsActiveAndEnabled) return;
            FireEvents(state, from, end, inclusive, gen);
            if (gen != _generation || !IsActiveAndEnabled || transition == null) return;

            // Carry the time left over into the next state.
            float leftover = state.Speed != 0 ? (to - end) / state.Speed : 0;
            ConsumeTriggers(transition);
            var next = transition.To;
            float start = transition.Offset * next.Length;
            Enter(next, start);
            _fresh = false;                       // its start is shown in this same frame
            gen = _generation;
            state = next;
            from = start;
            to = start + leftover * next.Speed;
            inclusive = true;
        }
    }

    private (AnimatorTransition?, float) FindTransition(AnimatorState state, float from, float to)
    {
        var any = _controller!.AnyState.Transitions;
        for (int i = 0; i < any.Count; i++)
        {
            if (any[i].To != state && Ready(any[i], state, from, to, out float at)) return (any[i], at);
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (Ready(own[i], state, from, to, out float at)) return (own[i], at);
        }
        return (null, to);
    }

    private bool Ready(AnimatorTransition t, AnimatorState state, float from, float to, out float at)
    {
        at = to;
        var conds = t.Conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            float v = _values.GetValueOrDefault(c.Parameter);
            bool ok = c.Kind switch
            {
                AnimatorTransition.ConditionKind.True => v != 0,
                AnimatorTransition.ConditionKind.False => v == 0,
                AnimatorTransition.ConditionKind.Greater => v > c.Value,
                _ => v < c.Value,
            };
            if (!ok) return false;
        }
        if (t.ExitTime is float exit)
        {
            float exitAt = exit * state.Length;
            if (to < exitAt) return false;
            at = Math.Max(exitAt, from);
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (c.Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0;
        }
    }

    private void Begin(AnimatorState state, float time)
    {
        Enter(state, time);
        Apply(state, time);
    }

    private void Enter(AnimatorState state, float time)
    {
        _generation++;
        _state = state;
        _time = time;
        _fresh = true;
        Bind(state);
    }

    private void FireEvents(AnimatorState state, float from, float to, bool inclusive, int gen)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0) return;
        var events = clip.Events;
        float len = clip.Length;
        if (!clip.Loop || len <= 0)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time;
                if ((t > from || inclusive && t == from) && t <= to && !Call(events[i], gen)) return;
            }
            return;
        }
        int first = (int)MathF.Floor(from / len), last = (int)MathF.Floor(to / len);
        for (int k = first; k <= last; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = k * len + events[i].Time;
                if ((t > from || inclusive && t == from) && t <= to && !Call(events[i], gen)) return;
            }
        }
    }

    // False when the handler changed the state or switched the animator off: the rest of the pass is dropped.
    private bool Call(AnimationEvent e, int gen)
    {
        if (_handlers.TryGetValue(e.Name, out var handler))
        {
            try { handler(e); }
            catch (Exception ex) { World.Report(Node.World, ex, this, "animation event \"" + e.Name + "\""); }
        }
        return gen == _generation && IsActiveAndEnabled;
    }

    private static float Normalize(AnimatorState s, float time) => s.Length > 0 ? time / s.Length : 1;

    // ---- curves ----

    private readonly struct Binding(Node? node, RectTransform? rect, AlphaGroup? group, Graphic? graphic)
    {
        public readonly Node? Node = node;
        public readonly RectTransform? Rect = rect;
        public readonly AlphaGroup? Group = group;
        public readonly Graphic? Graphic = graphic;
    }

    // Targets are looked up when a state starts, so a tree built or changed since is found.
    private void Bind(AnimatorState state)
    {
        _bindings.Clear();
        var clip = state.Clip;
        if (clip == null) return;
        foreach (var c in clip.Floats) _bindings.Add(Resolve(c.Path));
        foreach (var c in clip.Colors) _bindings.Add(Resolve(c.Path));
        foreach (var c in clip.Actives) _bindings.Add(Resolve(c.Path));
    }

    private Binding Resolve(string path)
    {
        var node = path.Length == 0 ? Node : Node.Find(path);
        if (node == null) return default;
        return new Binding(node, node.GetComponent<RectTransform>(), node.GetComponent<AlphaGroup>(), node.GetComponent<Graphic>());
    }

    private void Apply(AnimatorState state, float time)
    {
        var clip = state.Clip;
        if (clip == null) return;
        float t = clip.Loop && clip.Length > 0 ? time % clip.Length : Math.Min(time, clip.Length);
        int b = 0;
        foreach (var c in clip.Floats)
        {
            var bind = _bindings[b++];
            if (bind.Node == null || !bind.Node.IsAlive) continue;
            float v = c.Sample(t);
            var rt = bind.Rect;
            switch (c.Property)
            {
                case AnimatedProperty.PositionX when rt != null: rt.AnchoredPosition = rt.AnchoredPosition with { X = v }; break;
                case AnimatedProperty.PositionY when rt != null: rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }; break;
                case AnimatedProperty.ScaleX when rt != null: rt.Scale = rt.Scale with { X = v }; break;
                case AnimatedProperty.ScaleY when rt != null: rt.Scale = rt.Scale with { Y = v }; break;
                case AnimatedProperty.Scale when rt != null: rt.Scale = new Vector2(v); break;
                case AnimatedProperty.Rotation when rt != null: rt.Rotation = v; break;
                case AnimatedProperty.Alpha:
                    if (bind.Group != null) bind.Group.Alpha = v;
                    else if (bind.Graphic != null) bind.Graphic.Alpha = v;
                    break;
            }
        }
        foreach (var c in clip.Colors)
        {
            var bind = _bindings[b++];
            if (bind.Graphic != null && bind.Graphic.IsAlive) bind.Graphic.Color = c.Sample(t);
        }
        foreach (var c in clip.Actives)
        {
            var bind = _bindings[b++];
            if (bind.Node != null && bind.Node.IsAlive) bind.Node.SetActive(c.Sample(t));
        }
    }
}
