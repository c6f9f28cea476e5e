using Dravo.Server.Attributes;
using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>The race screen against the local server: bot races, live rivals, the crossing with the queue's removal, a vanishing rival.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class RaceFlowTests
{
    private sealed class Rig
    {
        public required ModelHarness H { get; init; }
        public required RaceUI Ui { get; init; }
        public required RaceTrackView View { get; init; }
        public QuorvObject? Finish { get; set; }
        public bool PickClosed { get; set; }

        public RaceFlow Flow => Ui.Flow!;

        /// <summary>Steps until the condition holds, shifting up at the shift points the way a player would.</summary>
        public void Until(Func<bool> condition, string what)
        {
            try
            {
                H.Until(() =>
                {
                    Drive();
                    return condition();
                }, what);
            }
            catch (Xunit.Sdk.XunitException e)
            {
                throw new Xunit.Sdk.XunitException(e.Message + " (" + State() + ")");
            }
        }

        // Where the race stood, for a failure's message.
        private string State() =>
            $"phase {Ui.Flow?.Phase}, bot {RaceState.OpponentIsBot}, started {RaceState.RaceStarted}, finish reached {RaceState.RaceFinishReached}, " +
            $"distance {RaceState.PassedDistance:F1}, result {Finish != null}, {Pick()}, heard {string.Join(" ", H.Heard.TakeLast(8).Select(m => m.Name + ":" + m.Code))}";

        private static string Pick() => SelectCardsWindow.Instance is { } w
            ? $"card pick shown {w.Node.ActiveInHierarchy}, first race {w.IsFirstRace}, prices [{string.Join(",", w.Backend.CardPrices ?? [])}], cards {string.Join(",", w.Items.Select(i => i.CurrentPrice?.ToString() ?? "none"))}"
            : "no card pick";

        private double? mSimStart;
        private readonly System.Diagnostics.Stopwatch mReal = System.Diagnostics.Stopwatch.StartNew();

        private void Drive()
        {
            // The client sends at most 20 messages a second; a clock far ahead of the wall clock would pile the
            // car's reports (five a race second) up in front of its log, so the race runs at most three times real speed.
            mSimStart ??= H.Session.Host.World.Time.RealtimeSinceStartup;
            while (H.Session.Host.World.Time.RealtimeSinceStartup - mSimStart > 3 * mReal.Elapsed.TotalSeconds)
                Thread.Sleep(2);

            var driver = Ui.PlayerContoller?.Driver;
            if (driver?.CarParams is not { ShiftRPMs: { } shifts } car || !RaceState.RaceStarted || RaceState.RaceFinishReached)
                return;
            if (car.Gear == 0 || (car.Gear < car.NumGears && car.RPM >= shifts[car.Gear - 1]))
                driver.GearUp();
        }
    }

    /// <summary>A player who has raced before (so matchmaking comes first) with the race screen open.</summary>
    private static Rig Open(ModelHarness h, int raceCount = 1)
    {
        RaceState.Reset();
        RaceState.Training = false;
        RaceState.OpponentIsBot = false;
        var server = h.Session.Server;
        var write = new AttributeWrite(AttributeCatalog.Find("raceCount")!, AttributeOperation.Set, raceCount);
        h.Session.Await(server.Core.Attributes.ApplyAsync(h.UserId, [write]), "the race count");
        h.Refresh(() => h.Model.Pers.PlayerData!.RaceCount == raceCount && h.Model.Pers.CurrentCar != null, "the race count and the car");
        h.Until(() => QuorvApi.Tables?.Tracks.Loaded == true, "the tracks table");
        var canvas = h.Session.Host.World.Scenes.Current.Add(new Node("RaceCanvas") { new Canvas() });
        var race = canvas.Add(RaceScreen.Build(h.Session.Host.World));
        var rig = new Rig { H = h, Ui = race.GetComponent<RaceUI>()!, View = race.GetComponent<RaceTrackView>()! };
        h.Model.RaceFinished += data => rig.Finish = data;
        return rig;
    }

    /// <summary>Waits for a worker's task without running a frame, so the client reads nothing meanwhile.</summary>
    private static T WithoutFrames<T>(Task<T> task)
    {
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, RawPlayer.Timeout), "the task did not end");
        return task.GetAwaiter().GetResult();
    }

    private static RaceResultsWindow? Results(Rig rig) => rig.Ui.Node.FindComponent<RaceResultsWindow>();

    // A won race deals cards first: the pick is closed as a player would, after opening a card.
    private static bool ResultsShown(Rig rig)
    {
        if (SelectCardsWindow.Instance is { } pick && pick.Node.ActiveInHierarchy && !rig.PickClosed)
        {
            if (pick.ButtonBack?.ActiveSelf != true)
                pick.Items[0].OpenCard();
            else
            {
                rig.PickClosed = true;
                pick.Close();
            }
        }
        return Results(rig) is { Filled: true } w && w.Node.ActiveInHierarchy;
    }

    private static int Millis(float seconds) => (int)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);

    /// <summary>The official time of the log the player's car sent, replayed as the server replays it.</summary>
    private static int PlayerMillis(Rig rig)
    {
        var driver = rig.Ui.PlayerContoller!.Driver!;
        var own = rig.H.Model.Pers.CurrentCar!;
        var options = Dravo.Server.Races.RaceService.Options(rig.H.Model.Pers.Inventory.NitroAmount > 0);
        return Millis(new RaceReplay(own, options).RunMessage(driver.RaceLog.Select(r => (object?)r.ToMessage())).FinishRaceTime);
    }

    [Fact]
    public void With_no_rival_the_queue_is_left_for_a_bot_and_the_race_reaches_its_results()
    {
        using var h = new ModelHarness();
        var rig = Open(h);
        var from = h.Heard.Count;
        rig.Until(() => rig.Ui.Flow?.OpponentIsBot == true, "the fallback to a bot");
        h.Hear("matchmaking.remove", from);
        var bot = h.Hear("raceBot.start", from);
        Assert.Equal("ok", bot.Code);
        rig.Until(() => ResultsShown(rig), "the results");
        Assert.Equal(RaceFlowPhase.Ending, rig.Flow.Phase);
        Assert.NotNull(rig.Finish);
        Assert.Equal(PlayerMillis(rig), rig.Finish!.SafeGetValue("time", 0));
        var won = rig.Finish.SafeGetValue("isWin", false);
        var results = Results(rig)!;
        Assert.Same(won ? results.WinnerPanel : results.LoserPanel, results.PlayerPanel);
    }

    [Fact]
    public void A_live_rival_races_the_player_and_both_are_told_one_winner_with_the_replayed_times()
    {
        using var h = new ModelHarness();
        using var peer = h.Session.Result(ScriptedPeer.RegisterAsync(h.Session.Server), "the peer");
        // The rival races an upgraded car: a material in its first part gives it more torque than the table's.
        h.Session.Result(peer.Link.RunAsync("tutorial.giveMaterial"), "the peer's material");
        var inserted = h.Session.Result(peer.Link.RunAsync("car.insertMaterial", new QuorvObject { ["carID"] = peer.CarId, ["partSlotID"] = 1, ["matSlotID"] = 1 }), "the peer's upgrade");
        Assert.Equal("ok", RawPlayer.Code(inserted));
        var torque = h.Session.Result(h.Session.Server.Core.GameActions.QueryAsync(peer.Link.UserId,
            p => h.Session.Server.Core.GameActions.Rules.RaceStats(p, p.Car(peer.CarId)!)!.EngineTorque), "the peer's torque");
        Assert.Equal("ok", h.Session.Result(peer.QueueAsync(), "the peer in the queue"));
        var playing = peer.PlayAsync();
        var rig = Open(h);
        // Between his reports the rival is moved on his own car's torque, not the table's.
        rig.Until(() => rig.Ui.OpponentController?.Driver?.CarParams != null, "the rival's car");
        Assert.Equal(torque, rig.Ui.OpponentController!.Driver!.CarParams!.EngineTorque);
        rig.Until(() => ResultsShown(rig), "the results");
        h.Session.Await(playing, "the peer's result");

        Assert.False(rig.Flow.OpponentIsBot);
        var mine = rig.Finish!;
        var theirs = peer.Finish!;
        Assert.NotEqual(mine.SafeGetValue("isWin", false), theirs.SafeGetValue("isWin", false));
        Assert.Equal(PlayerMillis(rig), mine.SafeGetValue("time", 0));
        var peerTime = h.Session.Result(peer.MillisAsync(peer.Log!), "the peer's replayed time");
        Assert.Equal(peerTime, theirs.SafeGetValue("time", 0));
        Assert.Equal(peerTime, ((QuorvObject)mine["other"]!).SafeGetValue("time", 0));
        Assert.Equal(mine.SafeGetValue("isWin", false), mine.SafeGetValue("time", 0) < peerTime);
    }

    [Fact]
    public void A_rival_found_while_the_removal_is_in_flight_is_raced_and_no_bot_race_starts()
    {
        using var h = new ModelHarness();
        using var peer = h.Session.Result(ScriptedPeer.RegisterAsync(h.Session.Server), "the peer");
        var rig = Open(h);
        rig.Until(() => h.Model.Race.Matchmaking, "the player in the queue");
        var from = h.Heard.Count;
        h.Until(() => h.Heard.Skip(from).Any(m => m.Name == "matchmaking.add"), "the queue's answer");

        // The rival is matched at the server, but the player's client has not read the match yet when its wait ends.
        Assert.Equal("ok", WithoutFrames(peer.QueueAsync()));
        rig.Flow.UpdateRealTime(double.MaxValue);
        var playing = peer.PlayAsync();
        rig.Until(() => ResultsShown(rig), "the results");
        h.Session.Await(playing, "the peer's result");

        var remove = h.Hear("matchmaking.remove", from);
        Assert.Equal("notInQueue", remove.Code);
        Assert.DoesNotContain(h.Heard.Skip(from), m => m.Name == "raceBot.start");
        Assert.False(rig.Flow.OpponentIsBot);
        Assert.NotEqual(rig.Finish!.SafeGetValue("isWin", false), peer.Finish!.SafeGetValue("isWin", false));
    }

    [Fact]
    public void A_rival_who_vanishes_mid_race_leaves_the_player_a_clean_win()
    {
        using var h = new ModelHarness();
        using var peer = h.Session.Result(ScriptedPeer.RegisterAsync(h.Session.Server), "the peer");
        Assert.Equal("ok", h.Session.Result(peer.QueueAsync(), "the peer in the queue"));
        var playing = peer.PlayAsync(vanishAfterGo: true);
        var rig = Open(h);
        rig.Until(() => ResultsShown(rig), "the results");
        h.Session.Await(playing, "the peer gone");

        Assert.True(rig.Finish!.SafeGetValue("isWin", false));
        Assert.Equal(PlayerMillis(rig), rig.Finish.SafeGetValue("time", 0));
        Assert.Equal(RaceFlowPhase.Ending, rig.Flow.Phase);
    }
}
