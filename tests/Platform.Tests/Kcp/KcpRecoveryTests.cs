/*
 * Checks how an engine recovers lost segments, adapts its timeout and moves data through its
 * queues. Two tests pass datagrams between engines by hand, which lets them drop, reorder or
 * repeat chosen ones. The other two use KcpPair, where the relay adds the delay and the clock
 * advances in steps. Counters such as SendBufferCount and Retransmissions show what happened
 * inside the engine.
 */
using Platform.Kcp;
using Platform.Kcp.Testing;

namespace Platform.Tests.Kcp;

public class KcpRecoveryTests
{
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void A_lost_segment_is_fast_resent_after_skipping_acks_before_its_timeout(int fastResend, bool expectFastResend)
    {
        var fromA = new List<byte[]>();
        var fromB = new List<byte[]>();
        var a = new KcpEngine(1, d => fromA.Add(d.ToArray()));
        var b = new KcpEngine(1, d => fromB.Add(d.ToArray()));
        a.SetNoDelay(true, 10, fastResend, true);
        a.SetMtu(50); // one 26-byte fragment per datagram
        b.SetMtu(50); // two acks per datagram: each datagram counts as one skip
        for (var i = 0; i < 5; i++)
        {
            a.Send(new byte[20]);
        }

        a.Update(0);
        Assert.Equal(5, fromA.Count);
        foreach (var d in fromA.Skip(1)) // sn 0 is lost
        {
            b.Input(d);
        }

        fromA.Clear();
        // Four acknowledgements of 24 bytes at two per datagram make two datagrams. Segment 0 is
        // therefore skipped twice, which just reaches the threshold of 2; with a threshold of 0,
        // skips trigger nothing.
        b.Update(2);
        foreach (var d in fromB)
        {
            a.Input(d);
        }

        a.Update(10); // well before the 200 ms timeout
        var resent = fromA.SelectMany(KcpWireFormatTests.Segments).Where(h => h.Command == KcpCommand.Push).ToArray();
        if (expectFastResend)
        {
            Assert.Equal(0u, Assert.Single(resent).Sequence);
            Assert.Equal(1, a.Retransmissions);
        }
        else
        {
            Assert.Empty(resent);
        }

        Assert.Equal(1, a.SendBufferCount); // sn 1..4 were acknowledged
    }

    [Theory]
    [InlineData(5u)]
    [InlineData(150u)]
    public void Retransmission_timeout_follows_the_measured_round_trip(uint oneWayDelay)
    {
        var pair = new KcpPair(new LossyRelayOptions { DelayMs = oneWayDelay }, 1, k => k.SetNoDelay(true, 10, 0, true));
        long resendsBeforeFirstSample = 0;
        for (var i = 0; i < 40; i++)
        {
            pair.A.Send(new byte[10]);
            // Waiting for the acknowledgement keeps one message in flight at a time, so each round
            // measures a single exchange.
            pair.RunUntil(() => pair.A.WaitSnd == 0, 10_000);
            if (i == 0)
            {
                // The initial 200 ms timeout may fire once on a slower link before the first sample.
                resendsBeforeFirstSample = pair.A.Retransmissions;
            }
        }

        // The delay applies in both directions: 5 ms gives 10 and 150 ms gives 300, which is
        // longer than the initial timeout.
        var rtt = 2 * (int)oneWayDelay;
        // Samples are taken on the clock of the last update (up to one 10 ms step early), and acks wait
        // for the peer's next 10 ms flush.
        Assert.InRange(pair.A.SmoothedRtt, rtt - 10, rtt + 25);
        // The timeout has a floor of 30 ms, which matters on the fast link: a smoothed time of 20
        // allows 30 to 80.
        Assert.InRange(pair.A.Rto, Math.Max(30, pair.A.SmoothedRtt), pair.A.SmoothedRtt + 60);
        Assert.Equal(resendsBeforeFirstSample, pair.A.Retransmissions);
    }

    [Fact]
    public void Queue_counters_track_each_stage_and_clearing_keeps_what_was_sent()
    {
        var pair = new KcpPair(new LossyRelayOptions(), 2, k => k.SetNoDelay(true, 10, 0, true)) { ReadB = false };
        // Only A's send window is reduced to 4, so one flush can take four of the ten messages and
        // the other six stay queued.
        pair.A.SetWindowSize(4, 128);
        for (var i = 0; i < 10; i++)
        {
            pair.A.Send(new byte[10]);
        }

        Assert.Equal(10, pair.A.SendQueueCount);
        Assert.Equal(10, pair.A.WaitSnd);
        pair.Step(1);
        Assert.Equal(4, pair.A.SendBufferCount);
        Assert.Equal(6, pair.A.SendQueueCount);

        // Only messages that have not entered the send window are dropped. The four already sent
        // still count as waiting until B acknowledges them.
        pair.A.ClearSendQueue();
        Assert.Equal(0, pair.A.SendQueueCount);
        Assert.Equal(4, pair.A.WaitSnd);

        Assert.True(pair.RunUntil(() => pair.A.WaitSnd == 0, 5_000));
        Assert.Equal(4, pair.B.ReceiveQueueCount);
        // PeekSize gives the size of the next message alone, not the 40 bytes queued in total.
        Assert.Equal(10, pair.B.PeekSize());
    }

    [Fact]
    public void Out_of_order_segments_wait_in_the_receive_buffer_until_the_gap_fills()
    {
        var fromA = new List<byte[]>();
        var a = new KcpEngine(1, d => fromA.Add(d.ToArray()));
        var b = new KcpEngine(1, _ => { });
        a.SetNoDelay(true, 10, 0, true);
        a.SetMtu(50);
        // With 26 data bytes per segment, 60 bytes become 26, 26 and 8, each in its own datagram.
        a.Send(new byte[60]); // three fragments
        a.Update(0);

        b.Input(fromA[2]);
        b.Input(fromA[1]);
        // The repeated segment is dropped, so the buffer holds two entries and not three.
        b.Input(fromA[1]);
        Assert.Equal(2, b.ReceiveBufferCount);
        Assert.Equal(KcpError.NoMessage, b.PeekSize());

        // Segment 0 closes the gap, so all three fragments move to the receive queue together and
        // the message becomes readable.
        b.Input(fromA[0]);
        Assert.Equal(0, b.ReceiveBufferCount);
        Assert.Equal(3, b.ReceiveQueueCount);
        Assert.Equal(60, b.PeekSize());
        Assert.Equal(60, b.Receive(new byte[60]));
    }
}
