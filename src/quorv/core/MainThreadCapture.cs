using Platform.Engine;

namespace Korvel.Quorv;

/// <summary>
/// The context the library hands its callbacks to. On the engine's main thread it is the engine's own
/// context, not whatever wraps it there (a test runner's context, say): a wrapper may hold the main thread
/// back until the work it wraps is done, which a network thread waiting for the main thread never is.
/// </summary>
internal static class MainThreadCapture
{
    public static SynchronizationContext? Current() =>
        MainThread.IsMainThread ? MainThread.Context : SynchronizationContext.Current;
}
