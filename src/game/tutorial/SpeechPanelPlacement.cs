using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// Puts a speech dialog's panel at the top of the screen (under the top bar and the windows' headers) or at
/// its bottom, whichever hides less of what the screen shows: never what a highlight hole rings, and of the
/// rest the fewer and smaller texts, a window's title weighing more than a count.
/// </summary>
public sealed class SpeechPanelPlacement : Component
{
    /// <summary>The panel placed.</summary>
    public RectTransform? Panel { get; set; }

    /// <summary>The panel's place from the top, and from the bottom, in layout units.</summary>
    public float Top { get; set; } = Style.Tutorial.SpeechTop + 50;
    public float Bottom { get; set; } = 30;

    // Seconds between two looks at the screen: what lies under the panel changes with the lesson's steps, not every frame.
    private const float LookEvery = 0.25f;

    private bool? mAtTop;
    private float mSinceLook;
    private readonly List<TutorialHole> mHoles = new();

    protected override void OnEnable()
    {
        mAtTop = null;
        mSinceLook = LookEvery;
    }

    protected override void LateUpdate()
    {
        var root = GetComponent<RectTransform>();
        if (Panel == null || root == null) return;
        mSinceLook += Time.UnscaledDeltaTime;
        if (mSinceLook < LookEvery) return;
        mSinceLook = 0;
        float k = root.ScreenScale;
        var box = root.ScreenRect;
        float w = Panel.Size.X * k, h = Panel.Size.Y * k;
        var top = new Rect(box.X + box.Width / 2 - w / 2, box.Y + Top * k, w, h);
        var bottom = new Rect(top.X, box.Bottom - Bottom * k - h, w, h);
        double atTop = Hidden(top), atBottom = Hidden(bottom);
        // Only a clearly better place moves it, so it does not jump between two alike.
        bool wantTop = mAtTop is bool was ? (was ? atTop <= atBottom * 1.25 : atTop * 1.25 < atBottom) : atTop <= atBottom;
        if (mAtTop == wantTop) return;
        mAtTop = wantTop;
        var anchor = wantTop ? Anchor.Top : Anchor.Bottom;
        Panel.AnchorMin = Panel.AnchorMax = anchor;
        Panel.Pivot = new Vector2(0.5f, wantTop ? 1 : 0);
        Panel.AnchoredPosition = new Vector2(0, wantTop ? -Top : Bottom);
    }

    // What a panel there would hide: a ringed target outweighs everything; texts weigh by their size.
    private double Hidden(Rect place)
    {
        double weight = 0;
        mHoles.Clear();
        Node.Parent?.FindComponents(mHoles);
        foreach (var hole in mHoles)
            if (hole.Node.ActiveInHierarchy && hole.Target?.GetComponent<RectTransform>() is { } target && target.Node.ActiveInHierarchy && Overlaps(place, target.ScreenRect))
                weight += 1e9;
        foreach (var shown in ScreenChecks.ShownLabels(World))
        {
            if (IsWithin(shown.Label.Node, Node)) continue;
            var rect = shown.Label.RectTransform!.ScreenRect;
            if (!Overlaps(place, rect)) continue;
            double size = shown.Label.ShownFontSize * shown.Label.RectTransform.ScreenScale;
            weight += size * size;
        }
        return weight;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static bool IsWithin(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
            if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }
}
