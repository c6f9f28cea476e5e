using Platform.Logging;

namespace Platform.Store;

/// <summary>
/// Stands in for the store's in-app review interface. A desktop build has no store to rate in, so a
/// request is only logged and counted; <see cref="RequestsDisabled"/> says whether requests would be shown.
/// </summary>
public sealed class StoreReview
{
    private static StoreReview? _default;
    private int _requestCount;

    /// <summary>The process's review interface; a host or test may replace it.</summary>
    public static StoreReview Default
    {
        get
        {
            var current = Volatile.Read(ref _default);
            if (current != null) return current;
            Interlocked.CompareExchange(ref _default, new StoreReview(), null);
            return Volatile.Read(ref _default)!;
        }
        set => Volatile.Write(ref _default, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Whether the store refuses review requests; the desktop has no store dialog, so requests go nowhere.</summary>
    public bool RequestsDisabled { get; set; }

    /// <summary>How many ratings were requested in this run.</summary>
    public int RequestCount => Volatile.Read(ref _requestCount);

    /// <summary>Asks the store to invite the player to rate the app.</summary>
    public void RequestRating()
    {
        Interlocked.Increment(ref _requestCount);
        EngineLog.Info("[StoreReview] rating requested" + (RequestsDisabled ? " (requests are disabled)" : ""));
    }
}
