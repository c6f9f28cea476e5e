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
            atlas = BuildAtlas(atlasName, entries, DefaultPageSize, DefaultPadding, name => ArtCatalogue.PageGroup(atlasName, name));
            _atlases[atlasName] = atlas;
            return atlas;
        }
    }

    /// <summary>
    /// Packs the given recipes at the given sizes into a new atlas. Pictures of one <paramref name="group"/>
    /// (none given: all one group) share pages no other group's pictures are on, so a screen that shows one
    /// group loads only its pages. Each page is a PNG file in the cache folder named after what is on it, so
    /// a later start with the same recipes finds its pages drawn.
    /// </summary>
    public Atlas BuildAtlas(string atlasName, IReadOnlyList<(ArtRecipe Recipe, int Width, int Height)> entries, int maxPageSize, int padding,
        Func<string, string>? group = null)
    {
        var groups = new List<List<int>>();
        var groupOf = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var key = group?.Invoke(entries[i].Recipe.Name) ?? "";
            if (!groupOf.TryGetValue(key, out var members))
            {
                groupOf[key] = members = [];
                groups.Add(members);
            }
            members.Add(i);
        }

        var pages = new List<AtlasPage>();
        foreach (var members in groups)
        {
            var pack = AtlasPacker.Pack(members.Select(i => (entries[i].Recipe.Name, entries[i].Width, entries[i].Height)).ToList(), maxPageSize, padding);
            for (var p = 0; p < pack.PageSizes.Count; p++)
            {
                var (pw, ph) = pack.PageSizes[p];
                var placed = new List<(int Entry, AtlasRect Rect)>();
                for (var k = 0; k < members.Count; k++)
                    if (pack.Items[k].Page == p)
                        placed.Add((members[k], pack.Items[k].Rect));
                var index = pages.Count;
                var path = Cache.PageFile(atlasName, index, PageKey(entries, placed, pw, ph));
                if (!File.Exists(path))
                    ArtCache.Store(path, DrawPage(entries, placed, pw, ph));
                var rects = new Dictionary<string, AtlasRect>(StringComparer.Ordinal);
                foreach (var (entry, rect) in placed)
                    rects[entries[entry].Recipe.Name] = rect;
                pages.Add(new AtlasPage(index, pw, ph, path, rects));
            }
        }
        return new Atlas(atlasName, pages);
    }

    private byte[] DrawPage(IReadOnlyList<(ArtRecipe Recipe, int Width, int Height)> entries, List<(int Entry, AtlasRect Rect)> placed, int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            foreach (var (entry, rect) in placed)
            {
                var (recipe, w, h) = entries[entry];
                using var picture = Cache.GetBitmap(recipe, w, h);
                canvas.DrawBitmap(picture, rect.X, rect.Y);
            }
        }
        return ArtRenderer.EncodePng(bitmap);
    }

    // What decides a page's pixels: its size and each picture's recipe, version, size and place on it.
    private static string PageKey(IReadOnlyList<(ArtRecipe Recipe, int Width, int Height)> entries, List<(int Entry, AtlasRect Rect)> placed, int width, int height)
    {
        var text = new System.Text.StringBuilder();
        text.Append(width).Append('x').Append(height);
        foreach (var (entry, rect) in placed)
        {
            var (recipe, w, h) = entries[entry];
            text.Append('|').Append(recipe.Name).Append(':').Append(recipe.Version).Append(':').Append(w).Append('x').Append(h)
                .Append('@').Append(rect.X).Append(',').Append(rect.Y);
        }
        return text.ToString();
    }

    public void Dispose() => _fonts.Dispose();
}
