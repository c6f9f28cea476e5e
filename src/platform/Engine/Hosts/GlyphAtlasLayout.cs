using Platform.Art;

namespace Platform.Engine;

/// <summary>
/// Where a text atlas's glyphs go: shelves on a page about as wide as it is tall, cut to what the glyphs
/// cover, so an atlas of five large letters is not the size of one of the whole alphabet.
/// </summary>
internal static class GlyphAtlasLayout
{
    /// <summary>
    /// The page's size and each glyph's place; <paramref name="padding"/> clear pixels between glyphs and to
    /// the edges. <paramref name="area"/> is the glyphs' area with their padding, <paramref name="widest"/> the
    /// largest side of one with its padding.
    /// </summary>
    public static (int Width, int Height, AtlasRect[] Rects) Place(IReadOnlyList<(string Name, int Width, int Height)> glyphs, int padding, int area, int widest)
    {
        // A little over the square root: shelves leave gaps above their shorter glyphs.
        int side = Math.Max(widest, (int)MathF.Ceiling(MathF.Sqrt(area * 1.2f)));
        while (true)
        {
            var packed = AtlasPacker.Pack(glyphs, side, padding);
            if (packed.PageSizes.Count <= 1)
            {
                var (w, h) = packed.PageSizes.Count == 1 ? packed.PageSizes[0] : (1, 1);
                return (Math.Max(1, w), Math.Max(1, h), packed.Items.Select(i => i.Rect).ToArray());
            }
            side += side / 4 + 1;
        }
    }
}
