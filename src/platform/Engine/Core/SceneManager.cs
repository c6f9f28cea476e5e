namespace Platform.Engine;

/// <summary>
/// Scenes by name, each built by a builder function. Loading replaces the current scene: its objects are
/// destroyed (their hooks run at the end of the frame), the builder fills a fresh scene, and objects kept
/// across scenes stay.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> _pending = new();

    internal SceneManager(World world)
    {
        _world = world;
        Current = new Scene(world, "");
        Persistent = new Scene(world, "(persistent)");
    }

    /// <summary>The scene last loaded; an empty, unnamed scene before the first load.</summary>
    public Scene Current { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Raised after a scene was built by a load.</summary>
    public event Action<Scene>? Loaded;

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Replaces the current scene with <paramref name="name"/> now, inside this call.</summary>
    public Scene Load(string name)
    {
        var build = BuilderOf(name);
        var old = Current;
        old.IsLoaded = false;
        old.DestroyAll();
        var scene = new Scene(_world, name);
        Current = scene;
        try { build(scene); }
        catch (Exception e) { World.Report(_world, e, null, $"building scene \"{name}\""); }
        Loaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Replaces the current scene with <paramref name="name"/> at the start of the next frame.</summary>
    public SceneLoad LoadAsync(string name)
    {
        BuilderOf(name);
        var op = new SceneLoad(name);
        _pending.Add(op);
        return op;
    }

    internal void RunPendingLoads()
    {
        if (_pending.Count == 0) return;
        // Loads asked for while these run wait for the next frame.
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var op in batch)
        {
            Load(op.SceneName);
            op.Complete(_world);
        }
    }

    private Action<Scene> BuilderOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_builders.TryGetValue(name, out var build)) return build;
        throw new ArgumentException($"no scene named \"{name}\" is registered", nameof(name));
    }
}
