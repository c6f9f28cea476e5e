using System.Numerics;
using Korvel;
using Korvel.Utils;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The campaign's windows and the track-tier list, built in one place for the game and for their test scenes.
/// Each is built hidden and registers itself, so the map and the pre-race window find it at once.
/// </summary>
public static class CampaignTemplates
{
    private const float ChapterWidth = 440, ChapterHeight = 600;
    private const float TrackHeight = 1500, MissionStep = 140, MissionSize = 120, MissionWidth = 560, MissionShift = 210;

    /// <summary>The three windows, under one node for the map's shared windows.</summary>
    public static Node Build(World world)
    {
        var missions = BuildMissionsWindow(world);
        var chapters = BuildChaptersWindow(world);
        chapters.GetComponent<CampaignChaptersWindow>()!.MissionsWindow = missions.GetComponent<CampaignMissionsWindow>();
        return new Node("Campaign") { RectTransform.Stretch(), chapters, missions, BuildTiersListWindow(world) };
    }

    // ---- chapters ----

    public static Node BuildChaptersWindow(World world)
    {
        var w = new CampaignChaptersWindow();
        var cards = new Node("Chapters") { RectTransform.At(Anchor.Center, 0, 10, 3 * ChapterWidth + 2 * 50, ChapterHeight) };
        for (int i = 0; i < 3; i++)
        {
            var card = BuildChapterCard(world, i, out var item);
            card.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2((i - 1) * (ChapterWidth + 50), 0);
            cards.Add(card);
            w.Items.Add(item);
        }
        var back = ShellTemplates.ArtButton(world, "ButtonBack", RectTransform.At(Anchor.BottomLeft, 60, 40, 320, 120, Vector2.Zero), ArtCatalogue.ButtonGrey, "", w.OnEscapePressed);
        Localize(back, "CAMPAIGN_BUTTON_BACK");
        var show = ShellTemplates.ArtButton(world, "ButtonShowMissions", RectTransform.At(Anchor.BottomRight, -60, 40, 460, 120, new Vector2(1, 0)), ArtCatalogue.ButtonGreen, "", w.ShowMissionsWindow);
        Localize(show, "CAMPAIGN_BUTTON_MISSIONS");
        w.ShowMissionsButton = show.GetComponent<Button>();
        var panel = new Node("Panel")
        {
            RectTransform.At(Anchor.Center, 0, -20, 1560, 940),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.Panel),
            Header(world, "CAMPAIGN_TITLE"),
            cards,
            back,
            show,
        };
        return Finish(nameof(CampaignChaptersWindow), panel, w, () => w.RegisterAsMapWindow());
    }

    private static Node BuildChapterCard(World world, int index, out CampaignChapterItem item)
    {
        item = new CampaignChapterItem
        {
            ChapterLabel = Text(Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleCenter),
            ChapterNameLabel = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter),
            CarNameLabel = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleCenter),
            CarRPLabel = Text(Style.FontSize.Body, Style.Colors.Accent, TextAnchor.MiddleCenter),
            AvatarImage = new Image { PreserveAspect = true, Color = Style.Colors.NoTint, RaycastTarget = false },
        };
        item.CompleteIndicator = Hidden(new Node("Complete")
        {
            RectTransform.At(Anchor.Bottom, 0, 24, 360, 64, new Vector2(0.5f, 0)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Positive },
            Keyed("Text", RectTransform.Stretch(12, 4, 12, 4), "CAMPAIGN_CHAPTER_COMPLETE", Style.FontSize.Body, Style.Colors.TextOnLight, TextAnchor.MiddleCenter),
        });
        item.InfoPanel = new Node("Info")
        {
            RectTransform.Stretch(0, 0, 0, 150),
            Keyed("RivalCaption", RectTransform.TopLeft(20, 0, ChapterWidth - 40, 44), "CAMPAIGN_CHAPTER_RIVAL", Style.FontSize.Small, Style.Colors.TextDim, TextAnchor.MiddleCenter),
            new Node("Avatar") { RectTransform.At(Anchor.Top, 0, -50, 170, 170, new Vector2(0.5f, 1)), item.AvatarImage },
            new Node("CarName") { RectTransform.TopLeft(20, 230, ChapterWidth - 40, 56), item.CarNameLabel },
            new Node("CarRP") { RectTransform.TopLeft(20, 290, ChapterWidth - 40, 50), item.CarRPLabel },
            item.CompleteIndicator,
        };
        item.AvatarImage.Node.SetActive(false);
        item.UnavailablePanel = Hidden(new Node("Unavailable")
        {
            RectTransform.Stretch(0, 0, 0, 150),
            new Node("Lock") { RectTransform.At(Anchor.Center, 0, 40, 150, 150), ShellTemplates.IconImage(world, ArtCatalogue.IconLock) },
            Keyed("Text", RectTransform.At(Anchor.Center, 0, -90, ChapterWidth - 40, 60), "CAMPAIGN_CHAPTER_LOCKED", Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleCenter),
        });
        var node = new Node("Chapter" + (index + 1))
        {
            RectTransform.At(Anchor.Center, 0, 0, ChapterWidth, ChapterHeight),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
            new Node("Number") { RectTransform.TopLeft(20, 20, ChapterWidth - 40, 50), item.ChapterLabel },
            new Node("Name") { RectTransform.TopLeft(20, 74, ChapterWidth - 40, 64), item.ChapterNameLabel },
            item.InfoPanel,
            item.UnavailablePanel,
            item,
        };
        // A chapter the table does not list stays out of sight.
        node.SetActive(false);
        return node;
    }

    // ---- missions ----

    public static Node BuildMissionsWindow(World world)
    {
        var w = new CampaignMissionsWindow
        {
            ChapterLabel = Text(Style.FontSize.Body, Style.Colors.TextOnDark, TextAnchor.MiddleLeft),
            ChapterNameLabel = Text(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter),
        };
        var fill = new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Filled, FillMethod = FillMethod.Vertical, Color = Style.Colors.Accent, RaycastTarget = false };
        var trackAnimator = new Animator { Controller = new AnimatorController().AddFloat(CampaignMissionsWindow.ProgressParameter) };
        w.TrackAnimator = trackAnimator;
        var span = (CampaignMissionsWindow.MISSIONS_COUNT - 1) * MissionStep;
        var track = new Node("Track")
        {
            RectTransform.At(Anchor.Bottom, 0, 120, 1000, span + MissionSize, new Vector2(0.5f, 0)),
            new Node("Road") { RectTransform.At(Anchor.Bottom, 0, MissionSize / 2, 24, span, new Vector2(0.5f, 0)), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Border, RaycastTarget = false } },
            new Node("Progress") { RectTransform.At(Anchor.Bottom, 0, MissionSize / 2, 24, span, new Vector2(0.5f, 0)), fill, trackAnimator, new CampaignTrack { Source = trackAnimator, Fill = fill } },
        };
        for (int i = 0; i < CampaignMissionsWindow.MISSIONS_COUNT; i++)
        {
            var marker = BuildMissionMarker(world, w, i, out var item);
            // Missions climb from the bottom: the scroll view's position 1 is the top, the tenth mission.
            marker.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(i % 2 == 0 ? -MissionShift : MissionShift, i * MissionStep);
            track.Add(marker);
            w.Items.Add(item);
        }
        var scroll = Widgets.ScrollList("Scroll", RectTransform.Stretch(40, 190, 40, 150), out var content, 0);
        content.GetComponent<VerticalLayout>()!.Enabled = false;
        content.GetComponent<ContentSizeFitter>()!.Enabled = false;
        content.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, TrackHeight);
        content.Add(track);
        w.ContentScrollRect = scroll.GetComponent<ScrollView>();
        w.DialogueCharacterWindows.AddRange(Dialogues);

        var back = ShellTemplates.ArtButton(world, "ButtonBack", RectTransform.At(Anchor.BottomLeft, 60, 40, 320, 120, Vector2.Zero), ArtCatalogue.ButtonGrey, "", w.OnEscapePressed);
        Localize(back, "CAMPAIGN_BUTTON_BACK");
        var race = ShellTemplates.ArtButton(world, "ButtonRace", RectTransform.At(Anchor.BottomRight, -60, 40, 460, 120, new Vector2(1, 0)), ArtCatalogue.ButtonGreen, "", w.ShowMission);
        Localize(race, "CAMPAIGN_BUTTON_RACE");
        var panel = new Node("Panel")
        {
            RectTransform.At(Anchor.Center, 0, -20, 1560, 940),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.Panel),
            new Node("Header")
            {
                RectTransform.At(Anchor.Top, 0, -24, 1500, 110, new Vector2(0.5f, 1)),
                ShellTemplates.HeaderImage(world, Style.Colors.HeaderInfo),
                new Node("Chapter") { RectTransform.Stretch(40, 8, 1160, 8), w.ChapterLabel },
                new Node("ChapterName") { RectTransform.Stretch(360, 8, 360, 8), w.ChapterNameLabel },
            },
            scroll,
            back,
            race,
        };
        return Finish(nameof(CampaignMissionsWindow), panel, w, w.Register);
    }

    private static Node BuildMissionMarker(World world, CampaignMissionsWindow window, int index, out CampaignMissionItem item)
    {
        item = new CampaignMissionItem
        {
            TitleLabel = Text(Style.FontSize.Large, Style.Colors.TextOnLight, TextAnchor.MiddleCenter),
            AvatarImage = new Image { PreserveAspect = true, Color = Style.Colors.NoTint, RaycastTarget = false },
            NameLabel = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft),
            RivalLabel = Text(Style.FontSize.Small, Style.Colors.TextDim, TextAnchor.MiddleLeft),
            Window = window,
        };
        item.RivalLabel.Bold = false;
        var node = new Node("Mission" + (index + 1))
        {
            RectTransform.At(Anchor.Bottom, 0, 0, MissionWidth, MissionSize, new Vector2(0.5f, 0)),
            new Node("Plate") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelLight } },
            new Button { OnClick = { item.OnClick } },
            new Node("Badge")
            {
                RectTransform.At(Anchor.Left, 10, 0, 100, 100, new Vector2(0, 0.5f)),
                new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Accent, RaycastTarget = false },
                new Node("Title") { RectTransform.Stretch(8, 8, 8, 8), item.TitleLabel },
            },
            // What the mission is: its name, and the rival to beat.
            new Node("Name") { RectTransform.Stretch(124, 62, 120, 10), item.NameLabel },
            new Node("Rival") { RectTransform.Stretch(124, 12, 120, 62), item.RivalLabel },
            new Node("Avatar") { RectTransform.At(Anchor.Right, -10, 0, 100, 100, new Vector2(1, 0.5f)), item.AvatarImage },
            item,
        };
        item.AvatarImage.Node.SetActive(false);
        node.SetActive(false);
        return node;
    }

    /// <summary>The dialogue of a mission the player reaches: the first of each chapter after the first race.</summary>
    private static IEnumerable<CampaignMissionsWindow.DialogueCharacterWindow> Dialogues =>
    [
        Dialogue(2, TutorialManager.DialogueCharacter.CharacterA, "CAMPAIGN_DIALOGUE_2_1", "CAMPAIGN_DIALOGUE_2_2"),
        Dialogue(11, TutorialManager.DialogueCharacter.CharacterB, "CAMPAIGN_DIALOGUE_11_1"),
        Dialogue(21, TutorialManager.DialogueCharacter.CharacterC, "CAMPAIGN_DIALOGUE_21_1"),
    ];

    private static CampaignMissionsWindow.DialogueCharacterWindow Dialogue(int missionId, TutorialManager.DialogueCharacter character, params string[] keys) =>
        new() { MissionId = missionId, Character = character, Strings = new SimpleTextTutorialDialog.StringsArray { strings = keys } };

    // ---- track tiers ----

    public static Node BuildTiersListWindow(World world)
    {
        var w = new TiersListWindow();
        var list = Widgets.ScrollList("List", RectTransform.Stretch(40, 190, 40, 150), out var content, Style.Spacing.Small);
        w.ListItemsContainer = content;
        w.ListItemFactory = () => BuildTierEntry(world);
        var back = ShellTemplates.ArtButton(world, "ButtonBack", RectTransform.At(Anchor.BottomLeft, 60, 40, 320, 120, Vector2.Zero), ArtCatalogue.ButtonGrey, "", w.Hide);
        Localize(back, "CAMPAIGN_BUTTON_BACK");
        var panel = new Node("Panel")
        {
            RectTransform.At(Anchor.Center, 0, -20, 1560, 940),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.Panel),
            Header(world, "TIERS_TITLE"),
            list,
            back,
        };
        return Finish(nameof(TiersListWindow), panel, w, () =>
        {
            w.Register();
            w.ChooseRaceWindow ??= ChooseRaceWindow.Instance;
        });
    }

    private static Node BuildTierEntry(World world)
    {
        var item = new TiersListWindowItem
        {
            TrackNameLabel = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft),
            PreviewImage = new Image { PreserveAspect = true, Color = Style.Colors.NoTint, RaycastTarget = false },
            ConditionLabel = Text(Style.FontSize.Body, Style.Colors.Warning, TextAnchor.MiddleLeft),
        };
        item.UnavailableFader = Hidden(new Node("Fader") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Dim, RaycastTarget = false } });
        item.SelectedIcon = Hidden(new Node("Selected")
        {
            RectTransform.At(Anchor.Right, -24, 0, 90, 90, new Vector2(1, 0.5f)),
            ShellTemplates.IconImage(world, ArtCatalogue.IconBought),
        });
        return new Node("Tier")
        {
            new RectTransform { SizeDelta = new Vector2(0, 170) },
            new LayoutElement { PreferredHeight = 170 },
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
            new Button { OnClick = { item.OnClick } },
            new Node("Preview") { RectTransform.At(Anchor.Left, 16, 0, 256, 144, new Vector2(0, 0.5f)), item.PreviewImage },
            new Node("Name") { RectTransform.Stretch(300, 90, 140, 20), item.TrackNameLabel },
            item.UnavailableFader,
            // Over the fader, so the note of a closed tier reads clearly.
            new Node("Condition") { RectTransform.Stretch(300, 20, 140, 90), item.ConditionLabel },
            item.SelectedIcon,
            item,
        };
    }

    // ---- shared pieces ----

    private static Node Finish(string name, Node panel, Window window, Action register)
    {
        var node = new Node(name)
        {
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay } },
            panel,
        };
        WindowAnimations.AddTo(node, "Panel");
        node.Add(window);
        node.SetActive(false);
        register();
        return node;
    }

    private static Node Header(World world, string titleKey) => new("Header")
    {
        RectTransform.At(Anchor.Top, 0, -24, 1500, 110, new Vector2(0.5f, 1)),
        ShellTemplates.HeaderImage(world, Style.Colors.HeaderInfo),
        Keyed("Title", RectTransform.Stretch(60, 8, 60, 8), titleKey, Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter),
    };

    private static Label Text(float size, Color color, TextAnchor alignment) => new()
    {
        FontSize = size, Bold = true, Color = color, Alignment = alignment, AutoSize = true,
        MinFontSize = Math.Max(12, size * 0.5f), Overflow = TextOverflow.Ellipsis,
    };

    private static Node Keyed(string name, RectTransform rect, string key, float size, Color color, TextAnchor alignment)
    {
        var label = Text(size, color, alignment);
        label.Text = LocaleManager.GetString(key);
        return new Node(name) { rect, label, new LocalizedLabel(key, label) };
    }

    private static void Localize(Node button, string key)
    {
        var label = button.Find("Label")!;
        var text = label.GetComponent<Label>()!;
        text.Text = LocaleManager.GetString(key);
        text.AutoSize = true;
        text.MinFontSize = Style.FontSize.Small;
        label.Add(new LocalizedLabel(key, text));
    }

    private static Node Hidden(Node node)
    {
        node.SetActive(false);
        return node;
    }
}
