/*
 * Checks what StackingChecks reports about controls and labels that lie over one another, leave
 * the window or are drawn too small. Each test builds a small tree in a UiFixture and then queries
 * the checks on its world. Offsets count from the anchor with y growing upwards, in a window of
 * 1920 by 1080 unless a test chooses another size. Siblings added later are drawn over earlier
 * ones, so the order of the Add calls is part of every setup. CheckControls and
 * CheckLabelsOverLabels each ask for one kind of finding, while Check also reports text size.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class StackingChecksTests
{
    /// <summary>
    /// The name doubles as the caption, so a finding's path shows which button it means. The offset
    /// is from the parent's centre: at x = 300 the default size spans 150 to 450.
    /// </summary>
    private static Node Button(string name, float x, float y, float width = 300, float height = 100) =>
        Widgets.Button(name, RectTransform.At(Anchor.Center, x, y, width, height), name);

    /// <summary>
    /// The box stays 400 by 60 whatever the font size, so a test places labels by their boxes and
    /// varies the text size on its own.
    /// </summary>
    private static Node Text(string name, float x, float y, string text, float size = 40) =>
        Widgets.Text(name, RectTransform.At(Anchor.Center, x, y, 400, 60), text, size);

    /// <summary>
    /// Left ends at x = -150 and Right starts at 150, and the toggle's top at -170 stays below
    /// their bottom at -50. The full Check runs here, so the captions must pass the label and text
    /// size checks too.
    /// </summary>
    [Fact]
    public void Controls_apart_and_inside_the_window_pass()
    {
        using var ui = new UiFixture();
        ui.Add(Button("Left", -300, 0));
        ui.Add(Button("Right", 300, 0));
        ui.Add(Widgets.Toggle("Sound", RectTransform.At(Anchor.Center, 0, -200, 300, 60), "Sound"));
        // A button inside a button (a row with a small action of its own) is part of it, not over it.
        ui.Add(Button("Row", 0, 300, 600, 120)).Add(Button("Info", 200, 0, 80, 80));

        Assert.Empty(StackingChecks.Check(ui.World));
    }

    /// <summary>
    /// The explicit centre pivot puts the anchor point in the middle of the button. On the right
    /// and left edges 150 of its 300 units stick out, on the top edge 50 of 100. The bottom case is
    /// raised by 20, so it spans -30 to 70 and only 30 units are out, which must still be found.
    /// </summary>
    [Theory]
    [InlineData("right", 0, 0)]
    [InlineData("left", 0, 0)]
    [InlineData("top", 0, 0)]
    [InlineData("bottom", 100, 20)]
    public void A_control_partly_outside_the_window_is_found(string edge, float x, float y)
    {
        using var ui = new UiFixture();
        var anchor = edge switch { "right" => Anchor.Right, "left" => Anchor.Left, "top" => Anchor.Top, _ => Anchor.Bottom };
        // Centred on the edge: half of it out.
        ui.Add(Widgets.Button("Campaign", RectTransform.At(anchor, x, y, 300, 100, new Vector2(0.5f, 0.5f)), "Campaign"));

        var finding = Assert.Single(StackingChecks.CheckControls(ui.World));
        Assert.Equal(StackingChecks.InsideWindow, finding.Check);
        Assert.Contains("Canvas/Campaign (Button)", finding.Label);
    }

    /// <summary>
    /// Garage spans x -150 to 150 and Chat 0 to 300, so they share a strip 150 wide. One finding
    /// comes back, not two: it is filed under the lower button and names the upper one as the
    /// cause.
    /// </summary>
    [Fact]
    public void Of_two_overlapping_buttons_the_lower_is_found_covered_by_the_upper()
    {
        using var ui = new UiFixture();
        ui.Add(Button("Garage", 0, 0));
        ui.Add(Button("Chat", 150, 0));

        var finding = Assert.Single(StackingChecks.CheckControls(ui.World));
        Assert.Equal(StackingChecks.NotCovered, finding.Check);
        Assert.Contains("Canvas/Garage", finding.Label);
        Assert.Contains("covered by Canvas/Chat", finding.Problem);
    }

    [Fact]
    public void A_control_under_an_invisible_catcher_is_covered_but_one_under_a_modal_dim_is_not_judged()
    {
        using var ui = new UiFixture();
        ui.Add(Button("Double", 0, 0));
        // The catcher draws nothing, but its HitArea takes taps, and that alone makes the button
        // count as covered. It reaches down to y = -150, clear of the list, whose top is at -250.
        ui.Add(new Node("TapCatcher") { RectTransform.At(Anchor.Center, 0, 0, 800, 300), new HitArea() });
        var list = ui.Add(Widgets.ScrollList("List", RectTransform.At(Anchor.Center, 0, -350, 600, 200), out var content));
        // Six rows of 100 need 600 units in a viewport of 200, so the later ones would run past
        // the window's bottom edge if clipping were ignored. They must raise no finding.
        for (int i = 0; i < 6; i++)
            content.Add(Widgets.Button("Row" + i, new RectTransform { SizeDelta = new Vector2(600, 100) }, "Row " + i)).Add(new LayoutElement { PreferredHeight = 100 });
        ui.Step(2);

        // The list's rows below its viewport are not met; the catcher takes every tap from the button.
        Assert.Contains("covered by Canvas/TapCatcher", Assert.Single(StackingChecks.CheckControls(ui.World)).Problem);

        // A see-through panel over the whole window turns everything drawn before it into
        // background, so the finding about Double goes away. Ok is added after the dim and is
        // still judged.
        ui.Add(Widgets.Panel("Dim", RectTransform.Stretch(), new Color(0, 0, 0, 160), rounded: false));
        ui.Add(Button("Ok", 0, 300));
        Assert.Empty(StackingChecks.CheckControls(ui.World));
    }

    /// <summary>
    /// The four veils leave a gap of 400 by 160 in the middle: 1920 less twice 760 across, 1080
    /// less twice 460 down. Garage, 300 by 100, fits inside it, while Shop lies wholly under the
    /// right veil and is left out.
    /// </summary>
    [Fact]
    public void Under_a_highlight_that_dims_all_but_a_gap_only_what_shows_through_the_gap_is_judged()
    {
        using var ui = new UiFixture();
        ui.Add(Button("Garage", 0, 0));
        ui.Add(Button("Shop", 500, 300));
        // Index 0 moves the backdrop beneath the two buttons added before it. Left as the last
        // sibling, it would lie over both of them.
        ui.Add(Widgets.Button("Backdrop", RectTransform.Stretch(), "")).SetSiblingIndex(0);
        var veil = new Color(0, 0, 0, 160);
        var hole = ui.Add(new Node("Hole") { RectTransform.Stretch() });
        hole.Add(Widgets.Panel("Left", RectTransform.At(Anchor.Left, 0, 0, 760, 1080, new Vector2(0, 0.5f)), veil, rounded: false));
        hole.Add(Widgets.Panel("Right", RectTransform.At(Anchor.Right, 0, 0, 760, 1080, new Vector2(1, 0.5f)), veil, rounded: false));
        hole.Add(Widgets.Panel("Top", RectTransform.At(Anchor.Top, 0, 0, 400, 460, new Vector2(0.5f, 1)), veil, rounded: false));
        hole.Add(Widgets.Panel("Bottom", RectTransform.At(Anchor.Bottom, 0, 0, 400, 460, new Vector2(0.5f, 0)), veil, rounded: false));

        Assert.Empty(StackingChecks.CheckControls(ui.World));

        // A lesson box over the very button the gap shows.
        ui.Add(Widgets.Panel("Lesson", RectTransform.At(Anchor.Center, 0, -40, 500, 60), Style.Colors.Panel));
        Assert.Contains("covered by Canvas/Lesson", Assert.Single(StackingChecks.CheckControls(ui.World)).Problem);
    }

    /// <summary>
    /// Shade leaves out the top 110 units and BarBlocker fills them without drawing, so only
    /// together do they close off the window. Avatar spans y 440 to 520, inside the clear strip
    /// that starts at 430, and Shop lies under both Shade and Card. Neither may be reported as
    /// covered.
    /// </summary>
    [Fact]
    public void A_dim_in_pieces_that_leaves_a_bar_bright_but_shut_puts_what_is_under_it_behind_it()
    {
        using var ui = new UiFixture();
        ui.Add(Button("Shop", 0, 0));
        ui.Add(Button("Avatar", -800, 480, 200, 80));
        var window = ui.Add(new Node("Ceremony") { RectTransform.Stretch() });
        var dim = window.Add(new Node("Dim") { RectTransform.Stretch() });
        dim.Add(Widgets.Panel("Shade", RectTransform.Stretch(0, 0, 0, 110), new Color(0, 0, 0, 170), rounded: false));
        dim.Add(Widgets.Panel("BarBlocker", RectTransform.At(Anchor.Top, 0, 0, 4000, 110, new Vector2(0.5f, 1)), Color.Transparent, rounded: false));
        // The window's own panel, beside the dim, over the button behind.
        window.Add(Widgets.Panel("Card", RectTransform.At(Anchor.Center, 0, 0, 400, 400), Style.Colors.Panel));

        Assert.Empty(StackingChecks.CheckControls(ui.World));
    }

    [Fact]
    public void A_label_drawn_over_another_is_found_unless_a_panel_between_hides_the_lower()
    {
        using var ui = new UiFixture();
        ui.Add(Text("Tasks", 0, 0, "Tasks"));
        ui.Add(Text("Market", 40, 10, "Black market"));
        ui.Add(Text("Apart", 0, 200, "Apart"));

        // The roles are the reverse of the control check: the finding is filed under the upper
        // label, and the lower one is named in the problem.
        var finding = Assert.Single(StackingChecks.CheckLabelsOverLabels(ui.World));
        Assert.Equal(StackingChecks.LabelOverLabel, finding.Check);
        Assert.Contains("Canvas/Market \"Black market\"", finding.Label);
        Assert.Contains("Canvas/Tasks \"Tasks\"", finding.Problem);

        // A window opened between them: what it covers is out of sight.
        ui.Add(Widgets.Panel("Window", RectTransform.At(Anchor.Center, 0, 0, 900, 150), Style.Colors.Panel)).SetSiblingIndex(1);
        Assert.Empty(StackingChecks.CheckLabelsOverLabels(ui.World));
    }

    /// <summary>
    /// The upper box spans y 0 to 60 and the lower -59 to 1, so the boxes share one unit. That much
    /// must be tolerated, or closely set lines would be reported.
    /// </summary>
    [Fact]
    public void Lines_that_only_touch_are_not_an_overlap()
    {
        using var ui = new UiFixture();
        ui.Add(Text("Upper", 0, 30, "Take part", 60));
        ui.Add(Text("Lower", 0, -29, "in 3 races", 60));

        Assert.Empty(StackingChecks.CheckLabelsOverLabels(ui.World));
    }

    /// <summary>
    /// The canvas scales with the window, and the size is judged in window pixels. At 1280 wide the
    /// factor is 2/3, so 12 becomes 8.0 px and is found, while 15 becomes 10 px and passes. At 1920
    /// the same 12 stays 12 px and passes.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 12, 1)]
    [InlineData(1280, 720, 15, 0)]
    [InlineData(1920, 1080, 12, 0)]
    public void Text_below_the_least_size_is_found_at_the_size_it_is_judged_at(int width, int height, float fontSize, int found)
    {
        using var ui = new UiFixture(width, height);
        ui.Add(Text("Caption", 0, 0, "Gold chest", fontSize));

        var findings = StackingChecks.Check(ui.World);

        Assert.Equal(found, findings.Count);
        if (found == 1) Assert.Contains("8.0 px", findings[0].Problem);
    }

    [Fact]
    public void Drawing_order_and_the_top_object_are_told_as_a_tap_meets_them()
    {
        using var ui = new UiFixture();
        var map = ui.Add(Widgets.Panel("Map", RectTransform.Stretch(), Style.Colors.Panel));
        var shop = ui.Add(Widgets.Panel("Shop", RectTransform.At(Anchor.Center, 0, 0, 800, 600), Style.Colors.Panel));
        var buy = shop.Add(Button("Buy", 0, 0));
        var top = ui.World.Scenes.Current.Add(new Node("Top") { new Canvas { SortOrder = 5 } });
        var toast = top.Add(Widgets.Panel("Toast", RectTransform.At(Anchor.Top, 0, -50, 600, 100), Style.Colors.Panel));
        ui.Step();

        Assert.True(StackingChecks.DrawnAbove(shop, map));
        Assert.False(StackingChecks.DrawnAbove(map, shop));
        Assert.True(StackingChecks.DrawnAbove(buy, shop));
        // Toast sits in another canvas, so sibling order says nothing here; the higher SortOrder
        // decides.
        Assert.True(StackingChecks.DrawnAbove(toast, buy));
        Assert.True(StackingChecks.IsOnTop(buy));
        // Shop counts as on top although its own child Buy lies over its middle. Map does not,
        // because Shop is a sibling and no part of it.
        Assert.True(StackingChecks.IsOnTop(shop));
        Assert.False(StackingChecks.IsOnTop(map));

        // Switching the parent off takes Buy out as well, and an object that is not drawn is above
        // nothing. The answers change at once, with no frame run in between.
        shop.SetActive(false);
        Assert.False(StackingChecks.DrawnAbove(shop, map));
        Assert.False(StackingChecks.IsOnTop(buy));
        Assert.True(StackingChecks.IsOnTop(map));
    }

    [Fact]
    public void What_is_in_sight_is_drawn_with_nothing_opaque_over_any_of_it()
    {
        using var ui = new UiFixture();
        var bar = ui.Add(Widgets.Panel("Bar", RectTransform.At(Anchor.Top, 0, 0, 1920, 110, new Vector2(0.5f, 1)), Style.Colors.Panel));
        var money = bar.Add(Text("Money", 0, 0, "1000"));
        var over = ui.World.Scenes.Current.Add(new Node("Windows") { new Canvas { SortOrder = 5 } });
        // A window that starts below the bar and takes the bar's taps without drawing over it.
        over.Add(new Node("Strip") { RectTransform.At(Anchor.Top, 0, 0, 1920, 110, new Vector2(0.5f, 1)), new HitArea() });
        var panel = over.Add(Widgets.Panel("Shop", RectTransform.Stretch(40, 30, 40, 120), Style.Colors.Panel));
        ui.Step();

        // The two questions differ: Strip takes the taps, so Money is not on top, but it draws
        // nothing, so Money is still in sight.
        Assert.True(StackingChecks.InSight(money));
        Assert.False(StackingChecks.IsOnTop(money));

        // The panel reaching over the bar, then a dim over the whole window, each hide it.
        panel.GetComponent<RectTransform>()!.OffsetMax = new Vector2(-40, -30);
        Assert.False(StackingChecks.InSight(money));
        panel.GetComponent<RectTransform>()!.OffsetMax = new Vector2(-40, -120);
        Assert.True(StackingChecks.InSight(money));
        // This dim starts 500 below the top and never reaches the bar, so a dim counts only where
        // it lies over the label.
        over.Add(Widgets.Panel("Dim", RectTransform.Stretch(0, 0, 0, 500), new Color(0, 0, 0, 160), rounded: false));
        Assert.True(StackingChecks.InSight(money));
        // A dim in pieces that shuts the bar off with a clear piece leaves it in sight; a drawn piece over it hides it.
        var pieces = over.Add(new Node("Pieces") { RectTransform.Stretch() });
        var clear = pieces.Add(Widgets.Panel("BarBlocker", RectTransform.At(Anchor.Top, 0, 0, 4000, 110, new Vector2(0.5f, 1)), Color.Transparent, rounded: false));
        pieces.Add(Widgets.Panel("Shade", RectTransform.Stretch(0, 0, 0, 110), new Color(0, 0, 0, 160), rounded: false));
        Assert.True(StackingChecks.InSight(money));
        // Alpha 160 lets the label shimmer through, yet it counts as hidden: any cover that dims
        // it is enough.
        clear.GetComponent<Image>()!.Color = new Color(0, 0, 0, 160);
        Assert.False(StackingChecks.InSight(money));
        pieces.SetActive(false);
        Assert.True(StackingChecks.InSight(money));
        over.Add(Widgets.Panel("Veil", RectTransform.Stretch(), new Color(0, 0, 0, 160), rounded: false));
        Assert.False(StackingChecks.InSight(money));
        bar.SetActive(false);
        Assert.False(StackingChecks.InSight(money));
    }
}
