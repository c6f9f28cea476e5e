using Dravo.Server.Attributes;
using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>
/// Every window that opens another, in the running game, played with taps and the back key: the window opened is
/// drawn over the one it came from and is what a tap reaches, and the back key closes it onto that window again,
/// which then has the back key itself. The drawing order is the frame's own, as the screen checks read it.
/// </summary>
[Collection(ClientServerCollection.Name)]
public sealed class WindowOrderTests : GameFlowTest
{
    public WindowOrderTests()
        : base("windoworder")
    {
    }

    // One way from a window to another: how the first is reached from the map, the control that opens the second.
    public sealed record Step(string Name, Func<World, Node?> From, Func<World, Node?> Control, Func<World, Node?> To);

    // The first object of that name below the window that a tap would reach (lists keep hidden rows, and rows
    // scrolled out of their view).
    private static Node? ShownBelow(Node? window, string name)
    {
        if (window == null) return null;
        var found = new List<Node>();
        Collect(window, name, found);
        return found.FirstOrDefault(StackingChecks.IsOnTop) ?? found.FirstOrDefault();
    }

    // The list's row of the player's own car that a tap would reach.
    private static Node? OwnedCar(Node? list)
    {
        if (list == null) return null;
        var rows = new List<CarsListWindowItem>();
        list.FindComponents(rows);
        return rows.FirstOrDefault(r => r.Bought && r.Node.ActiveInHierarchy && StackingChecks.IsOnTop(r.Node))?.Node;
    }

    private static void Collect(Node node, string name, List<Node> found)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.Name == name) found.Add(node);
        foreach (var child in node.Children) Collect(child, name, found);
    }

    // The window of that very kind on the screen now (the game builds one of each; a kind built on another is not it).
    private static Node? Shown<T>(World world) where T : Component
    {
        foreach (var scene in new[] { world.Scenes.Current, world.Scenes.Persistent })
            foreach (var root in scene.Roots)
            {
                var found = new List<T>();
                root.FindComponents(found);
                if (found.FirstOrDefault(c => c.GetType() == typeof(T) && c.Node.ActiveInHierarchy) is { } window)
                    return window.Node;
            }
        return null;
    }


    // The ways in, each from the map through the windows before it; the second-last window of a chain is the opener.
    public static TheoryData<string> Chains => new()
    {
        "campaign",
        "race choice, win chest",
        "race choice, track tiers",
        "shop, VIP",
        "garage",
        "profile",
        "profile, cosmetics",
        "profile, tasks",
        "profile, achievements",
        "options",
        "clan chat",
    };

    private static IReadOnlyList<Step> StepsOf(string chain) => chain switch
    {
        "campaign" =>
        [
            new("chapters", w => Shown<MapWindow>(w), w => MapWindow.Instance?.ButtonCampaign?.Node, w => Shown<CampaignChaptersWindow>(w)),
            new("missions", w => Shown<CampaignChaptersWindow>(w), w => Shown<CampaignChaptersWindow>(w)?.Find("Panel/ButtonShowMissions"), w => Shown<CampaignMissionsWindow>(w)),
            new("race choice", w => Shown<CampaignMissionsWindow>(w), w => Shown<CampaignMissionsWindow>(w)?.Find("Panel/ButtonRace"), w => Shown<ChooseRaceWindow>(w)),
        ],
        "race choice, win chest" =>
        [
            new("race choice", w => Shown<MapWindow>(w), w => MapWindow.Instance?.ButtonRace?.Node, w => Shown<ChooseRaceWindow>(w)),
            new("chest info", w => Shown<ChooseRaceWindow>(w), w => ShownBelow(Shown<ChooseRaceWindow>(w), "WinChest"), w => Shown<ChestInfoWindow>(w)),
        ],
        "race choice, track tiers" =>
        [
            new("race choice", w => Shown<MapWindow>(w), w => MapWindow.Instance?.ButtonRace?.Node, w => Shown<ChooseRaceWindow>(w)),
            new("track tiers", w => Shown<ChooseRaceWindow>(w), w => Shown<ChooseRaceWindow>(w)?.FindDescendant("ButtonTrack"), w => Shown<TiersListWindow>(w)),
        ],
        "shop, VIP" =>
        [
            new("shop", w => Shown<MapWindow>(w), w => TopPanel.Instance?.Node.FindDescendant("Vip"), w => Shown<ShopWindow>(w)),
            new("VIP info", w => Shown<ShopWindow>(w), w => Shown<ShopWindow>(w)?.FindDescendant("VipHeader")?.Find("Info"), w => Shown<VipInfoWindow>(w)),
        ],
        "garage" =>
        [
            new("car list", w => Shown<MapWindow>(w), w => MapWindow.Instance?.ButtonGarage?.Node, w => Shown<CarsListWindow>(w)),
            new("part slots", w => Shown<CarsListWindow>(w), w => OwnedCar(Shown<CarsListWindow>(w)), w => Shown<PartsWindow>(w)),
            new("part details", w => Shown<PartsWindow>(w), w => Shown<PartsWindow>(w)?.FindDescendant("Slot1"), w => Shown<PartDetailsWindow>(w)),
            new("material", w => Shown<PartDetailsWindow>(w), w => ShownBelow(Shown<PartDetailsWindow>(w), "Slot1"), w => Shown<SetMaterialWindow>(w)),
        ],
        "profile" =>
        [
            new("profile", w => Shown<MapWindow>(w), w => TopPanel.Instance?.UserAvatar?.Node, w => Shown<PlayerProfileWindow>(w)),
            new("statistics", w => Shown<PlayerProfileWindow>(w), w => Shown<PlayerProfileWindow>(w)?.Find("Panel/Statistics"), w => Shown<PlayerStatisticsWindow>(w)),
        ],
        "profile, cosmetics" =>
        [
            new("profile", w => Shown<MapWindow>(w), w => TopPanel.Instance?.UserAvatar?.Node, w => Shown<PlayerProfileWindow>(w)),
            new("cosmetics", w => Shown<PlayerProfileWindow>(w), w => ShownBelow(Shown<PlayerProfileWindow>(w), "Style"), w => Shown<PersCosmeticsWindow>(w)),
        ],
        "profile, tasks" =>
        [
            new("profile", w => Shown<MapWindow>(w), w => TopPanel.Instance?.UserAvatar?.Node, w => Shown<PlayerProfileWindow>(w)),
            new("tasks", w => Shown<PlayerProfileWindow>(w), w => ShownBelow(Shown<PlayerProfileWindow>(w), "Tasks"), w => Shown<TasksWindow>(w)),
        ],
        "profile, achievements" =>
        [
            new("profile", w => Shown<MapWindow>(w), w => TopPanel.Instance?.UserAvatar?.Node, w => Shown<PlayerProfileWindow>(w)),
            new("achievements", w => Shown<PlayerProfileWindow>(w), w => ShownBelow(Shown<PlayerProfileWindow>(w), "Achievements"), w => Shown<AchievementsWindow>(w)),
        ],
        "options" =>
        [
            new("options", w => Shown<MapWindow>(w), w => TopPanel.Instance?.Node.FindDescendant("Options"), w => Shown<OptionsWindow>(w)),
            new("restore", w => Shown<OptionsWindow>(w), w => Shown<OptionsWindow>(w)?.FindDescendant("Restore"), w => Shown<RestoreAccountWindow>(w)),
        ],
        "clan chat" =>
        [
            new("clans", w => Shown<MapWindow>(w), w => MapWindow.Instance?.ButtonClans?.Node, w => Shown<ClansWindow>(w)),
            new("clan chat", w => Shown<ClansWindow>(w), w => Shown<ClansWindow>(w)?.FindDescendant("Chat"), w => Shown<ChatWindow>(w)),
        ],
        _ => throw new ArgumentOutOfRangeException(nameof(chain)),
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_window_opened_from_another_is_drawn_over_it_and_back_returns_to_it(string chain)
    {
        using var s = ClientSession.Start(kcp: false, configure: o => o.TutorialDone = true);
        MapHubTests.BootToMap(s, lessons: true);
        var world = s.Host.World;
        var model = Server.Instance!;
        var me = model.Pers.PlayerData!.Id;
        // A player who has raced and can found a clan: the campaign, the clans and their chat are open to him.
        s.Await(s.Server.Core.Attributes.ApplyAsync(me,
        [
            new AttributeWrite(AttributeCatalog.Find("raceCount")!, AttributeOperation.Set, 1),
            new AttributeWrite(AttributeCatalog.Find("level")!, AttributeOperation.Set, 10),
        ]), "a race and a level behind him");
        if (chain == "clan chat")
            Assert.Equal("ok", s.Result(s.Server.Core.Clans.CreateAsync(me, "Pit Crew", "", 1, 1, 1, 0, 0), "his clan").Code);
        // A refresh asked while the boot's is still on its way shares that one's answer, read before the writes:
        // asked again until the writes are in the model.
        s.Until(() =>
        {
            if (model.Pers.FullRefreshUnderWay) return false;
            if (model.Pers.PlayerData!.Level == 10 && model.Pers.CurrentCar != null) return true;
            model.Pers.Update(true);
            return false;
        }, "the player's state");
        s.Until(() => MapWindow.Instance is { } map && StackingChecks.IsOnTop(map.ButtonGarage!.Node), "the map within reach");
        s.Host.Step(300);

        var steps = StepsOf(chain);
        var opened = new List<(Step Step, Node Window)>();
        foreach (var step in steps)
        {
            var from = Wait(s, () => step.From(world), step.Name + ": the window it opens from");
            var control = Wait(s, () => step.Control(world) is { } c && StackingChecks.IsOnTop(c) ? c : null, step.Name + ": its control within reach", () => step.Control(world));
            Tap(s, control);
            var to = Wait(s, () => step.To(world) is { } t && StackingChecks.IsOnTop(t) && Settled(s, t) ? t : null, step.Name + ": the window opened, on top", () => step.To(world));
            if (from.ActiveInHierarchy && from.GetComponent<MapWindow>() == null)
                Assert.True(StackingChecks.DrawnAbove(to, from), $"{step.Name}: {to.Name} is drawn under {from.Name}");
            opened.Add((step, to));
        }

        // Back the way in: each window gives way to the one it came from, which is on top and answers the key.
        for (var i = opened.Count - 1; i >= 0; i--)
        {
            var (step, window) = opened[i];
            Back(s);
            s.Until(() => !window.ActiveInHierarchy, step.Name + ": closed by the back key");
            var before = i > 0 ? opened[i - 1].Window : MapWindow.Instance!.Node;
            s.Until(() => before.ActiveInHierarchy && StackingChecks.IsOnTop(before), step.Name + ": " + before.Name + " on top again");
        }
        s.Host.Step(60);
        Assert.All(opened, o => Assert.False(o.Window.ActiveInHierarchy, o.Window.Name + " came back by itself"));
        Assert.True(MapWindow.Instance!.Node.ActiveInHierarchy);
    }

    // Windows slide in: a tap is made once the window has stopped moving.
    private static bool Settled(ClientSession s, Node node)
    {
        var rect = node.GetComponent<RectTransform>()!.ScreenRect;
        s.Host.Step(3);
        var again = node.GetComponent<RectTransform>()!.ScreenRect;
        return Math.Abs(rect.X - again.X) < 0.5f && Math.Abs(rect.Y - again.Y) < 0.5f && Math.Abs(rect.Width - again.Width) < 0.5f;
    }

    private static Node Wait(ClientSession s, Func<Node?> find, string what, Func<Node?>? probe = null)
    {
        Node? found = null;
        s.Until(() => (found = find()) != null, what, probe == null ? null : () => Hit(s, probe()));
        return found!;
    }

    // What a tap at the middle of the object reaches, for a wait that times out.
    private static string Hit(ClientSession s, Node? node)
    {
        if (node?.GetComponent<RectTransform>() is not { } rt)
            return node == null ? "no such object" : node.Name + " has no rectangle";
        var r = rt.ScreenRect;
        var hit = UiSystem.Of(s.Host.World).Raycast(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2))?.Node;
        var path = "";
        for (var n = hit; n != null; n = n.Parent)
            path = n.Name + "/" + path;
        return $"{node.Name} ({(node.ActiveInHierarchy ? "shown" : "hidden")}, {r.X:F0},{r.Y:F0} {r.Width:F0}x{r.Height:F0}) reaches {path}";
    }

    private static void Tap(ClientSession s, Node node)
    {
        var r = node.GetComponent<RectTransform>()!.ScreenRect;
        s.Host.Input.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
        s.Host.Step(2);
    }

    private static void Back(ClientSession s)
    {
        s.Host.Input.TapKey(Key.Escape);
        s.Host.Step(2);
    }
}
