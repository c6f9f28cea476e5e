using System.Buffers;

namespace Platform.Kcp.Testing;

/// <summary>Which way a datagram travels through a <see cref="LossyRelay"/>.</summary>
public enum RelayDirection
{
    /// <summary>From end A to end B.</summary>
    AToB,

    /// <summary>From end B to end A.</summary>
    BToA,
}

/// <summary>How a <see cref="LossyRelay"/> mistreats datagrams; rates are probabilities from 0 to 1.</summary>
public sealed record LossyRelayOptions
{
    /// <summary>Chance that a datagram is dropped.</summary>
    public double LossRate { get; init; }

    /// <summary>Chance that a delivered datagram arrives twice.</summary>
    public double DuplicateRate { get; init; }

    /// <summary>Chance that a datagram is held back so later ones overtake it.</summary>
    public double ReorderRate { get; init; }

    /// <summary>One-way delay of every datagram, in milliseconds.</summary>
    public uint DelayMs { get; init; } = 5;

    /// <summary>Largest extra delay of a held-back (reordered or duplicated) datagram, in milliseconds.</summary>
    public uint ReorderDelayMs { get; init; } = 30;

    /// <summary>
    /// Smallest extra delay of a held-back datagram, in milliseconds; the extra delay is drawn evenly from
    /// this to <see cref="ReorderDelayMs"/>. Values below 1 count as 1, so a held-back datagram is always late.
    /// </summary>
    public uint ReorderMinDelayMs { get; init; } = 1;
}

/// <summary>Called with each datagram whose time has come.</summary>
public delegate void RelayDelivery(RelayDirection direction, ReadOnlySpan<byte> datagram);

/// <summary>
/// An in-process link between two ends that drops, duplicates, delays and reorders datagrams, driven by a
/// fixed seed and the caller's clock, so lossy-network runs repeat exactly. Buffers are pooled.
/// Not thread-safe.
/// </summary>
public sealed class LossyRelay
{
    // Its own pool: a burst can hold thousands of datagrams at once, more than the shared pool keeps.
    private readonly ArrayPool<byte> _buffers = ArrayPool<byte>.Create(1 << 16, 8192);
    private readonly Random _random;
    private readonly PriorityQueue<Pending, (long Due, long Order)> _pending = new();
    private readonly bool[] _blocked = new bool[2];
    private long _order;

    /// <summary>Creates a relay whose choices follow <paramref name="seed"/>.</summary>
    public LossyRelay(LossyRelayOptions options, int seed)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        _random = new Random(seed);
    }

    /// <summary>The current behaviour; may be changed between calls.</summary>
    public LossyRelayOptions Options { get; set; }

    /// <summary>Datagrams handed to <see cref="Submit"/>.</summary>
    public long Submitted { get; private set; }

    /// <summary>Datagrams dropped (by loss or by a blocked direction).</summary>
    public long Dropped { get; private set; }

    /// <summary>Extra copies made.</summary>
    public long Duplicated { get; private set; }

    /// <summary>Datagrams handed to a delivery callback.</summary>
    public long Delivered { get; private set; }

    /// <summary>Datagrams waiting for their delivery time.</summary>
    public int InFlight => _pending.Count;

    /// <summary>When the next datagram is due, or null when none waits.</summary>
    public uint? NextDueMs => _pending.TryPeek(out _, out var priority) ? (uint)priority.Due : null;

    /// <summary>Drops everything sent in <paramref name="direction"/> while set, as if the peer had vanished.</summary>
    public void SetBlocked(RelayDirection direction, bool blocked) => _blocked[(int)direction] = blocked;

    /// <summary>Takes a copy of one datagram sent at <paramref name="nowMs"/> and schedules it (or drops it).</summary>
    public void Submit(RelayDirection direction, ReadOnlySpan<byte> datagram, uint nowMs)
    {
        Submitted++;
        var options = Options;
        if (_blocked[(int)direction] || _random.NextDouble() < options.LossRate)
        {
            Dropped++;
            return;
        }

        var delay = options.DelayMs;
        if (_random.NextDouble() < options.ReorderRate)
        {
            delay += HoldBack(options);
        }

        Schedule(direction, datagram, nowMs + delay);
        if (_random.NextDouble() < options.DuplicateRate)
        {
            Duplicated++;
            Schedule(direction, datagram, nowMs + options.DelayMs + HoldBack(options));
        }
    }

    /// <summary>Hands every datagram due by <paramref name="nowMs"/> to <paramref name="deliver"/>, in due order.</summary>
    public int DeliverDue(uint nowMs, RelayDelivery deliver)
    {
        ArgumentNullException.ThrowIfNull(deliver);
        var count = 0;
        while (_pending.TryPeek(out _, out var priority) && priority.Due <= nowMs)
        {
            var item = _pending.Dequeue();
            try
            {
                Delivered++;
                count++;
                deliver(item.Direction, item.Buffer.AsSpan(0, item.Length));
            }
            finally
            {
                _buffers.Return(item.Buffer);
            }
        }

        return count;
    }

    /// <summary>Drops everything still in flight.</summary>
    public void Clear()
    {
        while (_pending.TryDequeue(out var item, out _))
        {
            _buffers.Return(item.Buffer);
        }
    }

    private uint HoldBack(LossyRelayOptions options)
    {
        if (options.ReorderDelayMs == 0)
        {
            return 0;
        }

        var low = Math.Clamp(options.ReorderMinDelayMs, 1, options.ReorderDelayMs);
        return (uint)_random.Next((int)low, (int)options.ReorderDelayMs + 1);
    }

    private void Schedule(RelayDirection direction, ReadOnlySpan<byte> datagram, uint due)
    {
        var buffer = _buffers.Rent(Math.Max(datagram.Length, 1));
        datagram.CopyTo(buffer);
        _pending.Enqueue(new Pending(direction, buffer, datagram.Length), (due, _order++));
    }

    private readonly record struct Pending(RelayDirection Direction, byte[] Buffer, int Length);
}
