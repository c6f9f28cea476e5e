/*
 * Feeds a KcpEngine datagrams that break the wire format, or acknowledge more than was sent, and
 * checks that it stays usable. Segment builds one 24-byte header plus zeroed data, and Cases turns
 * such segments into named inputs paired with the expected error code. The theory checks that a
 * refused datagram leaves no trace, even when its first segment was valid. The other two tests
 * feed seeded random bytes and overreaching acknowledgements. Each test runs on its own engine
 * with made-up clock values.
 */
using System.Buffers.Binary;
using Platform.Kcp;

namespace Platform.Tests.Kcp;

public class KcpMalformedInputTests
{
    private const uint Conv = 42;

    /// <summary>
    /// The claimed length and the real data size are separate, so a header can promise more bytes
    /// than follow it. The command is a raw byte, so values outside the enum can be written too.
    /// </summary>
    private static byte[] Segment(uint conv, byte cmd, uint sn, uint lengthField, int actualData)
    {
        var bytes = new byte[24 + actualData];
        new KcpSegmentHeader(conv, (KcpCommand)cmd, 0, 128, 0, sn, 0, lengthField).WriteTo(bytes);
        return bytes;
    }

    public static TheoryData<string, byte[], int> Cases()
    {
        // 24 header bytes plus 4 data bytes make 28, so cutting at 23 leaves a header one byte
        // short.
        var good = Segment(Conv, 81, 0, 4, 4);
        return new TheoryData<string, byte[], int>
        {
            { "empty", [], KcpError.Truncated },
            { "truncated header", good[..23], KcpError.Truncated },
            { "len beyond data", Segment(Conv, 81, 0, 5, 4), KcpError.LengthBeyondData },
            { "huge len", Segment(Conv, 81, 0, uint.MaxValue, 4), KcpError.LengthBeyondData },
            { "wrong conv", Segment(Conv + 1, 81, 0, 4, 4), KcpError.ConversationMismatch },
            { "unknown cmd", Segment(Conv, 85, 0, 0, 0), KcpError.UnknownCommand },
            { "cmd zero", Segment(Conv, 0, 0, 0, 0), KcpError.UnknownCommand },
            { "good then trailing bytes", [.. good, 1, 2, 3], KcpError.Truncated },
            { "good then wrong conv", [.. good, .. Segment(Conv + 1, 81, 1, 0, 0)], KcpError.ConversationMismatch },
            { "good then bad len", [.. good, .. Segment(Conv, 81, 1, 9, 1)], KcpError.LengthBeyondData },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Malformed_datagrams_are_refused_whole(string name, byte[] datagram, int expected)
    {
        var output = new List<byte[]>();
        var kcp = new KcpEngine(Conv, d => output.Add(d.ToArray()));
        kcp.Update(0);

        // Assert.True rather than Assert.Equal, because it takes the case name as its failure
        // message.
        Assert.True(expected == kcp.Input(datagram), name);

        // A second update gives the engine the chance to flush. Had it kept a valid leading
        // segment, its acknowledgement would appear in the output now.
        kcp.Update(1000);
        Assert.Empty(output); // nothing was acknowledged
        Assert.Equal(0, kcp.ReceiveQueueCount);
        Assert.Equal(0, kcp.ReceiveBufferCount);
        Assert.Equal(128, kcp.RemoteWindow);

        // The engine still works afterwards.
        Assert.Equal(0, kcp.Input(Segment(Conv, 81, 0, 4, 4)));
        Assert.Equal(4, kcp.PeekSize());
    }

    [Fact]
    public void Random_garbage_never_throws_or_reads_past_the_datagram()
    {
        // The fixed seed makes a failing run repeatable.
        var random = new Random(1234);
        var kcp = new KcpEngine(Conv, _ => { });
        kcp.Update(0);
        var buffer = new byte[2000];
        for (var i = 0; i < 20_000; i++)
        {
            var length = random.Next(0, 200);
            var datagram = new byte[length];
            random.NextBytes(datagram);
            if (length >= 24 && random.Next(2) == 0)
            {
                // Mostly-valid headers reach deeper paths.
                BinaryPrimitives.WriteUInt32LittleEndian(datagram, Conv);
                // The upper bound is exclusive, so this picks one of the commands 81 to 84.
                datagram[4] = (byte)random.Next(81, 85);
                // The claimed length stays between 0 and length - 24, so it always fits: a 24-byte
                // datagram can only claim 0.
                BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(20), (uint)random.Next(0, length - 23));
                BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(12), (uint)random.Next(0, 300));
            }

            kcp.Input(datagram);
            kcp.Update((uint)i);
            // Emptying the queue on each round keeps complete messages from piling up and filling
            // the receive window.
            while (kcp.Receive(buffer) >= 0)
            {
            }
        }
    }

    [Fact]
    public void Una_and_acks_beyond_what_was_sent_are_ignored()
    {
        var output = new List<byte[]>();
        var kcp = new KcpEngine(Conv, d => output.Add(d.ToArray()));
        kcp.SetNoDelay(true, 10, 0, true);
        kcp.Send(new byte[3]);
        kcp.Send(new byte[3]);
        kcp.Update(0);

        var bogus = new byte[48];
        // No segment 9999 was sent, so this acknowledgement must release nothing. Its una of 0
        // releases nothing either.
        new KcpSegmentHeader(Conv, KcpCommand.Ack, 0, 128, 0, 9999, 0, 0).WriteTo(bogus);
        new KcpSegmentHeader(Conv, KcpCommand.WindowTell, 0, 128, 0, 0, 1, 0).WriteTo(bogus.AsSpan(24));
        Assert.Equal(0, kcp.Input(bogus));
        Assert.Equal(1, kcp.SendBufferCount); // una 1 released sn 0 only

        // Only sequence numbers 0 and 1 were used, so una 5000 can release the one remaining
        // segment and no more. The next number must stay 2 and not jump to 5000.
        var overreach = new byte[24];
        new KcpSegmentHeader(Conv, KcpCommand.WindowTell, 0, 128, 0, 0, 5000, 0).WriteTo(overreach);
        Assert.Equal(0, kcp.Input(overreach));
        Assert.Equal(0, kcp.WaitSnd);

        // New messages still get fresh sequence numbers after the clamp.
        output.Clear();
        kcp.Send(new byte[3]);
        kcp.Update(20);
        var push = KcpWireFormatTests.Segments(Assert.Single(output)).Single();
        Assert.Equal(2u, push.Sequence);
    }
}
