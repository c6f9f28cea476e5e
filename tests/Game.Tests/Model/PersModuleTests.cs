/*
 * Checks the module that holds the player, cars, inventory, chests and badges. A full refresh is a
 * chain in which answers trigger the next requests: attributes, then cars, then inventory, then
 * chests and badges, with the chest answer ending it and raising the update. A partial refresh
 * stops after the attributes. The tests answer the fake link step by step, often leaving a chain
 * half done, and use ticks and pushed messages to see which requests and events follow.
 * StartLoggedIn leaves the login's full refresh waiting for its attributes.
 */
using Korvel.Quorv;

namespace Game.Tests.Model;

public sealed class PersModuleTests : ModelTest
{
    /// <summary>
    /// The second car has no speed and no parts, so the records also cover missing fields.
    /// </summary>
    private const string TwoCars = "[{'id':10,'itemID':1,'speed':90,'parts':[{'id':1,'itemID':111}]},{'id':11,'itemID':2}]";

    private List<string> Updates()
    {
        var log = new List<string>();
        // Records only updates raised after this call, so it belongs after the login and any chain
        // that should not count.
        Facade.PersInfoUpdated += _ => log.Add("updated");
        return log;
    }

    [Fact]
    public void AFullRefreshRunsTheChainAndRaisesTheUpdateOnceAfterTheChests()
    {
        StartLoggedIn();
        var updates = Updates();
        var inventoryEvents = 0;
        Facade.InventoryUpdated += () => inventoryEvents++;

        AnswerAttributes();
        Link.Answer("user.info", "ok", Q("{'timeLeft':40,'vipTime':3600,'debugMode':false}"));
        // The attribute answer has sent both "user.info" and "car.get"; the cars do not wait for
        // the user info.
        Assert.Equal(["vars.getAll", "attr.getAll", "user.info", "car.get"], Link.SentNames);
        Link.Answer("car.get", "ok", Q("{'list':" + TwoCars + "}"));
        Assert.Equal(2, Pers.Cars.Count);
        Assert.Equal(2, Pers.QuorvCars.Count);
        Link.Answer("inventory.get", "ok", Q("{'inventory':[{'itemID':1,'amount':2}]}"));
        Assert.Equal(["chest.get", "badge.get"], Link.SentNames.TakeLast(2));
        Assert.Empty(updates);
        // The badges are answered first on purpose: they must not end the refresh, so the update
        // has to come from the chest answer.
        Link.Answer("badge.get", "ok", Q("{'list':[{'id':1,'stringID':'wins','level':2}]}"));
        Link.Answer("chest.get", "ok", Q("{'list':[{'id':1,'itemID':11,'timeLeft':30}]}"));

        Assert.Equal(["updated"], updates);
        Assert.Equal(1, inventoryEvents);
        var player = Pers.PlayerData!;
        Assert.Equal((100, 3, 40, 3600f), (player.MoneySoft, player.Level, player.EnergyRestoreTimeLeft, player.VipTimeLeft));
        Assert.Equal(2, Pers.Inventory.NitroAmount);
        Assert.Equal("wins", Assert.Single(Pers.Badges).stringID);
        Assert.True(Pers.IsOpeningChest);
        Assert.Equal(90, Pers.CurrentCar!.Speed);
        Assert.False(Pers.FirstUpdatePending);
        Assert.Empty(Link.Failures);
    }

    [Fact]
    public void APartialRefreshRaisesTheUpdateAfterTheAttributes()
    {
        StartLoggedIn();
        AnswerFullChain();
        var updates = Updates();
        Pers.Update(false);
        AnswerAttributes();
        Assert.Equal(["updated"], updates);
        // The one "car.get" is from the login's chain; the partial refresh adds none.
        Assert.Equal(1, Link.CountSent("car.get"));
    }

    [Fact]
    public void APartialRefreshAskedDuringAFullOneLeavesItFull()
    {
        StartLoggedIn();
        var updates = Updates();
        // The login's full refresh has not had its attributes yet, so two "attr.getAll" are now
        // open. The partial request must not turn the open full one into a partial.
        Pers.Update(false);
        Assert.True(Pers.FullInfoUpdatePending);

        AnswerAttributes();
        AnswerAttributes();
        // Both attribute answers are in, yet the cars are fetched once.
        Assert.Equal(1, Link.CountSent("car.get"));
        Link.Answer("car.get", "ok", Q("{'list':[]}"));
        Link.Answer("inventory.get", "ok", Q("{}"));
        Link.Answer("chest.get", "ok", Q("{'list':[]}"));

        // The partial one's answer raises its own update; the full one still ends with the chests.
        Assert.Equal(["updated", "updated"], updates);
        Assert.Equal(1, Link.CountSent("chest.get"));
    }

    [Theory]
    [InlineData("{'list':[]}")]
    [InlineData("{}")]
    public void AFullRefreshAskedWhileAnEarlierChainWaitsForItsChestsStillFetchesTheCars(string chests)
    {
        StartLoggedIn();
        AnswerAttributes();
        Link.Answer("car.get", "ok", Q("{'list':[]}"));
        Link.Answer("inventory.get", "ok", Q("{}"));
        // An upgrade's timer runs out now: the next chain must bring the cars again.
        Pers.Update(true);
        // This answer belongs to the earlier chain. If it cleared the pending flag, the new chain
        // would stop after its attributes and the cars would stay old.
        Link.Answer("chest.get", "ok", Q(chests));
        Assert.True(Pers.FullInfoUpdatePending);

        AnswerAttributes();
        Assert.Equal(2, Link.CountSent("car.get"));
    }

    [Theory]
    [InlineData("ok")]
    [InlineData("alreadyLoggedIn")]
    public void AnAlreadyLoggedInAnswerIsALogin(string code)
    {
        StartServer();
        Link.Login(42, code, "Max");
        LoadTables();
        Host.Step();

        Assert.Equal(42, Pers.PlayerData!.Id);
        Assert.Equal("Max", Player.Name);
        // Either code must start the loading once, not only create the player.
        Assert.Equal(1, Link.CountSent("vars.getAll"));
        Assert.Equal(1, Link.CountSent("attr.getAll"));
    }

    [Fact]
    public void ARefusedLoginCreatesNoPlayer()
    {
        StartServer();
        Link.Login(42, "wrongPassword");
        Assert.Null(Pers.PlayerData);
        Assert.Equal(0, Link.CountSent("vars.getAll"));
    }

    [Fact]
    public void AFreshAccountIsNamedAfterItsId()
    {
        StartServer();
        // Has to be set before Login, which is when the player gets a name.
        Link.JustRegistered = true;
        Link.Login(55);
        Assert.Equal("Racer55", Player.Name);
    }

    [Fact]
    public void AnUnknownItemIsSkippedWithALogLineAndTheOthersMerge()
    {
        StartLoggedIn();
        AnswerAttributes();
        // Item 999 drops the whole car 11, while the unknown part 88888 drops only that part and
        // car 12 stays.
        Link.Answer("car.get", "ok", Q("{'list':[{'id':10,'itemID':1},{'id':11,'itemID':999},{'id':12,'itemID':2,'parts':[{'id':5,'itemID':88888},{'id':6,'itemID':111}]}]}"));

        Assert.Equal([10, 12], Pers.Cars.Select(c => c.Id));
        // The key 1 is neither the part's id 6 nor its itemID 111, so Parts cannot be searched by
        // those.
        Assert.Equal([1], Pers.Cars[1].Parts.Keys);
        Assert.Contains(ModelLines, l => l.Contains("no row 999 in Cars", StringComparison.Ordinal));
        Assert.Contains(ModelLines, l => l.Contains("no row 88888 in Parts", StringComparison.Ordinal));
        Assert.Empty(Link.Failures);

        Pers.Inventory.UpdateData(Q("{'materials':[{'id':1,'itemID':424242,'amount':1},{'id':2,'itemID':1,'amount':2}]}"));
        // Materials are keyed by itemID: the surviving record has id 2 but is found under 1.
        Assert.Equal([1], Pers.Inventory.Materials.Keys);
    }

    [Fact]
    public void OwnedObjectsSurviveARefresh()
    {
        StartLoggedIn();
        AnswerFullChain(cars: TwoCars, chests: "[{'id':1,'itemID':11}]", inventory: "{'materials':[{'id':1,'itemID':1,'amount':1}],'parts':[{'id':3,'itemID':111}]}");
        var car = Pers.Cars[1];
        var chest = Pers.Chests[0];
        var material = Pers.Inventory.Materials[1];
        var part = Pers.Inventory.Parts[0];

        Pers.Update(true);
        // The cars come in reverse order, so car 11 moves from index 1 to 0 and can only be
        // matched by its id. Matching by position would put its data into the other car's object.
        AnswerFullChain(cars: "[{'id':11,'itemID':2,'speed':5},{'id':10,'itemID':1}]", chests: "[{'id':1,'itemID':11,'isOpen':1}]",
            inventory: "{'materials':[{'id':1,'itemID':1,'amount':4}],'parts':[{'id':3,'itemID':111}]}");

        Assert.Same(car, Pers.Cars[0]);
        Assert.Equal(5, car.Speed);
        Assert.Same(chest, Pers.Chests[0]);
        Assert.True(chest.IsOpen);
        Assert.Same(material, Pers.Inventory.Materials[1]);
        Assert.Equal(4, material.Amount);
        Assert.Same(part, Pers.Inventory.Parts[0]);
    }

    [Fact]
    public void ChestTimersTickOneChestToZeroPerSecondAndAskForTheChests()
    {
        StartLoggedIn();
        // Both chests have one second left, so they compete for the same tick.
        AnswerFullChain(chests: "[{'id':1,'itemID':11,'timeLeft':1},{'id':2,'itemID':11,'timeLeft':1}]");
        var before = Link.CountSent("chest.get");

        Tick();
        // Once one chest reaches zero, the other is not ticked in that second; it follows on the
        // next tick with a request of its own.
        Assert.Equal((0, 1), (Pers.Chests[0].TimeLeft, Pers.Chests[1].TimeLeft));
        Assert.Equal(before + 1, Link.CountSent("chest.get"));
        Tick();
        Assert.Equal(0, Pers.Chests[1].TimeLeft);
        Assert.Equal(before + 2, Link.CountSent("chest.get"));
        // Both timers now stand at 0, and a spent timer must not ask again.
        Tick();
        Assert.Equal(before + 2, Link.CountSent("chest.get"));
    }

    [Fact]
    public void EnergyVipAndUpgradeTimersCountDownAndAskWhenTheyRunOut()
    {
        StartLoggedIn();
        AnswerAttributes();
        // Half a second of VIP time is less than one tick, so it must stop at 0 and not become
        // -0.5.
        Link.Answer("user.info", "ok", Q("{'timeLeft':1,'vipTime':0.5}"));
        // The second car's upgrade time is already 0, so only the first car's timer runs out and
        // causes a refresh. The chain is left open here; the timers run without its end.
        Link.Answer("car.get", "ok", Q("{'list':[{'id':10,'itemID':1,'upgradeTimeLeft':1},{'id':11,'itemID':2,'upgradeTimeLeft':0}]}"));
        var userInfo = Link.CountSent("user.info");
        var attributes = Link.CountSent("attr.getAll");

        Tick();
        var player = Pers.PlayerData!;
        Assert.Equal((0, 0f), (player.EnergyRestoreTimeLeft, player.VipTimeLeft));
        Assert.Equal(0, Pers.QuorvCars[0].upgradeTimeLeft);
        Assert.Equal(0, Pers.QuorvCars[1].upgradeTimeLeft);
        // One "user.info" for the energy and one for the refresh after the upgrade.
        Assert.Equal(userInfo + 2, Link.CountSent("user.info"));
        Assert.Equal(attributes + 1, Link.CountSent("attr.getAll"));

        // Nothing is answered in between, so the counts show that spent timers stay quiet while
        // their requests are open.
        Tick(2);
        Assert.Equal(userInfo + 2, Link.CountSent("user.info"));
        Assert.Equal(0, player.EnergyRestoreTimeLeft);
    }

    [Fact]
    public void ASelectedCarOutsideTheListLeavesTheIndex()
    {
        StartLoggedIn();
        AnswerFullChain(cars: TwoCars);
        Assert.Equal(0, Pers.CurrentCarIndex);
        // The list has two cars, so index 3 is out of range: setting it changes nothing, and
        // GetCar(3) falls back to the first car.
        Pers.PlayerData!.SelectedCarID = 3;
        Pers.CurrentCarIndex = 3;
        Assert.Equal(0, Pers.CurrentCarIndex);
        Assert.Same(Pers.Cars[0], Pers.GetCar(3));

        Pers.CurrentCar = Pers.Cars[1];
        Assert.Equal(1, Pers.CurrentCarIndex);
        // The attribute called selectedCarID holds the position in the list, 1, and not the car's
        // id, which is 11. The same number is stored locally and sent to the server.
        Assert.Equal(1, QuorvApi.UserAttr!.UserAttributes.selectedCarID);
        Assert.Equal(1, Link.Requests.Count(r => r.Type == "attr.set" && r.Data.SafeGetString("key") == "selectedCarID" && r.Data.SafeGetValue("val", -1) == 1));
    }

    [Fact]
    public void AChestAnswerWithoutOpenOrUnlockingChestsClearsTheFlag()
    {
        StartLoggedIn();
        AnswerFullChain(chests: "[{'id':1,'itemID':11,'timeLeft':5}]");
        Assert.True(Pers.IsOpeningChest);
        // A pushed "action.run" whose actionID is "chest.get" is handled like a chest answer. Its
        // chest has timeLeft 0 and is not open, so nothing is being opened any more.
        Link.Raise("action.run", "ok", Q("{'actionID':'chest.get','list':[{'id':1,'itemID':11,'timeLeft':0}]}"));
        Assert.False(Pers.IsOpeningChest);
    }

    [Fact]
    public void AClanRemovedPushWithoutAClanRefreshesButRaisesNothing()
    {
        StartLoggedIn();
        AnswerFullChain();
        var removed = 0;
        Facade.ClanRemoved += () => removed++;
        var before = Link.CountSent("attr.getAll");

        Link.Raise("clan.removed", "ok", null);
        // The player is in no clan, so the push leads to a refresh but no event.
        Assert.Equal((0, before + 1), (removed, Link.CountSent("attr.getAll")));

        // Answers the refresh the first push asked for and puts the player into clan 12. The
        // second push then has a clan to remove, raises the event and sets clanID to 0.
        AnswerAttributes("[{'key':'clanID','val':12}]");
        Link.Raise("clan.removed", "ok", null);
        Assert.Equal(1, removed);
        Assert.Equal(0, QuorvApi.UserAttr!.UserAttributes.clanID);
    }

    [Fact]
    public void PushesOfEnergyAndLevelReachThePlayer()
    {
        StartLoggedIn();
        AnswerFullChain();
        var updates = Updates();
        QuorvObject? level = null;
        Facade.LevelUp += data => level = data;

        Link.Raise("user.energy", "ok", Q("{'val':4}"));
        Assert.Equal(4, Pers.PlayerData!.Energy);
        Link.Raise("user.level", "ok", Q("{'level':4}"));
        Assert.Equal(4, level!.SafeGetValue("level", 0));
        // The two pushes together raise one update, and one attribute request is left open.
        Assert.Single(updates);
        Assert.Single(Link.Pending("attr.getAll"));
    }
}
