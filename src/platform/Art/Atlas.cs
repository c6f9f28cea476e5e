namespace Platform.Art;

/// <summary>One picture of an atlas: its page and its rectangle there.</summary>
public readonly record struct AtlasSprite(string Name, int Page, AtlasRect Rect);

/// <summary>One page of an atlas: the PNG file of its image and the rectangles of the pictures on it.</summary>
public sealed class AtlasPage
{
    internal AtlasPage(int index, int width, int height, string path, IReadOnlyDictionary<string, AtlasRect> rects)
    {
        Index = index;
        Width = width;
        Height = height;
        Path = path;
        Rects = rects;
    }

    public int Index { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The page's PNG file in the art cache; read when drawn, not held in memory.</summary>
    public string Path { get; }

    /// <summary>The page's PNG bytes, read from its file.</summary>
    public byte[] Png => File.ReadAllBytes(Path);
    public IReadOnlyDictionary<string, AtlasRect> Rects { get; }
}

/// <summary>A named set of pictures packed onto one or more pages.</summary>
public sealed class Atlas
{
    private readonly Dictionary<string, AtlasSprite> _sprites;

    internal Atlas(string name, IReadOnlyList<AtlasPage> pages)
    {
        Name = name;
        Pages = pages;
        _sprites = new Dictionary<string, AtlasSprite>(StringComparer.Ordinal);
        foreach (var page in pages)
            foreach (var (spriteName, rect) in page.Rects)
                _sprites[spriteName] = new AtlasSprite(spriteName, page.Index, rect);
    }

    public string Name { get; }
    public IReadOnlyList<AtlasPage> Pages { get; }
    public IEnumerable<AtlasSprite> Sprites => _sprites.Values;

    public bool TryGet(string spriteName, out AtlasSprite sprite) => _sprites.TryGetValue(spriteName, out sprite);

    public AtlasSprite Get(string spriteName) =>
        _sprites.TryGetValue(spriteName, out var sprite) ? sprite : throw new KeyNotFoundException($"Atlas {Name} has no picture {spriteName}");
}
