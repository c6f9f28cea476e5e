/*
 * Plays one visit to the market against a MarketFixture instead of the server: open, receive
 * offers, re-roll by advert, buy the last offer. Requests stay pending until a step answers them,
 * so the states in between can be asserted. The steps share the window, the fixture and the offers
 * array, and each builds on what the earlier ones left behind, so their order matters.
 */
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The market over the map with six offers of the shipped tables: one bought, one for gems, a material that
/// names the best of the player's cars; an advert re-roll, then the soft one at the list's first price.
/// </summary>
public sealed class BlackMarketWindowScene : TestScene
{
    public override string Name => nameof(BlackMarketWindow);

    /// <summary>The fixture behind the scene's window, for tests that drive it further.</summary>
    public MarketFixture? Fixture { get; private set; }

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var data = GalleryData.FromShippedTables();
        GarageData.Source = data;
        // One advert re-roll is left because 1 < 2. Once the counter reaches 2, MarketRules.Reroll
        // moves on to the first entry of the price list, 10.
        var fixture = Fixture = new MarketFixture(data) { AdCount = 1, MaxAd = 2, BuyPrices = [10, 20, 40] };
        // Sorted ids make the picks independent of dictionary order. The scene needs at least four
        // materials, two blueprints and three cars, or the indexing below throws.
        var materials = data.Materials.Keys.Order().ToList();
        var blueprints = data.Blueprints.Keys.Order().ToList();
        var cars = data.Cars.Keys.Order().ToList();
        // The first material fits three cars; the player owns the second and third, the third rated higher.
        foreach (var car in cars.Take(3)) fixture.PartsInOrder.Add(MarketFixture.PartFor(car, materials[0]));
        // The weaker car is added first, so the better one can win only by the rating comparison.
        // The unowned first car is what CarForMaterial would fall back to, so a missed match shows
        // up as a different name.
        fixture.Owned.Add(fixture.OwnedCar(cars[1], 100));
        fixture.Owned.Add(fixture.OwnedCar(cars[2], 120));

        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        var node = MarketTemplates.BuildBlackMarketWindow(world);
        var window = node.GetComponent<BlackMarketWindow>()!;
        // Set before the window is shown, since the slots read their service through the window at
        // each use.
        window.Service = fixture;
        scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch(), GarageTemplates.BuildLookups(world), node });

        // The first argument is both the slot index and the position sent when buying.
        var offers = new[]
        {
            MarketFixture.Offer(0, "material", materials[0], 2, 120),
            MarketFixture.Offer(1, "blueprint", blueprints[0], 3, 1200),
            MarketFixture.Offer(2, "material", materials[1], 1, 25, "hardMoney"),
            MarketFixture.Offer(3, "material", materials[2], 3, 300, bought: true),
            MarketFixture.Offer(4, "blueprint", blueprints[1], 1, 800),
            MarketFixture.Offer(5, "material", materials[3], 2, 90),
        };
        BlackMarketWindowItem Slot(int i) => window.Items[i];

        AddStep("open the market", window.Show);
        AddAssert("the preloader is up and asks for the offers", () => window.Preloader!.ActiveSelf && fixture.Requests.SequenceEqual(["market.get"]));
        AddStep("server answers with six offers, four hours left", () => fixture.AnswerGet("ok", 4 * 3600, offers));
        AddAssert("the preloader is down", () => !window.Preloader!.ActiveSelf);
        AddAssert("one advert re-roll is left: only its button shows", () => window.RefreshByAdsButton!.Node.ActiveSelf && !window.RefreshBySoftButton!.Node.ActiveSelf);
        // Allows up to a minute to pass between the answer and this check: more than 14340 and at
        // most 14400 seconds.
        AddAssert("the countdown runs from four hours", () => window.TimeLeft is > 4 * 3600 - 60 and <= 4 * 3600);
        AddLabelReads("the material names the better owned car", () => Slot(0).CarNameText,
            () => Korvel.Utils.LocaleManager.GetString("CAR_MODEL_" + data.Cars[cars[2]].StringID));
        // SetItem returns right after ShowBought for a bought offer, so this slot never builds a
        // card.
        AddAssert("the bought offer shows the tick without card or button", () =>
            Slot(3).BoughtIcon!.ActiveSelf && !Slot(3).CardContainer!.ActiveSelf && !Slot(3).BuyBytton!.Node.ActiveSelf);
        AddAssert("the gem offer is priced in gems", () => Slot(2).PriceLabel!.HardLabel!.Node.ActiveInHierarchy);

        AddStep("watch an advert", window.OnAdsButtonPressed);
        AddStep("server answers ok", () => fixture.AnswerReset("ok"));
        AddAssert("the advert counter rose and the offers are asked again", () => fixture.AdCount == 2 && fixture.PendingGet != null);
        AddStep("server answers with the same offers", () => fixture.AnswerGet("ok", 4 * 3600 - 5, offers));
        // The same offer objects came back, so MarketRules.Changed is false and SetItem stops
        // before BuildCard. A rebuild would raise a count to 2; the bought slot stays at 0.
        AddAssert("the cards were kept", () => window.Items.All(i => i.CardsBuilt <= 1));
        AddAssert("the soft re-roll shows at the first price", () =>
            !window.RefreshByAdsButton!.Node.ActiveSelf && window.RefreshBySoftButton!.Node.ActiveSelf && window.RefreshPrice?.SoftValue == 10);
        AddLabelReads("its price reads 10", () => window.RefreshBySoftPriceLabel!.SoftLabel, () => "10");

        AddStep("press Buy on the last offer", () => Slot(5).BuyBytton!.Click());
        // The button stays disabled while the answer is pending. A refused payment would have
        // enabled it again and sent no request, so this also shows that the payment went through.
        AddAssert("the purchase is asked for position 5", () => fixture.Requests[^1] == "market.buy 5" && !Slot(5).BuyBytton!.Interactable);
        AddStep("server answers ok with the material", () => fixture.AnswerBuy("ok", new Korvel.Quorv.BaseReward(null) { type = "material", id = materials[3], amount = 2 }));
        // Single also fails if the price was reported as spent twice.
        AddAssert("the reward and the spent coins reach the game", () => fixture.Rewards.Count == 1 && fixture.Spent.Single().SoftValue == 90);
        // Only the last offer is a new object with a changed bought state; the first five are the
        // same instances, so their slots are left alone. This answers the refresh that follows
        // every purchase response.
        AddStep("server answers with the offer bought", () => fixture.AnswerGet("ok", 4 * 3600 - 10,
            [.. offers.Take(5), MarketFixture.Offer(5, "material", materials[3], 2, 90, bought: true)]));
        AddAssert("the slot shows the bought look", () => Slot(5).BoughtIcon!.ActiveSelf && !Slot(5).BuyBytton!.Node.ActiveSelf);
    }
}
