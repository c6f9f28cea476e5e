using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// A highlight hole: dims the screen around a target's rectangle and rings it, so the player sees what the step
/// asks them to tap; the target itself stays reachable through the gap. Without a target it sits where its
/// template put it.
/// </summary>
public sealed class TutorialHole : Component
{
    /// <summary>The object whose rectangle is cut out, or null.</summary>
    public Node? Target { get; set; }
    /// <summary>The ring's four bars: left, right, top, bottom.</summary>
    public RectTransform?[] Ring { get; set; } = [];
    public RectTransform? Left { get; set; }
    public RectTransform? Right { get; set; }
    public RectTransform? Top { get; set; }
    public RectTransform? Bottom { get; set; }

    /// <summary>The gap in this object's local units (origin at its centre), as last placed.</summary>
    public Rect Gap { get; private set; }

    protected override void LateUpdate()
    {
        var root = GetComponent<RectTransform>();
        if (root == null || Target is not { } target || !target.IsAlive || target.GetComponent<RectTransform>() is not { } t)
            return;
        var screen = t.ScreenRect;
        var a = root.ScreenToLocal(new Vector2(screen.X, screen.Y));
        var b = root.ScreenToLocal(new Vector2(screen.Right, screen.Bottom));
        float pad = Style.Tutorial.HolePadding;
        Place(MathF.Min(a.X, b.X) - pad, MathF.Min(a.Y, b.Y) - pad, MathF.Max(a.X, b.X) + pad, MathF.Max(a.Y, b.Y) + pad);
    }

    /// <summary>Cuts the gap from (<paramref name="x0"/>, <paramref name="y0"/>) to (<paramref name="x1"/>, <paramref name="y1"/>), local units around the centre.</summary>
    public void Place(float x0, float y0, float x1, float y1)
    {
        Gap = new Rect(x0, y0, x1 - x0, y1 - y0);
        // Each dim panel runs far past the screen's edge so the gap is the only clear part at any window size.
        const float far = 4000;
        Set(Left, -far, -far, x0, far);
        Set(Right, x1, -far, far, far);
        Set(Top, x0, y1, x1, far);
        Set(Bottom, x0, -far, x1, y0);
        float w = Style.Tutorial.HoleRingWidth;
        if (Ring.Length == 4)
        {
            Set(Ring[0], x0 - w, y0 - w, x0, y1 + w);
            Set(Ring[1], x1, y0 - w, x1 + w, y1 + w);
            Set(Ring[2], x0, y1, x1, y1 + w);
            Set(Ring[3], x0, y0 - w, x1, y0);
        }
    }

    private static void Set(RectTransform? r, float x0, float y0, float x1, float y1)
    {
        if (r == null)
            return;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x0, y0);
        r.SizeDelta = new Vector2(MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
