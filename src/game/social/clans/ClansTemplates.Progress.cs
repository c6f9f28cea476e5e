using System.Numerics;
using Korvel;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

public static partial class ClansTemplates
{
    private const float LadderWidth = 860;

    // Thresholds the ladder's well shows at once: each takes an equal share of its height, so the view that
    // starts with a whole threshold at its top ends with a whole one at its foot, never a caption cut halfway.
    private const int LadderRowsShown = 3;
    private const float LadderItemHeight = SectionsHeight / LadderRowsShown;

    /// <summary>
    /// The clan home of a member: the ladder of reward thresholds with its slider on the left, highest on top;
    /// on the right the clan's name and card, the clan chest, the points and the buttons to invest and to chat.
    /// </summary>
    public static Node BuildProgressPanel(World world, ClansWindow window)
    {
        var name = PlayerText(Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var points = Text(Style.FontSize.Title, Style.Colors.Accent, TextAnchor.MiddleLeft, bold: true);
        var scroll = Widgets.ScrollList("Ladder", RectTransform.Stretch(), out var content, spacing: 0, padding: new Padding(90, 12, 0, 0));
        // Each threshold takes its own height, so a reward card never reaches into the rows beside it; the
        // column grows with them and scrolls when it is taller than the well.
        content.GetComponent<VerticalLayout>()!.ControlChildHeight = true;
        var bar = ProgressBar("PointsSlider", RectTransform.Stretch(4, 4, 4, 4), Style.ClanPoints.PointsNow, SliderDirection.BottomToTop, out var slider);
        content.Add(new Node("SliderColumn")
        {
            new RectTransform { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(24, 0), SizeDelta = new Vector2(44, 0) },
            new LayoutElement { IgnoreLayout = true },
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.ClanHome.BarRim, BorderScale = 0.4f, RaycastTarget = false },
            bar,
        });
        var prototype = BuildProgressItem(world, "ItemPrototype", new RectTransform(), LadderItemHeight);
        content.Add(prototype);
        var chest = BuildChestPanel(world, RectTransform.At(Anchor.TopRight, 0, -160, 680, 360, new Vector2(1, 1)), out var chestPanel);
        var panel = new ClanProgressPanel
        {
            ClanNameLabel = name,
            ChestPanel = chestPanel,
            ContentScrollRect = scroll.GetComponent<ScrollView>(),
            PointsSlider = slider,
            ItemsContainer = content,
            ItemPrototype = prototype.GetComponent<ClanProgressItem>(),
            ItemFactory = () => BuildProgressItem(world, "Item", new RectTransform(), LadderItemHeight),
            PointsValueLabel = points,
        };
        window.ProgressPanel = panel;
        var card = ShellTemplates.ArtButton(world, "ClanCard", RectTransform.At(Anchor.TopRight, -340, -114, 320, 76, new Vector2(0.5f, 0.5f)), ArtCatalogue.ButtonBlue, "", panel.OpenClanCard);
        Caption(card, "CLANS_CLAN_CARD");
        var invest = ShellTemplates.ArtButton(world, "Invest", RectTransform.At(Anchor.BottomRight, -350, 0, 330, 120, new Vector2(1, 0)), ArtCatalogue.ButtonGreen, "", panel.OpenInvest);
        Caption(invest, "CLAN_PROGRESS_BTN_INVEST");
        panel.InvestButton = ReadableWhenDisabled(invest);
        var chat = ShellTemplates.ArtButton(world, "Chat", RectTransform.At(Anchor.BottomRight, 0, 0, 330, 120, new Vector2(1, 0)), ArtCatalogue.ButtonBlue, "", panel.OnChatButtonClick);
        Caption(chat, "CLAN_PROGRESS_BTN_CHAT");
        var node = Section("ProgressPanel", panel);
        node.Add(new Node("LadderWell")
        {
            RectTransform.At(Anchor.Left, 0, 0, LadderWidth, SectionsHeight, new Vector2(0, 0.5f)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.ClanHome.LadderWell, BorderScale = 0.4f, RaycastTarget = false },
            scroll,
        });
        node.Add(new Node("Name") { RectTransform.At(Anchor.TopRight, 0, 0, 680, 70, new Vector2(1, 1)), name });
        node.Add(card);
        node.Add(chest);
        var caption = KeyedLabel("PointsCaption", RectTransform.At(Anchor.BottomRight, -440, 150, 240, 70, new Vector2(1, 0)), "CLAN_PROGRESS_POINTS", Style.FontSize.Large, Style.Colors.TextDim, TextAnchor.MiddleRight);
        panel.PointsCaption = caption;
        node.Add(caption);
        node.Add(new Node("Points") { RectTransform.At(Anchor.BottomRight, 0, 150, 420, 70, new Vector2(1, 0)), points });
        node.Add(invest);
        node.Add(chat);
        return node;
    }
}
