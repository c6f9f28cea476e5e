/*
 * Runs a client transport against the test server and checks what happens when sending fails, when
 * nothing comes back, and when pings go unanswered. A test picks the server's script, opens a
 * probe with its own timings, sends through the transport, then waits on the probe's messages, log
 * lines, close count or close task. Time is either real with a short silence limit, or a fake
 * clock that moves only when the test advances it. The script and the socket implementation have
 * to be chosen before the link opens. The settings in QuorvConfig are static, which is why the
 * class sits in the static state collection.
 */
using System.Net.WebSockets;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Quorv.Tests.Connection;
using Impl = Korvel.Quorv.QuorvConfig.WebSocketImplementations;

namespace Quorv.Tests.Wire;

/// <summary>The send loop, the heartbeat and the silence check of the transport.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class WebSocketTransportWatchTests : TransportTestBase
{
    /// <summary>
    /// How far the fake clock moves at a time. Small steps let timers fire one after another, so
    /// the transport's loops can arm the next one between two advances.
    /// </summary>
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(1);

    [Theory]
    [InlineData(Impl.WebSocketLibrary)]
    [InlineData(Impl.ClientWebSocket)]
    public async Task Queued_messages_leave_in_queue_order(Impl impl)
    {
        using var probe = await OpenAsync(impl);
        // All five are queued without waiting for any to arrive, so several can be in the queue
        // together and an ordering mistake would show.
        for (int i = 0; i < 5; i++)
            probe.Transport.SendMessage(new QuorvObject { ["n"] = i });

        for (int i = 0; i < 5; i++)
            Assert.Equal(i, Convert.ToInt32((await probe.NextMessageAsync())!["n"]));
    }

    [Theory]
    [InlineData(Impl.WebSocketLibrary)]
    [InlineData(Impl.ClientWebSocket)]
    public async Task Messages_queued_while_opening_leave_once_the_link_is_open(Impl impl)
    {
        // The gate must exist before the client connects, so that the server holds the opening
        // back. Asynchronous continuations keep SetResult from running the waiting server code on
        // the test's own thread.
        _server.AcceptGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        QuorvConfig.WebSocketImplementation = impl;
        using var probe = new TransportProbe();
        await probe.ConnectAsync();

        probe.Transport.SendMessage(new QuorvObject { ["n"] = 1 });
        // The loop finds no open socket and ends; the message must not stay behind in its queue.
        await TransportProbe.WaitUntilAsync(() => !probe.Transport.SendLoopRunning);
        _server.AcceptGate.SetResult();
        await probe.Opened;
        // The message left over from the opening must still arrive ahead of this later one.
        probe.Transport.SendMessage(new QuorvObject { ["n"] = 2 });

        Assert.Equal(1, Convert.ToInt32((await probe.NextMessageAsync())!["n"]));
        Assert.Equal(2, Convert.ToInt32((await probe.NextMessageAsync())!["n"]));
    }

    [Fact]
    public async Task A_failed_send_loop_closes_the_connection_instead_of_dropping_its_queue()
    {
        var clock = new FailingTimeProvider();
        using var probe = await OpenAsync(Impl.WebSocketLibrary, new WebSocketTimings { TimeProvider = clock });

        // Switched on only after the link is open, because opening uses the same clock and may
        // need its timers. From here on each CreateTimer call throws.
        clock.Failing = true;
        probe.Transport.SendMessage(new QuorvObject { ["n"] = 1 });
        probe.Transport.SendMessage(new QuorvObject { ["n"] = 2 });

        await probe.Closed;
        Assert.Equal(1, probe.ClosedCount);
        Assert.True(probe.Logged("[QuorvClient] [] SendTask Exception: "));
        Assert.False(probe.Transport.Connected);
        Assert.Equal(0, QuorvConfig.ServerWebSocketUrlIndex);
    }

    [Fact]
    public async Task Over_the_framework_client_silence_after_a_request_closes_the_connection()
    {
        // The server takes the request and answers nothing, so after the send there is only
        // silence. This runs on the real clock, and the 200 ms limit keeps the wait short.
        _server.Script = _server.MuteAsync;
        using var probe = await OpenAsync(Impl.ClientWebSocket, new WebSocketTimings { SilenceLimit = TimeSpan.FromMilliseconds(200) });
        probe.Transport.SetLoggedIn(true);
        // With this implementation the heartbeat stays off even after login, so the close below
        // has to come from the silence check.
        Assert.False(probe.Transport.HeartbeatEnabled);

        probe.Transport.SendMessage(new QuorvObject { ["t"] = "unanswered" });

        await probe.Closed;
        Assert.Equal(1, probe.ClosedCount);
        Assert.True(probe.Logged("[QuorvClient] [] CheckConnectionTask - pong NOT received"));
        Assert.True(probe.Logged("[QuorvClient] [] CheckConnectionTask - Disconnect detected"));
        Assert.False(probe.Transport.Started);
    }

    [Fact]
    public async Task A_close_found_by_the_silence_check_may_wait_for_a_main_thread_that_sends()
    {
        // The client tears down on the reporting thread and then waits for the main thread, which may be
        // sending at that moment: the check must not hold the transport's lock while it reports.
        using var main = new MainThreadLoop();
        _server.Script = _server.MuteAsync;
        using var probe = await OpenAsync(Impl.ClientWebSocket, new WebSocketTimings { SilenceLimit = TimeSpan.FromMilliseconds(200) });
        var transport = probe.Transport;
        // Completed only on the handler's last line, so waiting for it proves that both the
        // disconnect and the main thread's send returned.
        var handled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // If the check called this while holding the lock, the send on the main thread would wait
        // for that lock while this thread waited for the send, and neither would go on.
        transport.ConnectionClosedHandler = () =>
        {
            transport.Disconnect();
            main.Run(() => transport.SendMessage(new QuorvObject { ["t"] = "late" }));
            handled.TrySetResult();
        };
        transport.SetLoggedIn(true);

        transport.SendMessage(new QuorvObject { ["t"] = "unanswered" });

        // A deadlock ends here as a TimeoutException instead of hanging the test run.
        await handled.Task.WaitAsync(TransportServer.Patience + TransportServer.Patience);
    }

    [Fact]
    public async Task An_answered_request_never_marks_the_connection_bad()
    {
        var clock = new FakeTimeProvider();
        using var probe = await LoggedInOverOurClientAsync(clock);

        probe.Transport.SendMessage(new QuorvObject { ["t"] = "echo" });
        await probe.NextMessageAsync();
        // The echo has arrived before the clock moves, so these 8 s pass with no request open.
        for (int i = 0; i < 8; i++)
            clock.Advance(Step);

        Assert.False(probe.Transport.BadConnection);
        Assert.False(probe.Logged("Bad connection detected"));
        Assert.Equal(0, probe.ClosedCount);
    }

    [Fact]
    public async Task Silence_marks_the_connection_bad_and_a_pong_clears_it()
    {
        _server.Script = _server.MuteAsync; // reads, so pings are answered, but answers no message
        var clock = new FakeTimeProvider();
        using var probe = await LoggedInOverOurClientAsync(clock);

        probe.Transport.SendMessage(new QuorvObject { ["t"] = "unanswered" });
        // The request must have reached the server before time moves, so that the silence measured
        // is that of a delivered message.
        await _server.NextReceivedAsync();
        // The callback advances the clock during the wait. Without it fake time would stand still
        // and the check would never come due.
        await probe.WaitLoggedAsync("[QuorvClient] [] CheckConnectionTask - Bad connection detected", () => clock.Advance(Step));
        // No clock movement here: the pong travels over the real connection, and advancing further
        // could run out the time allowed for it.
        await probe.WaitLoggedAsync("[QuorvClient] [] CheckConnectionTask - pong received");

        await TransportProbe.WaitUntilAsync(() => !probe.Transport.BadConnection);
        Assert.True(probe.Transport.Connected);
        Assert.Equal(0, probe.ClosedCount);
    }

    [Fact]
    public async Task Silence_and_a_missing_pong_close_the_connection_once()
    {
        // Unlike the mute script, this one leaves pings unanswered too.
        _server.Script = TransportServer.DeafAsync;
        var clock = new FakeTimeProvider();
        QuorvConfig.WebSocketImplementation = Impl.WebSocketLibrary;
        // Opened directly, because the shared login helper waits for a heartbeat pong and this
        // server sends none.
        using var probe = await OpenAsync(Impl.WebSocketLibrary, new WebSocketTimings { TimeProvider = clock });
        probe.Transport.SetLoggedIn(true);
        await probe.WaitLoggedAsync("[QuorvClient] [] Heartbeat ping");

        probe.Transport.SendMessage(new QuorvObject { ["t"] = "unanswered" });
        await TransportProbe.WaitUntilAsync(() => probe.ClosedCount > 0, () => clock.Advance(Step));

        // The heartbeat and the silence check both miss a pong, yet the close may be reported only
        // once.
        Assert.Equal(1, probe.ClosedCount);
        Assert.True(probe.Logged("[QuorvClient] [] CheckConnectionTask - pong NOT received"));
        Assert.True(probe.Logged("[QuorvClient] [] Heartbeat pong NOT RECEIVED")); // a missing heartbeat pong alone closed nothing
        Assert.Equal(0, QuorvConfig.ServerWebSocketUrlIndex);
    }

    [Fact]
    public async Task The_heartbeat_pings_again_only_after_the_interval_of_silence()
    {
        _server.Script = _server.MuteAsync;
        var clock = new FakeTimeProvider();
        using var probe = await LoggedInOverOurClientAsync(clock);
        // The helper's login has already caused one ping, so 1 is the starting count.
        Assert.Equal(1, probe.Count("[QuorvClient] [] Heartbeat ping"));

        // 25 s: not due yet, whatever the 5 s passes see.
        for (int i = 0; i < 25; i++)
            clock.Advance(Step);
        Assert.Equal(1, probe.Count("[QuorvClient] [] Heartbeat ping"));

        // Waiting for the second pong line ensures that the second ping has finished before the
        // pings are counted.
        await probe.WaitLoggedCountAsync("[QuorvClient] [] Heartbeat pong ", 2, () => clock.Advance(Step));
        Assert.Equal(2, probe.Count("[QuorvClient] [] Heartbeat ping"));
    }

    /// <summary>
    /// Returns once the first heartbeat is answered, so no ping is pending when a test starts
    /// moving the clock. It needs a server script that reads, and the caller must dispose the
    /// probe.
    /// </summary>
    private async Task<TransportProbe> LoggedInOverOurClientAsync(FakeTimeProvider clock)
    {
        var probe = await OpenAsync(Impl.WebSocketLibrary, new WebSocketTimings { TimeProvider = clock });
        probe.Transport.SetLoggedIn(true);
        // The first heartbeat goes out at once after login.
        await probe.WaitLoggedAsync("[QuorvClient] [] Heartbeat pong ");
        return probe;
    }

    /// <summary>The system clock, whose timers can be made to fail.</summary>
    private sealed class FailingTimeProvider : TimeProvider
    {
        /// <summary>
        /// Volatile because the test's thread sets it while the transport's threads read it.
        /// </summary>
        public volatile bool Failing;

        /// <summary>
        /// Only timer creation is overridden, so the current time and timestamps keep working while
        /// timers fail. Working timers come from TimeProvider.System.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            Failing ? throw new InvalidOperationException("timer refused") : System.CreateTimer(callback, state, dueTime, period);
    }
}
