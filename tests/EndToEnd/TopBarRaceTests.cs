using Korvel;
using Korvel.Quorv;

namespace EndToEnd;

/// <summary>A race of the booted game against the local server: its coins and its cards reach the top bar once.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class TopBarRaceTests : GameFlowTest
{
    public TopBarRaceTests()
        : base("topbarrace")
    {
    }

    [Fact]
    public void The_races_coins_and_cards_leave_the_bar_at_the_servers_money_when_the_results_show()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var id = model.Pers.PlayerData!.Id;
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(id, true), "the debug mode");
        // A car at the top grade with nitro and fuel, so the race is most likely won and deals its cards.
        Assert.Equal("ok", GiftedPlayer.Run(s, "debug.giveCar", new QuorvObject { ["grade"] = 5 }));
        Assert.Equal("ok", GiftedPlayer.Run(s, "debug.giveStuff"));
        // A refresh asked while the boot's is still on its way shares that one's answer, read before the gift:
        // asked again until the given car is in the model.
        s.Until(() =>
        {
            if (model.Pers.FullRefreshUnderWay) return false;
            if (model.Pers.Cars.Count == 2) return true;
            model.Pers.Update(true);
            return false;
        }, "the given car in the model");
        model.Pers.CurrentCar = model.Pers.Cars.MaxBy(c => c.AwesomePoints);
        // The strong car races on a tier open to its points, picked as in the tier list.
        model.Race.TrackID = QuorvApi.Tables!.Tracks.Items!.Values.First(t => TierRules.IsAvailable(t, model.Pers.CurrentCar!.AwesomePoints)).id;
        Assert.Equal(0, model.Pers.PlayerData.RaceCount);
        var bar = TopPanel.Instance!;
        // The gifts came from the server's side: the bar starts from the server's money.
        bar.UpdateValues();

        MainScreens.FeatureWindow(MapFeature.Race)!.Open();
        s.Until(() => ChooseRaceWindow.Instance is { Node.ActiveInHierarchy: true }, "the race choice");
        ChooseRaceWindow.Instance!.OnButtonRaceClick();
        s.Until(() => s.Host.World.Scenes.Current.FindComponent<RaceUI>() != null, "the race screen");
        var race = s.Host.World.Scenes.Current.FindComponent<RaceUI>()!;
        RaceResultsWindow? results = null;
        var closing = false;
        // A race only adds money in a player's first race (its cards are free): a reward counted twice shows,
        // however briefly, above what the server ends with.
        var most = (Soft: 0, Hard: 0);
        // Cards turned and their answers heard: the server's money is read only once every turned card is paid out.
        int turned = 0, answered = 0;
        var barTried = false;
        s.Communicator.MessageReceived += (type, _, data, _) =>
        {
            if (type == "action.run" && data?.SafeGetString("actionID", "") == "race.selectCard") answered++;
        };
        s.Until(() =>
        {
            most = (Math.Max(most.Soft, bar.LabelMoneySoft!.Value), Math.Max(most.Hard, bar.LabelMoneyHard!.Value));
            RaceWindowsTests.Drive(race);
            if (SelectCardsWindow.Instance is { Node.ActiveInHierarchy: true } pick)
            {
                if (!barTried)
                {
                    // The bar is over the card pick (a won race's), and its buttons open nothing while the pick is there.
                    barTried = true;
                    foreach (var button in new[] { "Strip/Options", "Strip/Avatar" })
                    {
                        var target = bar.Node.Find(button)!;
                        var r = target.GetComponent<Platform.UI.RectTransform>()!.ScreenRect;
                        var hit = Platform.UI.UiSystem.Of(s.Host.World).Raycast(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2))?.Node;
                        while (hit != null && hit != target)
                            hit = hit.Parent;
                        Assert.True(hit == target, button + " is not on top over the card pick");
                        s.Host.Input.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
                        s.Host.Step(2);
                    }
                    s.Host.Step(10);
                    Assert.False(bar.OptionsWindow!.ActiveInHierarchy, "the options opened over the card pick");
                    Assert.False(bar.ProfileWindow!.ActiveInHierarchy, "the profile opened over the card pick");
                }
                var card = pick.Items.FirstOrDefault(c => !c.IsOpened && c.CurrentPrice is int price && price <= model.Pers.PlayerData!.MoneyHard);
                if (card != null)
                {
                    card.OpenCard();
                    turned++;
                }
                else if (!closing && answered == turned && pick.ButtonBack!.ActiveSelf)
                {
                    closing = true;
                    pick.Close();
                }
            }
            var popup = ItemBoughtWindow.Instance;
            if (popup is { Node.ActiveSelf: true, InExposition: false })
                popup.Hide();
            results = race.Node.FindComponent<RaceResultsWindow>();
            return results is { Filled: true, Node.ActiveInHierarchy: true } && popup is not { Node.ActiveSelf: true } && answered == turned;
        }, "the cards and the reward pop-ups through to the results",
            () => $"phase {race.Flow?.Phase} started {RaceState.RaceStarted} pick {SelectCardsWindow.Instance?.Node.ActiveInHierarchy} popup {ItemBoughtWindow.Instance?.Node.ActiveSelf} results {results?.Filled}");

        var won = s.Result(s.Server.Core.GameActions.QueryAsync(id, p => (p.GetInt("softMoney"), p.GetInt("hardMoney"))), "the server's money");
        s.Until(() => (bar.LabelMoneySoft!.Value, bar.LabelMoneyHard!.Value) == won, "the bar at the server's money");
        s.Host.RunSeconds(2);
        Assert.Equal(won, (bar.LabelMoneySoft!.Value, bar.LabelMoneyHard!.Value));
        Assert.Equal(won, most);
    }
}
