/*
 * Gives the image tests a real HTTP endpoint whose timing they control. StartAsync builds the app,
 * starts it on a free port and hands back an instance with the address in Url. Each request is
 * counted by path, then counted as running, then optionally held at a semaphore before it is
 * answered. The counters are changed on request threads and read by the test thread, so they go
 * through Interlocked, Volatile or a concurrent dictionary.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Platform.Engine;

namespace Quorv.Tests.Core;

/// <summary>
/// A picture server on 127.0.0.1: "/pic/NAME" answers a 2×2 PNG, "/missing" 404, "/junk" bytes that
/// are no picture. While <see cref="Hold"/> is set every answer waits for <see cref="Release"/>; it
/// counts requests per path and the most running at once.
/// </summary>
internal sealed class PictureServer : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TestPatience.Of(10);

    /// <summary>
    /// Sixteen bytes are four per pixel for the 2×2 texture.
    /// </summary>
    private static readonly byte[] Png = TextureCodec.EncodePng(Texture.FromPixels("p", 2, 2, [.. Enumerable.Repeat((byte)200, 16)]));

    private readonly WebApplication _app;
    /// <summary>
    /// Starts with no permits, so a held request blocks until Release adds one; permits released
    /// early are kept for later requests.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(0);
    private int _running;
    private int _maxRunning;

    private PictureServer(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    public string Url { get; }

    public bool Hold { get; set; }

    public ConcurrentDictionary<string, int> Requests { get; } = new();

    public int Running => Volatile.Read(ref _running);

    public int MaxRunning => Volatile.Read(ref _maxRunning);

    public int RequestsOf(string path) => Requests.TryGetValue(path, out var n) ? n : 0;

    public int TotalRequests => Requests.Values.Sum();

    /// <summary>Lets <paramref name="count"/> held answers go.</summary>
    public void Release(int count = 1) => _gate.Release(count);

    public static async Task<PictureServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the real address can be read only after
        // the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The handler captures this variable because the instance cannot be built before the
        // address is known.
        PictureServer? server = null;
        app.Run(async context =>
        {
            var s = server!;
            var path = context.Request.Path.Value ?? "";
            // Counted before the hold, so a test can see a request that is still waiting for its
            // answer.
            s.Requests.AddOrUpdate(path, 1, (_, n) => n + 1);
            int now = Interlocked.Increment(ref s._running);
            int max;
            // Raises the maximum without a lock. With now 3 and max 2, the exchange stores 3 if
            // the field still holds 2; if another request has stored 4 meanwhile, the exchange
            // fails, 4 is read again and the loop ends.
            while (now > (max = s.MaxRunning) && Interlocked.CompareExchange(ref s._maxRunning, now, max) != max) { }
            try
            {
                // When the wait runs out, the handler returns without writing a body; the finally
                // block still lowers the running count.
                if (s.Hold && !await s._gate.WaitAsync(Patience, context.RequestAborted))
                    return;
                if (path.StartsWith("/pic/", StringComparison.Ordinal))
                {
                    context.Response.ContentType = "image/png";
                    await context.Response.Body.WriteAsync(Png, context.RequestAborted);
                }
                else if (path == "/junk")
                {
                    await context.Response.WriteAsync("not a picture", context.RequestAborted);
                }
                else
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                }
            }
            catch (OperationCanceledException)
            {
                // The client gave up on purpose.
            }
            finally
            {
                Interlocked.Decrement(ref s._running);
            }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        server = new PictureServer(app, address.TrimEnd('/'));
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Lets held handlers finish first, since StopAsync waits for running requests. The
        // semaphore is disposed last because handlers may use it until the app is gone.
        _gate.Release(1000);
        using (var stop = new CancellationTokenSource(TestPatience.Of(5))) await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
        _gate.Dispose();
    }
}
