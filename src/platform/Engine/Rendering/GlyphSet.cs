namespace Platform.Engine;

/// <summary>
/// The characters a font is prepared for: the window renderer rasterises exactly these, and text
/// measuring treats every other character as '?', which is what gets drawn for it.
/// </summary>
public sealed class GlyphSet
{
    private readonly SortedSet<int> _codepoints = new();
    private int[]? _array;

    /// <summary>Latin, Latin-1, Cyrillic, the block elements ▁..▇, common punctuation, currency and arrows.</summary>
    public static GlyphSet CreateDefault() => new GlyphSet()
        .AddRange(0x20, 0x7E)          // ASCII
        .AddRange(0xA0, 0xFF)          // Latin-1
        .AddRange(0x100, 0x17F)        // Latin Extended-A (Polish, Czech, Turkish names)
        .AddRange(0x400, 0x4FF)        // Cyrillic
        .AddRange(0x2010, 0x2027)      // dashes, quotes, bullet, ellipsis
        .AddRange(0x2030, 0x203A)      // per mille, primes, angle quotes
        .Add(0x20AC).Add(0x20BD)       // € ₽
        .Add(0x2116).Add(0x2122)       // № ™
        .AddRange(0x2190, 0x2193)      // arrows
        .AddRange(0x2581, 0x2588)      // ▁▂▃▄▅▆▇█
        .Add(0x25B2).Add(0x25BC)       // ▲ ▼
        .Add(0x2605).Add(0x2606)       // ★ ☆
        .Add(0x2713).Add(0x2715)       // ✓ ✕
        .Add(0xFFFD);

    /// <summary>Adds one character; returns this set.</summary>
    public GlyphSet Add(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF) throw new ArgumentOutOfRangeException(nameof(codepoint));
        if (_codepoints.Add(codepoint)) _array = null;
        return this;
    }

    /// <summary>Adds <paramref name="first"/>..<paramref name="last"/> inclusive; returns this set.</summary>
    public GlyphSet AddRange(int first, int last)
    {
        if (first > last) throw new ArgumentException("the range is empty", nameof(last));
        for (int c = first; c <= last; c++) Add(c);
        return this;
    }

    /// <summary>Adds every character of <paramref name="text"/>; returns this set.</summary>
    public GlyphSet AddText(string text)
    {
        foreach (var rune in text.EnumerateRunes()) Add(rune.Value);
        return this;
    }

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    public int Count => _codepoints.Count;

    /// <summary>The characters in ascending order.</summary>
    public int[] ToArray() => _array ??= _codepoints.ToArray();
}
