/*
 * Checks the tasks window with its daily bonus tab, the finished-task pop-up and the achievements
 * window against a fixture that takes the model's place. TasksTest prepares a headless world with
 * the lookups the cards are built from, and each test class adds a Build method for its own
 * window. A test sets nodes, money or an advert result on Fixture, opens the window, then raises a
 * logic update or answers a pending request. Results are read from the nodes in the scene or from
 * Fixture.Requests, a log in which the order of entries counts. Removed cards and closing windows
 * may need further frames, so tests step the host before they count or reopen.
 */
using System.Globalization;
using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;
using Platform.Engine;

namespace Game.Tests.Economy;

/// <summary>A headless world with the card templates, the shipped logic trees and a tasks fixture in place of the model.</summary>
[Collection(SharedStateCollection.Name)]
public abstract class TasksTest : SharedStateTest
{
    /// <summary>
    /// Host and Fixture are property initialisers and so exist before this body runs. The resolver
    /// and the lookups get a frame of their own before a test builds a window that draws cards from
    /// them.
    /// </summary>
    protected TasksTest()
    {
        GameSetup.Prepare(Host.World);
        Scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        Scene.Add(GarageTemplates.BuildLookups(Host.World));
        Host.Step();
    }

    protected HeadlessHost Host { get; } = new() { FrameTime = 0.05f };

    protected Scene Scene => Host.World.Scenes.Current;

    protected TasksFixture Fixture { get; } = new();

    /// <summary>
    /// The screens and the back key handler are static and would outlast the test, so they are
    /// cleared before the world behind them is disposed.
    /// </summary>
    protected override void CleanUp()
    {
        MainScreens.Clear();
        Main.EscapePressedHandler = null;
        Host.Dispose();
    }

    /// <summary>
    /// RunUntil reports giving up by returning false, which is easy to overlook; this turns it into
    /// a failure that says what was awaited.
    /// </summary>
    protected void StepUntil(Func<bool> condition, string what)
    {
        if (!Host.RunUntil(condition, 400))
            Assert.Fail("never: " + what);
    }

    /// <summary>The cards under a container as "kind count", in order.</summary>
    protected static string Cards(Node? container) =>
        string.Join(", ", (container?.Children ?? []).Where(c => c.IsAlive && c.Parent == container)
            .Select(c => c.Name["ItemCard_".Length..] + " " + c.GetComponent<ItemCard>()!.Count));

    protected static QuorvTableLogicRawNodeResult Attr(string name, int value) => new() { type = "attr", name = name, value = value };

    protected static QuorvTableLogicRawNodeResult Item(int id, int amount) => new() { type = "item", itemID = id, amount = amount };

    /// <summary>
    /// The text is passed on unparsed, so a case can hand over an empty string or broken JSON as
    /// easily as a real action.
    /// </summary>
    protected static QuorvTableLogicRawNodeResult Action(string custom) => new() { type = "action", custom = custom };

    /// <summary>A shipped node with its results replaced.</summary>
    protected LogicNode WithResults(int id, params QuorvTableLogicRawNodeResult[] results)
    {
        // A new table node takes the copied id, name and note along with the given results.
        // Writing the results into the existing one would alter the entry the fixture's node
        // refers to.
        var node = Fixture.Node(id);
        node.node = new QuorvTableLogicNode { id = id, name = node.node!.name, note = node.node.note, results = results.ToList() };
        return node;
    }
}

/// <summary>
/// Calls the static card builders directly on an empty container; no window is involved.
/// </summary>
public sealed class TaskCardsTests : TasksTest
{
    /// <summary>
    /// Each row holds a label used in the failure message, the results to draw, and the expected
    /// cards as "kind count" in the order of the results.
    /// </summary>
    public static TheoryData<string, QuorvTableLogicRawNodeResult[], string> ResultCases => new()
    {
        // Each result makes at most one card with its own count; "exp" has no card and takes nothing from the coins.
        { "coins, experience and blueprints", [Attr("softMoney", 100), Attr("exp", 50), Action("{\"type\":\"smartBlueprint\",\"amount\":2}")], "MoneySoft 100, RandomBlueprint 2" },
        { "gems", [Attr("hardMoney", 5)], "MoneyHard 5" },
        { "a known item", [Item(1, 3)], "Expendable 3" },
        { "an item the table lacks", [Item(999, 3)], "" },
        { "random rewards by grade, and VIP days", [Action("{\"type\":\"matGrade\",\"id\":2,\"amount\":3}"), Action("{\"type\":\"cosmeticsGrade\",\"id\":1,\"amount\":1}"), Action("{\"type\":\"vipDays\",\"amount\":4}")], "RandomMaterial 3, RandomCosmetics 1, VipDays 4" },
        { "actions without a card", [Action(""), Action("{"), Action("[1,2]"), Action("{\"type\":\"levelChestContents\"}")], "" },
        { "other result types", [new() { type = "node", nodeID = 302 }, new() { type = "chest", amount = 1 }], "" },
    };

    [Theory]
    [MemberData(nameof(ResultCases))]
    public void Each_result_makes_at_most_one_card(string what, QuorvTableLogicRawNodeResult[] results, string cards)
    {
        var container = Scene.Add(new Node("Cards"));
        // For 100 coins, 50 experience and 2 blueprints the container gets two cards, and the
        // blueprint card is the one returned. When no result has a card, both sides of the last
        // comparison are null.
        var last = TasksListItem.CreateResultCard(WithResults(301, results), container, Fixture);
        Assert.True(cards == Cards(container), what + ": " + Cards(container));
        // The last card made comes back, or none when nothing was made.
        Assert.Equal(container.Children.LastOrDefault(), last?.Node);
    }

    /// <summary>
    /// With "hardMoney" taken out of the player's attributes, 5 gems make no card while 7 coins in
    /// the same list still do, so an unknown attribute skips its own result and not the rest.
    /// </summary>
    [Fact]
    public void Money_cards_are_made_only_for_attributes_the_player_has()
    {
        Fixture.RawAttributes.Remove("hardMoney");
        var container = Scene.Add(new Node("Cards"));
        TasksListItem.CreateResultCard(WithResults(301, Attr("hardMoney", 5), Attr("softMoney", 7)), container, Fixture);
        Assert.Equal("MoneySoft 7", Cards(container));
    }

    /// <summary>
    /// The space after a filled number becomes a no-break space, so the number stays with its word.
    /// A placeholder at the end of the text gains nothing, one that occurs twice is filled twice,
    /// and a whole number such as 180 gets no decimals.
    /// </summary>
    [Theory]
    [InlineData("Reach %cond_value% km/h in %max_value% races", 3, 1.5f, "Reach 1.5\u00A0km/h in 3\u00A0races")]
    [InlineData("%cond_value%", 0, 2.5f, "2.5")]
    [InlineData("%cond_value% or %cond_value%", 0, 180f, "180\u00A0or 180")]
    [InlineData("Log in to the game", 1, 0f, "Log in to the game")]
    public void Placeholders_are_filled_with_invariant_numbers(string text, int max, float cond, string shown)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A comma-decimal culture must not turn 1.5 into "1,5".
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(shown, TasksListItem.FillPlaceholders(text, max, cond));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The second draw replaces the first card; the step gives the old one time to go. An entry
    /// without a card, such as experience or a chest, returns null and leaves the card already
    /// there in place.
    /// </summary>
    [Fact]
    public void A_day_shows_a_single_card_however_often_it_is_drawn()
    {
        var container = Scene.Add(new Node("Card"));
        var entry = new QuorvObject { ["type"] = "smartBlueprint", ["amount"] = 2 };
        DailyBonusListItem.CreateResultCard(entry, container, Fixture);
        DailyBonusListItem.CreateResultCard(entry, container, Fixture);
        Host.Step();
        Assert.Equal("RandomBlueprint 2", Cards(container));
        Assert.Null(DailyBonusListItem.CreateResultCard(new QuorvObject { ["type"] = "attr", ["name"] = "exp", ["value"] = 9 }, container, Fixture));
        Assert.Null(DailyBonusListItem.CreateResultCard(new QuorvObject { ["type"] = "chest" }, container, Fixture));
        Assert.Equal("RandomBlueprint 2", Cards(container));
    }
}

public sealed class TasksWindowTests : TasksTest
{
    /// <summary>
    /// Returns the window built but not opened. The fixture may still be changed afterwards, as
    /// long as that happens before Open draws the slots.
    /// </summary>
    private TasksWindow Build()
    {
        var node = Scene.Add(TasksTemplates.BuildTasksWindow(Host.World, Fixture));
        Host.Step();
        return node.GetComponent<TasksWindow>()!;
    }

    private static TasksPanel Tasks(TasksWindow w) => w.TasksPanel!.GetComponent<TasksPanel>()!;

    /// <summary>
    /// Only the middle slot has a task. It keeps its own place instead of moving up, and the
    /// fixture is told of 401 alone as shown.
    /// </summary>
    [Fact]
    public void Fewer_than_three_tasks_hide_the_missing_slots()
    {
        Fixture.Tasks[1] = Fixture.Node(401, -1, ("perfectShifts", 3, 15));
        var window = Build();
        window.Open();
        Assert.Equal([false, true, false], Tasks(window).Items.Select(i => i.Node.ActiveSelf));
        Assert.Equal([401], Fixture.ShownTasks);
    }

    /// <summary>
    /// Cards depend on the node's id, not on its progress. Going from 1 to 2 of 3 on node 301
    /// rewrites the label but must keep the very same card object, which Same checks.
    /// </summary>
    [Fact]
    public void Cards_are_kept_for_the_same_node_rebuilt_for_a_new_one_and_cleared_while_waiting()
    {
        Fixture.Tasks[0] = Fixture.Node(301, -1, ("winRaces", 1, 3));
        var window = Build();
        window.Open();
        var slot = Tasks(window).Items[0];
        var card = slot.CardContainer!.Children.Single();

        Fixture.Tasks[0] = Fixture.Node(301, -1, ("winRaces", 2, 3));
        Fixture.RaiseLogicUpdated();
        Assert.Same(card, slot.CardContainer.Children.Single());
        Assert.Equal("2 / 3", slot.ProgressLabel!.Text);

        // A node whose variable is skip_daily_quest stands for the wait between tasks: the reward
        // cards and the progress bar go. Node 303 then ends the wait and brings two cards of its
        // own.
        Fixture.Tasks[0] = Fixture.Node(302, 600, ("skip_daily_quest", 0, 1));
        Fixture.RaiseLogicUpdated();
        Host.Step();
        Assert.Equal("", Cards(slot.CardContainer));
        Assert.False(slot.ProgressBar!.Node.ActiveSelf);

        Fixture.Tasks[0] = Fixture.Node(303, -1, ("races", 0, 5));
        Fixture.RaiseLogicUpdated();
        Host.Step();
        Assert.Equal("MoneySoft 400, Expendable 1", Cards(slot.CardContainer));
    }

    /// <summary>
    /// Both 0 and -1 mean that there is no time to show, and the label must then be empty, not a
    /// caption without a number. The expected text uses the same formatter, so this checks which
    /// value is shown, not how it is formatted.
    /// </summary>
    [Theory]
    [InlineData(5400)]
    [InlineData(-1)]
    [InlineData(0)]
    public void A_task_shows_its_time_left_and_no_lone_caption_without_any(int left)
    {
        Fixture.Tasks[0] = Fixture.Node(301, left, ("winRaces", 1, 3));
        var window = Build();
        window.Open();
        Host.Step(2);
        var timer = Tasks(window).Items[0].TimerLabel!;
        Assert.Equal(left > 0 ? Korvel.Utils.LocaleManager.FormatString("TASK_TIMER", Korvel.Utils.TimeFormatter.SecondsToHHMMSS(left)) : "", timer.Text);
    }

    /// <summary>
    /// Two variables of the same name come in order, and the later one wins: 4 of 8 gives the label
    /// "4 / 8" and a bar at 0.5, where the first would have given a third.
    /// </summary>
    [Fact]
    public void A_node_with_several_named_variables_shows_the_last_ones_goal_and_progress()
    {
        Fixture.Tasks[0] = Fixture.Node(301, -1, ("winRaces", 1, 3), ("winRaces", 4, 8));
        var window = Build();
        window.Open();
        var slot = Tasks(window).Items[0];
        Assert.Equal("4 / 8", slot.ProgressLabel!.Text);
        Assert.Equal(0.5f, slot.ProgressBar!.Value, 4);
    }

    /// <summary>
    /// The first slot holds a running task, so its skip must send nothing. The second waits and
    /// costs 20 gems: 19 are refused without a payment request, and 20 leave a balance of 0.
    /// </summary>
    [Fact]
    public void Skipping_pays_first_and_does_nothing_for_a_slot_that_is_not_waiting_or_money_short()
    {
        Fixture.Tasks[0] = Fixture.Node(301, -1, ("winRaces", 1, 3));
        Fixture.Tasks[1] = Fixture.Node(402, 600, ("skip_daily_quest", 0, 1));
        var window = Build();
        window.Open();
        // Opening the window may log entries of its own; they are dropped so that the comparisons
        // below cover the skip alone.
        Fixture.Requests.Clear();

        Tasks(window).Items[0].OnButtonSkipClick();
        Assert.Empty(Fixture.Requests);

        Fixture.Hard = 19;
        Tasks(window).Items[1].OnButtonSkipClick();
        Assert.Equal(["notEnoughMoney"], Fixture.Requests);

        Fixture.Hard = 20;
        Fixture.Requests.Clear();
        Tasks(window).Items[1].OnButtonSkipClick();
        // A refused payment changes nothing more: the counter went out already and no refresh is asked.
        Fixture.AnswerPayDaily("notEnoughMoney");
        Assert.Equal(["user.payDaily", "incVar skip_daily_quest 4", "event Task waiting skip"], Fixture.Requests);
        Assert.Equal(0, Fixture.Hard);
    }

    /// <summary>
    /// Choosing the bonus tab is remembered through Hide and the next Open, while OpenTasks
    /// overrides it. The listener count falls to 0 once the window is inactive and is 1 when it is
    /// open, so the hidden panel must not be subscribed.
    /// </summary>
    [Fact]
    public void The_window_opens_on_the_tab_last_shown_and_the_panels_listen_only_while_shown()
    {
        Fixture.DailyBonusNode = Fixture.Node(101, -1, ("login", 0, 1));
        var window = Build();
        window.Open();
        window.ToggleDailyBonus!.IsOn = true;
        Assert.False(window.CurrentPanelIsTasks);
        window.Hide();
        // Hiding takes some frames, and the panels are still active until it is over, so the
        // listeners are counted after that.
        Host.RunUntil(() => !window.Node.ActiveSelf, 100);
        Assert.Equal(0, Fixture.LogicListeners);

        // The left panel opens on the last tab; the bottom panel asks for the tasks tab first.
        window.Open();
        Assert.True(window.DailyBonusPanel!.ActiveSelf && window.ToggleDailyBonus.IsOn && !window.ToggleTasks!.IsOn);
        Assert.Equal(1, Fixture.LogicListeners);
        window.Hide();
        Host.RunUntil(() => !window.Node.ActiveSelf, 100);
        window.OpenTasks();
        Assert.True(window.TasksPanel!.ActiveSelf && !window.DailyBonusPanel.ActiveSelf);
    }

    /// <summary>
    /// In the third case the window is opened from the profile and then switched off without Hide.
    /// The following plain Open has to forget where the earlier one came from, or closing would
    /// lead to the profile by mistake.
    /// </summary>
    [Theory]
    [InlineData("profile", 1)]
    [InlineData("map", 0)]
    [InlineData("map after the profile", 0)]
    public void Closing_goes_back_to_the_profile_only_when_it_was_opened_from_there(string from, int profiles)
    {
        var window = Build();
        var shown = 0;
        var before = TasksWindow.ShowProfileWindow;
        // A static hook, replaced by a counter and put back in finally, so that other tests get
        // the real one again.
        TasksWindow.ShowProfileWindow = () => shown++;
        try
        {
            if (from == "map after the profile")
            {
                window.OpenFromProfile();
                window.Node.SetActive(false);
            }
            if (from == "profile") window.OpenFromProfile();
            else window.Open();
            window.Hide();
            Host.RunUntil(() => !window.Node.ActiveSelf, 100);
            // Two more frames let a late call to the profile arrive, which matters most for the
            // rows that expect none.
            Host.Step(2);
            Assert.Equal(profiles, shown);
        }
        finally
        {
            TasksWindow.ShowProfileWindow = before;
        }
    }

    /// <summary>
    /// The test gives the fixture no bonus node. The tab must then be locked and its marker hidden,
    /// so nobody can reach a panel that has nothing to draw.
    /// </summary>
    [Fact]
    public void Without_a_bonus_node_the_bonus_tab_cannot_be_chosen()
    {
        var window = Build();
        window.Open();
        Assert.False(window.ToggleDailyBonus!.Interactable);
        Assert.False(window.DailyBonusAvailableIcon!.ActiveSelf);
    }
}

public sealed class DailyBonusTests : TasksTest
{
    /// <summary>
    /// 1 is the top of the list and 0 the bottom. Day 10 of 30 lies below half, so nine days are
    /// scrolled past: 1 - 9/30 = 0.7. Day 15 counts itself: 1 - 15/30 = 0.5. Day 27 is pinned to
    /// the bottom, where the same sum would still give 0.1.
    /// </summary>
    [Theory]
    // Seven days: the first three at the top, the rest at the bottom.
    [InlineData(1, 7, 1f)]
    [InlineData(3, 7, 1f)]
    [InlineData(4, 7, 0f)]
    [InlineData(7, 7, 0f)]
    // Thirty days: below half the day before is counted, from half the day itself.
    [InlineData(10, 30, 0.7f)]
    [InlineData(14, 30, 1 - 13 / 30f)]
    [InlineData(15, 30, 0.5f)]
    [InlineData(20, 30, 1 - 20 / 30f)]
    [InlineData(26, 30, 1 - 26 / 30f)]
    [InlineData(27, 30, 0f)]
    public void The_list_scrolls_to_bring_the_day_into_view(int day, int count, float position) =>
        Assert.Equal(position, DailyBonusPanel.ScrollPosition(day, count), 5);

    /// <summary>
    /// The first run of digits counts, so "day_4_of_7" is day 4. A null name is allowed, and the
    /// number comes out as 0 whenever none is found.
    /// </summary>
    [Theory]
    [InlineData("daily_bonus_day3", true, 3)]
    [InlineData("daily_bonus_day12_wait", true, 12)]
    [InlineData("day_4_of_7", true, 4)]
    [InlineData("daily_bonus", false, 0)]
    [InlineData("", false, 0)]
    [InlineData(null, false, 0)]
    // A number too long for an integer names no day.
    [InlineData("day99999999999", false, 0)]
    public void The_day_is_the_first_number_in_the_nodes_name(string? name, bool found, int day)
    {
        Assert.Equal(found, DailyBonusPanel.TryDayNumber(name, out var d));
        Assert.Equal(day, d);
    }

    /// <summary>
    /// The bonus node has to be on the fixture before this is called, because the panel is drawn on
    /// opening. The window sits in a stretched canvas, which gives the scroll view a size to work
    /// with. The number of day cells is chosen here and may exceed the number of rewards in the
    /// node.
    /// </summary>
    private DailyBonusPanel Build(int days = TasksTemplates.DayCount)
    {
        var node = TasksTemplates.BuildTasksWindow(Host.World, Fixture, days);
        Scene.Add(new Node("Windows") { new Platform.UI.Canvas(), Platform.UI.RectTransform.Stretch(), node });
        Host.Step();
        var window = node.GetComponent<TasksWindow>()!;
        // Set before Open, which shows the tab last chosen; otherwise the tasks panel would open
        // and the bonus panel would stay undrawn.
        window.CurrentPanelIsTasks = false;
        window.Open();
        Host.Step();
        return window.DailyBonusPanel!.GetComponent<DailyBonusPanel>()!;
    }

    /// <summary>
    /// Nodes 105 and 106 are both day three, the first ready to take and the second still waiting.
    /// Days one and two are complete either way and days four to seven unavailable. Waiting moves
    /// day three itself to the unavailable ones and shows its timer, where 90 seconds read
    /// 00:01:30.
    /// </summary>
    [Theory]
    [InlineData(105, false)]
    [InlineData(106, true)]
    public void Day_three_makes_days_one_and_two_taken_and_itself_current_or_waiting(int nodeId, bool waiting)
    {
        Fixture.DailyBonusNode = Fixture.Node(nodeId);
        Fixture.DailyBonusTimeLeft = 90;
        var panel = Build();
        var items = panel.Items;
        Assert.Equal([true, true, false, false, false, false, false], items.Select(i => i.CompletePanel!.ActiveSelf));
        Assert.Equal(!waiting, items[2].IsCurrent && items[2].CurrentPanel!.ActiveSelf && items[2].TakeButton!.Interactable);
        Assert.Equal([false, false, waiting, true, true, true, true], items.Select(i => i.UnavailablePanel!.ActiveSelf));
        Assert.Equal(waiting, items[2].TimerLabel!.Node.ActiveSelf);
        Host.Step();
        if (waiting)
            Assert.Equal(Korvel.Utils.LocaleManager.FormatString("DAILY_BONUS_TIMER", "00:01:30"), items[2].TimerLabel!.Text);
    }

    [Fact]
    public void The_same_node_on_a_later_update_redraws_nothing_and_does_not_scroll()
    {
        Fixture.DailyBonusNode = Fixture.Node(113);
        var panel = Build(30);
        // Day 7 of 30 is below half: the day before it is brought to the top.
        Assert.Equal(1 - 6 / 30f, panel.ScrollView!.VerticalNormalizedPosition, 4);
        var card = panel.Items[6].CardContainer!.Children.Single();
        // Stands for a player who has scrolled away. An update with the same node must not pull
        // the list back or replace the card, since updates can arrive at any time while the panel
        // is open.
        panel.ScrollView.VerticalNormalizedPosition = 0.25f;
        Fixture.RaiseLogicUpdated();
        Assert.Equal(0.25f, panel.ScrollView.VerticalNormalizedPosition, 4);
        Assert.Same(card, panel.Items[6].CardContainer!.Children.Single());
        // Days past the reward list keep whatever they showed.
        Assert.Empty(panel.Items[7].CardContainer!.Children);
    }

    /// <summary>
    /// The first tap disables the button, so the second sends nothing and one claim is logged. An
    /// update that still brings node 101 means the claim did not count: the day becomes current
    /// again, and a new tap sends a second claim.
    /// </summary>
    [Fact]
    public void A_take_the_server_did_not_count_leaves_the_day_takeable()
    {
        Fixture.DailyBonusNode = Fixture.Node(101);
        var panel = Build();
        var day = panel.Items[0];
        day.OnButtonTakeClick();
        day.OnButtonTakeClick();
        Assert.Equal(1, Fixture.Requests.Count(r => r == "incVar login 1"));
        Assert.False(day.TakeButton!.Interactable);

        Fixture.RaiseLogicUpdated();
        Assert.True(day.TakeButton.Interactable && day.IsCurrent);
        day.OnButtonTakeClick();
        Assert.Equal(2, Fixture.Requests.Count(r => r == "incVar login 1"));
    }

    /// <summary>
    /// The id 0 is this test's way of saying that there is no advert node at all, which hides the
    /// offer just as a waiting node does.
    /// </summary>
    [Theory]
    // The offer shows only for an advert node without "_wait" anywhere in its name.
    [InlineData(201, true)]
    [InlineData(202, false)]
    [InlineData(0, false)]
    public void The_advert_offer_follows_its_node(int nodeId, bool shown)
    {
        Fixture.DailyBonusNode = Fixture.Node(101);
        Fixture.DailyBonusAdNode = nodeId == 0 ? null : Fixture.Node(nodeId);
        var panel = Build();
        Assert.Equal(shown, panel.AdsItem!.ActiveSelf);
    }

    /// <summary>
    /// A failed advert leaves the offer visible and the button usable, with no claim logged. After
    /// a successful one the offer disappears at once, before any logic update, and both the counter
    /// and the event are sent.
    /// </summary>
    [Fact]
    public void A_failed_advert_claims_nothing_and_the_button_works_again()
    {
        Fixture.DailyBonusNode = Fixture.Node(101);
        Fixture.DailyBonusAdNode = Fixture.Node(201);
        var panel = Build();
        Fixture.AdSucceeds = false;
        panel.OnAdsButtonPressed();
        Assert.True(panel.ShowAdsButton!.Interactable && panel.AdsItem!.ActiveSelf);
        Assert.DoesNotContain(Fixture.Requests, r => r.StartsWith("incVar daily_bonus_ad", StringComparison.Ordinal));

        Fixture.AdSucceeds = true;
        panel.OnAdsButtonPressed();
        Assert.False(panel.AdsItem.ActiveSelf);
        Assert.Contains("incVar daily_bonus_ad 2", Fixture.Requests);
        Assert.Contains("event daily_bonus_ad", Fixture.Requests);
    }

    /// <summary>
    /// The name still gives day 1, but the note is valid JSON without the expected list. Every cell
    /// must then stay without a state, neither complete, current nor unavailable.
    /// </summary>
    [Fact]
    public void A_node_without_a_readable_reward_list_draws_no_day()
    {
        var node = Fixture.Node(101);
        node.node = new QuorvTableLogicNode { id = 101, name = "daily_bonus_day1", note = "{\"other\":[]}" };
        Fixture.DailyBonusNode = node;
        var panel = Build();
        Assert.All(panel.Items, i => Assert.False(i.CompletePanel!.ActiveSelf || i.CurrentPanel!.ActiveSelf || i.UnavailablePanel!.ActiveSelf));
    }
}

/// <summary>
/// The pop-up reports its closing through a callback that the map's reward queue waits for, so
/// these tests count how often that callback runs.
/// </summary>
public sealed class TaskFinishedWindowTests : TasksTest
{
    private TaskFinishedWindow Build()
    {
        var node = Scene.Add(TasksTemplates.BuildTaskFinishedWindow(Host.World, Fixture));
        Host.Step();
        return node.GetComponent<TaskFinishedWindow>()!;
    }

    /// <summary>
    /// Showing null must not store the callback either. If it did, the tap on Ok that follows would
    /// report a result for a pop-up that never opened.
    /// </summary>
    [Fact]
    public void Without_a_node_the_pop_up_stays_closed_and_keeps_no_callback()
    {
        var window = Build();
        var results = new List<int>();
        window.Show(null, results.Add);
        window.OnButtonOkClick();
        Assert.False(window.Node.ActiveSelf);
        Assert.Empty(results);
    }

    /// <summary>
    /// The second tap on Ok must find nothing left to call, so the list holds a single 0. Closing
    /// also asks the fixture for a full refresh.
    /// </summary>
    [Fact]
    public void Ok_closes_with_zero_once_and_redraws_the_bar_after_a_full_refresh()
    {
        var window = Build();
        var results = new List<int>();
        window.Show(Fixture.Node(303, -1, ("races", 5, 5)), results.Add);
        Assert.True(window.Node.ActiveSelf);
        window.OnButtonOkClick();
        window.OnButtonOkClick();
        Assert.Equal([0], results);
        Assert.False(window.Node.ActiveSelf);
        Assert.Contains("refresh full", Fixture.Requests);
    }

    /// <summary>
    /// The callback must not run while the pop-up is open and must run once after Ok. If there is
    /// nothing to show it runs immediately, because a queue left without its callback would stop
    /// there.
    /// </summary>
    [Fact]
    public void The_reward_queue_waits_for_the_pop_up_to_close()
    {
        var window = Build();
        var popups = Scene.Add(new Node("Popups")).Add(new MapRewardPopups());
        var closed = 0;
        popups.ShowTaskFinished(Fixture.Node(303, -1, ("races", 5, 5)), null, () => closed++);
        Assert.True(window.Node.ActiveSelf);
        Assert.Equal(0, closed);
        window.OnButtonOkClick();
        Assert.Equal(1, closed);

        // Anything but a node, or no pop-up at all, lets the queue go on at once.
        popups.ShowTaskFinished("not a node", null, () => closed++);
        Assert.Equal(2, closed);
        // Destruction needs the following step to take effect; after it the queue has no pop-up to
        // show and has to go on by itself, which brings the count to 3.
        window.Node.Destroy();
        Host.Step();
        popups.ShowTaskFinished(Fixture.Node(303), null, () => closed++);
        Assert.Equal(3, closed);
    }
}

public sealed class AchievementsWindowTests : TasksTest
{
    /// <summary>
    /// The window must exist before the static Open is called, which the tests do themselves.
    /// Opening sends a badge request, and the grid is filled when the test answers it.
    /// </summary>
    private AchievementsWindow Build()
    {
        var node = Scene.Add(TasksTemplates.BuildAchievementsWindow(Host.World, Fixture));
        Host.Step();
        return node.GetComponent<AchievementsWindow>()!;
    }

    /// <summary>
    /// Answers come in the order 9, 4, 5, 6, 7 and are shown as 4, 7, 9. Badge 5 has a level one
    /// past the last template and badge 6 has level -1, so both are dropped, while badge 7 stays
    /// even though its progress of 60 exceeds its goal of 50.
    /// </summary>
    [Fact]
    public void Badges_are_shown_in_id_order_by_the_template_of_their_level_and_levels_without_one_are_left_out()
    {
        var window = Build();
        Assert.True(AchievementsWindow.Open());
        Fixture.AnswerBadges("ok",
            TasksFixture.Badge(9, "badge_buyer", 1, 1, 5),
            TasksFixture.Badge(4, "badge_racer", 0, 1, 10),
            TasksFixture.Badge(5, "badge_winner", TasksTemplates.BadgeLevels, 1, 10),
            TasksFixture.Badge(6, "badge_winner", -1, 1, 10),
            TasksFixture.Badge(7, "badge_winner", 2, 60, 50));
        Assert.Equal([(4, "Badge0"), (7, "Badge2"), (9, "Badge1")], window.Items.Select(i => (i.Badge!.id, i.Node.Name)));
        // The first badge is selected some frames after the answer, not within it, so the detail
        // must not be read before this wait is over.
        StepUntil(() => window.SelectedItem == window.Items[0], "the first badge selected");
        Assert.Equal("1/10", window.SelectedItemProgressLabel!.Text);
        Assert.True(window.SelectedItemImage!.Enabled);
    }

    [Fact]
    public void Tapping_the_selected_badge_again_changes_nothing_and_another_fills_the_detail()
    {
        var window = Build();
        AchievementsWindow.Open();
        Fixture.AnswerBadges("ok", TasksFixture.Badge(1, "badge_racer", 0, 3, 10), TasksFixture.Badge(2, "badge_winner", 1, 0, 0, 2.5f));
        StepUntil(() => window.SelectedItem == window.Items[0], "the first badge selected");
        // A marker the window would overwrite if it filled the detail again. It survives the tap
        // on the badge already selected, which shows that such a tap is ignored.
        window.SelectedItemNoteLabel!.Text = "kept";
        window.Items[0].OnClick();
        Assert.Equal("kept", window.SelectedItemNoteLabel.Text);

        window.Items[1].OnClick();
        Assert.Same(window.Items[1], window.SelectedItem);
        Assert.Equal("0/0", window.SelectedItemProgressLabel!.Text);
        // No goal reads as an empty bar, not a division by zero.
        Assert.Equal(0f, window.SelectedItemProgressBar!.Value);
    }

    /// <summary>
    /// Two openings leave two requests on their way. The late answer to the first builds two
    /// badges, and the answer to the second must replace them, not add to them, so one live cell
    /// remains.
    /// </summary>
    [Fact]
    public void Each_opening_asks_again_and_each_answer_rebuilds_the_grid()
    {
        var window = Build();
        AchievementsWindow.Open();
        // Taken before the window is opened again, because the fixture's pending callback then
        // belongs to the newer request.
        var first = Fixture.PendingBadges!;
        window.Hide();
        Host.RunUntil(() => !window.Node.ActiveSelf, 100);
        AchievementsWindow.Open();
        Assert.Equal(2, Fixture.Requests.Count(r => r == "badge.get"));

        first("ok", [TasksFixture.Badge(1, "badge_racer", 0, 1, 10), TasksFixture.Badge(2, "badge_winner", 0, 1, 10)]);
        Fixture.AnswerBadges("ok", TasksFixture.Badge(3, "badge_buyer", 0, 1, 5));
        Host.Step();
        Assert.Equal([3], window.Items.Select(i => i.Badge!.id));
        Assert.Single(window.ItemsContainer!.Children, c => c.IsAlive && c.Parent == window.ItemsContainer);
    }

    /// <summary>
    /// The first opening leaves a badge and a filled detail behind. A failed second request must
    /// clear both, or the old badge would look like the new answer.
    /// </summary>
    [Fact]
    public void A_failed_request_shows_an_empty_grid_and_a_badge_without_picture_is_still_selected()
    {
        var window = Build();
        AchievementsWindow.Open();
        Fixture.AnswerBadges("ok", TasksFixture.Badge(1, "badge_racer", 0, 1, 10));
        StepUntil(() => window.SelectedItem != null, "a selection");
        window.Hide();
        Host.RunUntil(() => !window.Node.ActiveSelf, 100);

        AchievementsWindow.Open();
        Fixture.AnswerBadges("timeout");
        Assert.Empty(window.Items);
        Assert.Equal("", window.SelectedItemNoteLabel!.Text);
        Assert.Equal("", window.SelectedItemProgressLabel!.Text);

        // Called directly because the request has already been answered. The badge has no picture,
        // so both images are switched off, but it can still be selected and its progress is shown.
        window.OnBadgeGet("ok", [TasksFixture.Badge(5, "badge_unknown", 0, 2, 4)]);
        StepUntil(() => window.SelectedItem == window.Items[0], "the badge without a picture selected");
        Assert.False(window.Items[0].AchievementImage!.Enabled);
        Assert.False(window.SelectedItemImage!.Enabled);
        Assert.Equal("2/4", window.SelectedItemProgressLabel.Text);
    }

    /// <summary>
    /// Russian picks the form by the last digits: 1 takes the singular, 3 the form for a few, 11
    /// the form for many although it ends in 1, and 21 the singular again. The expected texts also
    /// hold the no-break space after the number.
    /// </summary>
    [Theory]
    [InlineData("en", "races", 1, "Take part in 1\u00A0race")]
    [InlineData("en", "races", 2, "Take part in 2\u00A0races")]
    [InlineData("en", "openChests", 1, "Open 1\u00A0chest")]
    [InlineData("ru", "winRaces", 1, "Выиграйте 1\u00A0гонку")]
    [InlineData("ru", "winRaces", 3, "Выиграйте 3\u00A0гонки")]
    [InlineData("ru", "winRaces", 11, "Выиграйте 11\u00A0гонок")]
    [InlineData("ru", "races", 21, "Примите участие в 21\u00A0гонке")]
    [InlineData("pt", "openChests", 1, "Abra 1\u00A0baú")]
    public void A_task_goal_takes_the_form_its_count_needs_in_the_shipped_strings(string locale, string variable, int max, string shown)
    {
        Assert.True(GameSetup.LoadStrings(locale));
        var goal = new QuorvLogicNodeVar { var = new QuorvTableLogicNodeVarCounter { type = "counter", name = variable }, maxValue = max };

        Assert.Equal(shown, TasksListItem.NoteText(goal));
    }

    /// <summary>
    /// Wraps the text at five widths and looks for a line that ends in the goal, 10. TrimEnd also
    /// strips a no-break space, so a break just behind that space is caught too.
    /// </summary>
    [Theory]
    [InlineData("ru")]
    [InlineData("de")]
    public void A_wrapped_goal_keeps_each_number_on_the_line_of_what_it_counts(string locale)
    {
        Assert.True(GameSetup.LoadStrings(locale));
        var label = new Platform.UI.Label { FontSize = 30, Wrap = true, Text = AchievementsWindow.NoteText(TasksFixture.Badge(1, "badge_winner", 0, 0, 10)) };
        // Narrow enough that the goal takes several lines.
        var wrapped = 0;
        foreach (var width in new[] { 120f, 160f, 200f, 240f, 280f })
        {
            var lines = label.Measure(width).Lines;
            if (lines.Count > 1) wrapped++;
            Assert.DoesNotContain(lines, l => l.TrimEnd().EndsWith("10", StringComparison.Ordinal));
        }
        // Guards the test against passing for nothing: if the text fitted on one line at nearly
        // every width, no break would have been tried.
        Assert.True(wrapped >= 2);
    }

    /// <summary>
    /// Badges take their texts through a different method from tasks, so the count forms are
    /// checked here again. The Russian goals of 1 and 10 races need different endings after the
    /// same preposition.
    /// </summary>
    [Theory]
    [InlineData("en", "badge_buyer", 1, "Make 1\u00A0purchase")]
    [InlineData("ru", "badge_buyer", 4, "Совершите 4\u00A0покупки")]
    [InlineData("ru", "badge_winner", 1, "Победите в 1\u00A0гонке")]
    [InlineData("ru", "badge_winner", 10, "Победите в 10\u00A0гонках")]
    public void A_badge_goal_takes_the_form_its_count_needs_in_the_shipped_strings(string locale, string badge, int total, string shown)
    {
        Assert.True(GameSetup.LoadStrings(locale));

        Assert.Equal(shown, AchievementsWindow.NoteText(TasksFixture.Badge(1, badge, 0, 0, total)));
    }

    /// <summary>
    /// The expected text is made from the loaded string by replacing the placeholder together with
    /// the space behind it, so the no-break space is part of what is compared.
    /// </summary>
    [Fact]
    public void The_description_fills_the_goal_and_the_condition()
    {
        var badge = TasksFixture.Badge(1, "badge_racer", 0, 1, 10, 2.5f);
        Assert.Equal(Korvel.Utils.LocaleManager.GetString("ACHIEVEMENT_badge_racer").Replace("%max_value% ", "10\u00A0", StringComparison.Ordinal),
            AchievementsWindow.NoteText(badge));
    }
}
