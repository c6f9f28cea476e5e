using System.Numerics;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

public static partial class GameAssets
{
    /// <summary>Sort orders of the main scene's canvases: the map or race, its overlay, the shared windows (the curtain is above all).</summary>
    public const int MainCanvasSortOrder = 0;
    public const int MapOverlaySortOrder = 100;
    public const int WindowsSortOrder = 200;

    static partial void RegisterMainScreens(World world)
    {
        world.Assets.RegisterTemplate(Prefabs.COMMON_WINDOWS, () => BuildCommonWindows(world));
        GarageTemplates.Register(world);
        world.Assets.RegisterTemplate(Prefabs.MAP_OVERLAY, () => BuildMapOverlay(world));
        world.Assets.RegisterTemplate(Prefabs.MAP, () => MapTemplates.Build(world));
        world.Assets.RegisterTemplate(Prefabs.RACE, () => BuildRace(world));
    }

    /// <summary>
    /// The scene "Main": the camera, the canvas of the map or race, the map overlay's canvas, the shared
    /// windows' canvas, and the controller that fills them.
    /// </summary>
    public static void BuildMainScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Canvas main, overlay, windows;
        // The camera comes first: the controller takes it when it wakes.
        scene.Add(new Node("Main Camera") { new MainCamera() });
        scene.Add(new Node("MainCanvas") { (main = new Canvas { SortOrder = MainCanvasSortOrder }) });
        scene.Add(new Node("MapOverlayCanvas") { (overlay = new Canvas { SortOrder = MapOverlaySortOrder }) });
        scene.Add(new Node("WindowsCanvas") { (windows = new Canvas { SortOrder = WindowsSortOrder }) });
        scene.Add(new Node("Main") { new Main { MainCanvas = main, MapOverlayCanvas = overlay, WindowsCanvas = windows } });
    }

    // The shared windows of the map (top bar, shop, chests...) go here as they come; the queued dialogs are
    // not among them: they come with the login's "common" group and outlive the scene.
    private static Node BuildCommonWindows(World world) => new("CommonWindows")
    {
        RectTransform.Stretch(),
        // A window opened from another is drawn over it, whatever the order they are built in below.
        new WindowsOrder(),
        GarageTemplates.BuildLookups(world),
        GarageTemplates.BuildLevelUpWindow(world),
        EconomyTemplates.BuildNoEnergyWindow(world),
        // Chests: the info and owned-chest windows, and the opening ceremony over them; before the money
        // bursts, which fly over the ceremony into the top bar.
        ChestsTemplates.BuildChestInfoWindow(world),
        ChestsTemplates.BuildChestWindow(world),
        ChestsTemplates.BuildChestOpenWindow(world),
        EconomyTemplates.BuildMoneyParticles(world),
        new MapRewardPopups(),
        // garage: the car list, assembly, part slots, part details, part change and paint shop, connected
        GarageWindows.Build(world),
        // Race windows: the race choice the map's race button opens, and the win statistics over the race.
        RaceWindowTemplates.BuildChooseRaceWindow(world),
        RaceWindowTemplates.BuildWinStatsPanel(world),
        // The market.
        MarketTemplates.BuildBlackMarketWindow(world),
        // shop
        ShopTemplates.BuildShopWindow(world),
        // campaign: the chapters and missions windows, and the track tiers the race choice opens
        CampaignTemplates.Build(world),
        // Leaderboards: the window the map's button opens, and the rating reward pop-up of the dialog queue.
        LeaderboardTemplates.BuildLeaderboardsWindow(world),
        LeaderboardTemplates.BuildRatingRewardWindow(world),
        // Daily tasks, daily bonus and achievements: the tasks window, the achievements window the profile
        // opens, and the task-finished pop-up of the reward queue.
        TasksTemplates.BuildTasksWindow(world),
        TasksTemplates.BuildAchievementsWindow(world),
        TasksTemplates.BuildTaskFinishedWindow(world),
        // Clans: the window the map's clans button opens, with its sections and the clan card.
        ClansTemplates.BuildClansWindow(world),
        // chat: the window the map's chat button opens, with the moderator's mute dialog
        ChatTemplates.BuildChatWindow(world),
        // Clan points: the season reward pop-up of the reward queue.
        ClanRewardTemplates.BuildClanRewardWindow(world),
        // The reward pop-up last: bought items, added money and given materials show over whichever window
        // brought them (the shop, a part's details), not behind it.
        EconomyTemplates.BuildItemBoughtWindow(world),
    };

    private static Node BuildRace(World world) => RaceScreen.Build(world);

    // The top bar and the windows its buttons switch between (the achievements and tasks among the shared windows).
    private static Node BuildMapOverlay(World world)
    {
        var bar = EconomyTemplates.BuildTopPanel(world);
        var options = OptionsTemplates.BuildOptionsWindow(world);
        bar.GetComponent<TopPanel>()!.OptionsWindow = options.Find(nameof(OptionsWindow));
        var overlay = new Node("MapOverlay") { RectTransform.Stretch(), bar, options };
        // Profile: the profile, statistics and cosmetics windows the bar's avatar switches between.
        var profile = ProfileTemplates.BuildProfileWindows(world);
        var panel = bar.GetComponent<TopPanel>()!;
        panel.ProfileWindow = profile.Find(nameof(PlayerProfileWindow));
        panel.StatisticsWindow = profile.Find(nameof(PlayerStatisticsWindow));
        panel.CosmeticsWindow = profile.Find(nameof(PersCosmeticsWindow));
        overlay.Add(profile);
        // The profile's buttons open the daily tasks and the achievements among the shared windows, and each
        // closes back onto the profile (the tasks opened from the map close onto the map).
        PlayerProfileWindow.OpenTasks = () => TasksWindow.Instance?.OpenFromProfile();
        PlayerProfileWindow.OpenAchievements = () => AchievementsWindow.Open();
        var profileWindow = panel.ProfileWindow;
        TasksWindow.ShowProfileWindow = () => TopPanel.Instance?.SwitchToWindow(profileWindow);
        AchievementsWindow.ShowProfileWindow = TasksWindow.ShowProfileWindow;
#if DEBUG
        // The statistics window's developers' button opens the panel, and so does its key.
        var cheat = DevTemplates.BuildCheatWindow(world);
        overlay.Add(cheat);
        var tools = cheat.Find(nameof(CheatWindow));
        PlayerStatisticsWindow.OpenDeveloperTools = () =>
        {
            if (tools.Exists()) tools!.SetActive(true);
        };
#endif
        return overlay;
    }

}
