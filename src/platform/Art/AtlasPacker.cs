namespace Platform.Art;

/// <summary>A rectangle in pixels on an atlas page; x and y from the top-left corner.</summary>
public readonly record struct AtlasRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool Intersects(AtlasRect other) =>
        X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;
}

/// <summary>Where the packer put one picture.</summary>
public readonly record struct PackedItem(string Name, int Page, AtlasRect Rect);

/// <summary>The outcome of packing: the placements and the size of every page used.</summary>
public sealed record PackResult(IReadOnlyList<PackedItem> Items, IReadOnlyList<(int Width, int Height)> PageSizes);

/// <summary>
/// Packs pictures onto pages with shelves: tallest first, left to right, a new shelf when a row is
/// full and a new page when a page is. Every picture keeps <c>padding</c> clear pixels to its
/// neighbours and the page edge, so filtering at sprite borders never samples a neighbour.
/// </summary>
public static class AtlasPacker
{
    public static PackResult Pack(IReadOnlyList<(string Name, int Width, int Height)> items, int maxPageSize, int padding)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPageSize);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, w, h) in items)
        {
            if (!seen.Add(name))
                throw new ArgumentException($"Picture listed twice: {name}", nameof(items));
            if (w <= 0 || h <= 0)
                throw new ArgumentException($"Picture {name} has no area: {w}x{h}", nameof(items));
            if (w + 2 * padding > maxPageSize || h + 2 * padding > maxPageSize)
                throw new ArgumentException($"Picture {name} ({w}x{h}) does not fit a {maxPageSize} page with padding {padding}", nameof(items));
        }

        // Stable order: height, then width, then name, so the same input always gives the same pages.
        var order = items.Select((item, index) => (item, index))
            .OrderByDescending(p => p.item.Height).ThenByDescending(p => p.item.Width).ThenBy(p => p.item.Name, StringComparer.Ordinal)
            .ToList();

        var placed = new PackedItem[items.Count];
        var pages = new List<(int Width, int Height)>();
        int page = -1, x = 0, shelfY = 0, shelfHeight = 0, pageWidth = 0;
        foreach (var (item, index) in order)
        {
            if (page < 0)
            {
                page = 0; x = padding; shelfY = padding; shelfHeight = 0; pageWidth = 0;
            }
            if (x + item.Width + padding > maxPageSize)
            {
                shelfY += shelfHeight + padding;
                x = padding;
                shelfHeight = 0;
            }
            if (shelfY + item.Height + padding > maxPageSize)
            {
                pages.Add((pageWidth, shelfY));
                page++;
                x = padding; shelfY = padding; shelfHeight = 0; pageWidth = 0;
            }
            placed[index] = new PackedItem(item.Name, page, new AtlasRect(x, shelfY, item.Width, item.Height));
            x += item.Width + padding;
            shelfHeight = Math.Max(shelfHeight, item.Height);
            pageWidth = Math.Max(pageWidth, x);
        }
        if (page >= 0)
            pages.Add((pageWidth, shelfY + shelfHeight + padding));
        return new PackResult(placed, pages);
    }
}
