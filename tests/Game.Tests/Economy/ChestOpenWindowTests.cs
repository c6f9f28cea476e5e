/*
 * Plays the chest-opening ceremony in a headless host and checks what the player sees at each
 * stage. Build puts the window into the scene, Prizes and Reward make the map of winnings, and
 * Show starts the ceremony. Cards then appear one at a time and leave on a tap, until the window
 * enters its exposition, the summary during which it cannot be closed yet. Much of this depends on
 * animation, so the tests step the host until a state is reached, or run it 1.1 seconds to get
 * past the exposition. Data.Requests records whether closing asked for a refresh.
 */
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;
using Platform.Engine;

namespace Game.Tests.Economy;

/// <summary>The opening ceremony: the reveal order and merge, the taps, the summary and its money, the queue of chests and the close.</summary>
public sealed class ChestOpenWindowTests : ChestTest
{
    /// <summary>
    /// Reads the static instance afresh each time, so it is usable only after Build has created the
    /// window.
    /// </summary>
    private ChestOpenWindow Window => ChestOpenWindow.Instance!;

    /// <summary>
    /// The money particles are optional because the coins' flight into the top bar depends on them.
    /// The step lets the new nodes start before a test uses them.
    /// </summary>
    private ChestOpenWindow Build(bool particles = true)
    {
        Scene.Add(EconomyTemplates.BuildTopPanel(Host.World));
        Scene.Add(ChestsTemplates.BuildChestOpenWindow(Host.World));
        if (particles)
            Scene.Add(EconomyTemplates.BuildMoneyParticles(Host.World));
        Host.Step();
        return Window;
    }

    private int MaterialId => Gallery.Materials.Keys.Min();

    /// <summary>
    /// Two different ids, so that the two parts are not merged into one card.
    /// </summary>
    private int[] PartIds => Gallery.Parts.Keys.Order().Take(2).ToArray();

    /// <summary>
    /// Adds the type and the rewards to the map passed in and returns that same map, so each call
    /// needs a new one.
    /// </summary>
    private static QuorvObject Prizes(QuorvObject money, params QuorvObject[] rewards)
    {
        money["type"] = "chestContents";
        money["rewards"] = rewards.Cast<object?>().ToList();
        return money;
    }

    /// <summary>
    /// Without an amount the key is left out altogether, and the window then counts the reward as
    /// one.
    /// </summary>
    private static QuorvObject Reward(string type, int id, int? amount = null)
    {
        var map = new QuorvObject { ["type"] = type, ["id"] = id };
        if (amount != null)
            map["amount"] = amount.Value;
        return map;
    }

    private void WaitForCard(string what) => StepUntil(() => Window.CardShown, what);

    // Taps through every card, naming each as "Card count".
    private List<string> RevealAll()
    {
        var seen = new List<string>();
        while (true)
        {
            // Waits for either outcome, since the number of cards is not known beforehand. The
            // loop ends when the summary is reached with no card showing.
            StepUntil(() => Window.CardShown || Window.InExposition, "a card or the summary");
            if (!Window.CardShown)
                return seen;
            seen.Add(Window.CurrentCard!.Node.Name + " " + Window.CurrentCard.Count);
            Window.OnTap();
            // The tap must clear the flag at once. Otherwise the next wait would end immediately
            // and list the same card twice.
            Assert.False(Window.CardShown);
        }
    }

    [Fact]
    public void The_order_is_hard_money_soft_money_clan_points_then_the_rewards_with_equal_type_and_id_merged()
    {
        var window = Build();
        // InitShow and FillPrizeItems are called directly, so the pending list can be read before
        // any card is taken from it.
        window.InitShow(FixtureChestsData.GoldChest());
        window.FillPrizeItems(Prizes(new QuorvObject { ["softMoney"] = 500, ["hardMoney"] = 7, ["clanPoints"] = 3 },
            Reward("part", 3), Reward("material", 5, 2), Reward("part", 4), Reward("material", 3), Reward("material", 5), Reward("hardMoney", 0, 2)));

        // Material 5 comes with 2 and then 1, which makes 3 at its first place. The hard money
        // among the rewards stays a separate entry and is not added to the 7 from the map itself.
        Assert.Equal(
            ["hardMoney 0 7", "softMoney 0 500", "clanPoints 0 3", "part 3 1", "material 5 3", "part 4 1", "material 3 1", "hardMoney 0 2"],
            window.PendingRewards.Select(r => $"{r.type} {r.id} {r.amount}"));
    }

    /// <summary>
    /// Hard money and clan points are present but 0, while soft money is missing from the map. The
    /// first two queue no card, and the missing one also hides its label and icon in the summary.
    /// </summary>
    [Fact]
    public void Money_of_0_is_not_revealed_and_money_missing_from_the_map_hides_its_total()
    {
        var window = Build();
        window.InitShow(FixtureChestsData.GoldChest());
        window.FillPrizeItems(new QuorvObject { ["hardMoney"] = 0, ["clanPoints"] = 0 });
        Assert.Empty(window.PendingRewards);
        Assert.False(window.PrizeMoneySoft!.Node.ActiveSelf || window.PrizeSoftMoneyIcon!.ActiveSelf);
    }

    [Fact]
    public void Coins_and_a_merged_material_are_revealed_one_by_one_then_listed_and_the_coins_fly_into_the_bar()
    {
        var window = Build();
        var bar = TopPanel.Instance!;
        var parts = PartIds;
        // Energy and material 99999 have no card, so they must be passed over without stopping the
        // sequence. The two material rewards become one card of 3.
        window.Show(FixtureChestsData.GoldChest(), Prizes(new QuorvObject { ["softMoney"] = 500 },
            Reward("material", MaterialId, 2), Reward("material", MaterialId), Reward("part", parts[0]), Reward("part", parts[1]),
            Reward("energy", 1), Reward("material", 99999)));

        Assert.Equal(["MoneySoft 500", "Material 3", "Part 1", "Part 1"], RevealAll());

        Assert.Equal("Material 3, Part 1, Part 1", Cards(window.PrizesListContainer!));
        Assert.Equal(("500", true, true), (window.PrizeMoneySoft!.Text, window.PrizeMoneySoft.Node.ActiveSelf, window.PrizeSoftMoneyIcon!.ActiveSelf));
        Assert.False(window.PrizeMoneyHard!.Node.ActiveSelf || window.PrizeHardMoneyIcon!.ActiveSelf);
        // The bar still shows 0 when the summary begins and reaches 500 only as the coins fly, so
        // it must not be raised at the reveal.
        Assert.Equal(0, bar.LabelMoneySoft!.Value);
        Host.RunSeconds(1.1);
        Assert.Equal(500, bar.LabelMoneySoft.Value);
        Assert.True(MoneyParticles.Instance!.EmitterSoft!.Node.ActiveSelf);
        Assert.False(MoneyParticles.Instance.EmitterHard!.Node.ActiveSelf);
    }

    /// <summary>
    /// The win is added to the number on the bar: 250 shown plus 500 won gives 750. The hard label
    /// is not preset, so its result is the win alone.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 0)]
    [InlineData(0, 0, 12)]
    [InlineData(250, 500, 30)]
    public void The_bar_rises_by_the_whole_win_from_what_it_shows(int shown, int soft, int hard)
    {
        var window = Build();
        var bar = TopPanel.Instance!;
        bar.LabelMoneySoft!.SetValue(shown, false);
        window.Show(FixtureChestsData.GoldChest(), Prizes(new QuorvObject { ["softMoney"] = soft, ["hardMoney"] = hard }));
        RevealAll();
        Host.RunSeconds(1.1);
        Assert.Equal((shown + soft, hard), (bar.LabelMoneySoft.Value, bar.LabelMoneyHard!.Value));
    }

    /// <summary>
    /// The reveal works without the particles, but nothing counts the bar up, and after two seconds
    /// it still shows 0.
    /// </summary>
    [Fact]
    public void Without_the_money_bursts_the_bar_is_left_to_the_refresh()
    {
        var window = Build(particles: false);
        window.Show(FixtureChestsData.GoldChest(), Prizes(new QuorvObject { ["hardMoney"] = 12 }));
        Assert.Equal(["MoneyHard 12"], RevealAll());
        Host.RunSeconds(2);
        Assert.Equal(0, TopPanel.Instance!.LabelMoneyHard!.Value);
    }

    /// <summary>
    /// Only cosmetic 8 gets a row. Both are revealed with a card, but the summary list needs the
    /// row and so holds one entry.
    /// </summary>
    [Fact]
    public void A_cosmetic_without_its_row_is_shown_but_not_listed()
    {
        Data.Cosmetics[8] = new QuorvTableCosmeticsItem { id = 8, stringID = "avatar_08", grade = 2 };
        var window = Build();
        window.Show(FixtureChestsData.GoldChest(), Prizes(new QuorvObject(), Reward("cosmetics", 8), Reward("cosmetics", 9)));
        Assert.Equal(["Cosmetics 1", "Cosmetics 1"], RevealAll());
        Assert.Equal("RandomCosmetics 1", Cards(window.PrizesListContainer!));
    }

    [Fact]
    public void A_tap_with_no_card_shown_does_nothing()
    {
        var window = Build();
        window.Show(FixtureChestsData.GoldChest(), Prizes(new QuorvObject { ["softMoney"] = 100, ["hardMoney"] = 5 }));
        Host.Step();
        // After one step the window is open but the first card has not arrived. A tap in this gap
        // must not use up the hard money, which comes first.
        Assert.True(window.IsShown && !window.CardShown);
        window.OnTap();
        WaitForCard("the first card");
        Assert.Same(window.MoneyHardItem, window.CurrentCard);
    }

    [Fact]
    public void A_real_tap_anywhere_sends_the_card_away()
    {
        var window = Build();
        window.Show(FixtureChestsData.GoldChest(), Prizes(new QuorvObject { ["softMoney"] = 100, ["hardMoney"] = 5 }));
        WaitForCard("the first card");
        // Goes through the input system instead of calling OnTap, so it also proves that a touch
        // away from any button reaches the window.
        Host.Input.Tap(100, 100);
        Host.Step();
        Assert.False(window.CardShown);
        StepUntil(() => window.CardShown && window.CurrentCard == window.MoneySoftItem, "the next card");
    }

    /// <summary>
    /// Close and back are refused without effect while the exposition runs, and the handler stays
    /// in place for the later press. Once it is over, the same handler closes the window, removes
    /// itself and asks for one refresh. The hide itself finishes some steps later.
    /// </summary>
    [Fact]
    public void Close_and_back_are_ignored_during_the_exposition_and_close_after_it_with_a_refresh()
    {
        var window = Build();
        window.Show(FixtureChestsData.GoldChest(), Prizes(new QuorvObject { ["softMoney"] = 100 }));
        RevealAll();
        Assert.True(window.InExposition);
        Assert.NotNull(Main.EscapePressedHandler);

        window.OnButtonClosePressed();
        Main.EscapePressedHandler!();
        Host.Step();
        Assert.True(window.IsShown);
        Assert.Empty(Data.Requests);

        Host.RunSeconds(1.1);
        Main.EscapePressedHandler!();
        Assert.Null(Main.EscapePressedHandler);
        Assert.Equal(["refresh"], Data.Requests);
        StepUntil(() => !window.IsShown, "the hide");
    }

    [Fact]
    public void A_second_ceremony_after_the_first_has_hidden_dims_the_whole_window_again()
    {
        var window = Build();
        // Drawn on a canvas of its own here, so its rectangles are laid out.
        window.Node.Parent!.Add(new Platform.UI.Canvas());
        // Both rounds run the same steps, and the second one opens a window that has been hidden
        // before.
        foreach (var round in new[] { "first", "second" })
        {
            window.Show(FixtureChestsData.GoldChest(), Prizes(new QuorvObject { ["softMoney"] = 100 }));
            RevealAll();
            Host.RunSeconds(1.5);
            // The layout is rebuilt by hand so that ScreenRect holds the current size. The check
            // below allows half a unit for rounding.
            Platform.UI.UiSystem.Of(Host.World).RebuildLayout();
            var dim = window.Node.Find("Dim/Shade")!.GetComponent<Platform.UI.RectTransform>()!.ScreenRect;
            Assert.True(dim.X <= 0.5f && dim.Right >= Host.World.ScreenWidth - 0.5f && dim.Bottom >= Host.World.ScreenHeight - 0.5f,
                $"the {round} ceremony's dim {dim} leaves the window's edges bare");
            window.OnButtonClosePressed();
            StepUntil(() => !window.IsShown, "the hide");
        }
    }

    /// <summary>
    /// A Show during a ceremony only queues its chest and leaves the current card alone. Closing
    /// the first summary starts the queued chest in the same window, and the refresh goes out once,
    /// after the last chest.
    /// </summary>
    [Fact]
    public void A_chest_granted_during_a_ceremony_waits_and_plays_in_the_same_window_after_the_first()
    {
        var window = Build();
        window.Show(FixtureChestsData.GoldChest(), Prizes(new QuorvObject { ["softMoney"] = 100 }));
        WaitForCard("the first chest's coins");
        window.Show(FixtureChestsData.GoldChest(), Prizes(new QuorvObject { ["hardMoney"] = 9 }));
        Host.Step();
        Assert.Equal(1, window.QueuedChests);
        Assert.Same(window.MoneySoftItem, window.CurrentCard);

        Assert.Equal(["MoneySoft 100"], RevealAll());
        Host.RunSeconds(1.1);
        window.OnButtonClosePressed();

        Assert.True(window.IsShown);
        Assert.Equal(0, window.QueuedChests);
        Assert.Equal(ChestOpenWindow.OpenChestState, window.Node.GetComponent<Platform.Animation.Animator>()!.CurrentStateName);
        Assert.Equal(["MoneyHard 9"], RevealAll());
        // The list was emptied for the second chest, and money has no place in it, so nothing is
        // listed.
        Assert.Empty(Cards(window.PrizesListContainer!));
        Host.RunSeconds(1.1);
        window.OnButtonClosePressed();
        Assert.Equal(["refresh"], Data.Requests);
        StepUntil(() => !window.IsShown, "the end of the ceremony");
    }

    /// <summary>
    /// Here the owned-chest window has already replaced the map. The ceremony hides it in turn, and
    /// closing leads back to the map, not to that window, with no refresh requested.
    /// </summary>
    [Fact]
    public void Opened_from_the_owned_chest_window_it_takes_that_windows_place_and_closes_onto_the_map_without_a_refresh()
    {
        var tutorial = new FixtureTutorial { TutorialFinished = true };
        Scene.Add(new Node("MapCanvas") { new Platform.UI.Canvas(), MapTemplates.Build(Host.World, new FixtureMapData(), tutorial) });
        Scene.Add(ChestsTemplates.BuildChestWindow(Host.World));
        var window = Build();
        var map = MapWindow.Instance!;
        map.ShowChestWindow(FixtureChestsData.Owned(8, FixtureChestsData.GoldChest()));
        var chestWindow = (ChestWindow)MainScreens.ChestWindow!;
        StepUntil(() => chestWindow.Node.ActiveSelf && !map.Node.ActiveSelf, "the owned-chest window in the map's place");

        window.Show(FixtureChestsData.GoldChest(), Prizes(new QuorvObject { ["softMoney"] = 100 }));
        Host.Step();
        Assert.True(window.IsShown);
        Assert.False(chestWindow.Node.ActiveSelf);
        RevealAll();
        Host.RunSeconds(1.1);
        window.OnButtonClosePressed();
        StepUntil(() => !window.IsShown, "the hide");

        Assert.True(map.Node.ActiveSelf);
        Assert.False(chestWindow.Node.ActiveSelf);
        Assert.Empty(Data.Requests);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_ceremony_waits_for_the_task_finished_pop_up_then_the_reward_pop_up_to_close(bool taskFinished, bool reward)
    {
        Scene.Add(EconomyTemplates.BuildItemBoughtWindow(Host.World));
        var task = Scene.Add(TasksTemplates.BuildTaskFinishedWindow(Host.World));
        var window = Build();
        if (taskFinished)
            task.SetActive(true);
        if (reward)
            ItemBoughtWindow.Instance!.Show("softMoney", 50);
        window.Show(FixtureChestsData.GoldChest(), Prizes(new QuorvObject { ["softMoney"] = 100 }));
        Host.Step(5);
        // The ceremony has been asked for but must stay hidden as long as either pop-up is open.
        Assert.False(window.IsShown);

        task.SetActive(false);
        Host.Step(2);
        // With the task window closed, the ceremony opens unless the reward pop-up is still up, so
        // the case with both shows that it waits for the two in turn.
        Assert.Equal(!reward, window.IsShown);
        ItemBoughtWindow.Instance!.Node.SetActive(false);
        Host.Step(2);
        Assert.True(window.IsShown);
    }

    /// <summary>
    /// Active is set to true once. It reads false while the ceremony is shown and true again after
    /// the hide, without being set anew, so the ceremony only masks the value.
    /// </summary>
    [Fact]
    public void While_shown_it_holds_the_queued_dialogs_back_and_lets_them_go_when_hidden()
    {
        Scene.Add(ShellTemplates.BuildDialogs(Host.World));
        var window = Build();
        DialogWindows.Active = true;
        Assert.True(DialogWindows.Active);
        window.Show(FixtureChestsData.GoldChest(), Prizes(new QuorvObject { ["softMoney"] = 100 }));
        Host.Step();
        Assert.False(DialogWindows.Active);
        window.Node.SetActive(false);
        Assert.True(DialogWindows.Active);
    }
}
