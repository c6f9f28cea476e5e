/*
 * Checks the limits that hold for WebSocket and KCP links alike: the time allowed for logging in,
 * the cap on open links, and the answer to a request whose id or body can't be used. Each test
 * starts a server, lowering the limit where it needs to, and drives it through the clients behind
 * ITestClient. Where the transports differ, in how a link ends or how raw bytes are sent, the
 * tests branch on the client's type. Malformed requests skip the clients' own numbering, so the
 * test controls the id.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Protocol;

/// <summary>Limits every link has, whatever its transport: the login time, the number of links, answers to requests without a usable id.</summary>
public sealed class LinkLimitTests
{
    [Theory]
    [InlineData(LinkKind.WebSocket)]
    [InlineData(LinkKind.Kcp)]
    public async Task A_link_that_does_not_log_in_in_time_is_closed_and_a_logged_in_one_stays(LinkKind kind)
    {
        var (server, _) = await TestServers.StartAsync(o => o.LoginTimeoutMilliseconds = 1000);
        await using var _s = server;
        await using var idle = await server.ConnectAsync(kind);
        // Connects the same way but logs in, so the two links differ in just the thing the limit
        // looks at.
        var (player, _, _, _) = await server.NewPlayerAsync(kind);
        await using var _p = player;

        await idle.Closed.WaitAsync(TestWebSocketClient.Timeout);
        // The same event shows up differently: a WebSocket gets a close status, a KCP client a
        // disconnect.
        if (idle is TestWebSocketClient socket)
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, socket.CloseStatus);
        else
            Assert.Equal("disconnect", ((TestKcpClient)idle).EndReason);

        // Past the limit by now, the logged-in link still answers.
        await Task.Delay(1200);
        Assert.Equal("ok", (await player.RequestAsync("vars.getAll")).Code());
    }

    [Fact]
    public async Task Links_past_the_cap_are_refused_on_both_transports_until_a_place_is_free()
    {
        var (server, _) = await TestServers.StartAsync(o => o.MaxLinks = 2);
        await using var _s = server;
        // Not in an await using, because it is closed halfway through to free its place. With one
        // link of each kind the cap of 2 is reached, so both transports count towards the same
        // total.
        var webSocket = await server.ConnectAsync(LinkKind.WebSocket);
        await using var kcp = await server.ConnectAsync(LinkKind.Kcp);

        // A bare TCP link, because the test needs the status and body of the refused upgrade.
        await using (var raw = await RawTcpLink.ConnectAsync(server.HttpPort))
        {
            var (status, head) = await raw.UpgradeAsync(server.Options.WebSocketPath);
            Assert.Equal(503, status);
            // The body is read by its stated length, so the test needn't wait for the server to
            // close the connection.
            var length = int.Parse(head.Split("\r\n").Single(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)).Split(':')[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal("Too many connections; try again later.", Encoding.UTF8.GetString(await raw.ReadExactlyAsync(length)));
        }
        // The KCP client is told that it is refused and does not have to wait for a timeout.
        var refused = await Assert.ThrowsAsync<KcpRefusedException>(() => TestKcpClient.ConnectAsync(server.UdpPort));
        Assert.Equal("disconnect", refused.Reason);

        await webSocket.DisposeAsync();
        // The server may notice the closed link a little later, so this polls for up to 100 × 50
        // ms = 5 seconds. If the place is still taken then, the connection below fails.
        for (var i = 0; i < 100 && server.Core.Sessions.OpenLinks >= 2; i++)
            await Task.Delay(50);
        await using var again = await server.ConnectAsync(LinkKind.Kcp);
        var answer = await again.RequestAsync("auth.exists", new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["provider"] = "dvid", ["login"] = "x" });
        Assert.Equal("noSuchUser", answer.Code());
        // The place freed by the WebSocket went to a KCP link, so the server is full again and the
        // next WebSocket is refused.
        await Assert.ThrowsAsync<WebSocketException>(() => TestWebSocketClient.ConnectAsync(server.WebSocketUrl));
    }

    public static TheoryData<LinkKind, string> UnusableIds()
    {
        // Two transports times six kinds of id make twelve cases.
        var data = new TheoryData<LinkKind, string>();
        foreach (var kind in new[] { LinkKind.WebSocket, LinkKind.Kcp })
        {
            foreach (var id in new[] { "text", "2^40", "zero", "negative", "fraction", "absent" })
                data.Add(kind, id);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UnusableIds))]
    public async Task A_request_without_a_usable_id_is_answered_invalidData_with_id_minus_one_never_as_a_push(LinkKind kind, string id)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(kind);
        await using var _c = client;

        var bad = new QuorvObject { ["t"] = "vars.getAll", ["data"] = new QuorvObject() };
        // 1L << 40 is 1099511627776, too big for an int. Zero is the id that pushes carry, so it
        // can't name a request.
        object? value = id switch
        {
            "text" => "7",
            "2^40" => 1L << 40,
            "zero" => 0,
            "negative" => -3,
            "fraction" => 2.5,
            _ => null,
        };
        // For "absent" the entry is left out altogether; it is not sent as null.
        if (id != "absent")
            bad["id"] = value;
        await SendEnvelopeAsync(client, bad);

        // Waits by type, since the answer can't carry the id that was sent.
        var answer = await client.WaitForAsync(m => (string?)m["t"] == "vars.getAll");
        Assert.Equal("invalidData", answer.Code());
        // With -1 the client can tell this refusal from a push, which has id 0.
        Assert.Equal(-1, TestWebSocketClient.Id(answer));
        // Nothing else was answered for it: the next request's answer is the next message of that type.
        var next = await client.SendAsync("vars.getAll", null);
        // SendAsync gives back the id without waiting for the answer. A second answer to the bad
        // request would be met here first and fail the comparison.
        var following = await client.WaitForAsync(m => (string?)m["t"] == "vars.getAll");
        Assert.Equal(next, TestWebSocketClient.Id(following));
        Assert.Equal("ok", following.Code());
    }

    [Theory]
    [InlineData(LinkKind.WebSocket)]
    [InlineData(LinkKind.Kcp)]
    public async Task A_damaged_request_whose_head_is_readable_is_answered_invalidData_with_its_id(LinkKind kind)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(kind);
        await using var _c = client;

        var buffer = new byte[256];
        var whole = new MessagePackSerializerNonAlloc().Serialize(ref buffer, new QuorvObject
        {
            ["t"] = "vars.getAll",
            ["id"] = 4242,
            ["data"] = new QuorvObject { ["key"] = "abcdefgh" },
        }).ToArray();
        // Cuts into the last text: its header still promises the 8 letters of "abcdefgh" but only
        // 4 follow. Type and id stand before the cut and stay readable.
        var cut = whole[..^4];
        if (client is TestWebSocketClient socket)
            await socket.SendRawAsync(cut);
        else
            ((TestKcpClient)client).SendPayload(cut);

        // Waiting for 4242 shows that the server took the id from the readable part and did not
        // fall back to -1.
        var answer = await client.WaitForAsync(m => TestWebSocketClient.Id(m) == 4242);
        Assert.Equal("invalidData", answer.Code());
        Assert.Equal("vars.getAll", answer["t"]);
    }

    private static Task SendEnvelopeAsync(ITestClient client, QuorvObject envelope)
    {
        // The WebSocket send is awaited by the caller. The KCP send returns at once, so that path
        // hands back a finished task.
        if (client is TestWebSocketClient socket)
            return socket.SendEnvelopeAsync(envelope);
        ((TestKcpClient)client).SendEnvelope(envelope);
        return Task.CompletedTask;
    }
}
