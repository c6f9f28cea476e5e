/*
 * Checks that glyph boxes are packed on a page without touching, inside its margin and without
 * much waste. Place fills the caller's array with one rectangle per glyph, in input order, and
 * returns the page size; the test then compares the rectangles pair by pair.
 */
using Platform.Art;
using Platform.Engine;
using Xunit;

namespace Platform.Tests.Engine;

public class GlyphAtlasLayoutTests
{
    public static TheoryData<string, int[], int[]> Sets => new()
    {
        // The Latin block at 24 px: glyphs of many widths, some below the line.
        { "latin", Enumerable.Range(0, 95).Select(i => 4 + i * 7 % 17).ToArray(), Enumerable.Range(0, 95).Select(i => 10 + i * 5 % 19).ToArray() },
        // A loading bar's few tall block glyphs at 44 px, taller than the size.
        { "tall", [30, 30, 30], [52, 38, 24] },
        { "one", [60], [90] },
        // A wide glyph beside narrow ones.
        { "wide", [200, 10, 10, 10], [20, 30, 30, 30] },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Glyphs_lie_apart_on_a_page_near_the_size_they_cover(string set, int[] widths, int[] heights)
    {
        const int padding = 4;
        var places = new AtlasRect[widths.Length];

        var (width, height) = GlyphAtlasLayout.Place(widths, heights, padding, places);

        long covered = 0;
        for (int i = 0; i < places.Length; i++)
        {
            var p = places[i];
            Assert.Equal((widths[i], heights[i]), (p.Width, p.Height));
            Assert.True(p.X >= padding && p.Y >= padding && p.Right + padding <= width && p.Bottom + padding <= height, $"{set}: glyph {i} at {p} leaves the {width}x{height} page's margin");
            // Both boxes grow by 2 on each side, so if they do not overlap, the glyphs are at
            // least the 4 pixels of padding apart.
            var grown = new AtlasRect(p.X - padding / 2, p.Y - padding / 2, p.Width + padding, p.Height + padding);
            for (int j = 0; j < i; j++)
            {
                var q = places[j];
                Assert.False(grown.Intersects(new AtlasRect(q.X - padding / 2, q.Y - padding / 2, q.Width + padding, q.Height + padding)), $"{set}: glyphs {j} and {i} touch");
            }
            covered += (long)(p.Width + padding) * (p.Height + padding);
        }
        // The page may take twice the padded glyph area plus one largest glyph with margins. For
        // "one" that is 2 * 64 * 94 + 68 * 98 = 18696 pixels; the extra term keeps tiny sets from
        // failing on margins alone.
        Assert.True((long)width * height <= covered * 2 + (long)(widths.Max() + 2 * padding) * (heights.Max() + 2 * padding),
            $"{set}: a {width}x{height} page for {covered} pixels of glyphs");
    }
}
