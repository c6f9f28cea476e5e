using System.IO.Compression;

namespace Korvel.Quorv;

/// <summary>
/// Raw deflate (no zlib or gzip header) of message bytes. Inflating reuses one buffer per compressor, so a
/// result stays valid only until the next <see cref="Decompress"/> on the same compressor. One thread at a time.
/// </summary>
public sealed class QuorvMessageCompressor
{
    /// <summary>The most bytes one message may inflate to; more fails as invalid data.</summary>
    public const int MaxDecompressedBytes = 16 * 1024 * 1024;

    private const int Step = 1024;

    private byte[]? _buffer;

    /// <summary>Deflates the bytes at the fastest level into a new array.</summary>
    public ArraySegment<byte> Compress(ArraySegment<byte> data)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(data.AsSpan());
        return new ArraySegment<byte>(output.ToArray());
    }

    /// <summary>Inflates raw deflate bytes into this compressor's reusable buffer.</summary>
    public ArraySegment<byte> Decompress(ArraySegment<byte> data)
    {
        var buffer = _buffer ??= new byte[Step];
        using var input = new MemoryStream(data.Array ?? [], data.Offset, data.Count, writable: false);
        using var inflate = new DeflateStream(input, CompressionMode.Decompress);
        var total = 0;
        try
        {
            while (true)
            {
                if (buffer.Length - total < Step && buffer.Length < MaxDecompressedBytes)
                {
                    // Doubling keeps a large message linear; growing by one step at a time would copy the
                    // buffer once per kilobyte and stall on a message near the cap.
                    var length = (int)Math.Min(MaxDecompressedBytes, Math.Max(total + Step, 2L * buffer.Length));
                    var grown = new byte[length];
                    buffer.AsSpan(0, total).CopyTo(grown);
                    _buffer = buffer = grown;
                }

                if (total == buffer.Length)
                {
                    Span<byte> probe = stackalloc byte[1];
                    if (inflate.Read(probe) > 0)
                        throw new QuorvInvalidDataException(
                            $"Compressed message inflates past {MaxDecompressedBytes} bytes.");
                    break;
                }

                var read = inflate.Read(buffer, total, buffer.Length - total);
                if (read == 0)
                    break;
                total += read;
            }
        }
        catch (InvalidDataException e)
        {
            throw new QuorvInvalidDataException("Compressed message is not a valid raw deflate stream.", e);
        }
        return new ArraySegment<byte>(buffer, 0, total);
    }
}
