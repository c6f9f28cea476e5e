/*
 * Pins the bytes an engine puts on the wire and the limits it applies to messages and settings.
 * Engines made by NewEngine write into one shared list, and tests compare its datagrams with
 * literal bytes or split them into headers with Segments. Where a test needs a receiver, it passes
 * the sender's captured datagram in by hand. Time is whatever value the test gives to Update, so
 * timestamps are exact.
 */
using Platform.Kcp;

namespace Platform.Tests.Kcp;

public class KcpWireFormatTests
{
    /// <summary>
    /// Shared by all engines of one test, so a test with a sender and a receiver must clear it or
    /// pick by index. xUnit creates a new instance, and so a new list, for each test.
    /// </summary>
    private readonly List<byte[]> _datagrams = [];

    private KcpEngine NewEngine(uint conv = 0x11223344) => new(conv, d => _datagrams.Add(d.ToArray()));

    [Fact]
    public void Header_is_little_endian_in_standard_field_order()
    {
        // Nearly every byte differs from the others, so swapped fields or a wrong byte order would
        // show.
        var header = new KcpSegmentHeader(0x11223344, KcpCommand.Ack, 3, 0x0102, 0xA1A2A3A4, 0xB1B2B3B4, 0xC1C2C3C4, 0xD1D2D3D4);
        var bytes = new byte[24];
        header.WriteTo(bytes);

        Assert.Equal(
            new byte[]
            {
                0x44, 0x33, 0x22, 0x11, 82, 3, 0x02, 0x01,
                0xA4, 0xA3, 0xA2, 0xA1, 0xB4, 0xB3, 0xB2, 0xB1,
                0xC4, 0xC3, 0xC2, 0xC1, 0xD4, 0xD3, 0xD2, 0xD1,
            },
            bytes);
        Assert.True(KcpSegmentHeader.TryRead(bytes, out var back));
        Assert.Equal(header, back);
        Assert.False(KcpSegmentHeader.TryRead(bytes.AsSpan(0, 23), out _));
    }

    [Fact]
    public void First_push_carries_clock_window_and_data()
    {
        var kcp = NewEngine();
        Assert.Equal(0, kcp.Send("hi"u8));
        kcp.Update(1000);

        var datagram = Assert.Single(_datagrams);
        // Command 81 is a push, the window is 128, and the clock value 1000 is 0x03E8, stored low
        // byte first. The length 2 comes last, just before the data.
        Assert.Equal(
            new byte[]
            {
                0x44, 0x33, 0x22, 0x11, 81, 0, 128, 0,
                0xE8, 0x03, 0, 0, 0, 0, 0, 0,
                0, 0, 0, 0, 2, 0, 0, 0,
                (byte)'h', (byte)'i',
            },
            datagram);
    }

    [Fact]
    public void Small_messages_are_packed_into_one_datagram_up_to_the_mtu()
    {
        var kcp = NewEngine();
        kcp.SetMtu(100); // room for three 24+8 byte segments (96), not four
        kcp.SetNoDelay(false, 100, 0, true);
        for (var i = 0; i < 4; i++)
        {
            kcp.Send(new byte[8]);
        }

        kcp.Update(0);

        // The fourth segment would bring the first datagram to 128 bytes, so it leaves alone in a
        // second one of 32.
        Assert.Equal(2, _datagrams.Count);
        Assert.Equal(96, _datagrams[0].Length);
        Assert.Equal(32, _datagrams[1].Length);
        var sequences = _datagrams.SelectMany(Segments).Select(h => h.Sequence).ToArray();
        Assert.Equal(new uint[] { 0, 1, 2, 3 }, sequences);
    }

    /// <summary>
    /// The fragment number tells how many fragments still follow, so 0 marks the last: 60 bytes
    /// become 26, 26 and 8, numbered 2, 1, 0. An empty message still takes one segment with no
    /// data.
    /// </summary>
    [Theory]
    [InlineData(26, new[] { 26 }, new byte[] { 0 })]
    [InlineData(27, new[] { 26, 1 }, new byte[] { 1, 0 })]
    [InlineData(60, new[] { 26, 26, 8 }, new byte[] { 2, 1, 0 })]
    [InlineData(0, new[] { 0 }, new byte[] { 0 })]
    public void A_message_is_split_into_mss_fragments_counting_down(int size, int[] lengths, byte[] fragments)
    {
        var kcp = NewEngine();
        kcp.SetMtu(50); // mss 26
        kcp.SetWindowSize(32, 128);
        Assert.Equal(0, kcp.Send(new byte[size]));
        // Splitting happens in Send, so the fragments are already counted before the first update.
        Assert.Equal(lengths.Length, kcp.WaitSnd);
        kcp.SetNoDelay(false, 10, 0, true);
        kcp.Update(0);

        var segments = _datagrams.SelectMany(Segments).ToArray();
        Assert.Equal(lengths, segments.Select(h => (int)h.Length).ToArray());
        Assert.Equal(fragments, segments.Select(h => h.Fragment).ToArray());
        Assert.All(_datagrams, d => Assert.True(d.Length <= 50));
    }

    [Fact]
    public void Ack_echoes_the_push_timestamp_and_advertises_the_free_window()
    {
        var sender = NewEngine();
        sender.Send("abc"u8);
        sender.Update(5000);
        var push = Assert.Single(_datagrams);
        // The receiver writes to the same list, so the push is removed to leave its
        // acknowledgement as the only entry.
        _datagrams.Clear();

        var receiver = NewEngine();
        Assert.Equal(0, receiver.Input(push));
        // A clock different from the sender's 5000 shows that the timestamp is echoed and not
        // taken from the receiver. 5000 is 0x1388.
        receiver.Update(7000);

        var ack = Assert.Single(_datagrams);
        Assert.Equal(
            new byte[]
            {
                0x44, 0x33, 0x22, 0x11, 82, 0, 127, 0, // one message still unread: 127 of 128 free
                0x88, 0x13, 0, 0, 0, 0, 0, 0,          // ts 5000 echoed, sn 0
                1, 0, 0, 0, 0, 0, 0, 0,                // una 1, no data
            },
            ack);
        Assert.Equal(3, receiver.PeekSize());
    }

    [Fact]
    public void A_message_larger_than_the_fragment_limit_is_refused()
    {
        var kcp = NewEngine();
        kcp.SetMtu(50);
        // One byte over the limit needs one more fragment than allowed. The whole message is
        // refused and nothing is queued, while the exact limit below is accepted.
        Assert.Equal(KcpError.MessageTooLarge, kcp.Send(new byte[26 * KcpEngine.MaxFragments + 1]));
        Assert.Equal(0, kcp.WaitSnd);
        Assert.Equal(0, kcp.Send(new byte[26 * KcpEngine.MaxFragments]));
        Assert.Equal(KcpEngine.MaxFragments, kcp.WaitSnd);
    }

    [Fact]
    public void Receive_into_a_short_buffer_keeps_the_message()
    {
        var sender = NewEngine();
        sender.Send(new byte[10]);
        sender.Update(0);
        var receiver = NewEngine();
        Assert.Equal(KcpError.NoMessage, receiver.PeekSize());
        Assert.Equal(KcpError.NoMessage, receiver.Receive(new byte[16]));
        receiver.Input(_datagrams[0]);

        // One byte too few gives an error and leaves the message queued, so the caller can try
        // again with a larger buffer.
        Assert.Equal(KcpError.BufferTooSmall, receiver.Receive(new byte[9]));
        Assert.Equal(1, receiver.ReceiveQueueCount);
        Assert.Equal(10, receiver.Receive(new byte[10]));
        Assert.Equal(0, receiver.ReceiveQueueCount);
    }

    [Fact]
    public void Settings_out_of_range_are_refused()
    {
        var kcp = NewEngine();
        Assert.Throws<ArgumentOutOfRangeException>(() => kcp.SetMtu(KcpEngine.MinMtu - 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => kcp.SetWindowSize(0, 128));
        Assert.Throws<ArgumentOutOfRangeException>(() => kcp.DeadLink = 0);
        // A receive window that is too small is raised to MaxFragments and not refused, unlike a
        // send window of 0.
        kcp.SetWindowSize(16, 4);
        Assert.Equal(KcpEngine.MaxFragments, kcp.ReceiveWindow);
    }

    /// <summary>
    /// Walks the segments packed in one datagram, lazily. It expects well-formed input: at the
    /// exact end the empty span stops the loop, but a length field reaching beyond the end would
    /// make the slice throw.
    /// </summary>
    internal static IEnumerable<KcpSegmentHeader> Segments(byte[] datagram)
    {
        var offset = 0;
        while (KcpSegmentHeader.TryRead(datagram.AsSpan(offset), out var h))
        {
            yield return h;
            offset += KcpSegmentHeader.Size + (int)h.Length;
        }
    }
}
