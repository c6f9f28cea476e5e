/*
 * Checks the screens that show money: the top bar, price labels and the reward window with its
 * queue of cards. Each test prepares the world, adds the templates it needs and reaches the screen
 * through its static Instance or an out parameter. Counters and card expositions advance only with
 * host frames, so the Step calls between actions decide what a test may expect. Small fakes for
 * the shop and the tutorial record the calls made to them.
 */
using Game.Tests.Garage;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;

namespace Game.Tests.Economy;

public sealed class MoneyScreensTests : GarageTest
{
    protected override void CleanUp()
    {
        // The screens are registered statically, and tests here put their own shop and tutorial
        // there, so the entries are dropped before the base class cleans up.
        MainScreens.Clear();
        base.CleanUp();
    }

    /// <summary>
    /// Gives both counters a known start. A test that also calls AddRewardWindow prepares the same
    /// world twice, so GameSetup.Prepare has to bear repeating.
    /// </summary>
    private TopPanel AddTopPanel(int soft, int hard)
    {
        GameSetup.Prepare(Host.World);
        Scene.Add(EconomyTemplates.BuildTopPanel(Host.World));
        var bar = TopPanel.Instance!;
        bar.LabelMoneySoft!.SetValue(soft, false);
        bar.LabelMoneyHard!.SetValue(hard, false);
        return bar;
    }

    /// <summary>
    /// Taking 150 from 100 is ignored and not cut off at zero, while taking exactly 100 does reach
    /// 0. The hard counter is compared after the soft decrease to show that the two move
    /// independently.
    /// </summary>
    [Theory]
    [InlineData(100, 150, 100)]
    [InlineData(100, 100, 0)]
    [InlineData(100, 1, 99)]
    public void A_decrease_larger_than_the_shown_money_leaves_that_counter(int shown, int delta, int left)
    {
        var bar = AddTopPanel(shown, shown);
        bar.DecreaseMoney(delta, 0);
        Assert.Equal((left, shown), (bar.LabelMoneySoft!.Value, bar.LabelMoneyHard!.Value));
        bar.DecreaseMoney(0, delta);
        Assert.Equal(left, bar.LabelMoneyHard.Value);
    }

    [Fact]
    public void The_first_value_after_creation_counts_up_from_zero_over_two_seconds()
    {
        GameSetup.Prepare(Host.World);
        Scene.Add(EconomyTemplates.BuildTopPanel(Host.World));
        var bar = TopPanel.Instance!;
        Host.Step();
        bar.IncreaseMoney(800, 40);
        Host.Step(4);
        var midway = bar.LabelMoneySoft!.DisplayValue;
        // The bounds leave out 0 and 800, so both a count that has not begun and one that jumps
        // straight to its end would fail.
        Assert.InRange(midway, 1, 799);
        Host.Step(20);
        Assert.Equal((800, 40), (bar.LabelMoneySoft.DisplayValue, bar.LabelMoneyHard!.DisplayValue));
    }

    // Every control of the bar on the window and clear of the others, at the usual sizes; a 4:3 window is
    // narrower than the bar's 1920 units.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_bar_keeps_every_control_on_the_window_and_apart(int width, int height)
    {
        // The renderer is replaced before the bar is built, and the rectangles are read only after
        // three frames, so the layout is measured at this window size.
        Host.Renderer = new NullRenderer { Width = width, Height = height };
        AddTopPanel(1968, 28);
        Host.Step(3);
        var strip = TopPanel.Instance!.Node.Find("Strip")!;
        var parts = new[] { "Avatar", "Level", "SoftMoney", "HardMoney", "Vip", "Options" }
            .ToDictionary(n => n, n => strip.Find(n)!.GetComponent<Platform.UI.RectTransform>()!.ScreenRect);
        foreach (var (name, r) in parts)
            Assert.True(r.X >= 0 && r.Right <= width, $"{name} {r} runs off the {width}x{height} window");
        foreach (var (a, ra) in parts)
        {
            foreach (var (b, rb) in parts)
            {
                // The ordinal comparison takes each pair of names once and skips a control against
                // itself. Only horizontal extents count, and touching edges are allowed: a part
                // ending at 100 and one starting at 100 do not overlap.
                if (string.CompareOrdinal(a, b) < 0)
                    Assert.False(ra.X < rb.Right && rb.X < ra.Right, $"{a} {ra} and {b} {rb} overlap");
            }
        }
    }

    [Fact]
    public void The_bar_reads_as_absent_once_destroyed()
    {
        GameSetup.Prepare(Host.World);
        var node = Scene.Add(EconomyTemplates.BuildTopPanel(Host.World));
        Assert.NotNull(TopPanel.Instance);
        node.Destroy();
        // The destroyed node gets a frame before the check. Both the panel's own Instance and the
        // MainScreens entry must then read null, so that callers do not reach a dead bar.
        Host.Step();
        Assert.Null(TopPanel.Instance);
        Assert.Null(MainScreens.TopPanel);
    }

    /// <summary>
    /// Records which section was asked for, in order. It is a Component so that it can sit on a
    /// node in the scene like a real window.
    /// </summary>
    private sealed class FakeShop : Component, IShopWindow
    {
        public List<string> Opened { get; } = new();
        public void ShowHard() => Opened.Add("hard");
        public void ShowSoft() => Opened.Add("soft");
        public void ShowVip() => Opened.Add("vip");
    }

    /// <summary>
    /// An unfinished tutorial blocks only while its first-car line is below step 3: step 2 blocks,
    /// step 3 does not. The card pick blocks only while active, and merely having been built is not
    /// enough. The "none" case matches no switch arm and so keeps the defaults.
    /// </summary>
    [Theory]
    [InlineData("none", true)]
    [InlineData("tutorial done", true)]
    [InlineData("first-car lesson running", false)]
    [InlineData("first-car lesson done, tutorial going on", true)]
    [InlineData("card pick shown", false)]
    [InlineData("card pick built but closed", true)]
    public void The_window_buttons_do_nothing_while_a_blocker_holds(string blocker, bool switches)
    {
        var bar = AddTopPanel(0, 0);
        var shop = new FakeShop();
        Scene.Add(new Node("Shop") { shop });
        MainScreens.ShopWindow = shop;
        var profile = Scene.Add(new Node("Profile"));
        var options = Scene.Add(new Node("Options"));
        bar.ProfileWindow = profile;
        bar.OptionsWindow = options;
        switch (blocker)
        {
            case "tutorial done": MainScreens.TutorialManager = new Korvel.Testing.FixtureTutorial { TutorialFinished = true }; break;
            case "first-car lesson running": MainScreens.TutorialManager = new Korvel.Testing.FixtureTutorial().At(TutorialLine.FirstCar, 2); break;
            case "first-car lesson done, tutorial going on": MainScreens.TutorialManager = new Korvel.Testing.FixtureTutorial().At(TutorialLine.FirstCar, 3); break;
            case "card pick shown": Scene.Add(RaceWindowTemplates.BuildSelectCardsWindow(Host.World)).SetActive(true); break;
            case "card pick built but closed": Scene.Add(RaceWindowTemplates.BuildSelectCardsWindow(Host.World)); break;
        }

        bar.OnOptionsButtonClick();
        Assert.Equal(switches, options.ActiveSelf && !profile.ActiveSelf);
        // The profile is made active again so that the money button has a window to close. When
        // allowed, the click opens the soft section and hides the profile; when blocked, the shop
        // records nothing and the profile stays.
        profile.SetActive(true);
        bar.OnSoftMoneyButtonClick();
        Assert.Equal(switches ? ["soft"] : Array.Empty<string>(), shop.Opened);
        Assert.Equal(!switches, profile.ActiveSelf);
    }

    /// <summary>
    /// A hard price above zero wins over the soft one, and zero or a negative value counts as none.
    /// The amount multiplies the price: 100 soft for 3 pieces reads 300.
    /// </summary>
    [Theory]
    [InlineData(30, 5, 1, "5", true)]
    [InlineData(30, 0, 1, "30", false)]
    [InlineData(100, 0, 3, "300", false)]
    [InlineData(30, -5, 1, "30", false)]
    public void A_price_shows_the_hard_value_when_there_is_one(int soft, int hard, int amount, string text, bool isHard)
    {
        GameSetup.Prepare(Host.World);
        Scene.Add(EconomyTemplates.BuildPriceLabel(Host.World, "Price", Platform.UI.RectTransform.Stretch(), out var price));
        price.SetPrice(new Price(soft, hard), amount);
        var shown = isHard ? price.HardLabel! : price.SoftLabel!;
        var hidden = isHard ? price.SoftLabel! : price.HardLabel!;
        Assert.Equal(text, shown.Text);
        Assert.True(shown.Node.ActiveSelf);
        Assert.False(hidden.Node.ActiveSelf);
        Assert.Equal((isHard, !isHard), (price.HardIcon!.ActiveSelf, price.SoftIcon!.ActiveSelf));
    }

    [Fact]
    public void A_free_price_hides_everything_and_a_hidden_label_keeps_its_text()
    {
        GameSetup.Prepare(Host.World);
        Scene.Add(EconomyTemplates.BuildPriceLabel(Host.World, "Price", Platform.UI.RectTransform.Stretch(), out var price));
        price.SetHardPrice(7);
        // Setting the soft price hides the hard label but leaves its "7" in place, so a label's
        // text alone does not tell whether it is shown.
        price.SetSoftPrice(40);
        Assert.Equal("7", price.HardLabel!.Text);
        Assert.False(price.HardLabel.Node.ActiveSelf);
        // An amount of 0 makes the total 0, which counts as free. The soft label still reads "40"
        // afterwards, because the free case only hides and writes no text.
        price.SetPrice(new Price(100, 0), 0);
        Assert.All(new[] { price.SoftLabel!.Node, price.HardLabel.Node, price.SoftIcon!, price.HardIcon! }, n => Assert.False(n.ActiveSelf));
        Assert.Equal("40", price.SoftLabel.Text);
    }

    private ItemBoughtWindow AddRewardWindow()
    {
        GameSetup.Prepare(Host.World);
        // Registers chest 5 so that the reward id "chest5" can be resolved. The ids chest0, chestX
        // and chest6 have no entry here and serve as the failing cases.
        Data.Chests[5] = new ChestItem(new QuorvTableChestsItem { id = 5, stringID = "chest_gold_11", imageID = "Gold", nameID = "chest_gold" });
        Scene.Add(EconomyTemplates.BuildItemBoughtWindow(Host.World));
        return ItemBoughtWindow.Instance!;
    }

    /// <summary>
    /// The energy reward queued behind the tested id shows whether the queue moved on. With a card,
    /// the first one must be waited out and hidden before energy appears; without one, energy is
    /// current straight after Show, with no frame or tap. Either way the callback runs once.
    /// </summary>
    [Theory]
    [InlineData("chest5", "Chest")]
    [InlineData("softMoney", "MoneySoft")]
    [InlineData("hardMoney", "MoneyHard")]
    [InlineData("vip", "Vip")]
    [InlineData("chest0", null)]
    [InlineData("chestX", null)]
    [InlineData("chest6", null)]
    [InlineData("smartBlueprint_1", null)]
    [InlineData("matGrade_2", null)]
    [InlineData("Soft", null)]
    public void A_reward_takes_the_card_of_its_prefix_and_one_without_a_card_lets_the_queue_go_on(string id, string? card)
    {
        var window = AddRewardWindow();
        var done = 0;
        window.Show(new Queue<ItemBoughtWindow.QueueItem>([new(id, 3), new("energy", 10)]), () => done++);
        if (card != null)
        {
            Assert.Equal(card, window.CurrentCard?.Node.Name);
            Host.Step(10);
            window.Hide();
        }
        Assert.Equal("Energy", window.CurrentCard?.Node.Name);
        Host.Step(10);
        window.Hide();
        Assert.False(window.Node.ActiveSelf);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_glow_behind_the_card_lets_the_backdrop_show_through()
    {
        var window = AddRewardWindow();
        var glow = window.Node.Find("Glow")!.GetComponent<Platform.UI.Image>()!;
        // The alpha must be above zero for the glow to be seen at all, and at most 127 so that it
        // does not cover the backdrop.
        Assert.InRange(glow.Color.A, 1, 127);
    }

    [Fact]
    public void Taps_during_the_exposition_are_ignored_and_the_callback_runs_once_after_the_last_card()
    {
        var window = AddRewardWindow();
        var done = 0;
        window.Show(new Queue<ItemBoughtWindow.QueueItem>([new("softMoney", 500), new("hardMoney", 5)]), () => done++);
        // A single reward shown while the window is busy joins the end of the queue and does not
        // replace the current card.
        window.Show("nitro", 2);
        Host.Step(2);
        // Only two frames have passed, so this tap must be ignored. After ten more the same call
        // moves on to the next card, which starts an exposition of its own; that is why the
        // immediate Hide on MoneyHard is ignored too.
        window.Hide();
        Assert.Equal("MoneySoft", window.CurrentCard?.Node.Name);
        Host.Step(10);
        window.Hide();
        Assert.Equal("MoneyHard", window.CurrentCard?.Node.Name);
        window.Hide();
        Assert.Equal("MoneyHard", window.CurrentCard?.Node.Name);
        Host.Step(10);
        window.Hide();
        Assert.Equal("Nitro", window.CurrentCard?.Node.Name);
        Host.Step(10);
        window.Hide();
        // An extra Hide on the closed window must not run the callback a second time.
        window.Hide();
        Assert.Equal(1, done);
        Assert.False(window.Node.ActiveSelf);
    }

    /// <summary>
    /// While the tutorial is unfinished, its canvas is hidden as the cards show and comes back
    /// after the last one, when the closing event is sent. A finished tutorial keeps its canvas
    /// active throughout and hears no event. The null callback shows that a caller may leave it
    /// out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void During_the_tutorial_the_canvas_steps_aside_for_the_cards_and_the_last_card_closing_tells_the_tutorial(bool finished)
    {
        var window = AddRewardWindow();
        var canvas = Scene.Add(new Node("TutorialCanvas"));
        var tutorial = new CanvasTutorial(canvas) { TutorialFinished = finished };
        MainScreens.TutorialManager = tutorial;
        window.Show(new Queue<ItemBoughtWindow.QueueItem>([new("softMoney", 500), new("hardMoney", 5)]), null);
        Assert.Equal(finished, canvas.ActiveSelf);
        Host.Step(10);
        window.Hide();
        // One card is still to come, so the tutorial must not have been told yet.
        Assert.Empty(tutorial.Events);
        Host.Step(10);
        window.Hide();
        Assert.False(window.Node.ActiveSelf);
        Assert.True(canvas.ActiveSelf);
        Assert.Equal(finished ? [] : [TutorialManager.EVENT_ITEM_BOUGHT_WINDOW_CLOSED], tutorial.Events);
    }

    /// <summary>
    /// Exposes the given node as the tutorial canvas and collects the events sent. Its
    /// initialisation event has empty accessors and is never raised, which fits Initialized being
    /// true from the start.
    /// </summary>
    private sealed class CanvasTutorial(Node canvas) : ITutorialManager
    {
        public List<string> Events { get; } = [];
        public bool Initialized => true;
        public bool TutorialFinished { get; init; }
        public Node? TutorialCanvas => canvas;
        public event Action? InitializationCompleted { add { } remove { } }
        public void LoadState() { }
        public void SendEvent(string name) => Events.Add(name);
    }

    [Fact]
    public void A_queue_whose_every_reward_has_no_card_still_calls_back()
    {
        var window = AddRewardWindow();
        var done = 0;
        window.Show(new Queue<ItemBoughtWindow.QueueItem>([new("matGrade_1", 1), new("chest0", 1)]), () => done++);
        // Checked without a single frame: skipping rewards that have no card and calling back both
        // happen inside Show.
        Assert.Equal(1, done);
        Assert.False(window.Node.ActiveSelf);
    }

    /// <summary>
    /// No Hide is called here. After two frames the bar still holds 100, and ten frames later it
    /// holds 600, so the end of the exposition alone adds the 500 and starts the soft emitter.
    /// </summary>
    [Fact]
    public void Soft_money_raises_the_bar_when_its_exposition_is_over_not_at_the_tap()
    {
        var bar = AddTopPanel(100, 0);
        Scene.Add(EconomyTemplates.BuildMoneyParticles(Host.World));
        var window = AddRewardWindow();
        window.Show("softMoney", 500);
        Host.Step(2);
        Assert.Equal(100, bar.LabelMoneySoft!.Value);
        Host.Step(10);
        Assert.Equal(600, bar.LabelMoneySoft.Value);
        Assert.True(MoneyParticles.Instance!.EmitterSoft!.Node.ActiveSelf);
    }

    /// <summary>
    /// The plus sign comes from the card, since the locale formats lack it. The forms for 2 and 5
    /// read alike here, so the cases only tell one day from several, and a count of 0 gives empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData(3, "+3 days")]
    [InlineData(1, "+1 day")]
    [InlineData(0, "")]
    public void The_vip_card_counts_days(int count, string text)
    {
        LocaleManager.SetLocaleData("VIP_DAYS_FORMAT_1 = {0} day\nVIP_DAYS_FORMAT_2 = {0} days\nVIP_DAYS_FORMAT_5 = {0} days\n", "en");
        Assert.Equal(text, new ItemBoughtWindowVipCard().FormatCount(count));
    }

    /// <summary>
    /// 125 seconds are 2 minutes and 5 seconds. Hours do not wrap at 24: 25 hours and 61 seconds
    /// read 25:01:01.
    /// </summary>
    [Theory]
    [InlineData(125, "00:02:05")]
    [InlineData(25 * 3600 + 61, "25:01:01")]
    public void The_energy_countdown_reads_hours_minutes_seconds(int seconds, string text) =>
        Assert.Equal(text, TimeFormatter.SecondsToHHMMSS(seconds));
}
