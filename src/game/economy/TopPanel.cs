using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The strip across the top of the map: avatar, level, soft and hard money and the action dot, with the
/// buttons to the shop's money sections and the profile-side windows. The shown money is a counter of its
/// own: each purchase or reward path lowers or raises it (<see cref="DecreaseMoney"/>, <see cref="IncreaseMoney"/>),
/// and only <see cref="UpdateValues"/> sets it to the player's data, so a player update that settles money a path
/// has already shown is not counted a second time.
/// </summary>
public sealed class TopPanel : Component, ITopPanel
{
    private static TopPanel? sInstance;
    private Animator? mAnimator;

    /// <summary>The latest bar created; absent once its object is destroyed.</summary>
    public static TopPanel? Instance => sInstance.Exists() ? sInstance : null;

    public Image? UserAvatar { get; set; }
    public Label? UserLevelLabel { get; set; }
    public AnimatedIntLabel? LabelMoneySoft { get; set; }
    public AnimatedIntLabel? LabelMoneyHard { get; set; }
    public Node? AvatarActionAvailableIndicator { get; set; }

    private Node? mAchievementsWindow;
    private Node? mTasksWindow;

    // The profile-side windows the bar switches between; each is optional. The achievements and the tasks live
    // with the map's shared windows, built apart from the bar: without one set, the bar finds the live one.
    public Node? ProfileWindow { get; set; }
    public Node? StatisticsWindow { get; set; }
    public Node? CosmeticsWindow { get; set; }
    public Node? AchievementsWindow { get => mAchievementsWindow ?? global::AchievementsWindow.Instance?.Node; set => mAchievementsWindow = value; }
    public Node? TasksWindow { get => mTasksWindow ?? global::TasksWindow.Instance?.Node; set => mTasksWindow = value; }
    public Node? OptionsWindow { get; set; }

    /// <summary>The six windows in switching order: profile, statistics, cosmetics, achievements, tasks, options.</summary>
    public IEnumerable<Node?> SideWindows => [ProfileWindow, StatisticsWindow, CosmeticsWindow, AchievementsWindow, TasksWindow, OptionsWindow];

    private Server? mServer;
    private bool mWaitingForFirstData;

    // What the last bar over a model showed when it went. The model outlives the scenes (a language change
    // restarts them), and a bar rebuilt over it goes on from there instead of counting the player's money up
    // from nothing again as if it had just been won.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Server, ShownMoney> sShown = new();

    private sealed record ShownMoney(int Soft, int Hard);

    protected override void OnCreate()
    {
        sInstance = this;
        MainScreens.TopPanel = this;
        // The first assignment shows at once, so the first refresh counts up from zero.
        LabelMoneySoft?.SetValue(0, false);
        LabelMoneyHard?.SetValue(0, false);
        mAnimator = GetComponent<Animator>();
    }

    protected override void Start()
    {
        mServer = Server.Instance;
        if (mServer != null) mServer.PersInfoUpdated += OnPersInfoUpdated;
        if (mServer != null && sShown.TryGetValue(mServer, out var shown))
        {
            LabelMoneySoft?.SetValue(shown.Soft, false);
            LabelMoneyHard?.SetValue(shown.Hard, false);
        }
        mWaitingForFirstData = !HasPlayerData;
        UpdateAvatar();
        UpdateValues();
        UpdateLeagueIcon();
        Player.LoadNameplate(null);
        Player.LoadFrame(null);
    }

    protected override void OnDestroy()
    {
        if (mServer != null && LabelMoneySoft != null && LabelMoneyHard != null)
            sShown.AddOrUpdate(mServer, new ShownMoney(LabelMoneySoft.Value, LabelMoneyHard.Value));
        if (mServer != null) mServer.PersInfoUpdated -= OnPersInfoUpdated;
        mServer = null;
        if (ReferenceEquals(MainScreens.TopPanel, this)) MainScreens.TopPanel = null;
    }

    private static bool HasPlayerData => Server.Instance?.Pers?.PlayerData is { Initialized: true };

    // The bar is often built before the player's data has arrived: the first data to arrive fills it as its start
    // would have. Later updates move only the level and the action dot; the money there has been shown already by
    // the path that spent or won it.
    private void OnPersInfoUpdated(QuorvObject? _)
    {
        if (mWaitingForFirstData && HasPlayerData)
        {
            mWaitingForFirstData = false;
            UpdateValues();
            return;
        }

        UpdateLevelAndFlag();
    }

    /// <summary>Sets both money counters, the level and the action dot from the player's data.</summary>
    public void UpdateValues()
    {
        var data = Server.Instance?.Pers?.PlayerData;
        if (data == null) return;
        if (data.Initialized) mWaitingForFirstData = false;
        if (LabelMoneySoft != null) LabelMoneySoft.Value = data.MoneySoft;
        if (LabelMoneyHard != null) LabelMoneyHard.Value = data.MoneyHard;
        UpdateLevelAndFlag();
    }

    private void UpdateLevelAndFlag()
    {
        var server = Server.Instance;
        var data = server?.Pers?.PlayerData;
        if (server == null || data == null) return;
        if (UserLevelLabel != null) UserLevelLabel.Text = data.Level.ToString(CultureInfo.InvariantCulture);
        var logic = server.Logic;
        var flag = logic != null && (logic.CheckHasNewTasks() || logic.CheckHasDailyBonus());
        SetActionFlag(flag);
    }

    /// <summary>Switches the action dot and the new-tasks dots of the profile and of the map's two tasks buttons, each that exists.</summary>
    public void SetActionFlag(bool on)
    {
        foreach (var indicator in new[] { AvatarActionAvailableIndicator, PlayerProfileWindow.Instance?.NewTasksIndicator,
                     MapLeftPanel.Instance?.NewTasksIndicator, MapBottomPanel.Instance?.NewTasksIndicator })
            if (indicator.Exists()) indicator!.SetActive(on);
    }

    public void IncreaseMoney(int soft_delta, int hard_delta)
    {
        if (LabelMoneySoft != null) LabelMoneySoft.Value = LabelMoneySoft.Value + soft_delta;
        if (LabelMoneyHard != null) LabelMoneyHard.Value = LabelMoneyHard.Value + hard_delta;
    }

    /// <summary>Takes each delta off its counter only when the counter holds at least that much.</summary>
    public void DecreaseMoney(int soft_delta, int hard_delta)
    {
        if (LabelMoneySoft != null && LabelMoneySoft.Value >= soft_delta) LabelMoneySoft.Value = LabelMoneySoft.Value - soft_delta;
        if (LabelMoneyHard != null && LabelMoneyHard.Value >= hard_delta) LabelMoneyHard.Value = LabelMoneyHard.Value - hard_delta;
    }

    public void UpdateAvatar() => Player.LoadAvatar(sprite =>
    {
        if (sprite == null || !UserAvatar.Exists()) return;
        UserAvatar!.Sprite = sprite;
        UserAvatar.Color = Style.Colors.NoTint;
    });

    public void UpdateLeagueIcon()
    {
        var data = Server.Instance?.Pers?.PlayerData;
        var wanted = data != null ? Player.LeagueIconName(data.LeagueID) : "League";
        if (Player.LeagueIconSprite != null && Player.LeagueIconSprite.Name == wanted) return;
        SpriteAtlasResolver.GetSprite(wanted, sprite => Player.LeagueIconSprite = sprite);
    }

    public void PlayShowAnimation()
    {
        if (mAnimator.Exists()) mAnimator!.Play("Show");
        else Node.SetActive(true);
    }

    // Without its animator the bar still has to leave the race screen's way.
    public void PlayHideAnimation()
    {
        if (mAnimator.Exists()) mAnimator!.Play("Hide");
        else Node.SetActive(false);
    }

    /// <summary>
    /// The bar's window buttons do nothing now: while the first-car lesson runs, while the card pick after a race
    /// is on screen, and in the paint shop while its lesson waits for the first repaint.
    /// </summary>
    public static bool SwitchBlocked
    {
        get
        {
            var tutorial = MainScreens.TutorialManager;
            if (tutorial != null && !tutorial.IsLineFinished(TutorialLine.FirstCar)) return true;
            if (SelectCardsWindow.Instance is { } pick && pick.Node.ActiveSelf) return true;
            return CarStylingWindow.IsActive && tutorial != null && !tutorial.IsLineSelfFinished(TutorialLine.Painting);
        }
    }

    /// <summary>Shows <paramref name="window"/> and hides the other profile-side windows; false, with nothing changed, while <see cref="SwitchBlocked"/>.</summary>
    public bool SwitchToWindow(Node? window)
    {
        if (SwitchBlocked) return false;
        foreach (var side in SideWindows)
            if (side.Exists()) side!.SetActive(ReferenceEquals(side, window));
        if (window != null) DialogWindows.Active = true;
        return true;
    }

    public void OnPlayerProfileButtonClick() => SwitchToWindow(ProfileWindow);

    public void OnOptionsButtonClick() => SwitchToWindow(OptionsWindow);

    public void OnSoftMoneyButtonClick()
    {
        if (SwitchToWindow(null)) MainScreens.ShopWindow?.ShowSoft();
    }

    public void OnHardMoneyButtonClick()
    {
        if (SwitchToWindow(null)) MainScreens.ShopWindow?.ShowHard();
    }

    public void OnVIPChestSlotClick()
    {
        if (SwitchToWindow(null)) MainScreens.ShopWindow?.ShowVip();
    }
}
