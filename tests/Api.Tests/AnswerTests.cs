/*
 * Checks how the answer to a request turns into the arguments of the caller's callback. Each table
 * row holds a delegate that makes one API call and passes the callback's arguments to a sink. A
 * test runs that delegate, answers the recorded request through FakeConnection and compares the
 * arguments, rendered by Show.Args, with the expected text. The call has to come before the
 * answer, because Answer takes the last recorded request. FakeConnection catches what a handler
 * throws and keeps it in Failures, so the tests look there to tell a failed handler from a
 * callback that was never reached.
 */
using Korvel.Quorv;

namespace Api.Tests;

/// <summary>How every answer becomes the callback's arguments: absent fields, wrong kinds, lists and records.</summary>
public sealed class AnswerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case gets its own
    /// request and failure lists. The FakeConnection constructor also makes itself
    /// ApiConnection.Current, which has to happen before a row's delegate creates a module and
    /// sends through it.
    /// </summary>
    private readonly FakeConnection _connection = new();

    /// <summary>
    /// Disposing the fake disposes QuorvApi and resets ApiConnection. Both are static, so without
    /// this step one case's state would reach the next; the assembly also turns off parallel tests
    /// for as long as they share it.
    /// </summary>
    public void Dispose() => _connection.Dispose();

    /// <summary>
    /// The text of a reward that was not there at all. Its type is nil, while a reward map that
    /// merely lacks the field gives an empty text: the rewards list
    /// [null,{"type":"soft","amount":2.6}] gives this constant first and then a record with id:0
    /// and amount:3.
    /// </summary>
    private const string NoReward = "BaseReward{type:nil,id:0,amount:0}";
    /// <summary>
    /// Both type and rewards are nil here because no reward map was read. A map that is present but
    /// lacks them gives an empty text and an empty list instead, so the two cases stay apart in the
    /// expected strings.
    /// </summary>
    private const string NoChestReward = "ChestContentsReward{type:nil,id:0,rewards:nil,softMoney:0,hardMoney:0}";
    /// <summary>
    /// Expected when the data field is absent and also when it has the wrong kind, as in the "clan
    /// get members" row, where data is a text. A real map without a note gives note:"" and not nil.
    /// </summary>
    private const string NoClanData = "ClanData{name:nil,note:nil,createTS:0,moderatorLocked:false,isClosed:false,minLevel:0,leaderID:0,iconID:0,frameID:0,points:0,users:nil}";
    /// <summary>
    /// The clan info field is read as a text that itself holds JSON. An info given as a plain map,
    /// such as {"id":12}, is therefore not read and yields this default with id:0, while the same
    /// content inside a text yields id:12.
    /// </summary>
    private const string NoClanInfo = "ClanInfo{id:0,name:nil,note:nil,isClosed:false,minLevel:0,iconID:0,frameID:0,usersLength:0}";
    /// <summary>
    /// Show marks floats with an f suffix, so score:0f pins the field's kind as well as its value.
    /// The "leaderboard" row relies on this: its JSON score of 3 is expected as 3f.
    /// </summary>
    private const string NoRecord = "LeaderboardRecord{id:0,place:0,score:0f,info:nil,customInfo:nil}";

    /// <summary>
    /// Answers are written as JSON and parsed by the library, so the fields hold the value kinds
    /// its parser produces. The null-forgiving operator checks nothing at run time; a text that
    /// parses to null would be handed on as an answer without data.
    /// </summary>
    private static QuorvObject Q(string json) => QuorvObject.FromJSONString(json)!;

    /// <summary>
    /// Every access builds a new module, so no row shares one with another. The rows use it only
    /// inside their delegates, which run after the test's FakeConnection is in place; a module
    /// stored in a static field would outlive the connection it was created under.
    /// </summary>
    private static QuorvApiModuleAction A => new();

    // (name, call with a sink for the callback's arguments, expected arguments for an error answer without a data map)
    public static readonly TheoryData<string, Func<Action<object?[]>, bool>, string> WithFields = new()
    {
        { "CarBuy", got => A.CarBuy(1, (e, carID) => got([e, carID])), "\"e\" 0" },
        { "CarGet", got => A.CarGet((e, list) => got([e, list])), "\"e\" []" },
        { "ChestGet", got => A.ChestGet((e, price, list) => got([e, price, list])), "\"e\" 0 []" },
        { "ChestOpen", got => A.ChestOpen(1, (e, type, id, rewards, soft, hard, clan) => got([e, type, id, rewards, soft, hard, clan])), "\"e\" \"\" 0 [] 0 0 0" },
        { "ChestUnlock", got => A.ChestUnlock(1, (e, chest) => got([e, chest])), "\"e\" ChestUnlockItem{id:0,isOpen:false,timeLeft:0}" },
        { "ChestUnlockHard", got => A.ChestUnlockHard(1, (e, id) => got([e, id])), "\"e\" 0" },
        { "ClanCreate", got => A.ClanCreate("n", "", 0, 0, 0, (e, id) => got([e, id])), "\"e\" 0" },
        { "ClanData", got => A.ClanData(1, (e, data) => got([e, data])), "\"e\" " + NoClanData },
        { "ClanGet", got => A.ClanGet((e, p, s, h, r) => got([e, p, s, h, r])), "\"e\" 0 0 0 false" },
        { "ClanReward", got => A.ClanReward((e, r) => got([e, r])), "\"e\" " + NoChestReward },
        { "MarketBuy", got => A.MarketBuy(1, (e, r) => got([e, r])), "\"e\" " + NoReward },
        { "MarketGet", got => A.MarketGet((e, t, list) => got([e, t, list])), "\"e\" 0 []" },
        { "RaceSelectCard", got => A.RaceSelectCard(1, (e, r) => got([e, r])), "\"e\" " + NoReward },
        { "RaceBotStart", got => A.RaceBotStart(1, 2, true, (e, t, car, log, fb) => got([e, t, car, log, fb])), "\"e\" 0 BotCar{id:0,grade:0,accel:0,speed:0,handling:0,engineMoment:0f,awesomePoints:0,color:0,wheelID:0} [] \"\"" },
        { "InventoryGet", got => A.InventoryGet((e, i, b, p, m, c) => got([e, i, b, p, m, c])), "\"e\" [] [] [] [] []" },
        { "ItemBuy", got => A.ItemBuy("x", (e, id) => got([e, id])), "\"e\" \"\"" },
        { "LbClaimReward", got => A.LbClaimReward("b", (e, r) => got([e, r])), "\"e\" " + NoChestReward },
        { "TutorialGiveBlueprints", got => A.TutorialGiveBlueprints((e, item, list) => got([e, item, list])), "\"e\" BlueprintsItem{amount:0,id:0,itemID:0} []" },
        { "TutorialGiveMaterial", got => A.TutorialGiveMaterial((e, item, list) => got([e, item, list])), "\"e\" MaterialsItem{amount:0,id:0,itemID:0} []" },
        { "UserInfo", got => A.UserInfo((e, t, vip, debug) => got([e, t, vip, debug])), "\"e\" 0 0 false" },
        { "VipBuy", got => A.VipBuy(1, (e, vip) => got([e, vip])), "\"e\" 0" },
        { "DebugAttr", got => A.DebugAttr((e, key) => got([e, key])), "\"e\" \"\"" },
        { "Run", got => A.Run("car.get", (e, id) => got([e, id])), "\"e\" \"\"" },
        { "Badge.Get", got => new QuorvApiModuleBadge().Get((e, list) => got([e, list])), "\"e\" []" },
        { "Logic.Get", got => new QuorvApiModuleLogic().Get(true, (e, list) => got([e, list])), "\"e\" []" },
        { "Logic.IncVar", got => new QuorvApiModuleLogic().IncVar("v", 0, 0, (name, e) => got([name, e])), "\"\" \"e\"" },
        { "UserAttr.Get", got => new QuorvApiModuleUserAttr().Get("k", null, null, 0, (e, k, l, p, u, v) => got([e, k, l, p, u, v])), "\"e\" \"\" \"\" \"\" 0 nil" },
        { "UserAttr.Set", got => new QuorvApiModuleUserAttr().Set("k", 1, (e, k, v) => got([e, k, v])), "\"e\" \"\" nil" },
        { "UserAttr.Inc", got => new QuorvApiModuleUserAttr().Inc("k", 1, (e, k, v) => got([e, k, v])), "\"e\" \"\" 0" },
        { "UserAttr.Dec", got => new QuorvApiModuleUserAttr().Dec("k", 1, (e, k, v) => got([e, k, v])), "\"e\" \"\" 0" },
        { "UserAttr.GetMulti", got => new QuorvApiModuleUserAttr().GetMulti(null, null, null, null, 0, null, (e, d, k, l, p, t, u, n) => got([e, d, k, l, p, t, u, n])), "\"e\" [] \"\" \"\" \"\" \"\" 0 0" },
        { "UserAttr.SetMulti", got => new QuorvApiModuleUserAttr().SetMulti(null, (e, d, k) => got([e, d, k])), "\"e\" [] \"\"" },
        { "UserAttr.GetPrivate", got => new QuorvApiModuleUserAttr().GetPrivate((e, d) => got([e, d])), "\"e\" []" },
        { "UserAttr.GetPublic", got => new QuorvApiModuleUserAttr().GetPublic(null, null, 0, null, (e, d) => got([e, d])), "\"e\" []" },
        { "Vars.GetAll", got => new QuorvApiModuleVars().GetAll((e, d) => got([e, d])), "\"e\" []" },
        { "Room.Broadcast", got => new QuorvApiModuleRoom().Broadcast("m", (e, msg) => got([e, msg])), "\"e\" \"\"" },
        { "Leaderboard.Get", got => new QuorvApiModuleLeaderboard().Get("b", 0, 0, false, false, 0, (e, b, list, self, t, p, s, end) => got([e, b, list, self, t, p, s, end])), "\"e\" \"\" [] " + NoRecord + " 0f 0 0 0" },
        { "Leaderboard.Place", got => new QuorvApiModuleLeaderboard().Place("b", 0, false, (e, b, place, p) => got([e, b, place, p])), "\"e\" \"\" 0 0" },
        { "Chat.Last", got => new QuorvApiModuleChat().Last((e, list) => got([e, list])), "\"e\" []" },
        { "Chat.Join", got => new QuorvApiModuleChat().Join(1, (e, mute, channel, moderator) => got([e, mute, channel, moderator])), "\"e\" 0 0 false" },
        { "Chat.Say", got => new QuorvApiModuleChat().Say("l", (e, mute) => got([e, mute])), "\"e\" 0" },
        { "Clan.Last", got => new QuorvApiModuleClan().Last((e, list) => got([e, list])), "\"e\" []" },
        { "Clan.Get", got => new QuorvApiModuleClan().Get((e, data, info) => got([e, data, info])), "\"e\" " + NoClanData + " []" },
        { "Clan.Info", got => new QuorvApiModuleClan().Info(1, (e, info, users) => got([e, info, users])), "\"e\" " + NoClanInfo + " []" },
        { "Clan.Search", got => new QuorvApiModuleClan().Search(null, (e, results) => got([e, results])), "\"e\" []" },
    };

    /// <summary>
    /// These callbacks take just the error code, so the rows need no expected text and one
    /// assertion serves the whole table. The one-parameter lambdas pin the callback's signature at
    /// compile time. Rows that pass null for a list, such as RaceBotFinish and Room.RaceLog, also
    /// require that the request is still made.
    /// </summary>
    public static readonly TheoryData<string, Func<Action<object?[]>, bool>> ErrorCodeOnly = new()
    {
        { "CarInsertMaterial", got => A.CarInsertMaterial(1, 2, 3, e => got([e])) },
        { "CarInsertMaterialAds", got => A.CarInsertMaterialAds(1, e => got([e])) },
        { "CarInsertMaterialHard", got => A.CarInsertMaterialHard(1, e => got([e])) },
        { "CarInsertPart", got => A.CarInsertPart(1, 2, e => got([e])) },
        { "CarSetColorID", got => A.CarSetColorID(1, 2, e => got([e])) },
        { "CarSetName", got => A.CarSetName(1, "n", e => got([e])) },
        { "CarSetWheelID", got => A.CarSetWheelID(1, 2, e => got([e])) },
        { "CarUpgradePart", got => A.CarUpgradePart(1, 2, e => got([e])) },
        { "CarUpgradePartAds", got => A.CarUpgradePartAds(1, e => got([e])) },
        { "CarUpgradePartHard", got => A.CarUpgradePartHard(1, e => got([e])) },
        { "ClanBuyPoints", got => A.ClanBuyPoints(1, 2, e => got([e])) },
        { "ClanDestroy", got => A.ClanDestroy(e => got([e])) },
        { "ClanJoin", got => A.ClanJoin(1, e => got([e])) },
        { "ClanKick", got => A.ClanKick(1, e => got([e])) },
        { "ClanLeave", got => A.ClanLeave(e => got([e])) },
        { "ClanSetInfo", got => A.ClanSetInfo("n", 1, 2, 3, e => got([e])) },
        { "MarketResetAds", got => A.MarketResetAds(e => got([e])) },
        { "MarketResetSoft", got => A.MarketResetSoft(e => got([e])) },
        { "RaceDoubleXP", got => A.RaceDoubleXP(e => got([e])) },
        { "RaceTest", got => A.RaceTest(1, e => got([e])) },
        { "RaceUseNitro", got => A.RaceUseNitro(e => got([e])) },
        { "RaceBotFinish", got => A.RaceBotFinish(null, e => got([e])) },
        { "RaceBotLeave", got => A.RaceBotLeave(e => got([e])) },
        { "TableGet", got => A.TableGet("t", e => got([e])) },
        { "TutorialReset", got => A.TutorialReset(e => got([e])) },
        { "UserPayDaily", got => A.UserPayDaily(e => got([e])) },
        { "UserSetName", got => A.UserSetName("n", e => got([e])) },
        { "DebugGiveCar", got => A.DebugGiveCar(1, 1, e => got([e])) },
        { "DebugGiveChests", got => A.DebugGiveChests(e => got([e])) },
        { "DebugGiveHardMoney", got => A.DebugGiveHardMoney(e => got([e])) },
        { "DebugGiveSoftMoney", got => A.DebugGiveSoftMoney(e => got([e])) },
        { "DebugGiveStuff", got => A.DebugGiveStuff(e => got([e])) },
        { "DebugIncLevel", got => A.DebugIncLevel(e => got([e])) },
        { "DebugRaiseLeague", got => A.DebugRaiseLeague(e => got([e])) },
        { "DebugResetUser", got => A.DebugResetUser(e => got([e])) },
        { "DebugSimulateCars", got => A.DebugSimulateCars(e => got([e])) },
        { "DebugTestLeaderboard", got => A.DebugTestLeaderboard(e => got([e])) },
        { "DebugTestMultiResponse", got => A.DebugTestMultiResponse(e => got([e])) },
        { "DebugWinRace", got => A.DebugWinRace(1, e => got([e])) },
        { "Logic.Fail", got => new QuorvApiModuleLogic().Fail(1, e => got([e])) },
        { "Logic.Confirm", got => new QuorvApiModuleLogic().Confirm(1, e => got([e])) },
        { "Matchmaking.Add", got => new QuorvApiModuleMatchmaking().Add("t", 1, 2, "f", e => got([e])) },
        { "Matchmaking.Remove", got => new QuorvApiModuleMatchmaking().Remove(e => got([e])) },
        { "Room.Join", got => new QuorvApiModuleRoom().Join("t", 1, e => got([e])) },
        { "Room.Event", got => new QuorvApiModuleRoom().Event("race.ready", e => got([e])) },
        { "Room.RaceInitialized", got => new QuorvApiModuleRoom().RaceInitialized(e => got([e])) },
        { "Room.RaceReady", got => new QuorvApiModuleRoom().RaceReady(e => got([e])) },
        { "Room.RaceLog", got => new QuorvApiModuleRoom().RaceLog(null, e => got([e])) },
        { "Chat.Leave", got => new QuorvApiModuleChat().Leave(e => got([e])) },
        { "Chat.Mute", got => new QuorvApiModuleChat().Mute(1, 2, "r", e => got([e])) },
        { "Clan.Login", got => new QuorvApiModuleClan().Login(e => got([e])) },
        { "Clan.Say", got => new QuorvApiModuleClan().Say("l", e => got([e])) },
    };

    // An error answer without a data map reads as an empty map: the code arrives with every default.
    [Theory]
    [MemberData(nameof(WithFields))]
    public void AnErrorAnswerWithoutDataReachesTheCallbackWithDefaults(string name, Func<Action<object?[]>, bool> call, string expected)
    {
        // Collecting the calls in a list lets the assertion below check how often the callback ran
        // as well as what it was given.
        var calls = new List<string>();
        // True means that the connection accepted the request. It is asserted first because Answer
        // reads the last element of Requests and would throw on an empty list, hiding the real
        // cause. The row's name is the message shown on failure.
        Assert.True(call(args => calls.Add(Show.Args(args))), name);

        // The data map itself is null here, not just empty, so the handler has to supply a default
        // for every field the callback expects.
        _connection.Answer("e", null);

        // Answer swallows the handler's exception, so this check comes before the count: it shows
        // the exception itself, where the next line would only report a missing call.
        Assert.Empty(_connection.Failures);
        // Assert.Single fails on no call and on a repeated call, and otherwise returns the one
        // recorded text for the comparison.
        Assert.Equal(expected, Assert.Single(calls));
    }

    /// <summary>
    /// Runs the same rows with a map that exists but has no fields. Sharing the table is what
    /// proves the point: a reader that treated null and empty differently would break one of the
    /// two tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(WithFields))]
    public void ALocalFailureWithAnEmptyMapGivesTheSameDefaults(string name, Func<Action<object?[]>, bool> call, string expected)
    {
        var calls = new List<string>();
        Assert.True(call(args => calls.Add(Show.Args(args))), name);

        // An empty map follows the ordinary field-by-field reading, so the defaults come from each
        // absent field and not from an absent map.
        _connection.Answer("e", new QuorvObject());

        // A handler that throws leaves the list empty, so this line fails in that case too, even
        // though Failures is not inspected here.
        Assert.Equal(expected, Assert.Single(calls));
    }

    /// <summary>
    /// Covers calls whose answers carry nothing the caller reads. The null map matters here as
    /// well: a handler that touched the data before calling back would throw and leave no recorded
    /// call.
    /// </summary>
    [Theory]
    [MemberData(nameof(ErrorCodeOnly))]
    public void AnswersWithoutFieldsPassOnlyTheErrorCode(string name, Func<Action<object?[]>, bool> call)
    {
        var calls = new List<string>();
        Assert.True(call(args => calls.Add(Show.Args(args))), name);

        // The code is passed through as it came. It differs from the "e" of the other tables, so a
        // handler that replaced an error code with a fixed one would be noticed.
        _connection.Answer("userMuted", null);

        // The quotation marks belong to the expected text because Show writes texts quoted. A
        // second argument would follow after a space and break the equality.
        Assert.Equal("\"userMuted\"", Assert.Single(calls));
    }

    // (name, call, answer, expected arguments)
    public static readonly TheoryData<string, Func<Action<object?[]>, bool>, string, string> Typed = new()
    {
        { "text and float read as int", got => A.CarBuy(1, (e, carID) => got([e, carID])), "{\"carID\":\"7\"}", "\"ok\" 7" },
        { "half goes to even", got => A.ChestUnlockHard(1, (e, id) => got([e, id])), "{\"chestID\":2.5}", "\"ok\" 2" },
        { "a word in an int field", got => A.VipBuy(1, (e, vip) => got([e, vip])), "{\"vipTime\":\"abc\"}", "\"ok\" 0" },
        { "a map in an int field", got => A.ClanCreate("n", "", 0, 0, 0, (e, id) => got([e, id])), "{\"clanID\":{}}", "\"ok\" 0" },
        { "a number in a text field", got => A.ItemBuy("x", (e, id) => got([e, id])), "{\"stringID\":12}", "\"ok\" \"12\"" },
        { "null in a text field", got => A.DebugAttr((e, key) => got([e, key])), "{\"boardKey\":null}", "\"ok\" \"\"" },
        { "flags from numbers", got => A.UserInfo((e, t, vip, debug) => got([e, t, vip, debug])), "{\"timeLeft\":5,\"vipTime\":6,\"debugMode\":1}", "\"ok\" 5 6 true" },
        { "list not a list", got => A.MarketGet((e, t, list) => got([e, t, list])), "{\"timeLeft\":3,\"list\":{\"id\":1}}", "\"ok\" 3 []" },
        { "list of a number", got => A.CarGet((e, list) => got([e, list])), "{\"list\":7}", "\"ok\" []" },
        { "market list", got => A.MarketGet((e, t, list) => got([e, t, list])), "{\"list\":[{\"id\":1,\"price\":\"30\",\"isBought\":true}]}",
            "\"ok\" 0 [BlackMarketItem{id:1,type:\"\",itemID:0,amount:0,currency:\"\",price:30,isBought:true}]" },
        { "null element", got => A.ChestOpen(1, (e, type, id, rewards, soft, hard, clan) => got([e, type, id, rewards, soft, hard, clan])),
            "{\"type\":\"chest\",\"id\":4,\"rewards\":[null,{\"type\":\"soft\",\"amount\":2.6}],\"softMoney\":10,\"hardMoney\":1,\"clanPoints\":3}",
            "\"ok\" \"chest\" 4 [" + NoReward + ",BaseReward{type:\"soft\",id:0,amount:3}] 10 1 3" },
        { "record not a map", got => A.RaceBotStart(1, 2, true, (e, t, car, log, fb) => got([e, t, car, log, fb])),
            "{\"timeLeft\":9,\"car\":\"x\",\"log\":[{\"gear\":3,\"rpm\":1500}]}",
            "\"ok\" 9 BotCar{id:0,grade:0,accel:0,speed:0,handling:0,engineMoment:0f,awesomePoints:0,color:0,wheelID:0} [_RaceLog{start_booster:0,gear:3,nitro:false,ticks:0,rpm:1500f,acceleration:0f,speed:0f,distance:0f}] \"\"" },
        { "clan data", got => A.ClanData(1, (e, data) => got([e, data])), "{\"data\":{\"name\":\"Kings\",\"users\":[{\"id\":5,\"points\":9}]}}",
            "\"ok\" ClanData{name:\"Kings\",note:\"\",createTS:0,moderatorLocked:false,isClosed:false,minLevel:0,leaderID:0,iconID:0,frameID:0,points:0,users:[ClanDataUsersItem{id:5,points:9,ts:0}]}" },
        { "clan get", got => A.ClanGet((e, p, s, h, r) => got([e, p, s, h, r])), "{\"clanPoints\":1,\"clanPointsSoft\":2,\"clanPointsHard\":3,\"hasReward\":true}", "\"ok\" 1 2 3 true" },
        { "chest reward keeps maps", got => A.ClanReward((e, r) => got([e, r])), "{\"reward\":{\"type\":\"chest\",\"rewards\":[{\"a\":1},null]}}",
            "\"ok\" ChestContentsReward{type:\"chest\",id:0,rewards:[{a:1},nil],softMoney:0,hardMoney:0}" },
        { "tutorial blueprints", got => A.TutorialGiveBlueprints((e, item, list) => got([e, item, list])), "{\"item\":{\"id\":2,\"amount\":5},\"blueprints\":[{\"itemID\":8}]}",
            "\"ok\" BlueprintsItem{amount:5,id:2,itemID:0} [BlueprintsItem{amount:0,id:0,itemID:8}]" },
        { "run reads only actionID", got => A.Run("car.get", (e, id) => got([e, id])), "{\"actionID\":\"car.get\",\"list\":[1]}", "\"ok\" \"car.get\"" },
        { "incVar puts the name first", got => new QuorvApiModuleLogic().IncVar("v", 0, 0, (name, e) => got([name, e])), "{\"name\":\"wins\"}", "\"wins\" \"ok\"" },
        { "logic trees", got => new QuorvApiModuleLogic().Get(false, (e, list) => got([e, list])), "{\"logic\":[{\"id\":3},{\"id\":4,\"node\":{\"id\":9,\"vars\":[{\"name\":\"n\",\"condValue\":2}]}}]}",
            "\"ok\" [UserLogicTree{id:3,node:UserLogicNode{id:0,completion:0,vars:nil}},UserLogicTree{id:4,node:UserLogicNode{id:9,completion:0,vars:[UserLogicVar{type:\"\",name:\"n\",value:0,maxValue:0,condValue:2f}]}}]" },
        { "attr get any value", got => new QuorvApiModuleUserAttr().Get("k", null, null, 0, (e, k, l, p, u, v) => got([e, k, l, p, u, v])), "{\"key\":\"k\",\"userID\":4,\"val\":[1,\"a\"]}", "\"ok\" \"k\" \"\" \"\" 4 [1,\"a\"]" },
        { "attr getMulti", got => new QuorvApiModuleUserAttr().GetMulti(null, null, null, null, 0, null, (e, d, k, l, p, t, u, n) => got([e, d, k, l, p, t, u, n])),
            "{\"data\":[{\"key\":\"level\",\"val\":3},null],\"userName\":\"12\"}", "\"ok\" [UserAttribute{key:\"level\",val:3},UserAttribute{key:nil,val:nil}] \"\" \"\" \"\" \"\" 0 12" },
        { "leaderboard", got => new QuorvApiModuleLeaderboard().Get("b", 0, 0, false, false, 0, (e, b, list, self, t, p, s, end) => got([e, b, list, self, t, p, s, end])),
            "{\"boardID\":\"b\",\"list\":[{\"id\":1,\"score\":3}],\"timeLeft\":90,\"period\":2,\"startTS\":10,\"endTS\":20}",
            "\"ok\" \"b\" [LeaderboardRecord{id:1,place:0,score:3f,info:\"\",customInfo:\"\"}] " + NoRecord + " 90f 2 10 20" },
        { "chat join", got => new QuorvApiModuleChat().Join(1, (e, mute, channel, moderator) => got([e, mute, channel, moderator])), "{\"muteTimeLeft\":30}", "\"ok\" 30 0 false" },
        { "clan get members", got => new QuorvApiModuleClan().Get((e, data, info) => got([e, data, info])),
            "{\"data\":\"text\",\"info\":[\"{\\\"id\\\":1,\\\"name\\\":\\\"A\\\"}\",\"null\"]}",
            "\"ok\" " + NoClanData + " [UserInfo{id:1,name:\"A\",level:0,avatarID:0,frameID:0,rating:0,nameplateID:0,facebook:\"\",isVip:false},UserInfo{id:0,name:nil,level:0,avatarID:0,frameID:0,rating:0,nameplateID:0,facebook:nil,isVip:false}]" },
        { "clan info", got => new QuorvApiModuleClan().Info(1, (e, info, users) => got([e, info, users])), "{\"info\":\"{\\\"id\\\":12,\\\"name\\\":\\\"K\\\"}\"}",
            "\"ok\" ClanInfo{id:12,name:\"K\",note:\"\",isClosed:false,minLevel:0,iconID:0,frameID:0,usersLength:0} []" },
        { "clan info not text", got => new QuorvApiModuleClan().Info(1, (e, info, users) => got([e, info, users])), "{\"info\":{\"id\":12}}", "\"ok\" " + NoClanInfo + " []" },
        { "clan search", got => new QuorvApiModuleClan().Search(null, (e, results) => got([e, results])), "{\"results\":[]}", "\"ok\" []" },
    };

    /// <summary>
    /// Single fields are read leniently: a value of the wrong kind is converted if possible and
    /// otherwise becomes the default, with no failure. As an int, "7" gives 7, 2.5 gives 2, 2.6
    /// gives 3, and "abc" or {} gives 0; the number 12 in a text field gives "12". A list field
    /// holding something other than a list gives an empty list, and a null element gives a default
    /// record. Elements of any other wrong kind belong to the Broken table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Typed))]
    public void FieldsAreReadByTheirDeclaredKinds(string name, Func<Action<object?[]>, bool> call, string answer, string expected)
    {
        var calls = new List<string>();
        Assert.True(call(args => calls.Add(Show.Args(args))), name);

        // The error code is "ok" in these rows, but the tables with "e" show that the fields are
        // read for an error answer in the same way.
        _connection.Answer("ok", Q(answer));

        // Lenient reading must not throw at all, so a handler that called back correctly and then
        // failed would still be caught here.
        Assert.Empty(_connection.Failures);
        Assert.Equal(expected, Assert.Single(calls));
    }

    // (name, call, answer): a bad element fails the handler, which the request logs; no callback runs.
    public static readonly TheoryData<string, Func<Action<object?[]>, bool>, string> Broken = new()
    {
        { "number among rewards", got => A.ChestOpen(1, (e, type, id, rewards, soft, hard, clan) => got([e])), "{\"rewards\":[{\"id\":1},5]}" },
        { "text in the car list", got => A.CarGet((e, list) => got([e])), "{\"list\":[\"car\"]}" },
        { "bad nested list", got => A.CarGet((e, list) => got([e])), "{\"list\":[{\"parts\":[{\"materials\":[1]}]}]}" },
        { "chat list", got => new QuorvApiModuleChat().Last((e, list) => got([e])), "{\"list\":[{},null,3]}" },
        { "clan member not text", got => new QuorvApiModuleClan().Get((e, data, info) => got([e])), "{\"info\":[{\"id\":1}]}" },
        { "clan member null", got => new QuorvApiModuleClan().Info(1, (e, info, users) => got([e])), "{\"info\":\"null\",\"userInfos\":[null]}" },
        { "clan search bad JSON", got => new QuorvApiModuleClan().Search(null, (e, results) => got([e])), "{\"results\":[\"{id:\"]}" },
        { "clan info bad JSON", got => new QuorvApiModuleClan().Info(1, (e, info, users) => got([e])), "{\"info\":\"{\"}" },
        { "attr record", got => new QuorvApiModuleUserAttr().GetPrivate((e, d) => got([e])), "{\"data\":[\"k\"]}" },
    };

    /// <summary>
    /// Unlike a lone field, a list element of the wrong kind is not replaced by a default. In
    /// {"rewards":[{"id":1},5]} the first element is fine, but the 5 is no map, so the handler
    /// throws before it reaches the callback. Broken JSON inside a text field ends the same way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void AWrongElementFailsTheHandlerAndNoCallbackRuns(string name, Func<Action<object?[]>, bool> call, string answer)
    {
        var calls = new List<string>();
        // The request itself is still made and accepted; the failure can only come later, while
        // the answer is being read.
        Assert.True(call(args => calls.Add(Show.Args(args))), name);

        _connection.Answer("ok", Q(answer));

        // No partial result may reach the caller, even when earlier elements of the list were
        // valid.
        Assert.Empty(calls);
        // An empty call list alone would also fit a handler that quietly ignored the answer. The
        // one recorded failure shows that the exception left the handler, where the request layer
        // can log it.
        Assert.Single(_connection.Failures);
    }

    /// <summary>
    /// Fixes which work a handler does when the caller passed null: lists of records are still
    /// built, so their bad elements still fail, but other fields are left alone.
    /// </summary>
    [Fact]
    public void ListsAreBuiltEvenWithoutACallback()
    {
        // The callback is null, so the failure below can only come from building the log list.
        A.RaceBotStart(1, 2, false, null);
        // The element 1 is a number where a race log entry has to be a map.
        _connection.Answer("ok", Q("{\"log\":[1]}"));
        Assert.Single(_connection.Failures);

        // Without a callback the other fields are never read, so a bad JSON record there cannot fail.
        new QuorvApiModuleClan().Info(1, null);
        // The info text is a lone brace, the same answer that fails in the "clan info bad JSON"
        // row, where a callback is present. Answer now picks the Info request, since that is the
        // last one sent.
        _connection.Answer("ok", Q("{\"info\":\"{\"}"));
        // The count is still one, left over from the RaceBotStart answer, so the second answer
        // added no failure.
        Assert.Single(_connection.Failures);
    }

    /// <summary>
    /// The lists are read one after another, and the first bad one ends the handler. Two lists are
    /// bad in this answer, so the test can tell which was reached first.
    /// </summary>
    [Fact]
    public void InventoryStopsAtTheFirstBadList()
    {
        var called = false;
        A.InventoryGet((e, i, b, p, m, c) => called = true);

        // Inventory and blueprints are valid, parts fails at its second element, 7, and materials
        // holds a bad 3 that must never be reported.
        _connection.Answer("ok", Q("{\"inventory\":[{}],\"blueprints\":[{}],\"parts\":[{},7],\"materials\":[3]}"));

        // The flag would be set if the callback ran with the lists that had been read before the
        // failure.
        Assert.False(called);
        var failure = Assert.Single(_connection.Failures);
        // The message names the field in quotation marks. Finding "parts" there shows that reading
        // stopped before materials, and it lets a log reader find the bad list.
        Assert.Contains("\"parts\"", failure.Message);
    }

    /// <summary>
    /// Leave accepts a callback but does not call it, whatever the answer is. Changing that would
    /// alter what callers see, so both an "ok" and an error answer are pinned.
    /// </summary>
    [Fact]
    public void RoomLeaveNeverCallsItsCallback()
    {
        var module = new QuorvApiModuleRoom();
        // The callback throws, so a call to it would show up as an entry in Failures.
        Assert.True(module.Leave(() => throw new InvalidOperationException("called")));
        Assert.True(module.Leave(null));

        // Two requests are open, so each is answered by its index; the shorter Answer overload
        // would reach only the last one.
        _connection.Answer(_connection.Requests[0], "ok", Q("{\"x\":1}"));
        _connection.Answer(_connection.Requests[1], "notReady", null);

        Assert.Empty(_connection.Failures);
        // Both requests carry the very same delegate object, although one call had a callback and
        // the other had null. A handler that captured the callback would be a separate object for
        // each call, so this shows that the callback is not kept.
        Assert.Same(_connection.Requests[0].OnAnswer, _connection.Requests[1].OnAnswer);
    }
}
