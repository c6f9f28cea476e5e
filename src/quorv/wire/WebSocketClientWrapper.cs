/*
 * Runs one WebSocket connection at a time, with a cancellation source that stands for the current
 * attempt. Connect ends the former attempt, then a worker task opens the socket, reports the open
 * and starts a send loop and a receive loop. SendRequest only queues, the send loop empties that
 * queue, and the receive loop joins fragments into whole messages. Disconnects and failures meet
 * in TearDown, which clears the attempt under the lock, so a late report from an older attempt is
 * ignored. Callbacks block the worker until they have run, so the creating thread must stay free
 * to run them.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;

namespace Korvel.Quorv;

/// <summary>
/// The socket client over the framework's <see cref="ClientWebSocket"/>: its own send and receive loops,
/// callbacks run synchronously in the context of the thread that created it (the main thread), no ping.
/// </summary>
public sealed class WebSocketClientWrapper : WebSocketWrapper
{
    private readonly WebSocketTimings _timings;
    /// <summary>
    /// Guards _webSocket and _cancellation, which change together so that a task can tell whether
    /// its attempt is still the current one.
    /// </summary>
    private readonly object _gate = new();
    private ClientWebSocket? _webSocket;
    /// <summary>
    /// Identity of the current attempt as well as its stop signal; null when there is none. Tasks
    /// compare their own source with this one before they publish a socket or report a close.
    /// </summary>
    private CancellationTokenSource? _cancellation;
    private readonly TaskScheduler _taskScheduler;
    private readonly SynchronizationContext? _context;
    /// <summary>
    /// Both semaphores outlive a single attempt. A loop that is still winding down after a
    /// reconnect therefore cannot use the queue or the receive buffers at the same moment as its
    /// successor.
    /// </summary>
    private readonly SemaphoreSlim _sendSemaphore = new(1, 1);
    private readonly SemaphoreSlim _readSemaphore = new(1, 1);
    private readonly ArraySegment<byte> _receiveBuffer;
    /// <summary>
    /// Joins the fragments of one message. It is replaced by a larger array when needed and keeps
    /// that size across reconnects; the receive loop touches it while holding _readSemaphore.
    /// </summary>
    private byte[] _receiveMessageBuffer;
    private readonly ConcurrentQueue<ArraySegment<byte>> _sendQueue = new();

    /// <summary>Creates a wrapper that reports in the calling thread's context.</summary>
    public WebSocketClientWrapper(int receiveBufferSize = 4096, int messageBufferSize = 10240)
        : this(receiveBufferSize, messageBufferSize, WebSocketTimings.Default)
    {
    }

    internal WebSocketClientWrapper(int receiveBufferSize, int messageBufferSize, WebSocketTimings timings)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(receiveBufferSize);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(messageBufferSize);
        _timings = timings;
        _context = SynchronizationContext.Current;
        // FromCurrentSynchronizationContext throws when the thread has no context, hence the test.
        // Without a context the scheduler goes unused, because RunInContext then calls back
        // directly on the worker thread.
        _taskScheduler = _context != null ? TaskScheduler.FromCurrentSynchronizationContext() : TaskScheduler.Current;
        _receiveBuffer = new ArraySegment<byte>(new byte[receiveBufferSize]);
        _receiveMessageBuffer = new byte[messageBufferSize];
    }

    /// <summary>The size of the buffer received messages are joined in.</summary>
    internal int ReceiveMessageBufferLength => Volatile.Read(ref _receiveMessageBuffer).Length;

    /// <summary>Starts connecting on a worker task; an address that cannot be used is reported as a failed open.</summary>
    public override void Connect(string? url)
    {
        // Ends the former attempt first. Its loops then find that their source is no longer
        // current, so replacing a connection does not raise OnConnectionClosed for the old one.
        Disconnect("Manual disconnect");
        Analytics.TrackSocketStartConnection(nameof(WebSocketClientWrapper));
        var cancellation = new CancellationTokenSource();
        // Must be set before any task starts: OnWebSocketClosed and StartConnection do nothing for
        // a source that is not the current one, so even a bad address would go unreported.
        lock (_gate)
            _cancellation = cancellation;

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
        {
            var reason = "Invalid address: " + (url ?? "none");
            DebugLogger.LogError("[WebSocketClientWrapper] Connection failed: " + reason);
            // Reported from a worker, so that Connect returns before the owner hears of the
            // failure instead of calling back into it.
            _ = Task.Run(() => OnWebSocketClosed(cancellation, reason));
            return;
        }
        _ = Task.Run(() => StartConnection(uri, cancellation));
    }

    /// <summary>Closes with the reason "Manual disconnect", without calling <see cref="WebSocketWrapper.OnConnectionClosed"/>.</summary>
    public override void Disconnect() => Disconnect("Manual disconnect");

    /// <summary>Queues a pooled copy of the bytes for the send loop when connected; drops them otherwise.</summary>
    public override void SendRequest(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsConnected())
            return;
        // The pool may hand out a longer array, for example 8192 bytes for a request of 5000, so
        // the segment carries the true length. The array belongs to the queue until SendLoop or
        // TearDown takes it out and returns it. Copying lets the caller reuse its own array at
        // once.
        var array = ArrayPool<byte>.Shared.Rent(data.Length);
        data.AsSpan().CopyTo(array);
        _sendQueue.Enqueue(new ArraySegment<byte>(array, 0, data.Length));
    }

    /// <summary>The framework client has no ping of its own: the callback gets false at once.</summary>
    public override void Ping(Action<bool> callback) => callback(false);

    /// <inheritdoc />
    public override bool CanPing => false;

    /// <summary>True while a socket exists and its state is open.</summary>
    public override bool IsConnected() => Volatile.Read(ref _webSocket)?.State == WebSocketState.Open;

    private async Task StartConnection(Uri uri, CancellationTokenSource cancellation)
    {
        var socket = new ClientWebSocket();
        lock (_gate)
        {
            // A Disconnect or a newer Connect may have run before this task started; publishing
            // the socket then would overwrite the state of the newer attempt.
            if (_cancellation != cancellation)
            {
                socket.Dispose();
                return;
            }
            _webSocket = socket;
        }

        try
        {
            // Only the time limit can cancel this wait, as the attempt's own token is not passed.
            // A disconnect in the meantime is noticed by the token test that follows.
            using var limit = new CancellationTokenSource(_timings.ConnectLimit, _timings.Time);
            await socket.ConnectAsync(uri, limit.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[WebSocketClientWrapper] Connection failed: {0}", e));
            OnWebSocketClosed(cancellation, e.Message);
        }

        // After a failure reported above, TearDown has already cancelled this token, so the method
        // leaves here and does not report a second time.
        var token = cancellation.Token;
        if (token.IsCancellationRequested)
            return;
        if (socket.State == WebSocketState.Open)
        {
            // Opened before the loops start, so the owner never sees a message ahead of the open.
            OnWebSocketConnected();
            _ = Task.Run(() => SendLoop(socket, cancellation));
            _ = Task.Run(() => ReceiveLoop(socket, cancellation));
        }
        else
        {
            DebugLogger.Log("[WebSocketClientWrapper] Connection failed");
            OnWebSocketClosed(cancellation, "Connection failed");
        }
    }

    private void Disconnect(string reason) => TearDown(null, reason);

    // Ends the given attempt (any, when none is given); false when it was not the current one.
    private bool TearDown(CancellationTokenSource? only, string reason)
    {
        // Both fields are taken and cleared in one locked step, so of two callers ending the same
        // attempt only one gets its socket. Cancelling and disposing wait until the lock is free,
        // since Cancel can run registered callbacks on this thread.
        ClientWebSocket? socket;
        CancellationTokenSource? cancellation;
        lock (_gate)
        {
            if (only != null && _cancellation != only)
                return false;
            cancellation = _cancellation;
            socket = _webSocket;
            _cancellation = null;
            _webSocket = null;
        }
        cancellation?.Cancel();
        if (socket != null)
        {
            // Recorded only when a socket existed, so the Disconnect at the start of a reconnect
            // does not replace the reason of an earlier failure with "Manual disconnect".
            Analytics.WebSocketDisconnectReason = reason;
            socket.Dispose();
        }
        // What was still queued cannot leave on a new socket; the owner resends what it still waits for.
        while (_sendQueue.TryDequeue(out var queued))
            ArrayPool<byte>.Shared.Return(queued.Array!);
        return true;
    }

    private void OnWebSocketConnected()
    {
        Analytics.WebSocketDisconnectReason = null;
        RunInContext(OnConnectionOpened);
    }

    // Reports the end of the given attempt once; an attempt the owner already ended reports nothing.
    private void OnWebSocketClosed(CancellationTokenSource attempt, string reason)
    {
        // This early test keeps outdated attempts out of the log. TearDown compares again under
        // the lock, because the owner may disconnect between the two, and only the caller that
        // wins there reports the close.
        lock (_gate)
        {
            if (_cancellation != attempt)
                return;
        }
        DebugLogger.Log("[WebSocketWrapper] OnWebSocketClosed: " + reason);
        if (!TearDown(attempt, reason))
            return;
        RunInContext(OnConnectionClosed);
    }

    private void OnWebSocketMessage(byte[] buffer, int count)
    {
        // The join buffer is overwritten by the next message, so the handler gets an array of its
        // own. An empty message arrives as an empty array.
        var message = buffer.AsSpan(0, count).ToArray();
        var process = ProcessMessage;
        if (process != null)
            RunInContext(() => process(message));
    }

    // Runs the callback in the creating thread's context and returns once it has run.
    private void RunInContext(Action? callback)
    {
        if (callback == null)
            return;
        try
        {
            // On the creating thread the callback must run directly: queueing it there and waiting
            // would block the very thread that has to run it. From a worker, the wait keeps
            // messages in order, as the next receive starts only after the handler returns.
            if (_context == null || SynchronizationContext.Current == _context)
                callback();
            else
                Task.Factory.StartNew(callback, CancellationToken.None, TaskCreationOptions.DenyChildAttach, _taskScheduler).Wait();
        }
        catch (Exception e)
        {
            // Wait wraps a callback's exception in an AggregateException, while a direct call
            // throws it as it is. Either way it is logged and goes no further, so a failing
            // handler does not end the loop.
            var failure = e is AggregateException { InnerException: { } inner } ? inner : e;
            DebugLogger.LogError("[WebSocketClientWrapper] callback failed: " + failure);
        }
    }

    private async Task SendLoop(ClientWebSocket socket, CancellationTokenSource attempt)
    {
        var token = attempt.Token;
        string? failure = null;
        try
        {
            while (socket.State == WebSocketState.Open && !token.IsCancellationRequested)
            {
                await _sendSemaphore.WaitAsync(token).ConfigureAwait(false);
                try
                {
                    // Tested again after the wait, so that a cancelled loop does not take a
                    // message queued for the next connection.
                    if (token.IsCancellationRequested)
                        return;
                    if (_sendQueue.TryDequeue(out var range))
                    {
                        try
                        {
                            await socket.SendAsync(range, WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
                        }
                        catch (Exception e) when (!token.IsCancellationRequested)
                        {
                            failure = string.Format(CultureInfo.InvariantCulture, "Send exception: {0}", e.Message);
                            return;
                        }
                        finally
                        {
                            // Runs on success, failure and cancellation alike, so the rented array
                            // goes back to the pool exactly once after leaving the queue.
                            ArrayPool<byte>.Shared.Return(range.Array!);
                        }
                    }
                }
                finally
                {
                    _sendSemaphore.Release();
                }
                // Pauses after each pass, whether or not something was sent, so an empty queue
                // does not spin and a full one leaves one message per pause.
                await _timings.Pause(_timings.SocketLoopPause, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Ended by a disconnect.
        }
        catch (ObjectDisposedException) when (token.IsCancellationRequested)
        {
            // Ended by a disconnect.
        }
        finally
        {
            // A failed send ends the connection and tells the owner, so it can reconnect and resend.
            if (failure != null)
                OnWebSocketClosed(attempt, failure);
        }
    }

    private async Task ReceiveLoop(ClientWebSocket socket, CancellationTokenSource attempt)
    {
        var token = attempt.Token;
        // Stays null when a disconnect ends the loop, and then nothing is reported. Otherwise the
        // report waits for the outer finally, after the semaphore is released, so the owner's
        // callback does not run while holding it.
        string? closeReason = null;
        // Bytes of the unfinished message joined so far; back to 0 once a message is delivered.
        int count = 0;
        try
        {
            while (socket.State == WebSocketState.Open && !token.IsCancellationRequested)
            {
                await _readSemaphore.WaitAsync(token).ConfigureAwait(false);
                try
                {
                    if (token.IsCancellationRequested)
                        return;
                    WebSocketReceiveResult result;
                    try
                    {
                        result = await socket.ReceiveAsync(_receiveBuffer, token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (!token.IsCancellationRequested)
                    {
                        closeReason = string.Format(CultureInfo.InvariantCulture, "Receive exception: {0}", e.Message);
                        return;
                    }

                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        // The close handshake needs the live socket, so it comes before the
                        // report, whose TearDown disposes it.
                        await CloseQuietly(socket, WebSocketCloseStatus.NormalClosure, "Server disconnected").ConfigureAwait(false);
                        closeReason = "Server disconnected";
                        return;
                    }
                    if (token.IsCancellationRequested)
                        return;

                    // Checked before anything is copied or grown, so an endless run of fragments
                    // cannot enlarge the buffer past MaxMessageBytes. With the default sizes, 8192
                    // joined bytes plus 3000 new ones need 11192, more than 10240, so the buffer
                    // doubles to 20480 if the cap allows.
                    int needed = count + result.Count;
                    if (needed > MaxMessageBytes)
                    {
                        DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture,
                            "[WebSocketClientWrapper] Received message longer than {0} bytes", MaxMessageBytes));
                        await CloseQuietly(socket, WebSocketCloseStatus.MessageTooBig, "Message too big").ConfigureAwait(false);
                        closeReason = "Message too big";
                        return;
                    }
                    var buffer = _receiveMessageBuffer;
                    if (buffer.Length < needed)
                    {
                        // Doubling keeps joining a long message linear; it never shrinks.
                        var grown = new byte[Math.Min(Math.Max(needed, buffer.Length * 2L), MaxMessageBytes)];
                        buffer.AsSpan(0, count).CopyTo(grown);
                        buffer = grown;
                        Volatile.Write(ref _receiveMessageBuffer, grown);
                    }
                    _receiveBuffer.AsSpan(0, result.Count).CopyTo(buffer.AsSpan(count));
                    count = needed;
                    if (result.EndOfMessage)
                    {
                        OnWebSocketMessage(buffer, count);
                        count = 0;
                    }
                }
                finally
                {
                    _readSemaphore.Release();
                }
                // Fragments of one message are read without a pause in between; the loop rests
                // only when no partial message is held.
                if (count == 0)
                    await _timings.Pause(_timings.SocketLoopPause, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Ended by a disconnect.
        }
        catch (ObjectDisposedException) when (token.IsCancellationRequested)
        {
            // Ended by a disconnect.
        }
        finally
        {
            if (closeReason != null)
                OnWebSocketClosed(attempt, closeReason);
        }
    }

    private async Task CloseQuietly(ClientWebSocket socket, WebSocketCloseStatus status, string reason)
    {
        try
        {
            // Has its own time limit, so a server that does not answer the close cannot hold the
            // receive loop forever. Failure is only logged, as the caller ends the attempt anyway.
            using var limit = new CancellationTokenSource(_timings.ConnectLimit, _timings.Time);
            await socket.CloseAsync(status, reason, limit.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            DebugLogger.Log("[WebSocketClientWrapper] close failed: " + e.Message);
        }
    }
}
