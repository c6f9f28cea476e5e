/*
 * Drives RemoteConfigManager through initialisation, fetching, stop requests, resets and push
 * messages against a fake service. A test sets the fake's delays and results, calls Init, then
 * advances the test time until the manager reports that it is initialised. It then compares the
 * status, the callbacks received and the values read. The manager's state is static and the order
 * of calls matters: the service is set in the constructor, and the push service, where one is
 * used, before Init.
 */
using System.Diagnostics;
using Korvel.Framework;
using Korvel.Quorv;
using Platform.RemoteConfig;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class RemoteConfigManagerTests : ServicesTest
{
    private readonly FakeRemoteConfigService _service;
    private readonly List<bool> _initialized = new();
    private readonly List<IDictionary<string, object?>> _fetched = new();

    public RemoteConfigManagerTests()
    {
        // The fake takes the fixture's Time, so its delays pass as a test advances the clock
        // rather than in real time.
        _service = new FakeRemoteConfigService(Time);
        RemoteConfigManager.Service = _service;
    }

    /// <summary>
    /// The defaults cover a flag, a number and a text. Tests read them with a different fallback,
    /// such as 5 for "abNewPush", so that a 0 proves the default was used and not the fallback of
    /// the call.
    /// </summary>
    private static QuorvObject Defaults() => new()
    {
        ["debug"] = false,
        ["abNewPush"] = 0,
        ["bundles_path"] = "https://cdn/assets/",
    };

    private void Init() => Begin(() => RemoteConfigManager.Init(Defaults(), f => _initialized.Add(f), v => _fetched.Add(v)));

    /// <summary>
    /// Host is read before the start action so that it exists when the manager begins its work.
    /// </summary>
    private void Begin(Action start)
    {
        _ = Host;
        start();
    }

    /// <summary>
    /// Null as long as there are no statistics or they hold no text status.
    /// </summary>
    private string? Status => RemoteConfigManager.FetchStats?["status"] as string;

    /// <summary>
    /// The stop comes at 100 ms and the fetch at 500 ms. The stop must not cut short a fetch that
    /// is still within its timeout, so the remote "1" is applied and reads as true.
    /// </summary>
    [Fact]
    public void FetchThatArrivesAfterAStopRequestIsStillAppliedInTime()
    {
        _service.FetchTime = TimeSpan.FromMilliseconds(500);
        _service.Remote["debug"] = "1";
        Init();
        Advance(100);
        RemoteConfigManager.StopFetching(null);

        var elapsed = AdvanceUntil(() => RemoteConfigManager.Initialized);

        Assert.InRange(elapsed, 0, 600);
        Assert.Equal(RemoteConfigManager.StatusInTime, Status);
        Assert.True(RemoteConfigManager.Fetched);
        Assert.True(RemoteConfigManager.GetConfigValue("debug", false));
        Assert.Equal([true], _initialized);
        Assert.Single(_fetched);
        // The time is recorded in seconds, so a fetch of 500 ms gives 0.5.
        Assert.Equal(0.5, (double)RemoteConfigManager.FetchStats!["fetch_time"]!, 3);
    }

    [Fact]
    public void CallbacksRunOnTheMainThreadWhateverContextItHoldsWhenTheyComeDue()
    {
        // The main thread may hold another context by the time the initialisation ends (a test runner's,
        // say); the callbacks must still run there instead of waiting on the main thread for the main thread.
        int elapsed = -2;
        // The scenario needs a main thread whose context can be swapped, so it gets a thread of
        // its own. As a background thread it cannot keep the test process alive if it hangs.
        var main = new Thread(() =>
        {
            Init();
            var engine = SynchronizationContext.Current;
            // A plain SynchronizationContext posts to the thread pool, so callbacks sent through
            // whatever context is current would leave this thread.
            SynchronizationContext.SetSynchronizationContext(new SynchronizationContext());
            try { elapsed = AdvanceUntil(() => _initialized.Count > 0); }
            finally { SynchronizationContext.SetSynchronizationContext(engine); }
        }) { IsBackground = true };
        main.Start();
        // The bounded Join turns a deadlock into a failed test. The elapsed time starts at -2,
        // which is out of range, so a result that was never set fails the next check.
        Assert.True(main.Join(TestPatience.Of(30)), "the main thread waited for itself");
        Assert.InRange(elapsed, 0, 10_000);
        Assert.Equal([true], _initialized);
    }

    [Fact]
    public void StopRequestEndsAFetchThatNeverReturnsAfterTheFetchTimeout()
    {
        // A null time makes a fetch that never returns.
        _service.FetchTime = null;
        Init();
        var fetchStartedAfter = AdvanceUntil(() => _service.FetchCount == 1);
        Assert.True(fetchStartedAfter >= 0);
        Advance(100);
        RemoteConfigManager.StopFetching(null);

        // Time is measured from the start of the fetch, so the 100 ms that passed before the stop
        // are added back. The timeout must therefore count from the fetch and not from the stop
        // request.
        var ended = 100 + AdvanceUntil(() => RemoteConfigManager.Initialized, 5000);

        Assert.InRange(ended, RemoteConfigManager.FETCH_MIN_TIMEOUT, RemoteConfigManager.FETCH_MIN_TIMEOUT + 100);
        Assert.Equal(RemoteConfigManager.StatusNotFinished, Status);
        Assert.False(RemoteConfigManager.Fetched);
        Assert.Equal("https://cdn/assets/", RemoteConfigManager.GetConfigValue("bundles_path", "none"));
        Assert.Equal([false], _initialized);
    }

    [Fact]
    public void WithoutAStopRequestTheManagerKeepsWaitingForTheFetch()
    {
        // Six seconds is longer than the wait of 4 s, at which point the manager must still be
        // waiting. It has to finish within the next 3 s and count the fetch as in time, since
        // nobody asked it to stop.
        _service.FetchTime = TimeSpan.FromSeconds(6);
        Init();

        Advance(4000);
        Assert.False(RemoteConfigManager.Initialized);

        Assert.True(AdvanceUntil(() => RemoteConfigManager.Initialized, 3000) >= 0);
        Assert.Equal(RemoteConfigManager.StatusInTime, Status);
    }

    [Fact]
    public void SlowServiceCheckEndsTheInitialisationWithoutAFetch()
    {
        // The check outlasts the minimum initialisation timeout, so initialisation ends first,
        // with no stop request needed.
        _service.CheckTime = TimeSpan.FromSeconds(3);
        Init();

        var ended = AdvanceUntil(() => RemoteConfigManager.Initialized);
        Assert.InRange(ended, RemoteConfigManager.INITIALIZATION_MIN_TIMEOUT, RemoteConfigManager.INITIALIZATION_MIN_TIMEOUT + 20);
        Assert.Equal(RemoteConfigManager.StatusNotStarted, Status);

        // By now the check has succeeded and the service is available, but that late success must
        // neither start a fetch nor change the status.
        Advance(3000);
        Assert.True(RemoteConfigManager.Available);
        Assert.Equal(0, _service.FetchCount);
        Assert.Equal(RemoteConfigManager.StatusNotStarted, Status);
    }

    [Fact]
    public void FailedServiceCheckFinishesAndTheFetchAfterItFailsHarmlessly()
    {
        _service.CheckResult = DependencyStatus.UnavailableOther;
        Init();

        Assert.True(AdvanceUntil(() => RemoteConfigManager.Initialized) >= 0);
        // The extra time gives a fetch the chance to start after the failed check. None may reach
        // the service, and the values callback stays silent.
        Advance(3000);

        Assert.Equal(RemoteConfigManager.StatusCheckFailed, Status);
        Assert.False(RemoteConfigManager.Available);
        Assert.False(RemoteConfigManager.Fetched);
        Assert.Equal(0, _service.FetchCount);
        Assert.Equal([false], _initialized);
        Assert.Empty(_fetched);
        Assert.DoesNotContain(Log, l => l.Message.Contains("initialization failed"));
        // The 0 comes from the defaults passed to Init, so they are in force even though the
        // service never became available.
        Assert.Equal(0, RemoteConfigManager.GetConfigValue("abNewPush", 5));
    }

    [Fact]
    public void FailedFetchKeepsTheDefaults()
    {
        _service.FetchSucceeds = false;
        _service.Remote["abNewPush"] = "3";
        Init();

        Assert.True(AdvanceUntil(() => RemoteConfigManager.Initialized) >= 0);

        Assert.Equal(RemoteConfigManager.StatusFailed, Status);
        Assert.False(RemoteConfigManager.Fetched);
        // Neither the remote "3" nor the fallback 5 may appear here.
        Assert.Equal(0, RemoteConfigManager.GetConfigValue("abNewPush", 5));
        // The keys are compared as a sequence, so their order and exact spelling count. A failed
        // fetch still records its time.
        Assert.Equal(new[] { "status", "ceck_dependencies_time", "set_defaults_time", "fetch_time" }, RemoteConfigManager.FetchStats!.Keys);
    }

    [Fact]
    public void SecondInitWhileOneIsUnderWayJoinsIt()
    {
        _service.FetchTime = TimeSpan.FromMilliseconds(300);
        var second = new List<bool>();
        Init();
        // At 50 ms the first initialisation is still under way, because its fetch alone takes 300
        // ms.
        Advance(50);
        RemoteConfigManager.Init(Defaults(), second.Add, null);

        Assert.True(AdvanceUntil(() => RemoteConfigManager.Initialized) >= 0);
        // The further 3 s would bring out a second check or fetch that was merely delayed. Both
        // callbacks must have run exactly once.
        Advance(3000);

        Assert.Equal(1, _service.CheckCount);
        Assert.Equal(1, _service.FetchCount);
        Assert.Equal([true], _initialized);
        Assert.Equal([true], second);
    }

    [Fact]
    public void InitAndStopFetchingWhileInitialisedCallBackOneStepLaterWithoutAFetch()
    {
        Init();
        Assert.True(AdvanceUntil(() => RemoteConfigManager.Initialized) >= 0);
        var again = new List<bool>();
        var stopped = new List<bool>();

        RemoteConfigManager.Init(Defaults(), again.Add, null);
        RemoteConfigManager.StopFetching(stopped.Add);
        // The answer is already known, but the callbacks must not run inside the calls that pass
        // them. They come with the next step.
        Assert.Empty(again);
        Assert.Empty(stopped);
        Host.Step();

        Assert.Equal([true], again);
        Assert.Equal([true], stopped);
        Advance(3000);
        Assert.Equal(1, _service.FetchCount);
    }

    /// <summary>
    /// Each fallback must come back as given, which shows that the reset left no values behind that
    /// could be read.
    /// </summary>
    [Fact]
    public void ResetBeforeAnyInitialisationChangesNothing()
    {
        RemoteConfigManager.Reset(true);
        Assert.False(RemoteConfigManager.Initialized);
        Assert.Equal(7, RemoteConfigManager.GetConfigValue("abNewPush", 7));
        Assert.True(RemoteConfigManager.GetConfigValue("debug", true));
        Assert.Equal("x", RemoteConfigManager.GetConfigValue("bundles_path", "x"));
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndTheOthersStillRun()
    {
        var after = new List<bool>();
        Begin(() => RemoteConfigManager.Init(Defaults(), _ => throw new InvalidOperationException("boom"), null));
        // This callback joins the one that throws, so it shows whether an exception stops those
        // that follow.
        RemoteConfigManager.StopFetching(after.Add);

        Assert.True(AdvanceUntil(() => RemoteConfigManager.Initialized) >= 0);
        Host.Step();

        Assert.Equal([true], after);
        Assert.Contains(Log, l => l.Level == TraceLevel.Error && l.Message.StartsWith("[RemoteConfigManager] Exception in callback: boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first fetch applies every remote value. The refetch after a stale push applies only the
    /// keys named in "updatable_values", and everything else keeps its value from before.
    /// </summary>
    [Fact]
    public void StalePushRefetchesAndAppliesOnlyTheListedKeys()
    {
        _ = Host;
        var push = new PushMessagingService();
        RemoteConfigManager.PushService = push;
        RemoteConfigManager.UpdateByMessageEnabled = true;
        _service.Remote["bundles_path"] = "https://first/";
        Init();
        Assert.True(AdvanceUntil(() => RemoteConfigManager.Initialized) >= 0);
        Assert.Equal("https://first/", RemoteConfigManager.GetConfigValue("bundles_path", ""));

        _service.Remote["bundles_path"] = "https://second/";
        _service.Remote["debug"] = "true";
        _service.Remote["abNewPush"] = "2";
        // The list mixes a comma, a space and a semicolon as separators. "not_there" has no remote
        // value and must stay absent without disturbing the others.
        _service.Remote["updatable_values"] = "debug, abNewPush;not_there";
        var afterRefetch = new List<bool>();
        push.MarkRemoteConfigStale();
        Host.Step();
        // One step after the mark, the manager counts as not initialised again, so the
        // StopFetching callback below waits for the refetch.
        Assert.False(RemoteConfigManager.Initialized);
        RemoteConfigManager.StopFetching(afterRefetch.Add);

        Assert.True(AdvanceUntil(() => RemoteConfigManager.Initialized) >= 0);

        Assert.Equal(2, _service.FetchCount);
        Assert.True(RemoteConfigManager.Fetched);
        Assert.True(RemoteConfigManager.GetConfigValue("debug", false));
        Assert.Equal(2, RemoteConfigManager.GetConfigValue("abNewPush", 0));
        Assert.Equal("https://first/", RemoteConfigManager.GetConfigValue("bundles_path", ""));
        Assert.Equal("absent", RemoteConfigManager.GetConfigValue("not_there", "absent"));
        // The callback given to Init belongs to the first round only and must not run again after
        // the refetch.
        Assert.Equal([true], _initialized);
        Assert.Equal([true], afterRefetch);
    }

    /// <summary>
    /// A fresh state needs no refetch, and a stale one before any Init has nothing to refresh.
    /// </summary>
    [Theory]
    [InlineData("FRESH", true)]
    [InlineData("STALE", false)]
    public void PushesThatChangeNothing(string state, bool initialisedFirst)
    {
        _ = Host;
        var push = new PushMessagingService();
        RemoteConfigManager.PushService = push;
        RemoteConfigManager.UpdateByMessageEnabled = true;
        if (initialisedFirst)
        {
            Init();
            Assert.True(AdvanceUntil(() => RemoteConfigManager.Initialized) >= 0);
        }
        var fetches = _service.FetchCount;

        // The key appears twice, the second time as "STALE". The "FRESH" row still causes no
        // fetch, so the first entry decides.
        push.Deliver(new PushMessage([new("CONFIG_STATE", state), new("CONFIG_STATE", "STALE")]));
        Advance(100);

        Assert.Equal(fetches, _service.FetchCount);
        Assert.Equal(initialisedFirst, RemoteConfigManager.Initialized);
    }

    [Fact]
    public void LateFetchOfAnEarlierInitialisationDoesNotSettleTheNextOne()
    {
        // The first fetch is cut short by a stop request and arrives at 5 s, while the next initialisation
        // (whose own fetch never returns) is waiting: it must count as late, not as that one's result.
        _service.FetchTime = TimeSpan.FromSeconds(5);
        _service.Remote["abNewPush"] = "9";
        Init();
        Advance(100);
        RemoteConfigManager.StopFetching(null);
        Assert.True(AdvanceUntil(() => RemoteConfigManager.Initialized) >= 0);
        Assert.Equal(RemoteConfigManager.StatusNotFinished, Status);

        // This affects only the fetch that starts next. The first one is already on its way with
        // its 5 s.
        _service.FetchTime = null;
        RemoteConfigManager.Reset(false);
        var second = new List<bool>();
        RemoteConfigManager.Init(Defaults(), second.Add, null);
        Advance(4000);

        Assert.Equal(2, _service.FetchCount);
        Assert.False(RemoteConfigManager.Initialized);
        Assert.False(RemoteConfigManager.Fetched);
        // The 0 is the default given to the second Init. A 9 would mean that the late fetch was
        // applied, and -1 that no defaults were set.
        Assert.Equal(0, RemoteConfigManager.GetConfigValue("abNewPush", -1));
        Assert.Empty(second);
        Assert.Contains(Log, l => l.Message == "[RemoteConfigManager] Fetch " + RemoteConfigManager.StatusLate);

        // The late arrival must not have used up the second wait, which still ends through a stop
        // request and its timeout.
        RemoteConfigManager.StopFetching(null);
        Assert.True(AdvanceUntil(() => RemoteConfigManager.Initialized, 3000) >= 0);
        Assert.Equal(RemoteConfigManager.StatusNotFinished, Status);
        Assert.Equal([false], second);
    }

    /// <summary>
    /// Numbers are true unless they are zero, and words are read without regard to case or outer
    /// spaces. A null expectation marks text that is no flag. Such text must give the fallback,
    /// which is why each text is read with both true and false.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("2.5", true)]
    [InlineData("0", false)]
    [InlineData("0.0", false)]
    [InlineData("True", true)]
    [InlineData(" false ", false)]
    [InlineData("yes", null)]
    [InlineData("", null)]
    public void FlagsReadFromText(string text, bool? expected)
    {
        // No time is advanced, so the values given to Init must be readable as soon as it returns.
        Begin(() => RemoteConfigManager.Init(new QuorvObject { ["flag"] = text }, null, null));
        Assert.Equal(expected ?? true, RemoteConfigManager.GetConfigValue("flag", true));
        Assert.Equal(expected ?? false, RemoteConfigManager.GetConfigValue("flag", false));
    }

    /// <summary>
    /// Outer spaces are ignored, but the text must be a whole number: "4.5" is not rounded and
    /// "12abc" is not cut to 12, so both give the fallback of -1.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("4.5", -1)]
    [InlineData("12abc", -1)]
    [InlineData(7, 7)]
    public void IntegersReadFromTextOrNumbers(object stored, int expected)
    {
        Begin(() => RemoteConfigManager.Init(new QuorvObject { ["n"] = stored }, null, null));
        Assert.Equal(expected, RemoteConfigManager.GetConfigValue("n", -1));
    }

    [Fact]
    public void EveryReadGivesTheDefaultBeforeAnyInit()
    {
        Assert.True(RemoteConfigManager.GetConfigValue("debug", true));
        Assert.Equal(3, RemoteConfigManager.GetConfigValue("abNewPush", 3));
        // Null is a valid fallback for a text and must come back as null.
        Assert.Null(RemoteConfigManager.GetConfigValue("quorv_config", (string?)null));
    }
}
