using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;

namespace Platform.WebSockets;

/// <summary>
/// A WebSocket client (RFC 6455) over TCP, with TLS for wss:// addresses. One instance is one connection
/// attempt: create it, subscribe, call <see cref="ConnectAsync"/> once, drop it after <see cref="Closed"/>.
/// All events are raised on the client's own worker threads (the thread pool), never under a lock of the
/// client: <see cref="Opened"/>, every <see cref="MessageReceived"/> and the <see cref="Closed"/> that ends
/// an open connection come in order from the receive loop.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    private const int ReadBufferSize = 16 * 1024;
    private const int SendChunkSize = 64 * 1024;
    private const int InitialMessageBufferSize = 4096;

    private readonly WebSocketClientOptions _options;
    private readonly TimeProvider _time;
    private readonly IReadOnlyList<string> _subprotocols;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _abortCts = new();
    private readonly TaskCompletionSource _closedTcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentDictionary<long, TaskCompletionSource<bool>> _pendingPings = new();

    private int _state = (int)WebSocketReadyState.New;
    private bool _noDelay;
    private TcpClient? _tcp;
    private Stream? _stream;
    private bool _closeSent;           // guarded by _sendLock
    private int _errorReported;
    private int _closeReported;
    private AbortInfo? _abort;
    private long _nextPingId;

    // Bytes read from the socket but not consumed yet: the tail of the handshake answer, then frame data.
    private byte[]? _readBuffer;
    private int _readStart;
    private int _readEnd;

    private sealed record AbortInfo(ushort Code, string Reason);

    /// <summary>
    /// Creates a client for a ws:// or wss:// address. Throws <see cref="ArgumentException"/> for an address
    /// that is not absolute, has another scheme or carries a fragment; nothing is connected yet.
    /// </summary>
    public WebSocketClient(string url, IEnumerable<string>? subprotocols = null, WebSocketClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException("Not an absolute WebSocket address: " + url, nameof(url));
        bool secure = uri.Scheme.Equals("wss", StringComparison.OrdinalIgnoreCase);
        if (!secure && !uri.Scheme.Equals("ws", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("A WebSocket address starts with ws:// or wss://: " + url, nameof(url));
        if (uri.Fragment.Length > 0)
            throw new ArgumentException("A WebSocket address may not carry a fragment: " + url, nameof(url));
        if (uri.DnsSafeHost.Length == 0)
            throw new ArgumentException("A WebSocket address needs a host: " + url, nameof(url));

        var protocols = subprotocols?.ToArray() ?? [];
        foreach (var p in protocols)
        {
            if (string.IsNullOrEmpty(p) || p.Any(c => c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)))
                throw new ArgumentException("Not a valid subprotocol name: " + p, nameof(subprotocols));
        }

        _options = options ?? new WebSocketClientOptions();
        _options.Validate();
        _time = _options.Time;
        _subprotocols = protocols;
        Url = uri;
        IsSecure = secure;
    }

    /// <summary>Raised once when the opening handshake has succeeded, before any message.</summary>
    public event EventHandler? Opened;

    /// <summary>Raised once per complete received message (text or binary), with its bytes.</summary>
    public event EventHandler<WebSocketMessageEventArgs>? MessageReceived;

    /// <summary>
    /// Raised for a failure: at most once for the failure that ends the connection (always followed by
    /// <see cref="Closed"/>), and for each exception thrown by a handler of another event.
    /// </summary>
    public event EventHandler<WebSocketErrorEventArgs>? Error;

    /// <summary>
    /// Raised exactly once after <see cref="ConnectAsync"/> was called, however the connection ends: server
    /// close, our close, a failed open, a protocol fault, a broken socket or <see cref="Dispose"/>.
    /// </summary>
    public event EventHandler<WebSocketCloseEventArgs>? Closed;

    /// <summary>The address this client connects to.</summary>
    public Uri Url { get; }

    /// <summary>True for a wss:// address.</summary>
    public bool IsSecure { get; }

    /// <summary>The current state.</summary>
    public WebSocketReadyState ReadyState => (WebSocketReadyState)Volatile.Read(ref _state);

    /// <summary>The subprotocol the server chose, or null.</summary>
    public string? Protocol { get; private set; }

    /// <summary>Name resolution plus TCP connect; zero until measured.</summary>
    public TimeSpan TcpConnectTime { get; private set; }

    /// <summary>The TLS authentication; zero for ws:// and until measured.</summary>
    public TimeSpan TlsAuthenticateTime { get; private set; }

    /// <summary>From sending the upgrade request to a checked 101 answer; zero until measured.</summary>
    public TimeSpan HandshakeTime { get; private set; }

    /// <summary>Switches Nagle's algorithm off on the TCP socket; may be set before or after connecting.</summary>
    public bool NoDelay
    {
        get => _noDelay;
        set
        {
            _noDelay = value;
            try
            {
                if (_tcp?.Client is { Connected: true } socket)
                    socket.NoDelay = value;
            }
            catch (ObjectDisposedException)
            {
                // Closed meanwhile; nothing left to tune.
            }
        }
    }

    /// <summary>
    /// Connects, runs TLS for wss:// and the opening handshake, all within
    /// <see cref="WebSocketClientOptions.ConnectTimeout"/>. Failures are not thrown: they are reported
    /// through <see cref="Error"/> and <see cref="Closed"/> and the task gives false. The task gives true
    /// once <see cref="Opened"/> has been raised. May be called once per instance.
    /// </summary>
    public Task<bool> ConnectAsync()
    {
        if (Interlocked.CompareExchange(ref _state, (int)WebSocketReadyState.Connecting, (int)WebSocketReadyState.New)
            != (int)WebSocketReadyState.New)
            throw new InvalidOperationException("ConnectAsync may be called once per client, before any close.");
        // Run on the pool from the start, so no event reaches the caller's thread or context.
        return Task.Run(ConnectCoreAsync);
    }

    private async Task<bool> ConnectCoreAsync()
    {
        using var timeout = new CancellationTokenSource(_options.ConnectTimeout, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abortCts.Token);
        var token = linked.Token;
        _readBuffer = ArrayPool<byte>.Shared.Rent(ReadBufferSize);
        try
        {
            var tcp = new TcpClient();
            _tcp = tcp;
            if (_abortCts.IsCancellationRequested)
                throw new OperationCanceledException();

            int port = Url.Port > 0 ? Url.Port : IsSecure ? 443 : 80;
            long started = _time.GetTimestamp();
            await tcp.ConnectAsync(Url.DnsSafeHost, port, token).ConfigureAwait(false);
            TcpConnectTime = _time.GetElapsedTime(started);
            tcp.NoDelay = _noDelay;

            Stream stream = tcp.GetStream();
            if (IsSecure)
            {
                var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
                stream = ssl;
                _stream = stream;
                started = _time.GetTimestamp();
                await ssl.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
                {
                    TargetHost = Url.DnsSafeHost,
                    RemoteCertificateValidationCallback = _options.RemoteCertificateValidation,
                }, token).ConfigureAwait(false);
                TlsAuthenticateTime = _time.GetElapsedTime(started);
            }
            _stream = stream;

            started = _time.GetTimestamp();
            await HandshakeAsync(stream, token).ConfigureAwait(false);
            HandshakeTime = _time.GetElapsedTime(started);

            if (_abort != null
                || Interlocked.CompareExchange(ref _state, (int)WebSocketReadyState.Open, (int)WebSocketReadyState.Connecting)
                != (int)WebSocketReadyState.Connecting)
                throw new OperationCanceledException();
        }
        catch (Exception e)
        {
            if (_abort is { } abort)
            {
                ReportClosed(abort.Code, abort.Reason, wasClean: false);
            }
            else if (timeout.IsCancellationRequested)
            {
                var message = "Connection timed out after " + _options.ConnectTimeout.TotalMilliseconds + " ms";
                ReportError(message, new TimeoutException(message, e));
                ReportClosed(WebSocketCloseCodes.Abnormal, message, wasClean: false);
            }
            else
            {
                var message = "Connection failed: " + e.Message;
                ReportError(message, e);
                ReportClosed(WebSocketCloseCodes.Abnormal, message, wasClean: false);
            }
            DropSocket();
            ReturnReadBuffer();
            return false;
        }

        var opened = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(() => ReceiveLoopAsync(opened));
        return await opened.Task.ConfigureAwait(false);
    }

    /// <summary>
    /// Sends one binary message in one frame. Gives false, sending nothing, when the connection is not open
    /// or a close has been sent; a write failure ends the connection (reported through the events).
    /// Sends from several threads are serialised.
    /// </summary>
    public Task<bool> SendAsync(ReadOnlyMemory<byte> data) => SendMessageAsync(WebSocketFrame.Binary, data);

    /// <summary>Sends one text message (UTF-8) in one frame; otherwise like the binary send.</summary>
    public async Task<bool> SendAsync(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(text, buffer);
            return await SendMessageAsync(WebSocketFrame.Text, buffer.AsMemory(0, length)).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Sends a ping and gives true when its pong arrives, false when the connection is not open, closes
    /// first, or no pong comes within <see cref="WebSocketClientOptions.PingTimeout"/>. The optional callback
    /// gets the same answer, on a worker thread (or at once on the caller's thread when not open).
    /// </summary>
    public async Task<bool> PingAsync(Action<bool>? completed = null)
    {
        bool answer = await PingCoreAsync().ConfigureAwait(false);
        if (completed != null)
        {
            try
            {
                completed(answer);
            }
            catch (Exception e)
            {
                RaiseHandlerError(nameof(PingAsync), e);
            }
        }
        return answer;
    }

    /// <summary>
    /// Starts the closing handshake with a status code (1000, 1001-1003, 1007-1014 or 3000-4999) and a reason
    /// of at most 123 UTF-8 bytes, and waits for the server's close frame, at most
    /// <see cref="WebSocketClientOptions.CloseTimeout"/>, before dropping the link. While connecting it
    /// aborts the attempt. <see cref="Closed"/> is raised once, with the server's echoed code when it
    /// answered; later calls only wait for that.
    /// </summary>
    public async Task CloseAsync(ushort code = WebSocketCloseCodes.Normal, string reason = "")
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (!WebSocketCloseCodes.IsValidOnWire(code))
            throw new ArgumentOutOfRangeException(nameof(code), code, "not a close code that may be sent");
        if (Encoding.UTF8.GetByteCount(reason) > WebSocketFrame.MaxControlPayload - 2)
            throw new ArgumentException("A close reason may be at most 123 UTF-8 bytes", nameof(reason));

        while (true)
        {
            var state = ReadyState;
            if (state == WebSocketReadyState.New)
            {
                if (Interlocked.CompareExchange(ref _state, (int)WebSocketReadyState.Closed, (int)state) == (int)state)
                    return; // never connected: there is nothing to report
                continue;
            }
            if (state == WebSocketReadyState.Connecting)
            {
                await Task.Run(() => Abort(code, reason)).ConfigureAwait(false);
                break;
            }
            if (state == WebSocketReadyState.Open)
            {
                if (Interlocked.CompareExchange(ref _state, (int)WebSocketReadyState.Closing, (int)state) != (int)state)
                    continue;
                if (!await SendCloseFrameAsync(code, reason).ConfigureAwait(false))
                    await Task.Run(() => Abort(code, reason)).ConfigureAwait(false);
            }
            break;
        }

        if (!await WaitClosedAsync(_options.CloseTimeout).ConfigureAwait(false))
        {
            // The server did not answer; stop waiting for it.
            await Task.Run(() => Abort(code, reason)).ConfigureAwait(false);
            await WaitClosedAsync(_options.CloseTimeout).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Drops the connection at once, without a closing handshake. <see cref="Closed"/> (code 1006, reason
    /// "Disposed") follows on a worker thread if the connection had not been reported closed.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.CompareExchange(ref _state, (int)WebSocketReadyState.Closed, (int)WebSocketReadyState.New)
            == (int)WebSocketReadyState.New)
            return;
        // Recorded at once so nothing more is sent and no failure of the teardown is reported; the
        // teardown itself runs on the pool so that Closed never runs inside Dispose.
        Interlocked.CompareExchange(ref _abort, new AbortInfo(WebSocketCloseCodes.Abnormal, "Disposed"), null);
        _ = Task.Run(() => Abort(WebSocketCloseCodes.Abnormal, "Disposed"));
    }

    private async Task<bool> WaitClosedAsync(TimeSpan limit)
    {
        try
        {
            await _closedTcs.Task.WaitAsync(limit, _time).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    private async Task HandshakeAsync(Stream stream, CancellationToken token)
    {
        var key = WebSocketHandshake.NewKey();
        var request = WebSocketHandshake.BuildRequest(Url, key, _subprotocols);
        await stream.WriteAsync(request, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);

        var buffer = _readBuffer!;
        int filled = 0;
        int headEnd;
        while ((headEnd = WebSocketHandshake.FindHeadEnd(buffer.AsSpan(0, filled))) < 0)
        {
            if (filled >= WebSocketHandshake.MaxResponseHeadBytes)
                throw new WebSocketProtocolException("Handshake failed: response head too long");
            int read = await stream.ReadAsync(buffer.AsMemory(filled, WebSocketHandshake.MaxResponseHeadBytes + 4 - filled), token)
                .ConfigureAwait(false);
            if (read == 0)
                throw new WebSocketProtocolException("Handshake failed: connection closed during the handshake");
            filled += read;
        }
        if (headEnd > WebSocketHandshake.MaxResponseHeadBytes)
            throw new WebSocketProtocolException("Handshake failed: response head too long");

        Protocol = WebSocketHandshake.ValidateResponse(buffer.AsSpan(0, headEnd), key, _subprotocols);
        // Frames may follow the head in the same read; keep them for the receive loop.
        _readStart = headEnd;
        _readEnd = filled;
    }

    private async Task ReceiveLoopAsync(TaskCompletionSource<bool> opened)
    {
        byte[] message = ArrayPool<byte>.Shared.Rent(InitialMessageBufferSize);
        byte[] control = ArrayPool<byte>.Shared.Rent(WebSocketFrame.MaxControlPayload);
        try
        {
            RaiseOpened();
            opened.TrySetResult(ReadyState is WebSocketReadyState.Open or WebSocketReadyState.Closing);

            int messageLength = 0;
            int messageOpcode = -1; // opcode of the message being joined, -1 when none
            var header = new byte[8];
            while (true)
            {
                await ReadExactAsync(header.AsMemory(0, 2)).ConfigureAwait(false);
                bool fin = (header[0] & 0x80) != 0;
                int rsv = header[0] & 0x70;
                int opcode = header[0] & 0x0F;
                bool masked = (header[1] & 0x80) != 0;
                long length = header[1] & 0x7F;

                if (rsv != 0)
                    throw new WebSocketProtocolException("Frame with reserved bits set");
                if (!WebSocketFrame.IsKnownOpcode(opcode))
                    throw new WebSocketProtocolException("Frame with unknown opcode " + opcode);
                if (masked)
                    throw new WebSocketProtocolException("Masked frame from the server");

                if (length == 126)
                {
                    await ReadExactAsync(header.AsMemory(0, 2)).ConfigureAwait(false);
                    length = BinaryPrimitives.ReadUInt16BigEndian(header);
                }
                else if (length == 127)
                {
                    await ReadExactAsync(header.AsMemory(0, 8)).ConfigureAwait(false);
                    ulong wide = BinaryPrimitives.ReadUInt64BigEndian(header);
                    if (wide > long.MaxValue)
                        throw new WebSocketProtocolException("Frame length with the top bit set");
                    length = (long)wide;
                }

                if (WebSocketFrame.IsControl(opcode))
                {
                    if (!fin)
                        throw new WebSocketProtocolException("Fragmented control frame");
                    if (length > WebSocketFrame.MaxControlPayload)
                        throw new WebSocketProtocolException("Control frame longer than 125 bytes");
                    int n = (int)length;
                    await ReadExactAsync(control.AsMemory(0, n)).ConfigureAwait(false);
                    if (opcode == WebSocketFrame.Close)
                    {
                        await OnCloseFrameAsync(control.AsMemory(0, n)).ConfigureAwait(false);
                        return;
                    }
                    if (opcode == WebSocketFrame.Ping)
                        await SendControlAsync(WebSocketFrame.Pong, control.AsMemory(0, n)).ConfigureAwait(false);
                    else
                        OnPong(control.AsSpan(0, n));
                    continue;
                }

                if (opcode == WebSocketFrame.Continuation)
                {
                    if (messageOpcode < 0)
                        throw new WebSocketProtocolException("Continuation frame without a message to continue");
                }
                else
                {
                    if (messageOpcode >= 0)
                        throw new WebSocketProtocolException("New message started inside a fragmented message");
                    messageOpcode = opcode;
                }

                if (length > _options.MaxMessageBytes - messageLength)
                    throw new WebSocketProtocolException(
                        "Message larger than " + _options.MaxMessageBytes + " bytes", WebSocketCloseCodes.MessageTooBig);

                int total = messageLength + (int)length;
                if (total > message.Length)
                {
                    int size = (int)Math.Min(Math.Max(total, (long)message.Length * 2), _options.MaxMessageBytes);
                    var grown = ArrayPool<byte>.Shared.Rent(size);
                    message.AsSpan(0, messageLength).CopyTo(grown);
                    ArrayPool<byte>.Shared.Return(message);
                    message = grown;
                }
                await ReadExactAsync(message.AsMemory(messageLength, (int)length)).ConfigureAwait(false);
                messageLength = total;

                if (!fin)
                    continue;

                bool isText = messageOpcode == WebSocketFrame.Text;
                if (isText && !Utf8.IsValid(message.AsSpan(0, messageLength)))
                    throw new WebSocketProtocolException("Text message is not valid UTF-8", WebSocketCloseCodes.InvalidPayload);
                var data = message.AsSpan(0, messageLength).ToArray();
                messageLength = 0;
                messageOpcode = -1;
                // After our close frame the connection is ending; late data is not handed on.
                if (ReadyState == WebSocketReadyState.Open)
                    RaiseMessage(data, isText);
            }
        }
        catch (WebSocketProtocolException e) when (_abort == null)
        {
            ReportError(e.Message, e);
            await SendCloseFrameAsync(e.CloseCode, Truncate(e.Message)).ConfigureAwait(false);
            Abort(e.CloseCode, e.Message);
            ReportClosed(e.CloseCode, e.Message, wasClean: false);
        }
        catch (Exception e)
        {
            if (_abort is { } abort)
            {
                ReportClosed(abort.Code, abort.Reason, wasClean: false);
            }
            else
            {
                var reason = e is EndOfStreamException
                    ? "Connection lost: the server closed the socket without a close frame"
                    : "Connection lost: " + e.Message;
                ReportError(reason, e);
                Abort(WebSocketCloseCodes.Abnormal, reason);
                ReportClosed(WebSocketCloseCodes.Abnormal, reason, wasClean: false);
            }
        }
        finally
        {
            opened.TrySetResult(false);
            DropSocket();
            ArrayPool<byte>.Shared.Return(message);
            ArrayPool<byte>.Shared.Return(control);
            ReturnReadBuffer();
        }
    }

    private async Task OnCloseFrameAsync(ReadOnlyMemory<byte> payload)
    {
        ushort code = WebSocketCloseCodes.NoStatus;
        string reason = "";
        if (payload.Length == 1)
            throw new WebSocketProtocolException("Close frame with a one-byte payload");
        if (payload.Length >= 2)
        {
            code = BinaryPrimitives.ReadUInt16BigEndian(payload.Span);
            if (!WebSocketCloseCodes.IsValidOnWire(code))
                throw new WebSocketProtocolException("Close frame with invalid status " + code);
            var text = payload.Span[2..];
            if (!Utf8.IsValid(text))
                throw new WebSocketProtocolException("Close reason is not valid UTF-8", WebSocketCloseCodes.InvalidPayload);
            reason = Encoding.UTF8.GetString(text);
        }

        // From here on nothing new may be sent; late data frames are not handed on.
        Interlocked.CompareExchange(ref _state, (int)WebSocketReadyState.Closing, (int)WebSocketReadyState.Open);
        // Answer a close we did not start by echoing its status (RFC 6455 section 5.5.1).
        if (code == WebSocketCloseCodes.NoStatus)
            await SendControlAsync(WebSocketFrame.Close, ReadOnlyMemory<byte>.Empty, isClose: true).ConfigureAwait(false);
        else
            await SendCloseFrameAsync(code, "").ConfigureAwait(false);
        await AwaitServerHangUpAsync().ConfigureAwait(false);
        Abort(code, reason);
        ReportClosed(code, reason, wasClean: true);
    }

    /// <summary>
    /// After the close frames have crossed, the server is the one to close TCP (RFC 6455 section 7.1.1);
    /// dropping our end first can make a server lose our close frame. Bounded by the close timeout.
    /// </summary>
    private async Task AwaitServerHangUpAsync()
    {
        var stream = _stream;
        var buffer = _readBuffer;
        if (stream == null || buffer == null)
            return;
        using var limit = new CancellationTokenSource(_options.CloseTimeout, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, _abortCts.Token);
        try
        {
            while (await stream.ReadAsync(buffer, linked.Token).ConfigureAwait(false) > 0)
            {
                // Anything after the close frame is meaningless; drop it.
            }
        }
        catch (Exception)
        {
            // Timed out, reset or aborted: the link goes either way.
        }
    }

    private void OnPong(ReadOnlySpan<byte> payload)
    {
        // Pongs that do not answer one of our pings are allowed (unsolicited heartbeats) and ignored.
        if (payload.Length != 8)
            return;
        long id = BinaryPrimitives.ReadInt64BigEndian(payload);
        if (_pendingPings.TryRemove(id, out var tcs))
            tcs.TrySetResult(true);
    }

    private async Task<bool> PingCoreAsync()
    {
        if (ReadyState != WebSocketReadyState.Open)
            return false;
        long id = Interlocked.Increment(ref _nextPingId);
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pendingPings[id] = tcs;
        // Closed may have completed the pending set while we were adding to it.
        if (Volatile.Read(ref _closeReported) != 0)
        {
            _pendingPings.TryRemove(id, out _);
            return false;
        }
        var payload = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(payload, id);
        if (!await SendFrameAsync(WebSocketFrame.Ping, payload, isClose: false, _options.PingTimeout).ConfigureAwait(false))
        {
            _pendingPings.TryRemove(id, out _);
            return false;
        }
        try
        {
            return await tcs.Task.WaitAsync(_options.PingTimeout, _time).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return false;
        }
        finally
        {
            _pendingPings.TryRemove(id, out _);
        }
    }

    private async Task<bool> SendMessageAsync(byte opcode, ReadOnlyMemory<byte> data)
    {
        if (ReadyState != WebSocketReadyState.Open)
            return false;
        return await SendFrameAsync(opcode, data, isClose: false, Timeout.InfiniteTimeSpan).ConfigureAwait(false);
    }

    // A close or pong must not wait forever behind a send stuck on a peer that stopped reading.
    private Task<bool> SendControlAsync(byte opcode, ReadOnlyMemory<byte> payload, bool isClose = false) =>
        SendFrameAsync(opcode, payload, isClose, _options.CloseTimeout);

    private async Task<bool> SendCloseFrameAsync(ushort code, string reason)
    {
        var payload = new byte[2 + Encoding.UTF8.GetByteCount(reason)];
        BinaryPrimitives.WriteUInt16BigEndian(payload, code);
        Encoding.UTF8.GetBytes(reason, payload.AsSpan(2));
        return await SendControlAsync(WebSocketFrame.Close, payload, isClose: true).ConfigureAwait(false);
    }

    private async Task<bool> SendFrameAsync(byte opcode, ReadOnlyMemory<byte> payload, bool isClose, TimeSpan lockTimeout)
    {
        if (!await _sendLock.WaitAsync(lockTimeout).ConfigureAwait(false))
            return false;
        byte[]? buffer = null;
        try
        {
            var stream = _stream;
            if (_closeSent || stream == null || _abort != null)
                return false;
            if (isClose)
                _closeSent = true;

            Span<byte> keyBytes = stackalloc byte[4];
            RandomNumberGenerator.Fill(keyBytes);
            uint key = BinaryPrimitives.ReadUInt32LittleEndian(keyBytes);

            int firstChunk = Math.Min(payload.Length, SendChunkSize);
            buffer = ArrayPool<byte>.Shared.Rent(WebSocketFrame.MaxHeaderLength + firstChunk);
            int headerLength = WebSocketFrame.WriteHeader(buffer, opcode, payload.Length, key);
            payload.Span[..firstChunk].CopyTo(buffer.AsSpan(headerLength));
            WebSocketFrame.Mask(buffer.AsSpan(headerLength, firstChunk), key, 0);
            await stream.WriteAsync(buffer.AsMemory(0, headerLength + firstChunk), _abortCts.Token).ConfigureAwait(false);

            for (int offset = firstChunk; offset < payload.Length; offset += SendChunkSize)
            {
                int n = Math.Min(SendChunkSize, payload.Length - offset);
                payload.Span.Slice(offset, n).CopyTo(buffer);
                WebSocketFrame.Mask(buffer.AsSpan(0, n), key, offset);
                await stream.WriteAsync(buffer.AsMemory(0, n), _abortCts.Token).ConfigureAwait(false);
            }
            await stream.FlushAsync(_abortCts.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e)
        {
            if (_abort == null)
            {
                var reason = "Send failed: " + e.Message;
                ReportError(reason, e);
                Abort(WebSocketCloseCodes.Abnormal, reason);
            }
            return false;
        }
        finally
        {
            if (buffer != null)
                ArrayPool<byte>.Shared.Return(buffer);
            _sendLock.Release();
        }
    }

    private async ValueTask ReadExactAsync(Memory<byte> destination)
    {
        var buffer = _readBuffer!;
        while (destination.Length > 0)
        {
            int buffered = _readEnd - _readStart;
            if (buffered > 0)
            {
                int n = Math.Min(buffered, destination.Length);
                buffer.AsSpan(_readStart, n).CopyTo(destination.Span);
                _readStart += n;
                destination = destination[n..];
                continue;
            }

            var stream = _stream ?? throw new ObjectDisposedException(nameof(WebSocketClient));
            int read;
            if (destination.Length >= buffer.Length)
            {
                // Large payloads skip the staging buffer.
                read = await stream.ReadAsync(destination, _abortCts.Token).ConfigureAwait(false);
                if (read == 0)
                    throw new EndOfStreamException();
                destination = destination[read..];
                continue;
            }
            read = await stream.ReadAsync(buffer.AsMemory(), _abortCts.Token).ConfigureAwait(false);
            if (read == 0)
                throw new EndOfStreamException();
            _readStart = 0;
            _readEnd = read;
        }
    }

    private void Abort(ushort code, string reason)
    {
        Interlocked.CompareExchange(ref _abort, new AbortInfo(code, reason), null);
        try
        {
            _abortCts.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        DropSocket();
    }

    private void DropSocket()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (Exception)
        {
            // A TLS stream may fail to send its close alert on a dead socket; the socket goes anyway.
        }
        _tcp?.Dispose();
    }

    private void ReturnReadBuffer()
    {
        var buffer = Interlocked.Exchange(ref _readBuffer, null);
        if (buffer != null)
            ArrayPool<byte>.Shared.Return(buffer);
    }

    private static string Truncate(string reason)
    {
        // A close reason must fit the 123 bytes left in a control frame.
        while (Encoding.UTF8.GetByteCount(reason) > WebSocketFrame.MaxControlPayload - 2)
            reason = reason[..^1];
        return reason;
    }

    private void ReportError(string message, Exception? exception)
    {
        // After the close has been reported, failures of the teardown are no news to anyone.
        if (Volatile.Read(ref _closeReported) != 0 || Interlocked.Exchange(ref _errorReported, 1) != 0)
            return;
        RaiseError(message, exception);
    }

    private void ReportClosed(ushort code, string reason, bool wasClean)
    {
        if (Interlocked.Exchange(ref _closeReported, 1) != 0)
            return;
        Volatile.Write(ref _state, (int)WebSocketReadyState.Closed);
        foreach (var id in _pendingPings.Keys)
        {
            if (_pendingPings.TryRemove(id, out var tcs))
                tcs.TrySetResult(false);
        }
        try
        {
            Closed?.Invoke(this, new WebSocketCloseEventArgs(code, reason, wasClean));
        }
        catch (Exception e)
        {
            RaiseHandlerError(nameof(Closed), e);
        }
        finally
        {
            _closedTcs.TrySetResult();
        }
    }

    private void RaiseOpened()
    {
        try
        {
            Opened?.Invoke(this, EventArgs.Empty);
        }
        catch (Exception e)
        {
            RaiseHandlerError(nameof(Opened), e);
        }
    }

    private void RaiseMessage(byte[] data, bool isText)
    {
        try
        {
            MessageReceived?.Invoke(this, new WebSocketMessageEventArgs(data, isText));
        }
        catch (Exception e)
        {
            RaiseHandlerError(nameof(MessageReceived), e);
        }
    }

    private void RaiseHandlerError(string eventName, Exception e) =>
        RaiseError("A handler of " + eventName + " failed: " + e.Message, e);

    private void RaiseError(string message, Exception? exception)
    {
        try
        {
            Error?.Invoke(this, new WebSocketErrorEventArgs(message, exception));
        }
        catch (Exception)
        {
            // An error handler that fails has nowhere left to report to.
        }
    }
}
