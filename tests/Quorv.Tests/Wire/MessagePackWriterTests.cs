/*
 * Pins the exact bytes MessagePackSerializerNonAlloc produces and how it treats the caller's
 * buffer. The form tests write a bare value with WriteValue or a whole map with Write and compare
 * the result as hex. The later tests call the serializer directly, because they look at the array
 * passed by ref: when it is replaced, what is kept in it, and whether writing allocates.
 */
using Korvel.Quorv;
using static Quorv.Tests.Wire.WireBytes;

namespace Quorv.Tests.Wire;

public class MessagePackWriterTests
{
    /// <summary>
    /// Negative limits move to the next wider form one step early: -31 is the fixint E1 but -32
    /// becomes D0E0, -128 becomes D1FF80 and -32768 takes D2. From zero up the unsigned forms are
    /// used as far as 4294967295, and D3 after that. A char is written as its number, a decimal as
    /// a double, and an enum as an integer.
    /// </summary>
    public static TheoryData<object?, string> Forms => new()
    {
        // integer boundaries of the signed rule
        { -1, "FF" },
        { -31, "E1" },
        { -32, "D0E0" },
        { -127, "D081" },
        { -128, "D1FF80" },
        { -32767, "D18001" },
        { -32768, "D2FFFF8000" },
        { -2147483647, "D280000001" },
        { -2147483648, "D3FFFFFFFF80000000" },
        { long.MinValue, "D38000000000000000" },
        { 0, "00" },
        { 127, "7F" },
        { 128, "CC80" },
        { 255, "CCFF" },
        { 256, "CD0100" },
        { 65535, "CDFFFF" },
        { 65536, "CE00010000" },
        { 4294967295L, "CEFFFFFFFF" },
        { 4294967296L, "D30000000100000000" },
        { long.MaxValue, "D37FFFFFFFFFFFFFFF" },
        // every integer width goes through the same rule, except unsigned 64-bit
        { (sbyte)-5, "FB" },
        { (byte)200, "CCC8" },
        { (short)-200, "D1FF38" },
        { (ushort)65535, "CDFFFF" },
        { 3000000000u, "CEB2D05E00" },
        { 1UL, "CF0000000000000001" },
        { ulong.MaxValue, "CFFFFFFFFFFFFFFFFF" },
        { 'A', "41" },
        { SampleKind.Big, "CD0400" },
        { BigKind.Top, "D38000000000000000" },
        // flags, nil, floats
        { true, "C3" },
        { false, "C2" },
        { null, "C0" },
        { 1.5f, "CA3FC00000" },
        { 1.5, "CB3FF8000000000000" },
        { 0.5m, "CB3FE0000000000000" },
        // texts
        { "", "A0" },
        { "x", "A178" },
        { new string('a', 31), "BF" + string.Concat(Enumerable.Repeat("61", 31)) },
        { new string('a', 32), "D920" + string.Concat(Enumerable.Repeat("61", 32)) },
        { "é", "A2C3A9" },
        // lists: a byte array is a list of integers, never bin
        { new byte[] { 1, 2 }, "920102" },
        { new byte[] { 200 }, "91CCC8" },
        { new int[] { 1, -1 }, "9201FF" },
        { new List<object?> { "a", null, true }, "93A161C0C3" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Writes_each_value_kind_in_its_form(object? value, string hex) =>
        Assert.Equal(hex, ToHex(WriteValue(value)));

    /// <summary>
    /// The letter z is one byte in UTF-8, so the character count equals the byte count that the
    /// header must carry.
    /// </summary>
    [Theory]
    [InlineData(255, "D9FF")]
    [InlineData(256, "DA0100")]
    [InlineData(65535, "DAFFFF")]
    [InlineData(65536, "DB00010000")]
    public void Text_length_headers_follow_the_byte_count(int length, string header)
    {
        var bytes = WriteValue(new string('z', length));
        // Two hex digits stand for one byte, hence the halved length.
        Assert.Equal(header, ToHex(bytes.AsSpan(0, header.Length / 2)));
        Assert.Equal(header.Length / 2 + length, bytes.Length);
    }

    /// <summary>
    /// The cases sit on both sides of each switch: 15 is the last count that fits in the header
    /// byte, 65535 the last that fits in two bytes.
    /// </summary>
    [Theory]
    [InlineData(15, "8F")]
    [InlineData(16, "DE0010")]
    [InlineData(65535, "DEFFFF")]
    [InlineData(65536, "DF00010000")]
    public void Map_count_headers(int count, string header)
    {
        var inner = new QuorvObject();
        // The keys must differ, or the map would hold fewer entries than the header is expected to
        // state.
        for (var i = 0; i < count; i++)
            inner["k" + i] = i;
        Assert.StartsWith(header, ToHex(WriteValue(inner)));
    }

    [Theory]
    [InlineData(15, "9F")]
    [InlineData(16, "DC0010")]
    [InlineData(65536, "DD00010000")]
    public void List_count_headers(int count, string header) =>
        Assert.StartsWith(header, ToHex(WriteValue(new object?[count])));

    [Fact]
    public void Writes_a_small_map_exactly() =>
        Assert.Equal("81A174A178", ToHex(Write(new QuorvObject { ["t"] = "x" })));

    [Fact]
    public void Writes_entries_in_insertion_order_and_replacement_keeps_the_place()
    {
        var map = new QuorvObject { ["b"] = 1, ["a"] = 2 };
        map["b"] = 3;
        Assert.Equal("82A16203A16102", ToHex(Write(map)));
    }

    /// <summary>
    /// The expected hex alternates keys and values: A172 is r, followed by 81A16E07, the map a
    /// SampleRecord converts to. In the last value 91 opens a list of one such record, so
    /// conversion also applies to list elements.
    /// </summary>
    [Fact]
    public void Records_plain_dictionaries_and_untyped_maps_are_written_as_maps()
    {
        var map = new QuorvObject
        {
            ["r"] = new SampleRecord(),
            ["d"] = new Dictionary<string, object?> { ["k"] = 1 },
            ["u"] = new Dictionary<string, int> { ["k"] = 2 },
            ["l"] = new List<SampleRecord> { new() },
        };
        Assert.Equal(
            "84" + "A172" + "81A16E07" + "A164" + "81A16B01" + "A175" + "81A16B02" + "A16C" + "9181A16E07",
            ToHex(Write(map)));
    }

    [Fact]
    public void Growing_doubles_the_buffer_and_keeps_the_header_room()
    {
        var writer = new MessagePackSerializerNonAlloc();
        var buffer = new byte[] { 9, 8, 7, 6 };
        var original = buffer;

        // Offset 2 keeps the first two bytes free for a header. Those plus the five-byte message
        // need 7 bytes, so the array of 4 must double to 8. The 9 and 8 are carried over into the
        // new array, and the returned segment starts at index 0 and includes them.
        var written = writer.Serialize(ref buffer, 2, new QuorvObject { ["t"] = "x" });

        Assert.NotSame(original, buffer);
        Assert.True(buffer.Length >= 8);
        Assert.Equal(buffer.Length, writer.MaxUsedBufferSize);
        Assert.Same(buffer, written.Array);
        Assert.Equal("090881A174A178", ToHex(written));

        // The grown buffer is reused: the next message that fits allocates nothing new.
        var kept = buffer;
        // Written without an offset this time, so the five bytes start at index 0 and fit the
        // array of at least 8.
        writer.Serialize(ref buffer, new QuorvObject { ["t"] = "y" });
        Assert.Same(kept, buffer);
    }

    [Fact]
    public void Steady_state_writing_allocates_nothing()
    {
        var writer = new MessagePackSerializerNonAlloc();
        var buffer = new byte[4096];
        var message = new QuorvObject
        {
            ["type"] = "car.get",
            ["id"] = 12,
            ["data"] = new QuorvObject { ["cars"] = new List<object?> { 1, 2.5, "x", true, null, 70000L, 3u } },
            ["raw"] = new byte[] { 1, 200 },
        };
        // One unmeasured pass first, so that one-time setup costs do not count, with a buffer
        // large enough that it need not grow.
        writer.Serialize(ref buffer, message);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            writer.Serialize(ref buffer, message);
        // The limit is exactly zero, so a single boxed number or enumerator per message would fail
        // the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The refusal must name the offending type, so that the caller can find the value in a large
    /// map.
    /// </summary>
    [Fact]
    public void Values_it_cannot_represent_are_refused_instead_of_corrupting_the_map()
    {
        var buffer = new byte[64];
        var writer = new MessagePackSerializerNonAlloc();
        var error = Assert.Throws<NotSupportedException>(() =>
            writer.Serialize(ref buffer, new QuorvObject { ["when"] = DateTime.UnixEpoch }));
        Assert.Contains("System.DateTime", error.Message);
    }

    private enum SampleKind : short
    {
        Big = 1024,
    }

    /// <summary>
    /// The value lies above long.MaxValue. Forms expects it as D3 with the bits unchanged, while a
    /// plain ulong is written as CF.
    /// </summary>
    private enum BigKind : ulong
    {
        Top = 0x8000_0000_0000_0000,
    }

    private sealed class SampleRecord : IQuorvObjectConvertable
    {
        public QuorvObject ConvertToQuorvObject() => new() { ["n"] = 7 };
    }
}
