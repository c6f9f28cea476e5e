using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The full-screen speed blur. The renderer has no pass that reads the frame back, so the blur is drawn as
/// motion streaks over the strip whose strength is <see cref="Coef"/> × <see cref="Speed"/>: nothing at 0.
/// </summary>
public sealed class SpeedBlur : Graphic
{
    // Fixed rows and lengths: the streaks look random but cost nothing to lay out each frame.
    private static readonly float[] Rows = [0.08f, 0.17f, 0.23f, 0.31f, 0.38f, 0.46f, 0.52f, 0.61f, 0.67f, 0.74f, 0.82f, 0.9f];
    private static readonly float[] Lengths = [0.22f, 0.35f, 0.18f, 0.3f, 0.26f, 0.4f, 0.2f, 0.33f, 0.28f, 0.24f, 0.37f, 0.19f];
    private float mScroll;

    /// <summary>The shader the blur was made for; kept for the shader cache.</summary>
    public Shader? Shader { get; set; }
    /// <summary>The blur's strength input, 0..1.</summary>
    public float Speed { get; set; }
    /// <summary>Scales <see cref="Speed"/>.</summary>
    public float Coef { get; set; } = 1f;

    /// <summary>The strength drawn: <see cref="Coef"/> × <see cref="Speed"/>, clamped to 0..1.</summary>
    public float BlurSize => Math.Clamp(Coef * Speed, 0f, 1f);

    /// <summary>A blur that takes the pointer through.</summary>
    public SpeedBlur() => RaycastTarget = false;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (Shader != null)
            Material ??= new Material("SpeedBlur", Shader);
    }

    /// <inheritdoc/>
    protected override void Update() => mScroll = (mScroll + Time.DeltaTime * (0.5f + 3f * BlurSize)) % 1f;

    /// <inheritdoc/>
    protected override void Draw(UiDrawContext ctx)
    {
        float s = BlurSize;
        if (s <= 0.01f)
            return;
        var r = ctx.Rect;
        var colour = EffectiveColor(ctx);
        colour = colour.WithAlpha(s);
        for (int i = 0; i < Rows.Length; i++)
        {
            float len = r.Width * Lengths[i] * (0.4f + s);
            float x = r.X + ((1f - (mScroll + i * 0.37f) % 1f) * (r.Width + len)) - len;
            float y = r.Y + r.Height * Rows[i];
            ctx.FillRect(new Rect(x, y, len, 2f + 3f * s), colour);
        }
    }

}
