using Korvel.Quorv;

namespace Dravo.Server.Wire;

/// <summary>
/// Encodes and decodes the messages of one connection with the client library's codec. Not thread-safe: the
/// owning connection uses its encoder from its one writer and its decoder from its one reader.
/// </summary>
internal sealed class MessageCodec
{
    private static readonly byte[] CompressedHeader = [0xAA, 0xBB];

    private readonly MessagePackSerializerNonAlloc _writer = new();
    private readonly QuorvMessageCompressor _outCompressor = new();
    private readonly QuorvMessageCompressor _inCompressor = new();
    private readonly int _maxMessageBytes;
    private byte[] _buffer = new byte[10240];

    public MessageCodec(int maxMessageBytes) => _maxMessageBytes = maxMessageBytes;

    /// <summary>The MessagePack bytes of the map, valid until the next call.</summary>
    public ArraySegment<byte> Serialize(QuorvObject message, int reserve = 0) =>
        _writer.Serialize(ref _buffer, reserve, message);

    public ArraySegment<byte> Deflate(ArraySegment<byte> bytes) => _outCompressor.Compress(bytes);

    /// <summary>One WebSocket frame: plain MessagePack, or 0xAA 0xBB and its raw deflate when asked and large enough.</summary>
    public byte[] EncodeWebSocketFrame(QuorvObject message, bool compress, int threshold)
    {
        var plain = Serialize(message);
        if (!compress || plain.Count < threshold)
            return plain.ToArray();
        var packed = Deflate(plain);
        var frame = new byte[packed.Count + 2];
        CompressedHeader.CopyTo(frame, 0);
        packed.AsSpan().CopyTo(frame.AsSpan(2));
        return frame;
    }

    /// <summary>The map of one WebSocket frame; none when it is too short or not a map. Damaged bytes throw.</summary>
    public QuorvObject? DecodeWebSocketFrame(ArraySegment<byte> frame)
    {
        if (frame.Count < 2)
            return null;
        if (frame[0] == 0xAA && frame[1] == 0xBB)
            return DecodePayload(frame.Slice(2), compressed: true);
        return DecodePayload(frame, compressed: false);
    }

    /// <summary>The map of a MessagePack payload, inflated first when compressed; capped in size.</summary>
    public QuorvObject? DecodePayload(ArraySegment<byte> payload, bool compressed)
    {
        if (compressed)
        {
            payload = _inCompressor.Decompress(payload);
            if (payload.Count > _maxMessageBytes)
                throw new QuorvInvalidDataException($"Message inflates to {payload.Count} bytes, more than {_maxMessageBytes}.");
        }
        return MessagePackDeserializer.Parse(payload.AsSpan()) as QuorvObject;
    }
}
