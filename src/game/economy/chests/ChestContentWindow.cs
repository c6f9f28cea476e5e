using System.Globalization;
using Korvel;
using Korvel.Utils;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// What a chest can give: the soft and hard money ranges, the clan points and a card per possible content,
/// equal contents merged. The base of the chest info and owned-chest windows; it also holds the reward-card
/// factories other screens make their cards with. Every reference is optional.
/// </summary>
public class ChestContentWindow : Window
{
    protected Chest? mChest;
    protected ChestItem? mChestItem;

    public Node? ChestContentSoftMoneyIcon { get; set; }
    public Label? ChestContentSoftMoneyLabel { get; set; }

    /// <summary>The plain form of the soft range, used only without the rich label.</summary>
    public Label? ChestContentSoftMoney { get; set; }

    public Node? ChestContentHardMoneyIcon { get; set; }
    public Label? ChestContentHardMoneyLabel { get; set; }

    /// <summary>The plain form of the hard range, used only without the rich label.</summary>
    public Label? ChestContentHardMoney { get; set; }

    public Node? ChestContentClanPointsBlock { get; set; }
    public Label? ChestContentClanPointsLabel { get; set; }

    /// <summary>The parent of the content cards, and of new cards given no parent.</summary>
    public Node? ChestContentsList { get; set; }

    /// <summary>The chests-table wrapper shown.</summary>
    public ChestItem? ChestItem => mChestItem;

    /// <summary>The owned chest shown, or null for a chest of the table.</summary>
    public Chest? Chest => mChest;

    protected static IChestsData Data => ChestsData.Source;

    public virtual void SetChest(Chest? chest)
    {
        mChest = chest;
        if (chest != null)
            SetChest(chest.Item);
        else
            mChestItem = null;
    }

    public virtual void SetChest(ChestItem? chest)
    {
        mChestItem = chest;
        if (chest != null)
            Refresh();
    }

    public void Show(Chest chest)
    {
        SetChest(chest);
        Node.SetActive(true);
    }

    public void Show(ChestItem chest)
    {
        SetChest(chest);
        Node.SetActive(true);
    }

    public virtual void Refresh()
    {
        var chest = mChestItem;
        if (chest == null)
            return;
        ChestContentSoftMoneyIcon?.SetActive(chest.SoftMoneyMin > 0);
        ChestContentHardMoneyIcon?.SetActive(chest.HardMoneyMin > 0);
        ShowRange(ChestContentSoftMoneyLabel, ChestContentSoftMoney, chest.SoftMoneyMin, chest.SoftMoneyMax);
        ShowRange(ChestContentHardMoneyLabel, ChestContentHardMoney, chest.HardMoneyMin, chest.HardMoneyMax);
        ChestContentClanPointsBlock?.SetActive(chest.ClanPoints > 0 && Data.InClan);
        if (ChestContentClanPointsLabel != null)
            ChestContentClanPointsLabel.Text = chest.ClanPoints.ToString(CultureInfo.InvariantCulture);
        if (ChestContentsList == null)
            return;
        DestroyChildren(ChestContentsList);
        CreateChestContentCards(Merge(chest.ContentItems), null);
    }

    /// <summary>The range as the rich label shows it: "min-max", or the minimum alone when both are equal.</summary>
    public static string RangeText(int min, int max) => min < max
        ? string.Format(CultureInfo.InvariantCulture, "{0}-{1}", min, max)
        : min.ToString(CultureInfo.InvariantCulture);

    /// <summary>The range as the plain label shows it: always "min-max".</summary>
    public static string PlainRangeText(int min, int max) => string.Format(CultureInfo.InvariantCulture, "{0}-{1}", min, max);

    private static void ShowRange(Label? rich, Label? plain, int min, int max)
    {
        if (rich != null)
        {
            rich.Node.SetActive(min > 0);
            rich.Text = RangeText(min, max);
        }
        else if (plain != null)
        {
            plain.Node.SetActive(min > 0);
            plain.Text = PlainRangeText(min, max);
        }
    }

    /// <summary>Equal string ids (ordinal) become one entry with their counts added, at the place of the first; copies carry no probability.</summary>
    public static List<ChestContentItems> Merge(IEnumerable<ChestContentItems> items)
    {
        var merged = new List<ChestContentItems>();
        foreach (var item in items)
        {
            var same = merged.Find(m => string.Equals(m.StringID, item.StringID, StringComparison.Ordinal));
            if (same != null)
                same.Count += item.Count;
            else
                merged.Add(item.Clone());
        }

        return merged;
    }

    public void CreateChestContentCards(IEnumerable<ChestContentItems> items, Node? parent)
    {
        foreach (var item in items)
            CreateRewardCard(item.StringID, parent ?? ChestContentsList)?.SetCount(item.Count);
    }

    public ItemCard? CreateChestContentCard(ItemType type, Node? parent) => CreateRewardCard(type, parent ?? ChestContentsList);

    protected static void DestroyChildren(Node container)
    {
        // Last to first, so the walk does not skip a child as the list shrinks.
        for (var i = container.Children.Count - 1; i >= 0; i--)
            container.Children[i].Destroy();
    }

    // ---- the reward-card factories ----

    /// <summary>A new card of that kind under <paramref name="parent"/>, shown with count 0; null without a template.</summary>
    public static ItemCard? CreateRewardCard(ItemType type, Node? parent)
    {
        var card = PrizePrefabs.InstantiateItemCard(type);
        if (card == null)
            return null;
        parent?.Add(card.Node);
        card.Node.SetActive(true);
        Dress(card, type);
        card.SetCount(0);
        return card;
    }

    /// <summary>The card of a reward id read by its prefix ("material...", "matGrade3", "smartBlueprint"...); null for an id that names nothing.</summary>
    public static ItemCard? CreateRewardCard(string stringId, Node? parent)
    {
        var id = stringId ?? string.Empty;
        var data = Data;
        if (Starts(id, "material"))
            return WithItem(data.GetMaterial(id), ItemType.Material, parent);
        if (Starts(id, "matGrade"))
        {
            if (!TryGrade(id, 8, out var grade) || grade < 1)
                return null;
            var card = CreateRewardCard(ItemType.RandomMaterial, parent);
            card?.SetGrade(grade);
            return card;
        }

        if (Starts(id, "smartBlueprint"))
            return CreateRewardCard(ItemType.RandomBlueprint, parent);
        if (Starts(id, "part"))
            return WithItem(data.GetPart(id), ItemType.Part, parent);
        if (Starts(id, "blueprint"))
            return WithItem(data.GetBlueprint(id), ItemType.Blueprint, parent);
        if (Starts(id, "nitro") || Starts(id, "fuel"))
            return WithItem(data.GetExpendable(id), ItemType.Expendable, parent);
        if (Starts(id, "hardMoney"))
            return CreateRewardCard(ItemType.MoneyHard, parent);
        if (Starts(id, "softMoney"))
            return CreateRewardCard(ItemType.MoneySoft, parent);
        if (Starts(id, "cosmeticsGrade"))
        {
            if (!TryGrade(id, 14, out var grade) || grade < 0)
                return null;
            var card = CreateRewardCard(ItemType.RandomCosmetics, parent);
            card?.SetGrade(grade);
            return card;
        }

        if (Starts(id, "chest"))
            return CreateRewardCard(ItemType.Chest, parent);
        return null;
    }

    /// <summary>A market offer's card by its type and the row id of the server table it names; materials and blueprints only.</summary>
    public static ItemCard? CreateRewardCard(string type, int id, Node? parent)
    {
        Korvel.Quorv.QuorvTableItem? row;
        ItemType kind;
        if (Starts(type ?? string.Empty, "material"))
        {
            row = Data.MaterialRow(id);
            kind = ItemType.Material;
        }
        else if (Starts(type ?? string.Empty, "blueprint"))
        {
            row = Data.BlueprintRow(id);
            kind = ItemType.Blueprint;
        }
        else
        {
            return null;
        }

        if (row == null)
            return null;
        var card = CreateRewardCard(kind, parent);
        card?.SetItem(row);
        return card;
    }

    private static ItemCard? WithItem(TableItem? item, ItemType type, Node? parent)
    {
        if (item == null)
            return null;
        var card = CreateRewardCard(type, parent);
        // Filling resets the count; the factory's cards start at 0 either way.
        card?.SetItem(item);
        return card;
    }

    // A grade suffix that is not a plain decimal number is a malformed id.
    private static bool TryGrade(string id, int prefixLength, out int grade) =>
        int.TryParse(id.AsSpan(prefixLength), NumberStyles.None, CultureInfo.InvariantCulture, out grade);

    private static bool Starts(string id, string prefix) => id.StartsWith(prefix, StringComparison.Ordinal);

    // The kinds that name no table item get the picture and name of what they stand for; the others are
    // filled from their item by the caller.
    private static void Dress(ItemCard card, ItemType type)
    {
        var (sprite, key) = type switch
        {
            ItemType.MoneySoft => (ArtCatalogue.RewardSoftMoney, "ITEM_NAME_softMoney"),
            ItemType.MoneyHard => (ArtCatalogue.RewardHardMoney, "ITEM_NAME_hardMoney"),
            ItemType.ClanPoints => (ArtCatalogue.RewardClanPoints, "ITEM_NAME_clanPoints"),
            ItemType.RandomMaterial => (ArtCatalogue.RewardRandomMaterial, "ITEM_NAME_randomMaterial"),
            ItemType.RandomBlueprint => (ArtCatalogue.RewardRandomBlueprint, "ITEM_NAME_randomBlueprint"),
            ItemType.RandomCosmetics => (ArtCatalogue.RewardRandomCosmetics, "ITEM_NAME_randomCosmetics"),
            ItemType.Chest => (ArtCatalogue.IconChest, "MAP_CHEST"),
            _ => (null, null),
        };
        if (sprite == null || key == null)
            return;
        card.SetItemSprite(sprite);
        card.SetText(LocaleManager.GetString(key));
        card.SetCarName(string.Empty);
        if (type is ItemType.MoneySoft or ItemType.MoneyHard or ItemType.ClanPoints or ItemType.Chest)
            card.SetGrade(1);
    }
}
