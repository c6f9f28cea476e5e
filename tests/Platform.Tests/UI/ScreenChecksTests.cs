/*
 * Exercises the checks that judge whether a screen's text can be read: whether it fits, shows a
 * raw string key or stands out from what is behind it. The fit and key tests build labels in a
 * UiFixture and inspect the findings for its world. The contrast tests need no renderer, since
 * Capture builds a tiny frame with its glyph mask by hand. The rest cover what such checks depend
 * on: finding glyph pixels by drawing the text in two colours, leaving out or recolouring one
 * text, and waiting until the screen holds still.
 */
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class ScreenChecksTests
{
    /// <summary>
    /// The font size is fixed at 40, so that the box, the wrapping and the overflow mode alone
    /// decide whether a given text fits.
    /// </summary>
    private static Node Text(string name, RectTransform rect, string text, bool wrap = false, TextOverflow overflow = TextOverflow.Overflow) =>
        new(name) { rect, new Label { Text = text, FontSize = 40, Wrap = wrap, Overflow = overflow } };

    [Fact]
    public void A_label_that_fits_its_box_inside_the_window_passes()
    {
        using var ui = new UiFixture();
        ui.Add(Text("Ok", RectTransform.At(Anchor.Center, 0, 0, 600, 80), "Ready"));

        Assert.Empty(ScreenChecks.CheckTextFits(ui.World));
    }

    /// <summary>
    /// The first value is both the case's description and the label's text. The first and last
    /// cases share a 200×80 box: overflowing text is reported as needing more room, while an
    /// ellipsis keeps it inside and is reported as a cut.
    /// </summary>
    [Theory]
    [InlineData("wider than its box", 200, 80, false, TextOverflow.Overflow, "needs")]
    [InlineData("too many lines for the box when it wraps", 300, 60, true, TextOverflow.Overflow, "needs")]
    [InlineData("cut with an ellipsis to fit", 200, 80, false, TextOverflow.Ellipsis, "is cut")]
    public void Text_past_its_own_box_or_cut_is_found(string text, float width, float height, bool wrap, TextOverflow overflow, string problem)
    {
        using var ui = new UiFixture();
        ui.Add(Text("Long", RectTransform.At(Anchor.Center, 0, 0, width, height), text, wrap, overflow));

        var finding = Assert.Single(ScreenChecks.CheckTextFits(ui.World));
        Assert.Equal(ScreenChecks.Fits, finding.Check);
        // The finding names the label by its node path from the canvas down.
        Assert.Contains("Canvas/Long", finding.Label);
        Assert.Contains(problem, finding.Problem);
    }

    [Fact]
    public void Text_in_its_box_but_past_the_window_edge_is_found()
    {
        using var ui = new UiFixture();
        // The box is pinned by its right edge and pushed 350 past the window's, so it spans 1870
        // to 2270 and only 50 units remain visible. The text fits the box itself, which leaves the
        // window's edge as the single finding.
        ui.Add(Text("Edge", RectTransform.At(Anchor.Right, 350, 0, 400, 80), "Half out"));

        Assert.Contains("window's edge", Assert.Single(ScreenChecks.CheckTextFits(ui.World)).Problem);
    }

    [Fact]
    public void Hidden_faded_and_scrolled_away_labels_are_not_judged()
    {
        using var ui = new UiFixture();
        // Each hidden text is far too wide for its 50×50 box, so judging it by mistake would
        // produce a finding.
        ui.Add(new Node("Hidden") { Active = false, Components = [RectTransform.At(Anchor.Center, 0, 0, 50, 50), new Label { Text = "far too long for this", FontSize = 40 }] });
        ui.Add(new Node("Faded") { RectTransform.Stretch(), new AlphaGroup { Alpha = 0 }, Text("Inner", RectTransform.At(Anchor.Center, 0, 0, 50, 50), "far too long for this") });
        // Twenty rows of 100 make 2000 units in a list 200 high. The later rows lie below the
        // window as well as outside the list, and would be reported if clipping were ignored.
        var list = ui.Add(Widgets.ScrollList("List", RectTransform.At(Anchor.Center, 0, 0, 600, 200), out var content));
        for (int i = 0; i < 20; i++)
            content.Add(new Node("Row" + i) { new RectTransform { SizeDelta = new System.Numerics.Vector2(600, 100) }, new LayoutElement { PreferredHeight = 100 }, new Label { Text = "Row " + i, FontSize = 40 } });
        ui.Step(2);

        var shown = ScreenChecks.ShownLabels(ui.World);
        Assert.DoesNotContain(shown, s => s.Path.EndsWith("Hidden", StringComparison.Ordinal) || s.Path.EndsWith("Inner", StringComparison.Ordinal));
        // Guards against a check that passes merely because no label at all was collected.
        Assert.Contains(shown, s => s.Path.EndsWith("Row0", StringComparison.Ordinal));
        Assert.Empty(ScreenChecks.CheckTextFits(ui.World));
    }

    [Fact]
    public void A_label_showing_a_key_of_the_strings_is_found_and_a_text_is_not()
    {
        using var ui = new UiFixture();
        ui.Add(Text("Raw", RectTransform.At(Anchor.Center, 0, 100, 800, 80), "NO_CONNECTION_TITLE"));
        ui.Add(Text("Shown", RectTransform.At(Anchor.Center, 0, -100, 800, 80), "No connection"));

        // The second key is in the set but on no label, so the single finding also shows that an
        // unused key is not reported.
        var finding = Assert.Single(ScreenChecks.CheckNoRawKeys(ui.World, new HashSet<string> { "NO_CONNECTION_TITLE", "BTN_RESTART" }));
        Assert.Contains("Canvas/Raw", finding.Label);
    }

    [Theory]
    [InlineData("#000000", "#FFFFFF", 21.0)]
    [InlineData("#FFFFFF", "#FFFFFF", 1.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    [InlineData("#FFFFFF", "#5CD13B", 1.97)]
    public void Contrast_ratios_follow_relative_luminance(string a, string b, double ratio)
    {
        // The ratio is tested both ways round because the lighter colour has to go on top
        // whichever argument it is. Black and white give (1 + 0.05) / (0 + 0.05) = 21, equal
        // colours give 1.
        Assert.Equal(ratio, ScreenChecks.ContrastRatio(Color.FromHex(a), Color.FromHex(b)), 2);
        Assert.Equal(ratio, ScreenChecks.ContrastRatio(Color.FromHex(b), Color.FromHex(a)), 2);
    }

    // A 10×4 frame wholly inside the text's box; the glyph pixels that show are given.
    private static TextCapture Capture(Color text, Func<int, int, Color> behind, Func<int, int, bool> glyph)
    {
        const int w = 10, h = 4;
        // Pixels are stored row by row with four bytes each, while the mask has one byte per
        // pixel.
        var under = new byte[w * h * 4];
        var mask = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var b = behind(x, y);
                // For example, pixel (3, 1) is number 13, so its colour starts at byte 52 and its
                // mask entry is 13.
                int i = (y * w + x) * 4;
                (under[i], under[i + 1], under[i + 2], under[i + 3]) = (b.R, b.G, b.B, 255);
                mask[y * w + x] = glyph(x, y) ? (byte)1 : (byte)0;
            }
        }
        // The three lists run in parallel, one entry per text: here a single text, the pixels
        // under it and its mask.
        return new TextCapture(w, h, [new DrawnText("Label", new Rect(0, 0, w, h), text)], [under], [mask]);
    }

    /// <summary>
    /// White text is readable on this colour and not on the next, and the contrast tests depend on
    /// that difference.
    /// </summary>
    private static readonly Color Navy = Color.FromHex("#1B2640");
    private static readonly Color Pale = Color.FromHex("#F4F7FC");

    [Fact]
    public void Text_is_judged_against_the_pixels_behind_its_glyphs()
    {
        // White glyphs on the dark half of a panel whose other half is pale: only the half under them counts.
        var onDark = Capture(Color.White, (x, _) => x < 5 ? Navy : Pale, (x, y) => x < 5 && y == 1);
        // The same panel and text colour as above; only the glyphs move to the pale half, so the
        // mask alone changes the verdict.
        var onPale = Capture(Color.White, (x, _) => x < 5 ? Navy : Pale, (x, y) => x >= 5 && y == 1);

        Assert.Empty(ScreenChecks.CheckContrast(onDark));
        var finding = Assert.Single(ScreenChecks.CheckContrast(onPale));
        Assert.Equal(ScreenChecks.Contrast, finding.Check);
        Assert.Contains("\"Label\"", finding.Label);
    }

    [Fact]
    public void A_few_glyph_pixels_over_an_edge_do_not_fail_a_readable_text_but_many_do()
    {
        // 20 glyph pixels in rows 1 and 2: 2 of them over a pale column, then 6.
        var fewOver = Capture(Color.White, (x, _) => x == 9 ? Pale : Navy, (_, y) => y is 1 or 2);
        var manyOver = Capture(Color.White, (x, _) => x >= 7 ? Pale : Navy, (_, y) => y is 1 or 2);

        // The share of poorly readable pixels decides: 2 of 20 is 10 percent and passes, 6 of 20
        // is 30 percent and fails. A changed limit must stay between the two.
        Assert.Empty(ScreenChecks.CheckContrast(fewOver));
        Assert.Single(ScreenChecks.CheckContrast(manyOver));
    }

    [Fact]
    public void A_half_transparent_text_is_judged_as_drawn_and_a_covered_one_not_at_all()
    {
        // A fifth of white over navy comes to roughly (73, 81, 102), which is close to navy.
        // Judged by its plain white the text would pass.
        var faint = Capture(Color.White.WithAlpha(0.2f), (_, _) => Navy, (_, y) => y == 1);
        // White on pale would fail, but with an empty mask there is no pixel to judge.
        var covered = Capture(Color.White, (_, _) => Pale, (_, _) => false);

        Assert.Single(ScreenChecks.CheckContrast(faint));
        Assert.Empty(ScreenChecks.CheckContrast(covered));
    }

    [Fact]
    public void Glyph_pixels_are_found_even_where_the_text_is_the_colour_behind_it()
    {
        // Behind: pale, pale, navy, navy. Drawn in black the first two change; drawn in white the last two;
        // an anti-aliased step too faint to see changes neither.
        byte[] Px(params Color[] c) => c.SelectMany(x => new[] { x.R, x.G, x.B, (byte)255 }).ToArray();
        var behind = Px(Pale, Pale, Navy, Navy);
        // Two drawings are needed because text in the colour behind it changes nothing. No
        // background equals both black and white, so a fully covered pixel differs in at least one
        // of them.
        var black = Px(Color.Black, Pale, Navy, Navy);
        // The last pixel's red rises by only 20, from 27 to 47, which must stay below what counts
        // as a change.
        var white = Px(Pale, Pale, Color.White, new Color((byte)(Navy.R + 20), Navy.G, Navy.B));

        Assert.Equal(new byte[] { 1, 0, 1, 0 }, ScreenChecks.GlyphMask(behind, black, white));

        // Within a region (the same pixels as a 2 × 2 frame, its right column only): the rest stays 0,
        // whatever the mask held before.
        var mask = new byte[] { 9, 9, 9, 9 };
        // The width of 2 turns the flat array into rows, so the right column is pixels 1 and 3,
        // neither of which holds a glyph.
        ScreenChecks.GlyphMask(behind, black, white, 2, new Rect(1, 0, 1, 2), mask);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, mask);
        // The left column is pixels 0 and 2, the two that changed.
        ScreenChecks.GlyphMask(behind, black, white, 2, new Rect(0, 0, 1, 2), mask);
        Assert.Equal(new byte[] { 1, 0, 1, 0 }, mask);
    }

    [Fact]
    public void The_noting_renderer_leaves_out_or_recolours_only_the_text_it_is_told_to()
    {
        var inner = new RecordingRenderer();
        // With a target but no probe colour, the text at that index, counted from zero, is noted
        // but not passed on; other calls go through to the inner renderer.
        var noting = new TextNotingRenderer(inner, target: 1);
        noting.DrawText(Fonts.Regular, "first", new System.Numerics.Vector2(10, 20), 30, Color.White);
        noting.DrawText(Fonts.Regular, "second", new System.Numerics.Vector2(10, 60), 30, Color.White);
        noting.FillRect(new Rect(0, 0, 5, 5), Color.Black);

        Assert.Equal(["first", "second"], noting.Texts.Select(t => t.Text));
        Assert.Equal(["first"], inner.Calls.Where(c => c.Kind == DrawCallKind.Text).Select(c => c.Text));
        Assert.Single(inner.Calls, c => c.Kind == DrawCallKind.FillRect);
        // A new wrapper starts counting at zero again, so "first" is its target, and the probe
        // colour makes it recolour the text instead of dropping it.
        var probing = new TextNotingRenderer(inner, target: 0, probe: Color.Black);
        probing.DrawText(Fonts.Regular, "first", new System.Numerics.Vector2(10, 20), 30, Color.White);
        Assert.Equal(Color.Black, inner.Calls.Last().Color);
        // The noted box starts at the drawing position, and its size comes from measuring the
        // text, hence the loose lower bounds.
        var box = noting.Texts[0].Screen;
        Assert.Equal((10f, 20f), (box.X, box.Y));
        Assert.True(box.Width > 30 && box.Height >= 30, $"box {box}");
    }
    // Raises its group's alpha by a step each frame until it is whole, or for ever keeps renaming its label.
    private sealed class Animating(AlphaGroup group, Label? renamed = null) : Component
    {
        private int _frames;

        protected override void Update()
        {
            _frames++;
            // The cap makes the alpha stop changing once it reaches 1; without that the panel
            // would never count as still.
            group.Alpha = Math.Min(1, group.Alpha + 0.1f);
            if (renamed != null) renamed.Text = "Frame " + _frames;
        }
    }

    [Fact]
    public void Settling_waits_for_a_fading_panel_to_hold_still_and_gives_up_on_one_that_never_does()
    {
        using var ui = new UiFixture();
        var group = new AlphaGroup { Alpha = 0.2f };
        var panel = ui.Add(new Node("Panel") { RectTransform.Stretch(), group, Text("Caption", RectTransform.At(Anchor.Center, 0, 0, 600, 80), "Reward") });
        panel.Add(new Animating(group));
        ui.Step();

        int frames = 0;
        // The callback runs one frame and returns whether to go on; the last argument limits the
        // number of frames.
        Assert.True(ScreenChecks.Settle(ui.World, () => { frames++; ui.Step(); return true; }, 100));
        // Judged only once the fade is done and the label kept still for a few frames.
        Assert.Equal(1f, Assert.Single(ScreenChecks.ShownLabels(ui.World)).Opacity);
        // Going from 0.2 to 1 in steps of 0.1 takes about eight frames, then come the still ones.
        // One frame either way is allowed.
        Assert.InRange(frames, 8 + ScreenChecks.StillFrames - 1, 8 + ScreenChecks.StillFrames + 1);

        // A counting label never rests: the frames run out, and nothing hangs.
        var counter = panel.Add(Text("Counter", RectTransform.At(Anchor.Top, 0, 0, 600, 80), ""));
        // The group is already at full alpha, so the changing text is the only thing left to keep
        // the screen from settling.
        panel.Add(new Animating(group, counter.GetComponent<Label>()));
        frames = 0;
        Assert.False(ScreenChecks.Settle(ui.World, () => { frames++; ui.Step(); return true; }, 30));
        Assert.Equal(30, frames);
        // A window closed meanwhile stops the wait at once.
        Assert.False(ScreenChecks.Settle(ui.World, () => false, 30));
    }
}
