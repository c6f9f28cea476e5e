/*
 * Builds one page of sample widgets as a tree of nodes under a canvas. Build adds the backdrop,
 * the title and a link button, then one node from each of the three column methods, which all
 * start from the panel made by Column. Positions inside a column count from its top-left corner:
 * TextColumn keeps a running y, while the other two use fixed numbers, so making an item taller
 * there means moving those below it by hand. The live parts are handlers in ControlsColumn that
 * write to nearby labels, with their state held in closures of that one call.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Gallery;

/// <summary>
/// Every widget of the toolkit on one screen, with English and Russian text and the block characters,
/// to look at in the window (<c>--scene Gallery</c>) and to measure in the benchmark.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>
    /// The columns start at 40, 665 and 1290, so 590 leaves gaps of 35 and ends the last one at
    /// 1880, level with the title's right edge (40 + 1840). A wider column needs new start
    /// positions too.
    /// </summary>
    private const float ColumnWidth = 590;

    public static void Build(Scene scene)
    {
        var canvas = scene.Add(Widgets.Canvas("Canvas"));
        canvas.Add(new Node("Background") { RectTransform.Stretch(), new Image { Color = Style.Colors.Background, RaycastTarget = false } });
        canvas.Add(Widgets.Text("Title", RectTransform.TopLeft(40, 20, 1840, 70),
            "<b>Widget gallery</b> — <color=#FFB020>Галерея виджетов</color>", Style.FontSize.Title));
        canvas.Add(MotionGalleryScene.LinkButton());

        canvas.Add(TextColumn());
        canvas.Add(ControlsColumn());
        canvas.Add(ListsColumn());
    }

    /// <summary>
    /// The panel spans y 110 to 1060, which leaves 950 units of height for what a column method
    /// adds.
    /// </summary>
    private static Node Column(string name, float x) => new(name)
    {
        RectTransform.TopLeft(x, 110, ColumnWidth, 950),
        new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Panel, RaycastTarget = false },
    };

    private static Node TextColumn()
    {
        var col = Column("Texts", 40);
        // Top of the next item. Line moves it on by itself; code that calls Add directly must do
        // so by hand.
        float y = 16;
        // Returns the node so that the caller can go on to put children in it.
        Node Add(Node n) { col.Add(n); return n; }
        // Places a text at y, then advances by its height plus a gap of 8: "English" sits at 16
        // with height 76, so "Russian" starts at 100. The height is given, not measured from the
        // text, so a longer text may need a larger one.
        Node Line(string name, string text, float height, float size = Style.FontSize.Body, bool plain = false, Color? color = null, TextAnchor align = TextAnchor.UpperLeft)
        {
            var n = Add(Widgets.Text(name, RectTransform.TopLeft(20, y, ColumnWidth - 40, height), text, size, align, color, plain));
            y += height + 8;
            return n;
        }
        Line("English", "English: The quick brown fox jumps over the lazy dog.", 76);
        Line("Russian", "Русский: Съешь же ещё этих мягких французских булок, да выпей чаю.", 76);
        Line("Rich", "Rich: <b>bold</b>, <color=#4CC76A>green</color>, <size=40>big</size>, <color=#E5484D><b>red bold</b></color>", 48);
        // The same kind of markup as in the line above, but with plain set, so the tags are shown
        // as characters.
        Line("Plain", "Plain: <b>not bold</b> <color=#FF0000>as typed</color>", 76, plain: true, color: Style.Colors.TextDim);
        Line("Blocks", "▁▂▃▄▅▆▇ ▇▆▅▄▃▂▁ ▁▃▅▇", 60, Style.FontSize.Large, color: Style.Colors.Positive);
        Line("Symbols", "€ ₽ № ™ ★ ✓ — «ёлка» “quotes” … 1 234 567", 40, Style.FontSize.Small, color: Style.Colors.TextDim);

        var box = Add(Widgets.Panel("Ellipsis Box", RectTransform.TopLeft(20, y, ColumnWidth - 40, 76), Style.Colors.PanelDark));
        box.Add(new Node("Label")
        {
            RectTransform.Stretch(12, 4, 12, 4),
            new Label { Text = "Ellipsis: a long paragraph that does not fit in two lines of this box gets cut with dots at the end of what is shown here", FontSize = Style.FontSize.Small, Overflow = TextOverflow.Ellipsis, Color = Style.Colors.Text },
        });
        // Height 76 plus the gap of 8 that Line would have added; the two boxes below follow the
        // same rule with 44 + 8 and 50 + 8.
        y += 84;
        var one = Add(Widgets.Panel("One Line Box", RectTransform.TopLeft(20, y, ColumnWidth - 40, 44), Style.Colors.PanelDark));
        one.Add(new Node("Label")
        {
            RectTransform.Stretch(12, 0, 12, 0),
            new Label { Text = "Truncate without wrapping: Очень длинная строка, которая не помещается", FontSize = Style.FontSize.Small, Wrap = false, Overflow = TextOverflow.Truncate, Alignment = TextAnchor.MiddleLeft, Color = Style.Colors.Text },
        });
        y += 52;
        var auto = Add(Widgets.Panel("Auto Size Box", RectTransform.TopLeft(20, y, ColumnWidth - 40, 50), Style.Colors.PanelDark));
        // AutoSize starts from the large font size and may go down to MinFontSize; with Wrap off,
        // shrinking is what makes the text fit.
        auto.Add(new Node("Label")
        {
            RectTransform.Stretch(12, 0, 12, 0),
            new Label { Text = "Auto size shrinks this text to fit on one line", FontSize = Style.FontSize.Large, AutoSize = true, MinFontSize = 12, Wrap = false, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.Accent },
        });
        y += 58;
        Line("Left", "Left", 36, Style.FontSize.Small, align: TextAnchor.MiddleLeft);
        // Takes back the 36 + 8 that Line has just added, so the left, centred and right texts
        // share one row. The last of them keeps its advance, which moves y below the row.
        y -= 44;
        Line("Center", "По центру", 36, Style.FontSize.Small, align: TextAnchor.MiddleCenter);
        y -= 44;
        Line("Right", "Right", 36, Style.FontSize.Small, align: TextAnchor.MiddleRight);

        // Grades: grey, green, blue, purple, orange.
        string[] grades = ["D", "C", "B", "A", "S"];
        // The index picks both the letter and the colour, so the order of the array has to match
        // Style.GradeColor.
        for (int g = 0; g < grades.Length; g++)
        {
            // Swatches 100 wide at a step of 110 start at 20, 130, 240, 350 and 460; the last ends
            // at 560, inside the right margin at 570.
            var swatch = Add(Widgets.Panel($"Grade {grades[g]}", RectTransform.TopLeft(20 + g * 110, y, 100, 64), Style.GradeColor(g)));
            swatch.Add(Widgets.Text("Label", RectTransform.Stretch(), grades[g], Style.FontSize.Large, TextAnchor.MiddleCenter, Style.Colors.TextDark));
        }
        y += 76;
        Line("Paragraph", "Перенос строк: длинный абзац переносится по словам, чтобы поместиться в ширину колонки. Wrapped text breaks at spaces.", 110, Style.FontSize.Small);
        return col;
    }

    private static Node ControlsColumn()
    {
        var col = Column("Controls", 665);
        // A margin of 20 on both sides leaves 550 for the controls.
        float x = 20, w = ColumnWidth - 40;
        // Images: simple, sliced, fills, a rotated one.
        col.Add(new Node("Circle") { RectTransform.TopLeft(x, 20, 90, 90), new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Link } });
        col.Add(new Node("Sliced") { RectTransform.TopLeft(x + 110, 20, 160, 90), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Positive } });
        // A fill of 0.7 shows 252 of the 360 degrees.
        col.Add(new Node("Radial") { RectTransform.TopLeft(x + 290, 20, 90, 90), new Image { Sprite = BuiltinSprites.Circle, Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0.7f, Color = Style.Colors.Accent } });
        // At 70 high and y 30, its centre is at 65, level with the 90-high images that start at
        // 20. The rotation is set through the node that Add returns.
        col.Add(new Node("Rotated") { RectTransform.TopLeft(x + 410, 30, 70, 70), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.GradeColor(3) } }).GetComponent<RectTransform>()!.Rotation = 20;
        var bar = col.Add(Widgets.Panel("Bar", RectTransform.TopLeft(x, 126, w, 28), Style.Colors.PanelDark));
        bar.Add(new Node("Fill") { RectTransform.Stretch(3, 3, 3, 3), new Image { Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0.65f, Color = Style.Colors.Negative } });

        // Buttons.
        Label clicks = null!;
        // Captured by the click handler, so the count lives as long as the button and starts again
        // at zero with each Build.
        int count = 0;
        // The handler captures the variable clicks, not its present null, so it works once the
        // label is assigned below. The increment comes first, so the first press shows 1.
        col.Add(Widgets.Button("Button", RectTransform.TopLeft(x, 172, 260, Style.Size.ButtonHeight), "Нажми / Press", () => clicks.Text = $"Clicks: {++count}"));
        var off = col.Add(Widgets.Button("Disabled Button", RectTransform.TopLeft(x + 280, 172, 250, Style.Size.ButtonHeight), "Disabled"));
        off.GetComponent<Button>()!.Interactable = false;
        // The assignment inside the initialiser adds the label to the node and keeps a reference
        // for the handler. The slider value and the submitted text use the same pattern.
        col.Add(new Node("Clicks") { RectTransform.TopLeft(x, 252, w, 36), (clicks = new Label { Text = "Clicks: 0", FontSize = Style.FontSize.Small, Color = Style.Colors.TextDim, Alignment = TextAnchor.MiddleLeft }) });

        // Toggles in a group, and a lone check box.
        var group = new ToggleGroup();
        col.Add(new Node("Toggle Group") { RectTransform.TopLeft(x, 296, w, 50), group });
        // The lookup must use the same name as the node added just above, or the null-forgiving
        // result fails in the loop.
        var groupNode = col.FindChild("Toggle Group")!;
        string[] modes = ["Easy", "Средне", "Hard"];
        // Toggles 170 wide at a step of 180 end at 530 of the group's 550. They are placed
        // relative to the group node, and i == 1 makes the middle one start switched on.
        for (int i = 0; i < modes.Length; i++)
            groupNode.Add(Widgets.Toggle($"Mode {i}", RectTransform.TopLeft(i * 180, 0, 170, 50), modes[i], i == 1, group));
        // Gets no group, so it switches independently of the three modes.
        col.Add(Widgets.Toggle("Sound", RectTransform.TopLeft(x, 356, w, 50), "Звук включён / Sound on", true));

        // Slider with its value.
        Label sliderValue = null!;
        // The slider runs from 30 to 460 and its value label from 480 to 570, so they do not
        // overlap. The start value 40 is repeated as the label's first text, because the handler
        // is attached only afterwards; change both together.
        var slider = col.Add(Widgets.Slider("Slider", RectTransform.TopLeft(x + 10, 424, w - 120, 50), 0, 100, 40, wholeNumbers: true));
        col.Add(new Node("Slider Value") { RectTransform.TopLeft(x + w - 90, 424, 90, 50), (sliderValue = new Label { Text = "40", FontSize = Style.FontSize.Body, Alignment = TextAnchor.MiddleRight, Color = Style.Colors.Text }) });
        slider.GetComponent<Slider>()!.OnValueChanged.Add(v => sliderValue.Text = v.ToString("0", System.Globalization.CultureInfo.InvariantCulture));

        // Text fields.
        Label submitted = null!;
        var name = col.Add(Widgets.TextField("Name Field", RectTransform.TopLeft(x, 494, w, 64), "Имя игрока (до 16)", characterLimit: 16));
        var filled = col.Add(Widgets.TextField("Filled Field", RectTransform.TopLeft(x, 568, w, 64), "", characterLimit: 40));
        // Sets the text without raising a change event. The tags in it show how the field treats
        // markup in its content.
        filled.GetComponent<TextInput>()!.SetTextWithoutNotify("Гонщик <b>42</b>");
        col.Add(new Node("Submitted") { RectTransform.TopLeft(x, 640, w, 36), (submitted = new Label { Text = "Enter = done, Esc = cancel", FontSize = Style.FontSize.Small, Color = Style.Colors.TextDim, Alignment = TextAnchor.MiddleLeft }) });
        name.GetComponent<TextInput>()!.OnSubmit.Add(t => submitted.Text = "Done: " + t);
        name.GetComponent<TextInput>()!.OnCancel.Add(_ => submitted.Text = "Cancelled");
        // The label repeats what the player typed, so markup has to stay literal: entering
        // <b>x</b> shows those very characters.
        submitted.PlainText = true;

        // Drop-down.
        col.Add(Widgets.Dropdown("Dropdown", RectTransform.TopLeft(x, 690, w, 64), ["Русский", "English", "Português", "Deutsch", "Español", "Polski"], 0));

        // An alpha group: faded, and ignoring the pointer.
        var faded = col.Add(new Node("Faded Group") { RectTransform.TopLeft(x, 774, w, 150), new AlphaGroup { Alpha = 0.45f, BlocksRaycasts = false } });
        faded.Add(Widgets.Panel("Panel", RectTransform.Stretch(), Style.Colors.PanelLight));
        // The percentage in the text is typed by hand and has to follow the group's Alpha of 0.45.
        faded.Add(Widgets.Text("Label", RectTransform.Stretch(16, 70, 16, 10), "Alpha group 45 %, ignores the pointer", Style.FontSize.Small));
        // Sits inside the group to show a control that is faded and out of the pointer's reach
        // through its parent, with no setting of its own.
        faded.Add(Widgets.Button("Button", RectTransform.TopLeft(16, 80, 240, 56), "Faded"));
        return col;
    }

    private static Node ListsColumn()
    {
        var col = Column("Lists", 1290);
        col.Add(Widgets.Text("Scroll Title", RectTransform.TopLeft(20, 12, ColumnWidth - 40, 40), "Scroll view · Прокрутка", Style.FontSize.Body));
        var frame = col.Add(Widgets.Panel("Scroll Frame", RectTransform.TopLeft(20, 56, ColumnWidth - 40, 480), Style.Colors.PanelDark));
        // Rows go into content, the node handed back through the out parameter, not into the
        // scroll node itself.
        frame.Add(Widgets.ScrollList("Scroll", RectTransform.Stretch(4, 4, 4, 4), out var content));
        for (int i = 1; i <= 40; i++)
        {
            // Rows carry a height but no position, so stacking them is left to the content node.
            var row = content.Add(Widgets.Panel($"Row {i}", new RectTransform { SizeDelta = new Vector2(0, Style.Size.RowHeight) }, Style.Colors.Panel));
            // i % 5 keeps the index within the five grades: row 1 gets 1, row 4 gets 4 and row 5
            // gets 0. The marker covers 12 to 28, and the label's left inset of 44 keeps clear of
            // it.
            row.Add(new Node("Grade") { RectTransform.At(Anchor.Left, 12, 0, 16, 40, new Vector2(0, 0.5f)), new Image { Color = Style.GradeColor(i % 5), RaycastTarget = false } });
            row.Add(Widgets.Text("Label", RectTransform.Stretch(44, 0, 12, 0), $"Строка {i} — row {i}  ▂▄▆", Style.FontSize.Small));
        }

        col.Add(Widgets.Text("Grid Title", RectTransform.TopLeft(20, 552, ColumnWidth - 40, 40), "Grid layout · Сетка", Style.FontSize.Body));
        // Four cells of 124 with three gaps of 10 take 526 of the 550 width; eight cells make two
        // rows, 190 of the 200 height. More cells need a taller node, which would run into the row
        // at 810.
        var grid = col.Add(new Node("Grid")
        {
            RectTransform.TopLeft(20, 596, ColumnWidth - 40, 200),
            new GridLayout { CellSize = new Vector2(124, 90), Spacing = new Vector2(10, 10), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 4 },
        });
        for (int i = 0; i < 8; i++)
        {
            // The cell's own rectangle stays at its defaults, since the grid's CellSize and
            // Spacing lay it out.
            var cell = grid.Add(Widgets.Panel($"Cell {i}", new RectTransform(), Style.GradeColor(i % 5).WithAlpha(0.85f)));
            cell.Add(Widgets.Text("Label", RectTransform.Stretch(), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Style.FontSize.Large, TextAnchor.MiddleCenter, Style.Colors.TextDark));
        }

        // The layout sizes and places the buttons, which is why they get empty rectangles. Two
        // gaps of 10 leave 530 of the width for the three of them.
        var row2 = col.Add(new Node("Row Layout")
        {
            RectTransform.TopLeft(20, 810, ColumnWidth - 40, 60),
            new HorizontalLayout { Spacing = 10, ControlChildWidth = true, ControlChildHeight = true, ForceExpandWidth = true, ForceExpandHeight = true },
        });
        foreach (var word in new[] { "Гараж", "Shop", "Клуб" })
            row2.Add(Widgets.Button(word, new RectTransform(), word, color: Style.Colors.PanelLight, fontSize: Style.FontSize.Small));
        // Describes the scroll list at the top of this column, not the buttons just above. It ends
        // at 934, inside the panel's 950.
        col.Add(Widgets.Text("Hint", RectTransform.TopLeft(20, 884, ColumnWidth - 40, 50), "Drag or wheel the list; it coasts and springs back at the ends.", Style.FontSize.Tiny, TextAnchor.MiddleLeft, Style.Colors.TextDim));
        return col;
    }
}
