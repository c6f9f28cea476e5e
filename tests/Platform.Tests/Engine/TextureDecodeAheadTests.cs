using Platform.Engine;
using SkiaSharp;
using Xunit;

namespace Platform.Tests.Engine;

public sealed class TextureDecodeAheadTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-decode-ahead-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // A 3 x 2 PNG whose pixels differ in every channel, half-transparent ones among them.
    private string WritePng(string name, out byte[] rgba)
    {
        rgba = new byte[3 * 2 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 % 251);
        for (int p = 0; p < 6; p++) rgba[p * 4 + 3] = p % 2 == 0 ? (byte)255 : (byte)128;
        var info = new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        var path = Path.Combine(_folder, name);
        using (var data = bitmap.Encode(SKEncodedImageFormat.Png, 100))
            File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    private static byte[]? Taken(Texture texture)
    {
        // The decode runs on a worker; the guard only stops a hang.
        Assert.True(texture.DecodingAhead!.Wait(Platform.Time.TestPatience.Of(30)));
        using var decoded = texture.TakeDecodedAhead();
        return decoded?.GetPixelSpan().ToArray();
    }

    [Fact]
    public void A_file_decoded_ahead_gives_its_pixels_as_written_once()
    {
        var texture = Texture.FromFile(WritePng("page.png", out var rgba));
        Assert.Null(texture.TakeDecodedAhead());

        texture.DecodeAhead();
        Assert.Equal(rgba, Taken(texture));
        // The copy goes to the first upload only: a texture uploaded again reads its file.
        Assert.Null(texture.TakeDecodedAhead());
    }

    [Fact]
    public void A_file_that_cannot_be_decoded_is_left_to_the_draw()
    {
        var path = WritePng("broken.png", out _);
        var texture = Texture.FromFile(path);
        // The header stays; what follows it is no picture.
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..33]);

        texture.DecodeAhead();
        Assert.Null(Taken(texture));
    }
}
