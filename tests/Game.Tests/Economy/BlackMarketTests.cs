/*
 * Checks the black market at two levels. The first class calls the static MarketRules methods
 * directly with tables of cases. The second builds the real window in a headless host and puts a
 * MarketFixture in the place of its server. In the window tests an action such as Show or a button
 * press leaves a request pending, and the test then plays the server with AnswerGet, AnswerReset
 * or AnswerBuy. The order matters, because an answer belongs to the request sent just before it.
 * Results are read from the window's nodes and from the fixture's Requests, Events, Spent and
 * Rewards lists.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;
using Korvel.Utils;
using Platform.Engine;

namespace Game.Tests.Economy;

/// <summary>
/// These rules need no running world, so the class stays outside the shared-state collection that
/// the window tests join.
/// </summary>
public sealed class BlackMarketRulesTests
{
    /// <summary>
    /// The columns are adverts used, adverts allowed, soft re-rolls bought, the price list, then
    /// the expected advert flag, soft flag and price. The bought count is the index into the list:
    /// 3 adverts of 2 with 1 bought reads entry 1 of [10, 20] and offers the soft re-roll at 20. An
    /// entry of 0 still comes back as the price 0 although nothing is offered, while a missing
    /// entry gives null.
    /// </summary>
    public static TheoryData<int, int, int, int[]?, bool, bool, int?> RerollCases => new()
    {
        // advert re-rolls come first while any are left
        { 1, 2, 0, [10, 20], true, false, null },
        { 0, 2, 5, [10, 20], true, false, null },
        // then the soft one at the price of the next entry
        { 2, 2, 0, [10, 20], false, true, 10 },
        { 3, 2, 1, [10, 20], false, true, 20 },
        // the list used up, an entry of 0, no list: no re-roll at all
        { 2, 2, 2, [10, 20], false, false, null },
        { 2, 2, 0, [0, 20], false, false, 0 },
        { 2, 2, 0, null, false, false, null },
        { 2, 2, 0, [], false, false, null },
        // a negative count from a confused server does not read before the list
        { 2, 2, -1, [10], false, false, null },
        // a cycle that allows no adverts goes straight to the soft price
        { 0, 0, 0, [5], false, true, 5 },
    };

    [Theory]
    [MemberData(nameof(RerollCases))]
    public void The_reroll_on_offer_follows_the_counters(int ads, int maxAds, int bought, int[]? prices, bool byAds, bool bySoft, int? price) =>
        Assert.Equal(new MarketReroll(byAds, bySoft, price), MarketRules.Reroll(ads, maxAds, bought, prices));

    /// <summary>
    /// Unreadable entries become 0 instead of being dropped, so six inputs give six prices and
    /// later entries keep their index. Only an argument that is no list at all gives null.
    /// </summary>
    [Fact]
    public void The_price_list_reads_numbers_and_takes_anything_else_for_zero()
    {
        Assert.Equal([10, 20, 3, 0, 0, 0], MarketRules.PriceList(new List<object?> { 10L, "20", 3.0, "x", null, true })!);
        Assert.Null(MarketRules.PriceList(40));
        Assert.Null(MarketRules.PriceList(null));
    }

    /// <summary>
    /// Fractions are cut off, not rounded, so 59.9 reads 59, and anything below zero reads as zero.
    /// For 100000 seconds, 27 hours take 97200, 46 minutes take 2760 of the remaining 2800, and 40
    /// seconds are left.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(-3f, "00:00:00")]
    [InlineData(59.9f, "00:00:59")]
    [InlineData(3661.5f, "01:01:01")]
    // hours do not wrap at a day
    [InlineData(100000f, "27:46:40")]
    public void The_countdown_reads_hours_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, MarketRules.Countdown(seconds));

    /// <summary>
    /// Loaded once for the class. The parts, the owned cars and the lookup by id must come from the
    /// same tables, or the ids would not match.
    /// </summary>
    private static readonly GalleryData Data = GalleryData.FromShippedTables();

    /// <summary>
    /// Builds a new fixture per car, which works because CarForMaterial receives the cars as a
    /// plain list and not through a fixture.
    /// </summary>
    private static Car Owned(int carId, int points)
    {
        var fixture = new MarketFixture(Data);
        return fixture.OwnedCar(carId, points);
    }

    /// <summary>
    /// Cars are written as 1-based places in the sorted list of car ids, not as ids. The second
    /// array is flat pairs of car and points: [2, 100, 3, 120] means car 2 with 100 points and car
    /// 3 with 120, so car 3 wins.
    /// </summary>
    public static TheoryData<string, int[], int[], int?> CarCases => new()
    {
        // parts of cars 1, 2, 3 take the material; owned cars with their points; the car named
        { "the better of two owned cars", [1, 2, 3], [2, 100, 3, 120], 3 },
        { "an owned car that no part fits is passed over", [1, 2], [4, 500, 2, 10], 2 },
        { "a tie goes to the earlier owned car", [1, 2, 3], [3, 90, 2, 90], 3 },
        { "owning none names the first car of the parts table", [2, 1, 3], [], 2 },
        { "a car with several parts is counted once", [2, 2, 1], [4, 10], 2 },
        { "no part takes the material", [], [1, 100], null },
    };

    /// <summary>
    /// With parts for cars 1 and 2 and owned pairs [4, 500, 2, 10], car 4 has more points but no
    /// fitting part, so car 2 is named.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarCases))]
    public void A_material_names_the_best_owned_car_it_fits(string what, int[] partCars, int[] owned, int? named)
    {
        const int material = 77;
        var cars = Data.Cars.Keys.Order().ToList();
        var parts = partCars.Select(c => MarketFixture.PartFor(cars[c - 1], material)).ToList();
        // a part for another material must not count
        parts.Add(MarketFixture.PartFor(cars[5], material + 1));
        // Chunk(2) cuts the flat array into car and points, so the array must have an even length.
        // The order of the pairs is kept, which the tie case depends on.
        var mine = owned.Chunk(2).Select(p => Owned(cars[p[0] - 1], p[1])).ToList();
        var car = MarketRules.CarForMaterial(material, parts, mine, id => Data.GetCarByID(id));
        // A null expectation needs a null result. In the other cases a null car gives a null id,
        // which equals no real id, so the assertion fails with the case's name instead of
        // throwing.
        Assert.True(named == null ? car == null : car?.Id == cars[named.Value - 1], what);
    }
}

/// <summary>
/// Runs in the shared-state collection because the constructor replaces process-wide state: the
/// locale data, GarageData.Source, the MainScreens slots and the escape handler.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class BlackMarketWindowTests : SharedStateTest
{
    /// <summary>
    /// One step is an eighth of a second, so 8 steps make a second. The countdown test relies on
    /// this.
    /// </summary>
    private readonly HeadlessHost mHost = new() { FrameTime = 0.125f };
    private readonly GalleryData mData = GalleryData.FromShippedTables();
    private readonly MarketFixture mFixture;
    private readonly BlackMarketWindow mWindow;
    private readonly List<int> mMaterials;

    /// <summary>
    /// The data source and the game setup come before the templates are built, and the service is
    /// assigned before the node joins the scene, so the window already has its fixture at the first
    /// step.
    /// </summary>
    public BlackMarketWindowTests()
    {
        LocaleManager.SetLocaleData("BLACKMARKET_REFRESH_TIMER = New offers in {0}\n", "en");
        GarageData.Source = mData;
        GameSetup.Prepare(mHost.World);
        mFixture = new MarketFixture(mData);
        var node = MarketTemplates.BuildBlackMarketWindow(mHost.World);
        mWindow = node.GetComponent<BlackMarketWindow>()!;
        mWindow.Service = mFixture;
        mHost.World.Scenes.Current.Add(new Platform.Engine.Node("Windows") { new Platform.UI.Canvas(), GarageTemplates.BuildLookups(mHost.World), node });
        mMaterials = mData.Materials.Keys.Order().ToList();
        mHost.Step();
    }

    /// <summary>
    /// Undoes the static state, so that the next test in the collection does not find this window
    /// or its back-key handler.
    /// </summary>
    protected override void CleanUp()
    {
        GarageData.Reset();
        MainScreens.Clear();
        Main.EscapePressedHandler = null;
        mHost.Dispose();
    }

    /// <summary>
    /// pos serves as both the offer's slot and the index of its material, so offers at different
    /// positions carry different materials.
    /// </summary>
    private BlackMarketItem Offer(int pos, int price = 100, int amount = 1, string currency = "softMoney", bool bought = false) =>
        MarketFixture.Offer(pos, "material", mMaterials[pos], amount, price, currency, bought);

    /// <summary>
    /// Show sends the request that AnswerGet then completes, with an hour on the countdown. The
    /// step afterwards lets the window settle before the test looks at it.
    /// </summary>
    private void OpenWith(params BlackMarketItem[] offers)
    {
        mWindow.Show();
        mFixture.AnswerGet("ok", 3600, offers);
        mHost.Step();
    }

    /// <summary>
    /// The window holds its map slot while still hidden, so registration does not depend on Show.
    /// </summary>
    [Fact]
    public void The_window_takes_its_map_slot_and_gives_it_up_when_destroyed()
    {
        Assert.Same(mWindow, MainScreens.FeatureWindow(MapFeature.BlackMarket));
        Assert.False(mWindow.IsActive);
        mWindow.Node.Parent!.Destroy();
        mHost.Step();
        Assert.Null(MainScreens.FeatureWindow(MapFeature.BlackMarket));
    }

    /// <summary>
    /// The refused answer carries an offer on purpose: slot 0 staying empty shows that the status
    /// is looked at before the offers are used.
    /// </summary>
    [Fact]
    public void A_failed_answer_leaves_the_preloader_up_and_the_rerolls_disabled()
    {
        mWindow.Show();
        mFixture.AnswerGet("serviceOffline", 3600, Offer(0));
        Assert.True(mWindow.Preloader!.ActiveSelf);
        Assert.False(mWindow.RefreshByAdsButton!.Interactable);
        Assert.False(mWindow.RefreshBySoftButton!.Interactable);
        Assert.Null(mWindow.Items[0].Item);
    }

    /// <summary>
    /// The two bad positions, -1 and SlotCount, lie just outside the valid range on either side.
    /// </summary>
    [Fact]
    public void Offers_at_positions_without_a_slot_are_ignored()
    {
        OpenWith(Offer(0), MarketFixture.Offer(-1, "material", mMaterials[0], 1, 5), MarketFixture.Offer(MarketTemplates.SlotCount, "material", mMaterials[0], 1, 5));
        Assert.Equal(0, mWindow.Items[0].Item!.id);
        Assert.All(mWindow.Items.Skip(1), i => Assert.Null(i.Item));
        Assert.False(mWindow.Preloader!.ActiveSelf);
    }

    /// <summary>
    /// The equal offer is a new object with the same field values, so comparing references would
    /// wrongly ask for a redraw.
    /// </summary>
    public static TheoryData<string, Func<BlackMarketItem, BlackMarketItem>, bool> Changes => new()
    {
        { "an equal offer", o => MarketFixture.Offer(o.id, o.type!, o.itemID, o.amount, o.price, o.currency!), false },
        { "a new price", o => MarketFixture.Offer(o.id, o.type!, o.itemID, o.amount, o.price + 1, o.currency!), true },
        { "a new amount", o => MarketFixture.Offer(o.id, o.type!, o.itemID, o.amount + 1, o.price, o.currency!), true },
        { "a new currency", o => MarketFixture.Offer(o.id, o.type!, o.itemID, o.amount, o.price, "hardMoney"), true },
        { "another item", o => MarketFixture.Offer(o.id, o.type!, o.itemID + 1, o.amount, o.price, o.currency!), true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_slot_is_redrawn_when_any_field_of_its_offer_changes(string what, Func<BlackMarketItem, BlackMarketItem> change, bool redrawn)
    {
        var first = Offer(0, price: 40, amount: 2);
        OpenWith(first);
        var slot = mWindow.Items[0];
        // CardsBuilt is the witness for a redraw: 1 after opening, 2 after a changed offer, and
        // still 1 after an equal one.
        Assert.Equal(1, slot.CardsBuilt);
        var card = slot.CardContainer!.Children.Single();

        var next = change(first);
        mWindow.RefreshContent();
        mFixture.AnswerGet("ok", 3500, next);
        mHost.Step();

        Assert.True(redrawn == (slot.CardsBuilt == 2), what);
        // A redraw must also destroy the old card, or two cards would share the container and the
        // Single call below would throw.
        Assert.Equal(redrawn, !card.IsAlive);
        var shown = redrawn ? next : first;
        var price = slot.PriceLabel!;
        var hard = shown.currency == "hardMoney";
        Assert.Equal(shown.price.ToString(System.Globalization.CultureInfo.InvariantCulture), (hard ? price.HardLabel : price.SoftLabel)!.Text);
        Assert.Equal(shown.amount, slot.CardContainer.Children.Single().GetComponent<ItemCard>()!.Count);
    }

    /// <summary>
    /// The counter moves on the answer, not on the press. The event is logged for both attempts,
    /// the refused one included.
    /// </summary>
    [Fact]
    public void The_advert_counter_rises_only_when_the_server_says_ok()
    {
        mFixture.AdCount = 0;
        mFixture.MaxAd = 2;
        OpenWith(Offer(0));

        mWindow.OnAdsButtonPressed();
        mFixture.AnswerReset("wrongState");
        Assert.Equal(0, mFixture.AdCount);
        // whatever the answer, the offers are asked again
        Assert.NotNull(mFixture.PendingGet);
        mFixture.AnswerGet("ok", 3600, Offer(0));
        Assert.True(mWindow.RefreshByAdsButton!.Interactable);

        mWindow.OnAdsButtonPressed();
        mFixture.AnswerReset("ok");
        Assert.Equal(1, mFixture.AdCount);
        Assert.Equal(["market_reset_ad", "market_reset_ad"], mFixture.Events);
    }

    [Fact]
    public void An_advert_without_reward_sends_nothing_and_frees_the_button()
    {
        OpenWith(Offer(0));
        mFixture.AdSucceeds = false;
        mWindow.OnAdsButtonPressed();
        Assert.DoesNotContain("market.resetAds", mFixture.Requests);
        Assert.True(mWindow.RefreshByAdsButton!.Interactable);
    }

    /// <summary>
    /// Starts one advert short of the limit. The advert brings the count to 2 of 2, the soft
    /// re-roll then costs 10, after one purchase 20, and after two the index is past the end of the
    /// list.
    /// </summary>
    [Fact]
    public void The_last_advert_reroll_hands_over_to_the_soft_one_at_the_next_prices()
    {
        mFixture.AdCount = 1;
        mFixture.MaxAd = 2;
        mFixture.BuyPrices = [10, 20];
        OpenWith(Offer(0));
        Assert.True(mWindow.RefreshByAdsButton!.Node.ActiveSelf);
        Assert.False(mWindow.RefreshBySoftButton!.Node.ActiveSelf);

        mWindow.OnAdsButtonPressed();
        mFixture.AnswerReset("ok");
        mFixture.AnswerGet("ok", 3600, Offer(0));
        Assert.False(mWindow.RefreshByAdsButton.Node.ActiveSelf);
        Assert.True(mWindow.RefreshBySoftButton.Node.ActiveSelf);
        Assert.Equal(10, mWindow.RefreshPrice!.SoftValue);

        // Taken before the press, so the check below measures the cost of this re-roll alone,
        // whatever balance the fixture starts with.
        var soft = mFixture.Soft;
        mWindow.OnRefreshBySoftButtonPressed();
        mFixture.AnswerReset("ok");
        Assert.Equal(soft - 10, mFixture.Soft);
        Assert.Equal(10, mFixture.Spent.Single().SoftValue);
        Assert.Equal(1, mFixture.BuyCount);
        mFixture.AnswerGet("ok", 3600, Offer(0));
        Assert.Equal(20, mWindow.RefreshPrice.SoftValue);

        // the list used up: neither button
        mWindow.OnRefreshBySoftButtonPressed();
        mFixture.AnswerReset("ok");
        mFixture.AnswerGet("ok", 3600, Offer(0));
        Assert.False(mWindow.RefreshByAdsButton.Node.ActiveSelf);
        Assert.False(mWindow.RefreshBySoftButton.Node.ActiveSelf);
    }

    /// <summary>
    /// With the adverts used up and only 5 soft money left, the balance is checked before a request
    /// is sent.
    /// </summary>
    [Fact]
    public void A_soft_reroll_the_player_cannot_pay_sends_nothing()
    {
        mFixture.AdCount = 2;
        mFixture.Soft = 5;
        OpenWith(Offer(0));
        mWindow.OnRefreshBySoftButtonPressed();
        Assert.DoesNotContain("market.resetSoft", mFixture.Requests);
        Assert.Contains("notEnoughMoney", mFixture.Events);
    }

    /// <summary>
    /// Covers two refusals. The dear offer fails the local balance check and sends no request,
    /// while the cheap one is sent and refused by the server. Money and reward are booked only for
    /// the later purchase that succeeds.
    /// </summary>
    [Fact]
    public void A_refused_purchase_leaves_the_slot_usable_and_a_good_one_gives_the_reward()
    {
        OpenWith(Offer(0, price: 100), Offer(1, price: 5000));
        var dear = mWindow.Items[1];
        dear.OnBuyButtonPressed();
        Assert.DoesNotContain("market.buy 1", mFixture.Requests);
        Assert.True(dear.BuyBytton!.Interactable);

        var slot = mWindow.Items[0];
        slot.OnBuyButtonPressed();
        Assert.False(slot.BuyBytton!.Interactable);
        mFixture.AnswerBuy("wrongState", new BaseReward(null));
        Assert.True(slot.BuyBytton.Interactable);
        Assert.Empty(mFixture.Rewards);
        mFixture.AnswerGet("ok", 3600, Offer(0, price: 100), Offer(1, price: 5000));

        slot.OnBuyButtonPressed();
        mFixture.AnswerBuy("ok", new BaseReward(null) { type = "material", id = mMaterials[0], amount = 1 });
        Assert.Equal(mMaterials[0], mFixture.Rewards.Single().id);
        Assert.Equal(100, mFixture.Spent.Single().SoftValue);
        Assert.Equal(["notEnoughMoney", "market_buy", "market_buy"], mFixture.Events);
        mFixture.AnswerGet("ok", 3600, Offer(0, price: 100, bought: true), Offer(1, price: 5000));
        Assert.True(slot.BoughtIcon!.ActiveSelf);
        Assert.False(slot.BuyBytton.Node.ActiveSelf);
        Assert.False(slot.CardContainer!.ActiveSelf);
    }

    /// <summary>
    /// After one step 0.875 of the second is left, which already reads as zero. The 16 steps then
    /// cover two seconds, well past the end, yet only one more request goes out. The new 7200
    /// seconds less one step are 7199.875, shown as 01:59:59.
    /// </summary>
    [Fact]
    public void A_countdown_that_runs_out_asks_for_the_offers_once_and_reads_zero_until_they_come()
    {
        mWindow.Show();
        Assert.Equal(string.Empty, mWindow.TimerText!.Text);
        mFixture.AnswerGet("ok", 1, Offer(0));
        mHost.Step();
        Assert.Equal("New offers in 00:00:00", mWindow.TimerText.Text);
        var asked = mFixture.Requests.Count;
        mHost.Step(16);
        Assert.Equal(asked + 1, mFixture.Requests.Count);
        Assert.Equal("market.get", mFixture.Requests[^1]);
        Assert.Equal("New offers in 00:00:00", mWindow.TimerText.Text);
        mFixture.AnswerGet("ok", 7200, Offer(0));
        mHost.Step();
        Assert.Equal("New offers in 01:59:59", mWindow.TimerText.Text);
    }

    /// <summary>
    /// The handler is released at once, while hiding the node may take some of the ten steps.
    /// </summary>
    [Fact]
    public void The_back_key_hides_the_window_and_frees_its_slot()
    {
        OpenWith(Offer(0));
        Assert.NotNull(Main.EscapePressedHandler);
        Main.EscapePressedHandler!();
        Assert.Null(Main.EscapePressedHandler);
        mHost.Step(10);
        Assert.False(mWindow.Node.ActiveSelf);
    }
}
