/*
 * Takes one material through its insertion into a part's slot. Show reads the part, the held stock
 * and the car's running upgrade, and picks the controls to display; the button handlers pay and
 * send requests to the model, whose PersInfoUpdated event leads back into Show or on to Hide.
 * While mInstalling is set, Update follows the countdown on the current car's record and closes
 * the window once it has run out. mInstallTime is also a signal: a boost that ends the insertion
 * sets it to 0, and the next refresh then closes the window. Hide drops the model's events, so a
 * handler that waits for a refresh must subscribe first.
 */
using Korvel;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// Inserts one material into one slot of a part of the current car: the material, its price, the bonus it adds,
/// the install time, and once it goes in its countdown with an instant finish and an advert boost. Always goes
/// back to the part details.
/// </summary>
public sealed class SetMaterialWindow : Window
{
    private static SetMaterialWindow? sInstance;

    private CarPart? mPart;
    private int mSlotID;
    private CarMaterialItem? mMaterialItem;
    private Price? mInstallPrice;
    /// <summary>
    /// The price the top bar was lowered by at the last Install tap. The failure handler gives back
    /// these amounts and clears the field, so a second failure event adds nothing.
    /// </summary>
    private Price? mShownAtTap;
    private int mInstallTime;
    private Korvel.Quorv.CarItem? mCar;
    private bool mCarUpgrading;
    private bool mInstalling;
    /// <summary>
    /// The seconds last drawn, so that ShowCountdown can skip frames in which nothing changed. A
    /// running countdown has more than 0 seconds left, so -1 forces the first draw.
    /// </summary>
    private int mShownTimeLeft = -1;
    /// <summary>
    /// Kept in a field so that the back key is released with the same delegate that took it.
    /// </summary>
    private Action? mEscapeHandler;
    private bool mTutorialTold;
    private bool mWaitTold;

    public static SetMaterialWindow? Instance => sInstance.Exists() ? sInstance : null;

    public ItemCard? Card { get; set; }
    public Label? NameLabel { get; set; }
    public PriceLabel? PriceLabel { get; set; }
    public Button? ButtonInstall { get; set; }
    public PartDetailsWindow? MaterialsWindow { get; set; }
    public CarStatsPanel? CarStatsPanel { get; set; }
    public Slider? InstallProgressBar { get; set; }
    public Label? InstallTimerLabel { get; set; }
    public Node? InstallationContainer { get; set; }
    public PriceLabel? InstantInstallPriceLabel { get; set; }
    public Node? OtherInstallationInProgress { get; set; }
    public Label? UpgradeAdsButtonLabel { get; set; }
    public Button? ButtonGoToOtherUpgrade { get; set; }
    public Node? InstallPreloader { get; set; }
    public Node? ButtonBack { get; set; }

    public CarPart? Part => mPart;
    public int SlotID => mSlotID;

    /// <summary>The slot's install time; 0 once a boost has ended the insertion, until the refresh closes the window.</summary>
    public int InstallTime => mInstallTime;

    public bool Installing => mInstalling;

    /// <summary>
    /// Looked up at each use, so += and -= act on whichever model is the source at that moment.
    /// </summary>
    private static IUpgradesModel Model => UpgradesData.Source;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (sInstance.Exists() && sInstance != this) sInstance!.Node.Destroy();
        sInstance = this;
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A window replaced in OnCreate may be destroyed after the new one has registered itself,
        // so only the current holder clears the field.
        if (sInstance == this) sInstance = null;
        Unsubscribe();
        ReleaseEscape();
    }

    protected override void OnEnable()
    {
        AnalyticsHub.CurrentWindowName = Node.Name;
        // Both flags count per opening: a refresh runs Show again on a window that is already
        // active, and must not repeat what was told.
        mTutorialTold = false;
        mWaitTold = false;
        mEscapeHandler = OnEscapePressed;
        Main.TakeBackKey(mEscapeHandler);
        DialogWindows.Active = false;
    }

    protected override void OnDisable()
    {
        // Without this, Update could carry on with the old insertion when the node is next
        // activated.
        mInstalling = false;
        ReleaseEscape();
    }

    /// <summary>
    /// Runs on opening and again at each refresh, so it works out the whole state anew from its
    /// arguments and the model. A slot missing from the part's MaterialSlots gives no price and a
    /// time of 0, and Install is not offered for it.
    /// </summary>
    public void Show(CarPart part, int slot, CarMaterialItem material)
    {
        ArgumentNullException.ThrowIfNull(part);
        ArgumentNullException.ThrowIfNull(material);
        mPart = part;
        mSlotID = slot;
        mMaterialItem = material;
        mCar = Model.CurrentRecord;
        // A second Show with the same seconds left would otherwise keep the old timer text and gem
        // price.
        mShownTimeLeft = -1;
        Card?.SetItemSprite(material.ImageID);
        Card?.SetGrade(material.Grade);
        if (NameLabel != null) NameLabel.Text = LocaleManager.GetString("ITEM_NAME_" + material.ImageID);
        part.MaterialSlots.TryGetValue(slot, out var materialSlot);
        mInstallPrice = materialSlot?.Price;
        mInstallTime = materialSlot?.InstallTime ?? 0;
        if (mInstallPrice != null) PriceLabel?.SetPrice(mInstallPrice, 1);
        PriceLabel?.Node.SetActive(true);
        Node.SetActive(true);

        var filled = part.InstalledMaterials.Any(m => m != null && m.SlotID == slot);
        var enough = materialSlot != null && Model.HeldMaterial(materialSlot.MaterialID) >= materialSlot.Count;
        mCarUpgrading = mCar != null && mCar.upgradeTimeLeft > 0;
        // The part can list the material while its countdown still runs, so filled is not tested
        // here. The type separates this from the part's own evolution, which the record carries as
        // "part". RunsHere makes the same comparison, so the two must change together.
        mInstalling = mCarUpgrading && mCar!.upgradePartID == part.ItemID && mCar.upgradeMaterialID == material.Id && mCar.upgradeType == "material";
        // At most one of mInstalling, otherInTheWay and canInstall is true. All three are false
        // when the slot is filled with nothing running here, or when too few pieces are held.
        var otherInTheWay = !filled && enough && mCarUpgrading && !mInstalling;
        var canInstall = !filled && enough && !mCarUpgrading;

        OtherInstallationInProgress?.SetActive(otherInTheWay);
        ButtonGoToOtherUpgrade?.Node.SetActive(otherInTheWay);
        if (ButtonGoToOtherUpgrade != null) ButtonGoToOtherUpgrade.Interactable = true;
        InstallationContainer?.SetActive(mInstalling);
        ButtonInstall?.Node.SetActive(canInstall);
        if (ButtonInstall != null) ButtonInstall.Interactable = true;

        InstallTimerLabel?.Node.SetActive(mInstallTime > 0 && (canInstall || mInstalling));
        if (mInstalling)
            ShowCountdown(mCar!);
        else if (InstallTimerLabel != null)
            InstallTimerLabel.Text = LocaleManager.FormatString("MATERIAL_UPGRADE_TIME", TimeFormatter.SecondsToHHMMSS(mInstallTime));
        InstallProgressBar?.Node.SetActive(mInstallTime > 0 && (otherInTheWay || canInstall || mInstalling));
        if (!mInstalling && InstallProgressBar != null) InstallProgressBar.Value = 0;
        // Before the start the gem price covers the full install time; once it runs, ShowCountdown
        // has already set the price from the seconds left.
        if (!mInstalling) InstantInstallPriceLabel?.SetHardPrice(GetInstantInstallHardPrice(mInstallTime));

        if (!filled && CarStatsPanel != null)
        {
            if (Model.CurrentCar is { } car) CarStatsPanel.SetValues(car);
            StatsLabel(part.BonusCategory)?.SetEffectValue(materialSlot?.Bonus ?? 0, true);
            // During the lessons the button waits until the first line is past step 2; the Install
            // tap raises that line to 3, which passes this test.
            ButtonBack?.SetActive(UpgradesData.TutorialFinished || UpgradesData.Step(TutorialLine.FirstCar) > 2);
        }
        InstallPreloader?.SetActive(false);
        // Whole minutes by integer division: 300 seconds read as 5, and 330 would too.
        if (UpgradeAdsButtonLabel != null)
            UpgradeAdsButtonLabel.Text = LocaleManager.FormatString("MATERIAL_UPGRADE_BTN_ADS", Model.Variable("boostAdTimeMaterialInsert") / 60);
        // During the lessons the back key and button are held, so the player must hear what the wait is and
        // how to end it, once, as the countdown first shows.
        if (mInstalling && !mWaitTold && !UpgradesData.TutorialFinished)
        {
            mWaitTold = true;
            (UpgradesData.Tutorial as IGarageTutorial)?.TellInstallWait();
        }
    }

    public int GetInstantInstallHardPrice(int seconds) => BoostPrice.InstantFinish(seconds, Model.Variable("boostPriceMaterialInsert"));

    /// <summary>
    /// Money, bar and piece are taken before the server answers. The outcome arrives by event:
    /// PersInfoUpdated runs Show again, InsertMaterialFailed gives the bar its amounts back.
    /// </summary>
    public void OnButtonInstallClick()
    {
        var car = Model.CurrentCar;
        if (mPart == null || mMaterialItem == null || mSlotID <= 0 || mInstallPrice == null || car == null) return;
        var price = mInstallPrice;
        if (!Model.PayPrice(price)) return;
        if (ButtonInstall != null) ButtonInstall.Interactable = false;
        TopPanel.Instance?.DecreaseMoney(price.SoftValue, price.HardValue);
        mShownAtTap = price;
        // Removing before adding keeps each handler subscribed once, however often Install is
        // tapped. Both are in place before the request goes out, so an early answer is heard too.
        Model.InsertMaterialFailed -= OnCarInsertMaterialFailed;
        Model.InsertMaterialFailed += OnCarInsertMaterialFailed;
        Model.PersInfoUpdated -= OnPersInfoUpdated;
        Model.PersInfoUpdated += OnPersInfoUpdated;
        // The part's slot on the car comes first, then the material's slot within that part.
        Model.InsertMaterial(car.Id, mPart.SlotID, mSlotID);
        Model.DecreaseMaterial(mMaterialItem.Id, 1);
        UpgradesData.RaiseStep(TutorialLine.FirstCar, 3);
        InstallPreloader?.SetActive(true);
    }

    public void OnPersInfoUpdated()
    {
        if (!Node.ActiveSelf) return;
        // Zero after a boost has ended the insertion, but also for a slot whose install time is 0,
        // which therefore finishes at its first refresh.
        if (mInstallTime <= 0)
        {
            Hide(true);
            return;
        }
        // The refresh brings the part anew; the one held would still lack the material just put in.
        var part = mPart != null && Model.CurrentCar?.Parts.TryGetValue(mPart.SlotID, out var fresh) == true ? fresh : mPart;
        // The countdown ran out before the frame saw it: the refresh brings the material in, and the insertion is done.
        if (mInstalling && !RunsHere(Model.CurrentRecord) && part != null && part.InstalledMaterials.Any(m => m != null && m.SlotID == mSlotID))
        {
            Hide(true);
            return;
        }
        if (part != null && mMaterialItem != null) Show(part, mSlotID, mMaterialItem);
    }

    public void OnCarInsertMaterialFailed(string code)
    {
        // The bar took the price at the tap; the server kept its money, so the bar gets it back.
        if (mShownAtTap is { } shown) TopPanel.Instance?.IncreaseMoney(shown.SoftValue, shown.HardValue);
        mShownAtTap = null;
        DialogWindows.ForceShowOnce = true;
        DialogWindows.ShowMessageWindow(string.Empty, code, null);
    }

    public void OnButtonInstantInstallPressed()
    {
        var record = Model.CurrentRecord;
        var car = Model.CurrentCar;
        if (record == null || record.upgradeTimeLeft <= 0 || car == null) return;
        // Priced from the record at the moment of the tap. The model is charged now and the bar
        // only after "ok", so a refusal has just the model to refund.
        var price = new Price(0, GetInstantInstallHardPrice(record.upgradeTimeLeft));
        if (!Model.PayPrice(price)) return;
        Model.InsertMaterialHard(car.Id, code =>
        {
            if (code != "ok")
            {
                // Refused: what was taken here goes back, and the server's state replaces the guess.
                Model.Refund(price);
                Model.RefreshFull();
                return;
            }
            TopPanel.Instance?.DecreaseMoney(price.SoftValue, price.HardValue);
            // Must be set before the refresh is heard, since OnPersInfoUpdated takes 0 as the sign
            // to close with the bonus counted in.
            mInstallTime = 0;
            AwaitRefresh();
        });
    }

    public void OnButtonAdsPressed()
    {
        var car = Model.CurrentCar;
        if (car == null) return;
        Model.ShowRewardedVideo(watched =>
        {
            if (!watched) return;
            Model.InsertMaterialAds(car.Id, code =>
            {
                if (code != "ok")
                {
                    Model.RefreshFull();
                    return;
                }
                // With 300 seconds of boost and 90 left the insertion is over; with 400 left the
                // time stays and the refresh shows the shorter countdown. A missing record counts
                // as 0 left.
                if (Model.Variable("boostAdTimeMaterialInsert") >= (Model.CurrentRecord?.upgradeTimeLeft ?? 0)) mInstallTime = 0;
                AwaitRefresh();
            });
        });
    }

    public void OnButtonGoToOtherUpgradePressed()
    {
        if (ButtonGoToOtherUpgrade != null) ButtonGoToOtherUpgrade.Interactable = false;
        var record = Model.CurrentRecord;
        if (record == null || record.upgradePartID <= 0 || MaterialsWindow == null) return;
        var other = Model.CurrentCar?.Parts.Values.FirstOrDefault(p => p.ItemID == record.upgradePartID);
        if (other == null) return;
        // Hide refreshes and shows the details window, so the other part has to be set there
        // first.
        MaterialsWindow.SetPart(other);
        Hide(false);
    }

    protected override void Update()
    {
        if (!mInstalling) return;
        var record = Model.CurrentRecord;
        if (RunsHere(record))
        {
            ShowCountdown(record!);
            return;
        }
        // A boost that ended the insertion closes the window with its refresh, the bonus counted in.
        if (mInstallTime <= 0) return;
        // The countdown ran out: the material is in, as after a boost.
        Hide(true);
    }

    private bool RunsHere(Korvel.Quorv.CarItem? record) =>
        record != null && mPart != null && mMaterialItem != null && record.upgradeTimeLeft > 0
        && record.upgradePartID == mPart.ItemID && record.upgradeMaterialID == mMaterialItem.Id && record.upgradeType == "material";

    /// <summary>The back button.</summary>
    public void Hide() => Hide(false);

    /// <summary>
    /// Callers pass true for animate only when the material has gone in, and false for back, escape
    /// or the jump to another upgrade. That is why it also decides whether the tutorial hears of
    /// the insertion.
    /// </summary>
    public void Hide(bool animate)
    {
        Unsubscribe();
        if (CarStatsPanel != null)
        {
            CarStatsPanel.RemoveEffectValues(animate);
            if (Model.CurrentCar is { } car) CarStatsPanel.SetValues(car);
        }
        Node.SetActive(false);
        if (MaterialsWindow.Exists())
        {
            MaterialsWindow!.RefreshPart();
            MaterialsWindow.Node.SetActive(true);
        }
        // Told once an opening, whichever way the insertion ended first: by its boost's refresh or by its countdown.
        if (!animate || mTutorialTold || UpgradesData.TutorialFinished) return;
        mTutorialTold = true;
        UpgradesData.Tutorial?.SendEvent(TutorialManager.EVENT_MATERIALS_INSTALLED);
    }

    /// <summary>
    /// With 90 of 120 seconds left the bar stands at 1 - 90/120 = 0.25. A record with no whole time
    /// leaves the bar alone, which avoids dividing by zero.
    /// </summary>
    private void ShowCountdown(Korvel.Quorv.CarItem record)
    {
        var left = record.upgradeTimeLeft;
        if (left == mShownTimeLeft) return;
        mShownTimeLeft = left;
        if (InstallTimerLabel != null)
            InstallTimerLabel.Text = LocaleManager.FormatString("MATERIAL_UPGRADE_TIME_LEFT", TimeFormatter.SecondsToHHMMSS(left));
        if (InstallProgressBar != null && record.upgradeTime > 0) InstallProgressBar.Value = 1f - left / (float)record.upgradeTime;
        InstantInstallPriceLabel?.SetHardPrice(GetInstantInstallHardPrice(left));
    }

    /// <summary>
    /// A window opened on an insertion already running has had no Install tap, so nothing is
    /// subscribed yet; the handler goes in before the refresh is asked for.
    /// </summary>
    private void AwaitRefresh()
    {
        Model.PersInfoUpdated -= OnPersInfoUpdated;
        Model.PersInfoUpdated += OnPersInfoUpdated;
        Model.RefreshFull();
    }

    /// <summary>
    /// A null result, for a missing panel or another category, means that no bonus is previewed.
    /// </summary>
    private StatsValueLabel? StatsLabel(CarBonusCategory category) => category switch
    {
        CarBonusCategory.Handling => CarStatsPanel?.ClutchLabel,
        CarBonusCategory.Acceleration => CarStatsPanel?.AccelLabel,
        CarBonusCategory.Speed => CarStatsPanel?.SpeedLabel,
        _ => null,
    };

    private void OnEscapePressed()
    {
        // Returns with the key still held, so that during the lessons a press does nothing.
        if (!UpgradesData.TutorialFinished) return;
        ReleaseEscape();
        Hide(false);
    }

    private void Unsubscribe()
    {
        // Removing a handler that was not added does nothing, so Hide and OnDestroy can both call
        // this.
        Model.InsertMaterialFailed -= OnCarInsertMaterialFailed;
        Model.PersInfoUpdated -= OnPersInfoUpdated;
    }

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
        mEscapeHandler = null;
    }
}
