// Part of the frozen measurement baseline beside KcpBaselineEngine; do not change it.
namespace Dravo.Bench.Baseline;

/// <summary>One queued or buffered segment. Instances and their data arrays are pooled by the engine.</summary>
internal sealed class KcpBaselineSegment
{
    public byte Fragment;
    public uint Timestamp;
    public uint Sequence;
    public uint ResendAt;
    public uint Rto;
    public uint FastAcks;
    public uint Transmissions;
    public byte[] Data = [];
    public int Length;

    public ReadOnlySpan<byte> Payload => Data.AsSpan(0, Length);

    public void SetPayload(ReadOnlySpan<byte> source, int minimumCapacity)
    {
        if (Data.Length < source.Length)
        {
            Data = new byte[Math.Max(source.Length, minimumCapacity)];
        }

        source.CopyTo(Data);
        Length = source.Length;
    }

    public void Reset()
    {
        Fragment = 0;
        Timestamp = Sequence = ResendAt = Rto = FastAcks = Transmissions = 0;
        Length = 0;
    }
}
