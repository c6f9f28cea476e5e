using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// A server-driven offer: the player's current node of the logic tree that carries the tile's tag (free coins,
/// free gems, a free chest after an ad). A ready node is claimed by a tap or by a rewarded ad; a waiting one
/// shows its countdown, redrawn once a second of unscaled time.
/// </summary>
public class ShopWindowLogicItem : ShopWindowItem
{
    public const float REDRAW_TIMOUT = 1.0f;
    public const string CHECK_TAP = "tap";
    public const string CHECK_ADS = "ads_show";

    protected LogicNode? mLogicNode;
    protected QuorvTableLogicNode? mTableNode;
    protected ChestItem? mChestItem;
    protected string? mTag;
    protected bool mNeedsAds;
    protected float mRedrawTimePassed;
    private Server? mServer;
    private Color? mReadyColor;

    /// <summary>The picture of the chest the offer contains.</summary>
    public Image? ChestImage { get; set; }

    /// <summary>The player's current node of the offer's tree, or null.</summary>
    public LogicNode? LogicNode => mLogicNode;

    /// <summary>The chest the offer's results name, or null.</summary>
    public ChestItem? ChestItem => mChestItem;

    public bool NeedsAds => mNeedsAds;

    /// <summary>Binds the tile to the tree with the tag and redraws it.</summary>
    public virtual void SetLogicNode(string tag)
    {
        // The model's logic module holds the logic manager's current nodes by tag, and tells when they change.
        var server = Server.Instance;
        mLogicNode = server?.Logic.FindNodeByTag(tag)?.RawNode;
        mTag = tag;
        Subscribe(server);

        mTableNode = null;
        var tree = QuorvApi.Tables?.Logic?.Items.Values.FirstOrDefault(t => t.tags != null && t.tags.Contains(tag));
        if (tree != null)
        {
            mTableNode = tree.nodes.FirstOrDefault(n => n.results.Any(r => r.type == "attr" && (r.name ?? "").Contains("Money", StringComparison.Ordinal)));
            if (mTableNode == null && mLogicNode != null)
                mTableNode = tree.nodes.FirstOrDefault(n => n.id == mLogicNode.id);
        }

        Show(PriceLabel, false);
        if (mLogicNode != null && NameLabel != null)
            NameLabel.Text = LocaleManager.GetString("SHOP_ITEM_NAME_LOGIC_" + tree?.stringID);
        mNeedsAds = mLogicNode != null && mLogicNode.HasCheckName(CHECK_ADS);
        Show(WatchAdsMarker, mNeedsAds);
        Show(TimerContainer, mLogicNode != null && !mNeedsAds);
        UpdateTimerLabel();
        mRedrawTimePassed = 0;

        if (mTableNode == null)
            return;
        foreach (var result in mTableNode.results)
        {
            if (!string.IsNullOrEmpty(result.custom))
            {
                mChestItem = FindChest(result.custom);
                if (mChestItem != null)
                {
                    ShowChest(ChestImage, mChestItem);
                    if (NameLabel != null)
                        NameLabel.Text = LocaleManager.GetString("ITEM_NAME_" + mChestItem.NameID);
                }
            }
            else if (result.type == "attr" && result.name != null && Server.Instance?.Pers.PlayerData?.Raw.ContainsKey(result.name) == true)
            {
                if (result.value > 0 && AmountLabel != null)
                    AmountLabel.Text = LocaleManager.FormatString("SHOP_ITEM_AMOUNT_FORMAT", result.value);
            }
        }
    }

    protected override void Update()
    {
        if (mLogicNode == null)
            return;
        mRedrawTimePassed += Time.UnscaledDeltaTime;
        if (mRedrawTimePassed < REDRAW_TIMOUT)
            return;
        mRedrawTimePassed = 0;
        UpdateTimerLabel();
    }

    /// <summary>Redraws the countdown, or the ready or unavailable text.</summary>
    public virtual void UpdateTimerLabel()
    {
        if (mLogicNode == null)
        {
            Show(TimerContainer, false);
            if (FreeLabel != null)
            {
                FreeLabel.Text = LocaleManager.GetString("SHOP_ITEM_UNAVAILABLE");
                // Not in the ready text's colour: nothing here is to be had.
                mReadyColor ??= FreeLabel.Color;
                FreeLabel.Color = Style.Colors.TextDim;
                Show(FreeLabel, true);
            }
            return;
        }

        if (mLogicNode.timeleft <= 0)
        {
            Show(TimerContainer, false);
            if (FreeLabel != null)
            {
                FreeLabel.Text = LocaleManager.GetString("SHOP_ITEM_READY");
                if (mReadyColor is Color ready) FreeLabel.Color = ready;
                Show(FreeLabel, !mNeedsAds);
            }
            return;
        }

        if (TimerLabel != null)
            TimerLabel.Text = TimeFormatter.SecondsToHHMMSS(mLogicNode.timeleft);
        Show(TimerContainer, true);
        Show(FreeLabel, false);
    }

    /// <summary>Claims a ready offer: by the tap the node counts, or by a rewarded ad.</summary>
    public virtual void OnClick()
    {
        var node = mLogicNode;
        var logic = Server.Instance?.Logic;
        if (node == null || node.timeleft > 0 || logic == null)
            return;
        if (node.HasCheckName(CHECK_TAP))
        {
            logic.IncVar(CHECK_TAP, node.tree?.id ?? 0);
            ShopWindow.Instance?.EndTutorialLock();
        }
        else if (node.HasCheckName(CHECK_ADS))
        {
            AdsController.ShowRewardedVideo(success =>
            {
                // The node may have moved on while the ad ran: the count goes to the one shown now.
                var now = mLogicNode;
                if (success && now != null)
                    Server.Instance?.Logic.IncVar(CHECK_ADS, now.tree?.id ?? 0);
            });
        }
    }

    /// <summary>Opens the chest info pop-up for the contained chest.</summary>
    public void OnInfoClick() => ShopWindow.ShowChestInfo?.Invoke(mChestItem);

    protected override void OnDestroy() => Subscribe(null);

    private void Subscribe(Server? server)
    {
        if (mServer != null)
            mServer.LogicUpdated -= OnLogicUpdated;
        mServer = server;
        if (mServer != null)
            mServer.LogicUpdated += OnLogicUpdated;
    }

    private void OnLogicUpdated()
    {
        if (mTag != null)
            mLogicNode = mServer?.Logic.FindNodeByTag(mTag)?.RawNode;
    }

    private static ChestItem? FindChest(string custom)
    {
        QuorvObject? parsed;
        try
        {
            parsed = QuorvObject.FromJSONString(custom);
        }
        catch (Exception)
        {
            return null;
        }
        var statics = Server.Instance?.Static;
        if (parsed == null || statics == null)
            return null;
        return parsed.SafeGetString("type", "") switch
        {
            "chestContents" => statics.Chests.GetValueOrDefault(parsed.SafeGetValue("id", 0)),
            "levelChestContents" => statics.GetChestByStringIdPrefix(parsed.SafeGetString("stringID", "")),
            _ => null,
        };
    }

    /// <summary>Puts the chest's closed picture into the image, loading it only when the image shows another.</summary>
    internal static void ShowChest(Image? image, ChestItem chest)
    {
        var name = chest.GetClosedSpriteName();
        if (image == null || (image.Sprite != null && image.Sprite.Name == name))
            return;
        SpriteAtlasResolver.GetSprite(name, sprite =>
        {
            if (sprite != null && image.Exists())
                image.Sprite = sprite;
        });
    }
}
