/*
 * Cross-checks the codec against the MessagePack package in both directions. One side encodes a
 * generated map or fixed value, the other decodes it, and both trees pass through ValueTrees.Canon
 * before they are compared. Equality is therefore judged on that common form, not on the CLR types
 * each decoder happens to pick.
 */
using Korvel.Quorv;
using MessagePack;

namespace Quorv.Tests.Wire;

/// <summary>The MessagePack package as an independent peer: it reads what we write, we read what it writes.</summary>
public class MessagePackOracleTests
{
    private static readonly MessagePackSerializerOptions Package = MessagePackSerializerOptions.Standard;

    [Fact]
    public void The_package_reads_what_we_write()
    {
        var trees = new ValueTrees(1102);
        var writer = new MessagePackSerializerNonAlloc();
        // Passed by ref, so the writer can swap in a larger array; the returned segment lies over
        // it and must be read before the next Serialize overwrites it.
        var buffer = new byte[64];
        for (var i = 0; i < 400; i++)
        {
            var map = trees.NextMap();
            var bytes = writer.Serialize(ref buffer, map);
            var theirs = MessagePackSerializer.Deserialize<object>(bytes.AsMemory(), Package);
            Assert.Equal(ValueTrees.Canon(map), ValueTrees.Canon(theirs));
        }
    }

    [Fact]
    public void We_read_what_the_package_writes()
    {
        var trees = new ValueTrees(2203);
        for (var i = 0; i < 400; i++)
        {
            var map = trees.NextMap();
            var bytes = MessagePackSerializer.Serialize<object?>(ValueTrees.ToPackage(map), Package);
            var ours = MessagePackDeserializer.Parse(bytes);
            Assert.Equal(ValueTrees.Canon(map), ValueTrees.Canon(ours));
        }
    }

    [Fact]
    public void We_read_the_packages_bin_and_top_level_values()
    {
        // The array lengths 3, 300 and 70000 need one, two and four length bytes, which covers C4,
        // C5 and C6.
        object?[] values = [new byte[] { 1, 2, 3 }, new byte[300], new byte[70000], 7, "x", null, 2.5, true];
        foreach (var value in values)
        {
            var bytes = MessagePackSerializer.Serialize<object?>(value, Package);
            Assert.Equal(ValueTrees.Canon(value), ValueTrees.Canon(MessagePackDeserializer.Parse(bytes)));
        }
    }

    [Fact]
    public void Integers_of_every_width_survive_both_directions()
    {
        // The limits of each integer width; 0UL adds a small value of the one type our writer
        // always sends in the nine-byte CF form.
        object[] integers =
        [
            sbyte.MinValue, sbyte.MaxValue, byte.MaxValue, short.MinValue, short.MaxValue, ushort.MaxValue,
            int.MinValue, int.MaxValue, uint.MaxValue, long.MinValue, long.MaxValue, ulong.MaxValue, 0UL,
        ];
        var map = new QuorvObject();
        for (var i = 0; i < integers.Length; i++)
            map["n" + i] = integers[i];

        var ours = WireBytes.Write(map);
        Assert.Equal(ValueTrees.Canon(map), ValueTrees.Canon(MessagePackSerializer.Deserialize<object>(ours, Package)));

        var theirs = MessagePackSerializer.Serialize<object?>(ValueTrees.ToPackage(map), Package);
        Assert.Equal(ValueTrees.Canon(map), ValueTrees.Canon(MessagePackDeserializer.Parse(theirs)));
    }
}
