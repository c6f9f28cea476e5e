using Platform.Art;

namespace Platform.Engine;

/// <summary>
/// Where a text atlas's glyphs go: shelves, tallest first, on a page about as wide as it is tall and cut to
/// what the glyphs cover, so an atlas of five large letters is not the size of one of the whole alphabet.
/// It allocates nothing: an atlas may be built in a race's frame.
/// </summary>
internal static class GlyphAtlasLayout
{
    /// <summary>
    /// Writes each glyph's place into <paramref name="places"/> and returns the page's size, with
    /// <paramref name="padding"/> clear pixels between glyphs and to the edges.
    /// </summary>
    public static (int Width, int Height) Place(ReadOnlySpan<int> widths, ReadOnlySpan<int> heights, int padding, Span<AtlasRect> places)
    {
        int count = widths.Length;
        if (heights.Length != count || places.Length < count) throw new ArgumentException("one height and one place a glyph");
        long area = 0;
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            area += (long)(widths[i] + padding) * (heights[i] + padding);
            widest = Math.Max(widest, widths[i]);
        }
        // A little over the square root: shelves leave gaps above their shorter glyphs.
        int side = Math.Max(widest + 2 * padding, (int)Math.Ceiling(Math.Sqrt(area * 1.2)));

        Span<int> order = count <= 1024 ? stackalloc int[count] : new int[count];
        Span<int> tallestFirst = count <= 1024 ? stackalloc int[count] : new int[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            tallestFirst[i] = -heights[i];
        }
        tallestFirst.Sort(order);

        int x = padding, y = padding, shelf = 0, width = padding;
        foreach (int i in order)
        {
            if (x + widths[i] + padding > side && x > padding)
            {
                y += shelf + padding;
                x = padding;
                shelf = 0;
            }
            places[i] = new AtlasRect(x, y, widths[i], heights[i]);
            x += widths[i] + padding;
            shelf = Math.Max(shelf, heights[i]);
            width = Math.Max(width, x);
        }
        return (width, y + shelf + padding);
    }
}
