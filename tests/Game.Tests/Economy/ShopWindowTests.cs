/*
 * Drives the shop window and the expendables panel in a headless world and checks what they show,
 * send and take from the player's money. The constructor puts a fake purchase store and a small
 * set of English strings into static slots before a test body runs, and Dispose clears those
 * screens and gives the desktop store back. Each test begins with Start, directly or through
 * StartPanel; it logs a player in, builds the window hidden and empties the request log. Offers
 * then come in through Nodes, which hands logic nodes to the model, and counters sent in return
 * gather in Claims. Requests stay unanswered until a test calls Link.Answer, so a test can look at
 * the state between sending and answering.
 */
using Game.Tests.Model;
using Korvel;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Economy;

public sealed class ShopWindowTests : ModelTest, IDisposable
{
    /// <summary>
    /// Garage contents for the login answers, in the single-quoted form the tests use for JSON.
    /// Passing "[]" instead gives a player without a car, for whom the shop stays shut.
    /// </summary>
    private const string OneCar = "[{'id':10,'itemID':1}]";

    /// <summary>
    /// The factory set in the constructor returns this same instance for whatever world asks, so a
    /// test can read what the window bought and finished. xUnit makes a new test class instance for
    /// each case, so nothing carries over.
    /// </summary>
    private readonly FakePurchaseStore _store = new();

    public ShopWindowTests()
    {
        MainScreens.Clear();
        ShopStore.Reset();
        ShopStore.StoreFactory = _ => _store;
        // The assertions compare these texts literally: "x{0}" gives "x1000" and "Refill to {0}"
        // gives "Refill to 12". Changing a value here means changing the expectations below.
        LocaleManager.SetLocaleData("""
            SHOP_ITEM_READY = Free!
            SHOP_ITEM_UNAVAILABLE = Unavailable
            SHOP_ITEM_AMOUNT_FORMAT = x{0}
            SHOP_ITEM_ENERGY_REFILL = Refill to {0}
            SHOP_VIP_1 = VIP 1
            SHOP_VIP_ON_1 = More VIP 1
            VIP_DAYS_FORMAT_1 = {0} day
            VIP_DAYS_FORMAT_2 = {0} days
            VIP_DAYS_FORMAT_5 = {0} days
            VIP_DAYS_SHORT_FORMAT_1 = {0}d
            VIP_DAYS_SHORT_FORMAT_2 = {0}d
            VIP_DAYS_SHORT_FORMAT_5 = {0}d
            """, "en");
    }

    /// <summary>
    /// Hides the inherited Dispose. The class lists IDisposable again so that the runner's call
    /// through the interface lands here; without that the static clean-up would be passed over. The
    /// base is disposed last, once the statics no longer point at this test.
    /// </summary>
    public new void Dispose()
    {
        MainScreens.Clear();
        ShopStore.Reset();
        // The factory is static, so a later test that opens a store would otherwise get this
        // test's fake.
        ShopStore.StoreFactory = ShopStore.DesktopStoreFactory;
        Main.EscapePressedHandler = null;
        base.Dispose();
    }

    /// <summary>
    /// Reads the static instance at each use, so it is valid once Start has built the window and
    /// not before.
    /// </summary>
    private ShopWindow Shop => ShopWindow.Instance!;

    /// <summary>A logged-in player with money, a car unless told otherwise, and the shop built hidden in the windows' canvas.</summary>
    private ShopWindow Start(int soft = 5000, int hard = 500, string cars = OneCar, Dictionary<string, string>? tables = null)
    {
        StartLoggedIn(tables);
        AnswerFullChain(cars: cars);
        // Replaces the sender of counters, so a claim ends up in the Claims list and can be
        // compared there instead of being looked for among the requests.
        Facade.Logic.SendIncVar = (name, tree) => Claims.Add((name, tree));
        Pers.PlayerData!.MoneySoft = soft;
        Pers.PlayerData.MoneyHard = hard;
        GameSetup.Prepare(Host.World);
        Host.World.Scenes.Current.Add(new Node("Windows") { new Canvas(), RectTransform.Stretch(), ShopTemplates.BuildShopWindow(Host.World) });
        Host.Step();
        // Login leaves its own requests in the log. Dropping them lets the tests use Single and
        // SingleOrDefault on what the shop itself sends.
        Link.Requests.Clear();
        return Shop;
    }

    /// <summary>The logic manager's current nodes ({id, seconds left or -1}), as the model hears them.</summary>
    private void Nodes(params (int Id, int TimeLeft)[] nodes)
    {
        // The dictionary is handed over as the whole current state: Nodes() with no arguments
        // means no offers at all, and an id given twice keeps its last entry. Call it after Start,
        // because it dereferences the loaded tables and the logic manager.
        var list = new Dictionary<int, LogicNode>();
        foreach (var (id, left) in nodes)
            list[id] = new LogicNode(Q("{'id':" + id + ",'vars':[]}"), QuorvApi.Tables!.Logic) { timeleft = left };
        Facade.Logic.OnLogicUpdated(list);
    }

    /// <summary>The "logic.incVar" counts sent, as name and tree id.</summary>
    private List<(string Name, int Tree)> Claims { get; } = [];

    /// <summary>
    /// A section's index in this array is the number PositionOf turns into a scroll position, so
    /// reordering the sections moves the expected positions too. Elsewhere the tests write the
    /// index out: 2 for coins, 4 for VIP, 5 for consumables.
    /// </summary>
    private static ShopWindow.Section[] AllSections => ShopTemplates.SectionOrder;

    public static TheoryData<ShopWindow.Section> Sections() => new(ShopTemplates.SectionOrder);

    /// <summary>
    /// Runs once for each section in the order list. The position is read straight after Show,
    /// before a frame has passed, and must still be 1, the top; 1.1 seconds then leaves a tenth to
    /// spare over the second the scroll may take.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sections))]
    public void Opening_on_a_section_starts_at_the_top_and_scrolls_there_within_a_second(ShopWindow.Section section)
    {
        Start();
        Shop.Show(section);
        Assert.True(Shop.IsActive);
        Assert.Equal(1f, Shop.Content!.VerticalNormalizedPosition, 3);
        Host.RunSeconds(1.1);
        Assert.Equal(ShopTemplates.PositionOf(Array.IndexOf(AllSections, section)), Shop.Content.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Opening_without_a_section_never_scrolls_and_a_second_opening_tweens_from_where_the_page_is()
    {
        Start();
        Shop.Show();
        Host.RunSeconds(1.1);
        Assert.Equal(1f, Shop.Content!.VerticalNormalizedPosition, 3);

        Shop.ShowVip();
        Host.RunSeconds(1.1);
        var vip = Shop.Content.VerticalNormalizedPosition;
        // The shop is still open here, so this is a scroll from one section to another. After a
        // single frame the page has to lie between where VIP left it and section 2, which shows
        // that the tween starts from the present position.
        Shop.ShowSoft();
        Host.Step();
        Assert.InRange(Shop.Content.VerticalNormalizedPosition, vip, ShopTemplates.PositionOf(2));
        Host.RunSeconds(1.1);
        Assert.Equal(ShopTemplates.PositionOf(2), Shop.Content.VerticalNormalizedPosition, 2);
    }

    /// <summary>
    /// Without a car the shop stays shut even at step 1. With a car, an unfinished tutorial needs
    /// step 1, while a finished one opens the shop whatever the step, as the last row shows with
    /// step 0.
    /// </summary>
    [Theory]
    [InlineData("[]", false, 1, false)]
    [InlineData(OneCar, false, 0, false)]
    [InlineData(OneCar, false, 1, true)]
    [InlineData(OneCar, true, 0, true)]
    public void The_shop_opens_only_for_a_player_with_a_car_whose_shop_tutorial_has_begun(string cars, bool finished, int shopStep, bool opens)
    {
        Start(cars: cars);
        MainScreens.TutorialManager = new ShopTutorialFake { TutorialFinished = finished, ShopStep = shopStep };
        Shop.ShowHard();
        Assert.Equal(opens, Shop.IsActive);
    }

    /// <summary>
    /// Tutorial mode jumps to the coins without a tween: the position is compared before any frame
    /// has run. Scrolling stays off and the hole stays up until a claim succeeds, and the tutorial
    /// must hear of the step before the hole is put away, since the calls are compared in order.
    /// </summary>
    [Fact]
    public void The_tutorial_mode_locks_the_page_on_the_coins_until_the_free_coins_are_claimed()
    {
        Start();
        var tutorial = new ShopTutorialFake { ShopStep = 0 };
        MainScreens.TutorialManager = tutorial;
        Shop.ShowTutorial();
        Assert.True(Shop.IsActive);
        Assert.False(Shop.ScrollEnabled);
        Assert.Equal(ShopTemplates.PositionOf(2), Shop.Content!.VerticalNormalizedPosition, 3);
        Assert.True(Shop.TutorialSoftMoneyHole!.ActiveSelf);

        // Node 601 with -1 is the ready state of the free coins, where 602 with seconds left is
        // the counting one. FillItems puts the node on the tile before the tap.
        Nodes((601, -1));
        Shop.FillItems();
        Shop.ItemFreeSoft!.OnClick();
        Assert.True(Shop.ScrollEnabled);
        Assert.False(Shop.TutorialSoftMoneyHole.ActiveSelf);
        Assert.Equal(["step 1", "hole False"], tutorial.Calls);
        Assert.Equal([("tap", 6)], Claims);
    }

    /// <summary>
    /// The rows cover an exact price, one gem too few (299 against 300), a number of days that has
    /// no price (2), and a price of zero, which is sent even with no gems.
    /// </summary>
    [Theory]
    [InlineData(1, 60, 500, true)]
    [InlineData(3, 150, 500, true)]
    [InlineData(7, 300, 500, true)]
    [InlineData(7, 300, 299, false)]
    [InlineData(2, 60, 500, false)]
    [InlineData(3, 0, 0, true)]
    public void Vip_days_are_paid_in_gems_and_sent_only_when_the_gems_suffice(int days, int price, int gems, bool sent)
    {
        Start(hard: gems);
        (Static.VipPriceHard_1, Static.VipPriceHard_3, Static.VipPriceHard_7) = (60, days == 3 ? price : 150, days == 7 ? price : 300);
        // The one-day price is set apart from the tuple above, where it is always 60; the other
        // two take the row's price only if the row is about them.
        if (days == 1) Static.VipPriceHard_1 = price;
        Shop.BuyVip(days);
        // SingleOrDefault throws when it finds two matches, so a purchase sent twice fails here as
        // well. The test gives no answer, so the gems compared next were taken on sending.
        var request = Link.Requests.SingleOrDefault(r => r.Name == "vip.buy");
        Assert.Equal(sent, request != null);
        Assert.Equal(sent ? gems - price : gems, Pers.PlayerData!.MoneyHard);
        if (sent)
            Assert.Equal(days, request!.Data.SafeGetValue("amount", 0));
        Assert.False(Shop.IsActive);
    }

    /// <summary>
    /// A price of 0 for one day hides the gem label. Setting VipTimeLeft and stepping a frame
    /// leaves the tile's name as it was; raising VipBought is what makes it read "More VIP 1".
    /// </summary>
    [Fact]
    public void A_free_vip_tile_hides_its_price_and_names_follow_the_vip_state_on_refresh()
    {
        Start();
        (Static.VipPriceHard_1, Static.VipPriceHard_3, Static.VipPriceHard_7) = (0, 150, 300);
        Shop.Show();
        Assert.False(Shop.ItemVIP1!.PriceLabel!.HardLabel!.Node.ActiveSelf);
        Assert.Equal(("VIP 1", "150"), (Shop.ItemVIP1.NameLabel!.Text, Shop.ItemVIP3!.PriceLabel!.HardLabel!.Text));

        Pers.PlayerData!.VipTimeLeft = 100;
        Host.Step();
        Assert.Equal("VIP 1", Shop.ItemVIP1.NameLabel.Text);
        Facade.VipBought?.Invoke(null);
        Assert.Equal("More VIP 1", Shop.ItemVIP1.NameLabel.Text);
    }

    /// <summary>
    /// Whole days are written in words, and less than a day as a clock: 86399.5 seconds reads
    /// 23:59:59, so the half second is not rounded up to a full day. With no time left the
    /// container is hidden and the label is not looked at.
    /// </summary>
    [Theory]
    [InlineData(3 * 86400f, true, "3 days")]
    [InlineData(86399.5f, true, "23:59:59")]
    [InlineData(0f, false, null)]
    public void The_vip_countdown_shows_while_time_is_left(float left, bool shown, string? text)
    {
        Start();
        Pers.PlayerData!.VipTimeLeft = left;
        Shop.Show();
        Host.Step(2);
        Assert.Equal(shown, Shop.VipTimerContainer!.ActiveSelf);
        if (text != null)
            Assert.Equal(text, Shop.VipTimeLeftLabel!.Text);
    }

    [Fact]
    public void A_free_tile_counts_down_once_a_second_and_is_claimed_by_a_tap_when_ready()
    {
        Start();
        Nodes((602, 3));
        Shop.Show();
        var tile = Shop.ItemFreeSoft!;
        Assert.Equal("00:00:03", tile.TimerLabel!.Text);
        Assert.True(tile.TimerContainer!.ActiveSelf);
        Assert.Equal("x1000", tile.AmountLabel!.Text);

        tile.OnClick();
        Assert.Empty(Claims);
        // The label copies the node's time, so the test sets that time by hand. With TimeScale at
        // 0 the new value must still appear after 1.05 seconds, which means the once-a-second
        // redraw cannot run on scaled time.
        tile.LogicNode!.timeleft = 2;
        Host.World.Time.TimeScale = 0;
        Host.RunSeconds(1.05);
        Assert.Equal("00:00:02", tile.TimerLabel.Text);
        Host.World.Time.TimeScale = 1;

        Nodes((601, -1));
        Shop.FillItems();
        Assert.Equal(("Free!", true, false), (tile.FreeLabel!.Text, tile.FreeLabel.Node.ActiveSelf, tile.TimerContainer.ActiveSelf));
        tile.OnClick();
        Assert.Equal([("tap", 6)], Claims);
    }

    /// <summary>
    /// An empty node list leaves the tile without a node: it reads as unavailable, shows no timer
    /// and must not claim on a tap. The pack follows the same rule by hiding both its price bar and
    /// its contents.
    /// </summary>
    [Fact]
    public void An_offer_without_a_node_reads_unavailable_and_ignores_taps()
    {
        Start();
        Nodes();
        Shop.Show();
        var tile = Shop.ItemFreeHard!;
        Assert.Equal(("Unavailable", false), (tile.FreeLabel!.Text, tile.TimerContainer!.ActiveSelf));
        // Not in the colour of a ready offer.
        Assert.Equal(Style.Colors.TextDim, tile.FreeLabel.Color);
        tile.OnClick();
        Assert.Empty(Claims);
        // A pack with nothing to sell shows no empty price bar and no contents left from before.
        var pack = (ShopWindowPackItem)Shop.ItemOffer!;
        Assert.False(pack.PriceBar!.ActiveSelf || pack.ContentsPlate!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_ad_offer_is_claimed_only_by_a_watched_advert(bool adReady)
    {
        Start();
        _ = new ATTInitializer();
        AdsController.ResetForTests();
        AdsController.ShowForcedMessage = (_, _) => { };
        Platform.Ads.MediationSdk? sdk = null;
        // Keeps the created SDK so that the test can close its advert later. Fill decides whether
        // an advert is to be had, and the 0.2 second countdown fits into the half second run after
        // the tap.
        AdsController.SdkFactory = world => sdk = new Platform.Ads.MediationSdk(world) { CountdownSeconds = 0.2f, Fill = adReady };
        StartHub();
        Host.World.Scenes.Persistent.Add(new Node("Ads") { new AdsController() });
        // Waits until the advert service exists and, if an advert is expected, until one is ready.
        // A tap before that would test the loading time instead of the claim.
        Host.RunUntil(() => AdsController.AdService != null && (!adReady || AdsController.RewardedVideoIsReady), 500);
        try
        {
            Nodes((701, -1));
            Shop.Show();
            var tile = Shop.ItemFreeHard!;
            Assert.True(tile.WatchAdsMarker!.ActiveSelf);
            Assert.False(tile.FreeLabel!.Node.ActiveSelf);
            tile.OnClick();
            Host.RunSeconds(0.5);
            Assert.Equal(adReady ? [("ads_show", 7)] : [], Claims);
            // The advert is closed after the claim was checked, so the claim must come from the
            // finished countdown and not from the closing.
            sdk?.View?.Close();
        }
        finally
        {
            // The controller's state is static. Restoring it in finally keeps a failed assertion
            // from leaving this SDK to later tests.
            AdsController.ResetForTests();
            AdsController.SdkFactory = world => new Platform.Ads.MediationSdk(world);
        }
    }

    /// <summary>
    /// The step after Destroy lets the removal take effect before a new list arrives. A tile still
    /// listening would swap its node 602 for 601, so finding the same object as before shows that
    /// it has unsubscribed.
    /// </summary>
    [Fact]
    public void A_tile_forgets_the_logic_manager_when_destroyed()
    {
        Start();
        Nodes((602, 30));
        Shop.Show();
        var tile = Shop.ItemFreeSoft!;
        var before = tile.LogicNode;
        tile.Node.Destroy();
        Host.Step();
        Nodes((601, -1));
        Assert.Same(before, tile.LogicNode);
    }

    [Fact]
    public void The_store_bought_pack_shows_the_store_price_and_its_purchase_goes_to_the_server_once()
    {
        Start();
        Nodes((1001, 3600));
        Shop.Show();
        var pack = (ShopWindowPackItem)Shop.ItemOffer!;
        Assert.Equal("$4.99", pack.PriceLabel!.SoftLabel!.Text);
        Assert.True(pack.PriceLabel.Node.ActiveSelf);
        Assert.Equal(("x20000", "x500", true, "-70%"), (pack.MoneySoftAmountLabel!.Text, pack.MoneyHardAmountLabel!.Text, pack.SaleIcon!.ActiveSelf, pack.SaleLabel!.Text));

        pack.OnClick();
        Assert.Equal(["com.korvel.dravo.starterpack"], _store.Bought);
        _store.Pay("com.korvel.dravo.starterpack", "order-7");
        // A second delivery of the order must not lead to a second request, which Single checks on
        // the next line. Finished stays empty until the server has answered, so an order cut off
        // before that is not lost to the store.
        _store.DeliverPending();
        var sent = Assert.Single(Link.Requests, r => r.Type == "store.purchase");
        Assert.Equal(("com.korvel.dravo.starterpack", "order-7"), (sent.Data.SafeGetString("productID", ""), sent.Data.SafeGetString("purchaseID", "")));
        Assert.Empty(_store.Finished);
        Link.Answer(sent, "ok", Q("{'productID':'com.korvel.dravo.starterpack','purchaseID':'order-7','softMoney':0,'hardMoney':0}"));
        Assert.Equal(["order-7"], _store.Finished);
    }

    /// <summary>
    /// Renaming the key in the raw table text makes the product id unreadable while the node itself
    /// stays valid. The pack then has an empty id, hides its price and buys nothing on a tap.
    /// </summary>
    [Fact]
    public void A_pack_node_without_a_product_id_is_not_offered()
    {
        var logic = File.ReadAllText(Path.Combine(Sources, "Logic.json")).Replace("\"paymentItemStringID\"", "\"unused\"", StringComparison.Ordinal);
        Start(tables: new Dictionary<string, string> { ["Logic"] = logic });
        Nodes((1001, 3600));
        Shop.Show();
        var pack = (ShopWindowPackItem)Shop.ItemOffer!;
        Assert.Equal("", pack.ProductId);
        Assert.False(pack.PriceLabel!.Node.ActiveSelf);
        pack.OnClick();
        Assert.Empty(_store.Bought);
    }

    /// <summary>
    /// Both balances are compared, so a price taken from the wrong currency fails: nitro at 5 gems
    /// turns (5000, 500) into (5000, 495). The refused rows are one short, 1499 coins against 1500
    /// and 9 gems against 10, and must leave both balances alone.
    /// </summary>
    [Theory]
    [InlineData("nitro", 5000, 500, true, 0, 5, "x5")]
    [InlineData("fuel", 5000, 500, true, 1500, 0, "x1")]
    [InlineData("fuel", 1499, 500, false, 1500, 0, "x1")]
    // Energy is a refill to the top, and says how far.
    [InlineData("energy", 0, 10, true, 0, 10, "Refill to 12")]
    [InlineData("energy", 0, 9, false, 0, 10, "Refill to 12")]
    public void A_consumable_shows_and_takes_the_price_of_one_purchase(string id, int soft, int hard, bool sent, int softPrice, int hardPrice, string amount)
    {
        Start(soft, hard);
        (Static.NitroBuyAmount, Static.FuelBuyAmount, Static.EnergyPriceHard, Static.BaseMaxEnergy) = (5, 1, 10, 12);
        Shop.Show();
        Host.Step();
        var tiles = new List<ShopWindowExpendableItem>();
        Shop.Node.FindComponents(tiles);
        var tile = tiles.Single(t => t.ProductStringID == id);
        Assert.Equal(amount, tile.AmountLabel!.Text);
        var shown = hardPrice > 0 ? tile.PriceLabel!.HardLabel! : tile.PriceLabel!.SoftLabel!;
        Assert.Equal((hardPrice > 0 ? hardPrice : softPrice).ToString(System.Globalization.CultureInfo.InvariantCulture), shown.Text);

        tile.Buy();
        var request = Link.Requests.SingleOrDefault(r => r.Name == "item.buy");
        Assert.Equal(sent, request != null);
        Assert.Equal(sent ? (soft - softPrice, hard - hardPrice) : (soft, hard), (Pers.PlayerData!.MoneySoft, Pers.PlayerData.MoneyHard));
        if (sent)
            Assert.Equal(id, request!.Data.SafeGetString("stringID", ""));
    }

    /// <summary>
    /// Show puts a handler in the static slot for the back key. Calling it closes the window within
    /// three frames, and the slot must be null afterwards, or the next key press would reach a
    /// closed shop.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_shop_and_leaves_the_slot_empty()
    {
        Start();
        Shop.Show();
        Assert.NotNull(Main.EscapePressedHandler);
        Main.EscapePressedHandler!();
        Host.Step(3);
        Assert.False(Shop.IsActive);
        Assert.Null(Main.EscapePressedHandler);
    }

    /// <summary>
    /// The two labels have different sources. The price is there before the server has said
    /// anything, while the amount is filled in when store.products is answered, here from the
    /// hardMoney entry of 100.
    /// </summary>
    [Fact]
    public void A_store_product_tile_shows_the_store_price_and_the_amount_the_server_describes()
    {
        Start();
        Shop.Show();
        Host.Step();
        var tiles = new List<ShopWindowStaticItem>();
        Shop.Node.FindComponents(tiles);
        var gems = tiles.Single(t => t.ProductSku == "com.korvel.dravo.hard_small");
        Assert.Equal("$1.99", gems.PriceLabel!.Text);
        var ask = Assert.Single(Link.Requests, r => r.Type == "store.products");
        Link.Answer(ask, "ok", Q("{'products':[{'productID':'com.korvel.dravo.hard_small','entries':[{'type':'attr','name':'hardMoney','amount':100}]}]}"));
        Assert.Equal("x100", gems.AmountLabel!.Text);
    }

    [Theory]
    [InlineData("ok")]
    [InlineData("invalidData")]
    public void Any_answer_to_a_purchase_lets_the_store_forget_it(string code)
    {
        Start();
        // Sets the store up for this world without opening the window. It has to come before Pay,
        // so that someone is there to pass the purchase to the server.
        ShopStore.For(Host.World);
        _store.Pay("com.korvel.dravo.hard_small", "order-1");
        var sent = Assert.Single(Link.Requests, r => r.Type == "store.purchase");
        Link.Answer(sent, code, Q("{'hardMoney':100}"));
        Assert.Equal(["order-1"], _store.Finished);
        Assert.Empty(_store.Pending);
    }

    /// <summary>
    /// Adds the panel on a canvas of its own beside the shop that Start has built, so the panel's
    /// shortcuts have a window to open.
    /// </summary>
    private ExpendablesListPanel StartPanel()
    {
        Start();
        Host.World.Scenes.Current.Add(new Node("Map") { new Canvas(), RectTransform.Stretch(), ShopTemplates.BuildExpendablesListPanel(Host.World) });
        Host.Step();
        return ExpendablesListPanel.Instance!;
    }

    /// <summary>
    /// The counts are not polled: after the inventory changes, a frame passes and the labels still
    /// read x0. Code that changes the inventory has to call UpdateValues for the panel to follow.
    /// </summary>
    [Fact]
    public void The_panel_counts_the_inventory_on_request()
    {
        var panel = StartPanel();
        Assert.Equal(("x0", "x0"), (panel.NitroAmountLabel!.Text, panel.FuelAmountLabel!.Text));
        (Pers.Inventory.NitroAmount, Pers.Inventory.FuelAmount) = (5, 1);
        Host.Step();
        Assert.Equal("x0", panel.NitroAmountLabel.Text);
        panel.UpdateValues();
        Assert.Equal(("x5", "x1"), (panel.NitroAmountLabel.Text, panel.FuelAmountLabel.Text));
    }

    /// <summary>
    /// Days are rounded up, so 1 second is still 1d and 86401 seconds are 2d. The label is emptied
    /// first to show that UpdateValues leaves it alone and that the panel's timer writes it within
    /// 0.35 seconds.
    /// </summary>
    [Theory]
    [InlineData(0f, "0d")]
    [InlineData(1f, "1d")]
    [InlineData(86400f, "1d")]
    [InlineData(86401f, "2d")]
    public void The_panel_redraws_the_vip_days_on_its_own_timer(float left, string text)
    {
        var panel = StartPanel();
        Pers.PlayerData!.VipTimeLeft = left;
        panel.VipTimeLeftLabel!.Text = "";
        panel.UpdateValues();
        Assert.Equal("", panel.VipTimeLeftLabel.Text);
        Host.RunSeconds(0.35);
        Assert.Equal(text, panel.VipTimeLeftLabel.Text);
    }

    /// <summary>
    /// The second shortcut is used while the shop is already open, so it must scroll the open page
    /// from the consumables to VIP.
    /// </summary>
    [Fact]
    public void The_panel_opens_the_shop_on_consumables_and_on_vip()
    {
        var panel = StartPanel();
        panel.ShowShopConsumables();
        Host.RunSeconds(1.1);
        Assert.Equal(ShopTemplates.PositionOf(5), Shop.Content!.VerticalNormalizedPosition, 2);
        panel.ShowShopVip();
        Host.RunSeconds(1.1);
        Assert.Equal(ShopTemplates.PositionOf(4), Shop.Content.VerticalNormalizedPosition, 2);
    }
}
