/*
 * Paints frames, chests, materials and car parts in the same 100-unit square, back to front, so
 * statement order decides what overlaps. A grade is turned into a colour through ArtPalette, and
 * that accent is what tells grades of one item apart, while chests take their colours from a
 * ChestLook. Material and Part choose a drawing by name and fall back to their last one for names
 * they do not list. The glints and the small shield come from IconRecipes, and the wheel rim from
 * CarRecipes. Canvas state that a recipe changes is restored before it returns.
 */
using SkiaSharp;
using static Platform.Art.ArtDraw;

namespace Platform.Art.Recipes;

/// <summary>Grade frames, chests, materials and parts: the pictures of things the player owns.</summary>
internal static class ItemRecipes
{
    /// <summary>A filled card in the grade's colour, behind an item picture.</summary>
    public static void GradeFrame(SKCanvas c, int grade)
    {
        // The one grade colour is lightened and darkened for the rim, the inner panel and the
        // outlines, so a palette change recolours the whole card.
        var col = ArtPalette.GradeColor(grade);
        using var outer = RoundRect(new SKRect(4, 4, 96, 94), 14);
        Shadow(c, outer, 2.5f, 2.5f, 100);
        using (var rim = Vertical(outer.Bounds, Lighter(col, 0.45f), Darker(col, 0.3f))) c.DrawPath(outer, rim);
        using var inner = RoundRect(new SKRect(10, 10, 90, 88), 10);
        // The bright centre lies at (50, 36), above the panel's middle, so the light seems to come
        // from behind the upper part of the item.
        using (var fill = Radial(new SKPoint(50, 36), 62, Lighter(col, 0.15f), Darker(col, 0.45f), Darker(col, 0.65f))) c.DrawPath(inner, fill);
        Gloss(c, inner, 0.22f, 0.45f);
        using (var il = Stroke(Darker(col, 0.55f), 2)) c.DrawPath(inner, il);
        using (var ol = Stroke(Darker(col, 0.7f), 3)) c.DrawPath(outer, ol);
        // Painted last because the stars, centred at y 89.5, straddle the panel's lower edge at 88
        // and the rim below it.
        GradePips(c, grade, 50, 89.5f, col);
    }

    /// <summary>A hollow border in the rarity's colour, laid over a picture.</summary>
    public static void RarityFrame(SKCanvas c, int grade)
    {
        var col = ArtPalette.GradeColor(grade);
        // The even-odd rule turns the two nested rectangles into a ring and leaves the 76-unit
        // middle empty, so the picture underneath stays visible.
        using var ring = new SKPath { FillType = SKPathFillType.EvenOdd };
        ring.AddRoundRect(new SKRect(4, 4, 96, 96), 14, 14);
        ring.AddRoundRect(new SKRect(12, 12, 88, 88), 8, 8);
        Glossy(c, ring, Lighter(col, 0.5f), Darker(col, 0.25f), 2.6f, 1.5f, 0.3f, Darker(col, 0.7f));
        // Only grades from 4 upwards get the extra glow, in the grade colour at alpha 90. It comes
        // before the corner gems, which therefore stay clear of it.
        if (grade >= 4)
            Glow(c, ring, new SKColor(col.Red, col.Green, col.Blue, 90), 4);
        foreach (var (x, y) in new[] { (8f, 8f), (92f, 8f), (8f, 92f), (92f, 92f) })
        {
            // A diamond reaching 6 units from its centre. The centres lie at 8 and 92, the middle
            // of the 8-unit border, so the gems cover the ring's corners.
            using var gem = Polygon((x, y - 6), (x + 6, y), (x, y + 6), (x - 6, y));
            Glossy(c, gem, SKColors.White, Lighter(col, 0.2f), 2, 0, 0, Darker(col, 0.7f));
        }
    }

    /// <summary>
    /// Draws one star per grade in a row centred on cx, 11 units apart. Grade 3 gives x 39, 50 and
    /// 61 around 50, and grade 2 gives 44.5 and 55.5. The division by 2f keeps the half step that
    /// even counts need. A grade of zero or less draws nothing.
    /// </summary>
    private static void GradePips(SKCanvas c, int grade, float cx, float cy, SKColor col)
    {
        for (var i = 0; i < grade; i++)
        {
            using var star = SoftStar(cx + (i - (grade - 1) / 2f) * 11, cy, 6.5f, 2.9f);
            Glossy(c, star, Hex(0xFFF08A), Hex(0xFFB41A), 1.6f, 0.8f, 0, Hex(0x5A3000));
        }
    }

    /// <summary>
    /// Colours are 0xRRGGBB values. A Glow of 0 means no glow, so pure black cannot be used as one.
    /// In Chest the ray fan needs both Glow and Rays, while the two sparkles depend on Rays alone.
    /// ChestOpened ignores Rays and picks a light of its own when Glow is 0.
    /// </summary>
    public sealed record ChestLook(uint Wood, uint Band, uint Glow, bool Rays);

    /// <summary>
    /// Pairs a chest kind with its look. Rays is set only for "epic" and "legend", and a 0 in the
    /// third place leaves the closed chest without a halo.
    /// </summary>
    public static readonly (string Kind, ChestLook Look)[] Chests =
    [
        ("wood", new(0xB0743C, 0x7D8794, 0, false)),
        ("bronze", new(0x9A5A2E, 0xE0904A, 0, false)),
        ("silver", new(0x55657A, 0xE8EEF5, 0, false)),
        ("gold", new(0xB8283A, 0xFFC92E, 0xFFD84A, false)),
        ("epic", new(0x5A2A9A, 0xD8A8FF, 0xB86CFF, true)),
        ("legend", new(0x2A1E3A, 0xFFB41A, 0xFF9A1F, true)),
        ("clan", new(0x1E4AA0, 0xE8EEF5, 0x5BA8FF, false)),
        ("campaign", new(0x2E8A3E, 0xFFD84A, 0, false)),
    ];

    /// <summary>The chest thrown open: light pouring out of the box and the lid tipped back behind it.</summary>
    public static void ChestOpened(SKCanvas c, ChestLook look, bool emblemShield)
    {
        var wood = Hex(look.Wood); var band = Hex(look.Band);
        var ink = Darker(wood, 0.7f);
        // An open chest must shine, so looks without a glow borrow a pale yellow here. The same
        // colour then feeds the rays, the halo and the mouth.
        var light = Hex(look.Glow != 0 ? look.Glow : 0xFFE08A);
        // Light from inside, a fan of rays and a halo.
        c.Save();
        using (var ray = Fill(new SKColor(light.Red, light.Green, light.Blue, 90)))
            for (var i = 0; i < 9; i++)
            {
                // Angles run from 1.08 to 1.92 times pi in nine steps, or 194.4 to 345.6 degrees.
                // As y grows downwards, this is a fan over the upper half, and i 4 points straight
                // up at 1.5 pi. Each ray opens 0.05 radians to either side.
                var a = MathF.PI * (1.08f + i * 0.105f);
                using var r = Polygon((50, 52), (50 + 60 * MathF.Cos(a - 0.05f), 52 + 60 * MathF.Sin(a - 0.05f)), (50 + 60 * MathF.Cos(a + 0.05f), 52 + 60 * MathF.Sin(a + 0.05f)));
                c.DrawPath(r, ray);
            }
        c.Restore();
        using (var halo = Radial(new SKPoint(50, 50), 44, new SKColor(light.Red, light.Green, light.Blue, 210), new SKColor(light.Red, light.Green, light.Blue, 0))) c.DrawCircle(50, 50, 44, halo);
        // The lid, tipped back: its inside faces the viewer above the box.
        using var lid = new SKPath();
        // The lid is painted before the box because it leans behind it. Its lower edge at y 44
        // meets the top of the glowing mouth, which bridges the gap to the box at y 50.
        lid.MoveTo(12, 44); lid.LineTo(16, 22); lid.CubicTo(22, 8, 78, 8, 84, 22); lid.LineTo(88, 44); lid.Close();
        using (var f = Vertical(lid.Bounds, Darker(wood, 0.15f), Darker(wood, 0.45f))) c.DrawPath(lid, f);
        using (var lidBand = Fill(Darker(band, 0.2f)))
        {
            c.DrawRect(new SKRect(23, 14, 31, 44), lidBand);
            c.DrawRect(new SKRect(69, 14, 77, 44), lidBand);
        }
        using (var ol = Stroke(ink, 3)) c.DrawPath(lid, ol);
        // The box with its opening glowing.
        using var box = RoundRect(new SKRect(12, 50, 88, 90), 6);
        Shadow(c, box, 3, 3.5f, 120);
        using (var f = Vertical(box.Bounds, Lighter(wood, 0.1f), Darker(wood, 0.3f))) c.DrawPath(box, f);
        // Painted over the box's upper edge, the oval from y 44 to 56 looks like an opening seen
        // from slightly above. The bands come later and so cross its lower rim.
        using (var mouth = Radial(new SKPoint(50, 50), 40, Lighter(light, 0.5f), light, Darker(light, 0.2f)))
            c.DrawOval(new SKRect(14, 44, 86, 56), mouth);
        using var bands = new SKPath();
        bands.AddRect(new SKRect(22, 52, 32, 90));
        bands.AddRect(new SKRect(68, 52, 78, 90));
        c.Save();
        c.ClipPath(box, SKClipOperation.Intersect, true);
        // The gradient is stretched over the box's height and not over each band, so both bands
        // shade alike.
        using (var bf = Vertical(new SKRect(0, 50, 100, 90), Lighter(band, 0.35f), Darker(band, 0.25f))) c.DrawPath(bands, bf);
        using (var plank = Stroke(Darker(wood, 0.35f), 1.6f)) c.DrawLine(12, 72, 88, 72, plank);
        c.Restore();
        // Stroked after the clip is lifted; inside it, the outer half of the line would be lost.
        using (var ol = Stroke(ink, 3)) c.DrawPath(box, ol);
        // Unlike the closed chest, which carries a full shield, the opened one shows just the
        // small star on its front.
        if (emblemShield)
        {
            using var star = SoftStar(50, 74, 6, 2.6f);
            using var sf = Fill(Hex(0xFFC92E)); c.DrawPath(star, sf);
        }
        IconRecipes.Sparkle(c, 24, 30, 6);
        IconRecipes.Sparkle(c, 78, 26, 5);
        IconRecipes.Sparkle(c, 50, 18, 4);
    }

    public static void Chest(SKCanvas c, ChestLook look, bool emblemShield)
    {
        var wood = Hex(look.Wood); var band = Hex(look.Band);
        var ink = Darker(wood, 0.7f);
        // Backlight goes down before the chest so that only its outer part shows. With a Glow of 0
        // the whole block is skipped, the rays included.
        if (look.Glow != 0)
        {
            if (look.Rays)
            {
                c.Save();
                using var ray = Fill(Hex(look.Glow, 70));
                for (var i = 0; i < 12; i++)
                {
                    // Twelve wedges stand 30 degrees apart and open 0.12 radians, about 6.9
                    // degrees, to either side. That leaves gaps of roughly 16 degrees, so the rays
                    // stay separate.
                    using var r = Polygon((50, 50), (50 + 52 * MathF.Cos(i * MathF.PI / 6 - 0.12f), 50 + 52 * MathF.Sin(i * MathF.PI / 6 - 0.12f)),
                        (50 + 52 * MathF.Cos(i * MathF.PI / 6 + 0.12f), 50 + 52 * MathF.Sin(i * MathF.PI / 6 + 0.12f)));
                    c.DrawPath(r, ray);
                }
                c.Restore();
            }
            // The halo fades to alpha 0 of the same colour at the circle's radius of 48, so its
            // edge does not show.
            using var halo = Radial(new SKPoint(50, 54), 48, Hex(look.Glow, 150), Hex(look.Glow, 0));
            c.DrawCircle(50, 54, 48, halo);
        }
        // Box.
        using var box = RoundRect(new SKRect(12, 48, 88, 90), 6);
        Shadow(c, box, 3, 3.5f, 120);
        using (var f = Vertical(box.Bounds, Lighter(wood, 0.1f), Darker(wood, 0.3f))) c.DrawPath(box, f);
        c.Save();
        // Keeps the plank lines, which run the box's full width, from reaching past its outline.
        c.ClipPath(box, SKClipOperation.Intersect, true);
        using (var plank = Stroke(Darker(wood, 0.35f), 1.6f))
        {
            c.DrawLine(12, 62, 88, 62, plank);
            c.DrawLine(12, 76, 88, 76, plank);
        }
        c.Restore();
        // Lid with a rounded top.
        using var lid = new SKPath();
        // The lid's lower edge is at y 50 and the box starts at y 48, so the lid hides the box's
        // top edge. Its sides stand 2 units further out than the box.
        lid.MoveTo(10, 50); lid.LineTo(10, 36); lid.CubicTo(10, 14, 90, 14, 90, 36); lid.LineTo(90, 50); lid.Close();
        using (var f = Vertical(lid.Bounds, Lighter(wood, 0.3f), Darker(wood, 0.1f))) c.DrawPath(lid, f);
        Gloss(c, lid, 0.3f, 0.5f);
        // Metal bands and corners.
        using var bands = new SKPath();
        bands.AddRect(new SKRect(22, 22, 32, 90));
        bands.AddRect(new SKRect(68, 22, 78, 90));
        // A strap from y 46 to 53 lies across the place where lid and box meet and covers the
        // joint.
        bands.AddRect(new SKRect(10, 46, 90, 53));
        c.Save();
        // Lid and box are joined into one clip because the upright bands run across both. Clipping
        // to one alone would cut the bands off, and with no clip they would stick out above the
        // curved lid.
        using (var unionClip = new SKPath()) { unionClip.AddPath(lid); unionClip.AddPath(box); c.ClipPath(unionClip, SKClipOperation.Intersect, true); }
        using (var bf = Vertical(new SKRect(0, 20, 100, 90), Lighter(band, 0.35f), Darker(band, 0.25f))) c.DrawPath(bands, bf);
        using (var bl = Stroke(Darker(band, 0.6f), 1.4f)) c.DrawPath(bands, bl);
        using (var rivet = Fill(Lighter(band, 0.6f)))
            foreach (var x in new[] { 27f, 73f })
                foreach (var y in new[] { 60f, 70f, 82f })
                    c.DrawCircle(x, y, 1.6f, rivet);
        c.Restore();
        // Both outlines wait until the clip is gone and the bands are painted, so the bands do not
        // cover them.
        using (var ol = Stroke(ink, 3)) { c.DrawPath(lid, ol); c.DrawPath(box, ol); }
        // Lock plate.
        if (emblemShield)
        {
            // ShieldPath hands over a path that must be disposed here. The shield sits over the
            // strap, in the place the lock plate has on other chests.
            using var shield = IconRecipes.ShieldPath(40, 40, 60, 64);
            Glossy(c, shield, Lighter(band, 0.4f), Darker(band, 0.2f), 2.4f, 1.5f, 0.3f, Darker(band, 0.7f));
            using var star = SoftStar(50, 50, 5.5f, 2.4f);
            using var sf = Fill(Hex(0xFFC92E)); c.DrawPath(star, sf);
        }
        else
        {
            using var plate = RoundRect(new SKRect(41, 42, 59, 62), 4);
            Glossy(c, plate, Lighter(band, 0.4f), Darker(band, 0.2f), 2.4f, 1.5f, 0.3f, Darker(band, 0.7f));
            using var hole = new SKPath();
            hole.AddCircle(50, 50, 2.8f);
            // The slot begins at the circle's centre, so the two shapes run into one keyhole.
            hole.AddRect(new SKRect(49, 50, 51, 57));
            using var hf = Fill(Darker(band, 0.75f)); c.DrawPath(hole, hf);
        }
        if (look.Rays)
        {
            IconRecipes.Sparkle(c, 18, 24, 7);
            IconRecipes.Sparkle(c, 84, 18, 5);
        }
    }

    /// <summary>
    /// Names understood by Material. The last, "chip", has no case of its own there and is drawn by
    /// the default branch, so a kind added here without a case would look like a chip.
    /// </summary>
    public static readonly string[] MaterialKinds = ["bolts", "alloy", "carbon", "chip"];

    /// <summary>
    /// Draws a material by kind, with the grade showing only as the accent colour on some of its
    /// pieces. A kind outside the listed cases, null included, gives the chip and not an error.
    /// </summary>
    public static void Material(SKCanvas c, string kind, int grade)
    {
        var accent = ArtPalette.GradeColor(grade);
        switch (kind)
        {
            case "bolts":
            {
                // A bolt lying diagonally with a nut beside it.
                c.Save();
                // Enlarges bolt and nut together about the centre. The second Save inside it holds
                // the bolt's rotation, which is dropped before the nut is drawn, so the nut stays
                // level.
                c.Scale(1.12f, 1.12f, 50, 50);
                c.Save();
                c.RotateDegrees(-35, 50, 50);
                using var shaft = RoundRect(new SKRect(44, 30, 56, 92), 3);
                Glossy(c, shaft, Hex(0xE8EEF5), Hex(0x8A96A6), 2.6f, 2, 0, Hex(0x252D3A));
                using (var thread = Stroke(Hex(0x6A7686), 1.8f))
                    for (var y = 48f; y < 90; y += 5)
                        c.DrawLine(44, y, 56, y - 2, thread);
                using var head = Polygon((38, 18), (62, 18), (66, 26), (62, 34), (38, 34), (34, 26));
                Glossy(c, head, Lighter(accent, 0.5f), Darker(accent, 0.2f), 2.8f, 2, 0.35f, Darker(accent, 0.7f));
                c.Restore();
                using var nut = new SKPath { FillType = SKPathFillType.EvenOdd };
                for (var i = 0; i < 6; i++)
                {
                    var a = i * MathF.PI / 3;
                    // Places six corners on a circle of radius 20 around (70, 70), beginning at
                    // (90, 70). The circle added afterwards becomes a hole through the path's
                    // even-odd rule.
                    if (i == 0) nut.MoveTo(70 + 20 * MathF.Cos(a), 70 + 20 * MathF.Sin(a)); else nut.LineTo(70 + 20 * MathF.Cos(a), 70 + 20 * MathF.Sin(a));
                }
                nut.Close();
                nut.AddCircle(70, 70, 8);
                Glossy(c, nut, Lighter(accent, 0.5f), Darker(accent, 0.25f), 2.8f, 2.5f, 0.35f, Darker(accent, 0.7f));
                c.Restore();
                break;
            }
            case "alloy":
            {
                // Three stacked ingots.
                c.Save();
                c.Scale(1.3f, 1.3f, 50, 60);
                // The upper ingot comes last so that it rests on the two below: its front ends at
                // y 64 and their tops start at y 60. The lower pair spans x 12 to 88, which the
                // 1.3 scale stretches to 0.6 and 99.4, so wider offsets would leave the square.
                foreach (var (dx, dy) in new[] { (-10f, 14f), (10f, 14f), (0f, -6f) })
                {
                    using var top = Polygon((30 + dx, 46 + dy), (70 + dx, 46 + dy), (78 + dx, 60 + dy), (22 + dx, 60 + dy));
                    using var front = Polygon((22 + dx, 60 + dy), (78 + dx, 60 + dy), (78 + dx, 70 + dy), (22 + dx, 70 + dy));
                    Glossy(c, front, Darker(accent, 0.1f), Darker(accent, 0.45f), 2.6f, 2.5f, 0, Darker(accent, 0.75f));
                    Glossy(c, top, Lighter(accent, 0.7f), Lighter(accent, 0.25f), 2.6f, 0, 0.2f, Darker(accent, 0.75f));
                }
                IconRecipes.Sparkle(c, 66, 42, 6);
                c.Restore();
                break;
            }
            case "carbon":
            {
                using var plate = RoundRect(new SKRect(14, 20, 86, 80), 10);
                c.Save();
                // Set before the shadow so that plate, weave and border tilt as one. The nested
                // Save later adds only the clip, and its Restore leaves the tilt in place for the
                // two outlines.
                c.RotateDegrees(-12, 50, 50);
                Shadow(c, plate, 3, 3, 110);
                using (var f = Fill(Hex(0x22262E))) c.DrawPath(plate, f);
                c.Save();
                c.ClipPath(plate, SKClipOperation.Intersect, true);
                using (var weave = Fill(Hex(0x3C424E)))
                    for (var x = 14; x < 86; x += 8)
                        for (var y = 20; y < 80; y += 8)
                            if ((x / 8 + y / 8) % 2 == 0) c.DrawRect(x, y, 8, 4, weave); else c.DrawRect(x, y, 4, 8, weave);
                // A diagonal sheen, brightest at the top left and clear in the middle, lies over
                // the weave and is cut by the same clip.
                using (var sheen = Linear(new SKPoint(14, 20), new SKPoint(86, 80), new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 40)))
                    c.DrawRect(14, 20, 72, 60, sheen);
                c.Restore();
                // The rectangle is inset by 2.5, half the stroke width, so the coloured band's
                // outer side falls on the plate's edge. The arguments are width and height: 72 and
                // 60 less 5 give 67 and 55.
                using (var edge = Stroke(accent, 5)) c.DrawRoundRect(16.5f, 22.5f, 67, 55, 8, 8, edge);
                using (var ol = Stroke(Hex(0x0A0C10), 2.6f)) c.DrawPath(plate, ol);
                c.Restore();
                break;
            }
            default:
            {
                using (var pin = Stroke(Hex(0xC8D0DA), 4))
                    for (var i = 0; i < 4; i++)
                    {
                        // Pins sit at 32, 44, 56 and 68. Each line runs from 12 to 88 straight
                        // across, and the chip painted over the middle leaves 10 units showing at
                        // both ends, so one line makes two pins.
                        var p = 32 + i * 12f;
                        c.DrawLine(p, 12, p, 88, pin);
                        c.DrawLine(12, p, 88, p, pin);
                    }
                using var chip = RoundRect(new SKRect(22, 22, 78, 78), 7);
                Glossy(c, chip, Hex(0x3C4452), Hex(0x1A1E26), 2.8f, 3, 0.2f, Hex(0x0A0C10));
                using var core = RoundRect(new SKRect(34, 34, 66, 66), 4);
                Glossy(c, core, Lighter(accent, 0.45f), Darker(accent, 0.2f), 2.2f, 0, 0.35f, Darker(accent, 0.7f));
                using (var trace = Stroke(Lighter(accent, 0.6f), 1.6f))
                {
                    c.DrawLine(40, 50, 60, 50, trace);
                    c.DrawLine(50, 40, 50, 60, trace);
                }
                break;
            }
        }
    }

    /// <summary>Part slots by the parts table's slot id: 1 engine, 2 turbo, 3 gearbox, 4 suspension, 5 tyres, 6 aero.</summary>
    public static readonly string[] PartSlots = ["engine", "turbo", "gearbox", "suspension", "tires", "aero"];

    /// <summary>
    /// Picks the drawing by slot name. "aero" has no case of its own and is reached through the
    /// default branch, as is any unknown name. Steel and ink tones are fixed, so the accent alone
    /// shows the grade.
    /// </summary>
    public static void Part(SKCanvas c, string slot, int grade)
    {
        var accent = ArtPalette.GradeColor(grade);
        var metalTop = Hex(0xE8EEF5); var metalBottom = Hex(0x7D8999); var ink = Hex(0x1E2430);
        switch (slot)
        {
            case "engine":
            {
                using var block = RoundRect(new SKRect(18, 40, 82, 86), 6);
                Glossy(c, block, metalTop, metalBottom, 3, 3, 0.2f, ink);
                using var cover = RoundRect(new SKRect(22, 22, 78, 42), 6);
                Glossy(c, cover, Lighter(accent, 0.4f), Darker(accent, 0.25f), 3, 1.5f, 0.35f, Darker(accent, 0.75f));
                // Darker accent lines read as cooling fins on the cover; the loop places six of
                // them, from x 30 to 70.
                using (var fin = Stroke(Darker(accent, 0.45f), 2.2f))
                    for (var x = 30f; x < 74; x += 8) c.DrawLine(x, 27, x, 37, fin);
                using (var hole = Fill(Hex(0x3A4352)))
                    for (var i = 0; i < 3; i++) c.DrawCircle(34 + i * 16, 60, 6, hole);
                using var pulley = Circle(12, 64, 9);
                Glossy(c, pulley, metalTop, metalBottom, 2.6f, 1.5f, 0, ink);
                // The belt leaves the pulley at its top, y 55, which is its centre at 64 less the
                // radius of 9. Moving the pulley means moving this point.
                using (var belt = Stroke(Hex(0x2A2E36), 4)) c.DrawLine(12, 55, 22, 44, belt);
                using var pipe = new SKPath();
                pipe.MoveTo(82, 52); pipe.QuadTo(94, 52, 94, 68); pipe.LineTo(94, 84);
                // The wide ink stroke under the narrower light one gives the pipe a 2-unit border
                // on each side.
                using (var po = Stroke(ink, 9)) c.DrawPath(pipe, po);
                using (var pi = Stroke(Hex(0xC8D0DA), 5)) c.DrawPath(pipe, pi);
                break;
            }
            case "turbo":
            {
                using var inlet = RoundRect(new SKRect(50, 14, 92, 34), 4);
                Glossy(c, inlet, metalTop, metalBottom, 3, 2, 0.3f, ink);
                // Painted after the inlet so that the round housing covers the inlet's inner end.
                using var shell = Circle(44, 56, 34);
                Glossy(c, shell, Lighter(accent, 0.45f), Darker(accent, 0.35f), 3.2f, 3, 0.3f, Darker(accent, 0.75f));
                using var spiral = new SKPath();
                for (var i = 0; i <= 60; i++)
                {
                    // The spiral turns through 3.4 pi, or 1.7 turns, while its radius grows from 6
                    // to 28. Sixty short segments make it look smooth, and it stays inside the
                    // shell of radius 34. The hub, of radius 9, later hides the start.
                    var a = i / 60f * MathF.PI * 3.4f;
                    var r = 6 + i / 60f * 22;
                    var x = 44 + r * MathF.Cos(a); var y = 56 + r * MathF.Sin(a);
                    if (i == 0) spiral.MoveTo(x, y); else spiral.LineTo(x, y);
                }
                using (var sp = Stroke(Darker(accent, 0.55f), 2.4f)) c.DrawPath(spiral, sp);
                using var hub = Circle(44, 56, 9);
                Glossy(c, hub, metalTop, metalBottom, 2.4f, 0, 0.3f, ink);
                break;
            }
            case "gearbox":
            {
                // The centres are about 41 units apart, less than the sum of the outer radii, 50,
                // so the wheels overlap. The small one is drawn second and lies on top, in a
                // lighter accent to set it apart.
                Gear(c, 40, 58, 30, 22, 10, accent);
                Gear(c, 72, 32, 20, 14, 8, Lighter(accent, 0.25f));
                break;
            }
            case "suspension":
            {
                using var rod = RoundRect(new SKRect(44, 6, 56, 94), 4);
                Glossy(c, rod, metalTop, metalBottom, 2.6f, 2, 0, ink);
                using var body = RoundRect(new SKRect(40, 44, 60, 86), 4);
                Glossy(c, body, Hex(0x4A5262), Hex(0x22262E), 2.6f, 0, 0.2f, ink);
                using var coil = new SKPath();
                for (var i = 0; i <= 7; i++)
                {
                    // Each pass goes from x 28 to 72 while dropping 5 units, and the line back to
                    // the next start drops 5 more, giving a zigzag that reads as a spring. Eight
                    // passes run from y 16 to 91.
                    var y = 16 + i * 10f;
                    if (i == 0) coil.MoveTo(28, y); else coil.LineTo(28, y);
                    coil.LineTo(72, y + 5);
                }
                // One path is stroked three times, ever narrower: a dark edge, the accent, and a
                // thin highlight along the middle. The order matters, since a wider stroke would
                // cover the ones before it.
                using (var co = Stroke(Darker(accent, 0.7f), 9)) c.DrawPath(coil, co);
                using (var ci = Stroke(accent, 5.5f)) c.DrawPath(coil, ci);
                using (var ch = Stroke(Lighter(accent, 0.6f), 1.6f)) c.DrawPath(coil, ch);
                // The end caps come after the coil, so the lower one covers most of its last pass.
                foreach (var y in new[] { 10f, 88f })
                {
                    using var cap = RoundRect(new SKRect(30, y - 4, 70, y + 4), 3);
                    Glossy(c, cap, metalTop, metalBottom, 2.4f, 1, 0.3f, ink);
                }
                break;
            }
            case "tires":
            {
                using var tyre = Circle(50, 50, 44);
                Glossy(c, tyre, Hex(0x3A3E46), Hex(0x15171B), 3, 3, 0.15f, Hex(0x050608));
                using (var tread = Stroke(Hex(0x4A505A), 4))
                    for (var i = 0; i < 16; i++)
                    {
                        var a = i * MathF.PI / 8;
                        // Sixteen marks stand 22.5 degrees apart. The outer end is turned a
                        // further 0.1 radians, which slants the marks like a tread pattern.
                        c.DrawLine(50 + 38 * MathF.Cos(a), 50 + 38 * MathF.Sin(a), 50 + 43 * MathF.Cos(a + 0.1f), 50 + 43 * MathF.Sin(a + 0.1f), tread);
                    }
                // The tyre's own colours are fixed, so the grade shows only through the accent
                // handed to the rim.
                CarRecipes.Rim(c, 50, 50, 28, accent, 5);
                break;
            }
            default:
            {
                // A rear wing: the profile plate, two struts and the end plates.
                using (var strut = Stroke(ink, 9)) { c.DrawLine(34, 50, 30, 84, strut); c.DrawLine(66, 50, 70, 84, strut); }
                // Repeats the struts narrower over the ink pass, leaving a 2-unit border. The wing
                // is painted next and covers their upper ends.
                using (var strut = Stroke(Hex(0x5A6270), 5)) { c.DrawLine(34, 50, 30, 84, strut); c.DrawLine(66, 50, 70, 84, strut); }
                using var wing = new SKPath();
                wing.MoveTo(8, 44); wing.CubicTo(20, 26, 70, 24, 92, 32); wing.LineTo(92, 42); wing.CubicTo(70, 40, 30, 46, 8, 54); wing.Close();
                Glossy(c, wing, Lighter(accent, 0.35f), Darker(accent, 0.35f), 3, 3, 0.35f, Darker(accent, 0.75f));
                using var plateL = RoundRect(new SKRect(4, 34, 14, 62), 3);
                // The right plate sits 10 units higher than the left because the wing rises that
                // way: its ends span y 32 to 42 on the right and 44 to 54 on the left.
                using var plateR = RoundRect(new SKRect(86, 24, 96, 52), 3);
                Glossy(c, plateL, Hex(0x4A5262), Hex(0x22262E), 2.6f, 1, 0.2f, ink);
                Glossy(c, plateR, Hex(0x4A5262), Hex(0x22262E), 2.6f, 1, 0.2f, ink);
                break;
            }
        }
    }

    /// <summary>
    /// Builds a cog from four points per tooth, two on the outer radius and two at the root. The
    /// root lies a quarter of the way from inner to outer, so 30 and 22 give 24. Bore and ring
    /// scale with inner, at 0.38 and 0.7 of it, and so stay inside the root circle.
    /// </summary>
    private static void Gear(SKCanvas c, float cx, float cy, float outer, float inner, int teeth, SKColor color)
    {
        using var gear = new SKPath();
        for (var i = 0; i < teeth * 4; i++)
        {
            var a = i * MathF.PI * 2 / (teeth * 4);
            var r = (i % 4) is 0 or 1 ? outer : inner + (outer - inner) * 0.25f;
            var x = cx + r * MathF.Cos(a); var y = cy + r * MathF.Sin(a);
            if (i == 0) gear.MoveTo(x, y); else gear.LineTo(x, y);
        }
        gear.Close();
        gear.AddCircle(cx, cy, inner * 0.38f);
        // Makes the circle just added a hole through the cog, so whatever lies behind shows in the
        // bore.
        gear.FillType = SKPathFillType.EvenOdd;
        Glossy(c, gear, Lighter(color, 0.45f), Darker(color, 0.35f), 2.8f, 2.5f, 0.3f, Darker(color, 0.75f));
        using (var ring = Stroke(Darker(color, 0.4f), 2)) c.DrawCircle(cx, cy, inner * 0.7f, ring);
    }
}
