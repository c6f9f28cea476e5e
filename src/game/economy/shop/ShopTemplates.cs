/*
 * Assembles node trees in code and hands the components in them references to the labels, images
 * and nodes they will update. BuildShopWindow lays the sections out down one scrolling page and
 * records a scroll position for each; SectionNode fills a section with tiles from left to right.
 * The tile builders share one frame made by Tile, then add their own price bar and wire their item
 * component. Layout rests on the constants at the top, which feed both the placing of nodes and
 * the scroll positions. The builders keep no state between calls, so each call gives a fresh tree.
 */
using System.Numerics;
using Korvel;
using Korvel.Utils;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// Builds the shop window with its sections and tiles, the VIP explanation and the map's consumables panel,
/// once for the game and for their test scenes.
/// </summary>
public static class ShopTemplates
{
    /// <summary>
    /// Sizes are in units of the reference resolution. The pack tile takes two tile widths and the
    /// gap between them, 2 * 400 + 30 = 830, so its inner layout follows these values too.
    /// </summary>
    public const float TileWidth = 400;
    public const float TileHeight = 420;
    public const float TileSpacing = 30;
    public const float SectionHeaderHeight = 80;
    /// <summary>
    /// Header, tile row and 50 units of room below: 80 + 420 + 50 = 550. Tiles start 10 below the
    /// header, which leaves 40 free under them.
    /// </summary>
    public const float SectionHeight = SectionHeaderHeight + TileHeight + 50;
    public const float ContentPadding = 20;

    /// <summary>The page's height in view at the reference resolution: the panel less its header band and margins.</summary>
    public const float ViewportHeight = 1080 - PanelTop - PanelMargin - PageTop - PageBottom;

    private const float PanelMargin = 30;
    // The panel starts below the top bar, so the money stays in sight while something is bought.
    private const float PanelTop = EconomyTemplates.BarHeight + 10;
    /// <summary>
    /// PageTop and PageBottom are the page's insets inside the panel. ViewportHeight subtracts the
    /// same two values, so changing an inset only where the page is built would shift every
    /// section's scroll position.
    /// </summary>
    private const float PageTop = 150;
    private const float PageBottom = 30;
    /// <summary>
    /// Height of the dark bar at the foot of a tile, not of the top bar, which is
    /// EconomyTemplates.BarHeight.
    /// </summary>
    private const float BarHeight = 84;

    /// <summary>The sections from the top of the page down.</summary>
    public static readonly ShopWindow.Section[] SectionOrder =
    [
        ShopWindow.Section.Packs, ShopWindow.Section.Chests, ShopWindow.Section.Soft,
        ShopWindow.Section.Hard, ShopWindow.Section.Vip, ShopWindow.Section.Consumables,
    ];

    /// <summary>The fixed store products of the coins and the gems sections.</summary>
    public static readonly string[] SoftProducts = ["com.korvel.dravo.soft_small", "com.korvel.dravo.soft_medium", "com.korvel.dravo.soft_large"];

    public static readonly string[] HardProducts = ["com.korvel.dravo.hard_small", "com.korvel.dravo.hard_medium", "com.korvel.dravo.hard_large"];

    /// <summary>
    /// With six sections this is 6 * 550 + 2 * 20 = 3340. It follows SectionOrder, so adding a
    /// section there lengthens the page and moves the scroll positions with it.
    /// </summary>
    public static float ContentHeight => SectionOrder.Length * SectionHeight + 2 * ContentPadding;

    /// <summary>The page's scroll position at which the section's header is at the top of the view (clamped to the page's end).</summary>
    public static float PositionOf(int index) =>
        Math.Clamp(1 - (ContentPadding + index * SectionHeight) / (ContentHeight - ViewportHeight), 0, 1);

    /// <summary>
    /// Creates the window component first, because the section builders and the close button need
    /// it, and assigns its references before it is placed in the tree as the last child.
    /// </summary>
    public static Node BuildShopWindow(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var window = new ShopWindow();
        // Anchored and pivoted at the page's top edge, so the full height hangs downwards and the
        // width follows the page.
        var content = new Node("Content")
        {
            new RectTransform { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, ContentHeight) },
        };
        var scroll = new ScrollView { Vertical = true, Content = content.GetComponent<RectTransform>() };
        // The mask cuts off sections outside the page, and the hit area gives the gaps between
        // tiles something to be dragged by. The viewport can be set only afterwards, since it is
        // this node's own transform.
        var page = new Node("Page") { RectTransform.Stretch(30, PageBottom, 30, PageTop), new HitArea(), new RectMask(), scroll, content };
        scroll.Viewport = page.GetComponent<RectTransform>();
        window.Content = scroll;

        for (var i = 0; i < SectionOrder.Length; i++)
        {
            var section = SectionOrder[i];
            // The position and the node's offset on the next line come from the same sum,
            // ContentPadding + i * SectionHeight, and must stay in step. The second section's
            // header lies 20 + 550 = 570 down, so its position is 1 - 570 / (3340 -
            // ViewportHeight), where 1 is the top of the page and 0 its end.
            window.SectionPositions.Add(new ShopWindow.SectionPosition(section, PositionOf(i)));
            content.Add(SectionNode(world, window, section, ContentPadding + i * SectionHeight));
        }

        var info = BuildVipInfoWindow(world, out var vipInfo);
        window.VipInfo = vipInfo;
        var title = Text(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        // Covers the whole window and starts hidden. It comes after the panel among the children,
        // so once shown it lies over the tiles and the close button.
        var locker = new Node("ClickLocker") { RectTransform.Stretch(), new Image { Color = Style.Colors.DimLocker } };
        locker.Active = false;
        window.ClickLocker = locker;
        // The top bar's strip takes the taps (the bar's windows would open under the shop) but is dimmed only
        // where no bar is shown.
        var barDim = new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay } };
        window.BarStripDim = barDim;
        // Children are drawn in the order listed: the bar strip and the dim at the back, then the
        // panel, the click locker, and the VIP explanation over them all.
        var node = new Node(nameof(ShopWindow))
        {
            RectTransform.Stretch(),
            new Node("BarStrip")
            {
                new RectTransform { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, EconomyTemplates.BarHeight) },
                // Clear, as a piece of the dim below it: together they shut off what is under the shop.
                new Image { Color = Style.Colors.Invisible },
                barDim,
            },
            new Node("Dim") { RectTransform.Stretch(0, 0, 0, EconomyTemplates.BarHeight), new Image { Color = Style.Colors.Overlay } },
            new Node("Panel")
            {
                RectTransform.Stretch(40, PanelMargin, 40, PanelTop),
                ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
                new Node("Header")
                {
                    RectTransform.At(Anchor.Top, 0, -20, 900, 110, new Vector2(0.5f, 1)),
                    ShellTemplates.HeaderImage(world, Style.Colors.HeaderInfo),
                    new Node("Title") { RectTransform.Stretch(60, 8, 60, 8), title, new LocalizedLabel("SHOP_TITLE", title) },
                },
                new Node("Close")
                {
                    RectTransform.At(Anchor.TopRight, -16, -16, 100, 100, new Vector2(1, 1)),
                    ShellTemplates.IconImage(world, ArtCatalogue.IconClose),
                    new Button { OnClick = { window.Hide } },
                },
                page,
            },
            locker,
            info,
            window,
        };
        return node;
    }

    /// <summary>
    /// Builds one section at the given distance from the content's top. Besides making the tiles,
    /// it stores the ones the window has to update in the window's properties, so a section left
    /// out of SectionOrder leaves those properties unset.
    /// </summary>
    private static Node SectionNode(World world, ShopWindow window, ShopWindow.Section section, float top)
    {
        var header = Text(Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleLeft);
        // The section's enum name serves as the node's name and, in capitals, as the end of its
        // string key: Packs reads SHOP_SECTION_PACKS. Renaming a section therefore needs a
        // matching string.
        var node = new Node(section.ToString())
        {
            new RectTransform { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -top), SizeDelta = new(0, SectionHeight) },
            new Node("Header") { RectTransform.TopLeft(20, 0, 900, SectionHeaderHeight), header, new LocalizedLabel("SHOP_SECTION_" + section.ToString().ToUpperInvariant(), header) },
        };
        // Left edge of the next tile, moved on by Add. Tiles of normal width land at 20, 450, 880
        // and 1310, in the order they are added.
        var x = 20f;
        void Add(Node tile, float width = TileWidth)
        {
            // Overwrites whatever placing the tile came with, so the tile builders leave their
            // outer transform empty and lay out only what is inside it. Anchor and pivot are both
            // the top-left corner, which makes x and the size plain distances from there.
            var rect = tile.GetComponent<RectTransform>()!;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 1);
            rect.AnchoredPosition = new Vector2(x, -SectionHeaderHeight - 10);
            rect.SizeDelta = new Vector2(width, TileHeight);
            node.Add(tile);
            x += width + TileSpacing;
        }

        switch (section)
        {
            case ShopWindow.Section.Packs:
                // The only tile with a width of its own; the Pack constants count on exactly this
                // width.
                Add(PackTile(world, out var pack), 2 * TileWidth + TileSpacing);
                window.ItemOffer = pack;
                break;
            case ShopWindow.Section.Chests:
                // The picture is handed to the item as ChestImage too, which the free coins and
                // gems tiles do without.
                Add(LogicTile(world, "FreeChest", ArtCatalogue.IconChest, out var chest, chestImage: true));
                window.ItemFreeChest = chest;
                break;
            case ShopWindow.Section.Soft:
                Add(LogicTile(world, "FreeSoft", ArtCatalogue.RewardSoftMoney, out var soft));
                window.ItemFreeSoft = soft;
                // Reaches 12 units beyond the tile on each side, and the face inside is pulled in
                // by the same 12, back to the tile's own size. Both images let taps through, so
                // the tile's button still works while the highlight shows.
                var hole = new Node("TutorialHole")
                {
                    RectTransform.Stretch(-12, -12, -12, -12),
                    new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Accent, RaycastTarget = false },
                    // The tile's own face over the highlight: only a ring of it shows round the tile, and the
                    // tile's texts keep the contrast of their usual background.
                    new Node("Face")
                    {
                        RectTransform.Stretch(12, 12, 12, 12),
                        new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelLight, RaycastTarget = false },
                    },
                };
                hole.Active = false;
                soft.Node.Add(hole);
                // Moves the highlight in front of the other children in draw order, that is,
                // behind them on screen. Left at the end of the list, its face would cover the
                // tile's name, picture and price.
                hole.SetSiblingIndex(0);
                window.TutorialSoftMoneyHole = hole;
                foreach (var sku in SoftProducts)
                    Add(StaticTile(world, sku, ArtCatalogue.RewardSoftMoney));
                break;
            case ShopWindow.Section.Hard:
                Add(LogicTile(world, "FreeHard", ArtCatalogue.RewardHardMoney, out var hard));
                window.ItemFreeHard = hard;
                foreach (var sku in HardProducts)
                    Add(StaticTile(world, sku, ArtCatalogue.RewardHardMoney));
                break;
            case ShopWindow.Section.Vip:
                // Add is passed on as a delegate because VipTile does its own adding; the numbers
                // are the days that a tap hands to BuyVip.
                window.ItemVIP1 = VipTile(world, window, 1, Add);
                window.ItemVIP3 = VipTile(world, window, 3, Add);
                window.ItemVIP7 = VipTile(world, window, 7, Add);
                // The time left and the info button sit in the header's right half, outside the
                // row of tiles, so they are added directly and do not move x.
                node.Add(VipHeaderParts(world, window));
                break;
            default:
                // The default branch serves Consumables, and would also catch any section added to
                // the enum without a case of its own. Each id becomes the item's ProductStringID
                // and part of the tile's node name.
                foreach (var (id, icon) in new[] { ("nitro", ArtCatalogue.ItemNitro), ("fuel", ArtCatalogue.ItemFuel), ("energy", ArtCatalogue.IconEnergy) })
                    Add(ExpendableTile(world, id, icon));
                break;
        }
        return node;
    }

    // The tile's frame: a plate with its name on top, a picture, an amount and a dark bar at the bottom for the price or the countdown.
    private static Node Tile(World world, string name, string picture, ShopWindowItem? item, out Node bar, out Image image, Action? onClick)
    {
        // Name and amount labels go to the item when one is given. A caller that passes null has
        // to fetch them by the node names "Name" and "Amount", so those names are part of the
        // contract.
        var nameLabel = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter);
        var amount = Text(Style.FontSize.Large, Style.Colors.Currency, TextAnchor.MiddleCenter);
        image = new Image { Sprite = ArtAtlases.Get(world, picture), PreserveAspect = true, RaycastTarget = false };
        // Stretch takes left, bottom, right and top insets. The top inset is 420 - 16 - 84 = 320,
        // which leaves the bar exactly 84 high, 16 above the tile's lower edge. Callers fill it
        // with a price, a countdown or a text.
        bar = new Node("Bar")
        {
            RectTransform.Stretch(16, 16, 16, TileHeight - 16 - BarHeight),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
        };
        // The outer transform stays empty for Add to fill. The plate is the one image here that
        // still takes taps; picture and bar switch theirs off, so a tap on them reaches the plate
        // and the button beside it. Vertically the amount line gets 420 - 106 - 258 = 56 units, 6
        // above the bar.
        var node = new Node(name)
        {
            new RectTransform(),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelLight },
            new Node("Name") { RectTransform.Stretch(16, TileHeight - 80, 16, 12), nameLabel },
            new Node("Picture") { RectTransform.Stretch(90, 150, 90, 90), image },
            new Node("Amount") { RectTransform.Stretch(16, 16 + BarHeight + 6, 16, TileHeight - 16 - BarHeight - 62), amount },
            bar,
        };
        if (onClick != null)
            node.Add(new Button { OnClick = { onClick } });
        // The item joins the tile only once its labels are set. Price labels and other extras are
        // assigned later by the calling builder.
        if (item != null)
        {
            item.NameLabel = nameLabel;
            item.AmountLabel = amount;
            node.Add(item);
        }
        return node;
    }

    /// <summary>
    /// Centres a price of 220 by 60 in its parent, which is the tile's bar for each caller here.
    /// </summary>
    private static Node Price(World world, out PriceLabel price) =>
        EconomyTemplates.BuildPriceLabel(world, "Price", RectTransform.At(Anchor.Center, 0, 0, 220, 60), out price);

    private static Node LogicTile(World world, string name, string picture, out ShopWindowLogicItem item, bool chestImage = false)
    {
        // The second variable exists because a lambda cannot capture an out parameter; the click
        // handler uses it instead of item.
        var tile = item = new ShopWindowLogicItem();
        var node = Tile(world, name, picture, item, out var bar, out var image, () => tile.OnClick());
        OfferBar(world, item, bar);
        if (chestImage)
            item.ChestImage = image;
        return node;
    }

    // The offer's bar: the price (hidden for free offers), the countdown, the ready text and the ad mark share it.
    private static void OfferBar(World world, ShopWindowLogicItem item, Node bar)
    {
        var timer = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft);
        var free = Text(Style.FontSize.Large, Style.Colors.Positive, TextAnchor.MiddleCenter);
        var ads = Text(Style.FontSize.Body, Style.Colors.Premium, TextAnchor.MiddleCenter);
        // Price, timer and free text are all created active and overlap in the middle of the bar,
        // so the item has to switch off what does not apply. The references it needs for that are
        // set at the end of this method.
        var timerNode = new Node("Timer")
        {
            RectTransform.At(Anchor.Center, 0, 0, 300, 64),
            new Node("Icon") { RectTransform.At(Anchor.Left, 0, 0, 54, 54, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconTimer) },
            new Node("Label") { RectTransform.Stretch(66, 0, 0, 0), timer },
        };
        var adsNode = new Node("WatchAd") { RectTransform.Stretch(8, 4, 8, 4), ads, new LocalizedLabel("SHOP_WATCH_AD", ads) };
        // The ad mark is the only one of the four that starts hidden.
        adsNode.Active = false;
        bar.Add(Price(world, out var price));
        bar.Add(timerNode);
        bar.Add(new Node("Free") { RectTransform.Stretch(8, 4, 8, 4), free });
        bar.Add(adsNode);
        item.PriceLabel = price;
        item.TimerContainer = timerNode;
        item.TimerLabel = timer;
        item.FreeLabel = free;
        item.WatchAdsMarker = adsNode;
    }

    // The pack tile's rows under its name, from the tile's top-left corner: the countdown, then the pack's
    // pictures on the left and, on a plate of their own on the right, what the pack holds.
    private const float PackRowsTop = 84;
    /// <summary>
    /// The rows follow one another: the countdown spans 84 to 134, and after a gap of 6 the
    /// pictures start at 140.
    /// </summary>
    private const float PackTimerHeight = 50;
    private const float PackPicturesTop = PackRowsTop + PackTimerHeight + 6;
    /// <summary>
    /// The lowest point rows may reach, 8 above the bar: 420 - 16 - 84 - 8 = 312. The pictures are
    /// therefore 312 - 140 = 172 high and the contents plate 312 - 84 = 228.
    /// </summary>
    private const float PackRowsBottom = TileHeight - 16 - BarHeight - 8;
    private const float PackPicturesWidth = 400;
    /// <summary>
    /// The plate starts right of the pictures at 24 + 400 + 16 = 440.
    /// </summary>
    private const float PackContentsLeft = 24 + PackPicturesWidth + 16;
    /// <summary>
    /// What is left of the tile's 830 after the plate's left edge and a margin of 20: 830 - 440 -
    /// 20 = 370. Widening the pictures narrows the plate by the same amount.
    /// </summary>
    private const float PackContentsWidth = 2 * TileWidth + TileSpacing - PackContentsLeft - 20;
    private const float PackChestWidth = 150;
    private const float PackChestHeight = 158;
    private const float PackMoneyRowHeight = 68;

    /// <summary>
    /// Starts from the common tile and rearranges it: the standard picture moves into the contents
    /// plate as the chest, the amount line is switched off, and countdown, item pictures and sale
    /// badge are added around them.
    /// </summary>
    private static Node PackTile(World world, out ShopWindowPackItem item)
    {
        var tile = item = new ShopWindowPackItem();
        var node = Tile(world, "StarterPack", ArtCatalogue.IconChest, item, out var bar, out var chest, () => tile.OnClick());
        // The pack's bar holds its store price only; its countdown (or "unavailable") stays in view under its name.
        bar.Add(Price(world, out var price));
        item.PriceLabel = price;
        item.PriceBar = bar;
        // The pack's price is the store's text in its own currency: no coin beside it.
        price.SoftIcon!.SetActive(false);
        // Dropping the reference as well leaves the price label no coin icon to switch back on
        // when its price is set.
        price.SoftIcon = null;
        var timer = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft);
        node.Add(new Node("Timer")
        {
            RectTransform.TopLeft(24, PackRowsTop, PackPicturesWidth, PackTimerHeight),
            new Node("Icon") { RectTransform.At(Anchor.Left, 0, 0, 46, 46, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconTimer) },
            new Node("Label") { RectTransform.Stretch(56, 0, 0, 0), timer },
        });
        item.TimerLabel = timer;

        var pictures = new Node("Pictures") { RectTransform.TopLeft(24, PackPicturesTop, PackPicturesWidth, PackRowsBottom - PackPicturesTop) };
        // Each slot takes a third of the row through its anchors, less 4 on either side: 400 / 3 -
        // 8, about 125 wide. Slots have no sprite yet and start hidden; the item receives only the
        // images, in order from left to right.
        for (var i = 0; i < 3; i++)
        {
            var image = new Image { PreserveAspect = true, RaycastTarget = false };
            var slot = new Node("Picture" + i) { new RectTransform { AnchorMin = new(i / 3f, 0), AnchorMax = new((i + 1) / 3f, 1), OffsetMin = new(4, 0), OffsetMax = new(-4, 0) }, image };
            slot.Active = false;
            pictures.Add(slot);
            item.ItemImages.Add(image);
        }
        node.Add(pictures);

        // The chest and the money share a plain plate of their own, so no amount or name is ever drawn over a picture.
        var chestPicture = node.Find("Picture")!;
        // Changes the picture's placing from the tile's stretched frame to a fixed box. With both
        // anchors at one corner the size below is the real size, 150 by 158, placed 10 in and 8
        // down from the plate's corner.
        var chestRect = chestPicture.GetComponent<RectTransform>()!;
        chestRect.AnchorMin = chestRect.AnchorMax = chestRect.Pivot = Anchor.TopLeft;
        chestRect.AnchoredPosition = new Vector2(10, -8);
        chestRect.SizeDelta = new Vector2(PackChestWidth, PackChestHeight);
        // Width left for a money row beside the chest: 370 - 150 - 26 = 194. Rows start at 168 and
        // end at 362, which keeps 8 free at the plate's right edge.
        var inner = PackContentsWidth - PackChestWidth - 26;
        var chestName = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleCenter);
        var soft = Text(Style.FontSize.Large, Style.CurrencyColors.SoftMoney, TextAnchor.MiddleRight);
        var hard = Text(Style.FontSize.Large, Style.CurrencyColors.HardMoney, TextAnchor.MiddleRight);
        // The amount is right-aligned and stops 60 short of the row's end, where the 52 wide icon
        // stands. The label argument names both nodes, for instance "Soft" and "SoftIcon".
        Node MoneyRow(string name, float top, Label amount, string label, string icon) => new(name)
        {
            RectTransform.TopLeft(PackChestWidth + 18, top, inner, PackMoneyRowHeight),
            new Node(label) { RectTransform.Stretch(0, 0, 60, 0), amount },
            new Node(label + "Icon") { RectTransform.At(Anchor.Right, 0, 0, 52, 52, new Vector2(1, 0.5f)), ShellTemplates.IconImage(world, icon) },
        };
        // The chest picture found above is placed in this plate, so its coordinates count from the
        // plate's corner. The rows start at 14 and 14 + 68 + 10 = 92, and the chest's name at 168,
        // below the picture's end at 166, with 228 - 158 - 16 = 54 units of height.
        node.Add(new Node("Contents")
        {
            RectTransform.TopLeft(PackContentsLeft, PackRowsTop, PackContentsWidth, PackRowsBottom - PackRowsTop),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
            chestPicture,
            MoneyRow("Money", 14, soft, "Soft", ArtCatalogue.IconSoftMoney),
            MoneyRow("Gems", 14 + PackMoneyRowHeight + 10, hard, "Hard", ArtCatalogue.IconHardMoney),
            new Node("ChestName") { RectTransform.TopLeft(8, PackChestHeight + 10, PackContentsWidth - 16, PackRowsBottom - PackRowsTop - PackChestHeight - 16), chestName },
        });
        item.ChestImage = chest;

        var sale = Text(Style.FontSize.Large, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        // Sticks out 10 units beyond the tile's left and top edges. Being added after the pictures
        // and the plate, it is drawn over them, and it stays hidden until a sale is to be shown.
        var saleIcon = new Node("Sale")
        {
            RectTransform.At(Anchor.TopLeft, -10, 10, 150, 70, new Vector2(0, 1)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Negative, RaycastTarget = false },
            new Node("Label") { RectTransform.Stretch(6, 4, 6, 4), sale },
        };
        saleIcon.Active = false;
        node.Add(saleIcon);
        item.ChestNameLabel = chestName;
        // Looked up by its node name, so that name and this string must change together.
        item.ContentsPlate = node.FindChild("Contents");
        item.MoneySoftAmountLabel = soft;
        item.MoneyHardAmountLabel = hard;
        item.SaleIcon = saleIcon;
        item.SaleLabel = sale;
        // The pack's amounts have labels of their own; the plain amount line stays empty.
        node.Find("Amount")!.SetActive(false);
        return node;
    }

    /// <summary>
    /// A tile for a product with a fixed id. Its price is a plain label without a currency icon,
    /// and the item's own Buy handles the tap.
    /// </summary>
    private static Node StaticTile(World world, string sku, string picture)
    {
        var item = new ShopWindowStaticItem { ProductSku = sku };
        // No item is passed, so Tile neither assigns labels nor adds a component; the lines below
        // do both, finding the name and amount labels by node name.
        var node = Tile(world, "Product_" + sku, picture, null, out var bar, out var image, item.Buy);
        var price = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter);
        bar.Add(new Node("Price") { RectTransform.Stretch(8, 4, 8, 4), price });
        item.NameLabel = node.Find("Name")!.GetComponent<Label>();
        item.AmountLabel = node.Find("Amount")!.GetComponent<Label>();
        item.PriceLabel = price;
        item.ItemImage = image;
        node.Add(item);
        return node;
    }

    /// <summary>
    /// Differs from the other builders in adding the tile itself and returning the item, so that
    /// the caller can store it in one expression.
    /// </summary>
    private static ShopWindowItem VipTile(World world, ShopWindow window, int days, Action<Node, float> add)
    {
        var item = new ShopWindowItem();
        // The tap goes to the window with this tile's number of days, not to the item, which only
        // carries the labels.
        var node = Tile(world, "Vip" + days, ArtCatalogue.RewardVipDays, item, out var bar, out _, () => window.BuyVip(days));
        bar.Add(Price(world, out var price));
        item.PriceLabel = price;
        node.Find("Amount")!.SetActive(false);
        // The width is given in full because the default value of the local function's parameter
        // is lost once it is called through a delegate.
        add(node, TileWidth);
        return item;
    }

    private static Node VipHeaderParts(World world, ShopWindow window)
    {
        var left = Text(Style.FontSize.Large, Style.CurrencyColors.Premium, TextAnchor.MiddleRight);
        var note = Text(Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleRight);
        // Keeps 110 units clear on the right for the 80 wide info button. Within the rest, the
        // time takes the last 250 and the note stops at 260, leaving 10 between them.
        var timer = new Node("VipTimer")
        {
            RectTransform.Stretch(0, 0, 110, 0),
            new Node("Note") { RectTransform.Stretch(0, 0, 260, 0), note, new LocalizedLabel("SHOP_VIP_TIME_LEFT", note) },
            new Node("Left") { RectTransform.At(Anchor.Right, 0, 0, 250, SectionHeaderHeight, new Vector2(1, 0.5f)), left },
        };
        // Only the note and the time are hidden; the info button is a sibling of this node and
        // stays in view.
        timer.Active = false;
        window.VipTimerContainer = timer;
        window.VipTimeLeftLabel = left;
        // Hangs from the section's top-right corner, 20 in from the edge, and is as high as the
        // header, so it shares the title's row.
        return new Node("VipHeader")
        {
            new RectTransform { AnchorMin = new(1, 1), AnchorMax = new(1, 1), Pivot = new(1, 1), AnchoredPosition = new(-20, 0), SizeDelta = new(800, SectionHeaderHeight) },
            timer,
            new Node("Info")
            {
                RectTransform.At(Anchor.Right, 0, 0, 80, 80, new Vector2(1, 0.5f)),
                ShellTemplates.IconImage(world, ArtCatalogue.IconInfo),
                new Button { OnClick = { window.ShowVipInfo } },
            },
        };
    }

    /// <summary>
    /// The item's Buy takes the tap, and the id is set before the tile is built around it. The
    /// amount label stays active here, unlike on the VIP and pack tiles.
    /// </summary>
    private static Node ExpendableTile(World world, string id, string picture)
    {
        var item = new ShopWindowExpendableItem { ProductStringID = id };
        var node = Tile(world, "Expendable_" + id, picture, item, out var bar, out _, item.Buy);
        bar.Add(Price(world, out var price));
        item.PriceLabel = price;
        return node;
    }

    /// <summary>The VIP explanation over the shop, hidden until asked for.</summary>
    public static Node BuildVipInfoWindow(World world, out VipInfoWindow window)
    {
        // The out parameter cannot be used inside the tree's click handlers without a local copy
        // if they are ever written as lambdas; w is that copy and also the component placed in the
        // tree.
        var w = window = new VipInfoWindow();
        var title = Text(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        // Made by hand because the Text helper gives bold, unwrapped lines that end in an
        // ellipsis, while this explanation has to wrap and shrink to fit its box.
        var text = new Label
        {
            FontSize = Style.FontSize.DialogText, Color = Style.Colors.Text, Alignment = TextAnchor.UpperLeft, Wrap = true,
            AutoSize = true, MinFontSize = Style.FontSize.DialogTextMin,
        };
        // The dim is a button as well, so a tap beside the panel closes the explanation just as
        // the close button does. The component is the last child, after all it covers.
        var node = new Node(nameof(VipInfoWindow))
        {
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.DimDialog }, new Button { OnClick = { w.Close } } },
            new Node("Panel")
            {
                RectTransform.At(Anchor.Center, 0, 0, 1100, 540),
                ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
                new Node("Header")
                {
                    RectTransform.At(Anchor.Top, 0, -24, 880, 110, new Vector2(0.5f, 1)),
                    ShellTemplates.HeaderImage(world, Style.Colors.HeaderInfo),
                    new Node("Title") { RectTransform.Stretch(60, 8, 60, 8), title, new LocalizedLabel("VIP_INFO_TITLE", title) },
                },
                new Node("Icon") { RectTransform.At(Anchor.TopLeft, 60, -180, 160, 160, new Vector2(0, 1)), ShellTemplates.IconImage(world, ArtCatalogue.IconVip) },
                new Node("Text") { RectTransform.Stretch(260, 60, 60, 170), text, new LocalizedLabel("VIP_INFO_TEXT", text) },
                new Node("Close")
                {
                    RectTransform.At(Anchor.TopRight, -10, -10, 90, 90, new Vector2(1, 1)),
                    ShellTemplates.IconImage(world, ArtCatalogue.IconClose),
                    new Button { OnClick = { w.Close } },
                },
            },
            w,
        };
        // Hidden on the root node, so the dim disappears together with the panel and the shop
        // beneath can be used.
        node.Active = false;
        return node;
    }

    /// <summary>The map's consumables panel: nitro and fuel into the shop's consumables, the VIP days into its VIP section.</summary>
    public static Node BuildExpendablesListPanel(World world)
    {
        var panel = new ExpendablesListPanel();
        // Rows are 176 wide and start every 188 units, leaving gaps of 12. The third ends at 376 +
        // 176 = 552, the panel's full width, so another row needs a wider panel.
        Node Row(string name, float left, string icon, Label label, Action onClick) => new(name)
        {
            RectTransform.TopLeft(left, 4, 176, 62),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate },
            new Button { OnClick = { onClick } },
            new Node("Icon") { RectTransform.At(Anchor.Left, 6, 0, 56, 56, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, icon) },
            new Node("Value") { RectTransform.Stretch(80, 4, 10, 4), label },
        };
        var nitro = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft);
        var fuel = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft);
        var vip = Text(Style.FontSize.Large, Style.CurrencyColors.Premium, TextAnchor.MiddleLeft);
        // The labels are set before the panel component enters the tree; its redraws skip a label
        // that is null, so one left out here would simply never show a value.
        panel.NitroAmountLabel = nitro;
        panel.FuelAmountLabel = fuel;
        panel.VipTimeLeftLabel = vip;
        return new Node(nameof(ExpendablesListPanel))
        {
            // One row under the top bar, so it stays clear of the map's left panel.
            RectTransform.At(Anchor.TopLeft, 20, -(MapTemplates.TopBarHeight + 2), 552, 70, new Vector2(0, 1)),
            Row("Nitro", 0, ArtCatalogue.IconNitro, nitro, panel.ShowShopConsumables),
            Row("Fuel", 188, ArtCatalogue.IconFuel, fuel, panel.ShowShopConsumables),
            Row("Vip", 376, ArtCatalogue.IconVip, vip, panel.ShowShopVip),
            panel,
        };
    }

    /// <summary>
    /// One-line label that shrinks before it cuts off with an ellipsis. The lower limit is half the
    /// size but not under 12: size 40 may shrink to 20, while size 20 stops at 12.
    /// </summary>
    private static Label Text(float size, Color color, TextAnchor alignment) => new()
    {
        FontSize = size, Bold = true, Color = color, Alignment = alignment, AutoSize = true,
        MinFontSize = Math.Max(12, size * 0.5f), Overflow = TextOverflow.Ellipsis,
    };
}
