/*
 * Turns a marked-up string into positioned, styled runs of text by the fonts' metrics.
 * RichText.Parse comes first: it strips the tags and fills a list of style spans that index into
 * the visible text it returns. TextLayoutEngine.Layout takes that text with those spans, breaks it
 * into lines, measures them, drops or cuts what does not fit, and writes runs, line strings and
 * sizes into a TextLayout. The spans must be in order, without gaps, and at least one must exist
 * even for empty text; Parse keeps this rule and the engine relies on it.
 */
using System.Globalization;
using System.Text;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// Wrapped lines are not cut by width. Unless the mode is Overflow, lines that end below the
/// rectangle are dropped, but the first line stays even when it is taller than the rectangle, and a
/// height of zero or less turns the dropping off.
/// </summary>
public enum TextOverflow
{
    /// <summary>Everything is drawn, beyond the rectangle if need be.</summary>
    Overflow,
    /// <summary>Lines below the rectangle are dropped; an unwrapped line is cut at the right edge.</summary>
    Truncate,
    /// <summary>As <see cref="Truncate"/>, and the last line shown ends in "…" when something was cut.</summary>
    Ellipsis,
}

/// <summary>One piece of a laid-out text in one style: position of its top-left corner from the rectangle's top-left (x right, y down).</summary>
public readonly record struct TextRun(string Text, Font Font, float Size, Color? Color, float X, float Y, float Width);

/// <summary>A text broken into lines and styled runs, ready to draw or measure.</summary>
public sealed class TextLayout
{
    // Room for the usual one-line, one-style text from the start, so a label's first layout (a race's
    // marker shown for the first time) adds nothing in the middle of the action.
    internal readonly List<TextRun> RunList = new(2);
    internal readonly List<string> LineList = new(1);

    /// <summary>
    /// A live view of the list that the next layout into this object clears and refills, so copy
    /// the runs to keep them.
    /// </summary>
    public IReadOnlyList<TextRun> Runs => RunList;

    /// <summary>The text of each line shown (markup removed, "…" included).</summary>
    public IReadOnlyList<string> Lines => LineList;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal set; }

    /// <summary>Height of the lines shown.</summary>
    public float Height { get; internal set; }

    /// <summary>True when lines or characters were cut off.</summary>
    public bool Truncated { get; internal set; }
}

/// <summary>The style of a stretch of visible text.</summary>
internal readonly record struct StyleSpan(int Start, int Length, bool Bold, float Size, Color? Color);

/// <summary>Markup: &lt;color=#RRGGBB&gt;, &lt;b&gt; and &lt;size=N&gt;, with their closing tags. Anything else stays as text.</summary>
internal static class RichText
{
    /// <summary>
    /// Fills spans and returns the visible text that they index. "a&lt;b&gt;bc&lt;/b&gt;" returns
    /// "abc" with a regular span (0, 1) and a bold span (1, 2). Unclosed tags run to the end of the
    /// text, and a closing tag with nothing open is swallowed without effect.
    /// </summary>
    public static string Parse(string source, float baseSize, bool baseBold, List<StyleSpan> spans, bool plain)
    {
        spans.Clear();
        if (plain || source.IndexOf('<') < 0)
        {
            // Without markup the source string itself is returned under one span, so no new string
            // is built; empty text gets a span of length 0.
            spans.Add(new StyleSpan(0, source.Length, baseBold, baseSize, null));
            return source;
        }
        var sb = new StringBuilder(source.Length);
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0;
        int spanStart = 0;
        // Ends the current stretch with the style in force, so it has to run before a tag changes
        // that style. Nothing is added for an empty stretch, as between two adjacent tags.
        void Close()
        {
            if (sb.Length > spanStart)
                spans.Add(new StyleSpan(spanStart, sb.Length - spanStart, baseBold || bold > 0, sizes.Count > 0 ? sizes.Peek() : baseSize, colors.Count > 0 ? colors.Peek() : null));
            spanStart = sb.Length;
        }
        for (int i = 0; i < source.Length; i++)
        {
            char ch = source[i];
            if (ch == '<')
            {
                int close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    // When the tag is not recognised, just the '<' is kept as text and scanning
                    // goes on at the next character, so in "<<b>" the second '<' still opens bold.
                    if (TryTag(tag, out var kind, out var color, out var size))
                    {
                        Close();
                        // Colours and sizes are stacks, so a closing tag brings back the enclosing
                        // value; bold needs no more than a depth count. The kinds are independent,
                        // so tags of different kinds may close in any order.
                        switch (kind)
                        {
                            case 1: colors.Push(color); break;
                            case -1: if (colors.Count > 0) colors.Pop(); break;
                            case 2: bold++; break;
                            case -2: if (bold > 0) bold--; break;
                            case 3: sizes.Push(size); break;
                            case -3: if (sizes.Count > 0) sizes.Pop(); break;
                        }
                        // Jumps to the '>' and lets the loop's increment step past it.
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append(ch);
        }
        Close();
        // Text made of tags alone leaves no span, yet the layout needs one to give the empty line
        // a height.
        if (spans.Count == 0) spans.Add(new StyleSpan(0, 0, baseBold, baseSize, null));
        return sb.ToString();
    }

    /// <summary>
    /// A positive kind opens a style and its negative closes it: 1 colour, 2 bold, 3 size. Matching
    /// is exact, case included; color and size hold a usable value only when true is returned with
    /// kind 1 or 3.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, out int kind, out Color color, out float size)
    {
        kind = 0;
        color = default;
        size = 0;
        if (tag.SequenceEqual("b")) { kind = 2; return true; }
        if (tag.SequenceEqual("/b")) { kind = -2; return true; }
        if (tag.SequenceEqual("/color")) { kind = -1; return true; }
        if (tag.SequenceEqual("/size")) { kind = -3; return true; }
        if (tag.StartsWith("color=#"))
        {
            var hex = tag[7..];
            // The digits are checked before conversion, so a malformed colour stays in the text as
            // typed.
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
            {
                color = Color.FromHex(hex.ToString());
                kind = 1;
                return true;
            }
            return false;
        }
        if (tag.StartsWith("size="))
        {
            if (float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && size < 1000)
            {
                kind = 3;
                return true;
            }
        }
        return false;
    }
}

/// <summary>Breaks styled text into lines by the fonts' metrics (the same headless and on screen).</summary>
internal static class TextLayoutEngine
{
    private const string Ellipsis = "…";

    public readonly record struct Settings(Font Regular, Font Bold, float BaseSize, bool Wrap, TextOverflow Overflow, TextAnchor Alignment, float LineSpacing);

    /// <summary>
    /// A half-open range of the text: End is the index after the last character, and the newline or
    /// space that caused the break belongs to neither line.
    /// </summary>
    private struct Line
    {
        public int Start, End;
        public float Width, Height, Ascent;
    }

    /// <summary>
    /// Scratch list reused between layouts, one per thread. It is created on first use in Layout
    /// because a field initializer on a thread-static field runs on one thread only.
    /// </summary>
    [ThreadStatic] private static List<Line>? _lines;

    public static void Layout(string text, List<StyleSpan> spans, in Settings s, float width, float height, TextLayout result)
    {
        result.RunList.Clear();
        result.LineList.Clear();
        result.Truncated = false;
        var lines = _lines ??= new List<Line>();
        lines.Clear();
        bool wrap = s.Wrap && width > 0 && !float.IsInfinity(width);

        // Break into lines.
        int lineStart = 0, lastBreak = -1;
        float x = 0, xAtBreak = 0;
        int spanIndex = 0;
        // Goes one step past the last character so that the final line is closed by the same
        // branch as a newline. Empty text thus gives one empty line, and a trailing newline adds
        // one.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                lines.Add(new Line { Start = lineStart, End = i });
                lineStart = i + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            while (spanIndex < spans.Count - 1 && i >= spans[spanIndex].Start + spans[spanIndex].Length) spanIndex++;
            char c = text[i];
            // A surrogate pair gets its whole advance at its high half, so the low half adds
            // nothing and no break falls inside a pair.
            if (char.IsLowSurrogate(c)) continue;
            int cp = char.IsHighSurrogate(c) && i + 1 < text.Length ? char.ConvertToUtf32(c, text[i + 1]) : c;
            var sp = spans[spanIndex];
            float adv = (sp.Bold ? s.Bold : s.Regular).Advance(cp, sp.Size);
            if (c == ' ')
            {
                // A space is remembered as a break point but never triggers a break itself, so it
                // may hang past the edge.
                lastBreak = i;
                xAtBreak = x;
                x += adv;
                continue;
            }
            // The test i > lineStart lets a character wider than the rectangle stand on its own
            // line. The 0.01 slack absorbs float rounding when a line fits exactly.
            if (wrap && x + adv > width + 0.01f && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    lines.Add(new Line { Start = lineStart, End = lastBreak });
                    lineStart = lastBreak + 1;
                    // Carries over the width of the word moved down. With width 50 and advances of
                    // 10, "aaa bbb" overflows at the second 'b' with x = 50 and xAtBreak = 30; 50
                    // - (30 + 10) leaves 10, the first 'b'.
                    x -= xAtBreak + SpaceWidth(text, spans, s, lastBreak);
                }
                else
                {
                    // No space to break at, so the word is split before this character, which
                    // starts the new line.
                    lines.Add(new Line { Start = lineStart, End = i });
                    lineStart = i;
                    x = 0;
                }
                lastBreak = -1;
            }
            x += adv;
        }

        // Measure lines; drop those below the rectangle when truncating.
        float total = 0;
        int shown = lines.Count;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            Measure(text, spans, s, ref line);
            lines[l] = line;
            // While shown equals lines.Count nothing has been dropped. With height 50 and lines of
            // 20, the third would reach 60, so shown becomes 2 and total stays 40.
            if (s.Overflow != TextOverflow.Overflow && l > 0 && height > 0 && total + line.Height > height + 0.01f && shown == lines.Count)
                shown = l;
            if (shown == lines.Count) total += line.Height;
        }
        if (shown < lines.Count) result.Truncated = true;

        // Integer division by 3 gives the row (0 top, 1 middle, 2 bottom) and the remainder, used
        // below, the column. Row 1 with height 100 and total 40 starts at 30. An unbounded height
        // gives NaN or infinity, which falls back to 0.
        float blockTop = (int)s.Alignment / 3 * 0.5f * (height - total);
        if (float.IsNaN(blockTop) || float.IsInfinity(blockTop)) blockTop = 0;
        float y = blockTop, maxWidth = 0;
        for (int l = 0; l < shown; l++)
        {
            var line = lines[l];
            int end = line.End;
            bool ellipsis = false;
            bool cutWidth = !wrap && s.Overflow != TextOverflow.Overflow && width > 0 && line.Width > width + 0.01f;
            bool lastShownOfMore = l == shown - 1 && shown < lines.Count;
            // With Ellipsis, the last line shown gets the mark when lines below were dropped, even
            // if it fits the width itself.
            if (cutWidth || (lastShownOfMore && s.Overflow == TextOverflow.Ellipsis))
            {
                result.Truncated = true;
                ellipsis = s.Overflow == TextOverflow.Ellipsis;
                float room = width - (ellipsis ? EllipsisWidth(text, spans, s, Math.Max(line.Start, end - 1)) : 0);
                end = FitEnd(text, spans, s, line.Start, end, room);
                // Drops spaces before the mark, so the result reads "word…" and not "word …".
                if (ellipsis) while (end > line.Start && text[end - 1] == ' ') end--;
            }
            float lineWidth = Width(text, spans, s, line.Start, end) + (ellipsis ? EllipsisWidth(text, spans, s, Math.Max(line.Start, end - 1)) : 0);
            float lineX = (int)s.Alignment % 3 * 0.5f * (width - lineWidth);
            if (float.IsNaN(lineX) || float.IsInfinity(lineX) || width <= 0) lineX = 0;
            // A line of one piece is that piece's text: a label whose text changes every frame (a speed)
            // lays out without building strings.
            string? lineText = null;
            StringBuilder? joined = null;
            float rx = lineX;
            for (int si = 0; si < spans.Count; si++)
            {
                var sp = spans[si];
                int a = Math.Max(sp.Start, line.Start), b = Math.Min(sp.Start + sp.Length, end);
                if (b <= a) continue;
                var font = sp.Bold ? s.Bold : s.Regular;
                var piece = text.Substring(a, b - a);
                float w = font.Measure(piece, sp.Size);
                // Lines up baselines: beside a run with ascent 16, one with ascent 8 starts 8
                // lower.
                float top = y + line.Ascent - font.Ascent(sp.Size);
                result.RunList.Add(new TextRun(piece, font, sp.Size, sp.Color, rx, top, w));
                AppendPiece(ref lineText, ref joined, piece);
                rx += w;
            }
            if (ellipsis)
            {
                var sp = SpanAt(spans, Math.Max(line.Start, end - 1));
                var font = sp.Bold ? s.Bold : s.Regular;
                result.RunList.Add(new TextRun(Ellipsis, font, sp.Size, sp.Color, rx, y + line.Ascent - font.Ascent(sp.Size), font.Measure(Ellipsis, sp.Size)));
                AppendPiece(ref lineText, ref joined, Ellipsis);
            }
            result.LineList.Add(joined?.ToString() ?? lineText ?? "");
            maxWidth = MathF.Max(maxWidth, lineWidth);
            y += line.Height;
        }
        result.Width = maxWidth;
        result.Height = total;
    }

    /// <summary>
    /// Keeps the first piece as it is and creates the builder at the second; once joined exists, it
    /// holds the whole line and first is out of date.
    /// </summary>
    private static void AppendPiece(ref string? first, ref StringBuilder? joined, string piece)
    {
        if (first == null)
        {
            first = piece;
            return;
        }
        (joined ??= new StringBuilder(first)).Append(piece);
    }

    private static float SpaceWidth(string text, List<StyleSpan> spans, in Settings s, int at)
    {
        var sp = SpanAt(spans, at);
        return (sp.Bold ? s.Bold : s.Regular).Advance(' ', sp.Size);
    }

    private static float EllipsisWidth(string text, List<StyleSpan> spans, in Settings s, int at)
    {
        var sp = SpanAt(spans, at);
        return (sp.Bold ? s.Bold : s.Regular).Measure(Ellipsis, sp.Size);
    }

    /// <summary>
    /// Finds the first span ending after the index, which works because spans are in order. An
    /// index at or past the end gets the last span; an empty list would throw.
    /// </summary>
    private static StyleSpan SpanAt(List<StyleSpan> spans, int at)
    {
        for (int i = 0; i < spans.Count; i++)
        {
            if (at < spans[i].Start + spans[i].Length) return spans[i];
        }
        return spans[^1];
    }

    private static void Measure(string text, List<StyleSpan> spans, in Settings s, ref Line line)
    {
        float h = 0, asc = 0;
        bool any = false;
        for (int si = 0; si < spans.Count; si++)
        {
            var sp = spans[si];
            int a = Math.Max(sp.Start, line.Start), b = Math.Min(sp.Start + sp.Length, line.End);
            if (b <= a) continue;
            var font = sp.Bold ? s.Bold : s.Regular;
            h = MathF.Max(h, font.LineHeight(sp.Size));
            asc = MathF.Max(asc, font.Ascent(sp.Size));
            any = true;
        }
        // An empty line takes its height from the character before it, normally the newline that
        // ended the previous line. In "a\n\nb" the middle line starts at 2 and uses the style at
        // 1.
        if (!any)
        {
            var sp = SpanAt(spans, Math.Max(0, line.Start - 1));
            var font = sp.Bold ? s.Bold : s.Regular;
            h = font.LineHeight(sp.Size);
            asc = font.Ascent(sp.Size);
        }
        // Spacing scales the height but not the ascent, so the extra room falls below the text,
        // the last line included.
        line.Height = h * s.LineSpacing;
        line.Ascent = asc;
        line.Width = Width(text, spans, s, line.Start, line.End);
    }

    private static float Width(string text, List<StyleSpan> spans, in Settings s, int start, int end)
    {
        float w = 0;
        for (int si = 0; si < spans.Count; si++)
        {
            var sp = spans[si];
            int a = Math.Max(sp.Start, start), b = Math.Min(sp.Start + sp.Length, end);
            if (b <= a) continue;
            w += (sp.Bold ? s.Bold : s.Regular).Measure(text.AsSpan(a, b - a), sp.Size);
        }
        return w;
    }

    // The end of the longest start of the line that fits in room.
    private static int FitEnd(string text, List<StyleSpan> spans, in Settings s, int start, int end, float room)
    {
        float w = 0;
        // Returns the index of the first character that does not fit: with room 35 and advances of
        // 10, that is start + 3. A pair is tested at its high half, so the cut never splits it.
        for (int i = start; i < end; i++)
        {
            if (char.IsLowSurrogate(text[i])) continue;
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < end ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            var sp = SpanAt(spans, i);
            float adv = (sp.Bold ? s.Bold : s.Regular).Advance(cp, sp.Size);
            if (w + adv > room + 0.01f) return i;
            w += adv;
        }
        return end;
    }
}
