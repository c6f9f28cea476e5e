using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quorv.Tests.Wire;

/// <summary>
/// ASP.NET Core's WebSocket server on 127.0.0.1 as the game server's stand-in. Each connection runs the
/// script set before it connects (echo when none); every whole message it receives is recorded.
/// </summary>
internal sealed class TransportServer : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TestPatience.Of(10);

    private readonly WebApplication _app;
    private readonly SemaphoreSlim _received = new(0);
    private readonly TaskCompletionSource<(WebSocketCloseStatus? Status, string? Description)> _close =
        new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private TransportServer(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    public string Url { get; }

    /// <summary>What the server does with the next connections; echo when null.</summary>
    public Func<WebSocket, HttpContext, Task>? Script { get; set; }

    /// <summary>When set, the upgrade waits for it, so the client stays connecting.</summary>
    public TaskCompletionSource? AcceptGate { get; set; }

    public ConcurrentQueue<byte[]> Received { get; } = new();

    public static async Task<TransportServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        TransportServer? server = null;
        app.Run(async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            if (server!.AcceptGate is { } gate)
                await gate.Task.WaitAsync(context.RequestAborted);
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            try
            {
                await (server.Script ?? server.EchoAsync)(socket, context);
            }
            catch (Exception) when (context.RequestAborted.IsCancellationRequested || socket.State != WebSocketState.Open)
            {
                // The client went away, which several tests do on purpose.
            }
            finally
            {
                server._ended.TrySetResult();
            }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        server = new TransportServer(app, "ws" + address[address.IndexOf(':')..] + "/");
        return server;
    }

    /// <summary>A loopback address where nothing listens.</summary>
    public static string ClosedPortUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "ws://127.0.0.1:" + port + "/";
    }

    public async Task<byte[]> NextReceivedAsync()
    {
        if (!await _received.WaitAsync(Patience))
            throw new TimeoutException("the server received no message");
        Assert.True(Received.TryDequeue(out var bytes));
        return bytes;
    }

    /// <summary>The close status the client sent, as the echo script saw it.</summary>
    public Task<(WebSocketCloseStatus? Status, string? Description)> CloseReceivedAsync() => _close.Task.WaitAsync(Patience);

    /// <summary>Completes when the script of the first connection has ended.</summary>
    public Task ConnectionEndedAsync() => _ended.Task.WaitAsync(Patience);

    /// <summary>Reads one whole message; null when the client closed instead.</summary>
    public async Task<byte[]?> ReceiveAsync(WebSocket socket, CancellationToken token)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                _close.TrySetResult((result.CloseStatus, result.CloseStatusDescription));
                if (socket.State == WebSocketState.CloseReceived)
                    await socket.CloseOutputAsync(result.CloseStatus ?? WebSocketCloseStatus.Empty, result.CloseStatusDescription, token);
                return null;
            }
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
            {
                var bytes = message.ToArray();
                Received.Enqueue(bytes);
                _received.Release();
                return bytes;
            }
        }
    }

    public async Task EchoAsync(WebSocket socket, HttpContext context)
    {
        while (await ReceiveAsync(socket, context.RequestAborted) is { } bytes)
            await socket.SendAsync(bytes, WebSocketMessageType.Binary, true, context.RequestAborted);
    }

    /// <summary>Reads (so pings are answered) and records, but never answers a message.</summary>
    public async Task MuteAsync(WebSocket socket, HttpContext context)
    {
        while (await ReceiveAsync(socket, context.RequestAborted) is not null)
        {
        }
    }

    /// <summary>Never reads: messages and pings go unanswered until the client leaves.</summary>
    public static async Task DeafAsync(WebSocket socket, HttpContext context)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Sends the bytes in pieces of the given size as one message.</summary>
    public static async Task SendInPiecesAsync(WebSocket socket, byte[] bytes, int piece, CancellationToken token)
    {
        for (int offset = 0; offset < bytes.Length; offset += piece)
        {
            int n = Math.Min(piece, bytes.Length - offset);
            await socket.SendAsync(bytes.AsMemory(offset, n), WebSocketMessageType.Binary, offset + n == bytes.Length, token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(Patience);
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
