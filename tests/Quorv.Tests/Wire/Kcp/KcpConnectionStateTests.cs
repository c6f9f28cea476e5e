/*
 * Walks the connection through its states, Connected until the handshake is answered, then
 * Authenticated, and finally Disconnected, and checks the log text and the number of reports for
 * each way it can end. Time is a fake clock that moves when the link is stepped or run, so limits
 * of seconds are reached quickly. Host resolution, threads and the system's socket work in real
 * time, and those tests use WaitReal or short sleeps instead. Where an end is reported, it must be
 * reported once, even when several causes meet.
 */
using System.Net;
using Korvel.Quorv;
using Platform.Kcp.Testing;
using Quorv.Tests.Connection;

namespace Quorv.Tests.Wire.Kcp;

/// <summary>The handshake, the states and every way the connection ends, on a fake clock.</summary>
[Collection(StaticStateCollection.Name)]
public class KcpConnectionStateTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the static Analytics values are cleared before
    /// each one starts.
    /// </summary>
    public KcpConnectionStateTests() => Analytics.Reset();

    [Fact]
    public void The_handshake_authenticates_once_and_pings_keep_the_connection_alive()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        Assert.Equal(1, link.AuthenticatedCount);
        Assert.True(link.Connection.Connected);
        Assert.True(link.Logged("KCP: received handshake"));

        // 20 seconds is far beyond the 3000 ms silence limit, so the link survives only if traffic
        // keeps coming in.
        link.Run(20_000, 100);
        Assert.Equal(KcpState.Authenticated, link.Connection.State);
        Assert.Equal(0, link.DisconnectedCount);
        // A ping a second, from the connection's first second on.
        Assert.InRange(link.Server.Count(KcpHeader.Ping), 19, 21);
    }

    [Fact]
    public void A_handshake_that_never_comes_ends_the_connection_after_5000_ms()
    {
        using var link = new KcpLink();
        // Silence must be set before Open, or the server could answer the handshake. A silent
        // server still records what it receives, which the datagram count below relies on.
        link.Server.Silent = true;
        link.Open();
        link.Run(4900, 100);
        Assert.Equal(KcpState.Connected, link.Connection.State);
        // Pings go out before the handshake is answered as well.
        Assert.True(link.Server.Datagrams.Count >= 5);

        // 4900 ms left the state at Connected; this step brings the wait to 5000 ms, the limit
        // that applies until authentication.
        link.Step(100);
        Assert.Equal(KcpState.Disconnected, link.Connection.State);
        Assert.Equal(1, link.DisconnectedCount);
        Assert.Equal(0, link.AuthenticatedCount);
        Assert.True(link.Logged("KCP: Connection timed out after not receiving any message for 5000ms. Disconnecting."));
    }

    [Fact]
    public void Silence_of_3000_ms_after_authentication_ends_the_connection()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        link.Run(500);
        link.Server.Silent = true;
        link.Run(200);
        // Read 200 ms after the server went silent, so that a datagram still on its way is already
        // counted and the value no longer moves.
        var last = link.Connection.LastReceiveTime;

        link.StepUntil(() => link.Connection.State == KcpState.Disconnected, 4000);
        Assert.InRange(link.Now - last, 3000u, 3010u);
        Assert.True(link.Logged("KCP: Connection timed out after not receiving any message for 3000ms. Disconnecting."));
        Assert.Equal(1, link.DisconnectedCount);
    }

    [Fact]
    public void A_datagram_with_an_unknown_channel_is_dropped_but_counts_as_traffic()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        link.Server.Silent = true;
        // 2000 ms of silence before the odd datagram and 2900 ms after it make 4900 ms without a
        // valid message. The connection outlives the 3000 ms limit only because the dropped
        // datagram renewed LastReceiveTime.
        link.Run(2000);
        link.Server.SendDatagram([3, 1, 2, 3]);
        link.Step();
        Assert.True(link.Logged("Invalid KCP channel header: 3"));
        Assert.InRange(link.Connection.LastReceiveTime, link.Now - 10, link.Now);

        link.Run(2900);
        Assert.Equal(KcpState.Authenticated, link.Connection.State);
        Assert.Empty(link.Received);
    }

    [Theory]
    [InlineData(KcpHeader.Batch)]
    [InlineData(KcpHeader.None)]
    [InlineData((KcpHeader)99)]
    public void Batch_None_and_unknown_headers_are_ignored_once_authenticated(KcpHeader header)
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        link.Server.SendKcp(header, [1, 2, 3]);
        // This valid message marks the end of the wait: once it arrives, the header sent before it
        // has been handled. A count of exactly 1 also shows that the ignored one was not handed
        // on.
        link.Server.SendMessage([0x80]);
        link.StepUntil(() => link.Received.Count == 1, 1000);
        Assert.Equal(KcpState.Authenticated, link.Connection.State);
    }

    /// <summary>
    /// The flag picks the state in which the header arrives. Data and Chunk appear in both: while
    /// Connected the header itself is refused, while Authenticated it is allowed and the missing
    /// content ends the link.
    /// </summary>
    [Theory]
    [InlineData(true, KcpHeader.Data, "KCP: received invalid header Data while Connected. Disconnecting the connection.")]
    [InlineData(true, KcpHeader.Chunk, "KCP: received invalid header Chunk while Connected. Disconnecting the connection.")]
    [InlineData(false, KcpHeader.Handshake, "KCP: received invalid header Handshake while Authenticated. Disconnecting the connection.")]
    [InlineData(false, KcpHeader.Disconnect, "KCP: received disconnect message")]
    [InlineData(false, KcpHeader.Data, "KCP: received empty Data message while Authenticated. Disconnecting the connection.")]
    [InlineData(false, KcpHeader.Chunk, "KCP: received empty Chunk message while Authenticated. Disconnecting the connection.")]
    public void Headers_out_of_place_end_the_connection_once(bool beforeHandshake, KcpHeader header, string log)
    {
        using var link = new KcpLink();
        if (beforeHandshake)
        {
            // Withholding the handshake answer keeps the client in Connected. The wait below lets
            // the server get its Engine before it sends over KCP.
            link.Server.AnswerHandshake = false;
            link.Open();
            link.StepUntil(() => link.Server.Engine != null, 1000);
        }
        else
        {
            link.OpenAuthenticated();
        }

        // Empty content: a header alone.
        link.Server.SendKcp(header, []);
        link.StepUntil(() => link.Connection.State == KcpState.Disconnected, 1000);
        Assert.True(link.Logged(log), log);
        Assert.Equal(1, link.DisconnectedCount);
        Assert.Empty(link.Received);
    }

    [Fact]
    public void An_unreliable_datagram_before_the_handshake_ends_the_connection()
    {
        using var link = new KcpLink();
        link.Server.AnswerHandshake = false;
        link.Open();
        link.StepUntil(() => link.Server.Datagrams.Count > 0, 1000);
        // Byte 2 is the unreliable channel and 1 is the content. The client is still Connected
        // because its handshake was not answered.
        link.Server.SendDatagram([2, 1]);
        link.Step();
        Assert.True(link.Logged("KCP: received unreliable message in state Connected. Disconnecting the connection."));
        Assert.Equal(KcpState.Disconnected, link.Connection.State);
    }

    [Fact]
    public void A_datagram_longer_than_1200_bytes_ends_the_connection()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        link.Server.SendDatagram(new byte[1300]);
        link.Step();
        Assert.True(link.Logged("does not fit into buffer of size 1200. The excess was silently dropped. Disconnecting."));
        Assert.Equal(1, link.DisconnectedCount);
    }

    [Fact]
    public void A_message_longer_than_the_receive_buffer_ends_the_connection()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        // The header byte is added to the content, so 1176 bytes become a message of 1177, one
        // more than the buffer holds. The longest content that fits is 1175.
        link.Server.SendKcp(KcpHeader.Data, new byte[1176]);
        link.StepUntil(() => link.Connection.State == KcpState.Disconnected, 1000);
        Assert.True(link.Logged("KCP: possible allocation attack for msgSize 1177 > buffer 1176. Disconnecting the connection."));
    }

    [Fact]
    public void An_empty_message_from_the_peer_does_not_stall_the_messages_behind_it()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        // This message lacks even a header byte, unlike a header without content, which ends the
        // connection. It has to be taken off the queue, or the two behind it would never be
        // reached.
        link.Server.SendKcpMessage([]);
        link.Server.SendMessage([0x80]);
        link.Server.SendMessage([0x81]);
        link.StepUntil(() => link.Received.Count == 2, 1000);

        Assert.Equal(KcpState.Authenticated, link.Connection.State);
        Assert.Equal(0x81, link.Received[1].Data[5]);
    }

    [Fact]
    public void A_peer_that_vanishes_is_detected_by_the_silence_limit()
    {
        var relay = new LossyRelay(new LossyRelayOptions(), 1);
        using var link = new KcpLink(relay);
        link.OpenAuthenticated();
        link.Run(1000);
        relay.SetBlocked(RelayDirection.AToB, true);
        relay.SetBlocked(RelayDirection.BToA, true);

        // The 3000 ms limit counts from the last datagram received, so 3200 ms leaves a little
        // room for the steps.
        link.StepUntil(() => link.Connection.State == KcpState.Disconnected, 3200);
        Assert.Equal(1, link.DisconnectedCount);
    }

    [Fact]
    public void A_peer_that_never_acknowledges_is_detected_as_a_dead_link()
    {
        var relay = new LossyRelay(new LossyRelayOptions(), 2);
        using var link = new KcpLink(relay);
        // A silence limit far away: only the retransmission count can end this connection.
        link.OpenAuthenticated(timeout: 100_000_000);
        // One blocked direction is enough to keep acknowledgements from coming back, so the
        // message below is sent again and again.
        relay.SetBlocked(RelayDirection.AToB, true);
        link.Connection.SendData(new byte[] { 5, 1, 0, 0, 0, 0x80 }, KcpChannel.Reliable);

        // Forty retransmissions take long on the fake clock, hence steps of a second and up to
        // 4,000,000 ms, still far below the silence limit of 100,000,000 ms.
        link.StepUntil(() => link.Connection.State == KcpState.Disconnected, 4_000_000, 1000);
        Assert.True(link.Logged("KCP Connection dead_link detected: a message was retransmitted 40 times without ack. Disconnecting."));
        Assert.Equal(1, link.DisconnectedCount);
    }

    [Fact]
    public void A_connection_that_cannot_keep_up_is_dropped_as_choked()
    {
        var relay = new LossyRelay(new LossyRelayOptions(), 3);
        using var link = new KcpLink(relay);
        link.OpenAuthenticated();
        relay.SetBlocked(RelayDirection.AToB, true);
        // The messages pile up because no step runs between the sends and nothing can be
        // acknowledged. The single step afterwards is enough to find the queue too long.
        for (var i = 0; i < 10_000; i++)
            link.Connection.SendData(new byte[] { 1 }, KcpChannel.Reliable);
        link.Step();

        Assert.True(link.Logged("KCP: disconnecting connection because it can't process data fast enough."));
        Assert.True(link.Logged("Queue total "));
        Assert.Equal(1, link.DisconnectedCount);
    }

    [Fact]
    public void An_unresolvable_host_reports_once_without_an_engine()
    {
        // The resolver succeeds with an empty list, which must end the attempt just as a failed
        // lookup does. Connect is called directly, as there is no handshake to wait for.
        using var link = new KcpLink(resolve: (_, _) => Task.FromResult(Array.Empty<IPAddress>()));
        link.Connection.Connect("nowhere.invalid", 1, 3000, 5000);
        KcpLink.WaitReal(() => link.DisconnectedCount > 0);
        // Real time for a second, wrong report to arrive before the count is checked.
        Thread.Sleep(50);

        Assert.Equal(1, link.DisconnectedCount);
        Assert.False(Analytics.UdpDnsResolved);
        Assert.Equal(KcpState.Disconnected, link.Connection.State);
        Assert.Empty(link.Server.Datagrams);
        Assert.Equal("nowhere.invalid:1", Analytics.ConnectionUrl);
    }

    [Fact]
    public void A_failing_resolution_is_logged_and_counts_as_no_addresses()
    {
        // A faulted task stands for a resolver that throws. The exception must not escape to the
        // caller of Connect, but show in the log and as an unresolved host.
        using var link = new KcpLink(resolve: (_, _) => Task.FromException<IPAddress[]>(new InvalidOperationException("no dns")));
        link.Connection.Connect("broken.invalid", 1, 3000, 5000);
        KcpLink.WaitReal(() => link.DisconnectedCount > 0);

        Assert.True(link.Logged("[UdpSocketWrapper] Failed to resolve host: broken.invalid"));
        Assert.False(Analytics.UdpDnsResolved);
    }

    [Fact]
    public void A_disconnect_while_the_host_is_resolved_cancels_the_attempt()
    {
        // Asynchronous continuations keep SetResult from running the connection's follow-up code
        // inside the test's own call.
        var gate = new TaskCompletionSource<IPAddress[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        CancellationToken seen = default;
        using var link = new KcpLink(resolve: (_, token) =>
        {
            // The token is stored before asked completes, so once the wait below has ended the
            // test can read it.
            seen = token;
            asked.TrySetResult();
            // Ignores the token, like a resolver that cannot be stopped: the answer comes after the disconnect.
            return gate.Task;
        });
        link.Connection.Connect("slow.example", link.Server.Port, 3000, 5000);
        KcpLink.WaitReal(() => asked.Task.IsCompleted);

        link.Connection.Disconnect();
        Assert.True(seen.IsCancellationRequested);
        gate.SetResult([IPAddress.Loopback]);
        // The late addresses are picked up in real time, so the sleep comes first; the run then
        // gives a wrongly started connection the chance to send something.
        Thread.Sleep(100);
        link.Run(200);

        Assert.Equal(KcpState.Disconnected, link.Connection.State);
        Assert.Equal(0, link.AuthenticatedCount);
        // An attempt given up by its owner before it had a connection is not reported as a
        // disconnect.
        Assert.Equal(0, link.DisconnectedCount);
        Assert.Empty(link.Server.Datagrams);

        // A used connection does not start again.
        link.Connection.Connect("127.0.0.1", link.Server.Port, 3000, 5000);
        Thread.Sleep(100);
        link.Run(100);
        Assert.Empty(link.Server.Datagrams);
    }

    [Fact]
    public void Concurrent_ends_report_once()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        // The barrier releases the four threads together, so one Tick and four Disconnect calls
        // compete to end the same connection.
        using var start = new Barrier(4);
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            if (i == 0)
                link.Connection.Tick();
            link.Connection.Disconnect();
        })).ToList();
        // ToList above has already built the threads, so Start and Join work on the same four. The
        // time limit on Join turns a deadlock into a failure.
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(KcpLink.Patience)));

        Assert.Equal(1, link.DisconnectedCount);
        Assert.Equal(1, link.CountLogged("KCP Connection: Disconnected."));
    }

    [Fact]
    public void A_peer_gone_before_the_disconnect_still_gives_one_end()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        link.Server.Dispose();
        // Pings to the closed port bring the system's refusal back to the socket.
        for (var i = 0; i < 30 && link.DisconnectedCount == 0; i++)
        {
            // The clock and the connection are moved by hand, leaving out the disposed server. The
            // short real sleep gives the system time to deliver the refusal.
            link.Time.Advance(TimeSpan.FromMilliseconds(100));
            link.Connection.Tick();
            Thread.Sleep(5);
        }

        // If the refusal has already ended the connection, this call must add no second report; if
        // not, it supplies the only one.
        link.Connection.Disconnect();
        Assert.Equal(1, link.DisconnectedCount);
        Assert.Equal(KcpState.Disconnected, link.Connection.State);
    }
}
