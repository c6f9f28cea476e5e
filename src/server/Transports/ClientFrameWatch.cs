using Platform.Time;

namespace Dravo.Server.Transports;

/// <summary>
/// Follows the frame layout of the bytes a WebSocket client sends, as they are read off the connection, to
/// tell when the client last sent anything and whether it is in the middle of a frame. The socket layer
/// answers pings and waits for frame bodies inside one pending receive, so neither is visible above it.
/// Fed by the one reader of the link; read from its watchdog.
/// </summary>
internal sealed class ClientFrameWatch
{
    private const long BetweenFrames = -1;

    private readonly byte[] _header = new byte[14];
    private int _headerCount;
    private int _headerLength = 2;
    private bool _lengthKnown;
    private long _payloadLeft;
    private long _lastRead = Clock.MonotonicMilliseconds;
    private long _frameStarted = BetweenFrames;

    /// <summary>When the client's last byte was read, in monotonic milliseconds.</summary>
    public long LastReadAt => Volatile.Read(ref _lastRead);

    /// <summary>When the frame now arriving began, in monotonic milliseconds; none between frames.</summary>
    public long? FrameStartedAt => Volatile.Read(ref _frameStarted) is var started && started != BetweenFrames ? started : null;

    /// <summary>Counts quiet time from now again, after a pause that was the server's own doing.</summary>
    public void Restart()
    {
        var now = Clock.MonotonicMilliseconds;
        Volatile.Write(ref _lastRead, now);
        if (Volatile.Read(ref _frameStarted) != BetweenFrames)
            Volatile.Write(ref _frameStarted, now);
    }

    public void Observe(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
            return;
        var now = Clock.MonotonicMilliseconds;
        Volatile.Write(ref _lastRead, now);
        while (!bytes.IsEmpty)
        {
            if (_payloadLeft > 0)
            {
                var body = (int)Math.Min(_payloadLeft, bytes.Length);
                _payloadLeft -= body;
                bytes = bytes[body..];
                if (_payloadLeft == 0)
                    Volatile.Write(ref _frameStarted, BetweenFrames);
                continue;
            }
            if (_headerCount == 0)
                Volatile.Write(ref _frameStarted, now);
            var take = Math.Min(_headerLength - _headerCount, bytes.Length);
            bytes[..take].CopyTo(_header.AsSpan(_headerCount));
            _headerCount += take;
            bytes = bytes[take..];
            if (_headerCount == 2 && !_lengthKnown)
            {
                var length7 = _header[1] & 0x7F;
                var masked = (_header[1] & 0x80) != 0;
                _headerLength = 2 + (length7 == 126 ? 2 : length7 == 127 ? 8 : 0) + (masked ? 4 : 0);
                _lengthKnown = true;
            }
            if (_lengthKnown && _headerCount == _headerLength)
            {
                _payloadLeft = PayloadLength();
                _headerCount = 0;
                _headerLength = 2;
                _lengthKnown = false;
                if (_payloadLeft == 0)
                    Volatile.Write(ref _frameStarted, BetweenFrames);
            }
        }
    }

    private long PayloadLength()
    {
        var length7 = _header[1] & 0x7F;
        if (length7 < 126)
            return length7;
        if (length7 == 126)
            return (_header[2] << 8) | _header[3];
        ulong length = 0;
        for (var i = 2; i < 10; i++)
            length = (length << 8) | _header[i];
        return length > long.MaxValue ? long.MaxValue : (long)length;
    }
}
