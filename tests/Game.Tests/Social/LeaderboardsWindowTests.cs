/*
 * Checks how the leaderboards window moves between boards, and how the reward pop-up shows and
 * claims a prize. A board is a pair of type and period: paging, swiping and the drop-down change
 * the type and try to keep the period, while the tabs change the period within the type. The
 * window tests open on a chosen board, press a control by name and compare the board shown, the
 * controls' state and the last request. The pop-up tests build their own window over the same
 * fixture, which records the claims.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Social;

[Collection(SharedStateCollection.Name)]
public sealed class LeaderboardsWindowTests : LeaderboardsTest
{
    // Types a, b and sumrp; b has no season board, a no day board.
    private static readonly QuorvTableTopParamsItem[] Rows =
    [
        Top("a_week", "a", "week"), Top("a_season", "a", "season"), Top("b_week", "b", "week"), Top("b_day", "b", "day"),
        Top("sumrp", "sumrp", "season"),
    ];

    /// <summary>
    /// Open first lets the window choose a board itself, and only then is the wanted one set. More
    /// than one request may therefore be recorded, so tests look at the last. Single throws on an
    /// id that Rows lacks.
    /// </summary>
    private void OpenOn(string topId)
    {
        Fixture.TopParams = Rows;
        Fixture.TopRewards = [];
        Open();
        Window.SetTop(Rows.Single(r => r.topID == topId));
    }

    private string Shown => Window.SelectedTop?.topID ?? "";

    /// <summary>
    /// Works the window through the same entry points as its controls. Drop-down values are
    /// positions in the type order a, b, sumrp. The swipes use 0.21 of the screen width, just over
    /// the threshold of a fifth; a negative distance goes forward. An unknown name throws, so a
    /// misspelt test row cannot pass as "nothing changes".
    /// </summary>
    private void Press(string control)
    {
        switch (control)
        {
            case "next": Window.SelectNextTop(); break;
            case "prev": Window.SelectPrevTop(); break;
            case "swipe left": Window.CheckSwipe(-0.21f * Host.World.ScreenWidth); break;
            case "swipe right": Window.CheckSwipe(0.21f * Host.World.ScreenWidth); break;
            case "drop-down a": Window.LeaderboardsDropdown!.Value = 0; break;
            case "drop-down b": Window.LeaderboardsDropdown!.Value = 1; break;
            case "drop-down sumrp": Window.LeaderboardsDropdown!.Value = 2; break;
            case "day": Window.TogglePeriodDay!.OnPointerClick(null!); break;
            case "week": Window.TogglePeriodWeek!.OnPointerClick(null!); break;
            case "season": Window.TogglePeriodSeason!.OnPointerClick(null!); break;
            default: throw new ArgumentException(control);
        }
        Host.Step();
    }

    /// <summary>
    /// A switch needs a board with the wanted type and the current period. From b_day, "prev" looks
    /// for a with "day", finds none and stays; "next" reaches sumrp, which is accepted whatever the
    /// period. From sumrp the search uses "season", so a is found and b is not.
    /// </summary>
    public static TheoryData<string, string, string> Switches => new()
    {
        // shown board, control, board shown after it
        { "a_week", "next", "b_week" },
        { "a_week", "swipe left", "b_week" },
        { "a_week", "drop-down b", "b_week" },
        // b has no "_season" board: nothing changes
        { "a_season", "next", "a_season" },
        { "a_season", "drop-down b", "a_season" },
        // both ends wrap; sumrp is reached whatever the period
        { "a_week", "prev", "sumrp" },
        { "a_week", "swipe right", "sumrp" },
        { "a_season", "drop-down sumrp", "sumrp" },
        { "sumrp", "next", "a_season" },
        { "sumrp", "swipe left", "a_season" },
        // from sumrp another type is looked for with sumrp's period
        { "sumrp", "prev", "sumrp" },
        // periods within the type; one the type lacks changes nothing, and the tabs go back to the board shown
        { "a_week", "season", "a_season" },
        { "a_season", "week", "a_week" },
        { "b_week", "day", "b_day" },
        { "a_week", "day", "a_week" },
        { "b_day", "prev", "b_day" },
        { "b_day", "next", "sumrp" },
        // the drop-down on the type shown changes nothing
        { "b_day", "drop-down b", "b_day" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Every_control_switches_type_and_period(string from, string control, string to)
    {
        OpenOn(from);
        Press(control);
        Assert.Equal(to, Shown);
        // The index is taken from the board actually shown, not from the control pressed. After a
        // refused drop-down choice this proves that the control was set back.
        var index = Window.TopTypes.ToList().IndexOf(Window.SelectedTop!.topType!);
        // The drop-down and the page mark name the board shown, also when the switch found none.
        Assert.Equal((index, index), (Window.LeaderboardsDropdown!.Value, (int)Window.PagesSlider!.Value));
        Assert.Equal(Window.SelectedTop.topType != "sumrp", Window.PeriodToggles!.ActiveSelf);
        // Single throws unless exactly one tab is on, so this also checks that the tabs exclude
        // each other.
        Assert.Equal(Window.SelectedTop.period, new[] { ("day", Window.TogglePeriodDay!), ("week", Window.TogglePeriodWeek!), ("season", Window.TogglePeriodSeason!) }.Single(t => t.Item2.IsOn).Item1);
        // Holds for refused switches too: the last request is still for the board that stays on
        // screen.
        Assert.Equal(to, Fixture.Requests[^1].BoardId);
    }

    /// <summary>
    /// Three types give positions 0 to 2, hence a maximum of 2. "prev" from the first type wraps to
    /// the last, and 2 of 2 is a normalized value of 1.
    /// </summary>
    [Fact]
    public void The_types_come_in_table_order_once_each_and_the_page_mark_ends_on_the_last()
    {
        OpenOn("a_week");
        Assert.Equal(["a", "b", "sumrp"], Window.TopTypes);
        Assert.Equal(3, Window.LeaderboardsDropdown!.Options.Count);
        Assert.Equal(2, Window.PagesSlider!.MaxValue);
        Assert.False(Window.PagesSlider.Interactable);
        Press("prev");
        Assert.Equal(1f, Window.PagesSlider.NormalizedValue);
    }

    /// <summary>
    /// The limit is strict: a drag of exactly 0.2 in either direction leaves the board alone, and
    /// 0.21 turns the page.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "a_week")]
    [InlineData(-0.2f, "a_week")]
    [InlineData(-0.21f, "b_week")]
    [InlineData(0.21f, "sumrp")]
    public void A_drag_turns_the_page_only_past_a_fifth_of_the_screen(float share, string shown)
    {
        OpenOn("a_week");
        Window.CheckSwipe(share * Host.World.ScreenWidth);
        Assert.Equal(shown, Shown);
    }

    /// <summary>
    /// Three rows cover the choice: another type, a similar id, and the exact default in last
    /// position. The single request shows that no other board was asked for on the way.
    /// </summary>
    [Fact]
    public void The_last_row_named_as_the_default_is_shown_first_and_a_league_board_carries_the_league()
    {
        Fixture.TopParams = [Top("time_best_season", "time", "season", "TRUE"), Top("rating_delta_season_x", "rating", "season"), Top("rating_delta_season", "rating", "season")];
        Fixture.TopRewards = [];
        Fixture.LeagueId = 3;
        Open();
        Assert.Equal("rating_delta_season", Shown);
        Assert.Equal(["rating_delta_season"], Fixture.Requests.Select(r => r.BoardId));
        Press("prev");
        // The row is flagged for leagues and the player's league is 3, so the list asks for the
        // table's id with "_3" added.
        Assert.Equal("time_best_season_3", List.LeaderboardId);
        Assert.True(List.IsLeagueTop);
        Assert.Equal((LeaderboardCategory.Time, LeaderboardValueCategory.Time), (List.Category, List.ValueCategory));
    }

    /// <summary>
    /// With no row to select, the window sends nothing, and the one request comes from the list
    /// itself. When the window does select a board at opening, that request is not sent.
    /// </summary>
    [Fact]
    public void Without_boards_the_window_is_empty_and_its_controls_do_nothing()
    {
        Fixture.TopParams = [];
        Fixture.TopRewards = [];
        Open();
        foreach (var control in new[] { "next", "prev", "swipe left", "week" })
            Press(control);
        Assert.Null(Window.SelectedTop);
        // Only the list's own first board, the best time of the player's league.
        Assert.Equal(["time_1"], Fixture.Requests.Select(r => r.BoardId));
    }

    /// <summary>
    /// The handler exists only while the window is open; were it left behind, the back key would
    /// act on a closed window.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_window_and_the_board_is_kept_for_the_next_opening()
    {
        OpenOn("b_week");
        Assert.NotNull(Main.EscapePressedHandler);
        Main.EscapePressedHandler!();
        // Gives the hide animation time to end, since the node is switched off only after it.
        Host.Step(20);
        Assert.False(Window.Node.ActiveSelf);
        Assert.Null(Main.EscapePressedHandler);
        var asked = Fixture.Requests.Count;
        MainScreens.FeatureWindow(MapFeature.Leaderboards)!.Open();
        Host.Step();
        Assert.Equal("b_week", Shown);
        // The board is kept together with its data, so opening again sends no request.
        Assert.Equal(asked, Fixture.Requests.Count);
    }
}

[Collection(SharedStateCollection.Name)]
public sealed class RatingRewardWindowTests : LeaderboardsTest
{
    /// <summary>
    /// Used instead of Open, so Window and List must not be read in this class. The atlas resolver
    /// joins the scene before the pop-up so that it is there when a chest sprite is asked for, and
    /// Instance is read after a frame has run.
    /// </summary>
    private RatingRewardWindow Build()
    {
        Host.World.Scenes.Current.Add(new Node("Resolver") { new SpriteAtlasResolver() });
        var node = LeaderboardTemplates.BuildRatingRewardWindow(Host.World);
        node.GetComponent<RatingRewardWindow>()!.Data = Fixture;
        Host.World.Scenes.Current.Add(new Node("Windows") { new Canvas(), RectTransform.Stretch(), node });
        Host.Step();
        return RatingRewardWindow.Instance!;
    }

    /// <summary>
    /// Closing by the button claims once, calls the callback once with 0 and empties the labels, so
    /// no old text shows at the next opening.
    /// </summary>
    [Fact]
    public void The_pop_up_shows_place_note_and_chest_and_claims_its_board_once_on_closing()
    {
        var window = Build();
        var chest = Gallery.Chests.Keys.Min();
        var results = new List<int>();
        window.Show("rating_delta_day", 5, chest, results.Add);
        // The chest picture arrives some frames after Show, so the sprite cannot be checked at
        // once.
        Host.Step(3);
        Assert.Equal(("5", "Day note"), (window.TitleLabel!.Text, window.MessageLabel!.Text));
        Assert.Equal(Gallery.Chests[chest].GetClosedSpriteName(), window.ChestImage!.Sprite?.Name);

        window.Node.Find("Panel/Claim")!.GetComponent<Button>()!.Click();
        Host.Step(20);
        Assert.Equal(["rating_delta_day"], Fixture.Claims);
        Assert.Equal([0], results);
        Assert.False(window.Node.ActiveSelf);
        Assert.Equal(("", ""), (window.TitleLabel.Text, window.MessageLabel.Text));
    }

    /// <summary>
    /// The request counter shows the reuse: the same chest leaves it at 1 even after the window was
    /// hidden, and a different one raises it to 2. The tables must hold at least two chests for
    /// this.
    /// </summary>
    [Fact]
    public void A_second_reward_keeps_a_loaded_chest_picture_and_another_chest_loads_its_own()
    {
        var window = Build();
        var chests = Gallery.Chests.Keys.Order().ToList();
        window.Show("rating_delta_day", 1, chests[0], null);
        Host.Step(3);
        // Hides the window directly instead of through the claim button.
        window.PlayHideAnimation();
        Host.Step(20);
        window.Show("rating_delta_week", 2, chests[0], null);
        Host.Step(3);
        Assert.Equal(1, window.SpriteRequests);
        window.Show("rating_delta_week", 2, chests[^1], null);
        Host.Step(3);
        Assert.Equal(2, window.SpriteRequests);
        Assert.Equal(Gallery.Chests[chests[^1]].GetClosedSpriteName(), window.ChestImage!.Sprite?.Name);
    }

    /// <summary>
    /// The id 99999 must stay absent from the shipped tables. The picture is checked without
    /// stepping a frame, so Show itself has to hide it.
    /// </summary>
    [Fact]
    public void A_chest_missing_from_the_tables_hides_the_picture_and_the_claim_still_goes_out()
    {
        var window = Build();
        window.Show("rating_delta_day", 3, 99999, null);
        Assert.False(window.ChestImage!.Node.ActiveSelf);
        window.ClaimReward();
        Assert.Equal(["rating_delta_day"], Fixture.Claims);
    }

    /// <summary>
    /// Available is turned off before Show. The claim then records nothing, yet the window must
    /// still close, or the player would be stuck behind it.
    /// </summary>
    [Fact]
    public void Without_the_game_model_the_claim_only_closes()
    {
        var window = Build();
        Fixture.Available = false;
        window.Show("rating_delta_day", 3, Gallery.Chests.Keys.Min(), null);
        window.ClaimReward();
        Host.Step(20);
        Assert.Empty(Fixture.Claims);
        Assert.False(window.Node.ActiveSelf);
    }
}
