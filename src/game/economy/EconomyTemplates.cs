/*
 * Builds the node trees of the money screens in code and wires each one to the component that runs
 * it. A builder makes that component first, creates the labels, images and nodes it will drive,
 * hands them over through its properties, and places the same instances in the tree with the
 * component itself as the last entry. Button handlers are methods of that component, which is why
 * it has to exist before the tree. The class holds no state, so each call gives a separate tree,
 * and placing it under a parent is left to the caller.
 */
using System.Numerics;
using Korvel;
using Platform.Art;
using Platform.Engine;
using Platform.Particles;
using Platform.UI;

/// <summary>
/// The shared money screens, built once for the game and for their test scenes: the top bar, a price
/// label, the money bursts, the reward pop-up and the no-energy offer.
/// </summary>
public static class EconomyTemplates
{
    /// <summary>The top bar's height at the reference resolution; windows that leave the money in sight start below it.</summary>
    public const float BarHeight = 110;

    /// <summary>The top bar on a canvas of its own, so it stays over whatever the main scene shows.</summary>
    public static Node BuildTopPanel(World world)
    {
        // Made before the tree because the buttons below bind to its methods.
        var bar = new TopPanel();
        var level = Label(Style.FontSize.Large, Style.Colors.TextOnLight, TextAnchor.MiddleCenter);
        var soft = Label(Style.FontSize.Large, Style.CurrencyColors.SoftMoney, TextAnchor.MiddleRight);
        var hard = Label(Style.FontSize.Large, Style.CurrencyColors.HardMoney, TextAnchor.MiddleRight);
        var avatar = new Image { Sprite = BuiltinSprites.Rounded, Color = Style.Colors.PanelLight, PreserveAspect = true };
        var dot = new Node("ActionAvailable")
        {
            RectTransform.At(Anchor.TopRight, 6, 6, 30, 30, new Vector2(1, 1)),
            new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Negative, RaycastTarget = false },
        };
        // Starts hidden; the panel keeps the reference handed over below, so it can switch the dot
        // on later.
        dot.Active = false;
        // Each counter drives the label it is given here. Counter() then puts both into one
        // "Value" node, so label and counter must be passed on as a matching pair.
        var softCounter = new AnimatedIntLabel { Label = soft };
        var hardCounter = new AnimatedIntLabel { Label = hard };
        // The panel must get the very instances placed in the tree below. Creating a fresh label
        // in only one of the two places would leave the panel writing to something that is not on
        // screen.
        bar.UserAvatar = avatar;
        bar.UserLevelLabel = level;
        bar.LabelMoneySoft = softCounter;
        bar.LabelMoneyHard = hardCounter;
        bar.AvatarActionAvailableIndicator = dot;
        // The left and right groups hang from the strip's own edges: the avatar covers 20 to 110
        // from the left and the level 130 to 240, while the options button covers 20 to 110 from
        // the right and the VIP button 140 to 230. Moving or widening one means checking its
        // neighbour by the same sums.
        return new Node(nameof(TopPanel))
        {
            new Canvas { SortOrder = GameAssets.MapOverlaySortOrder + 50 },
            RectTransform.Stretch(),
            new Node("Strip")
            {
                // The whole width of the window: on a narrower one than 16:9 the avatar and the gear stay on it.
                new RectTransform { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, BarHeight) },
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
                new Node("Avatar")
                {
                    RectTransform.At(Anchor.Left, 20, 0, 90, 90, new Vector2(0, 0.5f)),
                    avatar,
                    new Button { OnClick = { bar.OnPlayerProfileButtonClick } },
                    dot,
                },
                new Node("Level")
                {
                    RectTransform.At(Anchor.Left, 130, 0, 110, 80, new Vector2(0, 0.5f)),
                    ShellTemplates.IconImage(world, ArtCatalogue.IconLevelStar),
                    new Node("Value") { RectTransform.Stretch(), level },
                },
                Counter(world, "SoftMoney", 760, ArtCatalogue.IconSoftMoney, soft, softCounter, bar.OnSoftMoneyButtonClick),
                Counter(world, "HardMoney", 1180, ArtCatalogue.IconHardMoney, hard, hardCounter, bar.OnHardMoneyButtonClick),
                new Node("Vip")
                {
                    RectTransform.At(Anchor.Right, -140, 0, 90, 90, new Vector2(1, 0.5f)),
                    ShellTemplates.IconImage(world, ArtCatalogue.IconVip),
                    new Button { OnClick = { bar.OnVIPChestSlotClick } },
                },
                new Node("Options")
                {
                    RectTransform.At(Anchor.Right, -20, 0, 90, 90, new Vector2(1, 0.5f)),
                    ShellTemplates.IconImage(world, ArtCatalogue.IconSettings),
                    new Button { OnClick = { bar.OnOptionsButtonClick } },
                },
            },
            bar,
        };
    }

    /// <summary>
    /// Makes one money plate, where x is its left edge on the 1920-unit bar: 760 becomes -200 from
    /// the middle and 1180 becomes 220, so the 380-wide plates span -200 to 180 and 220 to 600, 40
    /// apart. The button is on the whole plate, and the plus is given none of its own. The number's
    /// insets of 84 and 76 keep it off the icon, which ends at 76, and off the plus, which reaches
    /// 66 in from the right.
    /// </summary>
    private static Node Counter(World world, string name, float x, string icon, Label label, AnimatedIntLabel counter, Action onClick) => new(name)
    {
        // Placed from the middle, where a 1920-unit wide bar puts them at x; a narrower bar keeps them clear of its ends.
        RectTransform.At(Anchor.Center, x - 960, 0, 380, 80, new Vector2(0, 0.5f)),
        new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate },
        new Button { OnClick = { onClick } },
        new Node("Icon") { RectTransform.At(Anchor.Left, 6, 0, 70, 70, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, icon) },
        new Node("Value") { RectTransform.Stretch(84, 4, 76, 4), label, counter },
        new Node("Plus") { RectTransform.At(Anchor.Right, -6, 0, 60, 60, new Vector2(1, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconPlus) },
    };

    /// <summary>A price: the number beside the coin or the gem, both hidden for a free price.</summary>
    public static Node BuildPriceLabel(World world, string name, RectTransform rect, out PriceLabel price, float fontSize = Style.FontSize.Large)
    {
        // The coin pair and the gem pair are laid over each other at the same spot, so only one of
        // them can be readable at a time.
        var soft = Label(fontSize, Style.CurrencyColors.SoftMoney, TextAnchor.MiddleLeft);
        var hard = Label(fontSize, Style.CurrencyColors.HardMoney, TextAnchor.MiddleLeft);
        // Sizes follow the font: at size 40 the icon is 56 wide and the number starts at 64,
        // leaving a gap of 8. Change the 1.4 here together with the 1.6 below, or the two will
        // touch or drift apart.
        var softIcon = new Node("SoftIcon") { RectTransform.At(Anchor.Left, 0, 0, fontSize * 1.4f, fontSize * 1.4f, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconSoftMoney) };
        var hardIcon = new Node("HardIcon") { RectTransform.At(Anchor.Left, 0, 0, fontSize * 1.4f, fontSize * 1.4f, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconHardMoney) };
        price = new PriceLabel { SoftLabel = soft, HardLabel = hard, SoftIcon = softIcon, HardIcon = hardIcon };
        var node = new Node(name)
        {
            rect,
            softIcon,
            hardIcon,
            new Node("Soft") { RectTransform.Stretch(fontSize * 1.6f, 0, 0, 0), soft },
            new Node("Hard") { RectTransform.Stretch(fontSize * 1.6f, 0, 0, 0), hard },
            price,
        };
        // Starts the label as a free price, so neither icon nor number shows until the caller sets
        // a real one through the out parameter.
        price.SetPrice(0, false);
        return node;
    }

    /// <summary>The coin, gem, energy and experience bursts, over everything on the windows' canvas.</summary>
    public static Node BuildMoneyParticles(World world)
    {
        var particles = new MoneyParticles
        {
            EmitterSoft = Emitter(world, ArtCatalogue.IconSoftMoney),
            EmitterHard = Emitter(world, ArtCatalogue.IconHardMoney),
            EmitterEnergy = Emitter(world, ArtCatalogue.IconEnergy),
            EmitterExperience = Emitter(world, ArtCatalogue.IconExperience),
        };
        // This node's middle is the bursts' home position. It needs its RectTransform, because
        // MoneyParticles.Play divides by the parent's screen scale to move an emitter onto a
        // target and falls back to home without it.
        var node = new Node(nameof(MoneyParticles)) { RectTransform.At(Anchor.Center, 0, 0, 10, 10) };
        // The emitters already sit in nodes of their own, so the nodes are added here and not the
        // emitters. Each can then be moved and switched on or off separately.
        foreach (var e in new[] { particles.EmitterSoft, particles.EmitterHard, particles.EmitterEnergy, particles.EmitterExperience })
            node.Add(e.Node);
        node.Add(particles);
        return node;
    }

    private static ParticleEmitter Emitter(World world, string icon)
    {
        // PlayOnEnable is off because MoneyParticles.Play switches the node on and then starts the
        // emitter itself. The longest particle lifetime, 1.1, stays within the 1.2 duration.
        // Gravity is negative because the rectangles' y axis grows upwards.
        var emitter = new ParticleEmitter
        {
            Sprite = ArtAtlases.Get(world, icon), Duration = 1.2f, PlayOnEnable = false, StartSize = 56,
            StartSpeed = new FloatRange(500, 1100), Lifetime = new FloatRange(0.7f, 1.1f), Spread = 120, Gravity = new Vector2(0, -900),
            Drag = 0.6f, AngularVelocity = new FloatRange(-180, 180),
        };
        emitter.Bursts.Add(new ParticleBurst(0, 24));
        // Putting the emitter in a node is what gives it its Node, so the variable can be
        // discarded: the caller reaches the node through the returned emitter.
        _ = new Node("Emitter_" + icon) { RectTransform.At(Anchor.Center, 0, 0, 10, 10), emitter };
        return emitter;
    }

    /// <summary>The reward pop-up: a dim with one card of each kind in the middle, closed by a tap anywhere.</summary>
    public static Node BuildItemBoughtWindow(World world)
    {
        var window = new ItemBoughtWindow();
        var cards = new Node("Cards") { RectTransform.At(Anchor.Center, 0, 40, GarageTemplates.CardSize.X, GarageTemplates.CardSize.Y) };
        // Builds one hidden card and adds it to the shared container. An icon is passed for kinds
        // with a fixed picture; the others leave it out and get their item through SetItem when
        // shown. A card is passed only when the kind needs its own subclass.
        ItemBoughtWindowCard Card(string name, ItemType type, string? icon = null, ItemBoughtWindowCard? card = null)
        {
            card ??= new ItemBoughtWindowCard();
            var node = GarageTemplates.BuildItemCard(world, type, false, card);
            node.Name = name;
            // Replaces whatever size the garage builder chose, so that the card matches the
            // container. The node must carry a RectTransform, or this line throws.
            node.GetComponent<RectTransform>()!.SizeDelta = GarageTemplates.CardSize;
            if (icon != null && card.Image != null)
            {
                card.Image.Sprite = ArtAtlases.Get(world, icon);
                // With no sprite found for the icon, the image is switched off instead of being
                // drawn empty.
                card.Image.Enabled = card.Image.Sprite != null;
            }
            node.Active = false;
            cards.Add(node);
            return card;
        }
        // The window picks a card by the prefix of the reward's string id and returns one of these
        // properties. One left null makes it log an error and skip that reward. A new kind needs a
        // property, a card here, a branch in ChooseCard and an entry in Cards(), which
        // HideAllCards walks.
        window.ItemMoneySoft = Card("MoneySoft", ItemType.MoneySoft, ArtCatalogue.IconSoftMoney);
        window.ItemMoneyHard = Card("MoneyHard", ItemType.MoneyHard, ArtCatalogue.IconHardMoney);
        window.ItemNitro = Card("Nitro", ItemType.Expendable, ArtCatalogue.IconNitro);
        window.ItemFuel = Card("Fuel", ItemType.Expendable, ArtCatalogue.IconFuel);
        // The VIP subclass overrides FormatCount, so a count of 3 reads as "+" and three days in
        // the locale's plural form; a plain card would lose that.
        window.ItemVip = Card("Vip", ItemType.VipDays, ArtCatalogue.IconVip, new ItemBoughtWindowVipCard());
        window.ItemEnergy = Card("Energy", ItemType.Expendable, ArtCatalogue.IconEnergy);
        window.ItemBlueprint = Card("Blueprint", ItemType.Blueprint);
        window.ItemMaterial = Card("Material", ItemType.Material);
        window.ItemPart = Card("Part", ItemType.Part);
        window.ItemChest = Card("Chest", ItemType.Chest);
        // The three cosmetics cards share one item type; the window tells them apart by an id
        // starting with "avatar", "frame" or "nameplate".
        window.ItemCosmeticsAvatar = Card("CosmeticsAvatar", ItemType.RandomCosmetics);
        window.ItemCosmeticsFrame = Card("CosmeticsFrame", ItemType.RandomCosmetics);
        window.ItemCosmeticsNameplate = Card("CosmeticsNameplate", ItemType.RandomCosmetics);
        window.ItemClanPoints = Card("ClanPoints", ItemType.ClanPoints, ArtCatalogue.IconClan);
        var tap = Label(Style.FontSize.Large, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        // The dim comes first so that it lies behind the rest and its button takes the taps. The
        // glow and the text plate turn RaycastTarget off to let taps through to it. The glow spans
        // -220 to 300 and the plate -328 to -252, which leaves 32 between them.
        var node = new Node(nameof(ItemBoughtWindow))
        {
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay }, new Button { OnClick = { window.Hide } } },
            new Node("Glow")
            {
                RectTransform.At(Anchor.Center, 0, 40, 520, 520),
                new Image { Sprite = BuiltinSprites.Circle, Color = Style.CurrencyColors.SoftMoney.WithAlpha(60 / 255f), RaycastTarget = false },
            },
            cards,
            // Under the glow, on a plate of its own: never written across a button of the screen underneath.
            new Node("Tap")
            {
                RectTransform.At(Anchor.Center, 0, -290, 900, 76),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
                new Node("Label") { RectTransform.Stretch(20, 6, 20, 6), tap, new LocalizedLabel("ITEM_BOUGHT_WINDOW_TAP", tap) },
            },
            window,
        };
        return node;
    }

    /// <summary>The no-energy offer: the countdown, the free refill after an ad and the refill for gems.</summary>
    public static Node BuildNoEnergyWindow(World world)
    {
        var window = new NoEnergyWindow();
        var title = Label(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        var timerNote = Label(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter);
        var timer = Label(Style.FontSize.Title, Style.CurrencyColors.Energy, TextAnchor.MiddleCenter);
        var freeNote = Label(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter);
        var amount = Label(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter);
        var price = Label(Style.FontSize.Large, Style.CurrencyColors.HardMoney, TextAnchor.MiddleLeft);
        // Kept in a variable because the window also gets the whole node, so the note and the
        // button can be shown or hidden together. It spans -420 to -20 from the panel's middle and
        // the refill block 20 to 420.
        var free = new Node("Free")
        {
            RectTransform.At(Anchor.Bottom, -220, 60, 400, 260, new Vector2(0.5f, 0)),
            new Node("Note") { RectTransform.At(Anchor.Top, 0, 0, 400, 110, new Vector2(0.5f, 1)), freeNote, new LocalizedLabel("SHOP_ITEM_NAME_LOGIC_free_energy", freeNote) },
            ShellTemplates.ArtButton(world, "Watch", RectTransform.At(Anchor.Bottom, 0, 0, 360, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", window.OnButtonFreeClick),
        };
        // Looks the button up by the name given to ArtButton just above; renaming only one of them
        // breaks this line.
        free.Find("Watch")!.Add(new Node("Icon") { RectTransform.At(Anchor.Center, 0, 0, 80, 80), ShellTemplates.IconImage(world, ArtCatalogue.IconEnergy) });
        var buy = ShellTemplates.ArtButton(world, "Buy", RectTransform.At(Anchor.Bottom, 0, 0, 360, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonOrange, "", window.OnButtonBuyClick);
        // The gem price sits on a dark plate of its own: its pink does not read on the orange button.
        buy.Add(new Node("PricePlate")
        {
            RectTransform.At(Anchor.Center, 0, 0, 300, 96),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
        });
        // Added after the plate so that it is drawn over it. The icon spans -102 to -38 and the
        // price -25 to 125, both inside the plate's -150 to 150.
        buy.Add(new Node("PriceIcon") { RectTransform.At(Anchor.Center, -70, 0, 64, 64), ShellTemplates.IconImage(world, ArtCatalogue.IconHardMoney) });
        buy.Add(new Node("Price") { RectTransform.At(Anchor.Center, 50, 0, 150, 70), price });
        // These two labels are disabled and placed in no node. The title on screen is the separate
        // label that LocalizedLabel fills in the header.
        window.TitleLabel = new Label { Enabled = false };
        window.MessageLabel = new Label { Enabled = false };
        // Unlike the title and the notes, these three labels have no LocalizedLabel, so their text
        // has to come through the window.
        window.LabelTimer = timer;
        window.LabelBuyAmount = amount;
        window.LabelBuyPrice = price;
        window.FreeItem = free;
        // The dim has no button here, unlike the reward pop-up's, so closing goes through the
        // "Close" node. Measured from the panel's top, the header ends at 144, the note covers 170
        // to 230 and the timer 235 to 315; the two offers start at 400.
        return new Node(nameof(NoEnergyWindow))
        {
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay } },
            new Node("Panel")
            {
                RectTransform.At(Anchor.Center, 0, 0, 1000, 720),
                ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
                new Node("Header")
                {
                    RectTransform.At(Anchor.Top, 0, -24, 940, 120, new Vector2(0.5f, 1)),
                    ShellTemplates.HeaderImage(world, Style.Colors.HeaderAlert),
                    new Node("Title") { RectTransform.Stretch(60, 8, 60, 8), title, new LocalizedLabel("NO_ENERGY_WINDOW_TITLE", title) },
                },
                new Node("TimerNote") { RectTransform.At(Anchor.Top, 0, -170, 900, 60, new Vector2(0.5f, 1)), timerNote, new LocalizedLabel("NO_ENERGY_WINDOW_TIMER_NOTE", timerNote) },
                new Node("Timer") { RectTransform.At(Anchor.Top, 0, -235, 600, 80, new Vector2(0.5f, 1)), timer },
                free,
                new Node("Refill")
                {
                    RectTransform.At(Anchor.Bottom, 220, 60, 400, 260, new Vector2(0.5f, 0)),
                    new Node("Amount") { RectTransform.At(Anchor.Top, 0, 0, 400, 110, new Vector2(0.5f, 1)), amount },
                    buy,
                },
                new Node("Close")
                {
                    RectTransform.At(Anchor.TopRight, -10, -10, 90, 90, new Vector2(1, 1)),
                    ShellTemplates.IconImage(world, ArtCatalogue.IconClose),
                    new Button { OnClick = { window.Hide } },
                },
            },
            window,
        };
    }

    /// <summary>
    /// Long text first shrinks to fit and is cut with an ellipsis only at the minimum size. That
    /// minimum is half the font size but not below 12: size 40 may shrink to 20, while size 20
    /// stops at 12 and not at 10.
    /// </summary>
    private static Label Label(float size, Color color, TextAnchor alignment) => new()
    {
        FontSize = size, Bold = true, Color = color, Alignment = alignment, AutoSize = true,
        MinFontSize = Math.Max(12, size * 0.5f), Overflow = TextOverflow.Ellipsis,
    };
}
