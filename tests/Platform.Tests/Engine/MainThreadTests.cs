/*
 * Checks the static MainThread entry and the synchronization context that a HeadlessHost installs
 * on the thread building it. Work posted, sent from a worker or resumed after an await queues in
 * that context and runs on the main thread at the next _host.Step(), ahead of the updates. Tests
 * with workers wait for PendingCount to rise before they step, since an earlier step would find
 * nothing to run. The entry is process-wide, so the classes using it share the non-parallel
 * collection defined at the end.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

// Uses the process-wide MainThread entry, so these tests do not run beside each other.
[Collection(MainThreadCollection.Name)]
public sealed class MainThreadTests : IDisposable
{
    private static readonly TimeSpan Timeout = TestPatience.Of(10);
    private readonly HeadlessHost _host = new();
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public void Dispose() => _host.Dispose();

    private void WaitForQueuedWork() =>
        Assert.True(SpinWait.SpinUntil(() => _host.World.Context.PendingCount > 0, Timeout), "the worker never queued its work");

    [Fact]
    public void Each_engines_main_thread_finds_its_own_world_though_another_started_later()
    {
        World? seenThere = null;
        World? otherWorld = null;
        // The two events keep both engines alive together: started shows that the other exists
        // before this thread looks, and release holds back its disposal until this thread has
        // looked.
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var other = new Thread(() =>
        {
            using var host = new HeadlessHost();
            otherWorld = host.World;
            started.Set();
            release.Wait(Timeout);
            seenThere = World.Current;
        }) { IsBackground = true };
        other.Start();
        Assert.True(started.Wait(Timeout));

        Assert.Same(_host.World, World.Current);   // this thread's own, though the other started later
        release.Set();
        Assert.True(other.Join(Timeout));
        Assert.Same(otherWorld, seenThere);
    }

    [Fact]
    public void Await_on_the_main_thread_resumes_there_at_the_next_pump()
    {
        // With this option SetResult does not run the continuation inline on the worker that calls
        // it.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int resumedOn = -1;
        int resumedAtFrame = -1;

        async Task Flow()
        {
            await gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            resumedAtFrame = _host.World.Time.FrameCount;
        }

        // Runs on this thread as far as the await, which captures the engine's context; that is
        // why the rest comes back here.
        var flow = Flow();
        _host.Step();
        var worker = new Thread(() => gate.SetResult());
        worker.Start();
        Assert.True(worker.Join(Timeout));
        WaitForQueuedWork();
        // The continuation is queued by now but no pump has run, so the initial value still
        // stands.
        Assert.Equal(-1, resumedOn);

        _host.Step();

        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(_mainThread, resumedOn);
        // The first step was frame 1 with the gate closed. The second resumes the flow and already
        // reads 2, so the counter advances before the queue is pumped.
        Assert.Equal(2, resumedAtFrame);
    }

    [Fact]
    public void Send_from_a_worker_waits_for_the_pump_and_runs_on_the_main_thread()
    {
        int ranOn = -1;
        int answer = 0;
        var worker = new Thread(() => answer = MainThread.Send(() => { ranOn = Environment.CurrentManagedThreadId; return 42; }));
        worker.Start();
        WaitForQueuedWork();
        // The work is queued but not pumped, so the worker must still be blocked inside Send.
        Assert.True(worker.IsAlive);

        _host.Step();

        Assert.True(worker.Join(Timeout));
        Assert.Equal(_mainThread, ranOn);
        Assert.Equal(42, answer);
    }

    [Fact]
    public void Send_on_the_main_thread_runs_inline()
    {
        bool ran = false;
        MainThread.Send(() => ran = true);
        Assert.True(ran);
        // Queuing here would deadlock, as the thread that pumps would be the one waiting.
        Assert.Equal(0, _host.World.Context.PendingCount);
        Assert.True(MainThread.IsMainThread);
    }

    [Fact]
    public void An_exception_of_sent_work_comes_back_to_the_sender()
    {
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            try { MainThread.Send(() => throw new FormatException("bad")); }
            catch (Exception e) { caught = e; }
        });
        worker.Start();
        WaitForQueuedWork();
        _host.Step();

        Assert.True(worker.Join(Timeout));
        // The sender receives a wrapper, and the exception thrown on the main thread is its
        // InnerException.
        Assert.IsType<FormatException>(Assert.IsType<InvalidOperationException>(caught).InnerException);
    }

    [Fact]
    public void Shutting_down_releases_a_waiting_sender()
    {
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            // Goes to the context directly, so the shutdown surfaces as an
            // ObjectDisposedException.
            try { _host.World.Context.Send(_ => { }, null); }
            catch (Exception e) { caught = e; }
        });
        worker.Start();
        WaitForQueuedWork();

        _host.Dispose();

        Assert.True(worker.Join(Timeout));
        Assert.IsType<ObjectDisposedException>(caught);
        Assert.Null(MainThread.Context);
    }

    [Fact]
    public void Posted_work_runs_before_the_updates_and_work_posted_meanwhile_waits_a_frame()
    {
        var log = new List<string>();
        _host.World.Scenes.Current.Add(new Node("U") { new Probe(log, "U") });
        // Uses up U's Start, so the later frames log only updates.
        _host.Step();
        log.Clear();

        // Unlike Send, Post queues even on the main thread, so nothing is logged until the step.
        MainThread.Post(() =>
        {
            log.Add("posted");
            MainThread.Post(() => log.Add("posted again"));
        });
        _host.Step();
        Assert.Equal(["posted", "U.Update", "U.LateUpdate"], log);

        _host.Step();
        // The log was not cleared and the previous frame left three entries, so index 3 is the
        // first entry of this frame.
        Assert.Equal("posted again", log[3]);
    }

    [Fact]
    public void Work_posted_after_shutdown_still_runs_and_a_closed_context_is_not_handed_back()
    {
        var outer = SynchronizationContext.Current;
        var first = new HeadlessHost();
        var firstContext = SynchronizationContext.Current;
        var second = new HeadlessHost();
        // Closed in the order of creation, not in reverse, so that second, when it closes, has
        // only a dead context to hand back.
        first.Dispose();
        second.Dispose();
        // The second host found the first one's context; that engine is gone, so the thread gets no context back.
        Assert.Null(SynchronizationContext.Current);

        using var ran = new ManualResetEventSlim();
        // No step follows, so the event is set only if a closed context runs posted work without a
        // pump.
        firstContext!.Post(_ => ran.Set(), null);
        Assert.True(ran.Wait(Timeout), "work posted to a shut-down engine was dropped");
        SynchronizationContext.SetSynchronizationContext(outer);
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, and the flag also keeps this
/// collection from running beside others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MainThreadCollection
{
    public const string Name = "MainThread";
}
