/*
 * Runs the purchase of one car from display to hand-over. Init fills the window and starts loading
 * the model; OnBuyClick checks the money, subscribes and sends the request; OnCarBuyResult starts
 * the effect and listens for the player's refresh. The effect and the refresh may end in either
 * order, so each sets its own flag and calls CheckBuyFinished, which goes on only when both are
 * set. An answer that comes while the window is hidden is stored and replayed by OnEnable.
 */
using System.Collections;
using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// Car assembly: a car not yet owned with its model, stats and blueprint progress, and, once every blueprint is
/// collected, the assemble button with the price. After the server's "ok" the assembly effect runs; when both it
/// and the player's refresh are over, the new car becomes the current car and its part slots open.
/// </summary>
public sealed class BuyCarWindow : Window
{
    public const string AssembleCarEffect = "AssembleCarEffect";
    /// <summary>
    /// The wait is this fixed time, not the animation's measured length, so a change to the
    /// effect's duration needs a change here too.
    /// </summary>
    public const float AssembleSeconds = 2.4f;

    private Car? mCar;
    private GarageCarStructure? mLoadedCarInstance;
    /// <summary>
    /// The latest load only; a completed request that is not this one is dropped.
    /// </summary>
    private AssetRequest<Template>? mLoading;
    private bool mBuyAnimationFinished;
    private bool mBuyPersInfoUpdated;
    private bool mIsWaitingForResult;
    /// <summary>
    /// Taken at the click, because HasCar may already have turned true when the answer is handled.
    /// </summary>
    private bool mBuyPriced;
    /// <summary>
    /// An answer received while hidden. Being non-null during its replay also tells OnCarBuyResult
    /// that the refresh is not to be waited for.
    /// </summary>
    private Action? mAssemblingResult;
    /// <summary>
    /// The instance subscribed to is kept, since CarsData.Source can return another one by the time
    /// the handler is removed.
    /// </summary>
    private ICarsData? mBuySubscribed;
    private ICarsData? mPersSubscribed;

    public Node? CarImageContainer { get; set; }
    public CarInfoPanel? CarInfoPanel { get; set; }
    public CarStatsPanel? CarStatsPanel { get; set; }
    public Button? BuyButton { get; set; }
    public Node? BlueprintsCountContainer { get; set; }
    public Label? BlueprintsCurrentLabel { get; set; }
    public Label? BlueprintsNeededLabel { get; set; }
    public PriceLabel? CarPriceLabel { get; set; }
    public Node? ButtonBack { get; set; }

    /// <summary>The assembly effect's object; a window filled for another car starts without it.</summary>
    public Node? AssembleEffect { get; set; }

    public Car? Car => mCar;

    /// <summary>The model shown, or null.</summary>
    public GarageCarStructure? LoadedCar => mLoadedCarInstance.Exists() ? mLoadedCarInstance : null;

    /// <summary>
    /// Stays true from the click until the window is next enabled, even when the answer was handled
    /// in view.
    /// </summary>
    public bool WaitingForResult => mIsWaitingForResult;

    public void Init(Car car)
    {
        ArgumentNullException.ThrowIfNull(car);
        mCar = car;
        AssembleEffect?.SetActive(false);
        if (mLoadedCarInstance.Exists())
        {
            mLoadedCarInstance!.Node.SetActive(false);
            mLoadedCarInstance.Node.Destroy();
        }
        mLoadedCarInstance = null;
        var request = Assets.LoadAsync<Template>(Prefabs.GetShopCarName(car.StringID));
        // Stored before the handler is attached, because OnCarBundleLoaded compares its request
        // with this field.
        mLoading = request;
        request.Completed += _ => OnCarBundleLoaded(request);

        var data = CarsData.Source;
        var count = data.BlueprintsCount(car.BlueprintID);
        var needed = car.BlueprintsNeededCount;
        // Capped at the need: 7 held of 5 reads 5, not 7.
        if (BlueprintsCurrentLabel != null) BlueprintsCurrentLabel.Text = Math.Min(count, needed).ToString(CultureInfo.InvariantCulture);
        if (BlueprintsNeededLabel != null) BlueprintsNeededLabel.Text = needed.ToString(CultureInfo.InvariantCulture);
        // The counter and the button exclude each other: with 5 needed, 4 held shows the counter
        // and 5 shows the button.
        BlueprintsCountContainer?.SetActive(count < needed);
        BuyButton?.Node.SetActive(count >= needed);
        CarInfoPanel?.SetCar(car.Item);
        CarStatsPanel?.SetValues(car);
        // Without an owned car both the price and the back button are hidden.
        var priced = data.HasCar;
        if (CarPriceLabel != null)
        {
            if (car.Item != null) CarPriceLabel.SetPrice(car.Item.Price, 1);
            CarPriceLabel.Node.SetActive(priced);
        }
        ButtonBack?.SetActive(priced);
    }

    private void OnCarBundleLoaded(AssetRequest<Template> request)
    {
        // Init for another car replaces mLoading, so a slow load of the previous car cannot put
        // its model into the window.
        if (request != mLoading || !this.Exists()) return;
        mLoading = null;
        if (request.Asset == null)
        {
            ShellLog.Warning("[BuyCarWindow] Failed to load car");
            return;
        }
        var model = request.Asset.Instantiate();
        var structure = model.GetComponent<GarageCarStructure>();
        (CarImageContainer ?? Node).Add(model);
        if (structure == null) return;
        mLoadedCarInstance = structure;
        structure.SetAnimatorEnabled(true);
        if (mCar != null) structure.SetColor(mCar.ColorID);
    }

    public void OnBuyClick()
    {
        if (mCar?.Item == null) return;
        var data = CarsData.Source;
        var price = mCar.Item.Price;
        var tutorial = MainScreens.TutorialManager;
        // An unfinished tutorial skips the money checks and lets the request go out whatever the
        // balance.
        if (tutorial == null || tutorial.TutorialFinished)
        {
            // Hard money is checked first, so a player short of both sees only the hard shop. A
            // balance equal to the price is enough.
            if (data.HardMoney < price.HardValue)
            {
                MainScreens.ShopWindow?.ShowHard();
                return;
            }
            if (data.SoftMoney < price.SoftValue)
            {
                MainScreens.ShopWindow?.ShowSoft();
                return;
            }
        }
        if (BuyButton != null) BuyButton.Interactable = false;
        if (!data.Online) return;
        mIsWaitingForResult = true;
        // The server assembles an account's first car for nothing, as this window shows no price for it.
        mBuyPriced = data.HasCar;
        // Removing before adding keeps a single subscription; two would handle one answer twice.
        // It is in place before BuyCar, so an immediate answer is heard as well.
        data.CarBuyResult -= OnCarBuyResult;
        data.CarBuyResult += OnCarBuyResult;
        mBuySubscribed = data;
        data.BuyCar(mCar.Item.Id);
    }

    public void OnCarBuyResult(string error_code, QuorvObject? data)
    {
        if (mBuySubscribed != null)
        {
            mBuySubscribed.CarBuyResult -= OnCarBuyResult;
            mBuySubscribed = null;
        }
        // Without data the window closes whatever the error code says, and nothing is stored for
        // later even when it is hidden.
        if (data == null)
        {
            var list = CarsListWindow.Instance;
            if (list != null) PlayHideAnimationAndShowWindow(list);
            else PlayHideAnimation();
            return;
        }
        // The coroutine and the effect need an active window, so the whole call is kept with its
        // arguments for OnEnable.
        if (!Node.ActiveInHierarchy)
        {
            mAssemblingResult = () => OnCarBuyResult(error_code, data);
            return;
        }
        if (error_code != "ok") return;
        if (mCar?.Item != null && mBuyPriced) TopPanel.Instance?.DecreaseMoney(mCar.Item.Price.SoftValue, mCar.Item.Price.HardValue);
        mBuyAnimationFinished = false;
        // True only in a replay: OnDisable had dropped the refresh handler, so a refresh may have
        // passed unheard. CheckBuyFinished still verifies that the car is owned.
        mBuyPersInfoUpdated = mAssemblingResult != null;
        StartRoutine(PlayAssembleAnimationAndHide());
        var model = CarsData.Source;
        model.PersInfoUpdated -= OnPersInfoUpdated;
        model.PersInfoUpdated += OnPersInfoUpdated;
        mPersSubscribed = model;
        MainScreens.TutorialManager?.SendEvent(TutorialManager.EVENT_ASSEMBLE);
    }

    public void OnPersInfoUpdated()
    {
        // In the tutorial the first refresh leaves for the car list at once, without waiting for
        // the effect or setting the current car.
        var tutorial = MainScreens.TutorialManager;
        if (tutorial != null && !tutorial.TutorialFinished)
        {
            UnsubscribePers();
            var list = CarsListWindow.Instance;
            if (list != null) PlayHideAnimationAndShowWindow(list);
            else PlayHideAnimation();
            return;
        }
        mBuyPersInfoUpdated = true;
        CheckBuyFinished();
    }

    public void CheckBuyFinished()
    {
        if (!mBuyAnimationFinished || !mBuyPersInfoUpdated) return;
        // A refresh asked before the assembly can be answered after it and still list the old cars: the new car
        // could not be made current then, so the slots wait for a refresh that has it.
        if (mCar != null && !CarsData.Source.OwnedCars.Any(c => c.StringID == mCar.StringID))
        {
            // Only this flag is reset. The animation flag stays true, so the next refresh that
            // lists the car finishes straight away.
            mBuyPersInfoUpdated = false;
            var model = CarsData.Source;
            model.PersInfoUpdated -= OnPersInfoUpdated;
            model.PersInfoUpdated += OnPersInfoUpdated;
            mPersSubscribed = model;
            return;
        }
        UnsubscribePers();
        // Set before the parts window opens, so that it opens with the new car as the current one.
        CarsData.Source.CurrentCar = mCar;
        var parts = CarsListWindow.Instance?.PartsWindow;
        if (parts != null) PlayHideAnimationAndShowWindow(parts);
        else PlayHideAnimation();
    }

    public IEnumerator PlayAssembleAnimationAndHide()
    {
        // Without an animator the wait still runs, so the purchase finishes the same way.
        if (mWindowAnimator.Exists()) mWindowAnimator!.Play(AssembleCarEffect);
        yield return Wait.Seconds(AssembleSeconds);
        mBuyAnimationFinished = true;
        CheckBuyFinished();
    }

    /// <summary>The back button: to the car list.</summary>
    public void OnBackClick()
    {
        var list = CarsListWindow.Instance;
        if (list != null) PlayHideAnimationAndShowWindow(list);
        else PlayHideAnimation();
    }

    protected override void OnEnable()
    {
        if (mIsWaitingForResult)
        {
            // The stored result runs while it is still stored: it takes the player's refresh as already received.
            mAssemblingResult?.Invoke();
            // Cleared after the replay; left in place, it would make the next purchase skip its
            // wait for the refresh.
            mAssemblingResult = null;
            mIsWaitingForResult = false;
        }
        AnalyticsHub.CurrentWindowName = Node.Name;
    }

    protected override void OnDisable()
    {
        if (BuyButton != null) BuyButton.Interactable = true;
        // While an answer is awaited the subscription outlives hiding, which is how OnCarBuyResult
        // can be reached and store it.
        if (mBuySubscribed != null && !mIsWaitingForResult)
        {
            mBuySubscribed.CarBuyResult -= OnCarBuyResult;
            mBuySubscribed = null;
        }
        UnsubscribePers();
    }

    private void UnsubscribePers()
    {
        if (mPersSubscribed == null) return;
        mPersSubscribed.PersInfoUpdated -= OnPersInfoUpdated;
        mPersSubscribed = null;
    }
}
