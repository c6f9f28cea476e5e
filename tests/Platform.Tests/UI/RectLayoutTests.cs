/*
 * Checks how anchors, pivots, sizes and the canvas scale turn into window rectangles, against
 * numbers worked out by hand. Most tests add RectTransforms under the fixture's canvas, call Step
 * so that layout runs, and then read ScreenRect. Window rectangles count y downwards from the top
 * while anchored positions count it upwards, so the expected values flip the sign of vertical
 * moves. Other tests work on a bare RectTransform or on Canvas.ComputeScale, without a window.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>
    /// A match of 0 takes the width's scale and 1 the height's: 2560×1080 gives 2560 / 1920 = 4/3
    /// or 1080 / 1080 = 1. At 16:9 both scales agree, so the match makes no difference there.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(3840, 2160, 0f, 2f)]
    [InlineData(2560, 1080, 0f, 4f / 3f)]   // matching the width of an ultra-wide window
    [InlineData(2560, 1080, 1f, 1f)]        // matching its height
    [InlineData(1024, 768, 0f, 0.5333333f)]
    public void The_reference_resolution_scales_to_the_window(int w, int h, float match, float expected)
    {
        using var ui = new UiFixture(w, h, match);
        ui.Step();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas is measured in units, the window divided by the scale: 2560×1080 at 4/3 is a
        // canvas of 1920×810.
        Assert.Equal(w / expected, ui.Canvas.Size.X, 2);
        Assert.Equal(h / expected, ui.Canvas.Size.Y, 2);
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(800, 600, 800f / 1920)]    // 4:3: the width decides, the canvas is taller than 1080
    [InlineData(1024, 768, 1024f / 1920)]
    [InlineData(2560, 1080, 1f)]           // wider than 16:9: the height decides
    public void A_fitted_canvas_keeps_the_whole_reference_resolution_inside_the_window(int w, int h, float expected)
    {
        // With no match given, the smaller scale wins. For 800×600 the width gives 0.417 and the
        // height 0.556, so the canvas becomes 1920×1440 units and nothing of the reference size is
        // lost.
        using var ui = new UiFixture(w, h);
        ui.Step();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        Assert.True(ui.Canvas.Size.X >= 1920 - 0.01f && ui.Canvas.Size.Y >= 1080 - 0.01f);
    }

    [Fact]
    public void Half_way_between_width_and_height_blends_the_two_logarithmically()
    {
        // 2560×1080: width scale 4/3, height scale 1; the geometric mean is √(4/3).
        Assert.Equal(MathF.Sqrt(4f / 3f), Canvas.ComputeScale(2560, 1080, new Vector2(1920, 1080), 0.5f), 4);
    }

    /// <summary>
    /// All of these are 16:9, which lets the test use one factor for both axes.
    /// </summary>
    public static TheoryData<int, int> Resolutions => new() { { 1920, 1080 }, { 1280, 720 }, { 3840, 2160 }, { 1600, 900 } };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void Anchors_pivot_and_size_convert_to_the_same_window_places_at_every_16_by_9_size(int w, int h)
    {
        using var ui = new UiFixture(w, h);
        float s = w / 1920f;
        RectTransform topLeft, stretched, centred, corner, child;
        ui.Add(new Node("TopLeft") { (topLeft = RectTransform.TopLeft(100, 50, 200, 80)) });
        ui.Add(new Node("Stretched") { (stretched = RectTransform.Stretch(left: 10, bottom: 20, right: 30, top: 40)) });
        // Anchors and pivot are left at their defaults; the expected rectangle holds only while
        // those are the centre.
        ui.Add(new Node("Centred") { (centred = new RectTransform { AnchoredPosition = new Vector2(100, 50), SizeDelta = new Vector2(400, 200) }) });
        var panel = ui.Add(new Node("Corner") { (corner = RectTransform.At(Anchor.BottomRight, -20, 20, 300, 100)) });
        // With anchors apart, SizeDelta is added to the span between them: half of 300 less 10 is
        // 140, and the full 100 less 20 is 80.
        panel.Add(new Node("Child") { (child = new RectTransform { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0.5f, 1), Pivot = new Vector2(0, 0), SizeDelta = new Vector2(-10, -20), AnchoredPosition = new Vector2(5, 10) }) });
        ui.Step();

        AssertRect(new Rect(100 * s, 50 * s, 200 * s, 80 * s), topLeft.ScreenRect);
        // The insets come off the 1920×1080 canvas: 1920 - 10 - 30 = 1880 wide and 1080 - 20 - 40
        // = 1020 high, starting 40 below the top.
        AssertRect(new Rect(10 * s, 40 * s, 1880 * s, 1020 * s), stretched.ScreenRect);
        // Centre of 1920×1080 is (960, 540); +100 right, +50 up (y up), 400×200 about the pivot.
        AssertRect(new Rect((960 + 100 - 200) * s, (540 - 50 - 100) * s, 400 * s, 200 * s), centred.ScreenRect);
        // Bottom-right anchor with the pivot there too: the right edge 20 left of the window's, bottom 20 above it.
        AssertRect(new Rect((1920 - 20 - 300) * s, (1080 - 20 - 100) * s, 300 * s, 100 * s), corner.ScreenRect);
        // Left half of the panel (its bottom-left at 1600,20 y-up), shrunk by 10×20, its bottom-left moved by 5,10: y-up 30..110.
        AssertRect(new Rect((1600 + 5) * s, (1080 - 30 - 80) * s, 140 * s, 80 * s), child.ScreenRect);
        // Size stays in canvas units, so it is the same at every window size, unlike ScreenRect.
        Assert.Equal(new Vector2(140, 80), child.Size);
    }

    [Fact]
    public void Offsets_move_the_edges_of_a_stretched_rectangle()
    {
        var rt = RectTransform.Stretch();
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // SizeDelta is OffsetMax less OffsetMin: -30 - 10 = -40 and -40 - 20 = -60. With the pivot
        // in the middle, the position is the midpoint of the two offsets, (-10, -10).
        Assert.Equal(new Vector2(-40, -60), rt.SizeDelta);
        Assert.Equal(new Vector2(-10, -10), rt.AnchoredPosition);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
    }

    [Fact]
    public void Scale_and_rotation_turn_about_the_pivot_and_carry_to_children()
    {
        using var ui = new UiFixture();
        RectTransform box, inner;
        ui.Add(new Node("Box")
        {
            (box = new RectTransform { SizeDelta = new Vector2(200, 100), Rotation = 90, Scale = new Vector2(2, 2) }),
            new Node("Inner") { (inner = RectTransform.Stretch()) },
        });
        ui.Step();
        // 200×100 doubled and turned a quarter: 200 wide, 400 high, about the centre.
        AssertRect(new Rect(960 - 100, 540 - 200, 200, 400), box.ScreenRect);
        // The child has no scale or rotation of its own, so an equal rectangle shows that it takes
        // over the parent's.
        AssertRect(box.ScreenRect, inner.ScreenRect);
        Assert.Equal(2, box.ScreenScale, 4);
        // The round trip must undo the doubling, the quarter turn and the flipped y together to
        // return the same point.
        var local = box.ScreenToLocal(box.LocalToScreen(new Vector2(30, -20)));
        Assert.Equal(30, local.X, 3);
        Assert.Equal(-20, local.Y, 3);
    }

    [Fact]
    public void Resizing_the_window_relays_out_on_the_next_frame()
    {
        using var ui = new UiFixture(1920, 1080);
        RectTransform rt;
        ui.Add(new Node("Right") { (rt = RectTransform.At(Anchor.TopRight, 0, 0, 100, 100)) });
        ui.Step();
        AssertRect(new Rect(1820, 0, 100, 100), rt.ScreenRect);
        // Only the renderer's size changes; nothing tells the canvas, so the next Step has to
        // notice it. The scale becomes 2/3, which makes the 100-unit box about 66.67 pixels wide.
        ui.Renderer.Width = 1280;
        ui.Renderer.Height = 720;
        ui.Step();
        AssertRect(new Rect(1280 - 100 * 2f / 3f, 0, 100 * 2f / 3f, 100 * 2f / 3f), rt.ScreenRect);
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_a_disabled_canvas_draws_nothing()
    {
        using var ui = new UiFixture();
        ui.CanvasNode.Add(new Node("Base") { RectTransform.Stretch(), new Image { Color = Color.FromHex("#000001") } });
        Canvas top;
        // The canvases are added in an order that differs from their sort order, so drawing in
        // tree order would fail. Each fill has its own colour, by which Fills tells the canvases
        // apart.
        ui.World.Scenes.Current.Add(new Node("Top") { (top = new Canvas { SortOrder = 5 }), new Node("Fill") { RectTransform.Stretch(), new Image { Color = Color.FromHex("#000005") } } });
        ui.World.Scenes.Current.Add(new Node("Below") { new Canvas { SortOrder = -1 }, new Node("Fill") { RectTransform.Stretch(), new Image { Color = Color.FromHex("#0000FF") } } });
        ui.Step();
        Assert.Equal(["#0000FF", "#000001", "#000005"], Fills(ui));
        // Disabling the Canvas component alone must silence the fill beneath it, though that node
        // stays active.
        top.Enabled = false;
        ui.Step();
        Assert.Equal(["#0000FF", "#000001"], Fills(ui));
    }

    /// <summary>
    /// Lists the filled rectangles' colours in draw order as upper-case hex, without alpha, so that
    /// they compare directly with the strings given to FromHex.
    /// </summary>
    private static string[] Fills(UiFixture ui) => ui.Renderer.Calls.Where(c => c.Kind == DrawCallKind.FillRect)
        .Select(c => $"#{c.Color.R:X2}{c.Color.G:X2}{c.Color.B:X2}").ToArray();

    /// <summary>
    /// Allows less than 0.01 pixel of difference in each number, because scales such as 2/3 are not
    /// exact in floating point.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
