#if DEBUG
using Game.Tests.Shell;
using Platform.Engine;

namespace Game.Tests.Dev;

[Collection(SharedStateCollection.Name)]
public sealed class WebSocketEchoTestTests : SharedStateTest
{
    private readonly HeadlessHost mHost = new();
    private readonly List<string> mReports = new();
    private readonly Action<string, IDictionary<string, object?>> mTrack = WebSocketEchoTest.Track;

    public WebSocketEchoTestTests() => WebSocketEchoTest.Track = (name, _) =>
    {
        lock (mReports) mReports.Add(name);
    };

    protected override void CleanUp()
    {
        WebSocketEchoTest.Track = mTrack;
        mHost.Dispose();
    }

    [Fact]
    public void Without_an_address_the_probe_stays_idle_and_alive()
    {
        var probe = new WebSocketEchoTest { delay = 0.1f };
        var node = mHost.World.Scenes.Current.Add(new Node("Echo") { probe });
        mHost.RunSeconds(1);
        Assert.True(node.IsAlive);
        Assert.Contains(probe, WebSocketEchoTest.Instances);
        Assert.Empty(mReports);
        node.Destroy();
        mHost.Step();
        Assert.DoesNotContain(probe, WebSocketEchoTest.Instances);
    }

    [Fact]
    public void A_refused_connection_reports_the_error_and_the_close_once_each_and_the_probe_leaves()
    {
        // Port 1 on loopback has no listener: the connection is refused at once.
        var probe = new WebSocketEchoTest { url = "ws://127.0.0.1:1/echo" };
        var node = mHost.World.Scenes.Current.Add(new Node("Echo") { probe });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (node.IsAlive && clock.Elapsed < TestPatience.Of(30))
        {
            mHost.Step();
            Thread.Sleep(1);
        }
        Assert.False(node.IsAlive);
        Assert.Empty(WebSocketEchoTest.Instances);
        lock (mReports)
        {
            Assert.DoesNotContain("WebSocketEchoTest OnOpen", mReports);
            // both come from the client's thread, often within one frame, where the close step runs first
            Assert.Equal(["WebSocketEchoTest OnClose", "WebSocketEchoTest OnError"], mReports.Order());
        }
    }
}
#endif
