using SkiaSharp;

namespace Platform.Engine;

/// <summary>Turns encoded pictures (PNG, JPEG, WebP…) into textures and textures back into PNG or JPEG bytes.</summary>
public static class TextureCodec
{
    /// <summary>The largest side a decoded picture may have; larger ones are refused rather than filling memory.</summary>
    public const int MaxSide = 4096;

    /// <summary>Decodes <paramref name="encoded"/> into a texture, or null with a reason when it is not a picture this build reads.</summary>
    public static Texture? Decode(string name, ReadOnlySpan<byte> encoded, out string? error)
    {
        error = null;
        if (encoded.IsEmpty)
        {
            error = "empty picture";
            return null;
        }
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null)
        {
            error = "not a picture";
            return null;
        }
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
        {
            error = $"picture size {info.Width}×{info.Height} is out of range";
            return null;
        }
        using var bitmap = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            error = "picture cannot be decoded: " + result;
            return null;
        }
        return Texture.FromPixels(name, info.Width, info.Height, bitmap.Bytes);
    }

    /// <summary>The texture as PNG bytes.</summary>
    public static byte[] EncodePng(Texture texture) => Encode(texture, SKEncodedImageFormat.Png, 100);

    /// <summary>The texture as JPEG bytes at <paramref name="quality"/> (0 to 100).</summary>
    public static byte[] EncodeJpeg(Texture texture, int quality) => Encode(texture, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 0, 100));

    private static byte[] Encode(Texture texture, SKEncodedImageFormat format, int quality)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var bitmap = ToBitmap(texture);
        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = image.Encode(format, quality);
        return encoded.ToArray();
    }

    private static SKBitmap ToBitmap(Texture texture)
    {
        if (texture.Pixels is { } pixels)
        {
            var bitmap = new SKBitmap(new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
            return bitmap;
        }
        return SKBitmap.Decode(texture.Path!) ?? throw new InvalidDataException("the texture's file cannot be read: " + texture.Path);
    }
}
