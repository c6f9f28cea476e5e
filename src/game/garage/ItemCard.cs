using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The reward and item card of every rewarding screen: the item's picture in its grade frame, its name,
/// a second line (its car, or a material's rarity), a count and a blueprint's progress. Fills itself from
/// a model table item, a raw table row or an owned thing. Every reference is optional.
/// </summary>
public class ItemCard : Component
{
    public const string DefaultCountFormat = "x{0}";

    protected int mCount;

    public Image? Image { get; set; }
    public Image? RarityImage { get; set; }
    public Node? RandomRarityIcon { get; set; }
    public Label? NameLabel { get; set; }
    public Label? NameRichLabel { get; set; }
    public Label? CarNameLabel { get; set; }
    public Label? CarNameRichLabel { get; set; }
    public Node? CountPanel { get; set; }
    public Label? CountLabel { get; set; }
    public Label? CountRichLabel { get; set; }
    public Label? NeededCountLabel { get; set; }
    public Label? NeededCountRichLabel { get; set; }
    /// <summary>Holds the progress; shown only while there is progress to show.</summary>
    public Node? NeededCountPanel { get; set; }
    public CarImageWrapper? CarImageWrapper { get; set; }
    public string CountValueFormat { get; set; } = DefaultCountFormat;

    /// <summary>The count last given to <see cref="SetCount"/>.</summary>
    public int Count => mCount;

    public void SetItem(InventoryItem? item) => SetItem(item?.Item);

    public void SetItem(TableItem? item)
    {
        SetCarName(string.Empty);
        SetCount(0);
        SetProgress(string.Empty);
        if (item == null) return;
        var name = LocaleManager.GetString("ITEM_NAME_" + item.ImageID);
        switch (item)
        {
            case ChestItem chest:
                SetItemSprite(chest.GetClosedSpriteName());
                name = LocaleManager.GetString("ITEM_NAME_" + chest.NameID);
                break;
            case CarPartItem part:
                SetItemSprite(part.ImageID);
                SetGrade(part.Grade);
                SetCarID(part.CarID);
                break;
            case CarMaterialItem material:
                SetItemSprite(material.ImageID);
                SetGrade(material.Grade);
                SetCarName(RarityName(material.Grade));
                break;
            case CarBlueprintItem blueprint:
                SetItemSprite(blueprint.ImageID);
                SetGrade(1);
                SetCarID(blueprint.CarID);
                name = LocaleManager.GetString("ITEM_TYPE_BLUEPRINT");
                ShowBlueprintProgress(blueprint.CarID);
                break;
            default:
                SetItemSprite(item.ImageID);
                SetGrade(1);
                break;
        }
        SetText(name);
    }

    /// <summary>Fills the card from a row the server names directly (rewards), whatever its table.</summary>
    public void SetItem(QuorvTableItem? row)
    {
        SetCarName(string.Empty);
        SetCount(0);
        SetProgress(string.Empty);
        if (row == null) return;
        // Read by column name, so a row of any table gives its picture key.
        var key = new TableItem(row).ImageID;
        var name = LocaleManager.GetString("ITEM_NAME_" + key);
        switch (row)
        {
            case QuorvTableChestsItem chest:
                SetItemSprite(ChestItem.GetClosedSpriteName(chest));
                name = LocaleManager.GetString("ITEM_NAME_" + chest.nameID);
                break;
            case QuorvTableCosmeticsItem cosmetic:
                SetGrade(cosmetic.grade);
                if (Image != null) Image.Enabled = false;
                var url = AppConfig.GetCosmeticsUrl(cosmetic.id);
                if (url.Length == 0) return;
                SimpleImageLoader.Load(url, SetItemImage, true);
                return;
            case QuorvTablePartsItem part:
                SetItemSprite(key);
                SetGrade(part.grade);
                SetCarID(part.carID);
                break;
            case QuorvTableMaterialsItem material:
                SetItemSprite(key);
                SetGrade(material.grade);
                SetCarName(RarityName(material.grade));
                break;
            case QuorvTableBlueprintsItem blueprintRow:
                SetItemSprite(key);
                var blueprint = GarageData.Source.GetBlueprint(blueprintRow.stringID ?? string.Empty);
                if (blueprint != null)
                {
                    name = LocaleManager.GetString("ITEM_TYPE_BLUEPRINT");
                    SetGrade(1);
                    SetCarID(blueprint.CarID);
                    ShowBlueprintProgress(blueprint.CarID);
                }
                break;
            default:
                SetItemSprite(key);
                SetGrade(1);
                break;
        }
        SetText(name);
    }

    public void SetCount(int count)
    {
        mCount = count;
        var text = FormatCount(count);
        SetLabels(CountLabel, CountRichLabel, text);
        if (CountPanel != null) CountPanel.SetActive(count > 1);
    }

    /// <summary>The count as the card shows it: nothing for 0 and 1, the format with the count otherwise (negative ones too).</summary>
    public virtual string FormatCount(int count)
    {
        if (string.IsNullOrEmpty(CountValueFormat)) CountValueFormat = "{0}";
        if (count is 0 or 1) return string.Empty;
        return string.Format(CultureInfo.InvariantCulture, CountValueFormat, count);
    }

    public void SetGrade(int grade)
    {
        if (grade == 0 && RandomRarityIcon != null)
        {
            RandomRarityIcon.SetActive(true);
            RarityImage?.Node.SetActive(false);
            return;
        }
        if (RarityImage != null)
        {
            RarityImage.Node.SetActive(true);
            RarityImage.Color = GradesProperties.GetGradeColor(grade);
        }
        RandomRarityIcon?.SetActive(false);
    }

    public void SetText(string text) => SetLabels(NameLabel, NameRichLabel, text);

    public void SetCarName(string text) => SetLabels(CarNameLabel, CarNameRichLabel, text);

    public void SetCarID(int carId)
    {
        var car = GarageData.Source.GetCarByID(carId);
        if (car == null)
        {
            SetCarName(string.Empty);
            return;
        }
        SetCarName(LocaleManager.GetString("CAR_MODEL_" + car.StringID));
        if (CarImageWrapper != null) CarImageWrapper.Init(car.StringID, car.ColorID);
    }

    public void SetItemSprite(string spriteName) => SpriteAtlasResolver.GetSprite(spriteName, SetImageSprite);

    public void SetImageSprite(Sprite? sprite)
    {
        // A card destroyed before its picture arrived has nothing left to show it on.
        if (Image == null || !Image.IsAlive) return;
        Image.Sprite = sprite;
        Image.Enabled = sprite != null;
    }

    public void SetItemImage(Texture? texture)
    {
        if (texture == null) return;
        SetImageSprite(new Sprite(texture, null, default, "cosmetic"));
    }

    private void ShowBlueprintProgress(int carId)
    {
        var car = GarageData.Source.GetCarByID(carId);
        // A blueprint of a car the data set lacks has no progress to show; the labels are left empty.
        var text = car == null
            ? string.Empty
            : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", GarageData.Source.GetBlueprintsCount(car.BlueprintID), car.BlueprintsNeededCount);
        SetProgress(text);
    }

    // A card filled again after a blueprint would otherwise keep showing the blueprint's progress.
    private void SetProgress(string text)
    {
        SetLabels(NeededCountLabel, NeededCountRichLabel, text);
        NeededCountPanel?.SetActive(text.Length > 0);
    }

    private static string RarityName(int grade) => LocaleManager.GetString("RARITY_NAME_" + grade.ToString(CultureInfo.InvariantCulture));

    private static void SetLabels(Label? plain, Label? rich, string text)
    {
        if (plain != null) plain.Text = text;
        if (rich != null) rich.Text = text;
    }
}
