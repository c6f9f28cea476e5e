using System.Buffers.Binary;

namespace Platform.Kcp;

/// <summary>
/// The 24-byte header in front of every KCP segment, all fields little-endian, in wire order.
/// </summary>
/// <param name="Conversation">Conversation id shared by both ends.</param>
/// <param name="Command">What the segment is.</param>
/// <param name="Fragment">Fragments of the same message still to follow (0 on the last one).</param>
/// <param name="Window">The sender's free receive window, in segments.</param>
/// <param name="Timestamp">Sender's clock in ms for a push; the echoed push time for an ack.</param>
/// <param name="Sequence">Sequence number of the push (or of the push being acknowledged).</param>
/// <param name="Una">The next sequence number the sender of this segment still expects to receive.</param>
/// <param name="Length">Bytes of data after the header.</param>
public readonly record struct KcpSegmentHeader(
    uint Conversation,
    KcpCommand Command,
    byte Fragment,
    ushort Window,
    uint Timestamp,
    uint Sequence,
    uint Una,
    uint Length)
{
    /// <summary>Size of the header on the wire.</summary>
    public const int Size = 24;

    /// <summary>Reads a header from the start of <paramref name="source"/>; false when fewer than 24 bytes.</summary>
    public static bool TryRead(ReadOnlySpan<byte> source, out KcpSegmentHeader header)
    {
        if (source.Length < Size)
        {
            header = default;
            return false;
        }

        header = new KcpSegmentHeader(
            BinaryPrimitives.ReadUInt32LittleEndian(source),
            (KcpCommand)source[4],
            source[5],
            BinaryPrimitives.ReadUInt16LittleEndian(source[6..]),
            BinaryPrimitives.ReadUInt32LittleEndian(source[8..]),
            BinaryPrimitives.ReadUInt32LittleEndian(source[12..]),
            BinaryPrimitives.ReadUInt32LittleEndian(source[16..]),
            BinaryPrimitives.ReadUInt32LittleEndian(source[20..]));
        return true;
    }

    /// <summary>Writes the header into the first 24 bytes of <paramref name="destination"/>.</summary>
    public void WriteTo(Span<byte> destination)
    {
        if (destination.Length < Size)
        {
            throw new ArgumentException("A segment header needs 24 bytes.", nameof(destination));
        }

        BinaryPrimitives.WriteUInt32LittleEndian(destination, Conversation);
        destination[4] = (byte)Command;
        destination[5] = Fragment;
        BinaryPrimitives.WriteUInt16LittleEndian(destination[6..], Window);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[8..], Timestamp);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[12..], Sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[16..], Una);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[20..], Length);
    }
}
