/*
 * Runs the client's game model against a local server, with the game's own scenes left out. Start
 * opens a session and points the static QuorvConfig at that session's server, StartFacade adds a
 * Server component to the current scene, and Stop destroys it and checks that the singleton is
 * gone. The tests attach to the Server's events before they log in, because they count from the
 * first refresh onwards. After that they step the host through Until until the model shows what
 * they expect.
 */
using Korvel.Quorv;
using Platform.Analytics;
using Platform.Engine;

namespace EndToEnd;

/// <summary>The game model over the real client library against the local server: login, the refresh chain and the countdowns.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class GameModelTests : IDisposable
{
    private readonly ClientHome _home = new("model");

    public void Dispose() => _home.Dispose();

    private static ClientSession Start()
    {
        var s = ClientSession.Start(kcp: false);
        // The addresses come from the running session, so the session has to start first.
        // QuorvConfig is static, so this overwrites whatever an earlier test configured.
        QuorvConfig.Init(new QuorvObject
        {
            ["client_key"] = LocalServerOptionsKey,
            ["server_urls"] = new List<object?> { s.Server.WebSocketUrl },
            ["tables_path"] = new List<object?> { s.Server.TablesUrl },
        });
        QuorvConfig.CompressionEnabled = false;
        return s;
    }

    private static string LocalServerOptionsKey => Dravo.Server.LocalServerOptions.DefaultClientKey;

    private static Server StartFacade(ClientSession s)
    {
        var server = new Server();
        s.Host.World.Scenes.Current.Add(new Node("Server") { server });
        return server;
    }

    private static void Stop(ClientSession s, Server server)
    {
        server.Node.Destroy();
        // Instance is checked only after one host step has followed the Destroy call.
        s.Host.Step();
        Assert.Null(Server.Instance);
    }

    private static void RunAction(ClientSession s, string actionId, QuorvObject? data = null)
    {
        var done = false;
        s.Communicator.CreateActionRunRequest(actionId, data).Request((code, _) =>
        {
            // The code is asserted before done is set, so a refused action never counts as
            // finished.
            Assert.Equal("ok", code);
            done = true;
        });
        s.Until(() => done, actionId);
    }

    [Fact]
    public void AfterLoginTheModelHoldsThePlayerAndRefreshesInOneChain()
    {
        using var s = Start();
        var server = StartFacade(s);
        var updates = 0;
        server.PersInfoUpdated += _ => updates++;
        var loggedIn = 0;
        server.LoginSucceeded += () => loggedIn++;

        s.StartAndLogIn();
        s.Until(() => updates == 1, "the first full refresh");
        Assert.Equal(1, loggedIn);

        var pers = server.Pers;
        var player = pers.PlayerData!;
        Assert.Equal(s.Communicator.Auth.UserID, player.Id);
        Assert.True(player.Initialized);
        Assert.True(player.Level >= 1);
        Assert.True(player.Energy > 0);
        Assert.True(server.Static.BaseMaxEnergy > 0);
        Assert.NotEmpty(server.Static.Cars);
        var car = Assert.Single(pers.Cars);
        Assert.Equal(6, car.Parts.Count);
        // With six parts fitted, the car's torque has to be above the figure in its own table row.
        Assert.True(car.EngineTorque > car.Item!.EngineTorque);
        Assert.Equal(car.Id, pers.GetCurrentQuorvCar()!.id);
        Assert.Empty(pers.Chests);
        Assert.Empty(pers.Badges);

        // Granted money and chests show after the next full refresh, which raises the update once more.
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(player.Id, true), "the debug mode");
        // Read before the grant, because the wait below asks only for more money than this, not
        // for an exact sum.
        var money = player.MoneySoft;
        RunAction(s, "debug.giveSoftMoney", new QuorvObject { ["amount"] = 500 });
        RunAction(s, "debug.giveChests");
        // The logic trees' first node list asks for a full refresh of its own, so the count is not fixed here.
        pers.Update(true);
        s.Until(() => pers.PlayerData!.MoneySoft > money && pers.Chests.Count > 0, "the second full refresh");
        // Extra steps give a trailing refresh the chance to raise its update before the count is
        // taken as settled.
        s.Host.Step(5);
        Assert.All(pers.Chests, c => Assert.NotNull(c.Item));

        // Nothing else raises the update while the model sits idle.
        var settled = updates;
        s.Host.Step(5);
        Assert.Equal(settled, updates);
        Stop(s, server);
    }

    [Fact]
    public void TheTickCountsDownAndAsksTheServerWhenATimerRunsOut()
    {
        using var s = Start();
        var server = StartFacade(s);
        var updates = 0;
        server.PersInfoUpdated += _ => updates++;
        s.StartAndLogIn();
        s.Until(() => updates == 1, "the first full refresh");

        var pers = server.Pers;
        var asked = new List<string>();
        // Attached after the first refresh, so the list leaves out the requests that belonged to
        // the login.
        s.Communicator.MessageReceived += (type, _, data, _) =>
        {
            if (type == "action.run")
                asked.Add(data?.SafeGetString("actionID", "") ?? "");
        };

        // The server's energy is full, so its restore timer is 0: a local second left runs out and asks again.
        pers.PlayerData!.EnergyRestoreTimeLeft = 2;
        pers.PlayerData.VipTimeLeft = 1.5f;
        // This timer is set on the raw car record. When it runs out the tick asks for car.get, and
        // a further full update follows, which is awaited below.
        pers.QuorvCars[0].upgradeTimeLeft = 1;
        s.Until(() => asked.Contains("user.info") && asked.Contains("car.get"), "the answers asked for by the tick");
        Assert.Equal(0, pers.PlayerData.EnergyRestoreTimeLeft);
        Assert.Equal(0f, pers.PlayerData.VipTimeLeft);
        s.Until(() => updates >= 2, "the refresh after the upgrade timer");

        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(pers.PlayerData.Id, true), "the debug mode");
        RunAction(s, "debug.giveChests");
        pers.Update(true);
        s.Until(() => pers.Chests.Count > 0, "the chests");
        pers.Chests[0].TimeLeft = 1;
        // Nothing steps the host between setting the timer and this call, so only a chest.get
        // heard afterwards can end the wait.
        asked.Clear();
        s.Until(() => asked.Contains("chest.get"), "the chests asked for by the tick");
        Assert.False(pers.Chests[0].IsOpening);
        Stop(s, server);
    }
}
