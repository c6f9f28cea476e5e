/*
 * Builds the node tree of the market window and wires it to the components that run it.
 * BuildBlackMarketWindow creates the BlackMarketWindow component first, lets BuildSlot make the
 * offer slots bound to it, adds the two re-roll buttons and the loading cover, and returns the
 * finished node for the caller to place in a scene. No offer, price or time is filled in here;
 * that happens later through the references stored on the window and its slot items. Both
 * components receive those references before they are added to their nodes.
 */
using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>The market window, built once for the game and for its test scene.</summary>
public static class MarketTemplates
{
    /// <summary>Offer slots: one per position the local server deals.</summary>
    public const int SlotCount = 6;

    /// <summary>
    /// Six slots take 6 * 240 + 5 * 16 = 1520, leaving 50 on either side of the panel; a seventh
    /// would need 1776 and overrun it.
    /// </summary>
    private const float PanelWidth = 1620;
    private const float PanelHeight = 900;
    private const float SlotWidth = 240;
    private const float SlotGap = 16;

    /// <summary>The market over a dim: its header with the countdown, a row of offer slots and the two re-roll buttons.</summary>
    public static Node BuildBlackMarketWindow(World world)
    {
        // Created before the tree because the button handlers, the close action and the slots all
        // bind to this instance.
        var window = new BlackMarketWindow();
        var title = Label(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        var timer = Label(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter);
        var loading = Label(Style.FontSize.Large, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        // Measured from the top of a 900 high parent, the timer ends at 220, the slots span 235 to
        // 705 and the re-roll buttons start at 720, so a taller slot has only 15 to spare on
        // either side.
        var slots = new Node("Slots") { RectTransform.At(Anchor.Center, 0, -20, SlotCount * SlotWidth + (SlotCount - 1) * SlotGap, 470) };
        for (var i = 0; i < SlotCount; i++)
            slots.Add(BuildSlot(world, window, i));

        // Both re-roll buttons use the same rectangle, so they must not be active together;
        // MarketRules.Reroll never sets ByAds and BySoft in one result.
        var ads = ShellTemplates.ArtButton(world, "RefreshByAds", RectTransform.At(Anchor.Bottom, 0, 50, 520, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonOrange, "", window.OnAdsButtonPressed);
        ads.Add(new Node("Icon") { RectTransform.At(Anchor.Left, 24, 0, 86, 86, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconVideo) });
        // The icon ends 24 + 86 = 110 from the left edge, and an inset of 24 + 120 = 144 starts
        // the caption clear of it.
        Caption(ads, "BLACKMARKET_REFRESH_BY_ADS", left: 120);
        var soft = ShellTemplates.ArtButton(world, "RefreshBySoft", RectTransform.At(Anchor.Bottom, 0, 50, 520, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", window.OnRefreshBySoftButtonPressed);
        // The price plate reaches 20 + 190 = 210 in from the right edge, so the caption stops at
        // 24 + 200 = 224.
        Caption(soft, "BLACKMARKET_REFRESH_BY_SOFT", right: 200);
        soft.Add(PricePlate(world, RectTransform.At(Anchor.Right, -20, 0, 190, 84, new Vector2(1, 0.5f)), out var softPrice));
        ads.Active = false;
        soft.Active = false;

        window.TimerText = timer;
        window.RefreshByAdsButton = ads.GetComponent<Button>();
        window.RefreshBySoftButton = soft.GetComponent<Button>();
        window.RefreshBySoftPriceLabel = softPrice;
        var preloader = new Node("Preloader")
        {
            RectTransform.Stretch(),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Overlay },
            new Node("Text") { RectTransform.At(Anchor.Center, 0, 0, 900, 80), loading, new LocalizedLabel("BLACKMARKET_LOADING", loading) },
        };
        window.Preloader = preloader;

        var node = new Node(nameof(BlackMarketWindow))
        {
            RectTransform.Stretch(),
            ShellTemplates.WindowDim(),
            ShellTemplates.WindowPanel(world, new PanelShell(PanelWidth, PanelHeight) { Y = -30, HeaderColor = Style.Colors.HeaderChoice },
                ArtCatalogue.IconMarket, title, "MAP_MARKET", window.Hide,
                new Node("Timer") { RectTransform.At(Anchor.Top, 0, -160, 1100, 60, new Vector2(0.5f, 1)), timer },
                slots,
                ads,
                soft,
                preloader),
        };
        WindowAnimations.AddTo(node, "Panel");
        node.Add(window);
        return node;
    }

    private static Node BuildSlot(World world, BlackMarketWindow window, int index)
    {
        // The item takes its service from this window and falls back to the shared server service
        // without one, so the link is what lets a test's fixture reach the slots.
        var item = new BlackMarketWindowItem { Window = window };
        var carName = Label(Style.FontSize.Small, Style.Colors.Text, TextAnchor.MiddleCenter);
        // Holds nothing but the card: BuildCard destroys all children of this node before making
        // the next one. The size equals the one MarketCards.Create gives a card, which therefore
        // fills it exactly.
        var cards = new Node("Card") { RectTransform.At(Anchor.Top, 0, 0, GarageTemplates.CardSize.X, GarageTemplates.CardSize.Y, new Vector2(0.5f, 1)) };
        var buy = ShellTemplates.ArtButton(world, "Buy", RectTransform.At(Anchor.Bottom, 0, 0, SlotWidth, 100, new Vector2(0.5f, 0)), ArtCatalogue.ButtonBlue, "", item.OnBuyButtonPressed);
        buy.Add(PricePlate(world, RectTransform.Stretch(14, 12, 14, 12), out var price));
        // A sibling of the card container, not its child, because ShowBought hides the container
        // while it shows this icon.
        var bought = new Node("Bought")
        {
            RectTransform.At(Anchor.Top, 0, -60, 180, 180, new Vector2(0.5f, 1)),
            ShellTemplates.IconImage(world, ArtCatalogue.IconBought),
        };
        // Set before the item joins its node: OnEnable shows the bought look while there is no
        // offer, and ShowBought silently skips a reference that is still null.
        item.CardContainer = cards;
        item.BuyBytton = buy.GetComponent<Button>();
        item.PriceLabel = price;
        item.CarNameText = carName;
        item.BoughtIcon = bought;
        // Slots are appended in index order, so Items[i] belongs to the node "Slot" + i.
        window.Items.Add(item);
        // Centres the row on its parent: the step is 256, so index 0 lies at -640 and index 5 at
        // 640.
        var x = -(SlotCount - 1) * (SlotWidth + SlotGap) / 2 + index * (SlotWidth + SlotGap);
        // In the 470 high slot the car name covers 306 to 356 from the top and the buy button
        // starts at 370.
        return new Node("Slot" + index)
        {
            RectTransform.At(Anchor.Center, x, 0, SlotWidth, 470),
            new Node("Plate") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate } },
            cards,
            new Node("CarName") { RectTransform.At(Anchor.Top, 0, -306, SlotWidth - 16, 50, new Vector2(0.5f, 1)), carName },
            buy,
            bought,
            item,
        };
    }

    // The money colours read on a dark plate, not on the button's bright picture.
    private static Node PricePlate(World world, RectTransform rect, out PriceLabel price) => new("PricePlate")
    {
        rect,
        new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
        EconomyTemplates.BuildPriceLabel(world, "Price", RectTransform.Stretch(16, 6, 10, 6), out price),
    };

    /// <summary>
    /// Fits a localized text into a button made with an empty caption; left and right are extra
    /// room kept free for an icon or price, on top of the fixed margin of 24.
    /// </summary>
    private static void Caption(Node button, string key, float left = 0, float right = 0)
    {
        // Relies on ArtButton giving the button a child named "Label" with a RectTransform and a
        // Label; without them this fails with a null reference while the window is built.
        var caption = button.Find("Label")!;
        var rect = caption.GetComponent<RectTransform>()!;
        rect.OffsetMin = new Vector2(24 + left, 14);
        rect.OffsetMax = new Vector2(-24 - right, -14);
        var label = caption.GetComponent<Label>()!;
        label.AutoSize = true;
        label.MinFontSize = Style.FontSize.Small;
        caption.Add(new LocalizedLabel(key, label));
    }

    /// <summary>
    /// Text may shrink to half its size but not below 12, and is then cut with an ellipsis: size 40
    /// stops at 20, size 20 at 12.
    /// </summary>
    private static Label Label(float size, Color color, TextAnchor alignment) => new()
    {
        FontSize = size, Bold = true, Color = color, Alignment = alignment, AutoSize = true,
        MinFontSize = Math.Max(12, size * 0.5f), Overflow = TextOverflow.Ellipsis,
    };
}
