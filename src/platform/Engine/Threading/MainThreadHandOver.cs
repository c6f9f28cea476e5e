namespace Platform.Engine;

/// <summary>
/// A main thread captured once, to which worker threads hand work over. Captured on the engine's main
/// thread it holds the engine's own context, not whatever wraps it there (a test runner's context, say):
/// a wrapper may hold the main thread back until the work it wraps is done, which a network thread
/// waiting for the main thread never is. With no context to hand to, work runs inline where it is given.
/// </summary>
public sealed class MainThreadHandOver
{
    private readonly SynchronizationContext? _context;
    private readonly Thread? _thread;

    private MainThreadHandOver(SynchronizationContext? context, Thread? thread)
    {
        _context = context;
        _thread = thread;
    }

    /// <summary>No main thread: everything runs inline on the thread that gives it.</summary>
    public static MainThreadHandOver None { get; } = new(null, null);

    /// <summary>The calling thread as the main thread, with the context work is handed to.</summary>
    public static MainThreadHandOver Capture() => new(CurrentContext(), Thread.CurrentThread);

    /// <summary>The context to hand work to from here: the engine's on its main thread, else the current one.</summary>
    public static SynchronizationContext? CurrentContext() =>
        MainThread.IsMainThread ? MainThread.Context : SynchronizationContext.Current;

    /// <summary>The captured context, or null when there is none.</summary>
    public SynchronizationContext? Context => _context;

    /// <summary>True on the very thread that was captured, whatever context it holds; false for <see cref="None"/>.</summary>
    public bool IsCapturingThread => _thread != null && Thread.CurrentThread == _thread;

    /// <summary>
    /// True on the captured thread, on a thread holding the captured context, or when there is no context.
    /// The thread decides even when it holds another context just now: waiting there for itself would never end.
    /// </summary>
    public bool IsCurrent =>
        _context == null || Thread.CurrentThread == _thread || SynchronizationContext.Current == _context;

    /// <summary>Queues the action for the main thread; inline with no context. False when the main thread has shut down.</summary>
    public bool Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var context = _context;
        if (context == null)
        {
            action();
            return true;
        }
        try
        {
            context.Post(static state => ((Action)state!)(), action);
            return true;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs the action on the main thread and returns once it has run; inline when already there or with no
    /// context. False when the main thread shut down before it could run.
    /// </summary>
    public bool Send(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsCurrent)
        {
            action();
            return true;
        }
        try
        {
            _context!.Send(static state => ((Action)state!)(), action);
            return true;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }
}
