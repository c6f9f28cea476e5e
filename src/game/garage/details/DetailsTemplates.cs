/*
 * Builds the node trees of the part details window and the material window and connects their
 * widgets to the window components. Each window builder creates its component first, so that
 * buttons can be bound to its handlers, then makes the widgets, stores references to them on the
 * component and passes everything to PanelWindow. The small builders below return a node and hand
 * the label, slider or panel inside it back through out parameters. Build runs both window
 * builders and only then links the windows to each other. Positions are written out by hand, so
 * moving one widget usually means checking its neighbours in the same column.
 */
using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.Tweens;
using Platform.UI;
using static GarageWidgets;

/// <summary>
/// The part details and the material window, built in one place for the game and the test scenes: two
/// full-screen windows side by side under one object, each hidden until it is shown.
/// </summary>
public static class DetailsTemplates
{
    /// <summary>
    /// Sets the number of tiles and glows. The width of the "Slots" row is written out for four
    /// tiles and three gaps, so the two must change together.
    /// </summary>
    public const int SlotCount = 4;
    private static readonly Vector2 TileSize = new(210, 262);

    /// <summary>The object "PartDetails" holding <see cref="PartDetailsWindow"/> and <see cref="SetMaterialWindow"/>, wired to each other.</summary>
    public static Node Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var details = BuildPartDetailsWindow(world, out var detailsWindow);
        var material = BuildSetMaterialWindow(world, out var materialWindow);
        // The windows refer to each other, so the links can only be set once both exist. The tiles
        // get theirs here as well, since BuildSlotTile knows nothing of the window.
        detailsWindow.SetMaterialWindow = materialWindow;
        materialWindow.MaterialsWindow = detailsWindow;
        foreach (var tile in detailsWindow.Slots)
            if (tile != null) tile.MaterialsWindow = detailsWindow;
        return new Node("PartDetails") { RectTransform.Stretch(), details, material };
    }

    /// <summary>
    /// Returns the window's node and gives the component back through the out parameter, so that
    /// Build can link it to the material window.
    /// </summary>
    private static Node BuildPartDetailsWindow(World world, out PartDetailsWindow window)
    {
        var w = window = new PartDetailsWindow();
        var slotName = Text(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter, bold: true);
        var partName = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var partImage = new Image { PreserveAspect = true, RaycastTarget = false };
        var stars = Bar("Grade", RectTransform.At(Anchor.Top, 0, -430, 300, 26, new Vector2(0.5f, 1)), Style.Colors.Accent, out var starsSlider);
        // The bar is full at 5, the same scale as the car's grade bar in BuildCarInfo.
        starsSlider.MaxValue = 5;
        var info = BuildCarInfo(out var carInfo);
        var stats = BuildStats("Stats", RectTransform.At(Anchor.Top, 0, -200, 520, 250, new Vector2(0.5f, 1)), out var statsPanel);

        var slots = new MaterialSlot[SlotCount];
        var glows = new Node[SlotCount];
        // The width is 4 * 210 + 3 * 24 = 912. The row sits 250 left of the centre, away from the
        // actions column at the right edge.
        var slotRow = new Node("Slots") { RectTransform.At(Anchor.Bottom, -250, 40, 4 * TileSize.X + 3 * 24, TileSize.Y + 60, new Vector2(0.5f, 0)) };
        for (var i = 0; i < SlotCount; i++)
        {
            // The middle of tile i, measured from the row's left edge: 105, 339, 573 and 807. The
            // last tile ends at 807 + 105 = 912, exactly the row's width.
            var x = i * (TileSize.X + 24) + TileSize.X / 2;
            // Larger than the tile by 10 on every side, and added to the row before it so that it
            // lies behind and only its rim shows.
            var glow = new Node("Glow" + (i + 1))
            {
                RectTransform.At(Anchor.BottomLeft, x, TileSize.Y / 2 + 20, TileSize.X + 20, TileSize.Y + 20, new Vector2(0.5f, 0.5f)),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.PartDetails.Glow, RaycastTarget = false },
            };
            var tileNode = BuildSlotTile(world, i + 1, out var tile);
            var tileRect = tileNode.GetComponent<RectTransform>()!;
            // BuildSlotTile sets a size but no place. The tile gets the same anchor and position
            // as its glow, so a change to one must be made to the other.
            tileRect.AnchorMin = Anchor.BottomLeft;
            tileRect.AnchorMax = Anchor.BottomLeft;
            tileRect.AnchoredPosition = new Vector2(x, TileSize.Y / 2 + 20);
            slotRow.Add(glow);
            slotRow.Add(tileNode);
            // Slot ids start at 1 and the arrays at 0, so the tile with SlotID 1 is slots[0], and
            // glows uses the same index.
            slots[i] = tile;
            glows[i] = glow;
        }

        // Takes nearly the same place in the column as UpgradeControls (-250 against -230), so the
        // two can be read only one at a time.
        var evolve = ShellTemplates.ArtButton(world, "Evolve", RectTransform.At(Anchor.Top, 0, -250, 400, 120, new Vector2(0.5f, 1)), ArtCatalogue.ButtonGreen, "", w.OnButtonEvolveClick);
        Localize(evolve, "PART_DETAILS_EVOLVE");
        // Under the button and shown with it.
        evolve.Add(PricePlate(world, "EvolvePrice", RectTransform.At(Anchor.Bottom, 0, -20, 300, 70, new Vector2(0.5f, 1)), out var evolvePriceLabel));
        var fullTime = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleCenter);
        var timer = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleCenter);
        var progress = Bar("Progress", RectTransform.At(Anchor.Top, 0, -70, 440, 26, new Vector2(0.5f, 1)), Style.Colors.Positive, out var progressSlider);
        // Starting at -120 clears the timer, which ends at -60, and the progress bar, which ends
        // at -96. The advert button then runs from -250 to -360, inside the 460 of
        // UpgradeControls.
        var (instant, ads) = FinishNow(world, -120, w.OnButtonInstantUpgradePressed, w.OnButtonUpgradeAdsPressed, out var instantPriceLabel, out var adsLabel);
        var controls = new Node("UpgradeControls")
        {
            RectTransform.At(Anchor.Top, 0, -230, 480, 460, new Vector2(0.5f, 1)),
            new Node("Timer") { RectTransform.At(Anchor.Top, 0, 0, 480, 60, new Vector2(0.5f, 1)), timer },
            progress,
            instant,
            ads,
        };
        // The note begins at -480, where the advert button of UpgradeControls also lands (-230 -
        // 250), so these two share a place as well. Its button follows at -610 and ends at -720,
        // just above "Change" at -740.
        var other = OtherInProgress(world, "OtherUpgradeInProgress", -480, w.OnButtonGoToOtherUpgradePressed, out var goTo);
        var change = ShellTemplates.ArtButton(world, "Change", RectTransform.At(Anchor.Top, 0, -740, 400, 110, new Vector2(0.5f, 1)), ArtCatalogue.ButtonBlue, "", w.ShowChangePartWindow);
        Localize(change, "PART_DETAILS_CHANGE");
        var back = BackButton(world, w.Hide);

        // The widgets made above reach the window through these references. A widget added to the
        // layout but not assigned here is shown without the window having a reference to it.
        w.CarInfoPanel = carInfo;
        w.CarStatsPanel = statsPanel;
        w.PartSlotNameLabel = slotName;
        w.PartNameLabel = partName;
        w.PartStarsSlider = starsSlider;
        w.PartImage = partImage;
        w.Slots = slots;
        w.SlotsGlow = glows;
        // Takes the node itself, while the evolve, instant, advert and go-to buttons are stored as
        // their Button components.
        w.ButtonChange = change;
        w.ButtonEvolve = evolve.GetComponent<Button>();
        w.EvolvePriceLabel = evolvePriceLabel;
        w.UpgradeProgressBar = progressSlider;
        w.UpgradeFullTimeLabel = fullTime;
        w.UpgradeTimerLabel = timer;
        w.UpgradeControls = controls;
        w.InstantUpgradePriceLabel = instantPriceLabel;
        w.OtherUpgradeInProgress = other;
        w.UpgradeAdsButtonLabel = adsLabel;
        w.ButtonGoToOtherUpgrade = goTo.GetComponent<Button>();
        w.ButtonInstantUpgrade = instant.GetComponent<Button>();
        w.ButtonAdsUpgrade = ads.GetComponent<Button>();
        w.ButtonBack = back;

        // The title is the bare slotName label with no text key, because the window writes the
        // slot's name into it. The child named "Part" is the one the evolve animation addresses by
        // path, so renaming it would leave that clip without its target.
        return PanelWindow(world, nameof(PartDetailsWindow), Style.Colors.HeaderInfo, Title(slotName), back, DetailsController(), w,
            new Node("Part")
            {
                RectTransform.At(Anchor.TopLeft, 60, -150, 460, 470, new Vector2(0, 1)),
                DarkPlate(),
                new Node("Image") { RectTransform.At(Anchor.Top, 0, -20, 300, 300, new Vector2(0.5f, 1)), partImage },
                new Node("Name") { RectTransform.At(Anchor.Top, 0, -340, 420, 70, new Vector2(0.5f, 1)), partName },
                stars,
            },
            new Node("Car")
            {
                RectTransform.At(Anchor.Top, -60, -150, 560, 470, new Vector2(0.5f, 1)),
                DarkPlate(),
                info,
                stats,
            },
            slotRow,
            new Node("Actions")
            {
                RectTransform.At(Anchor.TopRight, -60, -160, 520, 840, new Vector2(1, 1)),
                new Node("FullTime") { RectTransform.At(Anchor.Top, 0, -170, 500, 60, new Vector2(0.5f, 1)), fullTime },
                evolve,
                controls,
                other,
                goTo,
                change,
            });
    }

    /// <summary>
    /// Turns the ordinary material card into a slot tile: resizes it, hides its names, moves its
    /// count and adds the icons, frame, timer and button that show the slot's state. The caller
    /// places the returned node.
    /// </summary>
    private static Node BuildSlotTile(World world, int slotId, out MaterialSlot tile)
    {
        var t = tile = new MaterialSlot { SlotID = slotId };
        // The MaterialSlot is passed in as the card's own component, so one object serves as both
        // card and slot. The fields that only a slot has are filled further down.
        var node = GarageTemplates.BuildItemCard(world, ItemType.Material, true, t);
        node.Name = "Slot" + slotId;
        node.GetComponent<RectTransform>()!.SizeDelta = TileSize;
        // The tile's width relative to a full-size card, used to scale the progress bar's height
        // above the bottom edge. For a card 300 wide it would be 0.7, which puts the bar at 70 *
        // 0.7 + 40 = 89.
        var k = TileSize.X / GarageTemplates.CardSize.X;
        // A slot tile names no material and no rarity: its count and its state say what it needs.
        HideNames(node);
        if (t.CountLabel != null) t.CountLabel.FontSize = Style.FontSize.Body;
        // The panel is found by the name BuildItemCard gives it. Unlike the names, which may be
        // absent, a missing "CountPanel" throws here.
        var countRect = node.Find("CountPanel")!.GetComponent<RectTransform>()!;
        countRect.AnchoredPosition = new Vector2(0, 16);
        countRect.AnchorMin = Anchor.Bottom;
        countRect.AnchorMax = Anchor.Bottom;
        countRect.Pivot = new Vector2(0.5f, 0);
        countRect.SizeDelta = new Vector2(120, 44);
        var empty = new Node("EmptySlotIcon") { RectTransform.At(Anchor.TopLeft, 12, -12, 44, 44, new Vector2(0, 1)), ShellTemplates.IconImage(world, ArtCatalogue.IconLock) };
        var available = new Node("AvailableIcon") { RectTransform.At(Anchor.TopRight, -12, -12, 48, 48, new Vector2(1, 1)), ShellTemplates.IconImage(world, ArtCatalogue.IconPlus) };
        // Negative margins push the frame 6 past the tile on every side, and that rim is what
        // stays visible once it lies behind the card.
        var frame = new Node("SlotFrame")
        {
            RectTransform.Stretch(-6, -6, -6, -6),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.PartDetails.FilledFrame, RaycastTarget = false },
        };
        var justInstalled = new Node("JustInstalled")
        {
            RectTransform.At(Anchor.Center, 0, 30, 120, 120),
            ShellTemplates.IconImage(world, ArtCatalogue.IconLevelStar),
        };
        var timerLabel = Text(Style.FontSize.Small, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var bar = Bar("InstallProgress", RectTransform.At(Anchor.Bottom, 0, 70 * k + 40, TileSize.X - 30, 18, new Vector2(0.5f, 0)), Style.Colors.Positive, out var barSlider);
        var timer = new Node("InstallTimer")
        {
            RectTransform.At(Anchor.Center, 0, 20, TileSize.X - 20, 44),
            DarkPlate(),
            new Node("Text") { RectTransform.Stretch(6, 2, 6, 2), timerLabel },
        };
        var button = new Button();
        t.EmptySlotIcon = empty;
        t.AvailableIcon = available;
        t.SlotFrame = frame;
        t.JustInstalledAnimation = justInstalled;
        t.InstallTimerProgressBar = barSlider;
        t.InstallTimerLabel = timerLabel;
        t.Button = button;
        button.OnClick.Add(t.OnClick);
        // The state nodes start hidden, so a new tile shows no state before the slot has been
        // given one. The timer plate is left out because ShowWhileText decides about it from the
        // label's text.
        empty.Active = false;
        available.Active = false;
        frame.Active = false;
        justInstalled.Active = false;
        bar.Active = false;
        node.Add(frame);
        // Behind the card, so it reads as a border round it.
        frame.SetSiblingIndex(0);
        node.Add(empty);
        node.Add(available);
        node.Add(justInstalled);
        node.Add(bar);
        node.Add(timer);
        node.Add(new HitArea());
        // The button sits on the tile's own node, not on a child, so a tap anywhere on the tile
        // reaches MaterialSlot.OnClick.
        node.Add(button);
        // The timer plate shows only while its label has a countdown.
        node.Add(new ShowWhileText { Label = timerLabel, Target = timer });
        return node;
    }

    /// <summary>
    /// Follows the same pattern as BuildPartDetailsWindow: component first, then widgets,
    /// references and layout.
    /// </summary>
    private static Node BuildSetMaterialWindow(World world, out SetMaterialWindow window)
    {
        var w = window = new SetMaterialWindow();
        var title = Text(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter, bold: true);
        var name = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var cardNode = GarageTemplates.BuildItemCard(world, ItemType.Material, false);
        var card = cardNode.GetComponent<ItemCard>()!;
        // The window's own label names the material, under the card.
        HideNames(cardNode);
        var cardRect = cardNode.GetComponent<RectTransform>()!;
        // Hangs the card from the middle of the plate's top edge, 30 down, in place of whatever
        // anchors the card builder gave it.
        cardRect.AnchorMin = Anchor.Top;
        cardRect.AnchorMax = Anchor.Top;
        cardRect.Pivot = new Vector2(0.5f, 1);
        cardRect.AnchoredPosition = new Vector2(0, -30);
        var stats = BuildStats("Stats", RectTransform.At(Anchor.Top, 0, -40, 520, 250, new Vector2(0.5f, 1)), out var statsPanel);
        var timer = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleCenter);
        var progress = Bar("Progress", RectTransform.At(Anchor.Top, 0, -80, 440, 26, new Vector2(0.5f, 1)), Style.Colors.Positive, out var progressSlider);
        // A sibling of the install button, not a child as the evolve price is, so hiding the
        // button does not hide the price. It ends at -200, 20 above the button.
        var price = PricePlate(world, "Price", RectTransform.At(Anchor.Top, 0, -130, 300, 70, new Vector2(0.5f, 1)), out var priceLabel);
        var install = ShellTemplates.ArtButton(world, "Install", RectTransform.At(Anchor.Top, 0, -220, 400, 120, new Vector2(0.5f, 1)), ArtCatalogue.ButtonGreen, "", w.OnButtonInstallClick);
        Localize(install, "MATERIAL_WINDOW_INSTALL");
        // Starts at 0 because the "Installation" node holds nothing but these two buttons. They
        // end at -240, within its height of 330.
        var (instant, ads) = FinishNow(world, 0, w.OnButtonInstantInstallPressed, w.OnButtonAdsPressed, out var instantPriceLabel, out var adsLabel);
        var installation = new Node("Installation")
        {
            RectTransform.At(Anchor.Top, 0, -350, 480, 330, new Vector2(0.5f, 1)),
            instant,
            ads,
        };
        // Has the same top as "Installation", -350, so the note and the finish-now buttons occupy
        // one place and can be read only one at a time.
        var other = OtherInProgress(world, "OtherInstallationInProgress", -350, w.OnButtonGoToOtherUpgradePressed, out var goTo);
        // Lies over the install button's place, both starting at -220, and begins hidden so that
        // the button is what shows first.
        var preloader = new Node("InstallPreloader")
        {
            RectTransform.At(Anchor.Top, 0, -220, 120, 120, new Vector2(0.5f, 1)),
            ShellTemplates.IconImage(world, ArtCatalogue.IconTimer),
        };
        preloader.Active = false;
        var back = BackButton(world, w.Hide);

        w.Card = card;
        w.NameLabel = name;
        w.PriceLabel = priceLabel;
        w.ButtonInstall = install.GetComponent<Button>();
        w.CarStatsPanel = statsPanel;
        w.InstallProgressBar = progressSlider;
        w.InstallTimerLabel = timer;
        w.InstallationContainer = installation;
        w.InstantInstallPriceLabel = instantPriceLabel;
        w.OtherInstallationInProgress = other;
        w.UpgradeAdsButtonLabel = adsLabel;
        w.ButtonGoToOtherUpgrade = goTo.GetComponent<Button>();
        w.InstallPreloader = preloader;
        w.ButtonBack = back;

        // Needs only the shared window animations, so it takes the plain controller. Its title is
        // fixed text with a key, unlike the slot name that heads the details window.
        return PanelWindow(world, nameof(SetMaterialWindow), Style.Colors.HeaderInfo, Title(title, "MATERIAL_WINDOW_TITLE"), back, WindowAnimations.Controller("Panel"), w,
            new Node("Material")
            {
                RectTransform.At(Anchor.TopLeft, 80, -170, 520, 480, new Vector2(0, 1)),
                DarkPlate(),
                cardNode,
                new Node("Name") { RectTransform.At(Anchor.Top, 0, -360, 480, 70, new Vector2(0.5f, 1)), name },
            },
            new Node("Car")
            {
                RectTransform.At(Anchor.Top, 0, -170, 560, 340, new Vector2(0.5f, 1)),
                DarkPlate(),
                stats,
            },
            new Node("Actions")
            {
                RectTransform.At(Anchor.TopRight, -80, -170, 520, 800, new Vector2(1, 1)),
                new Node("Timer") { RectTransform.At(Anchor.Top, 0, 0, 500, 60, new Vector2(0.5f, 1)), timer },
                progress,
                price,
                install,
                preloader,
                installation,
                other,
                goTo,
            });
    }

    // The paid and the watched way to be done at once, stacked down from top: the button with its gem price on
    // it, so the price plainly belongs to it, then the advert.
    private static (Node Instant, Node Ads) FinishNow(World world, float top, Action onInstant, Action onAds, out PriceLabel price, out Label adsLabel)
    {
        // The parameter top is the offset of the first button within the parent. The second
        // follows 130 lower, which is the button's height of 110 and a gap of 20.
        var instant = ShellTemplates.ArtButton(world, "Instant", RectTransform.At(Anchor.Top, 0, top, 460, 110, new Vector2(0.5f, 1)), ArtCatalogue.ButtonOrange, "", onInstant);
        Localize(instant, "PART_DETAILS_INSTANT");
        var caption = instant.Find("Label")!;
        // Keeps the caption clear of the price plate, which takes 150 + 14 = 164 from the right
        // edge, so 170 leaves a gap of 6.
        caption.GetComponent<RectTransform>()!.OffsetMax = new Vector2(-170, -10);
        var label = caption.GetComponent<Label>()!;
        // Translations differ in length and the caption has lost part of its width, so the text
        // may shrink, but not below the body size.
        label.AutoSize = true;
        label.MinFontSize = Style.FontSize.Body;
        instant.Add(PricePlate(world, "InstantPrice", RectTransform.At(Anchor.Right, -14, 0, 150, 80, new Vector2(1, 0.5f)), out price));
        var ads = ShellTemplates.ArtButton(world, "Ads", RectTransform.At(Anchor.Top, 0, top - 130, 400, 110, new Vector2(0.5f, 1)), ArtCatalogue.ButtonBlue, "", onAds);
        // The advert button gets no text key. Its label goes out to the caller, which stores it on
        // the window as UpgradeAdsButtonLabel.
        adsLabel = ads.Find("Label")!.GetComponent<Label>()!;
        return (instant, ads);
    }

    // Only one part of a car changes at a time: the note that another one is under way, and below it the way there.
    private static Node OtherInProgress(World world, string name, float top, Action onGoTo, out Node goTo)
    {
        // Returns the note and gives its button out separately. They are siblings in the column,
        // so hiding the note leaves the button showing, and a window has to switch both.
        var text = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleCenter);
        var note = new Node(name)
        {
            RectTransform.At(Anchor.Top, 0, top, 480, 110, new Vector2(0.5f, 1)),
            DarkPlate(),
            new Node("Text") { RectTransform.Stretch(16, 8, 16, 8), text, new LocalizedLabel("PART_DETAILS_OTHER_UPGRADE", text) },
        };
        goTo = ShellTemplates.ArtButton(world, "GoToOtherUpgrade", RectTransform.At(Anchor.Top, 0, top - 130, 400, 110, new Vector2(0.5f, 1)), ArtCatalogue.ButtonBlue, "", onGoTo);
        Localize(goTo, "PART_DETAILS_GO_TO_UPGRADE");
        return note;
    }

    /// <summary>
    /// Deactivates the name nodes without removing them, so references the card holds to their
    /// labels stay valid. A card that lacks either node is left as it is.
    /// </summary>
    private static void HideNames(Node card)
    {
        card.Find("Name")?.SetActive(false);
        card.Find("CarName")?.SetActive(false);
    }

    /// <summary>
    /// The panel component is added to the node it describes, and its labels and slider are set
    /// before that.
    /// </summary>
    private static Node BuildCarInfo(out CarInfoPanel panel)
    {
        var name = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);
        var rp = Text(Style.FontSize.Large, Style.Colors.Currency, TextAnchor.MiddleRight, bold: true);
        var grade = Bar("Grade", RectTransform.At(Anchor.Top, 0, -110, 300, 22, new Vector2(0.5f, 1)), Style.Colors.Accent, out var gradeSlider);
        gradeSlider.MaxValue = 5;
        panel = new CarInfoPanel { CarNameLabel = name, CarRPLabel = rp, CarStarsSlider = gradeSlider };
        return new Node("CarInfo")
        {
            RectTransform.At(Anchor.Top, 0, -20, 520, 150, new Vector2(0.5f, 1)),
            new Node("Name") { RectTransform.At(Anchor.TopLeft, 0, 0, 340, 70, new Vector2(0, 1)), name },
            new Node("RP") { RectTransform.At(Anchor.TopRight, 0, 0, 170, 70, new Vector2(1, 1)), rp },
            grade,
            panel,
        };
    }

    /// <summary>Speed, acceleration and handling, each with its pending bonus.</summary>
    private static Node BuildStats(string name, RectTransform rect, out CarStatsPanel panel)
    {
        // The caller supplies the rect, which lets both windows use the same rows at different
        // heights.
        var node = new Node(name) { rect };
        // Adds one row to the node and returns the component that shows its value. Rows are 80
        // apart and 70 tall, so the third ends at 160 + 70 = 230, inside the 250 both callers
        // give.
        StatsValueLabel Row(string key, int index)
        {
            var caption = Text(Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleLeft);
            var value = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleRight, bold: true);
            var stat = new StatsValueLabel { ValueLabel = value };
            // The row's width of 500 is split in half: the caption stops 250 short of the right
            // edge and the value starts 250 from the left.
            node.Add(new Node(key)
            {
                RectTransform.At(Anchor.Top, 0, -index * 80, 500, 70, new Vector2(0.5f, 1)),
                new Node("Caption") { RectTransform.Stretch(0, 0, 250, 0), caption, new LocalizedLabel(key, caption) },
                new Node("Value") { RectTransform.Stretch(250, 0, 0, 0), value },
                stat,
            });
            return stat;
        }
        var speed = Row("PART_DETAILS_SPEED", 0);
        var accel = Row("PART_DETAILS_ACCEL", 1);
        var handling = Row("PART_DETAILS_HANDLING", 2);
        // The handling row is stored as ClutchLabel, so that is the field to look for when the
        // handling value is wrong.
        panel = new CarStatsPanel { SpeedLabel = speed, AccelLabel = accel, ClutchLabel = handling };
        node.Add(panel);
        return node;
    }

    // "Show" and "Hide" as every window has them, and "Evolve": the panel swells, and at its height the checkpoint shows the new grade.
    private static AnimatorController DetailsController()
    {
        // Starts from the controller the material window uses too and adds one state, so showing
        // and hiding stay the same in both windows.
        var c = WindowAnimations.Controller("Panel");
        // The path must match the "Part" node laid out in BuildPartDetailsWindow. Scale goes from
        // 1 to 1.12 at 0.4 seconds and back to 1 at 0.8. The event has to stay at the time of the
        // peak key, or the new grade would appear before or after the swell.
        c.AddState(PartDetailsWindow.EvolveAnimation, new AnimationClip(PartDetailsWindow.EvolveAnimation, 0.8f)
            .Animate("Panel/Part", AnimatedProperty.Scale, (0, 1, Ease.OutQuad), (0.4f, 1.12f, Ease.InOutQuad), (0.8f, 1))
            .Event(0.4f, PartDetailsWindow.EvolveCheckpointEvent));
        return c;
    }
}

/// <summary>Shows its target only while the label has text.</summary>
public sealed class ShowWhileText : Component
{
    public Label? Label { get; set; }
    /// <summary>
    /// Must not be the node that carries this component, or hiding it would also stop the updates
    /// that have to show it again. BuildSlotTile therefore puts the component on the tile and
    /// targets the timer plate.
    /// </summary>
    public Node? Target { get; set; }

    /// <summary>
    /// Runs after the frame's ordinary updates, so a countdown written or cleared in them takes
    /// effect in the same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        // With either reference unset the target keeps the state it has.
        if (Label == null || Target == null) return;
        // Only the length counts, so a label holding a single space still shows the target.
        var on = Label.Text.Length > 0;
        // Compares first, so SetActive is called on a change and not in every frame.
        if (Target.ActiveSelf != on) Target.SetActive(on);
    }
}
