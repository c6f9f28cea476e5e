namespace Dravo.Server.Social;

/// <summary>
/// Runs a period's settlement one at a time, in the order asked, and once more when the timer armed for the
/// next period's end fires. Disposing stops the timer and waits for a run under way, which writes to a
/// database that closes after it.
/// </summary>
internal sealed class SettlementRunner<T> : IAsyncDisposable
{
    private readonly TimeProvider _time;
    private readonly Func<Task<T>> _settle;
    private readonly object _lock = new();
    private ITimer? _timer;
    private Task _runs = Task.CompletedTask;
    private bool _disposed;

    public SettlementRunner(TimeProvider time, Func<Task<T>> settle)
    {
        _time = time;
        _settle = settle;
    }

    /// <summary>Disposed: a run that starts now should write nothing.</summary>
    public bool Disposed => Volatile.Read(ref _disposed);

    /// <summary>The settlement, after any already under way.</summary>
    public Task<T> RunAsync()
    {
        lock (_lock)
        {
            var run = _runs.ContinueWith(_ => _settle(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _runs = run;
            return run;
        }
    }

    /// <summary>Runs the settlement again at <paramref name="due"/> (at once when it has passed).</summary>
    public void Arm(DateTimeOffset now, DateTimeOffset due)
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            _timer ??= _time.CreateTimer(_ => _ = RunAsync(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            var wait = due - now;
            _timer.Change(wait < TimeSpan.Zero ? TimeSpan.Zero : wait, Timeout.InfiniteTimeSpan);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task runs;
        lock (_lock)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
            runs = _runs;
        }
        try { await runs.ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }
}
