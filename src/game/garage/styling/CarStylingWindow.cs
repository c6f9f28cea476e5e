using Korvel;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The paint shop: the current car's shop model in the picked colour, the swatches, and the repaint for the
/// car's colour price (the tutorial's first repaint is free and cannot be left before it is bought).
/// </summary>
public sealed class CarStylingWindow : Window, IMapFeatureWindow
{
    private const string LogTag = "[CarStylingWindow]";

    private static CarStylingWindow? sInstance;
    private static bool sIsActive;

    private Car? mCar;
    private GarageCarStructure? mLoadedCarInstance;
    private int mColorID;
    private bool mPaidMode;
    private Action? mEscapeHandler;
    private AssetRequest<Template>? mLoading;

    public static CarStylingWindow? Instance => sInstance.Exists() ? sInstance : null;

    /// <summary>The paint shop is shown; the top bar keeps windows from switching meanwhile during the painting line.</summary>
    public static bool IsActive => sIsActive && Instance != null;

    bool IMapFeatureWindow.IsActive => IsActive;

    public Node? CarImageContainer { get; set; }
    public CarInfoPanel? CarInfoPanel { get; set; }
    public Node? BuyButton { get; set; }
    public Node? ButtonChangeCar { get; set; }
    public Node? ButtonBack { get; set; }
    public PriceLabel? CarPriceLabel { get; set; }
    public Node? BuyButtonTutorialPointer { get; set; }
    public List<ColorButton> ColorButtons { get; } = new();

    /// <summary>Opens the car list on the owned cars once this window has hidden; without it the change-car button stays hidden.</summary>
    public Action? ChooseCarRequested { get; set; }

    public Car? Car => mCar;
    public int ColorID => mColorID;
    public bool PaidMode => mPaidMode;
    public GarageCarStructure? LoadedCarInstance => mLoadedCarInstance.Exists() ? mLoadedCarInstance : null;

    private static IUpgradesModel Model => UpgradesData.Source;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (sInstance.Exists() && sInstance != this) sInstance!.Node.Destroy();
        sInstance = this;
        MainScreens.SetFeatureWindow(MapFeature.Painting, this);
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (sInstance == this) sInstance = null;
        if (ReferenceEquals(MainScreens.FeatureWindow(MapFeature.Painting), this)) MainScreens.SetFeatureWindow(MapFeature.Painting, null);
        sIsActive = false;
        ReleaseEscape();
    }

    public void Open() => Node.SetActive(true);

    protected override void OnEnable()
    {
        sIsActive = true;
        AnalyticsHub.CurrentWindowName = Node.Name;
        var current = Model.CurrentCar;
        if (LoadedCarInstance == null || mCar == null || current == null || current.Id != mCar.Id)
        {
            if (current != null) SetCar(current);
        }
        mEscapeHandler = OnEscapePressed;
        Main.TakeBackKey(mEscapeHandler);
    }

    protected override void OnDisable()
    {
        sIsActive = false;
        ReleaseEscape();
    }

    private void SetCar(Car car)
    {
        mCar = car;
        mColorID = car.ColorID;
        CarInfoPanel?.SetCar(car);
        // The painting lesson's own line, not the whole tutorial: a player who followed the tutorial's path has
        // passed the paint shop by, and his first repaint is still the lesson's free one (the server's rule too).
        mPaidMode = UpgradesData.SelfFinished(TutorialLine.Painting);
        BuyButton?.SetActive(false);
        ButtonChangeCar?.SetActive(mPaidMode && Model.OwnedCarsCount > 1 && ChooseCarRequested != null);
        LoadModel(car.StringID);
        CarPriceLabel?.SetPrice(RepaintPrice(), 1);
        CarPriceLabel?.Node.SetActive(mPaidMode);
        BuyButtonTutorialPointer?.SetActive(!mPaidMode);
        RefreshButtons();
        ButtonBack?.SetActive(mPaidMode);
    }

    private void LoadModel(string stringId)
    {
        var request = Assets.LoadAsync<Template>(Prefabs.GetShopCarName(stringId));
        mLoading = request;
        request.Completed += _ =>
        {
            if (request != mLoading || !this.Exists()) return;
            mLoading = null;
            OnModelLoaded(request.Asset);
        };
    }

    private void OnModelLoaded(Template? template)
    {
        if (template == null)
        {
            ShellLog.Warning(LogTag + " Failed to load car");
            return;
        }
        if (CarImageContainer == null) return;
        var first = CarImageContainer.Children.FirstOrDefault();
        first?.Destroy();
        var model = template.Instantiate();
        CarImageContainer.Add(model);
        mLoadedCarInstance = model.GetComponent<GarageCarStructure>();
        mLoadedCarInstance?.SetAnimatorEnabled(true);
        mLoadedCarInstance?.SetColor(mColorID);
    }

    /// <summary>Picks a colour: the shown model takes it and the swatches follow.</summary>
    public void SetColor(int colorId)
    {
        mColorID = colorId;
        LoadedCarInstance?.SetColor(colorId);
        RefreshButtons();
    }

    private void RefreshButtons()
    {
        foreach (var button in ColorButtons)
        {
            button.SelectedMark?.SetActive(button.ColorId == mColorID);
            button.AppliedMark?.SetActive(mCar != null && button.ColorId == mCar.ColorID);
        }
        BuyButton?.SetActive(mCar != null && mColorID != mCar.ColorID);
    }

    private Price RepaintPrice() => mCar?.Item?.ColorPrice ?? new Price();

    public void OnBuyClick()
    {
        if (mCar == null) return;
        var price = mPaidMode ? RepaintPrice() : new Price();
        if (mPaidMode && !Model.PayPrice(price)) return;
        Model.SelectCarColor(mColorID, code =>
        {
            if (code != "ok")
            {
                // The car took its old colour back; money spent here comes back too, so the buy button can try again.
                if (mPaidMode) Model.Refund(price);
                return;
            }
            // Only a paid repaint takes money off the bar; the free tutorial one costs nothing.
            if (price.SoftValue > 0 || price.HardValue > 0) TopPanel.Instance?.DecreaseMoney(price.SoftValue, price.HardValue);
            RefreshButtons();
            CarPriceLabel?.SetPrice(RepaintPrice(), 1);
            CarPriceLabel?.Node.SetActive(true);
            if (mPaidMode) return;
            // The free repaint is the account's one; the server charges every later one, so this window does too.
            UpgradesData.RaiseStep(TutorialLine.Painting, TutorialLines.FinalStep(TutorialLine.Painting));
            // The painting line's graph waits for this to say its goodbye.
            UpgradesData.Tutorial?.SendEvent(TutorialManager.EVENT_PAINTING_SHOWN);
            mPaidMode = true;
            BuyButtonTutorialPointer?.SetActive(false);
            ButtonChangeCar?.SetActive(Model.OwnedCarsCount > 1 && ChooseCarRequested != null);
        });
        ButtonBack?.SetActive(true);
    }

    /// <summary>The change-car button.</summary>
    public void ShowChooseCarWindow()
    {
        var open = ChooseCarRequested;
        if (open == null) return;
        PlayHideAnimation(open);
    }

    /// <summary>The back button: back to the map.</summary>
    public void Hide()
    {
        MapWindow.Instance?.Node.SetActive(true);
        if (LoadedCarInstance is { } model) model.Node.Destroy();
        mLoadedCarInstance = null;
        PlayHideAnimation();
    }

    private void OnEscapePressed()
    {
        if (!UpgradesData.TutorialFinished) return;
        ReleaseEscape();
        Hide();
    }

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
        mEscapeHandler = null;
    }
}
