using System.Globalization;
using Korvel;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// One part slot tile of the current car: picture in its grade colour, stars, rating points, slot and part names,
/// a dot when something can be done with the part, and a bar while an upgrade of the part runs.
/// </summary>
public sealed class PartsListItem : Component
{
    private CarPart? mPart;
    private Korvel.Quorv.CarItem? mCar;
    private bool mCarUpgrading;
    private string? mPictureId;

    public PartsWindow? PartsWindow { get; set; }
    public int SlotID { get; set; }
    public Label? PartSlotNameLabel { get; set; }
    public Label? PartNameLabel { get; set; }
    public Label? PartRPLabel { get; set; }
    public Image? PartImage { get; set; }
    public Image? PartRarityImage { get; set; }
    public Slider? PartStarsSlider { get; set; }
    public Node? ActionAvailableIndicator { get; set; }
    public Node? UpgradingIndicator { get; set; }
    public Slider? UpgradingProgressBar { get; set; }

    /// <summary>The car's part in the slot, or null when the car has none there.</summary>
    public CarPart? Part => mPart;

    /// <summary>The picture id the tile shows (the grade being left while the part evolves).</summary>
    public string? PictureId => mPictureId;

    /// <summary>The grade the tile shows.</summary>
    public int ShownGrade { get; private set; }

    protected override void OnEnable() => Fill();

    protected override void Update()
    {
        if (mCarUpgrading) RefreshUpgradingProgressBar();
    }

    public void Fill()
    {
        var data = CarsData.Source;
        var car = data.CurrentCar;
        mCar = car != null ? data.Record(car) : null;
        mCarUpgrading = mCar != null && mCar.upgradeTimeLeft > 0;
        mPart = null;
        if (car != null && car.Parts.TryGetValue(SlotID, out var part) && part?.Item != null) mPart = part;
        if (mPart != null)
        {
            var row = mPart.Item!;
            string picture = mPart.ImageID;
            int grade = mPart.Grade;
            if (mCarUpgrading && mCar!.upgradePartID == row.Id && mCar.upgradeType == "part" && data.PreviousGradePart(mPart) is { } previous)
            {
                picture = previous.ImageID;
                grade = previous.Grade;
            }
            ShowPicture(picture);
            ShownGrade = grade;
            if (PartRarityImage != null) PartRarityImage.Color = GradesProperties.GetGradeColor(grade);
            if (PartStarsSlider != null) PartStarsSlider.Value = grade;
            if (PartRPLabel != null) PartRPLabel.Text = mPart.AwesomePoints.ToString(CultureInfo.InvariantCulture);
            ActionAvailableIndicator?.SetActive(data.ActionAvailable(mPart));
            if (PartNameLabel != null) PartNameLabel.Text = LocaleManager.GetString("ITEM_NAME_" + mPart.ImageID);
        }
        else
        {
            // A slot the car has no part for shows as an empty tile.
            ShowPicture(null);
            ShownGrade = 0;
            if (PartRarityImage != null) PartRarityImage.Color = GradesProperties.GetGradeColor(0);
            if (PartStarsSlider != null) PartStarsSlider.Value = 0;
            if (PartRPLabel != null) PartRPLabel.Text = string.Empty;
            ActionAvailableIndicator?.SetActive(false);
            if (PartNameLabel != null) PartNameLabel.Text = string.Empty;
        }
        if (PartSlotNameLabel != null) PartSlotNameLabel.Text = LocaleManager.GetString("PARTS_SLOT_" + SlotID.ToString(CultureInfo.InvariantCulture));
        RefreshUpgradingProgressBar();
    }

    public void RefreshUpgradingProgressBar()
    {
        var upgrading = mCar != null && mPart?.Item != null && mCar.upgradeTimeLeft > 0 && mCar.upgradePartID == mPart.Item.Id;
        UpgradingProgressBar?.Node.SetActive(upgrading);
        UpgradingIndicator?.SetActive(upgrading);
        if (upgrading && mCar!.upgradeTime > 0 && UpgradingProgressBar != null)
            UpgradingProgressBar.Value = 1 - (float)mCar.upgradeTimeLeft / mCar.upgradeTime;
    }

    public void OnClick()
    {
        var tutorial = MainScreens.TutorialManager;
        if (tutorial != null && !tutorial.TutorialFinished && tutorial.GetStep(TutorialLine.FirstCar) <= 2 && !tutorial.PartHoleActive) return;
        if (mPart != null) PartsWindow?.ShowMaterialsWindow(mPart);
    }

    private void ShowPicture(string? pictureId)
    {
        mPictureId = pictureId;
        if (PartImage == null) return;
        if (pictureId == null)
        {
            PartImage.Enabled = false;
            return;
        }
        SpriteAtlasResolver.GetSprite(pictureId, sprite =>
        {
            // Only the latest picture asked for may show.
            if (!PartImage.IsAlive || mPictureId != pictureId) return;
            PartImage.Sprite = sprite;
            PartImage.Enabled = sprite != null;
        });
    }
}
