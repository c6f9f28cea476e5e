/*
 * Assembles the node trees of the user badge and the three profile-side windows, and hands each
 * tree's labels, pictures and marks to the component that drives it. A window builder creates its
 * component first, because buttons are bound to that component's methods, then makes the widgets,
 * assigns them, takes a hidden shell from Frame, fills the shell's "Panel" and adds the component
 * to the root. The small helpers lower down supply pages, tabs, list items, buttons and labels.
 * The class keeps no state besides its size constants: what it builds lives in the returned nodes,
 * and the data comes through the IProfileContext passed along.
 */
using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>The user badge and the profile, statistics and cosmetics windows, built once for the game and for their test scenes.</summary>
public static class ProfileTemplates
{
    /// <summary>
    /// The windows place their contents with fixed offsets that assume this width. In the cosmetics
    /// window the preview ends at 50 + 400 = 450 from the left and the page starts at 1500 - 50 -
    /// 960 = 490, so a narrower panel soon makes them overlap.
    /// </summary>
    private const float PanelWidth = 1500;
    /// <summary>
    /// Fixed offsets depend on this height too: a cosmetics page starts 270 below the top and is
    /// 560 high, so it ends at 830 and leaves 50 under it.
    /// </summary>
    private const float PanelHeight = 880;
    /// <summary>
    /// Side of the square avatar picture in the profile window and the cosmetics preview. The user
    /// badge does not use it; that one scales with the caller's rect.
    /// </summary>
    private const float BadgeSize = 300;

    /// <summary>
    /// The profile-side windows on a canvas of their own over the top bar, all hidden: the profile
    /// ("PlayerProfileWindow"), the statistics ("PlayerStatisticsWindow") and the cosmetics ("PersCosmeticsWindow").
    /// </summary>
    public static Node BuildProfileWindows(World world, IProfileContext? context = null)
    {
        // Without a context the windows work on the live game data. The three share this one
        // object, so a choice made through it in one window is read from the same source by the
        // others.
        context ??= GameProfileContext.Instance;
        // Statistics come first because the profile window needs their component. The lookup on
        // the returned root finds it because BuildStatisticsWindow adds the component to the root
        // itself, not to the panel.
        var statistics = BuildStatisticsWindow(world, context);
        var profile = BuildProfileWindow(world, context, statistics.GetComponent<PlayerStatisticsWindow>()!);
        var cosmetics = BuildCosmeticsWindow(world, context);
        return new Node("ProfileWindows")
        {
            new Canvas { SortOrder = GameAssets.MapOverlaySortOrder + 50 },
            RectTransform.Stretch(),
            profile,
            statistics,
            cosmetics,
        };
    }

    /// <summary>
    /// A user badge: the avatar inside its frame, the name on its nameplate, the VIP mark and a loading mark
    /// while an avatar downloads. The name is another player's text, so it is never read as markup.
    /// </summary>
    public static Node BuildUserBadge(World world, string name, RectTransform rect, IProfileContext? context, out UserWithCosmeticsPanel badge)
    {
        var avatar = new Image { Color = Style.Colors.NoTint, PreserveAspect = true };
        var frame = new Image { Color = Style.Colors.NoTint, PreserveAspect = true };
        var nameplate = new Image { Color = Style.Colors.NoTint, Type = ImageType.Simple };
        var label = Text(Style.FontSize.Body, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        label.PlainText = true;
        // The loading mark and the VIP mark are kept in variables because each goes to two places:
        // into the tree below and to the badge component, which needs the reference to switch it.
        var preloader = new Node("Preloader") { RectTransform.At(Anchor.Center, 0, 0, 64, 64), ShellTemplates.IconImage(world, ArtCatalogue.IconTimer) };
        var vip = new Node("Vip") { RectTransform.At(Anchor.TopRight, 0, 0, 64, 64, new Vector2(1, 1)), ShellTemplates.IconImage(world, ArtCatalogue.IconVip) };
        badge = new UserWithCosmeticsPanel
        {
            LabelUserName = label, UserAvatar = avatar, UserFrame = frame, UserNameplate = nameplate,
            UserAvatarPreloader = preloader, VipIcon = vip,
        };
        // A null context leaves the component's own initial value in place instead of overwriting
        // it with null. Unlike BuildProfileWindows, this method picks no default itself.
        if (context != null) badge.Context = context;
        // The two areas are fractions of the caller's rect: the picture takes the height from 26%
        // up and the nameplate the lowest 22%. In a 300 by 400 rect that gives a picture of 240 by
        // 296, a nameplate of 300 by 88 and a gap of 16. The two marks stay 64 units wide at any
        // size.
        var node = new Node(name)
        {
            rect,
            new Node("Picture")
            {
                new RectTransform { AnchorMin = new Vector2(0.1f, 0.26f), AnchorMax = new Vector2(0.9f, 1), SizeDelta = Vector2.Zero },
                new Node("Avatar") { RectTransform.Stretch(16, 16, 16, 16), avatar },
                new Node("Frame") { RectTransform.Stretch(), frame },
                preloader,
                vip,
            },
            new Node("Nameplate")
            {
                new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0.22f), SizeDelta = Vector2.Zero },
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate },
                new Node("Picture") { RectTransform.Stretch(), nameplate },
                new Node("Name") { RectTransform.Stretch(16, 4, 16, 4), label },
            },
            badge,
        };
        // A new badge has nothing to show yet, so its pictures and marks start hidden. The images
        // are reached through their Node, so this has to come after the tree above has placed them
        // in one.
        preloader.Active = false;
        vip.Active = false;
        avatar.Node.Active = false;
        frame.Node.Active = false;
        nameplate.Node.Active = false;
        return node;
    }

    /// <summary>
    /// Builds the profile window around the given statistics component, which the window keeps so
    /// that its statistics button can work with it.
    /// </summary>
    private static Node BuildProfileWindow(World world, IProfileContext context, PlayerStatisticsWindow statistics)
    {
        var window = new PlayerProfileWindow { Context = context, StatisticsWindow = statistics };
        var avatar = new Image { Color = Style.Colors.NoTint, PreserveAspect = true };
        var frame = new Image { Color = Style.Colors.NoTint, PreserveAspect = true };
        var nameplate = new Image { Color = Style.Colors.NoTint };
        var id = Text(Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleLeft);
        var name = Text(Style.FontSize.Title, Style.Colors.TextOnDark, TextAnchor.MiddleLeft);
        // The name is text the player typed, so it is shown literally and not read as markup.
        name.PlainText = true;
        var level = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft);
        var experience = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft);
        var leagueName = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter);
        // The image component is disabled here rather than its node, so whoever sets the league
        // picture must also enable the image.
        var league = new Image { Color = Style.Colors.NoTint, PreserveAspect = true, Enabled = false };
        var slider = Widgets.Slider("ExperienceBar", RectTransform.At(Anchor.TopLeft, 0, -250, 620, 36, new Vector2(0, 1)));
        var bar = slider.GetComponent<Slider>()!;
        // The slider serves as a progress bar: it takes no input and its handle is hidden. The
        // pattern check lets a slider without a handle pass.
        bar.Interactable = false;
        if (slider.Find("Handle Area/Handle") is { } handle) handle.Active = false;
        var edit = new Node("IconEditName") { RectTransform.At(Anchor.Right, 0, 0, 72, 72, new Vector2(1, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconPaint) };
        var stars = new Node?[3];
        var starsRoot = new Node("LeagueStars") { RectTransform.At(Anchor.Bottom, 0, 80, 240, 56, new Vector2(0.5f, 0)) };
        // Builds three alternative groups, not three single stars: index 0 holds one star, index 1
        // two and index 2 three. They are stretched over the same area, so showing the group at
        // index 2 alone gives three stars, while showing several at once draws them over each
        // other.
        for (var i = 0; i < stars.Length; i++)
        {
            // The layout does not control child sizes, so each star keeps its own 52 by 52. Three
            // stars take 156 of the 240 width, which leaves 84 for the two gaps.
            var step = new Node("Step" + (i + 1)) { RectTransform.Stretch(), new HorizontalLayout { Spacing = Style.Spacing.Small, ChildAlignment = TextAnchor.MiddleCenter, ControlChildWidth = false, ControlChildHeight = false } };
            for (var s = 0; s <= i; s++)
                step.Add(new Node("Star") { new RectTransform { SizeDelta = new Vector2(52, 52) }, ShellTemplates.IconImage(world, ArtCatalogue.IconLevelStar) });
            stars[i] = step;
            starsRoot.Add(step);
        }
        var newTasks = new Node("NewTasksIndicator") { RectTransform.At(Anchor.TopRight, 6, 6, 36, 36, new Vector2(1, 1)), new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Negative } };
        // The dot starts hidden and is a child of the tasks button, so it moves and hides with it.
        // Its offset of 6 lets it stick out past the button's top right corner.
        newTasks.Active = false;
        // The lower buttons form a grid: columns 360 apart for a width of 340, and rows at 50 and
        // 190 for a height of 110, so the gaps are 20 and 30. Tasks and achievements are kept in
        // variables because the window also receives their nodes.
        var tasks = Button(world, "Tasks", RectTransform.At(Anchor.Bottom, -360, 50, 340, 110, new Vector2(0.5f, 0)), ArtCatalogue.ButtonBlue, "PROFILE_BTN_TASKS", window.ShowTasksWindow);
        tasks.Add(newTasks);
        var achievements = Button(world, "Achievements", RectTransform.At(Anchor.Bottom, 0, 50, 340, 110, new Vector2(0.5f, 0)), ArtCatalogue.ButtonBlue, "PROFILE_BTN_ACHIEVEMENTS", window.ShowAchievementsWindow);
        // The references are assigned before the component joins the tree at the end, so it is
        // complete by the time it is attached.
        window.UserAvatar = avatar;
        window.UserFrame = frame;
        window.UserNameplate = nameplate;
        window.UserIDLabel = id;
        window.UserNameLabel = name;
        window.UserLevelLabel = level;
        window.IconEditName = edit;
        window.ExperienceLabel = experience;
        window.ExperienceProgressBar = bar;
        window.LeagueImage = league;
        window.LeagueNameLabel = leagueName;
        window.LeagueStarsIcons = stars;
        window.NewTasksIndicator = newTasks;
        window.TasksButton = tasks;
        window.AchievementsButton = achievements;

        var root = Frame(world, nameof(PlayerProfileWindow), "PROFILE_TITLE", ArtCatalogue.IconInfo, window.Hide);
        // The child's name comes from the shared window shell. Frame relies on the same name, so
        // renaming it there breaks these lookups.
        var panel = root.Find("Panel")!;
        // The badge is 370 high: the picture fills the upper 300 and the nameplate the lower 75,
        // so the nameplate covers the picture's last 5 units.
        panel.Add(new Node("Badge")
        {
            RectTransform.At(Anchor.TopLeft, 60, -170, BadgeSize, BadgeSize + 70, new Vector2(0, 1)),
            new Node("Picture")
            {
                RectTransform.At(Anchor.Top, 0, 0, BadgeSize, BadgeSize, new Vector2(0.5f, 1)),
                new Node("Avatar") { RectTransform.Stretch(24, 24, 24, 24), avatar },
                new Node("Frame") { RectTransform.Stretch(), frame },
            },
            new Node("Nameplate") { RectTransform.At(Anchor.Bottom, 0, 0, BadgeSize, 75, new Vector2(0.5f, 0)), nameplate },
        });
        // The lines are stacked by hand, measured from the top: id 0 to 50, name 50 to 130, level
        // 140 to 190, experience 190 to 240, bar 250 to 286. The button sits on the whole name
        // row, not just on the edit icon, and the label keeps 70 free on the right for that icon.
        panel.Add(new Node("Info")
        {
            RectTransform.At(Anchor.TopLeft, 420, -170, 660, 300, new Vector2(0, 1)),
            new Node("Plate") { RectTransform.At(Anchor.TopLeft, -20, 10, 700, 310, new Vector2(0, 1)), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate } },
            new Node("UserId") { RectTransform.At(Anchor.TopLeft, 0, 0, 620, 50, new Vector2(0, 1)), id },
            new Node("Name")
            {
                RectTransform.At(Anchor.TopLeft, 0, -50, 620, 80, new Vector2(0, 1)),
                new HitArea(),
                new Button { OnClick = { window.OnNameFieldClick } },
                new Node("Label") { RectTransform.Stretch(0, 0, 70, 0), name },
                edit,
            },
            new Node("Level") { RectTransform.At(Anchor.TopLeft, 0, -140, 620, 50, new Vector2(0, 1)), level },
            new Node("Experience") { RectTransform.At(Anchor.TopLeft, 0, -190, 620, 50, new Vector2(0, 1)), experience },
            slider,
        });
        // Inside the 400 high plate the icon spans 20 to 240 from the top, the stars 264 to 320
        // and the league name 330 to 390.
        panel.Add(new Node("League")
        {
            RectTransform.At(Anchor.TopRight, -60, -170, 320, 400, new Vector2(1, 1)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate },
            new Node("Icon") { RectTransform.At(Anchor.Top, 0, -20, 220, 220, new Vector2(0.5f, 1)), league },
            starsRoot,
            new Node("Name") { RectTransform.At(Anchor.Bottom, 0, 10, 300, 60, new Vector2(0.5f, 0)), leagueName },
        });
        panel.Add(Button(world, "Style", RectTransform.At(Anchor.Bottom, -360, 190, 340, 110, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "PROFILE_BTN_STYLE", window.ShowPlayerStyleWindow));
        panel.Add(Button(world, "Statistics", RectTransform.At(Anchor.Bottom, 0, 190, 340, 110, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "PROFILE_BTN_STATISTICS", window.ShowStatisticsWindow));
        panel.Add(tasks);
        panel.Add(achievements);
        root.Add(window);
        return root;
    }

    private static Node BuildStatisticsWindow(World world, IProfileContext context)
    {
        var window = new PlayerStatisticsWindow { Context = context };
        var root = Frame(world, nameof(PlayerStatisticsWindow), "PROFILE_STATS_TITLE", ArtCatalogue.IconTrophy, window.Hide);
        var panel = root.Find("Panel")!;
        // Every line alike: its caption on the left, its value with any unit on the right.
        var rows = new (string Name, string Key)[]
        {
            ("RaceCount", "PROFILE_STATS_RACES"), ("RaceVictories", "PROFILE_STATS_VICTORIES"), ("DaysInGame", "PROFILE_STATS_DAYS"),
            ("MaxSpeed", "PROFILE_STATS_MAX_SPEED"), ("ReactionTime", "PROFILE_STATS_REACTION"), ("Rating", "PROFILE_STATS_RATING"),
        };
        // Holds the value labels in the order of the rows above. The assignments further down pick
        // them by fixed index, so a row inserted in the middle shifts the later ones and those
        // indexes must change with it.
        var values = new Label[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var key = rows[i].Key;
            values[i] = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleRight);
            // Rows are 80 high and 92 apart, which leaves 12 between them: the first starts at 170
            // and the sixth at 170 + 5 * 92 = 630, ending at 710. Across the 1100 width the
            // caption spans 30 to 540 and the value 560 to 1070, so long texts shrink instead of
            // meeting.
            var row = panel.Add(new Node(rows[i].Name)
            {
                RectTransform.At(Anchor.Top, 0, -170 - i * 92, 1100, 80, new Vector2(0.5f, 1)),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate },
                new Node("Value") { RectTransform.Stretch(560, 0, 30, 0), values[i] },
            });
            var caption = Text(Style.FontSize.Large, Style.Colors.TextDim, TextAnchor.MiddleLeft);
            row.Add(new Node("Caption") { RectTransform.Stretch(30, 0, 560, 0), caption, new LocalizedLabel(key, caption) });
        }
        var cheat = Button(world, "CheatButton", RectTransform.At(Anchor.Bottom, 0, 40, 420, 100, new Vector2(0.5f, 0)), ArtCatalogue.ButtonOrange, "PROFILE_STATS_DEV_TOOLS", window.OnCheatButtonClick);
        // The button is hidden from the start and its node goes to the window, so it appears only
        // if something activates it. Its place is reserved: it begins 140 above the panel's
        // bottom, 30 below the last row.
        cheat.Active = false;
        panel.Add(cheat);
        window.RaceCountLabel = values[0];
        window.RaceVictoriesLabel = values[1];
        window.DaysInGameLabel = values[2];
        window.MaxSpeedLabel = values[3];
        window.ReactionTimeLabel = values[4];
        window.RatingLabel = values[5];
        window.CheatButton = cheat;
        // The component belongs on the root: BuildProfileWindows looks for it there.
        root.Add(window);
        return root;
    }

    /// <summary>
    /// Builds the cosmetics window: a preview of the current choice on the left, and on the right
    /// three tabs that share one area for their pages.
    /// </summary>
    private static Node BuildCosmeticsWindow(World world, IProfileContext context)
    {
        var window = new PersCosmeticsWindow { Context = context };
        var root = Frame(world, nameof(PersCosmeticsWindow), "COSMETICS_TITLE", ArtCatalogue.IconPaint, window.Hide);
        var panel = root.Find("Panel")!;
        var avatar = new Image { Color = Style.Colors.NoTint, PreserveAspect = true };
        var frame = new Image { Color = Style.Colors.NoTint, PreserveAspect = true };
        var nameplate = new Image { Color = Style.Colors.NoTint };
        var name = Text(Style.FontSize.Large, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        name.PlainText = true;
        var level = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleCenter);
        var carName = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleCenter);
        var carRp = Text(Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleCenter);
        var car = new CarInfoPanel { CarNameLabel = carName, CarRPLabel = carRp };
        // Heights within the 660 high preview, from its top: picture 20 to 320, nameplate 330 to
        // 410, level 420 to 470, car 480 to 600. The car component sits on the node above its two
        // labels.
        panel.Add(new Node("Preview")
        {
            RectTransform.At(Anchor.TopLeft, 50, -160, 400, 660, new Vector2(0, 1)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate },
            new Node("Picture")
            {
                RectTransform.At(Anchor.Top, 0, -20, BadgeSize, BadgeSize, new Vector2(0.5f, 1)),
                new Node("Avatar") { RectTransform.Stretch(24, 24, 24, 24), avatar },
                new Node("Frame") { RectTransform.Stretch(), frame },
            },
            new Node("Nameplate")
            {
                RectTransform.At(Anchor.Top, 0, -330, BadgeSize + 40, 80, new Vector2(0.5f, 1)),
                new Node("Picture") { RectTransform.Stretch(), nameplate },
                new Node("Name") { RectTransform.Stretch(20, 4, 20, 4), name },
            },
            new Node("Level") { RectTransform.At(Anchor.Top, 0, -420, 360, 50, new Vector2(0.5f, 1)), level },
            new Node("Car")
            {
                RectTransform.At(Anchor.Top, 0, -480, 360, 120, new Vector2(0.5f, 1)),
                new Node("Name") { RectTransform.At(Anchor.Top, 0, 0, 360, 50, new Vector2(0.5f, 1)), carName },
                new Node("RP") { RectTransform.At(Anchor.Top, 0, -56, 360, 50, new Vector2(0.5f, 1)), carRp },
                car,
            },
        });

        // With switching off disallowed, a tap on the chosen tab cannot leave the window with no
        // tab chosen.
        var tabs = new ToggleGroup { AllowSwitchOff = false };
        var avatarsPage = Page("Avatars", out var avatarsContent, false);
        var framesPage = Page("Frames", out var framesContent, false);
        var nameplatesPage = Page("Nameplates", out var nameplatesContent, true);
        // The prototype is a function, so each call yields a new item and the controller decides
        // how many it needs. The social photo item is different: a single one, built right here.
        var avatars = new AvatarsListController
        {
            Context = context, ItemsContainer = avatarsContent,
            ItemPrototype = () => CosmeticItem<AvatarsListItem>(world, "Avatar", 170, 200, context),
            FacebookItem = CosmeticItem<AvatarsListItem>(world, "SocialPhoto", 170, 200, context),
        };
        // The social photo joins the grid before any avatar is created, which gives it the first
        // cell as long as later items are appended. It starts hidden.
        avatarsContent.Add(avatars.FacebookItem.Node);
        avatars.FacebookItem.Node.Active = false;
        // The controller is attached to the page rather than to the scrolled content, so it is
        // switched on and off together with its tab.
        avatarsPage.Add(avatars);
        var frames = new FramesListController
        {
            Context = context, ItemsContainer = framesContent,
            ItemPrototype = () => CosmeticItem<FramesListItem>(world, "Frame", 170, 200, context),
        };
        framesPage.Add(frames);
        // Nameplates are wide, so this list is made of rows holding several items, where the other
        // two lists place single items in a grid.
        var nameplates = new NameplatesListController
        {
            Context = context, ItemsContainer = nameplatesContent,
            RowPrototype = () => NameplateRow(world, context),
        };
        nameplatesPage.Add(nameplates);
        window.PanelAvatars = avatarsPage;
        window.PanelFrames = framesPage;
        window.PanelNameplates = nameplatesPage;
        window.AvatarsList = avatars;
        window.FramesList = frames;
        window.NameplatesList = nameplates;
        window.PlayerAvatar = avatar;
        window.PlayerFrame = frame;
        window.PlayerNameplate = nameplate;
        window.PlayerNameLabel = name;
        window.PlayerLevelLabel = level;
        window.PlayerCarInfoPanel = car;

        panel.Add(Tab(world, "TabAvatars", 0, "COSMETICS_TAB_AVATARS", tabs, true, window.OnToggleTabAvatars));
        panel.Add(Tab(world, "TabFrames", 1, "COSMETICS_TAB_FRAMES", tabs, false, window.OnToggleTabFrames));
        panel.Add(Tab(world, "TabNameplates", 2, "COSMETICS_TAB_NAMEPLATES", tabs, false, window.OnToggleTabNameplates));
        // The group has a node of its own beside the tabs. The toggles know it by reference, so
        // they need not be its children.
        panel.Add(new Node("Tabs") { tabs });
        panel.Add(avatarsPage);
        panel.Add(framesPage);
        panel.Add(nameplatesPage);
        // Must agree with the tab marked as on above. The tabs get their first state without
        // notification, so no callback runs during the build to show the right page.
        framesPage.Active = false;
        nameplatesPage.Active = false;
        root.Add(window);
        return root;
    }

    /// <summary>
    /// Makes one tab's page and hands out the node that its items go into. With rows set the
    /// content is a vertical list of full rows, otherwise a grid with five columns.
    /// </summary>
    private static Node Page(string name, out Node content, bool rows)
    {
        Node list;
        if (rows)
        {
            list = Widgets.ScrollList("List", RectTransform.Stretch(10, 10, 10, 10), out content, Style.Spacing.Medium);
        }
        else
        {
            // The content hangs from the top edge at the viewport's full width, and the size
            // fitter sets its height, so it grows downwards as items are added. Both rects are
            // variables because the scroll view needs the same objects that the nodes carry.
            var contentRect = new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = Vector2.Zero };
            var viewportRect = RectTransform.Stretch();
            // The cell size repeats the 170 by 200 given to the avatar and frame items, so change
            // them together. Five cells take 850 of the 940 inner width, which leaves 90 for four
            // gaps and the padding on both sides.
            content = new Node("Content")
            {
                contentRect,
                new GridLayout
                {
                    CellSize = new Vector2(170, 200), Spacing = new Vector2(Style.Spacing.Medium, Style.Spacing.Medium),
                    Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 5, Padding = new Padding(Style.Spacing.Large),
                },
                new ContentSizeFitter { Vertical = FitMode.PreferredSize },
            };
            // The mask cuts off items scrolled out of the viewport, and the hit area lets a drag
            // begin in the gaps between items.
            list = new Node("List")
            {
                RectTransform.Stretch(10, 10, 10, 10),
                new ScrollView { Content = contentRect, Viewport = viewportRect, Vertical = true, Horizontal = false },
                new Node("Viewport") { viewportRect, new HitArea(), new RectMask(), content },
            };
        }
        return new Node(name)
        {
            RectTransform.At(Anchor.TopRight, -50, -270, 960, 560, new Vector2(1, 1)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate },
            list,
        };
    }

    private static Node Tab(World world, string name, int index, string key, ToggleGroup group, bool on, Action<bool> changed)
    {
        var label = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter);
        var background = ShellTemplates.PanelImage(world, ArtCatalogue.PanelTabOff, Style.Colors.PanelLight);
        var check = ShellTemplates.PanelImage(world, ArtCatalogue.PanelTabOn, Style.Colors.Button);
        // The toggle shows the check image over the background while it is on, so the chosen tab
        // changes its look without extra code here.
        var toggle = new Toggle { Group = group, Checkmark = check, TargetGraphic = background };
        toggle.SetIsOnWithoutNotify(on);
        // The chosen tab is the orange one: its caption goes dark to stay readable.
        label.Color = on ? Style.ButtonCaptions.OnOrange : Style.Colors.Text;
        // The colour was set directly above because the silent first state reaches no listener;
        // from here on this listener keeps it current. The page callback hears both directions:
        // moving from avatars to frames sends false to the one and true to the other.
        toggle.OnValueChanged.Add(isOn => label.Color = isOn ? Style.ButtonCaptions.OnOrange : Style.Colors.Text);
        toggle.OnValueChanged.Add(changed);
        // Tabs are placed from the right edge, 310 wide and 320 apart: index 0 lands at -690, 1 at
        // -370 and 2 at -50. The 2 in the formula is the last index, so a fourth tab needs a new
        // formula.
        return new Node(name)
        {
            RectTransform.At(Anchor.TopRight, -50 - (2 - index) * 320, -160, 310, 100, new Vector2(1, 1)),
            background,
            new HitArea(),
            toggle,
            new Node("On") { RectTransform.Stretch(), check },
            new Node("Label") { RectTransform.Stretch(16, 8, 16, 8), label, new LocalizedLabel(key, label) },
        };
    }

    // The collected parts read beside the picture, on the item's own plate: never over a picture of any colour.
    private static T CosmeticItem<T>(World world, string name, float width, float height, IProfileContext context, bool amountAside = false) where T : PersCosmeticsListItemBase, new()
    {
        // Height of the strip under the picture that holds the amount. The picture's lower inset
        // and the amount's rect both use it, so the two cannot overlap.
        const float amountSize = 40;
        var picture = new Image { Color = Style.Colors.NoTint, PreserveAspect = true };
        var amount = Text(Style.FontSize.Small, Style.Colors.Text, TextAnchor.MiddleCenter);
        var available = new Node("Available") { RectTransform.At(Anchor.TopRight, 0, 0, 44, 44, new Vector2(1, 1)), ShellTemplates.IconImage(world, ArtCatalogue.IconBought) };
        var locked = new Node("Locked") { RectTransform.At(Anchor.TopRight, 0, 0, 48, 48, new Vector2(1, 1)), ShellTemplates.IconImage(world, ArtCatalogue.IconLock) };
        // The mark reaches 6 units past the item on each side, 182 by 212 around a 170 by 200
        // item. It is the first child, ahead of the picture and the other marks, and ignores taps
        // so they are left to the item's button.
        var selected = new Node("Selected")
        {
            RectTransform.Stretch(-6, -6, -6, -6),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Accent, BorderScale = 0.6f, RaycastTarget = false },
        };
        // The item is created before its tree because the button below is bound to its click
        // method.
        var item = new T { Context = context, ItemImage = picture, IconAvailable = available, IconLocked = locked, IconSelected = selected, LabelAmount = amount };
        available.Active = false;
        locked.Active = false;
        selected.Active = false;
        // Below the picture, a 170 by 200 item leaves a square picture of 150 by 150. With the
        // amount aside, a 440 by 120 item leaves 320 by 100 for the picture and a column 100 wide
        // at the right edge for the amount.
        var pictureRect = amountAside ? RectTransform.Stretch(10, 10, 10 + 100, 10) : RectTransform.Stretch(10, amountSize, 10, 10);
        var amountRect = amountAside
            ? new RectTransform { AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(1, 0.5f), SizeDelta = new Vector2(100, 0) }
            : new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0), Pivot = new Vector2(0.5f, 0), SizeDelta = new Vector2(0, amountSize) };
        // Returns the component instead of the node, and callers reach the node through it. The
        // lookup finds it because the item is added in this same initializer.
        return new Node(name)
        {
            new RectTransform { SizeDelta = new Vector2(width, height) },
            selected,
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
            new Button { OnClick = { item.OnClick } },
            new Node("Picture") { pictureRect, picture },
            available,
            locked,
            new Node("Amount") { amountRect, amount },
            item,
        }.GetComponent<T>()!;
    }

    /// <summary>
    /// Builds one row of the nameplates list and fills the row component's own array, so the list
    /// can reach the items through the row.
    /// </summary>
    private static NameplatesListRow NameplateRow(World world, IProfileContext context)
    {
        var row = new NameplatesListRow();
        var node = new Node("Row")
        {
            new RectTransform { SizeDelta = new Vector2(0, 130) },
            new LayoutElement { PreferredHeight = 130 },
            row,
        };
        // There are two positions: column 0 at the left edge and any other at the right. In a row
        // 940 wide the items span 20 to 460 and 480 to 920. A third column would land on the
        // second, so a larger column count needs another placement rule.
        for (var c = 0; c < NameplatesListRow.COLUMNS_COUNT; c++)
        {
            var item = CosmeticItem<NameplatesListItem>(world, "Nameplate" + (c + 1), 440, 120, context, amountAside: true);
            var rect = item.Node.GetComponent<RectTransform>()!;
            // Both anchors are set to the same point, so the item keeps its own 440 by 120 size
            // and is only moved to its edge, centred in the 130 high row.
            rect.AnchorMin = rect.AnchorMax = new Vector2(c == 0 ? 0 : 1, 0.5f);
            rect.Pivot = new Vector2(c == 0 ? 0 : 1, 0.5f);
            rect.AnchoredPosition = new Vector2(c == 0 ? 20 : -20, 0);
            row.Items[c] = item;
            node.Add(item.Node);
        }
        return row;
    }

    // A window over the map: a dim that closes it, a panel with a header, a title and a close button.
    private static Node Frame(World world, string name, string titleKey, string icon, Action close)
    {
        var title = Text(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        // Replaces the smaller of the two limits Text worked out, so a long title shrinks no
        // further than the dialog minimum.
        title.MinFontSize = Style.FontSize.DialogTitleMin;
        var root = new Node(name)
        {
            RectTransform.Stretch(),
            ShellTemplates.WindowDim(close),
            ShellTemplates.WindowPanel(world, new PanelShell(PanelWidth, PanelHeight) { Y = -40, IconSize = 96 }, icon, title, titleKey, close),
        };
        // Taps on the panel's own background stop there instead of reaching the dim, which would close it.
        root.Find("Panel")!.Add(new HitArea());
        // The animation is given its target by child name, so the panel must already be in the
        // tree.
        WindowAnimations.AddTo(root, "Panel");
        // Windows start hidden, and showing them is left to their components.
        root.Active = false;
        return root;
    }

    /// <summary>
    /// The art button gets an empty caption because the localized label writes the text from the
    /// key. The caption may shrink from the large to the small font size to fit a long translation.
    /// </summary>
    private static Node Button(World world, string name, RectTransform rect, string sprite, string key, Action onClick)
    {
        var node = ShellTemplates.ArtButton(world, name, rect, sprite, string.Empty, onClick);
        var label = node.Find("Label")!.GetComponent<Label>()!;
        label.FontSize = Style.FontSize.Large;
        label.AutoSize = true;
        label.MinFontSize = Style.FontSize.Small;
        label.Node.Add(new LocalizedLabel(key, label));
        return node;
    }

    /// <summary>
    /// Text starts at the given size and shrinks to fit on one line, down to half that size but not
    /// below 14: 40 may go down to 20, while 24 stops at 14 instead of 12. What still does not fit
    /// ends in an ellipsis.
    /// </summary>
    private static Label Text(float size, Color color, TextAnchor alignment) => new()
    {
        FontSize = size, Bold = true, Color = color, Alignment = alignment, AutoSize = true, Wrap = false,
        MinFontSize = Math.Max(14, size * 0.5f), Overflow = TextOverflow.Ellipsis,
    };
}
