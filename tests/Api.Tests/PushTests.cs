/*
 * Checks how messages from the connection become events on the API modules. A module starts
 * listening when it is constructed, so the tests create modules first, then call
 * FakeConnection.Raise, which hands the message to each listener in turn and stores exceptions in
 * Failures. The rows of Pushes subscribe a handler and return a delegate that removes it again.
 * The remaining tests cover what is read without subscribers, how failures are contained, and the
 * order of modules and handlers.
 */
using Korvel.Quorv;

namespace Api.Tests;

/// <summary>Push events: raised for every message of their type while subscribed, with their fields read by kind.</summary>
public sealed class PushTests : IDisposable
{
    /// <summary>
    /// Has to exist before any module is created, because a module registers its listener with the
    /// current connection. xUnit makes a new instance per case, so listeners do not pile up between
    /// cases.
    /// </summary>
    private readonly FakeConnection _connection = new();

    public void Dispose() => _connection.Dispose();

    private static QuorvObject Q(string json) => QuorvObject.FromJSONString(json)!;

    // (push type, subscribe a sink to the event and give back a way to unsubscribe, data, expected arguments)
    public static readonly TheoryData<string, Func<Action<object?[]>, Action>, string, string> Pushes = new()
    {
        {
            "race.finish", got =>
            {
                var m = new QuorvApiModuleAction();
                // The handler is kept in a local variable because the returned delegate has to
                // remove the same one that was added; writing the lambda a second time would
                // create a different delegate and remove nothing.
                QuorvApiModuleAction.RaceFinishHandler h = (e, exp, soft, chest, epic, win, cards, time, speed, t100, reward) => got([e, exp, soft, chest, epic, win, cards, time, speed, t100, reward]);
                m.RaceFinish += h;
                return () => m.RaceFinish -= h;
            },
            "{\"exp\":5,\"isWin\":true,\"cards\":[{\"id\":3}],\"maxSpeed\":201,\"campaignReward\":{\"id\":2}}",
            "\"ok\" 5 0 0 0 true [BaseReward{type:\"\",id:3,amount:0}] 0 201f 0 ChestContentsReward{type:\"\",id:2,rewards:[],softMoney:0,hardMoney:0}"
        },
        {
            "user.level", got =>
            {
                var m = new QuorvApiModuleAction();
                // This handler has no error code, so the expected text starts with the level. The
                // text "4" is read as 4, and the absent reward gives nil fields, unlike the
                // campaignReward map in the row above, whose missing type is an empty text.
                QuorvApiModuleAction.UserLevelHandler h = (level, reward) => got([level, reward]);
                m.UserLevel += h;
                return () => m.UserLevel -= h;
            },
            "{\"level\":\"4\"}", "4 ChestContentsReward{type:nil,id:0,rewards:nil,softMoney:0,hardMoney:0}"
        },
        {
            "cosmetics.completed", got =>
            {
                var m = new QuorvApiModuleAction();
                QuorvApiModuleAction.CosmeticsCompletedHandler h = id => got([id]);
                m.CosmeticsCompleted += h;
                return () => m.CosmeticsCompleted -= h;
            },
            "{\"id\":17}", "17"
        },
        {
            "user.energy", got =>
            {
                var m = new QuorvApiModuleAction();
                // The data holds only val, so restored arrives as its default 0 and the result is
                // "0 8".
                QuorvApiModuleAction.UserEnergyHandler h = (restored, val) => got([restored, val]);
                m.UserEnergy += h;
                return () => m.UserEnergy -= h;
            },
            "{\"val\":8}", "0 8"
        },
        {
            "leaderboard.reward", got =>
            {
                var m = new QuorvApiModuleAction();
                QuorvApiModuleAction.LeaderboardRewardHandler h = (board, place) => got([board, place]);
                m.LeaderboardReward += h;
                return () => m.LeaderboardReward -= h;
            },
            "{\"boardID\":\"week\",\"place\":2}", "\"week\" 2"
        },
        {
            "clan.removed", got =>
            {
                var m = new QuorvApiModuleAction();
                // The message carries a clanID, but the event passes only the error code, so the
                // field does not appear in the expected text.
                QuorvApiModuleAction.ClanRemovedHandler h = e => got([e]);
                m.ClanRemoved += h;
                return () => m.ClanRemoved -= h;
            },
            "{\"clanID\":4}", "\"ok\""
        },
        {
            "logic.exitNode", got =>
            {
                var m = new QuorvApiModuleLogic();
                // The results elements are passed on as plain maps, and a null element stays nil
                // and does not become an empty map.
                QuorvApiModuleLogic.ExitNodeHandler h = (id, tree, name, results) => got([id, tree, name, results]);
                m.ExitNode += h;
                return () => m.ExitNode -= h;
            },
            "{\"id\":1,\"treeID\":2,\"name\":\"n\",\"results\":[{\"a\":1},null]}", "1 2 \"n\" [{a:1},nil]"
        },
        {
            "logic.progress", got =>
            {
                var m = new QuorvApiModuleLogic();
                QuorvApiModuleLogic.ProgressHandler h = (id, tree, old, value, max) => got([id, tree, old, value, max]);
                m.Progress += h;
                return () => m.Progress -= h;
            },
            "{\"id\":1,\"treeID\":2,\"oldValue\":3,\"value\":4,\"maxValue\":5}", "1 2 3 4 5"
        },
        {
            "logic.exitReady", got =>
            {
                var m = new QuorvApiModuleLogic();
                QuorvApiModuleLogic.ExitReadyHandler h = (id, tree) => got([id, tree]);
                m.ExitReady += h;
                return () => m.ExitReady -= h;
            },
            "{\"id\":6}", "6 0"
        },
        {
            "matchmaking.start", got =>
            {
                var m = new QuorvApiModuleMatchmaking();
                QuorvApiModuleMatchmaking.StartHandler h = (e, room, users) => got([e, room, users]);
                m.Start += h;
                return () => m.Start -= h;
            },
            "{\"roomID\":9,\"users\":[{\"id\":1},{\"id\":2}]}", "\"ok\" 9 [{id:1},{id:2}]"
        },
        {
            "room.left", got =>
            {
                var m = new QuorvApiModuleRoom();
                QuorvApiModuleRoom.LeftHandler h = (e, user) => got([e, user]);
                m.Left += h;
                return () => m.Left -= h;
            },
            "{\"userID\":3}", "\"ok\" 3"
        },
        {
            "room.dead", got =>
            {
                var m = new QuorvApiModuleRoom();
                QuorvApiModuleRoom.DeadHandler h = e => got([e]);
                m.Dead += h;
                return () => m.Dead -= h;
            },
            "{}", "\"ok\""
        },
        {
            "race.go", got =>
            {
                var m = new QuorvApiModuleRoom();
                QuorvApiModuleRoom.RaceGoHandler h = e => got([e]);
                m.RaceGo += h;
                return () => m.RaceGo -= h;
            },
            "{}", "\"ok\""
        },
        {
            "race.prestart", got =>
            {
                var m = new QuorvApiModuleRoom();
                QuorvApiModuleRoom.RacePrestartHandler h = e => got([e]);
                m.RacePrestart += h;
                return () => m.RacePrestart -= h;
            },
            "{}", "\"ok\""
        },
        {
            "chat.msg", got =>
            {
                var m = new QuorvApiModuleChat();
                QuorvApiModuleChat.MsgHandler h = (e, system, channel, info, line, ts) => got([e, system, channel, info, line, ts]);
                m.Msg += h;
                return () => m.Msg -= h;
            },
            "{\"line\":\"hi\"}", "\"ok\" false 0 \"\" \"hi\" 0"
        },
        {
            "clan.msg", got =>
            {
                var m = new QuorvApiModuleClan();
                // The info text is handed over unparsed: "{}" arrives as the same two characters,
                // not as a record.
                QuorvApiModuleClan.MsgHandler h = (e, system, info, line, ts) => got([e, system, info, line, ts]);
                m.Msg += h;
                return () => m.Msg -= h;
            },
            "{\"isSystem\":true,\"info\":\"{}\",\"line\":\"yo\",\"ts\":5}", "\"ok\" true \"{}\" \"yo\" 5"
        },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void APushIsRaisedOnlyWhileSubscribed(string type, Func<Action<object?[]>, Action> subscribe, string data, string expected)
    {
        var calls = new List<string>();
        // The subscription comes first, since a push raised earlier would not be kept for a later
        // subscriber.
        var unsubscribe = subscribe(args => calls.Add(Show.Args(args)));

        _connection.Raise(type, "ok", Q(data));
        // An answer that carries a push type raises the event too: the request id is not looked at.
        _connection.Raise(type, "ok", Q(data), requestId: 12);
        // A message of another type must not raise the event, even though it carries the same
        // data.
        _connection.Raise("action.run", "ok", Q(data), requestId: 12);
        unsubscribe();
        // Raised once more after the removal, so a subscription that survived would add a third
        // entry.
        _connection.Raise(type, "ok", Q(data));

        Assert.Empty(_connection.Failures);
        // Four messages were raised but just two entries are expected: the plain push and the one
        // with a request id.
        Assert.Equal([expected, expected], calls);
    }

    /// <summary>
    /// With no subscriber, the fields of these types are not read, so even a null map does no harm.
    /// Types whose listeners build lists are left out, because they fail on null; the next test
    /// covers them.
    /// </summary>
    [Theory]
    [InlineData("user.level")]
    [InlineData("cosmetics.completed")]
    [InlineData("user.energy")]
    [InlineData("leaderboard.reward")]
    [InlineData("clan.removed")]
    [InlineData("logic.progress")]
    [InlineData("logic.exitReady")]
    [InlineData("room.left")]
    [InlineData("room.dead")]
    [InlineData("race.go")]
    [InlineData("race.prestart")]
    [InlineData("chat.msg")]
    [InlineData("clan.msg")]
    public void APushWithoutListsReadsNothingWhileNobodyListens(string type)
    {
        CreateAll();

        _connection.Raise(type, "ok", null);

        Assert.Empty(_connection.Failures);
    }

    /// <summary>
    /// The last number counts failures over both messages. For race.finish, cards:[1] breaks only
    /// the action module and ids:["x"] only the room module, which makes one; the null map then
    /// breaks both, giving 1 + 2 = 3. The other types have one module that builds lists, so they
    /// give 1 + 1 = 2.
    /// </summary>
    [Theory]
    [InlineData("race.finish", "{\"cards\":[1]}", 3)]
    [InlineData("race.finish", "{\"ids\":[\"x\"]}", 3)]
    [InlineData("matchmaking.start", "{\"users\":[5]}", 2)]
    [InlineData("logic.exitNode", "{\"results\":[\"r\"]}", 2)]
    public void APushsListsAreBuiltEvenWithoutSubscribers(string type, string data, int failures)
    {
        // The modules are created but nobody subscribes, so the failures come from list building
        // alone.
        CreateAll();

        _connection.Raise(type, "ok", Q(data));
        // Without a data map every module that builds lists for the type fails (both read "race.finish").
        _connection.Raise(type, "ok", null);

        Assert.Equal(failures, _connection.Failures.Count);
    }

    [Fact]
    public void ASubscribedPushWithoutDataFailsAndTheNextListenerStillRuns()
    {
        var chat = new QuorvApiModuleChat();
        var clan = new QuorvApiModuleClan();
        var raised = new List<string>();
        chat.Msg += (e, s, c, i, l, t) => raised.Add("chat");
        clan.Msg += (e, s, i, l, t) => raised.Add("clan");

        // With a subscriber present the fields are read, and the null map makes the chat module
        // throw before its handler runs.
        _connection.Raise("chat.msg", "ok", null);
        _connection.Raise("clan.msg", "ok", Q("{}"));

        Assert.Single(_connection.Failures);
        // Chat never got as far as its handler, while the clan module still received and raised
        // its own message.
        Assert.Equal(["clan"], raised);
    }

    /// <summary>
    /// Two modules raise an event for the same message type, each reading its own fields. The
    /// action module is created first, so it listens first; swapping the two constructions would
    /// swap the order.
    /// </summary>
    [Fact]
    public void RaceFinishRaisesTheActionModuleFirstThenTheRoomModule()
    {
        var order = new List<string>();
        var action = new QuorvApiModuleAction();
        var room = new QuorvApiModuleRoom();
        action.RaceFinish += (e, exp, soft, chest, epic, win, cards, time, speed, t100, reward) => order.Add("action " + Show.Of(cards));
        room.RaceFinish += (e, ids, results) => order.Add("room " + Show.Args(ids, results));

        // Cards is absent, so the action module reports an empty list. For the room module the
        // null id becomes 0 and the number 0 in results becomes false.
        _connection.Raise("race.finish", "ok", Q("{\"ids\":[7,null,9],\"results\":[true,0]}"));

        Assert.Equal(["action []", "room [7,0,9] [true,false]"], order);
    }

    /// <summary>
    /// Event handlers behave like an ordinary multicast delegate: duplicates are kept, a removal
    /// drops one occurrence, and an exception ends the chain.
    /// </summary>
    [Fact]
    public void HandlersRunInSubscriptionOrderAndAFailingOneStopsTheRest()
    {
        var chat = new QuorvApiModuleChat();
        var order = new List<int>();
        QuorvApiModuleChat.MsgHandler first = (e, s, c, i, l, t) => order.Add(1);
        QuorvApiModuleChat.MsgHandler failing = (e, s, c, i, l, t) => throw new InvalidOperationException();
        QuorvApiModuleChat.MsgHandler last = (e, s, c, i, l, t) => order.Add(3);
        chat.Msg += first;
        chat.Msg += first;
        chat.Msg += last;
        // Adding first twice and removing it once leaves first and last, so the message below
        // appends 1 and 3.
        chat.Msg -= first;
        _connection.Raise("chat.msg", "ok", Q("{}"));

        chat.Msg += failing;
        chat.Msg += last;
        // The chain is now first, last, failing, last. It appends 1 and 3, then the failing
        // handler throws and the final last never runs, which is why no fifth entry appears.
        _connection.Raise("chat.msg", "ok", Q("{}"));

        // Removing takes the last occurrence, so the first subscription stays ahead of "last".
        Assert.Equal([1, 3, 1, 3], order);
        // The exception leaves the module and is recorded once by the connection.
        Assert.Single(_connection.Failures);
    }

    /// <summary>
    /// The instances are discarded because constructing them is enough: from then on the connection
    /// holds their listeners.
    /// </summary>
    private static void CreateAll()
    {
        _ = new QuorvApiModuleAction();
        _ = new QuorvApiModuleLogic();
        _ = new QuorvApiModuleMatchmaking();
        _ = new QuorvApiModuleRoom();
        _ = new QuorvApiModuleChat();
        _ = new QuorvApiModuleClan();
    }
}
