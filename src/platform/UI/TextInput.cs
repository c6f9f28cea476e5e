using System.Numerics;
using System.Text;
using Platform.Engine;

namespace Platform.UI;

public enum InputContentType { Standard, IntegerNumber, Password }

/// <summary>
/// A one-line text field typed on the desktop keyboard. Pressing it takes the focus; Enter (done) ends
/// the edit and raises <see cref="OnSubmit"/>; Escape (cancel) puts back the text from before the edit;
/// pressing elsewhere ends the edit keeping the text. The text is always shown plain (never as markup).
/// While a field has the focus the UI takes Escape: <see cref="UiSystem.BackKeyTaken"/> tells back-key handlers.
/// </summary>
public sealed class TextInput : Selectable, ISelectHandler, IPointerClickHandler
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;

    private string _text = "";
    private string _original = "";
    private int _caret;
    private bool _focused;
    private Key _repeatKey;
    private double _nextRepeat;
    private float _scroll;
    private double _focusTime;

    /// <summary>The label that shows the text (set plain, unwrapped); usually inside a <see cref="RectMask"/> text area.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    public Color CaretColor { get; set; } = Style.Colors.Text;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public bool IsFocused => _focused;

    /// <summary>Where the caret is, in characters from the start.</summary>
    public int CaretPosition => _caret;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Enter was pressed: the edit is done.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Escape was pressed: the text is back to what it was before the edit.</summary>
    public UiEvent<string> OnCancel { get; } = new();

    /// <summary>The edit ended (done, cancelled or the focus moved away), with the final text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>Takes the keyboard focus and starts editing.</summary>
    public void Focus()
    {
        if (IsInteractable()) UiSystem.Of(World).Select(this);
    }

    /// <summary>Ends the edit keeping the text.</summary>
    public void Unfocus()
    {
        if (_focused) UiSystem.Of(World).Select(null);
    }

    public void OnPointerClick(PointerEvent e) { }

    void ISelectHandler.OnSelect()
    {
        if (!IsInteractable())
        {
            UiSystem.Of(World).Select(null);
            return;
        }
        _focused = true;
        _original = _text;
        _caret = _text.Length;
        Refresh();
    }

    void ISelectHandler.OnDeselect()
    {
        if (!_focused) return;
        _focused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    protected override void OnCreate()
    {
        if (TextLabel != null)
        {
            TextLabel.PlainText = true;
            TextLabel.Wrap = false;
            TextLabel.Node.Add(new Node("Caret") { RectTransform.Stretch(), new CaretGraphic(this) });
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_focused) UiSystem.Of(World).Select(null);
    }

    // Called by the UI before the updates while this field has the focus.
    internal void HandleKeyboard(InputState input, UiSystem ui)
    {
        if (!_focused) return;
        if (input.WasKeyPressed(Key.Escape))
        {
            ui.BackKeyTaken = true;
            SetText(_original, notify: true);
            OnCancel.Invoke(_text);
            ui.Select(null);
            return;
        }
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.KeypadEnter))
        {
            OnSubmit.Invoke(_text);
            ui.Select(null);
            return;
        }
        var typed = input.TypedText;
        if (typed.Length > 0) Insert(typed);
        double now = Time.UnscaledTime;
        // Presses in the order they were made: Left then Delete is not Delete then Left.
        var presses = input.KeyPresses;
        for (int i = 0; i < presses.Count; i++)
        {
            var key = presses[i];
            if (Array.IndexOf(EditKeys, key) < 0) continue;
            _repeatKey = key;
            _nextRepeat = now + RepeatDelay;
            Edit(key);
        }
        if (_repeatKey != Key.None && input.KeyPressCount(_repeatKey) == 0 && input.IsKeyHeld(_repeatKey) && now >= _nextRepeat)
        {
            _nextRepeat = now + RepeatInterval;
            Edit(_repeatKey);
        }
        if (_repeatKey != Key.None && !input.IsKeyHeld(_repeatKey)) _repeatKey = Key.None;
    }

    private static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    private void Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0:
            {
                int from = _caret - 1;
                if (from > 0 && char.IsLowSurrogate(_text[from]) && char.IsHighSurrogate(_text[from - 1])) from--;
                var next = _text.Remove(from, _caret - from);
                _caret = from;
                SetText(next, notify: true, keepCaret: true);
                break;
            }
            case Key.Delete when _caret < _text.Length:
            {
                int count = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
                SetText(_text.Remove(_caret, count), notify: true, keepCaret: true);
                break;
            }
            case Key.Left when _caret > 0:
                _caret--;
                if (_caret > 0 && char.IsLowSurrogate(_text[_caret])) _caret--;
                Refresh();
                break;
            case Key.Right when _caret < _text.Length:
                _caret++;
                if (_caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret++;
                Refresh();
                break;
            case Key.Home:
                _caret = 0;
                Refresh();
                break;
            case Key.End:
                _caret = _text.Length;
                Refresh();
                break;
        }
    }

    private void Insert(string typed)
    {
        var sb = new StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            if (char.IsControl(c)) continue;
            if (ContentType == InputContentType.IntegerNumber)
            {
                bool minusOk = c == '-' && _caret == 0 && !_text.StartsWith('-') && sb.Length == 0;
                if (!char.IsAsciiDigit(c) && !minusOk) continue;
            }
            sb.Append(c);
        }
        if (sb.Length == 0) return;
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _text.Length;
            if (room <= 0) return;
            if (sb.Length > room)
            {
                int cut = room;
                if (char.IsHighSurrogate(sb[cut - 1])) cut--;
                sb.Length = cut;
            }
            if (sb.Length == 0) return;
        }
        var next = _text.Insert(_caret, sb.ToString());
        _caret += sb.Length;
        SetText(next, notify: true, keepCaret: true);
    }

    private void SetText(string value, bool notify, bool keepCaret = false)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            int cut = CharacterLimit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--;
            value = value[..cut];
        }
        if (!keepCaret) _caret = value.Length;
        _caret = Math.Clamp(_caret, 0, value.Length);
        if (value == _text) { Refresh(); return; }
        _text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    internal string DisplayText => ContentType == InputContentType.Password ? new string('•', _text.Length) : _text;

    private void Refresh()
    {
        if (TextLabel != null)
        {
            TextLabel.PlainText = true;
            TextLabel.Text = DisplayText;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        _focusTime = Time0();
    }

    private double Time0()
    {
        try { return World.Time.UnscaledTime; }
        catch (InvalidOperationException) { return 0; }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        KeepCaretVisible();
    }

    // Slides the text left inside its area so the caret stays in view.
    private void KeepCaretVisible()
    {
        var label = TextLabel;
        var rt = label?.RectTransform;
        if (label == null || rt == null) return;
        var area = rt.ParentSize.X;
        float caretX = CaretX(label);
        if (caretX - _scroll > area - 4) _scroll = caretX - area + 4;
        if (caretX - _scroll < 0) _scroll = caretX;
        float full = (label.Font ?? Fonts.Regular).Measure(label.VisibleText, label.FontSize);
        _scroll = Math.Clamp(_scroll, 0, MathF.Max(0, full - area + 4));
        rt.AnchoredPosition = rt.AnchoredPosition with { X = -_scroll };
    }

    internal float CaretX(Label label)
    {
        var font = label.Font ?? Fonts.Regular;
        var display = label.VisibleText;
        int at = Math.Min(_caret, display.Length);
        return font.Measure(display.AsSpan(0, at), label.ShownFontSize);
    }

    internal bool CaretVisible(double now) => _focused && ((now - _focusTime) % 1.0) < 0.55;

    // The blinking caret, drawn over the text label.
    private sealed class CaretGraphic(TextInput owner) : Graphic
    {
        protected internal override void Draw(UiDrawContext ctx)
        {
            var label = owner.TextLabel;
            if (label == null || !owner.CaretVisible(World.Time.UnscaledTime)) return;
            var font = label.Font ?? Fonts.Regular;
            float size = label.ShownFontSize;
            float lineH = font.LineHeight(size);
            var r = ctx.Rect;
            float alignX = (int)label.Alignment % 3 * 0.5f, alignY = (int)label.Alignment / 3 * 0.5f;
            float textW = font.Measure(label.VisibleText, size);
            float x = r.X + alignX * (r.Width - textW) + owner.CaretX(label);
            float top = r.Bottom - alignY * (r.Height - lineH);
            float w = MathF.Max(2, size * 0.08f);
            ctx.FillRect(new Rect(x, top - lineH, w, lineH), UiMath.Multiply(owner.CaretColor, Color.White, ctx.Alpha));
        }
    }
}
