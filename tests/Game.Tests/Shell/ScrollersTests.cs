/*
 * Checks two scrolling controls in a headless host: a carousel that settles on one child and a row
 * that loops its children round. Carousel and Loop each build a small canvas with the control in
 * it, and the tests then write positions or step frames of 0.1 s. Positions depend on the layout,
 * so it is rebuilt by hand where a test needs it before the next step.
 */
using System.Numerics;
using Korvel.UI;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

public sealed class ScrollersTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.1f };

    public void Dispose() => _host.Dispose();

    private (ScrollToSelected Carousel, ScrollView Scroll) Carousel(int children)
    {
        // The width of 2000 holds exactly five children of 400, the number that the tests ask for.
        // With a viewport of 800 this leaves 1200 to scroll.
        var contentRect = new RectTransform { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f), SizeDelta = new Vector2(2000, 0) };
        var viewportRect = RectTransform.Stretch();
        var content = new Node("Content") { contentRect };
        for (int i = 0; i < children; i++) content.Add(new Node("Car" + i) { RectTransform.TopLeft(i * 400, 0, 400, 300) });
        var scroll = new ScrollView { Content = contentRect, Viewport = viewportRect, Horizontal = true, Vertical = false };
        var carousel = new ScrollToSelected();
        _host.World.Scenes.Current.Add(new Node("Canvas")
        {
            new Canvas(),
            new Node("Cars") { RectTransform.At(Anchor.Center, 0, 0, 800, 300), scroll, carousel, new Node("Viewport") { viewportRect, new HitArea(), content } },
        });
        UiSystem.Of(_host.World).RebuildLayout();
        return (carousel, scroll);
    }

    [Fact]
    public void Releasing_at_a_half_way_point_rounds_to_the_even_child_and_reports_it_once()
    {
        var (carousel, scroll) = Carousel(5);
        var reported = new List<int>();
        carousel.OnSelectionChanched += reported.Add;
        // Five children have four gaps, so 0.625 lies at 0.625 * 4 = 2.5, half way between
        // children 2 and 3. Rounding to even picks 2, which sits at 2 / 4 = 0.5.
        scroll.NormalizedPosition = new Vector2(0.625f, 0);
        UiSystem.Of(_host.World).RebuildLayout();
        carousel.OnDragStateChanged(true);
        carousel.OnDragStateChanged(false);
        Assert.Equal(2, carousel.SelectedIndex);
        Assert.Equal(0.5f, carousel.SelectedNormalizedX);
        // A second release without a new drag must not report the selection again. The 30 steps
        // then give the scroll 3 s to settle.
        carousel.OnDragStateChanged(false);
        _host.Step(30);
        Assert.Equal([2], reported);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 2);
    }

    [Fact]
    public void Writing_the_index_clamps_it_and_jumps_there()
    {
        var (carousel, scroll) = Carousel(5);
        var reported = new List<int>();
        carousel.OnSelectionChanched += reported.Add;
        // The last of five children is 4, so 9 becomes 4. Writing the property moves the view
        // without an event, whereas SelectIndex with true also reports, here with -3 raised to 0.
        carousel.SelectedIndex = 9;
        UiSystem.Of(_host.World).RebuildLayout();
        Assert.Equal(4, carousel.SelectedIndex);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Empty(reported);
        carousel.SelectIndex(-3, true);
        Assert.Equal([0], reported);
    }

    private LoopedScrollList Loop(int children)
    {
        var row = new Node("Row") { RectTransform.TopLeft(0, 0, 1000, 100), new HorizontalLayout { Spacing = 0, ControlChildWidth = false } };
        for (int i = 0; i < children; i++) row.Add(new Node("Item" + i) { new RectTransform { SizeDelta = new Vector2(100, 100) } });
        // Items are 100 wide with no spacing, so one pitch is 100 and takes 1 s at this speed.
        var loop = new LoopedScrollList { Speed = 100 };
        row.Add(loop);
        _host.World.Scenes.Current.Add(new Node("Canvas") { new Canvas(), row });
        return loop;
    }

    [Fact]
    public void The_looped_row_moves_left_and_puts_its_first_child_last_after_one_pitch()
    {
        var loop = Loop(5);
        var row = loop.Node;
        // The first step lets the list take in its children before the movement is measured.
        _host.Step(1);
        Assert.Equal(5, loop.ItemsCount);
        // Ten frames of 0.1 s cover one pitch, after which the child that left on the left side is
        // moved to the end.
        _host.Step(10);
        Assert.Equal("Item1", row.Children[0].Name);
        Assert.Equal("Item0", row.Children[4].Name);
    }

    [Fact]
    public void A_looped_row_with_too_few_children_does_nothing()
    {
        var loop = Loop(3);
        var start = loop.ItemsContainer!.AnchoredPosition;
        // Twenty frames would move a running row by 200, so an unchanged position shows that three
        // children never start it.
        _host.Step(20);
        Assert.Equal(0, loop.ItemsCount);
        Assert.Equal(start, loop.ItemsContainer.AnchoredPosition);
    }
}
