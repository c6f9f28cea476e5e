using System.Collections;
using System.Numerics;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The player's home in the main scene: the scrollable city with a button per feature, kept locked until
/// the tutorial or the player's level allows them, with badges where something waits; a tap zooms toward
/// the button and then opens its window, or says the feature is still to come where the window is not
/// built yet. The chest slots and the bottom and left panels sit over it and come and go with it.
/// </summary>
public sealed class MapWindow : Window, IMapScreen
{
    public const float ZOOM_TWEEN_TIME = 0.25f;
    public const float ZOOM_SCALE_FACTOR = 2f;

    private static MapWindow? sInstance;

    private bool mZoomInProgress;
    private Server? mServer;
    private ITutorialManager? mWaitedTutorial;
    private RectTransform? mZoomedRect;
    private Vector2 mZoomStartPosition;
    private Vector2 mZoomStartScale;

    public static MapWindow? Instance => sInstance.Exists() ? sInstance : null;

    public MapButton? ButtonGarage { get; set; }
    public MapButton? ButtonRace { get; set; }
    public MapButton? ButtonPainting { get; set; }
    public MapButton? ButtonShop { get; set; }
    public MapButton? ButtonLeaderboards { get; set; }
    public MapButton? ButtonCampaign { get; set; }
    public MapButton? ButtonClans { get; set; }
    public MapButton? ButtonBlackMarket { get; set; }

    /// <summary>The social-network bonus button.</summary>
    public Node? ButtonFacebook { get; set; }

    /// <summary>The scrollable map; its placement and scale are what the zoom animates.</summary>
    public ScrollView? ContentScrollRect { get; set; }

    public ChestsListPanel? ChestsPanel { get; set; }
    public MapBottomPanel? BottomPanel { get; set; }
    public MapLeftPanel? LeftPanel { get; set; }

    /// <summary>Where the player's level, the unlock levels, the badges and the chests come from.</summary>
    public IMapData Data { get; set; } = ServerMapData.Shared;

    /// <summary>A zoom or a centring runs; no feature opens meanwhile.</summary>
    public bool ZoomInProgress => mZoomInProgress;

    /// <summary>A tutorial of its own instead of the game's (a test scene's fixture).</summary>
    public ITutorialManager? TutorialOverride { get; set; }

    private ITutorialManager? Tutorial => TutorialOverride ?? MainScreens.TutorialManager;

    protected override void OnCreate()
    {
        base.OnCreate();
        sInstance = this;
        ButtonFacebook?.SetActive(false);
        var server = Server.Instance;
        if (server != null)
        {
            mServer = server;
            server.PersInfoUpdated += OnPersInfoUpdated;
            server.LogicUpdated += OnLogicUpdated;
            OnPersInfoUpdated(null);
            if (server.Logic.Nodes != null)
                OnLogicUpdated();
            // The one player refresh that resets the top bar's money; a failed answer still shows the local values.
            QuorvApi.UserAttr?.GetAll((_, _) => TopPanel.Instance?.UpdateValues());
        }
    }

    protected override void OnEnable()
    {
        AnalyticsHub.CurrentWindowName = Node.Name;
        RefreshMapButtons();
        ExpendablesListPanel.Instance?.UpdateValues();
        var tutorial = Tutorial;
        if (tutorial is { Initialized: false })
        {
            mWaitedTutorial = tutorial;
            tutorial.InitializationCompleted += OnTutorialInitialized;
        }

        DialogWindows.Active = true;
        mZoomInProgress = false;
        ShowPanels(true);
        // Back from a campaign race: the campaign comes straight back over the map.
        if (Server.Instance?.Race.CampaignMission != null)
            MainScreens.FeatureWindow(MapFeature.Campaign)?.Open();
    }

    protected override void OnDisable()
    {
        StopWaitingForTutorial();
        // A zoom cut short by the window closing must not leave the map blown up for the next show.
        RestoreZoomedRect();
        ShowPanels(false);
    }

    protected override void OnDestroy()
    {
        if (sInstance == this)
            sInstance = null;
        if (mServer != null)
        {
            mServer.PersInfoUpdated -= OnPersInfoUpdated;
            mServer.LogicUpdated -= OnLogicUpdated;
            mServer = null;
        }
    }

    /// <summary>Applies the lock rules, refreshes the badges, runs the tutorial's map check and shows the overlay panels.</summary>
    public void RefreshMapButtons()
    {
        if (ContentScrollRect != null)
            ContentScrollRect.Enabled = true;
        ApplyLocks(onlyChanges: false);
        Tutorial?.CheckMapShown();
        if (IsActiveAndEnabled)
            ShowPanels(true);
    }

    // The map is built before the server's variables and the player's level have come, and a level-up
    // arrives while it is shown: each player update applies the rules again, touching only buttons whose
    // lock changed, so an unlock effect on show is left alone.
    private void ApplyLocks(bool onlyChanges)
    {
        var tutorial = Tutorial;
        var data = Data;
        void Apply(MapButton? button, MapFeature feature)
        {
            if (button == null)
                return;
            var locked = MapRules.IsLocked(feature, tutorial, data.Level, data.ClanMinLevel, data.BlackMarketMinLevel);
            // The tutorial's lines only move on, and its unlock opens a button a step ahead of its line: a player
            // update must not shut the button the tutorial is pointing at.
            if (onlyChanges && locked && !button.IsLocked && feature is not (MapFeature.Clans or MapFeature.BlackMarket))
                return;
            if (!onlyChanges || locked != button.IsLocked)
                button.SetLocked(locked, false);
        }

        Apply(ButtonGarage, MapFeature.Garage);
        RefreshGarageBadge();
        Apply(ButtonRace, MapFeature.Race);
        Apply(ButtonPainting, MapFeature.Painting);
        Apply(ButtonShop, MapFeature.Shop);
        RefreshShopBadge();
        Apply(ButtonLeaderboards, MapFeature.Leaderboards);
        Apply(ButtonCampaign, MapFeature.Campaign);
        Apply(ButtonClans, MapFeature.Clans);
        ButtonClans?.SetLockedLevel(data.ClanMinLevel);
        Apply(ButtonBlackMarket, MapFeature.BlackMarket);
        ButtonBlackMarket?.SetLockedLevel(data.BlackMarketMinLevel);
    }

    private void RefreshGarageBadge() => ButtonGarage?.ShowActionAvailableIndicator(Data.CarActionAvailable);

    private void RefreshShopBadge() =>
        ButtonShop?.ShowActionAvailableIndicator(MapRules.ShopBadge(Tutorial?.TutorialFinished ?? false, Data.FreeHardSecondsLeft, Data.FreeChestSecondsLeft));

    private void RefreshFacebookButton() =>
        ButtonFacebook?.SetActive(Data.FacebookBonusOffered && !FacebookProvider.Instance.IsLoggedIn);

    private void OnPersInfoUpdated(QuorvObject? _)
    {
        ExpendablesListPanel.Instance?.UpdateValues();
        if (mZoomInProgress)
            RefreshGarageBadge();
        else
            ApplyLocks(onlyChanges: true);
    }

    private void OnLogicUpdated()
    {
        RefreshShopBadge();
        RefreshFacebookButton();
    }

    private void OnTutorialInitialized()
    {
        StopWaitingForTutorial();
        RefreshMapButtons();
    }

    private void StopWaitingForTutorial()
    {
        if (mWaitedTutorial != null)
            mWaitedTutorial.InitializationCompleted -= OnTutorialInitialized;
        mWaitedTutorial = null;
    }

    private void ShowPanels(bool show)
    {
        ChestsPanel?.Node.SetActive(show);
        BottomPanel?.Node.SetActive(show);
        LeftPanel?.Node.SetActive(show && MapRules.ShowsLeftPanel(Tutorial));
    }

    // ---- the feature buttons ----

    public void ShowCarsListWindow() => Open(ButtonGarage, MapFeature.Garage, () => Tutorial?.ShowMapHole(false), opened =>
    {
        if (opened && Tutorial is { } t && t.GetStep(TutorialLine.FirstCar) <= 0)
            t.SendEvent(TutorialManager.EVENT_GARAGE_SHOWN);
    }, deactivate: false);

    public void ShowCarStylingWindow() => Open(ButtonPainting, MapFeature.Painting, () => Tutorial?.ShowMapHole(false), opened =>
    {
        // The painting lesson waits for its own line, which a player may pass by on the tutorial's way.
        if (opened && Tutorial is { } t && !t.IsLineSelfFinished(TutorialLine.Painting))
            t.SendEvent(TutorialManager.EVENT_PAINTING_SHOWN);
    }, deactivate: true);

    public void ShowRaceWindow() => Open(ButtonRace, MapFeature.Race, () => Tutorial?.ShowMapHole(false), _ => { }, deactivate: true,
        beforeOpen: () =>
        {
            RaceState.Mode = RaceState.RaceMode.Regular;
            if (Server.Instance is { } server)
                server.Race.CampaignMission = null;
        });

    public void ShowShopWindow() => Open(ButtonShop, MapFeature.Shop, () => Tutorial?.ShowMapHole(false), _ => { }, deactivate: false,
        tutorialMode: !(Tutorial?.TutorialFinished ?? true) && !(Tutorial?.IsLineFinished(TutorialLine.Shop) ?? true));

    public void ShowLeaderboardsWindow() => Open(ButtonLeaderboards, MapFeature.Leaderboards, null, _ => { }, deactivate: true);

    public void ShowCampaignWindow() => Open(ButtonCampaign, MapFeature.Campaign, null, _ => { }, deactivate: true);

    public void ShowClansWindow()
    {
        if (Data.Level < Data.ClanMinLevel)
            return;
        Open(ButtonClans, MapFeature.Clans, null, _ => { }, deactivate: true);
    }

    public void ShowBlackMarketWindow()
    {
        if (Data.Level < Data.BlackMarketMinLevel)
            return;
        Open(ButtonBlackMarket, MapFeature.BlackMarket, null, _ => { }, deactivate: true);
    }

    /// <summary>The chat on its common channel, over the map; the map gives way.</summary>
    public void DoShowChatWindow()
    {
        if (!OpenFeature(MapFeature.Chat, tutorialMode: false))
            return;
        Node.SetActive(false);
    }

    // Zooms toward the button, then opens the feature's window or, where that is not built yet, says so.
    // Only a window that opened takes the map's place; after the stand-in the map stays as it was.
    private void Open(MapButton? button, MapFeature feature, Action? beforeZoom, Action<bool> afterOpen, bool deactivate,
        bool tutorialMode = false, Action? beforeOpen = null)
    {
        if (mZoomInProgress)
            return;
        beforeZoom?.Invoke();
        mZoomInProgress = true;
        StartRoutine(ZoomIn(button?.ZoomPointTransform, () =>
        {
            beforeOpen?.Invoke();
            var opened = OpenFeature(feature, tutorialMode);
            afterOpen(opened);
            if (opened && deactivate)
                Node.SetActive(false);
        }));
    }

    private bool OpenFeature(MapFeature feature, bool tutorialMode)
    {
        var window = MainScreens.FeatureWindow(feature);
        if (window == null)
            return false;

        if (tutorialMode)
            window.OpenTutorial();
        else
            window.Open();
        return true;
    }

    /// <summary>
    /// The chest slots' VIP advert: the shop on its VIP section, the way the top bar's VIP button opens it (the
    /// profile-side windows close first, and nothing opens while one of them holds the switch).
    /// </summary>
    public static void ShowVipShop()
    {
        if (TopPanel.Instance is { } bar)
            bar.OnVIPChestSlotClick();
        else
            MainScreens.ShopWindow?.ShowVip();
    }

    /// <summary>The locale key of a feature's name, as its button reads.</summary>
    public static string FeatureTitleKey(MapFeature feature) => feature switch
    {
        MapFeature.Garage => "MAP_GARAGE",
        MapFeature.Painting => "MAP_PAINTING",
        MapFeature.Race => "MAP_RACE",
        MapFeature.Shop => "MAP_SHOP",
        MapFeature.Leaderboards => "MAP_LEADERBOARDS",
        MapFeature.Campaign => "MAP_CAMPAIGN",
        MapFeature.Clans => "MAP_CLANS",
        MapFeature.BlackMarket => "MAP_MARKET",
        MapFeature.Chat => "MAP_CHAT",
        _ => "MAP_TASKS",
    };

    private IEnumerator ZoomIn(RectTransform? target, Action after)
    {
        var scroll = ContentScrollRect;
        var rect = scroll?.GetComponent<RectTransform>();
        if (target == null || scroll == null || rect == null)
        {
            after();
            mZoomInProgress = false;
            yield break;
        }

        mZoomInProgress = true;
        scroll.Enabled = false;
        var startPosition = rect.AnchoredPosition;
        var startScale = rect.Scale;
        var targetScale = startScale * ZOOM_SCALE_FACTOR;
        mZoomedRect = rect;
        mZoomStartPosition = startPosition;
        mZoomStartScale = startScale;
        rect.Scale = targetScale;
        var targetPosition = startPosition + CentringOffset(rect, target);
        rect.Scale = startScale;

        float t = 0;
        Place(rect, startPosition, targetPosition, startScale, targetScale, t);
        while (true)
        {
            yield return null;
            t += World.Time.DeltaTime / ZOOM_TWEEN_TIME;
            if (t >= 1)
                break;
            Place(rect, startPosition, targetPosition, startScale, targetScale, t);
        }

        RestoreZoomedRect();
        scroll.Enabled = true;
        after();
        mZoomInProgress = false;
    }

    /// <summary>Centres the map on a button and plays its unlock; the map stays there, unscrollable, until the next refresh.</summary>
    public void AnimateUnlock(MapButton? button) => StartRoutine(DoAnimateUnlock(button));

    private IEnumerator DoAnimateUnlock(MapButton? button)
    {
        var scroll = ContentScrollRect;
        if (scroll != null)
            scroll.Enabled = false;
        if (button == null)
            yield break;
        // The city moves inside the scroll view, never the scroll view itself: the map stays where the player
        // left it afterwards, so it must still cover the screen there.
        var rect = scroll?.Content;
        if (button.ZoomPointTransform == null || scroll == null || rect == null)
        {
            FinishUnlock(button);
            yield break;
        }

        mZoomInProgress = true;
        Tutorial?.SetScreenLock(true);
        yield return Wait.Seconds(0.5f);
        var start = rect.AnchoredPosition;
        var target = WithinViewport(scroll, rect, start + CentringOffset(rect, button.ZoomPointTransform));
        float t = 0;
        while (t < 1)
        {
            Place(rect, start, target, rect.Scale, rect.Scale, t);
            yield return null;
            t += World.Time.DeltaTime / ZOOM_TWEEN_TIME;
        }

        rect.AnchoredPosition = target;
        yield return null;
        FinishUnlock(button);
    }

    private void FinishUnlock(MapButton button)
    {
        button.SetLocked(false, true);
        Tutorial?.SetScreenLock(false);
        Tutorial?.ShowMapHole(true);
        mZoomInProgress = false;
    }

    // How far the map must move, in its parent's units, for the target point to sit in the middle of the screen at the map's present scale.
    private Vector2 CentringOffset(RectTransform map, RectTransform target)
    {
        var world = World;
        Layout.Rebuild(world);
        var parent = map.Node.Parent?.GetComponent<RectTransform>() ?? map;
        var own = GetComponent<RectTransform>() ?? map;
        var screen = own.ScreenRect;
        var centre = new Vector2(screen.X + screen.Width / 2, screen.Y + screen.Height / 2);
        var targetRect = target.ScreenRect;
        var point = new Vector2(targetRect.X + targetRect.Width / 2, targetRect.Y + targetRect.Height / 2);
        return parent.ScreenToLocal(centre) - parent.ScreenToLocal(point);
    }

    // The nearest placement of the city that leaves no part of the viewport uncovered; a city smaller than the
    // viewport along an axis keeps its place along it.
    private static Vector2 WithinViewport(ScrollView scroll, RectTransform content, Vector2 position)
    {
        var viewport = scroll.Viewport ?? scroll.GetComponent<RectTransform>();
        if (viewport == null)
            return position;
        Layout.Rebuild(scroll.World);
        // Both rectangles in the viewport's units (the city sits unscaled in it), y up.
        var view = viewport.Rect;
        var city = content.Rect;
        var at = content.LocalPosition;
        var shift = position - content.AnchoredPosition;
        static float Clamp(float shift, float cityMin, float cityMax, float viewMin, float viewMax) =>
            cityMax - cityMin < viewMax - viewMin ? 0 : Math.Clamp(shift, viewMax - cityMax, viewMin - cityMin);
        return content.AnchoredPosition + new Vector2(
            Clamp(shift.X, at.X + city.X, at.X + city.X + city.Width, view.X, view.X + view.Width),
            Clamp(shift.Y, at.Y + city.Y, at.Y + city.Y + city.Height, view.Y, view.Y + view.Height));
    }

    private static void Place(RectTransform rect, Vector2 from, Vector2 to, Vector2 fromScale, Vector2 toScale, float t)
    {
        t = Math.Clamp(t, 0, 1);
        rect.AnchoredPosition = Vector2.Lerp(from, to, t);
        rect.Scale = Vector2.Lerp(fromScale, toScale, t);
    }

    private void RestoreZoomedRect()
    {
        if (mZoomedRect == null)
            return;
        mZoomedRect.AnchoredPosition = mZoomStartPosition;
        mZoomedRect.Scale = mZoomStartScale;
        mZoomedRect = null;
    }

    // ---- chests and the social-network bonus ----

    /// <summary>A tap on a chest slot: an unlocked chest is opened on the server, a locked one goes to the owned-chest window.</summary>
    public void ShowChestWindow(Chest chest)
    {
        ArgumentNullException.ThrowIfNull(chest);
        if (chest.IsOpen)
        {
            // Without the ceremony built yet the chest is still opened; its prizes arrive as the answer.
            if (MainScreens.ChestOpenWindow is { IsShown: true })
                return;
            Server.Instance?.Pers.OpenChest(chest.Id);
            return;
        }

        var window = MainScreens.ChestWindow;
        if (window == null)
            return;

        window.SetChest(chest);
        PlayHideAnimation(() =>
        {
            window.Open();
            Node.SetActive(false);
        });
    }

    public void OnFacebookButtonPressed()
    {
        ButtonFacebook?.SetActive(false);
        if (FacebookProvider.InstanceInitialized)
            return;
        var provider = FacebookProvider.Instance;
        provider.Init(() =>
        {
            ShellLog.Info("[MapWindow] FacebookProvider Initialized " + (provider.PlayerProfile?.Id ?? string.Empty));
            Server.Instance?.Logic.Update();
        }, () =>
        {
            // A sign-in the player cancelled (or that failed) leaves the bonus on offer.
            if (IsAlive)
                RefreshFacebookButton();
        });
    }
}
