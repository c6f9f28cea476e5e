/*
 * Checks how MainThreadHandOver carries work from a worker thread to the thread it was captured
 * on. The host is built on the test thread, which thereby acts as the engine's main thread, and
 * queued work runs there when _host.Step() pumps it. A typical test starts a worker, waits until
 * its work shows in the context's PendingCount, and only then steps or shuts down. Waits are
 * bounded by Timeout, so a hang ends as a failed assertion.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

// Captures through the process-wide MainThread entry, so these tests do not run beside its other users.
[Collection(MainThreadCollection.Name)]
public sealed class MainThreadHandOverTests : IDisposable
{
    private static readonly TimeSpan Timeout = TestPatience.Of(10);
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Taken on the thread that also builds the host, so it can be compared with the thread on
    /// which handed-over work ran.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A step taken before the worker has queued anything would pump an empty queue and leave its
    /// Send blocked, so tests wait here first.
    /// </summary>
    private void WaitForQueuedWork(int items = 1) =>
        Assert.True(SpinWait.SpinUntil(() => _host.World.Context.PendingCount >= items, Timeout), "the worker never queued its work");

    /// <summary>
    /// A background thread does not keep the test process alive if it stays blocked.
    /// </summary>
    private static Thread Worker(Action work)
    {
        var thread = new Thread(() => work()) { IsBackground = true };
        thread.Start();
        return thread;
    }

    [Fact]
    public void A_worker_hands_work_to_the_captured_main_thread_and_send_waits_for_the_pump()
    {
        var main = MainThreadHandOver.Capture();
        var ranOn = new List<(string What, int Thread)>();
        // Starts as the opposite of the expected value, so a worker that never assigned it fails
        // the test.
        bool workerSawItself = true;
        var worker = Worker(() =>
        {
            workerSawItself = main.IsCurrent;
            main.Post(() => ranOn.Add(("posted", Environment.CurrentManagedThreadId)));
            main.Send(() => ranOn.Add(("sent", Environment.CurrentManagedThreadId)));
        });
        // Both the post and the send must be queued; waiting for one item could let the step run
        // before the send arrives.
        WaitForQueuedWork(items: 2);
        Assert.True(worker.IsAlive);   // still waiting for its sent work

        _host.Step();

        Assert.True(worker.Join(Timeout));
        Assert.False(workerSawItself);
        Assert.Equal([("posted", _mainThread), ("sent", _mainThread)], ranOn);
    }

    [Fact]
    public void On_the_captured_thread_send_runs_inline_whatever_context_the_thread_holds_now()
    {
        var main = MainThreadHandOver.Capture();
        var engine = SynchronizationContext.Current;
        // Replaces the engine's context on the same thread: Send has to recognise the thread
        // itself, not compare the current context, or it would queue the work and wait for itself.
        SynchronizationContext.SetSynchronizationContext(new SynchronizationContext());
        try
        {
            bool ran = false;
            Assert.True(main.Send(() => ran = true));
            Assert.True(ran);
            Assert.True(main.IsCurrent);
            Assert.True(main.IsCapturingThread);
            Assert.Equal(0, _host.World.Context.PendingCount);
        }
        finally { SynchronizationContext.SetSynchronizationContext(engine); }
    }

    [Fact]
    public void Captured_under_a_wrapping_context_on_the_engine_thread_it_hands_to_the_engine()
    {
        var engine = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new SynchronizationContext());
        MainThreadHandOver main;
        // The plain context is current only during the capture; the engine's is put back even if
        // Capture throws.
        try { main = MainThreadHandOver.Capture(); }
        finally { SynchronizationContext.SetSynchronizationContext(engine); }

        Assert.Same(_host.World.Context, main.Context);
    }

    [Fact]
    public void Without_a_main_thread_everything_runs_inline_on_the_giving_thread()
    {
        var ranOn = new List<int>();
        int workerId = -1;
        // Both flags start opposite to what is expected. None treats the calling thread as
        // current, yet does not claim that it was captured there.
        bool current = false, capturing = true;
        var worker = Worker(() =>
        {
            workerId = Environment.CurrentManagedThreadId;
            current = MainThreadHandOver.None.IsCurrent;
            capturing = MainThreadHandOver.None.IsCapturingThread;
            MainThreadHandOver.None.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
            MainThreadHandOver.None.Send(() => ranOn.Add(Environment.CurrentManagedThreadId));
        });
        Assert.True(worker.Join(Timeout));

        Assert.True(current);
        Assert.False(capturing);
        Assert.Equal([workerId, workerId], ranOn);
    }

    [Fact]
    public void Shutting_down_releases_a_waiting_sender_with_false_and_the_work_never_runs()
    {
        var main = MainThreadHandOver.Capture();
        // Nullable, so that a Send that returned false differs from one that never returned;
        // Assert.False rejects null.
        bool? sent = null;
        bool ran = false;
        var worker = Worker(() => sent = main.Send(() => ran = true));
        WaitForQueuedWork();

        // No step comes before this, so only the shutdown can release the sender. The class's own
        // Dispose calls it again, so the host must accept a second call.
        _host.Dispose();

        Assert.True(worker.Join(Timeout));
        Assert.False(sent);
        Assert.False(ran);

        // A later send from a worker finds the engine gone at once instead of waiting for a pump that never comes.
        bool? late = null;
        Assert.True(Worker(() => late = main.Send(() => ran = true)).Join(Timeout));
        Assert.False(late);
        Assert.False(ran);
    }
}
