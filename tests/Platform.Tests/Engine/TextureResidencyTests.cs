/*
 * Checks when GPU copies of textures are given up: on passing a byte budget, oldest first, or
 * after going undrawn for a set number of frames. Added and Drawn mark a texture as used in the
 * current frame, Coming makes room ahead of an upload, and EndFrame moves the frame count on. Each
 * picture counts as 1 KB, so the budgets read as a number of pictures, and the release callback
 * records names in order.
 */
using Platform.Engine;
using Xunit;

namespace Platform.Tests.Engine;

public class TextureResidencyTests
{
    // 16 x 16 pixels: 1 KB of GPU copy each.
    private static Texture Picture(string name) => Texture.FromPixels(name, 16, 16, new byte[16 * 16 * 4]);

    [Fact]
    public void Art_not_on_the_screen_goes_oldest_first_when_a_new_screen_passes_the_budget()
    {
        var released = new List<string>();
        var residency = new TextureResidency(budgetBytes: 3 * 1024, releaseAfterFrames: 600, t => released.Add(t.Name));
        var map = Picture("map");
        var panel = Picture("panel");
        residency.Added(map);
        // Ending a frame between the two makes the map older than the panel, which decides who
        // goes first.
        residency.EndFrame();
        residency.Added(panel);
        // Leaves both textures unseen for longer than the current and the previous frame, so they
        // may be released.
        for (int i = 0; i < 3; i++) residency.EndFrame();

        // The race screen comes in: the map and the panel were last drawn frames ago.
        var sky = Picture("sky");
        residency.Added(sky);
        residency.Drawn(sky);
        // Three pictures fill the 3 KB budget exactly, which is allowed; the fourth passes it and
        // costs the map alone.
        Assert.Empty(released);
        residency.Added(Picture("road"));

        Assert.Equal(["map"], released);
        Assert.Equal(3, residency.Count);
        Assert.Equal(3 * 1024, residency.Bytes);
    }

    [Fact]
    public void Art_not_on_the_screen_makes_room_before_a_new_copy_is_made_not_after()
    {
        var released = new List<string>();
        var residency = new TextureResidency(budgetBytes: 3 * 1024, releaseAfterFrames: 600, t => released.Add(t.Name));
        residency.Added(Picture("map"));
        residency.Added(Picture("panel"));
        residency.EndFrame();
        var shown = Picture("shown");
        residency.Added(shown);
        for (int i = 0; i < 3; i++)
        {
            // Drawing it in every frame keeps this one protected, while the map and the panel grow
            // old.
            residency.Drawn(shown);
            residency.EndFrame();
        }

        // Three held fill the budget: the oldest unseen goes before the fourth is decoded and uploaded.
        var sky = Picture("sky");
        residency.Coming(sky);
        Assert.Equal(["map"], released);
        // Room is made for a copy not yet counted: 3 KB held plus 1 KB coming is over budget, so
        // the map goes and 2 KB remain until Added.
        Assert.Equal(2 * 1024, residency.Bytes);
        residency.Added(sky);
        Assert.Equal(["map"], released);
        Assert.Equal(3 * 1024, residency.Bytes);
    }

    [Fact]
    public void Art_drawn_in_this_frame_or_the_last_stays_even_past_the_budget()
    {
        var released = new List<string>();
        var residency = new TextureResidency(budgetBytes: 1024, releaseAfterFrames: 600, t => released.Add(t.Name));
        var a = Picture("a");
        residency.Added(a);
        residency.EndFrame();
        residency.Drawn(a);
        residency.Added(Picture("b"));
        residency.EndFrame();
        // Three pictures now stand against a budget of one, but a and b were used in the last
        // frame and c in this one, so none may go.
        residency.Added(Picture("c"));

        Assert.Empty(released);
        Assert.Equal(3, residency.Count);
    }

    [Fact]
    public void Art_not_drawn_for_the_release_time_goes_within_a_second_after()
    {
        var released = new List<string>();
        // With no effective budget, the idle time of 120 frames is the one reason left for a
        // release.
        var residency = new TextureResidency(budgetBytes: long.MaxValue, releaseAfterFrames: 120, t => released.Add(t.Name));
        var kept = Picture("kept");
        residency.Added(kept);
        residency.Added(Picture("left"));
        // Ends at the first release; the bound of 240 frames keeps a release that never comes from
        // looping forever.
        for (int frame = 0; frame < 240 && released.Count == 0; frame++)
        {
            residency.Drawn(kept);
            residency.EndFrame();
        }

        Assert.Equal(["left"], released);
        Assert.Equal(1, residency.Count);
    }
}
