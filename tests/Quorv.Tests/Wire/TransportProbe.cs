using System.Collections.Concurrent;
using Korvel.Quorv;
using Platform.Logging;

namespace Quorv.Tests.Wire;

/// <summary>Owns one transport the way the client does, and records what it reports.</summary>
internal sealed class TransportProbe : IDisposable
{
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim _messageArrived = new(0);
    private readonly ConcurrentQueue<string> _log = new();
    private readonly Action<string, string, LogKind> _logListener;
    private int _openedCount;
    private int _closedCount;

    public TransportProbe(WebSocketTimings? timings = null, bool disconnectOnClose = true)
    {
        var t = timings ?? WebSocketTimings.Default;
        Transport = new WebSocketTransport(() => QuorvConfig.CreateWebSocketClient(t), t);
        Transport.ConnectionOpenedHandler = () =>
        {
            Interlocked.Increment(ref _openedCount);
            OpenedThread = Environment.CurrentManagedThreadId;
            _opened.TrySetResult();
        };
        Transport.ConnectionClosedHandler = () =>
        {
            Interlocked.Increment(ref _closedCount);
            ClosedThread = Environment.CurrentManagedThreadId;
            // As the client does: a closed connection is torn down on the thread that reported it.
            if (disconnectOnClose)
                Transport.Disconnect();
            _closed.TrySetResult();
        };
        Transport.MessageReceivedHandler = message =>
        {
            MessageThread = Environment.CurrentManagedThreadId;
            Messages.Enqueue(message);
            _messageArrived.Release();
        };
        _logListener = (message, _, _) => _log.Enqueue(message);
        EngineLog.MessageReceived += _logListener;
    }

    public WebSocketTransport Transport { get; }
    public ConcurrentQueue<QuorvObject?> Messages { get; } = new();
    public int OpenedCount => Volatile.Read(ref _openedCount);
    public int ClosedCount => Volatile.Read(ref _closedCount);
    public int OpenedThread { get; private set; }
    public int ClosedThread { get; private set; }
    public int MessageThread { get; private set; }

    /// <summary>Connects from a pool thread, so the framework client reports on pool threads too.</summary>
    public Task ConnectAsync() => Task.Run(Transport.Connect);

    public Task Opened => _opened.Task.WaitAsync(TransportServer.Patience);
    public Task Closed => _closed.Task.WaitAsync(TransportServer.Patience);

    public async Task<QuorvObject?> NextMessageAsync()
    {
        if (!await _messageArrived.WaitAsync(TransportServer.Patience))
            throw new TimeoutException("no message arrived");
        Assert.True(Messages.TryDequeue(out var message));
        return message;
    }

    public bool Logged(string text) => Count(text) > 0;

    public int Count(string text) => _log.Count(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until at least the given number of log lines contain the text.</summary>
    public Task WaitLoggedCountAsync(string text, int count, Action? step = null) =>
        WaitUntilAsync(() => Count(text) >= count, step);

    /// <summary>Waits until a log line containing the text was written.</summary>
    public Task WaitLoggedAsync(string text, Action? step = null) => WaitUntilAsync(() => Logged(text), step);

    /// <summary>Waits until the condition holds, running the step (such as advancing a fake clock) between looks.</summary>
    public static async Task WaitUntilAsync(Func<bool> condition, Action? step = null)
    {
        using var patience = new CancellationTokenSource(TransportServer.Patience);
        while (!condition())
        {
            patience.Token.ThrowIfCancellationRequested();
            step?.Invoke();
            await Task.Delay(10);
        }
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _logListener;
        Transport.Disconnect();
    }
}
