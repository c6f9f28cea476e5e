using Platform.Audio;

namespace Platform.Engine;

/// <summary>
/// One running engine: scenes, the frame loop and its clocks, input, assets, settings and the main-thread
/// queue. A host makes it and drives it frame by frame on the main thread. Components reach it through
/// <see cref="Component.World"/>; other code through <see cref="Current"/>.
/// </summary>
public sealed class World
{
    private static World? _current;

    // The world whose main thread this is; with several engines in one process (tests), each thread's
    // code finds its own world rather than the one started last.
    [ThreadStatic]
    private static World? _threadWorld;

    private readonly List<Node> _destroyedNodes = new();
    private readonly List<Component> _destroyedComponents = new();
    private IInputSource? _inputSource;
    private double _fixedAccumulator;
    private bool _paused;
    private SettingsStore _settings = SettingsStore.InMemory();
    private SettingsStore _protectedSettings = SettingsStore.InMemory();
    private IAudioService _audio = new SilentAudioService();

    internal World(Func<double> realClock)
    {
        Time = new FrameTime(realClock);
        Context = new MainThreadContext(this);
        Scenes = new SceneManager(this);
        Assets = new AssetStore(this);
        Updates = new UpdateSet(this);
        Routines = new RoutineRunner(this);
    }

    /// <summary>
    /// The world of the running host: on a world's main thread that world, elsewhere the last one started;
    /// null when none runs.
    /// </summary>
    public static World? Current => _threadWorld is { IsShutDown: false } own ? own : Volatile.Read(ref _current);

    public FrameTime Time { get; }

    public InputState Input { get; } = new();

    public SceneManager Scenes { get; }

    public AssetStore Assets { get; }

    public MainThreadContext Context { get; }

    public FrameProfiler Profiler { get; } = new();

    /// <summary>The player's settings; in memory unless the host gave a file.</summary>
    public SettingsStore Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The account credentials store (an owner-only file on the desktop).</summary>
    public SettingsStore ProtectedSettings
    {
        get => _protectedSettings;
        set => _protectedSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Sound effects, music and streams; silent unless the host opened an audio device.</summary>
    public IAudioService Audio
    {
        get => _audio;
        set => _audio = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Haptic feedback (nothing vibrates on the desktop).</summary>
    public Haptics Haptics { get; } = new();

    /// <summary>The colour the draw pass clears the window with.</summary>
    public Color ClearColor { get; set; } = new(24, 26, 32);

    /// <summary>True while the window is minimised or unfocused.</summary>
    public bool IsPaused => _paused;

    /// <summary>Raised on the main thread when the game is paused (true) or resumed (false), after the components heard it.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised for an exception thrown by a hook, routine, callback or posted work; without a handler it goes to standard error.</summary>
    public event Action<Exception>? Error;

    /// <summary>Width of the window (or the headless drawing surface) in pixels, as of this frame.</summary>
    public int ScreenWidth { get; private set; } = 1280;

    /// <summary>Height of the window (or the headless drawing surface) in pixels, as of this frame.</summary>
    public int ScreenHeight { get; private set; } = 720;

    internal UpdateSet Updates { get; }

    // Engine-wide services (the UI's canvases and pointer routing) that run at fixed points of the frame.
    private readonly List<IWorldSystem> _systems = new();

    internal T GetSystem<T>(Func<World, T> create) where T : class, IWorldSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t) return t;
        }
        var made = create(this);
        _systems.Add(made);
        return made;
    }

    internal void SetScreenSize(int width, int height)
    {
        if (width > 0) ScreenWidth = width;
        if (height > 0) ScreenHeight = height;
    }

    internal RoutineRunner Routines { get; }

    internal bool IsShutDown { get; private set; }

    /// <summary>Components that run each frame (started, enabled, on active objects).</summary>
    public int RunningComponentCount => Updates.RunningCount;

    /// <summary>The object at a path ("Canvas/Shop/Buy") in the current scene, then among the persistent objects; or null.</summary>
    public Node? Find(string path) => Scenes.Current.Find(path) ?? Scenes.Persistent.Find(path);

    /// <summary>The first object of that name in the current scene, then among the persistent objects; or null.</summary>
    public Node? FindByName(string name) => Scenes.Current.FindByName(name) ?? Scenes.Persistent.FindByName(name);

    /// <summary>The first component of that type in the current scene, then among the persistent objects; or null.</summary>
    public T? FindComponent<T>() where T : class => Scenes.Current.FindComponent<T>() ?? Scenes.Persistent.FindComponent<T>();

    public void FindComponents<T>(List<T> results) where T : class
    {
        Scenes.Current.FindComponents(results);
        Scenes.Persistent.FindComponents(results);
    }

    internal void Install(IInputSource? input)
    {
        _inputSource = input;
        SynchronizationContext.SetSynchronizationContext(Context);
        MainThread.Install(Context);
        Volatile.Write(ref _current, this);
        _threadWorld = this;
    }

    // The update half of a frame: clocks, input, the main-thread queue, scene loads, starts, fixed
    // updates, updates, routines, late updates.
    internal void Tick(float unscaledDelta)
    {
        Profiler.BeginFrame();
        FrameTrace.Clear();
        int traced = FrameTrace.Begin();
        Time.BeginFrame(unscaledDelta);
        Input.Read(_inputSource);
        FrameTrace.End(traced, "clocks and input");
        if (Input.Paused != _paused)
        {
            _paused = Input.Paused;
            Updates.RunPause(_paused);
            try { PauseChanged?.Invoke(_paused); }
            catch (Exception e) { Report(this, e, null, "pause handler"); }
        }
        traced = FrameTrace.Begin();
        Context.Pump();
        FrameTrace.End(traced, "posted work");
        traced = FrameTrace.Begin();
        Scenes.RunPendingLoads();
        FrameTrace.End(traced, "scene loads");
        traced = FrameTrace.Begin();
        Updates.RunStarts();
        FrameTrace.End(traced, "starts");
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].BeforeUpdates(); }
            catch (Exception e) { Report(this, e, null, _systems[i].GetType().Name); }
        }
        _fixedAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        while (_fixedAccumulator >= step)
        {
            _fixedAccumulator -= step;
            Updates.RunFixedUpdates();
        }
        traced = FrameTrace.Begin();
        Updates.RunUpdates();
        FrameTrace.End(traced, "updates");
        traced = FrameTrace.Begin();
        Routines.Step(endOfFramePhase: false);
        FrameTrace.End(traced, "routines");
        traced = FrameTrace.Begin();
        Updates.RunLateUpdates();
        FrameTrace.End(traced, "late updates");
        traced = FrameTrace.Begin();
        // After the updates, so a stream is fed with the values this frame's components set.
        try { _audio.Update(Time.UnscaledDeltaTime); }
        catch (Exception e) { Report(this, e, null, "audio update"); }
        FrameTrace.End(traced, "audio");
        Profiler.EndUpdate();
    }

    internal void Draw(IRenderer renderer)
    {
        Profiler.BeginDraw();
        int traced = FrameTrace.Begin();
        SetScreenSize(renderer.Width, renderer.Height);
        renderer.Clear(ClearColor);
        Scenes.Current.DrawTree(renderer);
        // Persistent objects (the loading curtain) go over the scene.
        Scenes.Persistent.DrawTree(renderer);
        FrameTrace.End(traced, "draw objects");
        // Systems (the UI's canvases) draw over the object tree.
        for (int i = 0; i < _systems.Count; i++)
        {
            traced = FrameTrace.Begin();
            try { _systems[i].Draw(renderer); }
            catch (Exception e) { Report(this, e, null, _systems[i].GetType().Name); }
            FrameTrace.End(traced, "draw", _systems[i]);
        }
        Profiler.EndDraw();
    }

    internal void EndFrame()
    {
        Profiler.BeginEndOfFrame();
        int traced = FrameTrace.Begin();
        Routines.Step(endOfFramePhase: true);
        FinishDestroys();
        FrameTrace.End(traced, "end of frame");
        Profiler.EndFrame();
    }

    internal void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        Scenes.Current.DestroyAll();
        Scenes.Persistent.DestroyAll();
        FinishDestroys();
        _audio.Dispose();
        Context.Close();
        MainThread.Uninstall(Context);
        Interlocked.CompareExchange(ref _current, null, this);
        if (_threadWorld == this) _threadWorld = null;
    }

    internal void QueueDestroy(Node node) => _destroyedNodes.Add(node);

    internal void QueueDestroy(Component component) => _destroyedComponents.Add(component);

    private void FinishDestroys()
    {
        // Destroy hooks may destroy more; those finish in this same pass.
        for (int i = 0; i < _destroyedComponents.Count || i < _destroyedNodes.Count; i++)
        {
            if (i < _destroyedComponents.Count) _destroyedComponents[i].FinishDestroy();
            if (i < _destroyedNodes.Count) _destroyedNodes[i].FinishDestroy();
        }
        _destroyedComponents.Clear();
        _destroyedNodes.Clear();
    }

    internal static void Report(World? world, Exception e, Component? component, string where)
    {
        var handler = world?.Error;
        if (handler != null)
        {
            handler(e);
            return;
        }
        var owner = component == null ? "" : $" in {component.GetType().Name} on \"{SafePath(component)}\"";
        Console.Error.WriteLine($"[engine] {where}{owner} failed: {e}");
    }

    private static string SafePath(Component c)
    {
        try { return c.Node.Path; }
        catch (InvalidOperationException) { return "?"; }
    }
}

// A service of the world that runs once per frame after the starts and before the updates, and draws after the object tree.
internal interface IWorldSystem
{
    void BeforeUpdates();

    void Draw(IRenderer renderer);
}
