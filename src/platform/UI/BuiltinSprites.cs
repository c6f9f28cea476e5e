using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// Plain white shapes drawn in code, to be tinted: a rounded panel (nine-sliced), a circle, a check mark
/// and a downward arrow. Made once per process and shared.
/// </summary>
public static class BuiltinSprites
{
    private static readonly Lazy<Sprite> RoundedLazy = new(() => MakeRounded(64, 16));
    private static readonly Lazy<Sprite> CircleLazy = new(() => MakeCircle(128));
    private static readonly Lazy<Sprite> CheckLazy = new(MakeCheck);
    private static readonly Lazy<Sprite> ArrowLazy = new(MakeArrow);

    /// <summary>A 64×64 rounded rectangle with 16-pixel corners, sliced at 16 pixels.</summary>
    public static Sprite Rounded => RoundedLazy.Value;

    public static Sprite Circle => CircleLazy.Value;

    public static Sprite Check => CheckLazy.Value;

    public static Sprite ArrowDown => ArrowLazy.Value;

    private static Sprite MakeRounded(int size, int radius)
    {
        var px = Paint(size, size, (x, y) =>
        {
            float cx = Math.Clamp(x, radius, size - radius), cy = Math.Clamp(y, radius, size - radius);
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return Math.Clamp(radius - d + 0.5f, 0, 1);
        });
        return new Sprite(Texture.FromPixels("rounded", size, size, px), null, new Borders(radius), "rounded");
    }

    private static Sprite MakeCircle(int size)
    {
        float r = size / 2f;
        var px = Paint(size, size, (x, y) => Math.Clamp(r - MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r)) + 0.5f, 0, 1));
        return new Sprite(Texture.FromPixels("circle", size, size, px), name: "circle");
    }

    private static Sprite MakeCheck()
    {
        const int s = 64;
        var px = Paint(s, s, (x, y) =>
        {
            float d = MathF.Min(Segment(x, y, 12, 34, 26, 48), Segment(x, y, 26, 48, 52, 16));
            return Math.Clamp(5.5f - d, 0, 1);
        });
        return new Sprite(Texture.FromPixels("check", s, s, px), name: "check");
    }

    private static Sprite MakeArrow()
    {
        const int s = 32;
        var px = Paint(s, s, (x, y) =>
        {
            // A triangle pointing down: inside when below the top edge and within the narrowing sides.
            float t = (y - 9) / 14f;
            if (t < 0 || t > 1) return 0;
            float half = 12 * (1 - t);
            return Math.Clamp(half - MathF.Abs(x - 16) + 0.5f, 0, 1);
        });
        return new Sprite(Texture.FromPixels("arrow-down", s, s, px), name: "arrow-down");
    }

    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        float qx = ax + t * dx - px, qy = ay + t * dy - py;
        return MathF.Sqrt(qx * qx + qy * qy);
    }

    // White pixels whose alpha is the coverage at each pixel centre.
    private static byte[] Paint(int w, int h, Func<float, float, float> coverage)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(coverage(x + 0.5f, y + 0.5f) * 255);
            }
        }
        return px;
    }
}
