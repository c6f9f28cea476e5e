/*
 * Builds the node trees of the leaderboards window, of its rows and of the reward pop-up in code,
 * and wires them to the components that run them. Each builder creates its component first, so
 * that buttons can point at its handlers, then makes labels and images, hands those to the
 * component, and returns the root node. Rows come from one builder, whether they go into the list
 * or stay pinned as the player's own. The private helpers make the tabs and the labels, whose
 * fixed texts are bound to localization keys.
 */
using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>The leaderboards window and the rating reward pop-up, built once for the game and for their test scenes.</summary>
public static class LeaderboardTemplates
{
    /// <summary>
    /// Shared by the list controller's ItemHeight and the height of the rows built here, so the
    /// spacing and the drawn rows change together. The offsets of the name and car lines inside a
    /// row derive from it too.
    /// </summary>
    public const float RowHeight = 96;
    private const float PanelWidth = 1640;
    private const float PanelHeight = 940;
    /// <summary>
    /// 1640 - 80 = 1560: the panel less 40 on either side, the same side margins as the scroll
    /// list, so the pinned row lines up with the rows above it. Half of it, 780, splits the
    /// countdown row.
    /// </summary>
    private const float ListWidth = PanelWidth - 80;

    /// <summary>The window over a dim: the type switch with its page mark, the period tabs, the list and the pinned own row.</summary>
    public static Node BuildLeaderboardsWindow(World world)
    {
        var window = new LeaderboardsWindow();
        var title = Text(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter, bold: true);
        // One group is given to all three toggles. The window's handler ignores a toggle going off
        // and reads the toggles themselves to find the chosen period.
        var group = new ToggleGroup();
        // Tabs are 236 wide and 250 apart, which leaves gaps of 14. Together they span 736 and fit
        // the 740 of the Periods node.
        var day = PeriodTab(world, "Day", -250, "LEADERBOARDS_PERIOD_DAY", group, out var dayToggle);
        var week = PeriodTab(world, "Week", 0, "LEADERBOARDS_PERIOD_WEEK", group, out var weekToggle);
        var season = PeriodTab(world, "Season", 250, "LEADERBOARDS_PERIOD_SEASON", group, out var seasonToggle);
        var periods = new Node("Periods") { RectTransform.At(Anchor.Top, 0, -272, 740, 84, new Vector2(0.5f, 1)), group, day, week, season };

        // The options stay empty here. The window's OnCreate fills them with one localized name
        // per board type found in the table.
        var dropdownNode = Widgets.Dropdown("LeaderboardsDropdown", RectTransform.At(Anchor.Top, 0, -142, 640, 84, new Vector2(0.5f, 1)), []);
        var dropdown = dropdownNode.GetComponent<Dropdown>()!;
        dropdown.CaptionLabel!.FontSize = Style.FontSize.Large;
        dropdown.CaptionLabel.Bold = true;
        dropdown.ItemHeight = 72;
        dropdown.FontSize = Style.FontSize.Body;
        // The range 0 to 1 is only a start: OnCreate sets the maximum to the number of board types
        // less one, so four types give pages 0 to 3.
        var sliderNode = Widgets.Slider("PagesSlider", RectTransform.At(Anchor.Top, 0, -238, 400, 24, new Vector2(0.5f, 1)), 0, 1, 0, wholeNumbers: true);
        // The slider only marks the page. The window moves it without notification, and nothing
        // listens to it.
        sliderNode.GetComponent<Slider>()!.Interactable = false;

        var scroll = Widgets.ScrollList("List", RectTransform.Stretch(40, 160, 40, 390), out _, 0, new Padding(0));
        var controller = new LeaderboardListController
        {
            ListScrollRect = scroll.GetComponent<ScrollView>(),
            ItemHeight = RowHeight,
            ItemsMargin = Style.Spacing.Small,
        };
        // These prefixes are plain strings tied to the board data. "sumrp" is also the window's
        // NO_PERIODS_TOP_TYPE, so renaming that type means changing both places.
        controller.ValueCategorySprites.Add(new CategoryPrefixToSprite { prefix = "rating", sprite = ArtAtlases.Get(world, ArtCatalogue.IconTrophy) });
        controller.ValueCategorySprites.Add(new CategoryPrefixToSprite { prefix = "sumrp", sprite = ArtAtlases.Get(world, ArtCatalogue.IconExperience) });
        controller.ValueCategorySprites.Add(new CategoryPrefixToSprite { prefix = "time", sprite = ArtAtlases.Get(world, ArtCatalogue.IconTimer) });
        controller.ValueCategorySprites.Add(new CategoryPrefixToSprite { prefix = "speed", sprite = ArtAtlases.Get(world, ArtCatalogue.IconNitro) });
        controller.ListItemPrototype = BuildRow(world, "Row").GetComponent<LeaderboardListItem>();
        // Each call builds a whole new node tree with its own item component, so no two rows share
        // labels or panels.
        controller.ItemTemplate = () => BuildRow(world, "Row");
        // Passing a rect makes this the own row, with its own colour. It is 106 high and starts 30
        // above the panel's bottom, so it ends at 136, below the list, which keeps 160 free there.
        var pinned = BuildRow(world, "PlayerItem", RectTransform.At(Anchor.Bottom, 0, 30, ListWidth, RowHeight + 10, new Vector2(0.5f, 0)));
        controller.PlayerItem = pinned.GetComponent<LeaderboardListItem>();

        // The caption is left empty because Caption binds it to a localization key on the next
        // step. The click goes straight to the list controller, not through the window.
        var myPlace = ShellTemplates.ArtButton(world, "MyPlace", RectTransform.At(Anchor.TopRight, -40, -264, 340, 100, new Vector2(1, 1)), ArtCatalogue.ButtonBlue, "", controller.ScrollToPlayerPosition);
        Caption(myPlace, "LEADERBOARDS_MY_PLACE");

        // All references are set before the window joins the node, because its OnCreate fills the
        // drop-down, sets the slider's range and subscribes to the toggles. It skips a null
        // reference without an error, so a forgotten one shows up only as a dead control.
        window.LeaderboardsDropdown = dropdown;
        window.PagesSlider = sliderNode.GetComponent<Slider>();
        // The header label doubles as the board's name: SetTop writes the localized type into it,
        // which is why the panel gets no title key.
        window.CurrentTopNameLabel = title;
        window.TogglePeriodDay = dayToggle;
        window.TogglePeriodWeek = weekToggle;
        window.TogglePeriodSeason = seasonToggle;
        // Hiding this one node takes all three tabs away for the board type without periods. If it
        // were null, the window would switch each toggle's node instead.
        window.PeriodToggles = periods;

        // ListBack's margins are 10 smaller than the list's on every side, so the dark backing
        // shows as a rim around the rows. Previous and Next sit at 420 either side of the centre;
        // being 140 wide, they begin at 350 and clear the drop-down, which ends at 320.
        var node = new Node(nameof(LeaderboardsWindow))
        {
            RectTransform.Stretch(),
            ShellTemplates.WindowDim(),
            // A lower header than other windows' leaves room for the board's picker and periods.
            ShellTemplates.WindowPanel(world, new PanelShell(PanelWidth, PanelHeight) { Y = -40, HeaderTop = 20, HeaderHeight = 104, IconSize = 90 },
                ArtCatalogue.IconTrophy, title, null, window.OnEscapePressed,
                ShellTemplates.ArtButton(world, "Prev", RectTransform.At(Anchor.Top, -420, -138, 140, 92, new Vector2(0.5f, 1)), ArtCatalogue.ButtonOrange, "<", window.SelectPrevTop),
                dropdownNode,
                ShellTemplates.ArtButton(world, "Next", RectTransform.At(Anchor.Top, 420, -138, 140, 92, new Vector2(0.5f, 1)), ArtCatalogue.ButtonOrange, ">", window.SelectNextTop),
                sliderNode,
                periods,
                new Node("ListBack")
                {
                    RectTransform.Stretch(30, 150, 30, 380),
                    new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
                },
                scroll,
                pinned,
                myPlace),
        };
        WindowAnimations.AddTo(node, "Panel");
        // The window first: its creation hands the list its board before the list asks for one of its own.
        node.Add(window);
        // The controller has to be on the same node as the window, which finds it with
        // GetComponent and passes it each chosen board. Without it the title and tabs would still
        // change, but no list would follow.
        node.Add(controller);
        return node;
    }

    /// <summary>One row view: the panels of a player, a reward bracket, a bracket without reward and the countdown.</summary>
    public static Node BuildRow(World world, string name, RectTransform? pinnedAt = null)
    {
        // Created ahead of the panels because the chest button's click handler is a method of this
        // item.
        var item = new LeaderboardListItem();
        // The rect alone decides whether this is the own row: it picks the background colour here
        // and replaces the list placement at the end.
        var pinned = pinnedAt != null;
        var place = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var userName = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);
        // A player's name is free text, so this label, unlike the row's others, is set to plain
        // text.
        userName.PlainText = true;
        var car = Text(Style.FontSize.Small, Style.Colors.TextDim, TextAnchor.MiddleLeft);
        var value = Text(Style.FontSize.Large, Style.Colors.Currency, TextAnchor.MiddleRight, bold: true);
        var rewardPlaces = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);
        var timer = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);
        var avatar = new Image { PreserveAspect = true, RaycastTarget = false };
        var chest = new Image { PreserveAspect = true, RaycastTarget = false };
        // Declared apart because it is assigned inside the panel's initializer and needed again
        // below, when the frame is handed to the item and hidden.
        Node avatarFrame;
        var category = ShellTemplates.IconImage(world, ArtCatalogue.IconTrophy);
        category.RaycastTarget = false;
        // From the left come the place (10 to 140), the avatar (150 to 240) and the texts from
        // 260. From the right come the icon (20 to 96) and the value (110 to 530), and the texts
        // stop at 560. In a row 96 high the name takes 44 to 90 and the car 8 to 46, so widening
        // one column means moving its neighbours.
        var user = new Node("UserPanel")
        {
            RectTransform.Stretch(),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = pinned ? Style.Leaderboards.OwnRow : Style.Colors.Panel, RaycastTarget = false },
            new Node("Place") { RectTransform.At(Anchor.Left, 10, 0, 130, RowHeight - 10, new Vector2(0, 0.5f)), place },
            (avatarFrame = new Node("AvatarBack")
            {
                RectTransform.At(Anchor.Left, 150, 0, 90, 90, new Vector2(0, 0.5f)),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelLight, RaycastTarget = false },
                new Node("Avatar") { RectTransform.Stretch(4, 4, 4, 4), avatar },
            }),
            new Node("Name") { RectTransform.Stretch(260, RowHeight / 2 - 4, 560, 6), userName },
            new Node("Car") { RectTransform.Stretch(260, 8, 560, RowHeight / 2 + 2), car },
            new Node("Value") { RectTransform.At(Anchor.Right, -110, 0, 420, RowHeight - 20, new Vector2(1, 0.5f)), value },
            new Node("CategoryIcon") { RectTransform.At(Anchor.Right, -20, 0, 76, 76, new Vector2(1, 0.5f)), category },
        };
        // Despite the variable's name this holds only the picture, which takes no raycasts. Clicks
        // are caught by the ChestButton node in the panel below, at the same anchor and slightly
        // larger, 110 against 100.
        var rewardButton = new Node("Chest")
        {
            RectTransform.At(Anchor.Right, -30, 0, 100, 100, new Vector2(1, 0.5f)),
            chest,
        };
        var reward = new Node("RewardPanel")
        {
            RectTransform.Stretch(),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Leaderboards.RewardRow, RaycastTarget = false },
            new Node("Places") { RectTransform.Stretch(40, 8, 200, 8), rewardPlaces },
            new Node("ChestButton") { RectTransform.At(Anchor.Right, -30, 0, 110, 110, new Vector2(1, 0.5f)), new HitArea(), new Button { OnClick = { item.OnChestInfoButtonClick } } },
            rewardButton,
        };
        var noRewards = new Node("NoRewardsPanel")
        {
            RectTransform.Stretch(),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelLight, RaycastTarget = false },
            KeyedLabel("Text", RectTransform.Stretch(40, 8, 40, 8), "LEADERBOARDS_NO_REWARDS", Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleLeft),
        };
        // In a row 1560 wide the caption runs from 120 to 780 and the time from 780 to 1520, so
        // the two meet in the middle without overlapping.
        var timerPanel = new Node("TimerPanel")
        {
            RectTransform.Stretch(),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelLight, RaycastTarget = false },
            new Node("Icon") { RectTransform.At(Anchor.Left, 30, 0, 70, 70, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconTimer) },
            KeyedLabel("Caption", RectTransform.Stretch(120, 8, ListWidth / 2, 8), "LEADERBOARDS_TIME_LEFT", Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleLeft),
            new Node("Value") { RectTransform.Stretch(ListWidth / 2, 8, 40, 8), timer },
        };
        // The four panels fill the same rectangle, so only one should be active at a time. A new
        // row starts as a player's row.
        reward.Active = false;
        noRewards.Active = false;
        timerPanel.Active = false;
        // The item is created bare and gets its parts only through these assignments, so a panel
        // or label added above must be handed over here as well.
        item.UserPanel = user;
        item.RewardPanel = reward;
        item.NoRewardsPanel = noRewards;
        item.TimerPanel = timerPanel;
        item.LabelPlaceNumber = place;
        item.LabelUserName = userName;
        item.LabelUserCar = car;
        item.LabelValue = value;
        item.LabelRewardPlaces = rewardPlaces;
        item.LabelTimeLeft = timer;
        item.Avatar = avatar;
        item.AvatarFrame = avatarFrame;
        // The frame and the picture inside it are switched off separately, so both must be active
        // for an avatar to show. The name keeps its left margin of 260 either way, so the texts
        // stay in column.
        avatarFrame.Active = false;
        item.ChestImage = chest;
        item.CategoryIcon = category;
        // The avatar has a node to switch off only because the user panel above has already taken
        // it in, so this must stay after that panel is built.
        avatar.Node.Active = false;
        // Without a given rect the row is anchored to its parent's top edge across the full width:
        // a size delta of 0 adds nothing to that width, and the height is RowHeight.
        return new Node(name)
        {
            pinnedAt ?? new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, RowHeight) },
            user,
            reward,
            noRewards,
            timerPanel,
            item,
        };
    }

    /// <summary>The pop-up: the place as its title, the board's note, the chest and the claim button.</summary>
    public static Node BuildRatingRewardWindow(World world)
    {
        // The constructor already registers the window as RatingRewardWindow.Instance, so building
        // a second pop-up replaces the first one there.
        var window = new RatingRewardWindow();
        var place = Text(Style.FontSize.Huge, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var header = Text(Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        // Made by hand because Text gives a single line that does not wrap. The note may take
        // several lines, shrinks to the small size and only then ends in an ellipsis.
        var note = new Label
        {
            FontSize = Style.FontSize.Large, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.Text, AutoSize = true,
            MinFontSize = Style.FontSize.Small, Wrap = true, Overflow = TextOverflow.Ellipsis,
        };
        // It starts without a sprite: Show asks for the closed chest's picture and hides this node
        // when the chest id is unknown.
        var chest = new Image { PreserveAspect = true, RaycastTarget = false };
        var claim = ShellTemplates.ArtButton(world, "Claim", RectTransform.At(Anchor.Bottom, 0, 50, 420, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", window.ClaimReward);
        Caption(claim, "LEVEL_UP_WINDOW_BTN_CLAIM");
        // Measured from the top of the 800 high panel, the trophy and place take 170 to 310, the
        // note 320 to 450, the chest 452 to 612 and the claim button 620 to 750. The gaps are
        // narrow, so a taller part pushes into the next.
        var panel = ShellTemplates.WindowPanel(world, new PanelShell(960, 800) { HeaderColor = Style.Colors.HeaderChoice, TitleMargin = 60 },
            null, header, "RATING_REWARD_WINDOW_TITLE", null,
            new Node("Trophy") { RectTransform.At(Anchor.Top, -170, -170, 140, 140, new Vector2(0.5f, 1)), ShellTemplates.IconImage(world, ArtCatalogue.IconTrophy) },
            new Node("Place") { RectTransform.At(Anchor.Top, 60, -170, 280, 140, new Vector2(0.5f, 1)), place },
            new Node("Note") { RectTransform.At(Anchor.Top, 0, -320, 860, 130, new Vector2(0.5f, 1)), note },
            new Node("Chest") { RectTransform.At(Anchor.Top, 0, -452, 160, 160, new Vector2(0.5f, 1)), chest },
            claim);
        var node = new Node(nameof(RatingRewardWindow))
        {
            RectTransform.Stretch(),
            ShellTemplates.WindowDim(),
            panel,
        };
        node.Add(new AlphaGroup());
        var controllerAnim = new AnimatorController();
        controllerAnim.AddState(WindowAnimations.Show, WindowAnimations.ShowClip("Panel"));
        // The event is what really closes the pop-up: ClaimReward plays this state, the clip
        // raises HiddenEvent at 0.2, and the handler below calls Hide. Without it the animation
        // would end with the node still active.
        controllerAnim.AddState(WindowAnimations.Hide, WindowAnimations.HideClip("Panel").Event(0.2f, RatingRewardWindow.HiddenEvent));
        var animator = node.Add(new Animator { Controller = controllerAnim });
        animator.On(RatingRewardWindow.HiddenEvent, _ => window.Hide());
        // TitleLabel is the big place number, not the header: Show writes the place into it, while
        // the header's text comes from the key given to the panel.
        window.TitleLabel = place;
        window.MessageLabel = note;
        window.ChestImage = chest;
        // With no animator here, PlayHideAnimation would skip the clip and hide the window at
        // once.
        window.WindowAnimator = animator;
        // The window's OnCreate moves this node to the map overlay canvas, if there is one, and
        // switches it off, so the pop-up stays unseen until Show.
        node.Add(window);
        return node;
    }

    // A tab of the period choice: its "on" picture is the toggle's mark.
    private static Node PeriodTab(World world, string name, float x, string key, ToggleGroup group, out Toggle toggle)
    {
        var on = ShellTemplates.PanelImage(world, ArtCatalogue.PanelTabOn, Style.Colors.Button);
        on.RaycastTarget = false;
        // The tint is meant for the tab art. Without a sprite the image keeps the plain button
        // colour, so the chosen tab still stands out.
        if (on.Sprite != null) on.Color = Style.Leaderboards.TabOnTint;
        var off = ShellTemplates.PanelImage(world, ArtCatalogue.PanelTabOff, Style.Colors.PanelDark);
        // The "off" picture stays visible under the "on" picture, which the toggle shows as its
        // checkmark. The window subscribes to the toggle later, in OnCreate.
        toggle = new Toggle { Checkmark = on, TargetGraphic = off, Group = group };
        return new Node(name)
        {
            RectTransform.At(Anchor.Center, x, 0, 236, 80),
            off,
            new HitArea(),
            toggle,
            new Node("On") { RectTransform.Stretch(), on },
            new Node("Label") { RectTransform.Stretch(12, 6, 12, 6), TabLabel(key) },
        };
    }

    /// <summary>
    /// Unlike KeyedLabel, the text is bold and fills its parent, so the margins are those PeriodTab
    /// sets on the surrounding node.
    /// </summary>
    private static Node TabLabel(string key)
    {
        var label = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        return new Node("Text") { RectTransform.Stretch(), label, new LocalizedLabel(key, label) };
    }

    /// <summary>
    /// Expects a button with a child named "Label" that carries a Label; otherwise it fails with a
    /// null reference while the window is being built. Auto-sizing lets a long translation shrink
    /// to the small size.
    /// </summary>
    private static void Caption(Node button, string key)
    {
        var caption = button.Find("Label")!;
        var label = caption.GetComponent<Label>()!;
        label.AutoSize = true;
        label.MinFontSize = Style.FontSize.Small;
        caption.Add(new LocalizedLabel(key, label));
    }

    private static Node KeyedLabel(string name, RectTransform rect, string key, float size, Color color, TextAnchor alignment)
    {
        var label = Text(size, color, alignment);
        return new Node(name) { rect, label, new LocalizedLabel(key, label) };
    }

    /// <summary>
    /// A text that does not fit shrinks to 60% of its size, but not below the tiny size, and is
    /// then cut with an ellipsis. Size 50, for example, may go down to 30, as long as the tiny size
    /// is not larger.
    /// </summary>
    private static Label Text(float size, Color color, TextAnchor alignment, bool bold = false) => new()
    {
        FontSize = size, Color = color, Alignment = alignment, Bold = bold, AutoSize = true,
        MinFontSize = Math.Max(Style.FontSize.Tiny, size * 0.6f), Overflow = TextOverflow.Ellipsis, Wrap = false,
    };
}
