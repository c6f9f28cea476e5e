namespace Platform.Engine;

/// <summary>
/// Runs the engine with no window, one frame per <see cref="Step()"/>, each lasting <see cref="FrameTime"/>
/// seconds on every clock (the real-time clock included), so tests are exact. The thread that creates
/// the host is its main thread; input comes from <see cref="Input"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private double _realTime;
    private bool _disposed;

    public HeadlessHost()
    {
        _previousContext = SynchronizationContext.Current;
        World = new World(() => _realTime);
        World.Install(Input);
    }

    public World World { get; }

    public ScriptedInput Input { get; } = new();

    /// <summary>Seconds each frame lasts; 1/60 unless set.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>What the draw pass draws into; draws nothing unless set. Its size is the window size the frames see.</summary>
    public IRenderer Renderer
    {
        get => _renderer;
        set
        {
            _renderer = value ?? throw new ArgumentNullException(nameof(value));
            World.SetScreenSize(value.Width, value.Height);
        }
    }

    private IRenderer _renderer = new NullRenderer();

    /// <summary>Runs one frame: updates, draw pass, end of frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _realTime += FrameTime;
        World.SetScreenSize(Renderer.Width, Renderer.Height);
        World.Tick(FrameTime);
        World.Draw(Renderer);
        World.EndFrame();
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame); false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
            // Headless frames take microseconds; work finishing on other threads (file reads, sockets)
            // needs real time too, so past the first frames each one also gives up a millisecond.
            if (i >= 100) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs as many frames as <paramref name="seconds"/> take at <see cref="FrameTime"/>.</summary>
    public void RunSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Shutdown();
        // A host made while another was running took that one's context as its previous one; a context whose
        // engine has shut down is not given back to the thread.
        if (SynchronizationContext.Current == World.Context)
            SynchronizationContext.SetSynchronizationContext(_previousContext is MainThreadContext { IsClosed: true } ? null : _previousContext);
    }
}
