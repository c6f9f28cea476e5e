using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>Minimum, preferred and flexible size of an object along one axis, as layout groups read them.</summary>
public readonly record struct LayoutSizes(float Min, float Preferred, float Flexible);

/// <summary>
/// A component that tells layout groups and size fitters how big its object wants to be: labels (their
/// text), images (their sprite), layout groups (their children), and <see cref="LayoutElement"/> overrides.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Sizes along <paramref name="axis"/> (0 horizontal, 1 vertical); for the vertical axis <paramref name="width"/> is the width the object will have.</summary>
    LayoutSizes GetLayoutSizes(int axis, float width);
}

/// <summary>Fixed sizes for an object inside a layout group (a negative value means "not set"), or keeps it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its object's rectangle to what its content prefers (a label's text, a layout group's children), on either axis.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode Horizontal { get; set; }

    public FitMode Vertical { get; set; }

    internal void Fit(RectTransform rt, in Rect parent)
    {
        if (Horizontal != FitMode.Unconstrained)
        {
            var s = Layout.GetSizes(Node, 0, 0);
            float size = Horizontal == FitMode.MinSize ? s.Min : s.Preferred;
            rt.SizeDelta = rt.SizeDelta with { X = size - (rt.AnchorMax.X - rt.AnchorMin.X) * parent.Width };
        }
        if (Vertical != FitMode.Unconstrained)
        {
            float width = rt.SizeDelta.X + (rt.AnchorMax.X - rt.AnchorMin.X) * parent.Width;
            var s = Layout.GetSizes(Node, 1, width);
            float size = Vertical == FitMode.MinSize ? s.Min : s.Preferred;
            rt.SizeDelta = rt.SizeDelta with { Y = size - (rt.AnchorMax.Y - rt.AnchorMin.Y) * parent.Height };
        }
    }
}

/// <summary>Reading the layout sizes of objects.</summary>
public static class Layout
{
    /// <summary>
    /// The object's sizes along <paramref name="axis"/>: the largest of its layout elements' values,
    /// overridden by a <see cref="LayoutElement"/>. An object with no layout element is 0, 0, 0.
    /// </summary>
    public static LayoutSizes GetSizes(Node node, int axis, float width)
    {
        float min = 0, pref = 0, flex = 0;
        LayoutElement? over = null;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is LayoutElement le) { over = le; continue; }
            if (c is ILayoutElement e)
            {
                var s = e.GetLayoutSizes(axis, width);
                min = MathF.Max(min, s.Min);
                pref = MathF.Max(pref, s.Preferred);
                flex = MathF.Max(flex, s.Flexible);
            }
        }
        if (over != null)
        {
            float oMin = axis == 0 ? over.MinWidth : over.MinHeight;
            float oPref = axis == 0 ? over.PreferredWidth : over.PreferredHeight;
            float oFlex = axis == 0 ? over.FlexibleWidth : over.FlexibleHeight;
            if (oMin >= 0) min = oMin;
            if (oPref >= 0) pref = oPref;
            if (oFlex >= 0) flex = oFlex;
        }
        return new LayoutSizes(min, MathF.Max(min, pref), flex);
    }

    internal static bool Ignored(Node node)
    {
        var le = node.GetComponent<LayoutElement>();
        return le != null && le.IgnoreLayout;
    }

    /// <summary>Lays out the world's canvases now (see <see cref="UiSystem.RebuildLayout"/>).</summary>
    public static void Rebuild(World world) => UiSystem.Of(world).RebuildLayout();
}

/// <summary>Where a group puts children that do not fill it, and where a label puts its text.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Inner margins in layout units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places its object's active children (those with a rect transform and not ignoring layout) in a row,
/// column or grid every layout pass. Children's anchors are set to the group's top-left corner.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    private readonly List<RectTransform> _children = new();

    public Padding Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public abstract LayoutSizes GetLayoutSizes(int axis, float width);

    internal abstract void Arrange(in Rect rect);

    /// <summary>The children that take part, in order; the list is reused.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        _children.Clear();
        var kids = Node.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveSelf) continue;
            var rt = k.GetComponent<RectTransform>();
            if (rt == null || Layout.Ignored(k)) continue;
            _children.Add(rt);
        }
        return _children;
    }

    protected static float AlignX(TextAnchor a) => (int)a % 3 * 0.5f;

    protected static float AlignY(TextAnchor a) => (int)a / 3 * 0.5f;   // 0 top, 0.5 middle, 1 bottom

    // Puts a child at a position measured from the group's top-left corner (x right, y down) with a size.
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        // The anchor is the group's top-left corner, whatever the group's own pivot.
        child.AnchoredPosition = new Vector2(x + w * child.Pivot.X, -(y + h * (1 - child.Pivot.Y)));
    }
}

/// <summary>Children in a column (<see cref="VerticalLayout"/>) or a row (<see cref="HorizontalLayout"/>).</summary>
public abstract class LinearLayout : LayoutGroup
{
    private readonly int _axis;

    protected LinearLayout(int axis) => _axis = axis;

    public float Spacing { get; set; }

    /// <summary>The group sets the children's widths (to their preferred width, or the group's when flexible or forced).</summary>
    public bool ControlChildWidth { get; set; } = true;

    public bool ControlChildHeight { get; set; } = true;

    /// <summary>Children fill the group's width (across a column; along a row they share what is left over).</summary>
    public bool ForceExpandWidth { get; set; }

    public bool ForceExpandHeight { get; set; }

    public override LayoutSizes GetLayoutSizes(int axis, float width)
    {
        var kids = LayoutChildren();
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float innerWidth = MathF.Max(0, width - Padding.Horizontal);
        float min = 0, pref = 0, flex = 0;
        bool control = axis == 0 ? ControlChildWidth : ControlChildHeight;
        for (int i = 0; i < kids.Count; i++)
        {
            var s = ChildSizes(kids[i], axis, control, ChildWidthFor(kids[i], innerWidth));
            if (axis == _axis)
            {
                min += s.Min; pref += s.Preferred; flex += s.Flexible;
            }
            else
            {
                min = MathF.Max(min, s.Min); pref = MathF.Max(pref, s.Preferred); flex = MathF.Max(flex, s.Flexible);
            }
        }
        if (axis == _axis && kids.Count > 1)
        {
            min += Spacing * (kids.Count - 1);
            pref += Spacing * (kids.Count - 1);
        }
        return new LayoutSizes(min + pad, pref + pad, flex);
    }

    private float ChildWidthFor(RectTransform child, float innerWidth)
    {
        if (_axis == 1)
        {
            if (!ControlChildWidth) return child.SizeDelta.X;
            var s = Layout.GetSizes(child.Node, 0, 0);
            return ForceExpandWidth || s.Flexible > 0 ? innerWidth : MathF.Min(innerWidth, s.Preferred);
        }
        return ControlChildWidth ? Layout.GetSizes(child.Node, 0, 0).Preferred : child.SizeDelta.X;
    }

    private static LayoutSizes ChildSizes(RectTransform child, int axis, bool control, float width)
    {
        if (!control)
        {
            float size = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            return new LayoutSizes(size, size, 0);
        }
        return Layout.GetSizes(child.Node, axis, width);
    }

    internal override void Arrange(in Rect rect)
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        float innerW = MathF.Max(0, rect.Width - Padding.Horizontal), innerH = MathF.Max(0, rect.Height - Padding.Vertical);
        Span<float> widths = kids.Count <= 128 ? stackalloc float[kids.Count] : new float[kids.Count];
        Span<float> heights = kids.Count <= 128 ? stackalloc float[kids.Count] : new float[kids.Count];

        // Widths first: a wrapping label's height depends on the width it gets.
        if (_axis == 1)
        {
            for (int i = 0; i < kids.Count; i++) widths[i] = ChildWidthFor(kids[i], innerW);
            Distribute(kids, heights, 1, innerH, ControlChildHeight, ForceExpandHeight, widths);
        }
        else
        {
            Distribute(kids, widths, 0, innerW, ControlChildWidth, ForceExpandWidth, widths);
            for (int i = 0; i < kids.Count; i++)
            {
                if (!ControlChildHeight) heights[i] = kids[i].SizeDelta.Y;
                else
                {
                    var s = Layout.GetSizes(kids[i].Node, 1, widths[i]);
                    heights[i] = ForceExpandHeight || s.Flexible > 0 ? innerH : MathF.Min(innerH, s.Preferred);
                }
            }
        }

        float total = Spacing * (kids.Count - 1);
        for (int i = 0; i < kids.Count; i++) total += _axis == 0 ? widths[i] : heights[i];
        float inner = _axis == 0 ? innerW : innerH;
        float along = (_axis == 0 ? AlignX(ChildAlignment) : AlignY(ChildAlignment)) * MathF.Max(0, inner - total);
        float pos = (_axis == 0 ? Padding.Left : Padding.Top) + along;
        for (int i = 0; i < kids.Count; i++)
        {
            float x, y;
            if (_axis == 0)
            {
                x = pos;
                y = Padding.Top + AlignY(ChildAlignment) * (innerH - heights[i]);
                pos += widths[i] + Spacing;
            }
            else
            {
                x = Padding.Left + AlignX(ChildAlignment) * (innerW - widths[i]);
                y = pos;
                pos += heights[i] + Spacing;
            }
            Place(kids[i], x, y, widths[i], heights[i]);
        }
    }

    // Sizes along the group's axis: preferred sizes, with the room left over shared by the flexible children.
    private void Distribute(List<RectTransform> kids, Span<float> sizes, int axis, float inner, bool control, bool forceExpand, Span<float> widths)
    {
        float prefTotal = Spacing * (kids.Count - 1), flexTotal = 0;
        Span<float> flex = kids.Count <= 128 ? stackalloc float[kids.Count] : new float[kids.Count];
        for (int i = 0; i < kids.Count; i++)
        {
            var s = ChildSizes(kids[i], axis, control, axis == 1 ? widths[i] : 0);
            sizes[i] = s.Preferred;
            flex[i] = control ? (forceExpand ? MathF.Max(1, s.Flexible) : s.Flexible) : 0;
            prefTotal += s.Preferred;
            flexTotal += flex[i];
        }
        float extra = inner - prefTotal;
        if (extra > 0 && flexTotal > 0)
        {
            for (int i = 0; i < kids.Count; i++) sizes[i] += extra * flex[i] / flexTotal;
        }
    }
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayout : LinearLayout
{
    public VerticalLayout() : base(1) { }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayout : LinearLayout
{
    public HorizontalLayout() : base(0) { }
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in equal cells, row by row from the top-left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 2;

    private int Columns(int count, float innerWidth) => Constraint switch
    {
        GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
        GridConstraint.FixedRowCount => Math.Max(1, (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount)),
        _ => Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X + 0.001f) / (CellSize.X + Spacing.X))),
    };

    public override LayoutSizes GetLayoutSizes(int axis, float width)
    {
        int n = LayoutChildren().Count;
        if (axis == 0)
        {
            int cols = Constraint == GridConstraint.Flexible ? Math.Max(1, n) : Columns(n, 0);
            float pref = Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
            float min = Constraint == GridConstraint.Flexible ? Padding.Horizontal + CellSize.X : pref;
            return new LayoutSizes(min, pref, 0);
        }
        int c = Columns(n, width - Padding.Horizontal);
        int rows = n == 0 ? 0 : (n + c - 1) / c;
        float h = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        return new LayoutSizes(h, h, 0);
    }

    internal override void Arrange(in Rect rect)
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        float innerW = rect.Width - Padding.Horizontal, innerH = rect.Height - Padding.Vertical;
        int cols = Math.Min(Columns(kids.Count, innerW), kids.Count);
        int rows = (kids.Count + cols - 1) / cols;
        float usedW = cols * CellSize.X + (cols - 1) * Spacing.X, usedH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + AlignX(ChildAlignment) * (innerW - usedW);
        float y0 = Padding.Top + AlignY(ChildAlignment) * (innerH - usedH);
        for (int i = 0; i < kids.Count; i++)
        {
            int col = i % cols, row = i / cols;
            Place(kids[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}
