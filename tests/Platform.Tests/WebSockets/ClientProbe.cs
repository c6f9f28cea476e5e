/*
 * Turns a client's events into state a test can await or count. The constructor subscribes to the
 * client, whose handlers fill the queues, raise the counters and complete the tasks. Tests then
 * wait through the methods, which give up after Patience, or read the counters and queues
 * directly. The shared state is concurrent or interlocked, so handlers and the test may run on
 * different threads.
 */
using System.Collections.Concurrent;
using Platform.WebSockets;

namespace Platform.Tests.WebSockets;

/// <summary>Records every event of one client, with awaitable points for the ones tests wait on.</summary>
internal sealed class ClientProbe
{
    public static readonly TimeSpan Patience = TestPatience.Of(10);

    /// <summary>
    /// Asynchronous continuations keep the awaiting test from running inline inside the client's
    /// event handler.
    /// </summary>
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<WebSocketCloseEventArgs> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Holds one permit per queued message, so a message that arrives before anyone waits is still
    /// counted.
    /// </summary>
    private readonly SemaphoreSlim _messageArrived = new(0);
    private int _openedCount;
    private int _closedCount;

    public ClientProbe(WebSocketClient client)
    {
        Client = client;
        client.Opened += (_, _) =>
        {
            // The counter rises before the task completes, so a test woken by the task already
            // sees it. A repeated event adds to the count, while TrySetResult ignores it without
            // throwing.
            Interlocked.Increment(ref _openedCount);
            _opened.TrySetResult();
        };
        client.MessageReceived += (_, e) =>
        {
            Messages.Enqueue(e);
            _messageArrived.Release();
        };
        client.Error += (_, e) => Errors.Enqueue(e);
        client.Closed += (_, e) =>
        {
            Interlocked.Increment(ref _closedCount);
            _closed.TrySetResult(e);
        };
    }

    public WebSocketClient Client { get; }
    public ConcurrentQueue<WebSocketMessageEventArgs> Messages { get; } = new();
    public ConcurrentQueue<WebSocketErrorEventArgs> Errors { get; } = new();
    public int OpenedCount => Volatile.Read(ref _openedCount);
    public int ClosedCount => Volatile.Read(ref _closedCount);
    public bool IsClosed => _closed.Task.IsCompleted;

    /// <summary>
    /// Returns at once if the event has already happened, and throws TimeoutException when Patience
    /// runs out.
    /// </summary>
    public Task WaitOpenedAsync() => _opened.Task.WaitAsync(Patience);

    public Task<WebSocketCloseEventArgs> WaitClosedAsync() => _closed.Task.WaitAsync(Patience);

    public async Task<WebSocketMessageEventArgs> NextMessageAsync()
    {
        if (!await _messageArrived.WaitAsync(Patience))
            throw new TimeoutException("no message arrived");
        // Messages are enqueued before the semaphore is released, so one is there.
        Assert.True(Messages.TryDequeue(out var message));
        return message;
    }

    public static async Task<ClientProbe> ConnectAsync(string url, WebSocketClientOptions? options = null)
    {
        // The probe subscribes before ConnectAsync starts, so events raised during the connect are
        // recorded too.
        var probe = new ClientProbe(new WebSocketClient(url, options: options));
        Assert.True(await probe.Client.ConnectAsync().WaitAsync(Patience), "the client did not open");
        return probe;
    }
}
