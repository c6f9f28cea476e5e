namespace Platform.Engine;

/// <summary>
/// The engine's synchronisation context, installed on the main thread. <see cref="Post"/> queues work for the
/// next pump (once per frame, before the updates); <see cref="Send"/> runs inline on the main thread and
/// otherwise queues and waits. <c>await</c> on the main thread resumes through it.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object _lock = new();
    private List<WorkItem> _queue = new();
    private List<WorkItem> _draining = new();
    private bool _closed;

    /// <summary>True once the engine has shut down; work posted from then on runs on the thread pool.</summary>
    public bool IsClosed
    {
        get
        {
            lock (_lock)
                return _closed;
        }
    }

    internal MainThreadContext(World world)
    {
        World = world;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public World World { get; }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Work queued and not yet run.</summary>
    public int PendingCount
    {
        get { lock (_lock) return _queue.Count; }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Queues <paramref name="d"/> to run on the main thread at the next pump. Dropped once the world has shut down.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_lock)
        {
            if (!_closed)
            {
                _queue.Add(new WorkItem(d, state, null));
                return;
            }
        }

        // The main thread is gone, but whoever posted may be an awaiter that would otherwise wait for ever (a
        // test runner's continuation on the thread the engine ran on, for one): the work runs on the pool.
        ThreadPool.UnsafeQueueUserWorkItem(static item =>
        {
            try
            {
                item.d(item.state);
            }
            catch (Exception)
            {
                // Work that outlived its engine has nobody left to report to.
            }
        }, (d, state), preferLocal: false);
    }

    /// <summary>
    /// Runs <paramref name="d"/> on the main thread and returns when it has run. On the main thread it runs
    /// inline; from another thread it waits for the next pump. An exception it throws comes back to the caller.
    /// Throws <see cref="ObjectDisposedException"/> when the world shuts down before it could run.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var waiter = new SendWaiter();
        lock (_lock)
        {
            if (_closed) throw new ObjectDisposedException(nameof(MainThreadContext), "the engine's main thread has shut down");
            _queue.Add(new WorkItem(d, state, waiter));
        }
        waiter.Done.Wait();
        if (waiter.Cancelled) throw new ObjectDisposedException(nameof(MainThreadContext), "the engine's main thread shut down before the work ran");
        if (waiter.Error != null) throw new InvalidOperationException("work sent to the main thread failed", waiter.Error);
    }

    /// <summary>Runs the work queued so far; work queued while it runs waits for the next pump. Main thread only.</summary>
    public void Pump()
    {
        if (!IsMainThread) throw new InvalidOperationException("the main-thread queue can only be pumped on the main thread");
        List<WorkItem> batch;
        lock (_lock)
        {
            if (_queue.Count == 0) return;
            batch = _queue;
            _queue = _draining;
            _draining = batch;
        }
        for (int i = 0; i < batch.Count; i++)
        {
            var item = batch[i];
            int traced = FrameTrace.Begin();
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                if (item.Waiter != null) item.Waiter.Error = e;
                else Platform.Engine.World.Report(World, e, null, "posted work");
            }
            item.Waiter?.Done.Set();
            FrameTrace.End(traced, "work", item.State as Delegate ?? item.Callback);
        }
        batch.Clear();
    }

    internal void Close()
    {
        List<WorkItem> left;
        lock (_lock)
        {
            _closed = true;
            left = _queue;
            _queue = new List<WorkItem>();
        }
        foreach (var item in left)
        {
            if (item.Waiter == null) continue;
            item.Waiter.Cancelled = true;
            item.Waiter.Done.Set();
        }
    }

    private readonly record struct WorkItem(SendOrPostCallback Callback, object? State, SendWaiter? Waiter);

    private sealed class SendWaiter : IDisposable
    {
        public readonly ManualResetEventSlim Done = new(false);
        public Exception? Error;
        public volatile bool Cancelled;

        public void Dispose() => Done.Dispose();
    }
}
