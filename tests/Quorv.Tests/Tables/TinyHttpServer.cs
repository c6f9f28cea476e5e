/*
 * Runs an HttpListener on a free loopback port and passes requests to a handler chosen by the
 * test. AcceptLoop hands a request to Serve on its own task; Serve counts it, records its path and
 * then awaits the handler, which can finish with Respond or hold the request with Silent. Tests
 * read the paths and counters while requests are running, hence the concurrent collections.
 * Dispose cancels the token given to handlers and aborts the listener, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quorv.Tests.Tables;

/// <summary>A small HTTP server on 127.0.0.1 whose answers the test decides per request.</summary>
internal sealed class TinyHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<string, int> _inFlight = new();
    private readonly ConcurrentDictionary<string, int> _maxInFlight = new();

    public TinyHttpServer(Func<HttpListenerContext, CancellationToken, Task> handler)
    {
        Handler = handler;
        _listener = Start(out var port);
        BaseUrl = "http://127.0.0.1:" + port + "/";
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    public Func<HttpListenerContext, CancellationToken, Task> Handler { get; set; }

    /// <summary>The paths asked for, in order of arrival.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public int Count(Func<string, bool> match) => Requests.Count(match);

    /// <summary>The most requests whose path starts with the prefix that were being answered at once.</summary>
    public int MaxInFlight(string prefix) => _maxInFlight.GetValueOrDefault(prefix);

    public int InFlight(string prefix) => _inFlight.GetValueOrDefault(prefix);

    /// <summary>
    /// Polls in real time and returns once at least count paths match; a wait past the deadline
    /// throws, listing what did arrive.
    /// </summary>
    public async Task WaitForRequests(Func<string, bool> match, int count)
    {
        var deadline = DateTime.UtcNow + TestPatience.Of(20);
        while (Requests.Count(match) < count)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("expected " + count + " requests, saw: " + string.Join(", ", Requests));
            await Task.Delay(5);
        }
    }

    public static async Task Respond(HttpListenerContext context, int status, byte[]? body = null)
    {
        context.Response.StatusCode = status;
        if (body != null)
        {
            // The length has to be set before the first write, which sends the headers.
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
        }

        context.Response.Close();
    }

    /// <summary>Never answers; the request is dropped when the server stops.</summary>
    public static async Task Silent(CancellationToken stopping)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, stopping);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        // Cancelling comes before Abort, so that silent handlers return and AcceptLoop takes the
        // exception from its pending call as a normal stop.
        _stopping.Cancel();
        try
        {
            _listener.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static HttpListener Start(out int port)
    {
        for (var attempt = 0; ; attempt++)
        {
            // The prefix needs a port number, so a TcpListener on port 0 lets the system pick one
            // and is stopped again. Another program may take that port before the HttpListener
            // starts, hence the retry: ten failures are swallowed and the eleventh is thrown.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a handler that blocks does not keep further requests from being
            // accepted; the tests of parallel loads need this.
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        // Counts are kept for every leading part of the path: "/0_T1" adds to "/", "/0", "/0_",
        // "/0_T" and "/0_T1", so MaxInFlight("/0_") is a plain lookup.
        var prefixes = Enumerable.Range(1, path.Length).Select(n => path[..n]).ToArray();
        foreach (var prefix in prefixes)
        {
            var now = _inFlight.AddOrUpdate(prefix, 1, (_, n) => n + 1);
            _maxInFlight.AddOrUpdate(prefix, now, (_, n) => Math.Max(n, now));
        }

        // Recorded after the counters are raised, so a test that sees the path here finds it
        // counted already.
        Requests.Enqueue(path);
        try
        {
            await Handler(context, _stopping.Token);
        }
        catch (Exception)
        {
            // The client may have gone away; nothing to answer then.
        }
        finally
        {
            foreach (var prefix in prefixes)
                _inFlight.AddOrUpdate(prefix, 0, (_, n) => n - 1);
            try
            {
                // Ends a response that the handler left open, as after Silent or an exception.
                context.Response.Abort();
            }
            catch (Exception)
            {
            }
        }
    }
}
