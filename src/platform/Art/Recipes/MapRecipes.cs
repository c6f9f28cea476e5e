/*
 * Draws the map hub's pictures onto a canvas the caller supplies, with paints and shapes from
 * ArtDraw. City, Plate, Badge and UnlockRing work out their positions from the width and height
 * given. The three icons, RaceFlag, SprayCan and Route, use fixed coordinates between 0 and 100,
 * so scaling the canvas is left to the caller. Each method paints back to front, so the order of
 * the calls decides what covers what. City also hands its water path and one random generator to
 * Houses, block by block.
 */
using SkiaSharp;
using static Platform.Art.ArtDraw;

namespace Platform.Art.Recipes;

/// <summary>The map hub: the city the feature buttons stand on, their round plates, the badge and the unlock ring.</summary>
internal static class MapRecipes
{
    // A fixed seed: the same houses in the same places on every run, so cached images stay valid.
    private const int Seed = 25;

    public static void City(SKCanvas c, float w, float h)
    {
        // Land, with the harbour's water along the bottom right.
        using (var land = Vertical(new SKRect(0, 0, w, h), Hex(0x4E8A45), Hex(0x3C7138)))
            c.DrawRect(0, 0, w, h, land);
        // This outline is used three times: filled as the sea, tested in Houses to keep buildings
        // off the water, and cut out of the roads. Changing it moves all three together.
        using var water = new SKPath();
        water.MoveTo(w * 0.55f, h);
        water.CubicTo(w * 0.62f, h * 0.82f, w * 0.78f, h * 0.86f, w * 0.86f, h * 0.70f);
        water.CubicTo(w * 0.92f, h * 0.58f, w * 0.97f, h * 0.56f, w, h * 0.55f);
        water.LineTo(w, h);
        water.Close();
        // The stroke is centred on the shoreline, and the sea painted next covers its inner half,
        // so a beach h * 0.015 wide is left on the land side.
        using (var sand = Stroke(Hex(0xE2CF8F), h * 0.03f))
            c.DrawPath(water, sand);
        using (var sea = Vertical(water.Bounds, Hex(0x3F9AD6), Hex(0x1F5E9E)))
            c.DrawPath(water, sea);
        using (var wave = Stroke(new SKColor(255, 255, 255, 40), h * 0.004f))
            for (var i = 0; i < 9; i++)
            {
                var y = h * (0.78f + i * 0.025f);
                c.DrawLine(w * (0.78f + (i % 3) * 0.05f), y, w * (0.83f + (i % 3) * 0.05f), y, wave);
            }

        // Hills in the top left corner, behind the roads.
        using (var hill = Fill(Hex(0x37663A)))
        {
            c.DrawOval(w * 0.08f, h * 0.08f, w * 0.16f, h * 0.14f, hill);
            c.DrawOval(w * 0.24f, h * 0.02f, w * 0.14f, h * 0.10f, hill);
        }

        // One generator runs through all the blocks, so an extra or missing draw in one block
        // changes every house after it. Keep the order of the loops and of the draws.
        var rnd = new Random(Seed);
        var roadWidth = h * 0.045f;
        float[] columns = [0.12f, 0.36f, 0.62f, 0.84f];
        float[] rows = [0.22f, 0.50f, 0.76f];
        // Blocks between the roads, filled with houses seen from above.
        for (var r = 0; r <= rows.Length; r++)
            for (var col = 0; col <= columns.Length; col++)
            {
                // Roads are centred on these fractions and reach half a roadWidth each way, while
                // blocks stop a full roadWidth away. With h = 1000, roadWidth is 45: the first
                // row's road spans 197.5 to 242.5 and the next block starts at 265. The outermost
                // blocks run to the picture's edge.
                var left = col == 0 ? 0 : columns[col - 1] * w + roadWidth;
                var right = col == columns.Length ? w : columns[col] * w - roadWidth;
                var top = r == 0 ? 0 : rows[r - 1] * h + roadWidth;
                var bottom = r == rows.Length ? h : rows[r] * h - roadWidth;
                Houses(c, rnd, new SKRect(left, top, right, bottom), h, water);
            }

        using var roads = new SKPath();
        foreach (var x in columns)
            roads.AddRect(new SKRect(x * w - roadWidth / 2, 0, x * w + roadWidth / 2, h));
        foreach (var y in rows)
            roads.AddRect(new SKRect(0, y * h - roadWidth / 2, w, y * h + roadWidth / 2));
        c.Save();
        // Keeps the roads off the water. The matching Restore must come before the drag strip,
        // which is drawn without this clip.
        c.ClipPath(water, SKClipOperation.Difference, true);
        // The kerb goes down before the asphalt, which then hides its inner half and the pieces
        // that would cross the junctions.
        using (var kerb = Stroke(Hex(0xC9CED6), roadWidth * 0.22f))
            c.DrawPath(roads, kerb);
        using (var asphalt = Fill(Hex(0x4A4F58)))
            c.DrawPath(roads, asphalt);
        using (var dashes = SKPathEffect.CreateDash([roadWidth * 0.5f, roadWidth * 0.5f], 0))
        using (var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = roadWidth * 0.08f, Color = Hex(0xF3E7A0), PathEffect = dashes })
        {
            foreach (var x in columns)
                c.DrawLine(x * w, 0, x * w, h, dash);
            foreach (var y in rows)
                c.DrawLine(0, y * h, w, y * h, dash);
        }
        c.Restore();

        // The drag strip across the middle: a straight with a start line, the game's own landmark.
        var strip = new SKRect(w * 0.40f, h * 0.50f - roadWidth * 0.9f, w * 0.60f, h * 0.50f + roadWidth * 0.9f);
        using (var s = Fill(Hex(0x2E3138)))
            c.DrawRect(strip, s);
        // Four rows of cells fill the strip's height exactly. With h = 1000 the strip is 81 high,
        // a cell is 20.25 and the start line is two cells, 40.5, wide.
        var cell = strip.Height / 4;
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 2; j++)
            {
                using var sq = Fill((i + j) % 2 == 0 ? SKColors.White : Hex(0x15171C));
                c.DrawRect(strip.Left + j * cell, strip.Top + i * cell, cell, cell, sq);
            }
    }

    /// <summary>
    /// Lays a grid of houses and trees over one block. h is the whole picture's height, not the
    /// block's, so houses have the same size in all blocks.
    /// </summary>
    private static void Houses(SKCanvas c, Random rnd, SKRect block, float h, SKPath water)
    {
        // Also catches a negative width, which a narrow picture gives when the road margins are
        // wider than the space between two roads.
        if (block.Width < 8 || block.Height < 8)
            return;
        using (var yard = Fill(Hex(0x5C9A50)))
            c.DrawRoundRect(block, h * 0.01f, h * 0.01f, yard);
        var size = h * 0.06f;
        // With h = 1000, size is 60 and the step 78. A block from 265 to 455 gets rows at 283 and
        // 361; a third at 439 would end at 499, past the bottom.
        for (var y = block.Top + size * 0.3f; y + size < block.Bottom; y += size * 1.3f)
            for (var x = block.Left + size * 0.3f; x + size < block.Right; x += size * 1.3f)
            {
                // Only the cell's centre is tested, so a house on the shore may overhang it. A
                // skipped cell takes no random number, so the shape of the water also affects the
                // houses that follow.
                if (water.Contains(x + size / 2, y + size / 2))
                    continue;
                if (rnd.NextDouble() < 0.25)
                {
                    // A tree instead of a house.
                    using var tree = Circle(x + size / 2, y + size / 2, size * 0.38f);
                    Shadow(c, tree, size * 0.06f, size * 0.08f, 80);
                    using (var leaves = Radial(new SKPoint(x + size * 0.4f, y + size * 0.4f), size * 0.5f, Hex(0x7BC463), Hex(0x2F6B2F)))
                        c.DrawPath(tree, leaves);
                    continue;
                }
                // The depth varies from 0.7 to 1 of size, so a house never outgrows its cell.
                var house = new SKRect(x, y, x + size, y + size * (0.7f + (float)rnd.NextDouble() * 0.3f));
                using var body = RoundRect(house, size * 0.08f);
                Shadow(c, body, size * 0.08f, size * 0.1f, 90);
                uint[] roofs = [0xC8553D, 0xD9A441, 0x8E9AAF, 0xB5643C, 0x6F8FAF];
                var roof = Hex(roofs[rnd.Next(roofs.Length)]);
                using (var fill = Vertical(house, Lighter(roof, 0.15f), Darker(roof, 0.2f)))
                    c.DrawPath(body, fill);
                using (var ridge = Stroke(Darker(roof, 0.4f), size * 0.05f))
                    c.DrawLine(house.Left + size * 0.1f, house.MidY, house.Right - size * 0.1f, house.MidY, ridge);
            }
    }

    /// <summary>The round plate a feature button's icon sits on.</summary>
    public static void Plate(SKCanvas c, float w, float h)
    {
        // With a 100 by 100 picture r is 44 and the disc, raised slightly, spans about 4.2 to
        // 92.2, which leaves more room for the shadow below.
        var r = Math.Min(w, h) * 0.44f;
        using var disc = Circle(w / 2, h / 2 - r * 0.04f, r);
        Shadow(c, disc, r * 0.06f, r * 0.1f, 130);
        using (var fill = Vertical(disc.Bounds, Hex(0x3E5C93), Hex(0x1D2C4D)))
            c.DrawPath(disc, fill);
        Gloss(c, disc, 0.3f, 0.45f);
        // This ring covers 0.885 to 0.975 of r, and the dark outline drawn next starts exactly
        // where it ends.
        using (var rim = Stroke(Hex(0xFFC92E), r * 0.09f))
            c.DrawCircle(w / 2, h / 2 - r * 0.04f, r * 0.93f, rim);
        using (var line = Stroke(Hex(0x0E1526), r * 0.05f))
            c.DrawPath(disc, line);
    }

    /// <summary>The badge over a button whose feature has something to do.</summary>
    public static void Badge(SKCanvas c, ArtContext ctx, float w, float h)
    {
        var r = Math.Min(w, h) * 0.42f;
        using var disc = Circle(w / 2, h / 2, r);
        Shadow(c, disc, r * 0.08f, r * 0.12f, 120);
        using (var fill = Vertical(disc.Bounds, Hex(0xFF6A5A), Hex(0xD0262E)))
            c.DrawPath(disc, fill);
        Gloss(c, disc, 0.35f, 0.45f);
        Text(c, ctx, "!", w / 2, h / 2, r * 1.3f, SKColors.White, Hex(0x6A0E12), r * 0.1f);
        // Drawn last, so the white edge lies over the gloss. Half of it falls outside the disc, to
        // 1.06 of r, which still fits the picture.
        using (var line = Stroke(SKColors.White, r * 0.12f))
            c.DrawPath(disc, line);
    }

    /// <summary>The ring of light around a button the tutorial has just unlocked.</summary>
    public static void UnlockRing(SKCanvas c, float w, float h)
    {
        var r = Math.Min(w, h) * 0.5f;
        // The clear inner colours let the button show through, and the clear last one fades the
        // light out before the circle's edge.
        using (var glow = Radial(new SKPoint(w / 2, h / 2), r, new SKColor(255, 236, 140, 0), new SKColor(255, 236, 140, 0), new SKColor(255, 214, 74, 200), new SKColor(255, 214, 74, 0)))
            c.DrawCircle(w / 2, h / 2, r, glow);
        using var sparkle = Fill(new SKColor(255, 250, 220, 230));
        for (var i = 0; i < 8; i++)
        {
            // Eight steps of 45 degrees. As y grows downwards, i = 2 puts a star straight below
            // the centre.
            var a = i * MathF.PI / 4;
            using var star = Star(w / 2 + MathF.Cos(a) * r * 0.8f, h / 2 + MathF.Sin(a) * r * 0.8f, r * 0.09f, r * 0.03f, 4, 0);
            c.DrawPath(star, sparkle);
        }
    }

    /// <summary>A chequered flag on a pole: the race.</summary>
    public static void RaceFlag(SKCanvas c)
    {
        using (var pole = Stroke(Hex(0x3A3F48), 6))
            c.DrawLine(26, 18, 26, 88, pole);
        using var flag = new SKPath();
        flag.MoveTo(28, 18);
        flag.CubicTo(45, 10, 60, 28, 80, 20);
        flag.LineTo(80, 56);
        // The lower edge is the upper curve traced backwards, 36 units down, so the cloth keeps
        // the same height along the wave.
        flag.CubicTo(60, 64, 45, 46, 28, 54);
        flag.Close();
        Shadow(c, flag, 2, 3, 90);
        using (var white = Fill(SKColors.White))
            c.DrawPath(flag, white);
        c.Save();
        // The squares form a straight grid larger than the flag, and the clip trims them to its
        // waving edge. It is lifted before the outline, which would otherwise lose its outer half.
        c.ClipPath(flag, SKClipOperation.Intersect, true);
        using (var black = Fill(Hex(0x15171C)))
            for (var i = 0; i < 6; i++)
                for (var j = 0; j < 5; j++)
                    if ((i + j) % 2 == 0)
                        c.DrawRect(28 + i * 9, 10 + j * 10, 9, 10, black);
        c.Restore();
        using (var line = Stroke(Ink, 3))
            c.DrawPath(flag, line);
    }

    /// <summary>A spray can with a cloud of paint: the paint shop.</summary>
    public static void SprayCan(SKCanvas c)
    {
        using var can = RoundRect(new SKRect(30, 38, 62, 90), 6);
        Glossy(c, can, Hex(0xFF6AA8), Hex(0xC2185B), 3f, 2f, 0.4f, Ink);
        using (var cap = Fill(Hex(0xDADFE7)))
            c.DrawRoundRect(new SKRect(36, 26, 56, 40), 4, 4, cap);
        using (var nozzle = Fill(Hex(0x3A3F48)))
            c.DrawRect(44, 18, 6, 9, nozzle);
        uint[] paints = [0x4FC3F7, 0xFFD54A, 0x81C784, 0xFF8A65];
        for (var i = 0; i < 4; i++)
        {
            using var dot = Fill(Hex(paints[i]));
            // The dots shrink from 5 to 3.2 as they move away from the nozzle, alternating between
            // two heights.
            c.DrawCircle(66 + i * 5, 20 + (i % 2) * 8, 5 - i * 0.6f, dot);
        }
    }

    /// <summary>A folded map with a route and a pin: the campaign.</summary>
    public static void Route(SKCanvas c)
    {
        // The corners run along the top and back along the bottom. The inner ones, at 38 and 62,
        // are where the fold lines must stay.
        using var sheet = Polygon((14, 28), (38, 20), (62, 28), (86, 20), (86, 78), (62, 86), (38, 78), (14, 86));
        Glossy(c, sheet, Hex(0xFFF3D0), Hex(0xE6CF95), 3f, 2f, 0.2f, Hex(0x6A4A16));
        using (var fold = Stroke(Hex(0xC2A468), 2))
        {
            c.DrawLine(38, 20, 38, 78, fold);
            c.DrawLine(62, 28, 62, 86, fold);
        }
        using (var dashes = SKPathEffect.CreateDash([6, 4], 0))
        using (var route = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.5f, Color = Hex(0xD0262E), PathEffect = dashes })
        {
            using var path = new SKPath();
            path.MoveTo(22, 74);
            path.CubicTo(36, 50, 52, 74, 64, 48);
            c.DrawPath(path, route);
        }
        // Painted after the route, whose end at (64, 48) lies just inside this circle and is
        // hidden by it.
        using var pin = Circle(68, 40, 9);
        Glossy(c, pin, Hex(0xFF6A5A), Hex(0xD0262E), 2.5f, 1f, 0.4f, Ink);
    }
}
