using Platform.Engine;

namespace Korvel.Testing;

/// <summary>Every window's test scene, by name. A new window adds its scene here.</summary>
public static class TestScenes
{
    private static readonly Func<TestScene>[] Factories =
    [
        () => new LoadingShutterScene(),
        () => new NoConnectionScene(),
        () => new AppUpdateNeededWindowScene(),
        () => new NewVersionWindowScene(),
        () => new MessageWindowScene(),
        () => new YesNoWindowScene(),
        () => new InputTextWindowScene(),
        () => new DisconnectWindowScene(),
        () => new SelectAccountWindowScene(),
        () => new RestoreAccountWindowScene(),
        () => new SocialSignInWindowScene(),
        () => new RewardedAdvertScene(),
        () => new NotificationToastsScene(),
        () => new CardGalleryScene(),
        () => new CarGalleryScene(),
        () => new LevelUpWindowScene(),
        () => new RacePreviewScene(),
        () => new RacePreviewScene(RacePreviewScene.Moment.Start),
        () => new RacePreviewScene(RacePreviewScene.Moment.Shift),
        () => new RacePreviewScene(RacePreviewScene.Moment.Nitro),
        () => new MapWindowScene(),
        () => new MapWindowLevel10Scene(),
        () => new WaitingForRivalWindowScene(),
        () => new RaceTrackViewScene(),
        () => new TopPanelScene(),
        () => new PriceLabelScene(),
        () => new ItemBoughtWindowScene(),
        () => new NoEnergyWindowScene(),
        // Garage: part details, material insertion, paint shop.
        () => new PartDetailsWindowScene(),
        () => new SetMaterialWindowScene(),
        () => new CarStylingWindowScene(),
        // garage: car list, car assembly, part slots, part change
        () => new CarsListWindowScene(),
        () => new BuyCarWindowScene(),
        () => new PartsWindowScene(),
        () => new ChangePartWindowScene(),
        // Race windows
        () => new ChooseRaceWindowScene(),
        () => new SelectCardsWindowScene(),
        () => new RaceResultsWindowScene(),
        () => new WinStatsPanelScene(),
        // The market, the options window and the developer tools.
        () => new BlackMarketWindowScene(),
        () => new OptionsWindowScene(),
#if DEBUG
        () => new CheatWindowScene(),
#endif
        // Chests
        () => new ChestContentWindowScene(),
        () => new ChestInfoWindowScene(),
        () => new ChestWindowScene(),
        () => new ChestOpenWindowScene(),
        () => new ChestOpenWindowScene(stopAtReveal: true),
        // shop
        () => new ShopWindowScene(),
        () => new ExpendablesListPanelScene(),
        () => new VipInfoWindowScene(),
        // campaign: chapters, missions and the track tiers
        () => new CampaignChaptersWindowScene(),
        () => new CampaignMissionsWindowScene(),
        () => new TiersListWindowScene(),
        // Leaderboards
        () => new LeaderboardsWindowScene(),
        () => new RatingRewardWindowScene(),
        // Daily tasks, daily bonus and achievements
        () => new TasksWindowScene(),
        () => new TasksWindowScene(dailyBonus: true),
        () => new TaskFinishedWindowScene(),
        () => new AchievementsWindowScene(),
        // Profile: the user badge, the profile, the statistics and the cosmetics windows
        () => new UserWithCosmeticsPanelScene(),
        () => new PlayerProfileWindowScene(),
        () => new PlayerStatisticsWindowScene(),
        () => new PersCosmeticsWindowScene(),
        // Tutorial: the first-start race's lesson, the policy window, a speech dialog, a step's dialog over the map
        () => new TutorialRaceSceneScene(),
        () => new PolicyWindowScene(),
        () => new SimpleTextTutorialDialogScene(),
        () => new DialogueCharacterWindowScene(),
        () => new CustomTutorialDialogueScene(),
        // Clan points: the investment, the clan home with its ladder, the season reward pop-up
        () => new ClanInvestPanelScene(),
        () => new ClanProgressPanelScene(),
        () => new ClanRewardWindowScene(),
        // chat: the chat window and the moderator's mute dialog
        () => new ChatWindowScene(),
        () => new ChatMuteWindowScene(),
        // Clans: the clans window with its sections, and the clan card
        () => new ClansWindowScene(),
        () => new ClanInfoPanelScene(),
        // Clans: creation and emblems, members and requests, rating and search
        () => new ClansRatingPanelScene(),
        () => new ClansRatingPanelMemberScene(),
        () => new ClanCreatePanelScene(),
        () => new ClanEmblemSettingsPanelScene(),
        () => new ClanMembersPanelScene(),
        () => new ClanRequestsPanelScene(),
    ];

    /// <summary>The scenes' names, in registration order.</summary>
    public static IReadOnlyList<string> Names { get; } = Factories.Select(f => f().Name).ToArray();

    /// <summary>A fresh scene of that name (letter case ignored), or null.</summary>
    public static TestScene? Create(string name)
    {
        foreach (var f in Factories)
        {
            var scene = f();
            if (string.Equals(scene.Name, name, StringComparison.OrdinalIgnoreCase)) return scene;
        }
        return null;
    }

    /// <summary>
    /// Registers every test scene with the engine under its name; each load builds a fresh scene and
    /// hands it to <paramref name="built"/>, which runs its steps.
    /// </summary>
    public static void Register(SceneManager scenes, Action<TestScene>? built = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var name in Names)
        {
            scenes.Register(name, s =>
            {
                var test = Create(name)!;
                test.Load(s);
                built?.Invoke(test);
            });
        }
    }
}
