namespace Platform.Engine;

/// <summary>An 8-bit RGBA colour, independent of the drawing library.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.AsSpan();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new FormatException($"not a colour: \"{hex}\"");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>The same colour with its alpha multiplied by <paramref name="alpha"/> (0..1).</summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(A * alpha), 0, 255) };

    /// <summary>Hue (degrees), saturation and brightness (0..1) of the colour, as the paint shader reads its values.</summary>
    public (float Hue, float Saturation, float Brightness) ToHsv()
    {
        float r = R / 255f, g = G / 255f, b = B / 255f;
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var d = max - min;
        float h = 0;
        if (d > 0)
        {
            if (max == r) h = 60 * (((g - b) / d) % 6);
            else if (max == g) h = 60 * ((b - r) / d + 2);
            else h = 60 * ((r - g) / d + 4);
        }
        if (h < 0) h += 360;
        return (h, max == 0 ? 0 : d / max, max);
    }

    /// <summary>The opaque colour of a hue (degrees, any turn), saturation and brightness (0..1, clamped).</summary>
    public static Color FromHsv(float hue, float saturation, float brightness)
    {
        var h = ((hue % 360) + 360) % 360 / 60f;
        var s = Math.Clamp(saturation, 0, 1);
        var v = Math.Clamp(brightness, 0, 1);
        var c = v * s;
        var x = c * (1 - MathF.Abs(h % 2 - 1));
        var m = v - c;
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        static byte Byte(float f) => (byte)Math.Clamp(MathF.Round(f * 255), 0, 255);
        return new Color(Byte(r + m), Byte(g + m), Byte(b + m));
    }
}
