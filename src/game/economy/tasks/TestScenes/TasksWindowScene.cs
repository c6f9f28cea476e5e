/*
 * Scripts the tasks window through one of two runs, chosen by the constructor flag. Both share the
 * same fixture nodes and the checks on the tasks tab; then one run skips the waiting slot and
 * returns, while the other goes on to the bonus tab. Clicks add requests to the fixture, and
 * server replies are played by changing its nodes and then raising LogicUpdated. Each step relies
 * on the state left by the one before, so their order must be kept.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The tasks window over the map with the shipped trees: a task under way, a waiting slot skipped for gems
/// and a third task; with <c>dailyBonus</c> the bonus tab on day 3, its take, a claim the server did not
/// count, the wait that follows, and the advert bonus.
/// </summary>
public sealed class TasksWindowScene : TestScene
{
    private readonly bool mDailyBonus;

    public TasksWindowScene(bool dailyBonus = false) => mDailyBonus = dailyBonus;

    /// <summary>
    /// The suffix gives the two runs distinct names.
    /// </summary>
    public override string Name => mDailyBonus ? nameof(TasksWindow) + ".DailyBonus" : nameof(TasksWindow);

    /// <summary>
    /// Null until Build runs, and replaced by a new fixture on each Build.
    /// </summary>
    public TasksFixture? Fixture { get; private set; }

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var fixture = Fixture = new TasksFixture();
        fixture.Tasks[0] = fixture.Node(301, 5400, ("winRaces", 1, 3));
        // Times are in seconds, so this slot has three hours left to wait.
        fixture.Tasks[1] = fixture.Node(402, 3 * 3600, ("skip_daily_quest", 0, 1));
        fixture.Tasks[2] = fixture.Node(503, -1, ("insertMaterials", 2, 3));
        fixture.DailyBonusNode = fixture.Node(105, -1, ("login", 0, 1));
        fixture.DailyBonusAdNode = fixture.Node(201, -1, ("daily_bonus_ad", 0, 1));

        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        var node = TasksTemplates.BuildTasksWindow(world, fixture);
        var window = node.GetComponent<TasksWindow>()!;
        scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch(), GarageTemplates.BuildLookups(world), node });
        var tasks = window.TasksPanel!.GetComponent<TasksPanel>()!;
        var bonus = window.DailyBonusPanel!.GetComponent<DailyBonusPanel>()!;
        // Looks the item up when a step runs, not while the scene is being built.
        TasksListItem Slot(int i) => tasks.Items[i];
        DailyBonusListItem Day(int i) => bonus.Items[i];

        // Goes through the registration made in the window's OnCreate, as an opener on the map
        // would.
        AddStep("the map's tasks button", () => MainScreens.FeatureWindow(MapFeature.Tasks)!.Open());
        AddAssert("the tasks tab shows and asks for the logic nodes", () =>
            window.TasksPanel.ActiveSelf && !window.DailyBonusPanel.ActiveSelf && fixture.Requests.Contains("logic.get"));
        // OnEnable sets the mark from HasDailyBonus, and switching to the tasks tab leaves it
        // alone.
        AddAssert("a bonus is waiting: the tab carries its mark", () => window.DailyBonusAvailableIcon!.ActiveSelf);
        AddLabelReads("the first task's goal reads win 3 races", () => Slot(0).NoteLabel,
            () => TasksListItem.FillPlaceholders(LocaleManager.GetPlural("LOGIC_NODE_NOTE_winRaces", 3), 3, 0));
        AddLabelReads("its progress reads 1 / 3", () => Slot(0).ProgressLabel, () => "1 / 3");
        AddAssert("its rewards: soft money 600 and no card for the experience", () =>
            Slot(0).CardContainer!.Children.Select(c => c.GetComponent<ItemCard>()!.Count).SequenceEqual([600]));
        AddAssert("the second slot waits, with the skip's gem price", () =>
            Slot(1).IsWaiting && Slot(1).DisabledPanel!.ActiveSelf && !Slot(1).ProgressBar!.Node.ActiveSelf && Slot(1).CardContainer!.Children.Count == 0);
        AddLabelReads("the waiting slot's note", () => Slot(1).NoteLabel, () => LocaleManager.GetString("TASK_WAIT_NOTE"));
        AddLabelReads("the skip price reads 20", () => Slot(1).SkipPriceLabel!.HardLabel, () => "20");

        if (!mDailyBonus)
        {
            AddStep("press Skip on the waiting slot", () => Slot(1).Node.Find("DisabledPanel/Skip")!.GetComponent<Button>()!.Click());
            // The fixture starts with Hard 100 and the skip costs 20, leaving 80. Earlier requests
            // are passed over up to user.payDaily; the counter and the event must follow it
            // directly, before the server has answered.
            AddAssert("paid locally, then user.payDaily and the tree's skip counter at once", () =>
                fixture.Hard == 80 && fixture.Requests.SkipWhile(r => r != "user.payDaily").Take(3)
                    .SequenceEqual(["user.payDaily", "incVar skip_daily_quest 4", "event Task waiting skip"]));
            AddStep("server answers ok", () => fixture.AnswerPayDaily("ok"));
            AddAssert("the player is refreshed", () => fixture.Requests[^1] == "refresh");
            AddStep("server moves the tree to its next task", () =>
            {
                // The node is replaced before the event is raised, so that listeners read the new
                // task.
                fixture.Tasks[1] = fixture.Node(403, 6 * 3600, ("winPerfectShifts", 0, 2));
                fixture.RaiseLogicUpdated();
            });
            AddAssert("the slot shows the new task with its gem card", () =>
                !Slot(1).IsWaiting && !Slot(1).DisabledPanel!.ActiveSelf && Slot(1).CardContainer!.Children.Count == 1);
            return;
        }

        // Setting IsOn fires the toggle's listener, which calls SwitchPanels(false) and so hides
        // the mark.
        AddStep("press the daily bonus tab", () => window.ToggleDailyBonus!.IsOn = true);
        AddAssert("the bonus tab shows and its mark is gone", () =>
            !window.TasksPanel.ActiveSelf && window.DailyBonusPanel.ActiveSelf && !window.DailyBonusAvailableIcon!.ActiveSelf);
        // Day takes a zero-based index, so Day(2) is day 3, and Range(3, 4) gives 3 to 6, which
        // are days 4 to 7.
        AddAssert("days 1 and 2 are taken, day 3 is to take, the rest not yet", () =>
            Day(0).CompletePanel!.ActiveSelf && Day(1).CompletePanel!.ActiveSelf && Day(2).IsCurrent && Day(2).CurrentPanel!.ActiveSelf
            && Enumerable.Range(3, 4).All(i => Day(i).UnavailablePanel!.ActiveSelf && !Day(i).CurrentPanel!.ActiveSelf));
        AddLabelReads("day 3 reads its number", () => Day(2).DayLabel, () => LocaleManager.FormatString("DAILY_BONUS_DAY", 3));
        AddAssert("the advert offer shows its gem card", () => bonus.AdsItem!.ActiveSelf && bonus.AdsCardContainer!.Children.Count == 1);
        AddStep("press Take on day 3", () => Day(2).TakeButton!.Click());
        AddAssert("the claim goes to the bonus tree and the button waits", () =>
            fixture.Requests[^1] == "incVar login 1" && !Day(2).TakeButton!.Interactable);
        // DailyBonusNode is still node 105, so the update reports no progress and the button must
        // be freed again.
        AddStep("server answers with the same day", fixture.RaiseLogicUpdated);
        AddAssert("the claim counted for nothing: day 3 can be taken again", () => Day(2).TakeButton!.Interactable && Day(2).IsCurrent);
        AddStep("press Take again and the server moves to the wait", () =>
        {
            // The click comes first because the claim is sent for the node held at that moment.
            // The wait node and its time left are both set before the event, so the refresh sees
            // them together: 5 * 3600 seconds reads 05:00:00.
            Day(2).TakeButton!.Click();
            fixture.DailyBonusNode = fixture.Node(106, 5 * 3600);
            fixture.DailyBonusTimeLeft = 5 * 3600;
            fixture.RaiseLogicUpdated();
        });
        AddAssert("day 3 waits with its countdown", () => Day(2).UnavailablePanel!.ActiveSelf && Day(2).IsWaiting && Day(2).TimerLabel!.Node.ActiveSelf);
        AddLabelReads("the countdown reads 05:00:00", () => Day(2).TimerLabel,
            () => LocaleManager.FormatString("DAILY_BONUS_TIMER", "05:00:00"));
        // AdSucceeds is true by default and the fixture answers at once, so the claim is made
        // within this step. TakeDailyBonusAd then clears the advert node, which is why the offer
        // is expected to be gone.
        AddStep("watch the advert", () => bonus.ShowAdsButton!.Click());
        AddAssert("the advert bonus is claimed and its offer gone", () =>
            fixture.Requests.Contains("incVar daily_bonus_ad 2") && !bonus.AdsItem!.ActiveSelf);
    }
}
