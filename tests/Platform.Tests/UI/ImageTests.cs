/*
 * Checks the draw calls an Image produces when it is sliced, partly filled or faded, and the
 * limits that sprites and texture files must keep. Draw renders one image in a fixture of its own
 * and returns the painting calls in drawing order, so that a test can compare screen and source
 * rectangles piece by piece. The shared Sheet is a blank 64 by 64 texture, since only geometry is
 * compared and not pixels. The tests for sprite bounds and file headers need no fixture.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class ImageTests
{
    private static readonly Texture Sheet = Texture.FromPixels("sheet", 64, 64, new byte[64 * 64 * 4]);

    /// <summary>
    /// Calls of other kinds, such as clips, are dropped so that the number of calls equals the
    /// number of painted pieces. ToList runs the filter before the fixture is disposed at the end
    /// of the method.
    /// </summary>
    private static List<DrawCall> Draw(Image image, RectTransform rect)
    {
        using var ui = new UiFixture();
        ui.Add(new Node("Image") { rect, image });
        ui.Step();
        return ui.Renderer.Calls.Where(c => c.Kind is DrawCallKind.Texture or DrawCallKind.Quad or DrawCallKind.FillRect).ToList();
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_corners_and_stretches_edges_and_middle()
    {
        // The second border value, 4, is the bottom and the fourth, 12, is the top, as the corner
        // heights below show. Pieces come row by row, so index 0 is the top left, 4 the middle and
        // 8 the bottom right. The middle is 200 - 16 = 184 wide and 100 - 16 = 84 high.
        var sprite = new Sprite(Sheet, new Rect(0, 0, 32, 32), new Borders(8, 4, 8, 12));
        var calls = Draw(new Image { Sprite = sprite, Type = ImageType.Sliced }, RectTransform.TopLeft(100, 100, 200, 100));
        Assert.Equal(9, calls.Count);
        Assert.All(calls, c => Assert.Equal(DrawCallKind.Texture, c.Kind));
        // Top-left corner: 8 wide, 12 high on screen and from the sprite.
        Assert.Equal(new Rect(100, 100, 8, 12), calls[0].Rect);
        Assert.Equal(new Rect(0, 0, 8, 12), calls[0].Source);
        // The middle stretches over the rest.
        Assert.Equal(new Rect(108, 112, 184, 84), calls[4].Rect);
        Assert.Equal(new Rect(8, 12, 16, 16), calls[4].Source);
        // Bottom-right corner.
        Assert.Equal(new Rect(292, 196, 8, 4), calls[8].Rect);
        Assert.Equal(new Rect(24, 28, 8, 4), calls[8].Source);
    }

    [Fact]
    public void Borders_wider_than_the_rectangle_shrink_in_proportion()
    {
        var sprite = new Sprite(Sheet, new Rect(0, 0, 32, 32), new Borders(10));
        var calls = Draw(new Image { Sprite = sprite, Type = ImageType.Sliced }, RectTransform.TopLeft(0, 0, 10, 40));
        // Left and right borders ask for 10 + 10 = 20 px in a width of 10, so both are halved to
        // 5. The left column must still cover the full height of 40, and nothing may reach past
        // the right side.
        Assert.Equal(5, calls[0].Rect.Width, 3);
        Assert.Equal(40f, calls.Where(c => c.Rect.X == 0).Sum(c => c.Rect.Height), 3);
        Assert.DoesNotContain(calls, c => c.Rect.Right > 10.001f);
    }

    /// <summary>
    /// The horizontal share is 0.375 * 400 = 150, starting at 100, or at 500 - 150 = 350 from the
    /// end. The vertical share is 0.6 * 60 = 36 and normally grows from the bottom, at 160 - 36 =
    /// 124; from the end it hangs from the top at 100.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 100, 100, 150, 60)]
    [InlineData(FillMethod.Horizontal, true, 350, 100, 150, 60)]
    [InlineData(FillMethod.Vertical, false, 100, 124, 400, 36)]
    [InlineData(FillMethod.Vertical, true, 100, 100, 400, 36)]
    public void A_linear_fill_shows_its_share_from_the_chosen_side(FillMethod method, bool fromEnd, float x, float y, float w, float h)
    {
        var calls = Draw(new Image { Type = ImageType.Filled, FillMethod = method, FillFromEnd = fromEnd, FillAmount = method == FillMethod.Horizontal ? 0.375f : 0.6f },
            RectTransform.TopLeft(100, 100, 400, 60));
        var fill = Assert.Single(calls);
        RectLayoutTests.AssertRect(new Rect(x, y, w, h), fill.Rect);
    }

    /// <summary>
    /// On a square the corners lie at 1/8, 3/8, 5/8 and 7/8 of the turn. Each corner passed starts
    /// a new piece, so 0.5 passes two and gives three pieces, and an amount of 0 draws nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 1)]     // from twelve o'clock to before the first corner
    [InlineData(0.5f, 3)]     // two corners passed
    [InlineData(1f, 5)]       // all four corners
    public void A_radial_fill_is_a_fan_that_passes_the_corners(float amount, int pieces)
    {
        var calls = Draw(new Image { Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = amount, Sprite = new Sprite(Sheet) },
            RectTransform.TopLeft(0, 0, 100, 100));
        Assert.Equal(pieces, calls.Count);
        Assert.All(calls, c => Assert.Equal(DrawCallKind.Quad, c.Kind));
        // Only this amount has a simple outline to compare. The union of the three pieces spans x
        // from 50 to 100, which shows that the fan turns clockwise.
        if (amount == 0.5f)
        {
            // The right half of the square.
            var bounds = calls.Select(c => c.Rect).Aggregate((a, b) => new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Right, b.Right) - MathF.Min(a.X, b.X), MathF.Max(a.Bottom, b.Bottom) - MathF.Min(a.Y, b.Y)));
            RectLayoutTests.AssertRect(new Rect(50, 0, 50, 100), bounds);
        }
    }

    [Fact]
    public void Tint_alpha_and_group_alpha_multiply_and_a_hit_area_draws_nothing()
    {
        using var ui = new UiFixture();
        ui.Add(new Node("Group")
        {
            RectTransform.Stretch(),
            new AlphaGroup { Alpha = 0.5f },
            new Node("Image") { RectTransform.Stretch(), new Image { Color = new Color(200, 100, 50, 255), Alpha = 0.5f } },
            new Node("Hit") { RectTransform.Stretch(), new HitArea() },
        });
        ui.Step();
        var fill = Assert.Single(ui.Renderer.Calls, c => c.Kind == DrawCallKind.FillRect);
        // The alphas multiply to 255 * 0.5 * 0.5 = 63.75, rounded to 64, and the other channels
        // stay as given. Assert.Single also shows that the stretched hit area added no rectangle.
        Assert.Equal(new Color(200, 100, 50, 64), fill.Color);
    }

    [Fact]
    public void A_sprite_must_lie_inside_its_texture_and_its_borders_inside_it()
    {
        // The rectangle ends at 40 + 32 = 72, past the texture's 64. In the next line the borders
        // need 10 + 10 = 20 of a sprite only 16 wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(Sheet, new Rect(40, 40, 32, 32)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(Sheet, new Rect(0, 0, 16, 16), new Borders(10)));
        Assert.Equal(new Vector2(64, 64), new Sprite(Sheet).Size);
    }

    [Fact]
    public void A_texture_file_reads_its_size_from_the_header()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tex-{Guid.NewGuid():N}.png");
        try
        {
            // Signature, then the IHDR chunk's length, type, width 300 and height 17.
            byte[] header = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 44, 0, 0, 0, 17, 8, 6, 0, 0, 0];
            // The width bytes 0, 0, 1, 44 are big-endian: 256 + 44 = 300. No pixel data follows,
            // so the size can only come from the header.
            File.WriteAllBytes(path, header);
            var t = Texture.FromFile(path);
            Assert.Equal((300, 17), (t.Width, t.Height));
            // Three bytes are too few for a header, and that must surface as InvalidDataException.
            File.WriteAllBytes(path, [1, 2, 3]);
            Assert.Throws<InvalidDataException>(() => Texture.FromFile(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
