namespace Dravo.Server.Http;

/// <summary>
/// Pictures by folder and picture id, drawn in code until real art exists: each id gets its own colour, each
/// folder its own shape. The bytes are always PNG, whatever extension the client asks for (its avatars and
/// nameplates are named .jpg); decoders go by content, not name.
/// </summary>
internal sealed class PictureFiles
{
    /// <summary>The folders the client loads from, with the size of their pictures.</summary>
    private static readonly Dictionary<string, (int Width, int Height)> Folders = new(StringComparer.Ordinal)
    {
        ["avatars"] = (128, 128),
        ["frames"] = (128, 128),
        ["nameplates"] = (256, 64),
        ["clanicons"] = (128, 128),
        ["clanframes"] = (128, 128),
        ["leagues"] = (128, 128),
    };

    // Anyone may ask for any id without logging in, so the cache keeps only the most recently asked pictures
    // up to a byte cap; a picture that falls out is simply drawn again.
    private readonly Dictionary<string, LinkedListNode<(string Key, byte[] Png)>> _cache = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Key, byte[] Png)> _recent = new();
    private readonly long _maxBytes;
    private long _bytes;

    public PictureFiles(long maxBytes) => _maxBytes = Math.Max(0, maxBytes);

    /// <summary>How many pictures and bytes the cache holds.</summary>
    public (int Count, long Bytes) Cached
    {
        get { lock (_cache) return (_cache.Count, _bytes); }
    }

    /// <summary>Whether "folder/id" is in the cache, without counting as a use.</summary>
    public bool IsCached(string folder, string id)
    {
        lock (_cache)
            return _cache.ContainsKey(folder + "/" + id);
    }

    /// <summary>The PNG for "folder/id.ext"; none for an unknown folder, extension or a malformed id.</summary>
    public byte[]? TryGet(string folder, string fileName)
    {
        if (!Folders.TryGetValue(folder, out var size))
            return null;
        var dot = fileName.LastIndexOf('.');
        if (dot <= 0 || fileName[(dot + 1)..] is not ("png" or "jpg"))
            return null;
        var id = fileName[..dot];
        if (id.Length > 64 || id.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-'))
            return null;
        var key = folder + "/" + id;
        lock (_cache)
        {
            if (_cache.TryGetValue(key, out var hit))
            {
                _recent.Remove(hit);
                _recent.AddFirst(hit);
                return hit.Value.Png;
            }
        }
        // Drawn outside the lock; two first asks of one id both draw it, and the same bytes are kept once. The
        // badge cosmetics come from the game's art recipes, so the server's pictures are the ones the game shows.
        var png = Platform.Art.Recipes.CosmeticsRecipes.Pixels(folder, id) is { } art
            ? PngWriter.Encode(art.Width, art.Height, art.Rgba)
            : Draw(folder, id, size.Width, size.Height);
        lock (_cache)
        {
            if (_cache.ContainsKey(key) || png.Length > _maxBytes)
                return png;
            _cache[key] = _recent.AddFirst((key, png));
            _bytes += png.Length;
            while (_bytes > _maxBytes && _recent.Last is { } oldest)
            {
                _recent.RemoveLast();
                _cache.Remove(oldest.Value.Key);
                _bytes -= oldest.Value.Png.Length;
            }
        }
        return png;
    }

    private const byte Opaque = 255;

    private static byte[] Draw(string folder, string id, int width, int height)
    {
        var hash = 2166136261u;
        foreach (var c in folder + "/" + id)
            hash = (hash ^ c) * 16777619u;
        var (r, g, b) = ((byte)(64 + (hash & 0x7F)), (byte)(64 + ((hash >> 8) & 0x7F)), (byte)(64 + ((hash >> 16) & 0x7F)));
        var pixels = new byte[width * height * 4];
        var cx = (width - 1) / 2.0;
        var cy = (height - 1) / 2.0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var dx = (x - cx) / (width / 2.0);
                var dy = (y - cy) / (height / 2.0);
                var distance = Math.Sqrt(dx * dx + dy * dy);
                var edge = Math.Min(Math.Min(x, y), Math.Min(width - 1 - x, height - 1 - y));
                (byte R, byte G, byte B, byte A) pixel = folder switch
                {
                    // A head and shoulders on a coloured ground.
                    "avatars" => distance < 0.38 && dy < 0.2 || (dy > 0.45 && Math.Abs(dx) < 0.75)
                        ? ((byte)(r + 60), (byte)(g + 60), (byte)(b + 60), Opaque)
                        : (r, g, b, Opaque),
                    // A border with a see-through middle, laid over an avatar.
                    "frames" => edge < 10 ? (r, g, b, Opaque) : ((byte)0, (byte)0, (byte)0, (byte)0),
                    // A plate that fades from left to right.
                    "nameplates" => ((byte)(r * (1.0 - 0.5 * x / width)), (byte)(g * (1.0 - 0.5 * x / width)), b, Opaque),
                    "clanicons" => Math.Abs(dx) + Math.Abs(dy) < 0.8 ? (r, g, b, Opaque) : ((byte)0, (byte)0, (byte)0, (byte)0),
                    _ => distance is > 0.82 and < 0.98 ? (r, g, b, Opaque) : ((byte)0, (byte)0, (byte)0, (byte)0),
                };
                var i = (y * width + x) * 4;
                pixels[i] = pixel.R;
                pixels[i + 1] = pixel.G;
                pixels[i + 2] = pixel.B;
                pixels[i + 3] = pixel.A;
            }
        }
        return PngWriter.Encode(width, height, pixels);
    }
}
