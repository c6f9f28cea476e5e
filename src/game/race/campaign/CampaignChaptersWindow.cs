using Korvel;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The campaign's chapters: done, current or locked, each with its final rival. The map opens it, and opens it
/// again when the player comes back from a campaign race; then it leads straight on to the missions window.
/// </summary>
public sealed class CampaignChaptersWindow : Window, IMapFeatureWindow
{
    private static CampaignChaptersWindow? sInstance;
    private Action? mEscapeHandler;
    private bool mHiding;

    public static CampaignChaptersWindow? Instance => sInstance.Exists() ? sInstance : null;

    public ICampaignContext Context { get; set; } = GameCampaignContext.Instance;

    public Button? ShowMissionsButton { get; set; }

    /// <summary>Element n−1 shows chapter n.</summary>
    public List<CampaignChapterItem> Items { get; set; } = [];

    /// <summary>The missions window it leads to; when unset, the one built with the game.</summary>
    public CampaignMissionsWindow? MissionsWindow { get; set; }

    private CampaignMissionsWindow? Missions => MissionsWindow.Exists() ? MissionsWindow : CampaignMissionsWindow.Instance;

    bool IMapFeatureWindow.IsActive => Node.ActiveInHierarchy;

    protected override void OnCreate()
    {
        base.OnCreate();
        RegisterAsMapWindow();
    }

    /// <summary>Puts the window in the map's campaign slot; the template calls it, since a window built hidden is created only when first shown.</summary>
    public void RegisterAsMapWindow()
    {
        sInstance = this;
        MainScreens.SetFeatureWindow(MapFeature.Campaign, this);
    }

    protected override void OnDestroy()
    {
        if (sInstance == this)
            sInstance = null;
        if (ReferenceEquals(MainScreens.FeatureWindow(MapFeature.Campaign), this))
            MainScreens.SetFeatureWindow(MapFeature.Campaign, null);
    }

    public void Open() => Show();

    /// <summary>Activates the window; shown again while open, it goes through its showing once more.</summary>
    public void Show()
    {
        if (Node.ActiveSelf)
            OnShown();
        else
            Node.SetActive(true);
    }

    protected override void OnEnable() => OnShown();

    private void OnShown()
    {
        mHiding = false;
        AnalyticsHub.CurrentWindowName = Node.Name;
        mEscapeHandler = OnEscapePressed;
        Main.TakeBackKey(mEscapeHandler);
        // The cards are refreshed on a return from a race too, so the window under the missions reads the new progress.
        RefreshContent();
        var back = CampaignRules.ReturnDialogue(Context.RacedMission, Context.Current);
        // The mark has been read: left set (a race that finished its chapter opens no missions window, which would
        // clear it), the map would bring this window back each time the player closes it.
        Context.RacedMission = null;
        if (back is bool dialogue)
            Missions?.Show(dialogue);
    }

    protected override void OnDisable() => ReleaseEscape();

    /// <summary>Fills every chapter card from its last mission and shows the missions button when there is a mission to play.</summary>
    public void RefreshContent()
    {
        if (!Context.Available)
            return;
        foreach (var last in CampaignRules.LastMissions(Context.Missions))
        {
            int n = last.chapter;
            if (n < 1 || n > Items.Count || Items[n - 1] is not { } item)
                continue;
            item.SetChapterMission(last, Context);
            item.Node.SetActive(true);
        }
        ShowMissionsButton?.Node.SetActive(CampaignRules.HasPlayableMission(Context.Current));
    }

    /// <summary>The missions button: the current chapter's missions, with their dialogue.</summary>
    public void ShowMissionsWindow()
    {
        if (CampaignRules.HasPlayableMission(Context.Current) && Missions is { } missions)
            missions.Show(true);
    }

    public void OnEscapePressed()
    {
        ReleaseEscape();
        Hide();
    }

    /// <summary>Plays the hide animation; the map comes back once it is over.</summary>
    public void Hide()
    {
        if (mHiding || !Node.ActiveSelf)
            return;
        mHiding = true;
        PlayHideAnimation(OnHidden);
    }

    private void OnHidden()
    {
        mHiding = false;
        // The map gave way when it opened the campaign; nothing else brings it back.
        if (MapWindow.Instance is { } map && !map.Node.ActiveSelf)
            map.Node.SetActive(true);
    }

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
    }
}
