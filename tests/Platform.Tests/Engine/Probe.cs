using Platform.Engine;

namespace Platform.Tests.Engine;

/// <summary>A component that writes every hook it receives to a shared log as "Name.Hook".</summary>
internal class Probe : Component
{
    private readonly List<string> _log;
    private readonly string _name;

    public Probe(List<string> log, string name)
    {
        _log = log;
        _name = name;
    }

    public Action<Probe>? OnUpdate { get; init; }
    public Action<Probe>? OnEnabled { get; init; }
    public Action<Probe>? OnCreated { get; init; }

    protected override void OnCreate() { _log.Add(_name + ".OnCreate"); OnCreated?.Invoke(this); }
    protected override void OnEnable() { _log.Add(_name + ".OnEnable"); OnEnabled?.Invoke(this); }
    protected override void Start() => _log.Add(_name + ".Start");
    protected override void Update() { _log.Add(_name + ".Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => _log.Add(_name + ".LateUpdate");
    protected override void OnDisable() => _log.Add(_name + ".OnDisable");
    protected override void OnDestroy() => _log.Add(_name + ".OnDestroy");
    protected override void OnPause(bool paused) => _log.Add(_name + (paused ? ".Pause" : ".Resume"));
}

/// <summary>A drawable that logs when it is drawn.</summary>
internal sealed class DrawProbe(List<string> log, string name) : Component, IDrawable
{
    public void Draw(IRenderer renderer)
    {
        log.Add(name + ".Draw");
        renderer.FillRect(new Rect(0, 0, 1, 1), Color.White);
    }
}

/// <summary>A component with no behaviour of its own, for starting routines.</summary>
internal sealed class RoutineHost : Component { }
