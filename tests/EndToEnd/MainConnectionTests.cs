/*
 * Runs one loss of the server connection against the main scene at four different moments, and
 * checks how the game reacts to each. OpenMain brings the client through login into the main
 * scene; the theory then moves it to the wanted moment, stops the server and waits until the
 * communicator reports the loss. A restart ends the case there, while the other two outcomes go on
 * to start the server again and check that the same main scene is still in use. Waits go through
 * the session, so each step begins only once the state before it has been reached.
 */
using Korvel;
using Korvel.Framework;
using Korvel.Quorv;
using Platform.Analytics;
using Platform.Engine;

namespace EndToEnd;

/// <summary>The main scene against the local server really stopped and started again.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class MainConnectionTests : GameFlowTest
{
    public MainConnectionTests()
        : base("main")
    {
    }

    public enum Moment
    {
        MapShown,
        InARace,
        InARaceAfterTheBackground,
        BeforeTheMapWasShown,
    }

    /// <summary>
    /// How the test recognises each: RiddenOut by a dialog that stays hidden, Dialog by the
    /// disconnect window becoming active, Restart by the name of the current scene.
    /// </summary>
    public enum Outcome
    {
        RiddenOut,
        Dialog,
        Restart,
    }

    /// <summary>Logs in through the login scene and waits in "Main" until the map is shown (or, before it, until the map screen is there).</summary>
    private static Main OpenMain(ClientSession s, bool mapShown)
    {
        var scenes = s.Host.World.Scenes;
        BootScenes.Register(scenes);
        // The restart scene holds a single node, since the test only needs its name to become
        // current.
        scenes.Register(BootScenes.Restart, scene => scene.Add(new Node("Restart")));
        GameAssets.Register(s.Host.World);
        scenes.Current.Add(ShellTemplates.BuildCurtain(s.Host.World));
        s.PointGameAtServer();
        AppConfig.Init();
        s.Until(() => AppConfig.IsInitialized, "the configuration");
        scenes.Load(BootScenes.Login);
        s.Until(() => Main.Instance is { MapUI: not null } && DialogWindows.Instance != null, "the map screen");
        var main = Main.Instance!;
        // With "attr.getAll" refused the map is never shown, so waiting for it here would not end;
        // that case goes on as soon as the map screen exists.
        if (mapShown)
            s.Until(() => main.AppStarted && LoadingShutter.Instance!.Opened, "the map shown");
        return main;
    }

    [Theory]
    [InlineData(Moment.MapShown, Outcome.RiddenOut)]
    [InlineData(Moment.InARace, Outcome.Dialog)]
    [InlineData(Moment.InARaceAfterTheBackground, Outcome.Restart)]
    [InlineData(Moment.BeforeTheMapWasShown, Outcome.Restart)]
    public void AServerThatGoesAwayIsRiddenOutShownOrRestartedFrom(Moment moment, Outcome expected)
    {
        using var s = ClientSession.Start(kcp: false);
        if (moment == Moment.BeforeTheMapWasShown)
        {
            // The player's attributes never come, so the map cannot be shown; a tutorial still under way
            // keeps the loss from being ridden out.
            s.Server.Faults.RefuseAnswers("attr.getAll");
            MainScreens.TutorialManager = new UnfinishedTutorial();
        }
        var main = OpenMain(s, mapShown: moment != Moment.BeforeTheMapWasShown);
        if (moment is Moment.InARace or Moment.InARaceAfterTheBackground)
        {
            main.LoadRace(false);
            s.Until(() => main.InRace && LoadingShutter.Instance!.Opened, "the race screen");
        }
        if (moment == Moment.InARaceAfterTheBackground)
        {
            // A step runs in each focus state, so the race spends a frame in the background before
            // the connection is lost.
            s.Host.Input.Focused = false;
            s.Host.Step();
            s.Host.Input.Focused = true;
            s.Host.Step();
        }

        var losses = new List<bool>();
        // Subscribed before the server stops, so that the first loss is recorded too.
        Server.Instance!.ConnectionFailed += losses.Add;
        s.Await(s.Server.StopAsync(), "the server to stop");
        s.Until(() => !s.Communicator.Connected, "the client to notice");
        var scenes = s.Host.World.Scenes;
        if (expected == Outcome.Restart)
        {
            s.Until(() => scenes.Current.Name == BootScenes.Restart, "the restart scene");
            return;
        }

        if (expected == Outcome.Dialog)
        {
            s.Until(() => DialogWindows.Instance!.DisconnectWindow!.Node.ActiveSelf, "the connection-lost dialog");
        }
        else
        {
            // The communicator's own retries come and go while the server is away; none of them may show anything.
            s.Until(() => losses.Contains(true), "a loss the communicator will retry");
            // Further frames give a wrongly raised dialog time to appear; checking straight after
            // the first loss could pass too early.
            s.Host.Step(20);
            Assert.False(DialogWindows.Instance!.DisconnectWindow!.Node.ActiveSelf);
            Assert.Equal(BootScenes.Main, scenes.Current.Name);
        }
        s.Server.Faults.Clear();
        s.Await(s.Server.RestartAsync(), "the server to start again");
        s.Until(() => s.Communicator.Connected, "the client to connect again");
        s.Host.Step(10);

        Assert.Equal(BootScenes.Main, scenes.Current.Name);
        // The scene's name alone would also match a main scene loaded anew; the same instance
        // shows that it was kept.
        Assert.Same(main, Main.Instance);
        if (expected == Outcome.RiddenOut)
        {
            Assert.False(DialogWindows.Instance!.DisconnectWindow!.Node.ActiveSelf);
            Assert.True(LoadingShutter.Instance!.Opened);
            Assert.NotNull(main.MapUI);
        }
    }

    private sealed class UnfinishedTutorial : ITutorialManager
    {
        public bool Initialized => true;

        public bool TutorialFinished => false;

        public Node? TutorialCanvas => null;

        /// <summary>
        /// Handlers are dropped because the event is never raised: Initialized is true from the
        /// start.
        /// </summary>
        public event Action? InitializationCompleted { add { } remove { } }

        public void LoadState() { }
    }
}
