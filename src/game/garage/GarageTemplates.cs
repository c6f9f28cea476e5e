using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The templates of the cards and car widgets, built in one place for the game and for the test scenes:
/// a card per item kind, the shop car models by string id, the level-up pop-up and the scene-wide lookups.
/// </summary>
public static class GarageTemplates
{
    /// <summary>The shader the shop car pictures are painted with.</summary>
    public const string PaintShaderName = "Dravo/GaragePaint";

    public const float CardHeight = 300;

    public static readonly Vector2 CardSize = new(240, CardHeight);
    public static readonly Vector2 TaskPrizeCardSize = new(180, 225);

    /// <summary>The smallest a full-size card is drawn (a reward list of many); its texts are sized to read there.</summary>
    public const float CardSmallestScale = 0.62f;

    // A card's name and its other texts, in card units of a full-size card.
    private const float CardNameFont = 27;
    private const float CardTextFont = 26;

    /// <summary>Registers the paint shader and a shop car model per car of the catalogue, under "shopcar_{string id}".</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ShaderRegistry.Of(world).Register(new Shader(PaintShaderName));
        foreach (var (id, design) in ArtCatalogue.Cars)
        {
            var carId = id;
            world.Assets.RegisterTemplate(Prefabs.GetShopCarName(design.Id), () => BuildShopCar(world, carId));
        }
    }

    /// <summary>
    /// The scene-wide lookups: the card templates, the grade colours and records, and the paints.
    /// Put it in the scene once; its card copies stay inactive under it.
    /// </summary>
    public static Node BuildLookups(World world)
    {
        var types = Enum.GetValues<ItemType>();
        return new Node("GarageLookups")
        {
            RectTransform.Stretch(),
            new GradesProperties { Colors = Style.GradeColors.ToArray() },
            new RarityProperties
            {
                Items = Enumerable.Range(1, Style.GradeColors.Count)
                    .Select(g => new RarityPropertiesItem(g, Korvel.Utils.LocaleManager.GetString("RARITY_NAME_" + g), Style.GradeColor(g - 1)))
                    .ToArray(),
            },
            new CarColors { Colors = CarColors.DefaultPaints() },
            new PrizePrefabs
            {
                Cards = types.Select(t => new PrizePrefabs.ItemCardPrefabInfo(t, new Template("card_" + t, () => BuildItemCard(world, t, false)))).ToArray(),
                TaskPrizeCards = types.Select(t => new PrizePrefabs.ItemCardPrefabInfo(t, new Template("task_card_" + t, () => BuildItemCard(world, t, true)))).ToArray(),
            },
        };
    }

    /// <summary>A card of one kind: the picture in its grade frame, the name, the second line, the count and the progress.</summary>
    public static Node BuildItemCard(World world, ItemType type, bool small) => BuildItemCard(world, type, small, new ItemCard());

    /// <summary>The card template around <paramref name="card"/>, for screens whose cards are of a kind of their own.</summary>
    public static Node BuildItemCard(World world, ItemType type, bool small, ItemCard card)
    {
        var size = small ? TaskPrizeCardSize : CardSize;
        var k = size.X / CardSize.X;
        var picture = new Image { PreserveAspect = true, Enabled = false, RaycastTarget = false };
        var rarity = new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.NoTint };
        var name = CardLabel(CardNameFont * k, Style.Colors.Text, bold: true);
        // A long name takes a second line rather than shrinking past what reads on a card drawn small.
        name.Wrap = true;
        name.Alignment = TextAnchor.LowerCenter;
        var second = CardLabel(CardTextFont * k, Style.Colors.TextDim, bold: false);
        var count = CardLabel(CardTextFont * k, Style.Colors.Currency, bold: true);
        var needed = CardLabel(CardTextFont * k, Style.Colors.Text, bold: true);
        var random = new Node("RandomRarity")
        {
            RectTransform.Stretch(),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Premium },
        };
        random.Active = false;
        var countPanel = new Node("CountPanel")
        {
            RectTransform.At(Anchor.TopRight, -8 * k, -8 * k, 100 * k, 40 * k),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
            new Node("Count") { RectTransform.Stretch(4, 2, 4, 2), count },
        };
        countPanel.Active = false;
        var neededPanel = new Node("NeededCountPanel")
        {
            RectTransform.At(Anchor.Top, 0, -168 * k, 110 * k, 36 * k, new Vector2(0.5f, 1)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
            new Node("NeededCount") { RectTransform.Stretch(4, 2, 4, 2), needed },
        };
        neededPanel.Active = false;
        var preview = BuildCarImageWrapper(world, "CarPreview", RectTransform.At(Anchor.BottomLeft, 10 * k, 78 * k, 96 * k, 40 * k, Vector2.Zero), out var wrapper);
        card.Image = picture;
        card.RarityImage = rarity;
        card.RandomRarityIcon = random;
        card.NameLabel = name;
        card.CarNameLabel = second;
        card.CountPanel = countPanel;
        card.CountLabel = count;
        card.NeededCountLabel = needed;
        card.NeededCountPanel = neededPanel;
        card.CarImageWrapper = type is ItemType.Part or ItemType.Blueprint ? wrapper : null;
        if (card.CarImageWrapper == null) preview.Active = false;
        return new Node("ItemCard_" + type)
        {
            new RectTransform { SizeDelta = size },
            new Node("Rarity") { RectTransform.Stretch(), rarity },
            random,
            new Node("Inner")
            {
                RectTransform.Stretch(6 * k, 6 * k, 6 * k, 6 * k),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Panel },
            },
            new Node("Image") { RectTransform.At(Anchor.Top, 0, -14 * k, 170 * k, 170 * k, new Vector2(0.5f, 1)), picture },
            neededPanel,
            preview,
            new Node("Name") { RectTransform.At(Anchor.Bottom, 0, 40 * k, 224 * k, 64 * k, new Vector2(0.5f, 0)), name },
            new Node("CarName") { RectTransform.At(Anchor.Bottom, 0, 10 * k, 224 * k, 30 * k, new Vector2(0.5f, 0)), second },
            countPanel,
            card,
        };
    }

    /// <summary>A car picture holder with its preloader.</summary>
    public static Node BuildCarImageWrapper(World world, string name, RectTransform rect, out CarImageWrapper wrapper)
    {
        var preloader = new Node("Preloader")
        {
            RectTransform.At(Anchor.Center, 0, 0, 36, 36),
            ShellTemplates.IconImage(world, ArtCatalogue.IconTimer),
        };
        preloader.Active = false;
        var container = new Node("Car") { RectTransform.Stretch() };
        wrapper = new CarImageWrapper { CarImagePreloader = preloader, CarImageContainer = container };
        return new Node(name) { rect, container, preloader, wrapper };
    }

    /// <summary>A car model holder of the race screens, with its preloader.</summary>
    public static Node BuildCarsListItem(World world, string name, RectTransform rect, out CarsListItem item)
    {
        var preloader = new Node("Preloader")
        {
            RectTransform.At(Anchor.Center, 0, 0, 60, 60),
            ShellTemplates.IconImage(world, ArtCatalogue.IconTimer),
        };
        item = new CarsListItem { Preloader = preloader };
        return new Node(name) { rect, preloader, item };
    }

    /// <summary>
    /// The shop model of a car: its paint mask (the picture the paint tints) under the fixed parts and
    /// wheels. Both layers have the same aspect, so they line up at any size.
    /// </summary>
    public static Node BuildShopCar(World world, int carId)
    {
        var paintSprite = ArtAtlases.Get(world, ArtCatalogue.CarPaint(carId));
        var bodySprite = ArtAtlases.Get(world, ArtCatalogue.CarBody(carId));
        var material = new Material("CarPaint", new Shader(PaintShaderName));
        material.SetTexture(GarageCarStructure.MaskTexture, paintSprite);
        material.SetTexture(GarageCarStructure.OverlayTexture, bodySprite);
        var paint = new Image { Sprite = paintSprite, PreserveAspect = true, Material = material, RaycastTarget = false };
        return new Node("ShopCar_" + carId)
        {
            RectTransform.Stretch(),
            new Node("Paint") { RectTransform.Stretch(), paint },
            new Node("Body") { RectTransform.Stretch(), new Image { Sprite = bodySprite, PreserveAspect = true, RaycastTarget = false } },
            new GarageCarStructure { CarImage = paint },
        };
    }

    /// <summary>The level-up pop-up (it hides itself once created): the header, the new level on a star, the reward chest and the claim button.</summary>
    public static Node BuildLevelUpWindow(World world)
    {
        var window = new LevelUpWindow();
        var level = new Label { FontSize = Style.FontSize.Huge, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.Text };
        var header = new Label { FontSize = Style.FontSize.Title, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.Text, Overflow = TextOverflow.Ellipsis };
        var text = new Label { FontSize = Style.FontSize.Large, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.Text, AutoSize = true, MinFontSize = Style.FontSize.Small };
        var chest = new Image { PreserveAspect = true, RaycastTarget = false };
        var claim = ShellTemplates.ArtButton(world, "Claim", RectTransform.At(Anchor.Bottom, 0, 50, 420, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", window.PlayHideAnimation);
        var claimLabel = claim.Find("Label")!.GetComponent<Label>()!;
        claim.Find("Label")!.Add(new LocalizedLabel("LEVEL_UP_WINDOW_BTN_CLAIM", claimLabel));
        var panel = new Node("Panel")
        {
            RectTransform.At(Anchor.Center, 0, 0, 900, 760),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
            new Node("Header")
            {
                RectTransform.At(Anchor.Top, 0, -24, 840, 120, new Vector2(0.5f, 1)),
                ShellTemplates.HeaderImage(world, Style.Colors.Positive),
                new Node("Title") { RectTransform.Stretch(60, 8, 60, 8), header, new LocalizedLabel("LEVEL_UP_WINDOW_TITLE", header) },
            },
            new Node("Star")
            {
                RectTransform.At(Anchor.Top, -190, -170, 150, 150, new Vector2(0.5f, 1)),
                ShellTemplates.IconImage(world, ArtCatalogue.IconLevelStar),
            },
            new Node("Level") { RectTransform.At(Anchor.Top, 60, -170, 300, 150, new Vector2(0.5f, 1)), level },
            new Node("Text") { RectTransform.At(Anchor.Top, 0, -330, 800, 60, new Vector2(0.5f, 1)), text, new LocalizedLabel("LEVEL_UP_WINDOW_TEXT", text) },
            new Node("Chest") { RectTransform.At(Anchor.Top, 0, -395, 170, 170, new Vector2(0.5f, 1)), chest },
            claim,
        };
        var node = new Node(nameof(LevelUpWindow))
        {
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay } },
            panel,
        };
        node.Add(new AlphaGroup());
        var animator = node.Add(new Animator { Controller = Controller("Panel") });
        animator.On(LevelUpWindow.HiddenEvent, _ => window.Hide());
        window.TitleLabel = level;
        window.ChestImage = chest;
        window.WindowAnimator = animator;
        node.Add(window);
        return node;
    }

    // The usual show and hide, with an event at the end of "Hide" that hides the window for good.
    private static AnimatorController Controller(string panelPath)
    {
        var c = new AnimatorController();
        c.AddState(WindowAnimations.Show, WindowAnimations.ShowClip(panelPath));
        c.AddState(WindowAnimations.Hide, WindowAnimations.HideClip(panelPath).Event(0.2f, LevelUpWindow.HiddenEvent));
        return c;
    }

    // A card's texts never shrink below their size: a card may be drawn at CardSmallestScale, and what it
    // says must still read there.
    private static Label CardLabel(float size, Color color, bool bold) => new()
    {
        FontSize = size, Bold = bold, Color = color, Alignment = TextAnchor.MiddleCenter, AutoSize = true,
        MinFontSize = size * 0.94f, Overflow = TextOverflow.Ellipsis,
    };
}
