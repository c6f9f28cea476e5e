using System.Collections;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The shop: one scrolling page of sections (packs, chests, coins, gems, VIP, consumables). It sells VIP days
/// for gems itself, hands the server-driven offer tiles their trees' tags, counts the player's VIP time down,
/// scrolls to a section when asked, and has a tutorial mode locked on the free coins.
/// </summary>
public sealed class ShopWindow : Window, IShopWindow, IMapFeatureWindow
{
    public enum Section
    {
        Undefined = 0,
        Packs = 1,
        Chests = 2,
        Soft = 3,
        Hard = 4,
        Vip = 5,
        Consumables = 6,
    }

    /// <summary>Where a section is in view: the content's vertical normalized position (1 top, 0 bottom).</summary>
    public sealed record SectionPosition(Section Section, float Position);

    public const float SCROLL_TWEEN_TIME = 1f;
    public const float VIP_REDRAW_SECONDS = 0.3f;

    private static ShopWindow? sInstance;

    private Routine? mVipTimerRoutine;
    private Server? mSubscribed;
    private readonly Action mBackHandler;

    public ShopWindow() => mBackHandler = OnBack;

    public static ShopWindow? Instance => sInstance.Exists() ? sInstance : null;

    /// <summary>Opens the chest info pop-up for a chest row (over the shop).</summary>
    public static Action<ChestItem?>? ShowChestInfo { get; set; } = ChestInfoWindow.ShowOnTop;

    private MapWindow? mMapWindow;

    /// <summary>The map the shop returns to; the map of the scene unless one is given.</summary>
    public MapWindow? MapWindow
    {
        get => mMapWindow.Exists() ? mMapWindow : global::MapWindow.Instance;
        set => mMapWindow = value;
    }

    public ShopWindowLogicItem? ItemFreeSoft { get; set; }
    public ShopWindowLogicItem? ItemFreeHard { get; set; }
    public ShopWindowLogicItem? ItemFreeChest { get; set; }
    public ShopWindowLogicItem? ItemOffer { get; set; }

    public ShopWindowItem? ItemVIP1 { get; set; }
    public ShopWindowItem? ItemVIP3 { get; set; }
    public ShopWindowItem? ItemVIP7 { get; set; }

    public Node? VipTimerContainer { get; set; }
    public Label? VipTimeLeftLabel { get; set; }

    /// <summary>The page's scroll view.</summary>
    public ScrollView? Content { get; set; }

    public List<SectionPosition> SectionPositions { get; } = new();

    public Node? TutorialSoftMoneyHole { get; set; }

    /// <summary>Covers the shop and takes the taps; hidden whenever the shop is shown.</summary>
    public Node? ClickLocker { get; set; }

    public VipInfoWindow? VipInfo { get; set; }

    /// <summary>The dim over the top bar's strip: off while the bar is shown, so the money stays readable.</summary>
    public Node? BarStripDim { get; set; }

    public bool IsActive => Node.ActiveSelf;

    /// <summary>The page can be scrolled (not locked by the tutorial).</summary>
    public bool ScrollEnabled => Content == null || Content.Vertical;

    protected override void OnCreate()
    {
        base.OnCreate();
        sInstance = this;
        MainScreens.ShopWindow = this;
        MainScreens.SetFeatureWindow(MapFeature.Shop, this);
        // Built shown so that it registers at once; it waits hidden until it is asked for.
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (sInstance == this)
            sInstance = null;
        if (ReferenceEquals(MainScreens.ShopWindow, this))
            MainScreens.ShopWindow = null;
        if (ReferenceEquals(MainScreens.FeatureWindow(MapFeature.Shop), this))
            MainScreens.SetFeatureWindow(MapFeature.Shop, null);
    }

    public void Open() => Show();

    public void OpenTutorial() => ShowTutorial();

    public void Show() => Show(Section.Undefined);

    public void ShowSoft() => Show(Section.Soft);

    public void ShowHard() => Show(Section.Hard);

    public void ShowVip() => Show(Section.Vip);

    public void ShowConsumables() => Show(Section.Consumables);

    /// <summary>Opens the shop and scrolls to the section; nothing without the model, without a car, or before the shop's tutorial line has begun.</summary>
    public void Show(Section section)
    {
        var server = Server.Instance;
        if (server == null || !server.Pers.HasCar)
            return;
        var tutorial = MainScreens.TutorialManager;
        if (tutorial != null && !tutorial.TutorialFinished && tutorial.GetStep(TutorialLine.Shop) < 1)
            return;
        var opening = !Node.ActiveSelf;
        Node.SetActive(true);
        if (opening && Content != null)
            SetPosition(1);
        if (section != Section.Undefined)
        {
            var entry = SectionPositions.FirstOrDefault(p => p.Section == section);
            if (entry != null)
                StartRoutine(ScrollTo(entry.Position));
        }
        SetScrollEnabled(true);
    }

    /// <summary>Opens the shop on the free coins, locked there until they are claimed, and moves the shop's tutorial line to its step 1.</summary>
    public void ShowTutorial()
    {
        Node.SetActive(true);
        var entry = SectionPositions.FirstOrDefault(p => p.Section == Section.Soft);
        if (entry != null && Content != null)
        {
            SetPosition(entry.Position);
            SetScrollEnabled(false);
        }
        (MainScreens.TutorialManager as IShopTutorial)?.SetShopStep(1);
        TutorialSoftMoneyHole?.SetActive(true);
        if (AppConfig.Fetched)
            AnalyticsHub.Companion.LogEvent(Platform.Analytics.CompanionAnalytics.EventTutorialComplete);
    }

    /// <summary>The free coins were claimed: the tutorial's lock on the page ends.</summary>
    public void EndTutorialLock()
    {
        (MainScreens.TutorialManager as IShopTutorial)?.ShowShopHole(false);
        SetScrollEnabled(true);
        TutorialSoftMoneyHole?.SetActive(false);
    }

    public void Hide()
    {
        if (MapWindow.Exists() && !MapWindow!.Node.ActiveSelf)
        {
            PlayHideAnimationAndShowWindow(MapWindow);
            return;
        }
        PlayHideAnimation();
        if (MapWindow.Exists())
            MapWindow!.RefreshMapButtons();
    }

    // The bar is drawn when its object is active and no canvas above it is switched off (the race hides them).
    private static bool TopBarShown()
    {
        var bar = TopPanel.Instance;
        if (!bar.Exists() || !bar!.Node.ActiveInHierarchy)
            return false;
        for (var node = bar.Node; node != null; node = node.Parent)
        {
            var canvas = node.GetComponent<Canvas>();
            if (canvas != null && !canvas.Enabled)
                return false;
        }
        return true;
    }

    /// <summary>Buys VIP days (1, 3 or 7) for gems; with too few gems nothing happens at all.</summary>
    public void BuyVip(int days)
    {
        var server = Server.Instance;
        if (server == null || days is not (1 or 3 or 7))
            return;
        var statics = server.Static;
        var price = new Price(0, days switch { 7 => statics.VipPriceHard_7, 3 => statics.VipPriceHard_3, _ => statics.VipPriceHard_1 });
        if (!server.Pers.PayPrice(price, false))
            return;
        server.Shop.BuyVip(days, price);
    }

    public void ShowVipInfo()
    {
        if (VipInfo.Exists())
            VipInfo!.Node.SetActive(true);
    }

    /// <summary>Redraws the VIP tiles and hands the offer tiles their tags.</summary>
    public void FillItems()
    {
        var server = Server.Instance;
        if (server == null)
            return;
        var statics = server.Static;
        var vip = (server.Pers.PlayerData?.VipTimeLeft ?? 0) > 0;
        FillVip(ItemVIP1, 1, statics.VipPriceHard_1, vip);
        FillVip(ItemVIP3, 3, statics.VipPriceHard_3, vip);
        FillVip(ItemVIP7, 7, statics.VipPriceHard_7, vip);
        Bind(ItemFreeSoft, LogicModule.TAG_FREE_SOFT);
        Bind(ItemFreeHard, LogicModule.TAG_FREE_HARD);
        Bind(ItemFreeChest, LogicModule.TAG_FREE_CHEST);
        Bind(ItemOffer, LogicModule.TAG_STARTER_PACK);
    }

    // A destroyed tile left in its slot is passed over: binding it would subscribe it to the model again.
    private static void Bind(ShopWindowLogicItem? tile, string tag)
    {
        if (tile.Exists())
            tile!.SetLogicNode(tag);
    }

    private static void FillVip(ShopWindowItem? tile, int days, int price, bool vipActive)
    {
        if (!tile.Exists())
            return;
        tile!.PriceLabel?.SetPrice(price, true);
        if (tile.NameLabel != null)
            tile.NameLabel.Text = LocaleManager.GetString((vipActive ? "SHOP_VIP_ON_" : "SHOP_VIP_") + days);
    }

    protected override void OnEnable()
    {
        AnalyticsHub.CurrentWindowName = Node.Name;
        ClickLocker?.SetActive(false);
        BarStripDim?.SetActive(!TopBarShown());
        var server = Server.Instance;
        if (server == null)
            return;
        FillItems();
        mSubscribed = server;
        server.VipBought += OnVipBought;
        server.LogicUpdated += FillItems;
        ShopStore.For(World).RequestDescriptions();
        Main.TakeBackKey(mBackHandler);
        if (VipTimeLeftLabel != null)
            mVipTimerRoutine = StartRoutine(VipCountdown());
    }

    protected override void OnDisable()
    {
        Main.ReleaseBackKey(mBackHandler);
        if (mVipTimerRoutine != null)
            StopRoutine(mVipTimerRoutine);
        mVipTimerRoutine = null;
        if (mSubscribed != null)
        {
            mSubscribed.VipBought -= OnVipBought;
            mSubscribed.LogicUpdated -= FillItems;
            mSubscribed = null;
        }
    }

    protected override void OnPause(bool paused)
    {
        if (!paused)
            FillItems();
    }

    private void OnVipBought(QuorvObject? _) => FillItems();

    private void OnBack()
    {
        Main.ReleaseBackKey(mBackHandler);
        Hide();
    }

    // A page shown for the first time has no size until it is laid out, and a position needs one.
    private void SetPosition(float position)
    {
        UiSystem.Of(World).RebuildLayout();
        Content!.StopMovement();
        Content.VerticalNormalizedPosition = position;
    }

    private void SetScrollEnabled(bool on)
    {
        if (Content == null)
            return;
        Content.Vertical = on;
        if (!on)
            Content.StopMovement();
    }

    // Runs its whole second even when a newer tween starts: the last one to write wins each frame.
    private IEnumerator ScrollTo(float target)
    {
        if (Content == null)
            yield break;
        var start = Content.VerticalNormalizedPosition;
        var t0 = Time.Time;
        while (true)
        {
            yield return null;
            var t = (float)(Time.Time - t0);
            Content.VerticalNormalizedPosition = start + (target - start) * Math.Min(1, Math.Max(0, t / SCROLL_TWEEN_TIME));
            if (t >= SCROLL_TWEEN_TIME)
                yield break;
        }
    }

    private IEnumerator VipCountdown()
    {
        while (true)
        {
            var data = Server.Instance?.Pers.PlayerData;
            if (data != null && VipTimeLeftLabel != null)
            {
                var left = data.VipTimeLeft;
                if (left > 0)
                    VipTimeLeftLabel.Text = TimeFormatter.SecondsToDaysOrHHMMSS((int)left, LocaleManager.GetString("VIP_DAYS_FORMAT_1"),
                        LocaleManager.GetString("VIP_DAYS_FORMAT_2"), LocaleManager.GetString("VIP_DAYS_FORMAT_5"));
                VipTimerContainer?.SetActive(left > 0);
            }
            yield return Wait.Seconds(VIP_REDRAW_SECONDS);
        }
    }
}
