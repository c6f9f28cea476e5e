using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Korvel.Quorv;

/// <summary>
/// Reads one MessagePack value from bytes received from the wire. Every count and length is checked against
/// the bytes that remain, so truncated or hostile input fails with <see cref="QuorvInvalidDataException"/>
/// instead of reading stale bytes or allocating what the input cannot fill.
/// </summary>
public static class MessagePackDeserializer
{
    /// <summary>How deeply maps and lists may nest before the input is refused.</summary>
    public const int MaxDepth = 128;

    // The most elements one map or list reserves room for before its elements are read; larger ones grow as
    // they fill.
    private const int MaxReservedElements = 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Boxed integers never change, so the small ones that fill most messages are boxed once and shared.
    private const int SmallIntegerMin = -32;
    private const int SmallIntegerMax = 255;
    private static readonly object[] SmallIntegers = BoxSmallIntegers();

    private static object[] BoxSmallIntegers()
    {
        var boxes = new object[SmallIntegerMax - SmallIntegerMin + 1];
        for (var i = 0; i < boxes.Length; i++)
            boxes[i] = i + SmallIntegerMin;
        return boxes;
    }

    // Map keys repeat across messages and entries ("id", "itemID", "amount"), so short ASCII keys are decoded
    // once and shared. Slots are written without a lock: a race only costs a second decoding.
    private const int MaxCachedKeyLength = 32;
    private static readonly string?[] KeyCache = new string?[2048];

    private static string DecodeKey(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxCachedKeyLength)
            return Utf8.GetString(bytes);
        var hash = 2166136261u;
        foreach (var b in bytes)
        {
            if (b >= 0x80)
                return Utf8.GetString(bytes);
            hash = (hash ^ b) * 16777619u;
        }
        var slot = (int)(hash & (uint)(KeyCache.Length - 1));
        var cached = KeyCache[slot];
        if (cached is not null && SameAscii(cached, bytes))
            return cached;
        var key = Utf8.GetString(bytes);
        KeyCache[slot] = key;
        return key;
    }

    private static bool SameAscii(string text, ReadOnlySpan<byte> bytes)
    {
        if (text.Length != bytes.Length)
            return false;
        for (var i = 0; i < bytes.Length; i++)
        {
            if (text[i] != bytes[i])
                return false;
        }
        return true;
    }

    private static object Box(int value) =>
        (uint)(value - SmallIntegerMin) < (uint)SmallIntegers.Length ? SmallIntegers[value - SmallIntegerMin] : value;

    /// <summary>Decodes the value at the start of the array.</summary>
    public static object? Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Parse(new ReadOnlySpan<byte>(data));
    }

    /// <summary>Decodes the value at the start of the segment, reading nothing outside it.</summary>
    public static object? Parse(ArraySegment<byte> data) => Parse(data.AsSpan());

    /// <summary>Decodes the value at the start of the bytes.</summary>
    public static object? Parse(ReadOnlySpan<byte> data)
    {
        var reader = new Reader(data);
        return reader.ReadValue(0);
    }

    /// <summary>
    /// Reads what it can of a message that failed to decode: its "t" and "id", as far as they stand before the
    /// fault. Gives the stand-in answer {"t", "errorCode": "invalidData", "id"} when a non-zero id was read, so
    /// the request waiting for it hears of the failure; null when the id is lost (or it was a push).
    /// </summary>
    public static QuorvObject? InvalidDataAnswer(ReadOnlySpan<byte> data)
    {
        var reader = new Reader(data);
        string? type = null;
        long id = 0;
        try
        {
            reader.ReadEnvelopeHead(ref type, ref id);
        }
        catch (QuorvInvalidDataException)
        {
            // What was read before the fault is kept.
        }

        if (id == 0 || id < int.MinValue || id > int.MaxValue)
            return null;
        return new QuorvObject
        {
            ["t"] = type ?? string.Empty,
            ["errorCode"] = "invalidData",
            ["id"] = (int)id,
        };
    }

    /// <summary>Decodes the value at the stream's position; a seekable stream is left just after it.</summary>
    public static object? Parse(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream is MemoryStream memory && memory.TryGetBuffer(out var whole))
        {
            var start = (int)memory.Position;
            var reader = new Reader(whole.AsSpan(Math.Min(start, whole.Count)));
            var value = reader.ReadValue(0);
            memory.Position = start + reader.Consumed;
            return value;
        }

        var startPosition = stream.CanSeek ? stream.Position : 0;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var rest = new Reader(copy.GetBuffer().AsSpan(0, (int)copy.Length));
        var result = rest.ReadValue(0);
        if (stream.CanSeek)
            stream.Position = startPosition + rest.Consumed;
        return result;
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _position;

        // Values a container header may still reserve room for. Honest input holds at most one value per
        // byte in all its containers together, so it never runs out; forged headers nested inside each other,
        // each claiming most of the bytes left, share this one allowance instead of reserving it at every level.
        private long _reserveBudget;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
            _position = 0;
            _reserveBudget = data.Length;
        }

        public readonly int Consumed => _position;

        private readonly int Remaining => _data.Length - _position;

        public object? ReadValue(int depth)
        {
            var type = ReadByte();
            switch (type)
            {
                case <= 0x7F:
                    return SmallIntegers[type - SmallIntegerMin];
                case <= 0x8F:
                    return ReadMap(type & 0x0F, depth);
                case <= 0x9F:
                    return ReadList(type & 0x0F, depth);
                case <= 0xBF:
                    return ReadText(type & 0x1F);
                case >= 0xE0:
                    return SmallIntegers[unchecked((sbyte)type) - SmallIntegerMin];
            }

            switch (type)
            {
                case 0xC0:
                    return null;
                case 0xC2:
                    return false;
                case 0xC3:
                    return true;
                case 0xC4:
                    return ReadBinary(ReadByte());
                case 0xC5:
                    return ReadBinary(ReadUInt16());
                case 0xC6:
                    return ReadBinary(ReadLength32());
                case 0xCA:
                    return BinaryPrimitives.ReadSingleBigEndian(Take(4));
                case 0xCB:
                    return BinaryPrimitives.ReadDoubleBigEndian(Take(8));
                case 0xCC:
                    return SmallIntegers[ReadByte() - SmallIntegerMin];
                case 0xCD:
                    return ReadUInt16();
                case 0xCE:
                    return BinaryPrimitives.ReadUInt32BigEndian(Take(4));
                case 0xCF:
                    return BinaryPrimitives.ReadUInt64BigEndian(Take(8));
                case 0xD0:
                    return Box(unchecked((sbyte)ReadByte()));
                case 0xD1:
                    return Box(BinaryPrimitives.ReadInt16BigEndian(Take(2)));
                case 0xD2:
                    return Box(BinaryPrimitives.ReadInt32BigEndian(Take(4)));
                case 0xD3:
                    return BinaryPrimitives.ReadInt64BigEndian(Take(8));
                case 0xD9:
                    return ReadText(ReadByte());
                case 0xDA:
                    return ReadText(ReadUInt16());
                case 0xDB:
                    return ReadText(ReadLength32());
                case 0xDC:
                    return ReadList(ReadUInt16(), depth);
                case 0xDD:
                    return ReadList(ReadLength32(), depth);
                case 0xDE:
                    return ReadMap(ReadUInt16(), depth);
                case 0xDF:
                    return ReadMap(ReadLength32(), depth);
                default:
                    // 0xC1 and the ext forms carry nothing this system uses; ext payloads are passed over
                    // whole so the values after them are still read from their own first byte.
                    SkipExtPayload(type);
                    return null;
            }
        }

        public void ReadEnvelopeHead(ref string? type, ref long id)
        {
            var header = ReadByte();
            long count = header switch
            {
                >= 0x80 and <= 0x8F => header & 0x0F,
                0xDE => ReadUInt16(),
                0xDF => ReadUInt32(),
                _ => -1,
            };
            for (long i = 0; i < count; i++)
            {
                var key = ReadKey(1);
                if (key == "t")
                {
                    if (ReadValue(1) is string text)
                        type = text;
                }
                else if (key == "id")
                {
                    id = ReadValue(1) switch
                    {
                        int v => v,
                        long v => v,
                        uint v => v,
                        ushort v => v,
                        _ => 0,
                    };
                }
                else
                {
                    SkipValue(1);
                }
            }
        }

        private QuorvObject ReadMap(int count, int depth)
        {
            depth = Deeper(depth);
            // Every entry needs at least a key byte and a value byte.
            if ((long)count * 2 > Remaining)
                throw Invalid($"map of {count} entries does not fit in the {Remaining} bytes left");
            var map = new QuorvObject();
            var reserve = Reserve(count, valuesEach: 2);
            if (reserve > 0)
                map.EnsureCapacity(reserve);
            for (var i = 0; i < count; i++)
            {
                var key = ReadKey(depth);
                map[key] = ReadValue(depth);
            }
            return map;
        }

        private string ReadKey(int depth)
        {
            var type = ReadByte();
            switch (type)
            {
                case >= 0xA0 and <= 0xBF:
                    return DecodeKey(Take(type & 0x1F));
                case 0xD9:
                    return DecodeKey(Take(ReadByte()));
                case 0xDA:
                    return ReadText(ReadUInt16());
                case 0xDB:
                    return ReadText(ReadLength32());
                default:
                    // A key that is not text is stored under the empty text; its payload is passed over so the
                    // entry's value is read from its own first byte.
                    _position--;
                    SkipValue(depth);
                    return string.Empty;
            }
        }

        private List<object?> ReadList(int count, int depth)
        {
            depth = Deeper(depth);
            if (count > Remaining)
                throw Invalid($"list of {count} elements does not fit in the {Remaining} bytes left");
            var list = new List<object?>(Reserve(count, valuesEach: 1));
            for (var i = 0; i < count; i++)
                list.Add(ReadValue(depth));
            return list;
        }

        // How many elements a container of count elements reserves up front, each element being valuesEach values.
        private int Reserve(int count, int valuesEach)
        {
            var reserve = (int)Math.Min(Math.Min(count, MaxReservedElements), _reserveBudget / valuesEach);
            _reserveBudget -= (long)reserve * valuesEach;
            return reserve;
        }

        private string ReadText(int length)
        {
            if (length == 0)
                return string.Empty;
            return Utf8.GetString(Take(length));
        }

        private byte[] ReadBinary(int length) => Take(length).ToArray();

        private void SkipValue(int depth)
        {
            var type = ReadByte();
            switch (type)
            {
                case <= 0x7F:
                case >= 0xE0:
                case 0xC0:
                case 0xC1:
                case 0xC2:
                case 0xC3:
                    return;
                case <= 0x8F:
                    SkipEntries((type & 0x0F) * 2L, depth);
                    return;
                case <= 0x9F:
                    SkipEntries(type & 0x0F, depth);
                    return;
                case <= 0xBF:
                    Take(type & 0x1F);
                    return;
            }

            switch (type)
            {
                case 0xC4:
                case 0xD9:
                    Take(ReadByte());
                    return;
                case 0xC5:
                case 0xDA:
                    Take(ReadUInt16());
                    return;
                case 0xC6:
                case 0xDB:
                    Take(ReadLength32());
                    return;
                case 0xCA:
                case 0xCE:
                case 0xD2:
                    Take(4);
                    return;
                case 0xCB:
                case 0xCF:
                case 0xD3:
                    Take(8);
                    return;
                case 0xCC:
                case 0xD0:
                    Take(1);
                    return;
                case 0xCD:
                case 0xD1:
                    Take(2);
                    return;
                case 0xDC:
                    SkipEntries(ReadUInt16(), depth);
                    return;
                case 0xDD:
                    SkipEntries(ReadLength32(), depth);
                    return;
                case 0xDE:
                    SkipEntries(ReadUInt16() * 2L, depth);
                    return;
                case 0xDF:
                    SkipEntries(ReadLength32() * 2L, depth);
                    return;
                default:
                    SkipExtPayload(type);
                    return;
            }
        }

        private void SkipEntries(long values, int depth)
        {
            depth = Deeper(depth);
            if (values > Remaining)
                throw Invalid($"container of {values} values does not fit in the {Remaining} bytes left");
            for (long i = 0; i < values; i++)
                SkipValue(depth);
        }

        private void SkipExtPayload(byte type)
        {
            // Each ext form is a one-byte ext type followed by its data.
            switch (type)
            {
                case 0xD4:
                    Take(2);
                    return;
                case 0xD5:
                    Take(3);
                    return;
                case 0xD6:
                    Take(5);
                    return;
                case 0xD7:
                    Take(9);
                    return;
                case 0xD8:
                    Take(17);
                    return;
                case 0xC7:
                    Take(ReadByte() + 1);
                    return;
                case 0xC8:
                    Take(ReadUInt16() + 1);
                    return;
                case 0xC9:
                    Take((int)Math.Min(ReadUInt32() + 1L, int.MaxValue));
                    return;
                default:
                    return;
            }
        }

        private static int Deeper(int depth)
        {
            if (depth >= MaxDepth)
                throw Invalid($"maps and lists nest deeper than {MaxDepth} levels");
            return depth + 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private byte ReadByte()
        {
            if ((uint)_position >= (uint)_data.Length)
                throw Truncated(1);
            return _data[_position++];
        }

        private ushort ReadUInt16() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

        private uint ReadUInt32() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));

        // A 4-byte length beyond what remains can never be satisfied, so it fails here before any allocation.
        private int ReadLength32()
        {
            var length = ReadUInt32();
            if (length > (uint)Remaining)
                throw Invalid($"length {length} runs past the {Remaining} bytes left");
            return (int)length;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private ReadOnlySpan<byte> Take(int count)
        {
            if ((uint)count > (uint)Remaining)
                throw Truncated(count);
            var slice = _data.Slice(_position, count);
            _position += count;
            return slice;
        }

        private readonly QuorvInvalidDataException Truncated(int count) =>
            Invalid($"{count} bytes needed at offset {_position} but only {Remaining} left");

        private static QuorvInvalidDataException Invalid(string detail) =>
            new($"Malformed MessagePack message: {detail}.");
    }
}
