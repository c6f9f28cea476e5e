/*
 * Two test scenes for the shop window and the fixture that fills its tiles. Both scenes build the
 * same shop template under a "Windows" node, wait for the window's static Instance and then drive
 * it by its public methods. ShopFixture.Fill writes straight into the tiles' labels and images, so
 * the values it sets and the values ShopWindowScene asserts must be changed together. The steps
 * depend on their order: the shop is opened before it is filled, and unlocked before it is
 * scrolled.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The shop of a player in the shop's tutorial: it opens locked on the coins with the free coins ready; the
/// gems' free offer waits for an ad, VIP runs for two more days, and claiming the coins ends the lock; the
/// page then scrolls up to the starter pack with its pictures, its chest and its money.
/// </summary>
public sealed class ShopWindowScene : TestScene
{
    public override string Name => nameof(ShopWindow);

    protected override void Build(Scene scene)
    {
        scene.Add(TestBackdrop.Build());
        scene.Add(new Node("Windows") { new Canvas { SortOrder = GameAssets.WindowsSortOrder }, RectTransform.Stretch(), ShopTemplates.BuildShopWindow(scene.World) });
        // Evaluated at each use, because Instance is only known to be set once the first wait has
        // passed.
        ShopWindow Shop() => ShopWindow.Instance!;
        AddUntilStep("the shop is built and waits hidden", () => ShopWindow.Instance is { Node.ActiveSelf: false });
        AddStep("open the shop in its tutorial mode", () => Shop().ShowTutorial());
        // The scroll position is a floating-point value, so it is compared with the coin section's
        // within 0.01 instead of for equality.
        AddAssert("the page is locked on the coins", () => !Shop().ScrollEnabled
            && Math.Abs(Shop().Content!.VerticalNormalizedPosition - Shop().SectionPositions.First(p => p.Section == ShopWindow.Section.Soft).Position) < 0.01f);
        AddAssert("the free coins are highlighted", () => Shop().TutorialSoftMoneyHole!.ActiveSelf);
        AddStep("the server's offers and prices arrive", () => ShopFixture.Fill(Shop()));
        AddLabelReads("the free coins read Free!", () => Shop().ItemFreeSoft!.FreeLabel, () => LocaleManager.GetString("SHOP_ITEM_READY"));
        AddAssert("the free gems wait for an ad, with no ready text", () => Shop().ItemFreeHard!.WatchAdsMarker!.ActiveSelf && !Shop().ItemFreeHard!.FreeLabel!.Node.ActiveSelf);
        AddLabelReads("three days of VIP cost 150 gems", () => Shop().ItemVIP3!.PriceLabel!.HardLabel, () => "150");
        // Fill writes no price for the fixed products, so this one has to come from the store
        // through the tile itself. Waiting, instead of asserting, allows for a price that arrives
        // late.
        AddUntilStep("the store's price shows on the bag of coins", () => Price(scene, "com.korvel.dravo.soft_small") == "$0.99");
        // Only the lock is ended here; no claim is sent, and the tile keeps what Fill gave it.
        AddStep("claim the free coins", () => Shop().EndTutorialLock());
        AddAssert("the page scrolls again", () => Shop().ScrollEnabled && !Shop().TutorialSoftMoneyHole!.ActiveSelf);
        AddStep("scroll up to the special offers", () => Shop().Content!.VerticalNormalizedPosition = Shop().SectionPositions.First(p => p.Section == ShopWindow.Section.Packs).Position);
        // The offer tile is declared as a more general type, and the cast reaches the labels that
        // only the pack has. The 20000 is the amount Fill writes.
        AddLabelReads("the starter pack holds 20 000 coins", () => ((ShopWindowPackItem)Shop().ItemOffer!).MoneySoftAmountLabel, () => LocaleManager.FormatString("SHOP_ITEM_AMOUNT_FORMAT", 20000));
        AddLabelReads("and a gold chest", () => ((ShopWindowPackItem)Shop().ItemOffer!).ChestNameLabel, () => LocaleManager.GetString("ITEM_NAME_chest_gold"));
    }

    /// <summary>
    /// Finds the label by its path in the template, so renaming a node on the way breaks the
    /// lookup. A missing node or label gives null, which leaves the waiting step unsatisfied
    /// instead of throwing.
    /// </summary>
    private static string? Price(Scene scene, string sku) =>
        scene.World.Find("Windows/ShopWindow/Panel/Page/Content/Soft/Product_" + sku + "/Bar/Price")?.GetComponent<Label>()?.Text;
}

/// <summary>The shop's tiles drawn as the server's answers would leave them; the scenes have no server to ask.</summary>
internal static class ShopFixture
{
    /// <summary>
    /// Expects the template to have wired the tiles and labels used here: a missing one throws,
    /// which fails the step at the point where the wiring is absent.
    /// </summary>
    public static void Fill(ShopWindow shop)
    {
        Offer(shop.ItemFreeSoft!, "SHOP_ITEM_NAME_LOGIC_free_soft", 1000, ready: true, ads: false);
        Offer(shop.ItemFreeHard!, "SHOP_ITEM_NAME_LOGIC_free_hard", 3, ready: true, ads: true);
        // An amount of 0 leaves the amount label untouched, and a tile that is not ready shows its
        // timer, which the next line fills.
        Offer(shop.ItemFreeChest!, "ITEM_NAME_chest_silver", 0, ready: false, ads: false);
        // The sum is 12307 seconds: 3 hours, 25 minutes and 7 seconds.
        shop.ItemFreeChest!.TimerLabel!.Text = TimeFormatter.SecondsToHHMMSS(3 * 3600 + 25 * 60 + 7);
        var pack = (ShopWindowPackItem)shop.ItemOffer!;
        pack.NameLabel!.Text = LocaleManager.GetString("SHOP_ITEM_NAME_LOGIC_starter_pack");
        // 71 hours and 59 minutes make 259140 seconds, one minute short of three days.
        pack.TimerLabel!.Text = TimeFormatter.SecondsToHHMMSS(71 * 3600 + 59 * 60);
        pack.PriceLabel!.SetSoftPriceText("$4.99");
        foreach (var (label, amount) in new[] { (pack.MoneySoftAmountLabel!, 20000), (pack.MoneyHardAmountLabel!, 500) })
        {
            label.Text = LocaleManager.FormatString("SHOP_ITEM_AMOUNT_FORMAT", amount);
            // The label's parent is the row that also holds the currency icon; ShopWindowPackItem
            // hides that row, so setting the text alone would not show the amount.
            label.Node.Parent!.SetActive(true);
        }
        pack.ChestNameLabel!.Text = LocaleManager.GetString("ITEM_NAME_chest_gold");
        pack.SaleIcon!.SetActive(true);
        pack.SaleLabel!.Text = "-70%";
        // The scene has no picture catalogue to ask: the pack's pictures come straight from the art, as the catalogue would give them.
        string[] pictures = [Platform.Art.ArtCatalogue.PackStarterCar, Platform.Art.ArtCatalogue.PackStarterChest, Platform.Art.ArtCatalogue.PackStarterNitro];
        // The pack needs at least three picture entries, none of them empty: unlike SetImages,
        // this loop goes by index and skips nothing.
        for (var i = 0; i < pictures.Length; i++)
        {
            pack.ItemImages[i]!.Sprite = ArtAtlases.Get(shop.World, pictures[i]);
            pack.ItemImages[i]!.Node.SetActive(true);
        }
        pack.ChestImage!.Sprite = ArtAtlases.Get(shop.World, Platform.Art.ArtCatalogue.Chest("gold"));
        // The prices are in gems; the 150 for three days is the number ShopWindowScene reads back.
        foreach (var (tile, days, price) in new[] { (shop.ItemVIP1!, 1, 60), (shop.ItemVIP3!, 3, 150), (shop.ItemVIP7!, 7, 300) })
        {
            tile.NameLabel!.Text = LocaleManager.GetString("SHOP_VIP_ON_" + days);
            tile.PriceLabel!.SetPrice(price, true);
        }
        shop.VipTimerContainer!.SetActive(true);
        // 2 * 86400 is 172800 seconds, two whole days.
        shop.VipTimeLeftLabel!.Text = TimeFormatter.SecondsToDaysOrHHMMSS(2 * 86400, LocaleManager.GetString("VIP_DAYS_FORMAT_1"),
            LocaleManager.GetString("VIP_DAYS_FORMAT_2"), LocaleManager.GetString("VIP_DAYS_FORMAT_5"));
        var consumables = new List<ShopWindowExpendableItem>();
        shop.Node.FindComponents(consumables);
        foreach (var item in consumables)
        {
            item.NameLabel!.Text = LocaleManager.GetString("ITEM_NAME_" + item.ProductStringID);
            // Nitro gets an amount of 5 and fuel 1. Any other product falls to 0, which leaves its
            // amount label as it was, and still receives a price.
            var (amount, price) = item.ProductStringID switch { "nitro" => (5, new Price(0, 5)), "fuel" => (1, new Price(1500, 0)), _ => (0, new Price(0, 10)) };
            if (amount > 0)
                item.AmountLabel!.Text = LocaleManager.FormatString("SHOP_ITEM_AMOUNT_FORMAT", amount);
            item.PriceLabel!.SetPrice(price.SoftValue, price.HardValue);
        }
    }

    /// <summary>
    /// Sets one of three looks: ready without an ad shows the ready text, ready with an ad shows
    /// only the ad marker, and not ready shows the timer. The free coins, gems and chest take one
    /// each, in that order.
    /// </summary>
    private static void Offer(ShopWindowLogicItem tile, string nameKey, int amount, bool ready, bool ads)
    {
        tile.NameLabel!.Text = LocaleManager.GetString(nameKey);
        if (amount > 0)
            tile.AmountLabel!.Text = LocaleManager.FormatString("SHOP_ITEM_AMOUNT_FORMAT", amount);
        tile.WatchAdsMarker!.SetActive(ads);
        tile.TimerContainer!.SetActive(!ready);
        tile.FreeLabel!.Text = LocaleManager.GetString("SHOP_ITEM_READY");
        tile.FreeLabel.Node.SetActive(ready && !ads);
    }
}

/// <summary>The VIP explanation over the shop's VIP section, opened by its info button and closed by its own.</summary>
public sealed class VipInfoWindowScene : TestScene
{
    public override string Name => nameof(VipInfoWindow);

    protected override void Build(Scene scene)
    {
        scene.Add(TestBackdrop.Build());
        scene.Add(new Node("Windows") { new Canvas { SortOrder = GameAssets.WindowsSortOrder }, RectTransform.Stretch(), ShopTemplates.BuildShopWindow(scene.World) });
        AddUntilStep("the shop is built", () => ShopWindow.Instance != null);
        AddStep("open the shop and press the VIP info button", () =>
        {
            // The tutorial mode serves only to open the window; the lock is ended at once so that
            // the VIP info is opened from an ordinary shop.
            ShopWindow.Instance!.ShowTutorial();
            ShopWindow.Instance.EndTutorialLock();
            ShopWindow.Instance.ShowVipInfo();
        });
        // Active in the hierarchy means that the parents are active too, so this passes only while
        // the shop around the pop-up is open.
        AddUntilStep("the explanation shows", () => VipInfoWindow.Instance is { Node.ActiveInHierarchy: true });
        AddLabelReads("its title reads VIP", () => VipInfoWindow.Instance!.Node.Find("Panel/Header/Title")!.GetComponent<Label>(), () => LocaleManager.GetString("VIP_INFO_TITLE"));
    }
}
