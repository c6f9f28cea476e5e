using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Dravo.Server.Tests.Support;

namespace Dravo.Server.Tests.Protocol;

public sealed class KcpFuzzTests
{
    /// <summary>Datagrams no client sends: empty, short, another conversation, lengths past the datagram, noise, oversized.</summary>
    private static byte[] Garbage(Random random, int shape)
    {
        switch (shape)
        {
            case 0:
                return [];
            case 1:
                return RandomBytes(random, random.Next(1, 8));
            case 2:
            {
                // A well-formed push segment, but of a conversation the server does not speak.
                var datagram = new byte[1 + 24 + 4];
                datagram[0] = 1;
                BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(1), (uint)random.Next(1, int.MaxValue));
                datagram[5] = 81;
                BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(21), 4);
                return datagram;
            }
            case 3:
            {
                // Conversation 0 with a segment length far past the bytes present.
                var datagram = RandomBytes(random, 1 + 24 + 16);
                datagram[0] = 1;
                BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(1), 0);
                datagram[5] = 81;
                BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(21), uint.MaxValue - (uint)random.Next(0, 1000));
                return datagram;
            }
            case 4:
                return RandomBytes(random, random.Next(1, 1201));
            default:
                return RandomBytes(random, random.Next(1201, 60_000));
        }
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public async Task Empty_and_random_datagrams_open_no_link_and_leave_udp_logins_working()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        using (var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            udp.Connect(new IPEndPoint(IPAddress.Loopback, server.UdpPort));
            // The single empty datagram that used to stop the listener for everyone.
            udp.Send(Array.Empty<byte>());
            var (player, uid, password, _) = await server.NewPlayerAsync(LinkKind.Kcp);
            await player.DisposeAsync();

            var random = new Random(20_240_611);
            for (var i = 0; i < 400; i++)
                udp.Send(Garbage(random, i % 6));
            udp.Send(Array.Empty<byte>());

            await using var client = await server.ConnectAsync(LinkKind.Kcp);
            Assert.Equal("ok", (await client.LoginAsync(uid, password)).Code());
            // The garbage came from one sender before this login; none of it holds a link.
            Assert.Equal(1, server.Core.Sessions.OpenLinks);
        }
    }
}
