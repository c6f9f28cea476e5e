/*
 * Runs the whole path from recipes to packed atlas pages on disk and checks it before drawing an
 * overview picture. The test builds the atlases through one ArtLibrary, compares the packed names
 * with the catalogue, decodes the pages and matches a sprite against its single picture.
 * WriteContactSheet then asks the same library for the pictures one by one and lays them out under
 * a title for each atlas. Success is recorded in a flag as the last step, and that flag decides
 * whether the folder is deleted.
 */
using Platform.Art;
using SkiaSharp;
using Xunit.Abstractions;

namespace Platform.Tests.Art;

/// <summary>
/// Builds every atlas of the catalogue through a real cache and writes the pages and one labelled
/// contact sheet of all pictures to the test's own temporary folder, for checking the look by eye: the
/// folder is named in the test's output and kept when the test fails.
/// </summary>
public sealed class ArtContactSheetTests(ITestOutputHelper output)
{
    [Fact]
    public void All_atlases_build_and_a_contact_sheet_is_written()
    {
        var cacheFolder = ArtTestPaths.NewTempFolder();
        // The sheet folder lies inside the cache folder, so the single recursive delete at the end
        // removes both.
        var sheetFolder = Directory.CreateDirectory(Path.Combine(cacheFolder, "sheet")).FullName;
        // Written before anything is built, so that the path is in the output even when the first
        // atlas fails.
        output.WriteLine($"pages and contact sheet: {sheetFolder}");
        var passed = false;
        try
        {
            // Declared inside the try block, so the library is disposed before the finally block
            // deletes the folder it works on.
            using var library = new ArtLibrary(cacheFolder, ArtTestPaths.FontFolder);
            var atlases = ArtCatalogue.AtlasNames.Select(library.GetAtlas).ToList();

            var packed = atlases.SelectMany(a => a.Sprites.Select(s => s.Name)).ToHashSet();
            // Compared as sets: a picture missing from the atlases fails the test, and so does a
            // packed name the catalogue lacks, while order plays no part.
            Assert.Equal(ArtCatalogue.All.Select(r => r.Name).ToHashSet(), packed);
            foreach (var atlas in atlases)
            {
                // A second request must return the very same object, so the library keeps a built
                // atlas instead of building it again.
                Assert.Same(atlas, library.GetAtlas(atlas.Name));
                foreach (var page in atlas.Pages)
                {
                    using var image = SKBitmap.Decode(page.Png);
                    Assert.Equal(page.Width, image.Width);
                    Assert.Equal(page.Height, image.Height);
                    Assert.True(page.Width <= ArtLibrary.DefaultPageSize && page.Height <= ArtLibrary.DefaultPageSize);
                    foreach (var rect in page.Rects.Values)
                        Assert.True(rect.Right <= page.Width && rect.Bottom <= page.Height);
                    File.WriteAllBytes(Path.Combine(sheetFolder, $"atlas-{atlas.Name}-{page.Index}.png"), page.Png);
                }
            }

            // The sprite cut from its atlas page is the cached picture itself.
            var icons = library.GetAtlas(ArtCatalogue.AtlasIcons);
            // The sprite's rectangle is its place on the page, so its pixel (7, 0) with a
            // rectangle at (2, 2) is compared with page pixel (9, 2). Testing one pixel in seven
            // along both axes keeps the loop short.
            var coin = icons.Get(ArtCatalogue.IconSoftMoney);
            using (var page = SKBitmap.Decode(icons.Pages[coin.Page].Png))
            using (var alone = SKBitmap.Decode(library.GetPng(ArtCatalogue.IconSoftMoney)))
                for (var y = 0; y < coin.Rect.Height; y += 7)
                    for (var x = 0; x < coin.Rect.Width; x += 7)
                        Assert.Equal(alone.GetPixel(x, y), page.GetPixel(coin.Rect.X + x, coin.Rect.Y + y));

            var sheet = WriteContactSheet(library, atlases, sheetFolder);
            Assert.True(File.Exists(sheet));
            passed = true;
        }
        finally
        {
            if (passed)
                Directory.Delete(cacheFolder, recursive: true);
        }
    }

    /// <summary>
    /// Works in two passes. The first adds up the height, since the bitmap needs its size before
    /// anything is drawn; the second draws. Both must use the same title height of 30 and the same
    /// row formula, or pictures run past the bottom edge.
    /// </summary>
    private static string WriteContactSheet(ArtLibrary library, IReadOnlyList<Atlas> atlases, string folder)
    {
        // Four car cells of 360 take 1440 pixels, which fits the sheet width of 12 * 150 = 1800.
        // Larger car values must stay within that width or the right-hand column is cut off.
        const int cell = 150, label = 18, columns = 12, carColumns = 4, carCell = 360;
        var rows = new List<(string Name, int CellW, int CellH, int Columns)>();
        var y = 0;
        foreach (var atlas in atlases)
        {
            var wide = atlas.Name == ArtCatalogue.AtlasCars;
            var n = atlas.Sprites.Count();
            var cols = wide ? carColumns : columns;
            var cw = wide ? carCell : cell;
            // Integer arithmetic from left to right: 360 * 250 / 600 = 150, plus 20 gives 170.
            // Dividing 250 by 600 first would give 0.
            var ch = wide ? carCell * 250 / 600 + 20 : cell;
            // Rounds the number of rows up: 13 pictures in 12 columns give (13 + 11) / 12 = 2
            // rows, and with the title 30 + 2 * (150 + 18) = 366 pixels.
            y += 30 + (n + cols - 1) / cols * (ch + label);
            // Added in the order of the atlases, because the second pass finds an atlas's cell
            // sizes by the same index.
            rows.Add((atlas.Name, cw, ch, cols));
        }
        var width = columns * cell;
        using var bitmap = new SKBitmap(width, y + 10);
        using var canvas = new SKCanvas(bitmap);
        using (var bg = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, y), [new SKColor(0x3A, 0x4A, 0x66), new SKColor(0x22, 0x2C, 0x40)], SKShaderTileMode.Clamp) })
            canvas.DrawRect(0, 0, width, y + 10, bg);
        using var typeface = SKTypeface.FromFile(Path.Combine(ArtTestPaths.FontFolder, ArtFonts.RegularFile));
        using var font = new SKFont(typeface, 11);
        using var titleFont = new SKFont(typeface, 18);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        var top = 0;
        for (var a = 0; a < atlases.Count; a++)
        {
            var (name, cw, ch, cols) = rows[a];
            canvas.DrawText($"atlas \"{name}\"  ({atlases[a].Pages.Count} page(s))", 8, top + 22, SKTextAlign.Left, titleFont, text);
            top += 30;
            var i = 0;
            foreach (var recipe in ArtCatalogue.AtlasContents(name))
            {
                // Column and row come from the running index: picture 13 in 12 columns sits in
                // column 1 of row 1, at x 150 and 168 below the atlas's top.
                var cx = i % cols * cw; var cy = top + i / cols * (ch + label);
                using var picture = SKBitmap.Decode(library.GetPng(recipe.Name));
                // The smaller ratio wins, so the whole picture fits with at least 5 pixels free on
                // each side. A 300x100 picture in a 150 cell is scaled by 140 / 300 to about
                // 140x47; a small one is enlarged.
                var scale = Math.Min((cw - 10f) / picture.Width, (ch - 10f) / picture.Height);
                var dw = picture.Width * scale; var dh = picture.Height * scale;
                using var image = SKImage.FromBitmap(picture);
                canvas.DrawImage(image, new SKRect(cx + (cw - dw) / 2, cy + (ch - dh) / 2, cx + (cw + dw) / 2, cy + (ch + dh) / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                // The y value is the baseline of the text, 12 pixels into the 18 pixel strip kept
                // free below the cell.
                canvas.DrawText(recipe.Name, cx + cw / 2f, cy + ch + 12, SKTextAlign.Center, font, text);
                i++;
            }
            // Moves on by the pictures drawn, while the first pass counted the atlas's sprites.
            // The two counts must agree for the height to be right.
            top += (i + cols - 1) / cols * (ch + label);
        }
        canvas.Flush();
        var path = Path.Combine(folder, "contact-sheet.png");
        using var data = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }
}
