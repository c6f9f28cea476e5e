using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// Text in its object's rectangle, in the shipped font unless another is set. Markup (&lt;color=#RRGGBB&gt;,
/// &lt;b&gt;, &lt;size=N&gt;) is applied unless <see cref="PlainText"/> is set; text that comes from other
/// players (names, chat, clan notes) must go into plain labels, where markup is never parsed.
/// Sizes are layout units: the distance from the font's ascender to its descender line.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private readonly List<StyleSpan> _spans = new();
    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private string _text = "";
    private string _visible = "";
    private int _version;
    private int _parsedVersion = -1;
    private int _laidOutVersion = -1;
    private Vector2 _laidOutSize;
    private float _fittedSize;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>Never parse markup: the text is shown exactly as given.</summary>
    public bool PlainText
    {
        get => _plain;
        set => Set(ref _plain, value);
    }
    private bool _plain;

    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }
    private Font? _font;

    /// <summary>The face for &lt;b&gt; and <see cref="Bold"/>; the shipped bold font unless set.</summary>
    public Font? BoldFont
    {
        get => _boldFont;
        set => Set(ref _boldFont, value);
    }
    private Font? _boldFont;

    public float FontSize
    {
        get => _size;
        set => Set(ref _size, float.IsFinite(value) ? Math.Max(0, value) : 0);
    }
    private float _size = Style.FontSize.Body;

    /// <summary>The whole text in the bold face.</summary>
    public bool Bold
    {
        get => _bold;
        set => Set(ref _bold, value);
    }
    private bool _bold;

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }
    private TextAnchor _alignment = TextAnchor.UpperLeft;

    /// <summary>Break lines at spaces (or inside a word too long for a line) to fit the width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }
    private bool _wrap = true;

    public TextOverflow Overflow
    {
        get => _overflow;
        set => Set(ref _overflow, value);
    }
    private TextOverflow _overflow;

    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }
    private float _lineSpacing = 1;

    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool AutoSize
    {
        get => _autoSize;
        set => Set(ref _autoSize, value);
    }
    private bool _autoSize;

    public float MinFontSize
    {
        get => _minSize;
        set => Set(ref _minSize, value);
    }
    private float _minSize = 12;

    /// <summary>The text as shown, markup removed (before any cut for overflow).</summary>
    public string VisibleText
    {
        get
        {
            Parse();
            return _visible;
        }
    }

    /// <summary>The font size used last (smaller than <see cref="FontSize"/> when auto-sized).</summary>
    public float ShownFontSize => _autoSize ? _fittedSize : _size;

    /// <summary>The layout for the rectangle of the last layout pass (or 0×0 before one).</summary>
    public TextLayout CurrentLayout
    {
        get
        {
            var rt = RectTransform;
            return LayoutFor(rt?.Size ?? Vector2.Zero);
        }
    }

    /// <summary>The text laid out in a box of <paramref name="width"/> × <paramref name="height"/> (0 = unbounded).</summary>
    public TextLayout Measure(float width, float height = 0)
    {
        Parse();
        var result = new TextLayout();
        TextLayoutEngine.Layout(_visible, _spans, LayoutSettings(_size), width <= 0 ? float.PositiveInfinity : width, height, result);
        return result;
    }

    public LayoutSizes GetLayoutSizes(int axis, float width)
    {
        Parse();
        if (axis == 0)
        {
            TextLayoutEngine.Layout(_visible, _spans, LayoutSettings(_size) with { Overflow = TextOverflow.Overflow }, float.PositiveInfinity, 0, _measure);
            return new LayoutSizes(0, MathF.Ceiling(_measure.Width), 0);
        }
        TextLayoutEngine.Layout(_visible, _spans, LayoutSettings(_size) with { Overflow = TextOverflow.Overflow }, _wrap && width > 0 ? width : float.PositiveInfinity, 0, _measure);
        return new LayoutSizes(0, MathF.Ceiling(_measure.Height), 0);
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (_text.Length == 0) return;
        var rect = ctx.Rect;
        var layout = LayoutFor(new Vector2(rect.Width, rect.Height));
        var baseColor = EffectiveColor(ctx);
        float alpha = Alpha * ctx.Alpha * Color.A / 255f;
        var runs = layout.RunList;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var color = run.Color is Color c ? UiMath.Multiply(c, StateTint, alpha) : baseColor;
            var topLeft = new Vector2(rect.X + run.X, rect.Bottom - run.Y);
            if (ctx.HasClip && !ctx.IsVisible(new Rect(topLeft.X, topLeft.Y - run.Size, run.Width, run.Size))) continue;
            ctx.DrawText(run.Font, run.Text, topLeft, run.Size, color);
        }
    }

    private TextLayout LayoutFor(Vector2 size)
    {
        Parse();
        if (_laidOutVersion == _version && _laidOutSize == size) return _layout;
        _laidOutVersion = _version;
        _laidOutSize = size;
        float fontSize = _size;
        if (_autoSize && size.X > 0 && size.Y > 0)
        {
            // Largest size (in half units) at which nothing is cut.
            float lo = MathF.Min(_minSize, _size), hi = _size;
            if (!Fits(hi, size))
            {
                while (hi - lo > 0.5f)
                {
                    float mid = (lo + hi) / 2;
                    if (Fits(mid, size)) lo = mid; else hi = mid;
                }
                fontSize = lo;
            }
        }
        _fittedSize = fontSize;
        var s = LayoutSettings(fontSize);
        var spans = fontSize == _size ? _spans : Scaled(fontSize / _size);
        TextLayoutEngine.Layout(_visible, spans, s, size.X, size.Y, _layout);
        return _layout;
    }

    private bool Fits(float fontSize, Vector2 size)
    {
        var spans = Scaled(fontSize / _size);
        TextLayoutEngine.Layout(_visible, spans, LayoutSettings(fontSize) with { Overflow = TextOverflow.Overflow }, size.X, size.Y, _measure);
        return _measure.Height <= size.Y + 0.01f && (_wrap || _measure.Width <= size.X + 0.01f);
    }

    private readonly List<StyleSpan> _scaled = new();

    private List<StyleSpan> Scaled(float k)
    {
        _scaled.Clear();
        foreach (var sp in _spans) _scaled.Add(sp with { Size = sp.Size * k });
        return _scaled;
    }

    private TextLayoutEngine.Settings LayoutSettings(float size) =>
        new(_font ?? Fonts.Regular, _boldFont ?? Fonts.Bold, size, _wrap, _overflow, _alignment, _lineSpacing);

    private void Parse()
    {
        if (_parsedVersion == _version) return;
        _parsedVersion = _version;
        _visible = RichText.Parse(_text, _size, _bold, _spans, _plain);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version++;
    }
}
