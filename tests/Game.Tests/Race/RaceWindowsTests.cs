/*
 * Drives four race windows on a headless engine: the card pick, the results, the win statistics
 * and the race choice. A helper for each (Pick, Results, Stats, Choice) calls Stage for a prepared
 * world and a canvas, builds the window from its template, hands it a fixture in place of the
 * game's data, and returns both. A test then taps buttons or changes the fixture, steps the host
 * so that animations and delays can run, and reads the nodes or the fixture's record of calls.
 * Some of the state is static (the data sources, the double experience offer, the chest slot
 * check), so CleanUp puts it back after a test.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Race;

/// <summary>The race windows on a headless engine, each with its fixture: the card pick, the results, the statistics, the race choice.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class RaceWindowsTests : ServicesTest
{
    /// <summary>
    /// Returns the canvas node a window is added to. The strings are loaded first because the
    /// labels are compared with LocaleManager's texts, and the dialogs join the scene because some
    /// tests look for the question or the message through DialogWindows.Instance.
    /// </summary>
    private Node Stage()
    {
        GameSetup.Prepare(Host.World);
        GameSetup.LoadStrings("en");
        var scene = Host.World.Scenes.Current;
        scene.Add(ShellTemplates.BuildDialogs(Host.World));
        return scene.Add(new Node("Canvas") { new Canvas() });
    }

    /// <summary>
    /// These values are static and would leak into the next test. The chest check goes back to true
    /// because answering the full slots question turns it off, and the offer back to false because
    /// Results turns it on.
    /// </summary>
    protected override void CleanUp()
    {
        GarageData.Reset();
        ChestsData.Reset();
        RaceResultsWindow.CanDoubleExp = false;
        Main.CheckChestSlotsBeforeRace = true;
    }

    // ---- the card pick ----

    private (SelectCardsWindow Window, FixtureCardPick Backend, List<string> Closed) Pick(bool firstRace, List<int>? prices)
    {
        // Null prices stand for a list that has not arrived yet. The backend starts with 100 hard
        // money, which the tests' sums rest on.
        var canvas = Stage();
        var backend = new FixtureCardPick { Prices = prices };
        GarageData.Source = backend.Data;
        var window = canvas.Add(RaceWindowTemplates.BuildSelectCardsWindow(Host.World)).GetComponent<SelectCardsWindow>()!;
        // The backend must be in place before Show, and the step after it gives the window a frame
        // to take in the prices.
        window.Backend = backend;
        var closed = new List<string>();
        window.Show(firstRace, () => closed.Add("closed"));
        Host.Step();
        return (window, backend, closed);
    }

    /// <summary>
    /// The list's 0, 20 and 50 would cost 70 in a later race. Here the three picks leave the hard
    /// money at 100, which shows that the first race overrides the list rather than merely starting
    /// at its free entry.
    /// </summary>
    [Fact]
    public void In_the_first_race_every_pick_is_free_and_the_pick_ends_only_when_every_card_is_open()
    {
        var (window, backend, closed) = Pick(true, [0, 20, 50]);
        for (int i = 0; i < window.Items.Length; i++)
        {
            // Checked before each opening, because in a paid pick the price of the remaining cards
            // rises after every card opened.
            Assert.All(window.Items.Where(c => !c.IsOpened), c => Assert.Equal(0, c.CurrentPrice));
            Assert.False(window.ButtonBack!.ActiveSelf);
            window.Items[i].OpenCard();
        }
        Assert.Equal(100, backend.Hard);
        Assert.Equal([0, 1, 2], backend.Asked.Select(a => a.Index));
        Assert.True(window.ButtonBack!.ActiveSelf);

        window.Close();
        // Closing takes some frames, so the window's state is read after the steps. The list must
        // then hold a single entry: the callback runs once.
        Host.Step(40);
        Assert.False(window.Node.ActiveSelf);
        Assert.Equal(["closed"], closed);
    }

    /// <summary>
    /// Both null and an empty list count as no prices: a tap then sends no request. Prices are
    /// picked up on the next frame after they change, with no new call to Show.
    /// </summary>
    [Fact]
    public void Without_prices_no_card_turns_until_the_list_arrives()
    {
        var (window, backend, _) = Pick(false, null);
        window.Items[0].OpenCard();
        Assert.Empty(backend.Asked);
        // The waiting mark is on every card, since the price belongs to the next pick and not to a
        // particular card.
        Assert.All(window.Items, c => Assert.True(c.PriceWaiting!.ActiveSelf));

        backend.Prices = [];
        Host.Step();
        window.Items[0].OpenCard();
        Assert.Empty(backend.Asked);

        backend.Prices = [5, 20];
        Host.Step();
        // The list is indexed by how many cards are open, not by the card's position: with none
        // open all cards cost 5, and after one opening the rest cost 20.
        Assert.All(window.Items, c => Assert.Equal(5, c.CurrentPrice));
        window.Items[0].OpenCard();
        Assert.Single(backend.Asked);
        // No answer has been given to the request yet, but the 5 is already taken (100 - 5 = 95)
        // and the next price already shown.
        Assert.Equal(95, backend.Hard);
        Assert.Equal(20, window.Items[1].CurrentPrice);
    }

    [Fact]
    public void A_card_the_player_cannot_pay_for_ignores_the_tap_and_a_refused_answer_leaves_it_empty()
    {
        // The first pick is free and the second costs 200 against a balance of 100, so one list
        // covers both the refused answer and the tap that is not affordable.
        var (window, backend, _) = Pick(false, [0, 200]);
        window.Items[0].OpenCard();
        // The test plays the server here: an error code with no reward. The card stays turned
        // over, because it opened on the tap and not on the answer.
        backend.Asked[0].Answer("wrongState", null);
        // Emptied so that the check for no requests below speaks of the second card's tap alone.
        backend.Asked.Clear();
        Assert.True(window.Items[0].IsOpened);
        Assert.Null(window.Items[0].ShownReward);

        window.Items[1].OpenCard();
        Assert.False(window.Items[1].IsOpened);
        Assert.Empty(backend.Asked);
        Assert.Equal(100, backend.Hard);
    }

    /// <summary>
    /// The rows name the property that holds the expected card. "materialGrade3" lands on the same
    /// card as "material", which shows that the start of the type decides, and "exp" has no card,
    /// so no reward may be shown.
    /// </summary>
    [Theory]
    [InlineData("material", nameof(SelectCardsWindowItem.MaterialItem))]
    [InlineData("materialGrade3", nameof(SelectCardsWindowItem.MaterialItem))]
    [InlineData("blueprint", nameof(SelectCardsWindowItem.BlueprintItem))]
    [InlineData("item", nameof(SelectCardsWindowItem.ExpendableItem))]
    [InlineData("softMoney", nameof(SelectCardsWindowItem.MoneySoftItem))]
    [InlineData("hardMoney", nameof(SelectCardsWindowItem.MoneyHardItem))]
    [InlineData("cosmetics", nameof(SelectCardsWindowItem.CosmeticsItem))]
    [InlineData("exp", null)]
    public void A_reward_fills_the_card_of_its_kind_by_the_types_prefix(string type, string? card)
    {
        var (window, backend, _) = Pick(false, [0]);
        var item = window.Items[0];
        item.OpenCard();
        // An id no table holds still shows the card of its kind with the count.
        backend.Answer(type, 999_999, 3);
        // The card is read by reflection from the opened item, so that the reference can be
        // compared with ShownReward. A null name gives a null expectation, and Assert.Same then
        // demands that nothing is shown.
        var expected = card == null ? null : (ItemCard?)typeof(SelectCardsWindowItem).GetProperty(card)!.GetValue(item);
        Assert.Same(expected, item.ShownReward);
        if (expected != null)
        {
            Assert.True(expected.Node.ActiveSelf);
            Assert.Equal(3, expected.Count);
        }
    }

    // ---- the results ----

    private (RaceResultsWindow Window, FixtureRaceResults Context) Results(QuorvObject finish, Action<FixtureRaceResults>? set = null)
    {
        // The caller's changes are applied to the fixture before the window exists, so the window
        // sees the final values from its first frame. The rival's 180 points feed the experience
        // estimate for results that lack a usable "exp".
        var canvas = Stage();
        var fixture = new FixtureRaceResults { RivalCarParams = new QuorvObject { ["awesomePoints"] = 180 } };
        set?.Invoke(fixture);
        var node = canvas.Add(RaceWindowTemplates.BuildRaceResultsWindow(Host.World, null));
        var window = node.GetComponent<RaceResultsWindow>()!;
        window.Context = fixture;
        // The offer is a static flag, so it is set for every window built here. An earlier test
        // may have used it up, and CleanUp leaves it off.
        RaceResultsWindow.CanDoubleExp = true;
        // The node is activated before the results are filled in, and the step afterwards lets the
        // labels and the layout settle.
        node.SetActive(true);
        window.FillResults(finish);
        Host.Step();
        return (window, fixture);
    }

    /// <summary>
    /// Builds the race's end as the window receives it. Times are in milliseconds: 12345 is shown
    /// as "12.345". Without a rival's result the "other" key is left out altogether, which the
    /// window reads as a rival that did not finish.
    /// </summary>
    private static QuorvObject Finish(bool win, int exp = 40, QuorvObject? other = null)
    {
        var finish = new QuorvObject { ["isWin"] = win, ["time"] = 12345, ["maxSpeed"] = 41.7f, ["timeTo100kph"] = 4210, ["exp"] = exp };
        if (other != null)
            finish["other"] = other;
        return finish;
    }

    /// <summary>
    /// The expected label is built from the same localized pattern the window uses, and the
    /// invariant culture keeps the digits independent of the machine's settings.
    /// </summary>
    private static string Exp(int value) => LocaleManager.FormatString("RACE_RESULTS_EXP", value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The panels belong to the outcome and not to the person, so a lost race must swap both names
    /// and both times. The rival's 13000 also checks that trailing zeros are kept: "13.000".
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_player_takes_the_winner_or_the_loser_panel_and_the_rival_the_other(bool win)
    {
        var (window, _) = Results(Finish(win, other: new QuorvObject { ["time"] = 13000 }), f => f.RivalName = "Rival");
        var mine = win ? window.WinnerPanel! : window.LoserPanel!;
        var theirs = win ? window.LoserPanel! : window.WinnerPanel!;
        Assert.Same(mine, window.PlayerPanel);
        Assert.Equal("Alex", mine.UserNameLabel!.Text);
        Assert.Equal("Rival", theirs.UserNameLabel!.Text);
        Assert.Equal(LocaleManager.FormatString("RACE_RESULTS_TIME", "12.345"), mine.TimeLabel!.Text);
        Assert.Equal(LocaleManager.FormatString("RACE_RESULTS_TIME", "13.000"), theirs.TimeLabel!.Text);
        // A rival without "exp": the coefficient of its panel (0.5 for the winner, 0.25 for the loser) times 180 points.
        Assert.Equal(Exp(win ? 45 : 90), theirs.ExperienceLabel!.Text);
    }

    // The rival's experience: what the server sent when above 0, else its panel's estimate (0.5 for the winner,
    // 0.25 for the loser, times 180 points); its avatar when it has one, none rather than a stale picture.
    [Theory]
    [InlineData(true, true, 20, 20)]
    [InlineData(false, true, 45, 45)]
    [InlineData(true, false, 0, 45)]
    [InlineData(false, false, 0, 90)]
    [InlineData(true, true, null, 45)]
    public void The_rival_shows_the_servers_experience_else_the_estimate_and_its_avatar_when_it_has_one(bool win, bool avatar, int? sentExp, int shownExp)
    {
        var other = new QuorvObject { ["time"] = 13000 };
        // Null leaves the key out while 0 sends it. These are two different inputs, and both must
        // end at the estimate: 0.25 times 180 is 45 in the loser's panel.
        if (sentExp != null)
            other["exp"] = sentExp.Value;
        var (window, _) = Results(Finish(win, exp: 40, other: other), f =>
        {
            f.PlayerAvatar = FixturePictures.Draw("fixture:/avatars/7.png");
            f.RivalAvatar = avatar ? FixturePictures.Draw("fixture:/avatars/0.png") : null;
        });
        var mine = window.PlayerPanel!;
        var theirs = win ? window.LoserPanel! : window.WinnerPanel!;
        // The player's own 40 stays as sent whatever the rival's figure is, so a mix-up of the two
        // sources would show here.
        Assert.Equal(Exp(40), mine.ExperienceLabel!.Text);
        Assert.Equal(Exp(shownExp), theirs.ExperienceLabel!.Text);
        Assert.True(mine.UserAvatar!.Node.ActiveSelf);
        Assert.Equal(avatar, theirs.UserAvatar!.Node.ActiveSelf);
        // The sprite is checked as well as the node, since a hidden image could still hold the
        // picture of an earlier rival.
        Assert.Equal(avatar, theirs.UserAvatar.Sprite != null);
    }

    // Over the race's end stay the map's top bar and the statistics' experience bar under it: neither may cover
    // the results, and the results' parts keep apart, on every usual window size.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_top_bar_and_the_experience_bar_cover_no_part_of_the_results(int width, int height)
    {
        // The size is set before the window is built, so that the first layout already uses it.
        Host.Renderer = new NullRenderer { Width = width, Height = height };
        var (window, _) = Results(Finish(true, other: new QuorvObject { ["time"] = 13000 }), f => f.RivalAvatar = FixturePictures.Draw("fixture:/avatars/0.png"));
        var scene = Host.World.Scenes.Current;
        var bar = scene.Add(EconomyTemplates.BuildTopPanel(Host.World));
        // The statistics sit on a canvas of their own with sort order 200, as a layer apart from
        // the results' canvas. Overlap is therefore measured in screen rectangles and not in the
        // node tree.
        var stats = scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 } })
            .Add(RaceWindowTemplates.BuildWinStatsPanel(Host.World)).GetComponent<WinStatsPanel>()!;
        // The double and restart buttons must be visible to be measured, so the offer is renewed
        // and the buttons are refreshed before the layout is read.
        RaceResultsWindow.CanDoubleExp = true;
        window.RefreshButtons();
        // Switched on by hand, because no progress was recorded here that would bring the panel up
        // by itself.
        stats.ExperiencePanel!.Node.SetActive(true);
        Host.Step(30);

        static Rect Place(Node node) => node.GetComponent<RectTransform>()!.ScreenRect;
        // The comparisons are strict, so touching edges do not count: spans of 0 to 10 and 10 to
        // 20 share no area, as 10 < 10 is false.
        static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
        var covers = new Dictionary<string, Rect>
        {
            ["top bar"] = Place(bar.Find("Strip")!),
            ["experience bar"] = Place(stats.ExperiencePanel.Node),
        };
        var panel = window.Node.Find("Panel")!;
        var parts = new Dictionary<string, Rect>
        {
            ["winner"] = Place(window.WinnerPanel!.Node),
            ["loser"] = Place(window.LoserPanel!.Node),
            ["energy"] = Place(panel.Find("Energy")!),
            ["consumables"] = Place(window.ConsumablesPanel!),
            ["double"] = Place(window.ButtonDoubleExp!.Node),
            ["restart"] = Place(window.ButtonRestart!.Node),
            ["exit"] = Place(window.ButtonExit!.Node),
        };
        // A hidden button covers nothing the player can see, and measuring it would prove little.
        // This fails first if either button is missing.
        Assert.True(window.ButtonDoubleExp.Node.ActiveSelf && window.ButtonRestart.Node.ActiveSelf);
        foreach (var (name, rect) in parts)
        {
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.Right <= width && rect.Bottom <= height, $"{name} {rect} runs off the {width}x{height} window");
            foreach (var (cover, over) in covers)
                Assert.False(Overlap(rect, over), $"the {cover} {over} covers the {name} {rect}");
            // Every part is compared with the whole list, itself included, so equal names are
            // skipped. Otherwise a part would be reported as overlapping itself.
            foreach (var (other, next) in parts)
                Assert.False(name != other && Overlap(rect, next), $"{name} {rect} overlaps {other} {next}");
        }
    }

    /// <summary>
    /// Finish is called without a rival, so there is no "other" object at all. Both of the rival's
    /// times must then show the text instead of a zero or an empty label.
    /// </summary>
    [Fact]
    public void A_rival_that_never_finished_shows_not_reached()
    {
        var (window, _) = Results(Finish(true));
        Assert.Equal(LocaleManager.GetString("RACE_RESULTS_NOT_REACHED"), window.LoserPanel!.TimeLabel!.Text);
        Assert.Equal(LocaleManager.GetString("RACE_RESULTS_NOT_REACHED"), window.LoserPanel!.TimeTo100Label!.Text);
    }

    /// <summary>
    /// The second press comes before any frame has run, so the offer must close at once and not
    /// when the count ends. The fixture's experience goes from 60 to 100 by the race's 40, and the
    /// label counts from 40 to 80.
    /// </summary>
    [Fact]
    public void Double_experience_is_asked_once_and_counts_the_label_up_to_twice_the_race()
    {
        var (window, fixture) = Results(Finish(true, exp: 40));
        window.OnBtnDoubleExpPressed();
        window.OnBtnDoubleExpPressed();
        Host.Step(120);
        Assert.Equal(1, fixture.Calls.Count(c => c == "doubleXP"));
        Assert.Equal(Exp(80), window.WinnerPanel!.ExperienceLabel!.Text);
        Assert.Equal(100, fixture.Experience);
        // The statistics are told the 60 the player had before the award, so that the bar can
        // start from there.
        Assert.Contains("stats 60 2 1", fixture.Calls);
        Assert.False(window.ButtonDoubleExp!.Node.ActiveSelf);
        Assert.True(window.DoubleExpDonePanel!.ActiveSelf);
    }

    /// <summary>
    /// The advert comes first and the request follows only if it was watched. The static flag must
    /// survive too, or the button would vanish at the next refresh.
    /// </summary>
    [Fact]
    public void An_advert_not_watched_keeps_the_offer_and_sends_nothing()
    {
        var (window, fixture) = Results(Finish(true), f => f.AdvertWatched = false);
        window.OnBtnDoubleExpPressed();
        Assert.DoesNotContain("doubleXP", fixture.Calls);
        Assert.True(RaceResultsWindow.CanDoubleExp);
        Assert.True(window.ButtonDoubleExp!.Node.ActiveSelf);
    }

    /// <summary>
    /// Here the advert was watched but the request is refused: the experience stays at 60 and the
    /// label at 40. Unlike with an unwatched advert, the offer is used up.
    /// </summary>
    [Fact]
    public void A_refused_double_experience_awards_nothing_and_the_offer_stays_closed()
    {
        var (window, fixture) = Results(Finish(true), f => f.DoubleAnswer = "wrongState");
        window.OnBtnDoubleExpPressed();
        Host.Step(120);
        Assert.Equal(60, fixture.Experience);
        Assert.Equal(Exp(40), window.WinnerPanel!.ExperienceLabel!.Text);
        Assert.False(window.ButtonDoubleExp!.Node.ActiveSelf);
        window.OnBtnDoubleExpPressed();
        // The press after the refusal must not start a second advert, so the count over the whole
        // test stays at one.
        Assert.Equal(1, fixture.Calls.Count(c => c == "advert"));
    }

    /// <summary>
    /// A regular race and a lost mission end alike, with restart and the usual exit. Winning a
    /// mission is the one case here that swaps both for the campaign exit.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true, false)]
    [InlineData(true, true, true, true, false)]
    [InlineData(true, false, false, false, true)]
    public void A_won_mission_offers_only_the_campaign_exit(bool campaign, bool lost, bool restart, bool exit, bool campaignExit)
    {
        var (window, _) = Results(Finish(!lost), f => f.CampaignMission = campaign);
        Assert.Equal(restart, window.ButtonRestart!.Node.ActiveSelf);
        Assert.Equal(exit, window.ButtonExit!.Node.ActiveSelf);
        Assert.Equal(campaignExit, window.ButtonCampaignExit!.Node.ActiveSelf);
    }

    [Fact]
    public void Restart_without_energy_raises_the_no_energy_notice_and_with_energy_restarts_half_a_second_later()
    {
        var (window, fixture) = Results(Finish(true), f => f.Energy = 0);
        window.OnButtonRestartClick();
        // The whole list is compared, so a restart slipping through without energy would fail here
        // as well.
        Assert.Equal(["refresh", "no energy"], fixture.Calls);

        fixture.Energy = 3;
        window.OnButtonRestartClick();
        // One unit is taken off the label at once (3 - 1 = 2), while the restart itself waits. It
        // is checked as absent now and as present after the steps.
        Assert.Equal("2", window.EnergyCurrentLabel!.Text);
        Assert.DoesNotContain("restart", fixture.Calls);
        Host.Step(60);
        Assert.Contains("restart", fixture.Calls);
    }

    // ---- the win statistics ----

    private (WinStatsPanel Panel, FixtureWinStats Source) Stats()
    {
        // NoteRaceStart takes the source's values as the starting point, so they must be set
        // before it. Tests then raise them, and ShowRaceStats shows a panel for what has grown:
        // 140 to 165 experience, for example.
        var canvas = Stage();
        var panel = canvas.Add(RaceWindowTemplates.BuildWinStatsPanel(Host.World)).GetComponent<WinStatsPanel>()!;
        var source = new FixtureWinStats { Experience = 140, Victories = 2 };
        panel.Source = source;
        panel.NoteRaceStart();
        return (panel, source);
    }

    /// <summary>
    /// Both values grow, so two panels are due. The experience goes first and the win chest follows
    /// when it has finished; Showing is null once nothing is left.
    /// </summary>
    [Fact]
    public void The_panels_run_one_at_a_time_and_the_bar_label_shows_whole_numbers()
    {
        var (panel, source) = Stats();
        source.Experience = 165;
        source.Victories = 3;
        panel.ShowRaceStats();
        Assert.Same(panel.ExperiencePanel, panel.Showing);
        Assert.False(panel.WinChestPanel!.Node.ActiveSelf);
        // Halves go to the even neighbour: 12.5 gives 12 and 13.5 gives 14. Plain truncation would
        // give 13 for the second.
        Assert.Equal(LocaleManager.FormatString("RACE_RESULTS_STATS_EXPERIENCE", "12", "140"), panel.ExperienceText(12.5f));
        Assert.Equal(LocaleManager.FormatString("RACE_RESULTS_STATS_EXPERIENCE", "14", "140"), panel.ExperienceText(13.5f));
        Host.Step(360);
        Assert.Same(panel.WinChestPanel, panel.Showing);
        Assert.False(panel.ExperiencePanel!.Node.ActiveSelf);
        Host.Step(250);
        // The chest bar is read part of the way through its panel, after it has reached the new
        // count of 3 victories and before the panel leaves.
        Assert.Equal(3f, panel.RewardWinChestProgressBar!.Value);
        Host.Step(200);
        Assert.Null(panel.Showing);
    }

    /// <summary>
    /// The values are unchanged since NoteRaceStart, so ShowRaceStats brings up nothing.
    /// </summary>
    [Fact]
    public void Without_progress_only_queued_badges_show_and_a_badge_without_a_view_is_dropped()
    {
        var (panel, _) = Stats();
        panel.ShowRaceStats();
        Assert.Null(panel.Showing);

        // Level 3 has no view and must be dropped on arrival. If it stayed in the queue it would
        // hold up the level 2 badge that follows.
        panel.ShowAchievement(new UserBadge(new QuorvObject { ["stringID"] = "races", ["level"] = 3 }));
        Assert.Null(panel.Showing);
        panel.ShowAchievement(new UserBadge(new QuorvObject { ["stringID"] = "races", ["level"] = 2, ["total"] = 50 }));
        Assert.Same(panel.AchievementPanel, panel.Showing);
        // A single child shows that the dropped badge left nothing behind in the container.
        Assert.Single(panel.AchievementBadgeContainer!.Children);
    }

    /// <summary>
    /// Experience grows by 10, so its panel is already up when the badge arrives. The badge must
    /// not replace it, and must appear by itself once the panel has run its course.
    /// </summary>
    [Fact]
    public void A_badge_that_comes_while_a_panel_shows_waits_its_turn()
    {
        var (panel, source) = Stats();
        source.Experience = 150;
        panel.ShowRaceStats();
        panel.ShowAchievement(new UserBadge(new QuorvObject { ["stringID"] = "races", ["level"] = 0 }));
        Assert.Same(panel.ExperiencePanel, panel.Showing);
        Host.Step(400);
        Assert.Same(panel.AchievementPanel, panel.Showing);
    }

    // ---- the race choice ----

    private (ChooseRaceWindow Window, FixtureChooseRace Context) Choice(Action<FixtureChooseRace>? set = null)
    {
        // The caller's changes come after the default track, so they can override it. The context
        // must be set before Open, which reads it and may already raise the no energy notice.
        var canvas = Stage();
        var fixture = new FixtureChooseRace { Track = new QuorvTableTracksItem { id = 1, stringID = "city_strip", softMoneyMin = 100, softMoneyMax = 200 } };
        set?.Invoke(fixture);
        var window = canvas.Add(RaceWindowTemplates.BuildChooseRaceWindow(Host.World)).GetComponent<ChooseRaceWindow>()!;
        window.Context = fixture;
        window.Open();
        Host.Step();
        return (window, fixture);
    }

    /// <summary>
    /// The window is added and one frame passes without Open. The map must already find it by its
    /// feature, or the first tap on the map would have nothing to open.
    /// </summary>
    [Fact]
    public void The_window_is_the_maps_race_window_before_it_was_ever_shown()
    {
        var canvas = Stage();
        var window = canvas.Add(RaceWindowTemplates.BuildChooseRaceWindow(Host.World)).GetComponent<ChooseRaceWindow>()!;
        window.Context = new FixtureChooseRace();
        Host.Step();
        Assert.Same(window, MainScreens.FeatureWindow(MapFeature.Race));
        MainScreens.FeatureWindow(MapFeature.Race)!.Open();
        Assert.True(window.Node.ActiveSelf);
    }

    /// <summary>
    /// Three chests fill the slots in both rows, so the campaign flag alone decides between asking
    /// and racing straight away.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Full_chest_slots_ask_first_in_regular_races_and_never_in_the_campaign(bool campaign, bool asks)
    {
        var (window, fixture) = Choice(f =>
        {
            f.Chests = 3;
            f.CampaignMode = campaign;
            f.Mission = campaign ? new QuorvTableCampaignItem { id = 1, mission = 1, botCarID = 1, botRP = 120 } : null;
        });
        window.OnButtonRaceClick();
        Host.Step(60);
        Assert.Equal(!asks, fixture.Calls.Contains("race"));
        Assert.Equal(asks, DialogWindows.Instance!.YesNoWindow!.Node.ActiveSelf);
        if (!asks)
            return;
        // Answer 1 lets the race go ahead. It also turns off the static check, so the question is
        // not raised again before later races.
        DialogWindows.Instance.YesNoWindow.Hide(1);
        Host.Step(60);
        Assert.Contains("race", fixture.Calls);
        Assert.False(Main.CheckChestSlotsBeforeRace);
    }

    /// <summary>
    /// The tutorial starts on another line (FirstCar, step 3), so the race line's step 1 can come
    /// only from the race button. The manager is put in place before the window opens.
    /// </summary>
    [Fact]
    public void Starting_a_race_finishes_the_race_tutorial_line()
    {
        var tutorial = new GarageFixtureTutorial().At(TutorialLine.FirstCar, 3);
        MainScreens.TutorialManager = tutorial;
        var (window, fixture) = Choice(f => { f.TutorialFinished = false; f.RaceTutorialFinished = false; });

        window.OnButtonRaceClick();
        Host.Step(60);

        Assert.Contains("race", fixture.Calls);
        Assert.Equal(1, tutorial.GetStep(TutorialLine.Race));
    }

    /// <summary>
    /// The countdown is running from the start, but the indicator needs a car as well. That is why
    /// it is off at first and comes on after a car is set and the window refreshed.
    /// </summary>
    [Fact]
    public void A_car_in_upgrade_does_not_race_until_its_countdown_ends()
    {
        var (window, fixture) = Choice(f => f.UpgradeTimeLeft = 90);
        Assert.False(window.CarUpgradingIndicator!.ActiveSelf); // no car: nothing upgrades
        fixture.CurrentCar = new Car(new CarItem(new QuorvTableCarsItem { id = 1, stringID = "hatch_civetta" }));
        window.Refresh();
        Assert.True(window.CarUpgradingIndicator!.ActiveSelf);
        window.OnButtonRaceClick();
        Host.Step(60);
        Assert.DoesNotContain("race", fixture.Calls);
        // The tap is answered with a message instead of being silently ignored.
        Assert.True(DialogWindows.Instance!.MessageWindow!.Node.ActiveSelf);

        fixture.UpgradeTimeLeft = 0;
        // No Refresh is called here: the window follows the countdown by itself, from frame to
        // frame.
        Host.Step();
        Assert.False(window.CarUpgradingIndicator.ActiveSelf);
    }

    /// <summary>
    /// The exact lists show that opening raises one notice and the tap a second, and that no race
    /// is started in between.
    /// </summary>
    [Fact]
    public void No_energy_raises_the_notice_on_showing_and_on_the_race_button()
    {
        var (window, fixture) = Choice(f => f.Energy = 0);
        Assert.Equal(["refresh", "no energy"], fixture.Calls);
        window.OnButtonRaceClick();
        Host.Step(60);
        Assert.Equal(["refresh", "no energy", "no energy"], fixture.Calls);
    }

    /// <summary>
    /// The escape handler is set even during the tutorial, but it leaves the window open. The steps
    /// give a wrongly started closing time to show.
    /// </summary>
    [Fact]
    public void The_back_key_does_nothing_until_the_tutorial_is_done()
    {
        var (window, fixture) = Choice(f => { f.TutorialFinished = false; f.RaceTutorialFinished = false; });
        Assert.False(window.ButtonBack!.Node.ActiveSelf);
        Assert.True(window.TutorialArrow!.ActiveSelf);
        Main.EscapePressedHandler!();
        Host.Step(40);
        Assert.True(window.Node.ActiveSelf);

        // Changed without a refresh, so the handler must look at the tutorial's state when the key
        // is pressed. Closing then releases the handler.
        fixture.TutorialFinished = true;
        Main.EscapePressedHandler!();
        Host.Step(40);
        Assert.False(window.Node.ActiveSelf);
        Assert.Null(Main.EscapePressedHandler);
    }

    /// <summary>
    /// Both conditions are needed: a list that can be opened and a second car to pick. The last two
    /// rows each fail one of them.
    /// </summary>
    [Theory]
    // the car list, the cars owned, the control shown
    [InlineData(true, 2, true)]
    [InlineData(true, 1, false)]
    [InlineData(false, 3, false)]
    public void A_player_with_more_than_one_car_changes_it_in_the_owned_list_which_brings_the_window_back(bool list, int owned, bool shown)
    {
        var (window, fixture) = Choice(f =>
        {
            f.CanChooseCar = list;
            f.OwnedCars = owned;
        });
        Assert.Equal(shown, window.ButtonChangeCar!.Node.ActiveSelf);
        if (!shown)
            return;
        window.ButtonChangeCar.Click();
        Host.Step(40);
        Assert.False(window.Node.ActiveSelf);
        Assert.Contains("cars", fixture.Calls);
        // The handler must be given up here, or the back key would act on the hidden window while
        // the car list is open.
        Assert.Null(Main.EscapePressedHandler);

        // The pick closes the list and shows the window again, on the chosen car.
        fixture.CurrentCar = new Car(new CarItem(new QuorvTableCarsItem { id = 2, stringID = "coupe_lynx" }));
        // Opening again must read the car anew, not reuse what was shown before, and must take the
        // escape handler back.
        window.Open();
        Host.Step();
        Assert.Equal(LocaleManager.GetString("CAR_MODEL_coupe_lynx"), window.CarInfoPanel!.CarNameLabel!.Text);
        Assert.NotNull(Main.EscapePressedHandler);
        // Once a race is asked for, the car stays.
        window.OnButtonRaceClick();
        // No frame is stepped after the tap: the button locks at once, so the car cannot change
        // during the delay before the race.
        Assert.False(window.ButtonChangeCar.Interactable);
    }

    [Fact]
    public void A_mission_shows_its_bots_avatar_and_its_chests_contents_in_the_tracks_place()
    {
        // Two item slots are filled, one certain and one at 50 percent. The contents show what the
        // chest may hold, so both are laid out whatever their chance, and the soft money appears
        // as the range "400-800".
        var chest = new ChestItem(new QuorvTableChestsItem
        {
            id = 71, stringID = "chest_campaign_1", softMoneyMin = 400, softMoneyMax = 800, hardMoneyMin = 1, hardMoneyMax = 2,
            item1ID = "nitro", item1count = 4, item1prob = 100, item2ID = "fuel", item2count = 2, item2prob = 50,
        });
        var bot = FixturePictures.Draw("fixture:/avatars/4.png")!;
        // The cards are drawn from the garage's lookups over the data set.
        var gallery = GalleryData.FromShippedTables();
        // The sources and the lookups must be there before Choice opens the window, because
        // opening it already lays out the chest's cards.
        GarageData.Source = gallery;
        ChestsData.Source = new FixtureChestsData(gallery);
        Host.World.Scenes.Current.Add(GarageTemplates.BuildLookups(Host.World));
        var (window, fixture) = Choice(f =>
        {
            f.CampaignMode = true;
            f.Mission = new QuorvTableCampaignItem { id = 3, mission = 3, botID = 4, botCarID = 1, botRP = 214, rewardChestID = "chest_campaign_" };
            f.CampaignChest = chest;
            // Keyed by the mission's botID, 4, which is how the window finds the picture.
            f.BotAvatars[4] = bot;
        });
        Assert.Same(bot, window.CampaignBotAvatarImage!.Sprite);
        Assert.True(window.CampaignBotAvatarImage.Node.ActiveSelf);
        // The bot's picture and the track preview share one place, so exactly one of them may be
        // active. The end of the test checks the opposite state.
        Assert.False(window.TrackPreviewImage!.Node.ActiveSelf);
        Assert.Same(chest, window.MissionChest);
        Assert.Equal("400-800", window.CampaignChestContent!.ChestContentSoftMoneyLabel!.Text);
        Assert.Equal(2, window.CampaignRewardsContainer!.Children.Count);

        // Shown again, the contents are laid out afresh rather than added to; outside a mission the bot goes.
        window.Refresh();
        Assert.Equal(2, window.CampaignRewardsContainer.Children.Count);
        fixture.CampaignMode = false;
        window.Refresh();
        Assert.False(window.CampaignBotAvatarImage.Node.ActiveSelf);
        Assert.True(window.TrackPreviewImage.Node.ActiveSelf);
    }
}
