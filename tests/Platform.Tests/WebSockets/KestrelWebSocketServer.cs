/*
 * Runs a real Kestrel server in the test process and scripts its WebSocket side by request path.
 * StartAsync builds the app, binds a free loopback port and returns a server whose Url method
 * forms addresses for clients. Each accepted socket goes to HandleAsync, which sends that path's
 * frames and in several cases goes on to EchoAsync until the client closes. Close statuses travel
 * back to the test through _closes, keyed by the id in the query. KestrelFixture ties one such
 * server to the lifetime of a test class.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Platform.Tests.WebSockets;

/// <summary>
/// ASP.NET Core's own WebSocket server on 127.0.0.1, the reference peer for our client. The path picks a
/// behaviour; "?id=" names a connection whose close status the server records.
/// </summary>
public sealed class KestrelWebSocketServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>Close status and description each named connection received from the client.</summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource<(int? Status, string? Description)>> _closes = new();

    private KestrelWebSocketServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<KestrelWebSocketServer> StartAsync(X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        // The real number is read back after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate != null)
                listen.UseHttps(certificate);
        }));
        var app = builder.Build();
        // A zero interval switches off the server's own keep-alive frames, so they cannot mix with
        // the traffic a test expects.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        // The request handler captures this variable before it has a value. It is set before
        // StartAsync returns, and callers learn the address only from the returned object.
        KestrelWebSocketServer? server = null;
        app.Run(async context =>
        {
            // The refusal comes before the upgrade is accepted, so the client receives an ordinary
            // HTTP 403 in place of a 101 answer.
            if (!context.WebSockets.IsWebSocketRequest || context.Request.Path == "/forbidden")
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // Exceptions are swallowed only when the request was aborted or the socket is no
            // longer open. A failure on a live connection, such as a missing size in the query,
            // still reaches ASP.NET Core.
            try
            {
                await server!.HandleAsync(context, socket);
            }
            catch (Exception) when (context.RequestAborted.IsCancellationRequested || socket.State != WebSocketState.Open)
            {
                // The client went away mid-way, which several tests do on purpose.
            }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        var baseUrl = (certificate != null ? "wss" : "ws") + address[address.IndexOf(':')..];
        server = new KestrelWebSocketServer(app, baseUrl);
        return server;
    }

    /// <summary>
    /// The id is appended without escaping, so it must consist of characters that are valid in a
    /// query.
    /// </summary>
    public string Url(string path, string? id = null) => BaseUrl + path + (id == null ? "" : "?id=" + id);

    /// <summary>
    /// May be called before or after the client closes, since whichever side comes first creates
    /// the record. Throws TimeoutException if no close arrives within the patience.
    /// </summary>
    public Task<(int? Status, string? Description)> CloseReceivedAsync(string id) =>
        CloseRecord(id).Task.WaitAsync(ClientProbe.Patience);

    /// <summary>
    /// GetOrAdd gives the waiting test and the connection handler the same completion source for
    /// one id. Ids should be unique per connection, because a completed record keeps its first
    /// status.
    /// </summary>
    private TaskCompletionSource<(int? Status, string? Description)> CloseRecord(string id) =>
        _closes.GetOrAdd(id, _ => new(TaskCreationOptions.RunContinuationsAsynchronously));

    private async Task HandleAsync(HttpContext context, WebSocket socket)
    {
        var aborted = context.RequestAborted;
        var query = context.Request.Query;
        string? id = query["id"];
        // A path that matches no case ends the handler at once, and the accepted socket is
        // disposed without a close handshake.
        switch (context.Request.Path.Value)
        {
            case "/echo":
                await EchoAsync(socket, id, aborted);
                break;

            case "/fragments":
            {
                // 25,000 bytes in 4,096-byte fragments, then a small message that must not inherit any of it.
                var big = Pattern(25_000, seed: 1);
                // Six full fragments cover 24,576 bytes and the seventh carries the remaining 424.
                // The end-of-message flag is true only when offset + n reaches the length.
                for (int offset = 0; offset < big.Length; offset += 4096)
                {
                    int n = Math.Min(4096, big.Length - offset);
                    await socket.SendAsync(big.AsMemory(offset, n), WebSocketMessageType.Binary, offset + n == big.Length, aborted);
                }
                await socket.SendAsync(Pattern(100, seed: 2), WebSocketMessageType.Binary, true, aborted);
                // Echoing afterwards keeps the connection alive and handles the client's close.
                await EchoAsync(socket, id, aborted);
                break;
            }

            case "/big":
            {
                // Both numbers must be in the query, and fragment must be positive or the offset
                // would never advance. With size=10 and fragment=4 the pieces are 4, 4 and 2
                // bytes.
                int size = int.Parse(query["size"]!);
                int fragment = int.Parse(query["fragment"]!);
                var data = Pattern(size, seed: 3);
                for (int offset = 0; offset < size; offset += fragment)
                {
                    int n = Math.Min(fragment, size - offset);
                    await socket.SendAsync(data.AsMemory(offset, n), WebSocketMessageType.Binary, offset + n == size, aborted);
                }
                await EchoAsync(socket, id, aborted);
                break;
            }

            case "/close":
                // CloseAsync sends the close frame and waits for the client's answer, so the
                // socket's CloseStatus read next is what the client sent back.
                await socket.CloseAsync((WebSocketCloseStatus)4001, "bye", aborted);
                CloseRecord(id ?? "").TrySetResult(((int?)socket.CloseStatus, socket.CloseStatusDescription));
                break;

            case "/kill":
                // Half a message, then the connection is cut without a close frame. It waits for the client's
                // word first: a reset that overtakes the handshake answer would make this a failed open.
                await socket.ReceiveAsync(new byte[16], aborted);
                // The end-of-message flag is false, so the client is left holding an unfinished
                // message when the abort comes.
                await socket.SendAsync(Pattern(1000, seed: 4), WebSocketMessageType.Binary, false, aborted);
                context.Abort();
                break;
        }
    }

    /// <summary>
    /// Collects the fragments of a message and sends them back as one unfragmented message of the
    /// same type. Runs until the client's close frame arrives or the request is aborted.
    /// </summary>
    private async Task EchoAsync(WebSocket socket, string? id, CancellationToken aborted)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, aborted);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // The status is recorded before the reply goes out, so a failing reply cannot lose
                // it. Connections without an id share one record.
                CloseRecord(id ?? "").TrySetResult(((int?)result.CloseStatus, result.CloseStatusDescription));
                await socket.CloseOutputAsync(result.CloseStatus ?? WebSocketCloseStatus.Empty, result.CloseStatusDescription, aborted);
                return;
            }
            // Only the first result.Count bytes of the buffer belong to this read; the rest may be
            // left from earlier ones.
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage)
                continue;
            await socket.SendAsync(message.ToArray(), result.MessageType, true, aborted);
            // Resets the length and the write position, so the next message starts empty.
            message.SetLength(0);
        }
    }

    /// <summary>Deterministic bytes, so a test can tell which message and which offset it got.</summary>
    public static byte[] Pattern(int length, int seed)
    {
        // The same length and seed give the same bytes, so the test can rebuild the expected data
        // instead of sharing it with the server.
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public async ValueTask DisposeAsync()
    {
        // Limits the graceful stop, so a connection still open at the end cannot hold up the test
        // run indefinitely.
        using var stop = new CancellationTokenSource(ClientProbe.Patience);
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}

/// <summary>One plain-text server shared by the tests of a class.</summary>
public sealed class KestrelFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before it runs the tests of the
    /// class.
    /// </summary>
    public KestrelWebSocketServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await KestrelWebSocketServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
