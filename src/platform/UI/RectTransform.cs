using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle, in layout units with y pointing up (1920×1080
/// units cover the window at the reference resolution). The anchors are fractions of the parent's
/// rectangle (0,0 = bottom-left, 1,1 = top-right); when the two anchors differ the rectangle stretches
/// with the parent. <see cref="AnchoredPosition"/> places the <see cref="Pivot"/> relative to the anchor
/// point; <see cref="SizeDelta"/> is the size beyond the anchors' span (the full size when the anchors meet).
/// A UI object without a rect transform fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _parentSize;
    private Vector2 _anchorRef;
    internal Rect LocalRect;
    internal Matrix3x2 WorldMatrix = Matrix3x2.Identity;
    internal bool LaidOut;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that <see cref="AnchoredPosition"/> places, and that scale and rotation turn about (0..1 each way).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Degrees, counter-clockwise. Text is drawn upright whatever the rotation.</summary>
    public float Rotation { get; set; }

    /// <summary>Sets both anchors at once.</summary>
    public Vector2 Anchor
    {
        get => AnchorMin;
        set { AnchorMin = value; AnchorMax = value; }
    }

    /// <summary>The bottom-left corner's offset from the lower anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>The top-right corner's offset from the upper anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>The rectangle in its own units, relative to the pivot (y up), as of the last layout pass.</summary>
    public Rect Rect => LocalRect;

    /// <summary>The rectangle's size as of the last layout pass.</summary>
    public Vector2 Size => new(LocalRect.Width, LocalRect.Height);

    /// <summary>The pivot's position in the parent's units (y up, from the parent's pivot), with the current anchored position.</summary>
    public Vector2 LocalPosition => _anchorRef + AnchoredPosition;

    /// <summary>The parent's size as of the last layout pass.</summary>
    public Vector2 ParentSize => _parentSize;

    /// <summary>The window pixels the rectangle covers (its bounding box when rotated), as of the last layout pass.</summary>
    public Rect ScreenRect => UiMath.Bounds(LocalRect, WorldMatrix);

    /// <summary>Pixels per layout unit on screen (the canvas scale times every scale above).</summary>
    public float ScreenScale => new Vector2(WorldMatrix.M11, WorldMatrix.M12).Length();

    /// <summary>A window pixel position in this rectangle's units (y up, relative to the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) =>
        Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(screen, inv) : Vector2.Zero;

    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>True when the window pixel lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var p = ScreenToLocal(screen);
        return p.X >= LocalRect.X && p.X <= LocalRect.Right && p.Y >= LocalRect.Y && p.Y <= LocalRect.Bottom;
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) keeping the anchors, against the parent's last size.</summary>
    public void SetSize(int axis, float size)
    {
        var d = SizeDelta;
        if (axis == 0) d.X = size - (AnchorMax.X - AnchorMin.X) * _parentSize.X;
        else d.Y = size - (AnchorMax.Y - AnchorMin.Y) * _parentSize.Y;
        SizeDelta = d;
    }

    /// <summary>Sets width and height keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        SetSize(0, size.X);
        SetSize(1, size.Y);
    }

    /// <summary>A rectangle stretched over its parent, inset by the given margins.</summary>
    public static RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) => new()
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = Vector2.One,
        SizeDelta = new Vector2(-(left + right), -(bottom + top)),
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2),
    };

    /// <summary>A fixed-size rectangle anchored at one point of its parent; the pivot defaults to the anchor.</summary>
    public static RectTransform At(Vector2 anchor, float x, float y, float width, float height, Vector2? pivot = null) => new()
    {
        AnchorMin = anchor,
        AnchorMax = anchor,
        Pivot = pivot ?? anchor,
        AnchoredPosition = new Vector2(x, y),
        SizeDelta = new Vector2(width, height),
    };

    /// <summary>A rectangle placed from its parent's top-left corner, <paramref name="y"/> measured downwards (as screen designs are).</summary>
    public static RectTransform TopLeft(float x, float y, float width, float height) => At(UI.Anchor.TopLeft, x, -y, width, height);

    // Places the rectangle in its parent's rectangle (parent units, relative to the parent's pivot).
    internal void Compute(in Rect parent, in Matrix3x2 parentWorld)
    {
        _parentSize = new Vector2(parent.Width, parent.Height);
        var min = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var max = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = max - min + SizeDelta;
        _anchorRef = min + (max - min) * Pivot;
        LocalRect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        var local = Matrix3x2.CreateTranslation(_anchorRef + AnchoredPosition);
        if (Rotation != 0) local = Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f)) * local;
        if (Scale != Vector2.One) local = Matrix3x2.CreateScale(Scale) * local;
        WorldMatrix = local * parentWorld;
        LaidOut = true;
    }
}

/// <summary>Anchor points of a parent's rectangle (y up).</summary>
public static class Anchor
{
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
}

internal static class UiMath
{
    public static Rect Bounds(in Rect local, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.Right, local.Y), m);
        var c = Vector2.Transform(new Vector2(local.Right, local.Bottom), m);
        var d = Vector2.Transform(new Vector2(local.X, local.Bottom), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static Rect Intersect(in Rect a, in Rect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(0, MathF.Min(a.Right, b.Right) - x), MathF.Max(0, MathF.Min(a.Bottom, b.Bottom) - y));
    }

    public static bool Overlaps(in Rect a, in Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    // No rotation or skew: the quad is an axis-aligned rectangle on screen.
    public static bool IsAxisAligned(in Matrix3x2 m) => MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f;

    public static Color Multiply(Color a, Color b, float alpha) => new(
        (byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255),
        (byte)Math.Clamp(MathF.Round(a.A * b.A / 255f * alpha), 0, 255));
}
