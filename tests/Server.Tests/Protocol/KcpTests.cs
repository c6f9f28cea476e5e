/*
 * Tests the KCP transport over UDP: splitting long messages into chunks, how a link ends, and how
 * damaged chunks are handled. Each test starts its own server and talks to it through
 * TestKcpClient, which records every arrival, whether it came in chunks, and why the link ended.
 * The chunking tests create an account on a first link, drop it and log in again on a second, so
 * that request ids and packing are known from the start. EchoFrame and BrokenPieces build frames
 * by hand, because the normal request path sends well-formed ones.
 */
using System.Buffers.Binary;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Protocol;

public sealed class KcpTests
{
    private static QuorvObject Set(string key, object? val) => new() { ["key"] = key, ["val"] = val };

    [Theory]
    [InlineData(1100, false)]
    [InlineData(1300, false)]
    [InlineData(5000, false)]
    [InlineData(60_000, false)]
    [InlineData(60_000, true)]
    public async Task Long_messages_travel_in_chunks_both_ways(int length, bool compress)
    {
        // Only the compressed case depends on this: 60,000 characters are far past 2048 bytes, so
        // the answer gets packed.
        var (server, _) = await TestServers.StartAsync(o => o.MinMessageBytesToCompress = 2048);
        await using var _s = server;
        var (first, uid, password, _) = await server.NewPlayerAsync(LinkKind.Kcp);
        await first.DisposeAsync();
        await using var client = (TestKcpClient)await TestKcpClient.ConnectAsync(server.UdpPort);
        Assert.Equal("ok", (await client.LoginAsync(uid, password, canPack: compress)).Code());

        // Steps through the alphabet by 7 (a, h, o, v, c and so on) and repeats after 26 letters,
        // so the text compresses very well.
        var text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i * 7 % 26)));
        var answer = await client.RequestAsync("attr.set", Set("tutorial", text), compress);
        Assert.Equal("ok", answer.Code());
        Assert.Equal(text, answer.Data()["val"]);
        // Text of 1100 characters fits in one message with its envelope, and 1300 does not.
        // Packed, even 60,000 shrink enough to need no chunks. This check must stay ahead of
        // attr.getAll, whose answer carries the text again beside the other attributes and could
        // be chunked itself.
        Assert.Equal(length > 1150 && !compress ? 1 : 0, client.ChunkedMessagesReceived > 0 ? 1 : 0);

        var all = await client.RequestAsync("attr.getAll");
        var stored = ((List<object?>)all.Data()["data"]!).Cast<QuorvObject>().Single(r => (string?)r["key"] == "tutorial");
        Assert.Equal(text, stored["val"]);
    }

    [Theory]
    [InlineData(1170, false)]
    [InlineData(1171, true)]
    public async Task A_server_payload_of_up_to_1170_bytes_is_one_data_message_and_longer_ones_are_chunked(int payloadBytes, bool chunked)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (first, uid, password, _) = await server.NewPlayerAsync(LinkKind.Kcp);
        await first.DisposeAsync();
        await using var client = (TestKcpClient)await TestKcpClient.ConnectAsync(server.UdpPort);
        Assert.Equal("ok", (await client.LoginAsync(uid, password)).Code());

        // The answer to this client's second request, id 2, is sized to the byte.
        static int AnswerSize(int textLength)
        {
            var buffer = new byte[4096];
            // Must match the server's answer in every field, since one more or longer entry would
            // shift the size and the test would no longer sit on the boundary.
            var envelope = new QuorvObject
            {
                ["t"] = "attr.set", ["errorCode"] = "ok", ["id"] = 2,
                ["data"] = new QuorvObject { ["key"] = "tutorial", ["val"] = new string('x', textLength) },
            };
            return new MessagePackSerializerNonAlloc().Serialize(ref buffer, envelope).Count;
        }
        // Each letter adds one byte at these lengths, so the difference in bytes is the difference
        // in letters. If 1000 letters made 1055 bytes, a payload of 1170 would need 1115. The next
        // line checks that this holds.
        var length = 1000 + payloadBytes - AnswerSize(1000);
        Assert.Equal(payloadBytes, AnswerSize(length));

        var answer = await client.RequestAsync("attr.set", Set("tutorial", new string('x', length)));
        // The size was worked out for id 2, so a client that numbers its requests differently
        // would make the result meaningless.
        Assert.Equal(2, TestWebSocketClient.Id(answer));
        Assert.Equal(chunked, client.Arrivals.Single(a => a is { Type: "attr.set", Id: 2 }).Chunked);
    }

    [Fact]
    public async Task Stopping_the_server_tells_kcp_clients_to_disconnect()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (player, _, _, _) = await server.NewPlayerAsync(LinkKind.Kcp);
        var client = (TestKcpClient)player;
        await server.StopAsync();
        // Waits for the client to notice the end by itself. Disposing it earlier would end the
        // link from this side and prove nothing.
        await client.Closed.WaitAsync(TestWebSocketClient.Timeout);
        Assert.Equal("disconnect", client.EndReason);
        await client.DisposeAsync();

        await server.RestartAsync();
        await using var again = await server.ConnectAsync(LinkKind.Kcp);
        // An unknown login is enough: noSuchUser is a real answer, so the restarted server accepts
        // links and handles requests.
        var answer = await again.RequestAsync("auth.exists", new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["provider"] = "dvid", ["login"] = "x" });
        Assert.Equal("noSuchUser", answer.Code());
    }

    [Fact]
    public async Task A_dropped_kcp_link_falls_silent_and_the_client_gives_up()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (player, uid, password, _) = await server.NewPlayerAsync(LinkKind.Kcp);
        var client = (TestKcpClient)player;
        // The client isn't told, unlike when the server stops, so it ends by its own timeout with
        // the reason "silence".
        server.Faults.DropConnections();
        await client.Closed.WaitAsync(TestWebSocketClient.Timeout);
        Assert.Equal("silence", client.EndReason);
        await client.DisposeAsync();

        await using var again = await server.ConnectAsync(LinkKind.Kcp);
        Assert.Equal("ok", (await again.LoginAsync(uid, password)).Code());
    }

    [Fact]
    public async Task Refused_kcp_connections_get_no_handshake()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        server.Faults.RefuseConnections = true;
        // Nothing comes back at all, so connecting runs into the one-second limit. A server that
        // is full answers with a disconnect instead.
        await Assert.ThrowsAsync<TimeoutException>(() => TestKcpClient.ConnectAsync(server.UdpPort, TimeSpan.FromSeconds(1)));
    }
    // A frame of two pieces whose head names request 1000 and a "t" that runs to the frame's end: were a piece
    // left unwritten, the server's echo of "t" would carry whatever the pooled buffer held before.
    private static byte[] EchoFrame(int total)
    {
        var frame = new byte[total];
        Array.Fill(frame, (byte)'A');
        frame[0] = 4;
        // Counts all bytes after the first one, including these four. It is little-endian, unlike
        // the MessagePack length further down.
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1), total - 1);
        // MessagePack for a map of two entries: "id" with the 16-bit number 0x03E8 = 1000, then
        // "t" with a text whose 32-bit length follows.
        byte[] head = [0x82, 0xA2, (byte)'i', (byte)'d', 0xCD, 0x03, 0xE8, 0xA1, (byte)'t', 0xDB];
        head.CopyTo(frame, 5);
        // The text fills the rest of the frame: for 2342 bytes that is 2342 - 5 - 10 - 4 = 2323.
        // MessagePack lengths are big-endian.
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(5 + head.Length), total - 5 - head.Length - 4);
        return frame;
    }

    // Each case: the pieces sent as (index, count, bytes of the frame from, to), the frame's own size, and the
    // request id the refusal goes to (-1 when the first piece, which names it, never came).
    public static TheoryData<string, (byte Index, byte Count, int From, int To)[], int, int> BrokenPieces => new()
    {
        { "first piece twice", [(0, 2, 0, 1171), (0, 2, 0, 1171)], 2342, 1000 },
        { "last piece twice", [(1, 2, 1171, 2342), (1, 2, 1171, 2342)], 2342, -1 },
        { "piece past the count", [(0, 2, 0, 1171), (2, 2, 1171, 1200)], 2342, 1000 },
        { "count changing", [(0, 2, 0, 1171), (1, 3, 1171, 2342)], 2342, 1000 },
        { "more bytes than the frame says", [(0, 2, 0, 1171), (1, 2, 0, 1171)], 1500, 1000 },
        { "a frame too long for its pieces", [(0, 2, 0, 1171)], 5000, 1000 },
    };

    [Theory]
    [MemberData(nameof(BrokenPieces))]
    public async Task A_broken_chunked_message_is_refused_with_invalid_data_and_never_answered_with_other_players_bytes(
        string fault, (byte Index, byte Count, int From, int To)[] pieces, int frameBytes, int refusedId)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (victim, _, _, _) = await server.NewPlayerAsync(LinkKind.Kcp);
        await using var _v = victim;
        var (player, _, _, _) = await server.NewPlayerAsync(LinkKind.Kcp);
        await using var attacker = (TestKcpClient)player;
        // Another player's long request passes through a pooled buffer of the same size just before.
        var secret = string.Concat(Enumerable.Repeat("hunter2:", 290));
        // The text is 8 × 290 = 2320 characters, so the whole request comes close to the 2342
        // bytes of the broken frames.
        Assert.Equal("ok", (await victim.RequestAsync("attr.set", Set("tutorial", secret))).Code());

        // Never shorter than two pieces of 1171 bytes, so that the ranges in the cases can be cut
        // from it even when the frame claims to be smaller.
        var frame = EchoFrame(Math.Max(frameBytes, 2342));
        // Applies to the 1500 case: the header then promises 1500 bytes while the two pieces bring
        // 2342.
        if (frameBytes != frame.Length)
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1), frameBytes - 1);
        foreach (var (index, count, from, to) in pieces)
            attacker.SendChunk(9, index, count, frame.AsSpan(from, to - from));

        var refusal = await attacker.WaitForAsync(m => TestWebSocketClient.Id(m) == refusedId);
        Assert.True(refusal.Code() == "invalidData", $"{fault}: {refusal.Code()}");
        // The link carries on, and a message sent whole afterwards is served.
        Assert.Equal("ok", (await attacker.RequestAsync("attr.getAll")).Code());
        // The server echoes "t", so foreign bytes left in the buffer would show up as an arrival's
        // type.
        Assert.DoesNotContain(attacker.Arrivals, a => a.Type.Contains("hunter2", StringComparison.Ordinal));
    }
}
