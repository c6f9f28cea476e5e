/*
 * Runs the client's Server component against a local server and checks purchases, car paint, a
 * developer action, the daily bonus and chests. StartLoggedIn starts a session, points the client
 * configuration at it, adds the component to the scene and waits for the first full refresh; Stop
 * destroys the component at the end of a test. In between, each test subscribes to events or
 * passes a callback, triggers one or more actions and waits for the answer or the refreshed player
 * data. A refresh is recognised by comparing the update counter with a value read beforehand.
 */
using Korvel.Quorv;
using Platform.Analytics;
using Platform.Engine;

namespace EndToEnd;

/// <summary>The shop, paint and developer actions of the game model against the local server.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class GameModelSpendingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own
    /// ClientHome, disposed of afterwards.
    /// </summary>
    private readonly ClientHome _home = new("model-spend");

    public void Dispose() => _home.Dispose();

    /// <summary>
    /// Updates is returned as a function because the counter keeps rising after this method
    /// returns; a plain int would stay at its value on return.
    /// </summary>
    private static (ClientSession Session, Server Server, Func<int> Updates) StartLoggedIn()
    {
        var s = ClientSession.Start(kcp: false);
        // The session has to be started first, since the configuration takes its addresses from
        // the session's server.
        QuorvConfig.Init(new QuorvObject
        {
            ["client_key"] = Dravo.Server.LocalServerOptions.DefaultClientKey,
            ["server_urls"] = new List<object?> { s.Server.WebSocketUrl },
            ["tables_path"] = new List<object?> { s.Server.TablesUrl },
        });
        QuorvConfig.CompressionEnabled = false;
        var server = new Server();
        s.Host.World.Scenes.Current.Add(new Node("Server") { server });
        var updates = 0;
        // Subscribed before the login, so the first refresh can't be missed by the wait below.
        server.PersInfoUpdated += _ => updates++;
        s.StartAndLogIn();
        s.Until(() => updates >= 1, "the first full refresh");
        return (s, server, () => updates);
    }

    private static void Stop(ClientSession s, Server server)
    {
        // One host step runs after the destroy and before the check that the static Instance is
        // gone, so the next test can start its own.
        server.Node.Destroy();
        s.Host.Step();
        Assert.Null(Server.Instance);
    }

    private static void GiveHardMoney(ClientSession s, Server server)
    {
        // Debug mode is switched on for this account first; an ordinary account gets accessDenied
        // for a debug action, as the developer action test shows.
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(server.Pers.PlayerData!.Id, true), "the debug mode");
        var done = false;
        s.Communicator.CreateActionRunRequest("debug.giveHardMoney", null).Request((_, _) => done = true);
        s.Until(() => done, "the hard money");
    }

    [Fact]
    public void BuyingVipAndAConsumableRaisesTheEventsAndTheRefreshBringsThem()
    {
        var (s, server, updates) = StartLoggedIn();
        GiveHardMoney(s, server);
        var bought = new List<string>();
        server.ShopItemBought += m => bought.Add(m?.SafeGetString("stringID", "") ?? "");
        var vip = 0;
        server.VipBought += _ => vip++;

        // Read before the purchase, so the wait below needs a refresh that came after it and not
        // merely an earlier one.
        var before = updates();
        server.Shop.BuyVip(1, new Price());
        s.Until(() => vip == 1, "the VIP answer");
        s.Until(() => updates() > before && server.Pers.PlayerData!.VipTimeLeft > 0, "the VIP time");

        string? code = null;
        var nitro = server.Pers.Inventory.NitroAmount;
        server.Shop.BuyItem("nitro", (c, _) => code = c);
        s.Until(() => code != null, "the item answer");
        Assert.Equal("ok", code);
        s.Until(() => server.Pers.Inventory.NitroAmount > nitro, "the nitro in the inventory");
        // Buying VIP raises ShopItemBought as well as VipBought, so both purchases appear here, in
        // order.
        Assert.Equal(["vip", "nitro"], bought);
        Assert.Equal(4, server.Pers.GetChestSlotsCount());
        Stop(s, server);
    }

    [Fact]
    public void PaintingACarKeepsTheNewColourOnceTheServerAgrees()
    {
        var (s, server, _) = StartLoggedIn();
        GiveHardMoney(s, server);
        var car = server.Pers.CurrentCar!;
        // Picks a colour that differs from the current one, so the change is visible: 2 becomes 3,
        // and anything else becomes 2.
        var colour = car.ColorID == 2 ? 3 : 2;
        string? code = null;
        server.Pers.SelectCarColor(colour, c => code = c);
        // The model shows the new colour at once, before the answer; the second check below makes
        // sure the answer did not undo it.
        Assert.Equal(colour, car.ColorID);
        s.Until(() => code != null, "the paint answer");
        Assert.Equal("ok", code);
        Assert.Equal(colour, car.ColorID);
        // Asks for fresh data, because the checks above read the model's own value and not what
        // the server has stored.
        server.Pers.Update(true);
        s.Until(() => server.Pers.GetCurrentQuorvCar()!.colorID == colour, "the colour from the server");
        Stop(s, server);
    }

    [Fact]
    public void ADeveloperActionIsRefusedForAnOrdinaryAccountAndStillRefreshes()
    {
        var (s, server, updates) = StartLoggedIn();
        var codes = new List<string>();
        s.Communicator.MessageReceived += (type, code, data, _) =>
        {
            // Other messages pass through the same event, so both the type and the action are
            // matched before a code is recorded.
            if (type == "action.run" && data?.SafeGetString("actionID", "") == "debug.giveSoftMoney")
                codes.Add(code);
        };
        var money = server.Pers.PlayerData!.MoneySoft;
        var before = updates();
        server.Debug.GiveMoneySoft();
        s.Until(() => codes.Count == 1, "the refusal");
        Assert.Equal("accessDenied", codes[0]);
        // The refusal must not suppress the refresh; the money is compared after it, against the
        // server's current figure.
        s.Until(() => updates() > before, "the refresh after the developer action");
        Assert.Equal(money, server.Pers.PlayerData!.MoneySoft);
        Stop(s, server);
    }

    [Fact]
    public void ClaimingTheDailyBonusMovesItsTreeOnAndAppliesTheReward()
    {
        var (s, server, _) = StartLoggedIn();
        var logic = server.Logic;
        s.Until(() => logic.DailyBonusNode != null, "the daily-bonus node");
        var node = logic.DailyBonusNode!;
        Assert.True(logic.CheckHasDailyBonus());
        // The reward may be money, an item or a chest, so any of these events counts, and the last
        // wait also accepts a changed balance.
        var rewards = 0;
        server.MoneyAdded += _ => rewards++;
        server.ShopItemBought += _ => rewards++;
        server.ChestOpen += _ => rewards++;
        var soft = server.Pers.PlayerData!.MoneySoft;
        var hard = server.Pers.PlayerData.MoneyHard;

        logic.TakeDailyBonus();
        // The node may be null while the tree moves on, so the wait checks for that before
        // comparing ids.
        s.Until(() => logic.DailyBonusNode != null && logic.DailyBonusNode.Id != node.Id, "the next node of the tree");
        Assert.EndsWith("_wait", logic.DailyBonusNode!.Name);
        s.Until(() => rewards > 0 || server.Pers.PlayerData!.MoneySoft != soft || server.Pers.PlayerData.MoneyHard != hard, "the reward");
        Stop(s, server);
    }

    [Fact]
    public void AChestIsUnlockedItsTimerSkippedAndItOpensWithItsContents()
    {
        var (s, server, updates) = StartLoggedIn();
        GiveHardMoney(s, server);
        var done = false;
        s.Communicator.CreateActionRunRequest("debug.giveChests", null).Request((_, _) => done = true);
        s.Until(() => done, "the chests");
        var pers = server.Pers;
        var before = updates();
        pers.Update(true);
        s.Until(() => updates() > before && pers.Chests.Count > 0, "the chest list");
        var chest = pers.Chests[0];
        var unlocked = 0;
        var skipped = 0;
        QuorvObject? contents = null;
        server.ChestUnlock += _ => unlocked++;
        server.ChestUnlockTimerSkipped += _ => skipped++;
        server.ChestOpen += m => contents = m;

        pers.StartChestUnlock(chest.Id);
        // Accepts either the event or the chest's new state in the list, whichever shows first.
        s.Until(() => unlocked > 0 || pers.Chests.Any(c => c.Id == chest.Id && c.IsOpening), "the unlock");
        // Looks the chest up again by id, since a refresh may have replaced the object taken from
        // the list earlier.
        pers.SkipChestUnlockTimer(pers.Chests.First(c => c.Id == chest.Id));
        s.Until(() => skipped > 0 || pers.Chests.Any(c => c.Id == chest.Id && c.TimeLeft <= 0), "the skipped timer");
        pers.OpenChest(chest.Id);
        // Opening comes last, after the unlock has started and its timer has been skipped; the
        // contents arrive through the ChestOpen event.
        s.Until(() => contents != null, "the chest contents");
        Assert.Equal("chestContents", contents!.SafeGetString("type", ""));
        Stop(s, server);
    }
}
