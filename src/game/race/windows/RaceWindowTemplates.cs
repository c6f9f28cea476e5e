/*
 * Builds the race windows as node trees in code. Each public method creates the window's component
 * first, so its methods can serve as click handlers, then makes the controls, stores them in the
 * component's fields and assembles the tree around them. The three full-screen windows get their
 * animation, then the component, and are switched off last; the statistics strip stays active and
 * hides its panels instead. Private builders make repeated parts and hand the controls back
 * through out parameters, while the helpers at the end cover labels, localised captions and hidden
 * nodes. Positions are fixed numbers that depend on one another, so moving one control means
 * checking its neighbours.
 */
using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.Tweens;
using Platform.UI;

/// <summary>
/// The windows around a race, built in one place for the game and for their test scenes: the race choice,
/// the card pick, the results and the win statistics.
/// </summary>
public static class RaceWindowTemplates
{
    /// <summary>
    /// Used for the card itself, the width of the row and the step between cards, so a change here
    /// moves all three together.
    /// </summary>
    private const float CardWidth = 340, CardHeight = 460;

    /// <summary>The win statistics' strip, right under the map's top bar, which stays over the race's end.</summary>
    public const float StatsStripHeight = 150;

    /// <summary>
    /// How far down the results start: below the top bar and the statistics' strip, which shows the race's
    /// experience bar over the results and must cover none of their texts.
    /// </summary>
    public const float ResultsTop = MapTemplates.TopBarHeight + StatsStripHeight;

    // The results' block in a reference-high screen: everything below the strip. A taller screen centres it
    // in the room below the strip.
    private const float ResultsHeight = 1080 - ResultsTop;
    /// <summary>
    /// Holds the rows of BuildUserPanel: the last one, the experience, starts at 494 and is 80
    /// high, so it ends at 574 and leaves 16 below.
    /// </summary>
    private const float UserPanelHeight = 590;
    // The double-experience control sits between the consumables and the restart control, clear of both.
    private const float DoubleExpX = -140;

    // ---- the race choice ----

    /// <summary>The race choice over the map; it hides itself once built and registers as the map's race window.</summary>
    public static Node BuildChooseRaceWindow(World world)
    {
        // Created ahead of the nodes because the buttons below take its methods as handlers and
        // its fields receive the controls.
        var w = new ChooseRaceWindow();
        var stars = CarsTemplates.StarsBar(world, "CarGrade", RectTransform.TopLeft(90, 400, 260, 48), out var grade);
        // The labels are made here without a place; they are put into nodes of the car side
        // further down, and carInfo itself is added there as a component.
        var carInfo = new CarInfoPanel { CarNameLabel = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter), CarRPLabel = Text(Style.FontSize.Body, Style.Colors.Accent, TextAnchor.MiddleLeft), CarStarsSlider = grade };
        var car = GarageTemplates.BuildCarsListItem(world, "CarContainer", RectTransform.TopLeft(40, 40, 620, 280), out var carItem);
        w.CarInfoPanel = carInfo;
        w.CarContainer = carItem;
        // Belongs to the regular rewards below, so it disappears with them when the campaign panel
        // takes their place.
        var reward = EconomyTemplates.BuildPriceLabel(world, "Reward", RectTransform.TopLeft(300, 0, 420, 64), out var rewardLabel);
        w.CurrencyRewardLabel = rewardLabel;
        w.TrackPreviewImage = new Image { PreserveAspect = true, Color = Style.Colors.NoTint, RaycastTarget = false };
        w.TrackNameLabel = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter);
        w.TrackNameContainer = new Node("TrackName") { RectTransform.TopLeft(0, 300, 720, 64), w.TrackNameLabel };
        w.EnergyCurrentLabel = Text(Style.FontSize.Large, Style.CurrencyColors.Energy, TextAnchor.MiddleRight);
        w.EnergyMaxLabel = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft);
        // Sits at the end of the energy row, whose parts run from left to right: icon to 64,
        // energy left from 70 to 170, stroke from 174 to 200, maximum from 200 to 300, and this
        // mark from 300 to 390 of the row's 420.
        w.EnergyDecreaseAnimation = Hidden(new Node("EnergyDecrease")
        {
            RectTransform.At(Anchor.Left, 300, 0, 90, 60, new Vector2(0, 0.5f)),
            Keyed("Minus", RectTransform.Stretch(), "CHOOSE_RACE_ENERGY_SPENT", Style.FontSize.Large, Style.CurrencyColors.Energy, TextAnchor.MiddleLeft),
        });
        w.CampaignMissionNameLabel = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft);
        w.CampaignMissionCarLabel = Text(Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleLeft);
        // The returned node carries the ChestContentWindow component, which is why it can be
        // fetched from it on the next line. The cards node comes out separately, as the window
        // keeps its own reference to the rewards' container.
        var chestContent = MissionChestContent(world, out var chestCards);
        w.CampaignChestContent = chestContent.GetComponent<ChestContentWindow>();
        w.CampaignRewardsContainer = chestCards;
        w.CampaignBotAvatarImage = new Image { PreserveAspect = true, Color = Style.Colors.NoTint };
        w.CarUpgradeTimerLabel = Text(Style.FontSize.Body, Style.Colors.Warning, TextAnchor.MiddleLeft);
        // Covers the row of stars and rating points, which lies between 396 and 450 on the car
        // side, and is added after them there. The note's right margin of 250 leaves room for the
        // timer, 230 wide and 12 from the edge.
        w.CarUpgradingIndicator = Hidden(new Node("CarUpgrading")
        {
            RectTransform.TopLeft(40, 400, 620, 64),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Panel },
            new Node("Icon") { RectTransform.At(Anchor.Left, 12, 0, 54, 54, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconTimer) },
            Keyed("Note", RectTransform.Stretch(80, 4, 250, 4), "CHOOSE_RACE_UPGRADING", Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft),
            new Node("Timer") { RectTransform.At(Anchor.Right, -12, 0, 230, 60, new Vector2(1, 0.5f)), w.CarUpgradeTimerLabel },
        });
        // The button is made with an empty text, and Localize then fills its label from the key.
        // Race and back stand 40 above the panel's bottom edge, back from 60 to 360 and race from
        // 400 to 760.
        var race = ShellTemplates.ArtButton(world, "ButtonRace", RectTransform.At(Anchor.BottomLeft, 400, 40, 360, 130, Vector2.Zero), ArtCatalogue.ButtonGreen, "", w.OnButtonRaceClick);
        Localize(race, "CHOOSE_RACE_BUTTON_RACE");
        var back = ShellTemplates.ArtButton(world, "ButtonBack", RectTransform.At(Anchor.BottomLeft, 60, 40, 300, 130, Vector2.Zero), ArtCatalogue.ButtonGrey, "", w.Hide);
        Localize(back, "CHOOSE_RACE_BUTTON_BACK");
        // ArtButton returns a node; the window needs the Button component on it.
        w.ButtonRace = race.GetComponent<Button>();
        w.ButtonBack = back.GetComponent<Button>();
        // Stands at 620 on the track side, to the right of the preview, which ends at 600.
        var track = Widgets.Button("ButtonTrack", RectTransform.TopLeft(620, 20, 80, 80), "", w.ShowChooseTierWindow);
        track.Add(new Node("Icon") { RectTransform.Stretch(10, 10, 10, 10), ShellTemplates.IconImage(world, ArtCatalogue.IconRace) });
        w.ButtonTrack = track.GetComponent<Button>();
        // Lies over the top right corner of the car's card, which spans 40 to 660 on the same
        // side.
        var changeCar = Widgets.Button("ButtonChangeCar", RectTransform.TopLeft(600, 20, 80, 80), "", w.ShowChooseCarWindow);
        changeCar.Add(new Node("Icon") { RectTransform.Stretch(10, 10, 10, 10), ShellTemplates.IconImage(world, ArtCatalogue.IconGarage) });
        w.ButtonChangeCar = changeCar.GetComponent<Button>();
        // Built but switched off, so it shows only once something activates it.
        changeCar.SetActive(false);
        // The lesson's pointer: an arrow turned to point down at the race button, not a picture of its own that
        // reads as a stray flag beside it.
        var arrowRect = RectTransform.At(Anchor.BottomLeft, 580, 220, 80, 80, new Vector2(0.5f, 0.5f));
        // The pivot is the arrow's centre, so the turn leaves it in place. Its x of 580 is the
        // middle of the race button (400 + 360 / 2), and its lower edge at 180 clears the button's
        // top at 170.
        arrowRect.Rotation = 90;
        w.TutorialArrow = Hidden(new Node("TutorialArrow")
        {
            arrowRect,
            ShellTemplates.IconImage(world, ArtCatalogue.IconBack),
        });

        // Fills the track side below the preview and the track's name. The two chest rows are 116
        // high and start at 80 and 206, which leaves 10 between them and ends the second at 322 of
        // the 400 available.
        var regular = new Node("RegularModeRewards")
        {
            RectTransform.TopLeft(0, 370, 720, 400),
            Keyed("RewardCaption", RectTransform.TopLeft(0, 0, 290, 64), "CHOOSE_RACE_REWARD", Style.FontSize.Large, Style.Colors.TextDim, TextAnchor.MiddleLeft),
            reward,
            ChestRow(world, "WinChest", 80, "CHOOSE_RACE_WIN_CHEST", w.OnWinChestInfoClick, out var winImage, out var winName, out var winProgress, out var winBar),
            ChestRow(world, "StreakChest", 206, "CHOOSE_RACE_STREAK_CHEST", w.OnStreakChestInfoClick, out var streakImage, out var streakName, out var streakProgress, out var streakBar),
        };
        // ChestRow knows nothing of the window, so the controls it hands back are wired to the win
        // and streak fields here.
        w.RewardWinChestImage = winImage;
        w.RewardWinChestNameLabel = winName;
        w.RewardWinChestProgressLabel = winProgress;
        w.RewardWinChestProgressBar = winBar;
        w.RewardStreakChestImage = streakImage;
        w.RewardStreakChestNameLabel = streakName;
        w.RewardStreakChestProgressLabel = streakProgress;
        w.RewardStreakChestProgressBar = streakBar;
        w.RegularModeRewardsPanel = regular;
        // Covers the whole track side, preview included, while the regular rewards take just its
        // lower part. It starts hidden, which makes the regular race the default look; the two
        // overlap and must not show together.
        w.CampaignModeRewardsPanel = Hidden(new Node("CampaignModeRewards")
        {
            RectTransform.TopLeft(0, 0, 720, 770),
            new Node("BotAvatar") { RectTransform.TopLeft(0, 10, 150, 150), w.CampaignBotAvatarImage },
            new Node("MissionName") { RectTransform.TopLeft(170, 24, 550, 64), w.CampaignMissionNameLabel },
            new Node("MissionCar") { RectTransform.TopLeft(170, 94, 550, 56), w.CampaignMissionCarLabel },
            Keyed("RewardCaption", RectTransform.TopLeft(0, 180, 720, 56), "CHOOSE_RACE_CAMPAIGN_REWARD", Style.FontSize.Large, Style.Colors.TextDim, TextAnchor.MiddleLeft),
            chestContent,
        });
        // Must follow the block above: the image belongs to a node only once it has been added to
        // one. The avatar stays hidden until it is activated.
        w.CampaignBotAvatarImage.Node.SetActive(false);

        // The header ends at 134 and both sides start at 150. On the left the car side runs to
        // 640, the energy row from 660 to 730 and the buttons from 770 to 900; on the right the
        // track side reaches 920 of the panel's 940. The arrow comes last, after the race button
        // it points at.
        var panel = new Node("Panel")
        {
            RectTransform.At(Anchor.Center, 0, -20, 1560, 940),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.Panel),
            new Node("Header")
            {
                RectTransform.At(Anchor.Top, 0, -24, 1500, 110, new Vector2(0.5f, 1)),
                ShellTemplates.HeaderImage(world, Style.Colors.HeaderInfo),
                Keyed("Title", RectTransform.Stretch(60, 8, 60, 8), "CHOOSE_RACE_TITLE", Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter),
            },
            new Node("CarSide")
            {
                RectTransform.TopLeft(60, 150, 700, 490),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
                car,
                new Node("CarName") { RectTransform.TopLeft(40, 330, 620, 64), carInfo.CarNameLabel },
                stars,
                Keyed("CarRPCaption", RectTransform.TopLeft(380, 396, 70, 54), "CARS_STATS_RP", Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleLeft),
                new Node("CarRP") { RectTransform.TopLeft(456, 396, 200, 54), carInfo.CarRPLabel },
                carInfo,
                changeCar,
                w.CarUpgradingIndicator,
            },
            new Node("TrackSide")
            {
                RectTransform.TopLeft(800, 150, 720, 770),
                new Node("TrackPreview") { RectTransform.TopLeft(120, 0, 480, 270), w.TrackPreviewImage },
                w.TrackNameContainer,
                track,
                regular,
                w.CampaignModeRewardsPanel,
            },
            new Node("Energy")
            {
                RectTransform.TopLeft(60, 660, 420, 70),
                new Node("Icon") { RectTransform.At(Anchor.Left, 0, 0, 64, 64, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconEnergy) },
                new Node("Current") { RectTransform.At(Anchor.Left, 70, 0, 100, 64, new Vector2(0, 0.5f)), w.EnergyCurrentLabel },
                Slash(174),
                new Node("Max") { RectTransform.At(Anchor.Left, 200, 0, 100, 64, new Vector2(0, 0.5f)), w.EnergyMaxLabel },
                w.EnergyDecreaseAnimation,
            },
            back,
            race,
            w.TutorialArrow,
        };
        var node = new Node(nameof(ChooseRaceWindow))
        {
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay } },
            panel,
        };
        // Names the child to animate by a string, so renaming the "Panel" node above needs the
        // same change here.
        WindowAnimations.AddTo(node, "Panel");
        // The component joins a finished tree with its fields set, and the node is switched off
        // straight after.
        node.Add(w);
        node.SetActive(false);
        // Comes last, so the window that is registered is complete and already hidden.
        w.RegisterAsMapWindow();
        return node;
    }

    // The mission chest's contents: its money ranges over a grid of its cards, as the chest information shows them.
    private static Node MissionChestContent(World world, out Node cards)
    {
        var soft = Text(Style.FontSize.Large, Style.CurrencyColors.SoftMoney, TextAnchor.MiddleLeft);
        var hard = Text(Style.FontSize.Large, Style.CurrencyColors.HardMoney, TextAnchor.MiddleLeft);
        var softIcon = new Node("SoftIcon") { RectTransform.At(Anchor.Left, 0, 0, 56, 56, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconSoftMoney) };
        var hardIcon = new Node("HardIcon") { RectTransform.At(Anchor.Left, 0, 0, 56, 56, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconHardMoney) };
        // This node is handed out to the caller and is also the list the component below fills, so
        // both refer to the same grid.
        cards = new Node("Cards")
        {
            new RectTransform
            {
                // The grid is laid out at full card size and then scaled down towards its top left
                // pivot, so it stays in its corner, 76 down and clear of the money row, which is
                // 64 high. The width allows one gap more than four columns need, and the height
                // allows for two rows.
                AnchorMin = Anchor.TopLeft, AnchorMax = Anchor.TopLeft, Pivot = new Vector2(0, 1), AnchoredPosition = new Vector2(0, -76),
                SizeDelta = new Vector2(MissionChestColumns * (GarageTemplates.CardSize.X + 12), 2 * (GarageTemplates.CardSize.Y + 12)),
                Scale = new Vector2(MissionChestCardScale, MissionChestCardScale),
            },
            new GridLayout
            {
                CellSize = GarageTemplates.CardSize, Spacing = new Vector2(12, 12), Constraint = GridConstraint.FixedColumnCount,
                ConstraintCount = MissionChestColumns, ChildAlignment = TextAnchor.UpperLeft,
            },
        };
        // Added to the returned node itself and not to a child, so that the caller's GetComponent
        // finds it.
        var content = new ChestContentWindow
        {
            ChestContentSoftMoneyIcon = softIcon, ChestContentSoftMoneyLabel = soft,
            ChestContentHardMoneyIcon = hardIcon, ChestContentHardMoneyLabel = hard,
            ChestContentsList = cards,
        };
        return new Node("MissionChest")
        {
            RectTransform.TopLeft(0, 240, 720, 530),
            new Node("Soft") { RectTransform.TopLeft(0, 0, 340, 64), softIcon, new Node("Value") { RectTransform.Stretch(66, 0, 0, 0), soft } },
            new Node("Hard") { RectTransform.TopLeft(360, 0, 340, 64), hardIcon, new Node("Value") { RectTransform.Stretch(66, 0, 0, 0), hard } },
            cards,
            content,
        };
    }

    /// <summary>
    /// Used both for the grid's width and for its column limit, which have to agree.
    /// </summary>
    private const int MissionChestColumns = 4;
    /// <summary>
    /// Applies to the whole grid, so cell size and spacing shrink together: a gap of 12 appears as
    /// about 8.
    /// </summary>
    private const float MissionChestCardScale = 0.68f;

    /// <summary>
    /// The whole row is the button that opens the chest's information. The picture takes no pointer
    /// hits of its own, and the controls to be updated later go back through the out parameters.
    /// </summary>
    private static Node ChestRow(World world, string name, float top, string captionKey, Action onInfo, out Image image, out Label chestName, out Label progress, out Slider bar)
    {
        image = new Image { PreserveAspect = true, Color = Style.Colors.NoTint, RaycastTarget = false };
        chestName = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft);
        progress = Text(Style.FontSize.Body, Style.Colors.Accent, TextAnchor.MiddleRight);
        var slider = Widgets.Slider("Bar", RectTransform.TopLeft(150, 86, 550, 24));
        bar = slider.GetComponent<Slider>()!;
        // The slider serves as a progress bar: it cannot be dragged, and its handle is hidden on
        // the next step.
        bar.Interactable = false;
        slider.Find("Handle Area")!.SetActive(false);
        return new Node(name)
        {
            RectTransform.TopLeft(0, top, 720, 116),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
            new Button { OnClick = { onInfo } },
            new Node("Image") { RectTransform.TopLeft(14, 8, 100, 100), image },
            Keyed("Caption", RectTransform.TopLeft(150, 4, 400, 40), captionKey, Style.FontSize.Small, Style.Colors.TextDim, TextAnchor.MiddleLeft),
            new Node("Name") { RectTransform.TopLeft(150, 40, 400, 44), chestName },
            new Node("Progress") { RectTransform.TopLeft(560, 22, 140, 52), progress },
            slider,
        };
    }

    // ---- the card pick ----

    /// <summary>The card pick over the race: three face-down cards and the back control; hidden once built.</summary>
    public static Node BuildSelectCardsWindow(World world)
    {
        var w = new SelectCardsWindow();
        var items = new List<SelectCardsWindowItem>();
        // Three cards and the two gaps between them: 3 * 340 + 2 * 60 = 1140.
        var cards = new Node("Cards") { RectTransform.At(Anchor.Center, 0, -40, 3 * CardWidth + 2 * 60, CardHeight) };
        for (int i = 0; i < 3; i++)
        {
            var card = BuildCard(world, i, out var item);
            // Spreads the cards around the middle: index 0, 1 and 2 give x of -400, 0 and 400.
            card.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2((i - 1) * (CardWidth + 60), 0);
            cards.Add(card);
            items.Add(item);
        }
        // The array keeps the cards' order from left to right, so a position in it equals the
        // item's Index.
        w.Items = items.ToArray();
        var back = ShellTemplates.ArtButton(world, "ButtonBack", RectTransform.At(Anchor.Bottom, 0, 60, 420, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", w.Close);
        Localize(back, "SELECT_CARDS_BUTTON_DONE");
        // This window keeps the node and not its Button component, unlike the race choice and the
        // results.
        w.ButtonBack = back;
        var node = new Node(nameof(SelectCardsWindow))
        {
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay } },
            // Below the win statistics' strip, which shows under the top bar while the cards are dealt.
            new Node("Title")
            {
                RectTransform.At(Anchor.Top, 0, -(MapTemplates.TopBarHeight + StatsStripHeight + 8), 1100, 56, new Vector2(0.5f, 1)),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
                Keyed("Text", RectTransform.Stretch(40, 4, 40, 4), "SELECT_CARDS_TITLE", Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter),
            },
            cards,
            back,
        };
        WindowAnimations.AddTo(node);
        // Same order as in the race choice: the component is added to the finished tree, then the
        // node is hidden.
        node.Add(w);
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// A card has two faces of the same size, one over the other, and an animator that turns from
    /// the back to the front. The front holds one item card for each kind of reward, stacked on the
    /// same spot, so no more than one of them should be visible at a time.
    /// </summary>
    private static Node BuildCard(World world, int index, out SelectCardsWindowItem item)
    {
        var card = item = new SelectCardsWindowItem { Index = index };
        var front = new Node("Front") { RectTransform.Stretch(), ShellTemplates.PanelImage(world, ArtCatalogue.PanelListItem, Style.Colors.PanelLight) };
        ItemCard Reward(ItemType type, string? icon = null)
        {
            var node = GarageTemplates.BuildItemCard(world, type, false);
            var rect = node.GetComponent<RectTransform>()!;
            // Anchors, pivot and size replace whatever the item card was built with, which centres
            // it on the front at its standard size.
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = GarageTemplates.CardSize;
            var itemCard = node.GetComponent<ItemCard>()!;
            if (icon != null && itemCard.Image != null)
            {
                itemCard.Image.Sprite = ArtAtlases.Get(world, icon);
                // If the atlas gives no sprite, the image is switched off instead of drawing an
                // empty rectangle. Kinds built without an icon name keep their image as it came.
                itemCard.Image.Enabled = itemCard.Image.Sprite != null;
            }
            front.Add(node);
            return itemCard;
        }
        card.MaterialItem = Reward(ItemType.Material);
        card.BlueprintItem = Reward(ItemType.Blueprint);
        card.ExpendableItem = Reward(ItemType.Expendable);
        card.MoneySoftItem = Reward(ItemType.MoneySoft, ArtCatalogue.RewardSoftMoney);
        card.MoneyHardItem = Reward(ItemType.MoneyHard, ArtCatalogue.RewardHardMoney);
        card.CosmeticsItem = Reward(ItemType.RandomCosmetics);
        // The money rewards get their names here, once, when the card is built.
        card.MoneySoftItem.SetText(Korvel.Utils.LocaleManager.GetString("ITEM_NAME_softMoney"));
        card.MoneyHardItem.SetText(Korvel.Utils.LocaleManager.GetString("ITEM_NAME_hardMoney"));

        var price = EconomyTemplates.BuildPriceLabel(world, "PriceLabel", RectTransform.At(Anchor.Center, 20, 0, 160, 60), out var priceLabel);
        card.PriceLabel = priceLabel;
        // The price, "free" and "waiting" share one area on the back and all start hidden, so the
        // item has to turn on the one that applies. They match the outcomes of
        // RaceWindowRules.CardPrice: an amount, 0 or null.
        card.PriceContainer = Hidden(new Node("Price") { RectTransform.Stretch(), price });
        card.PriceFree = Hidden(Keyed("Free", RectTransform.Stretch(), "SELECT_CARDS_FREE", Style.FontSize.Large, Style.Colors.Positive, TextAnchor.MiddleCenter));
        card.PriceWaiting = Hidden(Keyed("Waiting", RectTransform.Stretch(), "SELECT_CARDS_WAITING", Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleCenter));
        var backFace = new Node("Back")
        {
            RectTransform.Stretch(),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelListItem, Style.Colors.Panel),
            new Node("Icon") { RectTransform.At(Anchor.Center, 0, 50, 200, 200), ShellTemplates.IconImage(world, ArtCatalogue.IconChest) },
            new Node("PriceArea")
            {
                RectTransform.At(Anchor.Bottom, 0, 30, 280, 80, new Vector2(0.5f, 0)),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
                card.PriceFree,
                card.PriceContainer,
                card.PriceWaiting,
            },
        };
        // The trigger and the open state share one name, so a single constant serves both to start
        // the turn and to identify the state.
        var controller = new AnimatorController().AddTrigger(SelectCardsWindow.CardOpen);
        // Both tracks hold constant values: the back at full width and the front at zero, which
        // keeps the reward unseen. "Back" and "Front" are the names of the card's child nodes and
        // must stay the same as them.
        var closed = controller.AddState(SelectCardsWindow.CardClosed, new AnimationClip(SelectCardsWindow.CardClosed, 0.1f)
            .Animate("Back", AnimatedProperty.ScaleX, (0f, 1f), (0.1f, 1f))
            .Animate("Front", AnimatedProperty.ScaleX, (0f, 0f), (0.1f, 0f)));
        // Shows a turn about the upright axis by width alone. The back narrows from 1 to 0 in the
        // first 0.18 s, then the front widens from 0 to 1 by 0.36 s. At the halfway point both are
        // 0, so the faces are never seen together.
        var open = controller.AddState(SelectCardsWindow.CardOpen, new AnimationClip(SelectCardsWindow.CardOpen, 0.36f)
            .Animate("Back", AnimatedProperty.ScaleX, new Keyframe(0, 1, Ease.InQuad), (0.18f, 0f), (0.36f, 0f))
            .Animate("Front", AnimatedProperty.ScaleX, (0f, 0f), new Keyframe(0.18f, 0, Ease.OutQuad), (0.36f, 1f)));
        // The open state has no transition back, so a card that has been turned stays turned in
        // this controller.
        closed.AddTransition(open).OnTrigger(SelectCardsWindow.CardOpen);
        var node = new Node("Card" + index)
        {
            new RectTransform { SizeDelta = new Vector2(CardWidth, CardHeight) },
            front,
            backFace,
            new Button { OnClick = { card.OpenCard } },
        };
        // The animator sits on the card's own node because the clips find "Back" and "Front" as
        // its children.
        card.CardAnimator = node.Add(new Animator { Controller = controller });
        node.Add(card);
        return node;
    }

    // ---- the results ----

    /// <summary>The results over the race: both racers' panels, the energy and consumables and the controls; hidden once built.</summary>
    public static Node BuildRaceResultsWindow(World world, Action? exit)
    {
        // Only Exit is set here. The context is left to the caller, who has to assign it before
        // showing the window, since the window subscribes through it when enabled.
        var w = new RaceResultsWindow { Exit = exit };
        // The panels are 740 wide and centred 400 to either side, so in the 1600 wide block they
        // span 30 to 770 and 830 to 1570. The call returns the component for the window and gives
        // the node through the out parameter for the tree.
        w.WinnerPanel = BuildUserPanel(world, "WinnerPanel", -400, "RACE_RESULTS_WINNER", Style.Colors.Positive, out var winner);
        w.LoserPanel = BuildUserPanel(world, "LoserPanel", 400, "RACE_RESULTS_LOSER", Style.Colors.HeaderInfo, out var loser);
        w.EnergyCurrentLabel = Text(Style.FontSize.Large, Style.CurrencyColors.Energy, TextAnchor.MiddleRight);
        w.EnergyMaxLabel = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft);
        // Uses the same text key as the race choice. DoRestart shows it, and FillResults hides it
        // again.
        w.EnergyDecreaseAnimation = Hidden(Keyed("EnergyDecrease", RectTransform.At(Anchor.Left, 300, 0, 90, 60, new Vector2(0, 0.5f)), "CHOOSE_RACE_ENERGY_SPENT", Style.FontSize.Large, Style.CurrencyColors.Energy, TextAnchor.MiddleLeft));
        w.NitroAmountLabel = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft);
        w.FuelAmountLabel = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft);
        // The whole strip is a button that opens the shop. It ends at 440 from the left, which
        // sets the limit for the double-experience control, and its top at 110 stays under the
        // energy row, which starts at 120.
        w.ConsumablesPanel = new Node("Consumables")
        {
            RectTransform.At(Anchor.BottomLeft, 60, 40, 380, 70, Vector2.Zero),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
            new Button { OnClick = { w.ShowShopConsumables } },
            new Node("NitroIcon") { RectTransform.At(Anchor.Left, 10, 0, 56, 56, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconNitro) },
            new Node("Nitro") { RectTransform.At(Anchor.Left, 72, 0, 100, 56, new Vector2(0, 0.5f)), w.NitroAmountLabel },
            new Node("FuelIcon") { RectTransform.At(Anchor.Left, 190, 0, 56, 56, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconFuel) },
            new Node("Fuel") { RectTransform.At(Anchor.Left, 252, 0, 100, 56, new Vector2(0, 0.5f)), w.FuelAmountLabel },
        };
        // Anchored to the right edge: restart spans 880 to 1240 and exit 1260 to 1540, leaving a
        // gap of 20 between them.
        var restart = ShellTemplates.ArtButton(world, "ButtonRestart", RectTransform.At(Anchor.BottomRight, -360, 40, 360, 130, new Vector2(1, 0)), ArtCatalogue.ButtonBlue, "", w.OnButtonRestartClick);
        Localize(restart, "RACE_RESULTS_BUTTON_RESTART");
        var exitButton = ShellTemplates.ArtButton(world, "ButtonExit", RectTransform.At(Anchor.BottomRight, -60, 40, 280, 130, new Vector2(1, 0)), ArtCatalogue.ButtonRed, "", w.OnButtonExitClick);
        Localize(exitButton, "RACE_RESULTS_BUTTON_EXIT");
        // Shares its handler and its right edge with the ordinary exit but is wider, from 1060 to
        // 1540, so it overlaps exit and part of restart. RefreshButtons therefore never shows it
        // together with them.
        var campaignExit = ShellTemplates.ArtButton(world, "ButtonCampaignExit", RectTransform.At(Anchor.BottomRight, -60, 40, 480, 130, new Vector2(1, 0)), ArtCatalogue.ButtonGreen, "", w.OnButtonExitClick);
        Localize(campaignExit, "RACE_RESULTS_BUTTON_CAMPAIGN_EXIT");
        // Centred at 800 - 140 = 660, it spans 460 to 860. That leaves 20 to the consumables,
        // which end at 440, and 20 to restart, which starts at 880.
        var doubleExp = ShellTemplates.ArtButton(world, "ButtonDoubleExp", RectTransform.At(Anchor.Bottom, DoubleExpX, 40, 400, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonOrange, "", w.OnBtnDoubleExpPressed);
        Localize(doubleExp, "RACE_RESULTS_BUTTON_DOUBLE_EXP");
        w.ButtonRestart = restart.GetComponent<Button>();
        w.ButtonExit = exitButton.GetComponent<Button>();
        w.ButtonCampaignExit = campaignExit.GetComponent<Button>();
        w.ButtonDoubleExp = doubleExp.GetComponent<Button>();
        // Hidden to begin with because it overlaps the other two; RefreshButtons turns it on for a
        // won mission.
        campaignExit.SetActive(false);
        // Stands in the button's place: same x and width, and the same middle height of 105 (70 +
        // 70 / 2 against 40 + 130 / 2).
        w.DoubleExpDonePanel = Hidden(new Node("DoubleExpDone")
        {
            RectTransform.At(Anchor.Bottom, DoubleExpX, 70, 400, 70, new Vector2(0.5f, 0)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
            Keyed("Text", RectTransform.Stretch(16, 4, 16, 4), "RACE_RESULTS_DOUBLE_EXP_DONE", Style.FontSize.Body, Style.CurrencyColors.Experience, TextAnchor.MiddleCenter),
        });
        // The block's height is 1080 - ResultsTop, and moving its centre down by half of
        // ResultsTop puts its top edge exactly at ResultsTop. With a value of 250 the centre is at
        // 665, half the height is 415, and the block runs from 250 to 1080.
        var node = new Node(nameof(RaceResultsWindow))
        {
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay } },
            new Node("Panel")
            {
                RectTransform.At(Anchor.Center, 0, -ResultsTop / 2, 1600, ResultsHeight),
                winner,
                loser,
                new Node("Energy")
                {
                    RectTransform.At(Anchor.BottomLeft, 60, 120, 380, 64, Vector2.Zero),
                    new Node("Icon") { RectTransform.At(Anchor.Left, 0, 0, 60, 60, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconEnergy) },
                    new Node("Current") { RectTransform.At(Anchor.Left, 66, 0, 100, 60, new Vector2(0, 0.5f)), w.EnergyCurrentLabel },
                    Slash(170),
                    new Node("Max") { RectTransform.At(Anchor.Left, 196, 0, 100, 60, new Vector2(0, 0.5f)), w.EnergyMaxLabel },
                    w.EnergyDecreaseAnimation,
                },
                w.ConsumablesPanel,
                doubleExp,
                w.DoubleExpDonePanel,
                restart,
                exitButton,
                campaignExit,
            },
        };
        // The name must match the "Panel" node above, as in the race choice.
        WindowAnimations.AddTo(node, "Panel");
        node.Add(w);
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Both racers use this one layout; the name, the x, the header's text and the header's colour
    /// are all that differ. The panels stand for winner and loser, and which of them shows the
    /// player is decided when the results are filled.
    /// </summary>
    private static RaceResultWindowUserPanel BuildUserPanel(World world, string name, float x, string headerKey, Color header, out Node node)
    {
        // The name label is built by hand and not with Text because it also sets PlainText: its
        // content is a racer's name, not a localised string.
        var p = new RaceResultWindowUserPanel
        {
            CarInfo = new CarInfoPanel { CarNameLabel = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft), CarRPLabel = Text(Style.FontSize.Body, Style.Colors.Accent, TextAnchor.MiddleRight) },
            UserNameLabel = new Label { FontSize = Style.FontSize.Large, Bold = true, Color = Style.Colors.Text, Alignment = TextAnchor.MiddleLeft, AutoSize = true, MinFontSize = Style.FontSize.Small, Overflow = TextOverflow.Ellipsis, PlainText = true },
            UserAvatar = new Image { PreserveAspect = true, Color = Style.Colors.NoTint },
            UserNameplate = new Image { Type = ImageType.Sliced, Color = Style.Colors.NoTint, RaycastTarget = false },
            UserFrame = new Image { PreserveAspect = true, Color = Style.Colors.NoTint, RaycastTarget = false },
            TimeLabel = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleRight),
            MaxSpeedLabel = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleRight),
            MaxSpeedUnitsLabel = Text(Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleLeft),
            TimeTo100Label = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleRight),
            ExperienceLabel = Text(Style.FontSize.Title, Style.CurrencyColors.Experience, TextAnchor.MiddleCenter),
        };
        // The two icons stand to the right of the name, which ends at 506, and start hidden until
        // the results say whether nitro or fuel was used.
        p.NitroUsedIcon = Hidden(new Node("NitroUsed") { RectTransform.TopLeft(520, 126, 60, 60), ShellTemplates.IconImage(world, ArtCatalogue.IconNitro) });
        p.FuelUsedIcon = Hidden(new Node("FuelUsed") { RectTransform.TopLeft(590, 126, 60, 60), ShellTemplates.IconImage(world, ArtCatalogue.IconFuel) });
        // Nameplate, avatar and frame overlap, so their order matters: the nameplate lies
        // underneath, and the frame comes after the avatar because it has the same rectangle. The
        // three value rows start at 284, 352 and 420, each 64 high with 4 between them.
        node = new Node(name)
        {
            RectTransform.At(Anchor.Top, x, -10, 740, UserPanelHeight, new Vector2(0.5f, 1)),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.Panel),
            new Node("Header")
            {
                RectTransform.At(Anchor.Top, 0, -16, 690, 84, new Vector2(0.5f, 1)),
                ShellTemplates.HeaderImage(world, header),
                Keyed("Title", RectTransform.Stretch(40, 6, 40, 6), headerKey, Style.FontSize.Title, Style.Colors.TextOnDark, TextAnchor.MiddleCenter),
            },
            new Node("Nameplate") { RectTransform.TopLeft(40, 114, 640, 86), p.UserNameplate },
            new Node("Avatar") { RectTransform.TopLeft(40, 114, 86, 86), p.UserAvatar },
            new Node("Frame") { RectTransform.TopLeft(40, 114, 86, 86), p.UserFrame },
            new Node("Name") { RectTransform.TopLeft(142, 118, 364, 78), p.UserNameLabel },
            p.NitroUsedIcon,
            p.FuelUsedIcon,
            new Node("Car")
            {
                RectTransform.TopLeft(40, 214, 660, 60),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
                new Node("CarName") { RectTransform.Stretch(16, 4, 200, 4), p.CarInfo.CarNameLabel },
                new Node("CarRP") { RectTransform.At(Anchor.Right, -16, 0, 180, 52, new Vector2(1, 0.5f)), p.CarInfo.CarRPLabel },
                p.CarInfo,
            },
            Row("TimeRow", 284, "RACE_RESULTS_CAPTION_TIME", p.TimeLabel, null),
            Row("SpeedRow", 352, "RACE_RESULTS_CAPTION_SPEED", p.MaxSpeedLabel, p.MaxSpeedUnitsLabel),
            Row("To100Row", 420, "RACE_RESULTS_CAPTION_TO100", p.TimeTo100Label, null),
            new Node("Experience") { RectTransform.TopLeft(40, 494, 660, 80), p.ExperienceLabel },
        };
        // Possible only after the tree above has given the images their nodes. The nameplate and
        // frame start hidden, since the context may have no sprite for them.
        p.UserNameplate.Node.SetActive(false);
        p.UserFrame.Node.SetActive(false);
        node.Add(p);
        return p;
    }

    /// <summary>
    /// With units, they take 108 at the right edge and the value moves to 130 from it, which leaves
    /// 6 between them. Without units the value sits 16 from the edge, and an empty node fills the
    /// slot because the list needs a node in either case.
    /// </summary>
    private static Node Row(string name, float top, string captionKey, Label value, Label? units) => new(name)
    {
        RectTransform.TopLeft(40, top, 660, 64),
        Keyed("Caption", RectTransform.Stretch(16, 4, 360, 4), captionKey, Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleLeft),
        new Node("Value") { RectTransform.At(Anchor.Right, units == null ? -16 : -130, 0, 260, 60, new Vector2(1, 0.5f)), value },
        units == null ? new Node("NoUnits") : new Node("Units") { RectTransform.At(Anchor.Right, -16, 0, 108, 60, new Vector2(1, 0.5f)), units },
    };

    // ---- the win statistics ----

    /// <summary>The win statistics' strip under the top bar, with its four panels hidden.</summary>
    public static Node BuildWinStatsPanel(World world)
    {
        var w = new WinStatsPanel();
        w.ExperienceLabel = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft);
        var expBar = Bar(RectTransform.TopLeft(150, 92, 700, 30), out var expSlider);
        w.ExperienceProgressBar = expSlider;
        // StatsPanel returns the node for the tree and, through the out parameter, the component
        // the window keeps as its handle on the panel.
        var experience = StatsPanel("ExperiencePanel", out var expPanel,
            new Node("Icon") { RectTransform.At(Anchor.Left, 20, 0, 110, 110, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconExperience) },
            new Node("Label") { RectTransform.TopLeft(150, 20, 700, 60), w.ExperienceLabel },
            expBar);
        w.ExperiencePanel = expPanel;
        // The win and streak panels come from the same builder, so a change in ChestStatsPanel
        // affects both.
        var win = ChestStatsPanel(world, "WinChestPanel", out var winPanel, out var winImage, out var winName, out var winProgress, out var winBar);
        w.WinChestPanel = winPanel;
        w.RewardWinChestImage = winImage;
        w.RewardWinChestNameLabel = winName;
        w.RewardWinChestProgressLabel = winProgress;
        w.RewardWinChestProgressBar = winBar;
        var streak = ChestStatsPanel(world, "StreakChestPanel", out var streakPanel, out var streakImage, out var streakName, out var streakProgress, out var streakBar);
        w.StreakChestPanel = streakPanel;
        w.RewardStreakChestImage = streakImage;
        w.RewardStreakChestNameLabel = streakName;
        w.RewardStreakChestProgressLabel = streakProgress;
        w.RewardStreakChestProgressBar = streakBar;
        w.AchievementNoteLabel = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft);
        // Left empty here: a badge has to be made from one of the prototypes below and put into
        // it.
        w.AchievementBadgeContainer = new Node("Badge") { RectTransform.At(Anchor.Left, 20, 0, 120, 120, new Vector2(0, 0.5f)) };
        var achievement = StatsPanel("AchievementPanel", out var achievementPanel,
            w.AchievementBadgeContainer,
            new Node("Note") { RectTransform.Stretch(160, 16, 30, 16), w.AchievementNoteLabel });
        w.AchievementPanel = achievementPanel;
        // Stores four functions and not four nodes, for levels 0 to 3. Each call builds a fresh
        // badge, so one level can be shown again without reusing a node. The index in the array is
        // the level.
        w.BadgePrototypes = Enumerable.Range(0, 4).Select(level => (Func<Node>)(() => Badge(world, level))).ToArray();
        // Starts right below the top bar. The strip itself stays active, unlike the windows. Its
        // four panels stretch over the same area, so they are meant to appear one after another
        // and not together.
        return new Node(nameof(WinStatsPanel))
        {
            RectTransform.At(Anchor.Top, 0, -MapTemplates.TopBarHeight, 900, StatsStripHeight, new Vector2(0.5f, 1)),
            experience,
            win,
            streak,
            achievement,
            w,
        };
    }

    private static Node ChestStatsPanel(World world, string name, out DeactivateOnAnimationEvent panel, out Image image, out Label chestName, out Label progress, out Slider bar)
    {
        image = new Image { PreserveAspect = true, Color = Style.Colors.NoTint, RaycastTarget = false };
        chestName = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft);
        progress = Text(Style.FontSize.Body, Style.Colors.Accent, TextAnchor.MiddleLeft);
        // Fits the strip's height of 150: the name takes 12 to 56, the progress text 56 to 100 and
        // the bar 104 to 132. All three start at 160, clear of the image, which ends at 140.
        var barNode = Bar(RectTransform.TopLeft(160, 104, 700, 28), out bar);
        return StatsPanel(name, out panel,
            new Node("Image") { RectTransform.At(Anchor.Left, 20, 0, 120, 120, new Vector2(0, 0.5f)), image },
            new Node("Name") { RectTransform.TopLeft(160, 12, 700, 44), chestName },
            new Node("Progress") { RectTransform.TopLeft(160, 56, 700, 44), progress },
            barNode);
    }

    /// <summary>
    /// Gives a panel its background, its children and a timed show that ends by itself. The node
    /// starts inactive.
    /// </summary>
    private static Node StatsPanel(string name, out DeactivateOnAnimationEvent panel, params Node[] children)
    {
        var node = new Node(name)
        {
            RectTransform.Stretch(),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
        };
        foreach (var child in children)
            node.Add(child);
        // The clip below animates Alpha on the path "", which is this node itself, so the group
        // that carries the alpha has to be here and not on a child.
        node.Add(new AlphaGroup());
        var controller = new AnimatorController();
        // The fade in takes 0.3 s and the fade out 0.4 s, which leaves TWEEN_DURATION + 0.7 s at
        // full strength. A bar animated for TWEEN_DURATION thus has time to finish in view, and a
        // longer tween lengthens the clip with it.
        const float length = WinStatsPanel.TWEEN_DURATION + 1.4f;
        // The event fires at the very end, when the alpha has reached 0. It is found by its name,
        // so "OnDeactivateEvent" must stay the same as the handler's name on the component added
        // below.
        controller.AddState(WindowAnimations.Show, new AnimationClip(WindowAnimations.Show, length)
            .Animate("", AnimatedProperty.Alpha, new Keyframe(0, 0, Ease.OutQuad), (0.3f, 1f), new Keyframe(length - 0.4f, 1, Ease.InQuad), (length, 0f))
            .Event(length, "OnDeactivateEvent"));
        node.Add(new Animator { Controller = controller });
        panel = node.Add(new DeactivateOnAnimationEvent());
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// A slider used purely as a progress bar: not interactive, with the handle hidden. The handle
    /// is looked up by name, so this relies on the widget having a "Handle Area" child.
    /// </summary>
    private static Node Bar(RectTransform rect, out Slider slider)
    {
        var node = Widgets.Slider("Bar", rect);
        slider = node.GetComponent<Slider>()!;
        slider.Interactable = false;
        node.Find("Handle Area")!.SetActive(false);
        return node;
    }

    // A badge view by its level: the trophy on a disc of the level's grade colour.
    private static Node Badge(World world, int level) => new("Badge" + level)
    {
        RectTransform.Stretch(),
        new Image { Sprite = BuiltinSprites.Circle, Color = Style.GradeColor(level) },
        new Node("Trophy") { RectTransform.Stretch(18, 18, 18, 18), ShellTemplates.IconImage(world, ArtCatalogue.IconTrophy) },
    };

    // ---- helpers ----

    // The stroke between the energy left and the most there can be.
    private static Node Slash(float x)
    {
        // The node is 26 wide, so the x given is chosen to end where the maximum begins: 174 + 26
        // = 200 in the race choice and 170 + 26 = 196 in the results.
        var label = Text(Style.FontSize.Large, Style.Colors.TextDim, TextAnchor.MiddleCenter);
        label.Text = "/";
        return new Node("Slash") { RectTransform.At(Anchor.Left, x, 0, 26, 64, new Vector2(0, 0.5f)), label };
    }

    /// <summary>
    /// Long text shrinks first and is cut with an ellipsis only at the smallest size, which is half
    /// the normal one but not below 12. Size 40 may shrink to 20, while size 20 stops at 12.
    /// </summary>
    private static Label Text(float size, Color color, TextAnchor alignment) => new()
    {
        FontSize = size, Bold = true, Color = color, Alignment = alignment, AutoSize = true,
        MinFontSize = Math.Max(12, size * 0.5f), Overflow = TextOverflow.Ellipsis,
    };

    /// <summary>
    /// Makes a node with a fixed caption. The text is set at once, and the LocalizedLabel keeps the
    /// key together with the label it belongs to.
    /// </summary>
    private static Node Keyed(string name, RectTransform rect, string key, float size, Color color, TextAnchor alignment)
    {
        var label = Text(size, color, alignment);
        label.Text = Korvel.Utils.LocaleManager.GetString(key);
        return new Node(name) { rect, label, new LocalizedLabel(key, label) };
    }

    /// <summary>
    /// Does for a finished button what Keyed does for a new label. It relies on the button having a
    /// child named "Label" with a Label on it, and it turns on shrinking so that a long translation
    /// still fits the button.
    /// </summary>
    private static void Localize(Node button, string key)
    {
        var label = button.Find("Label")!;
        var text = label.GetComponent<Label>()!;
        text.Text = Korvel.Utils.LocaleManager.GetString(key);
        text.AutoSize = true;
        text.MinFontSize = Style.FontSize.Small;
        label.Add(new LocalizedLabel(key, text));
    }

    /// <summary>
    /// Returns the node it was given, so a part can be hidden in the same expression that builds
    /// it.
    /// </summary>
    private static Node Hidden(Node node)
    {
        node.SetActive(false);
        return node;
    }
}
