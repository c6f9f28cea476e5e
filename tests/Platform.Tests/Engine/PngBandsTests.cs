/*
 * Checks PngBands.Read, which decodes a PNG in horizontal bands and passes each to a callback.
 * WritePng encodes known pixels to a file in a temporary folder, the local Read puts the bands
 * back into one array and notes where each began, and the tests compare both with what was
 * written. When PngBands.Read declines a file, the helper returns null.
 */
using Platform.Engine;
using SkiaSharp;
using Xunit;

namespace Platform.Tests.Engine;

public sealed class PngBandsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-png-bands-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // A PNG whose pixels differ in every channel and row, half-transparent ones among them.
    // Opaque, the encoder writes RGB without alpha; smooth rows besides the noisy ones bring every row filter in.
    private string WritePng(string name, int width, int height, out byte[] rgba, bool opaque = false)
    {
        rgba = new byte[width * height * 4];
        // Even rows are noisy, odd rows a smooth ramp of column * 3 + row. At width 12, byte 5 of
        // row 0 is 185, and in row 1 the first pixel is 1 and the second 4. The next line
        // overwrites the alpha bytes.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i / (width * 4) % 2 == 0 ? i * 37 % 251 : i / 4 % width * 3 + i / (width * 4));
        for (int p = 0; p < width * height; p++) rgba[p * 4 + 3] = opaque || p % 2 == 0 ? (byte)255 : (byte)128;
        // Unpremul stores colours beside half alpha as they are; premultiplying would round them
        // and break the exact comparison.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        var path = Path.Combine(_folder, name);
        using (var data = bitmap.Encode(SKEncodedImageFormat.Png, 100))
            File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    private static (byte[] Pixels, List<(int Y, int Rows)> Bands)? Read(string path, int width, int height, int rows)
    {
        var pixels = new byte[width * height * 4];
        var bands = new List<(int, int)>();
        // A static lambda captures nothing, so the targets travel in the state tuple.
        bool read = PngBands.Read(path, width, height, rows, (pixels, bands, width), static (to, y, count, data) =>
        {
            // Assumes tightly packed rows of four bytes a pixel: at width 12 a band of 3 rows from
            // y = 3 fills 144 bytes from offset 144.
            System.Runtime.InteropServices.Marshal.Copy(data, to.pixels, y * to.width * 4, count * to.width * 4);
            to.bands.Add((y, count));
        });
        return read ? (pixels, bands) : null;
    }

    /// <summary>
    /// Height, rows per band, opacity and expected starts. Seven rows in bands of three end with a
    /// band of one, six divide evenly without an empty band, and a limit above the height gives a
    /// single band.
    /// </summary>
    [Theory]
    [InlineData(7, 3, false, new[] { 0, 3, 6 })]
    [InlineData(6, 3, false, new[] { 0, 3 })]
    [InlineData(6, 32, false, new[] { 0 })]
    [InlineData(40, 16, false, new[] { 0, 16, 32 })]
    [InlineData(40, 16, true, new[] { 0, 16, 32 })]
    public void A_file_comes_in_bands_from_the_top_that_make_up_its_pixels_as_written(int height, int rows, bool opaque, int[] starts)
    {
        // The width differs from the height, so swapping the two would show.
        var path = WritePng("page.png", 5 + height, height, out var rgba, opaque);

        var read = Read(path, 5 + height, height, rows);

        Assert.NotNull(read);
        Assert.Equal(rgba, read.Value.Pixels);
        Assert.Equal(starts, read.Value.Bands.Select(b => b.Y));
        Assert.Equal(height, read.Value.Bands.Sum(b => b.Rows));
    }

    [Fact]
    public void A_file_of_another_size_or_no_picture_is_left_to_be_read_whole()
    {
        var path = WritePng("page.png", 5, 4, out _);
        Assert.Null(Read(path, 4, 4, 2));

        // Keeps the 8-byte signature and the 25-byte IHDR chunk: the size still matches, but no
        // pixel data follows.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..33]);
        Assert.Null(Read(path, 5, 4, 2));
        Assert.Null(Read(Path.Combine(_folder, "missing.png"), 5, 4, 2));
    }
}
