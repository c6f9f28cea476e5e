using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// Draws a whole texture (not a sprite) through a UV rectangle: <see cref="UvRect"/> is the part of the
/// texture stretched over the object's rectangle, in fractions of the texture (x to the right, y down).
/// Outside 0..1 the texture repeats, so moving the rectangle scrolls an endless pattern. Without a texture
/// it fills the rectangle with its colour.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown; (0, 0, 1, 1) is the whole texture once.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Draw(UiDrawContext ctx)
    {
        var rect = ctx.Rect;
        if (!ctx.IsVisible(rect)) return;
        var color = EffectiveColor(ctx);
        if (color.A == 0) return;
        var texture = Texture;
        if (texture == null)
        {
            ctx.FillRect(rect, color);
            return;
        }
        var uv = UvRect;
        if (!(uv.Width > 0 && uv.Height > 0) || !float.IsFinite(uv.X) || !float.IsFinite(uv.Y)) return;
        // The repeat is drawn as one piece per texture tile the rectangle touches, so it does not depend
        // on the renderer's wrap mode.
        float u1 = uv.X + uv.Width, v1 = uv.Y + uv.Height;
        for (float tv = MathF.Floor(uv.Y); tv < v1; tv++)
        {
            float va = MathF.Max(uv.Y, tv), vb = MathF.Min(v1, tv + 1);
            if (vb - va <= 0) continue;
            // Texture rows run down; the local rectangle's y runs up from its bottom edge.
            float top = rect.Bottom - (va - uv.Y) / uv.Height * rect.Height;
            float bottom = rect.Bottom - (vb - uv.Y) / uv.Height * rect.Height;
            for (float tu = MathF.Floor(uv.X); tu < u1; tu++)
            {
                float ua = MathF.Max(uv.X, tu), ub = MathF.Min(u1, tu + 1);
                if (ub - ua <= 0) continue;
                float left = rect.X + (ua - uv.X) / uv.Width * rect.Width;
                float right = rect.X + (ub - uv.X) / uv.Width * rect.Width;
                var source = new Rect((ua - tu) * texture.Width, (va - tv) * texture.Height, (ub - ua) * texture.Width, (vb - va) * texture.Height);
                ctx.DrawTexture(texture, source, new Rect(left, bottom, right - left, top - bottom), color);
            }
        }
    }
}
