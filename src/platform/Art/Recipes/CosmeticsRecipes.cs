using SkiaSharp;
using static Platform.Art.ArtDraw;

namespace Platform.Art.Recipes;

/// <summary>
/// The badge cosmetics, drawn from their picture id: avatars (a driver in a helmet), avatar frames (a ring
/// left clear in the middle for the avatar) and nameplates (a plate behind a name). The id picks the
/// colours, so every picture of a folder differs and the same id always draws the same picture. The clan
/// emblems' two folders are drawn by <see cref="ClanEmblemRecipes"/> from their numbers.
/// </summary>
public static class CosmeticsRecipes
{
    /// <summary>The picture folders drawn here, with their picture size.</summary>
    public static readonly IReadOnlyDictionary<string, (int Width, int Height)> Folders = new Dictionary<string, (int, int)>(StringComparer.Ordinal)
    {
        ["avatars"] = (128, 128),
        ["frames"] = (128, 128),
        ["nameplates"] = (256, 64),
        [ClanEmblemRecipes.IconsFolder] = (ClanEmblemRecipes.Size, ClanEmblemRecipes.Size),
        [ClanEmblemRecipes.FramesFolder] = (ClanEmblemRecipes.Size, ClanEmblemRecipes.Size),
    };

    private static readonly (uint Light, uint Dark)[] Palette =
    [
        (0x6FB8FF, 0x1F3F9A), (0xFF8A6A, 0x9A2A1F), (0x7AD88A, 0x1E6A32), (0xFFD54A, 0x8A5A00),
        (0xD8A8FF, 0x5A2A9A), (0x6FD8CF, 0x1F6C70), (0xFF8AD8, 0x8A1F6A), (0xC0C8D4, 0x3A4358),
    ];

    /// <summary>The PNG of "folder/id" at the folder's size; null for a folder not drawn here.</summary>
    public static byte[]? Png(string folder, string id)
    {
        using var bitmap = Render(folder, id, SKAlphaType.Premul);
        return bitmap == null ? null : ArtRenderer.EncodePng(bitmap);
    }

    /// <summary>The straight-alpha RGBA pixels of "folder/id", for a caller with its own encoder; null for a folder not drawn here.</summary>
    public static (int Width, int Height, byte[] Rgba)? Pixels(string folder, string id)
    {
        using var bitmap = Render(folder, id, SKAlphaType.Unpremul);
        return bitmap == null ? null : (bitmap.Width, bitmap.Height, bitmap.Bytes);
    }

    private static SKBitmap? Render(string folder, string id, SKAlphaType alpha)
    {
        if (!Folders.TryGetValue(folder, out var size)) return null;
        var bitmap = new SKBitmap(new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, alpha));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            Draw(canvas, folder, id, size.Width, size.Height);
            canvas.Flush();
        }
        return bitmap;
    }

    private static void Draw(SKCanvas c, string folder, string id, float width, float height)
    {
        var seed = Seed(id);
        var (light, dark) = Palette[seed % (uint)Palette.Length];
        switch (folder)
        {
            case "avatars":
                Box100(c, width, height);
                Avatar(c, Hex(light), Hex(dark), seed);
                break;
            case "frames":
                Box100(c, width, height);
                Frame(c, Hex(light), Hex(dark), id == "0" ? 0 : 1 + (int)(seed / 8 % 3));
                break;
            // The clan emblems go by their number, from 1; a name that is no number draws the first.
            case ClanEmblemRecipes.IconsFolder:
                Box100(c, width, height);
                ClanEmblemRecipes.Icon(c, int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var icon) ? icon : 1);
                break;
            case ClanEmblemRecipes.FramesFolder:
                Box100(c, width, height);
                ClanEmblemRecipes.Frame(c, int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frame) ? frame : 1);
                break;
            default:
                Nameplate(c, width, height, Hex(light), Hex(dark), seed);
                break;
        }
    }

    private static uint Seed(string id)
    {
        var hash = 2166136261u;
        foreach (var ch in id)
            hash = (hash ^ ch) * 16777619u;
        return hash;
    }

    private static void Avatar(SKCanvas c, SKColor light, SKColor dark, uint seed)
    {
        using (var ground = Radial(new SKPoint(50, 40), 70, Lighter(light, 0.3f), dark))
            c.DrawRect(0, 0, 100, 100, ground);
        // Shoulders in a racing suit with a stripe.
        using var suit = new SKPath();
        suit.MoveTo(12, 100);
        suit.CubicTo(14, 76, 30, 68, 50, 68);
        suit.CubicTo(70, 68, 86, 76, 88, 100);
        suit.Close();
        Glossy(c, suit, Darker(light, 0.15f), Darker(dark, 0.3f), 2.5f, 0, 0.25f);
        using (var stripe = Fill(Lighter(light, 0.6f)))
            c.DrawRect(46, 70, 8, 30, stripe);
        // The helmet, its visor and a stripe over the top.
        using var helmet = Circle(50, 44, 27);
        Glossy(c, helmet, Lighter(light, 0.5f), light, 3f, 2f, 0.45f, Darker(dark, 0.4f));
        using var visor = RoundRect(new SKRect(30, 38, 74, 54), 8);
        Glossy(c, visor, Hex(0x3A4A66), Hex(0x0E1420), 2f, 0, 0.6f);
        using (var band = Stroke(Darker(dark, 0.1f), 5))
            c.DrawLine(50, 18, 50, 36, band);
        if (seed % 2 == 0)
        {
            using var star = SoftStar(35, 28, 6, 3);
            using var paint = Fill(Hex(0xFFF3B0));
            c.DrawPath(star, paint);
        }
    }

    private static void Frame(SKCanvas c, SKColor light, SKColor dark, int gems)
    {
        using var ring = new SKPath { FillType = SKPathFillType.EvenOdd };
        ring.AddRoundRect(new SKRect(3, 3, 97, 97), 18, 18);
        ring.AddRoundRect(new SKRect(13, 13, 87, 87), 11, 11);
        Glossy(c, ring, Lighter(light, 0.35f), dark, 2.5f, 1.5f, 0.4f, Darker(dark, 0.5f));
        for (var i = 0; i < gems; i++)
        {
            var x = 50 + (i - (gems - 1) / 2f) * 14;
            using var gem = Polygon((x, 2), (x + 6, 8), (x, 14), (x - 6, 8));
            Glossy(c, gem, Hex(0xFFFFFF), Lighter(light, 0.2f), 1.5f, 0, 0.5f, Darker(dark, 0.4f));
        }
    }

    private static void Nameplate(SKCanvas c, float width, float height, SKColor light, SKColor dark, uint seed)
    {
        var r = new SKRect(2, 2, width - 2, height - 2);
        using var plate = RoundRect(r, height * 0.3f);
        // Dark enough that a white name reads on any plate.
        Glossy(c, plate, Darker(light, 0.35f), Darker(dark, 0.45f), 2.5f, 0, 0.3f, Darker(dark, 0.6f));
        c.Save();
        c.ClipPath(plate);
        using (var chevron = Fill(light.WithAlpha(70)))
        {
            var step = height * 0.55f;
            var start = seed % 2 == 0 ? width * 0.62f : width * 0.05f;
            for (var i = 0; i < 3; i++)
            {
                var x = start + i * step;
                using var path = Polygon((x, 0), (x + step * 0.5f, 0), (x + step, height / 2), (x + step * 0.5f, height), (x, height), (x + step * 0.5f, height / 2));
                c.DrawPath(path, chevron);
            }
        }
        c.Restore();
    }
}
