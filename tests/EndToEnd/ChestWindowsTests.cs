/*
 * Plays a chest's life through the client's own windows while a local server answers. One test
 * opens the chest info over the race choice and returns with the back key. The other arranges a
 * win on the server, has the client read it again, then unlocks, skips and opens the chest by
 * button clicks. The answer caught from the model's ChestOpen event is turned by Expected into the
 * list of cards the ceremony must have shown. Client steps take effect over time, so nearly every
 * action is followed by a wait on visible state before the next one.
 */
using System.Collections;
using Dravo.Server.Actions;
using Dravo.Server.Attributes;
using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>A chest won in a race, from its slot on the map through the owned-chest window to the opening ceremony, against the local server.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class ChestWindowsTests : GameFlowTest
{
    public ChestWindowsTests()
        : base("chests")
    {
    }

    // The reveal card each kind of reward is shown with.
    private static readonly Dictionary<string, string> Cards = new()
    {
        ["hardMoney"] = "MoneyHard", ["softMoney"] = "MoneySoft", ["clanPoints"] = "ClanPoints", ["material"] = "Material",
        ["part"] = "Part", ["blueprint"] = "Blueprint", ["item"] = "Expendable", ["cosmetics"] = "Cosmetics",
    };

    // The shared window among the scene's windows that holds this one.
    private static Node Top(Node node, Node root)
    {
        // The node must lie strictly below root. Otherwise the climb runs past the top of the tree
        // and fails on a null parent.
        while (node.Parent != root)
            node = node.Parent!;
        return node;
    }

    [Fact]
    public void The_race_choices_win_chest_opens_its_info_over_the_race_choice_and_back_returns_to_it()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        MainScreens.FeatureWindow(MapFeature.Race)!.Open();
        var choice = (ChooseRaceWindow)MainScreens.FeatureWindow(MapFeature.Race)!;
        s.Until(() => choice.Node.ActiveInHierarchy && choice.WinChest != null, "the race choice with its win chest");

        choice.OnWinChestInfoClick();

        var info = ChestInfoWindow.Instance!;
        s.Until(() => info.Node.ActiveInHierarchy, "the chest info");
        Assert.Same(choice.WinChest, info.ChestItem);
        // Drawn after the race choice, so over it.
        var windows = info.Node.Parent!.Children.ToList();
        // Only siblings can be compared by index, so the race choice, which may sit deeper, is
        // first lifted to its ancestor beside the info window.
        Assert.True(windows.IndexOf(info.Node) > windows.IndexOf(Top(choice.Node, info.Node.Parent!)));

        Main.EscapePressedHandler!();
        s.Until(() => !info.Node.ActiveInHierarchy, "the chest info closed by the back key");
        Assert.True(choice.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_chest_won_in_a_race_is_unlocked_skipped_for_gems_and_opened_into_what_the_server_gave()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var userId = model.Pers.PlayerData!.Id;
        var every = model.Static.RaceChestWins;
        // The win counter is set one short of the chest interval: with an interval of 3 it becomes
        // 2, and the race finished below is the third. Max keeps an interval of 0 from writing -1.
        // The gems are set to an exact 500 because the later balance check starts from that
        // number.
        s.Await(s.Server.Core.Attributes.ApplyAsync(userId,
        [
            new AttributeWrite(AttributeCatalog.Find("raceVictory")!, AttributeOperation.Set, Math.Max(0, every - 1)),
            new AttributeWrite(AttributeCatalog.Find("hardMoney")!, AttributeOperation.Set, 500),
        ]), "two wins and some gems");

        // The next win is the one that brings the level's win chest.
        var finish = s.Result(s.Server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, true, 12_000, 180)), "a won race");
        // A missing chestID reads as -1, so the assertion below fails with its own message.
        var wonChest = finish.SafeGetValue("chestID", -1);
        Assert.True(wonChest > 0, "the win brought no chest");
        // The win and the gems were written through the server's core, so the client has to read
        // the player again before its slot can show the chest.
        model.Pers.Update(true);
        var slot = ChestsListPanel.Instance!.ChestsItems[0];
        s.Until(() => slot.Chest is { } c && c.ItemID == wonChest && model.Pers.PlayerData!.MoneyHard == 500, "the won chest in its slot and the gems");

        slot.Node.GetComponent<Button>()!.Click();
        var window = Assert.IsType<ChestWindow>(MainScreens.ChestWindow);
        s.Until(() => window.Node.ActiveInHierarchy && !MapWindow.Instance!.Node.ActiveSelf, "the owned-chest window in the map's place");
        Assert.Same(slot.Chest, window.Chest);
        Assert.True(window.ButtonUnlock!.Node.ActiveSelf);

        window.ButtonUnlock.Click();
        s.Until(() => window.Chest!.TimeLeft > 0 && window.ButtonSkipTimer!.Node.ActiveSelf, "the unlock under way and the skip offered");
        // Taken before the skip is pressed, because the balance check below needs the price that
        // was on offer at that moment.
        var price = window.ShownSkipPrice;
        Assert.Equal(window.Chest!.GetSkipUnlockTimerPrice(), price);

        QuorvObject? granted = null;
        // Subscribed before the click, so the answer cannot arrive unheard. The object kept here
        // is what the balance and the cards are checked against.
        model.ChestOpen += data => granted = data;
        window.ButtonSkipTimer!.Click();
        var ceremony = ChestOpenWindow.Instance!;
        s.Until(() => granted != null && ceremony.IsShown, "the chest opened and its ceremony");
        Assert.False(window.Node.ActiveSelf);
        // The chest may itself hold gems: at a price of 20 with 5 gems inside, the balance must
        // settle at 500 - 20 + 5 = 485.
        s.Until(() => model.Pers.PlayerData!.MoneyHard == 500 - price + granted!.SafeGetValue("hardMoney", 0), "the gems paid and won");
        Assert.Equal(1, MapHubTests.Requested(s, "chest.unlockHard"));
        Assert.Equal(1, MapHubTests.Requested(s, "chest.open"));

        var shown = new List<string>();
        // Each turn waits for a card or the summary, notes the card's name and count, and taps on
        // to the next. The summary without a card ends the loop, so the number of cards need not
        // be known beforehand.
        while (true)
        {
            s.Until(() => ceremony.CardShown || ceremony.InExposition, "a card or the summary");
            if (!ceremony.CardShown)
                break;
            shown.Add(ceremony.CurrentCard!.Node.Name + " " + ceremony.CurrentCard.Count);
            ceremony.OnTap();
        }

        // Compares order as well as content, so a card that is missing, repeated or out of turn
        // fails here.
        Assert.Equal(Expected(granted!), shown);
        var soft = granted!.SafeGetValue("softMoney", 0);
        Assert.Equal(soft, ceremony.SoftTotal);
        Assert.Equal(soft > 0, ceremony.PrizeMoneySoft!.Node.ActiveSelf);

        s.Until(() => !ceremony.InExposition, "the end of the exposition");
        ceremony.OnButtonClosePressed();
        s.Until(() => !ceremony.IsShown && MapWindow.Instance!.Node.ActiveSelf, "the map again");
        // The window still holds the opened chest, whose id is looked for. An empty slot gives
        // null, which differs from that id and passes.
        s.Until(() => ChestsListPanel.Instance!.ChestsItems.All(i => i.Chest?.Id != window.Chest!.Id), "the opened chest gone from its slot");
    }

    // What the ceremony must show of the server's answer: hard money, soft money, clan points, then the rewards
    // merged by type and id, each with the amount the server gave.
    private static List<string> Expected(QuorvObject granted)
    {
        var expected = new List<string>();
        foreach (var key in new[] { "hardMoney", "softMoney", "clanPoints" })
        {
            var value = granted.SafeGetValue(key, 0);
            // A currency the chest did not hold gets no card, so zero amounts are left out.
            if (value > 0)
                expected.Add(Cards[key] + " " + value);
        }

        var merged = new List<(string Type, int Id, int Amount)>();
        foreach (var entry in (IList)granted["rewards"]!)
        {
            var reward = (QuorvObject)entry!;
            var type = reward.SafeGetString("type", "");
            var id = reward.SafeGetValue("id", 0);
            var at = merged.FindIndex(m => m.Type == type && m.Id == id);
            // A repeat adds to the first entry and keeps its place: material 7 with 2 and later
            // with 3 becomes one entry of 5. An entry without an amount counts as 1.
            if (at >= 0)
                merged[at] = merged[at] with { Amount = merged[at].Amount + reward.SafeGetValue("amount", 1) };
            else
                merged.Add((type, id, reward.SafeGetValue("amount", 1)));
        }

        // A reward type missing from Cards throws here, so a new kind of reward needs its card
        // added to that table.
        expected.AddRange(merged.Select(m => Cards[m.Type] + " " + m.Amount));
        return expected;
    }
}
