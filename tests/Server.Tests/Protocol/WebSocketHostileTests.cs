/*
 * Drives the server with clients that stop part-way and checks that each of its time and size
 * limits ends the wait. Every test starts its own server with the limit under test set low, so
 * that it runs out within seconds. RawTcpLink is used where the bytes must be incomplete or a
 * closing frame must go unanswered, and there the proof is that ReadUntilClosedAsync returns. The
 * last test sends complete but compressed requests on both link kinds and checks the cap on their
 * inflated size, with Padded building data of an exact length.
 */
using System.Text;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Protocol;

/// <summary>WebSocket and HTTP clients that stall, trickle or never answer, over bare TCP where a real client would not misbehave.</summary>
public sealed class WebSocketHostileTests
{
    /// <summary>
    /// A minute, far beyond the one-second limit it is paired with, so a prompt cut can only come
    /// from the other timer.
    /// </summary>
    private const int Long = 60_000;

    /// <summary>
    /// Each row shortens one limit and leaves the other at Long. Silence after the upgrade must
    /// trip the idle limit; a frame that has begun but not ended must trip the frame limit.
    /// </summary>
    [Theory]
    [InlineData("upgraded and silent", 1000, Long)]
    [InlineData("a header announcing 100 MiB and no body", Long, 1000)]
    [InlineData("half of a frame's body", Long, 1000)]
    [InlineData("one byte of a header", Long, 1000)]
    public async Task A_stalled_link_is_cut_off(string stall, int idleMs, int frameMs)
    {
        var (server, _) = await TestServers.StartAsync(o =>
        {
            o.WebSocketIdleTimeoutMilliseconds = idleMs;
            o.WebSocketFrameTimeoutMilliseconds = frameMs;
        });
        await using var _s = server;
        await using var link = await RawTcpLink.ConnectAsync(server.HttpPort);
        Assert.Equal(101, (await link.UpgradeAsync(server.Options.WebSocketPath)).Status);

        // "upgraded and silent" matches no case on purpose: nothing is sent after the upgrade.
        switch (stall)
        {
            case "a header announcing 100 MiB and no body":
                // 100L << 20 is 104,857,600 bytes announced, with none of them sent.
                await link.SendAsync(RawTcpLink.Frame(2, [], announced: 100L << 20));
                break;
            case "half of a frame's body":
                // Ten of the twenty announced bytes go out, so the server is left waiting for the
                // other ten.
                await link.SendAsync(RawTcpLink.Frame(2, new byte[10], announced: 20));
                break;
            case "one byte of a header":
                // A frame header has at least two bytes, and the second, which carries the length,
                // never comes.
                await link.SendAsync([0x82]);
                break;
        }
        // Cut off, not closed with a handshake: such a client would not answer one.
        Assert.Empty(await link.ReadUntilClosedAsync());
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(0, false)]
    public async Task A_logged_in_link_kept_alive_only_by_its_socket_stays_and_a_silent_one_is_cut_off(int keepAliveMs, bool stays)
    {
        var (server, _) = await TestServers.StartAsync(o => o.WebSocketIdleTimeoutMilliseconds = 1000);
        await using var _s = server;
        // This first link only creates the account. It is dropped so that a second one can log in
        // with a chosen keep-alive interval.
        var (first, uid, password, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await first.DisposeAsync();
        await using var client = await TestWebSocketClient.ConnectAsync(server.WebSocketUrl, keepAlive: TimeSpan.FromMilliseconds(keepAliveMs));
        Assert.Equal("ok", (await client.LoginAsync(uid, password)).Code());

        if (stays)
        {
            // Two and a half idle limits pass without a request, so an answer afterwards shows
            // that the 200 ms keep-alive counted as activity.
            await Task.Delay(2500);
            Assert.Equal("ok", (await client.RequestAsync("vars.getAll")).Code());
        }
        else
        {
            await client.Closed.WaitAsync(TestWebSocketClient.Timeout);
            Assert.Null(client.CloseStatus);
        }
    }

    /// <summary>
    /// The raw link sends 9000 bytes against a cap of 8192 and never replies to the closing frame.
    /// Without the 500 ms close timeout the server would go on waiting for that reply, and the read
    /// below would not end.
    /// </summary>
    [Fact]
    public async Task A_client_that_never_answers_the_closing_frame_after_an_oversized_message_is_cut_off()
    {
        var (server, _) = await TestServers.StartAsync(o =>
        {
            o.MaxMessageBytes = 8192;
            o.WebSocketCloseTimeoutMilliseconds = 500;
        });
        await using var _s = server;
        await using var link = await RawTcpLink.ConnectAsync(server.HttpPort);
        Assert.Equal(101, (await link.UpgradeAsync(server.Options.WebSocketPath)).Status);
        await link.SendAsync(RawTcpLink.Frame(2, new byte[9000]));

        var received = await link.ReadUntilClosedAsync();
        // The server's closing frame, status 1009, came first.
        Assert.Equal([0x88, 0x03, 0xF1], received.Take(4).Where((_, i) => i != 1).ToArray());
    }

    /// <summary>
    /// Each row meets a different limit: one second to finish the headers, one second between
    /// requests, and 1000 body bytes per second once two seconds of grace are over. The trickling
    /// body stops after 2 of its 100,000 bytes.
    /// </summary>
    [Theory]
    [InlineData("headers stop half-way")]
    [InlineData("idle after an answered request")]
    [InlineData("a body trickles")]
    public async Task A_stalled_http_connection_is_closed(string stall)
    {
        var (server, _) = await TestServers.StartAsync(o =>
        {
            o.HttpRequestHeadersTimeoutMilliseconds = 1000;
            o.HttpKeepAliveTimeoutMilliseconds = 1000;
            o.HttpMinBodyBytesPerSecond = 1000;
            o.HttpMinBodyRateGraceMilliseconds = 2000;
        });
        await using var _s = server;
        await using var link = await RawTcpLink.ConnectAsync(server.HttpPort);
        switch (stall)
        {
            case "headers stop half-way":
                await link.SendTextAsync($"GET {server.Options.WebSocketPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgr");
                break;
            case "idle after an answered request":
                await link.SendTextAsync($"GET {server.Options.TablesPath}version.json HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");
                // Reading the answer's head first proves the request was served, so the wait that
                // follows is idle time between requests.
                Assert.Equal(200, (await link.ReadHeadAsync()).Status);
                break;
            case "a body trickles":
                await link.SendTextAsync($"POST {server.Options.LogBatchPath} HTTP/1.1\r\nHost: 127.0.0.1\r\n" +
                                         $"Authorization: Bearer {LocalServerOptions.DefaultClientKey}\r\nContent-Type: application/json\r\n" +
                                         "Content-Length: 100000\r\n\r\n[{");
                break;
        }
        // Returning at all is the check. The bytes are ignored, since the rest of an answer may be
        // among them.
        await link.ReadUntilClosedAsync();
    }

    [Theory]
    [InlineData(LinkKind.WebSocket)]
    [InlineData(LinkKind.Kcp)]
    public async Task A_deflated_request_is_read_when_it_inflates_to_the_cap_and_dropped_past_it(LinkKind kind)
    {
        const int cap = 64 * 1024;
        var (server, _) = await TestServers.StartAsync(o => o.MaxMessageBytes = cap);
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(kind);
        await using var _c = client;

        // The numbers 2 and 3 given to Padded only count towards the size; MessagePack can write
        // ids this small in a single byte.
        var atCap = await client.SendAsync("vars.getAll", Padded(cap, 2), compress: true);
        Assert.Equal("ok", (await client.WaitForAsync(m => TestWebSocketClient.Id(m) == atCap)).Code());

        var pastCap = await client.SendAsync("vars.getAll", Padded(cap + 1, 3), compress: true);
        var after = await client.SendAsync("vars.getAll", null);
        // Requests of a link are answered in order, so an answer to the oversized one would have come first.
        var next = await client.WaitForAsync(m => (string?)m["t"] == "vars.getAll");
        // Waiting by type, not by id, is what lets a wrongly sent answer to the oversized request
        // show up here.
        Assert.Equal(after, TestWebSocketClient.Id(next));
        Assert.NotEqual(pastCap, after);
    }

    /// <summary>Data that makes the request {"t": "vars.getAll", "data", "id"} exactly the given number of bytes.</summary>
    private static QuorvObject Padded(int size, int id)
    {
        // The spare 64 bytes leave room for trial sizes slightly above the target.
        var buffer = new byte[size + 64];
        var writer = new MessagePackSerializerNonAlloc();
        int Size(int pad) => writer.Serialize(ref buffer, new QuorvObject
        {
            ["t"] = "vars.getAll",
            ["data"] = new QuorvObject { ["pad"] = new string('p', pad) },
            ["id"] = id,
        }).Count;
        // The first guess overshoots because a longer string needs a longer MessagePack header.
        // Near 65,536 bytes it takes three bytes where the empty string takes one, so the loop
        // below gives back two.
        var pad = size - Size(0);
        while (Size(pad) > size)
            pad--;
        // A header that changes size at a boundary could make the exact total unreachable; this
        // stops the test before it checks the wrong length.
        Assert.Equal(size, Size(pad));
        return new QuorvObject { ["pad"] = new string('p', pad) };
    }
}
