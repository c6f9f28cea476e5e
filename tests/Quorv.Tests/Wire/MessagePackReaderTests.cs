/*
 * Pins what MessagePackDeserializer returns for known bytes: the CLR type each form yields, how
 * maps treat repeated and non-text keys, and where the span, segment and stream forms stop
 * reading. Input that is cut short, claims too much or nests too deep must end in
 * QuorvInvalidDataException. Most cases are hand-written hex turned into bytes by Hex; a few take
 * their bytes from the writer to check the round trip.
 */
using Korvel.Quorv;
using static Quorv.Tests.Wire.WireBytes;

namespace Quorv.Tests.Wire;

public class MessagePackReaderTests
{
    /// <summary>
    /// The form on the wire decides the type, not the size of the number. CD0001 stays a ushort
    /// although 1 would fit an int form, while CCFF, D080, D1FFDF and D2000000FF all become int. CE
    /// gives uint, CF ulong, D3 long, CA float and CB double, and the four text headers all give
    /// the same string.
    /// </summary>
    public static TheoryData<string, object?> Kinds => new()
    {
        { "00", 0 },
        { "7F", 127 },
        { "FF", -1 },
        { "E0", -32 },
        { "C0", null },
        { "C2", false },
        { "C3", true },
        { "CCFF", 255 },
        { "CDFFFF", (ushort)65535 },
        { "CD0001", (ushort)1 },
        { "CEFFFFFFFF", uint.MaxValue },
        { "CF0000000000000001", 1UL },
        { "D080", -128 },
        { "D0F0", -16 },
        { "D1FFDF", -33 },
        { "D200000100", 256 },
        { "D2000000FF", 255 },
        { "D18000", -32768 },
        { "D280000000", int.MinValue },
        { "D30000000000000005", 5L },
        { "CA3FC00000", 1.5f },
        { "CB3FF8000000000000", 1.5 },
        { "A3616263", "abc" },
        { "D903616263", "abc" },
        { "DA0003616263", "abc" },
        { "DB00000003616263", "abc" },
        { "A2C3A9", "é" },
        { "A0", "" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reads_each_form_as_its_kind(string hex, object? expected)
    {
        var value = ReadValue(Hex(hex));
        Assert.Equal(expected, value);
        // Callers see the boxed type, so it is checked apart from the value; for nil both sides of
        // the comparison are null.
        Assert.Equal(expected?.GetType(), value?.GetType());
    }

    /// <summary>
    /// The same two bytes behind a one-, two- and four-byte length.
    /// </summary>
    [Theory]
    [InlineData("C4020102")]
    [InlineData("C500020102")]
    [InlineData("C6000000020102")]
    public void Reads_bin_forms_as_byte_arrays(string hex) =>
        Assert.Equal(new byte[] { 1, 2 }, Assert.IsType<byte[]>(ReadValue(Hex(hex))));

    [Theory]
    [InlineData("9201A178")]
    [InlineData("DC000201A178")]
    [InlineData("DD0000000201A178")]
    public void Reads_list_forms_as_lists(string hex)
    {
        var list = Assert.IsType<List<object?>>(ReadValue(Hex(hex)));
        Assert.Equal(new object?[] { 1, "x" }, list);
    }

    [Fact]
    public void Reads_nested_maps_as_maps_in_order_with_a_repeated_key_keeping_its_first_place()
    {
        // The header 83 announces b, a and b again. The third entry replaces the value 1 with 2
        // but adds no key, so b stays ahead of a.
        var map = Assert.IsType<QuorvObject>(MessagePackDeserializer.Parse(Hex("83 A162 01 A161 81A17801 A162 02")));
        Assert.Equal(["b", "a"], map.Keys);
        Assert.Equal(2, map["b"]);
        Assert.Equal(1, Assert.IsType<QuorvObject>(map["a"])["x"]);
    }

    [Fact]
    public void Keys_come_back_exactly_whatever_the_shared_key_store_holds()
    {
        // Far more distinct keys than the store has places, near-identical ones, and non-ASCII ones.
        var map = new QuorvObject();
        // Values stay below 200, so they travel as fixint or CC and come back as int. From 256 up
        // they would use CD and return as ushort, and the comparison of Values would no longer be
        // like with like.
        for (var i = 0; i < 5000; i++)
            map["key" + i] = i % 200;
        map["ключ"] = "k";
        map["kéy"] = "e";
        // 33 bytes is past the 31 that a fixstr header can hold, so this key goes through the D9
        // form.
        map[new string('x', 33)] = "long";
        // The second round reads the same keys after the first has already passed them all through
        // the store, so both new and repeated lookups are covered.
        for (var round = 0; round < 2; round++)
        {
            var read = Assert.IsType<QuorvObject>(MessagePackDeserializer.Parse(WireBytes.Write(map)));
            Assert.Equal(map.Keys, read.Keys);
            Assert.Equal(map.Values, read.Values);
        }
    }

    [Fact]
    public void Reads_large_map16_and_str16()
    {
        // 0x9C40 is 40000. It has the top bit set, so a count read as a signed 16-bit number would
        // turn negative; the text length below uses the same value.
        var data = new List<byte> { 0xDE, 0x9C, 0x40 };
        for (var i = 0; i < 40000; i++)
        {
            var key = "k" + i;
            // The longest key, k39999, has six bytes, so its length always fits the low five bits
            // of a fixstr header.
            data.Add((byte)(0xA0 | key.Length));
            data.AddRange(System.Text.Encoding.ASCII.GetBytes(key));
            data.Add(0xC3);
        }
        Assert.Equal(40000, Assert.IsType<QuorvObject>(MessagePackDeserializer.Parse(data.ToArray())).Count);

        byte[] text = [0xDA, 0x9C, 0x40, .. Enumerable.Repeat((byte)'q', 40000)];
        Assert.Equal(40000, Assert.IsType<string>(MessagePackDeserializer.Parse(text)).Length);
    }

    /// <summary>
    /// Each input holds two entries: a non-text key with the value x, then a with 1. The second
    /// entry shows that the skip ended in the right place. In the third case the key 81A17A92C3C2
    /// is a map holding a list, and stopping anywhere inside it would shift all that follows.
    /// </summary>
    [Theory]
    // fixint key, nil key, a key that is a whole map, a key that is a float
    [InlineData("82 05 A178 A161 01")]
    [InlineData("82 C0 A178 A161 01")]
    [InlineData("82 81A17A92C3C2 A178 A161 01")]
    [InlineData("82 CB3FF8000000000000 A178 A161 01")]
    public void A_key_that_is_not_text_is_passed_over_whole_and_its_value_kept_under_the_empty_text(string hex)
    {
        var map = Assert.IsType<QuorvObject>(MessagePackDeserializer.Parse(Hex(hex)));
        Assert.Equal("x", map[""]);
        Assert.Equal(1, map["a"]);
        Assert.Equal(2, map.Count);
    }

    /// <summary>
    /// The ext value sits under e with a second entry behind it, so a skip of the wrong length
    /// would spoil a. D4 01 AA is a type byte and one data byte; C7 03 01 A1A1A1 is a length of
    /// three, a type and three bytes. The A1 bytes look like text headers, so stopping early would
    /// misread them. C1 has no payload and also reads as null.
    /// </summary>
    [Theory]
    [InlineData("D4 01 AA")]
    [InlineData("D5 01 AAAA")]
    [InlineData("D6 FF 00000000")]
    [InlineData("D7 01 0000000000000000")]
    [InlineData("D8 01 00000000000000000000000000000000")]
    [InlineData("C7 03 01 A1A1A1")]
    [InlineData("C8 0003 01 A1A1A1")]
    [InlineData("C9 00000003 01 A1A1A1")]
    [InlineData("C1")]
    public void Ext_values_read_as_null_and_are_passed_over_whole(string ext)
    {
        var map = Assert.IsType<QuorvObject>(MessagePackDeserializer.Parse(Hex("82 A165 " + ext + " A161 07")));
        Assert.True(map.ContainsKey("e"));
        Assert.Null(map["e"]);
        Assert.Equal(7, map["a"]);
    }

    /// <summary>
    /// The cuts fall at different points: before any header, after a key without its value, inside
    /// a number, inside a length, and inside a payload. C7 05 01 AA, for instance, promises five
    /// data bytes and has one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("81")]
    [InlineData("81 A174")]
    [InlineData("81 A3 7461")]
    [InlineData("CD 01")]
    [InlineData("CB 3FF80000")]
    [InlineData("D3 00000000")]
    [InlineData("92 01")]
    [InlineData("C4 05 0102")]
    [InlineData("D9")]
    [InlineData("D4 01")]
    [InlineData("C7 05 01 AA")]
    public void Truncated_input_fails_with_the_codecs_error(string hex) =>
        Assert.Throws<QuorvInvalidDataException>(() => MessagePackDeserializer.Parse(Hex(hex)));

    /// <summary>
    /// An element takes at least one byte, so a count can be checked against the bytes left before
    /// any room is reserved: DC 0003 followed by two nils already fails. Counts such as 80000000
    /// and FFFFFFFF do not fit a signed 32-bit int and must not slip through as negative numbers.
    /// </summary>
    [Theory]
    [InlineData("DD FFFFFFFF")]
    [InlineData("DD 7FFFFFFF C0")]
    [InlineData("DF 80000000")]
    [InlineData("DE FFFF C0C0")]
    [InlineData("DC 0003 C0C0")]
    [InlineData("DB FFFFFFFF 61")]
    [InlineData("C6 80000000")]
    [InlineData("C9 FFFFFFFF 01")]
    public void Counts_and_lengths_beyond_the_input_fail_before_allocating(string hex)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<QuorvInvalidDataException>(() => MessagePackDeserializer.Parse(Hex(hex)));
        // The allowance covers the exception and the test's own arrays, yet is far below what
        // reserving room for the larger counts would take.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Fact]
    public void Nesting_is_capped_for_values_and_for_skipped_keys()
    {
        // 0x91 is a list of one element, so each repeated byte adds one level around the final
        // nil.
        var fine = Enumerable.Repeat((byte)0x91, MessagePackDeserializer.MaxDepth - 1).Append((byte)0xC0).ToArray();
        Assert.IsType<List<object?>>(MessagePackDeserializer.Parse(fine));

        // Without a cap, a recursive reader could exhaust the stack here, and .NET ends the whole
        // process on that instead of raising an error a test can catch.
        var deepList = Enumerable.Repeat((byte)0x91, 100_000).Append((byte)0xC0).ToArray();
        Assert.Throws<QuorvInvalidDataException>(() => MessagePackDeserializer.Parse(deepList));

        // A hostile non-text key goes through the skipping path, which must be capped as well.
        byte[] deepKey = [0x81, .. Enumerable.Repeat((byte)0x91, 100_000), 0xC0, 0xC0];
        Assert.Throws<QuorvInvalidDataException>(() => MessagePackDeserializer.Parse(deepKey));
    }

    [Fact]
    public void The_segment_form_reads_only_inside_its_segment()
    {
        // The array goes on past the segment with bytes that would complete the value.
        byte[] array = [0xEE, 0x92, 0x01, 0x02, 0x03];
        // Offset 1 with count 3 covers 92 01 02, a complete list. Count 2 leaves out the second
        // element, which must fail even though the array still holds it.
        Assert.Equal(new object?[] { 1, 2 }, Assert.IsType<List<object?>>(
            MessagePackDeserializer.Parse(new ArraySegment<byte>(array, 1, 3))));
        Assert.Throws<QuorvInvalidDataException>(() =>
            MessagePackDeserializer.Parse(new ArraySegment<byte>(array, 1, 2)));
    }

    [Fact]
    public void The_stream_form_reads_at_the_position_and_leaves_the_stream_after_the_value()
    {
        // A leading 07 to be stepped over, a five-byte map at positions 1 to 5, then 2A, which is
        // 42.
        byte[] bytes = [0x07, 0x81, 0xA1, 0x74, 0xA1, 0x78, 0x2A];
        // The BufferedStream wrapper makes sure the result does not depend on being handed a
        // MemoryStream.
        foreach (var stream in new Stream[] { new MemoryStream(bytes), new BufferedStream(new MemoryStream(bytes)) })
        {
            stream.Position = 1;
            var map = Assert.IsType<QuorvObject>(MessagePackDeserializer.Parse(stream));
            Assert.Equal("x", map["t"]);
            // Several values can follow one another on a stream, so reading ahead must not show in
            // the position; the next Parse relies on it to find 42.
            Assert.Equal(6, stream.Position);
            Assert.Equal(42, MessagePackDeserializer.Parse(stream));
        }
    }

    /// <summary>
    /// Types are not kept across a round trip, since the writer picks a form by value. The byte 200
    /// and the short -300 return as int, the long 3000000000 fits CE and returns as uint, and
    /// 5000000000 needs D3 and stays long. A ulong keeps its type even for 7, and a byte array
    /// comes back as a list of ints.
    /// </summary>
    [Fact]
    public void Reading_back_what_the_writer_wrote_gives_the_reader_kinds()
    {
        var bytes = Write(new QuorvObject
        {
            ["small"] = (byte)200,
            ["short"] = (short)-300,
            ["u16"] = (ushort)40000,
            ["big"] = 3000000000L,
            ["huge"] = 5000000000L,
            ["u64"] = 7UL,
            ["bytes"] = new byte[] { 1, 2 },
            ["f"] = 0.25f,
            ["d"] = 0.25,
        });
        var map = Assert.IsType<QuorvObject>(MessagePackDeserializer.Parse(bytes));
        Assert.Equal(200, map["small"]);
        Assert.Equal(-300, map["short"]);
        Assert.Equal((ushort)40000, map["u16"]);
        Assert.Equal(3000000000u, map["big"]);
        Assert.Equal(5000000000L, map["huge"]);
        Assert.Equal(7UL, map["u64"]);
        Assert.Equal(new List<object?> { 1, 2 }, map["bytes"]);
        Assert.Equal(0.25f, map["f"]);
        Assert.Equal(0.25, map["d"]);
    }
}
