/*
 * Runs queued callbacks one at a time on a dedicated background thread. That thread's
 * synchronization context puts posted and sent work into the same queue, so it runs there in
 * order. Run and Send from another thread attach an event to their item and block until the loop
 * sets it, while Post returns at once. Dispose closes the queue, and the loop ends after draining
 * what is left.
 */
using System.Collections.Concurrent;

namespace Quorv.Tests.Connection;

/// <summary>A thread with a synchronization context of its own that stands in for the game's main thread.</summary>
internal sealed class MainThreadLoop : IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State, ManualResetEventSlim? Done)> _queue = new();
    private readonly Thread _thread;

    public MainThreadLoop()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "test main thread" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public void Run(Action action)
    {
        using var done = new ManualResetEventSlim();
        _queue.Add((_ => action(), null, done));
        // Call Run from another thread only: on the loop's own thread the wait would hold up the
        // very item it waits for, until the timeout.
        if (!done.Wait(TestPatience.Of(10)))
            throw new TimeoutException("the main thread did not run the action");
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TestPatience.Of(5));
    }

    private void Loop()
    {
        // Set before the first callback, so that an await inside a callback resumes on this
        // thread.
        SynchronizationContext.SetSynchronizationContext(new Context(this));
        foreach (var (callback, state, done) in _queue.GetConsumingEnumerable())
        {
            try
            {
                callback(state);
            }
            finally
            {
                // Set in finally so that a waiting caller is released even when the callback
                // throws.
                done?.Set();
            }
        }
    }

    private sealed class Context(MainThreadLoop loop) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => loop._queue.Add((d, state, null));

        public override void Send(SendOrPostCallback d, object? state)
        {
            // On the loop's own thread the callback runs inline; queueing it and waiting would
            // deadlock, since the loop could not reach it.
            if (Environment.CurrentManagedThreadId == loop.ThreadId)
            {
                d(state);
                return;
            }

            using var done = new ManualResetEventSlim();
            loop._queue.Add((d, state, done));
            done.Wait();
        }
    }
}
