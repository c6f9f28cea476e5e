/*
 * Builds the node trees of the tasks, task-finished and achievements windows in code. A window or
 * panel builder creates its component first, so that buttons can be bound to its handlers, then
 * makes the labels, bars and containers, hands them to the component's properties, and adds the
 * component to the node at the end. BuildTasksWindow goes through BuildTasksPanel and
 * BuildDailyBonusPanel, which call BuildTaskSlot and BuildDay in index order to fill each panel's
 * Items. The same model instance is passed down through the whole tasks window.
 */
using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>The tasks window, the task-finished pop-up and the achievements window, built once for the game and for their test scenes.</summary>
public static class TasksTemplates
{
    /// <summary>Days the bonus list holds; the data set's week fills them, longer lists add rows.</summary>
    public const int DayCount = 7;

    /// <summary>Badge frame templates, one per badge level.</summary>
    public const int BadgeLevels = 3;

    /// <summary>
    /// These sizes depend on each other. Three slots with gaps of 40 take 3 x 480 + 2 x 40 = 1520
    /// across, and the body's insets of 30 on both sides leave 1620 - 60 = 1560, so a slot can grow
    /// by about 13 before the row no longer fits.
    /// </summary>
    private const float PanelWidth = 1620;
    private const float PanelHeight = 900;
    private const float SlotWidth = 480;
    private const float SlotHeight = 600;
    /// <summary>
    /// Four columns need 4 x 250 + 3 x 16 + 2 x 10 = 1068 across. In height, the day caption takes
    /// the top 42 and the take button or timer the bottom 46, which leaves 315 - 42 - 46 = 227 for
    /// the card.
    /// </summary>
    private static readonly Vector2 DayCell = new(250, 315);

    /// <summary>The tasks window over a dim: its header, the two tab toggles, the tasks tab and the daily bonus tab.</summary>
    public static Node BuildTasksWindow(World world, ITasksModel? model = null, int dayCount = DayCount)
    {
        // Settled before anything is built, because the panels subscribe to this instance's events
        // and the items send their requests through it. A test fixture must reach them all, or
        // part of the window would follow the live game.
        model ??= LiveTasksModel.Instance;
        var window = new TasksWindow { Model = model };
        var title = Label(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        // With AllowSwitchOff false, pressing the selected tab again does not turn it off, so the
        // window is not left without a chosen tab.
        var tabs = new ToggleGroup { AllowSwitchOff = false };
        var tasksTab = Tab(world, "TabTasks", -260, "TASKS_TAB_TASKS", tabs, out var tasksToggle);
        var bonusTab = Tab(world, "TabDailyBonus", 260, "TASKS_TAB_DAILY_BONUS", tabs, out var bonusToggle);
        // Hangs on the corner of the bonus tab's own node, so it moves with the tab. It takes no
        // raycasts, so a press on it still reaches the toggle beneath.
        var mark = bonusTab.Add(new Node("AvailableIcon")
        {
            RectTransform.At(Anchor.TopRight, -6, -6, 34, 34, new Vector2(1, 1)),
            new Image { Sprite = BuiltinSprites.Circle, Color = Style.Tasks.AvailableMark, RaycastTarget = false },
        });
        var tasks = BuildTasksPanel(world, model);
        var bonus = BuildDailyBonusPanel(world, model, dayCount);
        window.TasksPanel = tasks;
        window.DailyBonusPanel = bonus;
        window.DailyBonusAvailableIcon = mark;
        window.ToggleTasks = tasksToggle;
        window.ToggleDailyBonus = bonusToggle;

        // The tabs start 154 below the top and are 64 high, so they end at 218; the body's top
        // inset of 230 leaves a gap of 12. Both panels stretch over the same body, so they overlap
        // whenever both are active.
        var node = new Node(nameof(TasksWindow))
        {
            RectTransform.Stretch(),
            ShellTemplates.WindowDim(),
            ShellTemplates.WindowPanel(world, new PanelShell(PanelWidth, PanelHeight) { Y = -30 }, ArtCatalogue.IconTasks, title, "MAP_TASKS", window.Hide,
                new Node("Tabs") { RectTransform.At(Anchor.Top, 0, -154, 1100, 64, new Vector2(0.5f, 1)), tabs, tasksTab, bonusTab },
                new Node("Body") { RectTransform.Stretch(30, 24, 30, 230), tasks, bonus }),
        };
        WindowAnimations.AddTo(node, "Panel");
        node.Add(window);
        return node;
    }

    /// <summary>
    /// Returns the tab's node for the layout and gives out its toggle for the window to hold. The
    /// highlight is a second image used as the toggle's Checkmark, so it shows only while the tab
    /// is on, and the caption follows it among the children so that the highlight does not cover
    /// the text.
    /// </summary>
    private static Node Tab(World world, string name, float x, string key, ToggleGroup group, out Toggle toggle)
    {
        var caption = Label(Style.FontSize.Large, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        var plate = new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate };
        var selected = new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Tasks.SelectedTab, RaycastTarget = false };
        toggle = new Toggle { Checkmark = selected, TargetGraphic = plate, Group = group };
        return new Node(name)
        {
            RectTransform.At(Anchor.Center, x, 0, 480, 64),
            new HitArea(),
            plate,
            toggle,
            new Node("Selected") { RectTransform.Stretch(), selected },
            new Node("Label") { RectTransform.Stretch(20, 6, 20, 6), caption, new LocalizedLabel(key, caption) },
        };
    }

    /// <summary>
    /// The panel is added after its slots, so Items is already full by the time its OnEnable can
    /// run and draw them.
    /// </summary>
    private static Node BuildTasksPanel(World world, ITasksModel model)
    {
        var panel = new TasksPanel { Model = model };
        var node = new Node(nameof(TasksPanel)) { RectTransform.Stretch() };
        for (var i = 0; i < LogicModule.DAILY_TASKS_COUNT; i++)
            node.Add(BuildTaskSlot(world, panel, model, i));
        node.Add(panel);
        return node;
    }

    /// <summary>
    /// The item component sits on the slot's root node because TasksPanel.RefreshItems switches
    /// Items[i].Node on and off. On a child node, it would leave the plate and captions visible for
    /// a tree that has no task.
    /// </summary>
    private static Node BuildTaskSlot(World world, TasksPanel panel, ITasksModel model, int index)
    {
        var item = new TasksListItem { Model = model };
        var note = Label(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, wrap: true);
        var timer = Label(Style.FontSize.Body, Style.Colors.Currency, TextAnchor.MiddleCenter);
        var progressText = Label(Style.FontSize.Body, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        var bar = CarsTemplates.ProgressBar("ProgressBar", RectTransform.At(Anchor.Top, 0, -290, SlotWidth - 80, 30, new Vector2(0.5f, 1)), out var slider);
        // The label has a node to itself because SetLogicNode switches off the label's and the
        // bar's nodes while the slot waits; anything else placed in them would vanish too. Down
        // the slot, the note ends at 70 + 160 = 230, this text runs from 240 to 284 and the bar
        // starts at 290.
        var progress = new Node("Progress") { RectTransform.At(Anchor.Top, 0, -240, SlotWidth - 80, 44, new Vector2(0.5f, 1)), progressText };
        // SetLogicNode destroys every child of this container when the node id changes, so nothing
        // permanent may be put in it. The layout leaves card sizes alone and only centres them in
        // a row.
        var cards = new Node("Cards")
        {
            RectTransform.At(Anchor.Bottom, 0, 30, SlotWidth - 40, GarageTemplates.TaskPrizeCardSize.Y, new Vector2(0.5f, 0)),
            new HorizontalLayout { Spacing = 12, ChildAlignment = TextAnchor.MiddleCenter, ControlChildWidth = false, ControlChildHeight = false },
        };
        // Placed inside DisabledPanel, which SetLogicNode activates only for a waiting node, so
        // the button needs no switching of its own. The handler still checks the waiting state
        // before it pays.
        var skip = ShellTemplates.ArtButton(world, "Skip", RectTransform.At(Anchor.Bottom, 0, 90, SlotWidth - 80, 120, new Vector2(0.5f, 0)), ArtCatalogue.ButtonBlue, "", item.OnButtonSkipClick);
        var skipCaption = skip.Find("Label")!;
        // The caption keeps clear of the price plate: the plate is 160 wide and 16 from the right
        // edge, so it takes 176, and the caption's right inset of 190 leaves 14 between them.
        // Change the plate's width and this inset together.
        var skipRect = skipCaption.GetComponent<RectTransform>()!;
        skipRect.OffsetMin = new Vector2(24, 14);
        skipRect.OffsetMax = new Vector2(-190, -14);
        var skipLabel = skipCaption.GetComponent<Label>()!;
        skipLabel.AutoSize = true;
        skipLabel.MinFontSize = Style.FontSize.Small;
        skipCaption.Add(new LocalizedLabel("TASK_SKIP", skipLabel));
        skip.Add(CarsTemplates.PricePlate(world, "PricePlate", RectTransform.At(Anchor.Right, -16, 0, 160, 84, new Vector2(1, 0.5f)), out var price));
        var disabled = new Node("DisabledPanel")
        {
            RectTransform.Stretch(),
            new Node("Icon") { RectTransform.At(Anchor.Center, 0, -10, 150, 150), ShellTemplates.IconImage(world, ArtCatalogue.IconTimer) },
            skip,
        };
        item.NoteLabel = note;
        item.TimerLabel = timer;
        item.ProgressLabel = progressText;
        item.ProgressBar = slider;
        item.DisabledPanel = disabled;
        item.SkipPriceLabel = price;
        item.CardContainer = cards;
        // The position in Items is the tree index that RefreshItems uses, so slots must be built
        // in ascending order, without gaps.
        panel.Items.Add(item);
        // Centres a row of three: indexes 0, 1 and 2 give -520, 0 and 520. Any other number of
        // slots would need a different middle index than 1.
        var x = (index - 1) * (SlotWidth + 40);
        return new Node("Slot" + index)
        {
            RectTransform.At(Anchor.Center, x, 0, SlotWidth, SlotHeight),
            new Node("Plate") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate } },
            new Node("Timer") { RectTransform.At(Anchor.Top, 0, -14, SlotWidth - 40, 50, new Vector2(0.5f, 1)), timer },
            new Node("Note") { RectTransform.At(Anchor.Top, 0, -70, SlotWidth - 40, 160, new Vector2(0.5f, 1)), note },
            progress,
            bar,
            cards,
            disabled,
            item,
        };
    }

    private static Node BuildDailyBonusPanel(World world, ITasksModel model, int dayCount)
    {
        var panel = new DailyBonusPanel { Model = model };
        // Anchored and pivoted at the top, so the list grows downwards as the fitter sets its
        // height from the rows: seven days make two rows, 2 x 315 + 16 + 2 x 10 = 666 high. The
        // ring reaches 6 past its day, inside the padding of 10.
        var content = new Node("Content")
        {
            new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = Vector2.Zero },
            // Room round the days for the current day's ring, which reaches past its day: the list's edge would cut it.
            new GridLayout { CellSize = DayCell, Spacing = new Vector2(16, 16), Padding = new Padding(10), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 4, ChildAlignment = TextAnchor.UpperCenter },
            new ContentSizeFitter { Vertical = FitMode.PreferredSize },
        };
        // Only day nodes may become children of the content, since ScrollToDay takes its child
        // count as the number of days. With seven, ScrollPosition gives 1 (top) for days 1 to 3
        // and 0 (bottom) from day 4 on. Rewards beyond dayCount are not drawn, because
        // RefreshItems stops at the end of Items.
        for (var i = 0; i < dayCount; i++)
            content.Add(BuildDay(world, panel, model, i));
        var scroll = new ScrollView { Horizontal = false, Vertical = true, Content = content.GetComponent<RectTransform>() };
        var list = new Node("List")
        {
            RectTransform.Stretch(0, 0, 430, 0),
            new HitArea(),
            new RectMask(),
            scroll,
            content,
        };
        // Set only now because the viewport is the rectangle of the list node, which itself holds
        // the scroll view and so has to be built after it.
        scroll.Viewport = list.GetComponent<RectTransform>();
        panel.ScrollView = scroll;

        var adTitle = Label(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, wrap: true);
        // Emptied and filled again at each refresh that offers an advert, so it holds reward cards
        // and nothing else; the title and button are its siblings.
        var adCards = new Node("Cards")
        {
            RectTransform.At(Anchor.Center, 0, 20, 380, GarageTemplates.TaskPrizeCardSize.Y),
            new HorizontalLayout { Spacing = 12, ChildAlignment = TextAnchor.MiddleCenter, ControlChildWidth = false, ControlChildHeight = false },
        };
        var watch = ShellTemplates.ArtButton(world, "ShowAds", RectTransform.At(Anchor.Bottom, 0, 24, 360, 110, new Vector2(0.5f, 0)), ArtCatalogue.ButtonOrange, "", panel.OnAdsButtonPressed);
        watch.Add(new Node("Icon") { RectTransform.At(Anchor.Left, 18, 0, 76, 76, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconVideo) });
        // The icon covers 18 to 94 from the left edge. Caption adds 90 to its own inset of 20, so
        // the text starts at 110, clear of the icon by 16.
        Caption(watch, "DAILY_BONUS_AD_WATCH", left: 90);
        // Its width of 400 fits the 430 the list leaves free on the right, with 30 between them.
        // RefreshItems hides this whole node when there is no advert to offer, and the list keeps
        // its width.
        var ads = new Node("AdsItem")
        {
            RectTransform.At(Anchor.Right, 0, 0, 400, 640, new Vector2(1, 0.5f)),
            new Node("Plate") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate } },
            new Node("Title") { RectTransform.At(Anchor.Top, 0, -20, 360, 110, new Vector2(0.5f, 1)), adTitle, new LocalizedLabel("DAILY_BONUS_AD_TITLE", adTitle) },
            adCards,
            watch,
        };
        panel.AdsItem = ads;
        panel.ShowAdsButton = watch.GetComponent<Button>();
        panel.AdsCardContainer = adCards;
        return new Node(nameof(DailyBonusPanel)) { RectTransform.Stretch(), list, ads, panel };
    }

    /// <summary>
    /// Builds one cell and registers its item, so the position in Items equals the reward's index
    /// in the node's results; the visible number and node name are one higher. Children are listed
    /// from back to front: the current-day panel lies behind the caption and card, while the veils
    /// lie over them.
    /// </summary>
    private static Node BuildDay(World world, DailyBonusPanel panel, ITasksModel model, int index)
    {
        var item = new DailyBonusListItem { Model = model };
        var day = Label(Style.FontSize.Large, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        var timer = Label(Style.FontSize.Small, Style.Colors.Currency, TextAnchor.MiddleCenter);
        var card = new Node("Card") { RectTransform.At(Anchor.Top, 0, -42, GarageTemplates.TaskPrizeCardSize.X, GarageTemplates.TaskPrizeCardSize.Y, new Vector2(0.5f, 1)) };
        var take = ShellTemplates.ArtButton(world, "Take", RectTransform.At(Anchor.Bottom, 0, 2, DayCell.X - 30, 44, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", item.OnButtonTakeClick);
        Caption(take, "DAILY_BONUS_TAKE");
        // The ring is a larger filled shape, and the inner panel covers all but its outer 6 units,
        // which leaves a border. Without the inner panel the whole cell would take the ring's
        // colour.
        var current = new Node("CurrentPanel")
        {
            RectTransform.Stretch(),
            new Node("Ring") { RectTransform.Stretch(-6, -6, -6, -6), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Tasks.CurrentDay, RaycastTarget = false } },
            new Node("Inner") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelLight, RaycastTarget = false } },
        };
        var complete = new Node("CompletePanel")
        {
            RectTransform.Stretch(),
            new Node("Veil") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Tasks.DayVeil, RaycastTarget = false } },
            new Node("Tick") { RectTransform.At(Anchor.Center, 0, 0, 140, 140), ShellTemplates.IconImage(world, ArtCatalogue.IconBought) },
        };
        var unavailable = new Node("UnavailablePanel")
        {
            RectTransform.Stretch(),
            new Node("Veil") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Tasks.DayVeil, RaycastTarget = false } },
        };
        item.DayLabel = day;
        item.TimerLabel = timer;
        item.TakeButton = take.GetComponent<Button>();
        item.CurrentPanel = current;
        item.CompletePanel = complete;
        item.UnavailablePanel = unavailable;
        item.CardContainer = card;
        panel.Items.Add(item);
        // As a child of the current-day panel, the take button is visible only while that panel
        // is. It shares the bottom strip with the timer, so the two should not be shown together.
        current.Add(take);
        // All three state panels start off, so a day that has not been set yet shows as a plain
        // plate, not as current, taken and locked at once.
        complete.Active = false;
        unavailable.Active = false;
        current.Active = false;
        return new Node("Day" + (index + 1))
        {
            new RectTransform(),
            new Node("Plate") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate } },
            current,
            new Node("Day") { RectTransform.At(Anchor.Top, 0, -2, DayCell.X - 20, 40, new Vector2(0.5f, 1)), day },
            card,
            unavailable,
            complete,
            new Node("Timer") { RectTransform.At(Anchor.Bottom, 0, 2, DayCell.X - 20, 44, new Vector2(0.5f, 0)), timer },
            item,
        };
    }

    /// <summary>The task-finished pop-up: the goal done, the reward cards and the OK button.</summary>
    public static Node BuildTaskFinishedWindow(World world, ITasksModel? model = null)
    {
        // The constructor makes this window TaskFinishedWindow.Instance, so building a second
        // pop-up replaces the first as the one that callers of Instance reach.
        var window = new TaskFinishedWindow { Model = model ?? LiveTasksModel.Instance };
        var title = Label(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        var message = Label(Style.FontSize.DialogText, Style.Colors.Text, TextAnchor.MiddleCenter, wrap: true);
        var cards = new Node("Cards")
        {
            RectTransform.At(Anchor.Center, 0, -40, 900, GarageTemplates.TaskPrizeCardSize.Y),
            new HorizontalLayout { Spacing = 16, ChildAlignment = TextAnchor.MiddleCenter, ControlChildWidth = false, ControlChildHeight = false },
        };
        // OK is the closing control wired here: the shell gets null where the other windows pass
        // their Hide. Its handler hides the pop-up and, with a model available, refreshes the
        // player so that the top panel shows the new values.
        var ok = ShellTemplates.ArtButton(world, "Ok", RectTransform.At(Anchor.Bottom, 0, 40, 420, 120, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", window.OnButtonOkClick);
        Caption(ok, "TASK_FINISHED_OK");
        window.TitleLabel = title;
        window.MessageLabel = message;
        window.CardContainer = cards;
        // Show reports this node's name to the analytics as the current window, so a renamed class
        // or node also changes what is tracked.
        var node = new Node(nameof(TaskFinishedWindow))
        {
            RectTransform.Stretch(),
            ShellTemplates.WindowDim(),
            ShellTemplates.WindowPanel(world, new PanelShell(1000, 760) { Y = -30, HeaderColor = Style.Colors.HeaderChoice, TitleMargin = 40 },
                null, title, "TASK_FINISHED_TITLE", null,
                new Node("Message") { RectTransform.At(Anchor.Top, 0, -170, 900, 150, new Vector2(0.5f, 1)), message },
                cards,
                ok),
        };
        // On creation the window switches its node off, so the pop-up stays hidden until Show is
        // given a task node.
        node.Add(window);
        return node;
    }

    /// <summary>The achievements window: the badges' grid and the selected badge's picture, text and progress.</summary>
    public static Node BuildAchievementsWindow(World world, ITasksModel? model = null)
    {
        var window = new AchievementsWindow { Model = model ?? LiveTasksModel.Instance };
        var title = Label(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        var note = Label(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, wrap: true);
        var progressText = Label(Style.FontSize.Body, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        var bar = CarsTemplates.ProgressBar("ProgressBar", RectTransform.At(Anchor.Bottom, 0, 40, 420, 30, new Vector2(0.5f, 0)), out var slider);
        var progress = new Node("Progress") { RectTransform.At(Anchor.Bottom, 0, 80, 420, 50, new Vector2(0.5f, 0)), progressText };
        // Disabled until a badge's picture is there to show, so an image without a sprite is not
        // drawn.
        var selected = new Image { PreserveAspect = true, Enabled = false };
        var content = new Node("Content")
        {
            new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = Vector2.Zero },
            new GridLayout { CellSize = new Vector2(200, 200), Spacing = new Vector2(20, 20), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 4, ChildAlignment = TextAnchor.UpperCenter },
            new ContentSizeFitter { Vertical = FitMode.PreferredSize },
        };
        var scroll = new ScrollView { Horizontal = false, Vertical = true, Content = content.GetComponent<RectTransform>() };
        // The right inset of 600 makes room for the selected badge's panel, which is 520 wide and
        // 40 from the edge, and leaves 40 between them. Four columns take 4 x 200 + 3 x 20 = 860
        // of the 1620 - 40 - 600 = 980 that remain.
        var grid = new Node("Grid")
        {
            RectTransform.Stretch(40, 40, 600, 170),
            new HitArea(),
            new RectMask(),
            scroll,
            content,
        };
        scroll.Viewport = grid.GetComponent<RectTransform>();
        window.SelectedItemImage = selected;
        window.SelectedItemNoteLabel = note;
        window.SelectedItemProgressLabel = progressText;
        window.SelectedItemProgressBar = slider;
        window.ItemsContainer = content;
        // The array index is the badge level, giving achievement_badge_0 to achievement_badge_2.
        // ToArray creates the templates now, but a badge's nodes are built only when its template
        // calls the function.
        window.ItemPrototypes = Enumerable.Range(0, BadgeLevels)
            .Select(level => new Template("achievement_badge_" + level, () => BuildBadge(level))).ToArray();

        var node = new Node(nameof(AchievementsWindow))
        {
            RectTransform.Stretch(),
            ShellTemplates.WindowDim(),
            ShellTemplates.WindowPanel(world, new PanelShell(PanelWidth, PanelHeight) { Y = -30, HeaderColor = Style.Colors.HeaderChoice },
                ArtCatalogue.IconTrophy, title, "ACHIEVEMENTS_TITLE", window.Hide,
                grid,
                new Node("Selected")
                {
                    RectTransform.At(Anchor.Right, -40, -70, 520, 690, new Vector2(1, 0.5f)),
                    new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate },
                    new Node("Image") { RectTransform.At(Anchor.Top, 0, -30, 240, 240, new Vector2(0.5f, 1)), selected },
                    new Node("Note") { RectTransform.At(Anchor.Top, 0, -290, 480, 220, new Vector2(0.5f, 1)), note },
                    progress,
                    bar,
                }),
        };
        WindowAnimations.AddTo(node, "Panel");
        node.Add(window);
        return node;
    }

    /// <summary>A badge in the frame of its level; its picture comes when the badge is set.</summary>
    public static Node BuildBadge(int level)
    {
        // The same image goes into the tree and to the item component, which can then set the
        // picture without searching for it. The frame colour's index is clamped: with three
        // colours, level 5 takes the last one. The colour list must not be empty, as Math.Clamp
        // throws when its maximum is below its minimum.
        var picture = new Image { PreserveAspect = true };
        return new Node("Badge" + level)
        {
            new RectTransform(),
            new Node("Frame") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Circle, Color = Style.Tasks.BadgeLevels[Math.Clamp(level, 0, Style.Tasks.BadgeLevels.Count - 1)] } },
            new Node("Inner") { RectTransform.Stretch(12, 12, 12, 12), new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.PanelDark, RaycastTarget = false } },
            new Node("Picture") { RectTransform.Stretch(22, 22, 22, 22), picture },
            new AchievementsWindowItem { AchievementImage = picture },
        };
    }

    /// <summary>
    /// Gives an art button its localised text. The buttons are made with an empty caption, and
    /// LocalizedLabel supplies the text from the key. The button must have a child named "Label"
    /// with a rectangle and a label, or this fails on a null reference. The left and right
    /// arguments add to the standard inset of 20, to keep the text off icons.
    /// </summary>
    private static void Caption(Node button, string key, float left = 0, float right = 0)
    {
        var caption = button.Find("Label")!;
        var rect = caption.GetComponent<RectTransform>()!;
        rect.OffsetMin = new Vector2(20 + left, 10);
        rect.OffsetMax = new Vector2(-20 - right, -10);
        var label = caption.GetComponent<Label>()!;
        label.AutoSize = true;
        label.MinFontSize = Style.FontSize.Tiny;
        caption.Add(new LocalizedLabel(key, label));
    }

    /// <summary>
    /// Shared label style: text shrinks to fit its box, down to half its size but not below Tiny. A
    /// size of 40 may shrink to 20, or only to Tiny if that is larger.
    /// </summary>
    private static Label Label(float size, Color color, TextAnchor alignment, bool wrap = false) => new()
    {
        FontSize = size, Bold = true, Color = color, Alignment = alignment, AutoSize = true, Wrap = wrap,
        MinFontSize = Math.Max(Style.FontSize.Tiny, size * 0.5f),
    };
}
