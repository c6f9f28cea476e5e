/*
 * Builds the node tree of the settings pop-up in code and wires its controls to one OptionsWindow
 * component. BuildOptionsWindow creates that component first, because the buttons take its methods
 * as handlers, then makes the rows through the private helpers, hands the controls to the
 * component and returns a canvas holding the hidden window and the account restore window. The
 * helpers start from ready-made widgets or bare nodes and give each caption a LocalizedLabel bound
 * to a string key. No state is kept here: what the toggles show and store is decided by
 * OptionsWindow when it is enabled.
 */
using System.Numerics;
using Korvel;
using Korvel.Utils;
using Platform.Animation;
using Platform.Art;
using Platform.Audio;
using Platform.Engine;
using Platform.UI;

/// <summary>The options window, built once for the game and for its test scene.</summary>
public static class OptionsTemplates
{
    private const float PanelWidth = 1160;
    private const float PanelHeight = 900;
    /// <summary>
    /// Rows are centred in the panel, so 1000 of its 1160 units leave 80 free on either side.
    /// </summary>
    private const float RowWidth = 1000;
    private const float RowHeight = 80;

    /// <summary>
    /// The options window (hidden) on a canvas of its own over the top bar, with the account restore window
    /// it opens. The top bar shows it by switching it on.
    /// </summary>
    public static Node BuildOptionsWindow(World world)
    {
        var window = new OptionsWindow();
        var title = Label(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        // The pivot (0.5, 1) makes x the centre of a control and y its top edge. A left column
        // centred at -260 and 480 wide runs from -500 to -20, the right one from 20 to 500,
        // leaving a gap of 40. Rows start 100 apart and are 80 high, so 20 stays free between
        // them.
        var sound = Toggle(world, "Sound", RectTransform.At(Anchor.Top, -RowWidth / 4 - 10, -170, RowWidth / 2 - 20, RowHeight, new Vector2(0.5f, 1)), "OPTIONS_SOUND", out var soundToggle);
        var music = Toggle(world, "Music", RectTransform.At(Anchor.Top, RowWidth / 4 + 10, -170, RowWidth / 2 - 20, RowHeight, new Vector2(0.5f, 1)), "OPTIONS_MUSIC", out var musicToggle);
        // With switching off disallowed, one unit stays chosen. OptionsWindow listens to the miles
        // toggle alone, so a press on kilometres reaches the store through the group turning miles
        // off.
        var units = new ToggleGroup { AllowSwitchOff = false };
        var miles = Toggle(world, "Miles", RectTransform.At(Anchor.Top, -RowWidth / 4 - 10, -270, RowWidth / 2 - 20, RowHeight, new Vector2(0.5f, 1)), "OPTIONS_MILES", out var milesToggle);
        var kilometres = Toggle(world, "Kilometers", RectTransform.At(Anchor.Top, RowWidth / 4 + 10, -270, RowWidth / 2 - 20, RowHeight, new Vector2(0.5f, 1)), "OPTIONS_KILOMETERS", out var kilometresToggle);
        milesToggle.Group = units;
        kilometresToggle.Group = units;
        var facebook = Toggle(world, "Facebook", RectTransform.At(Anchor.Top, -RowWidth / 4 - 10, -470, RowWidth / 2 - 20, RowHeight, new Vector2(0.5f, 1)), "OPTIONS_FACEBOOK", out var facebookToggle);

        var languageCaption = Label(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft);
        var languageTitle = new Node("LanguageTitle")
        {
            RectTransform.At(Anchor.Top, -RowWidth / 4 - 10, -370, RowWidth / 2 - 20, RowHeight, new Vector2(0.5f, 1)),
            new Node("Label") { RectTransform.Stretch(16, 0, 8, 0), languageCaption, new LocalizedLabel("OPTIONS_LANGUAGE", languageCaption) },
        };
        // The language names skip localisation, so each reads in its own language whatever is
        // loaded. The chosen index is looked up in LANGUAGE_CODES, so both lists must keep the
        // same order.
        var language = Widgets.Dropdown("Language", RectTransform.At(Anchor.Top, RowWidth / 4 + 10, -370, RowWidth / 2 - 20, RowHeight, new Vector2(0.5f, 1)), OptionsWindow.LANGUAGE_NAMES);
        var dropdown = language.GetComponent<Dropdown>()!;
        dropdown.FontSize = Style.FontSize.Large;
        dropdown.ItemHeight = RowHeight;
        dropdown.CaptionLabel!.FontSize = Style.FontSize.Large;

        var policy = Button(world, "Policy", RectTransform.At(Anchor.Top, 0, -585, RowWidth * 0.7f, 110, new Vector2(0.5f, 1)), ArtCatalogue.ButtonBlue, "OPTIONS_POLICY", window.ShowPolicy);
        var restore = Button(world, "Restore", RectTransform.At(Anchor.Top, RowWidth / 4 + 10, -470, RowWidth / 2 - 20, RowHeight, new Vector2(0.5f, 1)), ArtCatalogue.ButtonBlue, "OPTIONS_RESTORE", window.ShowRestoreAccountWindow);
        // One source is shared by the report button and the window; with PlayOnEnable off, opening
        // the window stays silent.
        var sent = new AudioSource { Sound = Sounds.ReportSent, PlayOnEnable = false };
        var report = new ProblemReportButton { BugReportSentSound = sent };
        var bug = HoldButton(world, "BugReport", RectTransform.At(Anchor.Bottom, 0, 60, RowWidth, 120, new Vector2(0.5f, 0)), ArtCatalogue.ButtonOrange, "OPTIONS_BUG_REPORT", report);

        // The controls must be assigned before the window is first enabled: OnEnable sets up the
        // unit toggles only once and skips null ones without an error, so a later assignment would
        // leave them unwired.
        window.ButtonSound = soundToggle;
        window.ButtonMusic = musicToggle;
        window.ButtonMiles = milesToggle;
        window.ButtonKilometers = kilometresToggle;
        window.ButtonFacebook = facebookToggle;
        window.LanguageDropdown = dropdown;
        window.BugReportSentSound = sent;

        var options = new Node(nameof(OptionsWindow))
        {
            RectTransform.Stretch(),
            ShellTemplates.WindowDim(window.Hide),
            ShellTemplates.WindowPanel(world, new PanelShell(PanelWidth, PanelHeight) { Y = -40, IconSize = 96 },
                ArtCatalogue.IconSettings, title, "OPTIONS_TITLE", window.Hide,
                sound,
                music,
                miles,
                kilometres,
                facebook,
                languageTitle,
                language,
                policy,
                restore,
                bug,
                new Node("BugReportSentSound") { sent },
                new Node("Units") { units }),
        };
        WindowAnimations.AddTo(options, "Panel");
        options.Add(window);
        // Only this inner node is hidden; the canvas around it stays active. The restore window is
        // its sibling, not its child, so it can show while the options are closed.
        options.Active = false;
        return new Node("Options")
        {
            new Canvas { SortOrder = GameAssets.MapOverlaySortOrder + 60 },
            RectTransform.Stretch(),
            options,
            ShellTemplates.BuildRestoreAccountWindow(world),
        };
    }

    /// <summary>
    /// Makes a toggle row on a plate. The widget gets an empty text because the LocalizedLabel
    /// supplies the caption, and its children are looked up by the names "Box" and "Label", so
    /// renaming them in the widget would break this at run time.
    /// </summary>
    private static Node Toggle(World world, string name, RectTransform rect, string key, out Toggle toggle)
    {
        var node = Widgets.Toggle(name, rect, string.Empty);
        toggle = node.GetComponent<Toggle>()!;
        var box = node.Find("Box")!.GetComponent<RectTransform>()!;
        // The box is 80 - 16 = 64 units square, and the caption's left edge moves to 80 + 4 = 84
        // to make room for it.
        box.SizeDelta = new Vector2(RowHeight - 16, RowHeight - 16);
        var caption = node.Find("Label")!;
        caption.GetComponent<RectTransform>()!.OffsetMin = new Vector2(RowHeight + 4, 0);
        var label = caption.GetComponent<Label>()!;
        label.FontSize = Style.FontSize.Large;
        label.Bold = true;
        label.AutoSize = true;
        label.MinFontSize = Style.FontSize.Small;
        label.Overflow = TextOverflow.Ellipsis;
        caption.Add(new LocalizedLabel(key, label));
        var plate = node.Add(new Node("Plate")
        {
            RectTransform.Stretch(),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate, RaycastTarget = false },
        });
        // Added last, the plate would be drawn over the box and caption; as the first child it
        // lies behind them.
        plate.SetSiblingIndex(0);
        return node;
    }

    private static Node Button(World world, string name, RectTransform rect, string sprite, string key, Action? onClick)
    {
        var node = ShellTemplates.ArtButton(world, name, rect, sprite, string.Empty, onClick);
        var caption = node.Find("Label")!;
        var label = caption.GetComponent<Label>()!;
        label.FontSize = Style.FontSize.Large;
        label.AutoSize = true;
        label.MinFontSize = Style.FontSize.Small;
        caption.Add(new LocalizedLabel(key, label));
        return node;
    }

    // The hold is the only thing it reacts to: a button on the same object would take the pointer from it.
    private static Node HoldButton(World world, string name, RectTransform rect, string sprite, string key, Component hold)
    {
        // Without the art, the button falls back to a plain rounded sprite, and the caption takes
        // the ordinary text colour instead of the one matched to that art.
        var art = ArtAtlases.Get(world, sprite);
        var label = new Label
        {
            FontSize = Style.FontSize.Large, Bold = true, Alignment = TextAnchor.MiddleCenter, Wrap = false, AutoSize = true,
            MinFontSize = Style.FontSize.Small, Overflow = TextOverflow.Ellipsis,
            Color = art != null ? Style.ButtonCaptions.On(sprite) : Style.Colors.Text,
        };
        // The hold's count, filling from the left over the button under its caption.
        var progress = new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, Color = Style.Colors.HoldFill, RaycastTarget = false };
        // Only a ProblemReportButton is given the fill image; with another component the fill
        // would stay hidden, as nothing here switches it on.
        if (hold is ProblemReportButton report)
            report.Progress = progress;
        var fill = new Node("Progress") { RectTransform.Stretch(10, 10, 10, 10), progress };
        fill.SetActive(false);
        return new Node(name)
        {
            rect,
            art != null
                ? new Image { Sprite = art, Type = ImageType.Sliced, Color = Style.Colors.NoTint }
                : new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Button },
            hold,
            fill,
            new Node("Label") { RectTransform.Stretch(24, 14, 24, 4), label, new LocalizedLabel(key, label) },
        };
    }

    /// <summary>
    /// Text may shrink to half its size but not below 12: size 40 goes down to 20, while size 20
    /// stops at 12 rather than 10.
    /// </summary>
    private static Label Label(float size, Color color, TextAnchor alignment) => new()
    {
        FontSize = size, Bold = true, Color = color, Alignment = alignment, AutoSize = true,
        MinFontSize = Math.Max(12, size * 0.5f), Overflow = TextOverflow.Ellipsis,
    };
}
