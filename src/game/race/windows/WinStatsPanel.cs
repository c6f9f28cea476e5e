using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>What the win statistics read of the player and the tables.</summary>
public interface IWinStatsSource
{
    /// <summary>The model exists: without it nothing is shown.</summary>
    bool Available { get; }
    int Experience { get; }
    int Level { get; }
    int Victories { get; }
    int Streak { get; }
    int ChestWins { get; }
    int StreakChestWins { get; }
    int LevelExperience(int level);
    ChestItem? WinChest { get; }
    ChestItem? StreakChest { get; }
}

/// <summary>The win statistics against the game model.</summary>
public sealed class GameWinStatsSource : IWinStatsSource
{
    public static readonly GameWinStatsSource Instance = new();

    private static Server? S => Server.Instance;

    public bool Available => S?.Pers.PlayerData != null;
    public int Experience => S?.Pers.PlayerData?.Experience ?? 0;
    public int Level => S?.Pers.PlayerData?.Level ?? 1;
    public int Victories => S?.Pers.PlayerData?.RaceVictoriesForChest ?? 0;
    public int Streak => S?.Pers.PlayerData?.RaceVictoriesConsecutive ?? 0;
    public int ChestWins => S?.Static.RaceChestWins ?? 0;
    public int StreakChestWins => S?.Static.RaceConsecutiveChestWins ?? 0;
    public int LevelExperience(int level) => S?.Static.GetLevelExperience(level) ?? 0;
    public ChestItem? WinChest => Chest(S?.Static.GetTrackWinChestId() ?? 0);
    public ChestItem? StreakChest => Chest(S?.Static.GetTrackStreakChestId() ?? 0);

    /// <summary>A chest row by id; none for 0 or less or an id the table lacks.</summary>
    public static ChestItem? Chest(int id) => id > 0 && S?.Static.Chests.TryGetValue(id, out var row) == true ? row : null;
}

/// <summary>
/// The player's progress after a race, one small panel after another: the level's experience bar filling, the
/// win chest's and the streak chest's progress, then any achievement badges. Each panel closes itself with its
/// own animation, and only then does the next one come.
/// </summary>
public sealed class WinStatsPanel : Component, IWinStatsPanel
{
    public const float TWEEN_DURATION = 2;

    private static WinStatsPanel? sInstance;

    private readonly Queue<DeactivateOnAnimationEvent> mPanelsQueue = new();
    private readonly Queue<UserBadge> mAchievementsQueue = new();
    private DeactivateOnAnimationEvent? mShowing;
    private Slider? mTweenBar;
    private float mTweenFrom, mTweenTo, mTweenTime = -1;
    private Server? mHooked;
    private Action<QuorvObject?>? mRaceHandler;

    private float mPrevTrimmedExperience, mTrimmedExperience, mNextLevelTrimmedExperience;
    private int mCurVictories, mCurVictoriesConsecutive;

    public static WinStatsPanel? Instance => sInstance.Exists() ? sInstance : null;

    public IWinStatsSource Source { get; set; } = GameWinStatsSource.Instance;

    public DeactivateOnAnimationEvent? ExperiencePanel { get; set; }
    public DeactivateOnAnimationEvent? WinChestPanel { get; set; }
    public DeactivateOnAnimationEvent? StreakChestPanel { get; set; }
    public DeactivateOnAnimationEvent? AchievementPanel { get; set; }

    public Label? ExperienceLabel { get; set; }
    public Slider? ExperienceProgressBar { get; set; }
    public Image? RewardWinChestImage { get; set; }
    public Label? RewardWinChestNameLabel { get; set; }
    public Label? RewardWinChestProgressLabel { get; set; }
    public Slider? RewardWinChestProgressBar { get; set; }
    public Image? RewardStreakChestImage { get; set; }
    public Label? RewardStreakChestNameLabel { get; set; }
    public Label? RewardStreakChestProgressLabel { get; set; }
    public Slider? RewardStreakChestProgressBar { get; set; }

    public Node? AchievementBadgeContainer { get; set; }
    public Label? AchievementNoteLabel { get; set; }
    /// <summary>The badge views by badge level + 1.</summary>
    public Func<Node>[] BadgePrototypes { get; set; } = [];

    /// <summary>The player's totals before the progress to show.</summary>
    public int PrevExperience { get; set; }
    public int PrevVictories { get; set; }
    public int PrevVictoriesConsecutive { get; set; }

    /// <summary>The panel on screen, or null.</summary>
    public DeactivateOnAnimationEvent? Showing => mShowing;

    /// <summary>The panels waiting their turn.</summary>
    public int QueuedPanels => mPanelsQueue.Count;

    protected override void OnCreate()
    {
        sInstance = this;
        MainScreens.WinStatsPanel = this;
        foreach (var panel in Panels)
            panel?.Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Unhook();
        if (sInstance == this)
            sInstance = null;
    }

    /// <summary>Notes the player's totals before a race; the race's progress is measured from them.</summary>
    public void NoteRaceStart()
    {
        PrevExperience = Source.Experience;
        PrevVictories = Source.Victories;
        PrevVictoriesConsecutive = Source.Streak;
    }

    /// <summary>Queues the panels that show progress since the previous values and starts showing them.</summary>
    public void ShowRaceStats()
    {
        if (!Source.Available)
            return;
        int exp = Source.Experience, wins = Source.Victories, streak = Source.Streak;
        foreach (var kind in RaceWindowRules.StatsPanels(PrevExperience, exp, PrevVictories, wins, Source.ChestWins,
                     PrevVictoriesConsecutive, streak, Source.StreakChestWins))
        {
            switch (kind)
            {
                case WinStatsPanelKind.Experience:
                    int start = Source.LevelExperience(Source.Level);
                    int next = Source.LevelExperience(Source.Level + 1);
                    mPrevTrimmedExperience = PrevExperience - start;
                    mTrimmedExperience = exp - start;
                    mNextLevelTrimmedExperience = next - start;
                    Enqueue(ExperiencePanel);
                    break;
                case WinStatsPanelKind.WinChest:
                    SetChest(RewardWinChestImage, RewardWinChestNameLabel, Source.WinChest);
                    mCurVictories = wins;
                    SetText(RewardWinChestProgressLabel, LocaleManager.FormatString("RACE_RESULTS_STATS_VICTORIES", Num(wins), Num(Source.ChestWins)));
                    SetRange(RewardWinChestProgressBar, Source.ChestWins);
                    Enqueue(WinChestPanel);
                    break;
                case WinStatsPanelKind.StreakChest:
                    SetChest(RewardStreakChestImage, RewardStreakChestNameLabel, Source.StreakChest);
                    mCurVictoriesConsecutive = streak;
                    SetText(RewardStreakChestProgressLabel, LocaleManager.FormatString("RACE_RESULTS_STATS_VICTORIES_CONSECUTIVE", Num(streak), Num(Source.StreakChestWins)));
                    SetRange(RewardStreakChestProgressBar, Source.StreakChestWins);
                    Enqueue(StreakChestPanel);
                    break;
            }
        }
        if (mShowing == null)
            ShowNextPanel();
    }

    /// <summary>Queues an achievement badge; shown at once when no panel is showing.</summary>
    public void ShowAchievement(UserBadge badge)
    {
        ArgumentNullException.ThrowIfNull(badge);
        mAchievementsQueue.Enqueue(badge);
        if (mShowing == null)
            ShowNextPanel();
    }

    private void Enqueue(DeactivateOnAnimationEvent? panel)
    {
        if (panel != null)
            mPanelsQueue.Enqueue(panel);
    }

    private void ShowNextPanel()
    {
        if (mPanelsQueue.Count == 0)
        {
            ShowNextBadge();
            return;
        }
        var panel = mPanelsQueue.Dequeue();
        Show(panel);
        if (panel == ExperiencePanel && ExperienceProgressBar != null)
        {
            ExperienceProgressBar.MinValue = 0;
            ExperienceProgressBar.MaxValue = Math.Max(1, mNextLevelTrimmedExperience);
            Tween(ExperienceProgressBar, mPrevTrimmedExperience, mTrimmedExperience);
        }
        else if (panel == WinChestPanel && RewardWinChestProgressBar != null)
            Tween(RewardWinChestProgressBar, PrevVictories, mCurVictories);
        else if (panel == StreakChestPanel && RewardStreakChestProgressBar != null)
            Tween(RewardStreakChestProgressBar, PrevVictoriesConsecutive, mCurVictoriesConsecutive);
    }

    private void ShowNextBadge()
    {
        if (mAchievementsQueue.Count == 0 || AchievementPanel == null || AchievementBadgeContainer == null)
            return;
        var badge = mAchievementsQueue.Dequeue();
        int index = badge.level + 1;
        // A badge of a level without a view is dropped; the chain rests until more progress arrives.
        if (index < 0 || index >= BadgePrototypes.Length)
            return;
        // Only the newest badge stays in view.
        foreach (var old in AchievementBadgeContainer.Children.ToArray())
            old.Destroy();
        var view = BadgePrototypes[index]();
        AchievementBadgeContainer.Add(view);
        // A badge the strings do not name yet gets the common note rather than its raw key.
        var key = "ACHIEVEMENT_" + badge.stringID;
        var text = TasksListItem.FillPlaceholders(LocaleManager.GetPlural(LocaleManager.ContainsKey(key) ? key : "ACHIEVEMENT_RECEIVED", badge.total),
            badge.total, badge.condValue);
        SetText(AchievementNoteLabel, text);
        Show(AchievementPanel);
    }

    private void Show(DeactivateOnAnimationEvent panel)
    {
        mShowing = panel;
        panel.Deactivated -= OnPanelDeactivated;
        panel.Deactivated += OnPanelDeactivated;
        Node.SetActive(true);
        panel.Node.SetActive(true);
        var animator = panel.GetComponent<Platform.Animation.Animator>();
        animator?.Play(Platform.Animation.WindowAnimations.Show);
    }

    private void OnPanelDeactivated(DeactivateOnAnimationEvent panel)
    {
        panel.Deactivated -= OnPanelDeactivated;
        panel.Node.SetActive(false);
        if (mShowing == panel)
            mShowing = null;
        mTweenTime = -1;
        ShowNextPanel();
    }

    private void Tween(Slider bar, float from, float to)
    {
        mTweenBar = bar;
        mTweenFrom = from;
        mTweenTo = to;
        mTweenTime = 0;
        SetBar(from);
    }

    private void SetBar(float value)
    {
        if (mTweenBar == null)
            return;
        mTweenBar.Value = value;
        if (mTweenBar == ExperienceProgressBar)
            SetText(ExperienceLabel, ExperienceText(value));
    }

    /// <summary>The experience line for a bar value: whole numbers only.</summary>
    public string ExperienceText(float value) => LocaleManager.FormatString("RACE_RESULTS_STATS_EXPERIENCE",
        Num(RaceWindowRules.WholeExperience(value)), Num((int)mNextLevelTrimmedExperience));

    protected override void Update()
    {
        HookRaceStart();
        if (mTweenTime < 0)
            return;
        mTweenTime = Math.Min(TWEEN_DURATION, mTweenTime + Time.DeltaTime);
        SetBar(mTweenFrom + (mTweenTo - mTweenFrom) * (mTweenTime / TWEEN_DURATION));
        if (mTweenTime >= TWEEN_DURATION)
            mTweenTime = -1;
    }

    // The totals before a race are noted when its rival is known: nothing the race gives has come by then.
    private void HookRaceStart()
    {
        var server = Server.Instance;
        if (server == mHooked)
            return;
        Unhook();
        mHooked = server;
        if (server == null)
            return;
        mRaceHandler = _ => NoteRaceStart();
        server.RaceOpponentFound += mRaceHandler;
    }

    private void Unhook()
    {
        if (mHooked != null && mRaceHandler != null)
            mHooked.RaceOpponentFound -= mRaceHandler;
        mHooked = null;
        mRaceHandler = null;
    }

    /// <summary>Shows a chest row's closed picture and localised name; returns the row (none for no row).</summary>
    public static ChestItem? SetChest(Image? image, Label? nameLabel, ChestItem? chest)
    {
        if (chest == null)
            return null;
        if (image != null)
        {
            var wanted = chest.GetClosedSpriteName();
            if (image.Sprite == null || image.Sprite.Name != wanted)
                SpriteAtlasResolver.GetSprite(wanted, sprite =>
                {
                    if (image.Exists() && sprite != null)
                        image.Sprite = sprite;
                });
        }
        SetText(nameLabel, LocaleManager.GetString("ITEM_NAME_" + chest.NameID));
        return chest;
    }

    private IEnumerable<DeactivateOnAnimationEvent?> Panels => [ExperiencePanel, WinChestPanel, StreakChestPanel, AchievementPanel];

    private static void SetRange(Slider? bar, int max)
    {
        if (bar == null)
            return;
        bar.MinValue = 0;
        bar.MaxValue = Math.Max(1, max);
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
