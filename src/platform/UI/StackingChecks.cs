using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// What the player meets where screens stack: every control (button, toggle, field, slider, drop-down,
/// list) lies wholly inside the window and is not covered by anything drawn above it, no label is drawn
/// over another label, and no text is too small to read. "Above" is the frame's own drawing order and
/// "covered" is what the UI's top-down hit test answers, so the checks judge what a tap would really meet.
/// <see cref="DrawnAbove"/> and <see cref="IsOnTop"/> answer the same questions for one object or two.
/// </summary>
public static class StackingChecks
{
    public const string InsideWindow = "inside the window";
    public const string NotCovered = "not covered";
    public const string LabelOverLabel = "no label over a label";
    public const string TextSize = "text size";

    /// <summary>The least height, in window pixels at <see cref="TextSizeWindow"/>, of a text's glyphs (ascender to descender).</summary>
    public const float MinTextPixels = 10;

    /// <summary>The window size the text size is judged at; the layout scales every text alike at other sizes.</summary>
    public static readonly (int Width, int Height) TextSizeWindow = (1280, 720);

    // Rounding in the layout and anti-aliased edges are not faults.
    internal const float Slack = 1f;

    // Where a control is probed, as fractions of its width and height: its edges' last tenth is left to
    // shadows, rounded corners and badges that sit on a corner by design.
    private static readonly float[] Probes = [0.1f, 0.3f, 0.5f, 0.7f, 0.9f];

    /// <summary>Every check of this class on what is shown now; the text size only when the window is <see cref="TextSizeWindow"/>.</summary>
    public static List<ScreenFinding> Check(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var frame = DrawnFrame.Of(world);
        var findings = CheckControls(frame);
        findings.AddRange(CheckLabelsOverLabels(frame));
        if ((world.ScreenWidth, world.ScreenHeight) == TextSizeWindow) findings.AddRange(CheckTextSize(frame, MinTextPixels));
        return findings;
    }

    /// <summary>Controls that reach past the window's edge, or that something drawn above them takes the pointer from.</summary>
    public static List<ScreenFinding> CheckControls(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return CheckControls(DrawnFrame.Of(world));
    }

    /// <summary>Labels whose text is drawn over another label's text, where nothing drawn between the two hides the lower one.</summary>
    public static List<ScreenFinding> CheckLabelsOverLabels(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return CheckLabelsOverLabels(DrawnFrame.Of(world));
    }

    /// <summary>Labels with a line drawn less than <paramref name="minPixels"/> window pixels high at the window's present size.</summary>
    public static List<ScreenFinding> CheckTextSize(World world, float minPixels = MinTextPixels)
    {
        ArgumentNullException.ThrowIfNull(world);
        return CheckTextSize(DrawnFrame.Of(world), minPixels);
    }

    /// <summary>
    /// True when <paramref name="a"/> is drawn above <paramref name="b"/> in the present frame: on a canvas of
    /// a higher sort order, or on the same one after it (a child is drawn above its parent). False when
    /// either is not drawn now (inactive, destroyed, or on no active canvas).
    /// </summary>
    public static bool DrawnAbove(Node a, Node b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var world = a.World ?? b.World;
        if (world == null || !a.IsAlive || !b.IsAlive) return false;
        var frame = DrawnFrame.Of(world);
        return frame.OrderOf(a) is int oa && frame.OrderOf(b) is int ob && oa > ob;
    }

    /// <summary>
    /// True when a tap at the centre of <paramref name="node"/>'s rectangle would land on it (on it or an
    /// object inside it) rather than on anything drawn above it or on nothing.
    /// </summary>
    public static bool IsOnTop(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.World is not { } world || !node.IsAlive || !node.ActiveInHierarchy) return false;
        var ui = UiSystem.Of(world);
        ui.RebuildLayout();
        if (node.GetComponent<RectTransform>() is not { LaidOut: true } rt) return false;
        var local = rt.Rect;
        var hit = ui.Raycast(rt.LocalToScreen(new Vector2(local.X + local.Width / 2, local.Y + local.Height / 2)));
        return hit != null && IsWithin(hit.Node, node);
    }

    /// <summary>
    /// True when <paramref name="node"/> is drawn now and nothing drawn above it hides any of its rectangle:
    /// no graphic opaque enough to hide what lies under it and no dim over the whole window.
    /// </summary>
    public static bool InSight(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.World is not { } world || !node.IsAlive) return false;
        var frame = DrawnFrame.Of(world);
        if (frame.OrderOf(node) is not int order || node.GetComponent<RectTransform>() is not { LaidOut: true } rt) return false;
        var drawn = frame.Nodes[order];
        var area = UiMath.Bounds(rt.Rect, rt.WorldMatrix);
        if (frame.DimmedOver(drawn, area)) return false;
        for (int k = order + 1; k < frame.Nodes.Count; k++)
        {
            var above = frame.Nodes[k];
            if (above.Cover is Rect c && !IsWithin(above.Node, node) && UiMath.Intersect(c, area) is { Width: > Slack, Height: > Slack }) return false;
        }
        return true;
    }

    private static List<ScreenFinding> CheckControls(DrawnFrame frame)
    {
        var findings = new List<ScreenFinding>();
        var screen = new Rect(0, 0, frame.World.ScreenWidth, frame.World.ScreenHeight);
        var ui = UiSystem.Of(frame.World);
        foreach (var node in frame.Nodes)
        {
            if (!node.TakesPointer || node.Node.GetComponent<RectTransform>() is not { LaidOut: true } rt || ControlOf(node.Node) is not { } kind) continue;
            var area = kind is ScrollView { Viewport: { LaidOut: true } view } ? view : rt;
            var local = area.Rect;
            if (local.Width <= Slack || local.Height <= Slack) continue;
            var bounds = UiMath.Bounds(local, area.WorldMatrix);
            // A control the size of the window is a backdrop (a tap outside a dialog, the map under its
            // panels): what a window puts over it is meant to sit there.
            if (DrawnFrame.Spans(bounds, screen, Slack)) continue;
            if (frame.BehindDim(node)) continue;
            var seen = node.Masked ? UiMath.Intersect(bounds, node.Mask) : bounds;
            // A row a list has scrolled out of sight is not met at all.
            if (seen.Width <= Slack || seen.Height <= Slack) continue;
            string what = $"{node.Path} ({kind.GetType().Name})";
            if (seen.X < screen.X - Slack || seen.Y < screen.Y - Slack || seen.Right > screen.Right + Slack || seen.Bottom > screen.Bottom + Slack)
            {
                findings.Add(new ScreenFinding(InsideWindow, what, $"reaches past the window's edge ({Box(seen)} in {screen.Width:F0}×{screen.Height:F0})"));
                continue;
            }
            int probes = 0, covered = 0;
            Graphic? cover = null;
            foreach (var fy in Probes)
                foreach (var fx in Probes)
                {
                    var p = area.LocalToScreen(new Vector2(local.X + fx * local.Width, local.Y + fy * local.Height));
                    if (node.Masked && !node.Mask.Contains(p.X, p.Y)) continue;
                    probes++;
                    var hit = ui.Raycast(p);
                    // Nothing there, something drawn below the control where it has no graphic of its own, or
                    // a modal layer that shuts the control off on purpose.
                    if (hit == null || IsWithin(hit.Node, node.Node) || frame.OrderOf(hit.Node) is not int o || o < node.Order
                        || frame.IsModalOver(hit.Node, node)) continue;
                    covered++;
                    cover ??= hit;
                }
            if (cover != null)
                findings.Add(new ScreenFinding(NotCovered, what, $"{covered} of {probes} points of it are covered by {cover.Node.Path} ({cover.GetType().Name}) drawn above it"));
        }
        return findings;
    }

    private static List<ScreenFinding> CheckLabelsOverLabels(DrawnFrame frame)
    {
        var findings = new List<ScreenFinding>();
        var labels = new List<(DrawnNode Node, Label Label, List<Rect> Runs)>();
        foreach (var node in frame.Nodes)
            if (node.Label is { } label && node.Opacity > 0.05f)
                labels.Add((node, label, RunRects(node, label, out _)));
        for (int j = 0; j < labels.Count; j++)
        {
            var upper = labels[j];
            for (int i = 0; i < j; i++)
            {
                var lower = labels[i];
                if (IsWithin(upper.Node.Node, lower.Node.Node) || IsWithin(lower.Node.Node, upper.Node.Node)) continue;
                if (Overlap(lower.Runs, upper.Runs) is not Rect shared) continue;
                if (frame.HiddenBetween(lower.Node, upper.Node, shared)) continue;
                findings.Add(new ScreenFinding(LabelOverLabel, $"{upper.Node.Path} \"{Shorten(upper.Label.VisibleText)}\"",
                    $"is drawn over {lower.Node.Path} \"{Shorten(lower.Label.VisibleText)}\" ({Box(shared)})"));
            }
        }
        return findings;
    }

    private static List<ScreenFinding> CheckTextSize(DrawnFrame frame, float minPixels)
    {
        var findings = new List<ScreenFinding>();
        foreach (var node in frame.Nodes)
        {
            if (node.Label is not { } label || node.Opacity <= 0.05f) continue;
            RunRects(node, label, out float smallest);
            if (smallest < minPixels - 0.01f)
                findings.Add(new ScreenFinding(TextSize, $"{node.Path} \"{Shorten(label.VisibleText)}\"",
                    $"is drawn {smallest:F1} px high, less than {minPixels:F0} px"));
        }
        return findings;
    }

    // The window rectangles of a label's visible runs (clipped to its mask), and the height of the smallest one.
    private static List<Rect> RunRects(DrawnNode node, Label label, out float smallest)
    {
        smallest = float.PositiveInfinity;
        var rects = new List<Rect>();
        var rt = label.RectTransform!;
        var local = rt.Rect;
        float scale = rt.ScreenScale;
        foreach (var run in label.CurrentLayout.Runs)
        {
            if (string.IsNullOrWhiteSpace(run.Text)) continue;
            var onScreen = UiMath.Bounds(new Rect(local.X + run.X, local.Bottom - run.Y - run.Size, run.Width, run.Size), rt.WorldMatrix);
            if (node.Masked) onScreen = UiMath.Intersect(onScreen, node.Mask);
            if (onScreen.Width <= 0 || onScreen.Height <= 0) continue;
            rects.Add(onScreen);
            smallest = MathF.Min(smallest, run.Size * scale);
        }
        return rects;
    }

    // Where two texts' runs overlap by more than touching lines do: the first such overlap, or null.
    private static Rect? Overlap(List<Rect> a, List<Rect> b)
    {
        foreach (var ra in a)
            foreach (var rb in b)
            {
                var shared = UiMath.Intersect(ra, rb);
                float lines = MathF.Min(ra.Height, rb.Height);
                if (shared.Width > 2 * Slack && shared.Height > MathF.Max(2 * Slack, lines * 0.2f)) return shared;
            }
        return null;
    }

    private static Component? ControlOf(Node node)
    {
        foreach (var c in node.Components)
            if (c.IsActiveAndEnabled && c is Selectable or ScrollView) return c;
        return null;
    }

    private static bool IsWithin(Node node, Node ancestor) => DrawnFrame.IsWithin(node, ancestor);

    private static string Box(Rect r) => $"{r.X:F0},{r.Y:F0} {r.Width:F0}×{r.Height:F0}";

    private static string Shorten(string text)
    {
        var line = text.Replace('\n', ' ');
        return line.Length <= 40 ? line : line[..40] + "…";
    }
}

/// <summary>An object as the present frame draws it: its place in the drawing order and what it is drawn under.</summary>
internal sealed record DrawnNode(Node Node, string Path, int Order, float Opacity, bool TakesPointer, bool Masked, Rect Mask)
{
    /// <summary>The object's label when it shows text now.</summary>
    public Label? Label { get; init; }

    /// <summary>The window rectangle (clipped) of the object's graphic when it is opaque enough to hide what lies under it.</summary>
    public Rect? Cover { get; init; }

    /// <summary>The window rectangle of the object's graphic (not a text) that takes the pointer, if it has one.</summary>
    public Rect? Blocker { get; init; }

    /// <summary>The graphic that takes the pointer is drawn (not wholly clear).</summary>
    public bool BlockerShown { get; init; }
}

/// <summary>
/// The objects of the present frame in drawing order (canvases by sort order, each tree parent before
/// children), as the UI draws them: active, on a placed canvas, not faded out, with the masks in force.
/// </summary>
internal sealed class DrawnFrame
{
    private readonly Dictionary<Node, int> _order = new(ReferenceEqualityComparer.Instance);
    // Objects that shut off what is drawn under them: a dim over the whole window (true), or panels round
    // a gap that together reach every edge of it (false: what shows through the gap is still met).
    private readonly List<(int Order, bool Whole)> _modals = new();

    private DrawnFrame(World world) => World = world;

    public World World { get; }

    public List<DrawnNode> Nodes { get; } = new();

    public static DrawnFrame Of(World world)
    {
        var ui = UiSystem.Of(world);
        ui.RebuildLayout();
        var frame = new DrawnFrame(world);
        foreach (var canvas in ui.Canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.Placed || !canvas.Node.ActiveInHierarchy) continue;
            frame.Walk(canvas.Node, canvas.Node.Name, 1, true, false, default, top: true);
        }
        return frame;
    }

    public int? OrderOf(Node node) => _order.TryGetValue(node, out var o) ? o : null;

    /// <summary>True when a dim over the whole window that is not part of the object is drawn above it.</summary>
    public bool BehindDim(DrawnNode node)
    {
        foreach (var (m, whole) in _modals)
            if (whole && m > node.Order && !IsWithin(Nodes[m].Node, node.Node)) return true;
        return false;
    }

    /// <summary>
    /// True when a dim that is not part of the object is drawn above it over <paramref name="area"/>: a dim over
    /// the whole window, or a drawn piece of a dim in pieces (a clear piece, such as one that shuts a bar off
    /// without darkening it, leaves what is under it in sight).
    /// </summary>
    public bool DimmedOver(DrawnNode node, Rect area)
    {
        foreach (var (m, whole) in _modals)
        {
            if (!whole || m <= node.Order || IsWithin(Nodes[m].Node, node.Node)) continue;
            var modal = Nodes[m];
            if (modal.BlockerShown && modal.Blocker is Rect b && Spans(b, new Rect(0, 0, World.ScreenWidth, World.ScreenHeight))) return true;
            for (int k = m + 1; k < Nodes.Count; k++)
            {
                var piece = Nodes[k];
                if (ReferenceEquals(piece.Node.Parent, modal.Node) && piece.BlockerShown && piece.Blocker is Rect p
                    && UiMath.Intersect(p, area) is { Width: > StackingChecks.Slack, Height: > StackingChecks.Slack })
                    return true;
            }
        }
        return false;
    }

    /// <summary>True when <paramref name="hit"/> belongs to a modal layer that <paramref name="node"/> is not part of.</summary>
    public bool IsModalOver(Node hit, DrawnNode node)
    {
        foreach (var (m, _) in _modals)
        {
            var modal = Nodes[m].Node;
            if (IsWithin(hit, modal) && !IsWithin(node.Node, modal)) return true;
        }
        return false;
    }

    /// <summary>True when something drawn after <paramref name="lower"/> and before <paramref name="upper"/> hides <paramref name="area"/> of it.</summary>
    public bool HiddenBetween(DrawnNode lower, DrawnNode upper, Rect area)
    {
        foreach (var (m, whole) in _modals)
            if (whole && m > lower.Order && m < upper.Order) return true;
        for (int k = lower.Order + 1; k < upper.Order && k < Nodes.Count; k++)
            if (Nodes[k].Cover is Rect c && Contains(c, area)) return true;
        return false;
    }

    private static bool Contains(Rect outer, Rect inner) =>
        outer.X <= inner.X + 0.5f && outer.Y <= inner.Y + 0.5f && outer.Right >= inner.Right - 0.5f && outer.Bottom >= inner.Bottom - 0.5f;

    /// <summary>Whether <paramref name="node"/> is <paramref name="ancestor"/> or lies inside it.</summary>
    public static bool IsWithin(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
            if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    private void Walk(Node node, string path, float alpha, bool raycast, bool masked, Rect mask, bool top)
    {
        if (!top && node.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return;
        foreach (var c in node.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is AlphaGroup g)
            {
                alpha *= Math.Clamp(g.Alpha, 0, 1);
                if (!g.BlocksRaycasts) raycast = false;
            }
        }
        if (alpha <= 0.001f) return;
        var rt = node.GetComponent<RectTransform>();
        if (!top && rt is { LaidOut: false }) return;
        // A mask clips the object itself as well as what lies inside it.
        foreach (var c in node.Components)
        {
            if (c is RectMask && c.IsActiveAndEnabled && rt is { LaidOut: true })
            {
                var bounds = rt.ScreenRect;
                mask = masked ? UiMath.Intersect(mask, bounds) : bounds;
                masked = true;
            }
        }
        int order = Nodes.Count;
        _order[node] = order;
        Label? shownLabel = null;
        Rect? cover = null, blocker = null;
        bool takes = false, blockerShown = false;
        var screen = new Rect(0, 0, World.ScreenWidth, World.ScreenHeight);
        foreach (var c in node.Components)
        {
            if (c is not Graphic g || !g.IsActiveAndEnabled) continue;
            var bounds = rt is { LaidOut: true } ? UiMath.Bounds(rt.Rect, rt.WorldMatrix) : default;
            if (masked) bounds = UiMath.Intersect(bounds, mask);
            bool hits = raycast && g.RaycastTarget;
            takes |= hits;
            if (g is Label label)
            {
                if (label.Text.Length > 0 && label.Alpha * label.Color.A > 0.5f && rt is { LaidOut: true }) shownLabel = label;
                continue;
            }
            if (g is HitArea) continue;
            float shown = UiMath.Multiply(g.Color, g.StateTint, g.Alpha * alpha).A / 255f;
            if (shown >= 0.5f && bounds.Width > 0) cover = bounds;
            if (hits && bounds.Width > 0 && (blocker == null || shown > 0))
            {
                blocker = bounds;
                blockerShown = shown > 0;
            }
        }
        if (!takes)
        {
            // A control takes the pointer through its graphic's hit test; one without a graphic of its own
            // (a list whose viewport holds the hit area) is still met where its children are.
            foreach (var c in node.Components)
                if (c.IsActiveAndEnabled && c is Selectable or ScrollView) takes = raycast;
        }
        Nodes.Add(new DrawnNode(node, path, order, alpha * (shownLabel is { } sl ? sl.Alpha * sl.Color.A / 255f : 1), takes, masked, mask)
        {
            Label = shownLabel,
            Cover = cover,
            Blocker = blocker,
            BlockerShown = blockerShown,
        });
        if (blockerShown && blocker is Rect b && Spans(b, screen)) _modals.Add((order, true));
        int before = Nodes.Count;
        foreach (var child in node.Children)
            if (child.ActiveInHierarchy) Walk(child, path + "/" + child.Name, alpha, raycast, masked, mask, top: false);
        if (!blockerShown && GapFrame(node, before, screen) is (true, var whole)) _modals.Add((order, whole));
    }

    // Whether two or more of the object's children block the pointer with panels that together reach every
    // edge of the window, also while they fade: a dim in pieces that leaves a bar bright but still shut
    // (whole: the pieces tile the window), or a highlight that dims all but a gap (what shows through the
    // gap is still met).
    private (bool Frame, bool Whole) GapFrame(Node node, int from, Rect screen)
    {
        var panels = new List<Rect>();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = from; k < Nodes.Count; k++)
        {
            if (!ReferenceEquals(Nodes[k].Node.Parent, node) || Nodes[k].Blocker is not Rect b) continue;
            panels.Add(b);
            x0 = MathF.Min(x0, b.X);
            y0 = MathF.Min(y0, b.Y);
            x1 = MathF.Max(x1, b.Right);
            y1 = MathF.Max(y1, b.Bottom);
        }
        if (panels.Count < 2 || !Spans(new Rect(x0, y0, x1 - x0, y1 - y0), screen)) return (false, false);
        // Whole when no point of the window, on a fine grid, falls between the pieces.
        const int steps = 24;
        for (int i = 0; i <= steps; i++)
            for (int j = 0; j <= steps; j++)
            {
                float x = screen.X + (screen.Width - 1) * i / steps, y = screen.Y + (screen.Height - 1) * j / steps;
                if (!panels.Exists(r => r.X <= x && x <= r.Right && r.Y <= y && y <= r.Bottom)) return (true, false);
            }
        return (true, true);
    }

    /// <summary>Whether <paramref name="r"/> reaches every edge of <paramref name="screen"/>, give or take <paramref name="slack"/>.</summary>
    public static bool Spans(Rect r, Rect screen, float slack = 0.5f) =>
        r.X <= screen.X + slack && r.Y <= screen.Y + slack && r.Right >= screen.Right - slack && r.Bottom >= screen.Bottom - slack;
}
