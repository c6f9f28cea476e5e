using SkiaSharp;

namespace Platform.Art;

/// <summary>
/// The shared drawing vocabulary of the recipes, so every picture has the same look: vertical
/// gradients, a glossy top, a dark outline and a soft shadow under the shape.
/// </summary>
/// <remarks>
/// Recipes run on many threads at once (the game server draws its pictures per request). Every native
/// object a recipe makes is held in a variable and disposed by the recipe itself; a shader or filter made
/// inline and handed straight to a paint would be left to the finalizer thread, which may release it while
/// the paint is still taking it over, and a native use of freed memory brings the whole process down.
/// </remarks>
internal static class ArtDraw
{
    public static readonly SKColor Ink = new(0x1A, 0x22, 0x33);

    public static SKColor Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Lighter(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = color, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    public static SKPaint Vertical(SKRect r, params SKColor[] colors) =>
        Linear(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors);

    public static SKPaint Linear(SKPoint from, SKPoint to, params SKColor[] colors)
    {
        using var shader = SKShader.CreateLinearGradient(from, to, colors, null, SKShaderTileMode.Clamp);
        return ShadedBy(shader);
    }

    public static SKPaint Radial(SKPoint centre, float radius, params SKColor[] colors)
    {
        using var shader = SKShader.CreateRadialGradient(centre, radius, colors, null, SKShaderTileMode.Clamp);
        return ShadedBy(shader);
    }

    // The paint keeps a native reference of its own; the caller's wrapper is disposed once it is set.
    private static SKPaint ShadedBy(SKShader shader) => new() { IsAntialias = true, Shader = shader };

    /// <summary>Gives the paint a normal blur of <paramref name="sigma"/>, disposing the filter's wrapper once the paint holds it.</summary>
    public static void Blur(SKPaint paint, float sigma)
    {
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        paint.MaskFilter = blur;
    }

    /// <summary>Scales the canvas so a recipe can draw in a square box of 100 units, centred.</summary>
    public static void Box100(SKCanvas canvas, float width, float height)
    {
        var s = Math.Min(width, height) / 100f;
        canvas.Translate((width - 100 * s) / 2, (height - 100 * s) / 2);
        canvas.Scale(s);
    }

    /// <summary>Scales the canvas to a design box of the given size, centred and uniform.</summary>
    public static void Box(SKCanvas canvas, float width, float height, float boxW, float boxH)
    {
        var s = Math.Min(width / boxW, height / boxH);
        canvas.Translate((width - boxW * s) / 2, (height - boxH * s) / 2);
        canvas.Scale(s);
    }

    public static void Shadow(SKCanvas canvas, SKPath path, float dy, float blur, byte alpha = 110)
    {
        using var paint = Fill(new SKColor(0, 0, 0, alpha));
        Blur(paint, Math.Max(0.1f, blur));
        canvas.Save();
        canvas.Translate(0, dy);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }

    public static void Glow(SKCanvas canvas, SKPath path, SKColor color, float blur)
    {
        using var paint = Fill(color);
        Blur(paint, blur);
        canvas.DrawPath(path, paint);
    }

    /// <summary>A white sheen over the top part of a shape, clipped to it.</summary>
    public static void Gloss(SKCanvas canvas, SKPath path, float amount = 0.45f, float portion = 0.5f)
    {
        var b = path.Bounds;
        canvas.Save();
        canvas.ClipPath(path, SKClipOperation.Intersect, true);
        using var paint = Vertical(new SKRect(b.Left, b.Top, b.Right, b.Top + b.Height * portion),
            new SKColor(255, 255, 255, (byte)(255 * amount)), new SKColor(255, 255, 255, 0));
        canvas.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.Top + b.Height * portion), paint);
        canvas.Restore();
    }

    /// <summary>The house style for a solid object: shadow, gradient body, gloss and outline.</summary>
    public static void Glossy(SKCanvas canvas, SKPath path, SKColor top, SKColor bottom, float outline = 3f,
        float shadow = 3f, float gloss = 0.4f, SKColor? outlineColor = null)
    {
        if (shadow > 0)
            Shadow(canvas, path, shadow, shadow * 0.9f, 90);
        using (var fill = Vertical(path.Bounds, top, bottom))
            canvas.DrawPath(path, fill);
        if (gloss > 0)
            Gloss(canvas, path, gloss);
        if (outline > 0)
        {
            using var stroke = Stroke(outlineColor ?? Ink, outline);
            canvas.DrawPath(path, stroke);
        }
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var path = new SKPath();
        path.AddRoundRect(r, radius, radius);
        return path;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var path = new SKPath();
        path.AddCircle(cx, cy, r);
        return path;
    }

    public static SKPath Polygon(params (float X, float Y)[] points)
    {
        var path = new SKPath();
        path.MoveTo(points[0].X, points[0].Y);
        for (var i = 1; i < points.Length; i++)
            path.LineTo(points[i].X, points[i].Y);
        path.Close();
        return path;
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = -90)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        return path;
    }

    /// <summary>A star with softened points, which reads friendlier at small sizes than a sharp one.</summary>
    public static SKPath SoftStar(float cx, float cy, float outer, float inner, int points = 5)
    {
        using var sharp = Star(cx, cy, outer, inner, points);
        using var effect = SKPathEffect.CreateCorner(outer * 0.12f);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var soft = new SKPath();
        paint.GetFillPath(sharp, soft);
        return soft;
    }

    /// <summary>Bold text centred on x with its visual middle at y, with a dark outline.</summary>
    public static void Text(SKCanvas canvas, ArtContext context, string text, float cx, float cy, float size, SKColor fill,
        SKColor? outline = null, float outlineWidth = 0, bool bold = true)
    {
        using var font = new SKFont(bold ? context.Fonts.Bold : context.Fonts.Regular, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        font.MeasureText(text, out var bounds);
        var x = cx - bounds.MidX;
        var y = cy - bounds.MidY;
        if (outline is { } o && outlineWidth > 0)
        {
            using var stroke = Stroke(o, outlineWidth);
            canvas.DrawText(text, x, y, SKTextAlign.Left, font, stroke);
        }
        using var paint = Fill(fill);
        canvas.DrawText(text, x, y, SKTextAlign.Left, font, paint);
    }
}
