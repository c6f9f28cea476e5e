/*
 * Tests the static Analytics class through RecordingTracker, which writes the calls it gets into
 * lists. A call to Analytics passes on to the tracker only when one is set, initialized and
 * analytics is enabled; otherwise events are dropped, while a user id is kept for later. Because
 * that state is static, the class joins the static-state collection, whose tests do not run in
 * parallel with one another, and resets Analytics before and after a test.
 */
using System.Collections.Concurrent;
using Korvel.Quorv;
using Korvel.Utils;

namespace Quorv.Tests.Connection;

[Collection(StaticStateCollection.Name)]
public sealed class AnalyticsTests : IDisposable
{
    public AnalyticsTests()
    {
        // Reset clears what an earlier test may have left. The fixed debug id then lets a test
        // spell out the exact property call it expects.
        Analytics.Reset();
        QuorvConfig.DebugId = "DEBUGID123456789";
    }

    public void Dispose() => Analytics.Reset();

    [Fact]
    public void NothingReachesATrackerThatIsNotReadyButTheUserIdWaits()
    {
        Analytics.TrackEvent("early");
        Analytics.SetUserId("42");
        var tracker = new RecordingTracker { IsInitialized = false };
        Analytics.SetTracker(tracker);
        Analytics.TrackEvent("still early");
        Analytics.TrackError("boom", new InvalidOperationException());
        Analytics.TrackErrorCodeNotOk("user.info", "bad", null);
        Assert.Empty(tracker.Calls);

        tracker.IsInitialized = true;
        Analytics.TrackEvent("ready");
        // The first event after the tracker becomes ready brings the waiting user id and the debug
        // id with it, in that order and ahead of the event. The two early events and both errors
        // are gone for good.
        Assert.Equal(new[] { "SetUserId 42", "SetUserProperty debugID = DEBUGID123456789", "TrackEvent Quorv Event ready" }, tracker.Calls);
    }

    [Fact]
    public void AnEventCarriesItsNameAndThePackageVersionAndPingOnlyWhenMeasured()
    {
        var tracker = new RecordingTracker();
        Analytics.SetTracker(tracker);
        Analytics.TrackEvent("plain");
        var first = tracker.Events.Single();
        Assert.Equal("plain", first["event_type"]);
        Assert.Equal(PackageInfo.VERSION, first["quorv_package_version"]);
        // A value that was never measured must be missing altogether, since a zero would read as a
        // real measurement.
        Assert.False(first.ContainsKey("ping_time"));
        Assert.False(first.ContainsKey("server_reaction"));

        Analytics.PingTime = TimeSpan.FromMilliseconds(37);
        var given = new QuorvObject { ["x"] = 1 };
        Analytics.TrackEvent("with ping", given);
        // The caller's own object is filled in and passed on, not a copy, so ping_time can be read
        // back from given.
        Assert.Same(given, tracker.Events[1]);
        Assert.Equal(37.0, given["ping_time"]);
    }

    [Fact]
    public void SwitchedOffNothingIsSentAndTheUserIdKeepsWaiting()
    {
        var tracker = new RecordingTracker();
        Analytics.SetTracker(tracker);
        Analytics.IsEnabled = false;
        Analytics.SetUserId("7");
        Analytics.TrackEvent("off");
        Assert.Empty(tracker.Calls);

        Analytics.IsEnabled = true;
        // CheckReady does more than answer: it also hands over the waiting user id, without any
        // event being tracked.
        Assert.True(Analytics.CheckReady());
        Assert.Equal("SetUserId 7", tracker.Calls[0]);
    }

    [Fact]
    public void ErrorCodesAreReportedOnlyWhenTheTrackerWantsThem()
    {
        var tracker = new RecordingTracker();
        Analytics.SetTracker(tracker);
        // RecordingTracker.CheckErrorCodeTracking turns down "userNotInClan" and accepts other
        // codes, so this one must stop before TrackEvent.
        Analytics.TrackErrorCodeNotOk("clan.info", "userNotInClan", null);
        Assert.Empty(tracker.Events);

        Analytics.TrackErrorCodeNotOk("car.get", "noSuchCar", new QuorvObject { ["id"] = 5 });
        var e = tracker.Events.Single();
        Assert.Equal("ErrorCode not ok", e["event_type"]);
        Assert.Equal("car.get", e["message_type"]);
        Assert.Equal("noSuchCar", e["error_code"]);
        // The data travels as one JSON string, not as a nested object.
        Assert.Equal("{\"id\":5}", e["data"]);
    }

    [Fact]
    public async Task EventsFromAWorkerRunOnTheMainThreadWhileTheWorkerWaits()
    {
        using var main = new MainThreadLoop();
        var tracker = new RecordingTracker();
        // The tracker is set on the loop's thread, and the event below has to arrive on that same
        // thread.
        main.Run(() => Analytics.SetTracker(tracker));

        var worker = Task.Run(() =>
        {
            Analytics.TrackEvent("from worker");
            // The worker only gets here once the tracker has returned on the main thread.
            return tracker.Events.Count;
        });
        // A result of 1 shows that TrackEvent blocked the worker until the tracker was done. Had
        // it only queued the event, the count could still be 0.
        Assert.Equal(1, await worker.WaitAsync(TestPatience.Of(10)));
        Assert.Equal(main.ThreadId, tracker.EventThreadIds.Single());
    }

    [Fact]
    public void ATrackerFailureDoesNotReachTheCaller()
    {
        var tracker = new RecordingTracker { FailOnEvent = true };
        Analytics.SetTracker(tracker);
        Analytics.TrackEvent("fails");
        Analytics.TrackEvent("fails again");
        // The tracker notes the call before it throws, so two entries mean that the first failure
        // was swallowed and the tracker was still used afterwards. No user id is waiting, so
        // nothing else adds to the count.
        Assert.Equal(2, tracker.Calls.Count);
    }

    [Fact]
    public void ARemovedTrackerHearsNothingMoreAndRemovingAnotherKeepsTheCurrentOne()
    {
        var gone = new RecordingTracker();
        var current = new RecordingTracker();
        Analytics.SetTracker(gone);
        Analytics.RemoveTracker(gone);
        Analytics.TrackEvent("after removal");
        Assert.Empty(gone.Calls);

        Analytics.SetTracker(current);
        // Removal works by identity: handing in a tracker that is not the current one must change
        // nothing.
        Analytics.RemoveTracker(gone);
        Analytics.TrackEvent("still heard");
        Assert.Single(current.Events);
    }

    [Fact]
    public void TheAdvertisingIdFetcherAnswersOnceWithNoIdOnTheDesktop()
    {
        // The callback may run on another thread, hence the concurrent queue and the event to wait
        // on.
        var answers = new ConcurrentQueue<string>();
        using var done = new ManualResetEventSlim();
        Korvel.Utils.AdvertisingIdFetcher.RequestAdvertisingId(id => { answers.Enqueue(id); done.Set(); }, 1000);
        Assert.True(done.Wait(TestPatience.Of(10)));
        // Leaves time for a wrong second answer to arrive before the queue is compared.
        Thread.Sleep(50);
        Assert.Equal(new[] { "" }, answers);
    }

    /// <summary>
    /// Keeps the calls as readable lines in Calls, in the order they came, so a test can compare
    /// whole sequences. Events and EventThreadIds grow in step and hold only events that did not
    /// fail.
    /// </summary>
    private sealed class RecordingTracker : IAnalyticsTracker
    {
        public List<string> Calls { get; } = new();
        public List<IDictionary<string, object?>> Events { get; } = new();
        public List<int> EventThreadIds { get; } = new();
        public bool IsInitialized { get; set; } = true;
        public bool FailOnEvent { get; init; }

        public void SetUserId(string userId) => Calls.Add("SetUserId " + userId);
        public void SetUserProperty(string name, string value) => Calls.Add($"SetUserProperty {name} = {value}");
        public void SetUserProperty(string name, int value) => Calls.Add($"SetUserProperty {name} = {value}");
        public void SetUserProperty(string name, float value) => Calls.Add($"SetUserProperty {name} = {value}");
        public void SetUserProperty(string name, double value) => Calls.Add($"SetUserProperty {name} = {value}");
        public void SetUserProperty(string name, bool value) => Calls.Add($"SetUserProperty {name} = {value}");
        public void SetUserProperty<T>(string name, List<T> value) => Calls.Add($"SetUserProperty {name} list");
        public void SetUserProperty(string name, IDictionary<string, object?> value) => Calls.Add($"SetUserProperty {name} map");

        public void TrackEvent(string name, IDictionary<string, object?> properties)
        {
            // Written before the possible throw, so a failing event still shows in Calls. The
            // indexer throws if event_type is missing, so an event has to carry it.
            Calls.Add($"TrackEvent {name} {properties["event_type"]}");
            if (FailOnEvent)
                throw new InvalidOperationException("tracker broke");
            Events.Add(properties);
            EventThreadIds.Add(Environment.CurrentManagedThreadId);
        }

        public void TrackError(string name, Exception? failure) => Calls.Add($"TrackError {name}");

        /// <summary>
        /// Stands for a tracker that wants all error codes but one, so both outcomes can be tested.
        /// </summary>
        public bool CheckErrorCodeTracking(string messageType, string errorCode) => errorCode != "userNotInClan";
    }
}
