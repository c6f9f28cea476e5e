#if DEBUG
using System.Net;
using System.Net.WebSockets;
using Korvel;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>The developers' tools of a debug build against the local server and a WebSocket echo peer.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class DeveloperToolsTests : GameFlowTest
{
    public DeveloperToolsTests()
        : base("devtools")
    {
    }

    [Fact]
    public void The_panel_opens_on_its_key_and_the_server_refuses_its_actions_to_an_ordinary_account()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var answers = new List<(string Action, string Code)>();
        s.Communicator.MessageReceived += (type, code, data, _) =>
        {
            if (type == "action.run" && data?.SafeGetString("actionID", "") is { } action && action.StartsWith("debug.", StringComparison.Ordinal))
                answers.Add((action, code));
        };
        var panel = s.Host.World.FindComponent<CheatWindow>() ?? FindInactive(s.Host.World.Scenes.Current);
        Assert.False(panel.Node.ActiveSelf);
        s.Host.Input.TapKey(CheatWindowKey.OpenKey);
        s.Until(() => panel.Node.ActiveInHierarchy, "the panel");

        var coins = model.Pers.PlayerData!.MoneySoft;
        panel.Node.FindDescendant("GiveMoneySoft")!.GetComponent<Button>()!.Click();
        s.Until(() => answers.Count == 1, "the answer");
        Assert.Equal(("debug.giveSoftMoney", "accessDenied"), answers[0]);
        s.Host.Step(10);
        Assert.Equal(coins, model.Pers.PlayerData!.MoneySoft);

        // the same press from an account in debug mode gives the coins, and the answer refreshes the player
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(model.Pers.PlayerData.Id, true), "the debug mode");
        panel.Node.FindDescendant("GiveMoneySoft")!.GetComponent<Button>()!.Click();
        s.Until(() => answers.Count == 2, "the second answer");
        Assert.Equal("ok", answers[1].Code);
        s.Until(() => model.Pers.PlayerData!.MoneySoft > coins, "the coins in the player's data");

        s.Host.Input.TapKey(CheatWindowKey.OpenKey);
        s.Until(() => !panel.Node.ActiveSelf, "the panel closed");
    }

    private static CheatWindow FindInactive(Scene scene)
    {
        var found = new List<CheatWindow>();
        foreach (var root in scene.Roots) Collect(root, found);
        return found.Single();
    }

    private static void Collect(Node node, List<CheatWindow> found)
    {
        if (node.GetComponent<CheatWindow>() is { } c) found.Add(c);
        foreach (var child in node) Collect(child, found);
    }

    [Fact]
    public async Task The_echo_probe_reports_open_send_echo_and_close_and_then_leaves()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        app.UseWebSockets();
        app.Run(async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[256];
            var received = await socket.ReceiveAsync(buffer, CancellationToken.None);
            await socket.SendAsync(buffer.AsMemory(0, received.Count), received.MessageType, true, CancellationToken.None);
            var closing = await socket.ReceiveAsync(buffer, CancellationToken.None);
            if (closing.MessageType == WebSocketMessageType.Close)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var url = address.Replace("http://", "ws://", StringComparison.Ordinal) + "/echo";

        var reports = new List<(string Name, IDictionary<string, object?> Properties)>();
        var track = WebSocketEchoTest.Track;
        WebSocketEchoTest.Track = (name, properties) => reports.Add((name, properties));
        var host = new HeadlessHost();
        try
        {
            var probe = new WebSocketEchoTest { url = url };
            var node = host.World.Scenes.Current.Add(new Node("Echo") { probe });
            Assert.Contains(probe, WebSocketEchoTest.Instances);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (node.IsAlive && clock.Elapsed < TestPatience.Of(30))
            {
                host.Step();
                Thread.Sleep(1);
            }
            Assert.False(node.IsAlive);
            Assert.Empty(WebSocketEchoTest.Instances);
            var names = reports.Select(r => r.Name).ToList();
            Assert.Equal("WebSocketEchoTest OnOpen", names[0]);
            Assert.Equal("WebSocketEchoTest OnClose", names[^1]);
            Assert.Equal(["WebSocketEchoTest OnMessage", "WebSocketEchoTest Send callback"], names.Skip(1).Take(2).Order());
            Assert.Equal(WebSocketEchoTest.TestText, reports.Single(r => r.Name == "WebSocketEchoTest OnMessage").Properties["message"]);
            Assert.All(reports, r => Assert.Equal(url, r.Properties["url"]));
            Assert.DoesNotContain("WebSocketEchoTest OnError", names);
        }
        finally
        {
            WebSocketEchoTest.Track = track;
            host.Dispose();
        }
        await app.StopAsync();
    }
}
#endif
