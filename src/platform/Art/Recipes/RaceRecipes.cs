using System.Globalization;
using SkiaSharp;
using static Platform.Art.ArtDraw;

namespace Platform.Art.Recipes;

/// <summary>How a race body's paint is adjusted: hue turn (degrees), saturation, brightness, contrast, then a multiplying albedo.</summary>
public readonly record struct PaintAdjust(float Hue, float Saturation, float Brightness, float Contrast, SKColor Albedo);

/// <summary>
/// The race screen's pictures: each car's body painted in a paint of the race's table, the blurred wheel, and the
/// scrolling layers of every track's background (sky, skyline, roadside, road), each tile seamless sideways.
/// </summary>
public static class RaceRecipes
{
    /// <summary>The width of one background tile; the layers repeat at a whole number of tiles.</summary>
    public const int TileWidth = 1024;
    /// <summary>The layers of a background, back to front.</summary>
    public static readonly IReadOnlyList<string> Layers = ["sky", "far", "near", "road"];

    private static readonly Dictionary<string, (SKColor SkyTop, SKColor SkyLow, SKColor Far, SKColor Near, SKColor Ground, SKColor Road)> Tracks = new(StringComparer.Ordinal)
    {
        ["city_strip"] = (Hex(0x3E7BD8), Hex(0xA8D4F5), Hex(0x6E82A4), Hex(0x39465E), Hex(0x5C6470), Hex(0x2D3038)),
        ["harbor_run"] = (Hex(0x2F6FB8), Hex(0xCFE4F0), Hex(0x55708A), Hex(0x2F5A6E), Hex(0x4A6E7A), Hex(0x33363D)),
        ["desert_line"] = (Hex(0xE08A3A), Hex(0xF6D79A), Hex(0xC48A52), Hex(0x9A6334), Hex(0xC9A06A), Hex(0x40373A)),
        ["mountain_pass"] = (Hex(0x5B86C9), Hex(0xDCE9F2), Hex(0x7A8AA0), Hex(0x3E6B46), Hex(0x5B7A4A), Hex(0x30323A)),
        ["airfield"] = (Hex(0x4A90D9), Hex(0xE6F0F7), Hex(0x8C9AA8), Hex(0x56606C), Hex(0x7C8A66), Hex(0x3A3C42)),
        ["night_highway"] = (Hex(0x0B1030), Hex(0x3A2C5E), Hex(0x2A2F52), Hex(0x161A30), Hex(0x24283A), Hex(0x1E2028)),
        ["winter_circuit"] = (Hex(0x7FA6D6), Hex(0xF0F5FA), Hex(0xA8B8C8), Hex(0x6A7C8E), Hex(0xDDE6EE), Hex(0x3A3E46)),
    };

    /// <summary>The tracks with a background of their own; any other name gets the first one's look.</summary>
    public static IReadOnlyCollection<string> TrackIds => Tracks.Keys;

    /// <summary>One layer of a track's background, <see cref="TileWidth"/> wide.</summary>
    public static ArtRecipe BackgroundLayer(string trackId, int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Layers.Count);
        var look = Tracks.TryGetValue(trackId, out var l) ? l : Tracks["city_strip"];
        int seed = 0;
        foreach (var ch in trackId) seed = seed * 31 + ch;
        int height = layer switch { 0 => 512, 1 => 320, 2 => 300, _ => 260 };
        return new FuncRecipe($"race_bg_{trackId}_{Layers[layer]}", 1, TileWidth, height, (c, w, h, _) =>
        {
            c.Scale(w / TileWidth, h / height);
            var rand = new Random(seed + layer * 7919);
            switch (layer)
            {
                case 0: Sky(c, height, look.SkyTop, look.SkyLow, trackId == "night_highway"); break;
                case 1: Skyline(c, height, look.Far, rand); break;
                case 2: Roadside(c, height, look.Near, rand); break;
                default: Road(c, height, look.Ground, look.Road); break;
            }
        });
    }

    /// <summary>A track's still picture for the race choice: its sky, skyline, roadside and road in one frame, 16:9.</summary>
    public static ArtRecipe Preview(string trackId)
    {
        var look = Tracks.TryGetValue(trackId, out var l) ? l : Tracks["city_strip"];
        int seed = 0;
        foreach (var ch in trackId) seed = seed * 31 + ch;
        const float frameH = TileWidth * 9f / 16f;
        return new FuncRecipe("TrackPreview_" + trackId, 1, 512, 288, (c, w, h, _) =>
        {
            c.Scale(w / TileWidth, h / frameH);
            // Each layer keeps its own height and stands on the road's far edge, as the race draws them.
            const float horizon = 400;
            Layer(c, 0, frameH / 512f, () => Sky(c, 512, look.SkyTop, look.SkyLow, trackId == "night_highway"));
            Layer(c, horizon - 320, 1, () => Skyline(c, 320, look.Far, new Random(seed + 7919)));
            Layer(c, horizon - 300 + 20, 1, () => Roadside(c, 300, look.Near, new Random(seed + 2 * 7919)));
            Layer(c, horizon, (frameH - horizon) / 260f, () => Road(c, 260, look.Ground, look.Road));
        });
    }

    private static void Layer(SKCanvas c, float top, float scaleY, Action draw)
    {
        c.Save();
        c.Translate(0, top);
        c.Scale(1, scaleY);
        draw();
        c.Restore();
    }

    private static void Sky(SKCanvas c, float h, SKColor top, SKColor low, bool night)
    {
        using (var sky = Vertical(new SKRect(0, 0, 1, h), top, low)) c.DrawRect(0, 0, TileWidth, h, sky);
        using var body = Fill(night ? Hex(0xF4F0D8) : Hex(0xFFF3C4, 230));
        c.DrawCircle(TileWidth * 0.7f, h * 0.28f, night ? 26 : 40, body);
        using var cloud = Fill(new SKColor(255, 255, 255, (byte)(night ? 30 : 150)));
        foreach (var (x, y, s) in new[] { (120f, 90f, 1f), (430f, 150f, 0.7f), (820f, 70f, 1.2f) })
        {
            c.DrawOval(x, y, 70 * s, 22 * s, cloud);
            c.DrawOval(x + 40 * s, y - 12 * s, 50 * s, 24 * s, cloud);
        }
    }

    // Shapes that touch the tile's edges are drawn twice, a tile apart, so the repeat never shows a seam.
    private static void Skyline(SKCanvas c, float h, SKColor colour, Random rand)
    {
        using var fill = Fill(colour);
        using var lit = Fill(Lighter(colour, 0.35f));
        float x = 0;
        while (x < TileWidth)
        {
            float w = 40 + rand.Next(0, 70);
            float top = h * (0.25f + (float)rand.NextDouble() * 0.5f);
            foreach (var dx in new[] { 0f, -TileWidth })
            {
                c.DrawRect(x + dx, top, w - 4, h - top, fill);
                for (float wy = top + 12; wy < h - 16; wy += 22)
                    c.DrawRect(x + dx + 8, wy, 6, 8, lit);
            }
            x += w;
        }
    }

    private static void Roadside(SKCanvas c, float h, SKColor colour, Random rand)
    {
        using var fill = Fill(colour);
        using var dark = Fill(Darker(colour, 0.3f));
        for (int i = 0; i < 9; i++)
        {
            float x = i * (TileWidth / 9f) + rand.Next(0, 40);
            float r = 34 + rand.Next(0, 26);
            c.DrawRect(x - 4, h - 90, 8, 90, dark);
            c.DrawCircle(x, h - 90 - r * 0.6f, r, fill);
        }
        // A lamp post every half tile: the strongest cue of speed.
        using var post = Fill(Hex(0x20242C));
        using var lamp = Fill(Hex(0xFFE7A0));
        for (int i = 0; i < 2; i++)
        {
            float x = 200 + i * TileWidth / 2f;
            c.DrawRect(x, h - 230, 6, 230, post);
            c.DrawRect(x, h - 230, 46, 6, post);
            c.DrawOval(x + 40, h - 222, 10, 5, lamp);
        }
    }

    private static void Road(SKCanvas c, float h, SKColor ground, SKColor road)
    {
        using (var g = Fill(ground)) c.DrawRect(0, 0, TileWidth, 40, g);
        using (var kerb = Fill(Hex(0xD8DDE4))) c.DrawRect(0, 40, TileWidth, 10, kerb);
        using (var r = Vertical(new SKRect(0, 50, 1, h), Lighter(road, 0.12f), road, Darker(road, 0.25f))) c.DrawRect(0, 50, TileWidth, h - 50, r);
        using var stripe = Fill(Hex(0xF2F2E8));
        for (float x = 0; x < TileWidth; x += 256)
            c.DrawRect(x + 40, h * 0.55f, 140, 8, stripe);
        using var line = Fill(Hex(0xF2F2E8, 200));
        c.DrawRect(0, h - 18, TileWidth, 6, line);
    }

    /// <summary>A car's body in a race paint: its paint mask in the design's own colour, colour-adjusted, times the albedo.</summary>
    public static ArtRecipe PaintedBody(int carId, PaintAdjust adjust)
    {
        var design = ArtCatalogue.Cars.TryGetValue(carId, out var d) ? d : throw new ArgumentOutOfRangeException(nameof(carId), carId, "No such car.");
        string name = string.Create(CultureInfo.InvariantCulture,
            $"race_paint_{carId}_{adjust.Hue:0.##}_{adjust.Saturation:0.###}_{adjust.Brightness:0.###}_{adjust.Contrast:0.###}_{(uint)adjust.Albedo:x8}");
        return new FuncRecipe(name, 1, 600, 250, (c, w, h, _) =>
        {
            using var matrix = SKColorFilter.CreateColorMatrix(ColorMatrix(adjust));
            using var tint = new SKPaint { ColorFilter = matrix };
            c.SaveLayer(tint);
            using (var modulate = SKColorFilter.CreateBlendMode(ArtPalette.PaintColor(design.ColorId), SKBlendMode.Modulate))
            using (var paint = new SKPaint { ColorFilter = modulate })
            {
                c.SaveLayer(paint);
                CarRecipes.Paint(c, w, h, design);
                c.Restore();
            }
            c.Restore();
        });
    }

    /// <summary>The wheel's spinning blur: a soft disc with rings, the same size as the wheel.</summary>
    public static ArtRecipe WheelBlur(int carId)
    {
        var design = ArtCatalogue.Cars.TryGetValue(carId, out var d) ? d : throw new ArgumentOutOfRangeException(nameof(carId), carId, "No such car.");
        return new FuncRecipe($"race_wheel_blur_{carId}", 1, 128, 128, (c, w, h, _) =>
        {
            Box100(c, w, h);
            using (var disc = Radial(new SKPoint(50, 50), 40, Darker(design.RimColor, 0.2f), Mix(design.RimColor, Hex(0x2A2D33), 0.5f), Hex(0x24272D)))
                c.DrawCircle(50, 50, 40, disc);
            using var ring = Stroke(new SKColor(255, 255, 255, 60), 2);
            foreach (var r in new[] { 14f, 24f, 32f })
                c.DrawCircle(50, 50, r, ring);
        });
    }

    /// <summary>A soft round particle.</summary>
    public static ArtRecipe Particle { get; } = new FuncRecipe("race_particle", 1, 64, 64, (c, w, h, _) =>
    {
        Box100(c, w, h);
        using var p = Radial(new SKPoint(50, 50), 48, new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 140), new SKColor(255, 255, 255, 0));
        c.DrawCircle(50, 50, 48, p);
    });

    /// <summary>The 4×5 colour matrix of a hue turn, saturation, brightness and contrast (around mid grey), then the albedo.</summary>
    public static float[] ColorMatrix(PaintAdjust a)
    {
        float rad = a.Hue * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // Hue rotation about the grey axis, with the usual luminance weights.
        float[] hue =
        [
            0.213f + cos * 0.787f - sin * 0.213f, 0.715f - cos * 0.715f - sin * 0.715f, 0.072f - cos * 0.072f + sin * 0.928f,
            0.213f - cos * 0.213f + sin * 0.143f, 0.715f + cos * 0.285f + sin * 0.140f, 0.072f - cos * 0.072f - sin * 0.283f,
            0.213f - cos * 0.213f - sin * 0.787f, 0.715f - cos * 0.715f + sin * 0.715f, 0.072f + cos * 0.928f + sin * 0.072f,
        ];
        float s = a.Saturation;
        float[] sat =
        [
            0.213f + 0.787f * s, 0.715f - 0.715f * s, 0.072f - 0.072f * s,
            0.213f - 0.213f * s, 0.715f + 0.285f * s, 0.072f - 0.072f * s,
            0.213f - 0.213f * s, 0.715f - 0.715f * s, 0.072f + 0.928f * s,
        ];
        var m = new float[9];
        for (int r = 0; r < 3; r++)
            for (int col = 0; col < 3; col++)
                for (int k = 0; k < 3; k++)
                    m[r * 3 + col] += sat[r * 3 + k] * hue[k * 3 + col];
        float gain = a.Brightness * a.Contrast;
        float offset = 0.5f * (1f - a.Contrast) * 255f;
        float[] albedo = [a.Albedo.Red / 255f, a.Albedo.Green / 255f, a.Albedo.Blue / 255f];
        var result = new float[20];
        for (int r = 0; r < 3; r++)
        {
            for (int col = 0; col < 3; col++)
                result[r * 5 + col] = m[r * 3 + col] * gain * albedo[r];
            result[r * 5 + 4] = offset * albedo[r] / 255f;
        }
        result[18] = 1f;
        return result;
    }
}
