using SkiaSharp;

namespace Platform.Art;

/// <summary>The colours the pictures share with the screens: grades, leagues, button hues, paints.</summary>
public static class ArtPalette
{
    /// <summary>Grade 1..5 (index 0 unused): grey, green, blue, purple, orange-gold.</summary>
    public static readonly SKColor[] Grade =
    [
        SKColors.Transparent,
        new(0x9C, 0xA6, 0xB4), new(0x4C, 0xC7, 0x5A), new(0x34, 0x8E, 0xF0), new(0xA8, 0x5C, 0xF0), new(0xFF, 0xA6, 0x1E),
    ];

    public static SKColor GradeColor(int grade) => Grade[Math.Clamp(grade, 1, 5)];

    public static readonly SKColor ButtonGreen = new(0x5C, 0xD1, 0x3B);
    public static readonly SKColor ButtonBlue = new(0x2F, 0x9B, 0xFF);
    public static readonly SKColor ButtonOrange = new(0xFF, 0x9A, 0x1F);
    public static readonly SKColor ButtonRed = new(0xF0, 0x45, 0x45);
    public static readonly SKColor ButtonGrey = new(0x9A, 0xA3, 0xAF);

    public static readonly SKColor PanelTop = new(0x2E, 0x40, 0x66);
    public static readonly SKColor PanelBottom = new(0x1B, 0x26, 0x40);
    public static readonly SKColor Accent = new(0x36, 0xB7, 0xFF);
    public static readonly SKColor Gold = new(0xFF, 0xC9, 0x2E);

    /// <summary>Car paint colours by the cars table's colour id (1..8).</summary>
    public static readonly SKColor[] Paint =
    [
        new(0xE0, 0x2B, 0x2B),
        new(0xE0, 0x2B, 0x2B), new(0x1F, 0x6F, 0xE6), new(0xFF, 0xC8, 0x1F), new(0x2E, 0xB8, 0x4F),
        new(0xF2, 0xF4, 0xF7), new(0x2A, 0x2D, 0x34), new(0xFF, 0x7A, 0x12), new(0x8A, 0x3F, 0xE0),
    ];

    public static SKColor PaintColor(int colorId) => colorId >= 1 && colorId < Paint.Length ? Paint[colorId] : Paint[0];
}
