/*
 * Checks how the leaderboard list turns reward brackets and pages of entries into rows, and how a
 * score becomes text. The abstract base builds the window in a headless world and gives its list a
 * fixture that records requests and leaves the reply to the test. A test fills the fixture's
 * tables, calls Open, replies to a recorded request through Answer, and then reads slots, labels
 * and further requests. Slot 0 is kept for the timer and reward rows take slots of their own, so a
 * slot number and a place can differ. The table source and the screen registry are static, so
 * CleanUp clears them after a test.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Social;

/// <summary>The leaderboards window built as the game builds it, over a fixture server that answers when told.</summary>
public abstract class LeaderboardsTest : SharedStateTest
{
    /// <summary>
    /// The assertions compare against these texts, one "key = value" per line. The bar in the value
    /// formats keeps the two arguments apart, so a test sees both of them.
    /// </summary>
    protected const string Strings =
        "LEADERBOARDS_FORMAT_DAYS_1 = {0} day\nLEADERBOARDS_FORMAT_DAYS_2 = {0} days\nLEADERBOARDS_FORMAT_DAYS_5 = {0} days\n" +
        "LEADERBOARD_ITEM_REWARD_PLACE = Place {0}\nLEADERBOARD_ITEM_REWARD_PLACES = Places {0}-{1}\n" +
        "LEADERBOARD_ITEM_VALUE_FORMAT_time = {0}|{1}\nLEADERBOARD_ITEM_VALUE_FORMAT_speed = {0}|{1}\n" +
        "RACE_RESULTS_SPEED_UNITS_KM = km/h\nRACE_RESULTS_SPEED_UNITS_MILES = mph\n" +
        "RATING_REWARD_WINDOW_NOTE_rating_delta_day = Day note\n";

    /// <summary>
    /// An eighth of a second is exact in binary, so eight frames add up to exactly one second.
    /// </summary>
    protected readonly HeadlessHost Host = new() { FrameTime = 0.125f };
    protected readonly GalleryData Gallery = GalleryData.FromShippedTables();
    protected readonly LeaderboardFixture Fixture;
    private Node? mNode;

    /// <summary>
    /// Texts and tables are set before any window is built, since its labels and chests are looked
    /// up in them. A derived test still has to fill the fixture's TopParams and TopRewards before
    /// it calls Open.
    /// </summary>
    protected LeaderboardsTest()
    {
        LocaleManager.SetLocaleData(Strings, "en");
        GarageData.Source = Gallery;
        GameSetup.Prepare(Host.World);
        Fixture = new LeaderboardFixture(Gallery);
    }

    /// <summary>
    /// Usable only after Open has set mNode. The ! is no runtime check, so an earlier read throws a
    /// NullReferenceException.
    /// </summary>
    protected LeaderboardsWindow Window => mNode!.GetComponent<LeaderboardsWindow>()!;

    protected LeaderboardListController List => mNode!.GetComponent<LeaderboardListController>()!;

    /// <summary>Builds the window over the fixture's tables as they stand and opens it.</summary>
    protected void Open()
    {
        mNode = LeaderboardTemplates.BuildLeaderboardsWindow(Host.World);
        // Set before the node joins the scene, so a request sent in the first frame already goes
        // to the fixture.
        mNode.GetComponent<LeaderboardListController>()!.Data = Fixture;
        Host.World.Scenes.Current.Add(new Node("Windows") { new Canvas(), RectTransform.Stretch(), mNode });
        Host.Step();
        Window.Show();
        Host.Step();
    }

    /// <summary>
    /// The leagues flag is text, as the table holds it; "TRUE" in capitals is also read as true.
    /// </summary>
    protected static QuorvTableTopParamsItem Top(string id, string type, string period, string leagues = "false") =>
        new() { topID = id, topType = type, period = period, leagues = leagues };

    /// <summary>
    /// Both ends are inclusive: a bracket from 1 to 3 is followed by one from 4. The reward row
    /// stands directly before the row of place min.
    /// </summary>
    protected static QuorvTableTopRewardsItem Bracket(string board, int min, int max, string chest) =>
        new() { topID = board, placeMin = min, placeMax = max, chestID = chest };

    protected override void CleanUp()
    {
        // The source, the screens and the key handler are static and would otherwise carry this
        // test's objects into the next one. The host is disposed after they are let go.
        GarageData.Reset();
        MainScreens.Clear();
        Main.EscapePressedHandler = null;
        Host.Dispose();
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the static locale, tables and
/// screens require.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class LeaderboardListTests : LeaderboardsTest
{
    /// <summary>
    /// The window picks this board by itself when the table has it, so Open alone sends the request
    /// for its first portion.
    /// </summary>
    private const string Board = "rating_delta_season";

    // Brackets at 1, 4 and 11: chests at 1 and 4, none from 11.
    private void OpenWithBrackets(params QuorvTableTopRewardsItem[] brackets)
    {
        // Filled before Open, because the window and list read the tables while opening. A call
        // without arguments passes an empty array, which gives a list without reward rows.
        Fixture.TopParams = [Top(Board, "rating", "season")];
        Fixture.TopRewards = brackets;
        Open();
    }

    /// <summary>
    /// With these brackets a place's slot is the place plus the number of brackets beginning at or
    /// before it. Place 10 has two, giving slot 12; place 11 has three, giving slot 14.
    /// </summary>
    private void OpenWithThreeBrackets() => OpenWithBrackets(
        Bracket(Board, 1, 3, "chest_gold_"), Bracket(Board, 4, 10, "chest_silver_"), Bracket(Board, 11, 50, ""));

    /// <summary>
    /// Plays the server's reply to a request already sent. The score falls with the place (place 50
    /// has 950), self 0 stands for a player without an entry, and a null timeLeft leaves the
    /// countdown out.
    /// </summary>
    private void Answer(int minPlace, int count, int self = 0, float? timeLeft = 90000, string board = Board, bool step = true)
    {
        // Last takes the newest match, which matters when a board is asked again after a switch,
        // and it throws if no such request was sent. Answered requests stay recorded, so a second
        // call can reach the same handler.
        Fixture.Requests.Last(r => r.BoardId == board && r.MinPlace == minPlace).Handler("ok",
            LeaderboardFixture.Page(board, minPlace, count, p => 1000 - p, self, timeLeft));
        if (step) Host.Step();
    }

    /// <summary>
    /// A null slot and a slot without the type key both read as 0, so check for null separately
    /// where that difference matters.
    /// </summary>
    private static LeaderboardListItem.ItemType Kind(QuorvObject? slot) =>
        (LeaderboardListItem.ItemType)(slot?.SafeGetValue(LeaderboardListController.ITEM_TYPE, 0) ?? 0);

    [Theory]
    // place: slot with brackets beginning at 1, 4 and 11; places below 1 go to slot 1
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 6)]
    [InlineData(10, 12)]
    [InlineData(11, 14)]
    [InlineData(30, 33)]
    [InlineData(50, 53)]
    public void A_place_sits_after_the_timer_and_the_bracket_rows_before_it(int place, int slot)
    {
        OpenWithThreeBrackets();
        Assert.Equal(slot, List.GetIndexForPlace(place));
    }

    /// <summary>
    /// Before the answer there are 14 slots: the timer's, three bracket rows and places 1 to 10.
    /// Thirty entries then make 1 + 3 + 30 = 34, and since a full portion is 50, the short one
    /// fixes the end.
    /// </summary>
    [Fact]
    public void Brackets_at_1_4_and_11_with_30_entries_give_34_slots_and_fix_the_end()
    {
        OpenWithThreeBrackets();
        Assert.Equal(new[] { (Board, 1, true) }, Fixture.Requests.Select(r => (r.BoardId, r.MinPlace, r.GetSelf)));
        // Before any answer the places up to the last bracket are numbered.
        Assert.Equal(14, List.List.Count);
        // Slot 0 is reserved from the start but stays null until an answer brings the time left.
        Assert.Null(List.List[0]);
        Assert.Equal(10, List.List[12]!.SafeGetValue("place", 0));
        Assert.False(List.ListScrollRect!.Node.ActiveSelf);

        Answer(1, 30);
        var slots = List.List;
        Assert.Equal(34, slots.Count);
        Assert.Equal(34, List.ListSizeLimit);
        Assert.Same(LeaderboardListController.TIMER_ITEM, slots[0]);
        Assert.Equal(LeaderboardListItem.ItemType.Reward, Kind(slots[1]));
        Assert.Equal(LeaderboardListItem.ItemType.Reward, Kind(slots[5]));
        Assert.Equal(LeaderboardListItem.ItemType.NoRewards, Kind(slots[13]));
        Assert.Equal([1, 2, 3], slots.Skip(2).Take(3).Select(s => s!.SafeGetValue("place", 0)));
        Assert.Equal(30, slots[33]!.SafeGetValue("place", 0));
        Assert.IsType<QuorvObject>(slots[33]!["info"]);
        Assert.True(List.ListScrollRect.Node.ActiveSelf);
    }

    /// <summary>
    /// Slot 0 is kept even without a countdown, so a timer that comes later fills it and shifts no
    /// place: the count stays 31.
    /// </summary>
    [Fact]
    public void Without_brackets_place_p_sits_at_slot_p_and_30_entries_leave_31_slots()
    {
        OpenWithBrackets();
        Assert.Equal([null], List.List);
        Answer(1, 30, timeLeft: null);
        Assert.Equal(31, List.List.Count);
        Assert.Null(List.List[0]);
        Assert.Equal(17, List.List[17]!.SafeGetValue("place", 0));
        // The period's countdown arrives later: the timer row takes the empty slot 0.
        Answer(1, 30, timeLeft: 100);
        Assert.Same(LeaderboardListController.TIMER_ITEM, List.List[0]);
        Assert.Equal(31, List.List.Count);
    }

    [Fact]
    public void An_empty_first_portion_leaves_the_timer_and_one_slot()
    {
        OpenWithBrackets();
        Answer(1, 0);
        Assert.Equal(2, List.List.Count);
        Assert.Equal("-", List.PlayerItem!.LabelPlaceNumber!.Text);
    }

    /// <summary>
    /// A portion of 50 may have more after it, so the limit stays at -1, meaning open. One of fewer
    /// entries would close the list.
    /// </summary>
    [Fact]
    public void A_full_portion_leaves_the_end_open_and_the_view_near_its_end_asks_the_next_portion_once()
    {
        OpenWithBrackets();
        // The list's view is 390 high: rows of a pitch of 40 put ten in it.
        List.ItemHeight = 40 - List.ItemsMargin;
        Answer(1, 50);
        Assert.Equal(-1, List.ListSizeLimit);
        Assert.Equal(10, List.VisibleCount);

        // The list asks ahead of the view. With ten rows visible, index 30 plus two views ends at
        // 50, still in the first portion, while 31 reaches 51 and brings the request for the
        // second.
        List.RefreshData(30);
        Assert.Single(Fixture.Requests);
        List.RefreshData(31);
        var next = Fixture.Requests[^1];
        Assert.Equal(("rating_delta_season", 51, false), (next.BoardId, next.MinPlace, next.GetSelf));
        // The same slots again, and the portion's own start: nothing new.
        List.RefreshData(31);
        List.RefreshData(50);
        Assert.Equal(2, Fixture.Requests.Count);
        List.RefreshData(100);
        Assert.Equal(101, Fixture.Requests[^1].MinPlace);
    }

    /// <summary>
    /// Portion numbers count from 0 and portion n begins at place 50n + 1, hence 1, 51 and 101. If
    /// the starts overlapped, the second answer could overwrite place 50, whose score of 950 is
    /// checked here.
    /// </summary>
    [Fact]
    public void Portions_meet_without_overlap_so_the_last_place_of_one_keeps_its_row()
    {
        Fixture.TopParams = [Top(Board, "rating", "season")];
        Fixture.TopRewards = [];
        Open();
        Answer(1, 50);
        List.RequestPortion(1);
        List.RequestPortion(2);
        Assert.Equal([1, 51, 101], Fixture.Requests.Select(r => r.MinPlace));

        Answer(51, 50);
        var fifty = List.List[List.GetIndexForPlace(50)]!;
        var fiftyOne = List.List[List.GetIndexForPlace(51)]!;
        Assert.Equal((50, 950), (fifty.SafeGetValue("place", 0), fifty.SafeGetValue("score", 0)));
        Assert.Equal(51, fiftyOne.SafeGetValue("place", 0));
    }

    /// <summary>
    /// A failed portion still counts as asked, so scrolling over the same slots does not flood the
    /// server with retries. Leaving the board and coming back forgets this, and both portions are
    /// asked afresh.
    /// </summary>
    [Fact]
    public void A_failed_portion_is_asked_again_only_after_the_board_changes_and_comes_back()
    {
        Fixture.TopParams = [Top(Board, "rating", "season"), Top("rating_delta_week", "rating", "week")];
        Fixture.TopRewards = [];
        Open();
        Answer(1, 50);
        List.RefreshData(49);
        Fixture.Requests[^1].Handler("timeout", null);
        List.RefreshData(49);
        Assert.Equal(2, Fixture.Requests.Count(r => r.BoardId == Board));

        Window.TogglePeriodWeek!.OnPointerClick(null!);
        Window.TogglePeriodSeason!.OnPointerClick(null!);
        // Two requests for place 1 of this board are recorded by now; Answer replies to the newer
        // one, from the return.
        Answer(1, 50);
        List.RefreshData(49);
        Assert.Equal([1, 51, 1, 51], Fixture.Requests.Where(r => r.BoardId == Board).Select(r => r.MinPlace));
    }

    /// <summary>
    /// The old handler is kept and called after the switch. Its 20 entries and its self place must
    /// not show up under the week board, which is still waiting for its own answer.
    /// </summary>
    [Fact]
    public void An_answer_for_a_board_switched_away_from_is_dropped()
    {
        Fixture.TopParams = [Top(Board, "rating", "season"), Top("rating_delta_week", "rating", "week")];
        Fixture.TopRewards = [];
        Open();
        var late = Fixture.Requests[^1];
        Window.TogglePeriodWeek!.OnPointerClick(null!);
        late.Handler("ok", LeaderboardFixture.Page(Board, 1, 20, p => p, self: 3));
        Host.Step();
        Assert.Equal([null], List.List);
        Assert.False(List.ListScrollRect!.Node.ActiveSelf);
        Assert.Equal("-", List.PlayerItem!.LabelPlaceNumber!.Text);
    }

    /// <summary>
    /// Days are rounded up: 90000 seconds is a little over one day and reads "2 days", while
    /// exactly 86400 reads "1 day". Anything shorter is written as hours, minutes and seconds.
    /// </summary>
    [Theory]
    [InlineData(90000f, "2 days")]
    [InlineData(86400f, "1 day")]
    [InlineData(3599f, "00:59:59")]
    [InlineData(0f, "00:00:00")]
    public void The_countdown_reads_days_from_one_day_and_hours_below(float timeLeft, string text)
    {
        OpenWithBrackets();
        // No frame is stepped here, because a frame takes time off the countdown: 86400 would drop
        // below one day and 3599 would lose a second.
        Answer(1, 5, timeLeft: timeLeft, step: false);
        Assert.Equal(text, List.TimeLeftText);
        var row = List.Items.OfType<LeaderboardListItem>().First(i => i.Node.ActiveSelf && i.TimerPanel!.ActiveSelf);
        Assert.Equal(text, row.LabelTimeLeft!.Text);
    }

    [Fact]
    public void The_countdown_stops_at_zero()
    {
        OpenWithBrackets();
        Answer(1, 5, timeLeft: 0.3f);
        // Together with the step inside Answer this runs nine frames, over a second, well past the
        // 0.3 seconds left.
        Host.Step(8);
        Assert.Equal(0f, List.TimeLeft);
        Assert.Equal("00:00:00", List.TimeLeftText);
    }

    /// <summary>
    /// The player's entry comes with the first answer even when its place lies outside that page,
    /// so the pinned row can show 120 while only places 1 to 50 are loaded.
    /// </summary>
    [Fact]
    public void The_pinned_row_shows_the_players_own_entry_and_the_list_scrolls_to_it()
    {
        OpenWithThreeBrackets();
        Assert.Equal("-", List.PlayerItem!.LabelPlaceNumber!.Text);
        Answer(1, 50, self: 120);
        Assert.Equal("120", List.PlayerItem.LabelPlaceNumber.Text);
        Assert.Equal("Me", List.PlayerItem.LabelUserName!.Text);

        // Place 120 sits at slot 123: the list grows with fillers to the end of its portion and asks for it.
        List.ScrollToPlayerPosition();
        // Place 120 falls in the portion from 101 to 150. Timer and three bracket rows make 4,
        // plus 150 places; slots without data hold the shared filler object.
        Assert.Equal(4 + 150, List.List.Count);
        Assert.Same(List.DUMMY_ITEM_DATA, List.List[^1]);
        Assert.Contains(Fixture.Requests, r => r.MinPlace == 101);
    }

    /// <summary>
    /// Twenty entries have fixed the end at 21 slots, and place 12 is among them, so scrolling
    /// needs neither fillers nor a request.
    /// </summary>
    [Fact]
    public void Scrolling_to_the_player_never_grows_the_list_past_a_fixed_end()
    {
        OpenWithBrackets();
        Answer(1, 20, self: 12);
        List.ScrollToPlayerPosition();
        Assert.Equal(21, List.List.Count);
        Assert.Single(Fixture.Requests);
    }

    /// <summary>
    /// Only the first portion is asked with GetSelf. The second answer carries a self entry of 77
    /// on purpose, to show that it is ignored.
    /// </summary>
    [Fact]
    public void A_first_portion_without_self_keeps_the_pinned_place_empty_and_a_later_portion_does_not_touch_it()
    {
        OpenWithBrackets();
        Answer(1, 50);
        Assert.Equal("-", List.PlayerItem!.LabelPlaceNumber!.Text);
        List.RefreshData(45);
        Fixture.Requests[^1].Handler("ok", LeaderboardFixture.Page(Board, 51, 10, p => p, self: 77));
        Host.Step();
        Assert.Equal("-", List.PlayerItem.LabelPlaceNumber.Text);
        Assert.Null(List.PlayerItemData);
    }

    [Fact]
    public void A_bracket_of_one_place_reads_it_once_and_one_of_several_reads_both_ends()
    {
        OpenWithThreeBrackets();
        Answer(1, 30);
        List.ScrollToIndex(0, false);
        Host.Step(20);
        var rewards = List.Items.OfType<LeaderboardListItem>().Where(i => i.Node.ActiveSelf && i.RewardPanel!.ActiveSelf).ToList();
        Assert.Contains(rewards, r => r.LabelRewardPlaces!.Text == "Places 1-3");
        Assert.All(rewards, r => Assert.NotNull(r.ChestItem));
        // Reset makes the list build its rows from the changed brackets. With min equal to max the
        // label uses the one-place text instead of the range.
        Fixture.TopRewards = [Bracket(Board, 1, 1, "chest_gold_")];
        List.Reset();
        Answer(1, 5);
        var single = List.Items.OfType<LeaderboardListItem>().First(i => i.Node.ActiveSelf && i.RewardPanel!.ActiveSelf);
        Assert.Equal("Place 1", single.LabelRewardPlaces!.Text);
    }
}

[Collection(SharedStateCollection.Name)]
public sealed class LeaderboardValueTests : SharedStateTest
{
    /// <summary>
    /// Each row gives type, category, raw score, miles flag and expected text. 12345 ms is 12
    /// seconds and 34 hundredths, the last digit being cut. 1010 ms gives 0 hundredths, not 1,
    /// because 1.01 in single precision lies just below its true value. A speed of 27.5 is 99 km/h,
    /// or 61.5 mph cut to 61.
    /// </summary>
    public static TheoryData<string, LeaderboardValueCategory, object?, bool, string> Values => new()
    {
        // milliseconds to whole seconds and hundredths, in single precision
        { "time", LeaderboardValueCategory.Time, 12345f, false, "12|34" },
        { "time", LeaderboardValueCategory.Time, 1010f, false, "1|0" },
        // metres per second to km/h or mph, floored
        { "speed", LeaderboardValueCategory.Speed, 27.5f, false, "99|km/h" },
        { "speed", LeaderboardValueCategory.Speed, 27.5f, true, "61|mph" },
        { "speed", LeaderboardValueCategory.Speed, 50f, false, "180|km/h" },
        { "speed", LeaderboardValueCategory.Speed, 50f, true, "111|mph" },
        // points as sent; a type without a format of its own is the bare value
        { "rating", LeaderboardValueCategory.Points, 250, false, "250" },
        // a placeholder has no score
        { "time", LeaderboardValueCategory.Time, null, false, "0|0" },
        { "speed", LeaderboardValueCategory.Speed, null, false, "0|km/h" },
        { "rating", LeaderboardValueCategory.Points, null, false, "" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_score_is_written_by_its_boards_type(string type, LeaderboardValueCategory category, object? score, bool miles, string text)
    {
        // There is no format key for "rating", which is what makes its score come out as the bare
        // number.
        LocaleManager.SetLocaleData(
            "LEADERBOARD_ITEM_VALUE_FORMAT_time = {0}|{1}\nLEADERBOARD_ITEM_VALUE_FORMAT_speed = {0}|{1}\n" +
            "RACE_RESULTS_SPEED_UNITS_KM = km/h\nRACE_RESULTS_SPEED_UNITS_MILES = mph\n", "en");
        Assert.Equal(text, LeaderboardListItem.FormatValue(type, category, score, miles));
    }
}
