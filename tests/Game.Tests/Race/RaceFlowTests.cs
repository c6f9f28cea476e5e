/*
 * Checks the course of a race from matchmaking to the results screen, the rules that book a
 * result, and how a rival's name and photo are chosen. RaceFlow is given events and clock times by
 * hand and answers by calling its host; FlowHostLog turns those calls into a list of strings, so
 * tests compare both the choice and the order of steps. The usual order is Start, OnOpponentFound,
 * OnPrestart, OnPlayerFinished, OnRaceFinished, with Update or UpdateRealTime moving the time-outs
 * on. RaceFlowRules and OpponentIdentity are called directly, without a flow.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;

namespace Game.Tests.Race;

/// <summary>A host that records what the flow asked for, in order.</summary>
internal sealed class FlowHostLog : IRaceFlowHost
{
    /// <summary>
    /// The default of 3 with no campaign mission leads to matchmaking. Tests that only need a
    /// running race set 0, which goes straight to a bot race.
    /// </summary>
    public int RaceCount { get; set; } = 3;
    public bool CampaignMission { get; set; }
    public List<string> Calls { get; } = new();
    public Action? PendingCards { get; private set; }

    public void MatchmakingAdd() => Calls.Add("add");
    public void StartBotRace(bool campaign) => Calls.Add(campaign ? "bot campaign" : "bot");
    public void Logout() => Calls.Add("remove");
    public void TrackMatchmakingStart() => Calls.Add("mm start");
    public void TrackMatchmakingFinish(bool ok) => Calls.Add(ok ? "mm ok" : "mm failed");
    public void OpponentFound(bool loadTrack) => Calls.Add(loadTrack ? "found, load" : "found");
    public void ShowFailure(string titleKey, string textKey) => Calls.Add($"fail {titleKey}/{textKey}");
    public void ShowDisconnect() => Calls.Add("disconnect");
    public void Quit() => Calls.Add("quit");

    /// <summary>
    /// Keeps the callback instead of calling it, so the flow waits at the card pick until a test
    /// invokes PendingCards.
    /// </summary>
    public void ShowCards(Action done)
    {
        Calls.Add("cards");
        PendingCards = done;
    }

    /// <summary>
    /// Calls done at once, so the results follow within the same call.
    /// </summary>
    public void ShowPrizes(IReadOnlyList<RacePrize> prizes, QuorvObject? chestContents, Action done)
    {
        // Writes each prize as id, x and amount, for example "prizes chest0x1,softMoneyx120". An
        // empty list leaves "prizes " with its trailing space, which the expected strings rely on.
        Calls.Add("prizes " + string.Join(",", prizes.Select(p => $"{p.RewardId}x{p.Amount}")) + (chestContents != null ? " +contents" : ""));
        done();
    }

    public void ShowResults(QuorvObject finish) => Calls.Add("results");
}

public sealed class RaceFlowTests
{
    /// <summary>
    /// Columns are race count, campaign mission and expected calls. A count of 0 or below wins over
    /// the mission; above that the mission decides between a campaign bot race and matchmaking.
    /// </summary>
    public static TheoryData<int, bool, string[]> Choices => new()
    {
        { 0, false, ["bot"] },
        // The very first race is a plain bot race even with a mission set.
        { 0, true, ["bot"] },
        { -1, true, ["bot"] },
        { 4, true, ["bot campaign"] },
        { 4, false, ["add", "mm start"] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_race_choice_follows_the_race_count_and_the_campaign(int raceCount, bool campaign, string[] calls)
    {
        var host = new FlowHostLog { RaceCount = raceCount, CampaignMission = campaign };
        var flow = new RaceFlow(host);
        flow.Start(100);
        // Stops just short of the time-out, so the matchmaking row must not show a removal yet.
        flow.UpdateRealTime(100 + RaceFlow.MATCHMAKING_TIMEOUT - 0.01);
        Assert.Equal(calls, host.Calls);
    }

    [Fact]
    public void A_matchmaking_timeout_leaves_the_queue_once_and_races_a_bot_only_after_the_removal_is_confirmed()
    {
        var host = new FlowHostLog();
        var flow = new RaceFlow(host);
        flow.Start(10);
        // Five seconds after the start the queue is left; the update at 16 must not ask for a
        // second removal.
        flow.UpdateRealTime(15);
        flow.UpdateRealTime(16);
        Assert.Equal(["add", "mm start", "remove", "mm failed"], host.Calls);
        // The time-out alone doesn't make the rival a bot; that waits for the confirmed removal.
        Assert.False(flow.OpponentIsBot);

        flow.OnMatchmakingRemoved();
        // A repeated confirmation must not start a second bot race.
        flow.OnMatchmakingRemoved();
        Assert.Equal(["add", "mm start", "remove", "mm failed", "bot"], host.Calls);
        flow.OnOpponentFound(true);
        // The last entry is the request to load the track, so the matchmaking success is the one
        // before it.
        Assert.Equal("mm ok", host.Calls[^2]);
        Assert.Equal(RaceFlowPhase.Loading, flow.Phase);
    }

    [Fact]
    public void A_rival_found_while_the_removal_is_in_flight_is_raced_and_no_bot_race_starts_over_it()
    {
        var host = new FlowHostLog();
        var flow = new RaceFlow(host);
        flow.Start(0);
        flow.UpdateRealTime(5);
        // The two rival calls together log one "mm ok" and one "found, load". The call with false
        // leaves no "found" entry, so the track is requested once.
        flow.OnOpponentFound(false);
        // Were the removal confirmed after all (it cannot be once matched, but a late answer must not count).
        flow.OnMatchmakingRemoved();
        flow.OnOpponentFound(true);
        Assert.Equal(["add", "mm start", "remove", "mm failed", "mm ok", "found, load"], host.Calls);
        Assert.False(flow.OpponentIsBot);
    }

    [Fact]
    public void A_rival_before_the_timeout_never_leaves_the_queue()
    {
        var host = new FlowHostLog();
        var flow = new RaceFlow(host);
        flow.Start(0);
        flow.OnOpponentFound(false);
        // Far beyond the time-out, yet nothing happens, because finding a rival ended the wait.
        flow.UpdateRealTime(60);
        Assert.DoesNotContain("remove", host.Calls);
        Assert.Equal(3, flow.RaceCount);
    }

    /// <summary>
    /// Only the wrong-car code has a text of its own; another code, or none, falls back to the
    /// general text under the same title.
    /// </summary>
    [Theory]
    [InlineData("wrongCarForTrack", "fail RACE_INIT_FALIED/RACE_INIT_WRONG_CAR_FOR_TRACK")]
    [InlineData("noOpponent", "fail RACE_INIT_FALIED/RACE_INIT_FALIED")]
    [InlineData(null, "fail RACE_INIT_FALIED/RACE_INIT_FALIED")]
    public void A_refused_race_shows_its_dialog_once(string? code, string call)
    {
        var host = new FlowHostLog();
        var flow = new RaceFlow(host);
        flow.Start(0);
        flow.OnRaceInitFailed(code);
        // The refusal has already ended the flow, so neither a dead room nor a passed time-out may
        // add a dialog or a removal.
        flow.OnRoomDead();
        flow.UpdateRealTime(10);
        Assert.Equal(["add", "mm start", call], host.Calls);
    }

    [Fact]
    public void No_energy_ends_the_race_only_before_prestart_and_a_failed_load_ends_it_with_a_dialog()
    {
        var host = new FlowHostLog { RaceCount = 0 };
        var racing = new RaceFlow(host);
        racing.Start(0);
        racing.OnOpponentFound(true);
        racing.OnPrestart();
        // Prestart has already happened, so running out of energy no longer ends this race.
        racing.OnNoEnergy();
        Assert.DoesNotContain("quit", host.Calls);

        var loading = new RaceFlow(host);
        loading.Start(0);
        loading.OnOpponentFound(true);
        loading.OnLoadFailed();
        Assert.Equal("fail RACE_INIT_FALIED/RACE_INIT_FALIED", host.Calls[^1]);
        Assert.Equal(RaceFlowPhase.Left, loading.Phase);
    }

    /// <summary>
    /// Builds a server result as seen by the player: times are whole milliseconds, and the rival's
    /// time sits in a nested object.
    /// </summary>
    private static QuorvObject Finish(int time, int other, bool win) => new()
    {
        ["isWin"] = win,
        ["time"] = time,
        ["other"] = new QuorvObject { ["time"] = other },
    };

    /// <summary>
    /// Columns are the player's time, the rival's time, whether the player won, and both times
    /// afterwards. At 12345 each, a losing player becomes 12346, while a winning one pushes the
    /// rival to 12346. Two zeros stay as they are, and so do times that already differ.
    /// </summary>
    public static TheoryData<int, int, bool, int, int> EqualTimes => new()
    {
        { 12345, 12345, true, 12345, 12346 },
        { 12345, 12345, false, 12346, 12345 },
        { 0, 0, true, 0, 0 },
        { 12345, 12350, true, 12345, 12350 },
    };

    [Theory]
    [MemberData(nameof(EqualTimes))]
    public void Equal_times_make_the_losers_one_millisecond_longer_in_the_data(int time, int other, bool win, int playerAfter, int otherAfter)
    {
        var data = Finish(time, other, win);
        var booking = RaceFlowRules.Book(data, 0, 0, time * 0.001f, 0.02f);
        // Book changes the data object it is given, so whoever reads that object later sees the
        // adjusted times.
        Assert.Equal(playerAfter, data.SafeGetValue("time", -1));
        Assert.Equal(otherAfter, ((QuorvObject)data["other"]!).SafeGetValue("time", -1));
        // The booking itself keeps the times as sent, before the extra millisecond.
        Assert.Equal((time, other), (booking.PlayerTime, booking.OpponentTime));
    }

    /// <summary>
    /// The step is 0.02 s. 10500 ms against 10.53 s is 0.03 s apart and is flagged; 10510 ms
    /// against 10.52 s is 0.01 s apart and passes. The last row shows that the direction of the
    /// difference doesn't matter.
    /// </summary>
    [Theory]
    [InlineData(10500, 10.53f, true)]
    [InlineData(10510, 10.52f, false)]
    [InlineData(10530, 10.50f, true)]
    public void A_server_time_more_than_one_step_off_the_clients_is_a_contrariety(int serverTime, float clientTime, bool contrariety) =>
        Assert.Equal(contrariety, RaceFlowRules.Book(Finish(serverTime, 0, true), 0, 0, clientTime, 0.02f).TimeContrariety);

    /// <summary>
    /// Zero perfect shifts out of zero is not a perfect win, although the two counts are equal.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 5, true)]
    [InlineData(true, 5, 4, false)]
    [InlineData(false, 5, 5, false)]
    [InlineData(true, 0, 0, false)]
    public void Only_a_win_with_every_shift_perfect_is_a_perfect_shift_win(bool win, int shifts, int perfect, bool expected) =>
        Assert.Equal(expected, RaceFlowRules.Book(Finish(12000, 12500, win), shifts, perfect, 12f, 0.02f).PerfectShiftsWin);

    /// <summary>
    /// Chest id 0 is a real chest, while -1 or a missing id gives none. Money of 0 is left out,
    /// null cards skip the card pick, and a lost race can still bring a chest. Campaign chest
    /// contents go to the host as a separate object and not as an entry in the prize list.
    /// </summary>
    public static TheoryData<string, string[]> Endings => new()
    {
        { """{"isWin":true,"time":1,"cards":[1],"chestID":0,"softMoney":120}""", ["cards", "prizes chest0x1,softMoneyx120", "results"] },
        { """{"isWin":true,"time":1,"cards":null,"softMoney":0,"hardMoney":3}""", ["prizes hardMoneyx3", "results"] },
        { """{"isWin":false,"time":1,"chestID":-1,"epicChestID":4}""", ["prizes chest4x1", "results"] },
        { """{"isWin":true,"time":1,"campaignReward":{"type":"chestContents","id":2}}""", ["prizes  +contents", "results"] },
        { """{"isWin":true,"time":1,"campaignReward":{"type":"softMoney"}}""", ["prizes ", "results"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_ending_shows_the_card_pick_then_the_prizes_then_the_results(string finish, string[] calls)
    {
        var host = new FlowHostLog { RaceCount = 0 };
        var flow = new RaceFlow(host);
        flow.Start(0);
        flow.OnOpponentFound(true);
        flow.OnPrestart();
        flow.OnPlayerFinished(20);
        flow.OnRaceFinished(QuorvObject.FromJSONString(finish)!, 20.5, false, 0, 0, 12f, 0.02f);
        // The ending delay runs from the arrival of the result at 20.5, not from the finish at 20.
        flow.Update(20.5 + RaceFlow.ENDING_DELAY - 0.01);
        Assert.DoesNotContain("results", host.Calls);
        flow.Update(20.5 + RaceFlow.ENDING_DELAY);
        // Null in the rows without cards; in the first row this is what lets the flow go on to the
        // prizes.
        host.PendingCards?.Invoke();
        // Drops the entries from the start of the race, so the comparison begins with the ending.
        Assert.Equal(calls, host.Calls.SkipWhile(c => !c.StartsWith("cards", StringComparison.Ordinal) && !c.StartsWith("prizes", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_result_that_is_only_slow_still_reaches_the_results_after_a_replay()
    {
        var host = new FlowHostLog { RaceCount = 0 };
        var flow = new RaceFlow(host);
        flow.Start(0);
        flow.OnOpponentFound(true);
        flow.OnPrestart();
        flow.OnPlayerFinished(30);
        flow.OnReplayStarted();
        flow.OnReplayFinished(32);
        flow.Update(33);
        // The wait is measured from the finish at 30, so the replay that ended at 32 neither uses
        // it up nor restarts it.
        flow.Update(30 + RaceFlow.RESULT_WAIT_TIME - 0.1);
        Assert.DoesNotContain("disconnect", host.Calls);
        flow.OnRaceFinished(Finish(12000, 12500, true), 30 + RaceFlow.RESULT_WAIT_TIME - 0.05, true, 0, 0, 12f, 0.02f);
        // No Update follows the result here: with the replay over, prizes and results come within
        // the OnRaceFinished call.
        Assert.Equal(["prizes ", "results"], host.Calls.TakeLast(2));
        flow.Update(60);
        Assert.DoesNotContain("disconnect", host.Calls);
    }

    [Fact]
    public void No_result_within_the_wait_after_the_finish_shows_the_connection_lost_dialog_and_nothing_after()
    {
        Assert.Equal(15f, RaceFlow.RESULT_WAIT_TIME);
        var host = new FlowHostLog { RaceCount = 0 };
        var flow = new RaceFlow(host);
        flow.Start(0);
        flow.OnOpponentFound(true);
        flow.OnPrestart();
        flow.OnPlayerFinished(30);
        flow.Update(30 + RaceFlow.RESULT_WAIT_TIME);
        // Arrives after the wait ran out at 45, so it must be ignored.
        flow.OnRaceFinished(Finish(12000, 12500, true), 50, false, 0, 0, 12f, 0.02f);
        flow.Update(60);
        Assert.Equal("disconnect", host.Calls[^1]);
        Assert.DoesNotContain("results", host.Calls);
    }

    [Fact]
    public void Give_up_after_the_finish_line_does_nothing()
    {
        var host = new FlowHostLog { RaceCount = 0 };
        var flow = new RaceFlow(host);
        flow.Start(0);
        flow.OnOpponentFound(true);
        flow.OnPrestart();
        // Either sign of the finish is enough to refuse: the caller's argument here, or an earlier
        // OnPlayerFinished in the second call.
        Assert.False(flow.GiveUp(finishReached: true));
        flow.OnPlayerFinished(10);
        Assert.False(flow.GiveUp(finishReached: false));
        Assert.DoesNotContain("quit", host.Calls);
        var early = new RaceFlow(host);
        early.Start(0);
        Assert.True(early.GiveUp(false));
        Assert.Equal("quit", host.Calls[^1]);
    }
}

/// <summary>
/// Locale data is set through a static manager, so these tests share a collection, whose members
/// don't run in parallel.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class OpponentIdentityTests : SharedStateTest
{
    private const string Strings = "ANONYM_NAME = Player\nBOTS_COUNT = 12\n" +
        "BOT_NAME_0 = Jake\nBOT_NAME_5 = Mike\nBOT_NAME_11 = Zed";

    /// <summary>
    /// Columns are the rival's data, whether it is a bot, the player's own profile id and the
    /// expected name. A sent name is kept as written unless there is a usable profile, in which
    /// case it is put into Latin letters. The profile's first name serves only when no name was
    /// sent, and after that come "Player" plus the id, or a bot name.
    /// </summary>
    public static TheoryData<string, bool, string?, string> Names => new()
    {
        { """{"id":1234,"name":""}""", false, null, "Player1234" },
        { """{"id":7,"name":"Вася"}""", false, null, "Вася" },
        { """{"id":7,"name":"Вася","facebook":"{\"id\":\"55\",\"first_name\":\"Петя\"}"}""", false, null, "Vasya" },
        { """{"id":7,"name":"","facebook":"{\"id\":\"55\",\"first_name\":\"Петя\"}"}""", false, null, "Petya" },
        // The player's own profile is dropped, and bad profile text is no profile.
        { """{"id":7,"name":"","facebook":"{\"id\":\"55\",\"first_name\":\"Петя\"}"}""", false, "55", "Player7" },
        { """{"id":7,"name":"","facebook":"{not json"}""", false, null, "Player7" },
        { """{"id":7,"name":"","facebook":"{\"id\":\"55\",\"gender\":\"x\"}"}""", false, null, "Player7" },
        { """{"id":7,"name":"<b>Boss</b>","facebook":"[1,2"}""", false, null, "<b>Boss</b>" },
        { """{"id":0,"name":"Rook"}""", true, null, "Rook" },
        { """{"id":0}""", true, null, "Mike" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_rivals_name_comes_from_the_name_sent_the_profile_or_the_anonymous_and_bot_names(string data, bool isBot, string? ownProfile, string expected)
    {
        LocaleManager.SetLocaleData(Strings);
        var map = QuorvObject.FromJSONString(data)!;
        var profile = OpponentIdentity.Profile(map, ownProfile);
        // The draw is fixed at 5, so a nameless bot becomes BOT_NAME_5, "Mike".
        Assert.Equal(expected, OpponentIdentity.Name(map, profile, isBot, _ => 5));
    }

    /// <summary>
    /// A missing or unreadable count falls back to 1, which leaves index 0 as the only possible
    /// draw.
    /// </summary>
    [Theory]
    [InlineData("BOTS_COUNT = 12", 12)]
    [InlineData("BOTS_COUNT = many", 1)]
    [InlineData("OTHER = 1", 1)]
    public void A_nameless_bot_draws_below_the_localised_bot_count(string strings, int bound)
    {
        LocaleManager.SetLocaleData(strings + "\nBOT_NAME_0 = Jake");
        // Stays at -1 if the draw function is never called, which would fail the check.
        int asked = -1;
        OpponentIdentity.Name(new QuorvObject(), null, true, n => { asked = n; return 0; });
        Assert.Equal(bound, asked);
    }

    /// <summary>
    /// A host has to match at a dot boundary, so one that merely ends with or contains a permitted
    /// name is refused. So are plain http, a user part before the host, a file path, a numeric
    /// address and empty text.
    /// </summary>
    [Theory]
    [InlineData("https://scontent.xx.fbcdn.net/v/p50x50/1.jpg", true)]
    [InlineData("https://graph.facebook.com/55/picture", true)]
    [InlineData("http://graph.facebook.com/55/picture", false)]
    [InlineData("https://evilfacebook.com/p.jpg", false)]
    [InlineData("https://facebook.com.evil.net/p.jpg", false)]
    [InlineData("https://user@graph.facebook.com/p.jpg", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://127.0.0.1/p.jpg", false)]
    [InlineData("", false)]
    public void A_rivals_photo_is_fetched_only_over_https_from_the_social_hosts(string url, bool allowed) =>
        Assert.Equal(allowed, OpponentIdentity.IsAllowedPhotoUrl(url));
}
