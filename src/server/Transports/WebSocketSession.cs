using System.Net.WebSockets;
using System.Threading.Channels;
using Dravo.Server.Hosting;
using Dravo.Server.Sessions;
using Dravo.Server.Wire;
using Korvel.Quorv;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Dravo.Server.Transports;

/// <summary>
/// One client over WebSocket: each binary (or text) message is one MessagePack map, or 0xAA 0xBB and its raw
/// deflate. Pings are answered by the socket itself while it is being read.
/// </summary>
internal sealed class WebSocketSession : ClientSession
{
    private const int QueueLimit = 4096;

    private readonly HttpContext _context;
    private readonly WebSocket _socket;
    private readonly ServerCore _core;
    private readonly MessageCodec _codec;
    private readonly Channel<QuorvObject> _outgoing = Channel.CreateBounded<QuorvObject>(
        new BoundedChannelOptions(QueueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource _stop = new();
    private readonly object _silenceLock = new();
    private TaskCompletionSource? _silence;

    public WebSocketSession(HttpContext context, WebSocket socket, ServerCore core, int connectionId)
        : base(connectionId, "websocket")
    {
        _context = context;
        _socket = socket;
        _core = core;
        _codec = new MessageCodec(core.Options.MaxMessageBytes);
        if (core.Faults.Silent)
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
        _stop.Cancel();
        _socket.Abort();
        _context.Abort();
    }

    public override async Task CloseAsync()
    {
        try
        {
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Server closing", CancellationToken.None)
                .WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Closing a link that is already gone is not an error here.
        }
        _stop.Cancel();
    }

    public override void SetSilent(bool silent)
    {
        lock (_silenceLock)
        {
            if (silent)
                _silence ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            else
            {
                _silence?.TrySetResult();
                _silence = null;
            }
        }
    }

    private Task WaitWhileSilent()
    {
        lock (_silenceLock)
            return _silence is { } gate ? gate.Task.WaitAsync(_stop.Token) : Task.CompletedTask;
    }

    public async Task RunAsync()
    {
        var writer = Task.Run(WriteLoopAsync);
        try
        {
            await ReadLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ConnectionAbortedException)
        {
            // The link ended; nothing to answer any more.
        }
        finally
        {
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
        }
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[4096];
        var count = 0;
        var limit = _core.Options.MaxMessageBytes;
        while (!_stop.IsCancellationRequested)
        {
            await WaitWhileSilent().ConfigureAwait(false);
            if (count == buffer.Length)
            {
                if (buffer.Length >= limit)
                {
                    _core.Log.Info($"[{ConnectionId}] message larger than {limit} bytes; closing");
                    await _socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "Message too big", CancellationToken.None).ConfigureAwait(false);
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
            catch (Exception e)
            {
                _core.Log.Info($"[{ConnectionId}] undecodable frame of {count} bytes dropped: {e.Message}");
            }
            count = 0;
            if (message is not null)
                await _core.Dispatcher.HandleAsync(this, message).ConfigureAwait(false);
        }
    }

    private async Task WriteLoopAsync()
    {
        var options = _core.Options;
        await foreach (var envelope in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
        {
            await WaitWhileSilent().ConfigureAwait(false);
            var frame = _codec.EncodeWebSocketFrame(envelope, options.CompressionEnabled && CanPack, options.MinMessageBytesToCompress);
            await _socket.SendAsync(frame, WebSocketMessageType.Binary, endOfMessage: true, _stop.Token).ConfigureAwait(false);
        }
    }
}
