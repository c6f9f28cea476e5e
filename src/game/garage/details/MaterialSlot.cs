/*
 * Fills one material tile from the part, the material row and the held count, then follows the
 * countdown while that material goes in. SetMaterialItem does the full fill and ends in
 * RefreshInstallProgress, which Update repeats for as long as the running upgrade is this tile's
 * own. A click hands the part, slot and material to the MaterialsWindow and marks the tile as
 * viewed, which the next fill uses up.
 */
using System.Globalization;
using Korvel;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// One material slot tile of the part details: the material the slot asks for, how much of it is held, whether
/// it is in, and the countdown while it goes in.
/// </summary>
public sealed class MaterialSlot : ItemCard
{
    private CarPart? mPart;
    private CarMaterialItem? mMaterialItem;
    private bool mAvailable;
    private bool mInstallationStarted;
    private bool mInstalled;
    private bool mInstalling;
    /// <summary>
    /// Set by a click and cleared by the next fill, so the just-installed mark can show only on a
    /// tile that was opened since its last fill.
    /// </summary>
    private bool mViewing;
    private int mShownTimeLeft = -1;

    /// <summary>The part's material slot, 1 to 4.</summary>
    public int SlotID { get; set; }

    public Node? AvailableIcon { get; set; }
    public Node? EmptySlotIcon { get; set; }
    public Node? SlotFrame { get; set; }
    public Node? JustInstalledAnimation { get; set; }
    public Slider? InstallTimerProgressBar { get; set; }
    public Label? InstallTimerLabel { get; set; }
    public Button? Button { get; set; }
    public PartDetailsWindow? MaterialsWindow { get; set; }

    public CarMaterialItem? MaterialItem => mMaterialItem;
    public bool Available => mAvailable;
    public bool InstallationStarted => mInstallationStarted;
    public bool Installed => mInstalled;
    public bool Installing => mInstalling;
    public bool Viewing => mViewing;

    private static IUpgradesModel Model => UpgradesData.Source;

    public void SetMaterialItem(CarPart part, CarMaterialItem? material)
    {
        mPart = part;
        mMaterialItem = material;
        if (material != null) SetItemSprite(material.ImageID);
        // Needs the part and material stored above, because IsInstalling compares the record with
        // both.
        mInstalling = IsInstalling(Model.CurrentRecord);
        mInstallationStarted = false;
        mInstalled = false;
        var inserted = part.InstalledMaterials.FirstOrDefault(m => m != null && m.SlotID == SlotID);
        if (inserted != null)
        {
            var row = Model.GetMaterial(inserted.ItemID);
            if (row != null) SetItemSprite(row.ImageID);
            // An inserted material counts as started at once, but as installed only when no
            // countdown for it is running.
            mInstallationStarted = true;
            mInstalled = !mInstalling;
        }
        if (Image != null) Image.Color = Style.Colors.NoTint.WithAlpha(mInstallationStarted ? 1f : 0.5f);
        SetGrade(material?.Grade ?? 1);
        SlotFrame?.SetActive(mInstallationStarted);
        // The mark greets the tile the player came back to, once.
        JustInstalledAnimation?.SetActive(mInstallationStarted && mViewing);
        mViewing = false;
        // With 3 needed and 5 held the slot is available and reads "3/3"; with 2 held it is not
        // and reads "2/3". A part without this slot gives 0 for both numbers.
        var needed = part.MaterialSlots.TryGetValue(SlotID, out var slot) ? slot.Count : 0;
        var held = slot != null ? Model.HeldMaterial(slot.MaterialID) : 0;
        mAvailable = held >= needed && !mInstallationStarted;
        AvailableIcon?.SetActive(mAvailable);
        // The empty slot's mark is a padlock: it stays off the slot the player can fill now, which shows its plus.
        EmptySlotIcon?.SetActive(!mInstallationStarted && !mAvailable);
        // A started slot shows the full count whatever the inventory still holds.
        var shown = mInstallationStarted ? needed : Math.Min(held, needed);
        if (CountLabel != null) CountLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", shown, needed);
        CountPanel?.SetActive(true);
        RefreshInstallProgress();
    }

    public void RefreshInstallProgress()
    {
        var record = Model.CurrentRecord;
        mInstalling = IsInstalling(record);
        InstallTimerProgressBar?.Node.SetActive(mInstalling);
        // With 600 seconds in total and 150 left the bar stands at 0.75. The check for a positive
        // total keeps the division off zero.
        if (InstallTimerProgressBar != null && record is { upgradeTime: > 0 })
            InstallTimerProgressBar.Value = 1f - record.upgradeTimeLeft / (float)record.upgradeTime;
        // The record cannot be null here when installing, since IsInstalling is false without one.
        // -1 stands for no countdown.
        var left = mInstalling ? record!.upgradeTimeLeft : -1;
        if (left == mShownTimeLeft) return;
        mShownTimeLeft = left;
        if (InstallTimerLabel != null) InstallTimerLabel.Text = mInstalling ? TimeFormatter.SecondsToHHMMSS(left) : string.Empty;
    }

    public void OnClick()
    {
        // Up to step 2 of the first-car line a click counts only while the highlight hole is
        // shown.
        if (!UpgradesData.TutorialFinished && UpgradesData.Step(TutorialLine.FirstCar) <= 2
            && UpgradesData.Tutorial is not IGarageTutorial { MaterialHoleActive: true })
            return;
        if (mPart == null || mMaterialItem == null) return;
        mViewing = true;
        MaterialsWindow?.ShowSetMaterialWindow(mPart, SlotID, mMaterialItem);
    }

    protected override void Update()
    {
        // The refresh that finds the countdown over hides the bar and clears mInstalling, which
        // ends this polling; mInstalled changes only with the next SetMaterialItem.
        if (mInstalling) RefreshInstallProgress();
    }

    /// <summary>
    /// The record describes one upgrade for the whole car, so part, material and type must all
    /// match before the countdown belongs to this tile.
    /// </summary>
    private bool IsInstalling(Korvel.Quorv.CarItem? record) =>
        record != null && mPart != null && mMaterialItem != null && record.upgradeTimeLeft > 0
        && record.upgradePartID == mPart.ItemID && record.upgradeMaterialID == mMaterialItem.Id && record.upgradeType == "material";
}
