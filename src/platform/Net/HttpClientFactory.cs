using System.Net;

namespace Platform.Net;

/// <summary>
/// The one source of HTTP clients in the program. Every client shares a single connection pool, so
/// making a client per request or per load is cheap and sockets are reused; each client gets its own
/// time-out and response size limit.
/// </summary>
public static class HttpClientFactory
{
    // Bodies are taken byte for byte (table files are stored as downloaded), so nothing is decoded on the way.
    private static readonly SocketsHttpHandler SharedHandler = new()
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    };

    /// <summary>The response size limit a client gets when none is given: 16 MiB.</summary>
    public const long DefaultMaxResponseBytes = 16L * 1024 * 1024;

    /// <summary>
    /// Makes a client over the shared pool. Disposing it cancels its pending requests and leaves the pool
    /// open. A null time-out means no time-out of the client's own.
    /// </summary>
    public static HttpClient Create(TimeSpan? timeout = null, long maxResponseBytes = DefaultMaxResponseBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxResponseBytes, 1);
        return new HttpClient(SharedHandler, disposeHandler: false)
        {
            Timeout = timeout ?? Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = maxResponseBytes,
        };
    }
}
