// Measurement baseline: a frozen copy of the KCP engine as it stood before the loss-tail work, kept only so
// the loss-profile benchmark can run it beside the current engine in the same run. Do not change it.
using Platform.Kcp;

namespace Dravo.Bench.Baseline;

/// <summary>
/// A KCP protocol engine: reliable, ordered message delivery over an unreliable datagram channel, speaking
/// the standard KCP segment format. The caller owns the socket and the clock: it feeds received datagrams to
/// <see cref="Input"/>, calls <see cref="Update"/> with its current time in milliseconds, and sends every
/// datagram handed to the output callback. Not thread-safe: serialise every call.
/// </summary>
public sealed class KcpBaselineEngine
{
    /// <summary>Largest message, in fragments. Every standard peer reassembles this many, whatever its window.</summary>
    public const int MaxFragments = 128;

    /// <summary>Smallest MTU the engine accepts.</summary>
    public const int MinMtu = 50;

    private const int DefaultMtu = 1400;
    private const int DefaultSendWindow = 32;
    private const int DefaultReceiveWindow = 128;
    private const uint DefaultInterval = 100;
    private const uint InitialRto = 200;
    private const uint NormalMinRto = 100;
    private const uint NoDelayMinRto = 30;
    private const uint MaxRto = 60000;
    private const uint InitialProbeWait = 7000;
    private const uint MaxProbeWait = 120000;
    private const uint InitialSsthresh = 2;
    private const uint MinSsthresh = 2;
    private const uint FastResendLimit = 5;
    private const int DefaultDeadLink = 20;

    private const int ProbeAsk = 1;
    private const int ProbeTell = 2;

    private readonly KcpOutput _output;
    private readonly BaselineSegmentQueue _sendQueue = new();
    private readonly BaselineSegmentQueue _receiveQueue = new();
    private readonly BaselineSegmentRing _sendBuffer = new(DefaultSendWindow);
    private readonly BaselineSegmentRing _receiveBuffer = new(DefaultReceiveWindow);
    private readonly Stack<KcpBaselineSegment> _pool = new();

    private int _mtu = DefaultMtu;
    private int _mss = DefaultMtu - KcpSegmentHeader.Size;
    private byte[] _datagram = new byte[DefaultMtu];
    private int _datagramLength;

    private uint _sendUna;
    private uint _sendNext;
    private uint _receiveNext;

    private int _sendWindow = DefaultSendWindow;
    private int _receiveWindow = DefaultReceiveWindow;
    private uint _remoteWindow = DefaultReceiveWindow;
    private uint _congestionWindow = 1;
    private uint _ssthresh = InitialSsthresh;
    private uint _avoidanceCredit;

    private bool _hasRtt;
    private uint _srtt;
    private uint _rttVariance;
    private uint _rto = InitialRto;
    private uint _minRto = NormalMinRto;

    private uint _current;
    private uint _interval = DefaultInterval;
    private uint _nextFlush;
    private bool _updated;
    private bool _flushing;

    private bool _noDelay;
    private uint _fastResend;
    private bool _noCongestionWindow;

    private int _probe;
    private uint _probeWait;
    private uint _probeAt;

    private int _deadLink = DefaultDeadLink;

    private (uint Sequence, uint Timestamp)[] _acks = new (uint, uint)[16];
    private int _ackCount;

    /// <summary>Creates an engine for one conversation; <paramref name="output"/> receives every datagram to send.</summary>
    public KcpBaselineEngine(uint conversation, KcpOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Conversation = conversation;
        _output = output;
    }

    /// <summary>The conversation id written into and expected in every segment.</summary>
    public uint Conversation { get; }

    /// <summary>Largest datagram the engine emits.</summary>
    public int Mtu => _mtu;

    /// <summary>Largest fragment payload: the MTU less one header.</summary>
    public int Mss => _mss;

    /// <summary>Milliseconds between flushes driven by <see cref="Update"/>.</summary>
    public int Interval => (int)_interval;

    /// <summary>Send window, in segments.</summary>
    public int SendWindow => _sendWindow;

    /// <summary>Receive window, in segments.</summary>
    public int ReceiveWindow => _receiveWindow;

    /// <summary>The free receive window the peer last advertised.</summary>
    public int RemoteWindow => (int)_remoteWindow;

    /// <summary>The congestion window, in segments (ignored while the congestion window is switched off).</summary>
    public int CongestionWindow => (int)_congestionWindow;

    /// <summary>The current retransmission timeout in milliseconds.</summary>
    public int Rto => (int)_rto;

    /// <summary>The smoothed round-trip time in milliseconds (0 before the first sample).</summary>
    public int SmoothedRtt => (int)_srtt;

    /// <summary>Total retransmissions so far (timeouts and fast resends).</summary>
    public long Retransmissions { get; private set; }

    /// <summary>
    /// Retransmissions of one segment after which the link counts as dead. Must be at least 1.
    /// </summary>
    public int DeadLink
    {
        get => _deadLink;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _deadLink = value;
        }
    }

    /// <summary>True once a segment was retransmitted <see cref="DeadLink"/> times without being acknowledged.</summary>
    public bool IsDead { get; private set; }

    /// <summary>Messages' fragments queued but not yet admitted to the send window.</summary>
    public int SendQueueCount => _sendQueue.Count;

    /// <summary>Segments sent and not yet acknowledged.</summary>
    public int SendBufferCount => _sendBuffer.Count;

    /// <summary>In-order segments ready for <see cref="Receive"/>.</summary>
    public int ReceiveQueueCount => _receiveQueue.Count;

    /// <summary>Segments received out of order, waiting for a gap to fill.</summary>
    public int ReceiveBufferCount => _receiveBuffer.Count;

    /// <summary>Segments waiting to be sent or acknowledged: send queue plus send buffer.</summary>
    public int WaitSnd => _sendQueue.Count + _sendBuffer.Count;

    /// <summary>
    /// Switches no-delay mode (smaller minimum RTO and gentler backoff), sets the update interval
    /// (clamped to 10..5000 ms), fast resend after <paramref name="fastResend"/> skipping acks (0 = off)
    /// and whether the congestion window is ignored.
    /// </summary>
    public void SetNoDelay(bool noDelay, int intervalMs, int fastResend, bool noCongestionWindow)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fastResend);
        _noDelay = noDelay;
        _minRto = noDelay ? NoDelayMinRto : NormalMinRto;
        _interval = (uint)Math.Clamp(intervalMs, 10, 5000);
        _fastResend = (uint)fastResend;
        _noCongestionWindow = noCongestionWindow;
    }

    /// <summary>
    /// Sets the send and receive windows in segments (1..65535). The receive window is raised to
    /// <see cref="MaxFragments"/> when smaller, so the largest message can always be reassembled.
    /// </summary>
    public void SetWindowSize(int sendWindow, int receiveWindow)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sendWindow, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sendWindow, ushort.MaxValue);
        ArgumentOutOfRangeException.ThrowIfLessThan(receiveWindow, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(receiveWindow, ushort.MaxValue);
        _sendWindow = sendWindow;
        _receiveWindow = Math.Max(receiveWindow, MaxFragments);
        _receiveBuffer.EnsureSpan(_receiveWindow);
    }

    /// <summary>Sets the largest datagram (<see cref="MinMtu"/>..65535); fragments of later messages get MTU − 24 bytes.</summary>
    public void SetMtu(int mtu)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(mtu, MinMtu);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(mtu, ushort.MaxValue);
        FlushDatagram();
        _mtu = mtu;
        _mss = mtu - KcpSegmentHeader.Size;
        if (_datagram.Length < mtu)
        {
            _datagram = new byte[mtu];
        }
    }

    /// <summary>
    /// Queues one message, split into fragments of <see cref="Mss"/> bytes. Returns 0, or
    /// <see cref="KcpError.MessageTooLarge"/> when it would need more than <see cref="MaxFragments"/>.
    /// </summary>
    public int Send(ReadOnlySpan<byte> message)
    {
        var count = message.Length == 0 ? 1 : (message.Length + _mss - 1) / _mss;
        if (count > MaxFragments)
        {
            return KcpError.MessageTooLarge;
        }

        for (var i = 0; i < count; i++)
        {
            var start = i * _mss;
            var length = Math.Min(_mss, message.Length - start);
            var segment = Rent();
            segment.SetPayload(message.Slice(start, length), _mss);
            segment.Fragment = (byte)(count - 1 - i);
            _sendQueue.Enqueue(segment);
        }

        return 0;
    }

    /// <summary>
    /// Size of the next whole message waiting, or <see cref="KcpError.NoMessage"/> when none is complete.
    /// </summary>
    public int PeekSize()
    {
        var total = 0;
        for (var i = 0; i < _receiveQueue.Count; i++)
        {
            var segment = _receiveQueue[i];
            total += segment.Length;
            if (segment.Fragment == 0)
            {
                return total;
            }
        }

        return KcpError.NoMessage;
    }

    /// <summary>
    /// Takes the next whole message into <paramref name="destination"/> and returns its length;
    /// <see cref="KcpError.NoMessage"/> when none is complete, <see cref="KcpError.BufferTooSmall"/> (the
    /// message stays queued) when it does not fit.
    /// </summary>
    public int Receive(Span<byte> destination)
    {
        var size = PeekSize();
        if (size < 0)
        {
            return KcpError.NoMessage;
        }

        if (size > destination.Length)
        {
            return KcpError.BufferTooSmall;
        }

        var wasFull = _receiveQueue.Count >= _receiveWindow;
        var written = 0;
        while (true)
        {
            var segment = _receiveQueue.Dequeue();
            segment.Payload.CopyTo(destination[written..]);
            written += segment.Length;
            var last = segment.Fragment == 0;
            Release(segment);
            if (last)
            {
                break;
            }
        }

        MoveReadySegments();
        if (wasFull && _receiveQueue.Count < _receiveWindow)
        {
            // The peer saw a closed window; tell it at once instead of waiting for its probe.
            _probe |= ProbeTell;
        }

        return written;
    }

    /// <summary>
    /// Feeds one received datagram. Returns 0, or a negative <see cref="KcpError"/> when the datagram is
    /// malformed or belongs to another conversation; a refused datagram changes nothing. Never throws on
    /// datagram contents and never reads past <paramref name="datagram"/>.
    /// </summary>
    public int Input(ReadOnlySpan<byte> datagram)
    {
        var check = Validate(datagram);
        if (check < 0)
        {
            return check;
        }

        var unaBefore = _sendUna;
        var sawAck = false;
        uint maxAck = 0;
        uint maxAckTimestamp = 0;
        var offset = 0;
        while (offset < datagram.Length)
        {
            KcpSegmentHeader.TryRead(datagram[offset..], out var header);
            var payload = datagram.Slice(offset + KcpSegmentHeader.Size, (int)header.Length);
            offset += KcpSegmentHeader.Size + (int)header.Length;

            _remoteWindow = header.Window;
            ReleaseBelow(header.Una);

            switch (header.Command)
            {
                case KcpCommand.Ack:
                    var rtt = Diff(_current, header.Timestamp);
                    if (rtt >= 0)
                    {
                        SampleRtt((uint)rtt);
                    }

                    AcknowledgeOne(header.Sequence);
                    if (!sawAck || Diff(header.Sequence, maxAck) > 0)
                    {
                        maxAck = header.Sequence;
                        maxAckTimestamp = header.Timestamp;
                        sawAck = true;
                    }

                    break;

                case KcpCommand.Push:
                    if (Diff(header.Sequence, _receiveNext + (uint)_receiveWindow) < 0)
                    {
                        // Ack duplicates too: their earlier ack may have been lost.
                        QueueAck(header.Sequence, header.Timestamp);
                        if (Diff(header.Sequence, _receiveNext) >= 0)
                        {
                            Store(header, payload);
                        }
                    }

                    break;

                case KcpCommand.WindowAsk:
                    _probe |= ProbeTell;
                    break;

                case KcpCommand.WindowTell:
                    break;
            }
        }

        if (sawAck)
        {
            CountSkippedAcks(maxAck, maxAckTimestamp);
        }

        if (Diff(_sendUna, unaBefore) > 0)
        {
            GrowCongestionWindow();
        }

        return 0;
    }

    /// <summary>
    /// Advances the engine's clock to <paramref name="currentMs"/> and flushes when the update interval has
    /// passed. Call it regularly (every <see cref="Interval"/> ms, or when <see cref="Check"/> says).
    /// </summary>
    public void Update(uint currentMs)
    {
        _current = currentMs;
        if (!_updated)
        {
            _updated = true;
            _nextFlush = currentMs;
        }

        var slack = Diff(currentMs, _nextFlush);
        if (slack is >= 10000 or < -10000)
        {
            // The caller's clock jumped; restart the schedule rather than flushing in a burst.
            _nextFlush = currentMs;
            slack = 0;
        }

        if (slack >= 0)
        {
            _nextFlush += _interval;
            if (Diff(currentMs, _nextFlush) >= 0)
            {
                _nextFlush = currentMs + _interval;
            }

            Flush();
        }
    }

    /// <summary>
    /// When <see cref="Update"/> should next be called, given the time now: the next flush tick (or now when
    /// it is due). Acks, sends and retransmissions only go out on flush ticks, so sleeping until then misses
    /// nothing; call <see cref="Update"/> (or <see cref="Flush"/>) sooner after new input to answer faster.
    /// </summary>
    public uint Check(uint currentMs)
    {
        if (!_updated)
        {
            return currentMs;
        }

        var untilFlush = Diff(_nextFlush, currentMs);
        if (untilFlush is <= 0 or > 10000)
        {
            return currentMs;
        }

        return currentMs + (uint)Math.Min(untilFlush, (int)_interval);
    }

    /// <summary>
    /// Sends what is due now: pending acks, window probes, newly admitted fragments and retransmissions, packed
    /// into datagrams of up to <see cref="Mtu"/> bytes. Does nothing before the first <see cref="Update"/>,
    /// since segments carry the caller's clock.
    /// </summary>
    public void Flush()
    {
        if (!_updated || _flushing)
        {
            return;
        }

        _flushing = true;
        try
        {
            FlushCore();
        }
        finally
        {
            _flushing = false;
        }
    }

    /// <summary>Drops every message still waiting in the send queue (fragments already sent are kept).</summary>
    public void ClearSendQueue()
    {
        while (_sendQueue.Count > 0)
        {
            Release(_sendQueue.Dequeue());
        }
    }

    private int Validate(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length < KcpSegmentHeader.Size)
        {
            return KcpError.Truncated;
        }

        var offset = 0;
        while (offset < datagram.Length)
        {
            if (!KcpSegmentHeader.TryRead(datagram[offset..], out var header))
            {
                return KcpError.Truncated;
            }

            if (header.Conversation != Conversation)
            {
                return KcpError.ConversationMismatch;
            }

            if (header.Command is < KcpCommand.Push or > KcpCommand.WindowTell)
            {
                return KcpError.UnknownCommand;
            }

            if (header.Length > (uint)(datagram.Length - offset - KcpSegmentHeader.Size))
            {
                return KcpError.LengthBeyondData;
            }

            offset += KcpSegmentHeader.Size + (int)header.Length;
        }

        return 0;
    }

    private void FlushCore()
    {
        var now = _current;
        var window = FreeReceiveWindow();

        for (var i = 0; i < _ackCount; i++)
        {
            var (sequence, timestamp) = _acks[i];
            Emit(new KcpSegmentHeader(Conversation, KcpCommand.Ack, 0, window, timestamp, sequence, _receiveNext, 0), default);
        }

        _ackCount = 0;

        if (_remoteWindow == 0)
        {
            if (_probeWait == 0)
            {
                _probeWait = InitialProbeWait;
                _probeAt = now + _probeWait;
            }
            else if (Diff(now, _probeAt) >= 0)
            {
                _probeWait = Math.Min(_probeWait + _probeWait / 2, MaxProbeWait);
                _probeAt = now + _probeWait;
                _probe |= ProbeAsk;
            }
        }
        else
        {
            _probeWait = 0;
            _probeAt = 0;
        }

        if ((_probe & ProbeAsk) != 0)
        {
            Emit(new KcpSegmentHeader(Conversation, KcpCommand.WindowAsk, 0, window, now, 0, _receiveNext, 0), default);
        }

        if ((_probe & ProbeTell) != 0)
        {
            Emit(new KcpSegmentHeader(Conversation, KcpCommand.WindowTell, 0, window, now, 0, _receiveNext, 0), default);
        }

        _probe = 0;

        var limit = Math.Min((uint)_sendWindow, _remoteWindow);
        if (!_noCongestionWindow)
        {
            limit = Math.Min(limit, _congestionWindow);
        }

        while (_sendQueue.Count > 0 && _sendNext - _sendUna < limit)
        {
            _sendBuffer.EnsureSpan((int)(_sendNext - _sendUna) + 1);
            var segment = _sendQueue.Dequeue();
            segment.Sequence = _sendNext++;
            segment.Transmissions = 0;
            segment.FastAcks = 0;
            _sendBuffer.Put(segment);
        }

        var fastThreshold = _fastResend > 0 ? _fastResend : uint.MaxValue;
        var firstDelay = _noDelay ? 0 : _rto >> 3;
        var timedOut = false;
        var fastResent = false;

        for (var sn = _sendUna; sn != _sendNext; sn++)
        {
            var segment = _sendBuffer.Get(sn);
            if (segment is null || segment.Sequence != sn)
            {
                continue;
            }

            var send = false;
            if (segment.Transmissions == 0)
            {
                send = true;
                segment.Transmissions = 1;
                segment.Rto = _rto;
                segment.ResendAt = now + segment.Rto + firstDelay;
            }
            else if (Diff(now, segment.ResendAt) >= 0)
            {
                send = true;
                timedOut = true;
                segment.Transmissions++;
                Retransmissions++;
                segment.Rto = Backoff(segment.Rto);
                segment.ResendAt = now + segment.Rto;
            }
            else if (segment.FastAcks >= fastThreshold && segment.Transmissions <= FastResendLimit)
            {
                send = true;
                fastResent = true;
                segment.Transmissions++;
                Retransmissions++;
                segment.FastAcks = 0;
                segment.ResendAt = now + segment.Rto;
            }

            if (!send)
            {
                continue;
            }

            segment.Timestamp = now;
            Emit(
                new KcpSegmentHeader(Conversation, KcpCommand.Push, segment.Fragment, window, now, sn, _receiveNext, (uint)segment.Length),
                segment.Payload);
            if (segment.Transmissions - 1 >= (uint)_deadLink)
            {
                IsDead = true;
            }
        }

        FlushDatagram();

        if (fastResent)
        {
            _ssthresh = Math.Max((_sendNext - _sendUna) / 2, MinSsthresh);
            _congestionWindow = _ssthresh + fastThreshold;
            _avoidanceCredit = 0;
        }

        if (timedOut)
        {
            _ssthresh = Math.Max(_congestionWindow / 2, MinSsthresh);
            _congestionWindow = 1;
            _avoidanceCredit = 0;
        }
    }

    private uint Backoff(uint rto)
    {
        // Plain mode doubles; no-delay mode grows by half, so a lossy link recovers sooner.
        var grown = _noDelay ? rto + Math.Max(rto / 2, 1) : rto + Math.Max(rto, _rto);
        return Math.Min(grown, MaxRto);
    }

    private void Emit(in KcpSegmentHeader header, ReadOnlySpan<byte> payload)
    {
        var needed = KcpSegmentHeader.Size + payload.Length;
        if (_datagramLength + needed > _mtu)
        {
            FlushDatagram();
        }

        if (needed > _datagram.Length)
        {
            // Only a fragment queued before the MTU shrank can be larger than one datagram.
            _datagram = new byte[needed];
        }

        header.WriteTo(_datagram.AsSpan(_datagramLength));
        payload.CopyTo(_datagram.AsSpan(_datagramLength + KcpSegmentHeader.Size));
        _datagramLength += needed;
    }

    private void FlushDatagram()
    {
        if (_datagramLength == 0)
        {
            return;
        }

        var length = _datagramLength;
        _datagramLength = 0;
        _output(_datagram.AsSpan(0, length));
    }

    private ushort FreeReceiveWindow()
    {
        var free = _receiveWindow - _receiveQueue.Count;
        return (ushort)Math.Clamp(free, 0, ushort.MaxValue);
    }

    private void ReleaseBelow(uint una)
    {
        // Never trust an una beyond what was sent.
        if (Diff(una, _sendNext) > 0)
        {
            una = _sendNext;
        }

        while (Diff(una, _sendUna) > 0)
        {
            var segment = _sendBuffer.Take(_sendUna);
            if (segment is not null)
            {
                Release(segment);
            }

            _sendUna++;
        }

        SkipAcknowledged();
    }

    private void AcknowledgeOne(uint sequence)
    {
        if (Diff(sequence, _sendUna) < 0 || Diff(sequence, _sendNext) >= 0)
        {
            return;
        }

        var segment = _sendBuffer.Take(sequence);
        if (segment is not null)
        {
            Release(segment);
        }

        SkipAcknowledged();
    }

    private void SkipAcknowledged()
    {
        while (_sendUna != _sendNext)
        {
            var segment = _sendBuffer.Get(_sendUna);
            if (segment is not null && segment.Sequence == _sendUna)
            {
                break;
            }

            _sendUna++;
        }
    }

    private void CountSkippedAcks(uint maxAck, uint maxAckTimestamp)
    {
        if (Diff(maxAck, _sendUna) < 0 || Diff(maxAck, _sendNext) >= 0)
        {
            return;
        }

        for (var sn = _sendUna; sn != maxAck; sn++)
        {
            var segment = _sendBuffer.Get(sn);
            // Only segments sent no later than the acked one were really skipped over.
            if (segment is not null && segment.Sequence == sn && Diff(segment.Timestamp, maxAckTimestamp) <= 0)
            {
                segment.FastAcks++;
            }
        }
    }

    private void GrowCongestionWindow()
    {
        if (_congestionWindow >= _remoteWindow)
        {
            return;
        }

        if (_congestionWindow < _ssthresh)
        {
            _congestionWindow++;
        }
        else if (++_avoidanceCredit >= _congestionWindow)
        {
            // About one segment more per window's worth of progress.
            _avoidanceCredit = 0;
            _congestionWindow++;
        }

        _congestionWindow = Math.Min(_congestionWindow, Math.Max(_remoteWindow, 1));
    }

    private void SampleRtt(uint rtt)
    {
        if (!_hasRtt)
        {
            _hasRtt = true;
            _srtt = Math.Max(rtt, 1);
            _rttVariance = rtt / 2;
        }
        else
        {
            var delta = rtt > _srtt ? rtt - _srtt : _srtt - rtt;
            _rttVariance = (3 * _rttVariance + delta) / 4;
            _srtt = Math.Max((7 * _srtt + rtt) / 8, 1);
        }

        var rto = _srtt + Math.Max(_interval, 4 * _rttVariance);
        _rto = Math.Clamp(rto, _minRto, MaxRto);
    }

    private void QueueAck(uint sequence, uint timestamp)
    {
        if (_ackCount == _acks.Length)
        {
            Array.Resize(ref _acks, _acks.Length * 2);
        }

        _acks[_ackCount++] = (sequence, timestamp);
    }

    private void Store(in KcpSegmentHeader header, ReadOnlySpan<byte> payload)
    {
        if (_receiveBuffer.Get(header.Sequence) is not null)
        {
            // A duplicate (or, after the window shrank, a slot still held): the peer will resend.
            return;
        }

        var segment = Rent();
        segment.Sequence = header.Sequence;
        segment.Fragment = header.Fragment;
        segment.Timestamp = header.Timestamp;
        segment.SetPayload(payload, _mss);
        _receiveBuffer.Put(segment);
        MoveReadySegments();
    }

    private void MoveReadySegments()
    {
        while (_receiveQueue.Count < _receiveWindow)
        {
            var segment = _receiveBuffer.Take(_receiveNext);
            if (segment is null)
            {
                break;
            }

            _receiveQueue.Enqueue(segment);
            _receiveNext++;
        }
    }

    private KcpBaselineSegment Rent() => _pool.Count > 0 ? _pool.Pop() : new KcpBaselineSegment();

    private void Release(KcpBaselineSegment segment)
    {
        segment.Reset();
        _pool.Push(segment);
    }

    private static int Diff(uint later, uint earlier) => (int)(later - earlier);
}
