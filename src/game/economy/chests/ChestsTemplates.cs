/*
 * Builds the node trees of three chest windows in code and wires them to their controllers; it
 * keeps no state, so each call gives a fresh tree. The info and owned-chest windows share one
 * layout method, which fills the controller's references before the controller joins the node. The
 * ceremony has a builder of its own, whose animator calls back into the window when a clip reaches
 * its end. Clips find nodes by name paths such as "Panel/Left/Chest" or "Pip3", so renaming or
 * moving a node means changing the clips with it.
 */
using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.Tweens;
using Platform.UI;

/// <summary>
/// The chest windows, built once for the game and for their test scenes: the chest info window, the
/// owned-chest window and the opening ceremony.
/// </summary>
public static class ChestsTemplates
{
    /// <summary>
    /// The two columns are laid out against this width: 40 margin + 400 left + 1040 right + 40
    /// margin = 1520, which leaves a gap of 40 between them. Changing it without the column sizes
    /// makes them drift apart or overlap.
    /// </summary>
    private const float PanelWidth = 1560;
    /// <summary>
    /// The right column starts 145 below the panel's top and is 545 tall, so it ends at 690. That
    /// leaves 170, just what the owned chest's buttons take: 130 tall, 40 above the bottom edge.
    /// </summary>
    private const float PanelHeight = 860;

    // The top bar's strip stays clear of the windows' dim, so the bar (and the money flying into it) reads.
    private const float TopBarHeight = 110;

    /// <summary>How small the content cards are drawn in the info windows' lists.</summary>
    public const float ListCardScale = GarageTemplates.CardSmallestScale;

    /// <summary>How many cards a list row holds.</summary>
    public const int ListColumns = 6;

    /// <summary>The info window of a chest of the table (it hides itself once created).</summary>
    public static Node BuildChestInfoWindow(World world)
    {
        // The controller exists before the layout because the layout stores labels and containers
        // in it and hands its methods to the buttons. It is added to the node last, when those
        // references are set.
        var window = new ChestInfoWindow();
        var node = BuildInfoLayout(world, window, nameof(ChestInfoWindow), owned: false);
        node.Add(window);
        return node;
    }

    /// <summary>The owned-chest window with its unlock, skip and open controls (it hides itself once created).</summary>
    public static Node BuildChestWindow(World world)
    {
        // A ChestWindow is also a ChestInfoWindow, so the shared layout accepts it. The layout
        // tests the type to add the unlock, skip and open controls, while the owned flag adds the
        // open animation; the two have to agree.
        var window = new ChestWindow();
        var node = BuildInfoLayout(world, window, nameof(ChestWindow), owned: true);
        node.Add(window);
        return node;
    }

    /// <summary>
    /// Makes the parts first, stores in the window those it will change later, then assembles them
    /// into columns, panel and root. The caller still has to add the window component to the
    /// returned node.
    /// </summary>
    private static Node BuildInfoLayout(World world, ChestInfoWindow window, string name, bool owned)
    {
        var title = Text(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        var grade = Text(Style.FontSize.Large, Style.Colors.TextOnLight, TextAnchor.MiddleCenter);
        var unlockTime = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft);
        var soft = Text(Style.FontSize.Large, Style.CurrencyColors.SoftMoney, TextAnchor.MiddleLeft);
        var hard = Text(Style.FontSize.Large, Style.CurrencyColors.HardMoney, TextAnchor.MiddleLeft);
        var clanPoints = Text(Style.FontSize.Large, Style.Colors.Premium, TextAnchor.MiddleLeft);
        var chestImage = new Image { PreserveAspect = true, RaycastTarget = false };
        // The money icons are nodes of their own, held by the window beside the labels, so that an
        // icon can be switched apart from its number.
        var softIcon = Icon(world, "SoftIcon", ArtCatalogue.IconSoftMoney, RectTransform.At(Anchor.Left, 0, 0, 64, 64, new Vector2(0, 0.5f)));
        var hardIcon = Icon(world, "HardIcon", ArtCatalogue.IconHardMoney, RectTransform.At(Anchor.Left, 0, 0, 64, 64, new Vector2(0, 0.5f)));
        var gradeBlock = new Node("Grade")
        {
            RectTransform.At(Anchor.TopRight, -6, -6, 92, 92, new Vector2(1, 1)),
            ShellTemplates.IconImage(world, ArtCatalogue.IconLevelStar),
            new Node("Value") { RectTransform.Stretch(8, 8, 8, 12), grade },
        };
        // The left column is stacked by hand: the picture takes 30 to 370 from the top, this block
        // 390 to 454, and the owned chest's pips 470 to 500, within a height of 520.
        var timeBlock = new Node("UnlockTime")
        {
            RectTransform.At(Anchor.Top, 0, -390, 360, 64, new Vector2(0.5f, 1)),
            Icon(world, "Icon", ArtCatalogue.IconTimer, RectTransform.At(Anchor.Left, 0, 0, 56, 56, new Vector2(0, 0.5f))),
            new Node("Value") { RectTransform.Stretch(70, 0, 0, 0), unlockTime },
        };
        // Third in the money row: soft money spans 0 to 300, hard money 320 to 600 and this block
        // 620 to 900, out of 1040.
        var clanBlock = new Node("ClanPoints")
        {
            RectTransform.At(Anchor.Left, 620, 0, 280, 70, new Vector2(0, 0.5f)),
            Icon(world, "Icon", ArtCatalogue.IconClan, RectTransform.At(Anchor.Left, 0, 0, 64, 64, new Vector2(0, 0.5f))),
            new Node("Value") { RectTransform.Stretch(76, 0, 0, 0), clanPoints },
        };
        // Both lists start empty; the window gets the containers and the grid places whatever
        // cards are put in them.
        var guaranteed = CardList("Guaranteed");
        var uncertain = CardList("Uncertain");
        window.ChestImage = chestImage;
        window.ChestNameLabel = title;
        window.ChestGradeContainer = gradeBlock;
        window.ChestGradeLabel = grade;
        window.ChestUnlockTimeContainer = timeBlock;
        window.ChestUnlockTimeLabel = unlockTime;
        window.ChestContentSoftMoneyIcon = softIcon;
        window.ChestContentSoftMoneyLabel = soft;
        window.ChestContentHardMoneyIcon = hardIcon;
        window.ChestContentHardMoneyLabel = hard;
        window.ChestContentClanPointsBlock = clanBlock;
        window.ChestContentClanPointsLabel = clanPoints;
        window.GuaranteedContainer = guaranteed;
        window.UncertainContainer = uncertain;

        // The owned window closes through its own handler; the plain info window only needs to
        // play its hide animation. The choice goes by the controller's type and not by the owned
        // flag.
        Action close = window is ChestWindow owner ? owner.OnButtonClosePressed : window.PlayHideAnimation;
        var left = new Node("Left")
        {
            RectTransform.At(Anchor.TopLeft, 40, -160, 400, 520, new Vector2(0, 1)),
            new Node("Plate") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate } },
            new Node("Chest") { RectTransform.At(Anchor.Top, 0, -30, 340, 340, new Vector2(0.5f, 1)), chestImage },
            gradeBlock,
            timeBlock,
        };
        // Offsets count down from the column's top. The money items end at 75, where the first
        // caption begins; its list spans 120 to 306, the second caption 308 to 352 and the second
        // list 352 to 538. A taller list area means moving what lies below it and checking the
        // height of 545.
        var right = new Node("Right")
        {
            RectTransform.At(Anchor.TopRight, -40, -145, 1040, 545, new Vector2(1, 1)),
            new Node("Money")
            {
                RectTransform.At(Anchor.Top, 0, 0, 1040, 80, new Vector2(0.5f, 1)),
                new Node("Soft") { RectTransform.At(Anchor.Left, 0, 0, 300, 70, new Vector2(0, 0.5f)), softIcon, new Node("Value") { RectTransform.Stretch(76, 0, 0, 0), soft } },
                new Node("Hard") { RectTransform.At(Anchor.Left, 320, 0, 280, 70, new Vector2(0, 0.5f)), hardIcon, new Node("Value") { RectTransform.Stretch(76, 0, 0, 0), hard } },
                clanBlock,
            },
            Caption("GuaranteedCaption", "CHEST_WINDOW_GUARANTEED", RectTransform.At(Anchor.Top, 0, -75, 1040, 44, new Vector2(0.5f, 1))),
            ListArea("GuaranteedArea", -120, guaranteed),
            Caption("UncertainCaption", "CHEST_WINDOW_POSSIBLE", RectTransform.At(Anchor.Top, 0, -308, 1040, 44, new Vector2(0.5f, 1))),
            ListArea("UncertainArea", -352, uncertain),
        };
        // The title key is null because the window writes the chest's name into this label itself;
        // a bound key would compete with that text.
        var panel = ShellTemplates.WindowPanel(world, new PanelShell(PanelWidth, PanelHeight) { Y = -40, TitleMargin = 120 }, null, title, null, close,
            left,
            right);
        if (window is ChestWindow chestWindow)
            AddOwnedControls(world, chestWindow, panel, left);
        var node = new Node(name)
        {
            RectTransform.Stretch(),
            Dim(),
            panel,
        };
        // The group gives the root one alpha for the whole window, dim and panel together.
        node.Add(new AlphaGroup());
        var controller = WindowAnimations.Controller("Panel");
        // Only the owned window's controller gets the opening clip, so the state must not be
        // played on the plain info window.
        if (owned)
            controller.AddState(ChestWindow.OpenState, OpenClip());
        node.Add(new Animator { Controller = controller });
        return node;
    }

    // The owned chest's controls along the bottom, and the ten progress pips under its picture.
    private static void AddOwnedControls(World world, ChestWindow window, Node panel, Node left)
    {
        // Unlock, open and skip share one rectangle, so they stand on top of each other when shown
        // together; the window holds all three buttons to switch between them.
        var unlock = ShellTemplates.ArtButton(world, "Unlock", RectTransform.At(Anchor.Bottom, 260, 40, 520, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", window.OnBtnUnlockClick);
        Localize(unlock, "CHEST_WINDOW_UNLOCK");
        var open = ShellTemplates.ArtButton(world, "Open", RectTransform.At(Anchor.Bottom, 260, 40, 520, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonOrange, "", window.OnBtnOpenClick);
        Localize(open, "CHEST_WINDOW_OPEN");
        var skip = ShellTemplates.ArtButton(world, "Skip", RectTransform.At(Anchor.Bottom, 260, 40, 520, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonBlue, "", window.OnBtnSkipClick);
        var skipCaption = skip.Find("Label")!;
        // Ends the caption 190 units short of the button's right edge, where the price goes. With
        // so little width left, automatic sizing lets a long translation shrink, though not below
        // body size.
        skipCaption.GetComponent<RectTransform>()!.OffsetMax = new Vector2(-190, -14);
        skipCaption.GetComponent<Label>()!.Alignment = TextAnchor.MiddleCenter;
        skipCaption.GetComponent<Label>()!.AutoSize = true;
        skipCaption.GetComponent<Label>()!.MinFontSize = Style.FontSize.Body;
        Localize(skip, "CHEST_WINDOW_SKIP");
        // The gem price sits on a dark plate of its own: its pink does not read on the light blue button.
        skip.Add(new Node("PricePlate")
        {
            RectTransform.At(Anchor.Right, -14, 0, 196, 92, new Vector2(1, 0.5f)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
        });
        // The builder returns the node to place and hands out the price component separately; the
        // window needs the latter to write the price.
        skip.Add(EconomyTemplates.BuildPriceLabel(world, "Price", RectTransform.At(Anchor.Right, -24, 0, 170, 80, new Vector2(1, 0.5f)), out var price));
        var busyText = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleCenter);
        busyText.Wrap = true;
        // Stands left of the buttons, so it can show beside one of them: it spans -610 to -50 from
        // the panel's centre line, while the buttons span 0 to 520.
        var busy = new Node("AnotherChestProcessing")
        {
            RectTransform.At(Anchor.Bottom, -330, 40, 560, 130, new Vector2(0.5f, 0)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate },
            new Node("Text") { RectTransform.Stretch(20, 8, 20, 8), busyText, new LocalizedLabel("CHEST_WINDOW_ANOTHER_UNLOCKING", busyText) },
        };
        panel.Add(unlock);
        panel.Add(open);
        panel.Add(skip);
        panel.Add(busy);
        // With ten steps of 34 units the last pip starts at 306 and ends at 334, so the row fits
        // the width of 340. More steps need a smaller spacing or a wider row.
        var progress = new Node("Progress") { RectTransform.At(Anchor.Top, 0, -470, 340, 30, new Vector2(0.5f, 1)) };
        for (var i = 0; i < ChestWindow.ProgressSteps; i++)
        {
            progress.Add(new Node("Off" + i)
            {
                RectTransform.At(Anchor.Left, i * 34, 0, 28, 28, new Vector2(0, 0.5f)),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
            });
        }

        // Each lit pip takes the same rectangle as its dark one and is added after the whole dark
        // row. Progress is then only a matter of switching lit pips on; the dark row never
        // changes.
        for (var i = 0; i < ChestWindow.ProgressSteps; i++)
        {
            var pip = new Node("Pip" + i)
            {
                RectTransform.At(Anchor.Left, i * 34, 0, 28, 28, new Vector2(0, 0.5f)),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Positive, RaycastTarget = false },
            };
            // Unlit until a progress clip says otherwise, so a window whose animator has not
            // played yet shows no false progress.
            pip.Active = false;
            progress.Add(pip);
        }

        // The row has an animator of its own, apart from the window's, so progress states do not
        // interrupt the show, hide and open clips. Paths in its clips start at this node, which is
        // why they are plain "Pip0" and not a longer path.
        var opening = progress.Add(new Animator { Controller = ProgressController() });
        left.Add(progress);
        window.ButtonUnlock = unlock.GetComponent<Button>();
        window.ButtonOpen = open.GetComponent<Button>();
        window.ButtonSkipTimer = skip.GetComponent<Button>();
        window.SkipTimerPriceLabel = price;
        window.AnotherChestProcessingIndicator = busy;
        window.OpeningAnimator = opening;
    }

    // "Unlock0" to "Unlock10" light that many pips; "Unlocked" lights them all.
    private static AnimatorController ProgressController()
    {
        var c = new AnimatorController();
        // The bound is inclusive, since "no pips" is a state too: ten steps give eleven clips.
        for (var step = 0; step <= ChestWindow.ProgressSteps; step++)
        {
            var clip = new AnimationClip(ChestWindow.UnlockStatePrefix + step, 0.3f);
            // Each clip sets the whole row, not just the newest pip, so any state can follow any
            // other. For step 3, Pip0 to Pip2 go on and Pip3 to Pip9 go off.
            for (var i = 0; i < ChestWindow.ProgressSteps; i++)
                clip.Active("Pip" + i, (0, i < step));
            // Only the newest pip pops, from 1.5 times its size back to normal; for step 3 that is
            // Pip2. Step 0 has no newest pip, and without the test it would address a "Pip-1".
            if (step > 0)
                clip.Animate("Pip" + (step - 1), AnimatedProperty.Scale, (0, 1.5f, Ease.OutQuad), (0.3f, 1));
            c.AddState(clip.Name, clip);
        }

        // Lights the same pips as the last numbered step but without the pop.
        var unlocked = new AnimationClip(ChestWindow.UnlockedState, 0.3f);
        for (var i = 0; i < ChestWindow.ProgressSteps; i++)
            unlocked.Active("Pip" + i, (0, true));
        c.AddState(ChestWindow.UnlockedState, unlocked);
        return c;
    }

    // The lid shakes and the chest swells before it is opened on the server.
    private static AnimationClip OpenClip() => new AnimationClip(ChestWindow.OpenState, 0.7f)
        .Animate("Panel/Left/Chest", AnimatedProperty.Rotation, (0, 0), (0.1f, -7), (0.2f, 7), (0.3f, -7), (0.4f, 7), (0.5f, 0))
        .Animate("Panel/Left/Chest", AnimatedProperty.Scale, (0, 1, Ease.InOutQuad), (0.5f, 1.12f), (0.7f, 1.25f));

    // A list of content cards in rows of six, drawn small; its area places it so that the list's own
    // position stays free for the portrait placement of the uncertain list.
    private static Node CardList(string name) => new(name)
    {
        new RectTransform
        {
            // Anchor and pivot are both the top left corner, so the scale shrinks the list towards
            // that corner and the first card stays in place. The size is in unscaled units: six
            // cards and six gaps of 12, one gap more than the grid uses.
            AnchorMin = Anchor.TopLeft, AnchorMax = Anchor.TopLeft, Pivot = new Vector2(0, 1),
            SizeDelta = new Vector2(ListColumns * (GarageTemplates.CardSize.X + 12), GarageTemplates.CardSize.Y + 12),
            Scale = new Vector2(ListCardScale, ListCardScale),
        },
        new GridLayout
        {
            CellSize = GarageTemplates.CardSize, Spacing = new Vector2(12, 12), Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = ListColumns, ChildAlignment = TextAnchor.UpperLeft,
        },
    };

    /// <summary>
    /// The y is the distance from the column's top, negative downwards. Moving a list in the normal
    /// layout means changing this area and not the list's own position.
    /// </summary>
    private static Node ListArea(string name, float y, Node list) => new(name)
    {
        RectTransform.At(Anchor.Top, 0, y, 1040, 186, new Vector2(0.5f, 1)),
        list,
    };

    /// <summary>The opening ceremony: the chest, the reveal of each reward and the summary, on a host that runs its start while it is hidden.</summary>
    public static Node BuildChestOpenWindow(World world)
    {
        // Made first so that its methods can be bound to the collect button and to the animator's
        // event while the tree is being built.
        var window = new ChestOpenWindow();
        var closed = new Image { PreserveAspect = true, RaycastTarget = false };
        var opened = new Image { PreserveAspect = true, RaycastTarget = false };
        var name = Text(Style.FontSize.Title, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        name.PlainText = true;
        var tap = Text(Style.FontSize.Large, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        var title = Text(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        var soft = Text(Style.FontSize.Title, Style.CurrencyColors.SoftMoney, TextAnchor.MiddleLeft);
        soft.PlainText = true;
        var hard = Text(Style.FontSize.Title, Style.CurrencyColors.HardMoney, TextAnchor.MiddleLeft);
        hard.PlainText = true;
        // The holder is the size of a single card and the reveal cards are stacked in it, drawn at
        // 1.4 times their size. It moves and scales with the Reveal node.
        var cards = new Node("Cards") { RectTransform.At(Anchor.Center, 0, 0, GarageTemplates.CardSize.X, GarageTemplates.CardSize.Y) };
        cards.GetComponent<RectTransform>()!.Scale = new Vector2(1.4f, 1.4f);
        // Remembers how each reveal card was made, so that CopyCard can make another like it. The
        // delegate captures this table, which therefore lives as long as the window keeps the
        // delegate.
        var kinds = new Dictionary<ItemCard, (ItemType Type, string? Icon, string? NameKey)>();
        // Builds one reveal card, dresses it, puts it in the shared holder and records its recipe.
        // A card added without going through here would be unknown to CopyCard.
        ItemCard Card(string cardName, ItemType type, string? icon = null, string? nameKey = null)
        {
            var node = GarageTemplates.BuildItemCard(world, type, false);
            node.Name = cardName;
            var card = node.GetComponent<ItemCard>()!;
            Dress(world, card, icon, nameKey);
            cards.Add(node);
            kinds[card] = (type, icon, nameKey);
            return card;
        }

        window.MaterialItem = Card("Material", ItemType.Material);
        window.PartItem = Card("Part", ItemType.Part);
        window.BlueprintItem = Card("Blueprint", ItemType.Blueprint);
        window.ExpendableItem = Card("Expendable", ItemType.Expendable);
        window.MoneySoftItem = Card("MoneySoft", ItemType.MoneySoft, ArtCatalogue.RewardSoftMoney, "ITEM_NAME_softMoney");
        window.MoneyHardItem = Card("MoneyHard", ItemType.MoneyHard, ArtCatalogue.RewardHardMoney, "ITEM_NAME_hardMoney");
        // A cosmetic names itself from its row; a name bound to a key would write over it each time the card shows.
        window.CosmeticsItem = Card("Cosmetics", ItemType.RandomCosmetics, ArtCatalogue.RewardRandomCosmetics);
        window.ClanPointsItem = Card("ClanPoints", ItemType.ClanPoints, ArtCatalogue.RewardClanPoints, "ITEM_NAME_clanPoints");
        // Gives a new card of the same kind as the source, for example a soft money card with the
        // same picture and bound name. It does not carry over the item or amount the source shows,
        // and it has no parent yet: the caller fills and places it. A card not made by this
        // builder gives null.
        window.CopyCard = source =>
        {
            if (!kinds.TryGetValue(source, out var kind))
                return null;
            var copy = GarageTemplates.BuildItemCard(world, kind.Type, false).GetComponent<ItemCard>()!;
            Dress(world, copy, kind.Icon, kind.NameKey);
            return copy;
        };
        // One coloured halo for each grade colour, stacked behind the reveal card. The array
        // counts from 0 but the node names from 1, so grades[0] is "Grade1".
        var grades = new Node[Style.GradeColors.Count];
        var gradeHolder = new Node("Grades") { RectTransform.At(Anchor.Center, 0, 0, 620, 620) };
        for (var g = 0; g < grades.Length; g++)
        {
            grades[g] = gradeHolder.Add(new Node("Grade" + (g + 1))
            {
                RectTransform.Stretch(),
                new Image { Sprite = BuiltinSprites.Circle, Color = Style.GradeColor(g).WithAlpha(0.45f), RaycastTarget = false },
            });
        }

        window.GradeAnimations = grades;
        // Sized for two rows of six, twelve cards, before the scale of 0.65. The top pivot keeps
        // the first row in place and lets the rows grow downwards, towards the money row.
        var prizes = new Node("Prizes")
        {
            new RectTransform
            {
                AnchorMin = Anchor.Top, AnchorMax = Anchor.Top, Pivot = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(0, -150),
                SizeDelta = new Vector2(ListColumns * (GarageTemplates.CardSize.X + 12), 2 * (GarageTemplates.CardSize.Y + 12)),
                Scale = new Vector2(0.65f, 0.65f),
            },
            new GridLayout
            {
                CellSize = GarageTemplates.CardSize, Spacing = new Vector2(12, 12), Constraint = GridConstraint.FixedColumnCount,
                ConstraintCount = ListColumns, ChildAlignment = TextAnchor.UpperCenter,
            },
        };
        var softIcon = Icon(world, "SoftIcon", ArtCatalogue.IconSoftMoney, RectTransform.At(Anchor.Left, 0, 0, 80, 80, new Vector2(0, 0.5f)));
        // Placed to follow the soft money's value: that icon spans 0 to 80 and its value 90 to
        // 390, this icon 420 to 500 and its value 510 to 790, in a row 800 wide.
        var hardIcon = Icon(world, "HardIcon", ArtCatalogue.IconHardMoney, RectTransform.At(Anchor.Left, 420, 0, 80, 80, new Vector2(0, 0.5f)));
        // The summary panel is given no close action, so this button is what leads from it to the
        // window's close handler.
        var collect = ShellTemplates.ArtButton(world, "Collect", RectTransform.At(Anchor.Bottom, 0, 30, 480, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", window.OnButtonClosePressed);
        Localize(collect, "CHEST_OPEN_WINDOW_COLLECT");
        var summary = new Node("Summary")
        {
            RectTransform.Stretch(),
            new AlphaGroup(),
            ShellTemplates.WindowPanel(world, new PanelShell(1400, 840) { Y = -30, HeaderColor = Style.Colors.Positive, TitleMargin = 60 },
                null, title, "CHEST_OPEN_WINDOW_TITLE", null,
                prizes,
                new Node("Money")
                {
                    RectTransform.At(Anchor.Top, 0, -570, 800, 90, new Vector2(0.5f, 1)),
                    softIcon,
                    new Node("Soft") { RectTransform.At(Anchor.Left, 90, 0, 300, 80, new Vector2(0, 0.5f)), soft },
                    hardIcon,
                    new Node("Hard") { RectTransform.At(Anchor.Left, 510, 0, 280, 80, new Vector2(0, 0.5f)), hard },
                },
                collect),
        };
        // Starts hidden and is switched on by the ShowList clip; the opening clip switches it off
        // again when the ceremony runs anew.
        summary.Active = false;
        var reveal = new Node("Reveal")
        {
            RectTransform.Stretch(),
            new AlphaGroup(),
            gradeHolder,
            cards,
            new Node("Name") { RectTransform.At(Anchor.Center, 0, -370, 1200, 80), name },
            new Node("Tap") { RectTransform.At(Anchor.Bottom, 0, 70, 900, 60, new Vector2(0.5f, 0)), tap, new LocalizedLabel("ITEM_BOUGHT_WINDOW_TAP", tap) },
        };
        // Hidden until ShowPrize switches it on. Its AlphaGroup is what the prize clips fade, as
        // with the root, Glow, Chest and Summary: a node whose alpha a clip drives needs a group
        // of its own.
        reveal.Active = false;
        window.ChestClosedImage = closed;
        window.ChestOpenedImage = opened;
        window.PrizesListContainer = prizes;
        window.PrizeMoneySoft = soft;
        window.PrizeMoneyHard = hard;
        window.PrizeSoftMoneyIcon = softIcon;
        window.PrizeHardMoneyIcon = hardIcon;
        window.PrizeNameLabel = name;
        var opening = new Node("Opened") { RectTransform.Stretch(), opened };
        // The closed and open pictures overlap, and the opening clip swaps them at 0.9 seconds;
        // until then only the closed one may show.
        opening.Active = false;
        var node = new Node(nameof(ChestOpenWindow))
        {
            RectTransform.Stretch(),
            new AlphaGroup(),
            Dim(),
            new Node("Glow")
            {
                RectTransform.At(Anchor.Center, 0, 40, 760, 760),
                new AlphaGroup(),
                new Image { Sprite = BuiltinSprites.Circle, Color = Style.CurrencyColors.SoftMoney.WithAlpha(0.3f), RaycastTarget = false },
            },
            new Node("Chest")
            {
                RectTransform.At(Anchor.Center, 0, 40, 460, 460),
                new AlphaGroup(),
                new Node("Closed") { RectTransform.Stretch(), closed },
                opening,
            },
            reveal,
            summary,
        };
        // The animator sits on the window's own node, so clip paths such as "Chest/Closed" start
        // there and the empty path means the whole window.
        var animator = node.Add(new Animator { Controller = CeremonyController() });
        // Ties the clips' end events to the window, which then decides what to reveal next.
        // Without this binding the ceremony would stop after the chest bursts open.
        animator.On(ChestOpenWindow.FillNextItemEvent, window.FillNextItem);
        node.Add(window);
        // The host is the parent of the window's node and so stays active when that node is
        // switched off. It is the host that is returned, and callers must place it rather than the
        // window inside.
        var host = new Node("ChestOpenWindowHost") { RectTransform.Stretch(), node };
        window.RoutineHost = host.Add(new ChestOpenWindowHost());
        return host;
    }

    /// <summary>
    /// Show and OpenChest lead to the first reward, and HidePrize to each following one, by raising
    /// the fill event at their end. ShowPrize and ShowList raise nothing: there the ceremony rests
    /// until the window plays another state.
    /// </summary>
    private static AnimatorController CeremonyController()
    {
        var c = new AnimatorController();
        c.AddState(WindowAnimations.Show, Opening(WindowAnimations.Show, fadeIn: true));
        c.AddState(WindowAnimations.Hide, WindowAnimations.HideClip());
        c.AddState(ChestOpenWindow.OpenChestState, Opening(ChestOpenWindow.OpenChestState, fadeIn: false));
        c.AddState(ChestOpenWindow.ShowPrizeState, new AnimationClip(ChestOpenWindow.ShowPrizeState, 0.4f)
            .Active("Reveal", (0, true))
            .Animate("Reveal", AnimatedProperty.Scale, (0, 0.3f, Ease.OutQuad), (0.28f, 1.08f, Ease.InOutQuad), (0.4f, 1))
            .Animate("Reveal", AnimatedProperty.Alpha, (0, 0), (0.2f, 1))
            .Animate("Chest", AnimatedProperty.Alpha, (0, 1), (0.3f, 0.2f)));
        // The event comes at 0.3 seconds, when the reveal has faded to nothing, so the card's
        // content changes unseen. Raised earlier, the next reward would appear in the card that is
        // still fading out.
        c.AddState(ChestOpenWindow.HidePrizeState, new AnimationClip(ChestOpenWindow.HidePrizeState, 0.3f)
            .Animate("Reveal", AnimatedProperty.Scale, (0, 1, Ease.InQuad), (0.3f, 0.7f))
            .Animate("Reveal", AnimatedProperty.Alpha, (0, 1), (0.3f, 0))
            .Event(0.3f, ChestOpenWindow.FillNextItemEvent));
        // Picks up where the earlier clips ended: the chest fades from the 0.2 that ShowPrize
        // left, and the glow from the 1 that the opening left. Change those end values and these
        // starts together, or the picture jumps.
        c.AddState(ChestOpenWindow.ShowListState, new AnimationClip(ChestOpenWindow.ShowListState, 0.4f)
            .Active("Reveal", (0, false))
            .Active("Summary", (0, true))
            .Animate("Summary", AnimatedProperty.Alpha, (0, 0), (0.3f, 1))
            .Animate("Summary/Panel", AnimatedProperty.Scale, (0, 0.85f, Ease.OutQuad), (0.3f, 1.03f, Ease.InOutQuad), (0.4f, 1))
            .Animate("Chest", AnimatedProperty.Alpha, (0, 0.2f), (0.2f, 0))
            .Animate("Glow", AnimatedProperty.Alpha, (0, 1), (0.3f, 0.35f)));
        return c;
    }

    // The chest drops in, shakes, and bursts open; the first reward is asked for at the end.
    private static AnimationClip Opening(string name, bool fadeIn)
    {
        // Used for two states: with the fade when the window appears, without it when the window
        // is already up. It first undoes an earlier run: reveal and summary off, lid closed, and
        // the chest's alpha back to 1, since ShowList ends with it at 0. The shake lasts from 0.45
        // to 0.85, and at 0.9 the pictures swap just as the glow begins to rise.
        var clip = new AnimationClip(name, 1.3f)
            .Active("Reveal", (0, false))
            .Active("Summary", (0, false))
            .Active("Chest/Closed", (0, true), (0.9f, false))
            .Active("Chest/Opened", (0, false), (0.9f, true))
            .Animate("Chest", AnimatedProperty.Alpha, (0, 1))
            .Animate("Chest", AnimatedProperty.Scale, (0, 0.5f, Ease.OutQuad), (0.35f, 1.05f, Ease.InOutQuad), (0.45f, 1), (0.85f, 1, Ease.OutQuad), (0.95f, 1.15f), (1.1f, 1))
            .Animate("Chest", AnimatedProperty.Rotation, (0, 0), (0.45f, 0), (0.55f, -8), (0.65f, 8), (0.75f, -6), (0.85f, 0))
            .Animate("Glow", AnimatedProperty.Alpha, (0, 0), (0.9f, 0), (1.1f, 1))
            .Animate("Glow", AnimatedProperty.Scale, (0, 0.4f), (0.9f, 0.4f, Ease.OutQuad), (1.2f, 1))
            .Event(1.3f, ChestOpenWindow.FillNextItemEvent);
        // The hide shrinks the whole window as it fades; the next showing starts it at its full size again, or
        // its dim would leave the screen's edges bright and the buttons there pressable.
        if (fadeIn)
            clip.Animate("", AnimatedProperty.Alpha, (0, 0, Ease.OutQuad), (0.2f, 1))
                .Animate("", AnimatedProperty.Scale, (0, 1), (0.2f, 1));
        return clip;
    }

    // The reveal cards of things that are not a table item show the picture and name of what they stand for.
    private static void Dress(World world, ItemCard card, string? icon, string? nameKey)
    {
        // Table items pass no icon and keep the card as built. When the atlas has no such picture
        // the image is disabled, so that no empty box is drawn.
        if (icon != null && card.Image != null)
        {
            card.Image.Sprite = ArtAtlases.Get(world, icon);
            card.Image.Enabled = card.Image.Sprite != null;
        }

        // Binds the name to a key, so the text comes from the translations and not from an item.
        // Cards without a key leave the label for whoever fills the card.
        if (nameKey != null && card.NameLabel != null)
            card.Node.Add(new LocalizedLabel(nameKey, card.NameLabel));
    }

    /// <summary>
    /// Expects a button with a child named "Label" that carries the Label component, as the art
    /// buttons here have; without one this fails at once. The buttons are made with an empty
    /// caption because the key supplies the text.
    /// </summary>
    private static void Localize(Node button, string key)
    {
        var label = button.Find("Label")!;
        label.Add(new LocalizedLabel(key, label.GetComponent<Label>()!));
    }

    /// <summary>
    /// The label and the component that translates it share one node, so the caption needs no
    /// reference in the window.
    /// </summary>
    private static Node Caption(string name, string key, RectTransform rect)
    {
        var label = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft);
        return new Node(name) { rect, label, new LocalizedLabel(key, label) };
    }

    // The dim under a window, leaving the top bar's strip bright; a clear blocker there keeps the bar's buttons
    // from being pressed while the window is up.
    private static Node Dim() => new("Dim")
    {
        RectTransform.Stretch(),
        new Node("Shade") { RectTransform.Stretch(0, 0, 0, TopBarHeight), new Image { Color = Style.Colors.Overlay } },
        new Node("BarBlocker") { RectTransform.At(Anchor.Top, 0, 0, 4000, TopBarHeight, new Vector2(0.5f, 1)), new Image { Color = Style.Colors.Invisible } },
    };

    private static Node Icon(World world, string name, string icon, RectTransform rect) => new(name) { rect, ShellTemplates.IconImage(world, icon) };

    /// <summary>
    /// Text shrinks to fit its box down to half its size but not below 12, and is cut with an
    /// ellipsis after that: size 40 may shrink to 20, while size 20 stops at 12 instead of 10.
    /// </summary>
    private static Label Text(float size, Color color, TextAnchor alignment) => new()
    {
        FontSize = size, Bold = true, Color = color, Alignment = alignment, AutoSize = true,
        MinFontSize = Math.Max(12, size * 0.5f), Overflow = TextOverflow.Ellipsis,
    };
}

/// <summary>Where the ceremony's start runs while the window itself is hidden.</summary>
public sealed class ChestOpenWindowHost : Component
{
}
