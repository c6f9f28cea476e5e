using System.Collections;

namespace Platform.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Override the hooks you need; the world calls them on the
/// main thread in this order: <see cref="OnCreate"/> once, the first time the object is active;
/// <see cref="OnEnable"/> each time the component becomes active and enabled (inside the call that
/// activated it); <see cref="Start"/> once, before its first update; then <see cref="FixedUpdate"/>,
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame; <see cref="OnDisable"/> when it stops being
/// active and enabled; <see cref="OnDestroy"/> at the end of the frame it was destroyed in.
/// </summary>
public abstract class Component
{
    private Node? _node;
    private bool _enabled = true;
    private List<Routine>? _routines;

    internal bool Created;
    internal bool EnabledInWorld;
    internal bool Started;
    internal bool StartQueued;
    internal bool Alive = true;
    internal int UpdateSlot = -1;
    internal readonly IDrawable? Drawable;

    protected Component() => Drawable = this as IDrawable;

    /// <summary>The object this component is on; null only before it is added to one.</summary>
    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not on an object yet");

    /// <summary>The world of this component's object.</summary>
    public World World => _node?.World ?? throw new InvalidOperationException($"{GetType().Name} is not in a world");

    /// <summary>Whether the component wants to run; it runs only while its object is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var node = _node;
            if (!Alive || node == null || !node.ActiveInHierarchy) return;
            if (value) EnableInWorld();
            else DisableInWorld();
        }
    }

    /// <summary>True while the component is enabled on an active object of a world.</summary>
    public bool IsActiveAndEnabled => EnabledInWorld;

    /// <summary>False once the component (or its object) was destroyed: treat it as absent.</summary>
    public bool IsAlive => Alive;

    /// <summary>The name of the component's object.</summary>
    public string Name => Node.Name;

    // Shortcuts for screen code.
    protected FrameTime Time => World.Time;
    protected InputState Input => World.Input;
    protected SceneManager Scenes => World.Scenes;
    protected AssetStore Assets => World.Assets;
    protected SettingsStore Settings => World.Settings;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called on every running component when the window is minimised or loses focus (true), and when it comes back (false).</summary>
    protected virtual void OnPause(bool paused) { }

    // The frame loop's entry points (the hooks themselves stay protected).
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallPause(bool paused) => OnPause(paused);

    public T? GetComponent<T>() where T : class => _node?.GetComponent<T>();

    /// <summary>
    /// Starts <paramref name="routine"/>: it runs at once up to its first <c>yield</c>, then resumes each
    /// frame after the updates once its wait is over (see <see cref="Wait"/>). It stops when it ends, when
    /// stopped, or when this component is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!EnabledInWorld)
            throw new InvalidOperationException($"cannot start a routine on {GetType().Name} of \"{_node?.Name}\": it is not active and enabled");
        var r = new Routine(this, routine);
        (_routines ??= new List<Routine>()).Add(r);
        World.Routines.Start(r);
        return r;
    }

    /// <summary>Stops a routine started by this component; a finished or foreign routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        var list = _routines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count) list[i].Stop();
        }
        list.Clear();
    }

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    /// <summary>Removes this component: it reads as absent at once; its disable and destroy hooks run at the end of the frame.</summary>
    public void Destroy()
    {
        if (!Alive) return;
        var world = _node?.World;
        MarkDead(world);
        _node?.RemoveComponentEntry(this);
        if (world != null) world.QueueDestroy(this);
        else FinishDestroy();
    }

    internal void Attach(Node node)
    {
        if (_node != null) throw new InvalidOperationException($"{GetType().Name} is already on \"{_node.Name}\"");
        if (!Alive) throw new InvalidOperationException($"{GetType().Name} was destroyed");
        _node = node;
    }

    internal void MarkDead(World? world)
    {
        if (!Alive) return;
        Alive = false;
        world?.Updates.Remove(this);
        StopAllRoutines();
    }

    internal void FinishDestroy()
    {
        var world = _node?.World;
        if (EnabledInWorld)
        {
            EnabledInWorld = false;
            Invoke(world, static c => c.OnDisable(), "OnDisable");
        }
        if (Created) Invoke(world, static c => c.OnDestroy(), "OnDestroy");
    }

    internal void RunCreate()
    {
        Created = true;
        Invoke(_node?.World, static c => c.OnCreate(), "OnCreate");
    }

    internal void EnableInWorld()
    {
        var world = World;
        EnabledInWorld = true;
        world.Updates.Enqueue(this);
        Invoke(world, static c => c.OnEnable(), "OnEnable");
    }

    internal void DisableInWorld()
    {
        var world = World;
        EnabledInWorld = false;
        world.Updates.Remove(this);
        Invoke(world, static c => c.OnDisable(), "OnDisable");
        StopAllRoutines();
    }

    // Hooks never take the frame down: a throwing component is reported and the others go on.
    internal void Invoke(World? world, Action<Component> hook, string name)
    {
        try { hook(this); }
        catch (Exception e) { World.Report(world, e, this, name); }
    }
}
