using System.Text.Json;
using Korvel.Analytics;
using Korvel.Framework;
using Microsoft.Extensions.Time.Testing;
using Platform.Analytics;
using Platform.Engine;
using Platform.Social;
using Platform.Time;

namespace Game.Tests.Shell;

/// <summary>
/// A clean start of the configuration and analytics for one test: a headless engine whose thread is the
/// main thread, a fake clock for every wait, and an events file in a folder of its own.
/// </summary>
public abstract class ServicesTest : SharedStateTest, IDisposable
{
    private readonly TimeProvider _previousClock;
    private HeadlessHost? _host;

    protected ServicesTest()
    {
        _previousClock = Clock.Provider;
        Folder = Directory.CreateTempSubdirectory("dravo-services-").FullName;
        Time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        Clock.Provider = Time;
        ResetAll();
        RemoteConfigManager.Time = Time;
        Events = new AnalyticsEventsFile(Path.Combine(Folder, AnalyticsEventsFile.FileName));
        AnalyticsHub.Service = new AnalyticsService(Events);
        AnalyticsHub.Companion = new CompanionAnalytics(Events);
        Social = new SocialNetworkSdk(Events);
        SocialNetworkSdk.Default = Social;
        FBTracker.Sdk = Social;
    }

    protected string Folder { get; }

    protected FakeTimeProvider Time { get; }

    /// <summary>
    /// The engine, made on first use on the thread the test body runs on, so that thread is its main
    /// thread and its context is the one the code under test captures.
    /// </summary>
    protected HeadlessHost Host => _host ??= new HeadlessHost { FrameTime = 0.01f };

    protected AnalyticsEventsFile Events { get; }

    protected SocialNetworkSdk Social { get; }

    /// <summary>Moves the clock on in 10 ms steps, running a frame after each so work handed to the main thread runs.</summary>
    protected void Advance(int milliseconds)
    {
        for (int done = 0; done < milliseconds; done += 10)
        {
            Time.Advance(TimeSpan.FromMilliseconds(Math.Min(10, milliseconds - done)));
            Host.Step();
        }
    }

    /// <summary>Advances in 10 ms steps until the condition holds; the milliseconds that took, or -1 past the limit.</summary>
    protected int AdvanceUntil(Func<bool> condition, int limitMilliseconds = 10_000)
    {
        Host.Step();
        for (int elapsed = 0; elapsed <= limitMilliseconds; elapsed += 10)
        {
            if (condition()) return elapsed;
            Time.Advance(TimeSpan.FromMilliseconds(10));
            Host.Step();
        }
        return -1;
    }

    /// <summary>Every line of the events file, parsed.</summary>
    protected List<JsonElement> ReadEvents()
    {
        var lines = Events.ReadAll().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    protected List<JsonElement> EventsNamed(string name) =>
        ReadEvents().Where(e => e.GetProperty("type").GetString() == "event" && e.GetProperty("name").GetString() == name).ToList();

    protected List<JsonElement> UserProperties(string name) =>
        ReadEvents().Where(e => e.GetProperty("type").GetString() == "user_property" && e.GetProperty("name").GetString() == name).ToList();

    /// <summary>Starts a hub the way the boot scene does: a component on an object of the scene.</summary>
    protected AnalyticsHub StartHub()
    {
        var hub = new AnalyticsHub();
        Host.World.Scenes.Current.Add(new Node("Analytics") { hub });
        return hub;
    }

    private static void ResetAll()
    {
        RemoteConfigManager.ResetForTests();
        AppConfig.ResetForTests();
        AnalyticsHub.ResetForTests();
        FBTracker.ResetForTests();
        RateAppDialogController.ResetForTests();
    }

    public new void Dispose()
    {
        _host?.Dispose();
        ResetAll();
        Clock.Provider = _previousClock;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        base.Dispose();
    }
}
