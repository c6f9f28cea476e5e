/*
 * Draws a recipe onto a new transparent bitmap and, when PNG is wanted, encodes that bitmap and
 * frees it. ArtLibrary also passes the atlas pages it composes to the same encoder. The only state
 * is the context, whose fonts must stay undisposed while pictures are drawn.
 */
using SkiaSharp;

namespace Platform.Art;

/// <summary>Turns a recipe into pixels: a premultiplied RGBA bitmap or PNG bytes.</summary>
public sealed class ArtRenderer
{
    /// <summary>Largest side accepted, so a bad size cannot ask for a huge allocation.</summary>
    public const int MaxSide = 4096;

    public ArtRenderer(ArtContext context)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
    }

    public ArtContext Context { get; }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it, as RenderPng does.
    /// </summary>
    public SKBitmap Render(ArtRecipe recipe, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        CheckSize(width, height);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            recipe.Draw(canvas, width, height, Context);
            canvas.Flush();
        }
        return bitmap;
    }

    public byte[] RenderPng(ArtRecipe recipe, int width, int height)
    {
        using var bitmap = Render(recipe, width, height);
        return EncodePng(bitmap);
    }

    internal static byte[] EncodePng(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Both sides may be 1 to 4096 inclusive; at four bytes a pixel the largest picture takes 4096
    /// x 4096 x 4 bytes, or 64 MiB.
    /// </summary>
    internal static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"Picture size {width}x{height} is outside 1..{MaxSide}.");
    }
}
