using Korvel;
using Platform.Engine;
using Platform.UI;

/// <summary>The tasks window: the daily tasks tab and the daily bonus tab.</summary>
public sealed class TasksWindow : Window, IMapFeatureWindow
{
    private readonly Action mEscapeHandler;
    private bool mIgnoreToggleChange;

    public TasksWindow()
    {
        Instance = this;
        mEscapeHandler = OnEscapePressed;
    }

    /// <summary>The window last constructed.</summary>
    public static TasksWindow? Instance { get; private set; }

    /// <summary>
    /// Opens the player's profile once the window has closed; the profile sets it when it exists, as the
    /// window goes back to the profile when it was opened from there.
    /// </summary>
    public static Action? ShowProfileWindow { get; set; }

    // Opened from the profile (which gave way to it), not from the map's panels.
    private bool mFromProfile;

    public Node? TasksPanel { get; set; }
    public Node? DailyBonusPanel { get; set; }
    public Node? DailyBonusAvailableIcon { get; set; }
    public Toggle? ToggleTasks { get; set; }
    public Toggle? ToggleDailyBonus { get; set; }

    /// <summary>The tab to show; openers set it before opening.</summary>
    public bool CurrentPanelIsTasks { get; set; } = true;

    public ITasksModel Model { get; set; } = LiveTasksModel.Instance;

    public bool IsActive => IsAlive && Node.ActiveInHierarchy;

    protected override void OnCreate()
    {
        base.OnCreate();
        MainScreens.SetFeatureWindow(MapFeature.Tasks, this);
        ToggleTasks?.OnValueChanged.AddListener(OnToggleTasksPanel);
        ToggleDailyBonus?.OnValueChanged.AddListener(OnToggleDailyBonusPanel);
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MainScreens.FeatureWindow(MapFeature.Tasks), this))
            MainScreens.SetFeatureWindow(MapFeature.Tasks, null);
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens on the tab last shown.</summary>
    public void Open()
    {
        mFromProfile = false;
        Node.SetActive(true);
        AnalyticsHub.CurrentWindowName = Node.Name;
    }

    /// <summary>Opens on the daily tasks tab.</summary>
    public void OpenTasks()
    {
        CurrentPanelIsTasks = true;
        Open();
    }

    /// <summary>Opens on the daily tasks tab from the player's profile, which comes back when the window closes.</summary>
    public void OpenFromProfile()
    {
        OpenTasks();
        mFromProfile = true;
    }

    protected override void OnEnable()
    {
        if (Model.Available)
        {
            if (ToggleDailyBonus != null) ToggleDailyBonus.Interactable = Model.DailyBonusNode != null;
            DailyBonusAvailableIcon?.SetActive(Model.HasDailyBonus);
        }
        SwitchPanels(CurrentPanelIsTasks);
        Main.TakeBackKey(mEscapeHandler);
    }

    protected override void OnDisable() => ReleaseEscape();

    public void SwitchPanels(bool tasks)
    {
        CurrentPanelIsTasks = tasks;
        mIgnoreToggleChange = true;
        if (ToggleTasks != null) ToggleTasks.IsOn = tasks;
        if (ToggleDailyBonus != null) ToggleDailyBonus.IsOn = !tasks;
        mIgnoreToggleChange = false;
        TasksPanel?.SetActive(tasks);
        DailyBonusPanel?.SetActive(!tasks);
        if (!tasks) DailyBonusAvailableIcon?.SetActive(false);
    }

    public void OnToggleTasksPanel(bool on)
    {
        if (on && !mIgnoreToggleChange) SwitchPanels(true);
    }

    public void OnToggleDailyBonusPanel(bool on)
    {
        if (on && !mIgnoreToggleChange) SwitchPanels(false);
    }

    /// <summary>Closes the window and goes back to where it was opened from: the map, or the player's profile.</summary>
    public void Hide()
    {
        ReleaseEscape();
        if (!Node.ActiveSelf) return;
        PlayHideAnimation(OnHidden);
    }

    private void OnHidden()
    {
        // The map gave way when it opened the window; nothing else brings it back.
        var map = MapWindow.Instance;
        if (map != null && !map.Node.ActiveSelf) map.Node.SetActive(true);
        if (mFromProfile) ShowProfileWindow?.Invoke();
        mFromProfile = false;
    }

    private void OnEscapePressed()
    {
        ReleaseEscape();
        Hide();
    }

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
    }
}
