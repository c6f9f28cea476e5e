/*
 * Checks QuorvMessageCompressor against the framework's DeflateStream, which the Deflate and
 * Inflate helpers wrap as an independent peer. The tests cover round trips, the raw deflate form,
 * the size cap, and damaged or shortened input. A compressor keeps one output buffer for
 * decompression, so a segment from Decompress is valid only until its next call and the tests copy
 * or compare it before then.
 */
using System.IO.Compression;
using Korvel.Quorv;

namespace Quorv.Tests.Wire;

public class QuorvMessageCompressorTests
{
    /// <summary>
    /// 1023, 1024 and 1025 surround the starting size of the decompression buffer, and 200,000
    /// forces it to grow several times.
    /// </summary>
    public static TheoryData<int> Lengths => [0, 1, 100, 1023, 1024, 1025, 5000, 200_000];

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Round_trips_through_the_framework_inflater_both_ways(int length)
    {
        var data = new byte[length];
        // Seeding with the length makes each case repeatable. For length 1 the random half is
        // empty and the data is a single zero.
        new Random(length).NextBytes(data.AsSpan(0, length / 2)); // half random, half zeros
        var compressor = new QuorvMessageCompressor();

        // The 0xEE bytes on both sides lie outside the segment, so reading from index 0 or past
        // the count would show up in the inflated data.
        var compressed = compressor.Compress(new ArraySegment<byte>([0xEE, .. data, 0xEE], 1, length));
        Assert.Equal(data, Inflate(compressed.ToArray()));
        Assert.Equal(data, compressor.Decompress(compressed).ToArray());

        var framework = Deflate(data);
        Assert.Equal(data, compressor.Decompress(new ArraySegment<byte>(framework)).ToArray());
    }

    [Fact]
    public void The_form_is_raw_deflate_without_a_zlib_or_gzip_header()
    {
        var compressed = new QuorvMessageCompressor().Compress(new ArraySegment<byte>(new byte[500])).ToArray();
        Assert.False(compressed[0] == 0x1F && compressed[1] == 0x8B, "gzip header");
        // A zlib header has 8 in its low four bits and its first two bytes, read as one number,
        // divide by 31: 78 9C is 30876, or 31 times 996.
        Assert.False((compressed[0] & 0x0F) == 8 && (compressed[0] * 256 + compressed[1]) % 31 == 0, "zlib header");
        Assert.True(compressed.Length < 500);
    }

    [Fact]
    public void Decompressing_reuses_one_buffer_that_starts_at_one_kilobyte()
    {
        var compressor = new QuorvMessageCompressor();
        var small = compressor.Compress(new ArraySegment<byte>([1, 2, 3]));
        var first = compressor.Decompress(small);
        // Checked before the second Decompress, which writes over the same array.
        Assert.Equal(new byte[] { 1, 2, 3 }, first.ToArray());

        var second = compressor.Decompress(compressor.Compress(new ArraySegment<byte>([4, 5])));
        Assert.Same(first.Array, second.Array);
        Assert.Equal(new byte[] { 4, 5 }, second.ToArray());
        Assert.True(second.Array!.Length is >= 1024 and <= 2048);
    }

    [Fact]
    public void Inflating_stops_at_the_cap_with_the_codecs_error()
    {
        var compressor = new QuorvMessageCompressor();
        // Exactly the cap must still pass; one byte more must fail.
        var atCap = Deflate(new byte[QuorvMessageCompressor.MaxDecompressedBytes]);
        Assert.Equal(QuorvMessageCompressor.MaxDecompressedBytes, compressor.Decompress(new ArraySegment<byte>(atCap)).Count);

        var bomb = Deflate(new byte[QuorvMessageCompressor.MaxDecompressedBytes + 1]);
        // Taken after the oversized input is built, so only inflating counts. The new compressor
        // starts with a small buffer, so all the growth falls inside the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<QuorvInvalidDataException>(() => new QuorvMessageCompressor().Decompress(new ArraySegment<byte>(bomb)));
        // Doubling up to the cap allocates under twice the cap in all.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 2L * QuorvMessageCompressor.MaxDecompressedBytes + 1024 * 1024);
    }

    [Fact]
    public void Corrupt_streams_fail_with_the_codecs_error()
    {
        var random = new Random(1024);
        var compressor = new QuorvMessageCompressor();
        // Random bytes can happen to form a valid stream, so success is allowed and another
        // exception type would fail the test. The count proves that the error path was taken at
        // least once.
        var failures = 0;
        for (var i = 0; i < 2000; i++)
        {
            var bytes = new byte[random.Next(1, 300)];
            random.NextBytes(bytes);
            try
            {
                compressor.Decompress(new ArraySegment<byte>(bytes));
            }
            catch (QuorvInvalidDataException)
            {
                failures++;
            }
        }
        Assert.True(failures > 0);
    }

    [Fact]
    public void A_cut_off_compressed_message_inflates_to_a_prefix_the_reader_refuses()
    {
        var trees = new ValueTrees(5);
        var compressor = new QuorvMessageCompressor();
        var message = WireBytes.Write(trees.NextMap());
        var compressed = compressor.Compress(new ArraySegment<byte>(message)).ToArray();
        // Steps through about fifty cut points, or each length when the message is short: 500
        // bytes give a step of 10.
        for (var cut = 1; cut < compressed.Length; cut += Math.Max(1, compressed.Length / 50))
        {
            ArraySegment<byte> inflated;
            try
            {
                // Both outcomes are acceptable for a cut stream: the codec's error, or the bytes
                // recovered so far, which must then match the start of the message.
                inflated = compressor.Decompress(new ArraySegment<byte>(compressed, 0, cut));
            }
            catch (QuorvInvalidDataException)
            {
                continue;
            }
            Assert.True(inflated.AsSpan().SequenceEqual(message.AsSpan(0, inflated.Count)));
            // The last bytes of a stream may hold only its end marker, so a late cut can still give it all.
            if (inflated.Count < message.Length)
                Assert.Throws<QuorvInvalidDataException>(() => MessagePackDeserializer.Parse(inflated));
        }
    }

    private static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        // The inner stream has to be disposed before ToArray, because DeflateStream writes its
        // final block only then. It closes the MemoryStream too, but ToArray still works on a
        // closed one.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal))
            deflate.Write(data);
        return output.ToArray();
    }

    private static byte[] Inflate(byte[] data)
    {
        using var inflate = new DeflateStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        inflate.CopyTo(output);
        return output.ToArray();
    }
}
