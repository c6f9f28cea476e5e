/*
 * Checks that the art cache keeps drawn pictures as files and draws again only when the version or
 * size changes or the file is damaged. Dot supplies a recipe whose colour follows its version, and
 * RenderCount tells drawing from reuse. The path tests look at PathFor alone and draw nothing.
 */
using Platform.Art;

namespace Platform.Tests.Art;

public sealed class ArtCacheTests : IDisposable
{
    private readonly ArtFonts _fonts = new(ArtTestPaths.FontFolder);
    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with an empty folder of its
    /// own.
    /// </summary>
    private readonly string _folder = ArtTestPaths.NewTempFolder();

    /// <summary>
    /// Caches made here share the folder but not their counters, so a file found by a second cache
    /// must have come from disk.
    /// </summary>
    private ArtCache NewCache() => new(_folder, new ArtRenderer(new ArtContext(_fonts)));

    private static ArtRecipe Dot(int version) =>
        new FuncRecipe("test_dot", version, 32, 32, (c, w, h, _) =>
        {
            using var paint = new SkiaSharp.SKPaint { Color = version == 1 ? SkiaSharp.SKColors.Red : SkiaSharp.SKColors.Blue, IsAntialias = true };
            c.DrawCircle(w / 2, h / 2, w / 3, paint);
        });

    [Fact]
    public void A_second_start_reuses_the_file_and_a_new_version_draws_again()
    {
        var first = NewCache();
        var path = first.GetFile(Dot(1), 32, 32);
        Assert.Equal(1, first.RenderCount);
        var written = File.GetLastWriteTimeUtc(path);
        var bytes = File.ReadAllBytes(path);

        // A fresh cache over the same folder stands for the next start of the program.
        var second = NewCache();
        Assert.Equal(path, second.GetFile(Dot(1), 32, 32));
        Assert.Equal(0, second.RenderCount);
        // The unchanged write time shows that the file was not even written again with the same
        // content.
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));

        var newer = second.GetFile(Dot(2), 32, 32);
        Assert.NotEqual(path, newer);
        Assert.Equal(1, second.RenderCount);
        Assert.NotEqual(bytes, File.ReadAllBytes(newer));

        // Another size is another picture.
        Assert.NotEqual(path, second.GetFile(Dot(1), 64, 64));
        // Two drawings: version 2 at 32 by 32, and version 1 at 64 by 64.
        Assert.Equal(2, second.RenderCount);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void A_damaged_cache_file_is_drawn_again()
    {
        var cache = NewCache();
        var path = cache.GetFile(Dot(1), 32, 32);
        // Cuts the file to its first 20 bytes, so it still exists under the right name but holds
        // no whole picture.
        File.WriteAllBytes(path, File.ReadAllBytes(path).AsSpan(0, 20).ToArray());

        using var bitmap = cache.GetBitmap(Dot(1), 32, 32);
        Assert.Equal(32, bitmap.Width);
        // The centre lies well inside the circle, whose radius is about 10, so edge smoothing
        // cannot tint the pixel.
        Assert.Equal(SkiaSharp.SKColors.Red, bitmap.GetPixel(16, 16));
        // One drawing for the first request and one to replace the damaged file.
        Assert.Equal(2, cache.RenderCount);
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("..\\..\\windows")]
    [InlineData("name\0with nul")]
    [InlineData("")]
    [InlineData("very long name that goes on and on and on past any sane length of a file name in a folder so that it must be cut")]
    public void Cache_keys_stay_inside_the_folder(string name)
    {
        var cache = NewCache();
        var path = cache.PathFor(name, 16, 16, 1);
        Assert.Equal(Path.GetFullPath(_folder), Path.GetDirectoryName(path));
        Assert.True(Path.GetFileName(path).Length < 100);
        // The cleaned name may be empty, as for "", and the twelve hex digits still give the file
        // a name.
        Assert.Matches("^[A-Za-z0-9_-]*_16x16_v1_[0-9a-f]{12}\\.png$", Path.GetFileName(path));
    }

    [Fact]
    public void Names_that_clean_up_alike_keep_separate_files()
    {
        var cache = NewCache();
        // Both names clean up to the same text and share size and version, so only the hex digits
        // can keep them apart.
        Assert.NotEqual(cache.PathFor("a/b", 8, 8, 1), cache.PathFor("a_b", 8, 8, 1));
        Assert.NotEqual(cache.PathFor("a.b", 8, 8, 1), cache.PathFor("a?b", 8, 8, 1));
    }

    public void Dispose()
    {
        _fonts.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
