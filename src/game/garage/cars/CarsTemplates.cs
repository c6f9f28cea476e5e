/*
 * Assembles node trees in code and wires them to the components that drive them. Each window
 * builder creates its component first, builds the children, stores references to them in the
 * component, then returns the root node and hands the component back through an out parameter.
 * BuildGarage calls the window builders and links the results, while the smaller builders further
 * down supply the labels, bars and panels. Node names are part of the contract, because animation
 * clips address children by paths such as "Progress/Collected", so renaming a node means changing
 * its clips too.
 */
using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.Tweens;
using Platform.UI;

/// <summary>
/// The garage's windows, built in one place for the game and the test scenes: the car list with its entries, the
/// assembly window, the part slots and the part change, and the small widgets they share (stars, bars, stats).
/// </summary>
public static class CarsTemplates
{
    /// <summary>Above the map and below the top bar, which stays over the garage.</summary>
    public const int GarageSortOrder = GameAssets.MainCanvasSortOrder + 50;

    /// <summary>Room kept at the top for the top bar.</summary>
    public const float TopBarRoom = 120;

    /// <summary>
    /// Used both for the row's own rectangle and for the controller's ItemHeight, so the list's
    /// spacing agrees with what is drawn.
    /// </summary>
    public const float ItemHeight = 230;
    /// <summary>
    /// Sets both the top of the slider's range and the number of star pictures; the clipping in
    /// StarsBar only lines up while the two are equal.
    /// </summary>
    public const int MaxStars = 5;

    /// <summary>Every garage window under one canvas; each window starts hidden.</summary>
    public static Node BuildGarage(World world)
    {
        var screens = new GarageScreens();
        var change = PartsTemplates.BuildChangePartWindow(world, out var changeWindow);
        var parts = PartsTemplates.BuildPartsWindow(world, out var partsWindow);
        // The buy window has to exist before the list, because every row is constructed with a
        // reference to it.
        var buy = BuildBuyCarWindow(world, out var buyWindow);
        var list = BuildCarsListWindow(world, buyWindow, out var listWindow);
        // The list, parts and change windows refer to each other in both directions, so these
        // links can only be set once all of them are built.
        listWindow.PartsWindow = partsWindow;
        partsWindow.CarsListWindow = listWindow;
        partsWindow.ChangePartWindow = changeWindow;
        changeWindow.PartsWindow = partsWindow;
        // GarageScreens collects the window components and is itself added to the root node below.
        screens.CarsList = listWindow;
        screens.BuyCar = buyWindow;
        screens.Parts = partsWindow;
        screens.ChangePart = changeWindow;
        foreach (var w in new[] { list, buy, parts, change }) w.Active = false;
        return new Node("Garage")
        {
            new Canvas { SortOrder = GarageSortOrder },
            RectTransform.Stretch(),
            list,
            buy,
            parts,
            change,
            screens,
        };
    }

    // ---- the car list ----

    public static Node BuildCarsListWindow(World world, BuyCarWindow buyWindow, out CarsListWindow window)
    {
        var win = new CarsListWindow();
        window = win;
        // The controller gets this badge as its BlueprintsCollectedIndicator, and rows report to
        // the same controller through CarShown when their blueprints are complete. The text starts
        // 64 from the left, clear of the dot, which ends at 16 + 36 = 52.
        var badge = new Node("BlueprintsCollectedIndicator")
        {
            RectTransform.At(Anchor.TopRight, -60, -TopBarRoom - 20, 560, 80, new Vector2(1, 1)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Positive },
            new Node("Dot") { RectTransform.At(Anchor.Left, 16, 0, 36, 36, new Vector2(0, 0.5f)), new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Negative } },
            KeyedLabel("Text", RectTransform.Stretch(64, 6, 16, 6), "CARS_LIST_BADGE", Style.FontSize.Body, Style.Colors.TextOnLight, TextAnchor.MiddleLeft, bold: true),
        };
        badge.Active = false;
        // The top margin is 120 + 120 = 240, exactly where the back button ends (130 down, 110
        // high) and 20 below the title and badge, which end at 220.
        var scroll = Widgets.ScrollList("List", RectTransform.Stretch(60, 30, 60, TopBarRoom + 120), out var content, 0, new Padding(0));
        var controller = new CarsListController
        {
            ListScrollRect = scroll.GetComponent<ScrollView>(),
            ItemHeight = ItemHeight,
            ItemsMargin = Style.Spacing.Medium,
            BlueprintsCollectedIndicator = badge,
            ScrollContent = content,
        };
        // The prototype is a real row placed in the window's tree, made by the same method as the
        // rows from ItemTemplate, so both have the same parts and wiring.
        var prototype = BuildCarsListItem(world, buyWindow);
        controller.ListItemPrototype = prototype.GetComponent<CarsListWindowItem>();
        // Each call builds a whole new row with its own component, so every row's button is bound
        // to its own OnClick; only the buy window is shared.
        controller.ItemTemplate = () => BuildCarsListItem(world, buyWindow);
        // The arrow runs the window's own escape handler, so both ways out behave alike.
        var back = BackButton(world, win.OnEscapePressed);
        win.ListController = controller;
        win.ButtonBack = back;
        var node = new Node(nameof(CarsListWindow))
        {
            RectTransform.Stretch(),
            Backdrop(),
            back,
            KeyedLabel("Title", RectTransform.At(Anchor.Top, 0, -TopBarRoom - 20, 700, 80, new Vector2(0.5f, 1)), "MAP_GARAGE", Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true),
            badge,
            scroll,
            prototype,
            controller,
        };
        WindowAnimations.AddTo(node);
        node.Add(win);
        return node;
    }

    public static Node BuildCarsListItem(World world, BuyCarWindow buyWindow)
    {
        // Created before the tree because the row's button needs its OnClick; its references are
        // filled in further down, once the parts exist.
        var item = new CarsListWindowItem { BuyWindow = buyWindow };
        var picture = GarageTemplates.BuildCarImageWrapper(world, "CarImage", RectTransform.At(Anchor.Left, 20, 0, 420, 200, new Vector2(0, 0.5f)), out var wrapper);
        // The side margins leave room for the neighbours: 470 is the picture's 20 + 420 plus a gap
        // of 30, and 620 is the right-hand block's 30 + 560 plus the same gap.
        var info = BuildInfoPanel(world, RectTransform.Stretch(470, 20, 620, 20), out var panel);
        var current = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleRight, bold: true);
        var needed = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);
        // Blueprints, Collected and Unavailable lie over one another along the bottom edge, and
        // the state clips switch on just one of them. The counter above them stays visible in all
        // three cases.
        var progress = new Node("Progress")
        {
            RectTransform.At(Anchor.Right, -30, 0, 560, 170, new Vector2(1, 0.5f)),
            GarageWidgets.DarkPlate(),
            new Node("Icon") { RectTransform.At(Anchor.Left, 20, 20, 90, 90, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconInfo) },
            new Node("Current") { RectTransform.At(Anchor.Left, 120, 20, 150, 70, new Vector2(0, 0.5f)), current },
            new Node("Slash") { RectTransform.At(Anchor.Left, 270, 20, 30, 70, new Vector2(0, 0.5f)), Text(Style.FontSize.Large, Style.Colors.TextDim, TextAnchor.MiddleCenter, bold: true, text: "/") },
            new Node("Needed") { RectTransform.At(Anchor.Left, 300, 20, 150, 70, new Vector2(0, 0.5f)), needed },
            KeyedLabel("Blueprints", RectTransform.At(Anchor.Bottom, 0, 12, 520, 50, new Vector2(0.5f, 0)), "CARS_LIST_BLUEPRINTS", Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleCenter),
            Tag("Collected", RectTransform.At(Anchor.Bottom, 0, 10, 400, 54, new Vector2(0.5f, 0)), "CARS_LIST_COLLECTED", Style.Colors.Positive, Style.Colors.TextOnLight),
            Tag("Unavailable", RectTransform.At(Anchor.Bottom, 0, 10, 400, 54, new Vector2(0.5f, 0)), "CARS_LIST_NO_BLUEPRINTS", Style.Colors.PanelLight, Style.Colors.TextDim),
        };
        // Has the same rectangle as Progress. Each state shows one of the two blocks, and within
        // this one either InGarage or New.
        var owned = new Node("Owned")
        {
            RectTransform.At(Anchor.Right, -30, 0, 560, 170, new Vector2(1, 0.5f)),
            Tag("InGarage", RectTransform.At(Anchor.Center, 0, 0, 400, 64), "CARS_LIST_OWNED", Style.Colors.PanelLight, Style.Colors.Text),
            Tag("New", RectTransform.At(Anchor.Center, 0, 0, 400, 64), "CARS_LIST_NEW", Style.Colors.Accent, Style.Colors.TextOnLight),
        };
        // Starts hidden, as does the upgrading plate below, until the row's Init decides which of
        // them applies. The dot spans 14 to 54 from the right edge and the plate begins at 70, so
        // their places do not overlap.
        var upgradeDot = new Node("UpgradeAvailableIndicator")
        {
            RectTransform.At(Anchor.TopRight, -14, -14, 40, 40, new Vector2(1, 1)),
            new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Negative, RaycastTarget = false },
        };
        upgradeDot.Active = false;
        var upgrading = new Node("UpgradeingIndicator")
        {
            RectTransform.At(Anchor.TopRight, -70, -10, 290, 56, new Vector2(1, 1)),
            GarageWidgets.DarkPlate(),
            new Node("Icon") { RectTransform.At(Anchor.Left, 8, 0, 44, 44, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconTimer) },
            KeyedLabel("Text", RectTransform.Stretch(60, 4, 10, 4), "CARS_LIST_UPGRADING", Style.FontSize.Small, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true),
        };
        upgrading.Active = false;
        // Each row gets its own controller and clips. The animator is a component of the row's
        // root node, which is what the clip paths start from.
        var animator = new Animator { Controller = ItemStates() };
        item.CarImageWrapper = wrapper;
        item.CarImageContainer = wrapper.CarImageContainer;
        item.CarInfoPanel = panel;
        item.UpgradeAvailableIndicator = upgradeDot;
        item.UpgradeingIndicator = upgrading;
        item.BlueprintsCurrentLabel = current;
        item.BlueprintsNeededLabel = needed;
        item.ContentAnimator = animator;
        return new Node(nameof(CarsListWindowItem))
        {
            new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, ItemHeight) },
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelListItem, Style.Colors.PanelLight),
            new Button { OnClick = { item.OnClick } },
            picture,
            info,
            progress,
            owned,
            upgrading,
            upgradeDot,
            animator,
            item,
        };
    }

    // Which of the entry's right-hand parts each state shows.
    private static AnimatorController ItemStates()
    {
        var c = new AnimatorController();
        // Builds one state from five flags, of which each call below sets exactly one. The
        // enclosing block is switched on whenever one of its children is needed.
        void State(string name, bool progress, bool collected, bool none, bool owned, bool fresh)
        {
            // Each clip sets all seven nodes, the hidden ones included, so nothing from the
            // previous state stays visible whatever the order of states. For Collected, Progress
            // and Progress/Collected are on and the other five off.
            var clip = new AnimationClip(name, 0.3f)
                .Active("Progress", (0, progress || collected || none))
                .Active("Progress/Blueprints", (0, progress))
                .Active("Progress/Collected", (0, collected))
                .Active("Progress/Unavailable", (0, none))
                .Active("Owned", (0, owned || fresh))
                .Active("Owned/InGarage", (0, owned))
                .Active("Owned/New", (0, fresh));
            // Only a newly bought car gets movement: its tag grows from 0.6 to full size over the
            // clip's 0.3 seconds, with the slight overshoot of OutBack.
            if (fresh) clip.Animate("Owned/New", AnimatedProperty.Scale, (0, 0.6f, Ease.OutBack), (0.3f, 1));
            c.AddState(name, clip);
        }
        // The flags are, in order, progress, collected, none, owned and fresh. Unavailable
        // therefore shows the counter with the "no blueprints" tag, and Collect shows it with the
        // plain caption.
        State(CarsListWindowItem.StateUnavailable, false, false, true, false, false);
        State(CarsListWindowItem.StateCollect, true, false, false, false, false);
        State(CarsListWindowItem.StateCollected, false, true, false, false, false);
        State(CarsListWindowItem.StateJustBought, false, false, false, false, true);
        State(CarsListWindowItem.StateBought, false, false, false, true, false);
        return c;
    }

    // ---- the assembly ----

    public static Node BuildBuyCarWindow(World world, out BuyCarWindow window)
    {
        var win = new BuyCarWindow();
        window = win;
        // An empty holder handed to the window as CarImageContainer; it sits inside CarArea, so
        // the assembly clip can scale the area without touching the holder's own transform.
        var container = new Node("Car") { RectTransform.Stretch() };
        var info = BuildInfoPanel(world, RectTransform.At(Anchor.Top, 0, -TopBarRoom - 10, 900, 150, new Vector2(0.5f, 1)), out var panel, centred: true);
        var stats = BuildStatsPanel(world, RectTransform.At(Anchor.Right, -60, 60, 560, 420, new Vector2(1, 0.5f)), out var statsPanel);
        var current = Text(Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleRight, bold: true);
        var needed = Text(Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);
        // Shares the bottom centre with the buy button, both 50 up and 150 high, so showing the
        // two together would overlap them.
        var counter = new Node("BlueprintsCountContainer")
        {
            RectTransform.At(Anchor.Bottom, 0, 50, 620, 150, new Vector2(0.5f, 0)),
            GarageWidgets.DarkPlate(),
            KeyedLabel("Caption", RectTransform.At(Anchor.Top, 0, -8, 580, 50, new Vector2(0.5f, 1)), "BUY_CAR_WINDOW_BLUEPRINTS", Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleCenter),
            new Node("Current") { RectTransform.At(Anchor.Bottom, -30, 12, 200, 80, new Vector2(1, 0)), current },
            new Node("Slash") { RectTransform.At(Anchor.Bottom, 0, 12, 60, 80, new Vector2(0.5f, 0)), Text(Style.FontSize.Title, Style.Colors.TextDim, TextAnchor.MiddleCenter, bold: true, text: "/") },
            new Node("Needed") { RectTransform.At(Anchor.Bottom, 30, 12, 200, 80, new Vector2(0, 0)), needed },
        };
        // Created with an empty text, since the caption comes from the LocalizedLabel attached
        // below.
        var buy = ShellTemplates.ArtButton(world, "BuyButton", RectTransform.At(Anchor.Bottom, 0, 50, 520, 150, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", win.OnBuyClick);
        // Relies on ArtButton naming its text child "Label"; under another name the following
        // lines would fail on null.
        var caption = buy.Find("Label")!;
        // Lifts the caption's lower edge to 60 to make room for the price plate, which takes the
        // strip from 14 to 68 at the bottom of the button.
        caption.GetComponent<RectTransform>()!.OffsetMin = new Vector2(24, 60);
        var captionLabel = caption.GetComponent<Label>()!;
        // Lets a long translation shrink to fit, but not below the body size.
        captionLabel.AutoSize = true;
        captionLabel.MinFontSize = Style.FontSize.Body;
        caption.Add(new LocalizedLabel("BUY_CAR_WINDOW_ASSEMBLE", captionLabel));
        var price = PricePlate(world, "CarPriceLabel", RectTransform.At(Anchor.Bottom, 0, 14, 260, 54, new Vector2(0.5f, 0)), out var priceLabel);
        buy.Add(price);
        // Starts inactive and is switched on only by the assembly clip. The AlphaGroup gives that
        // clip one alpha for glow and ring together, and keeps the effect from catching taps while
        // it covers the car.
        var effect = new Node("Effect")
        {
            RectTransform.At(Anchor.Center, -200, 40, 700, 700),
            new AlphaGroup { BlocksRaycasts = false },
            new Node("Glow") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Accent, RaycastTarget = false } },
            new Node("Ring") { RectTransform.Stretch(140, 140, 140, 140), new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Text, RaycastTarget = false } },
        };
        effect.Active = false;
        var back = BackButton(world, win.OnBackClick);
        win.CarImageContainer = container;
        win.CarInfoPanel = panel;
        win.CarStatsPanel = statsPanel;
        win.BuyButton = buy.GetComponent<Button>();
        win.BlueprintsCountContainer = counter;
        win.BlueprintsCurrentLabel = current;
        win.BlueprintsNeededLabel = needed;
        win.CarPriceLabel = priceLabel;
        win.ButtonBack = back;
        win.AssembleEffect = effect;
        var node = new Node(nameof(BuyCarWindow))
        {
            RectTransform.Stretch(),
            Backdrop(),
            info,
            effect,
            new Node("CarArea") { RectTransform.Stretch(60, 230, 680, TopBarRoom + 170), container },
            stats,
            counter,
            buy,
            back,
        };
        node.Add(new AlphaGroup());
        // The controller is fetched here rather than through WindowAnimations.AddTo, as the other
        // builders do, so that the assembly clip can be added to it as a further state.
        var controller = WindowAnimations.Controller();
        // The last keys sit at AssembleSeconds while the earlier ones are fixed, the latest at
        // 1.8, so AssembleSeconds must stay above 1.8 to keep the keys in order. The effect is
        // switched off at the end, when its alpha has reached 0, and CarArea returns to scale 1,
        // so the car is left at its normal size.
        controller.AddState(BuyCarWindow.AssembleCarEffect, new AnimationClip(BuyCarWindow.AssembleCarEffect, BuyCarWindow.AssembleSeconds)
            .Active("Effect", (0, true), (BuyCarWindow.AssembleSeconds, false))
            .Animate("Effect", AnimatedProperty.Alpha, (0, 0), (0.3f, 0.9f), (1.2f, 0.5f), (1.8f, 0.9f), (BuyCarWindow.AssembleSeconds, 0))
            .Animate("Effect", AnimatedProperty.Scale, (0, 0.2f, Ease.OutQuad), (1.2f, 1.1f, Ease.InOutQuad), (BuyCarWindow.AssembleSeconds, 1.4f))
            .Animate("Effect/Ring", AnimatedProperty.Scale, (0, 0.3f), (0.8f, 1.2f), (1.6f, 0.6f), (BuyCarWindow.AssembleSeconds, 1.3f))
            .Animate("CarArea", AnimatedProperty.Scale, (0, 1, Ease.InOutQuad), (0.6f, 0.9f, Ease.InOutQuad), (1.4f, 1.08f, Ease.OutBack), (BuyCarWindow.AssembleSeconds, 1)));
        node.Add(new Animator { Controller = controller });
        node.Add(win);
        return node;
    }

    // ---- shared widgets ----

    /// <summary>A car's name, rating points and grade stars.</summary>
    public static Node BuildInfoPanel(World world, RectTransform rect, out CarInfoPanel panel, bool centred = false)
    {
        var name = Text(Style.FontSize.Title, Style.Colors.Text, centred ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft, bold: true);
        var rp = Text(Style.FontSize.Large, Style.Colors.Accent, TextAnchor.MiddleLeft, bold: true);
        // Centred, the stars span -300 to 0 around the middle and the rating 20 to 320; otherwise
        // the stars span 0 to 300 from the left and the rating starts at 330.
        var stars = StarsBar(world, "Stars", centred
            ? RectTransform.At(Anchor.Bottom, -150, 10, 300, 56, new Vector2(0.5f, 0))
            : RectTransform.At(Anchor.BottomLeft, 0, 10, 300, 56, Vector2.Zero), out var slider);
        panel = new CarInfoPanel { CarNameLabel = name, CarRPLabel = rp, CarStarsSlider = slider };
        return new Node("CarInfoPanel")
        {
            rect,
            new Node("Name") { RectTransform.Stretch(0, 70, 0, 0), name },
            stars,
            new Node("RP")
            {
                centred ? RectTransform.At(Anchor.Bottom, 170, 10, 300, 56, new Vector2(0.5f, 0)) : RectTransform.At(Anchor.BottomLeft, 330, 10, 300, 56, Vector2.Zero),
                KeyedLabel("Caption", RectTransform.At(Anchor.Left, 0, 0, 70, 56, new Vector2(0, 0.5f)), "CARS_STATS_RP", Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleLeft, bold: true),
                new Node("Value") { RectTransform.Stretch(76, 0, 0, 0), rp },
            },
            panel,
        };
    }

    /// <summary>Speed, acceleration, handling and rating points of a car, on a panel.</summary>
    public static Node BuildStatsPanel(World world, RectTransform rect, out CarStatsPanel panel)
    {
        // The number is the row's place from the top. Three rows end 300 down, and in a panel 420
        // high, as the buy window uses, the rating takes 310 to 390, so a fourth row would land on
        // top of it.
        var speed = StatRow("Speed", 0, "CARS_STATS_SPEED", out var speedLabel);
        var accel = StatRow("Accel", 1, "CARS_STATS_ACCEL", out var accelLabel);
        var handling = StatRow("Handling", 2, "CARS_STATS_HANDLING", out var handlingLabel);
        var rp = Text(Style.FontSize.Title, Style.Colors.Accent, TextAnchor.MiddleRight, bold: true);
        // The handling value goes into the component's ClutchLabel; the two names mean the same
        // row here.
        panel = new CarStatsPanel { SpeedLabel = speedLabel, AccelLabel = accelLabel, ClutchLabel = handlingLabel, CarRPLabel = rp };
        var node = new Node("CarStatsPanel")
        {
            rect,
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.Panel),
            speed,
            accel,
            handling,
            KeyedLabel("RPCaption", RectTransform.At(Anchor.BottomLeft, 40, 30, 260, 80, Vector2.Zero), "CARS_STATS_RP", Style.FontSize.Large, Style.Colors.TextDim, TextAnchor.MiddleLeft, bold: true),
            new Node("RP") { RectTransform.At(Anchor.BottomRight, -40, 30, 240, 80, new Vector2(1, 0)), rp },
        };
        WindowAnimations.AddTo(node);
        node.Add(panel);
        return node;
    }

    /// <summary>
    /// One caption and value pair. The returned StatsValueLabel wraps the text label, and both are
    /// put on the Value node.
    /// </summary>
    private static Node StatRow(string name, int row, string key, out StatsValueLabel value)
    {
        var label = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleRight, bold: true);
        value = new StatsValueLabel { ValueLabel = label };
        return new Node(name)
        {
            new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(0, -40 - row * 90), SizeDelta = new Vector2(-80, 80) },
            KeyedLabel("Caption", new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0.62f, 1), SizeDelta = Vector2.Zero }, key, Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleLeft),
            new Node("Value") { new RectTransform { AnchorMin = new Vector2(0.62f, 0), AnchorMax = Vector2.One, SizeDelta = Vector2.Zero }, label, value },
        };
    }

    /// <summary>Five stars, of which the slider's value are lit: the lit row is clipped to the slider's fill.</summary>
    public static Node StarsBar(World world, string name, RectTransform rect, out Slider slider)
    {
        // Star sizes are computed once from SizeDelta, so the rectangle must have a fixed size; a
        // stretched one has no usable width here.
        var width = rect.SizeDelta.X;
        var height = rect.SizeDelta.Y;
        // Starts with zero width, and the slider then widens it by moving the right anchor. A
        // value of 3 out of 5 puts the anchor at 0.6, which is 180 of a 300 bar.
        var fill = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), SizeDelta = Vector2.Zero, Pivot = new Vector2(0, 0.5f) };
        slider = new Slider { MinValue = 0, MaxValue = MaxStars, WholeNumbers = true, FillRect = fill, Interactable = false };
        // Called twice with the same sizes, so the lit stars fall exactly on the empty ones and
        // differ only in tint.
        Node Row(string rowName, Color tint)
        {
            var r = new Node(rowName) { RectTransform.At(Anchor.Left, 0, 0, width, height, new Vector2(0, 0.5f)) };
            // For a width of 300 the step is 60: the stars start at 0, 60, 120, 180 and 240 and
            // are 55.2 wide. Whole slider values therefore cut in the gap between two stars.
            var step = width / MaxStars;
            for (int i = 0; i < MaxStars; i++)
            {
                var image = ShellTemplates.IconImage(world, ArtCatalogue.IconLevelStar);
                image.Color = tint;
                image.RaycastTarget = false;
                r.Add(new Node("Star" + (i + 1)) { RectTransform.At(Anchor.Left, i * step, 0, step * 0.92f, height, new Vector2(0, 0.5f)), image });
            }
            return r;
        }
        return new Node(name)
        {
            rect,
            slider,
            Row("Empty", Style.Colors.PanelLight),
            new Node("Fill") { fill, new RectMask(), Row("Lit", Style.Colors.NoTint) },
        };
    }

    /// <summary>A thin progress bar with no handle, 0..1.</summary>
    public static Node ProgressBar(string name, RectTransform rect, out Slider slider)
    {
        // Unlike the stars there is no mask: the fill picture itself is stretched to the value, so
        // 0.25 covers a quarter of the bar. It is sliced, which keeps its rounded ends from being
        // distorted.
        var fill = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), SizeDelta = Vector2.Zero };
        slider = new Slider { MinValue = 0, MaxValue = 1, FillRect = fill, Interactable = false };
        return new Node(name)
        {
            rect,
            slider,
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, BorderScale = 0.4f, RaycastTarget = false },
            new Node("Fill") { fill, new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Positive, BorderScale = 0.4f, RaycastTarget = false } },
        };
    }

    /// <summary>A price on a dark plate, so its coloured digits read on any button picture.</summary>
    public static Node PricePlate(World world, string name, RectTransform rect, out PriceLabel price)
    {
        // The label is inset within the plate, and the out value is the price component for the
        // caller to set. The plate ignores raycasts, so a tap on it is left to the button it lies
        // on.
        var node = EconomyTemplates.BuildPriceLabel(world, "Price", RectTransform.Stretch(14, 2, 10, 2), out price, Style.FontSize.Body);
        return new Node(name)
        {
            rect,
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
            node,
        };
    }

    /// <summary>The back arrow at the top left, under the top bar.</summary>
    public static Node BackButton(World world, Action onClick) => new("ButtonBack")
    {
        RectTransform.At(Anchor.TopLeft, 40, -TopBarRoom - 10, 110, 110, new Vector2(0, 1)),
        ShellTemplates.IconImage(world, ArtCatalogue.IconBack),
        new Button { OnClick = { onClick } },
    };

    /// <summary>The garage's floor behind a window, over the whole screen so the map does not show through.</summary>
    public static Node Backdrop() => new("Backdrop")
    {
        RectTransform.Stretch(),
        new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Background },
    };

    /// <summary>
    /// The label starts empty, and the LocalizedLabel holds the key together with that same label,
    /// so callers pass a text key and not the text itself.
    /// </summary>
    public static Node KeyedLabel(string name, RectTransform rect, string key, float size, Color color, TextAnchor alignment, bool bold = false)
    {
        var label = Text(size, color, alignment, bold);
        return new Node(name) { rect, label, new LocalizedLabel(key, label) };
    }

    /// <summary>
    /// Text stays on one line: it first shrinks to 60 percent of its size, though not below Tiny,
    /// and is then cut with an ellipsis. A size of 50 may go down to 30, provided Tiny is no
    /// larger.
    /// </summary>
    public static Label Text(float size, Color color, TextAnchor alignment, bool bold = false, string text = "") => new()
    {
        Text = text, FontSize = size, Color = color, Alignment = alignment, Bold = bold, AutoSize = true,
        MinFontSize = Math.Max(Style.FontSize.Tiny, size * 0.6f), Overflow = TextOverflow.Ellipsis, Wrap = false,
    };

    /// <summary>
    /// A coloured plate with a localized caption. The name matters to callers, because ItemStates
    /// switches tags by paths such as "Owned/New".
    /// </summary>
    private static Node Tag(string name, RectTransform rect, string key, Color plate, Color text) => new(name)
    {
        rect,
        new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = plate },
        KeyedLabel("Text", RectTransform.Stretch(12, 4, 12, 4), key, Style.FontSize.Body, text, TextAnchor.MiddleCenter, bold: true),
    };
}
