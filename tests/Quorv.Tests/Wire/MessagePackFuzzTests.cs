using Korvel.Quorv;

namespace Quorv.Tests.Wire;

/// <summary>
/// Hostile and damaged input from a fixed seed: every case either decodes or fails with the codec's own
/// error, finishes, and allocates nothing near what a forged count would ask for.
/// </summary>
public class MessagePackFuzzTests
{
    // Generous against the result trees real input builds (an empty map per input byte is the worst case),
    // far below what an unchecked count from the wire would allocate.
    private static long AllocationBound(int inputLength) => 256L * inputLength + 256 * 1024;

    [Fact]
    public void Every_proper_prefix_of_a_message_fails_cleanly() => RunGuarded(() =>
    {
        var trees = new ValueTrees(77);
        var random = new Random(78);
        var writer = new MessagePackSerializerNonAlloc();
        var buffer = new byte[256];
        for (var i = 0; i < 300; i++)
        {
            var message = writer.Serialize(ref buffer, trees.NextMap()).ToArray();
            for (var cut = 0; cut < 10; cut++)
            {
                var length = random.Next(message.Length);
                Assert.Throws<QuorvInvalidDataException>(() => ParseBounded(message.AsSpan(0, length)));
            }
        }
    });

    [Fact]
    public void Damaged_messages_decode_or_fail_cleanly() => RunGuarded(() =>
    {
        var trees = new ValueTrees(91);
        var random = new Random(92);
        var writer = new MessagePackSerializerNonAlloc();
        var buffer = new byte[256];
        for (var i = 0; i < 3000; i++)
        {
            var message = writer.Serialize(ref buffer, trees.NextMap()).ToArray();
            if (message.Length == 0)
                continue;
            var flips = random.Next(1, 4);
            for (var f = 0; f < flips; f++)
                message[random.Next(message.Length)] = (byte)random.Next(256);
            DecodeOrFailCleanly(message);
        }
    });

    [Fact]
    public void Random_bytes_decode_or_fail_cleanly() => RunGuarded(() =>
    {
        var random = new Random(93);
        for (var i = 0; i < 3000; i++)
        {
            var bytes = new byte[random.Next(0, 512)];
            random.NextBytes(bytes);
            // Bias towards container and length headers, which are where forged counts live.
            if (bytes.Length > 0 && random.Next(2) == 0)
                bytes[0] = (byte)(0xC4 + random.Next(0x1C));
            DecodeOrFailCleanly(bytes);
        }
    });

    [Fact]
    public void The_worst_amplifying_input_stays_within_bound()
    {
        // 65535 empty maps in one list: the largest result per input byte the format allows.
        byte[] bytes = [0xDC, 0xFF, 0xFF, .. Enumerable.Repeat((byte)0x80, 65535)];
        var list = Assert.IsType<List<object?>>(ParseBounded(bytes));
        Assert.Equal(65535, list.Count);
    }

    public enum Nesting { Maps, Lists, MapsAndListsDeflated }

    // Headers nested as deep as allowed, each claiming as many elements as the bytes after it could hold,
    // over a run of nils: no header can be filled, and reserving room for each count at every level would
    // take memory many times the input.
    [Theory]
    [InlineData(Nesting.Maps)]
    [InlineData(Nesting.Lists)]
    [InlineData(Nesting.MapsAndListsDeflated)]
    public void Nested_headers_claiming_the_rest_of_the_input_fail_within_bound(Nesting nesting)
    {
        var size = nesting == Nesting.MapsAndListsDeflated ? 2 * 1024 * 1024 : 16 * 1024;
        var bytes = NestedHeaders(size, maps: nesting != Nesting.Lists, lists: nesting != Nesting.Maps);
        if (nesting == Nesting.MapsAndListsDeflated)
        {
            // As the 0xAA 0xBB form carries it: a small frame the reader sees inflated.
            var compressor = new QuorvMessageCompressor();
            var frame = compressor.Compress(bytes);
            Assert.True(frame.Count < 32 * 1024, $"the frame is {frame.Count} bytes");
            bytes = compressor.Decompress(frame).ToArray();
        }

        RunGuarded(() => Assert.Throws<QuorvInvalidDataException>(() => ParseBounded(bytes)));
    }

    private static byte[] NestedHeaders(int size, bool maps, bool lists)
    {
        var bytes = new byte[size];
        bytes.AsSpan().Fill(0xC0);
        var at = 0;
        for (var level = 0; level < MessagePackDeserializer.MaxDepth; level++)
        {
            var asMap = maps && (!lists || level % 2 == 0);
            var rest = size - at - (asMap ? 6 : 5);
            bytes[at++] = asMap ? (byte)0xDF : (byte)0xDD;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), (uint)(asMap ? rest / 2 : rest));
            at += 4;
            if (asMap)
                bytes[at++] = 0xA0;   // the empty key of the entry whose value nests further
        }
        return bytes;
    }

    private static void DecodeOrFailCleanly(byte[] bytes)
    {
        try
        {
            ParseBounded(bytes);
        }
        catch (QuorvInvalidDataException)
        {
        }
    }

    private static object? ParseBounded(ReadOnlySpan<byte> bytes)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            return MessagePackDeserializer.Parse(bytes);
        }
        finally
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated <= AllocationBound(bytes.Length),
                $"decoding {bytes.Length} bytes allocated {allocated} bytes");
        }
    }

    // The loops are bounded, so this only turns a decoder that loops for ever into a failure instead of a hang.
    private static void RunGuarded(Action cases)
    {
        var run = Task.Run(cases);
        Assert.True(run.Wait(TestPatience.Of(120)), "decoding did not finish");
        run.GetAwaiter().GetResult();
    }
}
