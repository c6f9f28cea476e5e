/*
 * Fills one row of the car list from CarsData.Source and answers taps on it. Init looks the given
 * car up by StringID, first among the owned cars and then among the dummy cars, keeps the object
 * it finds and calls Refresh. Refresh turns ownership and the blueprint count into one animator
 * state and the counter texts, and OnClick acts on the values those two left behind. A blueprint
 * purchase or the closing of ItemBoughtWindow leads back to Refresh, which does nothing while no
 * car is held.
 */
using System.Collections;
using System.Globalization;
using Korvel.Quorv;
using Korvel.UI;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

/// <summary>One car of the car list: the model, name, rating and stars, and either the owned car's upgrade marks or the blueprint progress.</summary>
public sealed class CarsListWindowItem : FastListItem
{
    /// <summary>
    /// CarsTemplates.ItemStates registers its clips under these same constants, and Play finds them
    /// by hash, so a state added here needs a clip there.
    /// </summary>
    public const string StateUnavailable = "Unavailable";
    public const string StateCollect = "Collect";
    public const string StateCollected = "Collected";
    public const string StateJustBought = "JustBought";
    public const string StateBought = "Bought";

    private static readonly int UnavailableHash = Animator.StringToHash(StateUnavailable);
    private static readonly int CollectHash = Animator.StringToHash(StateCollect);
    private static readonly int CollectedHash = Animator.StringToHash(StateCollected);
    private static readonly int JustBoughtHash = Animator.StringToHash(StateJustBought);
    private static readonly int BoughtHash = Animator.StringToHash(StateBought);

    private Car? mCar;
    private bool mBought;
    private int mBlueprintsCount;
    private bool mAllBlueprintsCollected;
    /// <summary>
    /// Set once ItemBoughtWindow has been seen open, so that Update reacts to its closing and not
    /// to its merely being closed.
    /// </summary>
    private bool mWaitingForItemBoughtWindowClosed;
    private bool mJustBought;
    /// <summary>
    /// The source that holds the handler, kept so that Unsubscribe detaches from that object even
    /// if CarsData.Source returns another by then.
    /// </summary>
    private ICarsData? mSubscribedData;

    public CarImageWrapper? CarImageWrapper { get; set; }
    public Node? CarImageContainer { get; set; }
    public CarInfoPanel? CarInfoPanel { get; set; }
    public Node? UpgradeAvailableIndicator { get; set; }
    public Node? UpgradeingIndicator { get; set; }
    public Label? BlueprintsCurrentLabel { get; set; }
    public Label? BlueprintsNeededLabel { get; set; }
    public Animator? ContentAnimator { get; set; }
    public BuyCarWindow? BuyWindow { get; set; }

    /// <summary>The car the entry shows, or null.</summary>
    public Car? Car => mCar;

    public bool Bought => mBought;

    public int BlueprintsCount => mBlueprintsCount;

    public bool AllBlueprintsCollected => mAllBlueprintsCollected;

    /// <summary>The last content state played ("Unavailable", "Collect", ...).</summary>
    public string? State { get; private set; }

    public override void SetListItemData(IList? data_list, int index)
    {
        base.SetListItemData(data_list, index);
        // An index out of range or an element that is not a Car leaves the row showing what it
        // had.
        if (data_list != null && index >= 0 && index < data_list.Count && data_list[index] is Car car) Init(car);
    }

    public void Init(Car car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var data = CarsData.Source;
        CarImageWrapper?.Init(car.StringID, car.ColorID);
        var owned = data.OwnedCars.FirstOrDefault(c => c.StringID == car.StringID);
        // Compares with the previous Init, so it must run before mCar and mBought are overwritten.
        // On a first Init mCar is null and an owned car goes straight to Bought.
        if (mCar != null && !mBought && owned != null) mJustBought = true;
        mCar = owned;
        mBought = owned != null;
        if (mBought)
        {
            var record = data.Record(owned!);
            var upgrading = record != null && record.upgradeTimeLeft > 0;
            UpgradeingIndicator?.SetActive(upgrading);
            // A running upgrade hides the dot even if an action is available, so the two
            // indicators are not lit together.
            UpgradeAvailableIndicator?.SetActive(!upgrading && data.ActionAvailable(owned!));
        }
        else
        {
            Subscribe();
            // If no dummy car matches either, mCar stays null: Refresh then returns early and the
            // info panel is given null.
            mCar = data.DummyCars.FirstOrDefault(c => c.StringID == car.StringID);
            UpgradeAvailableIndicator?.SetActive(false);
            UpgradeingIndicator?.SetActive(false);
        }
        Refresh();
        CarInfoPanel?.SetCar(mCar);
    }

    public void Reset()
    {
        // With mCar null, the next Init cannot take an owned car for a fresh purchase, and clicks
        // do nothing.
        mCar = null;
        mBought = false;
        Play(UnavailableHash, StateUnavailable);
    }

    public void Refresh()
    {
        if (mCar == null) return;
        if (mBought)
        {
            if (mJustBought) Play(JustBoughtHash, StateJustBought);
            else Play(BoughtHash, StateBought);
            // Cleared after one use, so the next Refresh plays the plain Bought state.
            mJustBought = false;
            return;
        }
        var needed = mCar.BlueprintsNeededCount;
        mBlueprintsCount = CarsData.Source.BlueprintsCount(mCar.BlueprintID);
        // With 10 needed, a count of 0 gives Unavailable, 4 gives Collect and 12 gives Collected,
        // with the surplus capped so the label reads 10.
        mAllBlueprintsCollected = mBlueprintsCount >= needed;
        if (BlueprintsCurrentLabel != null) BlueprintsCurrentLabel.Text = Math.Min(mBlueprintsCount, needed).ToString(CultureInfo.InvariantCulture);
        if (BlueprintsNeededLabel != null) BlueprintsNeededLabel.Text = needed.ToString(CultureInfo.InvariantCulture);
        UpgradeAvailableIndicator?.SetActive(false);
        if (mAllBlueprintsCollected) Play(CollectedHash, StateCollected);
        else if (mBlueprintsCount <= 0) Play(UnavailableHash, StateUnavailable);
        else Play(CollectHash, StateCollect);
        if (mAllBlueprintsCollected && ListController is CarsListController controller) controller.CarShown(mCar);
    }

    public void OnClick()
    {
        if (mCar == null) return;
        var window = CarsListWindow.Instance;
        if (mBought)
        {
            // The current car is set before either branch, so it is already chosen when the list
            // hides or the parts window opens.
            CarsData.Source.CurrentCar = mCar;
            if (window == null) return;
            if (window.WindowMode == CarsListWindow.CarsWindowMode.Owned) window.Hide();
            else window.ShowPartsWindow();
            return;
        }
        // A car without blueprints cannot be built yet: the player hears how to get them rather than nothing.
        if (mBlueprintsCount <= 0)
        {
            CarsData.Source.ExplainBlueprints(mCar);
            return;
        }
        if (BuyWindow == null) return;
        window?.PlayHideAnimationAndShowWindow(BuyWindow);
        BuyWindow.Init(mCar);
    }

    public void OnShopItemBought(QuorvObject? data)
    {
        var stringId = data?.SafeGetString("stringID", string.Empty) ?? string.Empty;
        // The match is ordinal and so case-sensitive; purchases with other ids cannot change the
        // count shown here and are ignored.
        if (stringId.StartsWith("blueprint", StringComparison.Ordinal)) Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Unsubscribe();

    protected override void Update()
    {
        if (!mAllBlueprintsCollected) return;
        var popup = ItemBoughtWindow.Instance;
        if (popup == null) return;
        // Takes two steps on different frames: first the popup is seen open, then its node
        // inactive, and only then is the row refreshed.
        if (!mWaitingForItemBoughtWindowClosed)
        {
            mWaitingForItemBoughtWindowClosed = popup.IsActiveAndEnabled;
        }
        else if (!popup.Node.ActiveInHierarchy)
        {
            mWaitingForItemBoughtWindowClosed = false;
            Refresh();
        }
    }

    private void Subscribe()
    {
        var data = CarsData.Source;
        if (mSubscribedData != null) mSubscribedData.ShopItemBought -= OnShopItemBought;
        // Removing before adding keeps a single registration however often Init runs; removing an
        // absent handler has no effect.
        data.ShopItemBought -= OnShopItemBought;
        data.ShopItemBought += OnShopItemBought;
        mSubscribedData = data;
    }

    private void Unsubscribe()
    {
        if (mSubscribedData == null) return;
        mSubscribedData.ShopItemBought -= OnShopItemBought;
        mSubscribedData = null;
    }

    private void Play(int hash, string name)
    {
        // State is recorded even when there is no animator to play it.
        State = name;
        if (ContentAnimator.Exists()) ContentAnimator!.Play(hash);
    }
}
