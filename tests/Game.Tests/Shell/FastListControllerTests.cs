/*
 * Tests FastListController, which shows a long data list with a few row views that it moves and
 * rebinds while scrolling. MakeList builds a scroll view whose sizes fix the numbers used here: a
 * pitch of 125, 8 visible rows and 9 views. StartIndex is the first visible row, OrderIndex a
 * view's slot on screen, and DataIndex, their sum, the row it shows. Normalised position 1 is the
 * top and 0 the end. The tests call InitDataList with true to start at the top and with false to
 * rebind in place.
 */
using System.Collections;
using System.Numerics;
using Korvel.UI;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

public sealed class FastListControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Row : FastListItem
    {
        /// <summary>
        /// Static, so it runs on across tests; compare it before and after, not with a fixed
        /// number.
        /// </summary>
        public static int Created;
        public readonly List<int> Bound = new();
        public Row() => Created++;
        public override void SetListItemData(IList? data_list, int index)
        {
            base.SetListItemData(data_list, index);
            Bound.Add(index);
            var label = Node.GetComponent<Label>();
            if (label != null && data_list != null) label.Text = data_list[index]!.ToString()!;
        }
    }

    /// <summary>
    /// Anchors and pivot at the top edge make AnchoredPosition.Y the offset from the parent's top,
    /// negative downwards, which the position checks rely on.
    /// </summary>
    private static Node RowNode() => new("Row")
    {
        new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, 100) },
        new Label(),
        new Row(),
    };

    // A 1000-unit-tall list view (at 1920×1080 units): rows of 100 + 25 give 8 visible rows, 9 views.
    private FastListController MakeList()
    {
        var list = new FastListController { ItemsMargin = 25, ItemTemplate = RowNode };
        var scroll = Widgets.ScrollList("List", RectTransform.At(Anchor.Center, 0, 0, 800, 1000), out var content);
        // The list places its rows and sizes the content itself; an active layout or fitter would
        // compete with it for both.
        content.GetComponent<VerticalLayout>()!.Enabled = false;
        content.GetComponent<ContentSizeFitter>()!.Enabled = false;
        var prototype = RowNode();
        content.Add(prototype);
        list.ListItemPrototype = prototype.GetComponent<Row>();
        list.ListScrollRect = scroll.GetComponent<ScrollView>();
        scroll.Add(list);
        _host.World.Scenes.Current.Add(new Node("Canvas") { new Canvas(), scroll });
        UiSystem.Of(_host.World).RebuildLayout();
        return list;
    }

    private static List<int> Numbers(int n) => Enumerable.Range(0, n).ToList();

    private static IEnumerable<FastListItem> Shown(FastListController list) => list.Items.Where(i => i.Node.ActiveSelf);

    [Fact]
    public void A_long_list_builds_the_visible_rows_plus_one_and_binds_from_the_top()
    {
        var list = MakeList();
        list.InitDataList(Numbers(300), true);
        Assert.Equal(8, list.VisibleCount);
        Assert.Equal(9, list.Items.Count);
        Assert.Equal(0, list.StartIndex);
        Assert.Equal(Enumerable.Range(0, 9), Shown(list).Select(i => i.DataIndex).Order());
        // The generated content spans the whole list.
        Assert.Equal(125 * 300 + 25, list.ListScrollRect!.Content!.SizeDelta.Y);
    }

    [Fact]
    public void Scrolling_recycles_the_same_views_and_creates_none()
    {
        var list = MakeList();
        list.InitDataList(Numbers(300), true);
        var views = list.Items.ToList();
        int created = Row.Created;
        var scroll = list.ListScrollRect!;
        for (int step = 1; step <= 40; step++)
        {
            // The scroll range is 125 * 300 + 25 - 1000 = 36525 units, so each of the 40 steps
            // jumps about 913 units, or some 7 rows.
            scroll.VerticalNormalizedPosition = 1 - step / 40f;
            UiSystem.Of(_host.World).RebuildLayout();
        }
        Assert.Equal(created, Row.Created);
        Assert.Equal(views, list.Items);
        Assert.Equal(300 - 8, list.StartIndex);
        // At the end rows 292 to 299 fill the view and the ninth view has no row left, so it is
        // inactive.
        Assert.Equal(Enumerable.Range(292, 8), Shown(list).Select(i => i.DataIndex).Order());
    }

    [Fact]
    public void One_row_of_scrolling_moves_each_view_up_a_slot_and_the_top_view_to_the_bottom()
    {
        var list = MakeList();
        list.InitDataList(Numbers(300), true);
        var content = list.ListScrollRect!.Content!;
        var before = list.Items.ToDictionary(i => i, i => i.OrderIndex);
        // An offset of 155 leaves row 0 behind and 30 units of row 1, so StartIndex is 1. A view's
        // Y already includes the scroll: slot 0 stands at 30, slot 1 at -95 and slot 8 at -970.
        content.AnchoredPosition = new Vector2(0, 125 + 30);
        list.RefreshScrollValue(false);
        list.InitDataList(Numbers(300), false);
        Assert.Equal(1, list.StartIndex);
        foreach (var item in list.Items)
        {
            // The view that left at the top is reused in slot 8 for row 9; the others move up one
            // slot and keep their row.
            int expected = before[item] == 0 ? 8 : before[item] - 1;
            Assert.Equal(expected, item.OrderIndex);
            Assert.Equal(1 + item.OrderIndex, item.DataIndex);
            // Within one pitch of its slot: 30 units of the next row are scrolled.
            Assert.Equal(30 - 125 * item.OrderIndex, item.CachedTransform.AnchoredPosition.Y, 3);
        }
    }

    [Fact]
    public void Pulled_past_the_top_the_views_follow_the_content()
    {
        var list = MakeList();
        list.InitDataList(Numbers(300), true);
        // A negative offset is overscroll at the top: there is no row above 0 to show, so row 0
        // must sit 60 units lower.
        list.ListScrollRect!.Content!.AnchoredPosition = new Vector2(0, -60);
        list.InitDataList(Numbers(300), false);
        var top = list.Items.Single(i => i.OrderIndex == 0);
        Assert.Equal(-60, top.CachedTransform.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_short_list_shows_only_its_rows_and_every_scroll_target_is_zero()
    {
        var list = MakeList();
        list.InitDataList(Numbers(3), true);
        Assert.Equal(0, list.StartIndex);
        Assert.Equal(3, Shown(list).Count());
        // Three rows take 3 * 125 + 25 = 400 of 1000 units, so there is nothing to scroll.
        Assert.Equal(0, list.GetScrollTargetY(2, false));
        Assert.Equal(0, list.GetScrollTargetY(0, true));
    }

    [Fact]
    public void Rebinding_a_shorter_list_scales_the_position_to_keep_the_same_rows()
    {
        var list = MakeList();
        list.InitDataList(Numbers(100), true);
        var scroll = list.ListScrollRect!;
        scroll.VerticalNormalizedPosition = 0.3f;
        UiSystem.Of(_host.World).RebuildLayout();
        list.InitDataList(Numbers(50), false);
        // 0.3 * 100 / 50 = 0.6: the position counts from the end, so half the rows need twice the
        // fraction for about the same distance.
        Assert.Equal(0.6f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Rebinding_a_list_of_the_same_size_keeps_the_position_and_binds_again()
    {
        var list = MakeList();
        list.InitDataList(Numbers(100), true);
        var scroll = list.ListScrollRect!;
        scroll.VerticalNormalizedPosition = 0.5f;
        UiSystem.Of(_host.World).RebuildLayout();
        var row = (Row)list.Items[0];
        int bindings = row.Bound.Count;
        list.InitDataList(Enumerable.Range(1000, 100).ToList(), false);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        Assert.True(row.Bound.Count > bindings);
        Assert.All(Shown(list), i => Assert.Equal((1000 + i.DataIndex).ToString(), i.Node.GetComponent<Label>()!.Text));
    }

    /// <summary>
    /// Targets count rows, not units: the first visible row can be 0 to 100 - 8 = 92, so row 46
    /// gives 1 - 46 / 92 = 0.5. Row 500 is past the end and is held at 0; centring row 0 would go
    /// above the top and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(500, false, 0f)]
    [InlineData(0, true, 1f)]
    [InlineData(46, false, 0.5f)]
    public void Scroll_targets(int index, bool centre, float expected)
    {
        var list = MakeList();
        list.InitDataList(Numbers(100), true);
        Assert.Equal(expected, list.GetScrollTargetY(index, centre), 4);
    }

    [Fact]
    public void An_animated_scroll_reaches_its_target_within_a_second()
    {
        var list = MakeList();
        list.InitDataList(Numbers(100), true);
        list.ScrollToIndex(500, false);
        _host.RunSeconds(1.1);
        UiSystem.Of(_host.World).RebuildLayout();
        Assert.Equal(0, list.ListScrollRect!.VerticalNormalizedPosition, 3);
        Assert.Equal(92, list.StartIndex);
    }

    [Fact]
    public void Binding_before_the_views_are_set_only_keeps_the_list()
    {
        var list = new FastListController();
        _host.World.Scenes.Current.Add(new Node("L") { list });
        // No scroll view, prototype or template is set; binding must not throw and makes no views.
        list.InitDataList(Numbers(10), true);
        Assert.Empty(list.Items);
    }
}
