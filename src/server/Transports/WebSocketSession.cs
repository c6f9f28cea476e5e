using System.Net.WebSockets;
using System.Threading.Channels;
using Dravo.Server.Sessions;
using Dravo.Server.Wire;
using Korvel.Quorv;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Platform.Time;

namespace Dravo.Server.Transports;

/// <summary>
/// One client over WebSocket: each binary (or text) message is one MessagePack map, or 0xAA 0xBB and its raw
/// deflate. Pings are answered by the socket itself while it is being read.
/// </summary>
internal sealed class WebSocketSession : ClientSession
{
    private const int QueueLimit = 4096;
    private const int InitialReceiveBytes = 4096;

    // Past this a receive buffer grown for one large message is given back once that message is through.
    private const int RetainedReceiveBytes = 64 * 1024;

    private readonly HttpContext _context;
    private readonly WebSocket _socket;
    private readonly LinkServices _links;
    private readonly MessageCodec _codec;
    private readonly Channel<QuorvObject> _outgoing = Channel.CreateBounded<QuorvObject>(
        new BoundedChannelOptions(QueueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SilenceGate _silence;
    private readonly ClientFrameWatch _watch;
    private readonly long _opened = Clock.MonotonicMilliseconds;
    private volatile bool _silent;
    private volatile bool _handling;
    private int _dropped;

    public WebSocketSession(HttpContext context, WebSocket socket, SilenceGate silence, ClientFrameWatch watch, LinkServices links, int connectionId)
        : base(connectionId, "websocket")
    {
        _context = context;
        _socket = socket;
        _silence = silence;
        _watch = watch;
        _links = links;
        _codec = new MessageCodec(links.Options.MaxMessageBytes);
        if (links.Faults.Silent)
            SetSilent(true);
    }

    public override bool IsOpen => !_stop.IsCancellationRequested && _socket.State == WebSocketState.Open;

    public override void Send(QuorvObject envelope)
    {
        // A client that stops reading would make the queue grow without end; such a client is cut off.
        if (!_outgoing.Writer.TryWrite(envelope) && !_stop.IsCancellationRequested)
            Drop();
    }

    public override void Drop()
    {
        if (Interlocked.Exchange(ref _dropped, 1) != 0)
            return;
        // The connection goes first: cancelling can finish the link inline, and with it the request whose
        // context would then be gone.
        try
        {
            _context.Abort();
        }
        catch (ObjectDisposedException)
        {
            // The request has already ended; so has the connection.
        }
        try
        {
            _socket.Abort();
        }
        catch (ObjectDisposedException)
        {
            // Aborting the socket aborts the request again through its stream, which may have ended meanwhile.
        }
        _stop.Cancel();
    }

    public override Task CloseAsync() => CloseAsync(WebSocketCloseStatus.NormalClosure, "Server closing");

    /// <summary>
    /// Sends the closing frame while the read loop goes on reading, and cuts the link when the client has not
    /// closed its side within the close timeout.
    /// </summary>
    private async Task CloseAsync(WebSocketCloseStatus status, string text)
    {
        var limit = TimeSpan.FromMilliseconds(_links.Options.WebSocketCloseTimeoutMilliseconds);
        try
        {
            await _socket.CloseOutputAsync(status, text, CancellationToken.None).WaitAsync(limit).ConfigureAwait(false);
            // Wait for the client's close before letting the connection go: tearing the socket down with the
            // client's frames unread resets it, and the client can then lose our close frame.
            await _ended.Task.WaitAsync(limit).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Closing a link that is already gone, or a client that never answers, is not an error here.
        }
        if (!_ended.Task.IsCompleted)
        {
            _links.Log.Info($"[{ConnectionId}] no closing answer within {_links.Options.WebSocketCloseTimeoutMilliseconds} ms; cut off");
            Drop();
        }
        _stop.Cancel();
    }

    /// <summary>Silence is kept at the stream: the socket then neither reads (no pongs) nor writes.</summary>
    public override void SetSilent(bool silent)
    {
        _silent = silent;
        if (silent)
            _silence.Close();
        else
        {
            // Nothing was read while the server was silent: that quiet time is not the client's.
            _watch.Restart();
            _silence.Open();
        }
    }

    public async Task RunAsync()
    {
        var writer = Task.Run(WriteLoopAsync);
        var watchdog = Task.Run(WatchAsync);
        try
        {
            await ReadLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ConnectionAbortedException)
        {
            // The link ended; nothing to answer any more.
        }
        catch (Exception e)
        {
            _links.Log.Info($"[{ConnectionId}] WebSocket link failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _ended.TrySetResult();
            _stop.Cancel();
            _outgoing.Writer.TryComplete();
            try
            {
                await writer.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The writer ends with the link.
            }
            try
            {
                await watchdog.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The watchdog ends with the link.
            }
        }
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[InitialReceiveBytes];
        var count = 0;
        var limit = _links.Options.MaxMessageBytes;
        while (!_stop.IsCancellationRequested)
        {
            if (count == buffer.Length)
            {
                if (buffer.Length >= limit)
                {
                    _links.Log.Info($"[{ConnectionId}] message larger than {limit} bytes; closing");
                    // The socket reads on to the client's answer; a client that never sends it is cut off.
                    using var bounded = new CancellationTokenSource(_links.Options.WebSocketCloseTimeoutMilliseconds);
                    await _socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "Message too big", bounded.Token).ConfigureAwait(false);
                    return;
                }
                Array.Resize(ref buffer, Math.Min(limit, buffer.Length * 2));
            }
            var result = await _socket.ReceiveAsync(buffer.AsMemory(count), _stop.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (_socket.State == WebSocketState.CloseReceived)
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                return;
            }
            count += result.Count;
            if (!result.EndOfMessage)
                continue;

            QuorvObject? message = null;
            try
            {
                message = _codec.DecodeWebSocketFrame(new ArraySegment<byte>(buffer, 0, count));
            }
            catch (UndecodableMessageException e)
            {
                _links.Log.Info($"[{ConnectionId}] undecodable frame of {count} bytes: {e.Message}");
                if (e.Answer is not null)
                    Send(e.Answer);
            }
            count = 0;
            if (buffer.Length > RetainedReceiveBytes)
                buffer = new byte[InitialReceiveBytes];
            if (message is not null)
            {
                // While a request is handled nothing is read, so the client's quiet time stops counting.
                _handling = true;
                try
                {
                    await _links.Dispatcher.HandleAsync(this, message).ConfigureAwait(false);
                }
                finally
                {
                    _watch.Restart();
                    _handling = false;
                }
            }
        }
    }

    /// <summary>
    /// Ends a link that has not logged in in time (with a closing handshake), and cuts one whose client has
    /// gone quiet past the idle limit or stalled in the middle of a frame (no handshake: it would not answer).
    /// </summary>
    private async Task WatchAsync()
    {
        var options = _links.Options;
        var shortest = Math.Min(options.LoginTimeoutMilliseconds, Math.Min(options.WebSocketIdleTimeoutMilliseconds, options.WebSocketFrameTimeoutMilliseconds));
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Clamp(shortest / 4, 10, 1000)));
        while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
        {
            if (_silent || _handling)
                continue;
            var now = Clock.MonotonicMilliseconds;
            if (!LoggedIn && now - _opened >= options.LoginTimeoutMilliseconds)
            {
                _links.Log.Info($"[{ConnectionId}] no login within {options.LoginTimeoutMilliseconds} ms; closing");
                await CloseAsync(WebSocketCloseStatus.PolicyViolation, "Login timeout").ConfigureAwait(false);
                return;
            }
            if (_watch.FrameStartedAt is { } started && now - started >= options.WebSocketFrameTimeoutMilliseconds)
            {
                _links.Log.Info($"[{ConnectionId}] frame not complete within {options.WebSocketFrameTimeoutMilliseconds} ms; cut off");
                Drop();
                return;
            }
            if (now - _watch.LastReadAt >= options.WebSocketIdleTimeoutMilliseconds)
            {
                _links.Log.Info($"[{ConnectionId}] nothing received for {options.WebSocketIdleTimeoutMilliseconds} ms; cut off");
                Drop();
                return;
            }
        }
    }

    private async Task WriteLoopAsync()
    {
        var options = _links.Options;
        await foreach (var envelope in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
        {
            var frame = _codec.EncodeWebSocketFrame(envelope, options.CompressionEnabled && CanPack, options.MinMessageBytesToCompress);
            await _socket.SendAsync(frame, WebSocketMessageType.Binary, endOfMessage: true, _stop.Token).ConfigureAwait(false);
        }
    }
}
