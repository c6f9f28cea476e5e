using System.Buffers.Binary;
using System.Text;

namespace Platform.Engine;

/// <summary>
/// A TrueType font's metrics, read from the file itself (no window needed), so text measures the same
/// headless and on screen. Sizes are in the window library's sense: the pixel distance from the
/// ascender to the descender line. Kerning is not applied (the window's text drawing does not apply it either).
/// </summary>
public sealed class Font
{
    private const int DirectSlots = 0x500;
    private readonly float[] _direct = new float[DirectSlots];   // advance in font units, -1 when absent
    private readonly Dictionary<int, float> _others = new();
    private readonly float _fallbackAdvance;

    private Font(string name, byte[] data, GlyphSet glyphs)
    {
        Name = name;
        Data = data;
        Glyphs = glyphs;
        Array.Fill(_direct, -1f);
        Parse(data, glyphs);
        _fallbackAdvance = TryAdvance('?', out var q) ? q : UnitsPerEm / 2f;
    }

    public string Name { get; }

    /// <summary>The TTF file's bytes (the window renderer rasterises from them).</summary>
    public byte[] Data { get; }

    public GlyphSet Glyphs { get; }

    public int UnitsPerEm { get; private set; }

    /// <summary>The ascender in font units (positive, above the baseline).</summary>
    public int Ascender { get; private set; }

    /// <summary>The descender in font units (negative, below the baseline).</summary>
    public int Descender { get; private set; }

    public int LineGap { get; private set; }

    /// <summary>Reads a TTF file; <paramref name="glyphs"/> defaults to <see cref="GlyphSet.CreateDefault"/>.</summary>
    public static Font Load(string path, GlyphSet? glyphs = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), glyphs);
    }

    public static Font FromBytes(string name, byte[] ttf, GlyphSet? glyphs = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(ttf);
        try
        {
            return new Font(name, ttf, glyphs ?? GlyphSet.CreateDefault());
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"font \"{name}\" is damaged or not a TrueType file", e);
        }
    }

    /// <summary>Pixels from the top of a line to its baseline at <paramref name="size"/>.</summary>
    public float Ascent(float size) => size * Ascender / (Ascender - Descender);

    /// <summary>The distance between two lines' tops at <paramref name="size"/>.</summary>
    public float LineHeight(float size) => size * (Ascender - Descender + LineGap) / (Ascender - Descender);

    /// <summary>True when the character is in the glyph set and the font draws it.</summary>
    public bool HasGlyph(int codepoint) => TryAdvance(codepoint, out _);

    /// <summary>The character that is drawn for <paramref name="codepoint"/>: itself, or '?' when the font lacks it.</summary>
    public int Resolve(int codepoint) => HasGlyph(codepoint) ? codepoint : '?';

    /// <summary>The horizontal advance of one character at <paramref name="size"/>.</summary>
    public float Advance(int codepoint, float size)
    {
        float units = TryAdvance(codepoint, out var a) ? a : _fallbackAdvance;
        return units * size / (Ascender - Descender);
    }

    /// <summary>The width of one line of text at <paramref name="size"/> (line breaks are not handled here).</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float units = 0;
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += used;
            units += TryAdvance(rune.Value, out var a) ? a : _fallbackAdvance;
        }
        return units * size / (Ascender - Descender);
    }

    public override string ToString() => Name;

    private bool TryAdvance(int codepoint, out float units)
    {
        if ((uint)codepoint < DirectSlots)
        {
            units = _direct[codepoint];
            return units >= 0;
        }
        return _others.TryGetValue(codepoint, out units);
    }

    private void Parse(byte[] d, GlyphSet glyphs)
    {
        var span = d.AsSpan();
        int numTables = U16(span, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int t = 0; t < numTables; t++)
        {
            int rec = 12 + t * 16;
            var tag = Encoding.ASCII.GetString(d, rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span.Slice(rec + 8, 4));
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException($"font \"{Name}\" lacks a head, hhea, hmtx or cmap table");
        UnitsPerEm = U16(span, head + 18);
        Ascender = I16(span, hhea + 4);
        Descender = I16(span, hhea + 6);
        LineGap = I16(span, hhea + 8);
        int hMetrics = U16(span, hhea + 34);
        if (UnitsPerEm == 0 || Ascender <= Descender || hMetrics == 0) throw new InvalidDataException($"font \"{Name}\" has bad metrics");

        var map = ReadCmap(span, cmap);
        foreach (int cp in glyphs.ToArray())
        {
            int glyph = map(cp);
            if (glyph <= 0) continue;
            int idx = Math.Min(glyph, hMetrics - 1);
            float adv = U16(span, hmtx + idx * 4);
            if ((uint)cp < DirectSlots) _direct[cp] = adv;
            else _others[cp] = adv;
        }
    }

    // Picks the Unicode subtable: full repertoire (format 12) when there is one, else the BMP (format 4).
    private static Func<int, int> ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        int count = U16(s, cmap + 2);
        int best4 = -1, best12 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(s.Slice(rec + 4, 4));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(s, sub);
            if (format == 12) best12 = sub;
            else if (format == 4) best4 = sub;
        }
        var bytes = s.ToArray();
        if (best12 >= 0)
        {
            int sub = best12;
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(sub + 12, 4));
            return cp =>
            {
                for (int g = 0; g < groups; g++)
                {
                    int at = sub + 16 + g * 12;
                    uint start = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at, 4));
                    uint end = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 4, 4));
                    if ((uint)cp < start) return 0;
                    if ((uint)cp <= end) return (int)(BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8, 4)) + ((uint)cp - start));
                }
                return 0;
            };
        }
        if (best4 >= 0)
        {
            int sub = best4;
            int segs = U16(bytes, sub + 6) / 2;
            int ends = sub + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
            return cp =>
            {
                if (cp > 0xFFFF) return 0;
                for (int i = 0; i < segs; i++)
                {
                    if (cp > U16(bytes, ends + i * 2)) continue;
                    int start = U16(bytes, starts + i * 2);
                    if (cp < start) return 0;
                    int delta = I16(bytes, deltas + i * 2);
                    int rangeAt = ranges + i * 2;
                    int range = U16(bytes, rangeAt);
                    if (range == 0) return (cp + delta) & 0xFFFF;
                    int g = U16(bytes, rangeAt + range + (cp - start) * 2);
                    return g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                return 0;
            };
        }
        throw new InvalidDataException("the font has no Unicode character map");
    }

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));

    private static int I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
}
