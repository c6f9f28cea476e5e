using Korvel;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The garage screen of the current car: its name, rating and stats, and a tile per part slot. A tile opens the
/// part's details; until those are part of the game the change of the slot's part opens instead.
/// </summary>
public sealed class PartsWindow : Window
{
    private Action? mEscapeHandler;

    public CarInfoPanel? CarInfoPanel { get; set; }
    public CarStatsPanel? CarStatsPanel { get; set; }
    public CarsListWindow? CarsListWindow { get; set; }

    /// <summary>The part details window, once the screen has one.</summary>
    public Window? MaterialsWindow { get; set; }

    /// <summary>Fills <see cref="MaterialsWindow"/> with a part before it shows (the part details' own fill).</summary>
    public Action<CarPart>? OpenPartDetails { get; set; }

    /// <summary>The part change window a tile opens while there are no part details.</summary>
    public ChangePartWindow? ChangePartWindow { get; set; }

    public Button? ButtonBack { get; set; }

    public List<PartsListItem> Tiles
    {
        get
        {
            var tiles = new List<PartsListItem>();
            Node.FindComponents(tiles);
            return tiles;
        }
    }

    public void ShowMaterialsWindow(CarPart part)
    {
        ArgumentNullException.ThrowIfNull(part);
        Window? next = MaterialsWindow;
        if (next != null)
        {
            OpenPartDetails?.Invoke(part);
        }
        else if (ChangePartWindow != null)
        {
            ChangePartWindow.SetSlot(part.SlotID);
            next = ChangePartWindow;
        }
        if (next != null) PlayHideAnimation(() => DoShowMaterialsWindow(next));
        var tutorial = MainScreens.TutorialManager;
        if (tutorial != null && !tutorial.TutorialFinished)
        {
            tutorial.ShowPartHole(false);
            tutorial.SendEvent(TutorialManager.EVENT_MATERIALS_SHOWN);
        }
    }

    public void DoShowMaterialsWindow(Window window)
    {
        if (window.Exists()) window.Node.SetActive(true);
    }

    public void HideMaterialsWindow()
    {
        Window? shown = MaterialsWindow ?? ChangePartWindow;
        if (shown != null && shown.Node.ActiveInHierarchy)
        {
            shown.PlayHideAnimation(DoHideMaterialsWindow);
            return;
        }
        DoHideMaterialsWindow();
    }

    public void DoHideMaterialsWindow() => Node.SetActive(true);

    /// <summary>Back to the car list.</summary>
    public void Hide()
    {
        if (CarStatsPanel.Exists() && CarStatsPanel!.Node.ActiveInHierarchy) CarStatsPanel.PlayHideAnimation();
        if (CarsListWindow != null) PlayHideAnimationAndShowWindow(CarsListWindow);
        else PlayHideAnimation();
    }

    public void OnEscapePressed()
    {
        var tutorial = MainScreens.TutorialManager;
        if (tutorial != null && !tutorial.TutorialFinished) return;
        ReleaseEscape();
        Hide();
    }

    protected override void OnEnable()
    {
        AnalyticsHub.CurrentWindowName = Node.Name;
        var car = CarsData.Source.CurrentCar;
        CarInfoPanel?.SetCar(car);
        if (CarStatsPanel != null)
        {
            CarStatsPanel.Node.SetActive(true);
            if (car != null) CarStatsPanel.SetValues(car);
        }
        var tutorial = MainScreens.TutorialManager;
        if (tutorial != null && !tutorial.TutorialFinished) tutorial.SendEvent(TutorialManager.EVENT_PARTS_SHOWN);
        mEscapeHandler = OnEscapePressed;
        Main.TakeBackKey(mEscapeHandler);
        ButtonBack?.Node.SetActive(tutorial == null || tutorial.TutorialFinished || tutorial.GetStep(TutorialLine.FirstCar) > 2);
        DialogWindows.Active = true;
    }

    protected override void OnDisable() => ReleaseEscape();

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
        mEscapeHandler = null;
    }
}
