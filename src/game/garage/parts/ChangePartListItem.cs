using System.Globalization;
using Korvel;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>One held part of the part change: picture, grade, rating points and, unless it is installed, the install button with its price.</summary>
public sealed class ChangePartListItem : Component
{
    private CarPart? mPart;
    private ICarsData? mPersSubscribed;

    public ChangePartWindow? ChangePartWindow { get; set; }
    public Label? PartNameLabel { get; set; }
    public Label? PartRPLabel { get; set; }
    public Image? PartImage { get; set; }
    public Image? PartRarityImage { get; set; }
    public Slider? PartStarsSlider { get; set; }
    public Node? ButtonInstall { get; set; }
    public PriceLabel? InstallPriceLabel { get; set; }

    public CarPart? Part => mPart;

    /// <summary>The row's part is the one on the car.</summary>
    public bool Installed { get; private set; }

    public void SetPart(CarPart? part)
    {
        mPart = part;
        if (part?.Item == null) return;
        SpriteAtlasResolver.GetSprite(part.ImageID, sprite =>
        {
            if (!PartImage.Exists() || mPart != part) return;
            PartImage!.Sprite = sprite;
            PartImage.Enabled = sprite != null;
        });
        if (PartNameLabel != null) PartNameLabel.Text = LocaleManager.GetString("PARTS_SLOT_" + part.SlotID.ToString(CultureInfo.InvariantCulture));
        if (PartRarityImage != null) PartRarityImage.Color = GradesProperties.GetGradeColor(part.Grade);
        if (PartStarsSlider != null) PartStarsSlider.Value = part.Grade;
        if (PartRPLabel != null) PartRPLabel.Text = part.AwesomePoints.ToString(CultureInfo.InvariantCulture);
        var car = CarsData.Source.CurrentCar;
        var onCar = car?.Parts.Values.FirstOrDefault(p => p.Item != null && p.SlotID == part.SlotID);
        Installed = onCar?.Item != null && onCar.Item.Id == part.Item.Id;
        ButtonInstall?.SetActive(!Installed);
        InstallPriceLabel?.SetPrice(part.InstallPrice, 1);
    }

    public void OnButtonInstallClick()
    {
        if (mPart == null) return;
        var data = CarsData.Source;
        var car = data.CurrentCar;
        if (car == null) return;
        var price = mPart.InstallPrice;
        if (!data.PayPrice(price, true)) return;
        data.InsertPart(car.Id, mPart.Id, code =>
        {
            if (code == "ok")
            {
                TopPanel.Instance?.DecreaseMoney(price.SoftValue, price.HardValue);
                data.PersInfoUpdated -= OnPersInfoUpdated;
                data.PersInfoUpdated += OnPersInfoUpdated;
                mPersSubscribed = data;
                data.RefreshPlayer();
                return;
            }
            DialogWindows.ForceShowOnce = true;
            DialogWindows.ShowMessageWindow(string.Empty, code, null);
        });
    }

    public void OnPersInfoUpdated()
    {
        // A refresh asked before the change can be answered after it and still hold the old part: the window
        // waits for one that shows the new part in its slot.
        var car = CarsData.Source.CurrentCar;
        if (mPart?.Item != null && car != null
            && !(car.Parts.TryGetValue(mPart.SlotID, out var onCar) && onCar?.Item?.Id == mPart.Item.Id)) return;
        if (mPersSubscribed != null)
        {
            mPersSubscribed.PersInfoUpdated -= OnPersInfoUpdated;
            mPersSubscribed = null;
        }
        HideWindow();
    }

    public void HideWindow()
    {
        var window = ChangePartWindow;
        if (window == null) return;
        window.RefreshPartDetails?.Invoke();
        window.ShowMaterialsWindow();
    }

    protected override void OnDestroy()
    {
        // The rows are rebuilt at every slot change; a row gone before the refresh must not be called.
        if (mPersSubscribed != null) mPersSubscribed.PersInfoUpdated -= OnPersInfoUpdated;
        mPersSubscribed = null;
    }
}
