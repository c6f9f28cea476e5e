/*
 * Draws a sprite or plain colour into the rectangle given by the draw context, and reports the
 * sprite's size to layout. Draw picks the path: one stretched quad, nine cells in DrawSliced, or a
 * partial image in DrawFilled, which passes radial fills on to DrawRadial. Local rectangles have y
 * pointing up, so Rect.Bottom is the upper edge on screen, while sprite source rectangles have y
 * pointing down. Code that pairs the two has to flip the vertical direction.
 */
using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges stretch one way, the middle both.</summary>
    Sliced,
    /// <summary>Only a part is shown, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Draws a sprite (or, without one, a solid rectangle) tinted by <see cref="Graphic.Color"/>: simple,
/// nine-sliced or filled (a bar from one side, or a clock sweep from the top).
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    /// <summary>
    /// Scratch points for DrawRadial, kept to avoid an allocation per draw. A sweep needs at most
    /// 6: the start, four corners and the end.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[8];

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0..1: how much of a filled image shows.</summary>
    public float FillAmount { get; set; } = 1;

    /// <summary>A horizontal fill grows from the right, a vertical one from the top, a radial one counter-clockwise.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>Keep the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Layout units per border pixel of a sliced sprite.</summary>
    public float BorderScale { get; set; } = 1;

    /// <summary>
    /// Only the preferred size is reported, with minimum and flexible at 0, and width is not used.
    /// A sliced sprite asks just for its borders, as its middle can shrink to nothing: borders of
    /// 10 and 12 at scale 2 prefer 44.
    /// </summary>
    public LayoutSizes GetLayoutSizes(int axis, float width)
    {
        if (Sprite == null) return new LayoutSizes(0, 0, 0);
        if (Type == ImageType.Sliced)
        {
            var b = Sprite.Border;
            float m = (axis == 0 ? b.Left + b.Right : b.Top + b.Bottom) * BorderScale;
            return new LayoutSizes(0, m, 0);
        }
        return new LayoutSizes(0, axis == 0 ? Sprite.Size.X : Sprite.Size.Y, 0);
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var rect = ctx.Rect;
        if (!ctx.IsVisible(rect)) return;
        var color = EffectiveColor(ctx);
        if (color.A == 0) return;
        var sprite = Sprite;
        // Must come before the switch, so that a partial fill is measured against the fitted
        // rectangle and not the whole one.
        if (PreserveAspect && sprite != null && Type != ImageType.Sliced) rect = FitAspect(rect, sprite.Size);
        switch (Type)
        {
            // A sliced image with no sprite or no border fails this guard and falls to the default
            // case, drawn as one stretched quad or a solid rectangle.
            case ImageType.Sliced when sprite != null && !sprite.Border.IsZero:
                DrawSliced(ctx, sprite, rect, color);
                break;
            case ImageType.Filled:
                DrawFilled(ctx, sprite, rect, color);
                break;
            default:
                if (sprite == null) ctx.FillRect(rect, color);
                else ctx.DrawTexture(sprite.Texture, sprite.Source, rect, color);
                break;
        }
    }

    /// <summary>
    /// Returns the largest centred rectangle with the sprite's proportions. A square sprite in
    /// 200×100 gets 100×100, moved right by 50; in 100×200 it is moved up by 50. An empty sprite or
    /// rectangle comes back unchanged, which avoids dividing by zero.
    /// </summary>
    private static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void DrawSliced(UiDrawContext ctx, Sprite sprite, Rect r, Color color)
    {
        var b = sprite.Border;
        var src = sprite.Source;
        float l = b.Left * BorderScale, rt = b.Right * BorderScale, t = b.Top * BorderScale, bt = b.Bottom * BorderScale;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (l + rt > r.Width && l + rt > 0) { float k = r.Width / (l + rt); l *= k; rt *= k; }
        if (t + bt > r.Height && t + bt > 0) { float k = r.Height / (t + bt); t *= k; bt *= k; }
        Span<float> xs = [r.X, r.X + l, r.Right - rt, r.Right];
        Span<float> ys = [r.Bottom, r.Bottom - t, r.Y + bt, r.Y];          // top to bottom (y up)
        // Source cuts use the unscaled border pixels; BorderScale changes only the size drawn.
        Span<float> sx = [src.X, src.X + b.Left, src.Right - b.Right, src.Right];
        Span<float> sy = [src.Y, src.Y + b.Top, src.Bottom - b.Bottom, src.Bottom];   // top to bottom (y down)
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                // Row 0 is the top row. The rectangle starts at its lower edge, ys[row + 1],
                // because y points up and the height must be positive.
                var local = new Rect(xs[col], ys[row + 1], xs[col + 1] - xs[col], ys[row] - ys[row + 1]);
                var source = new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                // Skips cells with nothing to show, including slivers that rounding leaves when
                // the borders fill the rectangle.
                if (local.Width <= 0.001f || local.Height <= 0.001f || source.Width <= 0 || source.Height <= 0) continue;
                ctx.DrawTexture(sprite.Texture, source, local, color);
            }
        }
    }

    private void DrawFilled(UiDrawContext ctx, Sprite? sprite, Rect r, Color color)
    {
        float amount = Math.Clamp(FillAmount, 0, 1);
        if (amount <= 0) return;
        // The unit rectangle only lets the arithmetic below run without a sprite; FillRect does
        // not use the result.
        var src = sprite?.Source ?? new Rect(0, 0, 1, 1);
        if (FillMethod == FillMethod.Horizontal)
        {
            // Rectangle and source are cut by the same share, so the sprite is uncovered rather
            // than squeezed: at 0.25, a width of 100 draws 25 units from a quarter of the source.
            float w = r.Width * amount, sw = src.Width * amount;
            var local = FillFromEnd ? new Rect(r.Right - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
            var source = FillFromEnd ? new Rect(src.Right - sw, src.Y, sw, src.Height) : new Rect(src.X, src.Y, sw, src.Height);
            if (sprite == null) ctx.FillRect(local, color);
            else ctx.DrawTexture(sprite.Texture, source, local, color);
            return;
        }
        if (FillMethod == FillMethod.Vertical)
        {
            float h = r.Height * amount, sh = src.Height * amount;
            var local = FillFromEnd ? new Rect(r.X, r.Bottom - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
            // A fill rising from r.Y, the lower edge, needs the last rows of the source, since
            // source y runs downward.
            var source = FillFromEnd ? new Rect(src.X, src.Y, src.Width, sh) : new Rect(src.X, src.Bottom - sh, src.Width, sh);
            if (sprite == null) ctx.FillRect(local, color);
            else ctx.DrawTexture(sprite.Texture, source, local, color);
            return;
        }
        DrawRadial(ctx, sprite, r, amount, color);
    }

    // A clock sweep from twelve o'clock: a fan of triangles from the centre to the rectangle's edge.
    private void DrawRadial(UiDrawContext ctx, Sprite? sprite, Rect r, float amount, Color color)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float hw = r.Width / 2, hh = r.Height / 2;
        float end = amount * MathF.Tau;
        // Angle from twelve o'clock to the upper right corner, 45 degrees for a square. The other
        // corners follow by symmetry, in ascending order, so the fan's points stay in sweep order.
        float corner = MathF.Atan2(hw, hh);
        Span<float> cornerAngles = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        int n = 0;
        _fan[n++] = Edge(0, hw, hh);
        foreach (float a in cornerAngles)
        {
            // Corners already passed become fan points; without them a triangle would cut straight
            // across the corner. On a square at 0.25, the points are top middle, upper right
            // corner and right middle, giving two triangles.
            if (a < end) _fan[n++] = Edge(a, hw, hh);
        }
        _fan[n++] = Edge(end, hw, hh);
        var tex = sprite?.Texture;
        for (int i = 0; i + 1 < n; i++)
        {
            var p1 = _fan[i];
            var p2 = _fan[i + 1];
            // Mirrors the shape about the vertical centre line. Texture coordinates are taken
            // afterwards from the mirrored points, so the sprite itself is not flipped.
            if (FillFromEnd) { p1.X = -p1.X; p2.X = -p2.X; }
            var a1 = c + p1;
            var a2 = c + p2;
            // Repeating the last point turns the quad into a triangle.
            ctx.DrawQuad(tex, c, a1, a2, a2, Uv(c, r, sprite), Uv(a1, r, sprite), Uv(a2, r, sprite), Uv(a2, r, sprite), color);
        }
    }

    /// <summary>
    /// Follows a ray from the centre, clockwise from the top, to the first side it meets, relative
    /// to the centre. A direction almost parallel to a side gets MaxValue for it, so the other side
    /// decides: angle 0 gives (0, hh).
    /// </summary>
    private static Vector2 Edge(float angle, float hw, float hh)
    {
        float dx = MathF.Sin(angle), dy = MathF.Cos(angle);
        float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
        return new Vector2(dx * t, dy * t);
    }

    /// <summary>
    /// Maps a local point to texture coordinates from 0 to 1. v is measured down from r.Bottom, the
    /// upper edge, to match the source's direction.
    /// </summary>
    private static Vector2 Uv(Vector2 p, Rect r, Sprite? sprite)
    {
        if (sprite == null) return Vector2.Zero;
        float u = (p.X - r.X) / r.Width, v = (r.Bottom - p.Y) / r.Height;
        var s = sprite.Source;
        return new Vector2((s.X + u * s.Width) / sprite.Texture.Width, (s.Y + v * s.Height) / sprite.Texture.Height);
    }
}
