using Korvel;
using Korvel.Quorv;
using Platform.Engine;

/// <summary>
/// The garage's first screen and the game's car picker: owned cars best first, then, for all cars, every car not
/// yet owned with its blueprint progress. The map opens it for all cars; the pre-race window and the paint shop
/// for owned cars only, and then it closes as soon as one is picked.
/// </summary>
public sealed class CarsListWindow : Window, IMapFeatureWindow
{
    public enum CarsWindowMode
    {
        All = 0,
        Owned = 1,
    }

    private static CarsListWindow? sInstance;
    private Action? mEscapeHandler;
    private ICarsData? mSubscribed;
    private bool mRefreshPending;

    public CarsListWindow() => sInstance = this;

    public static CarsListWindow? Instance => sInstance.Exists() ? sInstance : null;

    public CarsWindowMode WindowMode { get; private set; }

    public PartsWindow? PartsWindow { get; set; }

    /// <summary>The pre-race window, when the screen has one.</summary>
    public Window? ChooseRaceWindow { get; set; }

    public CarsListController? ListController { get; set; }

    public Node? ButtonBack { get; set; }

    public bool IsActive => Node.ActiveInHierarchy;

    /// <summary>The window that asked for an owned car (the paint shop); closing the list goes back to it, once.</summary>
    public Window? ReturnWindow { get; private set; }

    protected override void OnDestroy()
    {
        if (sInstance == this) sInstance = null;
    }

    /// <summary>The map's garage button: every car, from the top.</summary>
    public void Open()
    {
        if (ListController != null) ListController.ResetScrollOnce = true;
        ReturnWindow = null;
        Show(CarsWindowMode.All);
    }

    /// <summary>Shows the list in <paramref name="mode"/> for <paramref name="returnTo"/>, which shows again when the list closes.</summary>
    public void Show(CarsWindowMode mode, Window? returnTo)
    {
        ReturnWindow = returnTo;
        Show(mode);
    }

    public void Show(CarsWindowMode mode)
    {
        if (mode != WindowMode && ListController != null)
        {
            foreach (var item in ListController.Items)
                (item as CarsListWindowItem)?.Reset();
        }
        WindowMode = mode;
        if (Node.ActiveInHierarchy) mRefreshPending = true;
        else Node.SetActive(true);
        RefreshIfPending();
    }

    public void RefreshItems()
    {
        ListController?.RefreshList(WindowMode == CarsWindowMode.Owned);
        var tutorial = MainScreens.TutorialManager;
        ButtonBack?.SetActive(tutorial == null || tutorial.TutorialFinished || tutorial.IsLineFinished(TutorialLine.FirstCar));
    }

    public void Hide()
    {
        var back = ReturnWindow;
        ReturnWindow = null;
        if (back.Exists()) PlayHideAnimationAndShowWindow(back!);
        else
        {
            PlayHideAnimation();
            // The map stayed up under the garage, so it is not shown anew: its buttons and the tutorial's map
            // check (the race line after the first car) are refreshed here, as the shop does.
            if (global::MapWindow.Instance is { IsActiveAndEnabled: true } map) map.RefreshMapButtons();
        }
    }

    public void ShowPartsWindow()
    {
        if (PartsWindow != null) PlayHideAnimationAndShowWindow(PartsWindow);
    }

    public void ShowChooseRaceWindow()
    {
        if (ChooseRaceWindow != null) PlayHideAnimationAndShowWindow(ChooseRaceWindow);
    }

    /// <summary>The back key and the back button.</summary>
    public void OnEscapePressed()
    {
        var tutorial = MainScreens.TutorialManager;
        if (tutorial != null && !tutorial.IsLineFinished(TutorialLine.FirstCar)) return;
        ReleaseEscape();
        Hide();
    }

    protected override void OnEnable()
    {
        AnalyticsHub.CurrentWindowName = Node.Name;
        var data = CarsData.Source;
        if (data.Online)
        {
            data.PersInfoUpdated += RefreshItems;
            data.ShopItemBought += OnShopItemBought;
            mSubscribed = data;
        }
        // The list is laid out only once its objects are on, after this window's own hooks: the build waits
        // for the end of the activation (or, shown by another window, the first update).
        mRefreshPending = true;
        mEscapeHandler = OnEscapePressed;
        Main.TakeBackKey(mEscapeHandler);
    }

    protected override void Update() => RefreshIfPending();

    private void RefreshIfPending()
    {
        if (!mRefreshPending || !Node.ActiveInHierarchy) return;
        mRefreshPending = false;
        RefreshItems();
    }

    protected override void OnDisable()
    {
        if (mSubscribed != null)
        {
            mSubscribed.PersInfoUpdated -= RefreshItems;
            mSubscribed.ShopItemBought -= OnShopItemBought;
            mSubscribed = null;
        }
        ReleaseEscape();
    }

    private void OnShopItemBought(QuorvObject? _) => RefreshItems();

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
        mEscapeHandler = null;
    }
}
