/*
 * Pins the byte order of the numeric helpers by comparing their output with hand-written hex and
 * reading the same values back. Big holds the big-endian converter, while the BytesUtil writes are
 * little-endian, so the two must not be swapped. The tests share no mutable state and can run in
 * any order.
 */
using Korvel.Quorv;
using static Quorv.Tests.Wire.WireBytes;

namespace Quorv.Tests.Wire;

public class BitConverterAndBytesUtilTests
{
    private static readonly EndianBitConverter Big = EndianBitConverter.Big;

    [Fact]
    public void Big_endian_writes_the_most_significant_byte_first()
    {
        Assert.Equal("FF80", ToHex(Big.GetBytes((short)-128)));
        Assert.Equal("01020304", ToHex(Big.GetBytes(0x01020304)));
        Assert.Equal("FFFFFFFFFFFFFFFE", ToHex(Big.GetBytes(-2L)));
        Assert.Equal("FFFF", ToHex(Big.GetBytes((ushort)65535)));
        Assert.Equal("FFFFFFFF", ToHex(Big.GetBytes(uint.MaxValue)));
        Assert.Equal("8000000000000000", ToHex(Big.GetBytes(0x8000_0000_0000_0000UL)));
        Assert.Equal("3FC00000", ToHex(Big.GetBytes(1.5f)));
        Assert.Equal("3FF8000000000000", ToHex(Big.GetBytes(1.5)));
        // ToBytes keeps the low-order bytes: of 01 02 03 04 05 with a count of 3, the leading 01
        // 02 is dropped.
        Assert.Equal("030405", ToHex(Big.ToBytes(0x0102030405, 3)));
    }

    [Fact]
    public void Big_endian_reads_back_every_kind()
    {
        // The fields start at offsets 0, 1, 3, 7, 15 and 19. The leading 00 puts them off the
        // natural alignment, and a read that ignored its index would give a wrong value.
        var bytes = Hex("00 FF80 01020304 FFFFFFFFFFFFFFFE 3FC00000 3FF8000000000000");
        Assert.Equal((short)-128, Big.ToInt16(bytes, 1));
        Assert.Equal((ushort)0xFF80, Big.ToUInt16(bytes, 1));
        Assert.Equal(0x01020304, Big.ToInt32(bytes, 3));
        Assert.Equal(0x01020304u, Big.ToUInt32(bytes, 3));
        Assert.Equal(-2L, Big.ToInt64(bytes, 7));
        Assert.Equal(ulong.MaxValue - 1, Big.ToUInt64(bytes, 7));
        Assert.Equal(1.5f, Big.ToSingle(bytes, 15));
        Assert.Equal(1.5, Big.ToDouble(bytes, 19));
        Assert.Same(Big, EndianBitConverter.Big);
    }

    [Fact]
    public void Reads_check_their_arguments_first()
    {
        Assert.Equal("buffer", Assert.Throws<ArgumentNullException>(() => Big.FromBytes(null!, 0, 1)).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => Big.FromBytes(new byte[4], -1, 1)).ParamName);
        // Index 2 is valid by itself, but 2 + 3 = 5 runs past the 4 bytes, so the count is blamed
        // and not the index.
        Assert.Equal("bytes", Assert.Throws<ArgumentOutOfRangeException>(() => Big.FromBytes(new byte[4], 2, 3)).ParamName);
        Assert.Equal("bytes", Assert.Throws<ArgumentOutOfRangeException>(() => Big.ToInt32(new byte[4], 1)).ParamName);
    }

    [Fact]
    public void Little_endian_writes_leave_the_neighbours_alone()
    {
        var buffer = Hex("EEEEEEEEEEEEEEEEEE");
        BytesUtil.WriteInt(buffer, 1, 0x01020304);
        // WriteInt3 stores the low three bytes, 0D 0C 0B, at offsets 5 to 7 and drops the top 0A.
        // The EE at offsets 0 and 8 shows that nothing spilled over.
        BytesUtil.WriteInt3(buffer, 5, 0x0A0B0C0D);
        Assert.Equal("EE040302010D0C0BEE", ToHex(buffer));
        BytesUtil.WriteInt(buffer, 1, -2);
        Assert.Equal("EEFEFFFFFF0D0C0BEE", ToHex(buffer));
    }
}
