/*
 * Turns a PNG into bare RGBA bytes so that tests can compare pixels. One pass over the chunks
 * checks each CRC, takes the size from IHDR and gathers the IDAT data; the gathered stream is then
 * inflated and stripped of its filter bytes. Input outside the supported form fails an assertion.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dravo.Server.Tests.Support;

/// <summary>Decodes the simple PNGs the server draws (8-bit RGBA, filter type 0), checking each chunk's CRC.</summary>
public static class PngReader
{
    public static byte[] ReadRgba(byte[] png)
    {
        var position = 8;
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        while (position < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(position));
            var type = System.Text.Encoding.ASCII.GetString(png, position + 4, 4);
            var data = png.AsSpan(position + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(position + 8 + length));
            // The CRC covers the four type bytes and the data, but not the length field.
            Assert.Equal(Crc(png.AsSpan(position + 4, length + 4)), crc);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            else if (type == "IDAT")
                idat.Write(data);
            else if (type == "IEND")
                break;
            // Length, type and CRC take 4 bytes each, hence 12 beyond the data.
            position += 12 + length;
        }
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row has one leading filter byte: a 2 by 3 image inflates to 3 * 9 = 27 bytes and
        // yields 24.
        Assert.Equal(height * (width * 4 + 1), rows.Length);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            Assert.Equal(0, rows[y * (width * 4 + 1)]);
            rows.AsSpan(y * (width * 4 + 1) + 1, width * 4).CopyTo(pixels.AsSpan(y * width * 4));
        }
        return pixels;
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG defines it, lowest bit first, with the register inverted at start and
    /// end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
