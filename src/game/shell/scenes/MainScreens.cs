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

    public static ITopPanel? TopPanel { get => Live(sTopPanel); set => sTopPanel = value; }

    public static IChestOpenWindow? ChestOpenWindow { get => Live(sChestOpenWindow); set => sChestOpenWindow = value; }

    public static IShopWindow? ShopWindow { get => Live(sShopWindow); set => sShopWindow = value; }

    /// <summary>Without a tutorial manager the tutorial counts as loaded and finished.</summary>
    public static ITutorialManager? TutorialManager { get => Live(sTutorialManager); set => sTutorialManager = value; }

    public static IWinStatsPanel? WinStatsPanel { get => Live(sWinStatsPanel); set => sWinStatsPanel = value; }

    public static IClansWindow? ClansWindow { get => Live(sClansWindow); set => sClansWindow = value; }

    /// <summary>Empties every slot; for tests.</summary>
    internal static void Clear()
    {
        sTopPanel = null;
        sChestOpenWindow = null;
        sShopWindow = null;
        sTutorialManager = null;
        sWinStatsPanel = null;
        sClansWindow = null;
    }

    private static T? Live<T>(T? screen) where T : class => screen is Component c && !c.IsAlive ? null : screen;
}

/// <summary>The scene's main camera: the race is drawn through it, so it is off while the map is shown.</summary>
public sealed class MainCamera : Component
{
}
