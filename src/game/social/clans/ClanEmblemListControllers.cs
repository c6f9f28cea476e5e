using Platform.Engine;

/// <summary>
/// A list of clan emblem pictures of one kind (icons or frames), numbered from 1 to the game's count. The items
/// are made once, before the list's first frame, so a count that arrives later does not change them; each later
/// showing refreshes their marks.
/// </summary>
public abstract class ClanEmblemListController<TItem> : Component where TItem : ClanEmblemListItem
{
    private readonly List<TItem> mItems = new();
    private bool mBuilt;

    /// <summary>The parent of the items.</summary>
    public Node? ItemsContainer { get; set; }

    /// <summary>Builds one item's object (the engine has no object copy); the list numbers and places it.</summary>
    public Func<TItem>? ItemPrototype { get; set; }

    /// <summary>Where the items' pictures come from; the live game's unless a test gives its own.</summary>
    public IProfileContext Context { get; set; } = GameProfileContext.Instance;

    /// <summary>The items made, in number order.</summary>
    public IReadOnlyList<TItem> Items => mItems;

    /// <summary>How many emblems of the kind there are.</summary>
    protected abstract int Count { get; }

    /// <summary>The number of the player's clan's emblem of the kind.</summary>
    protected abstract int Chosen { get; }

    protected override void Start()
    {
        if (mBuilt) return;
        mBuilt = true;
        if (ItemsContainer == null || ItemPrototype == null) return;
        for (var number = 1; number <= Count; number++)
        {
            // Without the model there is no count to trust.
            if (!ClanServer.Source.Available) break;
            var item = ItemPrototype();
            item.Context = Context;
            ItemsContainer.Add(item.Node);
            item.Node.SetActive(true);
            item.MarkChosen = SetSelected;
            item.SetItem(number);
            mItems.Add(item);
        }
        SetSelected(Chosen);
    }

    protected override void OnEnable()
    {
        if (!mBuilt) return;
        foreach (var item in mItems)
        {
            item.UpdateItemPartsAmount();
            item.UpdateItemAvailability();
        }
        SetSelected(Chosen);
    }

    /// <summary>Marks the item of that number as chosen and every other as not.</summary>
    public void SetSelected(int number)
    {
        foreach (var item in mItems)
            item.SetSelected(item.ItemId == number);
    }
}

/// <summary>The emblem icons, "clan.iconAmount" of them.</summary>
public sealed class ClanEmblemIconsListController : ClanEmblemListController<ClanEmblemIconsListItem>
{
    protected override int Count => ClanSectionsData.Source.ClanEmblemIconsCount;

    protected override int Chosen => ClansWindow.PlayerClanEmblemIconId;
}

/// <summary>The emblem frames, "clan.frameAmount" of them.</summary>
public sealed class ClanEmblemFramesListController : ClanEmblemListController<ClanEmblemFramesListItem>
{
    protected override int Count => ClanSectionsData.Source.ClanEmblemFramesCount;

    protected override int Chosen => ClansWindow.PlayerClanEmblemFrameId;
}

/// <summary>
/// One emblem picture in an emblem list. Emblems are not cosmetics: nothing is collected for them, so every
/// emblem is available and none is looked up in the cosmetics table (whose numbers mean other pictures).
/// </summary>
public abstract class ClanEmblemListItem : PersCosmeticsListItemBase
{
    /// <summary>Set by the item's list: moves the chosen mark to this item.</summary>
    public Action<int>? MarkChosen { get; set; }

    public override void UpdateItemPartsAmount()
    {
        if (LabelAmount != null) LabelAmount.Text = string.Empty;
    }

    protected override bool IsCollected() => ItemId > 0;

    /// <summary>The emblem section's image of this kind.</summary>
    protected abstract Platform.UI.Image? PanelImage(ClanEmblemSettingsPanel panel);

    /// <summary>Stores the number as the player's clan's emblem of this kind.</summary>
    protected abstract void Choose(int number);

    public override void OnClick()
    {
        if (ClanEmblemSettingsPanel.Instance is { } panel && PanelImage(panel) is { } image && image.IsAlive && ItemImage?.Sprite is { } sprite)
        {
            image.Sprite = sprite;
            image.Enabled = true;
        }
        Choose(ItemId);
        MarkChosen?.Invoke(ItemId);
    }
}

/// <summary>An icon of the emblem list.</summary>
public sealed class ClanEmblemIconsListItem : ClanEmblemListItem
{
    public override string GetImageUrl(int item_id) => ClanSectionsData.Source.EmblemUrl(false, item_id);

    protected override Platform.UI.Image? PanelImage(ClanEmblemSettingsPanel panel) => panel.EmblemIconImage;

    protected override void Choose(int number) => ClansWindow.PlayerClanEmblemIconId = number;
}

/// <summary>A frame of the emblem list.</summary>
public sealed class ClanEmblemFramesListItem : ClanEmblemListItem
{
    public override string GetImageUrl(int item_id) => ClanSectionsData.Source.EmblemUrl(true, item_id);

    protected override Platform.UI.Image? PanelImage(ClanEmblemSettingsPanel panel) => panel.EmblemFrameImage;

    protected override void Choose(int number) => ClansWindow.PlayerClanEmblemFrameId = number;
}
