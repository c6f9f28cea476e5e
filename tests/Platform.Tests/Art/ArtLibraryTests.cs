/*
 * Checks how ArtLibrary reuses atlas pages on disk and how pictures are grouped onto pages. Tests
 * build small atlases from plain coloured recipes made by Square, in a temporary folder that
 * belongs to one test case. Opening a second library over the same folder plays the part of a
 * restart, with the render count and the file's write time showing whether work was repeated.
 * Dispose removes the folder afterwards.
 */
using Platform.Art;
using SkiaSharp;

namespace Platform.Tests.Art;

public sealed class ArtLibraryTests : IDisposable
{
    private readonly string _folder = ArtTestPaths.NewTempFolder();

    private ArtLibrary NewLibrary() => new(_folder, ArtTestPaths.FontFolder);

    /// <summary>
    /// Returns a recipe with the size to draw it at, filled with one colour so that a single pixel
    /// identifies it. The colour lives inside the drawing delegate, so a test that changes it
    /// raises the version as well.
    /// </summary>
    private static (ArtRecipe, int, int) Square(string name, SKColor color, int version = 1) =>
        (new FuncRecipe(name, version, 40, 30, (c, w, h, _) => c.Clear(color)), 40, 30);

    [Fact]
    public void A_later_start_finds_its_pages_drawn_and_a_changed_picture_gets_a_page_of_its_own()
    {
        var entries = new[] { Square("a_1", SKColors.Red), Square("a_2", SKColors.Green) };
        using var first = NewLibrary();
        // Single also asserts that both 40x30 pictures fit on one 256 page.
        var page = first.BuildAtlas("test", entries, 256, 2).Pages.Single();
        var written = File.GetLastWriteTimeUtc(page.Path);

        // A fresh library over the same folder stands for the next start: nothing is drawn again.
        using var second = NewLibrary();
        var again = second.BuildAtlas("test", entries, 256, 2).Pages.Single();
        Assert.Equal(page.Path, again.Path);
        // An equal path alone would allow the page to be written again under its old name; the
        // unchanged write time rules that out.
        Assert.Equal(written, File.GetLastWriteTimeUtc(again.Path));
        Assert.Equal(0, second.Cache.RenderCount);

        var changed = second.BuildAtlas("test", [entries[0], Square("a_2", SKColors.Blue, version: 2)], 256, 2).Pages.Single();
        Assert.NotEqual(page.Path, changed.Path);
        using var image = SKBitmap.Decode(changed.Path);
        var rect = changed.Rects["a_2"];
        // Five pixels in from the corner lies well inside the 40x30 picture, away from the padding
        // around it.
        Assert.Equal(SKColors.Blue, image.GetPixel(rect.X + 5, rect.Y + 5));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Pictures_of_different_groups_never_share_a_page()
    {
        // Four pictures of 40x30 would fit together on one 256 page, so the two pages expected
        // below come from the grouping and not from lack of room.
        var entries = new[] { Square("car_1", SKColors.Red), Square("car_2", SKColors.Green), Square("car_1_wheel", SKColors.Blue), Square("car_2_wheel", SKColors.White) };
        using var library = NewLibrary();
        var atlas = library.BuildAtlas("cars", entries, 256, 2, name => ArtCatalogue.PageGroup(ArtCatalogue.AtlasCars, name));

        Assert.Equal(2, atlas.Pages.Count);
        Assert.Equal(atlas.Get("car_1").Page, atlas.Get("car_1_wheel").Page);
        Assert.Equal(atlas.Get("car_2").Page, atlas.Get("car_2_wheel").Page);
        Assert.NotEqual(atlas.Get("car_1").Page, atlas.Get("car_2").Page);
    }

    /// <summary>
    /// The car rows show that a layer suffix is dropped and the full number kept: "car_10_paint"
    /// belongs to "car_10", not to "car_1".
    /// </summary>
    [Theory]
    [InlineData(ArtCatalogue.AtlasCars, "car_10_paint", "car_10")]
    [InlineData(ArtCatalogue.AtlasCars, "car_3", "car_3")]
    [InlineData(ArtCatalogue.AtlasItems, "TrackPreview_airfield", "tracks")]
    [InlineData(ArtCatalogue.AtlasItems, "ChestOpenedGold", "chests")]
    [InlineData(ArtCatalogue.AtlasItems, "Part_engine_1", "")]
    [InlineData(ArtCatalogue.AtlasUi, ArtCatalogue.PanelMap, ArtCatalogue.PanelMap)]
    [InlineData(ArtCatalogue.AtlasUi, ArtCatalogue.PanelMapPlate, "")]
    [InlineData(ArtCatalogue.AtlasIcons, "League2Big", "leagues")]
    public void Each_picture_has_its_page_group(string atlas, string picture, string group) =>
        Assert.Equal(group, ArtCatalogue.PageGroup(atlas, picture));

    /// <summary>
    /// Runs after the test method has disposed its libraries, so none is still open over the
    /// folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}
