using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The leaderboards: one page per board type (the drop-down, the previous and next buttons, or a horizontal
/// swipe that wraps around) and three period toggles; the chosen board goes to the list on the same object.
/// </summary>
public sealed class LeaderboardsWindow : Window, IMapFeatureWindow
{
    public const string PERIOD_DAY = "day";
    public const string PERIOD_WEEK = "week";
    public const string PERIOD_SEASON = "season";
    public const string DEFAULT_TOP_ID = "rating_delta_season";
    public const string NO_PERIODS_TOP_TYPE = "sumrp";

    /// <summary>Share of the screen width a drag must pass to turn the page.</summary>
    public const float SWIPE_SHARE = 0.2f;

    private readonly Action mEscapeHandler;
    private readonly List<string> mTopTypes = new();
    private List<QuorvTableTopParamsItem> mRows = new();
    private LeaderboardListController? mListController;
    private QuorvTableTopParamsItem? mSelectedTop;
    private int mSelectedTopTypeIndex = -1;
    private float mSwipeBeginX;
    private bool mHiding;

    public LeaderboardsWindow() => mEscapeHandler = OnEscapePressed;

    public Dropdown? LeaderboardsDropdown { get; set; }
    public Slider? PagesSlider { get; set; }
    public Label? CurrentTopNameLabel { get; set; }
    public Toggle? TogglePeriodDay { get; set; }
    public Toggle? TogglePeriodWeek { get; set; }
    public Toggle? TogglePeriodSeason { get; set; }

    /// <summary>The object holding the three toggles, hidden for the board type without periods.</summary>
    public Node? PeriodToggles { get; set; }

    public IReadOnlyList<string> TopTypes => mTopTypes;
    public QuorvTableTopParamsItem? SelectedTop => mSelectedTop;
    public int SelectedTopTypeIndex => mSelectedTopTypeIndex;
    public LeaderboardListController? ListController => mListController;

    public bool IsActive => IsAlive && Node.ActiveInHierarchy;

    protected override void OnCreate()
    {
        base.OnCreate();
        MainScreens.SetFeatureWindow(MapFeature.Leaderboards, this);
        mListController = GetComponent<LeaderboardListController>();
        mRows = (mListController?.Data ?? LeaderboardData.Source).TopParams.ToList();
        QuorvTableTopParamsItem? first = null;
        var options = new List<string>();
        foreach (var row in mRows)
        {
            if ((row.topID ?? string.Empty).StartsWith(DEFAULT_TOP_ID, StringComparison.Ordinal))
                first = row;
            var type = row.topType ?? string.Empty;
            if (mTopTypes.Contains(type))
                continue;
            mTopTypes.Add(type);
            options.Add(LocaleManager.GetString("LEADERBOARD_" + type));
        }
        if (PagesSlider != null)
        {
            PagesSlider.Interactable = false;
            PagesSlider.WholeNumbers = true;
            // The last page is count − 1: a maximum of count would leave the last page's mark short of the end.
            PagesSlider.MaxValue = Math.Max(0, mTopTypes.Count - 1);
        }
        if (LeaderboardsDropdown != null)
        {
            LeaderboardsDropdown.SetOptions(options);
            LeaderboardsDropdown.OnValueChanged.Add(OnDropdownValueChanged);
        }
        foreach (var toggle in new[] { TogglePeriodDay, TogglePeriodWeek, TogglePeriodSeason })
            toggle?.OnValueChanged.Add(OnToggleRatingPeriod);
        if (mSelectedTop == null && first != null)
            SetTop(first);
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MainScreens.FeatureWindow(MapFeature.Leaderboards), this))
            MainScreens.SetFeatureWindow(MapFeature.Leaderboards, null);
        ReleaseEscape();
    }

    public void Open() => Show();

    public void Show()
    {
        mHiding = false;
        Node.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (LeaderboardsDropdown != null)
        {
            LeaderboardsDropdown.Interactable = false;
            LeaderboardsDropdown.Interactable = true;
        }
        AnalyticsHub.CurrentWindowName = Node.Name;
        Main.TakeBackKey(mEscapeHandler);
    }

    protected override void OnDisable() => ReleaseEscape();

    /// <summary>Shows one board.</summary>
    public void SetTop(QuorvTableTopParamsItem top)
    {
        ArgumentNullException.ThrowIfNull(top);
        if (ReferenceEquals(top, mSelectedTop))
            return;
        mSelectedTop = top;
        mListController?.SetTop(top);
        var type = top.topType ?? string.Empty;
        var index = mTopTypes.IndexOf(type);
        if (index >= 0)
            mSelectedTopTypeIndex = index;
        ShowPage();
        if (CurrentTopNameLabel != null)
            CurrentTopNameLabel.Text = LocaleManager.GetString("LEADERBOARD_" + type);
        var periods = type != NO_PERIODS_TOP_TYPE;
        if (PeriodToggles != null)
            PeriodToggles.SetActive(periods);
        else
            foreach (var toggle in new[] { TogglePeriodDay, TogglePeriodWeek, TogglePeriodSeason })
                toggle?.Node.SetActive(periods);
        ShowPeriod(top.period);
    }

    // The drop-down and the page mark always name the board shown, also after a type that has no board of the
    // period was asked for.
    private void ShowPage()
    {
        LeaderboardsDropdown?.SetValueWithoutNotify(Math.Max(0, mSelectedTopTypeIndex));
        PagesSlider?.SetValueWithoutNotify(Math.Max(0, mSelectedTopTypeIndex));
    }

    /// <summary>Shows the board type at an index, wrapping around, keeping the period.</summary>
    public void SetTopType(int index)
    {
        var count = mTopTypes.Count;
        if (index == mSelectedTopTypeIndex || count == 0)
            return;
        index = ((index % count) + count) % count;
        var type = mTopTypes[index];
        var p = mSelectedTop == null ? null : "_" + mSelectedTop.period;
        var row = mRows.FirstOrDefault(r => r.topType == type
            && (type == NO_PERIODS_TOP_TYPE || p == null || (r.topID ?? string.Empty).Contains(p, StringComparison.Ordinal)));
        if (row == null)
        {
            ShowPage();
            return;
        }
        SetTop(row);
    }

    public void OnDropdownValueChanged(int index) => SetTopType(index);

    public void SelectPrevTop() => SetTopType(mSelectedTopTypeIndex - 1);

    public void SelectNextTop() => SetTopType(mSelectedTopTypeIndex + 1);

    /// <summary>The handler of the three period toggles.</summary>
    public void OnToggleRatingPeriod(bool isOn)
    {
        if (mSelectedTop == null || !isOn)
            return;
        var period = TogglePeriodSeason is { IsOn: true } ? PERIOD_SEASON
            : TogglePeriodWeek is { IsOn: true } ? PERIOD_WEEK
            : PERIOD_DAY;
        if (period == mSelectedTop.period)
            return;
        var row = mRows.FirstOrDefault(r => r.topType == mSelectedTop.topType && r.period == period);
        if (row != null)
            SetTop(row);
        else
            ShowPeriod(mSelectedTop.period);
    }

    // The tabs name the board shown, also after a period its type lacks was chosen.
    private void ShowPeriod(string? period)
    {
        TogglePeriodDay?.SetIsOnWithoutNotify(period == PERIOD_DAY);
        TogglePeriodWeek?.SetIsOnWithoutNotify(period == PERIOD_WEEK);
        TogglePeriodSeason?.SetIsOnWithoutNotify(period == PERIOD_SEASON);
    }

    /// <summary>A horizontal drag of more than a fifth of the screen turns the page: to the left the next type.</summary>
    public void CheckSwipe(float delta)
    {
        var w = World.ScreenWidth;
        if (delta < -SWIPE_SHARE * w)
            SetTopType(mSelectedTopTypeIndex + 1);
        else if (delta > SWIPE_SHARE * w)
            SetTopType(mSelectedTopTypeIndex - 1);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.PointerDown)
            mSwipeBeginX = input.PointerPosition.X;
        else if (input.PointerUp)
            CheckSwipe(input.PointerPosition.X - mSwipeBeginX);
    }

    public void OnEscapePressed()
    {
        ReleaseEscape();
        Hide();
    }

    /// <summary>Plays the hide animation; the map comes back once it is over.</summary>
    public void Hide()
    {
        ReleaseEscape();
        if (mHiding || !Node.ActiveSelf)
            return;
        mHiding = true;
        var map = MapWindow.Instance;
        if (map != null)
            PlayHideAnimationAndShowWindow(map, () => mHiding = false);
        else
            PlayHideAnimation(() => mHiding = false);
    }

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
    }
}
