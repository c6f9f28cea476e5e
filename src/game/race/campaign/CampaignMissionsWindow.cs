using System.Collections;
using Korvel;
using Korvel.Quorv;
using Platform.Animation;
using Platform.Engine;
using Platform.Tweens;
using Platform.UI;

/// <summary>
/// The ten missions of the player's current chapter along a track whose marker moves to the current mission,
/// the dialogue of a mission, and the start of the current mission through the pre-race window.
/// </summary>
public sealed class CampaignMissionsWindow : Window
{
    /// <summary>Missions per chapter.</summary>
    public const int MISSIONS_COUNT = 10;

    /// <summary>The animator parameter that draws the progress track.</summary>
    public const string ProgressParameter = "Progress";

    /// <summary>A mission's dialogue: who speaks and the block of lines.</summary>
    public sealed class DialogueCharacterWindow
    {
        /// <summary>The campaign row id of the mission it belongs to.</summary>
        public int MissionId { get; set; }
        public TutorialManager.DialogueCharacter Character { get; set; }
        public SimpleTextTutorialDialog.StringsArray? Strings { get; set; }
    }

    private static CampaignMissionsWindow? sInstance;
    private int mShownChapter;
    private Tweener<float>? mTrackTween;
    private Action? mEscapeHandler;
    private Routine? mRaceWait;
    private float mScrollTarget;
    private int mScrollTries;

    // A scroll view placed while hidden has no size yet: the position is set again over the first frames it is drawn.
    private const int ScrollTries = 10;

    public static CampaignMissionsWindow? Instance => sInstance.Exists() ? sInstance : null;

    public ICampaignContext Context { get; set; } = GameCampaignContext.Instance;

    public Label? ChapterLabel { get; set; }
    public Label? ChapterNameLabel { get; set; }

    /// <summary>Element n−1 shows mission n of the chapter.</summary>
    public List<CampaignMissionItem> Items { get; set; } = [];

    /// <summary>Owns the float parameter "Progress": 0 at mission 1, 1 at mission 10.</summary>
    public Animator? TrackAnimator { get; set; }

    /// <summary>Seconds the progress animation takes.</summary>
    public float TrackAnimationDuration { get; set; } = 3f;

    public ScrollView? ContentScrollRect { get; set; }

    public List<DialogueCharacterWindow> DialogueCharacterWindows { get; set; } = [];

    /// <summary>The chapter filled by the last <see cref="Show"/>; 0 while the window is hidden.</summary>
    public int ShownChapter => mShownChapter;

    protected override void OnCreate()
    {
        base.OnCreate();
        sInstance = this;
    }

    /// <summary>Registers the window before its first showing (a window built hidden is created only when first shown).</summary>
    public void Register() => sInstance = this;

    protected override void OnDestroy()
    {
        if (sInstance == this)
            sInstance = null;
        mTrackTween?.Kill();
    }

    /// <summary>Fills the window from the player's current mission and shows it; with <paramref name="showDialogue"/>, the mission's dialogue runs.</summary>
    public void Show(bool showDialogue)
    {
        if (!Context.Available || Context.Current is not { } current)
            return;
        if (current.mission < 1)
        {
            PlayHideAnimation(null);
            return;
        }
        mShownChapter = current.chapter;
        foreach (var row in Context.Missions)
        {
            if (row.chapter != current.chapter || row.mission < 1 || row.mission > Items.Count || Items[row.mission - 1] is not { } item)
                continue;
            item.SetMission(row, Context);
            item.Node.SetActive(true);
        }
        CampaignChapterItem.SetChapterTitle(ChapterLabel, ChapterNameLabel, current.chapter);
        AnimateTrack(current.mission);
        mScrollTarget = CampaignRules.ScrollPosition(current.mission);
        mScrollTries = ScrollTries;
        ApplyScroll();
        if (showDialogue && DialogueCharacterWindows.FirstOrDefault(d => d.MissionId == current.id) is { } dialogue)
            Context.ShowDialogue(dialogue.Character, dialogue.Strings);
        Node.SetActive(true);
    }

    // Each showing replays the last half step of the way to the current mission's marker.
    private void AnimateTrack(int mission)
    {
        if (TrackAnimator == null)
            return;
        mTrackTween?.Kill();
        var animator = TrackAnimator;
        animator.SetFloat(ProgressParameter, CampaignRules.ProgressFrom(mission));
        mTrackTween = Tween.To(() => animator.GetFloat(ProgressParameter), v =>
        {
            if (animator.Exists())
                animator.SetFloat(ProgressParameter, v);
        }, CampaignRules.ProgressTo(mission), TrackAnimationDuration, this);
    }

    protected override void LateUpdate()
    {
        if (mScrollTries > 0)
            ApplyScroll();
    }

    private void ApplyScroll()
    {
        if (ContentScrollRect == null)
        {
            mScrollTries = 0;
            return;
        }
        ContentScrollRect.VerticalNormalizedPosition = mScrollTarget;
        mScrollTries = Math.Abs(ContentScrollRect.VerticalNormalizedPosition - mScrollTarget) < 1e-3f ? 0 : mScrollTries - 1;
    }

    protected override void OnEnable()
    {
        if (mShownChapter < 1)
            Show(false);
        Context.RacedMission = null;
        AnalyticsHub.CurrentWindowName = Node.Name;
        mEscapeHandler = OnEscapePressed;
        Main.TakeBackKey(mEscapeHandler);
    }

    protected override void OnDisable()
    {
        mShownChapter = 0;
        mRaceWait = null;
        ReleaseEscape();
    }

    /// <summary>The start button: the current mission, through the pre-race window; this window stays open behind it.</summary>
    public void ShowMission()
    {
        if (Context.Current is not { } current)
            return;
        Context.StartMission(current);
        if (mRaceWait == null && IsActiveAndEnabled)
            mRaceWait = StartRoutine(CloseWhenRaceShown());
    }

    // The campaign windows live with the map's shared windows, above the race screen: they go once it is there,
    // leaving the raced mission marked so that the map brings the campaign back afterwards.
    private IEnumerator CloseWhenRaceShown()
    {
        while (World.Scenes.Current?.FindComponent<RaceUI>() == null)
            yield return Wait.RealSeconds(0.25f);
        mRaceWait = null;
        CampaignChaptersWindow.Instance?.Node.SetActive(false);
        Node.SetActive(false);
    }

    /// <summary>
    /// A mission's marker tapped: the current mission starts as from the start button; another tells the player
    /// it is won already or waits for the missions before it.
    /// </summary>
    public void OnMissionClick(QuorvTableCampaignItem mission)
    {
        ArgumentNullException.ThrowIfNull(mission);
        if (Context.Current is not { } current)
            return;
        if (mission.id == current.id)
            ShowMission();
        else
            Context.Tell(mission.chapter < current.chapter || mission.chapter == current.chapter && mission.mission < current.mission
                ? "CAMPAIGN_MISSION_WON" : "CAMPAIGN_MISSION_LOCKED");
    }

    public void Hide()
    {
        ReleaseEscape();
        PlayHideAnimation(null);
    }

    public void OnEscapePressed() => Hide();

    // The chapters window under this one gets the back key again.
    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
        mEscapeHandler = null;
    }
}
