using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class RawImageTests
{
    private static readonly Texture Stripes = Texture.FromPixels("stripes", 200, 100, new byte[200 * 100 * 4]);

    private static List<DrawCall> Draw(RawImage image)
    {
        using var ui = new UiFixture();
        ui.Add(new Node("Raw") { RectTransform.TopLeft(100, 100, 400, 200), image });
        ui.Step();
        return ui.Renderer.Calls.Where(c => c.Kind is DrawCallKind.Texture or DrawCallKind.Quad or DrawCallKind.FillRect).ToList();
    }

    public static TheoryData<Rect, Rect[], Rect[]> Tilings => new()
    {
        // The whole texture once.
        { new Rect(0, 0, 1, 1), [new(100, 100, 400, 200)], [new(0, 0, 200, 100)] },
        // Scrolled a quarter to the right: the texture's right three quarters, then its left quarter again.
        { new Rect(0.25f, 0, 1, 1), [new(100, 100, 300, 200), new(400, 100, 100, 200)], [new(50, 0, 150, 100), new(0, 0, 50, 100)] },
        // Scrolled past zero to the left behaves like the same place one texture on.
        { new Rect(-1.75f, 0, 1, 1), [new(100, 100, 300, 200), new(400, 100, 100, 200)], [new(50, 0, 150, 100), new(0, 0, 50, 100)] },
        // Rows run down the texture: a quarter down shows its lower rows at the top of the rectangle.
        { new Rect(0, 0.25f, 1, 1), [new(100, 100, 400, 150), new(100, 250, 400, 50)], [new(0, 25, 200, 75), new(0, 0, 200, 25)] },
        // Twice across: two whole copies side by side.
        { new Rect(0, 0, 2, 1), [new(100, 100, 200, 200), new(300, 100, 200, 200)], [new(0, 0, 200, 100), new(0, 0, 200, 100)] },
    };

    [Theory]
    [MemberData(nameof(Tilings))]
    public void The_uv_rectangle_picks_the_pixels_and_repeats_the_texture_outside_zero_to_one(Rect uv, Rect[] screen, Rect[] source)
    {
        var calls = Draw(new RawImage { Texture = Stripes, UvRect = uv });
        Assert.All(calls, c => Assert.Equal(DrawCallKind.Texture, c.Kind));
        Assert.Equal(screen, calls.Select(c => Round(c.Rect)));
        Assert.Equal(source, calls.Select(c => Round(c.Source)));
    }

    [Fact]
    public void Without_a_texture_it_fills_its_rectangle_and_an_empty_uv_rectangle_draws_nothing()
    {
        var fill = Draw(new RawImage { Color = new Color(200, 40, 40) });
        Assert.Equal(DrawCallKind.FillRect, Assert.Single(fill).Kind);
        Assert.Empty(Draw(new RawImage { Texture = Stripes, UvRect = new Rect(0.5f, 0, 0, 1) }));
    }

    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
