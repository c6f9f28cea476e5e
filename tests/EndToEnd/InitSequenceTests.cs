/*
 * Runs the boot's init scene against the local server's tables address and against a loopback port
 * that nobody listens on, and checks how far the boot gets. Boot prepares the world, starts the
 * init scene and hands back a list of scene names that the tests poll while it grows. Log messages
 * reach the assertions through a queue fed by a static event, so the constructor's subscription
 * and the clean-up in Dispose belong together.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Korvel;
using Korvel.Framework;
using Korvel.Quorv;
using Platform.Engine;
using Platform.Logging;
using Platform.Net;

namespace EndToEnd;

/// <summary>The boot scene's network check against the local server, and against an address where nothing listens.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class InitSequenceTests : IDisposable
{
    private readonly ConcurrentQueue<string> _log = new();
    /// <summary>
    /// Kept in a field because Dispose must remove this very delegate; a second lambda with the
    /// same body would not compare equal.
    /// </summary>
    private readonly Action<string, string, LogKind> _listener;

    public InitSequenceTests()
    {
        _listener = (message, _, _) => _log.Enqueue(message);
        EngineLog.MessageReceived += _listener;
    }

    /// <summary>
    /// The event, the server override and the two loading hooks are static, so anything left set
    /// here would carry over into the tests that run next.
    /// </summary>
    public void Dispose()
    {
        EngineLog.MessageReceived -= _listener;
        AppConfig.SetServerOverride(null);
        ShellEntryPoints.StartLoadingScene = null;
        ShellEntryPoints.StopLoadingScene = null;
    }

    private static List<string> Boot(ClientSession s, string tablesUrl)
    {
        s.PointGameAtServer(tablesUrl);
        var scenes = s.Host.World.Scenes;
        BootScenes.Register(scenes);
        // Only the boot is under test: the login scene is a stand-in that does not connect.
        scenes.Register(BootScenes.Login, scene => scene.Add(new Node("LoginStandIn")));
        s.Host.World.Settings.SetInt(Prefs.PolicyApproved, 1);
        var loaded = new List<string>();
        // Subscribed before Load, so the init scene is recorded as well; the handler goes on
        // adding names after this method has returned the list.
        scenes.Loaded += scene => loaded.Add(scene.Name);
        scenes.Load(BootScenes.Init);
        return loaded;
    }

    [Fact]
    public void TheBootVerifiesTheLocalServerAndLoadsTheLogin()
    {
        using var s = ClientSession.Start(kcp: false);
        var loaded = Boot(s, s.Server.TablesUrl);

        s.Until(() => loaded.Contains(BootScenes.Login), "the login scene");

        Assert.Equal(NetStatus.NetVerified, InternetVerifier.GetStatus());
        Assert.Contains("InternetVerifier netStatusChanged: NetVerified", _log);
        Assert.Contains("[InitScene] LoadLoginScene - internet connection verified", _log);
        Assert.Contains(LoadingTelemetryController.Telemetry!.Spans, span => span.AnnotationValue == 3);
        Assert.Equal([BootScenes.Init, BootScenes.Login], loaded);
    }

    [Fact]
    public void WithNothingListeningTheBootStopsOnTheNoConnectionPanel()
    {
        using var s = ClientSession.Start(kcp: false);
        var loaded = Boot(s, $"http://127.0.0.1:{FreePort()}/tables/");

        s.Until(() => LoadingShutter.Instance is { } curtain && curtain.NoConnectionPanel!.ActiveSelf, "the no-connection panel");
        // Ten more steps give a mistaken load of the login scene time to show up before the list
        // is checked.
        s.Host.Step(10);

        Assert.Equal(NetStatus.Offline, InternetVerifier.GetStatus());
        Assert.Contains("InternetVerifier netStatusChanged: Offline", _log);
        Assert.Equal([BootScenes.Init], loaded);
        Assert.False(InitScene.Instance!.LoadingLoginScene);
        Assert.False(LoadingShutter.Instance!.Opened);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, and the real number can be read only once the
    /// listener has started. Stopping it leaves the port with no listener.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
