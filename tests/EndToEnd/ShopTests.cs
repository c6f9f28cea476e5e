using Korvel;
using Platform.Engine;
using Platform.Store;
using Platform.UI;

namespace EndToEnd;

/// <summary>The shop against the local server: VIP days, a free offer, a consumable and a store product, each bought by a tap on its tile.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class ShopTests : GameFlowTest
{
    public ShopTests()
        : base("shop") => ShopStore.Reset();

    public override void Dispose()
    {
        ShopStore.Reset();
        base.Dispose();
    }

    internal static ShopWindow OpenShop(ClientSession s, bool gems = true)
    {
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(model.Pers.PlayerData!.Id, true), "the debug mode");
        if (gems)
            MapHubTests.Run(s, "debug.giveHardMoney");
        if (!model.Pers.HasCar)
            MapHubTests.Run(s, "debug.giveCar");
        var updates = 0;
        model.PersInfoUpdated += _ => updates++;
        model.Pers.Update(true);
        s.Until(() => updates > 0 && model.Pers.HasCar, "the player's data with a car and gems");
        MapWindow.Instance!.ButtonShop!.Button!.Click();
        s.Until(() => ShopWindow.Instance is { IsActive: true }, "the shop over the map");
        return ShopWindow.Instance!;
    }

    private static void Tap(Component tile) => tile.Node.GetComponent<Button>()!.Click();

    // The gems the server holds. A purchase is judged from them: a task's reward of gems, granted by the trees
    // after the login, may still be on its way to the model when the purchase starts.
    private static int StoredGems(ClientSession s) => ServerMoney(s, Server.Instance!.Pers.PlayerData!.Id).Hard;

    [Fact]
    public void Three_days_of_vip_bought_in_the_shop_count_down_in_the_shop_and_on_the_map_panel()
    {
        using var s = ClientSession.Start(kcp: false);
        var shop = OpenShop(s);
        var model = Server.Instance!;
        var gems = StoredGems(s);
        Assert.True(gems >= model.Static.VipPriceHard_3);

        Tap(shop.ItemVIP3!);
        s.Until(() => model.Pers.PlayerData!.VipTimeLeft > 2 * 86400, "three days of VIP in the player's data");
        Assert.Equal(gems - model.Static.VipPriceHard_3, StoredGems(s));
        s.Until(() => model.Pers.PlayerData!.MoneyHard == gems - model.Static.VipPriceHard_3, "the gems left in the player's data");
        s.Until(() => shop.VipTimerContainer!.ActiveSelf, "the shop's VIP countdown");
        Assert.Equal(Korvel.Utils.LocaleManager.GetString("SHOP_VIP_ON_3"), shop.ItemVIP3!.NameLabel!.Text);
        var first = model.Pers.PlayerData!.VipTimeLeft;
        s.Until(() => model.Pers.PlayerData!.VipTimeLeft < first, "the VIP time counting down");
        s.Until(() => ExpendablesListPanel.Instance!.VipTimeLeftLabel!.Text.StartsWith('3'), "three days on the map's panel");
    }

    [Fact]
    public void The_free_coins_are_claimed_by_a_tap_and_the_tile_then_counts_down()
    {
        using var s = ClientSession.Start(kcp: false);
        var shop = OpenShop(s, gems: false);
        var model = Server.Instance!;
        var tile = shop.ItemFreeSoft!;
        s.Until(() => tile.LogicNode is { id: 601 }, "the free coins ready");
        var coins = model.Pers.PlayerData!.MoneySoft;

        Tap(tile);
        s.Until(() => tile.LogicNode is { id: 602 } && tile.TimerContainer!.ActiveSelf, "the tile waiting for the next free coins");
        model.Pers.Update(true);
        s.Until(() => model.Pers.PlayerData!.MoneySoft == coins + 1000, "the coins given");
        var shown = tile.TimerLabel!.Text;
        s.Until(() => tile.TimerLabel.Text != shown, "the countdown moving on");
    }

    [Fact]
    public void A_nitro_pack_bought_in_the_shop_shows_on_the_map_panel()
    {
        using var s = ClientSession.Start(kcp: false);
        var shop = OpenShop(s);
        var model = Server.Instance!;
        var tiles = new List<ShopWindowExpendableItem>();
        shop.Node.FindComponents(tiles);
        var nitro = tiles.Single(t => t.ProductStringID == "nitro");
        s.Until(() => nitro.Item != null, "the nitro tile read its row");
        var before = model.Pers.Inventory.NitroAmount;
        var gems = StoredGems(s);

        Tap(nitro);
        s.Until(() => model.Pers.Inventory.NitroAmount == before + model.Static.NitroBuyAmount, "the nitros in the inventory");
        Assert.Equal(gems - nitro.Item!.Price!.HardValue, StoredGems(s));
        s.Until(() => model.Pers.PlayerData!.MoneyHard == gems - nitro.Item.Price.HardValue, "the gems left in the player's data");
        s.Until(() => ExpendablesListPanel.Instance!.NitroAmountLabel!.Text == "x" + (before + model.Static.NitroBuyAmount), "the count on the map's panel");
    }

    [Fact]
    public void A_pile_of_gems_bought_through_the_desktop_store_is_granted_once()
    {
        using var s = ClientSession.Start(kcp: false);
        var shop = OpenShop(s);
        var model = Server.Instance!;
        var tiles = new List<ShopWindowStaticItem>();
        shop.Node.FindComponents(tiles);
        var pile = tiles.Single(t => t.ProductSku == "com.korvel.dravo.hard_medium");
        s.Until(() => pile.AmountLabel!.Text == "x550", "the server's description of the pile");
        var gems = model.Pers.PlayerData!.MoneyHard;
        var bar = TopPanel.Instance!;
        bar.UpdateValues();

        Tap(pile);
        PurchaseConfirmView? confirm = null;
        s.Until(() => (confirm = s.Host.World.Find(PurchaseConfirmView.NodeName)?.GetComponent<PurchaseConfirmView>()) != null, "the store's confirmation");
        confirm!.Answer(true);
        s.Until(() => model.Pers.PlayerData!.MoneyHard == gems + 550, "the gems granted");
        // What was bought shows as a reward, the shop still open behind it, and its card raises the bar.
        var popup = ItemBoughtWindow.Instance!;
        s.Until(() => popup.Node.ActiveSelf && popup.CurrentCard == popup.ItemMoneyHard && popup.CurrentCard!.Count == 550, "the gems' reward pop-up");
        Assert.True(shop.IsActive);
        DismissPopupsUntil(s, () => true, "the pop-up read");
        s.Until(() => s.Host.World.Settings.GetString(DesktopStore.PendingKey).Length == 0, "the purchase finished in the store");
        // A later start hands over nothing: the purchase reached the server once.
        ShopStore.Reset();
        ShopStore.For(s.Host.World);
        Assert.Single(s.ServerLog, line => line.Contains("] <- store.purchase ", StringComparison.Ordinal));
        Assert.Equal(gems + 550, model.Pers.PlayerData!.MoneyHard);
        s.Until(() => !model.Pers.FullRefreshUnderWay, "the refresh after the purchase");
        Assert.Equal(gems + 550, bar.LabelMoneyHard!.Value);
        // The shop leaves the bar in sight: the new money can be read while it is still open.
        Assert.True(shop.IsActive);
        s.Until(() => bar.LabelMoneyHard.DisplayValue == gems + 550, "the bar counted up to the new money");
        Assert.True(StackingChecks.InSight(bar.LabelMoneyHard.Label!.Node), "the bar's gems are hidden by the shop");
    }

    /// <summary>The server's own money of the account, read past the client.</summary>
    internal static (int Soft, int Hard) ServerMoney(ClientSession s, int userId)
    {
        var money = s.Result(s.Server.Core.GameActions.QueryAsync(userId, p => (p.GetInt("softMoney"), p.GetInt("hardMoney"))), "the server's money");
        return money;
    }

    /// <summary>Closes each reward pop-up once its card has been shown, until the condition holds with none on screen.</summary>
    internal static void DismissPopupsUntil(ClientSession s, Func<bool> condition, string what) =>
        s.Until(() =>
        {
            var popup = ItemBoughtWindow.Instance;
            if (popup is { Node.ActiveSelf: true, InExposition: false })
                popup.Hide();
            return popup is not { Node.ActiveSelf: true } && condition();
        }, what);

    [Fact]
    public void The_starter_pack_bought_through_the_desktop_store_shows_each_of_its_rewards_once_on_the_bar()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var id = model.Pers.PlayerData!.Id;
        // A level-7 player with 1 968 coins and 28 gems, to whom the pack is offered.
        s.Await(s.Server.Core.GameActions.QueryAsync(id, p =>
        {
            p.Set("level", 7);
            p.Set("softMoney", 1968);
            p.Set("hardMoney", 28);
            return 0;
        }), "the player's level and money");
        s.Await(s.Server.Core.Logic.RefreshAsync(id), "the pack's node");
        model.Logic.Update(true);
        model.Pers.Update(true);
        s.Until(() => model.Logic.StarterPackNode != null && model.Pers.PlayerData!.Level == 7 && !model.Pers.FullRefreshUnderWay, "the pack and the level in the model",
            () => $"pack {model.Logic.StarterPackNode != null} level {model.Pers.PlayerData!.Level} refresh {model.Pers.FullRefreshUnderWay} nodes {string.Join(",", model.Logic.Nodes?.Keys.Select(k => k.ToString()) ?? [])}");
        var bar = TopPanel.Instance!;
        // As the map's attribute request at its making would: the bar starts from the server's money.
        bar.UpdateValues();
        Assert.Equal((1968, 28), (bar.LabelMoneySoft!.Value, bar.LabelMoneyHard!.Value));

        MapWindow.Instance!.ButtonShop!.Button!.Click();
        s.Until(() => ShopWindow.Instance is { IsActive: true } shop && shop.ItemOffer is ShopWindowPackItem { ProductId.Length: > 0 }, "the shop with the pack");
        Tap(ShopWindow.Instance!.ItemOffer!);
        PurchaseConfirmView? confirm = null;
        s.Until(() => (confirm = s.Host.World.Find(PurchaseConfirmView.NodeName)?.GetComponent<PurchaseConfirmView>()) != null, "the store's confirmation");
        // The most the bar ever showed: a reward counted twice shows, however briefly, above the server's money.
        var most = (Soft: 0, Hard: 0);
        bool Watch()
        {
            most = (Math.Max(most.Soft, bar.LabelMoneySoft.Value), Math.Max(most.Hard, bar.LabelMoneyHard.Value));
            return true;
        }
        confirm!.Answer(true);
        s.Until(() => Watch() && ItemBoughtWindow.Instance is { Node.ActiveSelf: true }, "the first reward pop-up");
        // The pack's own 20 000 coins and 500 gems, and what its gold chest holds besides.
        var server = ServerMoney(s, id);
        Assert.True(server.Soft >= 21968 && server.Hard >= 528, $"the server holds {server}");

        // Its pop-ups tapped away, its chest's ceremony tapped through and taken.
        var ceremony = ChestOpenWindow.Instance!;
        var summary = false;
        var taken = false;
        s.Until(() =>
        {
            Watch();
            if (ItemBoughtWindow.Instance is { Node.ActiveSelf: true, InExposition: false } popup)
                popup.Hide();
            if (ceremony.IsShown)
            {
                summary |= ceremony.InExposition;
                if (ceremony.CardShown)
                    ceremony.OnTap();
                else if (summary && !ceremony.InExposition && !taken)
                {
                    ceremony.OnButtonClosePressed();
                    taken = true;
                }
            }
            return ItemBoughtWindow.Instance is not { Node.ActiveSelf: true } && !ceremony.IsShown && !model.Pers.FullRefreshUnderWay
                && (bar.LabelMoneySoft.Value, bar.LabelMoneyHard.Value) == server;
        }, "every pop-up closed, the chest taken and the bar at the server's money",
            () => $"pop-up {ItemBoughtWindow.Instance?.Node.ActiveSelf} ceremony {ceremony.IsShown} card {ceremony.CardShown} summary {summary} refresh {model.Pers.FullRefreshUnderWay} bar {(bar.LabelMoneySoft.Value, bar.LabelMoneyHard.Value)} server {server}");
        Assert.Equal(server, most);
        // A later refresh of the player settles the model and leaves the bar where it is.
        model.Pers.Update(true);
        s.Until(() => !model.Pers.FullRefreshUnderWay, "a full refresh");
        s.Host.RunSeconds(1.5);
        Assert.Equal(server, (model.Pers.PlayerData!.MoneySoft, model.Pers.PlayerData.MoneyHard));
        Assert.Equal(server, (bar.LabelMoneySoft.Value, bar.LabelMoneyHard.Value));
    }
}
