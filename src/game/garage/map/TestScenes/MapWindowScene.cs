/*
 * Test scenes for the map window, run on hand-set player data and a scripted tutorial instead of a
 * live player. Each scene fills its fixtures, hands them to the shared helper that puts the map,
 * top bar and dialogs into the scene, then queues a wait followed by its checks. The checks reach
 * the window and its panels through their static instances, so the wait for a shown map has to
 * stay ahead of them.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The map of a player who has just finished the first race at level 1: clans and market locked, the slots empty.</summary>
public sealed class MapWindowScene : TestScene
{
    public override string Name => nameof(MapWindow);

    protected override void Build(Scene scene)
    {
        var data = new FixtureMapData { Level = 1, FacebookBonusOffered = true };
        // A line the fixture is not given also reads as step 0, so the two zeros only spell out
        // which lines have not begun.
        MapSceneParts.Add(scene, data, new FixtureTutorial().At(TutorialLine.FirstCar, 3).At(TutorialLine.Race, 1).At(TutorialLine.Shop, 0).At(TutorialLine.FirstFinish, 0));
        AddUntilStep("the map shows", () => MapWindow.Instance is { IsActiveAndEnabled: true });
        AddAssert("the shop waits for its tutorial line", () => MapWindow.Instance!.ButtonShop!.IsLocked);
        // Level 1 is below the fixture's default clan level of 3; raising Level or lowering
        // ClanMinLevel here would undo the case.
        AddAssert("the clans are locked at level 1", () => MapWindow.Instance!.ButtonClans!.IsLocked);
        AddAssert("the leaderboards wait for the first finish", () => MapWindow.Instance!.ButtonLeaderboards!.IsLocked);
        AddAssert("three slots are empty and the VIP advert stands in the fourth",
            () => ChestsListPanel.Instance!.ChestsItems.Take(3).All(i => i.IsEmpty && i.Node.ActiveSelf) && ChestsListPanel.Instance.ChestsListVIPSlot!.ActiveSelf);
        AddAssert("the top bar stands in its band over the map", () => TopPanel.Instance is { Node.ActiveInHierarchy: true });
    }
}

/// <summary>The map of a level-10 player past the tutorial: everything open, the shop's free gift ready, three chests in the slots.</summary>
public sealed class MapWindowLevel10Scene : TestScene
{
    public override string Name => nameof(MapWindow) + ".Level10";

    protected override void Build(Scene scene)
    {
        // Level 10 clears the fixture's default unlock levels, 3 for clans and 7 for the market.
        // Zero seconds left means the free gift is ready now, while null, the default, gives no
        // countdown at all.
        var data = new FixtureMapData { Level = 10, CarActionAvailable = true, FreeHardSecondsLeft = 0 };
        // Unlock time is in minutes but timeLeft is in seconds: 5025 = 1 × 3600 + 23 × 60 + 45,
        // the 01:23:45 checked below.
        data.ChestList.Add(FixtureMapData.Chest(1, "chest_gold_11", 480, timeLeft: 5025));
        data.ChestList.Add(FixtureMapData.Chest(2, "chest_silver_7", 180, open: true));
        // With timeLeft left at -1 the chest is not started, so its label shows the full 120
        // minutes as 02:00:00.
        data.ChestList.Add(FixtureMapData.Chest(3, "chest_epic_21", 120));
        MapSceneParts.Add(scene, data, new FixtureTutorial { TutorialFinished = true });
        AddUntilStep("the map shows", () => MapWindow.Instance is { IsActiveAndEnabled: true });
        AddAssert("every feature is open", () => new[]
        {
            MapWindow.Instance!.ButtonGarage, MapWindow.Instance.ButtonRace, MapWindow.Instance.ButtonPainting, MapWindow.Instance.ButtonShop,
            MapWindow.Instance.ButtonLeaderboards, MapWindow.Instance.ButtonCampaign, MapWindow.Instance.ButtonClans, MapWindow.Instance.ButtonBlackMarket,
        }.All(b => !b!.IsLocked));
        AddAssert("the garage and the shop show their badges",
            () => MapWindow.Instance!.ButtonGarage!.ActionAvailableIndicator!.ActiveSelf && MapWindow.Instance.ButtonShop!.ActionAvailableIndicator!.ActiveSelf);
        AddLabelReads("the unstarted chest shows its whole unlock time", () => ChestsListPanel.Instance!.ChestsItems[2].TimerText, () => "02:00:00");
        AddLabelReads("the unlocking chest counts down", () => ChestsListPanel.Instance!.ChestsItems[0].TimerText, () => "01:23:45");
        AddAssert("the left panel shows after the tutorial", () => MapLeftPanel.Instance is { Node.ActiveInHierarchy: true });
    }
}

internal static class MapSceneParts
{
    public static void Add(Scene scene, IMapData data, ITutorialManager tutorial)
    {
        var world = scene.World;
        scene.Add(new Node("MapCanvas") { new Canvas { SortOrder = 0 }, MapTemplates.Build(world, data, tutorial) });
        // The top bar lies over the map in the game, in the band the map leaves free for it.
        scene.Add(EconomyTemplates.BuildTopPanel(world));
        scene.Add(ShellTemplates.BuildDialogs(world));
    }
}
