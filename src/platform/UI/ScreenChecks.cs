using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>A label a screen check found fault with: which check, the label's path and text, and what is wrong.</summary>
public sealed record ScreenFinding(string Check, string Label, string Problem)
{
    public override string ToString() => $"{Check}: {Label}: {Problem}";
}

/// <summary>
/// Checks every screen can be held to, whatever it shows: no label's text runs past its box or the
/// window, no label shows a raw locale key, and every drawn text stands out from what is drawn behind it.
/// </summary>
public static class ScreenChecks
{
    public const string Fits = "text fits";
    public const string RawKey = "no raw key";
    public const string Contrast = "contrast";

    /// <summary>The lowest contrast ratio a text may have against the pixels behind it.</summary>
    public const double MinContrast = 3.0;

    // Half a pixel of rounding in the layout is not a fault.
    private const float Slack = 1f;

    /// <summary>A label shown on a canvas now, with its box, whether a mask clips it, and how opaque it is drawn (its fade groups' alpha times its own).</summary>
    public readonly record struct ShownLabel(Label Label, string Path, bool Masked, Rect Mask, float Opacity);

    /// <summary>The labels with text that are drawn now: active, enabled, not faded out, on an active canvas.</summary>
    public static List<ShownLabel> ShownLabels(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var found = new List<ShownLabel>();
        foreach (var node in DrawnFrame.Of(world).Nodes)
            if (node.Label is { } label) found.Add(new ShownLabel(label, node.Path, node.Masked, node.Mask, node.Opacity));
        return found;
    }

    /// <summary>How many frames in a row the labels must keep still before <see cref="Settle"/> counts them at rest.</summary>
    public const int StillFrames = 6;

    /// <summary>
    /// Runs frames through <paramref name="runFrame"/> until every shown label has kept its text, place and
    /// opacity for <see cref="StillFrames"/> frames, at most <paramref name="maxFrames"/>: a screen with a panel
    /// fading in or sliding over is judged once it holds still, as a player reads it, not between two frames
    /// of its animation. False when the frames ran out (or <paramref name="runFrame"/> said stop) first.
    /// </summary>
    public static bool Settle(World world, Func<bool> runFrame, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(runFrame);
        string? last = null;
        for (int frames = 0, still = 0; ; frames++)
        {
            var now = LabelsAsShown(world);
            still = now == last ? still + 1 : 0;
            if (still >= StillFrames) return true;
            if (frames == maxFrames || !runFrame()) return false;
            last = now;
        }
    }

    // What the shown labels read and where and how opaque they are drawn, one line each.
    private static string LabelsAsShown(World world)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var shown in ShownLabels(world))
        {
            var r = shown.Label.RectTransform!.ScreenRect;
            sb.Append(shown.Path).Append('|').Append(shown.Label.VisibleText).Append('|')
              .Append(System.Globalization.CultureInfo.InvariantCulture, $"{r.X:F1},{r.Y:F1},{r.Width:F1},{r.Height:F1},{shown.Opacity:F3}").Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Labels whose text is cut, runs past its own box, or runs past the window's edge. Rows a scroll view hides are left out.</summary>
    public static List<ScreenFinding> CheckTextFits(World world)
    {
        var findings = new List<ScreenFinding>();
        var screen = new Rect(0, 0, world.ScreenWidth, world.ScreenHeight);
        foreach (var shown in ShownLabels(world))
        {
            var label = shown.Label;
            var rt = label.RectTransform!;
            if (shown.Masked && !UiMath.Overlaps(rt.ScreenRect, shown.Mask)) continue;
            var layout = label.CurrentLayout;
            var size = rt.Size;
            string what = $"{shown.Path} \"{Shorten(label.VisibleText)}\"";
            if (layout.Truncated)
                findings.Add(new ScreenFinding(Fits, what, "is cut to fit its box"));
            else if (layout.Width > size.X + Slack || layout.Height > size.Y + Slack)
                findings.Add(new ScreenFinding(Fits, what, $"needs {layout.Width:F0}×{layout.Height:F0} in a box of {size.X:F0}×{size.Y:F0}"));
            if (shown.Masked) continue;
            var local = rt.Rect;
            foreach (var run in layout.Runs)
            {
                var runRect = new Rect(local.X + run.X, local.Bottom - run.Y - run.Size, run.Width, run.Size);
                var onScreen = UiMath.Bounds(runRect, rt.WorldMatrix);
                if (onScreen.X < screen.X - Slack || onScreen.Y < screen.Y - Slack || onScreen.Right > screen.Right + Slack || onScreen.Bottom > screen.Bottom + Slack)
                {
                    findings.Add(new ScreenFinding(Fits, what, $"runs past the window's edge ({onScreen.X:F0},{onScreen.Y:F0} {onScreen.Width:F0}×{onScreen.Height:F0} in {screen.Width:F0}×{screen.Height:F0})"));
                    break;
                }
            }
        }
        return findings;
    }

    /// <summary>Labels whose whole text is one of <paramref name="keys"/>: a locale key shown instead of its text.</summary>
    public static List<ScreenFinding> CheckNoRawKeys(World world, IReadOnlySet<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var findings = new List<ScreenFinding>();
        foreach (var shown in ShownLabels(world))
        {
            var text = shown.Label.VisibleText.Trim();
            if (keys.Contains(text)) findings.Add(new ScreenFinding(RawKey, shown.Path, $"shows the key \"{text}\""));
        }
        return findings;
    }

    /// <summary>
    /// Texts of <paramref name="capture"/> whose colour has less than <paramref name="minRatio"/> contrast
    /// with the pixels drawn behind their glyphs. Of the glyph's visible pixels, the tenth with the least
    /// contrast may fall short (edges where the background changes), no more. A text no pixel of which
    /// shows (covered by a panel drawn over it) has nothing to judge, nor has a text under a modal dim: the
    /// window on top holds the player's eye and hand, and the dim is meant to push what is behind it back.
    /// </summary>
    public static List<ScreenFinding> CheckContrast(TextCapture capture, double minRatio = MinContrast)
    {
        ArgumentNullException.ThrowIfNull(capture);
        var findings = new List<ScreenFinding>();
        var ratios = new List<double>();
        for (int t = 0; t < capture.Texts.Count; t++)
        {
            var text = capture.Texts[t];
            var behind = capture.Behind[t];
            var glyph = capture.Glyphs[t];
            if (text.UnderModalDim) continue;
            ratios.Clear();
            double lum = 0;
            for (int p = 0; p < glyph.Length; p++)
            {
                if (glyph[p] == 0) continue;
                int i = p * 4;
                var bg = new Color(behind[i], behind[i + 1], behind[i + 2]);
                ratios.Add(ContrastRatio(Over(text.Color, bg), bg));
                lum += RelativeLuminance(bg);
            }
            if (ratios.Count == 0) continue;
            ratios.Sort();
            double low = ratios[ratios.Count / 10];
            if (low < minRatio)
                findings.Add(new ScreenFinding(Contrast, $"\"{Shorten(text.Text)}\"",
                    $"contrast {low:F2}:1 against the pixels behind it (text {Hex(text.Color)}, mean background luminance {lum / ratios.Count:F2})"));
        }
        return findings;
    }

    /// <summary>
    /// The glyph pixels of a text that show: those its drawing in black or in white changes (a change of
    /// more than a faint step), marked 1 in a mask of the frame.
    /// </summary>
    public static byte[] GlyphMask(byte[] behind, byte[] inBlack, byte[] inWhite)
    {
        ArgumentNullException.ThrowIfNull(behind);
        var mask = new byte[behind.Length / 4];
        for (int p = 0; p < mask.Length; p++)
        {
            int i = p * 4;
            var b = new Color(behind[i], behind[i + 1], behind[i + 2]);
            if (Difference(b, new Color(inBlack[i], inBlack[i + 1], inBlack[i + 2])) > 48 || Difference(b, new Color(inWhite[i], inWhite[i + 1], inWhite[i + 2])) > 48)
                mask[p] = 1;
        }
        return mask;
    }

    /// <summary>
    /// <see cref="GlyphMask(byte[], byte[], byte[])"/> within <paramref name="region"/> of frames
    /// <paramref name="width"/> pixels wide, written into <paramref name="mask"/>, which is 0 elsewhere.
    /// </summary>
    public static void GlyphMask(byte[] behind, byte[] inBlack, byte[] inWhite, int width, Rect region, byte[] mask)
    {
        ArgumentNullException.ThrowIfNull(behind);
        ArgumentNullException.ThrowIfNull(mask);
        Array.Clear(mask);
        int height = mask.Length / Math.Max(1, width);
        int x0 = Math.Clamp((int)region.X, 0, width), x1 = Math.Clamp((int)MathF.Ceiling(region.Right), 0, width);
        int y0 = Math.Clamp((int)region.Y, 0, height), y1 = Math.Clamp((int)MathF.Ceiling(region.Bottom), 0, height);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int p = y * width + x, i = p * 4;
                var b = new Color(behind[i], behind[i + 1], behind[i + 2]);
                if (Difference(b, new Color(inBlack[i], inBlack[i + 1], inBlack[i + 2])) > 48 || Difference(b, new Color(inWhite[i], inWhite[i + 1], inWhite[i + 2])) > 48)
                    mask[p] = 1;
            }
    }

    /// <summary>The WCAG relative luminance of a colour (0 black, 1 white).</summary>
    public static double RelativeLuminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>The WCAG contrast ratio of two colours, from 1 (same) to 21 (black on white).</summary>
    public static double ContrastRatio(Color a, Color b)
    {
        double la = RelativeLuminance(a), lb = RelativeLuminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Linear(byte channel)
    {
        double s = channel / 255.0;
        return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    private static int Difference(Color a, Color b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private static Color Over(Color top, Color under)
    {
        float a = top.A / 255f;
        return new Color((byte)MathF.Round(top.R * a + under.R * (1 - a)), (byte)MathF.Round(top.G * a + under.G * (1 - a)), (byte)MathF.Round(top.B * a + under.B * (1 - a)));
    }

    private static string Hex(Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}" + (c.A < 255 ? $"{c.A:X2}" : "");

    private static string Shorten(string text)
    {
        var line = text.Replace('\n', ' ');
        return line.Length <= 40 ? line : line[..40] + "…";
    }
}

/// <summary>A text as the draw pass drew it: the run, its box in window pixels and its colour.</summary>
/// <summary>
/// A text drawn in a frame: its words, its box on the screen, its colour, and whether a modal dim drawn later
/// in the frame lies over all of it (the player is not meant to read it; the contrast check leaves it out).
/// </summary>
public readonly record struct DrawnText(string Text, Rect Screen, Color Color, bool UnderModalDim = false);

/// <summary>
/// The texts of one frame and, for each, the frame drawn without that text alone (<see cref="Behind"/>,
/// RGBA rows from the top), so what lies behind a text counts its shadow or the panel under it but not
/// the text itself, and the mask of its glyph pixels that show (<see cref="Glyphs"/>, one byte a pixel).
/// </summary>
public sealed record TextCapture(int Width, int Height, IReadOnlyList<DrawnText> Texts, IReadOnlyList<byte[]> Behind, IReadOnlyList<byte[]> Glyphs);

/// <summary>
/// Passes drawing on to another renderer, noting each text drawn. The text numbered <paramref name="target"/>
/// (from 0, in drawing order) is drawn in <paramref name="probe"/>, or left out when no probe is given.
/// </summary>
public sealed class TextNotingRenderer(IRenderer inner, int target = -1, Color? probe = null) : IRenderer
{
    private readonly List<DrawnText> _texts = [];

    public IReadOnlyList<DrawnText> Texts => _texts;

    public int Width => inner.Width;
    public int Height => inner.Height;
    public void Clear(Color color) => inner.Clear(color);
    public void FillRect(Rect rect, Color color) => inner.FillRect(rect, color);
    public void DrawRectOutline(Rect rect, float thickness, Color color) => inner.DrawRectOutline(rect, thickness, color);
    public Vector2 MeasureText(string text, float size) => inner.MeasureText(text, size);
    public void PushClip(Rect rect) => inner.PushClip(rect);
    public void PopClip() => inner.PopClip();
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) => inner.DrawTexture(texture, source, dest, tint);
    public void DrawQuad(Texture? texture, in Quad quad, Color tint) => inner.DrawQuad(texture, quad, tint);

    /// <summary>
    /// A graphic that takes the pointer was drawn over <paramref name="screen"/>, translucent or not: where it
    /// covers the whole window it is a modal dim, and the texts drawn before it lie behind it.
    /// </summary>
    public void NoteInputCover(Rect screen)
    {
        const float slack = 0.5f;
        if (screen.X > slack || screen.Y > slack || screen.Right < Width - slack || screen.Bottom < Height - slack) return;
        for (int i = 0; i < _texts.Count; i++)
            if (!_texts[i].UnderModalDim) _texts[i] = _texts[i] with { UnderModalDim = true };
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        var m = inner.MeasureText(text, size);
        _texts.Add(new DrawnText(text, new Rect(position.X, position.Y, m.X, m.Y), color));
        if (_texts.Count - 1 != target) inner.DrawText(text, position, size, color);
        else if (probe is Color p) inner.DrawText(text, position, size, p);
    }

    public void DrawText(Font font, string text, Vector2 position, float size, Color color)
    {
        _texts.Add(new DrawnText(text, new Rect(position.X, position.Y, font.Measure(text, size), font.LineHeight(size)), color));
        if (_texts.Count - 1 != target) inner.DrawText(font, text, position, size, color);
        else if (probe is Color p) inner.DrawText(font, text, position, size, p);
    }
}
