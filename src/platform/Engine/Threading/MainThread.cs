namespace Platform.Engine;

/// <summary>
/// Runs code on the engine's main thread from anywhere: the context of the running host (the last one
/// started in this process).
/// </summary>
public static class MainThread
{
    private static MainThreadContext? _context;

    /// <summary>The running host's context, or null before a host starts.</summary>
    public static MainThreadContext? Context => Volatile.Read(ref _context);

    /// <summary>True on the running host's main thread.</summary>
    public static bool IsMainThread => Context?.IsMainThread ?? false;

    /// <summary>Queues <paramref name="action"/> for the next frame's pump.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Required().Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread and returns when it has run (inline when already there).</summary>
    public static void Send(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Required().Send(static s => ((Action)s!)(), action);
    }

    /// <summary>Runs <paramref name="func"/> on the main thread and returns its result.</summary>
    public static T Send<T>(Func<T> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        T result = default!;
        Required().Send(_ => result = func(), null);
        return result;
    }

    internal static void Install(MainThreadContext context) => Volatile.Write(ref _context, context);

    internal static void Uninstall(MainThreadContext context) => Interlocked.CompareExchange(ref _context, null, context);

    private static MainThreadContext Required() =>
        Context ?? throw new InvalidOperationException("no engine host is running, so there is no main thread to run on");
}
