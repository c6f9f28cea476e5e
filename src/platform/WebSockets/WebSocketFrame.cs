using System.Buffers.Binary;

namespace Platform.WebSockets;

/// <summary>Frame-level constants and the bit work of RFC 6455 section 5.2.</summary>
internal static class WebSocketFrame
{
    public const byte Continuation = 0x0;
    public const byte Text = 0x1;
    public const byte Binary = 0x2;
    public const byte Close = 0x8;
    public const byte Ping = 0x9;
    public const byte Pong = 0xA;

    public const int MaxControlPayload = 125;

    /// <summary>Largest client frame header: 2 bytes, 8 of extended length, 4 of mask key.</summary>
    public const int MaxHeaderLength = 14;

    public static bool IsKnownOpcode(int opcode) => opcode is Continuation or Text or Binary or Close or Ping or Pong;

    public static bool IsControl(int opcode) => (opcode & 0x8) != 0;

    /// <summary>Writes a final, masked frame header and returns its length.</summary>
    public static int WriteHeader(Span<byte> destination, byte opcode, long payloadLength, uint maskKey)
    {
        destination[0] = (byte)(0x80 | opcode);
        int n;
        if (payloadLength < 126)
        {
            destination[1] = (byte)(0x80 | payloadLength);
            n = 2;
        }
        else if (payloadLength <= ushort.MaxValue)
        {
            destination[1] = 0x80 | 126;
            BinaryPrimitives.WriteUInt16BigEndian(destination[2..], (ushort)payloadLength);
            n = 4;
        }
        else
        {
            destination[1] = 0x80 | 127;
            BinaryPrimitives.WriteUInt64BigEndian(destination[2..], (ulong)payloadLength);
            n = 10;
        }
        // The key goes on the wire in the byte order Mask consumes it: lowest byte first.
        BinaryPrimitives.WriteUInt32LittleEndian(destination[n..], maskKey);
        return n + 4;
    }

    /// <summary>
    /// XORs data with the key; <paramref name="payloadOffset"/> is where data starts in the payload, so a
    /// payload can be masked in pieces.
    /// </summary>
    public static void Mask(Span<byte> data, uint maskKey, long payloadOffset)
    {
        int shift = (int)(payloadOffset & 3);
        // Rotate the key so that byte 0 of data meets key byte (payloadOffset mod 4).
        uint key = shift == 0 ? maskKey : (maskKey >> (8 * shift)) | (maskKey << (32 - 8 * shift));
        int i = 0;
        if (BitConverter.IsLittleEndian)
        {
            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(data);
            for (int w = 0; w < words.Length; w++)
                words[w] ^= key;
            i = words.Length * 4;
        }
        for (; i < data.Length; i++)
            data[i] ^= (byte)(key >> (8 * (i & 3)));
    }
}
