namespace Korvel.Quorv;

/// <summary>Converts numbers to and from bytes in one fixed byte order.</summary>
public interface IBitConverter
{
    /// <summary>The value's 2 bytes.</summary>
    byte[] GetBytes(short value);

    /// <summary>The value's 4 bytes.</summary>
    byte[] GetBytes(int value);

    /// <summary>The value's 8 bytes.</summary>
    byte[] GetBytes(long value);

    /// <summary>The value's 2 bytes.</summary>
    byte[] GetBytes(ushort value);

    /// <summary>The value's 4 bytes.</summary>
    byte[] GetBytes(uint value);

    /// <summary>The value's 8 bytes.</summary>
    byte[] GetBytes(ulong value);

    /// <summary>The 4 bytes of the value's IEEE 754 bit pattern.</summary>
    byte[] GetBytes(float value);

    /// <summary>The 8 bytes of the value's IEEE 754 bit pattern.</summary>
    byte[] GetBytes(double value);

    /// <summary>Reads a 16-bit signed integer at the index.</summary>
    short ToInt16(byte[] value, int startIndex);

    /// <summary>Reads a 32-bit signed integer at the index.</summary>
    int ToInt32(byte[] value, int startIndex);

    /// <summary>Reads a 64-bit signed integer at the index.</summary>
    long ToInt64(byte[] value, int startIndex);

    /// <summary>Reads a 16-bit unsigned integer at the index.</summary>
    ushort ToUInt16(byte[] value, int startIndex);

    /// <summary>Reads a 32-bit unsigned integer at the index.</summary>
    uint ToUInt32(byte[] value, int startIndex);

    /// <summary>Reads a 64-bit unsigned integer at the index.</summary>
    ulong ToUInt64(byte[] value, int startIndex);

    /// <summary>Reads a 32-bit float from its bit pattern at the index.</summary>
    float ToSingle(byte[] value, int startIndex);

    /// <summary>Reads a 64-bit float from its bit pattern at the index.</summary>
    double ToDouble(byte[] value, int startIndex);
}
