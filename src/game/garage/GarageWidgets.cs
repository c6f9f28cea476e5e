using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The pieces the garage's windows are put together from: the full-screen panel window with its header and back
/// arrow, dark plates, bars, price plates and labels, so the part details, the material window and the paint
/// shop read as one family.
/// </summary>
public static class GarageWidgets
{
    /// <summary>The panel of a full-screen garage window, in reference units.</summary>
    public static readonly Vector2 PanelSize = new(1800, 1000);

    /// <summary>
    /// A full-screen window: the dimmed screen, the panel with its coloured header holding <paramref name="title"/>,
    /// the back arrow and then the window's own <paramref name="content"/>; shown and hidden by <paramref name="controller"/>.
    /// </summary>
    public static Node PanelWindow(World world, string name, Color headerColor, Node title, Node back, AnimatorController controller, Component window, params Node[] content)
    {
        var panel = new Node("Panel")
        {
            RectTransform.At(Anchor.Center, 0, 0, PanelSize.X, PanelSize.Y),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
            new Node("Header")
            {
                RectTransform.At(Anchor.Top, 0, -24, PanelSize.X - 60, 110, new Vector2(0.5f, 1)),
                ShellTemplates.HeaderImage(world, headerColor),
                title,
            },
            back,
        };
        foreach (var child in content)
            panel.Add(child);
        var node = new Node(name)
        {
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new HitArea(), new Image { Color = Style.Colors.Background } },
            panel,
        };
        node.Add(new AlphaGroup());
        node.Add(new Animator { Controller = controller });
        node.Add(window);
        return node;
    }

    /// <summary>The header's title; with a key its text is that key's string, else the window fills it in.</summary>
    public static Node Title(Label label, string? key = null)
    {
        var node = new Node("Title") { RectTransform.Stretch(140, 8, 140, 8), label };
        if (key != null)
            node.Add(new LocalizedLabel(key, label));
        return node;
    }

    /// <summary>The dark rounded plate that groups a window's pieces and keeps light text readable.</summary>
    public static Image DarkPlate() => new() { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark };

    /// <summary>A bar filled from the left by a slider's value; it takes no input.</summary>
    public static Node Bar(string name, RectTransform rect, Color fillColor, out Slider slider)
    {
        var fill = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), SizeDelta = Vector2.Zero };
        slider = new Slider { FillRect = fill, Interactable = false };
        return new Node(name)
        {
            rect,
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, BorderScale = 0.4f, RaycastTarget = false },
            new Node("Fill") { fill, new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = fillColor, BorderScale = 0.4f, RaycastTarget = false } },
            slider,
        };
    }

    /// <summary>A price on a dark plate, so both currencies' colours read.</summary>
    public static Node PricePlate(World world, string name, RectTransform rect, out PriceLabel price)
    {
        var label = EconomyTemplates.BuildPriceLabel(world, "Value", RectTransform.Stretch(24, 6, 16, 6), out price);
        return new Node(name)
        {
            rect,
            DarkPlate(),
            label,
        };
    }

    /// <summary>The back arrow at the panel's top left.</summary>
    public static Node BackButton(World world, Action onClick) => new("Back")
    {
        RectTransform.At(Anchor.TopLeft, 50, -30, 100, 100, new Vector2(0, 1)),
        ShellTemplates.IconImage(world, ArtCatalogue.IconBack),
        new HitArea(),
        new Button { OnClick = { onClick } },
    };

    /// <summary>Gives an art button's label the string of <paramref name="key"/>.</summary>
    public static void Localize(Node button, string key)
    {
        var label = button.Find("Label")!;
        label.Add(new LocalizedLabel(key, label.GetComponent<Label>()!));
    }

    /// <summary>A label that shrinks to fit its box and ends in an ellipsis past its smallest size.</summary>
    public static Label Text(float size, Color color, TextAnchor alignment, bool bold = false) => new()
    {
        FontSize = size, Color = color, Alignment = alignment, Bold = bold, AutoSize = true,
        MinFontSize = Math.Max(14, size * 0.55f), Overflow = TextOverflow.Ellipsis,
    };
}
