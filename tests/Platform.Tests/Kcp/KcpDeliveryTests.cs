/*
 * Checks that the KCP engine delivers whole messages, in order and once, over a simulated link
 * that loses, repeats, delays or blocks datagrams. Most tests use a pair of engines joined by a
 * relay and moved on in simulated milliseconds, with seeds that fix the relay's random choices.
 * They send, run until a condition holds or a time limit passes, then compare what arrived with
 * what was sent. The last test drives a single engine by hand to check its scheduling.
 */
using Platform.Kcp;
using Platform.Kcp.Testing;

namespace Platform.Tests.Kcp;

public class KcpDeliveryTests
{
    /// <summary>
    /// The first four bytes hold the index and the rest depend on index and position, so a swapped,
    /// repeated or badly joined message shows up in the comparison. Sizes below four would leave no
    /// room for the index.
    /// </summary>
    private static byte[] Message(int index, int size)
    {
        var bytes = new byte[size];
        BitConverter.TryWriteBytes(bytes, index);
        for (var i = 4; i < size; i++)
        {
            bytes[i] = (byte)(index * 31 + i);
        }

        return bytes;
    }

    [Theory]
    [InlineData(0.00, 1)]
    [InlineData(0.05, 2)]
    [InlineData(0.20, 3)]
    public void Every_message_arrives_once_and_in_order_both_ways(double loss, int seed)
    {
        var options = new LossyRelayOptions { LossRate = loss, DuplicateRate = 0.05, ReorderRate = 0.1 };
        var pair = new KcpPair(options, seed, KcpPair.UseClientSettings);
        // Four bytes are added to each for the index, giving 5 to 20004 bytes, so single-segment
        // messages mix with ones split into many fragments.
        var sizes = new[] { 5, 1175, 1176, 3000, 40, 1, 20000 };
        var sentToB = new List<byte[]>();
        var sentToA = new List<byte[]>();
        for (var i = 0; i < 300; i++)
        {
            var toB = Message(i, sizes[i % sizes.Length] + 4);
            Assert.Equal(0, pair.A.Send(toB));
            sentToB.Add(toB);
            // B answers every third round, 100 messages against A's 300, with the sizes shifted by
            // two places so that both directions differ.
            if (i % 3 == 0)
            {
                var toA = Message(i, sizes[(i + 2) % sizes.Length] + 4);
                Assert.Equal(0, pair.B.Send(toA));
                sentToA.Add(toA);
            }

            pair.Step(10);
        }

        // Arrival alone is not enough: WaitSnd must reach 0 at both ends, meaning every segment
        // has also been acknowledged. The count test uses >= so that an extra delivery ends the
        // wait and then fails the comparison below.
        var done = pair.RunUntil(
            () => pair.ReceivedByB.Count >= sentToB.Count && pair.ReceivedByA.Count >= sentToA.Count
                  && pair.A.WaitSnd == 0 && pair.B.WaitSnd == 0,
            maxMs: 120_000);

        Assert.True(done, $"B got {pair.ReceivedByB.Count}/{sentToB.Count}, A got {pair.ReceivedByA.Count}/{sentToA.Count}");
        Assert.Equal(sentToB, pair.ReceivedByB);
        Assert.Equal(sentToA, pair.ReceivedByA);
        Assert.False(pair.A.IsDead);
        Assert.False(pair.B.IsDead);
        Assert.Equal(0, pair.B.ReceiveBufferCount);
        // Without loss a resend is not certain, so resends are demanded only when datagrams are
        // really dropped.
        if (loss > 0)
        {
            Assert.True(pair.A.Retransmissions > 0);
        }
    }

    [Fact]
    public void Default_settings_with_congestion_control_also_deliver_under_loss()
    {
        // No settings callback is given, so the engine keeps its defaults. All 200 messages are
        // queued before time moves, which leaves the pace to the engine's own window.
        var pair = new KcpPair(new LossyRelayOptions { LossRate = 0.1, ReorderRate = 0.1 }, 11);
        var sent = new List<byte[]>();
        for (var i = 0; i < 200; i++)
        {
            var m = Message(i, 100 + (i % 5) * 700);
            pair.A.Send(m);
            sent.Add(m);
        }

        Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == sent.Count && pair.A.WaitSnd == 0, 600_000));
        Assert.Equal(sent, pair.ReceivedByB);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_vanished_peer_is_detected_through_the_dead_link_limit(bool noDelay)
    {
        var pair = new KcpPair(new LossyRelayOptions(), 5, k =>
        {
            k.SetNoDelay(noDelay, 10, 2, true);
            k.DeadLink = 8;
        });
        pair.A.Send(Message(1, 10));
        // The first message must be delivered and acknowledged before the link is cut, so that
        // only the second can run into the limit.
        Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == 1 && pair.A.WaitSnd == 0, 5_000));

        pair.Relay.SetBlocked(RelayDirection.AToB, true);
        pair.Relay.SetBlocked(RelayDirection.BToA, true);
        pair.A.Send(Message(2, 10));

        // The limit is an hour of simulated time because the wait between resends can grow, most
        // of all without no-delay mode.
        Assert.True(pair.RunUntil(() => pair.A.IsDead, maxMs: 3_600_000, stepMs: 10));
        Assert.True(pair.A.Retransmissions >= 8);
        Assert.False(pair.B.IsDead); // nothing of B's went unacknowledged
    }

    [Fact]
    public void Peer_is_not_declared_dead_while_acks_get_through()
    {
        var pair = new KcpPair(new LossyRelayOptions { LossRate = 0.3 }, 9, k =>
        {
            KcpPair.UseClientSettings(k);
            k.DeadLink = 10;
        });
        for (var i = 0; i < 100; i++)
        {
            pair.A.Send(Message(i, 50));
        }

        // Lost datagrams cause resends, but death depends on one segment being sent too often
        // without an ack, not on the total across all 100 messages.
        Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == 100 && pair.A.WaitSnd == 0, 120_000));
        Assert.False(pair.A.IsDead);
    }

    [Fact]
    public void A_closed_window_reopens_through_probing_when_the_update_is_lost()
    {
        var pair = new KcpPair(new LossyRelayOptions(), 4, k => k.SetNoDelay(true, 10, 2, true)) { ReadB = false };
        var sent = new List<byte[]>();
        for (var i = 0; i < 300; i++)
        {
            var m = Message(i, 20);
            pair.A.Send(m);
            sent.Add(m);
        }

        // B never reads: its 128-segment window fills and A stops with the rest queued.
        Assert.True(pair.RunUntil(() => pair.A.RemoteWindow == 0 && pair.A.SendBufferCount == 0, 10_000));
        Assert.Equal(128, pair.B.ReceiveQueueCount);
        Assert.Equal(300 - 128, pair.A.SendQueueCount);
        // The condition is never true, so this simply lets a second pass, to show that A sends no
        // further data into a closed window.
        pair.RunUntil(() => false, 1_000);
        Assert.Equal(300 - 128, pair.A.SendQueueCount);

        // B reads, but the window update it sends right away is lost.
        pair.Relay.SetBlocked(RelayDirection.BToA, true);
        pair.ReadB = true;
        // Two steps give B time to read and to send its update while the way back is still
        // blocked.
        pair.Step(10);
        pair.Step(10);
        pair.Relay.SetBlocked(RelayDirection.BToA, false);

        // With the update gone, A can learn of the open window only by asking, which is why both
        // the ask and the tell must appear among the commands seen.
        Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == 300, 60_000));
        Assert.Equal(sent, pair.ReceivedByB);
        Assert.Contains((RelayDirection.AToB, KcpCommand.WindowAsk), pair.Seen);
        Assert.Contains((RelayDirection.BToA, KcpCommand.WindowTell), pair.Seen);
    }

    [Fact]
    public void Check_never_schedules_past_a_due_retransmission()
    {
        var datagrams = 0;
        // The output callback only counts datagrams and nothing is ever fed back, so the push
        // stays unacknowledged and has to be resent on timeout.
        var kcp = new KcpEngine(1, _ => datagrams++);
        kcp.SetNoDelay(false, 100, 0, false);
        // Before the first Update the engine asks to be run at once, so Check returns the time it
        // was given.
        Assert.Equal(0u, kcp.Check(0));
        kcp.Send(new byte[10]);
        kcp.Update(0);
        Assert.Equal(1, datagrams);

        // Walk time using Check alone: the unacknowledged push must be retransmitted.
        var now = 0u;
        while (datagrams < 3 && now < 10_000)
        {
            var next = kcp.Check(now);
            // A result not later than now would stall the loop, and one more than the 100 ms
            // interval ahead could skip a flush.
            Assert.True(next > now && next <= now + 100);
            now = next;
            kcp.Update(now);
        }

        // One first send and two resends make three datagrams; hitting the time bound instead
        // would leave fewer.
        Assert.Equal(3, datagrams);
        Assert.Equal(2, kcp.Retransmissions);
    }
}
