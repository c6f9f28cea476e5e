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
        store.View!.Answer(false);

        Assert.True(GameSetup.LoadStrings(locale));
        var shown = Open(host, store);
        var expected = new PurchaseConfirmCaptions(LocaleManager.GetString("DESKTOP_STORE_TITLE"), LocaleManager.GetString("DESKTOP_STORE_CANCEL"), LocaleManager.GetString("DESKTOP_STORE_BUY"));
        Assert.Equal(expected, shown);
        if (locale != "en")
        {
            Assert.NotEqual(PurchaseConfirmCaptions.English.Store, shown.Store);
            Assert.NotEqual(PurchaseConfirmCaptions.English.Cancel, shown.Cancel);
            Assert.NotEqual(PurchaseConfirmCaptions.English.Buy, shown.Buy);
        }
    }

    // Opens the starter pack's confirmation and reads its heading and its buttons' captions.
    private static PurchaseConfirmCaptions Open(HeadlessHost host, DesktopStore store)
    {
        store.Buy("com.korvel.dravo.starterpack");
        host.Step();
        var sheet = host.World.Find(PurchaseConfirmView.NodeName + "/Sheet")!;
        string Read(string path) => sheet.Find(path)!.GetComponent<Label>()!.Text;
        return new PurchaseConfirmCaptions(Read("Store"), Read("Cancel/Label"), Read("Buy/Label"));
    }
}
