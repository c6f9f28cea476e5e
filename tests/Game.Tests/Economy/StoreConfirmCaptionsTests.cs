/*
 * Opens the desktop store's purchase confirmation in a headless world and compares its texts with
 * the loaded strings. Both tests go through Open, which starts a purchase, steps one frame and
 * reads the labels from the sheet by path. The store is created before the language is loaded, so
 * the texts must be looked up when a confirmation opens, not when the store is made.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Utils;
using Platform.Engine;
using Platform.Store;
using Platform.UI;

namespace Game.Tests.Economy;

/// <summary>The desktop store's confirmation stands in for a phone's store sheet, which speaks the player's language.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class StoreConfirmCaptionsTests : SharedStateTest
{
    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    [InlineData("de")]
    [InlineData("it")]
    [InlineData("pt")]
    [InlineData("es")]
    public void The_confirmation_follows_the_games_language_from_one_purchase_to_the_next(string locale)
    {
        using var host = new HeadlessHost();
        var store = (DesktopStore)ShopStore.DesktopStoreFactory(host.World);
        Assert.True(GameSetup.LoadStrings("en"));
        Assert.Equal(PurchaseConfirmCaptions.English, Open(host, store));
        // Refuses the first purchase, so the sheet read next belongs to the second one, opened by
        // the same store.
        store.View!.Answer(false);

        Assert.True(GameSetup.LoadStrings(locale));
        var shown = Open(host, store);
        var expected = new PurchaseConfirmCaptions(LocaleManager.GetString("DESKTOP_STORE_TITLE"), LocaleManager.GetString("DESKTOP_STORE_CANCEL"), LocaleManager.GetString("DESKTOP_STORE_BUY"));
        Assert.Equal(expected, shown);
        // Equality with the loaded strings would also hold if a language still carried the English
        // captions, so the others must differ from them too.
        if (locale != "en")
        {
            Assert.NotEqual(PurchaseConfirmCaptions.English.Store, shown.Store);
            Assert.NotEqual(PurchaseConfirmCaptions.English.Cancel, shown.Cancel);
            Assert.NotEqual(PurchaseConfirmCaptions.English.Buy, shown.Buy);
        }
    }

    [Theory]
    // The product is named as the shop's tile names it: a fixed product, and the pack its offer sells.
    [InlineData("com.korvel.dravo.soft_small", "SHOP_ITEM_NAME_STATIC_com.korvel.dravo.soft_small")]
    [InlineData("com.korvel.dravo.starterpack", "SHOP_ITEM_NAME_LOGIC_com.korvel.dravo.starterpack")]
    public void The_product_is_named_in_the_games_language_too(string product, string key)
    {
        using var host = new HeadlessHost();
        var store = (DesktopStore)ShopStore.DesktopStoreFactory(host.World);
        Assert.True(GameSetup.LoadStrings("ru"));
        Open(host, store, product, out var title);
        Assert.Equal(LocaleManager.GetString(key), title);
        // The store's own title must differ from the shown one, or falling back to it would go
        // unnoticed.
        Assert.NotEqual(store.Find(product)!.Title, title);
    }

    // Opens a product's confirmation (the starter pack's unless told) and reads its heading, its buttons' captions and the product's name.
    private static PurchaseConfirmCaptions Open(HeadlessHost host, DesktopStore store) => Open(host, store, "com.korvel.dravo.starterpack", out _);

    private static PurchaseConfirmCaptions Open(HeadlessHost host, DesktopStore store, string product, out string title)
    {
        store.Buy(product);
        host.Step();
        // Needs the frame stepped above. The paths below mirror the sheet's node names, so
        // renaming a node there breaks this lookup.
        var sheet = host.World.Find(PurchaseConfirmView.NodeName + "/Sheet")!;
        string Read(string path) => sheet.Find(path)!.GetComponent<Label>()!.Text;
        title = Read("Product");
        return new PurchaseConfirmCaptions(Read("Store"), Read("Cancel/Label"), Read("Buy/Label"));
    }
}
