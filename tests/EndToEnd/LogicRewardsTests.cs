/*
 * Drives the free chest and the starter pack from a click in the shop to the player's inventory.
 * Each test takes a snapshot with Held, catches the contents from the model's ChestOpen event, and
 * waits until the ceremony window is on top. After an update of the player, Gained gives the
 * difference between two snapshots and Listed the sums of the reward list; both use keys of reward
 * type and id, so Same can compare them. The advert controller and the store are static and are
 * reset before and after each test.
 */
using System.Numerics;
using Korvel;
using Korvel.Quorv;
using Platform.Ads;
using Platform.Store;
using Platform.UI;

namespace EndToEnd;

/// <summary>
/// What the shop's logic offers give in the running game against the local server: the free chest after an
/// advert and the starter pack bought through the desktop store each open their chest in the ceremony, and what
/// the chest and the pack hold reaches the inventory.
/// </summary>
[Collection(ClientServerCollection.Name)]
public sealed class LogicRewardsTests : GameFlowTest
{
    /// <summary>
    /// Null until the controller calls the factory, which is why the wait for the advert reads it
    /// with a null check.
    /// </summary>
    private MediationSdk? mAds;

    public LogicRewardsTests()
        : base("logic-rewards")
    {
        ShopStore.Reset();
        AdsController.ResetForTests();
        // The factory stores the SDK it makes, because the test has to reach the advert's view to
        // close it.
        AdsController.SdkFactory = world => mAds = new MediationSdk(world) { CountdownSeconds = 0.2f };
    }

    public override void Dispose()
    {
        AdsController.ResetForTests();
        // Replaces the constructor's factory, whose lambda holds on to this test instance and
        // shortens the countdown.
        AdsController.SdkFactory = world => new MediationSdk(world);
        ShopStore.Reset();
        base.Dispose();
    }

    // Level 7: past the free chest's and the starter pack's levels, so the silver chest is the level-6 one.
    private static ClientSession Start() => ClientSession.Start(kcp: false, configure: o => o.StartLevel = 7);

    [Fact]
    public void The_free_chest_after_an_advert_opens_in_the_ceremony_and_its_rewards_are_in_the_inventory()
    {
        using var s = Start();
        var shop = ShopTests.OpenShop(s, gems: false);
        var model = Server.Instance!;
        var tile = shop.ItemFreeChest!;
        s.Until(() => tile.LogicNode is { id: 801 } && AdsController.RewardedVideoIsReady, "the free chest offered and an advert ready");
        var before = Held(model);
        var coins = model.Pers.PlayerData!.MoneySoft;
        QuorvObject? contents = null;
        // Subscribed before the click, so the event cannot pass unseen.
        model.ChestOpen += data => contents = data;

        tile.Node.GetComponent<Button>()!.Click();
        s.Until(() => mAds?.View != null, "the advert");
        // Longer than the 0.2-second countdown set in the constructor, so it has run out when the
        // advert is closed.
        s.Host.RunSeconds(0.5);
        mAds!.View!.Close();
        s.Until(() => contents != null && CeremonyOnTop(s), "the chest's ceremony over the shop");
        Assert.Equal(("chestContents", s.Server.Core.GameActions.Data.FindChest("chest_silver_6")!.Id),
            (contents!.SafeGetString("type", ""), contents.SafeGetValue("id", 0)));
        Assert.True(contents.SafeGetValue("softMoney", 0) > 0);

        model.Pers.Update(true);
        // The wait asks for the exact sum: coins added once by the chest and again by the update
        // would overshoot it and never match.
        s.Until(() => model.Pers.PlayerData!.MoneySoft == coins + contents.SafeGetValue("softMoney", 0), "the chest's coins, counted once");
        // The last argument is a lambda, so its text shows the counts at the time it is called and
        // not those at the start of the wait.
        s.Until(() => Same(Gained(before, Held(model)), Listed(contents)), "the chest's rewards in the inventory",
            () => Show(Gained(before, Held(model))) + " for " + Show(Listed(contents)));
        s.Until(() => tile.LogicNode is { id: 802 }, "the free chest waiting for the next one");
    }

    [Fact]
    public void A_starter_pack_bought_through_the_desktop_store_opens_its_gold_chest_and_gives_its_nitro()
    {
        using var s = Start();
        var shop = ShopTests.OpenShop(s, gems: false);
        var model = Server.Instance!;
        var pack = shop.ItemOffer!;
        s.Until(() => pack.LogicNode is { id: 1001 }, "the starter pack offered");
        var before = Held(model);
        var gems = model.Pers.PlayerData!.MoneyHard;
        QuorvObject? contents = null;
        model.ChestOpen += data => contents = data;

        pack.Node.GetComponent<Button>()!.Click();
        PurchaseConfirmView? confirm = null;
        s.Until(() => (confirm = s.Host.World.Find(PurchaseConfirmView.NodeName)?.GetComponent<PurchaseConfirmView>()) != null, "the store's confirmation");
        confirm!.Answer(true);
        // The pack's nitro come in the reward pop-up first; the chest's ceremony waits for it to be tapped away.
        var popUp = ItemBoughtWindow.Instance!;
        s.Until(() => popUp.Shown && popUp.CurrentCard == popUp.ItemNitro && !popUp.InExposition, "the pack's nitro in the reward pop-up");
        Assert.Equal(5, popUp.CurrentCard!.Count);
        Assert.False(ChestOpenWindow.Instance!.IsShown);
        popUp.Hide();
        s.Until(() => contents != null && CeremonyOnTop(s), "the gold chest's ceremony over the shop");
        Assert.Equal(41, contents!.SafeGetValue("id", 0));
        // The pack's own gems are folded into the chest's, so that the ceremony shows them with it.
        var chestGems = s.Result(s.Server.Core.GameActions.QueryAsync(model.Pers.PlayerData!.Id, p => p.GetInt("hardMoney")), "the gems") - gems - 500;
        // With 100 gems at the start and 630 on the server, chestGems is 630 - 100 - 500 = 30, and
        // the contents must list 530.
        Assert.Equal(500 + chestGems, contents.SafeGetValue("hardMoney", 0));

        model.Pers.Update(true);
        var expected = Listed(contents);
        // The pack's nitro came through the pop-up and is not in the chest's list, so it is added
        // here. A chest with 2 nitro makes 7 expected, and one without any makes 5.
        expected["item 1"] = expected.GetValueOrDefault("item 1") + 5;
        s.Until(() => Same(Gained(before, Held(model)), expected), "the chest's rewards and the pack's 5 nitro in the inventory",
            () => Show(Gained(before, Held(model))) + " for " + Show(expected));
        s.Until(() => model.Pers.PlayerData!.MoneyHard == gems + 500 + chestGems, "the gems, counted once");
    }

    // Shown, and what a tap at its centre reaches: drawn over the shop that brought the chest, not behind it.
    private static bool CeremonyOnTop(ClientSession s)
    {
        if (ChestOpenWindow.Instance is not { IsShown: true } ceremony || ceremony.Node.GetComponent<RectTransform>() is not { } rect)
            return false;
        var r = rect.ScreenRect;
        var hit = UiSystem.Of(s.Host.World).Raycast(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        // The hit may be a child of the window, so the walk climbs through the parents until it
        // meets the ceremony or runs out. With no hit the loop is skipped and the answer is false.
        for (var n = hit?.Node; n != null; n = n.Parent)
        {
            if (n == ceremony.Node)
                return true;
        }
        return false;
    }

    // What the model's inventory holds, by reward type and id.
    private static Dictionary<string, int> Held(Server model)
    {
        var inventory = model.Pers.Inventory;
        // Nitro and fuel are plain amounts in the inventory; they get the keys "item 1" and "item
        // 2" to match the type and id that Listed builds from a reward.
        var held = new Dictionary<string, int> { ["item 1"] = inventory.NitroAmount, ["item 2"] = inventory.FuelAmount };
        foreach (var (id, material) in inventory.Materials)
            held["material " + id] = material.Amount;
        foreach (var blueprint in inventory.Blueprints.Where(b => b.Item != null))
            held["blueprint " + blueprint.Item!.Id] = blueprint.Amount;
        foreach (var (id, cosmetics) in inventory.Cosmetics)
            held["cosmetics " + id] = cosmetics.Amount;
        return held;
    }

    /// <summary>
    /// A key missing from the earlier snapshot counts from 0, unchanged amounts are dropped and a
    /// loss stays negative. From {a: 3, b: 1} to {a: 5, b: 1, c: 2} the result is {a: 2, c: 2}.
    /// </summary>
    private static Dictionary<string, int> Gained(Dictionary<string, int> before, Dictionary<string, int> after) =>
        after.Select(p => (p.Key, Value: p.Value - before.GetValueOrDefault(p.Key))).Where(p => p.Value != 0).ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// Equal counts are needed besides the matching pairs, as a key found only in b would otherwise
    /// go unnoticed.
    /// </summary>
    private static bool Same(Dictionary<string, int> a, Dictionary<string, int> b) =>
        a.Count == b.Count && a.All(p => b.GetValueOrDefault(p.Key) == p.Value);

    /// <summary>
    /// Sorted by key, so that two sets of counts can be read against each other.
    /// </summary>
    private static string Show(Dictionary<string, int> counts) => string.Join(", ", counts.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} x{p.Value}"));

    private static Dictionary<string, int> Listed(QuorvObject contents)
    {
        var listed = new Dictionary<string, int>();
        foreach (var reward in ((IList<object?>)contents["rewards"]!).OfType<QuorvObject>())
        {
            var key = reward.SafeGetString("type", "") + " " + reward.SafeGetValue("id", 0);
            // Rewards of the same type and id are summed: entries of 3 and 2 for "material 7" give
            // 5. Coins and gems stand in fields of their own, which the tests check apart.
            listed[key] = listed.GetValueOrDefault(key) + reward.SafeGetValue("amount", 0);
        }
        return listed;
    }
}
