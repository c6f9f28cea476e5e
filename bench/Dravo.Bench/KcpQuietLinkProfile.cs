using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Platform.Kcp;
using Platform.Kcp.Testing;

namespace Dravo.Bench;

/// <summary>
/// One run of the quiet-link profile: A keeps <see cref="Outstanding"/> requests in flight, B echoes each one
/// back whole, and each round trip is timed from A's send call to A's receipt of the echo. The datagrams go
/// over loopback UDP sockets on the wall clock, through a relay that only delays them (1 ms each way, nothing
/// duplicated or held back) and drops the given share both ways, so what a real link adds (socket buffers,
/// the scheduler, a flush that comes late) is in the figures, as it is for a player. Sizes are a game's
/// (64 B to 3 KB, drawn from the seed), so the system's default socket buffers hold a full window and the
/// link itself loses nothing. Counts push segments and datagrams sent both ways against the segments
/// delivered both ways.
/// </summary>
internal static class KcpQuietLinkProfile
{
    public const int MessageCount = 4_000;

    /// <summary>Requests A keeps in flight at once.</summary>
    public const int Outstanding = 64;

    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    public static LossyRelayOptions Relay(int lossPercent) => new()
    {
        LossRate = lossPercent / 100.0,
        DelayMs = 1,
    };

    /// <summary>Runs the profile once; throws when a message or its echo is lost, torn or out of order.</summary>
    public static Result Run(KcpProfileEngine kind, int lossPercent, int seed)
    {
        using var socketA = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var socketB = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socketA.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socketB.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socketA.Connect(socketB.LocalEndPoint!);
        socketB.Connect(socketA.LocalEndPoint!);
        // The system's default socket buffers, as the client connection has them.

        var relay = new LossyRelay(Relay(lossPercent), seed);
        var clock = Stopwatch.StartNew();
        uint Now() => (uint)clock.ElapsedMilliseconds;
        long pushesSent = 0, datagramsSent = 0;
        KcpOutput toB = d =>
        {
            pushesSent += KcpLossProfile.CountPushes(d);
            datagramsSent++;
            relay.Submit(RelayDirection.AToB, d, Now());
        };
        KcpOutput toA = d =>
        {
            pushesSent += KcpLossProfile.CountPushes(d);
            datagramsSent++;
            relay.Submit(RelayDirection.BToA, d, Now());
        };
        var a = KcpLossProfile.Create(kind, toB);
        var b = KcpLossProfile.Create(kind, toA);
        RelayDelivery toSocket = (direction, datagram) => (direction == RelayDirection.AToB ? socketA : socketB).Send(datagram);

        var sizes = Sizes(seed);
        var sentAt = new long[MessageCount];
        var latencies = new double[MessageCount];
        var message = new byte[KcpLossProfile.MaxSize];
        var received = new byte[KcpLossProfile.MaxSize];
        var datagram = new byte[65536];
        long segmentsDelivered = 0;
        int sent = 0, echoed = 0, answered = 0;

        while (answered < MessageCount)
        {
            if (clock.Elapsed > RunLimit)
            {
                throw new TimeoutException($"{kind} on the quiet link at {lossPercent} % loss stalled at {answered}/{MessageCount}.");
            }

            while (sent < MessageCount && sent - answered < Outstanding)
            {
                var m = message.AsSpan(0, sizes[sent]);
                KcpLossProfile.Fill(m, sent);
                if (a.Send(m) < 0)
                {
                    throw new InvalidOperationException($"request {sent} refused");
                }

                sentAt[sent++] = Stopwatch.GetTimestamp();
            }

            relay.DeliverDue(Now(), toSocket);
            var busy = Pump(socketB, b, datagram) | Pump(socketA, a, datagram);

            int n;
            while ((n = b.Receive(received)) >= 0)
            {
                Check(kind, "request", received, n, sizes, echoed);
                segmentsDelivered += Segments(n);
                if (b.Send(received.AsSpan(0, n)) < 0)
                {
                    throw new InvalidOperationException($"echo {echoed} refused");
                }

                echoed++;
            }

            while ((n = a.Receive(received)) >= 0)
            {
                Check(kind, "echo", received, n, sizes, answered);
                segmentsDelivered += Segments(n);
                latencies[answered] = Stopwatch.GetElapsedTime(sentAt[answered]).TotalMilliseconds;
                answered++;
            }

            var now = Now();
            a.Update(now);
            b.Update(now);
            if (!busy)
            {
                Thread.Yield();
            }
        }

        return new Result(latencies, pushesSent, datagramsSent, segmentsDelivered, a.Retransmissions + b.Retransmissions);
    }

    // A game's requests and answers: mostly one segment, some chunked, drawn from the seed.
    private static readonly int[] SizeChoices = [64, 400, 1100, 3000];

    private static int[] Sizes(int seed)
    {
        var random = new Random(seed ^ 0x0E40);
        var sizes = new int[MessageCount];
        for (var i = 0; i < sizes.Length; i++)
        {
            sizes[i] = SizeChoices[random.Next(SizeChoices.Length)];
        }

        return sizes;
    }

    private static bool Pump(Socket socket, IProfiledKcp engine, byte[] buffer)
    {
        var any = false;
        while (socket.Available > 0)
        {
            var n = socket.Receive(buffer);
            engine.Input(buffer.AsSpan(0, n));
            any = true;
        }

        return any;
    }

    private static long Segments(int length) => Math.Max(1, (length + KcpLossProfile.Mss - 1) / KcpLossProfile.Mss);

    private static void Check(KcpProfileEngine kind, string what, byte[] buffer, int length, int[] sizes, int index)
    {
        if (length != sizes[index] || !KcpLossProfile.Matches(buffer.AsSpan(0, length), index))
        {
            throw new InvalidOperationException($"{kind}: {what} {index} arrived torn or out of order");
        }
    }

    /// <summary>Round trips in ms, in request order, and what both ends spent on them.</summary>
    public sealed record Result(double[] Latencies, long PushesSent, long DatagramsSent, long SegmentsDelivered, long Retransmissions);
}
