// Part of the frozen measurement baseline beside KcpBaselineEngine; do not change it.
namespace Dravo.Bench.Baseline;

/// <summary>A first-in first-out ring of segments with indexed reads; grows, never shrinks.</summary>
internal sealed class BaselineSegmentQueue
{
    private KcpBaselineSegment[] _items = new KcpBaselineSegment[16];
    private int _head;

    public int Count { get; private set; }

    public KcpBaselineSegment this[int index] => _items[(_head + index) & (_items.Length - 1)];

    public void Enqueue(KcpBaselineSegment segment)
    {
        if (Count == _items.Length)
        {
            var grown = new KcpBaselineSegment[_items.Length * 2];
            for (var i = 0; i < Count; i++)
            {
                grown[i] = this[i];
            }

            _items = grown;
            _head = 0;
        }

        _items[(_head + Count) & (_items.Length - 1)] = segment;
        Count++;
    }

    public KcpBaselineSegment Dequeue()
    {
        if (Count == 0)
        {
            throw new InvalidOperationException("Queue is empty.");
        }

        var segment = _items[_head];
        _items[_head] = null!;
        _head = (_head + 1) & (_items.Length - 1);
        Count--;
        return segment;
    }
}
