/*
 * Checks how loading times are recorded. A controller on a node provides the static Telemetry; the
 * static start methods return a recording, and passing it to StopLoadingScene leaves a span that
 * carries the scene number. Loading a scene behind the curtain reaches the same records through
 * the ShellEntryPoints hooks. Because the hooks are static, Dispose clears them after disposing
 * the host.
 */
using Korvel;
using Platform.Engine;
using Platform.Telemetry;

namespace Game.Tests.Shell;

/// <summary>The loading-time records: one running telemetry, the three ways to name a scene, and the shell's hooks.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class LoadingTelemetryControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        ShellEntryPoints.StartLoadingScene = null;
        ShellEntryPoints.StopLoadingScene = null;
    }

    private LoadingTelemetryController Add(string name)
    {
        var controller = new LoadingTelemetryController();
        _host.World.Scenes.Current.Add(new Node(name) { controller });
        return controller;
    }

    [Fact]
    public void WithoutTheTelemetryNothingIsRecordedAndStoppingNoneIsIgnored()
    {
        Assert.Null(LoadingTelemetryController.StartLoadingScene(3));
        LoadingTelemetryController.StopLoadingScene(null);
        // The hook may be null, as no controller has been added; if it is set, calling it must not
        // throw.
        ShellEntryPoints.StartLoadingScene?.Invoke(3);
    }

    [Fact]
    public void OneTelemetryRunsAndASecondControllerRemovesItsObject()
    {
        var first = Add("Telemetry");
        var second = Add("Telemetry2");
        // After one frame the first controller still stands and the second is gone, so the earlier
        // one wins.
        _host.Step();
        Assert.NotNull(LoadingTelemetryController.Telemetry);
        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.True(LoadingTelemetryController.Telemetry!.Started);

        // Persistent: a scene load keeps the recording going.
        _host.World.Scenes.Register("Other", _ => { });
        _host.World.Scenes.Load("Other");
        Assert.True(first.IsAlive);
    }

    /// <summary>
    /// A number is recorded as given, while build index 1 is recorded as 2. The two name forms
    /// ignore the argument column.
    /// </summary>
    [Theory]
    [InlineData("number", 4, 4)]
    [InlineData("index", 1, 2)]       // the build index of "TutorialRace"
    [InlineData("name", 0, 0)]        // "Login" is not the loaded scene: 0
    [InlineData("loaded name", 0, 3)] // "Login" while it is the loaded scene
    public void EachFormRecordsTheSceneNumber(string form, int argument, int recorded)
    {
        if (form == "loaded name")
        {
            // Login has to be the loaded scene before recording starts: the same call by name then
            // gives 3 instead of 0.
            _host.World.Scenes.Register(BootScenes.Login, _ => { });
            _host.World.Scenes.Load(BootScenes.Login);
        }
        Add("Telemetry");
        _host.Step();
        var recording = form switch
        {
            "number" => LoadingTelemetryController.StartLoadingScene(argument),
            "index" => LoadingTelemetryController.StartLoadingSceneByBuildIndex(argument),
            _ => LoadingTelemetryController.StartLoadingScene(BootScenes.Login),
        };
        Assert.NotNull(recording);
        LoadingTelemetryController.StopLoadingScene(recording);
        // Stopping the same recording twice must not add a second span, which Assert.Single checks
        // below.
        LoadingTelemetryController.StopLoadingScene(recording);

        var span = Assert.Single(LoadingTelemetryController.Telemetry!.Spans);
        Assert.Equal(TelemetryClient.InterLevelLoadingState, span.State);
        Assert.Equal(recorded, span.AnnotationValue);
    }

    [Fact]
    public void TheShellsLoadingHooksRecordAndOtherListenersStillHearThem()
    {
        var heard = new List<string>();
        // Set before the controller is added, so the controller has to keep these listeners when
        // it hooks in and not replace them.
        ShellEntryPoints.StartLoadingScene = n => heard.Add("start " + n);
        ShellEntryPoints.StopLoadingScene = n => heard.Add("stop " + n);
        Add("Telemetry");
        _host.Step();
        _host.World.Scenes.Register(BootScenes.Main, _ => { });

        BootScenes.LoadBehindCurtain(_host.World, BootScenes.Main);
        _host.Step(2);

        Assert.Equal(["start 4", "stop 4"], heard);
        // The span holds the same number the listeners heard, so one load makes one record.
        Assert.Equal(4, Assert.Single(LoadingTelemetryController.Telemetry!.Spans).AnnotationValue);
    }
}
