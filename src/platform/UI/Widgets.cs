/*
 * Builds node trees for common UI controls out of rects, images, labels and behaviour components,
 * added through collection initialisers. Where a behaviour drives another part, such as a check
 * mark, a fill or a caption, that part is made first as a local, then both assigned to the
 * behaviour and placed in the tree. The two uses must stay the same instance, or the behaviour
 * would drive an object that is not in the tree. Starting values go in through non-notifying
 * setters before the tree is assembled. The methods keep no state between calls and do not call
 * one another; the caller places the returned node.
 */
using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// Ready-made widget trees in the shared style, for screens built in code. Each returns the widget's
/// object (named as given); the widget component is on it (<c>node.GetComponent&lt;Button&gt;()</c>).
/// </summary>
public static class Widgets
{
    /// <summary>A canvas object covering the window.</summary>
    public static Node Canvas(string name, int sortOrder = 0) => new(name) { new Canvas { SortOrder = sortOrder } };

    /// <summary>A panel: a rounded, sliced rectangle in <paramref name="color"/> (or a plain one with <paramref name="rounded"/> false).</summary>
    public static Node Panel(string name, RectTransform rect, Color color, bool rounded = true) => new(name)
    {
        rect,
        new Image { Sprite = rounded ? BuiltinSprites.Rounded : null, Type = ImageType.Sliced, Color = color },
    };

    /// <summary>A label filling <paramref name="rect"/>.</summary>
    public static Node Text(string name, RectTransform rect, string text, float size = Style.FontSize.Body,
        TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, bool plain = false) => new(name)
    {
        rect,
        new Label { Text = text, FontSize = size, Alignment = alignment, Color = color ?? Style.Colors.Text, PlainText = plain },
    };

    /// <summary>A button with a centred caption (child "Label").</summary>
    public static Node Button(string name, RectTransform rect, string caption, Action? onClick = null, Color? color = null,
        float fontSize = Style.FontSize.Body)
    {
        var button = new Button();
        // Without a handler the button is still complete; the caller can add one later through
        // OnClick on the component.
        if (onClick != null) button.OnClick.Add(onClick);
        // The caption stays on one line and ends in an ellipsis when it is wider than the button
        // less its insets.
        return new Node(name)
        {
            rect,
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = color ?? Style.Colors.Button },
            button,
            new Node("Label")
            {
                RectTransform.Stretch(12, 4, 12, 4),
                new Label { Text = caption, FontSize = fontSize, Bold = true, Alignment = TextAnchor.MiddleCenter, Wrap = false, Overflow = TextOverflow.Ellipsis, Color = Style.Colors.Text },
            },
        };
    }

    /// <summary>A check box with a caption to its right (children "Box", "Box/Check", "Label").</summary>
    public static Node Toggle(string name, RectTransform rect, string caption, bool isOn = false, ToggleGroup? group = null)
    {
        // Takes no pointer hits itself, so the mark does not get in the way of the toggle beneath
        // it.
        var check = new Image { Sprite = BuiltinSprites.Check, Color = Style.Colors.Accent, RaycastTarget = false };
        var box = new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelLight, BorderScale = 0.5f };
        var toggle = new Toggle { Checkmark = check, TargetGraphic = box, Group = group };
        // Set without notifying, so building a screen does not count as a change of the toggle.
        toggle.SetIsOnWithoutNotify(isOn);
        // The root has no image, so HitArea gives the whole rect, caption included, a surface for
        // the pointer. The box is pinned to the middle of the left edge at any widget height. It
        // is 44 wide and the caption starts at 60, which leaves a gap of 16; the check, inset by
        // 4, is 36 square.
        return new Node(name)
        {
            rect,
            new HitArea(),
            toggle,
            new Node("Box")
            {
                new RectTransform { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), SizeDelta = new Vector2(44, 44) },
                box,
                new Node("Check") { RectTransform.Stretch(4, 4, 4, 4), check },
            },
            new Node("Label")
            {
                RectTransform.Stretch(left: 60),
                new Label { Text = caption, FontSize = Style.FontSize.Body, Alignment = TextAnchor.MiddleLeft, Wrap = false, Color = Style.Colors.Text },
            },
        };
    }

    /// <summary>A horizontal slider with a track, a fill and a round handle.</summary>
    public static Node Slider(string name, RectTransform rect, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        // Both horizontal anchors are 0 and the size is zero, so the fill starts with no width but
        // the full height of the track.
        var fill = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), SizeDelta = Vector2.Zero };
        var handle = new RectTransform { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), SizeDelta = new Vector2(44, 44) };
        var handleImage = new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Text };
        var slider = new Slider { MinValue = min, MaxValue = max, WholeNumbers = wholeNumbers, FillRect = fill, HandleRect = handle, TargetGraphic = handleImage };
        // Must follow the range and WholeNumbers: with min 10, max 20 and value 15, the limits are
        // already in place when 15 arrives.
        slider.SetValueWithoutNotify(value);
        // Track and Handle Area both span the full width, so one horizontal anchor means the same
        // position in each: 0.25 of a slider 400 wide is 100 for fill and handle alike. Changing
        // the side insets of only one would pull them apart.
        return new Node(name)
        {
            rect,
            new HitArea(),
            slider,
            new Node("Track")
            {
                new RectTransform { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(1, 0.5f), SizeDelta = new Vector2(0, 14) },
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelLight, BorderScale = 0.4f, RaycastTarget = false },
                new Node("Fill") { fill, new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Accent, BorderScale = 0.4f, RaycastTarget = false } },
            },
            new Node("Handle Area")
            {
                RectTransform.Stretch(),
                new Node("Handle") { handle, handleImage },
            },
        };
    }

    /// <summary>A one-line text field (children "Text Area/Placeholder", "Text Area/Text").</summary>
    public static Node TextField(string name, RectTransform rect, string placeholder, int characterLimit = 0, InputContentType type = InputContentType.Standard)
    {
        // Starts without text and is marked plain because its content is typed by the user, unlike
        // the placeholder, which comes from the calling code.
        var text = new Label { FontSize = Style.FontSize.Body, Alignment = TextAnchor.MiddleLeft, Wrap = false, PlainText = true, Color = Style.Colors.Text };
        var hint = new Label { Text = placeholder, FontSize = Style.FontSize.Body, Alignment = TextAnchor.MiddleLeft, Wrap = false, Overflow = TextOverflow.Ellipsis, Color = Style.Colors.TextDim };
        // Placeholder and text fill the same area with the same size and alignment, so typing
        // starts where the hint stood. The text does not wrap, so RectMask is what cuts a long
        // line at the insets.
        return new Node(name)
        {
            rect,
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, BorderScale = 0.6f },
            new TextInput { TextLabel = text, Placeholder = hint, CharacterLimit = characterLimit, ContentType = type, PressedTint = Color.White },
            new Node("Text Area")
            {
                RectTransform.Stretch(16, 4, 16, 4),
                new RectMask(),
                new Node("Placeholder") { RectTransform.Stretch(), hint },
                new Node("Text") { RectTransform.Stretch(), text },
            },
        };
    }

    /// <summary>
    /// A vertical scroll view: "Viewport" clips, "Viewport/Content" stacks its children (a column that
    /// grows with them). Add rows to <paramref name="content"/>.
    /// </summary>
    public static Node ScrollList(string name, RectTransform rect, out Node content, float spacing = Style.Spacing.Small, Padding? padding = null)
    {
        // Anchored and pivoted at the top edge, so added height extends downwards and the first
        // row stays in place; the width follows the viewport.
        var contentRect = new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = Vector2.Zero };
        var viewportRect = RectTransform.Stretch();
        // Rows are given the column's width but keep their own height, so a row needs a height of
        // its own. The fitter then sizes the column from the layout: three rows of 40 with spacing
        // 5 and padding 10 above and below give 10 + 120 + 10 + 10 = 150.
        content = new Node("Content")
        {
            contentRect,
            new VerticalLayout { Spacing = spacing, Padding = padding ?? new Padding(Style.Spacing.Small), ControlChildWidth = true, ControlChildHeight = false, ForceExpandWidth = true },
            new ContentSizeFitter { Vertical = FitMode.PreferredSize },
        };
        // HitArea lets the viewport catch the pointer in the gaps between rows, where there is no
        // graphic. ScrollView refers to the same rects that sit on the Viewport and Content nodes.
        return new Node(name)
        {
            rect,
            new ScrollView { Content = contentRect, Viewport = viewportRect, Vertical = true, Horizontal = false },
            new Node("Viewport") { viewportRect, new HitArea(), new RectMask(), content },
        };
    }

    /// <summary>A drop-down with a caption and an arrow.</summary>
    public static Node Dropdown(string name, RectTransform rect, IEnumerable<string> options, int value = 0)
    {
        var caption = new Label { FontSize = Style.FontSize.Body, Alignment = TextAnchor.MiddleLeft, Wrap = false, Overflow = TextOverflow.Ellipsis, Color = Style.Colors.Text };
        // ToList takes a copy, so later changes to the caller's sequence do not reach the
        // drop-down; a null sequence throws here.
        var dropdown = new Dropdown { CaptionLabel = caption, Options = options.ToList() };
        // Comes after the options and caption label are assigned, since the value selects among
        // those options.
        dropdown.SetValueWithoutNotify(value);
        // The arrow is 32 wide and ends 16 from the right edge, so it reaches 48 inwards; the
        // label's inset of 60 keeps 12 clear between them. Widening the arrow means raising that
        // inset too.
        return new Node(name)
        {
            rect,
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelLight, BorderScale = 0.6f },
            dropdown,
            new Node("Label") { RectTransform.Stretch(20, 0, 60, 0), caption },
            new Node("Arrow") { RectTransform.At(Anchor.Right, -16, 0, 32, 32, new Vector2(1, 0.5f)), new Image { Sprite = BuiltinSprites.ArrowDown, Color = Style.Colors.TextDim, RaycastTarget = false } },
        };
    }
}
