using System.Globalization;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// A tappable cosmetic picture in a picker list: loads the item's picture, counts the parts the player has
/// collected and marks the item available, locked or chosen. Lists bind it once per id and refresh it when
/// shown again, so parts won since are counted.
/// </summary>
public class PersCosmeticsListItemBase : Component
{
    private int mItemId;
    private IPictureRequest? mLoader;
    private string mLoaderUrl = string.Empty;
    private bool mSelected;
    private int mPartsCollected;
    private int mPartsNeeded;

    public Image? ItemImage { get; set; }
    public Node? IconAvailable { get; set; }
    public Node? IconSelected { get; set; }
    public Node? IconLocked { get; set; }
    public Label? LabelAmount { get; set; }

    /// <summary>The player data and pictures the item reads; the live game's unless a test gives its own.</summary>
    public IProfileContext Context { get; set; } = GameProfileContext.Instance;

    /// <summary>The cosmetic (or emblem) id shown; 0 when unbound.</summary>
    public int ItemId => mItemId;

    public bool Selected => mSelected;
    public int PartsCollected => mPartsCollected;
    public int PartsNeeded => mPartsNeeded;

    protected override void OnDestroy()
    {
        mLoader?.Cancel();
        mLoader = null;
    }

    /// <summary>The picture address of an item id.</summary>
    public virtual string GetImageUrl(int item_id) => Context.CosmeticsUrl(item_id);

    /// <summary>The item's button: the cosmetics window shows or chooses the item.</summary>
    public virtual void OnClick() => PersCosmeticsWindow.Instance?.SetCosmeticsElement(mItemId);

    public void SetItem(int item_id)
    {
        if (!ItemImage.Exists()) return;
        if (item_id == mItemId)
        {
            if (item_id <= 0) ItemImage!.Node.SetActive(false);
            return;
        }
        mItemId = item_id;
        ItemImage!.Node.SetActive(false);
        if (item_id <= 0) return;
        var url = GetImageUrl(item_id);
        if (mLoader != null && mLoaderUrl != url)
        {
            mLoader.Cancel();
            mLoader = null;
        }
        mLoaderUrl = url;
        var image = ItemImage;
        var settled = false;
        var request = Context.LoadPicture(url, sprite =>
        {
            settled = true;
            mLoader = null;
            if (!image.Exists()) return;
            if (sprite != null)
            {
                image.Sprite = sprite;
                image.Enabled = true;
            }
            image.Node.SetActive(sprite != null);
        });
        if (!settled) mLoader = request;
        UpdateItemPartsAmount();
        SetAvailable(mPartsCollected >= mPartsNeeded || mPartsNeeded <= 0);
    }

    /// <summary>Counts the item's collected parts; items that are not cosmetics count their own way.</summary>
    public virtual void UpdateItemPartsAmount()
    {
        if (mItemId <= 0) return;
        var row = Context.Cosmetic(mItemId);
        if (row == null) return;
        mPartsNeeded = row.parts;
        mPartsCollected = Math.Min(mPartsNeeded, Context.PartsOwned(mItemId));
        if (mPartsCollected < 0) mPartsCollected = 0;
        if (LabelAmount != null)
            LabelAmount.Text = mPartsCollected < mPartsNeeded && mPartsNeeded > 0
                ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", mPartsCollected, mPartsNeeded)
                : string.Empty;
    }

    public void UpdateItemAvailability() => SetAvailable(mPartsCollected >= mPartsNeeded || mPartsNeeded <= 0);

    public void SetAvailable(bool value)
    {
        // A chosen item shows only its chosen mark.
        if (mSelected) return;
        if (IconAvailable.Exists()) IconAvailable!.SetActive(value);
        if (IconLocked.Exists()) IconLocked!.SetActive(!value);
    }

    public void SetSelected(bool value)
    {
        if (IconSelected.Exists()) IconSelected!.SetActive(value);
        if (LabelAmount.Exists()) LabelAmount!.Node.SetActive(!value);
        if (value)
        {
            if (IconAvailable.Exists()) IconAvailable!.SetActive(false);
            if (IconLocked.Exists()) IconLocked!.SetActive(false);
        }
        var was = mSelected;
        mSelected = value;
        if (!value && was)
            SetAvailable(mItemId <= 0 || IsCollected());
    }

    /// <summary>Whether the player may choose the item; a cosmetic needs all its parts.</summary>
    protected virtual bool IsCollected() => ProfileRules.IsCollected(Context, mItemId);
}

/// <summary>An avatar in the avatar picker; the item with id 0 is the social photo.</summary>
public sealed class AvatarsListItem : PersCosmeticsListItemBase
{
    public override void OnClick()
    {
        var window = PersCosmeticsWindow.Instance;
        if (window == null) return;
        if (ItemId <= 0) window.SetAvatar(0);
        else window.SetCosmeticsElement(ItemId);
    }
}

/// <summary>A frame in the frame picker; an unbound item picks the default frame.</summary>
public sealed class FramesListItem : PersCosmeticsListItemBase
{
    public override void OnClick()
    {
        var window = PersCosmeticsWindow.Instance;
        if (window == null) return;
        if (ItemId <= 0) window.SetFrame(0);
        else window.SetCosmeticsElement(ItemId);
    }
}

/// <summary>A nameplate in the nameplate picker.</summary>
public sealed class NameplatesListItem : PersCosmeticsListItemBase
{
}
