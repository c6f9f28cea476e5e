/*
 * Attempts a real WebSocket handshake against a freshly started server for each Origin value in
 * the theory. An http or https origin, in any letter case, and the opaque "null" must be refused;
 * a missing header or the desktop scheme must connect.
 */
using System.Net;
using System.Net.WebSockets;
using Dravo.Server.Tests.Support;

namespace Dravo.Server.Tests.Http;

/// <summary>A web page in the player's browser must not reach the game's socket; the game's own clients must.</summary>
public sealed class WebSocketOriginTests
{
    [Theory]
    [InlineData("https://evil.example", false)]
    [InlineData("http://127.0.0.1:8080", false)]
    [InlineData("HTTPS://Evil.Example", false)]
    [InlineData("null", false)]
    [InlineData(null, true)]
    [InlineData("dravo-desktop://local", true)]
    public async Task The_upgrade_refuses_a_web_pages_origin_and_takes_the_games_own(string? origin, bool accepted)
    {
        var (server, log) = await TestServers.StartAsync();
        await using var _s = server;
        using var socket = new ClientWebSocket();
        // Without this option the client keeps no HTTP status, and the 403 check below would have
        // nothing to read.
        socket.Options.CollectHttpResponseDetails = true;
        if (origin is not null)
            socket.Options.SetRequestHeader("Origin", origin);
        using var timeout = new CancellationTokenSource(TestWebSocketClient.Timeout);

        // Held unawaited so the refused branch can hand this same attempt to ThrowsAsync.
        var connect = socket.ConnectAsync(new Uri(server.WebSocketUrl), timeout.Token);
        if (accepted)
        {
            await connect;
            Assert.Equal(WebSocketState.Open, socket.State);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            return;
        }
        await Assert.ThrowsAsync<WebSocketException>(() => connect);
        Assert.Equal(HttpStatusCode.Forbidden, socket.HttpStatusCode);
        // A 403 alone does not tell why; the log line ties it to the origin.
        Assert.Contains(log, line => line.Contains("refused: it comes from a web page", StringComparison.Ordinal));
        // The refusal costs no link: the game's client still gets in.
        await using var game = await server.ConnectAsync(LinkKind.WebSocket);
        await game.RegisterAsync();
    }
}
