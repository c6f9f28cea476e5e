using System.Numerics;
using Korvel;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

public static partial class ClansTemplates
{
    private const float EmblemCell = 150;

    /// <summary>The emblem choice: the emblem as it stands with the clan's name, the icon and frame tabs and their lists.</summary>
    public static Node BuildEmblemPanel(World world, ClansWindow? window, IProfileContext? pictures = null)
    {
        pictures ??= GameProfileContext.Instance;
        var name = PlayerText(Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var emblem = Emblem("Emblem", RectTransform.At(Anchor.TopLeft, 60, -110, 300, 300, new Vector2(0, 1)), out var icon, out var frame);
        var iconsPage = EmblemPage("Icons", out var iconsContent);
        var framesPage = EmblemPage("Frames", out var framesContent);
        var icons = new ClanEmblemIconsListController
        {
            Context = pictures, ItemsContainer = iconsContent, ItemPrototype = () => EmblemItem<ClanEmblemIconsListItem>(world, "Icon"),
        };
        var frames = new ClanEmblemFramesListController
        {
            Context = pictures, ItemsContainer = framesContent, ItemPrototype = () => EmblemItem<ClanEmblemFramesListItem>(world, "Frame"),
        };
        iconsPage.Add(icons);
        framesPage.Add(frames);
        framesPage.Active = false;
        var panel = new ClanEmblemSettingsPanel
        {
            EmblemIconImage = icon, EmblemFrameImage = frame, ClanNameLabel = name, IconsListController = icons, FramesListController = frames,
        };
        var tabs = new ToggleGroup { AllowSwitchOff = false };
        var node = Section("EmblemPanel", panel);
        node.Add(KeyedLabel("Title", RectTransform.At(Anchor.TopLeft, 0, 0, 420, 90, new Vector2(0, 1)), "CLANS_EMBLEM_TITLE",
            Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true));
        node.Add(emblem);
        node.Add(new Node("Name") { RectTransform.At(Anchor.TopLeft, 10, -430, 400, 90, new Vector2(0, 1)), name });
        node.Add(EmblemTab(world, "TabIcons", 0, "CLANS_EMBLEM_ICONS", tabs, true, panel.OnToggleIcons));
        node.Add(EmblemTab(world, "TabFrames", 1, "CLANS_EMBLEM_FRAMES", tabs, false, panel.OnToggleFrames));
        node.Add(new Node("Tabs") { tabs });
        node.Add(iconsPage);
        node.Add(framesPage);
        return node;
    }

    private static Node EmblemPage(string name, out Node content)
    {
        var contentRect = new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = Vector2.Zero };
        var viewportRect = RectTransform.Stretch();
        content = new Node("Content")
        {
            contentRect,
            new GridLayout
            {
                CellSize = new Vector2(EmblemCell, EmblemCell), Spacing = new Vector2(Style.Spacing.Medium, Style.Spacing.Medium),
                Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 6, Padding = new Padding(Style.Spacing.Large),
            },
            new ContentSizeFitter { Vertical = FitMode.PreferredSize },
        };
        return new Node(name)
        {
            RectTransform.Stretch(460, 0, 0, 110),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate },
            new Node("List")
            {
                RectTransform.Stretch(10, 10, 10, 10),
                new ScrollView { Content = contentRect, Viewport = viewportRect, Vertical = true, Horizontal = false },
                new Node("Viewport") { viewportRect, new HitArea(), new RectMask(), content },
            },
        };
    }

    private static Node EmblemTab(World world, string name, int index, string key, ToggleGroup group, bool on, Action<bool> changed)
    {
        var label = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter);
        var background = ShellTemplates.PanelImage(world, ArtCatalogue.PanelTabOff, Style.Colors.PanelLight);
        var check = ShellTemplates.PanelImage(world, ArtCatalogue.PanelTabOn, Style.Colors.Button);
        var toggle = new Toggle { Group = group, Checkmark = check, TargetGraphic = background };
        toggle.SetIsOnWithoutNotify(on);
        // The chosen tab is the orange one: its caption goes dark to stay readable.
        label.Color = on ? Style.ButtonCaptions.OnOrange : Style.Colors.Text;
        toggle.OnValueChanged.Add(isOn => label.Color = isOn ? Style.ButtonCaptions.OnOrange : Style.Colors.Text);
        toggle.OnValueChanged.Add(changed);
        return new Node(name)
        {
            RectTransform.At(Anchor.TopLeft, 460 + index * 320, -6, 310, 96, new Vector2(0, 1)),
            background,
            new HitArea(),
            toggle,
            new Node("On") { RectTransform.Stretch(), check },
            new Node("Label") { RectTransform.Stretch(16, 8, 16, 8), label, new LocalizedLabel(key, label) },
        };
    }

    // An emblem picture on its plate; the chosen one is ringed.
    private static T EmblemItem<T>(World world, string name) where T : ClanEmblemListItem, new()
    {
        var picture = new Image { Color = Style.Colors.NoTint, PreserveAspect = true, RaycastTarget = false };
        var selected = new Node("Selected")
        {
            RectTransform.Stretch(-6, -6, -6, -6),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Accent, BorderScale = 0.6f, RaycastTarget = false },
        };
        selected.Active = false;
        var item = new T { ItemImage = picture, IconSelected = selected };
        var node = new Node(name)
        {
            new RectTransform(),
            selected,
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelLight },
            new Button { OnClick = { item.OnClick } },
            new Node("Picture") { RectTransform.Stretch(10, 10, 10, 10), picture },
            item,
        };
        node.Active = false;
        return item;
    }
}
