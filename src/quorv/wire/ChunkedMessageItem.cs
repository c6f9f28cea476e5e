namespace Korvel.Quorv;

/// <summary>One incoming chunked message being joined: its pooled buffer and which chunks have come.</summary>
internal sealed class ChunkedMessageItem
{
    private readonly ulong[] _received = new ulong[4];

    /// <summary>Creates an item for a message of <paramref name="count"/> chunks joined into <paramref name="buffer"/>.</summary>
    public ChunkedMessageItem(byte[] buffer, int count)
    {
        this.buffer = buffer;
        Count = count;
    }

    /// <summary>The joined message: five bytes of frame header, then the payloads at their places.</summary>
    public byte[] buffer;

    /// <summary>Payload bytes received so far.</summary>
    public int length;

    /// <summary>How many chunks the message has, as its first chunk said.</summary>
    public int Count { get; }

    /// <summary>How many distinct chunks have come.</summary>
    public int Received { get; private set; }

    /// <summary>True when the chunk with this index has already come.</summary>
    public bool Has(int index) => (_received[index >> 6] & (1UL << (index & 63))) != 0;

    /// <summary>Marks the chunk with this index as come.</summary>
    public void Mark(int index)
    {
        _received[index >> 6] |= 1UL << (index & 63);
        Received++;
    }
}
