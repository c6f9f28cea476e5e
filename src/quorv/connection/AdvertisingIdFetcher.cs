using Platform.Device;

namespace Korvel.Utils;

/// <summary>
/// Asks the device's advertising-id plug-in for the id; one object per request, so the requester
/// hears at most one answer however often the plug-in calls back.
/// </summary>
public sealed class AdvertisingIdFetcher
{
    private Action<string>? _callback;

    private AdvertisingIdFetcher(Action<string> callback) => _callback = callback;

    /// <summary>
    /// Asks for the advertising id; <paramref name="callback"/> receives it once, on the thread the
    /// plug-in answers on. The call returns before the id arrives.
    /// </summary>
    public static void RequestAdvertisingId(Action<string> callback, int timeoutMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var fetcher = new AdvertisingIdFetcher(callback);
        var plugin = new AdvertisingIdPlugin();
        plugin.RequestAdvertisingId(new AdvertisingIdPluginCallback(fetcher.OnAdvertisingIdReceived), timeoutMilliseconds);
    }

    private void OnAdvertisingIdReceived(string? advertisingId)
    {
        var callback = Interlocked.Exchange(ref _callback, null);
        callback?.Invoke(advertisingId ?? string.Empty);
    }

    private sealed class AdvertisingIdPluginCallback(Action<string?> callback) : IAdvertisingIdCallback
    {
        public void OnResult(string? advertisingId) => callback(advertisingId);
    }
}
