using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>How an on-screen keyboard request stands.</summary>
public enum ScreenKeyboardStatus
{
    /// <summary>The keyboard is up and the player is typing.</summary>
    Visible,

    /// <summary>Closed with done (Enter or the tick): the text is meant.</summary>
    Done,

    /// <summary>Closed without done (Escape or the hide key): the text is not meant.</summary>
    Canceled,
}

/// <summary>The key layout a phone would show; the desktop keyboard types the same in every layout.</summary>
public enum ScreenKeyboardLayout
{
    Default,
    Search,
    Email,
    NumberPad,
}

/// <summary>
/// Stands in for a phone's on-screen keyboard: a bar along the bottom of the window with one text field, a done
/// key and a hide key, over a dim that takes every press. It opens with an initial text and a character limit;
/// Enter or the tick closes it as <see cref="ScreenKeyboardStatus.Done"/>, Escape or the hide key as
/// <see cref="ScreenKeyboardStatus.Canceled"/>. The field keeps the typing focus while the bar is up, so the back
/// key never reaches the screen under it. The request object stays readable after the bar is gone.
/// </summary>
public sealed class ScreenKeyboard : Component
{
    /// <summary>Sort order of the bar's canvas: over every window and dialog.</summary>
    public const int SortOrder = 900;

    public const float BarHeight = 170;

    private TextInput? mField;
    private string mText = "";

    /// <summary>The text as typed so far, or as it was when the keyboard closed.</summary>
    public string Text => mField != null && IsAlive ? mField.Text : mText;

    public ScreenKeyboardStatus Status { get; private set; } = ScreenKeyboardStatus.Visible;

    /// <summary>The bar is up.</summary>
    public bool Visible => Status == ScreenKeyboardStatus.Visible && IsAlive;

    public int CharacterLimit { get; private set; }

    public ScreenKeyboardLayout Layout { get; private set; }

    /// <summary>The field typed into; for tests and for the screen checks.</summary>
    public TextInput? Field => mField;

    /// <summary>Brings the bar up in the current scene with <paramref name="text"/> in its field; a limit of 0 is no limit.</summary>
    public static ScreenKeyboard Open(World world, string text, int characterLimit, ScreenKeyboardLayout layout = ScreenKeyboardLayout.Default)
    {
        ArgumentNullException.ThrowIfNull(world);
        var keyboard = new ScreenKeyboard { CharacterLimit = Math.Max(0, characterLimit), Layout = layout };
        var field = Widgets.TextField("Field", RectTransform.Stretch(Style.Spacing.Huge, Style.Spacing.Large, BarHeight * 2 + Style.Spacing.Huge, Style.Spacing.Large), "", keyboard.CharacterLimit);
        var input = field.GetComponent<TextInput>()!;
        input.ContentType = layout == ScreenKeyboardLayout.NumberPad ? InputContentType.IntegerNumber : InputContentType.Standard;
        foreach (var label in new[] { input.TextLabel, input.Placeholder as Label })
        {
            if (label != null) label.FontSize = Style.FontSize.Field;
        }
        keyboard.mField = input;
        var node = new Node(nameof(ScreenKeyboard))
        {
            new Canvas { SortOrder = SortOrder },
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.DimLocker } },
            new Node("Bar")
            {
                new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0), Pivot = new Vector2(0.5f, 0), SizeDelta = new Vector2(0, BarHeight) },
                new Image { Color = Style.Colors.PanelDark },
                field,
                Key("Done", 1, BuiltinSprites.Check, Style.Colors.Positive, keyboard.Submit),
                Key("Hide", 2, BuiltinSprites.ArrowDown, Style.Colors.PanelLight, keyboard.Cancel),
            },
            keyboard,
        };
        input.SetTextWithoutNotify(text ?? "");
        input.OnSubmit.Add(_ => keyboard.Submit());
        input.OnCancel.Add(_ => keyboard.Cancel());
        world.Scenes.Current.Add(node);
        input.Focus();
        return keyboard;
    }

    // A square key at the bar's right end, counted from the right.
    private static Node Key(string name, int fromRight, Sprite sprite, Color color, Action onClick) => new(name)
    {
        RectTransform.At(Anchor.Right, -Style.Spacing.Large - (fromRight - 1) * BarHeight, 0, BarHeight - Style.Spacing.Large * 2, BarHeight - Style.Spacing.Large * 2, new Vector2(1, 0.5f)),
        new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = color },
        new Button { OnClick = { onClick } },
        new Node("Icon") { RectTransform.Stretch(Style.Spacing.Large, Style.Spacing.Large, Style.Spacing.Large, Style.Spacing.Large), new Image { Sprite = sprite, Color = Style.Colors.TextOnLight, PreserveAspect = true, RaycastTarget = false } },
    };

    /// <summary>Closes the keyboard as done, keeping the text.</summary>
    public void Submit() => Close(ScreenKeyboardStatus.Done);

    /// <summary>Closes the keyboard without done; what the text then reads is not meant.</summary>
    public void Cancel() => Close(ScreenKeyboardStatus.Canceled);

    private void Close(ScreenKeyboardStatus status)
    {
        if (Status != ScreenKeyboardStatus.Visible)
            return;
        mText = mField?.Text ?? "";
        Status = status;
        if (IsAlive)
            Node.Destroy();
    }

    protected override void OnDestroy()
    {
        // Gone with its scene: a request nobody closed counts as cancelled.
        if (Status == ScreenKeyboardStatus.Visible)
        {
            mText = mField?.Text ?? "";
            Status = ScreenKeyboardStatus.Canceled;
        }
    }

    protected override void LateUpdate()
    {
        // A press on the dim or the bar takes the focus away; typing goes on in the field all the same.
        if (Status == ScreenKeyboardStatus.Visible && mField != null && !mField.IsFocused)
            mField.Focus();
    }
}
