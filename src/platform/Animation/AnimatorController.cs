namespace Platform.Animation;

public enum AnimatorParameterType { Bool, Float, Trigger }

/// <summary>
/// States, transitions and parameters of an animator, written in code and shareable by many animators
/// (each keeps its own current state and parameter values). The first state added is the default state
/// unless <see cref="DefaultState"/> is set.
/// <code>
/// var c = new AnimatorController();
/// c.AddTrigger("Open");
/// var closed = c.AddState("ShutterClose", closeClip);
/// var loop = c.AddState("ShutterClosedLoop", loopClip);
/// closed.Then(loop);                                   // automatic, at the end of the clip
/// c.AnyState.AddTransition(openState).OnTrigger("Open");
/// </code>
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<int, AnimatorState> _states = new();
    internal readonly Dictionary<string, (AnimatorParameterType Type, float Default)> Parameters = new(StringComparer.Ordinal);
    private AnimatorState? _default;

    public AnimatorController() => AnyState = new AnimatorState(this, "Any State", null, 1);

    /// <summary>Transitions from here are checked first, whatever the current state (never into the current state itself).</summary>
    public AnimatorState AnyState { get; }

    public AnimatorState? DefaultState
    {
        get => _default;
        set
        {
            if (value != null && value.Controller != this) throw new ArgumentException("the state belongs to another controller", nameof(value));
            _default = value;
        }
    }

    public IEnumerable<AnimatorState> States => _states.Values;

    /// <summary>Adds a state playing <paramref name="clip"/> (none: an empty state of length 0) at <paramref name="speed"/>.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "speed must be finite");
        int hash = Animator.StringToHash(name);
        if (_states.ContainsKey(hash)) throw new ArgumentException($"a state \"{name}\" already exists", nameof(name));
        var state = new AnimatorState(this, name, clip, speed);
        _states.Add(hash, state);
        _default ??= state;
        return state;
    }

    public AnimatorState? GetState(string name) => GetState(Animator.StringToHash(name));

    public AnimatorState? GetState(int hash) => _states.GetValueOrDefault(hash);

    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public AnimatorController AddFloat(string name, float value = 0) => AddParameter(name, AnimatorParameterType.Float, value);

    /// <summary>A trigger stays set until a transition that uses it is taken (or it is reset).</summary>
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Parameters.TryAdd(name, (type, value))) throw new ArgumentException($"a parameter \"{name}\" already exists", nameof(name));
        return this;
    }
}

/// <summary>A named state: a clip, its speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, float speed)
    {
        Controller = controller;
        Name = name;
        Hash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    /// <summary>The name's hash (<see cref="Animator.StringToHash"/>).</summary>
    public int Hash { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; }

    /// <summary>Seconds of one pass of the clip (0 without one).</summary>
    public float Length => Clip?.Length ?? 0;

    /// <summary>Goes on to <paramref name="next"/> by itself once the normalised time reaches <paramref name="exitTime"/> (1 = the end of the clip).</summary>
    public AnimatorState Then(AnimatorState next, float exitTime = 1)
    {
        AddTransition(next).AtExitTime(exitTime);
        return this;
    }

    /// <summary>A transition to <paramref name="to"/>, taken as soon as its conditions hold (and its exit time is reached, when it has one).</summary>
    public AnimatorTransition AddTransition(AnimatorState to)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (to.Controller != Controller || to == Controller.AnyState) throw new ArgumentException("the target must be a state of the same controller", nameof(to));
        var t = new AnimatorTransition(this, to);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>A way from one state to another: conditions on parameters, an optional exit time, and an offset into the target.</summary>
public sealed class AnimatorTransition
{
    internal readonly List<Condition> Conditions = new();

    internal AnimatorTransition(AnimatorState from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    public AnimatorState From { get; }

    public AnimatorState To { get; }

    /// <summary>Normalised time of the source state at which the transition may be taken; null: at any time.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>Normalised time at which the target state starts.</summary>
    public float Offset { get; private set; }

    public AnimatorTransition AtExitTime(float normalizedTime = 1)
    {
        if (!(normalizedTime >= 0) || float.IsInfinity(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "exit time must be finite and not negative");
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition StartingAt(float normalizedTime)
    {
        if (!(normalizedTime >= 0) || float.IsInfinity(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "offset must be finite and not negative");
        Offset = normalizedTime;
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => Add(parameter, AnimatorParameterType.Bool, ConditionKind.True, 0);

    public AnimatorTransition WhenFalse(string parameter) => Add(parameter, AnimatorParameterType.Bool, ConditionKind.False, 0);

    public AnimatorTransition WhenGreater(string parameter, float value) => Add(parameter, AnimatorParameterType.Float, ConditionKind.Greater, value);

    public AnimatorTransition WhenLess(string parameter, float value) => Add(parameter, AnimatorParameterType.Float, ConditionKind.Less, value);

    /// <summary>Taken when the trigger is set; taking the transition resets the trigger.</summary>
    public AnimatorTransition OnTrigger(string parameter) => Add(parameter, AnimatorParameterType.Trigger, ConditionKind.True, 0);

    private AnimatorTransition Add(string parameter, AnimatorParameterType type, ConditionKind kind, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (!From.Controller.Parameters.TryGetValue(parameter, out var p))
            throw new ArgumentException($"the controller has no parameter \"{parameter}\"", nameof(parameter));
        if (p.Type != type) throw new ArgumentException($"\"{parameter}\" is a {p.Type} parameter, not a {type}", nameof(parameter));
        Conditions.Add(new Condition(parameter, type, kind, value));
        return this;
    }

    internal enum ConditionKind { True, False, Greater, Less }

    internal readonly record struct Condition(string Parameter, AnimatorParameterType Type, ConditionKind Kind, float Value);
}
