using Platform.Animation;
using System.Numerics;
using Korvel;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The clans window, built once for the game and for its test scene. Each section has its own construction
/// method in its own file (ClansTemplates.Rating.cs ...); this file puts them together in the window.
/// </summary>
public static partial class ClansTemplates
{
    public const float PanelWidth = 1640;
    public const float PanelHeight = 940;

    /// <summary>The room the sections fill, inside the panel under its header.</summary>
    public const float SectionsWidth = PanelWidth - 60;
    public const float SectionsHeight = PanelHeight - 170;

    /// <summary>The window over a dim: the header with the back and close controls, the busy mark and every section.</summary>
    public static Node BuildClansWindow(World world)
    {
        var window = new ClansWindow();
        var title = Text(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter, bold: true);
        var preloader = new Node("Preloader")
        {
            RectTransform.At(Anchor.Center, 0, 0, 140, 140),
            ShellTemplates.IconImage(world, ArtCatalogue.IconTimer),
        };
        preloader.Active = false;
        var sections = new Node("Sections") { RectTransform.Stretch(30, 30, 30, 140) };
        sections.Add(BuildRatingPanel(world, window));
        sections.Add(BuildProgressPanel(world, window));
        sections.Add(BuildInvestPanel(world, window));
        sections.Add(BuildCreatePanel(world, window));
        sections.Add(BuildMembersPanel(world, window));
        sections.Add(BuildRequestsPanel(world, window));
        sections.Add(BuildEmblemPanel(world, window));
        sections.Add(BuildInfoPanel(world, window));
        window.Preloader = preloader;
        var node = new Node(nameof(ClansWindow))
        {
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay } },
            new Node("Panel")
            {
                RectTransform.At(Anchor.Center, 0, -40, PanelWidth, PanelHeight),
                ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
                new Node("Header")
                {
                    RectTransform.At(Anchor.Top, 0, -20, PanelWidth - 60, 104, new Vector2(0.5f, 1)),
                    ShellTemplates.HeaderImage(world, Style.Colors.HeaderInfo),
                    new Node("Icon") { RectTransform.At(Anchor.Left, 130, 0, 90, 90, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconClan) },
                    new Node("Title") { RectTransform.Stretch(240, 8, 240, 8), title, new LocalizedLabel("CLANS_WINDOW_TITLE", title) },
                },
                new Node("Back")
                {
                    RectTransform.At(Anchor.TopLeft, 30, -22, 100, 100, new Vector2(0, 1)),
                    ShellTemplates.IconImage(world, ArtCatalogue.IconBack),
                    new Button { OnClick = { window.OnBackButtonPressed } },
                },
                sections,
                preloader,
                new Node("Close")
                {
                    RectTransform.At(Anchor.TopRight, -10, -10, 100, 100, new Vector2(1, 1)),
                    ShellTemplates.IconImage(world, ArtCatalogue.IconClose),
                    new Button { OnClick = { window.Hide } },
                },
            },
        };
        WindowAnimations.AddTo(node, "Panel");
        node.Add(window);
        return node;
    }

    /// <summary>A section's object: filling the sections' room, off until it is shown.</summary>
    internal static Node Section(string name, Component section)
    {
        var node = new Node(name) { RectTransform.Stretch(), section };
        node.Active = false;
        return node;
    }

    /// <summary>The clan emblem: the frame laid over the icon, both loaded by their numbers.</summary>
    internal static Node Emblem(string name, RectTransform rect, out Image icon, out Image frame)
    {
        icon = new Image { PreserveAspect = true, RaycastTarget = false };
        frame = new Image { PreserveAspect = true, RaycastTarget = false };
        return new Node(name)
        {
            rect,
            new Node("Icon") { RectTransform.Stretch(14, 14, 14, 14), icon },
            new Node("Frame") { RectTransform.Stretch(), frame },
        };
    }

    internal static void Caption(Node button, string key)
    {
        var caption = button.Find("Label")!;
        var label = caption.GetComponent<Label>()!;
        label.AutoSize = true;
        label.MinFontSize = Style.FontSize.Small;
        caption.Add(new LocalizedLabel(key, label));
    }

    internal static Node KeyedLabel(string name, RectTransform rect, string key, float size, Color color, TextAnchor alignment, bool bold = false)
    {
        var label = Text(size, color, alignment, bold);
        return new Node(name) { rect, label, new LocalizedLabel(key, label) };
    }

    internal static Label Text(float size, Color color, TextAnchor alignment, bool bold = false) => new()
    {
        FontSize = size, Color = color, Alignment = alignment, Bold = bold, AutoSize = true,
        MinFontSize = Math.Max(Style.FontSize.Tiny, size * 0.6f), Overflow = TextOverflow.Ellipsis, Wrap = false,
    };

    /// <summary>A label for another player's text (clan names, notes): never read as markup.</summary>
    internal static Label PlayerText(float size, Color color, TextAnchor alignment, bool bold = false)
    {
        var label = Text(size, color, alignment, bold);
        label.PlainText = true;
        return label;
    }
}
