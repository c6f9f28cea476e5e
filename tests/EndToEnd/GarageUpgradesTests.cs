/*
 * Checks what garage work costs: a part's evolution finished with gems, a material finished by an
 * advert, and a repaint. Each test boots a gifted player, notes the server's balance, works the
 * windows through their buttons, and compares the new balance with the price that was shown.
 * ServerMoney forces a full refresh, so its figures are the server's and not a running total of
 * the client's. Some preparation goes straight to the server, past the windows. The advert service
 * is static and takes its SDK from a factory, which a test has to replace before its session
 * starts.
 */
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Ads;
using Platform.UI;

namespace EndToEnd;

/// <summary>
/// The part details, the material window and the paint shop of the booted game against the local server: what
/// the windows showed and took is what the server holds afterwards.
/// </summary>
[Collection(ClientServerCollection.Name)]
public sealed class GarageUpgradesTests : GameFlowTest
{
    public GarageUpgradesTests()
        : base("garage2")
    {
        // This state is static, so an upgrade left by an earlier test would carry over into this
        // one.
        UpgradesData.Reset();
        AdsController.ResetForTests();
    }

    public override void Dispose()
    {
        AdsController.ResetForTests();
        // Puts back a plain SDK, since one test installs a factory without the advert countdown.
        AdsController.SdkFactory = world => new MediationSdk(world);
        base.Dispose();
    }

    private static string Run(ClientSession s, string actionId, QuorvObject? data = null) => GiftedPlayer.Run(s, actionId, data);

    /// <summary>Boots to the map as a debug player with money and materials.</summary>
    private static Server BootRich(ClientSession s)
    {
        var model = GiftedPlayer.Boot(s);
        var part = model.Pers.CurrentCar!.Parts[1];
        model.Pers.Update(true);
        // A material that is missing from the inventory gives null, and null >= Count is false, so
        // the wait simply goes on until it arrives.
        s.Until(() => part.MaterialSlots.Values.All(m => model.Pers.Inventory.GetMaterial(m.MaterialID)?.Amount >= m.Count), "the materials in the inventory");
        return model;
    }

    /// <summary>The server's money, through a fresh full refresh.</summary>
    private static (int Soft, int Hard) ServerMoney(ClientSession s, Server model)
    {
        // A refresh already under way may have been asked for before the latest spending, so it is
        // left to finish and a new one is requested.
        s.Until(() => !model.Pers.FullRefreshUnderWay, "the refresh under way");
        model.Pers.Update(true);
        // Counts on Update(true) having raised the flag by the time it returns.
        s.Until(() => !model.Pers.FullRefreshUnderWay, "a full refresh");
        var data = model.Pers.PlayerData!;
        return (data.MoneySoft, data.MoneyHard);
    }

    [Fact]
    public void An_evolution_runs_its_timer_and_gems_finish_it_for_the_price_the_window_showed()
    {
        using var s = ClientSession.Start(kcp: false);
        var model = BootRich(s);
        var car = model.Pers.CurrentCar!;
        // The engine's four materials go in, each finished on the spot.
        for (var slot = 1; slot <= 4; slot++)
        {
            Assert.Equal("ok", Run(s, "car.insertMaterial", new QuorvObject { ["carID"] = car.Id, ["partSlotID"] = 1, ["matSlotID"] = slot }));
            // This action names the car but no slot, so each insertion has to be finished before
            // the next one starts.
            Assert.Equal("ok", Run(s, "car.insertMaterialHard", new QuorvObject { ["carID"] = car.Id }));
        }
        model.Pers.Update(true);
        s.Until(() => model.Pers.CurrentCar!.Parts[1].InstalledMaterials.Count == 4 && !model.Pers.FullRefreshUnderWay, "the filled engine");
        // Taken after the materials are in, so that their cost does not enter the sums below.
        var (soft, hard) = ServerMoney(s, model);
        // The gifts and the materials went in past the screens: the bar starts from the server's money.
        var bar = TopPanel.Instance!;
        bar.UpdateValues();
        var details = PartDetailsWindow.Instance!;

        details.Show(model.Pers.CurrentCar!, 1);
        s.Until(() => details.Node.ActiveInHierarchy && details.ButtonEvolve!.Node.ActiveInHierarchy, "the part details with the evolve button");
        Assert.Equal("1500", details.EvolvePriceLabel!.SoftLabel!.Text);
        details.ButtonEvolve!.Click();
        s.Until(() => details.UpgradeControls!.ActiveInHierarchy, "the evolution's countdown");
        var record = model.Pers.GetCurrentQuorvCar()!;
        Assert.Equal("part", record.upgradeType);
        // No host step runs between the wait and this line, so the label and the record still show
        // the same second.
        Assert.Equal(LocaleManager.FormatString("PART_UPGRADE_TIME_LEFT", TimeFormatter.SecondsToHHMMSS(record.upgradeTimeLeft)), details.UpgradeTimerLabel!.Text);
        // Kept exactly as the label shows it, because the final balance has to be lower by this
        // very figure.
        var shownPrice = int.Parse(details.InstantUpgradePriceLabel!.HardLabel!.Text, System.Globalization.CultureInfo.InvariantCulture);
        // Starting the evolution takes soft money only; the gems go when it is finished early.
        Assert.Equal((soft - 1500, hard), ServerMoney(s, model));

        details.ButtonInstantUpgrade!.Click();
        s.Until(() => details.PartNameLabel!.Text == LocaleManager.GetString("ITEM_NAME_Part_engine_2"), "the new grade shown");

        Assert.Equal(0, model.Pers.GetCurrentQuorvCar()!.upgradeTimeLeft);
        Assert.Equal(2, model.Pers.CurrentCar!.Parts[1].Grade);
        Assert.Equal((soft - 1500, hard - shownPrice), ServerMoney(s, model));
        s.Until(() => bar.LabelMoneyHard!.Value == hard - shownPrice && bar.LabelMoneySoft!.Value == soft - 1500, "the bar at the server's money");
    }

    [Fact]
    public void A_material_goes_in_and_an_advert_finishes_it_and_the_window_closes_onto_the_part()
    {
        // Set before the session starts, so the service is created with it. With a countdown of 0
        // the advert need not be sat through.
        AdsController.SdkFactory = world => new MediationSdk(world) { CountdownSeconds = 0 };
        using var s = ClientSession.Start(kcp: false);
        var model = BootRich(s);
        s.Until(() => AdsController.RewardedVideoIsReady, "an advert ready");
        var (soft, hard) = ServerMoney(s, model);
        var details = PartDetailsWindow.Instance!;
        var window = SetMaterialWindow.Instance!;
        var slot = model.Pers.CurrentCar!.Parts[1].MaterialSlots[1];
        var held = model.Pers.Inventory.GetMaterial(slot.MaterialID)!.Amount;

        details.Show(model.Pers.CurrentCar!, 1);
        s.Until(() => details.Node.ActiveInHierarchy, "the part details");
        // Slots counts from 0 while MaterialSlots is keyed from 1, so Slots[0] here is the
        // MaterialSlots[1] read above.
        details.Slots[0]!.Button!.Click();
        s.Until(() => window.Node.ActiveInHierarchy, "the material window");
        Assert.Equal(slot.Price.SoftValue.ToString(System.Globalization.CultureInfo.InvariantCulture), window.PriceLabel!.SoftLabel!.Text);
        window.ButtonInstall!.Click();
        s.Until(() => window.Installing && window.InstallationContainer!.ActiveInHierarchy, "the insertion's countdown");
        // The price is taken when the insertion starts, while its countdown is still running.
        Assert.Equal((soft - slot.Price.SoftValue, hard), ServerMoney(s, model));
        s.Until(() => model.Pers.Inventory.GetMaterial(slot.MaterialID)?.Amount == held - slot.Count, "the server's amount of the material");

        window.Node.Find("Panel/Actions/Installation/Ads")!.GetComponent<Button>()!.Click();
        RewardedAdvertView? advert = null;
        // The view is looked up again on each check, as it exists only once the advert has opened.
        // The assignment keeps the one that granted its reward, so the same view is closed below.
        s.Until(() => (advert = s.Host.World.FindByName(RewardedAdvertView.NodeName)?.GetComponent<RewardedAdvertView>()) is { RewardGranted: true }, "the advert watched to its end");
        advert!.Close();
        s.Until(() => !window.Node.ActiveInHierarchy && details.Node.ActiveInHierarchy, "the window closing onto the part");

        Assert.True(details.Slots[0]!.Installed);
        Assert.Equal(0, model.Pers.GetCurrentQuorvCar()!.upgradeTimeLeft);
        // The balance matches the one taken during the countdown, so finishing by advert cost no
        // money.
        Assert.Equal((soft - slot.Price.SoftValue, hard), ServerMoney(s, model));
    }

    [Fact]
    public void The_map_opens_the_paint_shop_and_a_repaint_costs_what_it_showed()
    {
        using var s = ClientSession.Start(kcp: false);
        var model = BootRich(s);
        var car = model.Pers.CurrentCar!;
        // The account's one free repaint goes first, so the shop's own costs its price on both sides.
        Assert.Equal("ok", Run(s, "car.setColorID", new QuorvObject { ["carID"] = car.Id, ["colorID"] = 2 }));
        var (soft, hard) = ServerMoney(s, model);
        s.Until(() => model.Pers.CurrentCar!.ColorID == 2, "the colour from the server");
        var bar = TopPanel.Instance!;
        bar.UpdateValues();

        MapWindow.Instance!.ShowCarStylingWindow();
        s.Until(() => CarStylingWindow.IsActive && CarStylingWindow.Instance!.LoadedCarInstance != null, "the paint shop with the car");
        var shop = CarStylingWindow.Instance!;
        Assert.False(MapWindow.Instance!.Node.ActiveSelf);
        var price = int.Parse(shop.CarPriceLabel!.SoftLabel!.Text, System.Globalization.CultureInfo.InvariantCulture);
        // The buttons count from 0 and the colour ids from 1, so button 4 paints colour 5, which
        // the server lists at the end.
        shop.ColorButtons[4].OnClick();
        // A listing asked before the tap and answered after it would show the old colour again.
        s.Until(() => !model.Pers.FullRefreshUnderWay, "a quiet model");
        // The least the bar ever showed: a price taken twice shows, however briefly, below the server's money.
        var least = soft;
        shop.BuyButton!.GetComponent<Button>()!.Click();
        s.Until(() =>
        {
            least = Math.Min(least, bar.LabelMoneySoft!.Value);
            // The first of the two requests is the free repaint sent during the preparation, the
            // second is the shop's.
            return MapHubTests.Requested(s, "car.setColorID") == 2 && bar.LabelMoneySoft.Value < soft;
        }, "the repaint sent and shown on the bar");

        Assert.Equal(soft - price, ServerMoney(s, model).Soft);
        // The lowest value shown has to equal the final one. With 5000 in hand and a price of 300,
        // both are 4700, while a price taken twice would have left 4400 as the lowest.
        Assert.Equal((soft - price, hard, soft - price), (bar.LabelMoneySoft!.Value, bar.LabelMoneyHard!.Value, least));
        s.Until(() => model.Pers.CurrentCar!.ColorID == 5, "the new colour listed by the server");
        shop.Hide();
        s.Until(() => MapWindow.Instance!.Node.ActiveSelf && !shop.Node.ActiveSelf, "back on the map");
    }
}
