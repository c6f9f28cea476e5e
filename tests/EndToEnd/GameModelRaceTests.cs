/*
 * Drives the game model's race logic end to end against a local server, once with a second player
 * and once with a bot. In the first test the rival is a raw link, so the test decides exactly what
 * it sends: it queues, joins the room, answers the start handshake in step with the model and then
 * broadcasts good and bad reports. The bot test replays both cars' logs locally and compares the
 * times with the server's finish message. Model events fill lists or captured variables, and the
 * tests wait on those before asserting, because the answers arrive asynchronously.
 */
using Dravo.Server.Races;
using Korvel;
using Korvel.Quorv;

namespace EndToEnd;

/// <summary>Live races and bot races of the game model against the local server; the rival is a raw link.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class GameModelRaceTests
{
    /// <summary>
    /// Goes through the session's Result instead of awaiting the task, which keeps the test methods
    /// synchronous.
    /// </summary>
    private static T Wait<T>(ModelHarness h, Task<T> task, string what) => h.Session.Result(task, what);

    /// <summary>
    /// Takes the id from the first entry of the answer's list; an empty list throws here, so the
    /// player must already own a car.
    /// </summary>
    private static int FirstCarId(QuorvObject carGet) =>
        RawPlayer.Int((QuorvObject)((List<object?>)RawPlayer.Data(carGet)["list"]!)[0]!, "id");

    private static Task<QuorvObject> Event(RawPlayer rival, string actionId) =>
        rival.RequestAsync("room.event", new QuorvObject { ["actionID"] = actionId });

    /// <summary>Broadcasts a report written with single quotes, ID standing for the rival's own id.</summary>
    private static Task<QuorvObject> Broadcast(RawPlayer rival, string json) =>
        rival.RequestAsync("room.broadcast", new QuorvObject { ["msg"] = json.Replace('\'', '"').Replace("ID", rival.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture)) });

    [Fact]
    public void TwoPlayersOnOneTrackAreMatchedStartTogetherAndTheModelTakesOnlyTheRivalsSoundReports()
    {
        using var h = new ModelHarness();
        var race = h.Model.Race;
        using var rival = Wait(h, RawPlayer.RegisterAsync(h.Session.Server.WebSocketUrl), "the rival");
        var rivalCar = FirstCarId(Wait(h, rival.RunAsync("car.get"), "the rival's car"));
        var events = new List<string>();
        h.Model.RaceMatchmakingAdded += _ => events.Add("added");
        h.Model.RaceOpponentFound += _ => events.Add("found");
        h.Model.RaceJoined += _ => events.Add("joined");
        h.Model.RacePrestart += _ => events.Add("prestart");
        h.Model.RaceStarted += _ => events.Add("go");
        var reports = new List<QuorvObject>();
        h.Model.RaceReport += m => reports.Add(m!);

        // Another track's rival is not a match; the same track's is.
        race.TrackID = 2;
        race.MatchmakingAdd();
        h.Until(() => events.Contains("added"), "the place in the queue");
        var elsewhere = new QuorvObject { ["typeID"] = "race", ["carID"] = rivalCar, ["trackID"] = 1 };
        Assert.Equal("ok", RawPlayer.Code(Wait(h, rival.RequestAsync("matchmaking.add", elsewhere), "the rival on another track")));
        // Absence can't be waited for, so the host runs twenty steps to give a wrong match the
        // chance to show up before the check.
        h.Session.Host.Step(20);
        Assert.DoesNotContain("found", events);
        var same = new QuorvObject { ["typeID"] = "race", ["carID"] = rivalCar, ["trackID"] = 2 };
        Assert.Equal("ok", RawPlayer.Code(Wait(h, rival.RequestAsync("matchmaking.add", same), "the rival on the track")));
        // The rival needs the roomID in this push for its own room.join below. The model gets no
        // such call from the test: it enters the room by itself once matched.
        var start = RawPlayer.Data(Wait(h, rival.WaitForAsync(m => RawPlayer.Type(m) == "matchmaking.start"), "the rival's match"));
        h.Until(() => race.Joined, "the model in the room");
        // Compares the whole list, so a repeated event or a different order fails as well as a
        // missing one.
        Assert.Equal(["added", "found", "joined"], events);
        Assert.Equal(rival.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture), race.OpponentUserID);
        Assert.Equal(RawPlayer.Int(start, "roomID"), race.Room!.RoomId);
        var joinRoom = new QuorvObject { ["typeID"] = "race", ["roomID"] = RawPlayer.Int(start, "roomID") };
        Assert.Equal("ok", RawPlayer.Code(Wait(h, rival.RequestAsync("room.join", joinRoom), "the rival in the room")));

        // The start handshake: both initialised, then both ready.
        race.SendInitialized();
        // Both sides must have reported initialised before the prestart is expected, and both
        // ready before the go, so the model's call and the rival's event come in pairs.
        Wait(h, Event(rival, "race.initialized"), "the rival initialised");
        h.Until(() => events.Contains("prestart"), "the prestart");
        race.Ready();
        Wait(h, Event(rival, "race.ready"), "the rival ready");
        h.Until(() => events.Contains("go"), "the go");

        // Reports the server lets through but the race cannot take are dropped; the sound ones before and after arrive in order.
        string[] sent =
        [
            "{'id':ID,'ticks':50,'distance':12.5,'speed':20.25,'gear':2}",
            "{'id':ID,'ticks':-1,'distance':1,'speed':1}",
            "{'id':ID,'ticks':99999999999,'distance':1,'speed':1}",
            "{'id':ID,'ticks':1.5,'distance':1,'speed':1}",
            "{'id':ID,'ticks':60,'distance':100000,'speed':1}",
            "{'id':ID,'ticks':60,'distance':13,'speed':5000}",
            "{'id':ID,'ticks':60,'distance':13,'speed':'fast'}",
            "{'id':ID,'ticks':60,'distance':13,'speed':21,'gear':99}",
            "{'id':ID,'ticks':60,'distance':13,'speed':21,'acceleration':-4000}",
            "{'id':ID,'distance':13,'speed':21}",
            "{'id':ID,'ticks':100,'distance':30,'speed':22.5,'acceleration':1.5,'gear':3}",
        ];
        // Each report, bad ones included, must be answered "ok", which shows that the dropping
        // happens on the model's side. Of the eleven sent, the nine in the middle each break one
        // thing, such as negative or missing ticks, so two should remain.
        foreach (var report in sent)
            Assert.Equal("ok", RawPlayer.Code(Wait(h, Broadcast(rival, report), "the rival's report")));
        // The wait ends as soon as two reports are in; the extra steps let a wrongly accepted one
        // still arrive and fail the comparison below.
        h.Until(() => reports.Count == 2, "the sound reports");
        h.Session.Host.Step(5);
        Assert.Equal([50, 100], reports.Select(r => r.SafeGetValue("ticks", 0)));
        Assert.Equal([20.25, 22.5], reports.Select(r => r.SafeGetValue("speed", 0.0)));

        // The model's own report reaches the rival in the model's name.
        race.Report(new QuorvObject { ["ticks"] = 40, ["distance"] = 10.0, ["speed"] = 18.0 });
        // The report was sent without an id, so the id checked below must have been added on its
        // way to the rival.
        var heard = Wait(h, rival.WaitForAsync(m => RawPlayer.Type(m) == "room.broadcast"), "the model's report at the rival");
        var own = QuorvObject.FromJSONString(RawPlayer.Data(heard).SafeGetString("msg", ""))!;
        Assert.Equal((h.UserId, 40), (own.SafeGetValue("id", 0), own.SafeGetValue("ticks", 0)));
    }

    /// <summary>
    /// Halves round away from zero, where .NET's default rounds them to even: 0.0625 s is 62.5 ms
    /// and gives 63, not 62. A different midpoint rule could put the expected times one millisecond
    /// off.
    /// </summary>
    private static int Millis(float seconds) => (int)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);

    [Fact]
    public void ABotRaceIsTimedByTheServerAsTheModelsCarsReplayTheLogs()
    {
        using var h = new ModelHarness();
        var pers = h.Model.Pers;
        var race = h.Model.Race;
        // A material in the engine: its torque must count on both sides alike.
        Assert.Equal("ok", h.Run("tutorial.giveMaterial").Code);
        var insert = new QuorvObject { ["carID"] = pers.CurrentCar!.Id, ["partSlotID"] = 1, ["matSlotID"] = 1 };
        Assert.Equal("ok", h.Run("car.insertMaterial", insert).Code);
        h.Refresh(() => pers.CurrentCar!.Parts[1].InstalledMaterials.Count == 1, "the material in the engine");
        var car = pers.CurrentCar!;
        QuorvObject? bot = null;
        QuorvObject? finish = null;
        h.Model.RaceOpponentFound += d => bot = d;
        h.Model.RaceFinished += d => finish = d;
        // Read before the race starts, because starting it costs one energy.
        var energy = pers.PlayerData!.Energy;

        race.StartBotRace(false);
        h.Until(() => bot != null, "the bot");
        Assert.Equal(energy - 1, pers.PlayerData.Energy);
        // The local replay must use the race's own time scale and the player's real nitro state,
        // or its times would not match the server's.
        var options = new RaceReplayOptions
        {
            Settings = new RaceSimSettings { PhysicsTimeScale = race.PhysicsTimeScale },
            HasNitro = pers.Inventory.NitroAmount > 0,
        };
        // The same log entries are replayed here and handed to FinishBotRace below, so both sides
        // time identical input.
        var log = BotDriver.Drive(car, options, 70).Cast<QuorvObject>().Select(m => new _RaceLog(m)).ToList();
        var mine = new RaceReplay(car, options).RunMessage(log.Select(r => (object?)r.ConvertToQuorvObject()));
        var botCar = h.Model.Static.CreateDummyCarByItemID(((QuorvObject)bot!["car"]!).SafeGetValue("itemID", 0))!;
        // The with expression copies the options, so nitro is switched on for the bot's car
        // without changing the player's replay.
        var theirs = new RaceReplay(botCar, options with { HasNitro = true }).RunMessage(race.BotLog!.Cast<object?>());
        Assert.True(mine.Finished && theirs.Finished);
        // Taken after the start and before the finish, so the differences checked below come from
        // the finish alone.
        var money = pers.PlayerData.MoneySoft;
        var victories = pers.PlayerData.RaceVictories;

        race.FinishBotRace(log);
        h.Until(() => finish != null, "the finish");
        Assert.Equal(Millis(mine.FinishRaceTime), finish!.SafeGetValue("time", 0));
        Assert.Equal(Millis(mine.Reached100kmhTime), finish.SafeGetValue("timeTo100kph", 0));
        Assert.Equal(Millis(theirs.FinishRaceTime), ((QuorvObject)finish["other"]!).SafeGetValue("time", 0));
        // The comparison is strict and made on rounded milliseconds, so equal times count as a
        // loss.
        var won = Millis(mine.FinishRaceTime) < Millis(theirs.FinishRaceTime);
        // The fallback is the opposite of the expected value, so a missing isWin fails the test
        // instead of passing by default.
        Assert.Equal(won, finish.SafeGetValue("isWin", !won));
        Assert.Equal(victories + (won ? 1 : 0), pers.PlayerData.RaceVictories);
        Assert.True(finish.SafeGetValue("softMoney", 0) > 0);
        Assert.Equal(money + finish.SafeGetValue("softMoney", 0), pers.PlayerData.MoneySoft);
    }
}
