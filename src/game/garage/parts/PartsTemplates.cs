/*
 * Builds the garage's two part screens as node trees in code. Each builder creates a component,
 * assigns the labels, images and sliders it will drive, and only then adds it to its node.
 * BuildPartsWindow calls BuildPartTile once per entry in Slots and passes the window along, so a
 * tapped tile can call back into it. BuildChangePartWindow instead hands its window a delegate
 * that runs BuildChangePartRow on demand. No car data is read here: tiles start neutral and take
 * their content from PartsListItem.Fill.
 */
using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>The part slots window with a tile per slot, and the part change window with its row template.</summary>
public static class PartsTemplates
{
    /// <summary>The slots a car has, one tile each.</summary>
    public static readonly int[] Slots = [1, 2, 3, 4, 5, 6];

    /// <summary>
    /// The tile's children sit at fixed offsets that rely on this size. Across, the stars end at 16
    /// + 170 = 186 and the rating starts at 350 - 16 - 130 = 204. Down, the picture ends 112 above
    /// the bottom edge and the stars reach up to 98. A smaller tile soon makes them overlap.
    /// </summary>
    public static readonly Vector2 TileSize = new(350, 320);
    public const float TileGap = 24;
    /// <summary>
    /// Leaves 15 units above and below the row's 160-unit picture frame, and 20 around its 150-unit
    /// install button.
    /// </summary>
    public const float RowHeight = 190;

    /// <summary>
    /// The caller still has to set CarsListWindow and either ChangePartWindow or MaterialsWindow on
    /// the result. Without the latter two a tapped tile opens nothing, and without the first Hide
    /// only plays the hide animation.
    /// </summary>
    public static Node BuildPartsWindow(World world, out PartsWindow window)
    {
        var win = new PartsWindow();
        window = win;
        var info = CarsTemplates.BuildInfoPanel(world, RectTransform.At(Anchor.Top, 0, -CarsTemplates.TopBarRoom - 10, 900, 150, new Vector2(0.5f, 1)), out var panel, centred: true);
        var stats = CarsTemplates.BuildStatsPanel(world, RectTransform.At(Anchor.Left, 40, -60, 470, 420, new Vector2(0, 0.5f)), out var statsPanel);
        // The button leads back as soon as it shows (the first car done); only the back key waits for the whole tutorial.
        var back = CarsTemplates.BackButton(world, win.Hide);
        // These insets keep the tiles clear of both panels: the stats panel ends at 40 + 470 = 510
        // from the left, and the info panel ends 10 + 150 = 160 below the top bar's room.
        var tiles = new Node("Tiles") { RectTransform.Stretch(540, 30, 30, CarsTemplates.TopBarRoom + 170) };
        for (int i = 0; i < Slots.Length; i++)
        {
            // Three columns and two rows around the centre. Slot 5 has i = 4, so column 1, row 1,
            // x = 0 and y = -0.5 * 344 = -172. The 0.5 centres exactly two rows; a seventh slot
            // would land in a third row at y = -516, off balance.
            int column = i % 3, row = i / 3;
            var x = (column - 1) * (TileSize.X + TileGap);
            var y = (0.5f - row) * (TileSize.Y + TileGap);
            tiles.Add(BuildPartTile(world, win, Slots[i], RectTransform.At(Anchor.Center, x, y, TileSize.X, TileSize.Y)));
        }
        // PartsWindow.OnEnable fills these panels and shows or hides the back button, skipping
        // whichever is null, so a forgotten assignment shows up as an empty panel and not as an
        // error.
        win.CarInfoPanel = panel;
        win.CarStatsPanel = statsPanel;
        win.ButtonBack = back.GetComponent<Button>();
        var node = new Node(nameof(PartsWindow))
        {
            RectTransform.Stretch(),
            CarsTemplates.Backdrop(),
            info,
            stats,
            tiles,
            back,
        };
        WindowAnimations.AddTo(node);
        node.Add(win);
        return node;
    }

    public static Node BuildPartTile(World world, PartsWindow window, int slot, RectTransform rect)
    {
        var tile = new PartsListItem { PartsWindow = window, SlotID = slot };
        var rarity = new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.NoTint };
        // Disabled until PartsListItem.ShowPicture receives a sprite, so no blank box shows while
        // it loads. It takes no raycasts because it lies over the tile's button.
        var picture = new Image { PreserveAspect = true, Enabled = false, RaycastTarget = false };
        var slotName = CarsTemplates.Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var partName = CarsTemplates.Text(Style.FontSize.Small, Style.Colors.TextDim, TextAnchor.MiddleCenter);
        var rp = CarsTemplates.Text(Style.FontSize.Body, Style.Colors.Accent, TextAnchor.MiddleRight, bold: true);
        var stars = CarsTemplates.StarsBar(world, "Stars", RectTransform.At(Anchor.BottomLeft, 16, 64, 170, 34, Vector2.Zero), out var starsSlider);
        var dot = new Node("ActionAvailableIndicator")
        {
            RectTransform.At(Anchor.TopRight, -6, -6, 40, 40, new Vector2(1, 1)),
            new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Negative, RaycastTarget = false },
        };
        // Hidden until Fill asks the car data whether something can be done with the part; the
        // timer and bar below wait likewise for RefreshUpgradingProgressBar.
        dot.Active = false;
        var timer = new Node("UpgradingIndicator")
        {
            RectTransform.At(Anchor.TopLeft, 14, -60, 44, 44, new Vector2(0, 1)),
            ShellTemplates.IconImage(world, ArtCatalogue.IconTimer),
        };
        timer.Active = false;
        var bar = CarsTemplates.ProgressBar("UpgradingProgressBar", RectTransform.At(Anchor.Bottom, 0, 46, 310, 14, new Vector2(0.5f, 0)), out var barSlider);
        bar.Active = false;
        tile.PartSlotNameLabel = slotName;
        tile.PartNameLabel = partName;
        tile.PartRPLabel = rp;
        tile.PartImage = picture;
        tile.PartRarityImage = rarity;
        tile.PartStarsSlider = starsSlider;
        tile.ActionAvailableIndicator = dot;
        tile.UpgradingIndicator = timer;
        tile.UpgradingProgressBar = barSlider;
        // Child order matters: Rarity fills the tile and Inner covers all but 6 units at each
        // edge, which leaves a frame in the grade colour. The tile component comes last, after the
        // nodes it drives.
        return new Node("Slot" + slot)
        {
            rect,
            new Node("Rarity") { RectTransform.Stretch(), rarity },
            new Node("Inner") { RectTransform.Stretch(6, 6, 6, 6), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Panel } },
            new Button { OnClick = { tile.OnClick } },
            new Node("SlotName") { RectTransform.At(Anchor.Top, 0, -12, 320, 44, new Vector2(0.5f, 1)), slotName },
            new Node("Image") { RectTransform.At(Anchor.Top, 0, -58, 170, 150, new Vector2(0.5f, 1)), picture },
            timer,
            stars,
            new Node("RP") { RectTransform.At(Anchor.BottomRight, -16, 64, 130, 34, new Vector2(1, 0)), rp },
            bar,
            new Node("PartName") { RectTransform.At(Anchor.Bottom, 0, 8, 320, 36, new Vector2(0.5f, 0)), partName },
            dot,
            tile,
        };
    }

    public static Node BuildChangePartWindow(World world, out ChangePartWindow window)
    {
        var win = new ChangePartWindow();
        window = win;
        var scroll = Widgets.ScrollList("Items", RectTransform.Stretch(40, 40, 40, 170), out var content, Style.Spacing.Medium, new Padding(0));
        var title = CarsTemplates.KeyedLabel("Title", RectTransform.Stretch(60, 8, 60, 8), "CHANGE_PART_WINDOW_TITLE", Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var close = new Node("ButtonBack")
        {
            RectTransform.At(Anchor.TopRight, -20, -20, 100, 100, new Vector2(1, 1)),
            ShellTemplates.IconImage(world, ArtCatalogue.IconClose),
            new Button { OnClick = { win.ShowMaterialsWindow } },
        };
        win.ItemsContainer = content;
        // Each call builds a separate row with its own ChangePartListItem, so rows share no labels
        // or images.
        win.ItemPrototype = () => BuildChangePartRow(world);
        // Shifted down by half the top bar's room, which centres the panel in the space below the
        // bar.
        var panel = new Node("Panel")
        {
            RectTransform.At(Anchor.Center, 0, -CarsTemplates.TopBarRoom / 2, 1100, 800),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
            new Node("Header")
            {
                RectTransform.At(Anchor.Top, 0, -24, Style.Dialog.HeaderWidth - 120, Style.Dialog.HeaderHeight, new Vector2(0.5f, 1)),
                ShellTemplates.HeaderImage(world, Style.Colors.HeaderInfo),
                title,
            },
            scroll,
            close,
        };
        var node = new Node(nameof(ChangePartWindow))
        {
            RectTransform.Stretch(),
            // The part slots give way to this window, so the garage's floor stays behind it rather than the map.
            CarsTemplates.Backdrop(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Dim } },
            panel,
        };
        // The name has to match the panel node's name above; rename both together.
        WindowAnimations.AddTo(node, "Panel");
        node.Add(win);
        return node;
    }

    public static Node BuildChangePartRow(World world)
    {
        var row = new ChangePartListItem();
        var rarity = new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.NoTint };
        var picture = new Image { PreserveAspect = true, Enabled = false, RaycastTarget = false };
        var name = CarsTemplates.Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);
        var rp = CarsTemplates.Text(Style.FontSize.Large, Style.Colors.Accent, TextAnchor.MiddleLeft, bold: true);
        var stars = CarsTemplates.StarsBar(world, "Stars", RectTransform.At(Anchor.BottomLeft, 200, 26, 220, 44, Vector2.Zero), out var starsSlider);
        var install = ShellTemplates.ArtButton(world, "ButtonInstall", RectTransform.At(Anchor.Right, -20, 0, 330, 150, new Vector2(1, 0.5f)), ArtCatalogue.ButtonGreen, "", row.OnButtonInstallClick);
        // Relies on ArtButton making a child named "Label" that has a RectTransform and a Label;
        // otherwise the lines below throw. The button gets an empty text because LocalizedLabel
        // supplies the caption.
        var caption = install.Find("Label")!;
        // Lifts the caption's lower edge by 60 to make room for the price plate, which stands 14
        // to 64 units above the button's bottom edge.
        caption.GetComponent<RectTransform>()!.OffsetMin = new Vector2(24, 60);
        var captionLabel = caption.GetComponent<Label>()!;
        // Lets a long translation shrink to fit, down to the body size at the smallest.
        captionLabel.AutoSize = true;
        captionLabel.MinFontSize = Style.FontSize.Body;
        caption.Add(new LocalizedLabel("CHANGE_PART_WINDOW_INSTALL", captionLabel));
        install.Add(CarsTemplates.PricePlate(world, "InstallPriceLabel", RectTransform.At(Anchor.Bottom, 0, 14, 210, 50, new Vector2(0.5f, 0)), out var price));
        row.PartNameLabel = name;
        row.PartRPLabel = rp;
        row.PartImage = picture;
        row.PartRarityImage = rarity;
        row.PartStarsSlider = starsSlider;
        row.ButtonInstall = install;
        row.InstallPriceLabel = price;
        // The Installed badge and the install button share one centre and width, 80 against 150
        // units high. The button comes later, so it covers the badge while active and uncovers it
        // when hidden.
        var node = new Node(nameof(ChangePartListItem))
        {
            new RectTransform { SizeDelta = new Vector2(0, RowHeight) },
            new LayoutElement { PreferredHeight = RowHeight },
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelListItem, Style.Colors.Panel),
            new Node("Rarity")
            {
                RectTransform.At(Anchor.Left, 16, 0, 160, 160, new Vector2(0, 0.5f)),
                rarity,
                new Node("Inner") { RectTransform.Stretch(5, 5, 5, 5), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark } },
                new Node("Image") { RectTransform.Stretch(12, 12, 12, 12), picture },
            },
            new Node("Name") { RectTransform.At(Anchor.TopLeft, 200, -20, 460, 60, new Vector2(0, 1)), name },
            stars,
            new Node("RP")
            {
                RectTransform.At(Anchor.BottomLeft, 450, 26, 240, 44, Vector2.Zero),
                CarsTemplates.KeyedLabel("Caption", RectTransform.At(Anchor.Left, 0, 0, 70, 44, new Vector2(0, 0.5f)), "CARS_STATS_RP", Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleLeft, bold: true),
                new Node("Value") { RectTransform.Stretch(76, 0, 0, 0), rp },
            },
            new Node("Installed")
            {
                RectTransform.At(Anchor.Right, -20, 0, 330, 80, new Vector2(1, 0.5f)),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelLight },
                CarsTemplates.KeyedLabel("Text", RectTransform.Stretch(10, 4, 10, 4), "CHANGE_PART_WINDOW_INSTALLED", Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true),
            },
            install,
            row,
        };
        // Handed over inactive, so an unfilled row does not show; the receiver has to activate it.
        node.Active = false;
        return node;
    }
}
