using Korvel.Quorv;
using Platform.Engine;

namespace Korvel;

/// <summary>The top bar of the map: its show and hide animations and its avatar and league pictures.</summary>
public interface ITopPanel
{
    void PlayShowAnimation();
    void PlayHideAnimation();
    void UpdateAvatar();
    void UpdateLeagueIcon();
}

/// <summary>The chest-opening ceremony.</summary>
public interface IChestOpenWindow
{
    /// <summary>Opens the chest of the row, with the whole event map as the prizes.</summary>
    void Show(global::ChestItem chest, QuorvObject prizes);

    /// <summary>The ceremony is on screen; the map sends no second "chest.open" meanwhile.</summary>
    bool IsShown => false;
}

/// <summary>The shop, opened on one of its money sections.</summary>
public interface IShopWindow
{
    void ShowHard();
    void ShowSoft();
    void ShowVip();
}

/// <summary>The tutorial manager as the main controller sees it.</summary>
public interface ITutorialManager
{
    /// <summary>The tutorial state has been loaded.</summary>
    bool Initialized { get; }

    /// <summary>Every tutorial line is done.</summary>
    bool TutorialFinished { get; }

    /// <summary>The canvas the tutorial draws on, or null.</summary>
    Node? TutorialCanvas { get; }

    /// <summary>Raised once the tutorial state has been loaded.</summary>
    event Action? InitializationCompleted;

    /// <summary>Starts loading the tutorial state.</summary>
    void LoadState();

    /// <summary>The step <paramref name="line"/> has reached; never below 0.</summary>
    int GetStep(TutorialLine line) => TutorialFinished ? TutorialLines.FinalStep(line) : 0;

    /// <summary>The line reached its own final step, or the whole tutorial is done.</summary>
    bool IsLineFinished(TutorialLine line) => TutorialFinished || GetStep(line) >= TutorialLines.FinalStep(line);

    /// <summary>
    /// The line itself reached its final step, whatever the rest of the tutorial: a line the tutorial's path can pass
    /// by (the painting lesson) is still ahead of a player who finished the others.
    /// </summary>
    bool IsLineSelfFinished(TutorialLine line) => GetStep(line) >= TutorialLines.FinalStep(line);

    /// <summary>Asked on every map refresh: fires the tutorial event of the first unfinished line.</summary>
    void CheckMapShown()
    {
    }

    /// <summary>Shows or hides the highlight hole the tutorial cuts over the map.</summary>
    void ShowMapHole(bool show)
    {
    }

    /// <summary>Switches the full-screen input lock of the tutorial.</summary>
    void SetScreenLock(bool locked)
    {
    }

    /// <summary>A named event for the tutorial graph ("Garage", "Painting").</summary>
    void SendEvent(string name)
    {
    }

    // garage: the part slots' highlight hole

    /// <summary>The highlight hole over a part slot tile is shown; while it is, only that tile reacts.</summary>
    bool PartHoleActive => false;

    /// <summary>Shows or hides the highlight hole over the part slot tile.</summary>
    void ShowPartHole(bool show)
    {
    }
}

/// <summary>The tutorial's lines, each run up to its own final step.</summary>
public enum TutorialLine
{
    FirstCar,
    Painting,
    Race,
    Shop,
    FirstFinish,
}

public static class TutorialLines
{
    /// <summary>The step at which <paramref name="line"/> counts as done by itself.</summary>
    public static int FinalStep(TutorialLine line) => line == TutorialLine.FirstCar ? 3 : 1;
}

/// <summary>The win statistics panel's achievement notice.</summary>
public interface IWinStatsPanel
{
    void ShowAchievement(UserBadge badge);
}

/// <summary>The clans window.</summary>
public interface IClansWindow
{
    /// <summary>The window is shown.</summary>
    bool IsActive { get; }

    void RefreshContent();
}

/// <summary>Marks a map screen, so a map load can clear any map screen left in the scene.</summary>
public interface IMapScreen
{
    Node Node { get; }
}

/// <summary>
/// The screens of the map and the shop that the main controller reaches when they exist. Each screen
/// puts itself here when it is created and clears its slot when it is destroyed; a destroyed component
/// left in a slot reads as absent, and so does an empty slot.
/// </summary>
public static class MainScreens
{
    private static ITopPanel? sTopPanel;
    private static IChestOpenWindow? sChestOpenWindow;
    private static IShopWindow? sShopWindow;
    private static ITutorialManager? sTutorialManager;
    private static IWinStatsPanel? sWinStatsPanel;
    private static IClansWindow? sClansWindow;
    private static readonly Dictionary<MapFeature, IMapFeatureWindow> sFeatureWindows = new();
    private static IChestWindow? sChestWindow;

    public static ITopPanel? TopPanel { get => Live(sTopPanel); set => sTopPanel = value; }

    public static IChestOpenWindow? ChestOpenWindow { get => Live(sChestOpenWindow); set => sChestOpenWindow = value; }

    public static IShopWindow? ShopWindow { get => Live(sShopWindow); set => sShopWindow = value; }

    /// <summary>Without a tutorial manager the tutorial counts as loaded and finished.</summary>
    public static ITutorialManager? TutorialManager { get => Live(sTutorialManager); set => sTutorialManager = value; }

    public static IWinStatsPanel? WinStatsPanel { get => Live(sWinStatsPanel); set => sWinStatsPanel = value; }

    public static IClansWindow? ClansWindow { get => Live(sClansWindow); set => sClansWindow = value; }

    /// <summary>The owned-chest window a tap on a closed chest slot opens.</summary>
    public static IChestWindow? ChestWindow { get => Live(sChestWindow); set => sChestWindow = value; }

    /// <summary>The window behind a map feature, or null while that window is not built.</summary>
    public static IMapFeatureWindow? FeatureWindow(MapFeature feature) =>
        sFeatureWindows.TryGetValue(feature, out var window) ? Live(window) : null;

    /// <summary>Puts a feature's window in its slot; null empties the slot.</summary>
    public static void SetFeatureWindow(MapFeature feature, IMapFeatureWindow? window)
    {
        if (window == null)
            sFeatureWindows.Remove(feature);
        else
            sFeatureWindows[feature] = window;
    }

    /// <summary>Empties every slot; for tests.</summary>
    internal static void Clear()
    {
        sTopPanel = null;
        sChestOpenWindow = null;
        sShopWindow = null;
        sTutorialManager = null;
        sWinStatsPanel = null;
        sClansWindow = null;
        sChestWindow = null;
        sFeatureWindows.Clear();
    }

    private static T? Live<T>(T? screen) where T : class => screen is Component c && !c.IsAlive ? null : screen;
}

/// <summary>What the map opens: one feature button each, and the left and bottom panels' chat and tasks.</summary>
public enum MapFeature
{
    Garage,
    Painting,
    Race,
    Shop,
    Leaderboards,
    Campaign,
    Clans,
    BlackMarket,
    Chat,
    Tasks,
}

/// <summary>A window the map opens; it shows itself in the mode the map's entry asks for (the garage on all cars, the shop on the tutorial's section...).</summary>
public interface IMapFeatureWindow
{
    /// <summary>The window is shown.</summary>
    bool IsActive { get; }

    /// <summary>Opens the window over the map.</summary>
    void Open();

    /// <summary>Opens the window on its tutorial's part (the shop during its tutorial line); elsewhere as <see cref="Open"/>.</summary>
    void OpenTutorial() => Open();
}

/// <summary>The window of one owned chest that is still locked: its unlock, its skip and its contents.</summary>
public interface IChestWindow
{
    void SetChest(Chest chest);

    void Open();
}

/// <summary>The scene's main camera: the race is drawn through it, so it is off while the map is shown.</summary>
public sealed class MainCamera : Component
{
}

// ---- shop ----

/// <summary>The tutorial's side of the shop's tutorial line, for a tutorial manager that runs it.</summary>
public interface IShopTutorial
{
    /// <summary>Moves the shop's tutorial line to the step; the step only grows, and a change is stored.</summary>
    void SetShopStep(int step);

    /// <summary>Shows or hides the hole the tutorial cuts over the shop.</summary>
    void ShowShopHole(bool show);
}
