namespace Korvel.Quorv;

/// <summary>Number conversion with the most significant byte first, the network order MessagePack uses.</summary>
public sealed class BigEndianBitConverter : EndianBitConverter
{
    /// <inheritdoc />
    protected override long FromBytesImpl(byte[] buffer, int index, int bytes)
    {
        long result = 0;
        for (var i = 0; i < bytes; i++)
            result = unchecked((result << 8) | buffer[index + i]);
        return result;
    }

    /// <inheritdoc />
    protected override byte[] ToBytesImpl(long value, int bytes)
    {
        var result = new byte[bytes];
        for (var i = bytes - 1; i >= 0; i--)
        {
            result[i] = unchecked((byte)value);
            value >>= 8;
        }
        return result;
    }
}
