/*
 * Assembles the whole map screen as one node tree and hands its controls to the components that
 * drive them. Build makes the scrolling city first and puts one button in it for each entry of
 * Places, then adds the fixed controls to the root, so those stay put while the city moves. The
 * helpers create nodes and components together, often returning one and giving the other through
 * an out parameter, and Build stores what the MapWindow needs in its properties. Child nodes are
 * looked up by name after they are built, so a node's name and its lookups must change together.
 * The MapWindow and the MapScreen join the root last.
 */
using System.Numerics;
using Korvel;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// Builds the map screen: the scrollable city with its eight feature buttons, the chest slots, the bottom
/// and left panels, the social-network bonus button and a band at the top left free for the top bar. The game
/// and the map's test scene both build it here.
/// </summary>
public static class MapTemplates
{
    /// <summary>The city in layout units; larger than the screen at any aspect from 4:3 to 16:9, so there is something to scroll and no edge shows.</summary>
    public static readonly Vector2 ContentSize = new(2400, 1500);

    /// <summary>The top bar's band; the map's own controls stay below it.</summary>
    public const float TopBarHeight = 130;

    /// <summary>
    /// The plate hangs from the button's top edge and the 64-unit caption stands on its bottom
    /// edge. As 170 + 64 = 234 and the button is 228 high, the caption overlaps the plate by 6
    /// units; changing one size shifts that overlap.
    /// </summary>
    private const float ButtonWidth = 220;
    private const float ButtonHeight = 228;
    private const float PlateSize = 170;
    private const float SlotWidth = 200;
    private const float SlotHeight = 240;
    /// <summary>
    /// The row's width, the item array and the place of the VIP advert all follow from this count;
    /// the advert lies over the last slot whatever the count is.
    /// </summary>
    private const int SlotCount = 4;

    // Where each feature stands in the city, from the city's top-left corner, in layout units: with the city at
    // rest, the upper row stays below the top bar and its consumables and the lower row above the chest slots.
    private static readonly (MapFeature Feature, string Icon, Vector2 At)[] Places =
    [
        (MapFeature.Garage, ArtCatalogue.IconGarage, new(640, 570)),
        (MapFeature.Shop, ArtCatalogue.IconShop, new(1000, 540)),
        (MapFeature.Leaderboards, ArtCatalogue.IconTrophy, new(1460, 540)),
        (MapFeature.Campaign, ArtCatalogue.IconCampaign, new(1780, 660)),
        (MapFeature.Race, ArtCatalogue.IconRace, new(1220, 790)),
        (MapFeature.Painting, ArtCatalogue.IconPaint, new(920, 820)),
        (MapFeature.BlackMarket, ArtCatalogue.IconMarket, new(600, 830)),
        (MapFeature.Clans, ArtCatalogue.IconClan, new(1560, 830)),
    ];

    /// <summary>The map screen; <paramref name="data"/> and <paramref name="tutorial"/> replace the model's and the game's (for a test scene).</summary>
    public static Node Build(World world, IMapData? data = null, ITutorialManager? tutorial = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Created before any node because the helpers below bind clicks to its methods and fill
        // its properties.
        var map = new MapWindow { TutorialOverride = tutorial };
        // Without data the property is not touched, so the window keeps its own source instead of
        // getting a null.
        if (data != null)
            map.Data = data;
        // Both anchors sit at the centre of the parent, so SizeDelta is the city's full size and
        // does not grow with the screen.
        var content = new Node("City")
        {
            new RectTransform { AnchorMin = new(0.5f, 0.5f), AnchorMax = new(0.5f, 0.5f), SizeDelta = ContentSize },
            Picture(world, ArtCatalogue.PanelMap, Style.Colors.Positive),
        };
        // The scroll view needs the city's rectangle now, but its viewport is the Content node,
        // which exists only once the root is built; that half is set further down.
        var scroll = new ScrollView { Horizontal = true, Vertical = true, Content = content.GetComponent<RectTransform>() };
        // The city is a child of Content, whose mask cuts off whatever lies outside the screen
        // area. The scroll view is a component of the same Content node.
        var root = new Node("Map")
        {
            RectTransform.Stretch(),
            new MessageResender(),
            new Image { Color = Style.Colors.Background },
            new Node("Content")
            {
                RectTransform.Stretch(),
                new HitArea(),
                new RectMask(),
                scroll,
                content,
            },
        };
        map.ContentScrollRect = scroll;
        // The viewport is the masked node itself, so the area that scrolls and the area that is
        // visible are the same rectangle.
        scroll.Viewport = root.Find("Content")!.GetComponent<RectTransform>();

        // The buttons become children of the city, not of the root, so they scroll with the
        // picture and keep their places on it.
        foreach (var (feature, icon, at) in Places)
        {
            var button = FeatureButton(world, feature, icon, at, out var node);
            content.Add(node);
            Bind(map, feature, button);
        }

        // From here on the controls go to the root, outside the scroll view, and do not move with
        // the city.
        root.Add(FacebookButton(world, map));
        var chests = ChestSlots(world, data, out var chestsNode);
        // The same data reaches the chest panel through ChestSlots and the window through its own
        // property, so a test scene's fixture feeds both.
        map.ChestsPanel = chests;
        root.Add(chestsNode);
        var bottom = BottomPanel(world, out var bottomNode);
        map.BottomPanel = bottom;
        root.Add(bottomNode);
        var left = LeftPanel(world, out var leftNode);
        map.LeftPanel = left;
        root.Add(leftNode);
        root.Add(ShopTemplates.BuildExpendablesListPanel(world));
        // Added after its buttons, panels and scroll view are set, so whatever the component does
        // once it is in the tree finds those references filled.
        root.Add(map);
        root.Add(new MapScreen { MapWindow = map });
        return root;
    }

    /// <summary>
    /// Ties one feature to both its MapWindow property and its tap handler, so the two cannot point
    /// to different features. It expects a button whose Button property is already set, as
    /// FeatureButton returns it.
    /// </summary>
    private static void Bind(MapWindow map, MapFeature feature, MapButton button)
    {
        Action tap;
        switch (feature)
        {
            case MapFeature.Garage: map.ButtonGarage = button; tap = map.ShowCarsListWindow; break;
            case MapFeature.Race: map.ButtonRace = button; tap = map.ShowRaceWindow; break;
            case MapFeature.Painting: map.ButtonPainting = button; tap = map.ShowCarStylingWindow; break;
            case MapFeature.Shop: map.ButtonShop = button; tap = map.ShowShopWindow; break;
            case MapFeature.Leaderboards: map.ButtonLeaderboards = button; tap = map.ShowLeaderboardsWindow; break;
            case MapFeature.Campaign: map.ButtonCampaign = button; tap = map.ShowCampaignWindow; break;
            case MapFeature.Clans: map.ButtonClans = button; tap = map.ShowClansWindow; break;
            // The black market is the default case. A feature newly added to Places needs a case
            // of its own above, or it would replace the black market's button and open that
            // window.
            default: map.ButtonBlackMarket = button; tap = map.ShowBlackMarketWindow; break;
        }

        // The click is bound once per build and is not tied to the lock; SetLocked makes the
        // button non-interactable instead.
        button.Button!.OnClick.Add(tap);
    }

    /// <summary>
    /// Builds one city button and returns its MapButton, with the node in the out parameter. The
    /// caller still has to add the node to the city and bind the tap.
    /// </summary>
    private static MapButton FeatureButton(World world, MapFeature feature, string icon, Vector2 at, out Node node)
    {
        var button = new Button();
        var mapButton = new MapButton { Button = button };
        // Both labels are assigned inside the node initializer below, which lets the code after it
        // use them without a lookup.
        Label caption, level;
        // Aims at the middle of the plate, not of the whole button: 170 / 2 = 85 units below the
        // top edge, while the button's own middle is 228 / 2 = 114 below it.
        var zoomPoint = new RectTransform { AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), SizeDelta = new(10, 10), AnchoredPosition = new(0, -PlateSize / 2) };
        // The Unlocked glow is larger than the button: 170 * 1.6 = 272 units square, starting 170
        // * 0.2 = 34 above the top edge, so it reaches 26 units past each side of the 220-unit
        // width.
        node = new Node(feature.ToString())
        {
            new RectTransform
            {
                // Places counts Y downwards from the city's top-left corner while layout Y grows
                // upwards, hence the minus. With the centred pivot, the garage at (640, 570)
                // covers 530 to 750 across and 456 to 684 down.
                AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0.5f, 0.5f),
                AnchoredPosition = new(at.X, -at.Y), SizeDelta = new(ButtonWidth, ButtonHeight),
            },
            new HitArea(),
            button,
            new Node("Unlocked")
            {
                RectTransform.At(Anchor.Top, 0, PlateSize * 0.2f, PlateSize * 1.6f, PlateSize * 1.6f, new Vector2(0.5f, 1)),
                Picture(world, ArtCatalogue.PanelMapUnlock, Style.Colors.Accent),
            },
            new Node("Plate")
            {
                RectTransform.At(Anchor.Top, 0, 0, PlateSize, PlateSize, new Vector2(0.5f, 1)),
                Picture(world, ArtCatalogue.PanelMapPlate, Style.Colors.PanelLight),
                new Node("Icon") { RectTransform.Stretch(32, 36, 32, 28), ShellTemplates.IconImage(world, icon) },
            },
            new Node("ZoomPoint") { zoomPoint },
            new Node("Caption")
            {
                RectTransform.At(Anchor.Bottom, 0, 0, ButtonWidth, 64, new Vector2(0.5f, 0)),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate },
                new Node("Label")
                {
                    RectTransform.Stretch(8, 4, 8, 4),
                    (caption = new Label { FontSize = Style.FontSize.Small, Bold = true, Alignment = TextAnchor.MiddleCenter, Wrap = false, AutoSize = true, MinFontSize = Style.FontSize.Tiny, Color = Style.Colors.Text }),
                },
            },
            new Node("Locked")
            {
                RectTransform.At(Anchor.Top, 0, 0, PlateSize, PlateSize, new Vector2(0.5f, 1)),
                new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Overlay },
                new Node("Lock") { RectTransform.Stretch(45, 45, 45, 40), ShellTemplates.IconImage(world, ArtCatalogue.IconLock) },
                new Node("Level")
                {
                    RectTransform.At(Anchor.Bottom, 0, -6, 96, 46, new Vector2(0.5f, 0)),
                    new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
                    new Node("Star") { RectTransform.At(Anchor.Left, 4, 0, 38, 38, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconLevelStar) },
                    new Node("Label")
                    {
                        RectTransform.Stretch(42, 2, 6, 2),
                        (level = new Label { FontSize = Style.FontSize.Small, Bold = true, Alignment = TextAnchor.MiddleCenter, Wrap = false, Color = Style.Colors.Text }),
                    },
                },
            },
            new Node("Badge")
            {
                RectTransform.At(Anchor.TopRight, -14, -2, 62, 62, new Vector2(1, 1)),
                Picture(world, ArtCatalogue.PanelMapBadge, Style.Colors.Negative),
            },
        };
        // The full path is needed because two nodes here are called Label: the caption's and the
        // one in the level panel. The title comes from the localized key of the feature.
        node.Find("Caption/Label")!.Add(new LocalizedLabel(MapWindow.FeatureTitleKey(feature), caption));
        mapButton.ActionAvailableIndicator = node.FindChild("Badge");
        mapButton.LockedIndicator = node.FindChild("Locked");
        // The level panel lies inside the Locked node, so it can show only while the lock does,
        // whatever SetLockedLevel has switched.
        mapButton.LockedLevelPanel = node.Find("Locked/Level");
        mapButton.LockedLevelLabel = level;
        mapButton.JustUnlockedIndicator = node.FindChild("Unlocked");
        mapButton.ZoomPointTransform = zoomPoint;
        // The badge, the unlock effect and the level panel start hidden. The Locked node is not
        // switched here; its state comes from the first SetLocked call.
        mapButton.ActionAvailableIndicator!.SetActive(false);
        mapButton.JustUnlockedIndicator!.SetActive(false);
        mapButton.LockedLevelPanel!.SetActive(false);
        // Attached only after its references are filled, so the component never sits on the node
        // half set up.
        node.Add(mapButton);
        return mapButton;
    }

    private static Node FacebookButton(World world, MapWindow map)
    {
        // The button hangs from the top right corner, and the offset of -TopBarHeight starts it
        // right below the top bar's band: it covers 130 to 230 units from the top edge.
        var node = ShellTemplates.ArtButton(world, "FacebookBonus", RectTransform.At(Anchor.TopRight, -24, -TopBarHeight, 280, 100, new Vector2(1, 1)),
            ArtCatalogue.ButtonOrange, "", map.OnFacebookButtonPressed);
        // Relies on ArtButton making a child called Label that carries a Label component; the text
        // size and colour are then set on it for the map.
        var label = node.Find("Label")!;
        label.GetComponent<Label>()!.FontSize = Style.FontSize.Body;
        label.GetComponent<Label>()!.Color = Style.MapHub.ButtonCaption;
        label.Add(new LocalizedLabel("MAP_FACEBOOK_BONUS", label.GetComponent<Label>()!));
        // The window receives the plain node, not a MapButton, since this button has no lock,
        // level or badge.
        map.ButtonFacebook = node;
        return node;
    }

    /// <summary>
    /// Builds the row of slots and the VIP advert, and returns the panel component that holds them;
    /// the row's node comes back through the out parameter. Null data leaves the panel's own source
    /// in place.
    /// </summary>
    private static ChestsListPanel ChestSlots(World world, IMapData? data, out Node node)
    {
        var panel = new ChestsListPanel();
        if (data != null)
            panel.Data = data;
        const float gap = Style.Spacing.Medium;
        // Gaps lie only between slots, so four slots take 4 * 200 = 800 units plus three gaps.
        // Without the minus one the centred row would sit off to the left.
        var width = SlotCount * SlotWidth + (SlotCount - 1) * gap;
        node = new Node("ChestSlots") { RectTransform.At(Anchor.Bottom, 0, 20, width, SlotHeight, new Vector2(0.5f, 0)) };
        var items = new ChestsListItem[SlotCount];
        for (int i = 0; i < SlotCount; i++)
        {
            // Measured from the row's left edge: slot 0 starts at 0, slot 1 at 200 plus one gap,
            // slot 3 at 600 plus three gaps, which ends exactly at the row's width.
            var x = i * (SlotWidth + gap);
            var slot = ChestSlot(world, "Slot" + (i + 1), x, out var item);
            items[i] = item;
            node.Add(slot);
        }

        // The same x as the last slot's, and the advert has the same size too, so it covers that
        // slot completely when both are shown. The panel gets both the items and the advert.
        var vipX = (SlotCount - 1) * (SlotWidth + gap);
        var advert = new Node("VipAdvert")
        {
            RectTransform.At(Anchor.BottomLeft, vipX, 0, SlotWidth, SlotHeight, new Vector2(0, 0)),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelListItem, Style.Colors.PanelLight),
            new Node("Crown") { RectTransform.At(Anchor.Top, 0, -24, 120, 120, new Vector2(0.5f, 1)), ShellTemplates.IconImage(world, ArtCatalogue.IconVip) },
            Widgets.Text("Label", RectTransform.At(Anchor.Bottom, 0, 24, SlotWidth - 24, 70, new Vector2(0.5f, 0)), "", Style.FontSize.Small, TextAnchor.MiddleCenter, Style.Colors.Currency),
            new Button(),
        };
        var advertLabel = advert.Find("Label")!;
        var vipText = advertLabel.GetComponent<Label>()!;
        vipText.Bold = true;
        vipText.Wrap = true;
        advertLabel.Add(new LocalizedLabel("CHEST_SLOT_VIP", vipText));
        advert.GetComponent<Button>()!.OnClick.Add(MapWindow.ShowVipShop);
        node.Add(advert);
        // Index order is left to right, so items[0] is the leftmost slot, the node named Slot1.
        panel.ChestsItems = items;
        panel.ChestsListVIPSlot = advert;
        node.Add(panel);
        return panel;
    }

    /// <summary>
    /// Builds one slot with separate containers for its empty, locked and unlocked looks, plus a
    /// timer and an opening mark. The item component gets a reference to each and switches them
    /// later.
    /// </summary>
    private static Node ChestSlot(World world, string name, float x, out ChestsListItem item)
    {
        item = new ChestsListItem();
        var chestItem = item;
        Label timer, empty, open;
        Image locked, unlocked;
        var button = new Button();
        // The whole slot is the button, so a tap goes to this slot's own item in every state.
        button.OnClick.Add(chestItem.ShowChestWindow);
        // The Timer strip and the Unlocked label have the same anchor, offset and size (200 - 24 =
        // 176 by 48 units), so showing both would put one over the other.
        var node = new Node(name)
        {
            RectTransform.At(Anchor.BottomLeft, x, 0, SlotWidth, SlotHeight, new Vector2(0, 0)),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelListItem, Style.Colors.PanelLight),
            button,
            new Node("Empty")
            {
                RectTransform.Stretch(12, 12, 12, 12),
                new Node("Label") { RectTransform.Stretch(), (empty = new Label { FontSize = Style.FontSize.Small, Alignment = TextAnchor.MiddleCenter, Wrap = true, Color = Style.Colors.TextDim }) },
            },
            new Node("Locked")
            {
                RectTransform.Stretch(),
                new Node("Picture") { RectTransform.At(Anchor.Top, 0, -10, 160, 160, new Vector2(0.5f, 1)), (locked = new Image { PreserveAspect = true }) },
            },
            new Node("Unlocked")
            {
                RectTransform.Stretch(),
                new Node("Glow") { RectTransform.At(Anchor.Top, 0, 0, 190, 190, new Vector2(0.5f, 1)), Picture(world, ArtCatalogue.PanelMapUnlock, Style.Colors.Accent) },
                new Node("Picture") { RectTransform.At(Anchor.Top, 0, -10, 160, 160, new Vector2(0.5f, 1)), (unlocked = new Image { PreserveAspect = true }) },
                new Node("Label")
                {
                    RectTransform.At(Anchor.Bottom, 0, 14, SlotWidth - 24, 48, new Vector2(0.5f, 0)),
                    new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Positive },
                    new Node("Text") { RectTransform.Stretch(6, 2, 6, 2), (open = new Label { FontSize = Style.FontSize.Small, Bold = true, Alignment = TextAnchor.MiddleCenter, Wrap = false, AutoSize = true, MinFontSize = Style.FontSize.Tiny, Color = Style.Colors.TextDark }) },
                },
            },
            new Node("Timer")
            {
                RectTransform.At(Anchor.Bottom, 0, 14, SlotWidth - 24, 48, new Vector2(0.5f, 0)),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
                new Node("Text") { RectTransform.Stretch(6, 2, 6, 2), (timer = new Label { FontSize = Style.FontSize.Small, Bold = true, Alignment = TextAnchor.MiddleCenter, Wrap = false, Color = Style.Colors.Text, PlainText = true }) },
            },
            new Node("Opening") { RectTransform.At(Anchor.TopRight, -8, -8, 52, 52, new Vector2(1, 1)), ShellTemplates.IconImage(world, ArtCatalogue.IconTimer) },
            item,
        };
        node.Find("Empty/Label")!.Add(new LocalizedLabel("CHEST_SLOT_EMPTY", empty));
        node.Find("Unlocked/Label/Text")!.Add(new LocalizedLabel("CHEST_SLOT_OPEN", open));
        // The item is already on the node by now, unlike the MapButton, which is attached after
        // filling. These references must be set before the slot is used.
        item.EmptyContainer = node.FindChild("Empty");
        item.LockedContainer = node.FindChild("Locked");
        item.LockedImage = locked;
        item.UnlockedContainer = node.FindChild("Unlocked");
        item.UnlockedImage = unlocked;
        item.OpeningIndicator = node.FindChild("Opening");
        item.TimerText = timer;
        item.TimerPanel = node.FindChild("Timer");
        // A fresh slot is empty until the panel fills it.
        item.LockedContainer!.SetActive(false);
        // The Empty container is left as built, so it is the look that remains once the others are
        // hidden.
        item.UnlockedContainer!.SetActive(false);
        item.OpeningIndicator!.SetActive(false);
        node.FindChild("Timer")!.SetActive(false);
        return node;
    }

    private static MapBottomPanel BottomPanel(World world, out Node node)
    {
        var panel = new MapBottomPanel();
        // The lambda drops the QuickRaceOutcome that the handler returns; the button has no use
        // for it.
        var race = ShellTemplates.ArtButton(world, "QuickRace", RectTransform.At(Anchor.BottomRight, -30, 40, 340, 130, new Vector2(1, 0)),
            ArtCatalogue.ButtonGreen, "", () => panel.OnButtonRaceClick());
        var raceLabel = race.Find("Label")!;
        raceLabel.GetComponent<Label>()!.AutoSize = true;
        raceLabel.GetComponent<Label>()!.Color = Style.MapHub.ButtonCaption;
        // Together with AutoSize this is the lower limit for a long translation: the caption may
        // shrink to the body size but no further.
        raceLabel.GetComponent<Label>()!.MinFontSize = Style.FontSize.Body;
        raceLabel.Add(new LocalizedLabel("MAP_QUICK_RACE", raceLabel.GetComponent<Label>()!));
        // This button opens the tasks window on its daily tasks tab, while the left panel's button
        // of the same name leaves the tab as it was.
        var tasks = IconButton(world, "Tasks", ArtCatalogue.IconTasks, MapFeature.Tasks, RectTransform.At(Anchor.BottomLeft, 30, 40, 170, 200, new Vector2(0, 0)), panel.OnButtonTasksPressed, out var indicator);
        panel.NewTasksIndicator = indicator;
        // The panel component sits on a stretched node, so the race and tasks buttons anchor to
        // the corners of the screen and not to a box of their own.
        node = new Node("BottomPanel") { RectTransform.Stretch(), race, tasks, panel };
        return panel;
    }

    private static MapLeftPanel LeftPanel(World world, out Node node)
    {
        var panel = new MapLeftPanel();
        // Offsets count from the middle of the left edge. Chat at 210 covers 110 to 310 and tasks
        // at -10 covers -110 to 90, which leaves 20 units between the two. The chat's badge is
        // discarded because nothing here switches it.
        var chat = IconButton(world, "Chat", ArtCatalogue.IconChat, MapFeature.Chat, RectTransform.At(Anchor.Left, 30, 210, 170, 200, new Vector2(0, 0.5f)), panel.OnButtonChatPressed, out _);
        var tasks = IconButton(world, "Tasks", ArtCatalogue.IconTasks, MapFeature.Tasks, RectTransform.At(Anchor.Left, 30, -10, 170, 200, new Vector2(0, 0.5f)), panel.OnButtonTasksPressed, out var indicator);
        panel.NewTasksIndicator = indicator;
        node = new Node("LeftPanel") { RectTransform.Stretch(), chat, tasks, panel };
        return node.GetComponent<MapLeftPanel>()!;
    }

    // A round plate with an icon and its name under it, and a badge the top bar switches.
    private static Node IconButton(World world, string name, string icon, MapFeature feature, RectTransform rect, Action onClick, out Node indicator)
    {
        var button = new Button();
        button.OnClick.Add(onClick);
        Label caption;
        // The inner sizes are fixed and assume the 170 by 200 rectangle that the callers pass: a
        // 140 plate at the top and a 52 caption at the bottom leave 8 units between them.
        var node = new Node(name)
        {
            rect,
            new HitArea(),
            button,
            new Node("Plate")
            {
                RectTransform.At(Anchor.Top, 0, 0, 140, 140, new Vector2(0.5f, 1)),
                Picture(world, ArtCatalogue.PanelMapPlate, Style.Colors.PanelLight),
                new Node("Icon") { RectTransform.Stretch(28, 30, 28, 24), ShellTemplates.IconImage(world, icon) },
            },
            new Node("Caption")
            {
                RectTransform.At(Anchor.Bottom, 0, 0, 170, 52, new Vector2(0.5f, 0)),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate },
                new Node("Label") { RectTransform.Stretch(6, 2, 6, 2), (caption = new Label { FontSize = Style.FontSize.Small, Bold = true, Alignment = TextAnchor.MiddleCenter, Wrap = false, AutoSize = true, MinFontSize = Style.FontSize.Tiny, Color = Style.Colors.Text }) },
            },
            new Node("Badge") { RectTransform.At(Anchor.TopRight, -6, 0, 54, 54, new Vector2(1, 1)), Picture(world, ArtCatalogue.PanelMapBadge, Style.Colors.Negative) },
        };
        node.Find("Caption/Label")!.Add(new LocalizedLabel(MapWindow.FeatureTitleKey(feature), caption));
        // Handed to the caller, which stores it in its panel if something is to switch it;
        // otherwise the badge stays hidden.
        indicator = node.FindChild("Badge")!;
        indicator.SetActive(false);
        return node;
    }

    /// <summary>
    /// Gives the named picture or, when the atlas has none, a rounded box in the fallback colour,
    /// so the screen can still be built and used without that art.
    /// </summary>
    private static Image Picture(World world, string spriteName, Color fallback)
    {
        var sprite = ArtAtlases.Get(world, spriteName);
        // A found sprite is drawn untinted to keep its own colours; the fallback colour applies
        // only to the plain box. The choice is made once, while building, so a sprite that becomes
        // available later does not replace the box.
        return sprite != null ? new Image { Sprite = sprite, Color = Style.Colors.NoTint } : new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = fallback };
    }
}
