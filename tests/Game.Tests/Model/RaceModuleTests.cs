/*
 * Plays races from matchmaking or a bot start through to the finish by answering requests and
 * raising server messages on Link. Start loads one car, sets the energy and subscribes to the
 * facade's events, which are written to _events in the order they arrive. Match raises the message
 * that pairs the player with a rival; the module then asks to join the room, and the test must
 * answer room.join before the race counts as joined. Results are read from Race, RaceState, the
 * player data and the sent requests.
 */
using Korvel;
using Korvel.Quorv;

namespace Game.Tests.Model;

public sealed class RaceModuleTests : ModelTest
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> _events = new();

    private RaceModule Race => Facade.Race;

    /// <summary>
    /// Energy is set after loading so that the answers cannot replace it. The default of 5 lets a
    /// race start and leaves 4 once one is paid for.
    /// </summary>
    private void Start(int energy = 5)
    {
        StartLoggedIn();
        AnswerFullChain(cars: "[{'id':10,'itemID':1}]");
        Pers.PlayerData!.Energy = energy;
        Link.Requests.Clear();
        Facade.NotEnoughEnergy += () => _events.Add("noEnergy");
        Facade.RaceInitFailed += (code, _) => _events.Add("failed " + code);
        Facade.RaceOpponentFound += _ => _events.Add("found");
        Facade.RaceMatchmakingAdded += _ => _events.Add("added");
        Facade.RaceFinished += _ => _events.Add("finished");
        Facade.RaceReport += m => _events.Add("report " + m?.SafeGetValue("ticks", 0));
        Facade.RaceRoomDead += _ => _events.Add("dead");
        Facade.RaceJoined += _ => _events.Add("joined");
    }

    /// <summary>
    /// User 7 is the logged-in player, 55 the expected rival and 66 a further user who must be
    /// ignored.
    /// </summary>
    private void Match(string users = "[{'id':7},{'id':55,'hasNitro':true},{'id':66}]", int room = 3) =>
        Link.Raise("matchmaking.start", "ok", Q("{'roomID':" + room + ",'users':" + users + "}"));

    [Fact]
    public void TheRaceModuleIsFourthAndStartsWithItsDefaults()
    {
        StartServer();
        Assert.Same(Facade.Race, Facade.Modules![3]);
        Assert.Equal((402, 1, 1f), (Facade.Race.Distance, Facade.Race.TrackID, Facade.Race.PhysicsTimeScale));
    }

    /// <summary>
    /// Only a numeric value under the right key is taken. An entry without a value, a text value
    /// and a list without the key each leave the scale at 1.
    /// </summary>
    [Theory]
    [InlineData("[{'key':'race.physicsTimeScale','val':1.5}]", 1.5f)]
    [InlineData("[{'key':'race.physicsTimeScale'}]", 1f)]
    [InlineData("[{'key':'race.physicsTimeScale','val':'fast'}]", 1f)]
    [InlineData("[{'key':'other','val':3}]", 1f)]
    public void TheTimeScaleFallsBackToOneSoARaceAlwaysMoves(string vars, float scale)
    {
        StartServer();
        Link.Raise("vars.getAll", "ok", Q("{'data':" + vars + "}"));
        Assert.Equal(scale, Facade.Race.PhysicsTimeScale);
    }

    /// <summary>
    /// Energy is checked locally before anything is sent, for matchmaking and for a bot race alike,
    /// and each refused call raises its own event.
    /// </summary>
    [Fact]
    public void NoEnergyRaisesTheEventAndSendsNothing()
    {
        Start(energy: 0);
        Race.MatchmakingAdd();
        Race.StartBotRace(false);
        Assert.Equal(["noEnergy", "noEnergy"], _events);
        Assert.Empty(Link.Requests);
    }

    [Fact]
    public void AMatchTakesTheFirstRivalJoinsItsRoomAndGatesTheRoomEvents()
    {
        Start();
        Race.MatchmakingAdd();
        var add = Assert.Single(Link.Pending("matchmaking.add"));
        // The request names the owned car by its id, 10, and not by its itemID, 1. The track is
        // the module's default.
        Assert.Equal((10, 1), (add.Data.SafeGetValue("carID", 0), add.Data.SafeGetValue("trackID", 0)));
        Link.Answer(add, "ok", new QuorvObject());
        Match();

        // The message carries the number 55, but the ID is kept as text. Entry 7 comes first in
        // the list and is skipped as the player's own.
        Assert.Equal("55", Race.OpponentUserID);
        Assert.True(RaceState.OpponentHasNitro);
        Assert.Equal(3, Assert.Single(Link.Pending("room.join")).Data.SafeGetValue("roomID", 0));
        // Ready is held back until the join is answered, whereas the report below goes out before
        // that.
        Race.Ready();
        Assert.Equal(0, Link.CountSent("room.event"));
        Race.Report(new QuorvObject { ["ticks"] = 1 });
        Assert.Equal(1, Link.CountSent("room.broadcast"));

        // Being in the room already counts as a successful join, just as ok would.
        Link.Answer("room.join", "alreadyInRoom", new QuorvObject());
        Assert.True(Race.Joined);
        Race.Ready();
        Assert.Equal(1, Link.CountSent("room.event"));
        Assert.Equal(["added", "found", "joined"], _events);
    }

    /// <summary>
    /// No rival can be found when the list holds only the player, only an ID of 0, or nobody.
    /// </summary>
    [Theory]
    [InlineData("[{'id':7}]")]
    [InlineData("[{'id':0}]")]
    [InlineData("[]")]
    public void AMatchWithoutARivalEndsTheAttempt(string users)
    {
        Start();
        Race.MatchmakingAdd();
        Match(users);
        // There is no "added" entry because the matchmaking.add request was left unanswered.
        Assert.Equal(["failed " + RaceModule.NoOpponentCode], _events);
        Assert.Null(Race.OpponentData);
        Assert.Equal(0, Link.CountSent("room.join"));
        Assert.False(Race.Joined);
    }

    [Fact]
    public void ASecondMatchLeavesTheOldRoomFirst()
    {
        Start();
        Match();
        Link.Answer("room.join", "ok", new QuorvObject());
        // Kept before the second match, which puts another room in its place.
        var oldRoom = Race.Room!;
        Match(room: 4);
        // The leave must stand between the two joins; joining first would have the player in two
        // rooms.
        Assert.Equal(["room.join", "room.leave", "room.join"], Link.SentNames.Where(n => n.StartsWith("room.", StringComparison.Ordinal)));
        Assert.DoesNotContain(oldRoom, Facade.Modules!);
    }

    [Theory]
    [InlineData("error", "failed error")]
    [InlineData("noBots", "failed noBots")]
    [InlineData("wrongCarForTrack", "failed wrongCarForTrack")]
    // The facade reports a lack of energy; the attempt's end is left to it.
    [InlineData("noEnergy", "noEnergy")]
    public void AFailedBotStartEndsTheAttempt(string code, string raised)
    {
        Start();
        // Local energy is 5, so the request does go out and the refusal, noEnergy included, comes
        // from the server.
        Race.StartBotRace(false);
        Link.Answer("raceBot.start", code, new QuorvObject());
        Assert.Equal([raised], _events);
    }

    [Fact]
    public void ABotStartTakesTheLogAndTheCampaignBossCar()
    {
        Start();
        // The mission has to be set before the start, since its botCarID of 3 must win over the
        // itemID of 1 in the server's answer.
        Race.CampaignMission = new QuorvTableCampaignItem { botCarID = 3, botRP = 444, botCarColor = 2 };
        Race.StartBotRace(true);
        Assert.True(Assert.Single(Link.Pending("raceBot.start")).Data.SafeGetValue("isCampaign", false));
        Link.Answer("raceBot.start", "ok", Q("{'car':{'itemID':1,'awesomePoints':10},'log':[{'ticks':1}],'hasFuel':true}"));
        Assert.Equal(["found"], _events);
        Assert.Single(Race.BotLog!);
        Assert.Equal(3, ((QuorvObject)Race.OpponentData!["car"]!).SafeGetValue("itemID", 0));
        // The accepted bot start itself costs one energy, 5 to 4.
        Assert.Equal(4, Pers.PlayerData!.Energy);
        Assert.True(RaceState.OpponentIsBot && RaceState.OpponentHasFuel);

        Race.Logout();
        Assert.Equal(1, Link.CountSent("raceBot.leave"));
        // The first logout ended the bot race, so a second one must not send another leave.
        Race.Logout();
        Assert.Equal(1, Link.CountSent("raceBot.leave"));
    }

    /// <summary>
    /// A win outside the campaign raises all three counters, a campaign win only the total
    /// victories, and a loss none.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1, 1)]
    [InlineData(true, true, 1, 0)]
    [InlineData(false, false, 0, 0)]
    public void AFinishCountsTheWin(bool win, bool campaign, int victories, int chestWins)
    {
        Start();
        if (campaign)
            Race.CampaignMission = new QuorvTableCampaignItem();
        Link.Raise("race.finish", "ok", new QuorvObject { ["isWin"] = win });
        Assert.Equal(["finished"], _events);
        Assert.Equal((victories, chestWins, chestWins), (Pers.PlayerData!.RaceVictories, Pers.PlayerData.RaceVictoriesForChest, Pers.PlayerData.RaceVictoriesConsecutive));
    }

    /// <summary>
    /// With no isWin in the message, the player no longer counts as joined but the room module
    /// stays registered. A room.dead that follows is expected then, so it is not reported.
    /// </summary>
    [Fact]
    public void AFinishWithoutAResultOnlyMarksTheRoomLeft()
    {
        Start();
        Match();
        Link.Answer("room.join", "ok", new QuorvObject());
        Link.Raise("race.finish", "ok", new QuorvObject());
        Assert.False(Race.Joined);
        Assert.Contains(Race.Room!, Facade.Modules!);
        Link.Raise("room.dead", "ok", new QuorvObject());
        Assert.DoesNotContain("dead", _events);
    }

    [Fact]
    public void ReportsAreTakenOnlyFromTheRivalWithSoundValues()
    {
        Start();
        Match();
        Link.Answer("room.join", "ok", new QuorvObject());
        // Drops the entries left by the match and the join, so only reports remain to be compared.
        _events.Clear();
        // The report travels as JSON text inside the msg field, not as a nested map. Single quotes
        // are swapped for double ones to make that text valid.
        void Broadcast(string msg, string code = "ok") => Link.Raise("room.broadcast", code, new QuorvObject { ["msg"] = msg.Replace('\'', '"') });

        Broadcast("{'id':55,'ticks':10,'distance':5.5,'speed':20,'acceleration':1,'gear':2}");
        // Each message from here to the error one breaks a single rule: wrong sender, ticks too
        // large or negative, an unusable distance, a gear out of range, text that is no JSON, or a
        // failed code. Distance 1e308 fits a double but is beyond the range of a float.
        Broadcast("{'id':7,'ticks':11,'distance':5.5,'speed':20}");
        Broadcast("{'id':66,'ticks':12,'distance':5.5,'speed':20}");
        Broadcast("{'id':55,'ticks':99999999,'distance':5.5,'speed':20}");
        Broadcast("{'id':55,'ticks':-1,'distance':5.5,'speed':20}");
        Broadcast("{'id':55,'ticks':13,'distance':1e308,'speed':20}");
        Broadcast("{'id':55,'ticks':14,'distance':'far','speed':20}");
        Broadcast("{'id':55,'ticks':15,'distance':5,'speed':20,'gear':500}");
        Broadcast("not json");
        Broadcast("{'id':55,'ticks':16,'distance':5,'speed':20}", "error");
        // A good report after all the rejected ones shows that they did not stop the stream, and
        // that acceleration and gear may be left out.
        Broadcast("{'id':55,'ticks':17,'distance':5,'speed':20}");

        Assert.Equal(["report 10", "report 17"], _events);
    }

    [Fact]
    public void ADeadRoomIsReportedOnceAndARefusedJoinLeaves()
    {
        Start();
        Match();
        Link.Answer("room.join", "ok", new QuorvObject());
        Link.Raise("room.dead", "ok", new QuorvObject());
        Link.Raise("room.dead", "ok", new QuorvObject());
        Assert.Single(_events, e => e == "dead");

        Match(room: 5);
        // A refused join still sends room.leave, and it is the last request.
        Link.Answer("room.join", "roomFull", new QuorvObject());
        Assert.False(Race.Joined);
        Assert.Equal("room.leave", Link.SentNames.Last());
    }

    [Fact]
    public void TheStartOfTheRaceCostsEnergyAtOnce()
    {
        Start();
        Match();
        Link.Raise("race.go", "ok", new QuorvObject());
        Link.Raise("race.prestart", "ok", new QuorvObject());
        // Both messages together cost one energy, 5 to 4; charging on each would leave 3.
        Assert.Equal(4, Pers.PlayerData!.Energy);
        Assert.True(RaceState.RaceReady);
    }
}
