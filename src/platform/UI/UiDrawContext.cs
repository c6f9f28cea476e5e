using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// What a graphic draws with: the renderer, its rectangle in local units (y up, relative to the pivot),
/// the transform to window pixels, the alpha of the groups above it and the clip in force. Helpers take
/// local coordinates and pick the cheapest renderer call (axis-aligned rectangles unless rotated).
/// </summary>
public sealed class UiDrawContext
{
    internal UiDrawContext() { }

    public IRenderer Renderer { get; internal set; } = null!;

    public Rect Rect { get; internal set; }

    public Matrix3x2 Matrix { get; internal set; }

    public float Alpha { get; internal set; } = 1;

    /// <summary>The clip in window pixels; only meaningful when <see cref="HasClip"/>.</summary>
    public Rect Clip { get; internal set; }

    public bool HasClip { get; internal set; }

    /// <summary>Window pixels per local unit.</summary>
    public float Scale => new Vector2(Matrix.M11, Matrix.M12).Length();

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, Matrix);

    /// <summary>False when the local rectangle is certainly outside the clip (skip drawing it).</summary>
    public bool IsVisible(in Rect local)
    {
        if (!HasClip) return true;
        return UiMath.Overlaps(UiMath.Bounds(local, Matrix), Clip);
    }

    /// <summary>Fills a local rectangle.</summary>
    public void FillRect(in Rect local, Color color)
    {
        if (color.A == 0 || local.Width <= 0 || local.Height <= 0) return;
        if (UiMath.IsAxisAligned(Matrix)) Renderer.FillRect(UiMath.Bounds(local, Matrix), color);
        else
        {
            var q = MakeQuad(local, new Rect(0, 0, 1, 1));
            Renderer.DrawQuad(null, q, color);
        }
    }

    /// <summary>Draws <paramref name="source"/> pixels of <paramref name="texture"/> (y down) over a local rectangle.</summary>
    public void DrawTexture(Texture texture, in Rect source, in Rect local, Color tint)
    {
        if (tint.A == 0 || local.Width <= 0 || local.Height <= 0 || source.Width <= 0 || source.Height <= 0) return;
        if (UiMath.IsAxisAligned(Matrix) && Matrix.M11 > 0)
        {
            Renderer.DrawTexture(texture, source, UiMath.Bounds(local, Matrix), tint);
        }
        else
        {
            var uv = new Rect(source.X / texture.Width, source.Y / texture.Height, source.Width / texture.Width, source.Height / texture.Height);
            Renderer.DrawQuad(texture, MakeQuad(local, uv), tint);
        }
    }

    /// <summary>Draws a polygon piece given by four local corners (two may coincide) with texture coordinates (0..1, y down).</summary>
    public void DrawQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
    {
        if (tint.A == 0) return;
        var q = new Quad
        {
            P0 = ToScreen(p0), P1 = ToScreen(p1), P2 = ToScreen(p2), P3 = ToScreen(p3),
            Uv0 = uv0, Uv1 = uv1, Uv2 = uv2, Uv3 = uv3,
        };
        Renderer.DrawQuad(texture, q, tint);
    }

    /// <summary>Draws one run of text whose top-left corner is at <paramref name="localTopLeft"/>; <paramref name="size"/> is in local units.</summary>
    public void DrawText(Font font, string text, Vector2 localTopLeft, float size, Color color)
    {
        if (color.A == 0 || text.Length == 0) return;
        float scale = Scale;
        Renderer.DrawText(font, text, ToScreen(localTopLeft), size * scale, color);
    }

    // Corners in picture order (top-left, top-right, bottom-right, bottom-left) of a y-up local rectangle.
    private Quad MakeQuad(in Rect local, in Rect uv) => new()
    {
        P0 = ToScreen(new Vector2(local.X, local.Bottom)),
        P1 = ToScreen(new Vector2(local.Right, local.Bottom)),
        P2 = ToScreen(new Vector2(local.Right, local.Y)),
        P3 = ToScreen(new Vector2(local.X, local.Y)),
        Uv0 = new Vector2(uv.X, uv.Y),
        Uv1 = new Vector2(uv.Right, uv.Y),
        Uv2 = new Vector2(uv.Right, uv.Bottom),
        Uv3 = new Vector2(uv.X, uv.Bottom),
    };
}
