/*
 * Checks the client's handshake, framing, ping and close behaviour against a peer that can break
 * the protocol on purpose. Most tests start from OpenAsync, which yields a connected peer and
 * probe; those about the handshake drive the peer step by step. A test sends raw bytes from the
 * peer, then compares the events the probe recorded with the frames the client put on the wire.
 * The client's tasks are started before the peer accepts and awaited only after it has answered.
 */
using System.Text;
using Platform.WebSockets;

namespace Platform.Tests.WebSockets;

/// <summary>Our client against a hand-driven peer that sends exactly the bytes a test wants.</summary>
public sealed class WebSocketClientProtocolTests
{
    /// <summary>
    /// The 300 ms close timeout keeps tests short in which the peer never answers a close frame.
    /// </summary>
    private static readonly WebSocketClientOptions Quick = new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        CloseTimeout = TimeSpan.FromMilliseconds(300),
    };

    /// <summary>
    /// The caller owns both results: it must dispose the peer, and the client too unless the test
    /// ends the connection.
    /// </summary>
    private static async Task<(RawWebSocketPeer Peer, ClientProbe Probe)> OpenAsync(WebSocketClientOptions? options = null)
    {
        var peer = new RawWebSocketPeer();
        var probe = new ClientProbe(new WebSocketClient(peer.Url, options: options ?? Quick));
        // Not awaited here, because the connect can finish only after the peer has answered the
        // upgrade below.
        var connect = probe.Client.ConnectAsync();
        await peer.AcceptAndUpgradeAsync();
        Assert.True(await connect.WaitAsync(ClientProbe.Patience));
        return (peer, probe);
    }

    /// <summary>
    /// Connects twice to the same peer, so that two keys can be compared. Each must decode from
    /// Base64 to 16 bytes, and a client created without subprotocols must not send that header.
    /// </summary>
    [Fact]
    public async Task Handshake_SendsAFreshKeyAndTheUpgradeHeaders()
    {
        await using var peer = new RawWebSocketPeer();
        var keys = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var client = new WebSocketClient(peer.Url + "?room=7", options: Quick);
            var connect = client.ConnectAsync();
            await peer.AcceptAndUpgradeAsync();
            Assert.True(await connect.WaitAsync(ClientProbe.Patience));

            Assert.StartsWith("GET /raw?room=7 HTTP/1.1\r\n", peer.Request);
            Assert.Equal(new Uri(peer.Url).Authority, peer.RequestHeader("Host"));
            Assert.Equal("websocket", peer.RequestHeader("Upgrade"));
            Assert.Equal("Upgrade", peer.RequestHeader("Connection"));
            Assert.Equal("13", peer.RequestHeader("Sec-WebSocket-Version"));
            Assert.Null(peer.RequestHeader("Sec-WebSocket-Protocol"));
            var key = peer.RequestHeader("Sec-WebSocket-Key")!;
            Assert.Equal(16, Convert.FromBase64String(key).Length);
            keys.Add(key);
            client.Dispose();
        }
        Assert.NotEqual(keys[0], keys[1]);
    }

    /// <summary>
    /// Sends one binary and one text message and reads both frames raw. Opcode 0x2 is binary and
    /// 0x1 is text, and equal mask keys on the two frames would fail the test.
    /// </summary>
    [Fact]
    public async Task Frames_AreMaskedWithAFreshKeyEach()
    {
        var (peer, probe) = await OpenAsync();
        // The peer came out of a tuple, so this declaration is what disposes it when the test
        // ends, also after a failed assertion.
        await using var _ = peer;
        var payload = KestrelWebSocketServer.Pattern(1000, seed: 9);

        Assert.True(await probe.Client.SendAsync(payload));
        Assert.True(await probe.Client.SendAsync("two"));
        var first = await peer.ReadFrameAsync();
        var second = await peer.ReadFrameAsync();

        Assert.True(first.Fin && first.Masked && second.Masked);
        Assert.Equal(0x2, first.Opcode);
        Assert.Equal(0x1, second.Opcode);
        Assert.Equal(payload, first.Payload);
        Assert.Equal("two", Encoding.UTF8.GetString(second.Payload));
        Assert.NotEqual(first.MaskKey, second.MaskKey);
        probe.Client.Dispose();
    }

    /// <summary>
    /// Control frames may arrive between the fragments of a message. The ping must be answered with
    /// its own payload, the unasked pong ignored, and "Hel" and "lo" still joined to one text
    /// message.
    /// </summary>
    [Fact]
    public async Task ServerPing_BetweenFragments_IsAnsweredAndTheMessageStaysWhole()
    {
        var (peer, probe) = await OpenAsync();
        await using var _ = peer;

        await peer.SendRawAsync(RawWebSocketPeer.Frame(0x01, "Hel"u8.ToArray()));       // text, not final
        await peer.SendRawAsync(RawWebSocketPeer.Frame(0x89, "are you there"u8.ToArray())); // ping
        await peer.SendRawAsync(RawWebSocketPeer.Frame(0x8A, "unasked"u8.ToArray()));      // unsolicited pong
        await peer.SendRawAsync(RawWebSocketPeer.Frame(0x80, "lo"u8.ToArray()));          // final continuation

        // This is the first frame the client sends after the handshake, so a reply to anything
        // before the ping would show up here.
        var pong = await peer.ReadFrameAsync();
        Assert.Equal(0xA, pong.Opcode);
        Assert.True(pong.Masked);
        Assert.Equal("are you there", Encoding.UTF8.GetString(pong.Payload));
        var message = await probe.NextMessageAsync();
        Assert.True(message.IsText);
        Assert.Equal("Hello", message.Text);
        Assert.Empty(probe.Errors);
        probe.Client.Dispose();
    }

    /// <summary>
    /// Covers both ends of a ping: no pong within 200 ms gives false, and a pong with the matching
    /// payload gives true. A lost pong alone leaves the connection open.
    /// </summary>
    [Fact]
    public async Task OwnPing_IsMatchedToItsPongAndTimesOutWithoutOne()
    {
        var options = new WebSocketClientOptions { PingTimeout = TimeSpan.FromMilliseconds(200), CloseTimeout = Quick.CloseTimeout };
        var (peer, probe) = await OpenAsync(options);
        await using var _ = peer;

        var unanswered = probe.Client.PingAsync();
        // The frame is kept because its payload is needed later to play the late answer.
        var first = await peer.ReadFrameAsync();
        Assert.Equal(0x9, first.Opcode);
        Assert.False(await unanswered.WaitAsync(ClientProbe.Patience));

        var answered = probe.Client.PingAsync();
        var second = await peer.ReadFrameAsync();
        await peer.SendRawAsync(RawWebSocketPeer.Frame(0x8A, first.Payload)); // the stale answer counts for nothing
        await peer.SendRawAsync(RawWebSocketPeer.Frame(0x8A, second.Payload));
        Assert.True(await answered.WaitAsync(ClientProbe.Patience));
        Assert.Equal(WebSocketReadyState.Open, probe.Client.ReadyState);
        probe.Client.Dispose();
    }

    [Fact]
    public async Task PendingPing_ReportsNoPongWhenTheConnectionCloses()
    {
        // With 30 seconds allowed for the pong, the false below is meant to come from the disposal
        // and not from the ping's own timeout.
        var options = new WebSocketClientOptions { PingTimeout = TimeSpan.FromSeconds(30), CloseTimeout = Quick.CloseTimeout };
        var (peer, probe) = await OpenAsync(options);
        await using var _ = peer;

        var ping = probe.Client.PingAsync();
        // Reading the ping proves that it was sent and is pending before the client is disposed.
        await peer.ReadFrameAsync();
        probe.Client.Dispose();

        Assert.False(await ping.WaitAsync(ClientProbe.Patience));
    }

    /// <summary>
    /// Each row is a label, the bytes to send and the expected close code: 1002 for a protocol
    /// error, 1007 for invalid text, 1009 for a message too big. 0xC2 is a final binary frame
    /// (0x82) plus reserved bit 0x40, and 0x92 adds 0x10. The close payloads 0x03ED and 0x03E7 are
    /// 1005 and 999. The huge length is 2^32 bytes, of which only the header is sent. In the split
    /// case E2 82 begins a three-byte character that 0x41 cannot finish, so the fault appears only
    /// across fragments.
    /// </summary>
    public static TheoryData<string, byte[], int> BadFrames => new()
    {
        { "masked frame", RawWebSocketPeer.Frame(0x82, [1, 2, 3], mask: true), 1002 },
        { "RSV1", RawWebSocketPeer.Frame(0xC2, [1]), 1002 },
        { "RSV3", RawWebSocketPeer.Frame(0x92, [1]), 1002 },
        { "opcode 3", RawWebSocketPeer.Frame(0x83, [1]), 1002 },
        { "opcode 0xB", RawWebSocketPeer.Frame(0x8B, []), 1002 },
        { "continuation first", RawWebSocketPeer.Frame(0x80, [1]), 1002 },
        { "fragmented ping", RawWebSocketPeer.Frame(0x09, [1]), 1002 },
        { "long ping", RawWebSocketPeer.Frame(0x89, new byte[126]), 1002 },
        { "new message inside one", [.. RawWebSocketPeer.Frame(0x02, [1]), .. RawWebSocketPeer.Frame(0x82, [2])], 1002 },
        { "one-byte close", RawWebSocketPeer.Frame(0x88, [3]), 1002 },
        { "close code 1005", RawWebSocketPeer.Frame(0x88, [0x03, 0xED]), 1002 },
        { "close code 999", RawWebSocketPeer.Frame(0x88, [0x03, 0xE7]), 1002 },
        { "top length bit", [0x82, 127, 0x80, 0, 0, 0, 0, 0, 0, 1], 1002 },
        { "huge length", [0x82, 127, 0, 0, 0, 1, 0, 0, 0, 0], 1009 },
        { "bad UTF-8 text", RawWebSocketPeer.Frame(0x81, [0xC3, 0x28]), 1007 },
        { "bad UTF-8 split over fragments", [.. RawWebSocketPeer.Frame(0x01, [0xE2, 0x82]), .. RawWebSocketPeer.Frame(0x80, [0x41])], 1007 },
        { "bad UTF-8 close reason", RawWebSocketPeer.Frame(0x88, [0x03, 0xE8, 0xFF]), 1007 },
    };

    /// <summary>
    /// A violation must look the same from both sides: one error and one unclean close in the
    /// events, and a close frame with the same code on the wire.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task BadFrame_FailsTheConnectionWithItsCode(string what, byte[] bytes, int code)
    {
        var (peer, probe) = await OpenAsync();
        await using var _ = peer;

        await peer.SendRawAsync(bytes);

        var closed = await probe.WaitClosedAsync();
        // Assert.True with a message is used so that a failure names the table row and the code
        // received.
        Assert.True(code == closed.Code, what + ": closed with " + closed.Code);
        Assert.False(closed.WasClean);
        var error = Assert.Single(probe.Errors);
        Assert.Equal(code, Assert.IsType<WebSocketProtocolException>(error.Exception).CloseCode);
        // The client's close frame can still be read after its Closed event, because the peer has
        // kept its end of the connection open.
        var close = await peer.ReadFrameAsync();
        Assert.Equal(0x8, close.Opcode);
        Assert.Equal(code, close.CloseCode);
        // Nothing from a broken message may be delivered, not even the valid first fragment of the
        // multi-frame rows.
        Assert.Empty(probe.Messages);
        Assert.Equal(1, probe.ClosedCount);
    }

    /// <summary>
    /// A close frame without a payload carries no code, so 1005 is only a local report. The reply
    /// must be empty too, since 1005 may not be sent.
    /// </summary>
    [Fact]
    public async Task ServerCloseWithoutStatus_IsReportedAs1005AndAnsweredEmpty()
    {
        var (peer, probe) = await OpenAsync();
        await using var _ = peer;

        await peer.SendRawAsync(RawWebSocketPeer.Frame(0x88, []));

        // The answer must be read before the peer is disposed below, because disposal cancels the
        // token that its reads use.
        var answer = await peer.ReadFrameAsync();
        Assert.Equal(0x8, answer.Opcode);
        Assert.Empty(answer.Payload);
        await peer.DisposeAsync(); // the server hangs up, as it should after the close frames crossed
        var closed = await probe.WaitClosedAsync();
        Assert.Equal(WebSocketCloseCodes.NoStatus, closed.Code);
        Assert.True(closed.WasClean);
    }

    /// <summary>
    /// The client is left waiting for 90 more bytes, so the peer's close answer can never arrive.
    /// CloseAsync must still finish after the 300 ms close timeout, reporting its own code and
    /// reason as an unclean close without an error.
    /// </summary>
    [Fact]
    public async Task PeerStalledMidFrame_OwnCloseStillEndsWithinTheCloseTimeout()
    {
        var (peer, probe) = await OpenAsync();
        await using var _ = peer;
        // A frame header promising 100 bytes, then only 10 of them.
        await peer.SendRawAsync([0x82, 100, .. new byte[10]]);

        await probe.Client.CloseAsync(WebSocketCloseCodes.Normal, "leaving").WaitAsync(ClientProbe.Patience);

        var closed = await probe.WaitClosedAsync();
        Assert.Equal(WebSocketCloseCodes.Normal, closed.Code);
        Assert.Equal("leaving", closed.Reason);
        Assert.False(closed.WasClean);
        Assert.Empty(probe.Errors);
        Assert.Empty(probe.Messages);
        // Shows that the close frame really went out although the receiving side was stuck in the
        // middle of a frame.
        var sent = await peer.ReadFrameAsync();
        Assert.Equal(0x8, sent.Opcode);
        Assert.Equal(1000, sent.CloseCode);
        Assert.Equal("leaving", sent.CloseReason);
    }

    /// <summary>
    /// The peer takes the connection and reads the request but stays silent. The 300 ms limit must
    /// therefore cover the wait for the upgrade answer and not only the TCP connect.
    /// </summary>
    [Fact]
    public async Task ServerThatNeverAnswersTheUpgrade_TimesOut()
    {
        await using var peer = new RawWebSocketPeer();
        var options = new WebSocketClientOptions { ConnectTimeout = TimeSpan.FromMilliseconds(300) };
        var client = new WebSocketClient(peer.Url, options: options);
        // Started without awaiting, so that the peer can accept while the attempt is still
        // running.
        var failed = WebSocketClientTests.FailedOpenAsync(client);
        await peer.AcceptAsync();

        var (probe, closed) = await failed;

        Assert.Contains("timed out", closed.Reason);
        Assert.IsType<TimeoutException>(probe.Errors.Single().Exception);
    }

    /// <summary>
    /// Closing during the handshake is the caller's own choice, so the pending connect returns
    /// false and Closed carries the given code, with no Error or Opened event.
    /// </summary>
    [Fact]
    public async Task CloseWhileConnecting_AbortsTheAttemptQuietly()
    {
        await using var peer = new RawWebSocketPeer();
        var probe = new ClientProbe(new WebSocketClient(peer.Url, options: Quick));
        var connect = probe.Client.ConnectAsync();
        // Returns once the whole request has been read, so the client is waiting for the upgrade
        // answer when the close is called.
        await peer.AcceptAsync();

        await probe.Client.CloseAsync(WebSocketCloseCodes.GoingAway, "changed my mind").WaitAsync(ClientProbe.Patience);

        Assert.False(await connect.WaitAsync(ClientProbe.Patience));
        var closed = await probe.WaitClosedAsync();
        Assert.Equal(WebSocketCloseCodes.GoingAway, closed.Code);
        Assert.Empty(probe.Errors);
        Assert.Equal(0, probe.OpenedCount);
    }

    /// <summary>
    /// Each row is a function and not a finished text, because the correct answer depends on the
    /// key in the client's request. Replacing the final blank line inserts an extra header before
    /// the end of the head, and the "x" spoils the accept value. The padded row carries a header
    /// value of 9,000 characters, which the client must refuse even though the head does end.
    /// </summary>
    public static TheoryData<string, Func<string, string>> SpoiledAnswers => new()
    {
        { "status 200", good => good.Replace("101 Switching Protocols", "200 OK") },
        { "no Upgrade", good => good.Replace("Upgrade: websocket\r\n", "") },
        { "Upgrade other", good => good.Replace("Upgrade: websocket", "Upgrade: h2c") },
        { "no Connection", good => good.Replace("Connection: Upgrade\r\n", "") },
        { "wrong accept", good => good.Replace("Sec-WebSocket-Accept: ", "Sec-WebSocket-Accept: x") },
        { "extension", good => good.Replace("\r\n\r\n", "\r\nSec-WebSocket-Extensions: permessage-deflate\r\n\r\n") },
        { "unasked protocol", good => good.Replace("\r\n\r\n", "\r\nSec-WebSocket-Protocol: chat\r\n\r\n") },
        { "not HTTP", _ => "SSH-2.0-OpenSSH\r\n\r\n" },
        { "endless head", good => good.Replace("\r\n\r\n", "\r\nX-Pad: " + new string('a', 9000) + "\r\n\r\n") },
    };

    /// <summary>
    /// Whatever is wrong with the answer, the client must report a single error holding a
    /// WebSocketProtocolException. The label is passed as the failure message to identify the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpoiledAnswers))]
    public async Task SpoiledUpgradeAnswer_IsAFailedOpen(string what, Func<string, string> spoil)
    {
        await using var peer = new RawWebSocketPeer();
        var failed = WebSocketClientTests.FailedOpenAsync(new WebSocketClient(peer.Url, options: Quick));
        await peer.AcceptAsync();

        // The request has been read by now, which GoodResponse needs to compute the accept value.
        await peer.SendTextAsync(spoil(peer.GoodResponse()));

        var (probe, _) = await failed;
        Assert.True(probe.Errors.Single().Exception is WebSocketProtocolException, what);
    }

    /// <summary>
    /// The tolerant counterpart of the spoiled answers: header names in lower case, "WebSocket" in
    /// mixed case and "Upgrade" as one token of a list are all valid. The server picks one of the
    /// two offered subprotocols.
    /// </summary>
    [Fact]
    public async Task UpgradeAnswer_ToleratesCaseAndTokenListsAndKeepsFramesThatFollowIt()
    {
        await using var peer = new RawWebSocketPeer();
        var probe = new ClientProbe(new WebSocketClient(peer.Url, ["chat", "superchat"], Quick));
        var connect = probe.Client.ConnectAsync();
        await peer.AcceptAsync();
        Assert.Equal("chat, superchat", peer.RequestHeader("Sec-WebSocket-Protocol"));
        var answer = "HTTP/1.1 101 Switching Protocols\r\nupgrade: WebSocket\r\nconnection: keep-alive, Upgrade\r\n" +
                     "sec-websocket-accept: " + RawWebSocketPeer.AcceptFor(peer.RequestHeader("Sec-WebSocket-Key")!) +
                     "\r\nSec-WebSocket-Protocol: superchat\r\n\r\n";

        // The first message travels in the same write as the answer's head.
        await peer.SendRawAsync([.. Encoding.ASCII.GetBytes(answer), .. RawWebSocketPeer.Frame(0x82, [7, 8, 9])]);

        Assert.True(await connect.WaitAsync(ClientProbe.Patience));
        Assert.Equal("superchat", probe.Client.Protocol);
        // The client may read these bytes together with the answer's head, so it must pass on what
        // it has read beyond the blank line to the frame reader.
        Assert.Equal(new byte[] { 7, 8, 9 }, (await probe.NextMessageAsync()).RawData);
        probe.Client.Dispose();
    }

    /// <summary>
    /// 999 and 5000 lie outside the range of close codes, while 1005 and 1006 are only for local
    /// reporting and never go on the wire.
    /// </summary>
    [Theory]
    [InlineData((ushort)999)]
    [InlineData((ushort)1005)]
    [InlineData((ushort)1006)]
    [InlineData((ushort)5000)]
    public async Task Close_RefusesCodesThatMayNotBeSent(ushort code)
    {
        // The client is never connected, so the arguments must be checked without relying on an
        // open connection.
        var client = new WebSocketClient("ws://127.0.0.1:1/");
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => client.CloseAsync(code));
        // A close payload holds at most 125 bytes, of which the code takes 2. That leaves 123 for
        // the reason, so 124 ASCII characters are one too many. ThrowsAsync demands exactly
        // ArgumentException here, not a derived type.
        await Assert.ThrowsAsync<ArgumentException>(() => client.CloseAsync(1000, new string('x', 124)));
    }
}
