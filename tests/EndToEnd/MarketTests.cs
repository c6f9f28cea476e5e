using Korvel;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Platform.Ads;
using Platform.UI;

namespace EndToEnd;

/// <summary>The black market in the running game against the local server: a purchase, the re-rolls by advert and by coins, the countdown's new deal.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class MarketTests : GameFlowTest
{
    private MediationSdk? mAds;

    public MarketTests()
        : base("market")
    {
        AdsController.ResetForTests();
        // The house advert pays out after a short count, so a test can watch several.
        AdsController.SdkFactory = world => mAds = new MediationSdk(world) { CountdownSeconds = 0.2f };
    }

    public override void Dispose()
    {
        AdsController.ResetForTests();
        AdsController.SdkFactory = world => new MediationSdk(world);
        base.Dispose();
    }

    /// <summary>Boots onto the map, lifts the player to the market's level with coins to spend, and opens it from its map button.</summary>
    private static BlackMarketWindow OpenMarket(ClientSession s)
    {
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var id = model.Pers.PlayerData!.Id;
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(id, true), "the debug mode");
        while (s.Result(s.Server.Core.GameActions.QueryAsync(id, p => p.GetInt("level")), "the level") < model.Static.BlackMarketMinLevel)
            MapHubTests.Run(s, "debug.incLevel");
        MapHubTests.Run(s, "debug.giveSoftMoney");
        model.Pers.Update(true);
        s.Until(() => model.Pers.PlayerData!.Level >= model.Static.BlackMarketMinLevel && model.Pers.PlayerData.MoneySoft >= 10_000, "the level and the coins in the model");

        var map = MapWindow.Instance!;
        s.Until(() => !map.ButtonBlackMarket!.IsLocked, "the market's button unlocked");
        map.ShowBlackMarketWindow();
        var window = BlackMarketWindow.Instance!;
        s.Until(() => window.IsActive && window.Items[0].Item != null && !window.Preloader!.ActiveSelf, "the market with its offers");
        return window;
    }

    private static List<(string, int, int, int)> Shown(BlackMarketWindow window) =>
        window.Items.Select(i => (i.Item!.type!, i.Item.itemID, i.Item.amount, i.Item.price)).ToList();

    [Fact]
    public void A_purchase_pays_the_price_gives_the_item_and_shows_the_offer_bought()
    {
        using var s = ClientSession.Start(kcp: false);
        var window = OpenMarket(s);
        var model = Server.Instance!;
        Assert.All(window.Items, i => Assert.NotNull(i.Item));
        Assert.False(MapWindow.Instance!.Node.ActiveSelf);

        var slot = window.Items.First(i => i.Item!.type == "material" && i.Item.currency != "hardMoney");
        var offer = slot.Item!;
        var coins = model.Pers.PlayerData!.MoneySoft;
        var gems = model.Pers.PlayerData.MoneyHard;
        // The levels and coins came from the server's side: the bar starts from the server's money.
        var bar = TopPanel.Instance!;
        bar.UpdateValues();
        var held = (model.Pers.Inventory.GetMaterial(offer.itemID)?.Amount ?? 0);
        // The least the bar ever showed: a price taken twice shows, however briefly, below the server's money.
        var least = coins;
        bool Watch()
        {
            least = Math.Min(least, bar.LabelMoneySoft!.Value);
            return true;
        }
        slot.BuyBytton!.Click();
        s.Until(() => Watch() && slot.Item!.isBought, "the offer bought");
        Assert.True(slot.BoughtIcon!.ActiveSelf);
        Assert.False(slot.BuyBytton.Node.ActiveSelf);
        s.Until(() => Watch() && model.Pers.PlayerData!.MoneySoft == coins - offer.price, "the price paid on the server");
        s.Until(() => Watch() && (model.Pers.Inventory.GetMaterial(offer.itemID)?.Amount ?? 0) == held + offer.amount, "the material held");
        ShopTests.DismissPopupsUntil(s, () => Watch() && !model.Pers.FullRefreshUnderWay, "the material's pop-up closed and the refresh in");
        Assert.Equal(ShopTests.ServerMoney(s, model.Pers.PlayerData!.Id), (bar.LabelMoneySoft!.Value, bar.LabelMoneyHard!.Value));
        Assert.Equal((coins - offer.price, gems, coins - offer.price), (bar.LabelMoneySoft.Value, bar.LabelMoneyHard.Value, least));

        // bought once only: the server refuses a second purchase of the same position
        var (code, _, _) = s.RoundTrip("action.run", new QuorvObject { ["actionID"] = "market.buy", ["pos"] = offer.id });
        Assert.Equal("wrongState", code);

        // the back key closes the market and gives the map back
        Main.EscapePressedHandler!();
        s.Until(() => !window.Node.ActiveSelf && MapWindow.Instance!.Node.ActiveSelf, "the map again");
    }

    [Fact]
    public void The_adverts_reroll_until_they_are_used_up_and_then_coins_buy_the_next_deals()
    {
        using var s = ClientSession.Start(kcp: false);
        var window = OpenMarket(s);
        var model = Server.Instance!;
        var id = model.Pers.PlayerData!.Id;
        s.Until(() => AdsController.RewardedVideoIsReady, "an advert ready");
        var maxAds = QuorvApi.Vars!.blackMarketMaxAd;
        Assert.True(maxAds > 0);

        for (var watched = 1; watched <= maxAds; watched++)
        {
            Assert.True(window.RefreshByAdsButton!.Node.ActiveSelf);
            var asked = MapHubTests.Requested(s, "market.get");
            s.Until(() => AdsController.RewardedVideoIsReady, "an advert ready");
            s.Until(() => window.RefreshByAdsButton.IsInteractable(), "the advert button usable");
            window.RefreshByAdsButton.Click();
            s.Until(() => mAds?.View != null, "the advert");
            var advert = mAds!.View!;
            s.Host.RunSeconds(0.5);
            advert.Close();
            s.Until(() => MapHubTests.Requested(s, "market.get") > asked, "the new deal asked for");
            var n = watched;
            s.Until(() => s.Result(s.Server.Core.GameActions.QueryAsync(id, p => p.GetInt("blackMarketAdCount")), "the count") == n, "the server counting the advert");
            s.Until(() => QuorvApi.UserAttr!.UserAttributes.blackMarketAdCount == n, "the client counting it");
        }

        var prices = Korvel.MarketRules.PriceList(QuorvApi.Vars.blackMarketBuyPrice)!;
        s.Until(() => window.RefreshBySoftButton!.Node.ActiveSelf && !window.RefreshByAdsButton!.Node.ActiveSelf, "the coin re-roll in place of the advert");
        Assert.Equal(prices[0], window.RefreshPrice!.SoftValue);
        var before = Shown(window);
        var coins = model.Pers.PlayerData!.MoneySoft;
        s.Until(() => window.RefreshBySoftButton!.IsInteractable(), "the coin button usable");
        window.RefreshBySoftButton!.Click();
        s.Until(() => QuorvApi.UserAttr!.UserAttributes.blackMarketBuyCount == 1 && window.RefreshPrice!.SoftValue == prices[1], "the next price");
        Assert.Equal(1, s.Result(s.Server.Core.GameActions.QueryAsync(id, p => p.GetInt("blackMarketBuyCount")), "the count"));
        model.Pers.Update(true);
        s.Until(() => model.Pers.PlayerData!.MoneySoft == coins - prices[0], "the re-roll paid on the server");
        // six fresh offers; a deal identical to the last one in every slot would mean no new deal was made
        Assert.NotEqual(before, Shown(window));
    }

    [Fact]
    public void The_countdown_that_runs_out_brings_the_next_deal()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero));
        using var s = ClientSession.Start(kcp: false, configure: o => o.TimeProvider = clock);
        var window = OpenMarket(s);
        var cycle = QuorvApi.Vars!.blackMarketCycleTime;
        Assert.InRange(window.TimeLeft, cycle - 60, cycle);

        // two seconds before the deal ends, the window is opened again and counts them down itself
        clock.Advance(TimeSpan.FromSeconds(cycle - 2));
        Main.EscapePressedHandler!();
        s.Until(() => !window.Node.ActiveSelf, "the market closed");
        window.Show();
        s.Until(() => window.TimeLeft is > 0 and <= 2, "the last two seconds");
        clock.Advance(TimeSpan.FromSeconds(3));
        var asked = MapHubTests.Requested(s, "market.get");
        s.Until(() => window.TimeLeft > 60, "the next deal's countdown");
        Assert.Equal(asked + 1, MapHubTests.Requested(s, "market.get"));
        Assert.InRange(window.TimeLeft, cycle - 60, cycle);
    }
}
