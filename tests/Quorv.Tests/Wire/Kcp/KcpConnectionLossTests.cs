/*
 * Runs 60 messages each way between the connection and the test server through a relay that
 * disturbs the datagrams, and expects both sides to get them complete, once and in order. The seed
 * drives both the relay and the payloads. Messages are prepared first, then sent in pairs between
 * steps, and the link is stepped until both sides have enough.
 */
using System.Buffers.Binary;
using Korvel.Quorv;
using Platform.Kcp.Testing;
using Quorv.Tests.Connection;

namespace Quorv.Tests.Wire.Kcp;

/// <summary>Traffic both ways through a relay that loses, duplicates and reorders datagrams.</summary>
[Collection(StaticStateCollection.Name)]
public class KcpConnectionLossTests
{
    /// <summary>
    /// The sizes sit around the splitting limits: 1175 bytes still fit one data message, 1176 need
    /// two chunks, 2342 fill two exactly and 2343 need a third.
    /// </summary>
    private static readonly int[] Sizes = [1, 100, 1170, 1171, 1175, 1176, 2342, 2343, 5000, 20000];

    [Theory]
    [InlineData(0, 11)]
    [InlineData(5, 12)]
    [InlineData(20, 13)]
    public void Every_message_arrives_once_and_in_order(int lossPercent, int seed)
    {
        var relay = new LossyRelay(new LossyRelayOptions
        {
            LossRate = lossPercent / 100.0,
            DuplicateRate = 0.02,
            ReorderRate = 0.05,
            DelayMs = 5,
        }, seed);
        using var link = new KcpLink(relay);
        link.OpenAuthenticated(authenticationTimeout: 60_000);

        var random = new Random(seed);
        var toServer = new List<byte[]>();
        var toClient = new List<byte[]>();
        for (var i = 0; i < 60; i++)
        {
            toServer.Add(Message(random, i));
            toClient.Add(Message(random, i + 1000));
        }

        // A few messages each way per step, as a game would send them.
        for (var i = 0; i < toServer.Count; i += 2)
        {
            link.Connection.SendData(toServer[i], KcpChannel.Reliable);
            link.Connection.SendData(toServer[i + 1], KcpChannel.Reliable);
            link.Server.SendMessage(toClient[i]);
            link.Server.SendMessage(toClient[i + 1]);
            link.Step();
        }

        // Waiting for at least the expected count and then running 500 ms more gives a late
        // duplicate time to appear before the exact comparison.
        link.StepUntil(() => link.Server.Frames.Count >= toServer.Count && link.Received.Count >= toClient.Count, 60_000);
        link.Run(500);

        Assert.Equal(KcpState.Authenticated, link.Connection.State);
        Assert.Equal(toServer, link.Server.Frames);
        Assert.Equal(toClient.Count, link.Received.Count);
        for (var i = 0; i < toClient.Count; i++)
        {
            var data = link.Received[i].Data;
            Assert.Equal(5, data[0]);
            Assert.Equal(toClient[i].Length, BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(1)));
            Assert.Equal(toClient[i], data[5..]);
        }

        // Without a dropped datagram the lossy cases would pass without testing any recovery.
        if (lossPercent > 0)
            Assert.True(relay.Dropped > 0);
    }

    private static byte[] Message(Random random, int sequence)
    {
        var bytes = new byte[Sizes[random.Next(Sizes.Length)]];
        // The random fill must come before the sequence byte, or it would overwrite it. The
        // smallest size is 1, so index 0 exists.
        random.NextBytes(bytes);
        // The sequence number in front, so a swap shows in the failure.
        bytes[0] = (byte)sequence;
        return bytes;
    }
}
