/*
 * Checks how the shop module sends purchases and car changes, and what each answer sets off:
 * facade events, the caller's callback, analytics events and a refresh of the player data. Start
 * loads the player, clears the requests and only then subscribes, so an attr.getAll seen later
 * marks a refresh caused by the tested answer. What follows a refusal differs between operations,
 * so each kind is answered with both success and failure.
 */
using Korvel.Quorv;

namespace Game.Tests.Model;

public sealed class ShopModuleTests : ModelTest
{
    /// <summary>
    /// Events and callbacks write to the same list, which lets a test compare their order.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// With the default empty car list the player has no current car, which the accepted material
    /// test depends on.
    /// </summary>
    private void Start(string cars = "[]", string inventory = "{}")
    {
        StartHub();
        StartLoggedIn();
        AnswerFullChain(cars: cars, inventory: inventory);
        Link.Requests.Clear();
        Facade.ShopItemBought += d => _log.Add("bought " + d?.SafeGetString("stringID", ""));
        Facade.MaxEnergy += _ => _log.Add("maxEnergy");
        Facade.VipBought += _ => _log.Add("vip");
        Facade.CarBuyResult += (code, _) => _log.Add("car " + code);
        Facade.CarInsertMaterialFailed += code => _log.Add("insert " + code);
    }

    [Fact]
    public void TheShopIsTheThirdModule()
    {
        StartServer();
        Assert.Same(Facade.Shop, Facade.Modules![2]);
    }

    /// <summary>
    /// Only ok refreshes the player. The code maxEnergy has an event of its own, while a lack of
    /// money reaches only the callback as far as this log shows. The analytics event is sent in all
    /// three cases.
    /// </summary>
    [Theory]
    [InlineData("ok", "bought energy_small", true)]
    [InlineData("maxEnergy", "maxEnergy", false)]
    [InlineData("notEnoughHardMoney", null, false)]
    public void AnItemAnswerRaisesItsEventThenTheCallbackAndAlwaysTheAnalytics(string code, string? raised, bool refreshed)
    {
        Start();
        string? answered = null;
        Facade.Shop.BuyItem("energy_small", (c, _) => { answered = c; _log.Add("callback"); });
        var sent = Assert.Single(Link.Pending("item.buy"));
        Assert.Equal("energy_small", sent.Data.SafeGetString("stringID", ""));

        Link.Answer(sent, code, new QuorvObject { ["stringID"] = "energy_small" });

        Assert.Equal(code, answered);
        Assert.Equal(raised == null ? ["callback"] : [raised, "callback"], _log);
        Assert.Equal(refreshed ? 1 : 0, Link.CountSent("attr.getAll"));
        Assert.Single(EventsNamed("item.buy"));
    }

    [Fact]
    public void AVipPurchaseRaisesTheBoughtItemBeforeTheVipEventAndRefreshes()
    {
        Start();
        Facade.Shop.BuyVip(7, new Price(0, 50));
        var sent = Assert.Single(Link.Pending("vip.buy"));
        Assert.Equal(7, sent.Data.SafeGetValue("amount", 0));
        // The time is in seconds: 7 days of 86400 make 604800.
        Link.Answer(sent, "ok", new QuorvObject { ["vipTime"] = 604800 });
        Assert.Equal(["bought vip", "vip"], _log);
        // A lower bound: the purchase must refresh, but the number of refreshes is left open.
        Assert.True(Link.CountSent("attr.getAll") >= 1);
        var days = Assert.Single(EventsNamed("vip.buy"));
        // Spaces are removed so that the check does not depend on how the JSON is laid out.
        Assert.Contains("\"days\":7", days.GetRawText().Replace(" ", ""));
    }

    [Fact]
    public void ARefusedVipPurchaseRaisesNothing()
    {
        Start();
        Facade.Shop.BuyVip(7, new Price(0, 50));
        Link.Answer("vip.buy", "notEnoughHardMoney", new QuorvObject());
        Assert.Empty(_log);
        Assert.Empty(EventsNamed("vip.buy"));
    }

    /// <summary>
    /// Unlike an item purchase, a refused car purchase refreshes the player data as well; only the
    /// analytics event depends on success.
    /// </summary>
    [Theory]
    [InlineData("ok", 1)]
    [InlineData("error", 0)]
    public void ACarAnswerAlwaysReportsAndRefreshesButTracksOnlySuccess(string code, int tracked)
    {
        Start();
        Facade.Shop.BuyCar(2);
        Assert.Equal(2, Assert.Single(Link.Pending("car.buy")).Data.SafeGetValue("carID", 0));
        Link.Answer("car.buy", code, new QuorvObject());
        Assert.Equal(["car " + code], _log);
        Assert.Equal(1, Link.CountSent("attr.getAll"));
        Assert.Equal(tracked, EventsNamed("car.buy").Count);
        // The event names the car by its text ID, although the request was made with the number 2.
        if (tracked == 1)
            Assert.Contains("coupe_lynx", EventsNamed("car.buy")[0].GetRawText());
    }

    [Fact]
    public void ARefusedMaterialRaisesTheFailureAndDoesNotRefresh()
    {
        Start();
        Facade.Shop.InstallMaterial(10, 1, 2);
        var sent = Assert.Single(Link.Pending("car.insertMaterial"));
        // Three different numbers are used so that swapped arguments would be noticed.
        Assert.Equal((10, 1, 2), (sent.Data.SafeGetValue("carID", 0), sent.Data.SafeGetValue("partSlotID", 0), sent.Data.SafeGetValue("matSlotID", 0)));
        Link.Answer(sent, "noMaterial", new QuorvObject());
        Assert.Equal(["insert noMaterial"], _log);
        Assert.Equal(0, Link.CountSent("attr.getAll"));
    }

    [Fact]
    public void AnAcceptedMaterialRefreshesEvenWhenItsAnalyticsCannotBeGathered()
    {
        // No current car: the event's properties cannot be read, so only the event is skipped.
        Start();
        Facade.Shop.InstallMaterial(10, 1, 2);
        Link.Answer("car.insertMaterial", "ok", new QuorvObject());
        Assert.Empty(EventsNamed("car.insertMaterial"));
        Assert.Equal(1, Link.CountSent("attr.getAll"));
        // The failure to gather the properties must be caught inside the module; it may neither
        // reach Link nor prevent the refresh.
        Assert.Empty(Link.Failures);
    }

    [Fact]
    public void PartAndWheelChangesTrackOnSuccessWithoutRefreshing()
    {
        Start();
        Facade.Shop.InstallPart(10, 5);
        Facade.Shop.UpgradePart(10, 1);
        Facade.Shop.SetCarWheels(10, 3);
        // All three requests go out at once, without one waiting for the answer to another.
        Assert.Equal(["car.insertPart", "car.upgradePart", "car.setWheelID"], Link.SentNames);
        Link.Answer("car.insertPart", "ok", new QuorvObject());
        Link.Answer("car.upgradePart", "error", new QuorvObject());
        Link.Answer("car.setWheelID", "ok", new QuorvObject());
        Assert.Single(EventsNamed("car.insertPart"));
        Assert.Empty(EventsNamed("car.upgradePart"));
        Assert.Contains("\"wheelID\":3", Assert.Single(EventsNamed("car.setWheelID")).GetRawText().Replace(" ", ""));
        // Two of the answers were ok and still none led to a refresh, unlike an accepted material.
        Assert.Equal(0, Link.CountSent("attr.getAll"));
    }
}
