/*
 * Builds the window over a backdrop and queues steps that drive it while a fixture plays the
 * server. Build only wires things up: the lambdas run later and share the window, list and fixture
 * it captured. The fixture records each board request, and a step answers one by calling its
 * handler, so the scene decides when a page arrives. Each step starts from the state the previous
 * one left, so their order matters.
 */
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The leaderboards over the map with the shipped boards: the season rating first, a page of 30 players with
/// the player 12th, the types switched by the buttons and the periods by the tabs; it ends on the week's rating.
/// </summary>
public sealed class LeaderboardsWindowScene : TestScene
{
    public override string Name => nameof(LeaderboardsWindow);

    public LeaderboardFixture? Fixture { get; private set; }

    /// <summary>
    /// Finds the active row whose timer panel is on, or null when there is none; callers use a
    /// null-conditional so a missing row fails the check instead of throwing.
    /// </summary>
    private static LeaderboardListItem? TimerRow(LeaderboardListController list) =>
        list.Items.OfType<LeaderboardListItem>().FirstOrDefault(i => i.Node.ActiveSelf && i.TimerPanel!.ActiveSelf);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var gallery = GalleryData.FromShippedTables();
        GarageData.Source = gallery;
        var fixture = Fixture = new LeaderboardFixture(gallery);
        // The lowest car id gives every run the same car in the answered pages.
        var carId = gallery.Cars.Keys.Min();
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        var node = LeaderboardTemplates.BuildLeaderboardsWindow(world);
        var window = node.GetComponent<LeaderboardsWindow>()!;
        var list = node.GetComponent<LeaderboardListController>()!;
        // The fixture is set before the node joins the scene, so the list already has its data
        // source when the window opens.
        list.Data = fixture;
        scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch(), node });

        AddStep("the map's leaderboards button", () => MainScreens.FeatureWindow(MapFeature.Leaderboards)!.Open());
        AddAssert("the season rating is asked from place 1 with the player's own row", () =>
            fixture.Requests.Count == 1 && fixture.Requests[0] is { BoardId: "rating_delta_season", MinPlace: 1, GetSelf: true });
        AddAssert("the season tab is on and the tabs show", () => window.TogglePeriodSeason!.IsOn && window.PeriodToggles!.ActiveSelf);
        AddLabelReads("the title names the rating", () => window.CurrentTopNameLabel, () => Korvel.Utils.LocaleManager.GetString("LEADERBOARD_rating"));
        // Scores fall by 10 a place, so place 1 has 4990 and the player at place 12 has 4880.
        AddStep("server answers 30 players, the player 12th, 2 days left", () =>
            fixture.Last("rating_delta_season").Handler("ok", LeaderboardFixture.Page("rating_delta_season", 1, 30, p => 5000 - p * 10, self: 12, carId: carId)));
        // After 30 players the limit is still positive; the 50-player page further down turns it
        // to -1.
        AddAssert("the list shows", () => list.ListScrollRect!.Node.ActiveSelf && list.ListSizeLimit > 0);
        AddLabelReads("the pinned row reads place 12", () => list.PlayerItem!.LabelPlaceNumber, () => "12");
        AddLabelReads("the timer row reads 2 days", () => TimerRow(list)?.LabelTimeLeft, () => Korvel.Utils.LocaleManager.FormatString("LEADERBOARDS_FORMAT_DAYS_2", 2));

        AddStep("press Next", window.SelectNextTop);
        AddAssert("the total RP board hides the tabs", () => window.SelectedTop!.topType == "sumrp" && !window.PeriodToggles!.ActiveSelf);
        AddStep("press Next", window.SelectNextTop);
        // The index from the end takes the newest request, as earlier ones stay in the list.
        AddAssert("the best time asks the player's league board of the season", () => fixture.Requests[^1].BoardId == "time_best_season_1");
        // Two presses undo the two Next presses: best time to total RP, then to the season rating.
        AddStep("press Previous twice", () => { window.SelectPrevTop(); window.SelectPrevTop(); });
        AddAssert("back on the season rating", () => window.SelectedTop!.topID == "rating_delta_season");
        AddStep("press the Week tab", () => window.TogglePeriodWeek!.OnPointerClick(null!));
        AddAssert("the week's rating is asked", () => fixture.Requests[^1] is { BoardId: "rating_delta_week", MinPlace: 1 } && !window.TogglePeriodSeason!.IsOn);
        // 3599 seconds is 59:59, just under an hour, which switches the row from days to a clock.
        AddStep("server answers 50 players, the player 7th", () =>
            fixture.Last("rating_delta_week").Handler("ok", LeaderboardFixture.Page("rating_delta_week", 1, 50, p => 900 - p * 3, self: 7, timeLeft: 3599, carId: carId)));
        AddAssert("the end stays open", () => list.ListSizeLimit == -1);
        // Only the hour and minutes are compared, since the seconds may already have run down; a
        // missing row gives null, which is not true.
        AddAssert("the timer row runs below the hour", () => TimerRow(list)?.LabelTimeLeft!.Text.StartsWith("00:59:", StringComparison.Ordinal) == true);
    }
}
