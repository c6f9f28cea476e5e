using Platform.Analytics;

namespace Platform.Social;

/// <summary>
/// Stands in for the social network's SDK as far as app events go: initialisation, the activate-app
/// event, standard app events and the deferred app link. Its app events go to the analytics events
/// file as service "social". The desktop has no install referrer, so the deferred app link is the
/// empty text unless a host or test sets <see cref="DeferredAppLink"/>.
/// </summary>
public sealed class SocialNetworkSdk
{
    public const string ServiceName = "social";

    private static SocialNetworkSdk? _default;
    private volatile bool _initialized;

    public SocialNetworkSdk(AnalyticsEventsFile? file = null)
    {
        File = file ?? AnalyticsEventsFile.Default;
    }

    /// <summary>The process's SDK; a host or test may replace it.</summary>
    public static SocialNetworkSdk Default
    {
        get
        {
            var current = Volatile.Read(ref _default);
            if (current != null) return current;
            Interlocked.CompareExchange(ref _default, new SocialNetworkSdk(), null);
            return Volatile.Read(ref _default)!;
        }
        set => Volatile.Write(ref _default, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public AnalyticsEventsFile File { get; }

    public bool IsInitialized => _initialized;

    /// <summary>The raw answer the deferred app link request gives (JSON text or empty).</summary>
    public string DeferredAppLink { get; set; } = string.Empty;

    /// <summary>Initialises the SDK; the callback runs once it is ready (at once here).</summary>
    public void Init(Action? onInitComplete = null)
    {
        _initialized = true;
        onInitComplete?.Invoke();
    }

    /// <summary>Sends the activate-app event; ignored before initialisation.</summary>
    public void ActivateApp()
    {
        if (_initialized) File.Append(ServiceName, "event", "fb_mobile_activate_app");
    }

    /// <summary>Sends a standard or custom app event; ignored before initialisation.</summary>
    public void LogAppEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_initialized) File.Append(ServiceName, "event", name);
    }

    /// <summary>Asks for the deferred app link; the callback gets the raw result text.</summary>
    public void FetchDeferredAppLink(Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(DeferredAppLink ?? string.Empty);
    }
}
