using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>The map hub against the local server: from the boot onto the map, the quick race into the race screen, and a chest slot through its unlock to "chest.open".</summary>
[Collection(ClientServerCollection.Name)]
public sealed class MapHubTests : GameFlowTest
{
    public MapHubTests()
        : base("maphub")
    {
    }

    /// <summary>From the boot onto the map; with <paramref name="lessons"/> the tutorial is installed as in the game (the policy taken as agreed, so the first-start race does not come first).</summary>
    internal static void BootToMap(ClientSession s, bool lessons = false)
    {
        s.PointGameAtServer();
        var loaded = new List<string>();
        BootScenes.Register(s.Host.World.Scenes);
        GameAssets.Register(s.Host.World);
        if (lessons)
        {
            TutorialInstall.Register(s.Host.World);
            s.Host.World.Settings.SetInt("com.korvel.app.PolicyApproved", 1);
        }
        s.Host.World.Scenes.Loaded += scene => loaded.Add(scene.Name);
        s.Host.World.Scenes.Load(BootScenes.Init);
        s.Until(() => loaded.Contains(BootScenes.Main) && Server.Instance?.Pers.PlayerData != null, "the main scene with the player");
        s.Until(() => LoadingShutter.Instance!.Opened, "the curtain opening onto the map");
        s.Until(() => MapWindow.Instance is { IsActiveAndEnabled: true } && ChestsListPanel.Instance is { Node.ActiveInHierarchy: true }, "the map and its chest slots");
    }

    internal static int Requested(ClientSession s, string actionId) =>
        s.ServerLog.Count(line => line.Contains("] <- action.run ", StringComparison.Ordinal) && line.Contains($"\"actionID\":\"{actionId}\"", StringComparison.Ordinal));

    internal static void Run(ClientSession s, string actionId)
    {
        var done = false;
        s.Communicator.CreateActionRunRequest(actionId, null).Request((_, _) => done = true);
        s.Until(() => done, actionId);
    }

    [Fact]
    public void A_new_player_lands_on_the_map_and_the_quick_race_hands_over_to_the_race_screen()
    {
        using var s = ClientSession.Start(kcp: false);
        BootToMap(s);
        var map = MapWindow.Instance!;
        var model = Server.Instance!;

        // A new player: the server's unlock levels are in, and nothing past the first race is open.
        Assert.Equal(model.Static.ClanMinLevel, int.Parse(map.ButtonClans!.LockedLevelLabel!.Text, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(map.ButtonClans.IsLocked);
        Assert.True(map.ButtonBlackMarket!.IsLocked);
        Assert.True(model.Pers.PlayerData!.Energy > 0);
        Assert.True(model.Pers.Chests.Count < model.Pers.GetChestSlotsCount());

        // The car list comes with the full refresh, which can answer after the curtain has opened.
        s.Until(() => model.Pers.CurrentCar != null, "the player's car");
        map.Node.Find("BottomPanel/QuickRace")!.GetComponent<Button>()!.Click();
        s.Until(() => Main.Instance!.InRace, "the race screen");

        Assert.Null(MapWindow.Instance);
        Assert.NotNull(s.Host.World.Scenes.Current.FindComponent<RaceUI>());
    }

    [Fact]
    public void A_read_asked_again_while_its_like_is_still_unanswered_shares_its_answer()
    {
        using var s = ClientSession.Start(kcp: false);
        BootToMap(s);
        string[] reads = ["attr.getAll", "user.info", "car.get", "inventory.get"];
        bool AllAnswered() => reads.All(r => Exchanges(s, r).Count(e => e.Asked) == Exchanges(s, r).Count(e => !e.Asked));
        bool Settled() => !Server.Instance!.Pers.FullRefreshUnderWay && s.Communicator.Requests.Count == 0 && AllAnswered();
        s.Until(() => Server.Instance!.Pers.CurrentCar != null && Settled(), "every read answered");

        // Login, the main scene and the map each ask for the player's state, one after another's answer.
        foreach (var read in reads)
        {
            var waiting = 0;
            foreach (var (asked, _) in Exchanges(s, read))
            {
                waiting += asked ? 1 : -1;
                Assert.True(waiting <= 1, $"{read} went out again before its answer:\n{string.Join("\n", Exchanges(s, read).Select(e => e.Line))}");
            }
        }

        // A race's end refreshes the player from its results and again as the player leaves for the map: with a
        // slow server the second comes while the first waits, and rides on it.
        var before = reads.ToDictionary(r => r, r => Exchanges(s, r).Count(e => e.Asked));
        s.Server.Faults.AnswerDelay = TimeSpan.FromMilliseconds(400);
        var model = Server.Instance!;
        model.Pers.Update(true);
        s.Until(() => Exchanges(s, "user.info").Count(e => e.Asked) > before["user.info"], "the first refresh on its way");
        model.Pers.Update(true);
        s.Until(Settled, "both refreshes answered");
        s.Server.Faults.AnswerDelay = TimeSpan.Zero;

        foreach (var read in reads)
            Assert.True(Exchanges(s, read).Count(e => e.Asked) == before[read] + 1, $"{read} was asked more than once:\n{string.Join("\n", Exchanges(s, read).Select(e => e.Line))}");
    }

    // The server's log lines of one read, in order: each request (an action by its id) and each answer to one.
    private static List<(bool Asked, string Line)> Exchanges(ClientSession s, string read)
    {
        var ids = new HashSet<string>();
        var list = new List<(bool, string)>();
        foreach (var line in s.ServerLog.ToArray())
        {
            var request = line.Contains("] <- ", StringComparison.Ordinal);
            if (!request && !line.Contains("] -> ", StringComparison.Ordinal))
                continue;
            var at = line.IndexOf(" id=", StringComparison.Ordinal);
            if (at < 0)
                continue;
            var id = line[(at + 4)..].Split(' ')[0];
            if (request && (line.Contains($"] <- {read} ", StringComparison.Ordinal) || line.Contains($"\"actionID\":\"{read}\"", StringComparison.Ordinal)))
            {
                ids.Add(id);
                list.Add((true, line));
            }
            else if (!request && id != "0" && ids.Remove(id))
                list.Add((false, line));
        }
        return list;
    }

    [Fact]
    public void A_chest_unlocked_by_the_server_counts_down_in_its_slot_and_a_tap_once_open_sends_chest_open()
    {
        using var s = ClientSession.Start(kcp: false);
        BootToMap(s);
        var model = Server.Instance!;
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(model.Pers.PlayerData!.Id, true), "the debug mode");
        Run(s, "debug.giveChests");
        Run(s, "debug.giveHardMoney");
        model.Pers.Update(true);
        var slot = ChestsListPanel.Instance!.ChestsItems[0];
        s.Until(() => !slot.IsEmpty, "a chest in the first slot");
        var chest = slot.Chest!;
        var full = TimeFormatter.SecondsToHHMMSS(chest.UnlockTime);
        Assert.Equal(full, slot.TimerText!.Text);

        model.Pers.StartChestUnlock(chest.Id);
        s.Until(() => slot.Chest is { IsOpening: true } && slot.OpeningIndicator!.ActiveSelf, "the unlock under way");
        var first = slot.TimerText.Text;
        s.Until(() => slot.TimerText.Text != first, "the countdown moving on");
        Assert.True(string.CompareOrdinal(slot.TimerText.Text, first) < 0, $"{slot.TimerText.Text} should be below {first}");

        // The skip's answer only raises its event (the owned-chest window opens the chest from it); the slot sees
        // the chest open with the next refresh of the player's data, asked here as that window's open step would.
        var skipped = false;
        model.ChestUnlockTimerSkipped += _ => skipped = true;
        model.Pers.SkipChestUnlockTimer(slot.Chest!);
        s.Until(() => skipped, "the skip's answer");
        model.Pers.Update(true);
        s.Until(() => slot.Chest is { IsOpen: true } && slot.UnlockedContainer!.ActiveSelf, "the chest open in its slot");
        Assert.False(slot.TimerPanel!.ActiveSelf);
        var opened = 0;
        model.ChestOpen += _ => opened++;

        slot.Node.GetComponent<Button>()!.Click();
        s.Until(() => opened > 0, "the chest's contents");

        Assert.Equal(1, Requested(s, "chest.open"));
    }
}
