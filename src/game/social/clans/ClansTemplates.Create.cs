using System.Numerics;
using Korvel;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

public static partial class ClansTemplates
{
    private const float CreateFormLeft = 420;
    private const float CreateCaptionWidth = 300;

    /// <summary>
    /// Clan creation: the emblem (a tap opens the emblem choice), the name and note fields, the minimum level with
    /// its − and +, and the create button with the founding price.
    /// </summary>
    public static Node BuildCreatePanel(World world, ClansWindow window)
    {
        var panel = new ClanCreatePanel();
        var emblem = Emblem("Emblem", RectTransform.At(Anchor.TopLeft, 60, -110, 300, 300, new Vector2(0, 1)), out var icon, out var frame);
        emblem.Add(new HitArea());
        emblem.Add(new Button { OnClick = { panel.OnEmblemClick } });
        var emblemButton = ShellTemplates.ArtButton(world, "EmblemButton", RectTransform.At(Anchor.TopLeft, 60, -430, 300, 90, new Vector2(0, 1)), ArtCatalogue.ButtonBlue, "", panel.OnEmblemClick);
        Caption(emblemButton, "CLANS_CREATE_EMBLEM");

        var fieldWidth = SectionsWidth - CreateFormLeft - CreateCaptionWidth - 40;
        // No character limit: a name cut short without a word would found a clan the player did not name; the length
        // rule explains itself when he presses Create.
        var nameField = Widgets.TextField("NameInput", RectTransform.At(Anchor.TopLeft, CreateFormLeft + CreateCaptionWidth, -110, fieldWidth, 90, new Vector2(0, 1)), "");
        Hint(nameField, "CLANS_CREATE_NAME_HINT");
        var noteField = Widgets.TextField("NoteInput", RectTransform.At(Anchor.TopLeft, CreateFormLeft + CreateCaptionWidth, -230, fieldWidth, 90, new Vector2(0, 1)), "", 200);
        Hint(noteField, "CLANS_CREATE_NOTE_HINT");
        var minLevel = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var dec = ShellTemplates.ArtButton(world, "DecMinLevel", RectTransform.At(Anchor.Left, 0, 0, 90, 80, new Vector2(0, 0.5f)), ArtCatalogue.ButtonOrange, "-", panel.DecMinLevel);
        var inc = ShellTemplates.ArtButton(world, "IncMinLevel", RectTransform.At(Anchor.Right, 0, 0, 90, 80, new Vector2(1, 0.5f)), ArtCatalogue.ButtonOrange, "+", panel.IncMinLevel);

        var create = ShellTemplates.ArtButton(world, "Create", RectTransform.At(Anchor.Bottom, 0, 20, 460, 120, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", panel.OnCreateClanButtonPressed);
        var captionRect = create.Find("Label")!.GetComponent<RectTransform>()!;
        captionRect.AnchorMin = new Vector2(0, 0);
        captionRect.AnchorMax = new Vector2(0.55f, 1);
        Caption(create, "CLANS_CREATE_CONFIRM");
        // The gem's colour does not read on the green button: the price sits on a dark plate of its own.
        create.Add(new Node("PricePlate")
        {
            RectTransform.Stretch(250, 16, 18, 16),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
        });
        create.Add(EconomyTemplates.BuildPriceLabel(world, "Price", RectTransform.Stretch(262, 18, 24, 18), out var price));

        panel.EmblemIconImage = icon;
        panel.EmblemFrameImage = frame;
        panel.ClanNameLabel = nameField.GetComponent<TextInput>();
        panel.ClanNoteLabel = noteField.GetComponent<TextInput>();
        panel.MinLevelLabel = minLevel;
        panel.CreateClanButton = create.GetComponent<Button>();
        panel.CreateClanPriceLabel = price;
        window.CreatePanel = panel;

        var node = Section("CreatePanel", panel);
        node.Add(KeyedLabel("Title", RectTransform.At(Anchor.Top, 0, 0, SectionsWidth, 90, new Vector2(0.5f, 1)), "CLANS_CREATE_TITLE",
            Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true));
        node.Add(emblem);
        node.Add(emblemButton);
        node.Add(FormCaption("NameCaption", -110, "CLANS_CREATE_NAME"));
        node.Add(nameField);
        node.Add(FormCaption("NoteCaption", -230, "CLANS_CREATE_NOTE"));
        node.Add(noteField);
        node.Add(FormCaption("MinLevelCaption", -350, "CLANS_CARD_MIN_LEVEL"));
        node.Add(new Node("MinLevel")
        {
            RectTransform.At(Anchor.TopLeft, CreateFormLeft + CreateCaptionWidth, -350, 320, 90, new Vector2(0, 1)),
            dec,
            new Node("Value") { RectTransform.Stretch(96, 0, 96, 0), minLevel },
            inc,
        });
        node.Add(create);
        return node;
    }

    private static Node FormCaption(string name, float y, string key) =>
        KeyedLabel(name, RectTransform.At(Anchor.TopLeft, CreateFormLeft, y, CreateCaptionWidth - 20, 90, new Vector2(0, 1)), key,
            Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);

    /// <summary>The hint an empty field shows, in the player's language.</summary>
    internal static void Hint(Node field, string key)
    {
        var hint = field.Find("Text Area/Placeholder")!;
        hint.Add(new LocalizedLabel(key, hint.GetComponent<Label>()!));
    }
}
