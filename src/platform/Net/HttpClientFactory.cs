using System.Net;
using System.Text;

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

    /// <summary>
    /// Runs the HTTP stack's first-use code (its types, a request written, an answer parsed and read) over
    /// a connection held in memory that answers by itself, so the program's first real request, the network
    /// check at start, does not pay for it: started on a worker while the window opens. Nothing is sent
    /// anywhere. True when the answer came back whole; a failure only leaves the stack as cold as it was.
    /// </summary>
    public static async Task<bool> WarmUpAsync()
    {
        try
        {
            // The shared handler's own set-up, and the socket types a real connection makes.
            GC.KeepAlive(SharedHandler);
            using (new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp)) { }
            using var handler = new SocketsHttpHandler
            {
                AutomaticDecompression = DecompressionMethods.None,
                UseProxy = false,
                ConnectCallback = (_, _) => ValueTask.FromResult<Stream>(new AnsweringStream()),
            };
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = 1024 };
            // A name that never resolves, should the connection above ever be bypassed.
            using var response = await client.GetAsync(new Uri("http://warm-up.invalid/version.json"), HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return response.IsSuccessStatusCode && body == AnsweringStream.Body;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    // A connection that swallows the request and answers with one small JSON body, then closes.
    private sealed class AnsweringStream : Stream
    {
        public const string Body = "{\"tables\":[]}";

        private readonly MemoryStream _answer = new(Encoding.ASCII.GetBytes(
            "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + Body.Length + "\r\nConnection: close\r\n\r\n" + Body));

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => _answer.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) { }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _answer.Dispose();
            base.Dispose(disposing);
        }
    }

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
