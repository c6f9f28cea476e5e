using Platform.Kcp;
using Platform.Kcp.Testing;

namespace Platform.Tests.Kcp;

/// <summary>How the engine recovers quickly under heavy loss and reordering: prompt and repeated acks, uncapped fast resends, a learned reordering allowance.</summary>
public class KcpLossTailTests
{
    private const uint Conversation = 7;

    [Theory]
    [InlineData(0.00, 21)]
    [InlineData(0.10, 22)]
    [InlineData(0.30, 23)]
    public void Large_and_small_messages_arrive_whole_and_in_order_through_loss_duplicates_and_late_datagrams(double loss, int seed)
    {
        var options = new LossyRelayOptions
        {
            LossRate = loss,
            DuplicateRate = 0.03,
            ReorderRate = 0.10,
            DelayMs = 1,
            ReorderMinDelayMs = 2,
            ReorderDelayMs = 25,
        };
        var pair = new KcpPair(options, seed, KcpPair.UseClientSettings);
        var random = new Random(seed);
        var sent = new List<byte[]>();
        for (var i = 0; i < 300; i++)
        {
            // Log-uniform sizes from 1 byte to 64 KiB, the largest being 56 fragments.
            var m = new byte[Math.Clamp((int)Math.Exp(random.NextDouble() * Math.Log(65536)), 1, 65536)];
            random.NextBytes(m);
            Assert.Equal(0, pair.A.Send(m));
            sent.Add(m);
            pair.Step(3);
        }

        Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count >= sent.Count && pair.A.WaitSnd == 0, 60_000, stepMs: 1));
        Assert.Equal(sent, pair.ReceivedByB);
        Assert.False(pair.A.IsDead);
    }

    [Fact]
    public void Acks_go_out_at_the_next_update_without_waiting_for_the_tick()
    {
        var (engine, sent) = Engine();
        engine.Update(0);
        Assert.Equal(0, engine.Input(Push(sequence: 0, timestamp: 100)));
        Assert.Equal(3u, engine.Check(3));
        engine.Update(3);

        var ack = Assert.Single(sent.SelectMany(Segments));
        Assert.Equal((KcpCommand.Ack, 0u, 100u), (ack.Command, ack.Sequence, ack.Timestamp));
        Assert.Equal(10u, engine.Check(4));
    }

    [Fact]
    public void An_ack_of_an_out_of_order_segment_is_sent_once_more_until_the_gap_closes()
    {
        var (engine, sent) = Engine();
        engine.Update(0);
        engine.Input(Push(sequence: 1, timestamp: 50));
        engine.Input(Push(sequence: 3, timestamp: 51));
        engine.Update(1);
        engine.Input(Push(sequence: 0, timestamp: 52));
        engine.Update(2);
        engine.Update(10);
        engine.Update(20);

        // The first flush acks 1 and 3; the next repeats 3 (still beyond the gap at 2) but not 1 (0 filled
        // the gap below it) beside the new ack of 0; later flushes repeat nothing.
        var acks = sent.Select(d => Segments(d).Where(h => h.Command == KcpCommand.Ack).Select(h => h.Sequence).ToArray()).ToList();
        Assert.Equal([[1u, 3u], [3u, 0u]], acks);
    }

    [Fact]
    public void A_segment_lost_again_and_again_keeps_being_fast_resent_while_later_ones_are_acked()
    {
        var (engine, sent) = Engine();
        engine.Update(0);
        engine.Send([0]);
        engine.Update(0);
        uint next = 1;
        for (uint t = 10; t <= 100; t += 10)
        {
            // Each round a new segment goes out and is acked twice; segment 0 is never acked.
            engine.Send([(byte)next]);
            engine.Update(t);
            engine.Input(Ack(next, t, una: 0));
            engine.Input(Ack(next, t, una: 0));
            next++;
        }

        engine.Update(110);
        var copiesOfFirst = sent.SelectMany(Segments).Count(h => h.Command == KcpCommand.Push && h.Sequence == 0);
        // Timeouts alone (30, then 45, 67 ms apart) would send it four times by now.
        Assert.True(copiesOfFirst >= 9, $"segment 0 went out {copiesOfFirst} times");
        Assert.False(engine.IsDead);
    }

    [Theory]
    [InlineData(false, 30u)]
    [InlineData(true, 40u)]
    public void After_a_needless_resend_a_skipped_segment_waits_longer_before_it_is_resent(bool firstResendWasNeedless, uint expectedResendAt)
    {
        var (engine, sent) = Engine();
        engine.Update(0);
        engine.Send([0]);
        engine.Send([1]);
        engine.Send([2]);
        engine.Update(0);
        engine.Input(Ack(1, 0, una: 0, now: 4, engine));
        engine.Input(Ack(2, 0, una: 0, now: 4, engine));
        engine.Update(10); // segment 0 skipped twice: fast resent at 10

        // Its ack arrives: answering the copy sent at 0 (it was late) or the one sent at 10 (it was lost).
        engine.Input(Ack(0, firstResendWasNeedless ? 0u : 10u, una: 3, now: 14, engine));

        engine.Send([3]);
        engine.Send([4]);
        engine.Send([5]);
        engine.Update(20);
        engine.Input(Ack(4, 20, una: 3, now: 24, engine));
        engine.Input(Ack(5, 20, una: 3, now: 24, engine));
        var resentAt = 0u;
        for (var t = 30u; t <= 40 && resentAt == 0; t += 10)
        {
            sent.Clear();
            engine.Update(t);
            resentAt = sent.SelectMany(Segments).Any(h => h.Command == KcpCommand.Push && h.Sequence == 3) ? t : 0;
        }

        Assert.Equal(expectedResendAt, resentAt);
    }

    private static (KcpEngine Engine, List<byte[]> Sent) Engine()
    {
        var sent = new List<byte[]>();
        var engine = new KcpEngine(Conversation, d => sent.Add(d.ToArray()));
        KcpPair.UseClientSettings(engine);
        return (engine, sent);
    }

    private static byte[] Push(uint sequence, uint timestamp)
    {
        var datagram = new byte[KcpSegmentHeader.Size + 1];
        new KcpSegmentHeader(Conversation, KcpCommand.Push, 0, 4096, timestamp, sequence, 0, 1).WriteTo(datagram);
        return datagram;
    }

    private static byte[] Ack(uint sequence, uint timestamp, uint una, uint now = 0, KcpEngine? clockOf = null)
    {
        // The engine reads its clock from the last update; move it to the ack's arrival first.
        clockOf?.Update(now);
        var datagram = new byte[KcpSegmentHeader.Size];
        new KcpSegmentHeader(Conversation, KcpCommand.Ack, 0, 4096, timestamp, sequence, una, 0).WriteTo(datagram);
        return datagram;
    }

    private static List<KcpSegmentHeader> Segments(byte[] datagram)
    {
        var headers = new List<KcpSegmentHeader>();
        var offset = 0;
        while (offset < datagram.Length && KcpSegmentHeader.TryRead(datagram.AsSpan(offset), out var header))
        {
            headers.Add(header);
            offset += KcpSegmentHeader.Size + (int)header.Length;
        }

        return headers;
    }
}
