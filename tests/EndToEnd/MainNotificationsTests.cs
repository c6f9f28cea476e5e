using System.Numerics;
using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>
/// Every notice of the model that Main turns into a dialog or screen, on the real map against the local
/// server: the window comes up and is the one a tap at its centre reaches, not hidden behind another window.
/// </summary>
[Collection(ClientServerCollection.Name)]
public sealed class MainNotificationsTests : GameFlowTest
{
    public MainNotificationsTests()
        : base("notices")
    {
    }

    // How each notice is brought about: from the server where a debug action makes it, else raised with the
    // data the model hands on from the server's message.
    private static readonly Dictionary<string, Action<ClientSession, Server>> Notices = new()
    {
        ["chest opened"] = (s, m) =>
        {
            // A chest given, its unlock skipped for gems, then opened from its slot: "chest.open" answers its contents.
            MapHubTests.Run(s, "debug.giveChests");
            MapHubTests.Run(s, "debug.giveHardMoney");
            m.Pers.Update(true);
            var slot = ChestsListPanel.Instance!.ChestsItems[0];
            s.Until(() => !slot.IsEmpty, "a chest in the first slot");
            m.Pers.StartChestUnlock(slot.Chest!.Id);
            s.Until(() => slot.Chest is { IsOpening: true }, "the unlock under way");
            var skipped = false;
            m.ChestUnlockTimerSkipped += _ => skipped = true;
            m.Pers.SkipChestUnlockTimer(slot.Chest!);
            s.Until(() => skipped, "the skip's answer");
            m.Pers.Update(true);
            s.Until(() => slot.Chest is { IsOpen: true }, "the chest open in its slot");
            slot.Node.GetComponent<Button>()!.Click();
        },
        ["level up"] = (s, _) => MapHubTests.Run(s, "debug.incLevel"),
        ["rating reward"] = (_, m) => m.RatingReward!(new QuorvObject { ["chestID"] = 1, ["boardID"] = "rating", ["place"] = 3 }),
        ["money added"] = (_, m) => m.MoneyAdded!(new QuorvObject { ["name"] = "softMoney", ["value"] = 250 }),
        ["item bought"] = (_, m) => m.ShopItemBought!(new QuorvObject { ["stringID"] = "hardMoney", ["amount"] = 10 }),
        ["money added over the tasks"] = (s, m) =>
        {
            // The daily bonus's money comes while its window is open: the pop-up shows over it.
            TasksWindow.Instance!.Open();
            s.Until(() => OnTop(s.Host.World, nameof(TasksWindow)), "the tasks window");
            m.MoneyAdded!(new QuorvObject { ["name"] = "softMoney", ["value"] = 250 });
        },
        ["not enough money"] = (_, m) => m.NotEnoughMoney!("notEnoughHardMoney", null),
        ["not enough energy"] = (_, m) =>
        {
            // As after the race that spent the last point: the offer counts down to the next one.
            m.Pers.PlayerData!.Energy = 0;
            m.Pers.PlayerData.EnergyRestoreTimeLeft = 600;
            m.NotEnoughEnergy!();
        },
        ["daily quest finished"] = (s, m) =>
        {
            s.Until(() => m.Logic.DailyTasksNodes.Any(n => n != null), "a daily task");
            m.DailyQuestFinished!(m.Logic.DailyTasksNodes.First(n => n != null)!);
        },
        ["achievement badge received"] = (s, m) =>
        {
            // The server counts the badge; the model learns it from "badge.get" as the achievements window asks.
            var id = m.Pers.PlayerData!.Id;
            s.Await(s.Server.Core.Badges.CountAsync(id, "races", 1000), "a badge earned");
            s.Communicator.Request("badge.get", null);
            s.Until(() => m.Pers.Badges.Count > 0, "the player's badges");
            m.AchievementBadgeReceived!(AchievementNode(m.Pers.Badges[0].stringID!));
        },
        ["achievement badge earned in a race"] = (s, m) =>
        {
            // The boot's refresh has listed every badge, none earned; the first race meets the racer badge's
            // first goal and the server leaves its achievement node: nothing here raises the notice by hand.
            s.Until(() => m.Pers.Badges.Any(b => b.stringID == "badge_racer"), "the badges listed at boot");
            s.Await(s.Server.Core.Badges.CountAsync(m.Pers.PlayerData!.Id, "races"), "a race counted");
        },
    };

    [Theory]
    [InlineData("chest opened", nameof(ChestOpenWindow))]
    [InlineData("level up", nameof(LevelUpWindow))]
    [InlineData("rating reward", nameof(RatingRewardWindow))]
    [InlineData("money added", nameof(ItemBoughtWindow))]
    [InlineData("item bought", nameof(ItemBoughtWindow))]
    [InlineData("money added over the tasks", nameof(ItemBoughtWindow))]
    [InlineData("not enough money", nameof(MessageWindow))]
    [InlineData("not enough energy", "NoEnergyWindow")]
    [InlineData("daily quest finished", nameof(TaskFinishedWindow))]
    [InlineData("achievement badge received", nameof(WinStatsPanel))]
    [InlineData("achievement badge earned in a race", nameof(WinStatsPanel))]
    public void A_notice_of_the_model_brings_up_its_window_on_top(string notice, string window)
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(model.Pers.PlayerData!.Id, true), "the debug mode");

        Notices[notice](s, model);

        s.Until(() => OnTop(s.Host.World, window), $"{window} shown on top after \"{notice}\"");
    }

    // Shown, and the object a tap at its centre lands on is inside it.
    private static bool OnTop(World world, string name)
    {
        var node = Shown(world, name);
        if (node?.GetComponent<RectTransform>() is not { } rect)
            return false;
        var r = rect.ScreenRect;
        var hit = UiSystem.Of(world).Raycast(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        for (var n = hit?.Node; n != null; n = n.Parent)
        {
            if (n == node) return true;
        }
        return false;
    }

    private static Node? Shown(World world, string name)
    {
        foreach (var scene in new[] { world.Scenes.Current, world.Scenes.Persistent })
        {
            foreach (var root in scene.Roots)
            {
                if (Find(root, name) is { } found) return found;
            }
        }
        return null;
    }

    private static Node? Find(Node node, string name)
    {
        if (!node.ActiveInHierarchy) return null;
        if (node.Name == name) return node;
        foreach (var child in node.Children)
        {
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    // An achievement tree's node named after the badge, as the model passes it on when the node is left.
    private static LogicNode AchievementNode(string badge)
    {
        var table = new QuorvTable<QuorvTableLogicItem>();
        table.Items[900] = new QuorvTableLogicItem { id = 900, tags = [LogicModule.TAG_ACHIEVEMENT], nodes = [new QuorvTableLogicNode { id = 90001, stringID = badge }] };
        return new LogicNode(new QuorvObject { ["id"] = 90001 }, table);
    }
}
