using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Four corners in window pixels (y down) with their texture coordinates (0..1 across the texture), in
/// the order top-left, top-right, bottom-right, bottom-left of the picture. Two equal corners make a triangle.
/// </summary>
public struct Quad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;

    public readonly Rect Bounds
    {
        get
        {
            float x0 = MathF.Min(MathF.Min(P0.X, P1.X), MathF.Min(P2.X, P3.X));
            float y0 = MathF.Min(MathF.Min(P0.Y, P1.Y), MathF.Min(P2.Y, P3.Y));
            float x1 = MathF.Max(MathF.Max(P0.X, P1.X), MathF.Max(P2.X, P3.X));
            float y1 = MathF.Max(MathF.Max(P0.Y, P1.Y), MathF.Max(P2.Y, P3.Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }
}
