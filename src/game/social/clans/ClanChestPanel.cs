using System.Globalization;
using Korvel;
using Korvel.Utils;
using Platform.UI;

/// <summary>
/// The clan chest beside the investment and progress sections: the time left of the clan season, the
/// player's own points towards the minimum that earns the season reward, and the chest level the clan has
/// reached, with a button that shows the chest's contents. A sub-panel: it never becomes the window's
/// visible section.
/// </summary>
public class ClanChestPanel : ClanBaseInfoPanel
{
    private float mTimeLeft;
    private int mTimeLeftToDraw = -1;
    private int mChestLevel;
    private bool mAsked;

    public Label? ChestLevelLabel { get; set; }
    public Label? MinPointsForRewardLabel { get; set; }
    public Label? TimeLeftLabel { get; set; }

    /// <summary>The model and the server; the game's unless a test scene gives its own.</summary>
    public IClanPointsData Data { get; set; } = ClanPointsData.Source;

    /// <summary>Seconds left of the clan season, counting down.</summary>
    public float TimeLeft => mTimeLeft;

    /// <summary>The thresholds the clan has reached.</summary>
    public int ChestLevel => mChestLevel;

    protected override void OnCreate()
    {
        base.OnCreate();
        RequestTimeLeft();
    }

    // The season's end comes from its rating board; a refused answer leaves the countdown at 0.
    private void RequestTimeLeft()
    {
        if (mAsked)
            return;
        mAsked = true;
        Data.RequestSeasonTimeLeft((code, timeLeft) =>
        {
            if (code == "ok" && IsAlive)
                mTimeLeft = Math.Max(0f, timeLeft);
        });
    }

    /// <summary>Only refreshes: the chest panel rides along with its section and never takes the window's place.</summary>
    protected override void OnActivated() => RefreshClanInfo();

    public override void Show(bool save_panel_to_restore)
    {
        Node.SetActive(true);
        RefreshClanInfo();
    }

    public override void Hide(bool restore) => Node.SetActive(false);

    protected override void Update()
    {
        if (mTimeLeft > 0f)
            mTimeLeft = Math.Max(0f, mTimeLeft - Time.DeltaTime);
        var seconds = ClanPointsRules.WholeSeconds(mTimeLeft);
        if (seconds == mTimeLeftToDraw)
            return;
        mTimeLeftToDraw = seconds;
        if (TimeLeftLabel != null)
            TimeLeftLabel.Text = TimeFormatter.SecondsToDaysOrHHMMSS(seconds, LocaleManager.GetString("LEADERBOARDS_FORMAT_DAYS_1"),
                LocaleManager.GetString("LEADERBOARDS_FORMAT_DAYS_2"), LocaleManager.GetString("LEADERBOARDS_FORMAT_DAYS_5"));
    }

    public override void RefreshClanInfo()
    {
        base.RefreshClanInfo();
        if (MinPointsForRewardLabel == null)
            return;
        var (key, shown, min) = ClanPointsRules.MinInvest(ClansWindow.PlayerClanPoints, Data.MinPointsForReward);
        MinPointsForRewardLabel.Text = LocaleManager.FormatSafely(LocaleManager.GetString(key), key,
            NumberFormatter.FormatLargeInt(shown), NumberFormatter.FormatLargeInt(min));
    }

    public void SetChestLevel(int level)
    {
        mChestLevel = level;
        if (ChestLevelLabel != null)
            ChestLevelLabel.Text = level.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// The chest button: the chest-info window on the chest of the level reached. The table names the clan
    /// chest by the player's level only ("chest_clan_1", "chest_clan_6"...), so when no chest carries the
    /// level in its id, the clan chest the player's level allows is shown, which is the one the season pays.
    /// </summary>
    public void ShowChestInfo()
    {
        var chest = Data.GetChestByStringIdPrefix(ClanPointsRules.ChestPrefix(mChestLevel))
            ?? Data.GetChestByStringIdPrefix(ClanPointsRules.ClanChestPrefix);
        if (chest != null)
            Data.ShowChestInfo(chest);
    }
}
