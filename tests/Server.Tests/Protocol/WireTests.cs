/*
 * Checks how a WebSocket link treats messages at the level of frames and envelopes: compression,
 * unreadable bytes, the size cap and the fields of an answer. Each test starts its own server and
 * talks to it through TestWebSocketClient, whose raw and envelope sends let a test put out what a
 * normal request would not. Where a link must survive bad input, the proof is a proper answer on
 * that same link afterwards.
 */
using System.Net.WebSockets;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Protocol;

public sealed class WireTests
{
    [Fact]
    public async Task Deflated_frames_are_read_and_large_answers_deflated_for_clients_that_can_inflate()
    {
        // A threshold this low puts the 34 records of "attr.getAll" above it, so the size does not
        // hold compression back.
        var (server, _) = await TestServers.StartAsync(o => o.MinMessageBytesToCompress = 64);
        await using var _s = server;
        var (first, uid, password, _) = await server.NewPlayerAsync(Transport.WebSocket);
        await first.DisposeAsync();

        // Without "flagCanPack" nothing is deflated.
        await using (var plain = await TestWebSocketClient.ConnectAsync(server.WebSocketUrl))
        {
            Assert.Equal("ok", (await plain.LoginAsync(uid, password)).Code());
            Assert.Equal("ok", (await plain.RequestAsync("attr.getAll")).Code());
            // Server, account and message type are the same as for the second client, which makes
            // this zero the baseline for the canPack flag.
            Assert.Equal(0, plain.CompressedFramesReceived);
        }

        await using var packing = await TestWebSocketClient.ConnectAsync(server.WebSocketUrl);
        Assert.Equal("ok", (await packing.LoginAsync(uid, password, canPack: true)).Code());
        var answer = await packing.RequestAsync("attr.getAll", new QuorvObject(), compress: true);
        Assert.Equal("ok", answer.Code());
        Assert.Equal(34, ((List<object?>)answer.Data()["data"]!).Count);
        // Only a lower bound, as other answers on this link, such as the login's, may be deflated
        // too.
        Assert.True(packing.CompressedFramesReceived >= 1);
    }

    [Theory]
    [InlineData(new byte[] { 0x81 })]
    [InlineData(new byte[] { 0xAA, 0xBB, 0x01, 0x02, 0x03 })]
    [InlineData(new byte[] { 0xDF, 0x7F, 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { 0x92, 0x01, 0x02 })]
    [InlineData(new byte[] { 0x82, 0xA1, 0x74 })]
    public async Task Damaged_or_foreign_frames_are_dropped_and_the_link_stays(byte[] frame)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        await using var client = await TestWebSocketClient.ConnectAsync(server.WebSocketUrl);
        await client.SendRawAsync(frame);
        // "auth.exists" is answered before any login, so a bare connection will do. Getting
        // "noSuchUser" shows the request was read and looked up, and that the bad frame before it
        // neither closed the link nor left bytes behind.
        var answer = await client.RequestAsync("auth.exists", new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["provider"] = "dvid", ["login"] = "x" });
        Assert.Equal("noSuchUser", answer.Code());
    }

    [Fact]
    public async Task A_message_over_the_size_limit_closes_the_link()
    {
        var (server, _) = await TestServers.StartAsync(o => o.MaxMessageBytes = 8192);
        await using var _s = server;
        await using var client = await TestWebSocketClient.ConnectAsync(server.WebSocketUrl);
        await client.SendRawAsync(new byte[9000]);
        // The close status is known only once the link has closed, so this wait has to come before
        // the check.
        await client.Closed.WaitAsync(TestWebSocketClient.Timeout);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, client.CloseStatus);
    }

    [Fact]
    public async Task Answers_echo_the_type_and_id_and_unknown_types_are_named_so()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (player, _, _, _) = await server.NewPlayerAsync(Transport.WebSocket);
        await using var _c = player;
        // The cast holds because the player was made over Transport.WebSocket; SendEnvelopeAsync
        // is called on the concrete client.
        var client = (TestWebSocketClient)player;
        var answer = await client.RequestAsync("no.such.message", new QuorvObject());
        Assert.Equal("unknownMessage", answer.Code());
        // Keys are compared in sequence, so this fixes the order of the fields as well as their
        // names.
        Assert.Equal(["t", "errorCode", "id", "data"], answer.Keys);

        // This envelope has no "t", so its answer can only be recognised by id. 77 stays clear of
        // the low ids of the few requests sent so far.
        await client.SendEnvelopeAsync(new QuorvObject { ["id"] = 77 });
        var untyped = await client.WaitForAsync(m => TestWebSocketClient.Id(m) == 77);
        Assert.Equal("invalidData", untyped.Code());
    }
}
