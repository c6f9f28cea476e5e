/*
 * Checks the paging behind the clan rating without any window: which pages a view asks for, and
 * how answered pages are joined into one list. Pages hold 50 places and may arrive in any order,
 * so a page is stored by its first place and gaps are padded. A page with fewer than 50 rows marks
 * the end of the rating, and SizeLimit stays −1 until one has come.
 */
using Korvel.Quorv;

namespace Game.Tests.Social.Clans;

public sealed class ClanRatingPagesTests
{
    /// <summary>
    /// Each row carries its own place, so that a row stored at the wrong index shows up in Places.
    /// </summary>
    private static List<QuorvObject> Rows(int firstPlace, int count) =>
        Enumerable.Range(firstPlace, count).Select(p => new QuorvObject { ["place"] = p, ["id"] = 1000 + p }).ToList();

    private static int[] Places(ClanRatingPages pages) => pages.List.Select(e => e.SafeGetValue("place", 0)).ToArray();

    /// <summary>
    /// The view's own page is start / 50, and the next is added once start is above that page's end
    /// − 2 × visible. For 140 the page is 2 and 140 &gt; 150 − 24, so 3 follows; 126 is not above
    /// 126. A negative start counts as page 0.
    /// </summary>
    [Theory]
    // asked before | start index | visible rows | pages asked now
    [InlineData(new int[0], 0, 12, new[] { 0 })]
    [InlineData(new[] { 0 }, 26, 12, new int[0])] // 26 is not above 50 − 24
    [InlineData(new[] { 0 }, 27, 12, new[] { 1 })]
    [InlineData(new[] { 0, 1 }, 27, 12, new int[0])]
    [InlineData(new[] { 0 }, 60, 12, new[] { 1 })]
    [InlineData(new[] { 0 }, 49, 1, new[] { 1 })] // one visible row: only the last index nears the end
    [InlineData(new[] { 0 }, 48, 1, new int[0])]
    [InlineData(new[] { 0 }, 126, 12, new[] { 2 })]
    [InlineData(new[] { 0 }, 140, 12, new[] { 2, 3 })]
    [InlineData(new int[0], -3, 12, new[] { 0 })]
    public void A_view_asks_its_page_and_the_next_near_the_end_each_once(int[] before, int start, int visible, int[] expected)
    {
        var pages = new ClanRatingPages();
        foreach (var p in before) pages.TryRequest(p);

        Assert.Equal(expected, pages.PagesToAsk(start, visible));
        // PagesToAsk marks what it returns as requested, so the same view asks for nothing the
        // second time.
        Assert.Empty(pages.PagesToAsk(start, visible));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 51)]
    [InlineData(2, 101)]
    [InlineData(3, 151)]
    public void Pages_meet_without_overlapping(int page, int firstPlace) => Assert.Equal(firstPlace, ClanRatingPages.FirstPlace(page));

    [Fact]
    public void Pages_fill_their_places_and_a_late_page_pads_the_gap_with_the_dummy()
    {
        var pages = new ClanRatingPages();
        pages.Apply(Rows(1, 50), 1);
        Assert.Equal(Enumerable.Range(1, 50), Places(pages));
        Assert.Equal(-1, pages.SizeLimit);

        // Places 101–120 arrive before 51–100; the rating ends at 120.
        pages.Apply(Rows(101, 20), 101);
        Assert.Equal(120, pages.List.Count);
        Assert.All(pages.List.Skip(50).Take(50), e => Assert.Same(ClanRatingPages.DUMMY_ITEM_DATA, e));
        Assert.Equal(Enumerable.Range(101, 20), Places(pages).Skip(100));
        Assert.Equal(120, pages.SizeLimit);

        // The late page overwrites the dummies in place; appending it would put 51–100 after 120.
        pages.Apply(Rows(51, 50), 51);
        Assert.Equal(Enumerable.Range(1, 120), Places(pages));
    }

    /// <summary>
    /// The end is minPlace − 1 + rows, so 30 rows from place 101 end at 130.
    /// </summary>
    [Theory]
    // entries held | short page's first place | its rows | limit
    [InlineData(200, 101, 30, 130)] // the rating shrank: entries past its new end go
    [InlineData(100, 101, 0, 100)] // an empty page right after a full one ends the list there
    [InlineData(0, 1, 0, 0)]
    [InlineData(0, 1, 7, 7)]
    public void A_short_page_fixes_the_end_at_its_last_place(int held, int minPlace, int rows, int limit)
    {
        var pages = new ClanRatingPages();
        // Fills the list with full pages, which leave the end open; with 0 held the loop does not
        // run.
        for (var first = 1; first <= held; first += 50) pages.Apply(Rows(first, 50), first);

        pages.Apply(Rows(minPlace, rows), minPlace);

        Assert.Equal(limit, pages.SizeLimit);
        Assert.Equal(limit, pages.List.Count);
    }

    [Fact]
    public void Reset_forgets_entries_pages_and_the_end()
    {
        var pages = new ClanRatingPages();
        pages.TryRequest(0);
        pages.Apply(Rows(1, 3), 1);

        pages.Reset();

        Assert.Empty(pages.List);
        Assert.Empty(pages.Requested);
        Assert.Equal(-1, pages.SizeLimit);
        // The page can be asked for again, because the request marks went with the entries.
        Assert.True(pages.TryRequest(0));
    }
}
