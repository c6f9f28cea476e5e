using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The black market: the server's offers of materials and blueprints, renewed when the countdown ends, with
/// a re-roll after rewarded adverts and then for soft money at the server's prices in turn.
/// </summary>
public sealed class BlackMarketWindow : Window, IMapFeatureWindow
{
    public const string TimerKey = "BLACKMARKET_REFRESH_TIMER";

    private readonly Action mEscapeHandler;
    private float mTimeLeft;
    private Price? mRefreshPrice;
    private int mShownStrings = -1;
    private string? mShownTimer;
    private bool mRanOut;
    private bool mHiding;

    public BlackMarketWindow()
    {
        Instance = this;
        mEscapeHandler = OnEscapePressed;
    }

    /// <summary>The window last constructed.</summary>
    public static BlackMarketWindow? Instance { get; private set; }

    public Label? TimerText { get; set; }
    public Button? RefreshByAdsButton { get; set; }
    public Button? RefreshBySoftButton { get; set; }
    public PriceLabel? RefreshBySoftPriceLabel { get; set; }
    public List<BlackMarketWindowItem> Items { get; } = new();
    public Node? Preloader { get; set; }

    /// <summary>Where the window's data and requests come from; the game's model unless a test scene gives its own.</summary>
    public IMarketService Service { get; set; } = ServerMarketService.Shared;

    /// <summary>Seconds until the offers renew, as the window counts them.</summary>
    public float TimeLeft => mTimeLeft;

    /// <summary>The soft re-roll's current price, or null before one was offered.</summary>
    public Price? RefreshPrice => mRefreshPrice;

    public bool IsActive => IsAlive && Node.ActiveInHierarchy;

    protected override void OnCreate()
    {
        base.OnCreate();
        MainScreens.SetFeatureWindow(MapFeature.BlackMarket, this);
        foreach (var item in Items) item.Window = this;
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MainScreens.FeatureWindow(MapFeature.BlackMarket), this))
            MainScreens.SetFeatureWindow(MapFeature.BlackMarket, null);
        if (Instance == this) Instance = null;
    }

    public void Open() => Show();

    /// <summary>Shows the window and asks for the offers.</summary>
    public void Show()
    {
        mHiding = false;
        Node.SetActive(true);
        AnalyticsHub.CurrentWindowName = Node.Name;
        Main.TakeBackKey(mEscapeHandler);
        WriteTimer();
        Preloader?.SetActive(true);
        if (RefreshByAdsButton != null) RefreshByAdsButton.Interactable = false;
        if (RefreshBySoftButton != null) RefreshBySoftButton.Interactable = false;
        RefreshContent();
    }

    /// <summary>Plays the hide animation; the map comes back once it is over.</summary>
    public void Hide()
    {
        ReleaseEscape();
        if (mHiding || !Node.ActiveSelf) return;
        mHiding = true;
        PlayHideAnimation(OnHidden);
    }

    private void OnHidden()
    {
        mHiding = false;
        // The map gave way when it opened the market; nothing else brings it back.
        var map = MapWindow.Instance;
        if (map != null && !map.Node.ActiveSelf) map.Node.SetActive(true);
    }

    private void OnEscapePressed()
    {
        ReleaseEscape();
        Hide();
    }

    protected override void OnDisable() => ReleaseEscape();

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
    }

    /// <summary>Asks the server for the offers, when the game model exists.</summary>
    public void RefreshContent()
    {
        if (!Service.Available) return;
        Service.Get(OnMarketGet);
    }

    /// <summary>The offers' answer: the countdown, each offer into its slot, then the re-roll buttons.</summary>
    public void OnMarketGet(string code, int timeLeft, List<BlackMarketItem> offers)
    {
        if (code != "ok" || !IsAlive) return;
        mTimeLeft = timeLeft;
        mRanOut = false;
        foreach (var offer in offers ?? [])
        {
            if (offer == null || offer.id < 0 || offer.id >= Items.Count) continue;
            if (Items[offer.id].Exists()) Items[offer.id].SetItem(offer);
        }
        Preloader?.SetActive(false);
        UpdateRerollButtons();
        WriteTimer();
    }

    private void UpdateRerollButtons()
    {
        var service = Service;
        var state = MarketRules.Reroll(service.AdCount, service.MaxAd, service.BuyCount, service.BuyPrices);
        if (state.SoftPrice is int price)
        {
            mRefreshPrice ??= new Price();
            mRefreshPrice.SetValue(price, 0);
        }
        if (RefreshByAdsButton != null)
        {
            RefreshByAdsButton.Node.SetActive(state.ByAds);
            RefreshByAdsButton.Interactable = true;
        }
        if (RefreshBySoftButton != null)
        {
            RefreshBySoftButton.Node.SetActive(state.BySoft && mRefreshPrice is { SoftValue: > 0 });
            RefreshBySoftButton.Interactable = true;
        }
        if (mRefreshPrice != null) RefreshBySoftPriceLabel?.SetPrice(mRefreshPrice.SoftValue, false);
    }

    protected override void Update()
    {
        if (mTimeLeft > 0)
        {
            mTimeLeft -= World.Time.UnscaledDeltaTime;
            if (mTimeLeft <= 0)
            {
                mTimeLeft = 0;
                mRanOut = true;
                RefreshContent();
            }
        }
        WriteTimer();
    }

    // Empty until a countdown is known; a countdown that ran out reads 00:00:00 until the new offers come.
    // Written only on a change of the shown second or of the strings, so a quiet frame lays out no text.
    private void WriteTimer()
    {
        if (TimerText == null) return;
        var text = mTimeLeft > 0 || mRanOut ? MarketRules.Countdown(mTimeLeft) : string.Empty;
        if (text == mShownTimer && mShownStrings == LocaleManager.Version) return;
        mShownTimer = text;
        mShownStrings = LocaleManager.Version;
        TimerText.Text = text.Length == 0 ? string.Empty : LocaleManager.FormatString(TimerKey, text);
    }

    /// <summary>The advert re-roll: after an earned reward, "market.resetAds", then the offers again whatever the answer.</summary>
    public void OnAdsButtonPressed()
    {
        if (RefreshByAdsButton != null) RefreshByAdsButton.Interactable = false;
        Service.ShowRewardedAd(success =>
        {
            if (!IsAlive) return;
            var service = Service;
            if (!success || !service.Available)
            {
                if (RefreshByAdsButton != null) RefreshByAdsButton.Interactable = true;
                return;
            }
            service.ResetAds(code =>
            {
                // The counter follows the server: a refused re-roll was not used.
                if (code == "ok") service.AdCount++;
                if (IsAlive) RefreshContent();
            });
            service.Track("market_reset_ad");
        });
    }

    /// <summary>The soft re-roll: pays the current price locally, then "market.resetSoft".</summary>
    public void OnRefreshBySoftButtonPressed()
    {
        var price = mRefreshPrice;
        if (price == null) return;
        if (RefreshBySoftButton != null) RefreshBySoftButton.Interactable = false;
        var service = Service;
        if (!service.Pay(price)) return;
        var paid = new Price(price.SoftValue, price.HardValue);
        service.ResetSoft(code =>
        {
            if (code != "ok") return;
            service.ShowMoneySpent(paid);
            service.BuyCount++;
            if (IsAlive) RefreshContent();
        });
        service.Track("market_reset_soft");
    }
}
