using Korvel;
using Platform.Engine;

/// <summary>
/// A picker list of one cosmetics type, built once when it first starts from the table then loaded; every
/// later show recounts the parts and availability of its items.
/// </summary>
public abstract class CosmeticsListController<TItem> : Component where TItem : PersCosmeticsListItemBase
{
    private bool mBuilt;

    /// <summary>The parent of the items.</summary>
    public Node? ItemsContainer { get; set; }

    /// <summary>Builds one item's object; the list binds and places it.</summary>
    public Func<TItem>? ItemPrototype { get; set; }

    /// <summary>The data the items read; the live game's unless a test gives its own.</summary>
    public IProfileContext Context { get; set; } = GameProfileContext.Instance;

    protected List<TItem> BoundItems { get; } = [];

    public IReadOnlyList<TItem> Items => BoundItems;

    protected abstract string Type { get; }

    protected abstract int ChosenId(UserData data);

    protected override void Start()
    {
        if (mBuilt) return;
        mBuilt = true;
        Build();
    }

    protected override void OnEnable()
    {
        if (mBuilt) Refresh();
    }

    protected virtual void Build()
    {
        if (ItemsContainer == null || ItemPrototype == null) return;
        var chosen = Context.Data is { } data ? ChosenId(data) : 0;
        foreach (var row in Context.Cosmetics(Type))
        {
            var item = ItemPrototype();
            item.Context = Context;
            ItemsContainer.Add(item.Node);
            item.Node.SetActive(true);
            item.SetItem(row.id);
            item.SetSelected(row.id == chosen);
            BoundItems.Add(item);
        }
    }

    protected virtual void Refresh()
    {
        foreach (var item in BoundItems)
        {
            item.UpdateItemPartsAmount();
            item.UpdateItemAvailability();
        }
    }

    /// <summary>Marks the item of that id chosen and every other one not chosen.</summary>
    public void SetSelected(int item_id)
    {
        foreach (var item in BoundItems)
            item.SetSelected(item.ItemId == item_id);
    }
}

/// <summary>The avatar picker, its first item the social photo when a social profile is linked.</summary>
public sealed class AvatarsListController : CosmeticsListController<AvatarsListItem>
{
    private IPictureRequest? mPhotoLoader;

    /// <summary>The item of the social-network photo; its id stays 0, so a tap picks avatar 0.</summary>
    public AvatarsListItem? FacebookItem { get; set; }

    protected override string Type => "avatar";

    protected override int ChosenId(UserData data) => data.AvatarID;

    protected override void OnDestroy() => mPhotoLoader?.Cancel();

    protected override void Build()
    {
        if (FacebookItem != null)
        {
            FacebookItem.Context = Context;
            BoundItems.Add(FacebookItem);
        }
        base.Build();
        RefreshFacebookItem();
    }

    protected override void Refresh()
    {
        RefreshFacebookItem();
        base.Refresh();
    }

    public void RefreshFacebookItem()
    {
        if (FacebookItem == null) return;
        var profile = Context.SocialProfile;
        if (profile == null)
        {
            FacebookItem.Node.SetActive(false);
            return;
        }
        var image = FacebookItem.ItemImage;
        if (image.Exists()) image!.Node.SetActive(false);
        mPhotoLoader?.Cancel();
        var settled = false;
        var request = Context.LoadPicture(profile.PhotoMediumURL, sprite =>
        {
            settled = true;
            if (!image.Exists()) return;
            if (sprite != null)
            {
                image!.Sprite = sprite;
                image.Enabled = true;
            }
            image!.Node.SetActive(sprite != null);
        });
        mPhotoLoader = settled ? null : request;
        FacebookItem.SetAvailable(true);
        FacebookItem.SetSelected((Context.Data?.AvatarID ?? 0) <= 0);
        FacebookItem.Node.SetActive(true);
    }
}

/// <summary>The frame picker.</summary>
public sealed class FramesListController : CosmeticsListController<FramesListItem>
{
    protected override string Type => "frame";

    protected override int ChosenId(UserData data) => data.FrameID;
}

/// <summary>The nameplate picker: rows of two nameplates, the last row's second place empty for an odd count.</summary>
public sealed class NameplatesListController : CosmeticsListController<NameplatesListItem>
{
    /// <summary>Builds one row of two items.</summary>
    public Func<NameplatesListRow>? RowPrototype { get; set; }

    public List<NameplatesListRow> Rows { get; } = [];

    protected override string Type => "nameplate";

    protected override int ChosenId(UserData data) => data.NameplateID;

    protected override void Build()
    {
        if (ItemsContainer == null || RowPrototype == null) return;
        var rows = Context.Cosmetics(Type);
        var chosen = Context.Data?.NameplateID ?? 0;
        for (var i = 0; i < rows.Count; i += NameplatesListRow.COLUMNS_COUNT)
        {
            var row = RowPrototype();
            ItemsContainer.Add(row.Node);
            for (var c = 0; c < NameplatesListRow.COLUMNS_COUNT; c++)
            {
                var item = row.Items[c];
                if (item == null) continue;
                item.Context = Context;
                if (i + c >= rows.Count)
                {
                    item.Node.SetActive(false);
                    continue;
                }
                item.Node.SetActive(true);
                item.SetItem(rows[i + c].id);
                item.SetSelected(rows[i + c].id == chosen);
                BoundItems.Add(item);
            }
            Rows.Add(row);
        }
    }
}

/// <summary>One row of the nameplate picker.</summary>
public sealed class NameplatesListRow : Component
{
    public const int COLUMNS_COUNT = 2;

    public NameplatesListItem?[] Items { get; } = new NameplatesListItem?[COLUMNS_COUNT];
}
