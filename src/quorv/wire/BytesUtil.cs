namespace Korvel.Quorv;

/// <summary>Little-endian writes used by the datagram headers.</summary>
public static class BytesUtil
{
    /// <summary>Writes the value's 4 bytes at the offset, least significant first.</summary>
    public static void WriteInt(byte[] buffer, int offset, int value)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var target = buffer.AsSpan(offset, 4);
        target[0] = (byte)value;
        target[1] = (byte)(value >> 8);
        target[2] = (byte)(value >> 16);
        target[3] = (byte)(value >> 24);
    }

    /// <summary>Writes the value's lowest 3 bytes at the offset, least significant first.</summary>
    public static void WriteInt3(byte[] buffer, int offset, int value)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var target = buffer.AsSpan(offset, 3);
        target[0] = (byte)value;
        target[1] = (byte)(value >> 8);
        target[2] = (byte)(value >> 16);
    }
}
