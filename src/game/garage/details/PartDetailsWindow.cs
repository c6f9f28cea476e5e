/*
 * Shows one part of the current car and drives its evolution. SetPart is the one place that fills
 * the window, reading the car's server record to choose between the evolve button, the countdown
 * with its boosts, and the pointer to another upgrade. Update then follows the countdown and
 * refills when the running upgrade changes. Accepted evolve and boost requests go through
 * RequestCarsState, which asks for the cars, subscribes to PersInfoUpdated and requests a full
 * refresh. The update that follows either plays the evolve animation, whose checkpoint refills the
 * window, or refills it directly.
 */
using Korvel;
using Korvel.Utils;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// One part of the current car: its material slots, its evolution to the next grade with the gain previewed on
/// the stats, the running evolution's countdown with its two boosts, and a jump to another upgrade of the car.
/// </summary>
public sealed class PartDetailsWindow : Window
{
    /// <summary>The window state that celebrates a finished evolution.</summary>
    public const string EvolveAnimation = "Evolve";

    /// <summary>The event of <see cref="EvolveAnimation"/> at which the new grade is shown.</summary>
    public const string EvolveCheckpointEvent = "EvolveCheckpoint";

    private static PartDetailsWindow? sInstance;

    private CarPart? mPart;
    private Korvel.Quorv.CarItem? mCar;
    /// <summary>
    /// Gates Update: while false the countdown is not followed. SetPart sets it from the record,
    /// and RequestCarsState clears it so that Update does not refill the window before the refresh
    /// arrives.
    /// </summary>
    private bool mCarUpgrading;
    private int mUpgradeTime;
    /// <summary>
    /// The running upgrade as of the last fill, which Update compares with the present one.
    /// </summary>
    private UpgradeState mShownUpgrade;
    private int mShownTimeLeft = -1;
    private Action? mEscapeHandler;
    /// <summary>
    /// True from the moment the window subscribes for a refresh until that refresh arrives or the
    /// window is disabled.
    /// </summary>
    private bool mRefreshAwaited;

    /// <summary>
    /// Gives null once the window has been destroyed, even if the field still refers to it.
    /// </summary>
    public static PartDetailsWindow? Instance => sInstance.Exists() ? sInstance : null;

    public CarInfoPanel? CarInfoPanel { get; set; }
    public CarStatsPanel? CarStatsPanel { get; set; }
    public Label? PartSlotNameLabel { get; set; }
    public Label? PartNameLabel { get; set; }
    public Slider? PartStarsSlider { get; set; }
    public Image? PartImage { get; set; }
    public SetMaterialWindow? SetMaterialWindow { get; set; }
    public MaterialSlot?[] Slots { get; set; } = [];
    public Node?[] SlotsGlow { get; set; } = [];
    public Node? ButtonChange { get; set; }
    public Button? ButtonEvolve { get; set; }
    public PriceLabel? EvolvePriceLabel { get; set; }
    public Slider? UpgradeProgressBar { get; set; }
    public Label? UpgradeFullTimeLabel { get; set; }
    public Label? UpgradeTimerLabel { get; set; }
    public Node? UpgradeControls { get; set; }
    public PriceLabel? InstantUpgradePriceLabel { get; set; }
    public Node? OtherUpgradeInProgress { get; set; }
    public Label? UpgradeAdsButtonLabel { get; set; }
    public Button? ButtonGoToOtherUpgrade { get; set; }
    public Button? ButtonInstantUpgrade { get; set; }
    public Button? ButtonAdsUpgrade { get; set; }
    public Node? ButtonBack { get; set; }

    /// <summary>The part slots' way back (their own hiding of this window); without it the back button just hides it.</summary>
    public Action? BackRequested { get; set; }

    /// <summary>Opens the part change for a slot once this window has hidden; without it the change button stays hidden.</summary>
    public Action<int>? ChangePartRequested { get; set; }

    public CarPart? Part => mPart;

    /// <summary>Some upgrade of the car was running when the part was shown, and the countdown is followed.</summary>
    public bool CarUpgrading => mCarUpgrading;

    /// <summary>The shown part's evolve time; 0 after a boost that ended the evolution, 1 after one that did not.</summary>
    public int UpgradeTime => mUpgradeTime;

    /// <summary>How many times the window has been filled.</summary>
    public int Fills { get; private set; }

    private static IUpgradesModel Model => UpgradesData.Source;

    protected override void OnCreate()
    {
        base.OnCreate();
        // A new window replaces an older one that still exists, so one instance is current at a
        // time.
        if (sInstance.Exists() && sInstance != this) sInstance!.Node.Destroy();
        sInstance = this;
        mWindowAnimator?.On(EvolveCheckpointEvent, _ => OnEvolveAnimationCheckpoint());
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The check matters when a newer window has already taken the field: the old one's
        // destruction must not clear it.
        if (sInstance == this) sInstance = null;
        ReleaseEscape();
        Model.PersInfoUpdated -= OnUpgradePersInfoUpdated;
    }

    /// <summary>Shows the part of the car's slot; nothing when the car has no part there.</summary>
    public void Show(Car car, int slot)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (car.Parts.TryGetValue(slot, out var part)) Show(part);
    }

    public void Show(CarPart part)
    {
        // The fill comes before activation, so the window appears with its contents already set.
        SetPart(part);
        Node.SetActive(true);
    }

    protected override void OnEnable()
    {
        AnalyticsHub.CurrentWindowName = Node.Name;
        ButtonBack?.SetActive(UpgradesData.TutorialFinished || UpgradesData.Step(TutorialLine.FirstCar) > 2);
        // The delegate is kept so that ReleaseEscape hands back the same one that was taken here.
        mEscapeHandler = OnEscapePressed;
        Main.TakeBackKey(mEscapeHandler);
        DialogWindows.Active = false;
    }

    protected override void OnDisable()
    {
        // A refresh still on its way changes nothing here once the window is gone.
        Model.PersInfoUpdated -= OnUpgradePersInfoUpdated;
        mRefreshAwaited = false;
        ReleaseEscape();
    }

    public void SetPart(CarPart part)
    {
        ArgumentNullException.ThrowIfNull(part);
        Fills++;
        mPart = part;
        mCar = Model.CurrentRecord;
        mShownUpgrade = UpgradeState.Of(mCar);
        // -1 matches no running countdown, so the ShowCountdown at the end of the fill writes its
        // labels even if the seconds have not changed.
        mShownTimeLeft = -1;
        mCarUpgrading = mCar != null && mCar.upgradeTimeLeft > 0;
        // The upgrade type is checked too, because a material going into this part carries the
        // same part id.
        var evolving = mCarUpgrading && mCar!.upgradePartID == part.ItemID && mCar.upgradeType == "part";
        var car = Model.CurrentCar;
        CarInfoPanel?.SetCar(car);
        if (car != null) CarStatsPanel?.SetValues(car);

        // While the evolution runs the car already holds the next grade; the grade being left shows until it ends.
        var row = part.Item;
        var imageId = row?.ImageID ?? string.Empty;
        var grade = part.Grade;
        // For an evolution from grade 2 to 3, part.Grade is already 3, so the row of grade 2
        // supplies the image, the name and the stars. Without such a row the new grade is shown.
        if (evolving && Model.FindPart(part.CarID, part.SlotID, part.Grade - 1) is { } previous)
        {
            imageId = previous.ImageID;
            grade = previous.Grade;
        }
        if (PartImage != null)
            SpriteAtlasResolver.GetSprite(imageId, sprite =>
            {
                // The sprite comes through a callback, by which time the image may be gone.
                if (PartImage.IsAlive) PartImage.Sprite = sprite;
            });
        if (PartSlotNameLabel != null) PartSlotNameLabel.Text = LocaleManager.GetString("PARTS_SLOT_" + part.SlotID);
        if (PartNameLabel != null) PartNameLabel.Text = LocaleManager.GetString("ITEM_NAME_" + imageId);
        if (PartStarsSlider != null) PartStarsSlider.Value = grade;

        // Starts true and is only ever lowered, so a part that asks for no materials counts as
        // filled.
        var allFilled = true;
        for (var i = 0; i < Slots.Length; i++)
        {
            var tile = Slots[i];
            if (tile == null || tile.Image == null) continue;
            var glow = i < SlotsGlow.Length ? SlotsGlow[i] : null;
            // Tile and glow are hidden first, so that a slot with no material stays hidden when
            // the loop skips on.
            tile.Node.SetActive(false);
            glow?.SetActive(false);
            if (!part.MaterialSlots.TryGetValue(tile.SlotID, out var slot) || slot.MaterialID <= 0) continue;
            tile.Node.SetActive(true);
            glow?.SetActive(true);
            tile.SetMaterialItem(part, Model.GetMaterial(slot.MaterialID));
            // A tile whose material is still going in stays clickable; only a finished one is
            // locked.
            if (tile.Button != null) tile.Button.Interactable = !tile.Installed;
            allFilled &= tile.Installed;
        }

        // The count includes the installed part, so more than 1 means there is something to change
        // to.
        ButtonChange?.SetActive(ChangePartRequested != null && Model.PartsForSlot(part.CarID, part.SlotID) > 1);

        CarPartItem? next = null;
        if (!allFilled)
            CarStatsPanel?.RemoveEffectValues(false);
        else
        {
            // Null when no higher grade exists, which also keeps the evolve button hidden.
            next = Model.FindPart(part.CarID, part.SlotID, part.Grade + 1);
            if (next != null)
            {
                var slotBonuses = part.MaterialSlots.Values.Where(s => s.MaterialID != 0).Sum(s => s.Bonus);
                // The preview is the net change: the next grade's base replaces both the present
                // base and the material bonuses. With a base of 10, four materials of 2 each and a
                // next base of 25, it shows 25 - 8 - 10 = 7.
                GetStatsValueLabel()?.SetEffectValue(next.BaseBonus - slotBonuses - (row?.BaseBonus ?? 0), true);
            }
        }

        ButtonEvolve?.Node.SetActive(false);
        // Any running upgrade of the car blocks evolving, whichever part it is on.
        var possible = next != null && allFilled && !mCarUpgrading;
        // When a material is going into this very part, both flags are false: neither the evolve
        // button nor the jump to another upgrade appears, and the tile shows the countdown.
        var otherInTheWay = !possible && mCarUpgrading && mCar!.upgradePartID != part.ItemID;
        mUpgradeTime = row?.Item?.evolveTime ?? 0;
        if (possible)
        {
            ButtonEvolve?.Node.SetActive(true);
            if (ButtonEvolve != null) ButtonEvolve.Interactable = true;
            EvolvePriceLabel?.SetPrice(part.EvolvePrice, 1);
            if (UpgradeFullTimeLabel != null)
                UpgradeFullTimeLabel.Text = LocaleManager.FormatString("PART_UPGRADE_TIME", TimeFormatter.SecondsToHHMMSS(mUpgradeTime));
        }
        if (evolving)
        {
            // Has to follow the slot loop above, which turns the tiles and glows on.
            foreach (var tile in Slots)
                tile?.Node.SetActive(false);
            // A glow with no tile over it would read as an empty slot.
            foreach (var glow in SlotsGlow)
                glow?.SetActive(false);
        }

        UpgradeControls?.SetActive(evolving);
        OtherUpgradeInProgress?.SetActive(otherInTheWay);
        ButtonGoToOtherUpgrade?.Node.SetActive(otherInTheWay);
        if (ButtonGoToOtherUpgrade != null) ButtonGoToOtherUpgrade.Interactable = true;
        if (ButtonInstantUpgrade != null) ButtonInstantUpgrade.Interactable = evolving;
        ButtonAdsUpgrade?.Node.SetActive((row?.Item?.evolveAdBoost ?? 0) != 0);
        if (ButtonAdsUpgrade != null) ButtonAdsUpgrade.Interactable = evolving;
        // A part with an evolve time of 0 shows neither the full time nor a timer.
        UpgradeFullTimeLabel?.Node.SetActive(possible && mUpgradeTime > 0);
        UpgradeTimerLabel?.Node.SetActive(evolving && mUpgradeTime > 0);
        UpgradeProgressBar?.Node.SetActive(evolving && mUpgradeTime > 0);
        // The variable is in seconds and the label in whole minutes: 1800 gives 30, and 90 gives
        // 1, since the division drops the rest.
        if (UpgradeAdsButtonLabel != null)
            UpgradeAdsButtonLabel.Text = LocaleManager.FormatString("PART_UPGRADE_BTN_ADS", Model.Variable("boostAdTimeDetailUpgrade") / 60);
        if (evolving) ShowCountdown(mCar!);
    }

    /// <summary>Refills the stats and shows the part now in the shown part's slot (its next grade after an evolution).</summary>
    public void RefreshPart()
    {
        // The lookup goes by slot rather than by item, because an evolution puts a different item
        // in the same slot. With no current car, or nothing in the slot, the window keeps its last
        // part.
        if (mPart == null) return;
        var car = Model.CurrentCar;
        if (car == null) return;
        CarStatsPanel?.SetValues(car);
        if (car.Parts.TryGetValue(mPart.SlotID, out var part)) SetPart(part);
    }

    /// <summary>The stats label of the part's bonus category, or null.</summary>
    public StatsValueLabel? GetStatsValueLabel() => mPart?.BonusCategory switch
    {
        CarBonusCategory.Speed => CarStatsPanel?.SpeedLabel,
        CarBonusCategory.Acceleration => CarStatsPanel?.AccelLabel,
        CarBonusCategory.Handling => CarStatsPanel?.ClutchLabel,
        _ => null,
    };

    /// <summary>
    /// Both the price label and the charge use this, so they follow one rule; the charge takes the
    /// seconds left at the moment of the press.
    /// </summary>
    public int GetInstantInstallHardPrice(int seconds) => BoostPrice.InstantFinish(seconds, Model.Variable("boostPriceDetailUpgrade"));

    protected override void Update()
    {
        // While this part evolves, only the countdown is redrawn. Otherwise the window waits until
        // the running upgrade differs from the one it was filled with, for instance when the time
        // left reaches 0.
        if (!mCarUpgrading || mPart == null) return;
        var record = Model.CurrentRecord;
        if (record != null && record.upgradeTimeLeft > 0 && record.upgradePartID == mPart.ItemID && record.upgradeType == "part")
        {
            ShowCountdown(record);
            return;
        }
        // Another upgrade of the car was already shown as such; only a change of the running upgrade refills the window.
        if (UpgradeState.Of(record) == mShownUpgrade) return;
        // Cleared before the refill, which sets it again if another upgrade has started; if
        // RefreshPart returns early, the polling still stops.
        mCarUpgrading = false;
        RefreshPart();
    }

    private void ShowCountdown(Korvel.Quorv.CarItem record)
    {
        var left = record.upgradeTimeLeft;
        // Labels, bar and price are rewritten only when the number of seconds changes.
        if (left == mShownTimeLeft) return;
        mShownTimeLeft = left;
        if (UpgradeTimerLabel != null)
        {
            UpgradeTimerLabel.Text = LocaleManager.FormatString("PART_UPGRADE_TIME_LEFT", TimeFormatter.SecondsToHHMMSS(left));
            UpgradeTimerLabel.Node.SetActive(true);
        }
        // With 3600 seconds in total and 900 left the bar stands at 0.75.
        if (UpgradeProgressBar != null && record.upgradeTime > 0) UpgradeProgressBar.Value = 1f - left / (float)record.upgradeTime;
        InstantUpgradePriceLabel?.SetHardPrice(GetInstantInstallHardPrice(left));
    }

    public void OnButtonEvolveClick()
    {
        var car = Model.CurrentCar;
        if (mPart == null || car == null) return;
        var price = mPart.EvolvePrice;
        // The local money is taken before the request goes out. When it falls short, the method
        // ends here with the button still usable.
        if (!Model.PayPrice(price)) return;
        if (ButtonEvolve != null) ButtonEvolve.Interactable = false;
        Model.UpgradePart(car.Id, mPart.SlotID, code =>
        {
            if (code == "ok")
            {
                // The top panel follows only after the server has accepted, although the model's
                // money was already reduced.
                TopPanel.Instance?.DecreaseMoney(price.SoftValue, price.HardValue);
                RequestCarsState();
                return;
            }
            DialogWindows.ForceShowOnce = true;
            DialogWindows.ShowMessageWindow(string.Empty, code, null);
        });
    }

    public void OnButtonInstantUpgradePressed()
    {
        var record = Model.CurrentRecord;
        var car = Model.CurrentCar;
        // The time may have run out since the window was filled, and then there is nothing left to
        // buy.
        if (record == null || record.upgradeTimeLeft <= 0 || car == null) return;
        var price = new Price(0, GetInstantInstallHardPrice(record.upgradeTimeLeft));
        if (!Model.PayPrice(price)) return;
        // Both boosts are locked while the answer is awaited, so that a second one cannot be
        // started on top of it.
        SetBoostsInteractable(false);
        Model.UpgradePartHard(car.Id, code =>
        {
            if (code == "ok")
            {
                TopPanel.Instance?.DecreaseMoney(price.SoftValue, price.HardValue);
                OnUpgradeFinished();
                return;
            }
            BoostRefused(price);
        });
    }

    public void OnButtonUpgradeAdsPressed()
    {
        var car = Model.CurrentCar;
        if (car == null) return;
        SetBoostsInteractable(false);
        // The car was read before the advert, so the boost goes to that car even if another
        // becomes current meanwhile.
        Model.ShowRewardedVideo(watched =>
        {
            if (!watched)
            {
                // An advert that was not watched to the end sends no request and just makes the
                // boosts usable again.
                SetBoostsInteractable(true);
                return;
            }
            OnUpgradeAdsVideoSucceeded(car.Id);
        });
    }

    public void OnUpgradeAdsVideoSucceeded(int carId) => Model.UpgradePartAds(carId, code =>
    {
        if (code != "ok")
        {
            // Null because an advert takes no money, so there is nothing to refund.
            BoostRefused(null);
            return;
        }
        // With 2000 seconds left and a boost of 1800, 200 remain, so mUpgradeTime becomes 1 and
        // the refresh only refills. With 1500 left nothing remains, so it stays 0 and the
        // animation plays. The 1 must be set after OnUpgradeFinished, which writes 0.
        var left = Model.CurrentRecord?.upgradeTimeLeft ?? 0;
        OnUpgradeFinished();
        // Time left after the advert: the coming refresh shows the shorter countdown rather than the celebration.
        if (left - Model.Variable("boostAdTimeDetailUpgrade") > 0) mUpgradeTime = 1;
    });

    public void OnButtonGoToOtherUpgradePressed()
    {
        if (ButtonGoToOtherUpgrade != null) ButtonGoToOtherUpgrade.Interactable = false;
        var record = Model.CurrentRecord;
        if (record == null || record.upgradePartID <= 0) return;
        // The record names the part by item id while Parts is keyed by slot, so the values are
        // searched. SetPart makes the jump button usable again.
        var other = Model.CurrentCar?.Parts.Values.FirstOrDefault(p => p.ItemID == record.upgradePartID);
        if (other != null) SetPart(other);
    }

    public void OnUpgradeFinished()
    {
        UpgradeControls?.SetActive(false);
        // 0 tells OnUpgradePersInfoUpdated to celebrate instead of refilling directly.
        mUpgradeTime = 0;
        RequestCarsState();
    }

    public void RequestCarsState()
    {
        mCarUpgrading = false;
        Model.RequestCars(_ =>
        {
            // The answer may come after the window was hidden or destroyed; then the model is
            // still refreshed, but the window does not listen.
            if (this.Exists() && Node.ActiveInHierarchy)
            {
                // Removing before adding leaves a single subscription however many requests
                // overlap.
                Model.PersInfoUpdated -= OnUpgradePersInfoUpdated;
                Model.PersInfoUpdated += OnUpgradePersInfoUpdated;
                mRefreshAwaited = true;
            }
            // Comes after the subscription, so that the update it causes cannot be missed.
            Model.RefreshFull();
        });
    }

    public void OnUpgradePersInfoUpdated()
    {
        // Each subscription serves one update; later ones are ignored until the next request.
        Model.PersInfoUpdated -= OnUpgradePersInfoUpdated;
        if (!mRefreshAwaited) return;
        mRefreshAwaited = false;
        // An evolution just started with a time of 3600 goes to the refill below and shows its
        // countdown, while one whose evolve time is 0 is celebrated straight away.
        if (mUpgradeTime <= 0 && mWindowAnimator.Exists() && Node.ActiveInHierarchy)
        {
            mWindowAnimator!.Play(EvolveAnimation);
            return;
        }
        RefreshPart();
    }

    /// <summary>
    /// The window is refilled partway through the animation, so the old grade stays visible until
    /// this event.
    /// </summary>
    public void OnEvolveAnimationCheckpoint() => RefreshPart();

    public void ShowSetMaterialWindow(CarPart part, int slot, CarMaterialItem material)
    {
        if (!UpgradesData.TutorialFinished) (UpgradesData.Tutorial as IGarageTutorial)?.ShowMaterialHole(false);
        var window = SetMaterialWindow;
        PlayHideAnimation(() =>
        {
            // The material window opens once the hide animation is done, and may have been
            // destroyed by then.
            if (window.Exists()) window!.Show(part, slot, material);
        });
    }

    public void ShowChangePartWindow()
    {
        if (mPart == null || ChangePartRequested == null) return;
        // Slot and handler are copied now, so the callback does not depend on what the fields hold
        // after the animation.
        var slot = mPart.SlotID;
        var open = ChangePartRequested;
        PlayHideAnimation(() => open(slot));
    }

    /// <summary>The back button.</summary>
    public void Hide()
    {
        if (BackRequested != null) BackRequested();
        else PlayHideAnimation();
    }

    private void OnEscapePressed()
    {
        // During the tutorial the key does nothing and the handler stays in place.
        if (!UpgradesData.TutorialFinished) return;
        // Released before hiding, so another press during the hide animation does not reach this
        // window.
        ReleaseEscape();
        Hide();
    }

    // A refused boost gives back what it took here and asks for the server's state, so a retry pays once.
    private void BoostRefused(Price? paid)
    {
        if (paid != null) Model.Refund(paid);
        SetBoostsInteractable(true);
        Model.RefreshFull();
    }

    private void SetBoostsInteractable(bool on)
    {
        if (ButtonInstantUpgrade != null) ButtonInstantUpgrade.Interactable = on;
        if (ButtonAdsUpgrade != null) ButtonAdsUpgrade.Interactable = on;
    }

    /// <summary>
    /// Both the escape press and OnDisable come here; clearing the field keeps a later call from
    /// handing back the old delegate.
    /// </summary>
    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
        mEscapeHandler = null;
    }
}

/// <summary>Which upgrade of a car runs, without its countdown: what the garage windows refill on when it changes.</summary>
public readonly record struct UpgradeState(bool Running, string Type, int PartId, int MaterialId)
{
    /// <summary>
    /// No record and a record with no time left both give the default, so all idle states are
    /// equal. The seconds are left out: a part upgrade at 300 and then 299 seconds compares equal,
    /// and only a start, an end or a switch counts as a change.
    /// </summary>
    public static UpgradeState Of(Korvel.Quorv.CarItem? record) =>
        record is { upgradeTimeLeft: > 0 }
            ? new UpgradeState(true, record.upgradeType ?? string.Empty, record.upgradePartID, record.upgradeMaterialID)
            : default;
}
