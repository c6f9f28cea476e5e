using Dravo.Bench.Baseline;
using Platform.Kcp;
using Platform.Kcp.Testing;

namespace Dravo.Bench;

/// <summary>Which engine a loss-profile run drives: the frozen measurement baseline or the current one.</summary>
public enum KcpProfileEngine
{
    Baseline,
    Current,
}

/// <summary>The few engine calls the loss profile makes, so the current engine and the baseline run the same traffic.</summary>
internal interface IProfiledKcp
{
    long Retransmissions { get; }

    int Send(ReadOnlySpan<byte> message);

    int Input(ReadOnlySpan<byte> datagram);

    void Update(uint nowMs);

    int Receive(Span<byte> destination);
}

/// <summary>
/// One deterministic run of the heavy-loss profile on a virtual millisecond clock: 10,000 messages of 1 B to
/// 64 KiB (log-uniform sizes) from A to B through the in-memory relay (3 % duplicated, 10 % held back by
/// 2–25 ms, the given loss both ways), conversation 0 and the client connection's settings. Checks that every
/// message arrives whole and in order, and measures each message's latency from the send call to its receipt.
/// </summary>
internal static class KcpLossProfile
{
    public const int MessageCount = 10_000;
    internal const int MaxSize = 64 * 1024;
    private const int Mtu = 1199;
    internal const int Mss = Mtu - KcpSegmentHeader.Size;

    // One message every 3 ms (about 2 MB/s): steady traffic the link carries even at 30 % loss, and out of
    // step with the engines' 10 ms flush tick, as an application's sends are.
    private const uint MessageGapMs = 3;
    private const uint RunLimitMs = 600_000;

    public static LossyRelayOptions Relay(int lossPercent) => new()
    {
        LossRate = lossPercent / 100.0,
        DuplicateRate = 0.03,
        ReorderRate = 0.10,
        DelayMs = 1,
        ReorderMinDelayMs = 2,
        ReorderDelayMs = 25,
    };

    /// <summary>Runs the profile once; throws when a message is lost, torn, duplicated or out of order.</summary>
    public static Result Run(KcpProfileEngine kind, int lossPercent, int seed)
    {
        var relay = new LossyRelay(Relay(lossPercent), seed);
        uint now = 0;
        long pushesSent = 0, datagramsSent = 0;
        IProfiledKcp a = null!;
        IProfiledKcp b = null!;
        KcpOutput toB = d =>
        {
            pushesSent += CountPushes(d);
            datagramsSent++;
            relay.Submit(RelayDirection.AToB, d, now);
        };
        KcpOutput toA = d =>
        {
            datagramsSent++;
            relay.Submit(RelayDirection.BToA, d, now);
        };
        (a, b) = (Create(kind, toB), Create(kind, toA));

        var sizes = Sizes(seed);
        var sentAt = new uint[MessageCount];
        var latencies = new double[MessageCount];
        var message = new byte[MaxSize];
        var received = new byte[MaxSize];
        long segmentsDelivered = 0;
        var sent = 0;
        var delivered = 0;
        RelayDelivery deliver = (direction, datagram) => (direction == RelayDirection.AToB ? b : a).Input(datagram);

        while (delivered < MessageCount)
        {
            now++;
            if (now > RunLimitMs)
            {
                throw new TimeoutException($"{kind} at {lossPercent} % loss stalled at {delivered}/{MessageCount}.");
            }

            while (sent < MessageCount && now >= (uint)sent * MessageGapMs + 1)
            {
                var m = message.AsSpan(0, sizes[sent]);
                Fill(m, sent);
                if (a.Send(m) < 0)
                {
                    throw new InvalidOperationException($"message {sent} refused");
                }

                sentAt[sent++] = now;
            }

            relay.DeliverDue(now, deliver);
            int n;
            while ((n = b.Receive(received)) >= 0)
            {
                if (n != sizes[delivered] || !Matches(received.AsSpan(0, n), delivered))
                {
                    throw new InvalidOperationException($"{kind}: message {delivered} arrived torn or out of order");
                }

                latencies[delivered] = now - sentAt[delivered];
                segmentsDelivered += Math.Max(1, (n + Mss - 1) / Mss);
                delivered++;
            }

            a.Update(now);
            b.Update(now);
        }

        return new Result(latencies, pushesSent, datagramsSent, segmentsDelivered, a.Retransmissions);
    }

    internal static int[] Sizes(int seed)
    {
        var random = new Random(seed ^ 0x51ED);
        var sizes = new int[MessageCount];
        var logMax = Math.Log(MaxSize);
        for (var i = 0; i < sizes.Length; i++)
        {
            sizes[i] = Math.Clamp((int)Math.Exp(random.NextDouble() * logMax), 1, MaxSize);
        }

        return sizes;
    }

    internal static void Fill(Span<byte> m, int index)
    {
        for (var i = 0; i < m.Length; i++)
        {
            m[i] = (byte)(index * 131 + i * 7);
        }
    }

    internal static bool Matches(ReadOnlySpan<byte> m, int index)
    {
        for (var i = 0; i < m.Length; i++)
        {
            if (m[i] != (byte)(index * 131 + i * 7))
            {
                return false;
            }
        }

        return true;
    }

    internal static int CountPushes(ReadOnlySpan<byte> datagram)
    {
        var count = 0;
        var offset = 0;
        while (KcpSegmentHeader.TryRead(datagram[offset..], out var header))
        {
            if (header.Command == KcpCommand.Push)
            {
                count++;
            }

            offset += KcpSegmentHeader.Size + (int)header.Length;
            if (offset >= datagram.Length)
            {
                break;
            }
        }

        return count;
    }

    internal static IProfiledKcp Create(KcpProfileEngine kind, KcpOutput output) =>
        kind == KcpProfileEngine.Current ? Current(output) : Baseline(output);

    private static IProfiledKcp Current(KcpOutput output)
    {
        var engine = new KcpEngine(0, output);
        engine.SetNoDelay(true, 10, 2, true);
        engine.SetWindowSize(4096, 4096);
        engine.SetMtu(Mtu);
        engine.DeadLink = 40;
        return new CurrentAdapter(engine);
    }

    private static IProfiledKcp Baseline(KcpOutput output)
    {
        var engine = new KcpBaselineEngine(0, output);
        engine.SetNoDelay(true, 10, 2, true);
        engine.SetWindowSize(4096, 4096);
        engine.SetMtu(Mtu);
        engine.DeadLink = 40;
        return new BaselineAdapter(engine);
    }

    /// <summary>Latencies in ms, in message order, what the sender spent on them and the datagrams both ends sent.</summary>
    public sealed record Result(double[] Latencies, long PushesSent, long DatagramsSent, long SegmentsDelivered, long Retransmissions)
    {
        public double SentPerDelivered => (double)PushesSent / SegmentsDelivered;
    }

    private sealed class CurrentAdapter(KcpEngine engine) : IProfiledKcp
    {

        public long Retransmissions => engine.Retransmissions;

        public int Send(ReadOnlySpan<byte> message) => engine.Send(message);

        public int Input(ReadOnlySpan<byte> datagram) => engine.Input(datagram);

        public void Update(uint nowMs) => engine.Update(nowMs);

        public int Receive(Span<byte> destination) => engine.Receive(destination);
    }

    private sealed class BaselineAdapter(KcpBaselineEngine engine) : IProfiledKcp
    {
        public long Retransmissions => engine.Retransmissions;

        public int Send(ReadOnlySpan<byte> message) => engine.Send(message);

        public int Input(ReadOnlySpan<byte> datagram) => engine.Input(datagram);

        public void Update(uint nowMs) => engine.Update(nowMs);

        public int Receive(Span<byte> destination) => engine.Receive(destination);
    }
}
