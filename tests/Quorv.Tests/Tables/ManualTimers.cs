/*
 * Lets tests drive waits without sleeping through them. CreateTimer records the length, then
 * either queues the timer on the thread pool or keeps it in _held, where Fire finds it by length.
 * Timers may be created and fired on different threads, so _held is used under its lock. Await
 * WaitForHeld before Fire, because Fire does nothing when no such wait is pending yet.
 */
using System.Collections.Concurrent;

namespace Quorv.Tests.Tables;

/// <summary>
/// A clock whose waits the test controls: waits the predicate picks end at once, every other wait is
/// held until the test fires it. Every wait asked for is recorded with its length.
/// </summary>
internal sealed class ManualTimers : TimeProvider
{
    private readonly Func<TimeSpan, bool> _firesAtOnce;
    private readonly List<Timer> _held = new();

    public ManualTimers(Func<TimeSpan, bool> firesAtOnce)
    {
        _firesAtOnce = firesAtOnce;
    }

    public ConcurrentQueue<TimeSpan> Created { get; } = new();

    public int CountCreated(TimeSpan due) => Created.Count(d => d == due);

    /// <summary>
    /// Timers fire once at most, as the period is ignored. Clock readings are inherited and follow
    /// real time.
    /// </summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        Created.Enqueue(dueTime);
        var timer = new Timer(callback, state, dueTime);
        if (_firesAtOnce(dueTime))
            ThreadPool.QueueUserWorkItem(_ => timer.Fire());
        else
            lock (_held)
                _held.Add(timer);
        return timer;
    }

    public int Held(TimeSpan due)
    {
        lock (_held)
            return _held.Count(t => t.Due == due && t.Pending);
    }

    public async Task WaitForHeld(TimeSpan due, int count = 1)
    {
        var deadline = DateTime.UtcNow + TestPatience.Of(20);
        while (Held(due) < count)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("no pending wait of " + due);
            await Task.Delay(5);
        }
    }

    /// <summary>Ends every pending wait of that length.</summary>
    public void Fire(TimeSpan due)
    {
        // Callbacks run after the lock is released and over a copy, so one that creates a new
        // timer cannot change the list being walked.
        List<Timer> due2;
        lock (_held)
            due2 = _held.Where(t => t.Due == due && t.Pending).ToList();
        foreach (var timer in due2)
            timer.Fire();
    }

    private sealed class Timer(TimerCallback callback, object? state, TimeSpan due) : ITimer
    {
        private int _done;

        public TimeSpan Due { get; } = due;

        public bool Pending => Volatile.Read(ref _done) == 0;

        public void Fire()
        {
            // Whoever sets the flag first wins, so a disposed timer never calls back and a fired
            // one does not repeat.
            if (Interlocked.Exchange(ref _done, 1) == 0)
                callback(state);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period) => Pending;

        public void Dispose() => Interlocked.Exchange(ref _done, 1);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
