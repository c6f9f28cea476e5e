/*
 * Boots the running game to its map and follows money from the server through the model to the top
 * bar. A change made straight on the server passes through two hand-driven stages:
 * Pers.Update(true) brings it into the model's player data, and bar.UpdateValues() then carries it
 * from the model to the bar. The second test buys the energy refill from the no-energy offer and
 * checks the model, the server's answer and the bar together. Both reach the game through
 * process-wide instances such as Server.Instance and TopPanel.Instance, which exist once BootToMap
 * has returned; the shared xUnit collection keeps its classes from running in parallel over them.
 */
using Korvel;
using Platform.UI;

namespace EndToEnd;

/// <summary>The top bar and the no-energy offer against the local server: the bar resets to the server's money, the offer's refill reaches it.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class MoneyBarTests : GameFlowTest
{
    public MoneyBarTests()
        : base("moneybar")
    {
    }

    [Fact]
    public void Gems_given_on_the_server_wait_for_the_bars_reset_and_then_count_up_on_it()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var bar = TopPanel.Instance!;
        var before = model.Pers.PlayerData!.MoneyHard;
        s.Until(() => bar.LabelMoneyHard!.DisplayValue == before, "the bar showing the player's gems");

        // No path of the game shows a developer's gift: the player's refresh settles the model, not the bar.
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(model.Pers.PlayerData.Id, true), "the debug mode");
        MapHubTests.Run(s, "debug.giveHardMoney");
        model.Pers.Update(true);
        s.Until(() => model.Pers.PlayerData!.MoneyHard > before, "the gift in the player's data");
        var after = model.Pers.PlayerData!.MoneyHard;
        // A few frames are run so that a bar following the model by itself would have moved by
        // now.
        s.Host.Step(5);
        Assert.Equal(before, bar.LabelMoneyHard!.Value);

        bar.UpdateValues();
        s.Until(() => bar.LabelMoneyHard.DisplayValue == after, "the bar reaching the new sum");
        Assert.Equal(Korvel.Utils.NumberFormatter.FormatLargeInt(after), bar.LabelMoneyHard.Label!.Text);
    }

    [Fact]
    public void The_offers_refill_for_gems_fills_the_energy_on_the_server_and_the_offer_closes()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var id = model.Pers.PlayerData!.Id;
        // The energy held at the start serves as the full amount: spending exactly this much
        // leaves 0, and the refill must bring it back to the same number.
        var max = model.Pers.PlayerData.Energy;
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(id, true), "the debug mode");
        MapHubTests.Run(s, "debug.giveHardMoney");
        var spent = "";
        // The continuation copies the action's answer into a local, to be checked once the wait is
        // over.
        s.Await(s.Server.Core.GameActions.SpendEnergyAsync(id, max).ContinueWith(t => spent = t.Result, TaskScheduler.Default), "the energy spent");
        Assert.Equal("ok", spent);
        model.Pers.Update(true);
        s.Until(() => model.Pers.PlayerData!.Energy == 0 && model.Pers.PlayerData.EnergyRestoreTimeLeft > 0, "no energy left");
        // Read after the refresh, so the gift is already in it and the price is the sole
        // difference expected later.
        var gems = model.Pers.PlayerData!.MoneyHard;
        // The gift and the spent energy came from the server's side: the bar starts from the server's money.
        var bar = TopPanel.Instance!;
        bar.UpdateValues();

        var results = new List<int>();
        DialogWindows.ShowNoEnergyWindow(results.Add);
        var window = (NoEnergyWindow)DialogWindows.Instance!.NoEnergyWindow!;
        s.Until(() => window.Node.ActiveInHierarchy, "the offer");
        // With a price of 0 the check of gems - price would pass without anything having been
        // paid.
        Assert.NotEqual("0", window.LabelBuyPrice!.Text);
        var price = int.Parse(window.LabelBuyPrice.Text, System.Globalization.CultureInfo.InvariantCulture);

        window.Node.Find("Panel/Refill/Buy")!.GetComponent<Button>()!.Click();
        // No frame has run since the click: the window must close and hand its result to the
        // callback within the click itself.
        Assert.False(window.Node.ActiveSelf);
        Assert.Equal([0], results);
        s.Until(() => MapHubTests.Requested(s, "item.buy") == 1, "the refill asked for");
        s.Until(() => model.Pers.PlayerData!.Energy == max, "the energy full again");
        // Checked without another wait, so the payment must be in the model by the time the full
        // energy is.
        Assert.Equal(gems - price, model.Pers.PlayerData!.MoneyHard);
        s.Until(() => bar.LabelMoneyHard!.Value == gems - price, "the bar at the server's gems");
    }
}
