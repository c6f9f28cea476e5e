using SkiaSharp;

namespace Platform.Art;

/// <summary>
/// The entry point for the rest of the program: named pictures at any size, from the cache folder
/// when drawn before, and the catalogue's atlases by name.
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    public const int DefaultPageSize = 2048;
    public const int DefaultPadding = 2;

    private readonly ArtFonts _fonts;
    private readonly Dictionary<string, Atlas> _atlases = new(StringComparer.Ordinal);

    public ArtLibrary(string cacheFolder, string fontFolder)
    {
        _fonts = new ArtFonts(fontFolder);
        Renderer = new ArtRenderer(new ArtContext(_fonts));
        Cache = new ArtCache(cacheFolder, Renderer);
    }

    public ArtRenderer Renderer { get; }
    public ArtCache Cache { get; }

    /// <summary>PNG bytes of a catalogue picture; its native size when no size is given.</summary>
    public byte[] GetPng(string name, int width = 0, int height = 0)
    {
        var recipe = ArtCatalogue.Get(name);
        return Cache.GetPng(recipe, width > 0 ? width : recipe.NativeWidth, height > 0 ? height : recipe.NativeHeight);
    }

    /// <summary>The cache file of a catalogue picture; its native size when no size is given.</summary>
    public string GetFile(string name, int width = 0, int height = 0)
    {
        var recipe = ArtCatalogue.Get(name);
        return Cache.GetFile(recipe, width > 0 ? width : recipe.NativeWidth, height > 0 ? height : recipe.NativeHeight);
    }

    /// <summary>One of the catalogue's atlases (<see cref="ArtCatalogue.AtlasNames"/>), built once per library.</summary>
    public Atlas GetAtlas(string atlasName)
    {
        // Asset loads may ask from worker threads; one build per atlas is enough.
        lock (_atlases)
        {
            if (_atlases.TryGetValue(atlasName, out var atlas))
                return atlas;
            var entries = ArtCatalogue.AtlasContents(atlasName).Select(r => (r, r.NativeWidth, r.NativeHeight)).ToList();
            atlas = BuildAtlas(atlasName, entries, DefaultPageSize, DefaultPadding);
            _atlases[atlasName] = atlas;
            return atlas;
        }
    }

    /// <summary>Packs the given recipes at the given sizes into a new atlas.</summary>
    public Atlas BuildAtlas(string atlasName, IReadOnlyList<(ArtRecipe Recipe, int Width, int Height)> entries, int maxPageSize, int padding)
    {
        var pack = AtlasPacker.Pack(entries.Select(e => (e.Recipe.Name, e.Width, e.Height)).ToList(), maxPageSize, padding);
        var pages = new List<AtlasPage>();
        for (var p = 0; p < pack.PageSizes.Count; p++)
        {
            var (pw, ph) = pack.PageSizes[p];
            using var bitmap = new SKBitmap(new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul));
            var rects = new Dictionary<string, AtlasRect>(StringComparer.Ordinal);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                for (var i = 0; i < entries.Count; i++)
                {
                    var placed = pack.Items[i];
                    if (placed.Page != p)
                        continue;
                    var (recipe, w, h) = entries[i];
                    using var picture = Cache.GetBitmap(recipe, w, h);
                    canvas.DrawBitmap(picture, placed.Rect.X, placed.Rect.Y);
                    rects[placed.Name] = placed.Rect;
                }
            }
            pages.Add(new AtlasPage(p, pw, ph, ArtRenderer.EncodePng(bitmap), rects));
        }
        return new Atlas(atlasName, pages);
    }

    public void Dispose() => _fonts.Dispose();
}
