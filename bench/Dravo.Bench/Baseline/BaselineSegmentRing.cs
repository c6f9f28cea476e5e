// Part of the frozen measurement baseline beside KcpBaselineEngine; do not change it.
namespace Dravo.Bench.Baseline;

/// <summary>
/// Segments keyed by sequence number inside a sliding span, so lookup, insert and removal by sequence
/// number cost O(1). The caller keeps every stored number within <see cref="Capacity"/> of each other.
/// </summary>
internal sealed class BaselineSegmentRing
{
    private KcpBaselineSegment?[] _slots;
    private uint _mask;

    public BaselineSegmentRing(int span)
    {
        _slots = new KcpBaselineSegment?[RoundUp(span)];
        _mask = (uint)_slots.Length - 1;
    }

    public int Count { get; private set; }

    public int Capacity => _slots.Length;

    public KcpBaselineSegment? Get(uint sequence) => _slots[sequence & _mask];

    public void Put(KcpBaselineSegment segment)
    {
        ref var slot = ref _slots[segment.Sequence & _mask];
        if (slot is not null)
        {
            throw new InvalidOperationException("Sequence slot already taken.");
        }

        slot = segment;
        Count++;
    }

    public KcpBaselineSegment? Take(uint sequence)
    {
        ref var slot = ref _slots[sequence & _mask];
        var segment = slot;
        if (segment is not null && segment.Sequence == sequence)
        {
            slot = null;
            Count--;
            return segment;
        }

        return null;
    }

    /// <summary>Grows so a span of <paramref name="span"/> consecutive numbers fits.</summary>
    public void EnsureSpan(int span)
    {
        if (span <= _slots.Length)
        {
            return;
        }

        var grown = new KcpBaselineSegment?[RoundUp(span)];
        var mask = (uint)grown.Length - 1;
        foreach (var segment in _slots)
        {
            if (segment is not null)
            {
                grown[segment.Sequence & mask] = segment;
            }
        }

        _slots = grown;
        _mask = mask;
    }

    private static int RoundUp(int span)
    {
        var size = 16;
        while (size < span)
        {
            size <<= 1;
        }

        return size;
    }
}
