namespace Korvel.Quorv;

/// <summary>Number conversion built on two byte-order specific operations.</summary>
public abstract class EndianBitConverter : IBitConverter
{
    private static EndianBitConverter? _big;

    /// <summary>The shared big-endian converter, created on first use.</summary>
    // A second creation racing the first is harmless: the converter has no state.
    public static EndianBitConverter Big => _big ??= new BigEndianBitConverter();

    /// <summary>Reads a value of the given byte count at the index, after checking the arguments.</summary>
    public long FromBytes(byte[] buffer, int index, int bytes)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (bytes < 0 || (long)index + bytes > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(bytes), "The bytes to read run past the end of the buffer.");
        return FromBytesImpl(buffer, index, bytes);
    }

    /// <summary>Writes the value's lowest bytes into a new array of the given length.</summary>
    public byte[] ToBytes(long value, int bytes) => ToBytesImpl(value, bytes);

    /// <summary>Reads a value of the given byte count at the index in this converter's byte order.</summary>
    protected abstract long FromBytesImpl(byte[] buffer, int index, int bytes);

    /// <summary>Writes the value's lowest bytes in this converter's byte order.</summary>
    protected abstract byte[] ToBytesImpl(long value, int bytes);

    /// <inheritdoc />
    public byte[] GetBytes(short value) => ToBytes(value, 2);

    /// <inheritdoc />
    public byte[] GetBytes(int value) => ToBytes(value, 4);

    /// <inheritdoc />
    public byte[] GetBytes(long value) => ToBytes(value, 8);

    /// <inheritdoc />
    public byte[] GetBytes(ushort value) => ToBytes(value, 2);

    /// <inheritdoc />
    public byte[] GetBytes(uint value) => ToBytes(value, 4);

    /// <inheritdoc />
    public byte[] GetBytes(ulong value) => ToBytes(unchecked((long)value), 8);

    /// <inheritdoc />
    public byte[] GetBytes(float value) => ToBytes(BitConverter.SingleToInt32Bits(value), 4);

    /// <inheritdoc />
    public byte[] GetBytes(double value) => ToBytes(BitConverter.DoubleToInt64Bits(value), 8);

    /// <inheritdoc />
    public short ToInt16(byte[] value, int startIndex) => unchecked((short)FromBytes(value, startIndex, 2));

    /// <inheritdoc />
    public int ToInt32(byte[] value, int startIndex) => unchecked((int)FromBytes(value, startIndex, 4));

    /// <inheritdoc />
    public long ToInt64(byte[] value, int startIndex) => FromBytes(value, startIndex, 8);

    /// <inheritdoc />
    public ushort ToUInt16(byte[] value, int startIndex) => unchecked((ushort)FromBytes(value, startIndex, 2));

    /// <inheritdoc />
    public uint ToUInt32(byte[] value, int startIndex) => unchecked((uint)FromBytes(value, startIndex, 4));

    /// <inheritdoc />
    public ulong ToUInt64(byte[] value, int startIndex) => unchecked((ulong)FromBytes(value, startIndex, 8));

    /// <inheritdoc />
    public float ToSingle(byte[] value, int startIndex) =>
        BitConverter.Int32BitsToSingle(unchecked((int)FromBytes(value, startIndex, 4)));

    /// <inheritdoc />
    public double ToDouble(byte[] value, int startIndex) =>
        BitConverter.Int64BitsToDouble(FromBytes(value, startIndex, 8));
}
