namespace Platform.Device;

/// <summary>The callback interface the advertising-id plug-in answers through.</summary>
public interface IAdvertisingIdCallback
{
    /// <summary>Receives the advertising id; empty when the device has none.</summary>
    void OnResult(string? advertisingId);
}

/// <summary>
/// Stands in for the phone plug-in that reads the device's advertising id. A desktop has no such id,
/// so every request is answered once, from a worker thread as the plug-in would, with the empty text.
/// </summary>
public sealed class AdvertisingIdPlugin
{
    /// <summary>Asks for the advertising id; the callback is called once, later, on a worker thread.</summary>
    public void RequestAdvertisingId(IAdvertisingIdCallback callback, int timeoutMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The same device answer as the engine's own request: none on a desktop.
        ThreadPool.QueueUserWorkItem(static cb => cb.OnResult(AdvertisingIdentifier.Answer().Id ?? string.Empty), callback, preferLocal: false);
    }
}
