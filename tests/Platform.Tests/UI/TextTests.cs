/*
 * Checks font metrics, markup, wrapping, overflow and the placing of drawn text. The first test
 * ties the font's own advances to those of Raylib; the others then take their expected widths and
 * heights from the same Font methods, so they hold no fixed pixel numbers. Pure layout is read
 * from Label.Measure with no scene at all. Where drawing or automatic sizing matters, the label
 * goes into a UiFixture, a frame is run, and the renderer's recorded calls or the label itself are
 * read.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;
using Raylib_cs;
using Color = Platform.Engine.Color;
using Font = Platform.Engine.Font;

namespace Platform.Tests.UI;

public sealed class TextTests
{
    /// <summary>
    /// Most expected sizes are measured with this font, which is also the one a label uses where no
    /// bold tag applies.
    /// </summary>
    private static Font Regular => Fonts.Regular;

    /// <summary>
    /// Layout is computed from the font's metrics while glyphs are rasterised by Raylib. If the two
    /// disagreed, text would drift from the place the layout gave it. Raylib keeps advances as
    /// whole numbers, so a difference of less than one pixel is only rounding.
    /// </summary>
    [Fact]
    public void The_font_metrics_match_what_the_window_library_rasterises_with()
    {
        var font = Regular;
        var codepoints = font.Glyphs.ToArray();
        const int size = 100;
        unsafe
        {
            // The native call reads both arrays through raw pointers, so they must stay pinned for
            // as long as it runs.
            fixed (byte* data = font.Data)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(data, font.Data.Length, size, cps, codepoints.Length, FontType.Default);
                Assert.True(glyphs != null);
                // The glyph table is native memory that the garbage collector does not free. The
                // finally block releases it even when a comparison fails, and it needs the same
                // count the table was loaded with.
                try
                {
                    int compared = 0;
                    for (int i = 0; i < codepoints.Length; i++)
                    {
                        int cp = glyphs[i].Value;
                        if (!font.HasGlyph(cp)) continue;
                        // The library leaves the advance of blank glyphs other than the space at 0; we never draw those from its table.
                        if (glyphs[i].Image.Data == null && cp != ' ') continue;
                        compared++;
                        float ours = font.Advance(cp, size);
                        Assert.True(MathF.Abs(ours - glyphs[i].AdvanceX) < 1, $"U+{cp:X4}: {ours} vs {glyphs[i].AdvanceX}");
                    }
                    // The loop skips glyphs for two reasons, so without this count the test could
                    // pass having compared nothing.
                    Assert.True(compared > 500, $"only {compared} glyphs compared");
                }
                finally
                {
                    Raylib.UnloadFontData(glyphs, codepoints.Length);
                }
            }
        }
    }

    [Fact]
    public void The_shipped_fonts_cover_Latin_Cyrillic_and_the_block_characters_and_stand_in_for_the_rest()
    {
        foreach (var font in new[] { Fonts.Regular, Fonts.Bold })
        {
            foreach (var ch in "AzÀÿЖжЁёЇї▁▂▃▄▅▆▇€₽№…«»—")
                Assert.True(font.HasGlyph(ch), $"{font.Name} lacks U+{(int)ch:X4}");
            Assert.False(font.HasGlyph(0x4E00));   // not in the glyph set: drawn as '?'
            // The replacement has to be the same in every step. If Advance or Measure treated the
            // missing character differently from the '?' that is drawn, the text after it would be
            // misplaced.
            Assert.Equal('?', font.Resolve(0x4E00));
            Assert.Equal(font.Advance('?', 30), font.Advance(0x4E00, 30));
            Assert.Equal(font.Measure("a?", 30), font.Measure("a中", 30));
            Assert.Equal(30, font.Ascent(30) + (30 - font.Ascent(30)), 3);
        }
        Assert.True(Fonts.Bold.Measure("Wide", 30) > Fonts.Regular.Measure("Wide", 30));
        // Width grows in proportion to size, with no rounding per size. The scaling of text with
        // the window relies on this.
        Assert.Equal(2 * Regular.Measure("Ж", 30), Regular.Measure("Ж", 60), 3);
    }

    [Fact]
    public void A_damaged_font_file_is_refused_with_a_clear_error()
    {
        Assert.Throws<InvalidDataException>(() => Font.FromBytes("junk", new byte[40]));
        // The cut copy begins like a real font and lacks the rest, so looking at the first bytes
        // is not enough to refuse it.
        var cut = Regular.Data.AsSpan(0, 200).ToArray();
        Assert.Throws<InvalidDataException>(() => Font.FromBytes("cut", cut));
    }

    /// <summary>
    /// The samples ask for bold, another colour and a larger size. The tags must show as typed, and
    /// no draw call may differ from the label's own font, colour and size.
    /// </summary>
    [Theory]
    [InlineData("<b>Vasya</b>")]
    [InlineData("<color=#FF0000>red</color> and <size=90>huge</size>")]
    [InlineData("<size=400><b><color=#00FF00AA>x")]
    [InlineData("plain words, no tags")]
    public void Markup_in_a_plain_label_is_never_applied(string playerText)
    {
        using var ui = new UiFixture();
        var label = new Label { Text = playerText, PlainText = true, FontSize = 30, Color = Color.FromHex("#123456"), Wrap = false };
        ui.Add(new Node("Chat") { RectTransform.TopLeft(0, 0, 1900, 100), label });
        ui.Step();
        Assert.Equal(playerText, label.VisibleText);
        var texts = ui.Renderer.Calls.Where(c => c.Kind == DrawCallKind.Text).ToList();
        // One label may be drawn in several calls, so the pieces are joined in order before they
        // are compared.
        Assert.Equal(playerText, string.Concat(texts.Select(t => t.Text)));
        Assert.All(texts, t =>
        {
            Assert.Equal(Color.FromHex("#123456"), t.Color);
            Assert.Same(Fonts.Regular, t.Font);
            Assert.Equal(30, t.Size, 3);
        });
    }

    [Fact]
    public void Rich_markup_sets_bold_colour_and_size_per_stretch()
    {
        var label = new Label { Text = "<b>A</b><color=#FF0000>B</color><size=50>C</size>D", FontSize = 30, Wrap = false };
        // Wrapping is off, so the width of 0 breaks nothing and the runs stay on one line. Each
        // change of style starts a new run, and D returns to the label's defaults once the tags
        // are closed.
        var runs = label.Measure(0).Runs;
        Assert.Equal(["A", "B", "C", "D"], runs.Select(r => r.Text));
        Assert.Same(Fonts.Bold, runs[0].Font);
        Assert.Equal(Color.FromHex("#FF0000"), runs[1].Color);
        Assert.Equal(50, runs[2].Size);
        // A null colour means that no tag set one for this run.
        Assert.Null(runs[3].Color);
        Assert.Same(Fonts.Regular, runs[3].Font);
        // Baselines line up: the big C starts higher than the small letters by the difference in ascent.
        Assert.Equal(Regular.Ascent(50) - Regular.Ascent(30), runs[3].Y - runs[2].Y, 3);
        Assert.Equal("ABCD", label.VisibleText);
    }

    [Theory]
    [InlineData("<i>italic</i>")]
    [InlineData("<color=red>x</color>")]
    [InlineData("a < b > c")]
    [InlineData("<size=abc>x")]
    [InlineData("<b unclosed")]
    public void Unknown_or_malformed_tags_stay_as_text(string text)
    {
        var label = new Label { Text = text };
        // A closing colour tag is dropped even when its opening tag was not understood, so the
        // second case shows "<color=red>x". The other samples hold no such tag and stay whole.
        var expected = text.Replace("</color>", "");
        Assert.Equal(expected, label.VisibleText);
    }

    [Fact]
    public void Text_wraps_at_spaces_breaks_long_words_and_keeps_explicit_line_breaks()
    {
        float size = 30;
        // Just wide enough for "aaa bbb"; the extra half unit keeps float rounding from breaking
        // the line early.
        float width = Regular.Measure("aaa bbb", size) + 0.5f;
        var label = new Label { Text = "aaa bbb ccc\nd " + new string('x', 40), FontSize = size };
        var layout = label.Measure(width);
        Assert.Equal("aaa bbb", layout.Lines[0]);
        Assert.Equal("ccc", layout.Lines[1]);
        Assert.Equal("d", layout.Lines[2].TrimEnd());
        Assert.All(layout.Lines.Skip(3), l => Assert.True(Regular.Measure(l, size) <= width + 0.01f, l));
        // The 40 letters have no space to break at, so they are split wherever the width runs out.
        // Joined again they must all be there.
        Assert.Equal(new string('x', 40), string.Concat(layout.Lines.Skip(3)));
        Assert.Equal(layout.Lines.Count * Regular.LineHeight(size), layout.Height, 3);
    }

    /// <summary>
    /// Every label here gets a height of two lines or one. By default the text runs past that
    /// limit, Truncate drops the lines beyond it, and Ellipsis also marks the last line kept.
    /// </summary>
    [Fact]
    public void Overflow_cuts_lines_or_ends_them_with_an_ellipsis()
    {
        float size = 30, line = Regular.LineHeight(size);
        string text = "one two three four five six seven eight nine ten";
        float width = Regular.Measure("one two three", size) + 1;
        var overflow = new Label { Text = text, FontSize = size }.Measure(width, line * 2);
        Assert.True(overflow.Lines.Count > 2);
        var truncate = new Label { Text = text, FontSize = size, Overflow = TextOverflow.Truncate }.Measure(width, line * 2);
        Assert.Equal(["one two three", "four five six"], truncate.Lines);
        Assert.True(truncate.Truncated);
        var ellipsis = new Label { Text = text, FontSize = size, Overflow = TextOverflow.Ellipsis }.Measure(width, line * 2);
        Assert.Equal(2, ellipsis.Lines.Count);
        Assert.EndsWith("…", ellipsis.Lines[1]);
        // The ellipsis itself counts towards the width, so letters have to give way to it.
        Assert.True(ellipsis.Width <= width + 0.01f);
        var oneLine = new Label { Text = text, FontSize = size, Wrap = false, Overflow = TextOverflow.Ellipsis }.Measure(width, line);
        Assert.Single(oneLine.Lines);
        Assert.StartsWith("one two", oneLine.Lines[0]);
        Assert.EndsWith("…", oneLine.Lines[0]);
        var fits = new Label { Text = "short", FontSize = size, Overflow = TextOverflow.Ellipsis }.Measure(width, line);
        Assert.Equal(["short"], fits.Lines);
        Assert.False(fits.Truncated);
    }

    /// <summary>
    /// Layout works in canvas units for a width of 1920, and drawing multiplies by the window's
    /// scale. At 1280 that is 2/3, so the box's left edge at 100 lands near pixel 66.7 and size 40
    /// becomes about 26.7.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Drawn_text_sits_where_the_headless_layout_puts_it(int w, int h)
    {
        using var ui = new UiFixture(w, h);
        float s = w / 1920f;
        var label = new Label { Text = "Привет", FontSize = 40, Alignment = TextAnchor.MiddleCenter };
        ui.Add(new Node("Title") { RectTransform.TopLeft(100, 200, 600, 100), label });
        ui.Step();
        var call = Assert.Single(ui.Renderer.Calls, c => c.Kind == DrawCallKind.Text);
        float textW = Regular.Measure("Привет", 40);
        Assert.Equal((100 + (600 - textW) / 2) * s, call.Rect.X, 2);
        Assert.Equal((200 + (100 - Regular.LineHeight(40)) / 2) * s, call.Rect.Y, 2);
        Assert.Equal(40 * s, call.Size, 3);
        Assert.Equal(textW * s, call.Rect.Width, 2);
    }

    [Fact]
    public void Preferred_sizes_come_from_the_text_and_auto_size_shrinks_to_fit()
    {
        var label = new Label { Text = "Гараж и магазин", FontSize = 30 };
        // Axis 0 asks for the width and axis 1 for the height at a given width. Both are rounded
        // up, since rounding down could leave a box slightly too small for its text.
        Assert.Equal(MathF.Ceiling(Regular.Measure("Гараж и магазин", 30)), label.GetLayoutSizes(0, 0).Preferred);
        // Room for the first two words only, so the third moves to a second line.
        float narrow = Regular.Measure("Гараж и", 30) + 1;
        Assert.Equal(MathF.Ceiling(2 * Regular.LineHeight(30)), label.GetLayoutSizes(1, narrow).Preferred);

        using var ui = new UiFixture();
        var auto = new Label { Text = "A fairly long caption for a small button", FontSize = 60, AutoSize = true, MinFontSize = 10, Wrap = false };
        ui.Add(new Node("Caption") { RectTransform.TopLeft(0, 0, 300, 60), auto });
        ui.Step();
        // Size 60 is too wide for the 300 unit box. The size shown must lie between the minimum
        // and the wish, and be small enough that nothing is cut.
        Assert.True(auto.ShownFontSize < 60 && auto.ShownFontSize >= 10);
        Assert.True(Regular.Measure(auto.VisibleText, auto.ShownFontSize) <= 300);
        Assert.False(auto.CurrentLayout.Truncated);
    }
}
