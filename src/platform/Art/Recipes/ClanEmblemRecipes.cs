using SkiaSharp;
using static Platform.Art.ArtDraw;

namespace Platform.Art.Recipes;

/// <summary>
/// The clan emblems, numbered from 1 as the clan screens count: the icon is a shield with a sign on it, the
/// frame a border laid over the icon with a clear middle. Numbers past the drawn sets wrap around, so every
/// number draws a picture.
/// </summary>
public static class ClanEmblemRecipes
{
    /// <summary>The folder of the emblem icons.</summary>
    public const string IconsFolder = "clanicons";

    /// <summary>The folder of the emblem frames.</summary>
    public const string FramesFolder = "clanframes";

    /// <summary>The size of both pictures.</summary>
    public const int Size = 128;

    private static readonly (uint Light, uint Dark)[] Colours =
    [
        (0xE8503A, 0x7A1A10), (0x3A8CE8, 0x12357A), (0x4CC46A, 0x145A28), (0xF0B429, 0x7A4E00),
        (0x9B5DE5, 0x3F1A70), (0x2EC4B6, 0x0F5A54), (0xF15BB5, 0x701045), (0x8D99AE, 0x2B3140),
    ];

    private static readonly (uint Light, uint Dark)[] Metals =
    [
        (0xD9DEE6, 0x5A6270), (0xFFD867, 0x8A5A00), (0xE3A26B, 0x6E3A14), (0xB8F0FF, 0x2A6A8A),
        (0xFF9A8A, 0x7A1F1F), (0xB4F5A0, 0x2C6A1E), (0xE0C3FF, 0x4B2A80), (0x9AA3B5, 0x2A2F3A),
    ];

    /// <summary>Draws icon <paramref name="number"/> (from 1) in a 100-unit box.</summary>
    public static void Icon(SKCanvas c, int number)
    {
        var index = Index(number);
        var (light, dark) = Colours[index % Colours.Length];
        using var shield = Shield();
        Shadow(c, shield, 2, 3);
        Glossy(c, shield, Hex(light), Hex(dark), 3f, 1.5f, 0.35f, Darker(Hex(dark), 0.5f));
        using var sign = Sign(index / Colours.Length % Signs, index);
        using var paint = Fill(Lighter(Hex(light), 0.75f));
        c.DrawPath(sign, paint);
        using var edge = Stroke(Darker(Hex(dark), 0.3f), 2f);
        c.DrawPath(sign, edge);
    }

    /// <summary>Draws frame <paramref name="number"/> (from 1) in a 100-unit box, clear in the middle.</summary>
    public static void Frame(SKCanvas c, int number)
    {
        var index = Index(number);
        var (light, dark) = Metals[index % Metals.Length];
        using var ring = new SKPath { FillType = SKPathFillType.EvenOdd };
        if (index / Metals.Length % 2 == 0)
        {
            ring.AddCircle(50, 50, 48);
            ring.AddCircle(50, 50, 40);
        }
        else
        {
            ring.AddRoundRect(new SKRect(2, 2, 98, 98), 22, 22);
            ring.AddRoundRect(new SKRect(10, 10, 90, 90), 16, 16);
        }
        Glossy(c, ring, Lighter(Hex(light), 0.3f), Hex(dark), 2f, 1f, 0.4f, Darker(Hex(dark), 0.5f));
        // Studs around the border: one more for each frame number, up to eight.
        var studs = 2 + index % 7;
        for (var i = 0; i < studs; i++)
        {
            var a = Math.PI * 2 * i / studs - Math.PI / 2;
            using var stud = Circle(50 + 44 * (float)Math.Cos(a), 50 + 44 * (float)Math.Sin(a), 3.5f);
            Glossy(c, stud, Hex(0xFFFFFF), Hex(light), 1f, 0, 0.5f, Darker(Hex(dark), 0.4f));
        }
    }

    private const int Signs = 4;

    private static int Index(int number) => Math.Max(0, number - 1);

    private static SKPath Shield()
    {
        var p = new SKPath();
        p.MoveTo(50, 12);
        p.LineTo(80, 22);
        p.CubicTo(80, 55, 70, 74, 50, 88);
        p.CubicTo(30, 74, 20, 55, 20, 22);
        p.Close();
        return p;
    }

    private static SKPath Sign(int kind, int index) => kind switch
    {
        0 => Star(50, 48, 17, 7, 5 + index % 2),
        1 => Polygon((50, 28), (64, 48), (50, 70), (36, 48)),
        2 => Lightning(),
        _ => Circle(50, 48, 13),
    };

    private static SKPath Lightning() => Polygon((54, 26), (38, 52), (49, 52), (44, 72), (62, 44), (51, 44));
}
