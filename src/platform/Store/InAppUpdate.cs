using Platform.Logging;

namespace Platform.Store;

/// <summary>What the store said about an update of the app.</summary>
public readonly record struct AppUpdateInfo(bool Succeeded, bool UpdateAvailable);

/// <summary>
/// Stands in for the store's in-app update interface. A desktop build is not installed from a store, so
/// the request succeeds and reports no update, and an immediate update finishes at once.
/// </summary>
public class InAppUpdate
{
    private static InAppUpdate _default = new();

    /// <summary>The process's update interface; a host or test may replace it.</summary>
    public static InAppUpdate Default
    {
        get => Volatile.Read(ref _default);
        set => Volatile.Write(ref _default, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Asks the store whether an update of the app is available.</summary>
    public virtual Task<AppUpdateInfo> RequestUpdateInfoAsync()
    {
        EngineLog.Info("[InAppUpdate] update info requested: no store on this platform, no update");
        return Task.FromResult(new AppUpdateInfo(true, false));
    }

    /// <summary>Runs the store's immediate update flow; the task ends when that flow has finished, whatever its outcome.</summary>
    public virtual Task StartImmediateUpdateAsync()
    {
        EngineLog.Info("[InAppUpdate] immediate update: nothing to install on this platform");
        return Task.CompletedTask;
    }
}
