/*
 * Draws button, window, header, list row, tab and screen-dimming backgrounds onto a canvas at the
 * size the caller passes. Each method except the overlay derives its margins, corner radii and
 * line widths from w and h, with lower limits so that thin lines survive at small sizes. These
 * shapes are painted back to front: shadow, gradient body, highlights, then the dark outline last,
 * so that it covers the edges of the layers beneath. The methods share no state, and each one that
 * sets a clip restores the canvas before it draws its outline.
 */
using SkiaSharp;
using static Platform.Art.ArtDraw;

namespace Platform.Art.Recipes;

/// <summary>Buttons and panels. They are drawn at the size asked, so corners keep their shape when stretched.</summary>
internal static class UiRecipes
{
    public static void Button(SKCanvas c, float w, float h, SKColor color, bool pressed)
    {
        // Taking the smaller side's share keeps the corners from swallowing a narrow or a flat
        // button.
        var radius = Math.Min(h * 0.3f, w * 0.3f);
        var lip = h * (pressed ? 0.04f : 0.09f);
        // The outline is centred on the outer path, so half its width falls outside; the margin,
        // as wide as the outline itself, leaves room for it.
        var pad = Math.Max(1.5f, h * 0.04f);
        var shadowRoom = h * 0.06f;
        // Pressing lowers the top edge only. At h = 100 the outer shape spans 4 to 90 at rest and
        // 8.8 to 90 when pressed, while the thinner lip moves the face's bottom from 81 to 86, so
        // the face seems to sink.
        var outer = new SKRect(pad, pad + (pressed ? lip * 1.2f : 0), w - pad, h - pad - shadowRoom);
        var face = new SKRect(outer.Left, outer.Top, outer.Right, outer.Bottom - lip);
        var ink = Darker(color, 0.62f);

        using var outerPath = RoundRect(outer, radius);
        Shadow(c, outerPath, shadowRoom * 0.6f, shadowRoom * 0.7f, 90);
        // The whole outer shape gets the lip colour; the shorter face painted over it leaves just
        // the bottom strip showing.
        using (var lipPaint = Fill(Darker(color, 0.35f)))
            c.DrawPath(outerPath, lipPaint);

        var top = pressed ? Darker(color, 0.06f) : Lighter(color, 0.22f);
        var bottom = pressed ? Darker(color, 0.2f) : Darker(color, 0.08f);
        using var facePath = RoundRect(face, radius);
        using (var fill = Vertical(face, top, bottom))
            c.DrawPath(facePath, fill);

        // A soft band of light across the upper half, inset so the rim stays visible.
        var inset = h * 0.07f;
        var band = new SKRect(face.Left + inset, face.Top + inset * 0.6f, face.Right - inset, face.MidY);
        // The radius shrinks with the inset to follow the face's corners. On a very narrow button
        // the inset can exceed the radius, hence the floor of 1.
        using (var bandPath = RoundRect(band, Math.Max(1, radius - inset)))
        using (var bandPaint = Vertical(band, new SKColor(255, 255, 255, (byte)(pressed ? 60 : 110)), new SKColor(255, 255, 255, 10)))
            c.DrawPath(bandPath, bandPaint);

        using (var rim = Stroke(new SKColor(255, 255, 255, (byte)(pressed ? 40 : 90)), Math.Max(1, h * 0.025f)))
        {
            // SKRect is a struct, so this is a copy and Inflate leaves face itself unchanged.
            var inner = face;
            inner.Inflate(-h * 0.03f, -h * 0.03f);
            c.DrawRoundRect(inner, radius - h * 0.03f, radius - h * 0.03f, rim);
        }
        using (var line = Stroke(ink, Math.Max(1.5f, h * 0.04f)))
            c.DrawPath(outerPath, line);
    }

    public static void WindowBackground(SKCanvas c, float w, float h)
    {
        var r = Math.Min(w, h) * 0.07f;
        var pad = Math.Min(w, h) * 0.03f;
        // The bottom margin is wider than the others to make room for the shadow, which falls
        // downwards.
        var rect = new SKRect(pad, pad, w - pad, h - pad * 1.6f);
        using var path = RoundRect(rect, r);
        Shadow(c, path, pad * 0.5f, pad * 0.6f, 120);
        using (var fill = Vertical(rect, ArtPalette.PanelTop, ArtPalette.PanelBottom))
            c.DrawPath(path, fill);
        // Faint diagonal stripes give the large surface some texture without noise.
        c.Save();
        // Stripes and glow are drawn as plain lines and a rectangle, so the clip is what keeps
        // them inside the rounded corners.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        // Each line leans right by h as it rises, so starting at x = -h puts the first one's top
        // end on the left edge and leaves no bare corner. A square window gets 34 lines, from a
        // span of 2w and a step of 0.06w.
        using (var stripe = Stroke(new SKColor(255, 255, 255, 9), Math.Max(2, w * 0.02f)))
            for (var x = -h; x < w; x += w * 0.06f)
                c.DrawLine(x, h, x + h, 0, stripe);
        // Both stops have the same colour and differ in alpha, so the glow fades out without
        // shifting its hue.
        using (var glow = Radial(new SKPoint(w * 0.5f, rect.Top), Math.Max(w, h) * 0.7f, new SKColor(0x5A, 0x8C, 0xD8, 70), new SKColor(0x5A, 0x8C, 0xD8, 0)))
            c.DrawRect(rect, glow);
        c.Restore();
        var inner = rect;
        inner.Inflate(-pad * 0.5f, -pad * 0.5f);
        using (var rim = Stroke(new SKColor(0x7F, 0xA8, 0xE8, 120), Math.Max(1, pad * 0.25f)))
            c.DrawRoundRect(inner, r * 0.85f, r * 0.85f, rim);
        using (var line = Stroke(new SKColor(0x0E, 0x15, 0x26), Math.Max(1.5f, pad * 0.35f)))
            c.DrawPath(path, line);
    }

    public static void HeaderStrip(SKCanvas c, float w, float h)
    {
        var pad = Math.Max(1.5f, h * 0.05f);
        var rect = new SKRect(pad, pad, w - pad, h - pad * 2f);
        var r = rect.Height * 0.32f;
        using var path = RoundRect(rect, r);
        Shadow(c, path, pad, pad, 100);
        using (var f2 = Vertical(rect, Hex(0x5BC0FF), Hex(0x1E6FD0)))
            c.DrawPath(path, f2);
        Gloss(c, path, 0.35f, 0.5f);
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        // Each slanted bar is 0.45 of the strip's height wide and they repeat every 1.1 heights:
        // on a strip 100 high, bars of 45 with gaps of 65. Starting one height to the left lets
        // the pattern run in from outside the edge.
        using (var chevron = Fill(new SKColor(255, 255, 255, 22)))
            for (var x = rect.Left - rect.Height; x < rect.Right; x += rect.Height * 1.1f)
            {
                using var p = Polygon((x, rect.Bottom), (x + rect.Height * 0.45f, rect.Bottom), (x + rect.Height * 0.85f, rect.Top), (x + rect.Height * 0.4f, rect.Top));
                c.DrawPath(p, chevron);
            }
        c.Restore();
        using (var line = Stroke(Hex(0x0F2E5C), Math.Max(1.5f, h * 0.045f)))
            c.DrawPath(path, line);
    }

    public static void ListItem(SKCanvas c, float w, float h)
    {
        var pad = Math.Max(1.5f, h * 0.04f);
        var rect = new SKRect(pad, pad, w - pad, h - pad * 1.8f);
        var r = Math.Min(rect.Height * 0.2f, w * 0.1f);
        using var path = RoundRect(rect, r);
        Shadow(c, path, pad * 0.8f, pad, 90);
        using (var fill = Vertical(rect, Hex(0x3D5480), Hex(0x2C3D60)))
            c.DrawPath(path, fill);
        // The accent is a square-cornered bar, at least 3 units wide, and takes its rounded left
        // corners from the clip set below.
        var accent = new SKRect(rect.Left, rect.Top, rect.Left + Math.Max(3, h * 0.06f), rect.Bottom);
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var a = Vertical(accent, Hex(0x5BC8FF), Hex(0x2A86E0)))
            c.DrawRect(accent, a);
        c.Restore();
        Gloss(c, path, 0.12f, 0.45f);
        using (var line = Stroke(Hex(0x141D30), Math.Max(1.2f, h * 0.03f)))
            c.DrawPath(path, line);
    }

    public static void Tab(SKCanvas c, float w, float h, bool on)
    {
        var pad = Math.Max(1.5f, h * 0.05f);
        // A tab that is off starts a tenth of the height lower, so the selected one stands taller.
        // The bottom has no margin and ends exactly at h, where the tab meets its panel.
        var rect = new SKRect(pad, pad + (on ? 0 : h * 0.1f), w - pad, h);
        var r = Math.Min(rect.Height * 0.35f, w * 0.2f);
        // Only the top corners are round: the tab sits on the panel below it.
        using var path = new SKPath();
        var rr = new SKRoundRect();
        // The radii run clockwise from the top left: top left, top right, bottom right, bottom
        // left.
        rr.SetRectRadii(rect, [new SKPoint(r, r), new SKPoint(r, r), new SKPoint(0, 0), new SKPoint(0, 0)]);
        path.AddRoundRect(rr);
        var top = on ? Hex(0xFFD54A) : Hex(0x3A4C70);
        var bottom = on ? Hex(0xFF9E1B) : Hex(0x2A3856);
        using (var fill = Vertical(rect, top, bottom))
            c.DrawPath(path, fill);
        Gloss(c, path, on ? 0.45f : 0.12f, 0.5f);
        using (var line = Stroke(on ? Hex(0x8A4A00) : Hex(0x151E31), Math.Max(1.5f, h * 0.04f)))
            c.DrawPath(path, line);
    }

    public static void Overlay(SKCanvas c, float w, float h)
    {
        // Darker at the edges so the window in the middle stands out.
        using var paint = Radial(new SKPoint(w / 2, h / 2), MathF.Sqrt(w * w + h * h) / 2,
            new SKColor(8, 12, 24, 150), new SKColor(8, 12, 24, 215));
        c.DrawRect(0, 0, w, h, paint);
    }
}
