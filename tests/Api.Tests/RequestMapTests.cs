/*
 * Pins what the request methods send: message type, keys, key order and values. Two tables,
 * Actions and Platform, pair a delayed call with the expected type and the expected data map as
 * text, and two theories run the rows of both, once with a connection that accepts and once with
 * one that refuses. Rows in Actions go out as action.run with the arguments first and actionID
 * last, while Platform rows use message types of their own. A final test checks what text cannot
 * show, that lists are passed on as the same objects.
 */
using Korvel.Quorv;

namespace Api.Tests;

/// <summary>Every request method: the message type and the exact data map, keys in order.</summary>
public sealed class RequestMapTests : IDisposable
{
    /// <summary>
    /// Created by the test class, not by the rows. xUnit makes a new instance for each row, so the
    /// fake is in place before the row's call runs and its Requests list starts without entries
    /// from other rows.
    /// </summary>
    private readonly FakeConnection _connection = new();

    public void Dispose() => _connection.Dispose();

    /// <summary>
    /// Shared by the race log rows of both tables and by both theories. Only gear is set, so the
    /// expected text shows the remaining fields at their zero values. A method that changed this
    /// list would alter the outcome of later rows.
    /// </summary>
    private static readonly List<_RaceLog> Log = [new _RaceLog(null) { gear = 2 }];

    /// <summary>
    /// oper stays null on purpose of the expected text: the request holds the record itself, which
    /// shows oper:nil. Had the record been converted to a map on the way, the same field would read
    /// as an empty text.
    /// </summary>
    private static readonly List<ClanSearchField> Fields = [new ClanSearchField(null) { name = "name", value = "x" }];

    /// <summary>
    /// Serves the row that fills in every optional argument of GetMulti; the other GetMulti row
    /// passes null and expects keys:nil.
    /// </summary>
    private static readonly List<string> Keys = ["level"];

    /// <summary>
    /// Only key is set, so val and action have to appear as nil in the SetMulti row; unset fields
    /// of a list element are not dropped from the message.
    /// </summary>
    private static readonly List<UserAttributeSetMulti> Multi = [new UserAttributeSetMulti(null) { key = "k" }];

    // (name, call, message type, data map)
    public static readonly TheoryData<string, Func<bool>, string, string> Actions = new()
    {
        { "CarBuy", () => A.CarBuy(3, null), "action.run", "{carID:3,actionID:\"car.buy\"}" },
        { "CarGet", () => A.CarGet(null), "action.run", "{actionID:\"car.get\"}" },
        { "CarInsertMaterial", () => A.CarInsertMaterial(1, 2, 3, null), "action.run", "{carID:1,partSlotID:2,matSlotID:3,actionID:\"car.insertMaterial\"}" },
        { "CarInsertMaterialAds", () => A.CarInsertMaterialAds(4, null), "action.run", "{carID:4,actionID:\"car.insertMaterialAds\"}" },
        { "CarInsertMaterialHard", () => A.CarInsertMaterialHard(5, null), "action.run", "{carID:5,actionID:\"car.insertMaterialHard\"}" },
        { "CarInsertPart", () => A.CarInsertPart(1, 9, null), "action.run", "{carID:1,partID:9,actionID:\"car.insertPart\"}" },
        { "CarSetColorID", () => A.CarSetColorID(1, 7, null), "action.run", "{carID:1,colorID:7,actionID:\"car.setColorID\"}" },
        { "CarSetName", () => A.CarSetName(1, null, null), "action.run", "{carID:1,name:nil,actionID:\"car.setName\"}" },
        { "CarSetWheelID", () => A.CarSetWheelID(1, 0, null), "action.run", "{carID:1,wheelID:0,actionID:\"car.setWheelID\"}" },
        { "CarUpgradePart", () => A.CarUpgradePart(1, 2, null), "action.run", "{carID:1,partSlotID:2,actionID:\"car.upgradePart\"}" },
        { "CarUpgradePartAds", () => A.CarUpgradePartAds(1, null), "action.run", "{carID:1,actionID:\"car.upgradePartAds\"}" },
        { "CarUpgradePartHard", () => A.CarUpgradePartHard(1, null), "action.run", "{carID:1,actionID:\"car.upgradePartHard\"}" },
        { "ChestGet", () => A.ChestGet(null), "action.run", "{actionID:\"chest.get\"}" },
        { "ChestOpen", () => A.ChestOpen(6, null), "action.run", "{chestID:6,actionID:\"chest.open\"}" },
        { "ChestUnlock", () => A.ChestUnlock(6, null), "action.run", "{chestID:6,actionID:\"chest.unlock\"}" },
        { "ChestUnlockHard", () => A.ChestUnlockHard(6, null), "action.run", "{chestID:6,actionID:\"chest.unlockHard\"}" },
        { "ClanBuyPoints", () => A.ClanBuyPoints(10, 0, null), "action.run", "{softMoney:10,hardMoney:0,actionID:\"clan.buyPoints\"}" },
        { "ClanCreate", () => A.ClanCreate(null, "n", 1, 2, 3, null), "action.run", "{name:nil,note:\"n\",iconID:1,frameID:2,minLevel:3,actionID:\"clan.create\"}" },
        { "ClanData", () => A.ClanData(8, null), "action.run", "{clanID:8,actionID:\"clan.data\"}" },
        { "ClanDestroy", () => A.ClanDestroy(null), "action.run", "{actionID:\"clan.destroy\"}" },
        { "ClanGet", () => A.ClanGet(null), "action.run", "{actionID:\"clan.get\"}" },
        { "ClanJoin", () => A.ClanJoin(8, null), "action.run", "{clanID:8,actionID:\"clan.join\"}" },
        { "ClanKick", () => A.ClanKick(11, null), "action.run", "{userID:11,actionID:\"clan.kick\"}" },
        { "ClanLeave", () => A.ClanLeave(null), "action.run", "{actionID:\"clan.leave\"}" },
        { "ClanReward", () => A.ClanReward(null), "action.run", "{actionID:\"clan.reward\"}" },
        { "ClanSetInfo", () => A.ClanSetInfo("", 1, 2, 3, null), "action.run", "{note:\"\",iconID:1,frameID:2,minLevel:3,actionID:\"clan.setInfo\"}" },
        { "MarketBuy", () => A.MarketBuy(2, null), "action.run", "{pos:2,actionID:\"market.buy\"}" },
        { "MarketGet", () => A.MarketGet(null), "action.run", "{actionID:\"market.get\"}" },
        { "MarketResetAds", () => A.MarketResetAds(null), "action.run", "{actionID:\"market.resetAds\"}" },
        { "MarketResetSoft", () => A.MarketResetSoft(null), "action.run", "{actionID:\"market.resetSoft\"}" },
        { "RaceDoubleXP", () => A.RaceDoubleXP(null), "action.run", "{actionID:\"race.doubleXP\"}" },
        { "RaceSelectCard", () => A.RaceSelectCard(1, null), "action.run", "{cardID:1,actionID:\"race.selectCard\"}" },
        { "RaceTest", () => A.RaceTest(5, null), "action.run", "{amount:5,actionID:\"race.test\"}" },
        { "RaceUseNitro", () => A.RaceUseNitro(null), "action.run", "{actionID:\"race.useNitro\"}" },
        { "RaceBotFinish", () => A.RaceBotFinish(Log, null), "action.run", "{log:[_RaceLog{start_booster:0,gear:2,nitro:false,ticks:0,rpm:0f,acceleration:0f,speed:0f,distance:0f}],actionID:\"raceBot.finish\"}" },
        { "RaceBotFinish null log", () => A.RaceBotFinish(null, null), "action.run", "{log:nil,actionID:\"raceBot.finish\"}" },
        { "RaceBotFinish empty log", () => A.RaceBotFinish([], null), "action.run", "{log:[],actionID:\"raceBot.finish\"}" },
        { "RaceBotLeave", () => A.RaceBotLeave(null), "action.run", "{actionID:\"raceBot.leave\"}" },
        { "RaceBotStart", () => A.RaceBotStart(1, 2, false, null), "action.run", "{carID:1,trackID:2,isCampaign:false,actionID:\"raceBot.start\"}" },
        { "InventoryGet", () => A.InventoryGet(null), "action.run", "{actionID:\"inventory.get\"}" },
        { "ItemBuy", () => A.ItemBuy("nitro", null), "action.run", "{stringID:\"nitro\",actionID:\"item.buy\"}" },
        { "LbClaimReward", () => A.LbClaimReward("b", null), "action.run", "{boardID:\"b\",actionID:\"lb.claimReward\"}" },
        { "TableGet", () => A.TableGet("Cars", null), "action.run", "{id:\"Cars\",actionID:\"table.get\"}" },
        { "TutorialGiveBlueprints", () => A.TutorialGiveBlueprints(null), "action.run", "{actionID:\"tutorial.giveBlueprints\"}" },
        { "TutorialGiveMaterial", () => A.TutorialGiveMaterial(null), "action.run", "{actionID:\"tutorial.giveMaterial\"}" },
        { "TutorialReset", () => A.TutorialReset(null), "action.run", "{actionID:\"tutorial.reset\"}" },
        { "UserInfo", () => A.UserInfo(null), "action.run", "{actionID:\"user.info\"}" },
        { "UserPayDaily", () => A.UserPayDaily(null), "action.run", "{actionID:\"user.payDaily\"}" },
        { "UserSetName", () => A.UserSetName("Ann", null), "action.run", "{name:\"Ann\",actionID:\"user.setName\"}" },
        { "VipBuy", () => A.VipBuy(3, null), "action.run", "{amount:3,actionID:\"vip.buy\"}" },
        { "DebugAttr", () => A.DebugAttr(null), "action.run", "{actionID:\"debug.attr\"}" },
        { "DebugGiveCar", () => A.DebugGiveCar(2, 1, null), "action.run", "{carID:2,grade:1,actionID:\"debug.giveCar\"}" },
        { "DebugGiveChests", () => A.DebugGiveChests(null), "action.run", "{actionID:\"debug.giveChests\"}" },
        { "DebugGiveHardMoney", () => A.DebugGiveHardMoney(null), "action.run", "{actionID:\"debug.giveHardMoney\"}" },
        { "DebugGiveSoftMoney", () => A.DebugGiveSoftMoney(null), "action.run", "{actionID:\"debug.giveSoftMoney\"}" },
        { "DebugGiveStuff", () => A.DebugGiveStuff(null), "action.run", "{actionID:\"debug.giveStuff\"}" },
        { "DebugIncLevel", () => A.DebugIncLevel(null), "action.run", "{actionID:\"debug.incLevel\"}" },
        { "DebugRaiseLeague", () => A.DebugRaiseLeague(null), "action.run", "{actionID:\"debug.raiseLeague\"}" },
        { "DebugResetUser", () => A.DebugResetUser(null), "action.run", "{actionID:\"debug.resetUser\"}" },
        { "DebugSimulateCars", () => A.DebugSimulateCars(null), "action.run", "{actionID:\"debug.simulateCars\"}" },
        { "DebugTestLeaderboard", () => A.DebugTestLeaderboard(null), "action.run", "{actionID:\"debug.testLeaderboard\"}" },
        { "DebugTestMultiResponse", () => A.DebugTestMultiResponse(null), "action.run", "{actionID:\"debug.testMultiResponse\"}" },
        { "DebugWinRace", () => A.DebugWinRace(4, null), "action.run", "{trackID:4,actionID:\"debug.winRace\"}" },
        { "Run", () => A.Run("car.get", null), "action.run", "{actionID:\"car.get\"}" },
    };

    /// <summary>
    /// Here some arguments are left out of the map when they hold their default, unlike in Actions,
    /// where null and 0 are sent. IncVar("v", 4, 0) sends name and treeID but no amount, while an
    /// amount of -1 is sent. The rule belongs to the single argument, not to the value: Fail sends
    /// treeID 0 and Join sends roomID 0. For optional texts null is dropped but an empty text is
    /// kept, as with login in UserAttr.Get. Required texts such as key or boardID go out as nil.
    /// Leave gets a throwing callback, so the row fails if sending invokes it.
    /// </summary>
    public static readonly TheoryData<string, Func<bool>, string, string> Platform = new()
    {
        { "Badge.Get", () => new QuorvApiModuleBadge().Get(null), "badge.get", "{}" },
        { "Logic.Get", () => new QuorvApiModuleLogic().Get(false, null), "logic.get", "{noDump:false}" },
        { "Logic.IncVar defaults", () => new QuorvApiModuleLogic().IncVar("v", 0, 0, null), "logic.incVar", "{name:\"v\"}" },
        { "Logic.IncVar tree", () => new QuorvApiModuleLogic().IncVar("v", 4, 0, null), "logic.incVar", "{name:\"v\",treeID:4}" },
        { "Logic.IncVar all", () => new QuorvApiModuleLogic().IncVar(null, 4, -1, null), "logic.incVar", "{name:nil,treeID:4,amount:-1}" },
        { "Logic.Fail", () => new QuorvApiModuleLogic().Fail(0, null), "logic.fail", "{treeID:0}" },
        { "Logic.Confirm", () => new QuorvApiModuleLogic().Confirm(2, null), "logic.confirm", "{treeID:2}" },
        { "Matchmaking.Add", () => new QuorvApiModuleMatchmaking().Add("duel", 1, 2, null, null), "matchmaking.add", "{typeID:\"duel\",carID:1,trackID:2,facebook:nil}" },
        { "Matchmaking.Remove", () => new QuorvApiModuleMatchmaking().Remove(null), "matchmaking.remove", "{}" },
        { "UserAttr.Get", () => new QuorvApiModuleUserAttr().Get("avatarID", null, "fb", 0, null), "attr.get", "{key:\"avatarID\",provider:\"fb\"}" },
        { "UserAttr.Get all", () => new QuorvApiModuleUserAttr().Get(null, "", "fb", 7, null), "attr.get", "{key:nil,login:\"\",provider:\"fb\",userID:7}" },
        { "UserAttr.Set", () => new QuorvApiModuleUserAttr().Set("tutorial", null, null), "attr.set", "{key:\"tutorial\",val:nil}" },
        { "UserAttr.Set number", () => new QuorvApiModuleUserAttr().Set("avatarID", 6, null), "attr.set", "{key:\"avatarID\",val:6}" },
        { "UserAttr.Inc", () => new QuorvApiModuleUserAttr().Inc("k", 0, null), "attr.inc", "{key:\"k\",val:0}" },
        { "UserAttr.Dec", () => new QuorvApiModuleUserAttr().Dec("k", 2, null), "attr.dec", "{key:\"k\",val:2}" },
        { "UserAttr.GetMulti", () => new QuorvApiModuleUserAttr().GetMulti(null, null, null, null, 0, null, null), "attr.getMulti", "{keys:nil}" },
        { "UserAttr.GetMulti all", () => new QuorvApiModuleUserAttr().GetMulti(Keys, "l", "p", "t", 3, "u", null), "attr.getMulti", "{keys:[\"level\"],login:\"l\",provider:\"p\",tag:\"t\",userID:3,userName:\"u\"}" },
        { "UserAttr.SetMulti", () => new QuorvApiModuleUserAttr().SetMulti(Multi, null), "attr.setMulti", "{data:[UserAttributeSetMulti{key:\"k\",val:nil,action:nil}]}" },
        { "UserAttr.GetAll", () => new QuorvApiModuleUserAttr().GetAll(null), "attr.getAll", "{}" },
        { "UserAttr.GetPrivate", () => new QuorvApiModuleUserAttr().GetPrivate(null), "attr.getPrivate", "{}" },
        { "UserAttr.GetPublic", () => new QuorvApiModuleUserAttr().GetPublic(null, null, 0, null, null), "attr.getPublic", "{}" },
        { "UserAttr.GetPublic all", () => new QuorvApiModuleUserAttr().GetPublic("l", "p", 2, "", null), "attr.getPublic", "{login:\"l\",provider:\"p\",userID:2,userName:\"\"}" },
        { "Vars.GetAll", () => new QuorvApiModuleVars().GetAll(null), "vars.getAll", "{}" },
        { "Room.Join", () => new QuorvApiModuleRoom().Join("duel", 0, null), "room.join", "{typeID:\"duel\",roomID:0}" },
        { "Room.Leave", () => new QuorvApiModuleRoom().Leave(() => throw new InvalidOperationException()), "room.leave", "{}" },
        { "Room.Broadcast", () => new QuorvApiModuleRoom().Broadcast("hi", null), "room.broadcast", "{msg:\"hi\"}" },
        { "Room.Event", () => new QuorvApiModuleRoom().Event("race.ready", null), "room.event", "{actionID:\"race.ready\"}" },
        { "Room.RaceInitialized", () => new QuorvApiModuleRoom().RaceInitialized(null), "room.event", "{actionID:\"race.initialized\"}" },
        { "Room.RaceReady", () => new QuorvApiModuleRoom().RaceReady(null), "room.event", "{actionID:\"race.ready\"}" },
        { "Room.RaceLog", () => new QuorvApiModuleRoom().RaceLog(Log, null), "room.event", "{log:[_RaceLog{start_booster:0,gear:2,nitro:false,ticks:0,rpm:0f,acceleration:0f,speed:0f,distance:0f}],actionID:\"race.log\"}" },
        { "Leaderboard.Get defaults", () => new QuorvApiModuleLeaderboard().Get("clan_points_season", 0, 1, false, false, 0, null), "leaderboard.get", "{boardID:\"clan_points_season\",limit:1}" },
        { "Leaderboard.Get self", () => new QuorvApiModuleLeaderboard().Get("b", 0, 1, true, false, 5, null), "leaderboard.get", "{boardID:\"b\",limit:1,getSelf:true,entityID:5}" },
        { "Leaderboard.Get all", () => new QuorvApiModuleLeaderboard().Get(null, 3, 1, true, true, 5, null), "leaderboard.get", "{boardID:nil,minPlace:3,limit:1,getSelf:true,getPrev:true,entityID:5}" },
        { "Leaderboard.Place", () => new QuorvApiModuleLeaderboard().Place("b", 0, false, null), "leaderboard.place", "{boardID:\"b\"}" },
        { "Leaderboard.Place all", () => new QuorvApiModuleLeaderboard().Place("b", 2, true, null), "leaderboard.place", "{boardID:\"b\",entityID:2,getPrev:true}" },
        { "Chat.Last", () => new QuorvApiModuleChat().Last(null), "chat.last", "{}" },
        { "Chat.Leave", () => new QuorvApiModuleChat().Leave(null), "chat.leave", "{}" },
        { "Chat.Join", () => new QuorvApiModuleChat().Join(0, null), "chat.join", "{channelID:0}" },
        { "Chat.Say", () => new QuorvApiModuleChat().Say(null, null), "chat.say", "{line:nil}" },
        { "Chat.Mute", () => new QuorvApiModuleChat().Mute(5, 60, "spam", null), "chat.mute", "{userID:5,time:60,reason:\"spam\"}" },
        { "Clan.Login", () => new QuorvApiModuleClan().Login(null), "clan.login", "{}" },
        { "Clan.Last", () => new QuorvApiModuleClan().Last(null), "clan.last", "{}" },
        { "Clan.Say", () => new QuorvApiModuleClan().Say("yo", null), "clan.say", "{line:\"yo\"}" },
        { "Clan.Get", () => new QuorvApiModuleClan().Get(null), "clan.get", "{}" },
        { "Clan.Info", () => new QuorvApiModuleClan().Info(12, null), "clan.info", "{id:12}" },
        { "Clan.Search", () => new QuorvApiModuleClan().Search(Fields, null), "clan.search", "{fields:[ClanSearchField{name:\"name\",oper:nil,value:\"x\"}]}" },
        { "Clan.Search null", () => new QuorvApiModuleClan().Search(null, null), "clan.search", "{fields:nil}" },
        { "Clan.Search empty", () => new QuorvApiModuleClan().Search([], null), "clan.search", "{fields:[]}" },
    };

    /// <summary>
    /// Builds a new module at each access. The rows read it inside their lambdas, so the module is
    /// created when the theory invokes the call, after the constructor has set up the fake
    /// connection, and not while the static table is being filled.
    /// </summary>
    private static QuorvApiModuleAction A => new();

    /// <summary>
    /// Both MemberData attributes feed the same method, so a row added to either table is covered
    /// here and in the refusal test without further code. The tables have to be public and static
    /// for xUnit to find them. A Func&lt;bool&gt; cannot be serialized, so a test runner may show
    /// the rows as one entry; the name argument tells them apart when a call fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Actions))]
    [MemberData(nameof(Platform))]
    public void SendsTheMessageWithExactlyTheseKeysInThisOrder(string name, Func<bool> call, string type, string data)
    {
        // Runs the request. The returned true means the connection took the message, not that a
        // reply came: the fake only has it recorded at this point.
        Assert.True(call(), name);

        // Fails on none and on more than one, so a method that sends an extra message is caught as
        // well.
        var sent = Assert.Single(_connection.Requests);
        Assert.Equal(type, sent.Type);
        // The text comparison depends on key order and tells a key holding nil from an absent key:
        // {name:nil} and {} differ. Swapping two assignments in a request method is enough to
        // break its row.
        Assert.Equal(data, Show.Of(sent.Data));
    }

    /// <summary>
    /// Runs the same rows as the theory above, so a request method needs an entry in one table only
    /// to have both outcomes checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Actions))]
    [MemberData(nameof(Platform))]
    public void ARefusedRequestReturnsFalseAndSendsNothing(string name, Func<bool> call, string type, string data)
    {
        // Has to be set before call(), since the refusal is decided while the request is being
        // made.
        _connection.Refuse = true;

        // The method must pass the connection's refusal on to its caller. Type and data are not
        // compared here; they only make the failure message more exact.
        Assert.False(call(), name + " " + type + " " + data);
        // Guards against a method that reports false although its message was recorded.
        Assert.Empty(_connection.Requests);
    }

    /// <summary>
    /// The tables compare text, and a copied list would give the same text. This test compares
    /// references instead: the list in the data map has to be the caller's, so changes the caller
    /// makes afterwards also show in the recorded request.
    /// </summary>
    [Fact]
    public void ListsGoInAsTheCallersOwnObjects()
    {
        var log = new List<_RaceLog> { new(null), new(null) };
        // Left empty so that the identity check also covers a list without elements, which must
        // not be swapped for another empty list.
        var fields = new List<ClanSearchField>();

        // The order of the three calls fixes the indexes used below, because the fake records
        // requests in the order they are made.
        new QuorvApiModuleAction().RaceBotFinish(log, null);
        new QuorvApiModuleRoom().RaceLog(log, null);
        new QuorvApiModuleClan().Search(fields, null);

        Assert.Same(log, _connection.Requests[0].Data["log"]);
        // The same log went into two messages of different modules, so both requests now refer to
        // one list.
        Assert.Same(log, _connection.Requests[1].Data["log"]);
        Assert.Same(fields, _connection.Requests[2].Data["fields"]);
    }
}
