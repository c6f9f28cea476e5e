using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>What the race choice reads of the player, the tables and the screens around it, and what it asks of them.</summary>
public interface IChooseRaceContext
{
    Car? CurrentCar { get; }
    /// <summary>The current car's part-upgrade countdown in seconds (0 when none runs).</summary>
    int UpgradeTimeLeft { get; }
    QuorvTableTracksItem? Track { get; }
    bool CampaignMode { get; }
    QuorvTableCampaignItem? Mission { get; }
    bool Vip { get; }
    float VipBonusPercent { get; }
    ChestItem? WinChest { get; }
    ChestItem? StreakChest { get; }
    ChestItem? MissionChest(string prefix);
    /// <summary>The cars table's string id of a car, or null.</summary>
    string? CarStringId(int carId);
    int Victories { get; }
    int ChestWins { get; }
    int Streak { get; }
    int StreakChestWins { get; }
    int Energy { get; }
    int MaxEnergy { get; }
    int Chests { get; }
    int ChestSlots { get; }
    bool TutorialFinished { get; }
    bool RaceTutorialFinished { get; }
    /// <summary>A window to pick another track exists.</summary>
    bool CanChooseTrack { get; }
    /// <summary>The car list exists, to pick another owned car from.</summary>
    bool CanChooseCar { get; }
    /// <summary>How many cars the player owns.</summary>
    int OwnedCars { get; }

    void ListenToPlayer(Action? updated);
    /// <summary>Asks for fresh values (not a full refresh).</summary>
    void RefreshPlayer();
    void NotEnoughEnergy();
    /// <summary>Opens the car list on the owned cars; a pick closes it and brings <paramref name="returnTo"/> back.</summary>
    void ShowCarsList(Window returnTo);
    /// <summary>Loads the avatar picture of a campaign mission's bot (a plain avatar, not a cosmetic).</summary>
    void LoadBotAvatar(int botId, Action<Sprite?> loaded);
    void ShowTracks();
    void ShowChestInfo(ChestItem chest);
    /// <summary>Loads the race screen (not a training race).</summary>
    void StartRace();
    /// <summary>The campaign mission the window was opened for is not raced after all: the mark that it is goes.</summary>
    void ForgetCampaignMission();
}

/// <summary>The race choice against the game model and the main scene.</summary>
public class GameChooseRaceContext : IChooseRaceContext
{
    public static readonly GameChooseRaceContext Instance = new();

    private Action<QuorvObject?>? mListener;

    private static Server? S => Server.Instance;

    public Car? CurrentCar => S?.Pers.CurrentCar;
    public int UpgradeTimeLeft => CurrentCar?.GetQuorvCar()?.upgradeTimeLeft ?? 0;

    public QuorvTableTracksItem? Track
    {
        get
        {
            QuorvTableTracksItem? row = null;
            if (S is { } server)
                QuorvApi.Tables?.Tracks.Items?.TryGetValue(server.Race.TrackID, out row);
            return row;
        }
    }

    public bool CampaignMode => RaceState.Mode == RaceState.RaceMode.Campaign;
    public QuorvTableCampaignItem? Mission => S?.Race.CampaignMission;
    public bool Vip => (S?.Pers.PlayerData?.VipTimeLeft ?? 0) > 0;
    public float VipBonusPercent => S?.Static.VipRaceSoftMoneyBonusPercent ?? 0;
    public ChestItem? WinChest => GameWinStatsSource.Chest(S?.Static.GetTrackWinChestId() ?? 0);
    public ChestItem? StreakChest => GameWinStatsSource.Chest(S?.Static.GetTrackStreakChestId() ?? 0);
    public ChestItem? MissionChest(string prefix) => S?.Static.GetChestByStringIdPrefix(prefix);

    public string? CarStringId(int carId)
    {
        QuorvTableCarsItem? row = null;
        QuorvApi.Tables?.Cars.Items?.TryGetValue(carId, out row);
        return row?.stringID;
    }

    public int Victories => S?.Pers.PlayerData?.RaceVictoriesForChest ?? 0;
    public int ChestWins => S?.Static.RaceChestWins ?? 0;
    public int Streak => S?.Pers.PlayerData?.RaceVictoriesConsecutive ?? 0;
    public int StreakChestWins => S?.Static.RaceConsecutiveChestWins ?? 0;
    public int Energy => S?.Pers.PlayerData?.Energy ?? 0;
    public int MaxEnergy => S?.Static.MaxEnergy ?? 0;
    public int Chests => S?.Pers.Chests.Count ?? 0;
    public int ChestSlots => S?.Pers.GetChestSlotsCount() ?? 3;
    public bool TutorialFinished => MainScreens.TutorialManager?.TutorialFinished ?? true;
    public bool RaceTutorialFinished => MainScreens.TutorialManager?.IsLineFinished(TutorialLine.Race) ?? true;
    public bool CanChooseTrack => TiersListWindow.Instance != null;
    public bool CanChooseCar => CarsListWindow.Instance != null;
    public int OwnedCars => S?.Pers.Cars.Count ?? 0;

    public void ListenToPlayer(Action? updated)
    {
        var server = S;
        if (server == null)
            return;
        if (mListener != null)
            server.PersInfoUpdated -= mListener;
        mListener = updated == null ? null : _ => updated();
        if (mListener != null)
            server.PersInfoUpdated += mListener;
    }

    public void RefreshPlayer() => S?.Pers.Update(false);

    public void NotEnoughEnergy() => S?.NotEnoughEnergy?.Invoke();

    public void ShowCarsList(Window returnTo) => CarsListWindow.Instance?.Show(CarsListWindow.CarsWindowMode.Owned, returnTo);

    public void LoadBotAvatar(int botId, Action<Sprite?> loaded) => SimpleImageLoader.LoadSprite(AppConfig.GetAvatarUrl(botId, false), loaded);

    public void ShowTracks() => TiersListWindow.Instance?.Show();

    public void ShowChestInfo(ChestItem chest) => ChestInfoWindow.ShowOnTop(chest);

    public virtual void StartRace() => Main.Instance?.LoadRace(false);

    public void ForgetCampaignMission()
    {
        RaceState.Mode = RaceState.RaceMode.Regular;
        if (S is { } server)
            server.Race.CampaignMission = null;
    }
}

/// <summary>
/// The window before a race: the current car, the track and its reward range (or the campaign's mission, rival
/// and reward chest), the progress toward the win and streak chests, the energy and a running car upgrade.
/// Its race button checks the upgrade, the energy and the chest slots, spends the energy on screen and loads
/// the race half a second later.
/// </summary>
public sealed class ChooseRaceWindow : Window, IMapFeatureWindow
{
    public const float RACE_LOAD_DELAY = 0.5f;
    private const float RACE_SCREEN_WAIT = 30f;

    private static ChooseRaceWindow? sInstance;
    private bool mCarUpgrading;
    private int mShownUpgradeTime = -1;
    private Action? mEscapeHandler;

    public static ChooseRaceWindow? Instance => sInstance.Exists() ? sInstance : null;

    public IChooseRaceContext Context { get; set; } = GameChooseRaceContext.Instance;

    public CarInfoPanel? CarInfoPanel { get; set; }
    public CarsListItem? CarContainer { get; set; }
    public PriceLabel? CurrencyRewardLabel { get; set; }
    public Image? RewardWinChestImage { get; set; }
    public Label? RewardWinChestNameLabel { get; set; }
    public Label? RewardWinChestProgressLabel { get; set; }
    public Slider? RewardWinChestProgressBar { get; set; }
    public Image? RewardStreakChestImage { get; set; }
    public Label? RewardStreakChestNameLabel { get; set; }
    public Label? RewardStreakChestProgressLabel { get; set; }
    public Slider? RewardStreakChestProgressBar { get; set; }
    public Image? TrackPreviewImage { get; set; }
    public Node? TrackNameContainer { get; set; }
    public Label? TrackNameLabel { get; set; }
    public Button? ButtonTrack { get; set; }
    /// <summary>The control that picks another owned car; shown to a player with more than one.</summary>
    public Button? ButtonChangeCar { get; set; }
    public Button? ButtonRace { get; set; }
    public Button? ButtonBack { get; set; }
    public Label? EnergyCurrentLabel { get; set; }
    public Label? EnergyMaxLabel { get; set; }
    public Node? EnergyDecreaseAnimation { get; set; }
    public Node? RegularModeRewardsPanel { get; set; }
    public Node? CampaignModeRewardsPanel { get; set; }
    /// <summary>Where the mission chest's contents are laid out.</summary>
    public Node? CampaignRewardsContainer { get; set; }
    /// <summary>The mission chest's contents: its money and its cards, in <see cref="CampaignRewardsContainer"/>.</summary>
    public ChestContentWindow? CampaignChestContent { get; set; }
    public Image? CampaignBotAvatarImage { get; set; }
    public Label? CampaignMissionNameLabel { get; set; }
    public Label? CampaignMissionCarLabel { get; set; }
    public Node? CarUpgradingIndicator { get; set; }
    public Label? CarUpgradeTimerLabel { get; set; }
    public Node? TutorialArrow { get; set; }

    /// <summary>The chest rows shown, or null.</summary>
    public ChestItem? WinChest { get; private set; }
    public ChestItem? StreakChest { get; private set; }
    /// <summary>The mission chest whose contents show, or null.</summary>
    public ChestItem? MissionChest { get; private set; }

    /// <summary>The race was asked for and the window waits for the race screen.</summary>
    public bool Starting { get; private set; }

    bool IMapFeatureWindow.IsActive => Node.ActiveInHierarchy;

    protected override void OnCreate()
    {
        base.OnCreate();
        RegisterAsMapWindow();
    }

    /// <summary>Puts the window in the map's race slot; its template calls it, since a window built hidden is created only when first shown.</summary>
    public void RegisterAsMapWindow()
    {
        sInstance = this;
        MainScreens.SetFeatureWindow(MapFeature.Race, this);
    }

    protected override void OnDestroy()
    {
        if (sInstance == this)
            sInstance = null;
        if (ReferenceEquals(MainScreens.FeatureWindow(MapFeature.Race), this))
            MainScreens.SetFeatureWindow(MapFeature.Race, null);
    }

    /// <summary>Opens the window over the map.</summary>
    public void Open()
    {
        if (Node.ActiveSelf)
            Refresh();
        else
            Node.SetActive(true);
    }

    protected override void OnEnable()
    {
        AnalyticsHub.CurrentWindowName = Node.Name;
        Starting = false;
        Refresh();
        Context.ListenToPlayer(Refresh);
        if (Context.Energy <= 0)
            Context.RefreshPlayer();
        mEscapeHandler = OnEscapePressed;
        Main.TakeBackKey(mEscapeHandler);
        if (Context.Energy <= 0)
            Context.NotEnoughEnergy();
    }

    protected override void OnDisable()
    {
        Context.ListenToPlayer(null);
        ReleaseEscape();
    }

    public void OnEscapePressed()
    {
        if (!Context.TutorialFinished)
            return;
        Hide();
    }

    /// <summary>The back control and the back key: the window goes.</summary>
    public void Hide()
    {
        ReleaseEscape();
        // Left without a race, a campaign mission is not being raced: the map must not bring the campaign back
        // as after one.
        if (!Starting && Context.CampaignMode)
            Context.ForgetCampaignMission();
        PlayHideAnimation(ReturnToMap);
    }

    // The map gave way when it opened the race choice; left without a race, nothing else brings it back. Opened
    // over the campaign's missions, the choice closes onto them instead.
    private void ReturnToMap()
    {
        if (Starting || CampaignMissionsWindow.Instance is { Node.ActiveInHierarchy: true })
            return;
        if (MapWindow.Instance is { } map && !map.Node.ActiveSelf)
            map.Node.SetActive(true);
    }

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
        mEscapeHandler = null;
    }

    /// <summary>Shows everything from the player's current values.</summary>
    public void Refresh()
    {
        var car = Context.CurrentCar;
        CarInfoPanel?.SetCar(car);
        if (car != null && CarContainer.Exists())
            CarContainer!.LoadCar(car.StringID, car.ColorID);

        var track = Context.Track;
        // A mission takes the track's place: its rival and its chest show where the track's picture would.
        TrackPreviewImage?.Node.SetActive(!(Context.CampaignMode && Context.Mission != null));
        if (track != null && TrackPreviewImage != null)
            SpriteAtlasResolver.GetSprite(TrackPreviewSprite(track.stringID ?? string.Empty), sprite =>
            {
                if (TrackPreviewImage.Exists() && sprite != null)
                    TrackPreviewImage.Sprite = sprite;
            });
        ButtonTrack?.Node.SetActive(!Context.CampaignMode && Context.CanChooseTrack);
        ButtonChangeCar?.Node.SetActive(Context.CanChooseCar && Context.OwnedCars > 1);

        var mission = Context.CampaignMode ? Context.Mission : null;
        if (mission != null)
            ShowMission(mission);
        else
            ShowRegular(track);

        RefreshCampaignBotAvatar(mission);

        RefreshUpgradeTimer();

        SetText(EnergyCurrentLabel, Num(Context.Energy));
        SetText(EnergyMaxLabel, Num(Context.MaxEnergy));
        RaceResultWindowUserPanel.Show(EnergyDecreaseAnimation, false);

        bool tutorialDone = Context.RaceTutorialFinished;
        ButtonBack?.Node.SetActive(tutorialDone);
        RaceResultWindowUserPanel.Show(TutorialArrow, !tutorialDone);

        foreach (var button in new[] { ButtonRace, ButtonBack, ButtonChangeCar })
        {
            if (button != null)
                button.Interactable = true;
        }
    }

    /// <summary>The art's name of a track's preview picture.</summary>
    public static string TrackPreviewSprite(string trackStringId) => "TrackPreview_" + trackStringId;

    private void ShowMission(QuorvTableCampaignItem mission)
    {
        RaceResultWindowUserPanel.Show(RegularModeRewardsPanel, false);
        RaceResultWindowUserPanel.Show(TrackNameContainer, false);
        RaceResultWindowUserPanel.Show(CampaignModeRewardsPanel, true);
        var name = LocaleManager.GetString("CAMPAIGN_MISSION_NAME_" + Num(mission.id));
        SetText(CampaignMissionNameLabel, LocaleManager.FormatString("CAMPAIGN_CHOOSE_RACE_MISSION", Num(mission.mission), name));
        var botCar = Context.CarStringId(mission.botCarID);
        SetText(CampaignMissionCarLabel, botCar == null ? string.Empty
            : LocaleManager.FormatString("CAMPAIGN_CHOOSE_RACE_CAR", LocaleManager.GetString("CAR_MODEL_" + botCar), Num(mission.botRP)));
        if (CampaignRewardsContainer != null)
        {
            // Last to first, so the walk does not skip a child as the container empties.
            for (var i = CampaignRewardsContainer.Children.Count - 1; i >= 0; i--)
                CampaignRewardsContainer.Children[i].Destroy();
            MissionChest = string.IsNullOrEmpty(mission.rewardChestID) ? null : Context.MissionChest(mission.rewardChestID);
            CampaignChestContent?.SetChest(MissionChest);
        }
        WinChest = null;
        StreakChest = null;
    }

    // The mission's rival: his avatar, a plain avatar picture by the mission's bot id; none outside a mission.
    private void RefreshCampaignBotAvatar(QuorvTableCampaignItem? mission)
    {
        if (CampaignBotAvatarImage == null)
            return;
        CampaignBotAvatarImage.Node.SetActive(false);
        if (mission == null)
            return;
        Context.LoadBotAvatar(mission.botID, sprite =>
        {
            if (sprite == null || !CampaignBotAvatarImage.Exists() || Context.Mission?.id != mission.id)
                return;
            CampaignBotAvatarImage.Sprite = sprite;
            CampaignBotAvatarImage.Color = Style.Colors.NoTint;
            CampaignBotAvatarImage.Node.SetActive(true);
        });
    }

    private void ShowRegular(QuorvTableTracksItem? track)
    {
        RaceResultWindowUserPanel.Show(RegularModeRewardsPanel, true);
        RaceResultWindowUserPanel.Show(TrackNameContainer, true);
        RaceResultWindowUserPanel.Show(CampaignModeRewardsPanel, false);
        SetText(CampaignMissionNameLabel, string.Empty);
        // A track the tables do not hold shows no name and no reward, but the race itself is the server's to refuse.
        SetText(TrackNameLabel, track == null ? string.Empty : LocaleManager.GetString("TRACK_NAME_" + track.stringID));
        if (CurrencyRewardLabel != null)
        {
            if (track == null)
                CurrencyRewardLabel.SetSoftPrice(0);
            else
            {
                var reward = RaceWindowRules.Reward(track.softMoneyMin, track.softMoneyMax, Context.Vip, Context.VipBonusPercent);
                if (reward.IsRange)
                    CurrencyRewardLabel.SetSoftPriceText(reward.Text);
                else
                    CurrencyRewardLabel.SetSoftPrice(reward.Max);
            }
        }
        WinChest = WinStatsPanel.SetChest(RewardWinChestImage, RewardWinChestNameLabel, Context.WinChest);
        StreakChest = WinStatsPanel.SetChest(RewardStreakChestImage, RewardStreakChestNameLabel, Context.StreakChest);
        SetText(RewardWinChestProgressLabel, Num(Context.Victories) + "/" + Num(Context.ChestWins));
        SetText(RewardStreakChestProgressLabel, Num(Context.Streak) + "/" + Num(Context.StreakChestWins));
        SetBar(RewardWinChestProgressBar, RaceWindowRules.Progress(Context.Victories, Context.ChestWins));
        SetBar(RewardStreakChestProgressBar, RaceWindowRules.Progress(Context.Streak, Context.StreakChestWins));
    }

    private void RefreshUpgradeTimer()
    {
        int left = Context.CurrentCar == null ? 0 : Context.UpgradeTimeLeft;
        mCarUpgrading = left > 0;
        RaceResultWindowUserPanel.Show(CarUpgradingIndicator, mCarUpgrading);
        if (left != mShownUpgradeTime)
        {
            mShownUpgradeTime = left;
            SetText(CarUpgradeTimerLabel, TimeFormatter.SecondsToHHMMSS(Math.Max(0, left)));
        }
    }

    protected override void Update()
    {
        if (mCarUpgrading)
            RefreshUpgradeTimer();
    }

    /// <summary>The race button: the upgrade lock, the energy and the chest slots, then the race.</summary>
    public void OnButtonRaceClick()
    {
        if (mCarUpgrading)
        {
            DialogWindows.ShowMessageWindow(LocaleManager.GetString("CAR_UPGRADING_WINDOW_TITLE"), LocaleManager.GetString("CAR_UPGRADING_WINDOW_NOTE"), null);
            return;
        }
        if (Context.Energy <= 0)
        {
            Context.NotEnoughEnergy();
            return;
        }
        if (RaceWindowRules.AsksAboutChestSlots(!Context.CampaignMode, Main.CheckChestSlotsBeforeRace, Context.Chests, Context.ChestSlots))
        {
            DialogWindows.ShowYesNoWindow(string.Empty, LocaleManager.GetString("MESSAGE_NO_CHEST_SLOTS"), null, null, answer =>
            {
                if (answer != 1)
                    return;
                Main.CheckChestSlotsBeforeRace = false;
                DoStartRace();
            });
            return;
        }
        DoStartRace();
    }

    /// <summary>Shows the energy spent and loads the race half a second later; the buttons stay off until the next refresh.</summary>
    public void DoStartRace()
    {
        if (Starting)
            return;
        Starting = true;
        foreach (var button in new[] { ButtonRace, ButtonBack, ButtonChangeCar })
        {
            if (button != null)
                button.Interactable = false;
        }
        SetText(EnergyCurrentLabel, Num(Context.Energy - 1));
        RaceResultWindowUserPanel.Show(EnergyDecreaseAnimation, true);
        // The race line is done once a race starts: back on the map, the tutorial goes on to the shop line
        // and the race and paint shop buttons stay open.
        (MainScreens.TutorialManager as IGarageTutorial)?.RaiseStep(TutorialLine.Race, 1);
        StartRoutine(WaitAndLoadRace());
    }

    private System.Collections.IEnumerator WaitAndLoadRace()
    {
        yield return Wait.Seconds(RACE_LOAD_DELAY);
        Context.StartRace();
        // The window lives with the map's shared windows: it goes once the race screen has taken the map's place.
        for (float waited = 0; waited < RACE_SCREEN_WAIT; waited += Time.UnscaledDeltaTime)
        {
            if (World.Scenes.Current?.FindComponent<RaceUI>() != null)
            {
                Node.SetActive(false);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The change-car control: the window steps aside for the owned cars' list, and comes back with the pick.</summary>
    public void ShowChooseCarWindow()
    {
        if (!Context.CanChooseCar)
            return;
        ReleaseEscape();
        PlayHideAnimation(() => Context.ShowCarsList(this));
    }

    public void ShowChooseTierWindow() => PlayHideAnimation(Context.ShowTracks);

    public void OnWinChestInfoClick()
    {
        if (WinChest != null)
            Context.ShowChestInfo(WinChest);
    }

    public void OnStreakChestInfoClick()
    {
        if (StreakChest != null)
            Context.ShowChestInfo(StreakChest);
    }

    private static void SetBar(Slider? bar, float value)
    {
        if (bar == null)
            return;
        bar.MinValue = 0;
        bar.MaxValue = 1;
        bar.Value = value;
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
