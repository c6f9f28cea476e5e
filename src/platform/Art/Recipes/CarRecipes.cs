/*
 * Draws one car from the lengths, shares and style in its CarDesign, computing every shape afresh,
 * with no state kept between calls. Body builds the closed outline that both Paint and Fixed draw
 * and clip against, which is what keeps those two layers in register; Glass supplies the window
 * shape and the pillar position that Fixed also uses for the doors. Composite tints the output of
 * Paint, then hands over to FixedWithWheels, which draws Fixed and places Wheel twice, and Wheel
 * leaves the spokes and hub to Rim. Paint, Fixed and Wheel each begin by mapping the canvas to
 * their own box, so callers here bracket them with Save and Restore.
 */
using SkiaSharp;
using static Platform.Art.ArtDraw;

namespace Platform.Art.Recipes;

/// <summary>
/// The side view of a car in three layers that line up exactly: the paint mask (grey shading, tinted
/// by the screens with the paint colour), the fixed parts (glass, lights, trims, outline, the
/// shadow under the car) and one wheel, drawn alone so it can turn.
/// </summary>
internal static class CarRecipes
{
    /// <summary>
    /// Traces the outline clockwise from the rear bumper over the roof to the nose, then reshapes
    /// it around the wheels. The result is in design box units, and the caller owns the path and
    /// must dispose it.
    /// </summary>
    public static SKPath Body(CarDesign d)
    {
        // Heights in the design count up from the ground while canvas y grows downward, so this
        // flips them: a beltline of 78 becomes y 106. Below, subtracting from y therefore moves a
        // point up.
        float G(float h) => CarDesign.Ground - h;
        // Turns a share of the wheelbase into an x measured from the rear wheel. With the default
        // sizes the rear wheel is at 96, so 0.78 gives 314.4, and the negative share -0.08 gives
        // 73.6, behind the wheel.
        float AtBase(float share) => d.RearWheelX + d.Wheelbase * share;
        var left = d.Left; var right = left + d.Length;
        var bottom = G(d.Clearance);
        var belt = G(d.Beltline);
        var roof = G(d.RoofHeight);
        var tail = G(d.TailHeight);
        var nose = G(d.NoseHeight);
        // The arch is 5 units wider than the tyre radius, which leaves a visible gap around the
        // wheel.
        var arch = d.WheelRadius + 5;
        var p = new SKPath();

        // Rear bumper up to the tail.
        p.MoveTo(left + 8, bottom);
        p.CubicTo(left - 1, bottom, left - 2, bottom - 12, left, tail + 14);
        p.CubicTo(left + 1, tail + 4, left + 4, tail, left + 14, tail);
        var rearBase = AtBase(d.RearWindowBase);
        var roofRear = AtBase(d.RoofRear);
        var roofFront = AtBase(d.RoofFront);
        var screen = AtBase(d.WindscreenBase);
        // Each case starts at the tail point (left + 14, tail) and must end at or near the rear
        // end of the roof, because the roof curve after the switch continues from wherever the
        // path stands. The hatch goes there directly and so ignores RearWindowBase.
        switch (d.Style)
        {
            case CarBodyStyle.Hatch:
                // The hatch rises almost straight from the tail to the roof.
                p.CubicTo(left + 18, tail - 10, roofRear - 24, roof + 6, roofRear, roof);
                break;
            case CarBodyStyle.Pickup:
                // The bed: a flat rail to the back of the cab, then the cab's back wall.
                p.LineTo(rearBase - 6, belt + 2);
                p.LineTo(rearBase, belt);
                p.CubicTo(rearBase + 3, roof + 16, roofRear - 6, roof + 2, roofRear + 6, roof);
                break;
            default:
                // Two curves: a nearly flat deck from the tail to the foot of the rear window,
                // then the window's slope up to the roof.
                p.CubicTo(left + 40, tail - 2, rearBase - 30, belt + 2, rearBase, belt);
                p.CubicTo(rearBase + 18, belt - 4, roofRear - 30, roof + 4, roofRear, roof);
                break;
        }
        // The control points lie 3 and 2 units above the roof height, which gives the roof a
        // slight crown instead of a flat line.
        p.CubicTo(roofRear + (roofFront - roofRear) * 0.4f, roof - 3, roofFront - (roofFront - roofRear) * 0.3f, roof - 2, roofFront, roof + 1);
        p.CubicTo(roofFront + 20, roof + 4, screen - 20, belt - 6, screen, belt + 2);
        // This is the height of the hood curve's first control point. A larger y is lower, so the
        // muscle car's 2 keeps the hood fuller near the windscreen than the 8 of the other styles.
        var hood = belt + (d.Style == CarBodyStyle.Muscle ? 2 : 8);
        p.CubicTo(screen + 40, hood, right - 34, nose - 10, right - 8, nose);
        p.CubicTo(right + 1, nose + 4, right + 2, bottom - 12, right - 4, bottom - 2);
        p.CubicTo(right - 6, bottom, right - 8, bottom, right - 12, bottom);

        // Closing draws the straight lower edge from the front bumper back to the start; the wheel
        // openings are cut through it below.
        p.Close();

        // Fenders rise around the wheels and the arches are cut out of them, with path operations so
        // a low hood and a big wheel still give one clean outline.
        var fenderRadius = arch + 6;
        foreach (var x in new[] { d.RearWheelX, d.FrontWheelX })
        {
            using var fender = new SKPath();
            // With the default sizes the fender's top is at y 101, 5 units above the shoulder at
            // 106, so it shows as a bulge. It ends at the body's lower edge and so does not lower
            // the car.
            fender.AddRoundRect(new SKRect(x - fenderRadius - 10, d.WheelY - fenderRadius, x + fenderRadius + 10, bottom), fenderRadius, fenderRadius);
            p.Op(fender, SKPathOp.Union, p);
        }
        // Cutting waits until both fenders are joined on, so a fender added later cannot fill an
        // arch that is already open.
        foreach (var x in new[] { d.RearWheelX, d.FrontWheelX })
        {
            using var hole = new SKPath();
            hole.AddCircle(x, d.WheelY, arch);
            // Below the wheel centre the circle would narrow again: with an arch of 41 it is only
            // about 37 to each side at the default lower edge. The rectangle keeps the full width
            // there and runs past the body, so the arch is open at the bottom.
            hole.AddRect(new SKRect(x - arch, d.WheelY, x + arch, CarDesign.Ground + 10));
            p.Op(hole, SKPathOp.Difference, p);
        }
        return p;
    }

    /// <summary>The glass area: the space under the roof line, inset from the body's edge.</summary>
    public static SKPath Glass(CarDesign d, out float pillarX)
    {
        float G(float h) => CarDesign.Ground - h;
        float AtBase(float share) => d.RearWheelX + d.Wheelbase * share;
        // The offsets pull the glass inside the outline from Body: 3 units up from the shoulder
        // and 6 down from the roof. If the roof or window shares change meaning in Body, they must
        // change here too.
        var belt = G(d.Beltline) - 3;
        var roof = G(d.RoofHeight) + 6;
        var roofRear = AtBase(d.RoofRear) + 4;
        var roofFront = AtBase(d.RoofFront) - 2;
        var screen = AtBase(d.WindscreenBase) - 12;
        // The lower rear corner follows the rear shape chosen in Body. A hatch takes it from the
        // roof's end, since its outline has no separate window foot; with the defaults that gives
        // 119.6, against 81.6 for a pickup and 99.6 for the rest.
        var rearBase = d.Style switch
        {
            CarBodyStyle.Hatch => roofRear - 14,
            CarBodyStyle.Pickup => AtBase(d.RearWindowBase) + 8,
            _ => AtBase(d.RearWindowBase) + 26,
        };
        var p = new SKPath();
        p.MoveTo(rearBase, belt);
        p.CubicTo(rearBase + 10, belt - 8, roofRear - 18, roof + 6, roofRear, roof);
        p.LineTo(roofFront, roof + 1);
        p.CubicTo(roofFront + 16, roof + 4, screen - 14, belt - 10, screen, belt);
        p.Close();
        // The pillar stands just behind the middle of the roof glass, at about 188.5 with the
        // default sizes. It is handed out so that the door seam and handle can line up with it.
        pillarX = roofRear + (roofFront - roofRear) * 0.48f;
        return p;
    }

    /// <summary>
    /// Draws the layer that takes the paint colour. Anything added here gets tinted, so parts with
    /// a colour of their own belong in Fixed.
    /// </summary>
    public static void Paint(SKCanvas c, float w, float h, CarDesign d)
    {
        Box(c, w, h, CarDesign.BoxWidth, CarDesign.BoxHeight);
        using var body = Body(d);
        var b = body.Bounds;
        // Grey shading only: multiplied by the paint colour it becomes the paint's light and shade.
        using (var fill = Vertical(b, Hex(0xFFFFFF), Hex(0xF4F4F4), Hex(0xB8B8B8), Hex(0x8C8C8C)))
            c.DrawPath(body, fill);
        c.Save();
        // The shading below is drawn as plain rectangles across the whole box; this clip trims
        // them to the car's outline and keeps them out of the wheel arches.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        var shoulder = CarDesign.Ground - d.Beltline;
        using (var under = Vertical(new SKRect(0, shoulder + 8, 1, CarDesign.Ground), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 70)))
            c.DrawRect(0, shoulder + 8, CarDesign.BoxWidth, CarDesign.Ground, under);
        // A crease under the shoulder catches the light.
        using (var crease = Vertical(new SKRect(0, shoulder + 4, 1, shoulder + 16), new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 255), new SKColor(150, 150, 150, 255)))
            c.DrawRect(0, shoulder + 4, CarDesign.BoxWidth, 12, crease);
        // The clip ends here because the scoop and the wings stand partly outside the body outline
        // and would otherwise be cut off.
        c.Restore();
        if (d.HoodScoop)
        {
            // The scoop starts 30 units ahead of the windscreen's foot, so it moves with
            // WindscreenBase.
            var x = d.RearWheelX + d.Wheelbase * d.WindscreenBase + 30;
            using var scoop = Polygon((x, shoulder + 4), (x + 10, shoulder - 6), (x + 46, shoulder - 3), (x + 50, shoulder + 7));
            using var f = Vertical(scoop.Bounds, Hex(0xE8E8E8), Hex(0xA8A8A8));
            c.DrawPath(scoop, f);
        }
        if (d.Spoiler && d.Style == CarBodyStyle.Hatch)
        {
            // A hatch carries its wing at the end of the roof.
            var x = d.RearWheelX + d.Wheelbase * d.RoofRear; var y = CarDesign.Ground - d.RoofHeight;
            using var wing = new SKPath();
            wing.MoveTo(x + 30, y + 1); wing.LineTo(x - 16, y - 1); wing.LineTo(x - 20, y + 9); wing.LineTo(x + 6, y + 10); wing.Close();
            using var f = Vertical(wing.Bounds, Hex(0xF0F0F0), Hex(0xA0A0A0));
            c.DrawPath(wing, f);
        }
        else if (d.Spoiler)
        {
            // The wing floats above the tail on two struts. With a tail height of 80, y is 106:
            // the wing spans 88 to 96 and the struts 95 to 107, overlapping both the wing and the
            // tail top at 104 so that no gap shows.
            var x = d.Left + 8; var y = CarDesign.Ground - d.TailHeight + 2;
            using var wing = RoundRect(new SKRect(x - 4, y - 18, x + 44, y - 10), 3);
            using var f = Vertical(wing.Bounds, Hex(0xF0F0F0), Hex(0xA0A0A0));
            c.DrawPath(wing, f);
            using var strut = Fill(Hex(0x909090));
            c.DrawRect(x + 12, y - 11, 5, 12, strut);
            c.DrawRect(x + 30, y - 11, 5, 12, strut);
        }
    }

    /// <summary>
    /// Draws the parts that keep their own colours, from back to front. It leaves the painted area
    /// uncovered except for details and translucent lines, so it must be laid over the paint layer.
    /// </summary>
    public static void Fixed(SKCanvas c, float w, float h, CarDesign d)
    {
        Box(c, w, h, CarDesign.BoxWidth, CarDesign.BoxHeight);
        using var body = Body(d);
        var shoulder = CarDesign.Ground - d.Beltline;
        var bottom = CarDesign.Ground - d.Clearance;
        var right = d.Left + d.Length;

        // Contact shadow on the ground.
        using (var ground = Fill(new SKColor(0, 0, 0, 90)))
        {
            // The shadow and the underbody strip come before the body clip because they reach
            // below the outline, and the strip also shows through the wheel arches.
            Blur(ground, 5);
            c.DrawOval(new SKRect(d.Left - 6, CarDesign.Ground - 7, right + 6, CarDesign.Ground + 7), ground);
        }
        using (var under = Fill(new SKColor(20, 22, 28, 230)))
            c.DrawRoundRect(new SKRect(d.Left + 12, bottom - 8, right - 12, bottom + 3), 4, 4, under);

        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // Dark wheel wells behind where the wheels sit.
        using (var well = Fill(new SKColor(14, 16, 20)))
        {
            c.DrawCircle(d.RearWheelX, d.WheelY, d.WheelRadius + 4, well);
            c.DrawCircle(d.FrontWheelX, d.WheelY, d.WheelRadius + 4, well);
        }
        // Side skirt and bumper trims.
        using (var skirt = Vertical(new SKRect(0, bottom - 12, 1, bottom), Hex(0x3A3F4A), Hex(0x15181E)))
            c.DrawRect(d.Left, bottom - 10, d.Length, 10, skirt);

        using var glass = Glass(d, out var pillar);
        using (var g = Vertical(glass.Bounds, Hex(0x8FB8DA), Hex(0x2A3F5A), Hex(0x16202E)))
            c.DrawPath(glass, g);
        c.Save();
        // This clip adds to the body clip already in force. The Restore after the streaks removes
        // just this one, so the frame, pillar, seams and handle are still held inside the body.
        c.ClipPath(glass, SKClipOperation.Intersect, true);
        using (var reflection = Fill(new SKColor(255, 255, 255, 70)))
        {
            var gb = glass.Bounds;
            // Both streaks are placed by shares of the glass bounds, so they scale with the
            // window. The tops sit further forward than the bottoms, which makes them lean.
            using var streak = Polygon((gb.Left + gb.Width * 0.3f, gb.Bottom), (gb.Left + gb.Width * 0.45f, gb.Top), (gb.Left + gb.Width * 0.55f, gb.Top), (gb.Left + gb.Width * 0.4f, gb.Bottom));
            c.DrawPath(streak, reflection);
            using var streak2 = Polygon((gb.Left + gb.Width * 0.48f, gb.Bottom), (gb.Left + gb.Width * 0.6f, gb.Top), (gb.Left + gb.Width * 0.64f, gb.Top), (gb.Left + gb.Width * 0.52f, gb.Bottom));
            c.DrawPath(streak2, reflection);
        }
        c.Restore();
        using (var frame = Stroke(Hex(0x14171D), 3.2f)) c.DrawPath(glass, frame);
        // The supercar gets one unbroken side window, but the pillar position still places its
        // door seam and handle.
        if (d.Style != CarBodyStyle.Supercar)
            using (var b = Stroke(Hex(0x14171D), 6))
                c.DrawLine(pillar, glass.Bounds.Top + 1, pillar - 2, shoulder - 3, b);

        // Door seams, handle and mirror.
        using (var seam = Stroke(new SKColor(0, 0, 0, 110), 1.6f))
        {
            var doorFront = d.RearWheelX + d.Wheelbase * d.WindscreenBase - 6;
            c.DrawLine(doorFront, shoulder - 2, doorFront + 6, bottom - 12, seam);
            c.DrawLine(pillar - 2, shoulder - 2, pillar - 2, bottom - 12, seam);
            if (d.Style is CarBodyStyle.Sedan)
            {
                // The sedan's second door starts 10 units ahead of the rear tyre. The arch takes 5
                // of those, so the seam runs clear of the opening: with the defaults it starts at
                // 142 and the arch ends at 137.
                var rearDoor = d.RearWheelX + d.WheelRadius + 10;
                c.DrawLine(rearDoor, shoulder - 2, rearDoor + 4, bottom - 12, seam);
            }
        }
        using (var handle = Fill(Hex(0x20242C))) c.DrawRoundRect(pillar + 10, shoulder + 8, 20, 5, 2.5f, 2.5f, handle);
        // The body clip ends before the mirror and lights, which sit on or across the outline.
        c.Restore();

        var mirrorX = d.RearWheelX + d.Wheelbase * d.WindscreenBase - 22;
        using (var mirror = RoundRect(new SKRect(mirrorX, shoulder - 12, mirrorX + 16, shoulder - 2), 4))
        using (var mf = Fill(Hex(0x20242C)))
            c.DrawPath(mirror, mf);

        // Lights.
        var nose = CarDesign.Ground - d.NoseHeight;
        using (var head = new SKPath())
        {
            // The lamp is shaped from the nose tip and the car's front end, so it follows
            // NoseHeight and the overhangs without numbers of its own in the design.
            head.MoveTo(right - 34, nose - 6);
            head.QuadTo(right - 10, nose - 5, right - 4, nose + 2);
            head.LineTo(right - 6, nose + 8);
            head.QuadTo(right - 24, nose + 6, right - 36, nose + 1);
            head.Close();
            using var hf = Linear(new SKPoint(right - 36, 0), new SKPoint(right, 0), Hex(0xDDE8F2), Hex(0xFFFFFF), Hex(0xFFF4C0));
            c.DrawPath(head, hf);
            using var ho = Stroke(Hex(0x14171D), 1.8f);
            c.DrawPath(head, ho);
        }
        var tail = CarDesign.Ground - d.TailHeight;
        using (var lamp = RoundRect(new SKRect(d.Left - 1, tail + 5, d.Left + 14, tail + 17), 3))
        {
            using var lf = Vertical(lamp.Bounds, Hex(0xFF6A5A), Hex(0xB0101A));
            c.DrawPath(lamp, lf);
            using var lo = Stroke(Hex(0x3A0508), 1.6f);
            c.DrawPath(lamp, lo);
        }

        // Bumper trims, the highlight along the shoulder, and the outline.
        c.Save();
        // The trim rectangles reach 2 units past each end of the car, and the clip shapes them to
        // the curved bumpers.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var trim = Vertical(new SKRect(0, nose + 12, 1, bottom), Hex(0x2A2E36), Hex(0x101216)))
        {
            c.DrawRect(new SKRect(right - 9, nose + 12, right + 2, bottom), trim);
            c.DrawRect(new SKRect(d.Left - 2, tail + 26, d.Left + 8, bottom), trim);
        }
        using (var sheen = Stroke(new SKColor(255, 255, 255, 120), 3))
        {
            Blur(sheen, 1.5f);
            c.DrawLine(d.Left + 40, shoulder + 6, right - 50, shoulder + 8, sheen);
        }
        c.Restore();
        // The outline goes on last and unclipped. The stroke is centred on the edge, so it covers
        // the ends of the clipped parts inside and the rim of the paint layer beneath.
        using (var outline = Stroke(Hex(0x11141A), 3.4f)) c.DrawPath(body, outline);
    }

    /// <summary>
    /// Draws the wheel centred in a 100-unit square, so turning the picture about its middle does
    /// not make it wobble. The tyre radius of 48 plus half its outline comes to 49.25, which just
    /// stays inside the picture.
    /// </summary>
    public static void Wheel(SKCanvas c, float w, float h, CarDesign d)
    {
        Box100(c, w, h);
        using var tyre = Circle(50, 50, 48);
        using (var tf = Radial(new SKPoint(50, 50), 48, Hex(0x3A3E46), Hex(0x24272D), Hex(0x121418))) c.DrawPath(tyre, tf);
        using (var ol = Stroke(Hex(0x050608), 2.5f)) c.DrawPath(tyre, ol);
        using (var wall = Stroke(Hex(0x4A4F58), 1.6f)) c.DrawCircle(50, 50, 40, wall);
        // A calliper would turn with the wheel picture, so the car's wheel has none.
        Rim(c, 50, 50, 34, d.RimColor, d.Spokes, calliper: false);
    }

    /// <summary>A spoked rim with a brake disc behind it; the spokes make turning visible.</summary>
    public static void Rim(SKCanvas c, float cx, float cy, float r, SKColor color, int spokes, bool calliper = true)
    {
        // The order is from back to front: disc, brake ring, calliper, spokes, lip, hub, nuts. The
        // later parts hide the ends of the spokes.
        using (var disc = Fill(Hex(0x2A2D33))) c.DrawCircle(cx, cy, r, disc);
        using (var brake = Stroke(Hex(0x8A9099), r * 0.12f)) c.DrawCircle(cx, cy, r * 0.62f, brake);
        if (calliper)
            using (var caliper = Fill(Hex(0xE0302A))) c.DrawRoundRect(new SKRect(cx + r * 0.45f, cy - r * 0.35f, cx + r * 0.72f, cy + r * 0.1f), 3, 3, caliper);
        using var spokePath = new SKPath();
        for (var i = 0; i < spokes; i++)
        {
            // Spokes are spread evenly and the quarter turn taken off makes the first point
            // straight up; five spokes lie 72 degrees apart. With zero spokes the loop does not
            // run and the path stays empty.
            var a = i * MathF.PI * 2 / spokes - MathF.PI / 2;
            var perp = a + MathF.PI / 2;
            // These are half widths, so each spoke flares from 0.28 r at the centre to 0.4 r at
            // the rim. The inner corners at 0.14 r vanish under the hub of 0.22 r, and the outer
            // ones, about 0.97 r out, under the lip that covers 0.9 r to 1.0 r.
            var wIn = r * 0.14f; var wOut = r * 0.2f;
            spokePath.MoveTo(cx + MathF.Cos(perp) * wIn, cy + MathF.Sin(perp) * wIn);
            spokePath.LineTo(cx + MathF.Cos(a) * r * 0.95f + MathF.Cos(perp) * wOut, cy + MathF.Sin(a) * r * 0.95f + MathF.Sin(perp) * wOut);
            spokePath.LineTo(cx + MathF.Cos(a) * r * 0.95f - MathF.Cos(perp) * wOut, cy + MathF.Sin(a) * r * 0.95f - MathF.Sin(perp) * wOut);
            spokePath.LineTo(cx - MathF.Cos(perp) * wIn, cy - MathF.Sin(perp) * wIn);
            spokePath.Close();
        }
        using (var sf = Linear(new SKPoint(cx - r, cy - r), new SKPoint(cx + r, cy + r), Lighter(color, 0.5f), color, Darker(color, 0.35f)))
            c.DrawPath(spokePath, sf);
        using (var so = Stroke(Darker(color, 0.6f), 1.4f)) c.DrawPath(spokePath, so);
        using (var lip = Stroke(Lighter(color, 0.2f), r * 0.1f)) c.DrawCircle(cx, cy, r * 0.95f, lip);
        using (var lipEdge = Stroke(Darker(color, 0.6f), 1.2f)) c.DrawCircle(cx, cy, r, lipEdge);
        using var hub = Circle(cx, cy, r * 0.22f);
        using (var hf = Radial(new SKPoint(cx - r * 0.06f, cy - r * 0.06f), r * 0.22f, Lighter(color, 0.7f), Darker(color, 0.2f))) c.DrawPath(hub, hf);
        using (var nut = Fill(Darker(color, 0.55f)))
            for (var i = 0; i < 5; i++)
            {
                // There are five nuts whatever the number of spokes. They reach 0.16 r from the
                // centre, so they stay on the hub.
                var a = i * MathF.PI * 2 / 5;
                c.DrawCircle(cx + MathF.Cos(a) * r * 0.13f, cy + MathF.Sin(a) * r * 0.13f, r * 0.03f, nut);
            }
    }

    /// <summary>The whole car as it looks in its default paint: the three layers put together.</summary>
    public static void Composite(SKCanvas c, float w, float h, CarDesign d, SKColor paint)
    {
        c.Save();
        // Paint layer drawn into its own layer and multiplied by the colour, as the screens will tint it.
        using (var modulate = SKColorFilter.CreateBlendMode(paint, SKBlendMode.Modulate))
        using (var tint = new SKPaint { ColorFilter = modulate })
        {
            // The grey picture is collected in a separate layer, and the filter acts when that
            // layer is restored. Each channel is multiplied: grey 184 under a paint channel of 200
            // gives 184 * 200 / 255, about 144, while white gives the paint colour itself.
            c.SaveLayer(tint);
            Paint(c, w, h, d);
            c.Restore();
        }
        c.Restore();
        // This must follow the tinted layer, since glass, lights and wheels are drawn over the
        // paint and must not take its colour.
        FixedWithWheels(c, w, h, d);
    }

    /// <summary>Everything of the car but its paint: the fixed parts and both wheels, laid over a tinted paint layer.</summary>
    public static void FixedWithWheels(SKCanvas c, float w, float h, CarDesign d)
    {
        c.Save();
        Fixed(c, w, h, d);
        // Undoes the mapping to the design box, because the wheel positions below are worked out
        // in the picture's own units.
        c.Restore();
        // The design box is scaled uniformly and centred, so wheels are placed through the same mapping.
        var layout = d.WheelLayout;
        // The smaller ratio makes the whole box fit, and the space left over is split evenly. In a
        // 480 by 400 picture the scale is 1, ox is 0 and oy is 100; the default rear wheel then
        // has its centre at (96, 248) and a diameter of 72.
        var scale = Math.Min(w / CarDesign.BoxWidth, h / CarDesign.BoxHeight);
        var ox = (w - CarDesign.BoxWidth * scale) / 2;
        var oy = (h - CarDesign.BoxHeight * scale) / 2;
        var diameter = layout.Diameter * CarDesign.BoxHeight * scale;
        foreach (var x in new[] { layout.RearX, layout.FrontX })
        {
            var cx = ox + x * CarDesign.BoxWidth * scale;
            var cy = oy + layout.CentreY * CarDesign.BoxHeight * scale;
            c.Save();
            // Wheel draws from the top left corner of its square, so the origin moves half a
            // diameter up and left of the wheel's centre. Save and Restore keep the first wheel's
            // shift from adding to the second.
            c.Translate(cx - diameter / 2, cy - diameter / 2);
            Wheel(c, diameter, diameter, d);
            c.Restore();
        }
    }
}
