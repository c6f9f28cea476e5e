/*
 * Checks which glyph atlas the shelf offers for a font and size: its own, a near size standing in,
 * or null, which tells the caller to build one and Put it. Find also counts use, and EndFrame
 * marks the frame boundaries by which the shelf judges whether a size has settled and whether an
 * atlas is idle. Simple records take the place of real atlases, so the tests need no fonts or
 * graphics.
 */
using Platform.Engine;
using Xunit;

namespace Platform.Tests.Engine;

public class TextAtlasShelfTests
{
    // An atlas stands for its font and size and the characters it holds.
    private sealed record Atlas(int Pixels, string Holds);

    /// <summary>
    /// Passed to Find by the tests, since the shelf itself knows nothing of what an atlas contains.
    /// </summary>
    private static readonly Func<Atlas, string, bool> HoldsText = static (atlas, text) => text.All(atlas.Holds.Contains);

    private static TextAtlasShelf<string, Atlas> Shelf(List<Atlas>? released = null, int releaseAfterFrames = 600, int settleFrames = 3) =>
        new(releaseAfterFrames, settleFrames, a => released?.Add(a));

    private static void Hold(TextAtlasShelf<string, Atlas> shelf, string font, int pixels, string holds = "abc") =>
        shelf.Put(font, pixels, new Atlas(pixels, holds));

    /// <summary>
    /// For 30, size 36 beats 20 because it is 6 away and not 10. Size 20 alone is still accepted,
    /// while 14 and 64 are each more than a factor of two away and are refused.
    /// </summary>
    [Theory]
    // held sizes, size asked for, size drawn from (0: none near enough, the size's own atlas is built)
    [InlineData(new[] { 20, 36 }, 30, 36)]
    [InlineData(new[] { 20, 32, 36 }, 30, 32)]
    [InlineData(new[] { 16, 20 }, 30, 20)]
    [InlineData(new[] { 14 }, 30, 0)]
    [InlineData(new[] { 64 }, 30, 0)]
    [InlineData(new int[0], 30, 0)]
    public void A_size_asked_for_in_passing_is_drawn_from_the_nearest_atlas_of_its_font(int[] held, int asked, int drawnFrom)
    {
        var shelf = Shelf();
        foreach (var p in held) Hold(shelf, "sans", p);
        // A serif atlas of exactly the size asked for would win if the shelf mixed up fonts.
        Hold(shelf, "serif", asked);

        var found = shelf.Find("sans", asked, "ab", HoldsText);

        Assert.Equal(drawnFrom, found?.Pixels ?? 0);
    }

    [Fact]
    public void A_size_asked_for_frames_running_gets_its_own_atlas_and_a_zoom_through_sizes_does_not()
    {
        var shelf = Shelf(settleFrames: 3);
        Hold(shelf, "sans", 40);

        // Zooming in: each size is asked for in one or two frames only.
        foreach (var size in new[] { 22, 22, 27, 31, 31, 35, 38 })
        {
            // No size here is asked for in three frames running, 22 and 31 reaching two, so the 40
            // atlas keeps standing in.
            Assert.Equal(40, shelf.Find("sans", size, "a", HoldsText)?.Pixels);
            shelf.EndFrame();
        }

        // At rest: the third frame running asks for the size's own atlas.
        Assert.Equal(40, shelf.Find("sans", 36, "a", HoldsText)?.Pixels);
        shelf.EndFrame();
        Assert.Equal(40, shelf.Find("sans", 36, "a", HoldsText)?.Pixels);
        shelf.EndFrame();
        // Null although 40 is still near enough: size 36 has now been asked for in three
        // consecutive frames and has earned its own atlas.
        Assert.Null(shelf.Find("sans", 36, "a", HoldsText));
        Hold(shelf, "sans", 36);
        Assert.Equal(36, shelf.Find("sans", 36, "a", HoldsText)?.Pixels);
        Assert.Equal(2, shelf.Count);
    }

    [Fact]
    public void An_atlas_without_a_texts_characters_is_neither_drawn_from_nor_kept_when_rebuilt()
    {
        var shelf = Shelf();
        Hold(shelf, "sans", 20, "abc");
        Hold(shelf, "sans", 24, "abc");

        // Its own size lacks a character: rebuilt; a neighbour lacking it does not stand in.
        Assert.Null(shelf.Find("sans", 20, "abz", HoldsText));
        Assert.Null(shelf.Find("sans", 22, "abz", HoldsText));
        var old = shelf.Exact("sans", 20);
        // Put hands back the atlas it displaces, and the count stays at 2 because the font and
        // size are the same.
        Assert.Same(old, shelf.Put("sans", 20, new Atlas(20, "abcz")));
        Assert.Equal(20, shelf.Find("sans", 20, "abz", HoldsText)?.Pixels);
        Assert.Equal(2, shelf.Count);
    }

    [Fact]
    public void An_atlas_not_drawn_for_the_release_time_goes_and_one_standing_in_for_another_size_stays()
    {
        var released = new List<Atlas>();
        // With settling out of reach, size 38 never asks for its own atlas and goes on drawing
        // from 40.
        var shelf = Shelf(released, releaseAfterFrames: 120, settleFrames: int.MaxValue);
        Hold(shelf, "sans", 20);
        Hold(shelf, "sans", 40);
        Hold(shelf, "sans", 80);
        for (int frame = 0; frame < 240 && released.Count == 0; frame++)
        {
            Assert.Equal(20, shelf.Find("sans", 20, "a", HoldsText)?.Pixels);
            // Standing in counts as being drawn, so 40 stays although nobody asks for size 40
            // itself; 80 is left unused and goes.
            Assert.Equal(40, shelf.Find("sans", 38, "a", HoldsText)?.Pixels);
            shelf.EndFrame();
        }

        Assert.Equal([80], released.Select(a => a.Pixels));
        Assert.Equal(2, shelf.Count);
        Assert.Null(shelf.Exact("sans", 80));
    }
}
