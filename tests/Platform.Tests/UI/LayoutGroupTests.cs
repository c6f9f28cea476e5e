/*
 * Checks the rectangles that columns, rows, grids and size fitters give to their children and to
 * themselves. A test builds a small tree on the fixture, calls ui.Layout for an immediate pass,
 * and then reads screen rectangles or sizes. Expected numbers are worked out from padding, spacing
 * and the children's preferences. Layout.GetSizes asks for one axis, 0 for width and 1 for height,
 * and the height calls pass the group's width.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class LayoutGroupTests
{
    /// <summary>
    /// A value of -1 leaves a preference unset. The starting size of 33 by 44 matches no expected
    /// result of a group, so a child that the group did not touch can be recognised.
    /// </summary>
    private static Node Box(string name, float prefW = -1, float prefH = -1, float flexW = -1, float flexH = -1) => new(name)
    {
        new RectTransform { SizeDelta = new Vector2(33, 44) },
        new LayoutElement { PreferredWidth = prefW, PreferredHeight = prefH, FlexibleWidth = flexW, FlexibleHeight = flexH },
    };

    private static Rect R(Node n) => n.GetComponent<RectTransform>()!.ScreenRect;

    [Fact]
    public void A_column_stacks_children_with_padding_and_spacing_and_sizes_them_from_their_preferences()
    {
        using var ui = new UiFixture();
        // The padding reads left 10, right 20, top 30, bottom 40. The first child therefore starts
        // at (110, 130), and the inside is 400 - 30 = 370 wide.
        var col = ui.Add(new Node("Column")
        {
            RectTransform.TopLeft(100, 100, 400, 600),
            new VerticalLayout { Padding = new Padding(10, 20, 30, 40), Spacing = 5 },
        });
        var a = col.Add(Box("A", prefW: 100, prefH: 50));
        var b = col.Add(Box("B", prefW: 500, prefH: 70));
        // Neither the inactive child nor the one that ignores layout may take room or a gap,
        // although both ask for a height of 1000. C therefore follows B directly, at 185 + 70 + 5
        // = 260.
        var hidden = col.Add(Box("Hidden", prefH: 1000));
        hidden.SetActive(false);
        var ignored = col.Add(Box("Ignored", prefH: 1000));
        ignored.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var c = col.Add(Box("C", prefH: 20, flexW: 1));
        ui.Layout();
        RectLayoutTests.AssertRect(new Rect(110, 130, 100, 50), R(a));
        RectLayoutTests.AssertRect(new Rect(110, 185, 370, 70), R(b));    // no wider than the inside
        RectLayoutTests.AssertRect(new Rect(110, 260, 370, 20), R(c));    // flexible: the whole width
        Assert.Equal(new Vector2(33, 44), ignored.GetComponent<RectTransform>()!.SizeDelta);
        var sizes = Layout.GetSizes(col, 1, 400);
        // Three children count, so there are only two gaps, and the total is 220.
        Assert.Equal(30 + 50 + 5 + 70 + 5 + 20 + 40, sizes.Preferred);
    }

    [Fact]
    public void A_row_shares_the_room_left_over_by_flexibility_or_forced_expansion()
    {
        using var ui = new UiFixture();
        var row = ui.Add(new Node("Row") { RectTransform.TopLeft(0, 0, 1000, 100), new HorizontalLayout { Spacing = 10, ControlChildHeight = true, ForceExpandHeight = true } });
        var a = row.Add(Box("A", prefW: 100));
        var b = row.Add(Box("B", prefW: 100, flexW: 1));
        var c = row.Add(Box("C", prefW: 100, flexW: 3));
        ui.Layout();
        // 1000 - 300 - 20 = 680 extra: a quarter to B, three quarters to C.
        RectLayoutTests.AssertRect(new Rect(0, 0, 100, 100), R(a));
        // B gets 100 + 170 = 270 and C gets 100 + 510 = 610, while A has no flexibility and keeps
        // its preferred 100.
        RectLayoutTests.AssertRect(new Rect(110, 0, 270, 100), R(b));
        RectLayoutTests.AssertRect(new Rect(390, 0, 610, 100), R(c));

        row.GetComponent<HorizontalLayout>()!.ForceExpandWidth = true;
        // B and C give up their own weights so that forced expansion treats the three alike: (1000
        // - 20) / 3 = 326.67 each.
        b.GetComponent<LayoutElement>()!.FlexibleWidth = -1;
        c.GetComponent<LayoutElement>()!.FlexibleWidth = -1;
        ui.Layout();
        Assert.All(new[] { a, b, c }, n => Assert.Equal(1000f / 3 - 20f / 3, R(n).Width, 2));
    }

    /// <summary>
    /// The two boxes and the gap take 300 of the 1000 px width and 100 of the 500 px height. That
    /// leaves 700 and 400, of which the centre alignment uses half and the lower right all.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 350, 200)]
    [InlineData(TextAnchor.LowerRight, 700, 400)]
    public void Children_that_do_not_fill_the_group_are_placed_by_the_alignment(TextAnchor alignment, float x, float y)
    {
        using var ui = new UiFixture();
        var row = ui.Add(new Node("Row") { RectTransform.TopLeft(0, 0, 1000, 500), new HorizontalLayout { Spacing = 100, ChildAlignment = alignment } });
        var a = row.Add(Box("A", prefW: 100, prefH: 100));
        row.Add(Box("B", prefW: 100, prefH: 100));
        ui.Layout();
        RectLayoutTests.AssertRect(new Rect(x, y, 100, 100), R(a));
    }

    [Fact]
    public void A_grid_fills_rows_of_fixed_cells_and_reports_its_height()
    {
        using var ui = new UiFixture();
        var grid = ui.Add(new Node("Grid")
        {
            RectTransform.TopLeft(50, 50, 800, 800),
            new GridLayout { CellSize = new Vector2(100, 80), Spacing = new Vector2(10, 20), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 3, Padding = new Padding(5) },
        });
        // The boxes set no preferences, and their 33 by 44 must give way to the cell size. Columns
        // repeat every 110 px and rows every 100 px, so cell 4 lies in the second row and second
        // column.
        var cells = Enumerable.Range(0, 7).Select(i => grid.Add(Box($"C{i}"))).ToList();
        ui.Layout();
        RectLayoutTests.AssertRect(new Rect(55, 55, 100, 80), R(cells[0]));
        RectLayoutTests.AssertRect(new Rect(55 + 220, 55, 100, 80), R(cells[2]));
        RectLayoutTests.AssertRect(new Rect(55 + 110, 55 + 100, 100, 80), R(cells[4]));
        RectLayoutTests.AssertRect(new Rect(55, 55 + 200, 100, 80), R(cells[6]));
        // Seven cells in three columns need three rows, which gives a height of 290. The width of
        // 330 follows from the column count, so the 0 passed as the third argument does not
        // matter.
        Assert.Equal(5 + 3 * 80 + 2 * 20 + 5, Layout.GetSizes(grid, 1, 800).Preferred);
        Assert.Equal(5 + 3 * 100 + 2 * 10 + 5, Layout.GetSizes(grid, 0, 0).Preferred);
    }

    [Fact]
    public void A_flexible_grid_fits_as_many_columns_as_the_width_allows()
    {
        using var ui = new UiFixture();
        // The last column needs no gap after it, which is why one gap is added before dividing.
        // Four columns take 430 of the 450 px, and a fifth would need 540.
        var grid = ui.Add(new Node("Grid") { RectTransform.TopLeft(0, 0, 450, 800), new GridLayout { CellSize = new Vector2(100, 100), Spacing = new Vector2(10, 10) } });
        var cells = Enumerable.Range(0, 5).Select(i => grid.Add(Box($"C{i}"))).ToList();
        ui.Layout();
        // (450 + 10) / 110 = 4 columns.
        RectLayoutTests.AssertRect(new Rect(330, 0, 100, 100), R(cells[3]));
        RectLayoutTests.AssertRect(new Rect(0, 110, 100, 100), R(cells[4]));
    }

    [Fact]
    public void A_fitted_column_of_wrapping_labels_grows_with_them_and_is_final_right_after_an_immediate_rebuild()
    {
        using var ui = new UiFixture();
        var content = ui.Add(new Node("Content")
        {
            new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), SizeDelta = new Vector2(300, 0) },
            new VerticalLayout { Spacing = 10, ForceExpandWidth = true },
            new ContentSizeFitter { Vertical = FitMode.PreferredSize },
        });
        // The empty content settles at height 0 first, so the later result must come from the
        // children added after this step.
        ui.Step();
        Assert.Equal(0, content.GetComponent<RectTransform>()!.Size.Y);

        string text = "Текст, который переносится на несколько строк в узкой колонке";
        content.Add(new Node("A") { new RectTransform(), new Label { Text = text, FontSize = 30 } });
        content.Add(new Node("B") { new RectTransform(), new Label { Text = "one line", FontSize = 30 } });
        // This one pass has to fix the width at 300, then the wrapped height of each label, and
        // then the height of the content, because no further frame runs before the checks.
        ui.Layout();
        // This label stays outside the tree and gives the expected height by measuring the same
        // text at the column's width. Heights are rounded up, as the layout gives whole pixels.
        var label = new Label { Text = text, FontSize = 30 };
        float aHeight = MathF.Ceiling(label.Measure(300).Height);
        float bHeight = MathF.Ceiling(Fonts.Regular.LineHeight(30));
        // This guards the test itself: if the text did not wrap onto several lines, the growth
        // checked next would prove little.
        Assert.True(aHeight > 2 * bHeight);
        Assert.Equal(aHeight + 10 + bHeight, content.GetComponent<RectTransform>()!.Size.Y, 2);
        RectLayoutTests.AssertRect(new Rect(0, aHeight + 10, 300, bHeight), content.Find("B")!.GetComponent<RectTransform>()!.ScreenRect);
    }

    [Fact]
    public void A_horizontally_fitted_label_takes_its_text_width()
    {
        using var ui = new UiFixture();
        // The starting width of 10 is far too narrow for the word, so the fitter has to replace
        // it. Wrapping is off, so the text stays on one line and its full measured width is what
        // the fitter must reach.
        var tag = ui.Add(new Node("Tag")
        {
            RectTransform.TopLeft(0, 0, 10, 40),
            new Label { Text = "Новинка", FontSize = 30, Wrap = false },
            new ContentSizeFitter { Horizontal = FitMode.PreferredSize },
        });
        ui.Layout();
        Assert.Equal(MathF.Ceiling(Fonts.Regular.Measure("Новинка", 30)), tag.GetComponent<RectTransform>()!.Size.X);
    }
}
