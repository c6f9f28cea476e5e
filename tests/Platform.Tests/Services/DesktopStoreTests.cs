/*
 * Checks the desktop store's purchases from the request, through the confirmation view, to the
 * success or failure event. Buying a known product opens a view in the host's world, and the tests
 * answer it by clicking its buttons. A confirmed purchase stays pending until it is finished, and
 * this record outlives the store object, so a new store on the same world stands for a restart.
 * One purchase can be asked for at a time.
 */
using Platform.Engine;
using Platform.Store;
using Platform.UI;

namespace Platform.Tests.Services;

public sealed class DesktopStoreTests
{
    /// <summary>
    /// Clicks the component directly, so no layout or pointer input is involved. The view must be
    /// open: with no such node the lookup gives null and the test fails here.
    /// </summary>
    private static void Press(HeadlessHost host, string button) =>
        host.World.Find(PurchaseConfirmView.NodeName + "/Sheet/" + button)!.GetComponent<Button>()!.Click();

    [Fact]
    public void A_confirmed_purchase_stays_pending_across_a_restart_until_it_is_finished()
    {
        using var host = new HeadlessHost();
        var store = new DesktopStore(host.World);
        var bought = new List<StorePurchase>();
        store.PurchaseSucceeded += bought.Add;
        store.Buy("com.korvel.dravo.hard_small");
        host.Step();
        Assert.NotNull(store.View);
        Press(host, "Buy");
        host.Step();
        Assert.Null(store.View);
        var purchase = Assert.Single(bought);
        Assert.Equal("com.korvel.dravo.hard_small", purchase.ProductId);

        var restarted = new DesktopStore(host.World);
        Assert.Equal([purchase], restarted.Pending);
        var again = new List<StorePurchase>();
        restarted.PurchaseSucceeded += again.Add;
        // Delivery raises the success event again for what is still pending, so the handler has to
        // be attached first.
        restarted.DeliverPending();
        Assert.Equal([purchase], again);

        restarted.FinishPurchase(purchase.PurchaseId);
        // A third store is made to show that finishing cleared the kept record and not just the
        // list of the store that did it.
        Assert.Empty(new DesktopStore(host.World).Pending);
    }

    /// <summary>
    /// The asks column tells whether the view opens. An unknown or empty product id fails without
    /// asking, so there is no button to press.
    /// </summary>
    [Theory]
    [InlineData("com.korvel.dravo.hard_small", true, "cancelled")]
    [InlineData("com.korvel.dravo.unknown", false, "unknown product")]
    [InlineData("", false, "unknown product")]
    public void A_cancelled_or_unknown_purchase_fails_and_leaves_nothing_pending(string productId, bool asks, string reason)
    {
        using var host = new HeadlessHost();
        var store = new DesktopStore(host.World);
        var failed = new List<(string, string)>();
        store.PurchaseFailed += (id, why) => failed.Add((id, why));
        store.PurchaseSucceeded += _ => Assert.Fail("nothing was bought");
        store.Buy(productId);
        host.Step();
        Assert.Equal(asks, store.View != null);
        if (asks)
            Press(host, "Cancel");
        host.Step();
        Assert.Equal([(productId, reason)], failed);
        Assert.Empty(store.Pending);
    }

    [Fact]
    public void A_second_purchase_while_one_is_asked_for_is_refused()
    {
        using var host = new HeadlessHost();
        var store = new DesktopStore(host.World);
        var failed = new List<string>();
        store.PurchaseFailed += (id, _) => failed.Add(id);
        store.Buy("com.korvel.dravo.hard_small");
        store.Buy("com.korvel.dravo.soft_small");
        // Read without a step: the refusal comes during the second Buy call, and the first request
        // is still waiting for its answer.
        Assert.Equal(["com.korvel.dravo.soft_small"], failed);
    }

    [Fact]
    public void The_confirmation_reads_the_programs_captions_and_english_without_them()
    {
        using var host = new HeadlessHost();
        string Caption(string path) => host.World.Find(PurchaseConfirmView.NodeName + "/Sheet/" + path)!.GetComponent<Label>()!.Text;
        var store = new DesktopStore(host.World);
        store.Buy("com.korvel.dravo.hard_small");
        Assert.Equal(["Desktop store", "Cancel", "Buy"], [Caption("Store"), Caption("Cancel/Label"), Caption("Buy/Label")]);
        // The open request has to be answered first, or the next Buy would be refused and no new
        // view would show the captions.
        Press(host, "Cancel");
        host.Step();

        // Set after the store has already asked once, so the captions must be read anew for each
        // view and not kept from the first.
        store.Captions = () => new PurchaseConfirmCaptions("Магазин", "Отмена", "Купить");
        store.Buy("com.korvel.dravo.hard_small");
        Assert.Equal(["Магазин", "Отмена", "Купить"], [Caption("Store"), Caption("Cancel/Label"), Caption("Buy/Label")]);
    }
}
