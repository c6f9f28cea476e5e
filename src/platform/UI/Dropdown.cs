/*
 * Holds a list of option texts and a chosen index, and builds the open list as temporary nodes
 * each time it is shown. A click goes through OnPointerClick to Show, which adds a full-screen
 * blocker and a scrolling list under this node; an item press goes to Pick, and a press on the
 * blocker goes to Hide. Value changes go through Set or SetOptions, which clamp the index and
 * refresh the caption, but only Set can notify listeners. The list's nodes are a snapshot, so
 * editing Options while it is open does not alter the items on screen.
 */
using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// A button that shows its chosen option and, when clicked, opens a list of the options over everything
/// else (its own canvas at <see cref="ListSortOrder"/>); picking one sets <see cref="Value"/>, a press
/// anywhere else closes the list. Option texts are shown plain.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> _options = new();
    /// <summary>
    /// Index into _options, or 0 when there are none. Editing Options directly can leave it out of
    /// range until the next Set or SetOptions.
    /// </summary>
    private int _value;
    private Node? _list;
    private Node? _blocker;

    /// <summary>The label that shows the chosen option.</summary>
    public Label? CaptionLabel { get; set; }

    public List<string> Options
    {
        get => _options;
        // Copies the given texts into the existing list, so the caller's list stays separate. In
        // an object initializer, put Options before Value: while there are no options, Set clamps
        // any value to 0.
        init { _options.Clear(); _options.AddRange(value); }
    }

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public UiEvent<int> OnValueChanged { get; } = new();

    public float ItemHeight { get; set; } = 60;

    /// <summary>The open list scrolls beyond this height.</summary>
    public float MaxListHeight { get; set; } = 400;

    public float FontSize { get; set; } = Style.FontSize.Body;

    public int ListSortOrder { get; set; } = 30000;

    public Color ListColor { get; set; } = Style.Colors.PanelLight;

    public Color ItemColor { get; set; } = Style.Colors.Panel;

    public Color SelectedItemColor { get; set; } = Style.Colors.Button;

    public bool IsExpanded => _list.Exists();

    /// <summary>The open list's object ("List", under the drop-down), or null while closed.</summary>
    public Node? ListNode => _list.Exists() ? _list : null;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Replaces the options, keeping the value when it is still in range, and shows the caption again.</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Hide();
        _options.Clear();
        _options.AddRange(options);
        // Keeps the index valid for the new options without raising OnValueChanged: index 5 with 3
        // new options becomes 2.
        _value = _options.Count == 0 ? 0 : Math.Clamp(_value, 0, _options.Count - 1);
        RefreshShownValue();
    }

    /// <summary>Call after changing <see cref="Options"/> so the caption shows the right text.</summary>
    public void RefreshShownValue()
    {
        if (CaptionLabel == null) return;
        CaptionLabel.PlainText = true;
        // The range check covers an empty list and options removed through Options, where the
        // caption goes blank instead of the index throwing.
        CaptionLabel.Text = _value >= 0 && _value < _options.Count ? _options[_value] : "";
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The blocker and list exist only while open, so disabling the drop-down must remove them
        // too.
        Hide();
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled) return;
        // Room for at least one row, capped at MaxListHeight. With the defaults, 3 options give
        // 180, 10 give 400 rather than 600, and none give 60.
        float height = MathF.Min(MaxListHeight, MathF.Max(1, _options.Count) * ItemHeight);
        Node content;
        var blockerButton = new Button { PressedTint = Color.White };
        blockerButton.OnClick.Add(Hide);
        // Sits one sorting step below the list, so items get their presses first and a press
        // elsewhere lands here and closes the list.
        _blocker = Node.Add(new Node("Blocker")
        {
            new Canvas { SortOrder = ListSortOrder - 1 },
            RectTransform.At(Anchor.Center, 0, 0, 100_000, 100_000),
            new HitArea(),
            blockerButton,
        });
        var scroll = new ScrollView { Movement = ScrollMovement.Clamped };
        // Below the drop-down, unless the window ends first and there is room above.
        bool above = false;
        var own = GetComponent<RectTransform>();
        if (own != null && own.LaidOut)
        {
            var screen = own.ScreenRect;
            // Layout units become window pixels here, to compare with ScreenHeight. With a window
            // 1080 high, a drop-down from 860 to 900 and 400 needed, 900 + 400 passes the end and
            // 860 - 400 fits, so the list opens above. If neither side has room, it opens below.
            float needed = height * own.ScreenScale;
            above = screen.Bottom + needed > World.ScreenHeight && screen.Y - needed >= 0;
        }
        // Anchors spanning 0 to 1 with a zero width delta give the list the drop-down's own width.
        // The pivot is the list edge that touches the drop-down: its bottom edge when above, its
        // top edge when below.
        var listRect = above
            ? new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 0), SizeDelta = new Vector2(0, height) }
            : new RectTransform { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, height) };
        _list = Node.Add(new Node("List")
        {
            new Canvas { SortOrder = ListSortOrder },
            listRect,
            new Image { Color = ListColor },
            scroll,
            new RectMask(),
            (content = new Node("Content")
            {
                new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, 0) },
                new VerticalLayout { ControlChildWidth = true, ControlChildHeight = false, ForceExpandWidth = true },
                new ContentSizeFitter { Vertical = FitMode.PreferredSize },
            }),
        });
        // Can only be set now, because the content node is created inside the list's initializer.
        scroll.Content = content.GetComponent<RectTransform>();
        UiSystem.Of(World).ListOpened(this);
        for (int i = 0; i < _options.Count; i++)
        {
            // A for loop shares one variable between its closures, so without this copy each item
            // would pass the final count to Pick.
            int index = i;
            var button = new Button();
            button.OnClick.Add(() => Pick(index));
            content.Add(new Node($"Item {i}")
            {
                new RectTransform { SizeDelta = new Vector2(0, ItemHeight) },
                new Image { Color = i == _value ? SelectedItemColor : ItemColor },
                button,
                new Node("Label")
                {
                    RectTransform.Stretch(left: 20, right: 20),
                    new Label { Text = _options[i], PlainText = true, FontSize = FontSize, Alignment = TextAnchor.MiddleLeft, Wrap = false, Overflow = TextOverflow.Ellipsis, Color = Style.Colors.Text },
                },
            });
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list.Exists()) _list!.Destroy();
        if (_blocker.Exists()) _blocker!.Destroy();
        _list = null;
        _blocker = null;
        // Also runs when no list was open, since SetOptions and OnDisable call Hide regardless, so
        // ListClosed can arrive without a matching ListOpened.
        if (IsAlive && Node.World is { } world) UiSystem.Of(world).ListClosed(this);
    }

    private void Pick(int index)
    {
        // Closing first means OnValueChanged listeners see a closed list, and one that reopens it
        // is not undone.
        Hide();
        Set(index, notify: true);
    }

    private void Set(int value, bool notify)
    {
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        // An unchanged index still refreshes the caption, as the text at that index may differ,
        // but raises no event.
        if (value == _value) { RefreshShownValue(); return; }
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }
}
