using System.IO.Compression;
using Korvel.Quorv;

namespace Dravo.Server.Wire;

/// <summary>
/// Encodes and decodes the messages of one connection with the client library's codec. Not thread-safe: the
/// owning connection uses its encoder from its one writer and its decoder from its one reader.
/// </summary>
internal sealed class MessageCodec
{
    private static readonly byte[] CompressedHeader = [0xAA, 0xBB];

    /// <summary>What an inflate buffer starts at and shrinks back to once a large message is through.</summary>
    public const int RetainedInflateBytes = 16 * 1024;

    private readonly MessagePackSerializerNonAlloc _writer = new();
    private readonly QuorvMessageCompressor _outCompressor = new();
    private readonly int _maxMessageBytes;
    private byte[] _buffer = new byte[10240];
    private byte[] _inflated = new byte[RetainedInflateBytes];

    public MessageCodec(int maxMessageBytes) => _maxMessageBytes = maxMessageBytes;

    /// <summary>The size of the inflate buffer the link holds between messages.</summary>
    public int InflateBufferBytes => _inflated.Length;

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

    /// <summary>
    /// The map of one WebSocket frame; none when it is too short or not a map. Damaged bytes throw
    /// <see cref="UndecodableMessageException"/>.
    /// </summary>
    public QuorvObject? DecodeWebSocketFrame(ArraySegment<byte> frame)
    {
        if (frame.Count < 2)
            return null;
        if (frame[0] == 0xAA && frame[1] == 0xBB)
            return DecodePayload(frame.Slice(2), compressed: true);
        return DecodePayload(frame, compressed: false);
    }

    /// <summary>
    /// The map of a MessagePack payload, inflated first when compressed, capped in size. Damaged bytes throw
    /// <see cref="UndecodableMessageException"/> with the "invalidData" answer when the request's id is readable.
    /// </summary>
    public QuorvObject? DecodePayload(ArraySegment<byte> payload, bool compressed)
    {
        try
        {
            if (compressed)
                payload = Inflate(payload);
            try
            {
                return MessagePackDeserializer.Parse(payload.AsSpan()) as QuorvObject;
            }
            catch (Exception e)
            {
                throw new UndecodableMessageException(e.Message, Envelope.InvalidDataAnswer(payload), e);
            }
        }
        finally
        {
            // A link that sent one large message must not keep a buffer of its size for ever.
            if (_inflated.Length > RetainedInflateBytes)
                _inflated = new byte[RetainedInflateBytes];
        }
    }

    /// <summary>
    /// Raw deflate into the link's buffer, stopping as soon as the result would pass the message cap, so a
    /// small bomb costs at most the cap and never the client library's much larger limit.
    /// </summary>
    private ArraySegment<byte> Inflate(ArraySegment<byte> packed)
    {
        using var input = new MemoryStream(packed.Array ?? [], packed.Offset, packed.Count, writable: false);
        using var inflate = new DeflateStream(input, CompressionMode.Decompress);
        var total = 0;
        try
        {
            while (true)
            {
                if (total >= _maxMessageBytes)
                {
                    Span<byte> probe = stackalloc byte[1];
                    if (inflate.Read(probe) > 0)
                        throw new UndecodableMessageException($"Message inflates past {_maxMessageBytes} bytes.", null);
                    break;
                }
                if (total == _inflated.Length)
                {
                    var grown = new byte[Math.Min(_maxMessageBytes, 2L * _inflated.Length)];
                    _inflated.AsSpan(0, total).CopyTo(grown);
                    _inflated = grown;
                }
                var read = inflate.Read(_inflated, total, Math.Min(_inflated.Length, _maxMessageBytes) - total);
                if (read == 0)
                    break;
                total += read;
            }
        }
        catch (InvalidDataException e)
        {
            throw new UndecodableMessageException("Compressed message is not a valid raw deflate stream.", null, e);
        }
        return new ArraySegment<byte>(_inflated, 0, total);
    }
}
