using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// The world's UI: lays out and draws its canvases, and routes the pointer to the topmost target. It runs
/// by itself once a canvas is switched on; screens reach it for the focus and for an immediate layout.
/// </summary>
public sealed partial class UiSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly UiDrawContext _ctx = new();
    private int _sequence;
    private int _pass;
    private bool _sortDirty;

    private static readonly Comparison<Canvas> ByDepth = (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence);
    private static readonly Comparison<Canvas> ByOrder = (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence);

    private UiSystem(World world) => _world = world;

    /// <summary>The UI of <paramref name="world"/>.</summary>
    public static UiSystem Of(World world) => world.GetSystem(static w => new UiSystem(w));

    /// <summary>Pointer movement in pixels before a press turns into a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>The canvases that are switched on, in drawing order (as of the last layout pass).</summary>
    public IReadOnlyList<Canvas> Canvases => _sorted;

    internal void Register(Canvas c)
    {
        c.Sequence = ++_sequence;
        _canvases.Add(c);
        _sortDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _sorted.Remove(c);
        c.Hits.Clear();
        c.Placed = false;
    }

    void IWorldSystem.BeforeUpdates()
    {
        LayoutAll();
        RoutePointer();
        RouteKeyboard();
    }

    void IWorldSystem.Draw(IRenderer renderer)
    {
        int traced = FrameTrace.Begin();
        LayoutAll();
        FrameTrace.End(traced, "layout");
        for (int i = 0; i < _sorted.Count; i++) DrawCanvas(_sorted[i], renderer);
    }

    /// <summary>
    /// Lays out every canvas now (layout groups, size fitters, rectangles), so sizes and positions read
    /// right after building or filling a screen are final. The frame does this by itself before the pointer
    /// is routed and before drawing.
    /// </summary>
    public void RebuildLayout() => LayoutAll();

    internal void LayoutAll()
    {
        _pass++;
        int w = _world.ScreenWidth, h = _world.ScreenHeight;
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].Depth = CanvasDepth(_canvases[i]);
        // Parents before the canvases nested in them, which take their rectangle from the parent's pass.
        _canvases.Sort(ByDepth);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            c.Hits.Clear();
            c.Placed = false;
            if (c.Depth == 0) c.PlaceAsRoot(w, h);
            else if (c.NestedPass == _pass) c.PlaceNested(c.Node.GetComponent<RectTransform>());
            else continue;
            Visit(c, c.Node, c.RootRect, c.RootMatrix, default, false, true);
        }
        if (_sortDirty || _sorted.Count != _canvases.Count)
        {
            _sorted.Clear();
            _sorted.AddRange(_canvases);
            _sortDirty = false;
        }
        _sorted.Sort(ByOrder);
    }

    private static int CanvasDepth(Canvas c)
    {
        int depth = 0;
        for (var p = c.Node.Parent; p != null; p = p.Parent)
        {
            var other = p.GetComponent<Canvas>();
            if (other != null && other.IsActiveAndEnabled) depth++;
        }
        return depth;
    }

    private void Visit(Canvas canvas, Node node, Rect rect, Matrix3x2 m, Rect clip, bool hasClip, bool raycast)
    {
        var comps = node.Components;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case LayoutGroup group:
                    group.Arrange(rect);
                    break;
                case AlphaGroup ag when !ag.BlocksRaycasts:
                    raycast = false;
                    break;
                case RectMask:
                    masked = true;
                    break;
            }
        }
        if (raycast)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled)
                    canvas.Hits.Add(new HitEntry(g, m, rect, clip, hasClip));
            }
        }
        if (masked)
        {
            var bounds = UiMath.Bounds(rect, m);
            clip = hasClip ? UiMath.Intersect(clip, bounds) : bounds;
            hasClip = true;
        }

        var kids = node.Children;
        for (int k = 0; k < kids.Count; k++)
        {
            var child = kids[k];
            if (!child.ActiveInHierarchy) continue;
            var nested = child.GetComponent<Canvas>();
            if (nested != null && nested.IsActiveAndEnabled)
            {
                nested.NestedParentRect = rect;
                nested.NestedParentMatrix = m;
                nested.NestedPass = _pass;
                continue;
            }
            var rt = child.GetComponent<RectTransform>();
            if (rt == null)
            {
                Visit(canvas, child, rect, m, clip, hasClip, raycast);
                continue;
            }
            var fitter = child.GetComponent<ContentSizeFitter>();
            if (fitter != null && fitter.IsActiveAndEnabled) fitter.Fit(rt, rect);
            rt.Compute(rect, m);
            Visit(canvas, child, rt.LocalRect, rt.WorldMatrix, clip, hasClip, raycast);
        }
    }

    private void DrawCanvas(Canvas canvas, IRenderer renderer)
    {
        if (!canvas.Placed || !canvas.IsActiveAndEnabled) return;
        _ctx.Renderer = renderer;
        DrawNode(canvas.Node, canvas.RootRect, canvas.RootMatrix, 1, default, false, true);
    }

    private void DrawNode(Node node, Rect rect, Matrix3x2 m, float alpha, Rect clip, bool hasClip, bool raycast)
    {
        var comps = node.Components;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is AlphaGroup ag)
            {
                alpha *= Math.Clamp(ag.Alpha, 0, 1);
                if (!ag.BlocksRaycasts) raycast = false;
            }
            else if (c is RectMask) masked = true;
        }
        if (alpha <= 0.001f) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                _ctx.Rect = rect;
                _ctx.Matrix = m;
                _ctx.Alpha = alpha;
                _ctx.Clip = clip;
                _ctx.HasClip = hasClip;
                var shader = g.Material?.Shader;
                if (shader != null) _ctx.Renderer.BeginShader(shader);
                int traced = FrameTrace.Begin();
                try { g.Draw(_ctx); }
                catch (Exception e) { World.Report(_world, e, g, "Draw"); }
                finally
                {
                    if (shader != null) _ctx.Renderer.EndShader();
                }
                FrameTrace.End(traced, "Draw", g);
                // The text checks' renderer learns of drawn covers that stop the pointer, so it can tell a
                // text under a modal dim; a bare hit area draws nothing and hides nothing.
                if (_ctx.Renderer is TextNotingRenderer noting && raycast && g.RaycastTarget && g is not Label and not HitArea
                    && UiMath.Multiply(g.Color, g.StateTint, g.Alpha * alpha).A > 0)
                {
                    var bounds = UiMath.Bounds(rect, m);
                    noting.NoteInputCover(hasClip ? UiMath.Intersect(bounds, clip) : bounds);
                }
            }
        }
        var kids = node.Children;
        if (kids.Count == 0) return;
        if (masked)
        {
            var bounds = UiMath.Bounds(rect, m);
            clip = hasClip ? UiMath.Intersect(clip, bounds) : bounds;
            hasClip = true;
            if (clip.Width <= 0 || clip.Height <= 0) return;
            _ctx.Renderer.PushClip(bounds);
        }
        for (int k = 0; k < kids.Count; k++)
        {
            var child = kids[k];
            if (!child.ActiveInHierarchy) continue;
            var nested = child.GetComponent<Canvas>();
            if (nested != null && nested.IsActiveAndEnabled) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) DrawNode(child, rect, m, alpha, clip, hasClip, raycast);
            else if (rt.LaidOut) DrawNode(child, rt.LocalRect, rt.WorldMatrix, alpha, clip, hasClip, raycast);
        }
        if (masked) _ctx.Renderer.PopClip();
    }

    /// <summary>The topmost graphic that takes the pointer at a window pixel (highest sort order, last drawn first), or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int c = _sorted.Count - 1; c >= 0; c--)
        {
            var hits = _sorted[c].Hits;
            for (int i = hits.Count - 1; i >= 0; i--)
            {
                var h = hits[i];
                // Destroyed this frame: gone at once, though its hooks finish at the end of the frame.
                if (!h.Graphic.IsAlive || !h.Graphic.IsActiveAndEnabled || !h.Graphic.Node.IsAlive) continue;
                if (h.HasClip && !h.Clip.Contains(screen.X, screen.Y)) continue;
                if (!Matrix3x2.Invert(h.Matrix, out var inv)) continue;
                var p = Vector2.Transform(screen, inv);
                if (p.X < h.Rect.X || p.X > h.Rect.Right || p.Y < h.Rect.Y || p.Y > h.Rect.Bottom) continue;
                if (h.Graphic.IsRaycastHit(p)) return h.Graphic;
            }
        }
        return null;
    }
}
