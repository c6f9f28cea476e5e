using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Engine;

/// <summary>
/// Reads a PNG file a band of rows at a time (RGBA, rows from the top) into one small buffer outside the
/// managed heap, so a page is uploaded without its whole decoded picture (and a decoder's copy of the
/// inflated rows) ever being in memory beside the GPU copy. It reads what the art pipeline writes: 8 bits a
/// channel, RGBA or RGB, not interlaced; anything else is left to a whole decode.
/// </summary>
internal static class PngBands
{
    /// <summary>Rows per band: a quarter of a megabyte for the widest pages.</summary>
    public const int DefaultRows = 32;

    private const int ColourRgb = 2, ColourRgba = 6;

    /// <summary>
    /// Calls <paramref name="band"/> with each band's first row, its row count and its pixels, top to bottom.
    /// False when the file is not such a PNG of <paramref name="width"/> × <paramref name="height"/> (checked
    /// before any call), or is cut short or damaged (the bands already given are then to be thrown away).
    /// </summary>
    public static unsafe bool Read<TState>(string path, int width, int height, int rows, TState state, Action<TState, int, int, nint> band)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rows);
        FileStream file;
        try
        {
            // Unbuffered: the inflater reads in blocks of its own.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        using (file)
        {
            var idat = new IdatStream(file);
            if (!idat.ReadHeader(out int w, out int h, out int depth, out int colour, out int interlace)) return false;
            if (w != width || h != height || depth != 8 || interlace != 0 || colour is not (ColourRgb or ColourRgba)) return false;
            int channels = colour == ColourRgba ? 4 : 3;
            int stride = width * channels;
            int bandRows = Math.Min(rows, height);
            var previous = System.Buffers.ArrayPool<byte>.Shared.Rent(stride);
            var current = System.Buffers.ArrayPool<byte>.Shared.Rent(stride + 1);
            previous.AsSpan(0, stride).Clear();
            var buffer = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)width * 4 * (nuint)bandRows);
            try
            {
                using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
                for (int y = 0; y < height; y += bandRows)
                {
                    int count = Math.Min(bandRows, height - y);
                    for (int r = 0; r < count; r++)
                    {
                        if (inflate.ReadAtLeast(current.AsSpan(0, stride + 1), stride + 1, throwOnEndOfStream: false) < stride + 1) return false;
                        if (!Unfilter(current[0], current.AsSpan(1, stride), previous.AsSpan(0, stride), channels)) return false;
                        current.AsSpan(1, stride).CopyTo(previous);
                        var to = new Span<byte>(buffer + (long)r * width * 4, width * 4);
                        if (channels == 4) previous.AsSpan(0, stride).CopyTo(to);
                        else
                            for (int x = 0; x < width; x++)
                            {
                                to[x * 4] = previous[x * 3];
                                to[x * 4 + 1] = previous[x * 3 + 1];
                                to[x * 4 + 2] = previous[x * 3 + 2];
                                to[x * 4 + 3] = 255;
                            }
                    }
                    band(state, y, count, (nint)buffer);
                }
                return true;
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                return false;
            }
            finally
            {
                System.Runtime.InteropServices.NativeMemory.Free(buffer);
                System.Buffers.ArrayPool<byte>.Shared.Return(previous);
                System.Buffers.ArrayPool<byte>.Shared.Return(current);
            }
        }
    }

    // Undoes a row's filter in place, given the row above unfiltered (zeros above the first).
    private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += above[i];
                return true;
            case 3:
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + above[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    // The bytes of a PNG file's IDAT chunks, one after the other, read as the inflater asks for them.
    private sealed class IdatStream(Stream file) : Stream
    {
        private readonly byte[] _head = new byte[8];
        private int _left;
        private bool _ended;

        public bool ReadHeader(out int width, out int height, out int depth, out int colour, out int interlace)
        {
            width = height = depth = colour = interlace = 0;
            Span<byte> start = stackalloc byte[8 + 8 + 13];
            if (file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length) return false;
            ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
            if (!start[..8].SequenceEqual(signature) || !start.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
            width = BinaryPrimitives.ReadInt32BigEndian(start.Slice(16, 4));
            height = BinaryPrimitives.ReadInt32BigEndian(start.Slice(20, 4));
            depth = start[24];
            colour = start[25];
            interlace = start[28];
            // The header's CRC.
            return file.ReadAtLeast(_head.AsSpan(0, 4), 4, throwOnEndOfStream: false) == 4;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_left == 0)
            {
                if (_ended || !NextIdat()) return 0;
            }
            int n = file.Read(buffer[..Math.Min(buffer.Length, _left)]);
            if (n <= 0) throw new InvalidDataException("the picture's data is cut short");
            _left -= n;
            // The chunk's CRC follows its data.
            if (_left == 0 && file.ReadAtLeast(_head.AsSpan(0, 4), 4, throwOnEndOfStream: false) < 4) _ended = true;
            return n;
        }

        // Skips other chunks to the next IDAT; false at IEND or the file's end.
        private bool NextIdat()
        {
            while (true)
            {
                if (file.ReadAtLeast(_head, 8, throwOnEndOfStream: false) < 8) { _ended = true; return false; }
                int length = BinaryPrimitives.ReadInt32BigEndian(_head);
                if (length < 0) throw new InvalidDataException("a chunk of the picture has a bad length");
                var type = _head.AsSpan(4, 4);
                if (type.SequenceEqual("IDAT"u8)) { _left = length; if (length > 0) return true; file.Seek(4, SeekOrigin.Current); continue; }
                if (type.SequenceEqual("IEND"u8)) { _ended = true; return false; }
                file.Seek((long)length + 4, SeekOrigin.Current);
            }
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
