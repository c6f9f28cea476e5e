/*
 * Draws the game's pictograms with Skia vector calls in a fixed 100-unit coordinate square;
 * scaling to a real pixel size is left to the transform on the incoming canvas. A recipe paints
 * strictly back to front, so the order of its statements decides what covers what. Shapes come
 * mainly from the ArtDraw helpers, while the round buttons share RoundButton for the disc and
 * mostly Symbol for the sign on it. Nothing is kept between calls: paths and paints are disposed
 * where they are made, and a recipe that clips or transforms restores the canvas before it
 * returns.
 */
using SkiaSharp;
using static Platform.Art.ArtDraw;

namespace Platform.Art.Recipes;

/// <summary>Icons, each drawn in a 100-unit square with a margin for its outline and shadow.</summary>
internal static class IconRecipes
{
    public static void Coins(SKCanvas c, ArtContext ctx)
    {
        // Two coins behind, one in front: reads as "money" rather than as a single medal.
        Coin(c, ctx, 34, 44, 24, false);
        // Later coins cover earlier ones, so the large coin must stay last. It is also the one
        // that carries the sign, which the coins behind would only show in part.
        Coin(c, ctx, 64, 40, 24, false);
        Coin(c, ctx, 48, 58, 30, true);
    }

    /// <summary>
    /// Builds a coin from two equal ovals, the lower one shifted 4 units down to show as the rim's
    /// thickness. With cy 58 and r 30 the face spans y 30.4 to 85.6 and the rim 34.4 to 89.6. Inner
    /// details scale with r, but the 4-unit thickness and the outline width do not.
    /// </summary>
    private static void Coin(SKCanvas c, ArtContext ctx, float cx, float cy, float r, bool front)
    {
        using var edge = new SKPath();
        edge.AddOval(new SKRect(cx - r, cy - r * 0.92f + 4, cx + r, cy + r * 0.92f + 4));
        Shadow(c, edge, 2, 2.5f, 90);
        using (var e = Fill(Hex(0xC77A0A))) c.DrawPath(edge, e);
        using var face = new SKPath();
        face.AddOval(new SKRect(cx - r, cy - r * 0.92f, cx + r, cy + r * 0.92f));
        using (var f = Linear(new SKPoint(cx - r, cy - r), new SKPoint(cx + r, cy + r), Hex(0xFFF08A), Hex(0xFFC83A), Hex(0xF29A12)))
            c.DrawPath(face, f);
        using (var ring = Stroke(Hex(0xE08A10), r * 0.1f))
            c.DrawOval(cx, cy, r * 0.74f, r * 0.68f, ring);
        if (front)
            Text(c, ctx, "$", cx, cy, r * 1.15f, Hex(0xFFF6C8), Hex(0xC0700A), r * 0.12f);
        Gloss(c, face, 0.45f, 0.45f);
        // Outlines go on after the gloss so that the highlight does not wash over them. The rim is
        // stroked before the face, which keeps the face's full edge on top where the two ovals
        // cross.
        using (var line = Stroke(Hex(0x7A4200), 2.6f))
        {
            c.DrawPath(edge, line);
            c.DrawPath(face, line);
        }
    }

    public static void Gems(SKCanvas c)
    {
        // The three heights are shared by the outline and the facets. Changing one here moves both
        // together, whereas the x values are repeated by hand and must be kept equal.
        var crown = 30f; var girdle = 42f; var tip = 88f;
        (float, float)[] outline = [(26, crown), (74, crown), (90, girdle), (50, tip), (10, girdle)];
        using var shape = Polygon(outline);
        Shadow(c, shape, 3, 3, 100);
        using (var body = Vertical(shape.Bounds, Hex(0xFF8AD8), Hex(0xD9208F), Hex(0x8A0E63))) c.DrawPath(shape, body);
        // Facets in alternating light and shade give the cut.
        void Facet(SKColor color, params (float, float)[] pts) { using var p = Polygon(pts); using var f = Fill(color); c.DrawPath(p, f); }
        // The eight triangles tile the outline without gaps: five fill the strip between crown and
        // girdle, three run from the girdle to the tip. Moving a corner means moving it in each
        // triangle that uses it, or the gradient body shows through.
        Facet(Hex(0xFFC2EC), (26, crown), (50, crown), (38, girdle));
        Facet(Hex(0xFF9BDD), (50, crown), (74, crown), (62, girdle));
        Facet(Hex(0xFFE0F5), (38, girdle), (50, crown), (62, girdle));
        Facet(Hex(0xF25AB8), (10, girdle), (26, crown), (38, girdle));
        Facet(Hex(0xE0409F), (62, girdle), (74, crown), (90, girdle));
        Facet(Hex(0xC0197E), (10, girdle), (38, girdle), (50, tip));
        Facet(Hex(0xF065BF), (38, girdle), (62, girdle), (50, tip));
        Facet(Hex(0x9A0F6C), (62, girdle), (90, girdle), (50, tip));
        using (var lines = Stroke(new SKColor(255, 255, 255, 90), 1.2f))
        {
            c.DrawLine(10, girdle, 90, girdle, lines);
        }
        // Stroked after the facets because they reach the very edge and would otherwise cover the
        // inner half of the outline.
        using (var line = Stroke(Hex(0x4A0634), 3f)) c.DrawPath(shape, line);
        Sparkle(c, 30, 34, 7);
    }

    /// <summary>
    /// Adds a four-pointed glint whose inner radius is 0.22 of the outer, so r 7 gives 1.54 and
    /// thin arms. It is drawn in the caller's current transform, so a scaled canvas scales the
    /// glint too. ItemRecipes uses it as well.
    /// </summary>
    public static void Sparkle(SKCanvas c, float x, float y, float r)
    {
        using var p = Star(x, y, r, r * 0.22f, 4, 0);
        using var f = Fill(new SKColor(255, 255, 255, 235));
        c.DrawPath(p, f);
    }

    public static void Energy(SKCanvas c)
    {
        using var bolt = Polygon((60, 4), (16, 58), (45, 58), (34, 96), (86, 38), (55, 38), (70, 4));
        using var soft = new SKPath();
        // The corner effect is baked into new geometry rather than left on a paint: GetFillPath
        // applies it to the bolt and writes the rounded result to the second path. Glossy takes a
        // path, so this is how rounded corners reach it. The paint keeps its default fill style,
        // so the shape is not widened as a stroke would be.
        using (var corner = SKPathEffect.CreateCorner(3))
        using (var p = new SKPaint { PathEffect = corner })
            p.GetFillPath(bolt, soft);
        Glossy(c, soft, Hex(0xFFF27A), Hex(0xFF9A0A), 3.4f, 3, 0.35f, Hex(0x7A3A00));
    }

    public static void LevelStar(SKCanvas c)
    {
        using var star = SoftStar(50, 53, 46, 21);
        Glossy(c, star, Hex(0xFFF08A), Hex(0xFFA414), 3.4f, 3, 0.3f, Hex(0x8A4A00));
        // A smaller star, one unit lower than the big one, laid over it in white at alpha 60. It
        // lightens the middle and leaves the big star's border colour visible around it.
        using var inner = SoftStar(50, 54, 30, 13.5f);
        using (var f = Fill(new SKColor(255, 255, 255, 60))) c.DrawPath(inner, f);
    }

    /// <summary>
    /// Layers the crown, then the band over its base, then the lettering and jewels. The band
    /// starts at y 68 while the crown ends at y 70, so the overlap hides the crown's lower edge.
    /// </summary>
    public static void VipCrown(SKCanvas c, ArtContext ctx)
    {
        using var crown = new SKPath();
        crown.MoveTo(14, 70);
        crown.LineTo(8, 28); crown.LineTo(31, 46); crown.LineTo(50, 16); crown.LineTo(69, 46); crown.LineTo(92, 28);
        crown.LineTo(86, 70); crown.Close();
        using var soft = new SKPath();
        using (var corner = SKPathEffect.CreateCorner(3))
        using (var p = new SKPaint { PathEffect = corner })
            p.GetFillPath(crown, soft);
        Glossy(c, soft, Hex(0xFFEA7A), Hex(0xF2A010), 3.2f, 3, 0.35f, Hex(0x7A4200));
        using var band = RoundRect(new SKRect(12, 68, 88, 90), 5);
        Glossy(c, band, Hex(0xFFD84A), Hex(0xD88400), 3.2f, 2, 0.3f, Hex(0x7A4200));
        Text(c, ctx, "VIP", 50, 79.5f, 17, SKColors.White, Hex(0x7A3A00), 3.2f);
        // The three positions repeat the crown's tip coordinates from the path above, so a moved
        // tip needs its ball moved here too. The u suffix makes the colours uint, the type the
        // tuple needs to pass them on to Hex.
        foreach (var (x, y, col) in new[] { (8f, 28f, 0x3FB6FFu), (50f, 16f, 0xFF4A6Au), (92f, 28f, 0x3FB6FFu) })
        {
            using var g = Circle(x, y, 6);
            Glossy(c, g, Lighter(Hex(col), 0.3f), Hex(col), 2.2f, 1, 0.5f, Hex(0x3A2000));
        }
        using var jewel = Circle(50, 52, 7);
        Glossy(c, jewel, Hex(0xFF8AA0), Hex(0xE0203F), 2.2f, 1, 0.5f, Hex(0x5A0010));
    }

    /// <summary>
    /// The position in this table is the league number taken by LeagueBadge. Order matters beyond
    /// colour: the number of wings grows with the index, and index 4 gets a gem instead of a star,
    /// so inserting or reordering rows changes the badges' shapes.
    /// </summary>
    public static readonly (string Name, uint Light, uint Mid, uint Dark)[] Leagues =
    [
        ("bronze", 0xF2B27A, 0xCD7F32, 0x6E3A12),
        ("silver", 0xF4F7FA, 0xB4BECA, 0x4D5866),
        ("gold", 0xFFF08A, 0xFFC21F, 0x8A5A00),
        ("platinum", 0xD8FFF8, 0x6FD8CF, 0x1F6C70),
        ("diamond", 0xE0F4FF, 0x6FB8FF, 0x1F3F9A),
    ];

    /// <summary>
    /// Expects a league from 0 to 4; any other value fails on the table lookup with an
    /// IndexOutOfRangeException before anything is drawn. The name in the row is ignored, and the
    /// three colours tint the whole badge.
    /// </summary>
    public static void LeagueBadge(SKCanvas c, int league)
    {
        var (_, light, mid, dark) = Leagues[league];
        // Wings behind the shield, growing with the league.
        for (var side = -1; side <= 1; side += 2)
        {
            // Integer division gives one wing per side for leagues 0 and 1, two for 2 and 3, and
            // three for 4. Wings sit 12 units apart, starting at y 34, 46 and 58.
            for (var i = 0; i <= league / 2; i++)
            {
                using var wing = new SKPath();
                var y = 34 + i * 12f;
                // Multiplying x offsets by side, which is -1 or 1, mirrors the wing about x 50.
                // The tip lies 48 units out for the first wing and 3 less for each one below, so
                // the first pair reaches x 2 and 98 and the stack tapers downwards.
                wing.MoveTo(50 + side * 22, y + 4);
                wing.QuadTo(50 + side * (46 - i * 2), y - 6, 50 + side * (48 - i * 3), y + 2);
                wing.QuadTo(50 + side * (40 - i * 2), y + 16, 50 + side * 22, y + 16);
                wing.Close();
                Glossy(c, wing, Hex(light), Hex(mid), 2.4f, 1.5f, 0.2f, Hex(dark));
            }
        }
        // Painted after the wings so that it covers their inner ends where they overlap. The curve
        // runs clockwise from the top centre, and its control points mirror about x 50, so an edit
        // on one side needs its twin on the other.
        using var shield = new SKPath();
        shield.MoveTo(50, 8);
        shield.CubicTo(62, 14, 72, 14, 78, 14);
        shield.CubicTo(80, 48, 70, 76, 50, 92);
        shield.CubicTo(30, 76, 20, 48, 22, 14);
        shield.CubicTo(28, 14, 38, 14, 50, 8);
        shield.Close();
        Glossy(c, shield, Hex(light), Hex(dark), 3.4f, 3, 0.35f, Darker(Hex(dark), 0.4f));
        using var inner = new SKPath();
        inner.MoveTo(50, 17);
        inner.CubicTo(58, 21, 65, 21, 70, 21);
        inner.CubicTo(71, 47, 64, 68, 50, 81);
        inner.CubicTo(36, 68, 29, 47, 30, 21);
        inner.CubicTo(35, 21, 42, 21, 50, 17);
        inner.Close();
        using (var f = Vertical(inner.Bounds, Hex(mid), Darker(Hex(mid), 0.25f))) c.DrawPath(inner, f);
        using (var l = Stroke(new SKColor(255, 255, 255, 110), 1.6f)) c.DrawPath(inner, l);
        // The last league swaps the star for a cut gem with a pale top facet. The test is on the
        // index, not on the name, so it follows whatever row stands at position 4.
        if (league == 4)
        {
            using var gem = Polygon((38, 40), (62, 40), (68, 48), (50, 70), (32, 48));
            Glossy(c, gem, Hex(0xFFFFFF), Hex(0x8FD0FF), 2.2f, 1, 0.3f, Hex(0x1F3F9A));
            using var facet = Polygon((38, 40), (62, 40), (50, 48));
            using var ff = Fill(new SKColor(255, 255, 255, 160)); c.DrawPath(facet, ff);
        }
        else
        {
            using var star = SoftStar(50, 47, 17, 7.5f);
            Glossy(c, star, SKColors.White, Hex(light), 2.2f, 1.2f, 0, Darker(Hex(dark), 0.2f));
        }
    }

    public static void Experience(SKCanvas c, ArtContext ctx)
    {
        // A burst with 12 points between radius 36 and 46, rounded through the corner effect
        // before it is painted. The disc of radius 30 stays inside the inner radius, so the points
        // remain free around it.
        using var burst = Star(50, 50, 46, 36, 12);
        using var soft = new SKPath();
        using (var corner = SKPathEffect.CreateCorner(4))
        using (var p = new SKPaint { PathEffect = corner })
            p.GetFillPath(burst, soft);
        Glossy(c, soft, Hex(0x8EE8FF), Hex(0x1E7FE0), 3.2f, 3, 0.3f, Hex(0x0A2E6A));
        using var disc = Circle(50, 50, 30);
        using (var f = Vertical(disc.Bounds, Hex(0x2C9BFF), Hex(0x1658C0))) c.DrawPath(disc, f);
        Text(c, ctx, "XP", 50, 51, 30, SKColors.White, Hex(0x0A2E6A), 4);
    }

    public static void Nitro(SKCanvas c, ArtContext ctx)
    {
        c.Save();
        c.RotateDegrees(-20, 50, 50);
        // Skia applies the latest transform to the coordinates first, so points are scaled about
        // (50, 54) and then rotated about (50, 50). The valve's corner (38, 4) moves to (39.2, 9)
        // and ends near (26, 15). Swapping the two calls would shift the bottle, since the pivots
        // differ.
        c.Scale(0.9f, 0.9f, 50, 54);
        using var body = RoundRect(new SKRect(32, 20, 68, 92), 14);
        Glossy(c, body, Hex(0x6FD0FF), Hex(0x1257C8), 3.2f, 3, 0, Hex(0x0A2250));
        // Cylinder shading: light on the left edge, dark on the right.
        c.Save();
        // Confines the shading and the stripe, both plain rectangles, to the body's rounded
        // corners. It has its own Save and Restore inside the tilted state, so the clip can be
        // dropped while the rotation stays for the neck and valve.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var sh = Linear(new SKPoint(32, 0), new SKPoint(68, 0), new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0), new SKColor(0, 0, 0, 70)))
            c.DrawRect(32, 20, 36, 72, sh);
        using (var stripe = Fill(Hex(0xFF4A3A))) c.DrawRect(32, 50, 36, 12, stripe);
        c.Restore();
        // The shading covered the inner half of the body's outline, so it is stroked again. This
        // has to wait until the clip is gone, or the outer half of the stroke would be cut off.
        using (var ol = Stroke(Hex(0x0A2250), 3.2f)) c.DrawPath(body, ol);
        Text(c, ctx, "N", 50, 38, 16, SKColors.White, Hex(0x0A2250), 3);
        // Neck and valve each overlap the piece below by one unit, 21 against 20 and 10 against 9,
        // which leaves no gap between them.
        using var neck = RoundRect(new SKRect(43, 9, 57, 21), 3);
        Glossy(c, neck, Hex(0xE8EDF2), Hex(0x8A96A6), 2.6f, 0, 0.4f, Hex(0x2A3340));
        using var valve = RoundRect(new SKRect(38, 4, 62, 10), 3);
        Glossy(c, valve, Hex(0xFF6A5A), Hex(0xC01E1E), 2.6f, 0, 0.4f, Hex(0x4A0A0A));
        c.Restore();
    }

    public static void Fuel(SKCanvas c)
    {
        using var can = new SKPath();
        // The top left corner is cut by a straight slant from (22, 28) to (40, 12), where the
        // spout sits. The other three corners are rounded with 6-unit curves.
        can.MoveTo(22, 28); can.LineTo(40, 12); can.LineTo(78, 12);
        can.QuadTo(84, 12, 84, 18); can.LineTo(84, 86); can.QuadTo(84, 92, 78, 92);
        can.LineTo(28, 92); can.QuadTo(22, 92, 22, 86); can.Close();
        Glossy(c, can, Hex(0xFF6A4A), Hex(0xC01A14), 3.4f, 3, 0.3f, Hex(0x4A0606));
        using var hole = RoundRect(new SKRect(52, 18, 76, 28), 4);
        using (var h = Fill(Hex(0x7A0A0A))) c.DrawPath(hole, h);
        using (var ol = Stroke(Hex(0x4A0606), 2.4f)) c.DrawPath(hole, ol);
        using var spout = RoundRect(new SKRect(14, 14, 30, 26), 3);
        // Rotates the spout about its own centre, (22, 20), so it turns in place. The angle of -40
        // degrees nearly follows the can's slant, which runs at about -42.
        c.Save(); c.RotateDegrees(-40, 22, 20);
        Glossy(c, spout, Hex(0xE8EDF2), Hex(0x8A96A6), 2.6f, 0, 0.3f, Hex(0x2A3340));
        c.Restore();
        using (var x = Stroke(Hex(0x9A1010), 5))
        {
            c.DrawLine(36, 44, 70, 80, x);
            c.DrawLine(70, 44, 36, 80, x);
        }
        // DrawRoundRect takes width and height here, not right and bottom, so the frame spans x 30
        // to 76 and y 38 to 86 and encloses the cross.
        using (var r = Stroke(Hex(0x9A1010), 3)) c.DrawRoundRect(30, 38, 46, 48, 6, 6, r);
    }

    public static void Timer(SKCanvas c)
    {
        using var button = RoundRect(new SKRect(42, 4, 58, 14), 3);
        Glossy(c, button, Hex(0xFFB03A), Hex(0xE06A00), 2.6f, 0, 0.3f, Hex(0x5A2A00));
        using var stem = RoundRect(new SKRect(46, 12, 54, 20), 1);
        using (var s = Fill(Hex(0x5A6675))) c.DrawPath(stem, s);
        // The rim's top is at y 16 and the stem ends at y 20, so painting the rim later hides the
        // stem's lower end.
        using var rim = Circle(50, 56, 40);
        Glossy(c, rim, Hex(0x5EC0FF), Hex(0x1A5EC8), 3.4f, 3, 0.3f, Hex(0x0A2250));
        using var face = Circle(50, 56, 31);
        using (var f = Vertical(face.Bounds, SKColors.White, Hex(0xDDE6F0))) c.DrawPath(face, f);
        using (var tick = Stroke(Hex(0x2A3A55), 3))
            for (var i = 0; i < 12; i += 3)
            {
                // Measures the angle clockwise from twelve o'clock, which is why x uses the sine
                // and y subtracts the cosine. The loop steps by three hours: i 3 gives 90 degrees
                // and a tick from (74, 56) to (78, 56).
                var a = i * MathF.PI / 6;
                c.DrawLine(50 + 24 * MathF.Sin(a), 56 - 24 * MathF.Cos(a), 50 + 28 * MathF.Sin(a), 56 - 28 * MathF.Cos(a), tick);
            }
        using (var wedge = Fill(new SKColor(0x2F, 0x9B, 0xFF, 70)))
            c.DrawArc(new SKRect(26, 32, 74, 80), -90, 120, true, wedge);
        using (var hand = Stroke(Hex(0xE0302A), 4.5f)) c.DrawLine(50, 56, 64, 44, hand);
        using (var hand2 = Stroke(Hex(0x1A2233), 4.5f)) c.DrawLine(50, 56, 50, 34, hand2);
        using var hub = Circle(50, 56, 4.5f);
        using (var h = Fill(Hex(0x1A2233))) c.DrawPath(hub, h);
    }

    public static void Lock(SKCanvas c)
    {
        using var shackle = new SKPath();
        // The arc begins at 180 degrees of its oval, exactly (30, 34), where the left leg ends,
        // and runs over the top to (70, 34). Passing false keeps it in the same contour, so the
        // stroke is continuous.
        shackle.MoveTo(30, 50); shackle.LineTo(30, 34); shackle.ArcTo(new SKRect(30, 14, 70, 54), 180, 180, false); shackle.LineTo(70, 50);
        // A dark stroke of 15 under a light one of 8 leaves a 3.5-unit border on both sides. Butt
        // caps end both strokes flush at y 50, behind the body, which starts at y 42 and is
        // painted over them.
        using (var s = Stroke(Hex(0x2A3340), 15)) { s.StrokeCap = SKStrokeCap.Butt; c.DrawPath(shackle, s); }
        using (var s = Stroke(Hex(0xD6DEE8), 8)) { s.StrokeCap = SKStrokeCap.Butt; c.DrawPath(shackle, s); }
        using var body = RoundRect(new SKRect(18, 42, 82, 94), 10);
        Glossy(c, body, Hex(0xFFE07A), Hex(0xE89A10), 3.4f, 3, 0.35f, Hex(0x6A3A00));
        using var hole = new SKPath();
        hole.AddCircle(50, 62, 7);
        // The slot starts inside the circle, which reaches down to y 69. Both contours run
        // clockwise under the default winding rule, so their overlap stays filled; an even-odd
        // fill would punch it out.
        hole.AddPoly([new SKPoint(46, 64), new SKPoint(54, 64), new SKPoint(56, 80), new SKPoint(44, 80)], true);
        using (var h = Fill(Hex(0x5A2E00))) c.DrawPath(hole, h);
    }

    /// <summary>
    /// Paints the common disc for the round buttons, with a highlight of its own: an oval fading
    /// from alpha 120 to nothing at the disc's middle. The oval lies wholly within the disc, so no
    /// clip is needed. Callers draw their sign afterwards.
    /// </summary>
    private static void RoundButton(SKCanvas c, uint light, uint dark, uint ink)
    {
        using var disc = Circle(50, 50, 44);
        Glossy(c, disc, Hex(light), Hex(dark), 3.6f, 3, 0, Hex(ink));
        using var band = new SKPath();
        band.AddOval(new SKRect(18, 12, 82, 50));
        using (var g = Vertical(band.Bounds, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0))) c.DrawPath(band, g);
    }

    /// <summary>
    /// Strokes the whole path in ink 6 units wider, then again in white, which leaves a 3-unit
    /// border on each side. Doing the complete ink pass first keeps crossing arms from cutting dark
    /// lines through each other. The path is only stroked, so open lines are fine. Callers pass the
    /// same ink as the button.
    /// </summary>
    private static void Symbol(SKCanvas c, SKPath path, uint ink, float width)
    {
        using (var o = Stroke(Hex(ink), width + 6)) c.DrawPath(path, o);
        using (var w = Stroke(SKColors.White, width)) c.DrawPath(path, w);
    }

    public static void Close(SKCanvas c)
    {
        RoundButton(c, 0xFF7A6A, 0xD0201E, 0x5A0606);
        using var x = new SKPath();
        x.MoveTo(33, 33); x.LineTo(67, 67); x.MoveTo(67, 33); x.LineTo(33, 67);
        Symbol(c, x, 0x5A0606, 11);
    }

    public static void Back(SKCanvas c)
    {
        RoundButton(c, 0x6FC8FF, 0x1A6AD8, 0x0A2250);
        using var a = new SKPath();
        // Two contours, the shaft and the arrowhead. The shaft stops at x 32, just inside the tip
        // at 31, so their strokes merge.
        a.MoveTo(70, 50); a.LineTo(32, 50); a.MoveTo(50, 31); a.LineTo(31, 50); a.LineTo(50, 69);
        Symbol(c, a, 0x0A2250, 11);
    }

    public static void Plus(SKCanvas c)
    {
        RoundButton(c, 0x9AF06A, 0x2EA82A, 0x0E4A10);
        using var p = new SKPath();
        p.MoveTo(50, 28); p.LineTo(50, 72); p.MoveTo(28, 50); p.LineTo(72, 50);
        Symbol(c, p, 0x0E4A10, 12);
    }

    public static void Info(SKCanvas c, ArtContext ctx)
    {
        RoundButton(c, 0x6FC8FF, 0x1A6AD8, 0x0A2250);
        Text(c, ctx, "i", 50, 52, 56, SKColors.White, Hex(0x0A2250), 6);
    }

    public static void Settings(SKCanvas c)
    {
        using var gear = new SKPath();
        const int teeth = 8;
        for (var i = 0; i < teeth * 4; i++)
        {
            // Eight teeth take four points each, so the 32 points stand 11.25 degrees apart, and
            // -90 puts the first at the top, (50, 5).
            var a = (i * 360f / (teeth * 4) - 90) * MathF.PI / 180;
            // In each group of four, the first two points lie on the tooth at radius 45 and the
            // next two in the gap at 35. The lines between the pairs form the sloping flanks.
            var r = (i % 4) is 0 or 1 ? 45f : 35f;
            var x = 50 + r * MathF.Cos(a); var y = 50 + r * MathF.Sin(a);
            if (i == 0) gear.MoveTo(x, y); else gear.LineTo(x, y);
        }
        gear.Close();
        using var soft = new SKPath();
        using (var corner = SKPathEffect.CreateCorner(3))
        using (var p = new SKPaint { PathEffect = corner })
            p.GetFillPath(gear, soft);
        // The hole is added after the rounding and relies on the even-odd rule set next; with the
        // default winding rule it could be filled in. The ring below, at radius 25, lies between
        // this hole and the roots of the teeth.
        soft.AddCircle(50, 50, 14);
        soft.FillType = SKPathFillType.EvenOdd;
        Glossy(c, soft, Hex(0xE8EEF5), Hex(0x7D8999), 3.4f, 3, 0.3f, Hex(0x252D3A));
        using (var ring = Stroke(Hex(0x5A6675), 3)) c.DrawCircle(50, 50, 25, ring);
    }

    public static void Chat(SKCanvas c)
    {
        using var bubble = new SKPath();
        bubble.AddRoundRect(new SKRect(8, 14, 92, 72), 22, 22);
        using var tail = Polygon((26, 66), (20, 90), (48, 70));
        // Merges the tail into the bubble and writes the result back to the same path. Painted as
        // two shapes, they would show an outline across the joint.
        bubble.Op(tail, SKPathOp.Union, bubble);
        Glossy(c, bubble, SKColors.White, Hex(0xC8D6E8), 3.4f, 3, 0, Hex(0x1A2A48));
        using (var dot = Fill(Hex(0x2F86F0)))
            for (var i = 0; i < 3; i++)
                c.DrawCircle(30 + i * 20, 43, 6.5f, dot);
    }

    /// <summary>
    /// Returns a new path that the caller owns and must dispose. Proportions follow the given box,
    /// so one outline serves both the large clan shield and the small plate on a chest. For the box
    /// 14, 6, 86, 94 the point is at (50, 94) and the upper corners are at y 13.04.
    /// </summary>
    public static SKPath ShieldPath(float l, float t, float r, float b)
    {
        var w = r - l; var h = b - t; var cx = (l + r) / 2;
        var p = new SKPath();
        p.MoveTo(cx, t);
        p.QuadTo(l + w * 0.8f, t + h * 0.1f, r, t + h * 0.08f);
        p.CubicTo(r, t + h * 0.5f, r - w * 0.15f, t + h * 0.8f, cx, b);
        p.CubicTo(l + w * 0.15f, t + h * 0.8f, l, t + h * 0.5f, l, t + h * 0.08f);
        p.QuadTo(l + w * 0.2f, t + h * 0.1f, cx, t);
        p.Close();
        return p;
    }

    public static void ClanShield(SKCanvas c)
    {
        using var shield = ShieldPath(14, 6, 86, 94);
        Glossy(c, shield, Hex(0x5BA8FF), Hex(0x1A3E9A), 3.6f, 3, 0.3f, Hex(0x0A1A48));
        c.Save();
        // The bars run the full length of the square and are trimmed here to the shield. They
        // cross at (50, 44), where the star is centred. The outline is stroked once the clip is
        // lifted, over the bars' cut ends.
        c.ClipPath(shield, SKClipOperation.Intersect, true);
        using (var band = Fill(Hex(0xE8EEF5))) c.DrawRect(44, 0, 12, 100, band);
        using (var band2 = Fill(Hex(0xFFC92E))) c.DrawRect(0, 38, 100, 12, band2);
        c.Restore();
        using (var ol = Stroke(Hex(0x0A1A48), 3.6f)) c.DrawPath(shield, ol);
        using var star = SoftStar(50, 44, 15, 6.5f);
        Glossy(c, star, Hex(0xFFF08A), Hex(0xFFA414), 2.4f, 1, 0, Hex(0x6A3A00));
    }

    public static void Trophy(SKCanvas c)
    {
        using (var handles = Stroke(Hex(0x6A3A00), 11))
        {
            // Starting at 90 degrees, the sweep goes from the oval's bottom through its left side
            // to the top; the right handle starts at -90 and bulges the other way. The second pass
            // repeats both arcs at half the width, so the pairs must stay identical.
            c.DrawArc(new SKRect(8, 16, 40, 50), 90, 180, false, handles);
            c.DrawArc(new SKRect(60, 16, 92, 50), -90, 180, false, handles);
        }
        using (var handles = Stroke(Hex(0xFFC21F), 5.5f))
        {
            c.DrawArc(new SKRect(8, 16, 40, 50), 90, 180, false, handles);
            c.DrawArc(new SKRect(60, 16, 92, 50), -90, 180, false, handles);
        }
        using var cup = new SKPath();
        cup.MoveTo(22, 10); cup.LineTo(78, 10); cup.CubicTo(78, 44, 66, 58, 50, 60); cup.CubicTo(34, 58, 22, 44, 22, 10); cup.Close();
        Glossy(c, cup, Hex(0xFFF08A), Hex(0xF29A12), 3.4f, 3, 0.3f, Hex(0x6A3A00));
        // The stem overlaps the cup above and the plinth below by 2 units each, and the plinth is
        // painted last, which closes both joints.
        using var stem = Polygon((44, 58), (56, 58), (60, 76), (40, 76));
        Glossy(c, stem, Hex(0xFFD84A), Hex(0xD88400), 3f, 0, 0, Hex(0x6A3A00));
        using var plinth = RoundRect(new SKRect(26, 74, 74, 92), 4);
        Glossy(c, plinth, Hex(0x8A5A3A), Hex(0x4A2A16), 3.2f, 2, 0.25f, Hex(0x2A1406));
        using (var plate = Fill(Hex(0xFFD84A))) c.DrawRoundRect(38, 79, 24, 8, 2, 2, plate);
        using var star = SoftStar(50, 31, 12, 5);
        using (var s = Fill(new SKColor(255, 255, 255, 200))) c.DrawPath(star, s);
    }

    public static void Garage(SKCanvas c)
    {
        using var house = Polygon((6, 42), (50, 10), (94, 42), (88, 42), (88, 92), (12, 92), (12, 42));
        Glossy(c, house, Hex(0xE8EEF5), Hex(0xA8B4C4), 3.4f, 3, 0, Hex(0x1A2433));
        // Wider than the house and painted over it, so it covers the gable and overhangs the walls
        // on both sides.
        using var roof = Polygon((2, 44), (50, 8), (98, 44), (90, 50), (50, 20), (10, 50));
        Glossy(c, roof, Hex(0xFF6A5A), Hex(0xC01E1E), 3.2f, 0, 0.3f, Hex(0x4A0606));
        using var door = new SKPath();
        door.AddRect(new SKRect(24, 48, 76, 92));
        using (var d = Vertical(door.Bounds, Hex(0x5A6A80), Hex(0x2E3A4C))) c.DrawPath(door, d);
        using (var slat = Stroke(Hex(0x8A9AB0), 2.2f))
            for (var y = 55f; y < 92; y += 7)
                c.DrawLine(26, y, 74, y, slat);
        using (var ol = Stroke(Hex(0x1A2433), 3)) c.DrawPath(door, ol);
    }

    public static void Shop(SKCanvas c)
    {
        using var bag = new SKPath();
        // The bag widens from 68 units at the top to 80 at the base, with small curves at the two
        // lower corners.
        bag.MoveTo(16, 34); bag.LineTo(84, 34); bag.LineTo(90, 90); bag.QuadTo(90, 94, 86, 94); bag.LineTo(14, 94); bag.QuadTo(10, 94, 10, 90); bag.Close();
        using (var handle = Stroke(Hex(0x1A2433), 10)) c.DrawArc(new SKRect(32, 8, 68, 50), 180, 180, false, handle);
        using (var handle = Stroke(Hex(0xFFD84A), 5)) c.DrawArc(new SKRect(32, 8, 68, 50), 180, 180, false, handle);
        Glossy(c, bag, Hex(0xFF8A3A), Hex(0xE0401A), 3.4f, 3, 0.25f, Hex(0x5A1400));
        using var tag = SoftStar(50, 64, 18, 8);
        Glossy(c, tag, Hex(0xFFF08A), Hex(0xFFB41A), 2.4f, 1, 0, Hex(0x6A3A00));
    }

    public static void Market(SKCanvas c, ArtContext ctx)
    {
        // The stall's body goes first because the awning, whose scallops hang down to y 48, must
        // overlap its top edge at y 40.
        using var awningBack = RoundRect(new SKRect(12, 40, 88, 92), 4);
        Glossy(c, awningBack, Hex(0xF4F7FA), Hex(0xB8C4D4), 3.2f, 3, 0, Hex(0x1A2433));
        using (var counter = Fill(Hex(0x8A5A3A))) c.DrawRect(14, 74, 72, 16, counter);
        using var awning = new SKPath();
        awning.MoveTo(8, 40); awning.LineTo(16, 14); awning.LineTo(84, 14); awning.LineTo(92, 40);
        // Five scallops of 16.8 units fill the 84 units between x 8 and 92. The path arrives at
        // the right end, so the loop counts down; each arc starts at its right side, dips to y 48
        // and ends on the left, where the next begins. Counting up would draw lines across the
        // awning.
        for (var i = 4; i >= 0; i--)
            awning.ArcTo(new SKRect(8 + i * 16.8f, 32, 8 + (i + 1) * 16.8f, 48), 0, 180, false);
        awning.Close();
        c.Save();
        // The shadow is the awning itself moved 3 units down. The shift is undone before the clip
        // is set, because a clip is placed with the transform in force at that moment.
        using (var sh = Fill(new SKColor(0, 0, 0, 80))) { c.Translate(0, 3); c.DrawPath(awning, sh); c.Translate(0, -3); }
        c.ClipPath(awning, SKClipOperation.Intersect, true);
        for (var i = 0; i < 5; i++)
        {
            using var stripe = Fill(i % 2 == 0 ? Hex(0x2EB84F) : SKColors.White);
            // Stripes share the scallops' offset and width, so each scallop has one colour, green
            // at the even positions. They are drawn taller than needed and cut to shape by the
            // clip.
            c.DrawRect(8 + i * 16.8f, 0, 16.8f, 60, stripe);
        }
        Gloss(c, awning, 0.3f, 0.5f);
        c.Restore();
        using (var ol = Stroke(Hex(0x1A2433), 3.2f)) c.DrawPath(awning, ol);
        Text(c, ctx, "$", 50, 62, 22, Hex(0xFFC21F), Hex(0x6A3A00), 3.5f);
    }

    public static void Tasks(SKCanvas c)
    {
        using var board = RoundRect(new SKRect(16, 12, 84, 94), 8);
        Glossy(c, board, Hex(0xC89A6A), Hex(0x8A5A3A), 3.4f, 3, 0, Hex(0x3A1E0A));
        using var paper = RoundRect(new SKRect(24, 22, 76, 88), 3);
        using (var p = Vertical(paper.Bounds, SKColors.White, Hex(0xE6ECF2))) c.DrawPath(paper, p);
        using var clip = RoundRect(new SKRect(36, 6, 64, 20), 4);
        Glossy(c, clip, Hex(0xE8EEF5), Hex(0x8A96A6), 2.8f, 0, 0.3f, Hex(0x252D3A));
        for (var i = 0; i < 3; i++)
        {
            var y = 36 + i * 17f;
            // The rows sit at y 36, 53 and 70. The first two ticks are green and the last is grey,
            // so the list reads as partly done.
            using (var check = Stroke(i < 2 ? Hex(0x2EB84F) : Hex(0xB8C4D4), 4.5f))
            {
                using var tick = new SKPath();
                tick.MoveTo(30, y); tick.LineTo(34, y + 4); tick.LineTo(41, y - 4);
                c.DrawPath(tick, check);
            }
            using (var line = Stroke(Hex(0x8A96A6), 4)) c.DrawLine(47, y, 70, y, line);
        }
    }

    // ---- the market's icons ----

    /// <summary>A rewarded advert: a play sign on a round orange button.</summary>
    public static void Video(SKCanvas c)
    {
        RoundButton(c, 0xFFC46A, 0xE07A10, 0x5A2E00);
        using var play = new SKPath();
        // The corners average to (50, 50), so the triangle looks centred although its box sits to
        // the right of the middle. The white fill then hides the inner half of the outline.
        play.MoveTo(40, 30); play.LineTo(70, 50); play.LineTo(40, 70); play.Close();
        using (var o = Stroke(Hex(0x5A2E00), 6)) c.DrawPath(play, o);
        using (var w = Fill(SKColors.White)) c.DrawPath(play, w);
    }

    /// <summary>A bought offer: a tick on a round green button.</summary>
    public static void Bought(SKCanvas c)
    {
        RoundButton(c, 0x9AF06A, 0x2EA82A, 0x0E4A10);
        using var tick = new SKPath();
        tick.MoveTo(30, 52); tick.LineTo(44, 66); tick.LineTo(71, 36);
        Symbol(c, tick, 0x0E4A10, 12);
    }

    // ---- achievement badges ----

    /// <summary>An achievement medal: a ribboned disc with the badge's emblem ("flag" races, "cup" wins, "coin" purchases).</summary>
    public static void Badge(SKCanvas c, string emblem)
    {
        using var ribbon = new SKPath();
        // Both ribbon tails end inside the disc of radius 36 painted next, so their lower edges
        // never show.
        ribbon.AddPoly([new SKPoint(30, 4), new SKPoint(46, 4), new SKPoint(50, 30), new SKPoint(34, 36)], true);
        ribbon.AddPoly([new SKPoint(54, 4), new SKPoint(70, 4), new SKPoint(66, 36), new SKPoint(50, 30)], true);
        using (var r = Fill(Hex(0xD03A3A))) c.DrawPath(ribbon, r);
        using var disc = Circle(50, 60, 36);
        Glossy(c, disc, Hex(0xFFE07A), Hex(0xD08A10), 3.4f, 3, 0.3f, Hex(0x5A3400));
        using var mark = new SKPath();
        switch (emblem)
        {
            case "flag":
                // The pole is drawn upwards and the cloth returns to it at (38, 58). The contour
                // is left open, since Symbol strokes it and does not fill it.
                mark.MoveTo(38, 80); mark.LineTo(38, 42); mark.LineTo(64, 48); mark.LineTo(38, 58);
                break;
            case "cup":
                mark.MoveTo(36, 44); mark.LineTo(64, 44); mark.LineTo(60, 62); mark.LineTo(40, 62); mark.Close();
                mark.MoveTo(50, 62); mark.LineTo(50, 74); mark.MoveTo(40, 78); mark.LineTo(60, 78);
                break;
            // Catches "coin" as well as any other value, null included, so an unknown emblem gives
            // a coin mark and not an error.
            default:
                mark.AddCircle(50, 60, 15);
                mark.MoveTo(50, 52); mark.LineTo(50, 68);
                break;
        }
        Symbol(c, mark, 0x5A3400, 7);
    }
}
