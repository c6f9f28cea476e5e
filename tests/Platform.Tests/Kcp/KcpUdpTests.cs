/*
 * Sends messages through two engines over real loopback sockets and the real clock. A sends 60
 * random messages, and B answers each with its length. One loop on a single thread reads both
 * sockets, takes out finished messages and updates both engines until everything has arrived or
 * the deadline passes. The final asserts then report anything missing.
 */
using System.Net;
using System.Net.Sockets;
using Platform.Kcp;
using Platform.Time;

namespace Platform.Tests.Kcp;

public class KcpUdpTests
{
    [Fact]
    public void Two_engines_exchange_messages_over_loopback_udp()
    {
        using var socketA = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var socketB = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port. Both sockets must be bound before either
        // connects, since each needs the other's address.
        socketA.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socketB.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socketA.Connect(socketB.LocalEndPoint!);
        socketB.Connect(socketA.LocalEndPoint!);

        var a = new KcpEngine(99, d => socketA.Send(d));
        var b = new KcpEngine(99, d => socketB.Send(d));
        foreach (var k in new[] { a, b })
        {
            KcpPair.UseClientSettings(k);
        }

        var sent = new List<byte[]>();
        var random = new Random(3);
        for (var i = 0; i < 60; i++)
        {
            var m = new byte[random.Next(1, 5000)];
            random.NextBytes(m);
            sent.Add(m);
            Assert.Equal(0, a.Send(m));
        }

        var received = new List<byte[]>();
        var echoes = 0;
        // Larger than the 1199-byte MTU set above, so a datagram is read whole. The message buffer
        // likewise exceeds the largest message, 4999 bytes.
        var datagram = new byte[2048];
        var message = new byte[8192];
        var start = Clock.MonotonicMilliseconds;
        var deadline = start + (long)TestPatience.Of(20).TotalMilliseconds;
        while ((received.Count < sent.Count || echoes < sent.Count) && Clock.MonotonicMilliseconds < deadline)
        {
            // Counted from the start of the test, so the value begins near zero and fits in 32
            // bits.
            var now = (uint)(Clock.MonotonicMilliseconds - start);
            Pump(socketA, a, datagram);
            Pump(socketB, b, datagram);
            int n;
            while ((n = b.Receive(message)) >= 0)
            {
                received.Add(message.AsSpan(0, n).ToArray());
                // Queued before the updates below, so the echo can leave in the same pass.
                b.Send(BitConverter.GetBytes(n));
            }

            while (a.Receive(message) >= 0)
            {
                echoes++;
            }

            a.Update(now);
            b.Update(now);
            // Waits up to 1000 microseconds for A's socket, which keeps the loop from spinning
            // while nothing arrives.
            socketA.Poll(1000, SelectMode.SelectRead);
        }

        // Compares contents as well as order, so a lost, repeated or swapped message fails here.
        Assert.Equal(sent, received);
        Assert.Equal(sent.Count, echoes);
    }

    private static void Pump(Socket socket, KcpEngine engine, byte[] buffer)
    {
        while (socket.Available > 0)
        {
            // Each call takes exactly one datagram, so segments from different datagrams are not
            // run together.
            var n = socket.Receive(buffer);
            Assert.Equal(0, engine.Input(buffer.AsSpan(0, n)));
        }
    }
}
