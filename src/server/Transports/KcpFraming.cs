using System.Buffers.Binary;

namespace Dravo.Server.Transports;

/// <summary>
/// The byte layout over UDP. A datagram is a channel byte (1 reliable: one KCP packet; 2 unreliable: a raw
/// message) and at most 1199 more bytes. A KCP message is a header byte and at most 1175 bytes of content.
/// Data content is an opcode, a 32-bit little-endian length and the payload. Chunk content is id, index,
/// count and up to 1171 payload bytes.
/// </summary>
internal static class KcpFraming
{
    public const byte ChannelReliable = 1;
    public const byte ChannelUnreliable = 2;

    public const byte HeaderHandshake = 1;
    public const byte HeaderPing = 2;
    public const byte HeaderData = 3;
    public const byte HeaderDisconnect = 4;
    public const byte HeaderChunk = 5;
    public const byte HeaderCompressedChunk = 6;

    /// <summary>Opcodes of data frames: clients send 4 (plain) and 6 (deflated), the server sends 5 and 7.</summary>
    public const byte OpcodeClientPlain = 4;
    public const byte OpcodeServerPlain = 5;
    public const byte OpcodeClientDeflated = 6;
    public const byte OpcodeServerDeflated = 7;

    public const int DatagramSize = 1200;
    public const int Mtu = DatagramSize - 1;
    public const int MessageSize = 1176;
    public const int ChunkPayload = 1171;
    public const int MaxChunks = 255;

    /// <summary>The most payload bytes one server Data message carries (1175 minus opcode and length).</summary>
    public const int DataPayload = MessageSize - 1 - 5;

    /// <summary>The engine settings both ends use.</summary>
    public static void Configure(Platform.Kcp.KcpEngine engine)
    {
        engine.SetNoDelay(true, 10, 2, true);
        engine.SetWindowSize(4096, 4096);
        engine.SetMtu(Mtu);
        engine.DeadLink = 40;
    }

    public static void WriteLength(Span<byte> destination, int length) => BinaryPrimitives.WriteInt32LittleEndian(destination, length);

    public static int ReadLength(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadInt32LittleEndian(source);
}
