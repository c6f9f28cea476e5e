/*
 * Turns a tree of maps, lists, strings and numbers into one contiguous MessagePack message.
 * Serialize stores the caller's array and start offset in two fields; WriteMap and WriteValue then
 * call each other down the tree, and the smaller writers append at the shared position. Each
 * writer reserves its space through EnsureRoom before touching the array, and that call may swap
 * in a larger one. Because the state lives in the instance, a Serialize call made on it while
 * another is still running would replace the buffer and position in use.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace Korvel.Quorv;

/// <summary>
/// Writes a message map as MessagePack into a caller-owned buffer that it grows by doubling when needed,
/// so steady-state sending reuses one buffer. One thread at a time.
/// </summary>
public sealed class MessagePackSerializerNonAlloc
{
    /// <summary>
    /// With invalid-input throwing left off, a lone surrogate is written as the three-byte
    /// replacement character and the message goes on.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private byte[] _buffer = [];
    /// <summary>
    /// Index of the next byte to write. As the returned segment starts at 0, it is also that
    /// segment's length.
    /// </summary>
    private int _position;

    /// <summary>The largest length this writer has grown a buffer to; 0 until it first grows one.</summary>
    public int MaxUsedBufferSize { get; set; }

    /// <summary>Writes the map from the start of the buffer; returns the written bytes.</summary>
    public ArraySegment<byte> Serialize(ref byte[] buffer, IDictionary<string, object?> data) =>
        Serialize(ref buffer, 0, data);

    /// <summary>
    /// Writes the map from the position, leaving the bytes before it untouched; returns the segment from 0 to
    /// the end of what was written. The buffer reference may be replaced by a larger buffer.
    /// </summary>
    public ArraySegment<byte> Serialize(ref byte[] buffer, int position, IDictionary<string, object?> data)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        _buffer = buffer;
        _position = position;
        try
        {
            WriteMap(data);
            // This is a view of the array handed back through the ref parameter, not a copy, so
            // the next write into that buffer changes these bytes too.
            return new ArraySegment<byte>(_buffer, 0, _position);
        }
        finally
        {
            // Hand back a grown buffer even when a value was rejected half-way, so the caller keeps it.
            buffer = _buffer;
            // Dropping the reference keeps this instance from holding the caller's array alive
            // between calls.
            _buffer = [];
        }
    }

    /// <summary>
    /// The order of the type tests matters. Dictionary&lt;string, object?&gt; also implements the
    /// untyped IDictionary, and byte[] also implements IList, so the narrower case must come first.
    /// A convertible record is converted before the map and list tests, even if it is also a
    /// collection.
    /// </summary>
    private void WriteValue(object? value)
    {
        // Covers the one-byte writes made directly here, null and booleans; the other writers
        // reserve their own space.
        EnsureRoom(1);
        switch (value)
        {
            case null:
                _buffer[_position++] = 0xC0;
                return;
            case string text:
                WriteText(text);
                return;
            case IQuorvObjectConvertable record:
                WriteMap(record.ConvertToQuorvObject());
                return;
            case IDictionary<string, object?> map:
                WriteMap(map);
                return;
            case IDictionary untypedMap:
                WriteUntypedMap(untypedMap);
                return;
            case byte[] bytes:
                WriteBytesAsList(bytes);
                return;
            case IList list:
                WriteList(list);
                return;
        }

        switch (Type.GetTypeCode(value.GetType()))
        {
            // Enumerations land on their underlying integer's case, and unboxing to it is allowed.
            case TypeCode.Boolean:
                _buffer[_position++] = (bool)value ? (byte)0xC3 : (byte)0xC2;
                return;
            case TypeCode.Char:
                // A character travels as its UTF-16 code number, not as text: 'A' becomes the
                // integer 65, byte 0x41.
                WriteInteger((char)value);
                return;
            case TypeCode.SByte:
                WriteInteger((sbyte)value);
                return;
            case TypeCode.Byte:
                WriteInteger((byte)value);
                return;
            case TypeCode.Int16:
                WriteInteger((short)value);
                return;
            case TypeCode.UInt16:
                WriteInteger((ushort)value);
                return;
            case TypeCode.Int32:
                WriteInteger((int)value);
                return;
            case TypeCode.UInt32:
                WriteInteger((uint)value);
                return;
            case TypeCode.Int64:
                WriteInteger((long)value);
                return;
            case TypeCode.UInt64:
                // An enumeration keeps its 64 bits but is read as signed, so it gets the compact
                // forms: 5 takes one byte, and a value with all bits set is written as -1. A plain
                // ulong keeps its unsigned meaning in WriteUInt64.
                if (value is Enum)
                    WriteInteger(unchecked((long)(ulong)value));
                else
                    WriteUInt64((ulong)value);
                return;
            case TypeCode.Single:
                WriteSingle((float)value);
                return;
            case TypeCode.Double:
                WriteDouble((double)value);
                return;
            case TypeCode.Decimal:
                // MessagePack has no decimal type, so digits beyond double precision are lost.
                WriteDouble((double)(decimal)value);
                return;
        }

        // Writing nothing would leave the enclosing map one value short and corrupt the whole message.
        throw new NotSupportedException($"A value of type {value.GetType().FullName} cannot be written as MessagePack.");
    }

    private void WriteText(string text)
    {
        // The header holds the UTF-8 byte count, not the character count: "é" is one character but
        // is written as A2 C3 A9.
        var length = Utf8.GetByteCount(text);
        EnsureRoom(length + 5);
        // The field is read only after EnsureRoom, since growing replaces the array and an earlier
        // copy would receive bytes that are then lost.
        var buffer = _buffer;
        if (length < 32)
        {
            buffer[_position++] = (byte)(0xA0 | length);
        }
        else if (length < 256)
        {
            buffer[_position++] = 0xD9;
            buffer[_position++] = (byte)length;
        }
        else if (length < 65536)
        {
            buffer[_position++] = 0xDA;
            BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(_position), (ushort)length);
            _position += 2;
        }
        else
        {
            buffer[_position++] = 0xDB;
            BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(_position), length);
            _position += 4;
        }
        _position += Utf8.GetBytes(text, buffer.AsSpan(_position, length));
    }

    private void WriteMapHeader(int count)
    {
        // Five bytes cover the longest header; the one byte per entry is only a head start, as
        // each key and value checks for its own room.
        EnsureRoom(count + 5);
        var buffer = _buffer;
        if (count < 16)
        {
            // Up to 15 pairs fit in the low four bits: 3 pairs give 0x83, while 20 give DE 00 14.
            buffer[_position++] = (byte)(0x80 | count);
        }
        else if (count < 65536)
        {
            buffer[_position++] = 0xDE;
            BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(_position), (ushort)count);
            _position += 2;
        }
        else
        {
            buffer[_position++] = 0xDF;
            BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(_position), count);
            _position += 4;
        }
    }

    private void WriteMap(IDictionary<string, object?> map)
    {
        // The count goes out before the entries, so exactly that many pairs must follow or a
        // reader will misread everything after them.
        WriteMapHeader(map.Count);
        // The concrete map types are walked without an enumerator allocation.
        switch (map)
        {
            case OrderedDictionary<string, object?> ordered:
                for (var i = 0; i < ordered.Count; i++)
                {
                    var entry = ordered.GetAt(i);
                    WriteText(entry.Key);
                    WriteValue(entry.Value);
                }
                return;
            case Dictionary<string, object?> plain:
                foreach (var entry in plain)
                {
                    WriteText(entry.Key);
                    WriteValue(entry.Value);
                }
                return;
            default:
                foreach (var entry in map)
                {
                    WriteText(entry.Key);
                    WriteValue(entry.Value);
                }
                return;
        }
    }

    private void WriteUntypedMap(IDictionary map)
    {
        WriteMapHeader(map.Count);
        var entries = map.GetEnumerator();
        while (entries.MoveNext())
        {
            // Keys go through WriteValue, so they keep their own type: an int key 7 is written as
            // the number 07, not as text.
            WriteValue(entries.Key);
            WriteValue(entries.Value);
        }
    }

    private void WriteListHeader(int count)
    {
        EnsureRoom(5);
        var buffer = _buffer;
        if (count < 16)
        {
            buffer[_position++] = (byte)(0x90 | count);
        }
        else if (count < 65536)
        {
            buffer[_position++] = 0xDC;
            BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(_position), (ushort)count);
            _position += 2;
        }
        else
        {
            buffer[_position++] = 0xDD;
            BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(_position), count);
            _position += 4;
        }
    }

    private void WriteList(IList list)
    {
        WriteListHeader(list.Count);
        // A List<object?> is walked by its struct enumerator; other lists go through the interface
        // indexer, which boxes value-type elements.
        if (list is List<object?> objects)
        {
            foreach (var item in objects)
                WriteValue(item);
            return;
        }
        for (var i = 0; i < list.Count; i++)
            WriteValue(list[i]);
    }

    // Byte arrays travel as lists of small integers; writing them directly spares boxing each byte.
    private void WriteBytesAsList(byte[] bytes)
    {
        // The bytes 1 and 200 become 92 01 CC C8: a two-item header, a one-byte integer, then a
        // prefixed one.
        WriteListHeader(bytes.Length);
        foreach (var b in bytes)
            WriteInteger(b);
    }

    /// <summary>
    /// Cases are tested from the lowest value up, and the first match sets the width, so reordering
    /// them would break the ranges. The negative limits are inclusive, which puts a boundary value
    /// in the wider form: -128 takes three bytes and -127 two. For example, 300 becomes CD 01 2C.
    /// </summary>
    private void WriteInteger(long value)
    {
        EnsureRoom(9);
        var buffer = _buffer;
        var span = buffer.AsSpan(_position);
        switch (value)
        {
            case <= int.MinValue:
                span[0] = 0xD3;
                BinaryPrimitives.WriteInt64BigEndian(span[1..], value);
                _position += 9;
                break;
            case <= -32768:
                span[0] = 0xD2;
                BinaryPrimitives.WriteInt32BigEndian(span[1..], (int)value);
                _position += 5;
                break;
            case <= -128:
                span[0] = 0xD1;
                BinaryPrimitives.WriteInt16BigEndian(span[1..], (short)value);
                _position += 3;
                break;
            case <= -32:
                span[0] = 0xD0;
                span[1] = unchecked((byte)value);
                _position += 2;
                break;
            case <= 127:
                // Covers -31 to 127, where the low byte is the whole encoding: -5 becomes 0xFB.
                span[0] = unchecked((byte)value);
                _position += 1;
                break;
            case <= 255:
                span[0] = 0xCC;
                span[1] = (byte)value;
                _position += 2;
                break;
            case <= 65535:
                span[0] = 0xCD;
                BinaryPrimitives.WriteUInt16BigEndian(span[1..], (ushort)value);
                _position += 3;
                break;
            case <= uint.MaxValue:
                span[0] = 0xCE;
                BinaryPrimitives.WriteUInt32BigEndian(span[1..], (uint)value);
                _position += 5;
                break;
            default:
                span[0] = 0xD3;
                BinaryPrimitives.WriteInt64BigEndian(span[1..], value);
                _position += 9;
                break;
        }
    }

    /// <summary>
    /// Takes nine bytes even for small values; WriteInteger cannot serve here because its long
    /// parameter stops at half the ulong range.
    /// </summary>
    private void WriteUInt64(ulong value)
    {
        EnsureRoom(9);
        _buffer[_position] = 0xCF;
        BinaryPrimitives.WriteUInt64BigEndian(_buffer.AsSpan(_position + 1), value);
        _position += 9;
    }

    private void WriteSingle(float value)
    {
        EnsureRoom(5);
        _buffer[_position] = 0xCA;
        BinaryPrimitives.WriteSingleBigEndian(_buffer.AsSpan(_position + 1), value);
        _position += 5;
    }

    private void WriteDouble(double value)
    {
        EnsureRoom(9);
        _buffer[_position] = 0xCB;
        BinaryPrimitives.WriteDoubleBigEndian(_buffer.AsSpan(_position + 1), value);
        _position += 9;
    }

    private void EnsureRoom(int count)
    {
        // Summed as long, so a position near the int limit cannot wrap to a negative number and
        // pass the check.
        var needed = (long)_position + count;
        if (needed <= _buffer.Length)
            return;
        Grow(needed);
    }

    private void Grow(long needed)
    {
        // Doubling keeps repeated growth rare, and the needed size wins when doubling is not
        // enough, as with an empty array. With 100 bytes, position 98 and 5 more wanted, needed is
        // 103 and the new length 200.
        var length = Math.Max(needed, 2L * _buffer.Length);
        if (length > Array.MaxLength)
        {
            if (needed > Array.MaxLength)
                throw new InvalidOperationException("The message is too large to write.");
            // Doubling overshot the largest array allowed, but the needed size still fits, so the
            // length is capped.
            length = Array.MaxLength;
        }
        var grown = new byte[length];
        // Only bytes already written are copied. The minimum matters when the caller's start
        // position lies beyond the end of the old array; the gap then stays zero.
        _buffer.AsSpan(0, Math.Min(_position, _buffer.Length)).CopyTo(grown);
        _buffer = grown;
        if (length > MaxUsedBufferSize)
            MaxUsedBufferSize = (int)length;
    }
}
