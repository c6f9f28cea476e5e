using System.Security.Cryptography;
using System.Text;

namespace Platform.Art;

/// <summary>
/// Rendered pictures kept as PNG files in one folder, keyed by recipe name, size and recipe version,
/// so a later start reuses them and a changed recipe is drawn afresh.
/// </summary>
public sealed class ArtCache
{
    private readonly string _folder;
    private readonly ArtRenderer _renderer;

    public ArtCache(string folder, ArtRenderer renderer)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        _folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(_folder);
    }

    public string Folder => _folder;

    /// <summary>How many pictures this cache has drawn rather than read back; for diagnostics and tests.</summary>
    public int RenderCount => Volatile.Read(ref _renderCount);

    private int _renderCount;

    /// <summary>The file of the picture at this size, drawn and stored first when it is not there yet.</summary>
    public string GetFile(ArtRecipe recipe, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        ArtRenderer.CheckSize(width, height);
        var path = PathFor(recipe.Name, width, height, recipe.Version);
        if (File.Exists(path))
            return path;

        var png = _renderer.RenderPng(recipe, width, height);
        Interlocked.Increment(ref _renderCount);
        Store(path, png);
        return path;
    }

    /// <summary>The file of an atlas page in the cache's page folder, named by <paramref name="key"/> (what is on the page).</summary>
    public string PageFile(string atlasName, int index, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var folder = Path.Combine(_folder, "pages");
        Directory.CreateDirectory(folder);
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(atlasName + "\n" + key)), 0, 10);
        return Path.Combine(folder, $"atlas_{SafeName(atlasName)}_{index}_{hash}.png");
    }

    /// <summary>Writes a file of the cache: beside and moved into place, so a crash never leaves a half file that a later start trusts.</summary>
    internal static void Store(string path, byte[] png)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>The PNG bytes of the picture at this size, from the cache when present.</summary>
    public byte[] GetPng(ArtRecipe recipe, int width, int height) => File.ReadAllBytes(GetFile(recipe, width, height));

    /// <summary>
    /// The picture decoded. A cached file that no longer decodes (cut short, overwritten) is drawn
    /// again instead of failing the screen that asked for it.
    /// </summary>
    public SkiaSharp.SKBitmap GetBitmap(ArtRecipe recipe, int width, int height)
    {
        var path = GetFile(recipe, width, height);
        var bitmap = SkiaSharp.SKBitmap.Decode(path);
        if (bitmap is not null && bitmap.Width == width && bitmap.Height == height)
            return bitmap;
        bitmap?.Dispose();
        File.Delete(path);
        return SkiaSharp.SKBitmap.Decode(GetFile(recipe, width, height))
            ?? throw new InvalidDataException($"Picture {recipe.Name} cannot be read back from {path}");
    }

    /// <summary>
    /// The cache file for a key. Names are reduced to safe characters and carry a hash of the exact
    /// name, so two names never share a file and no name can point outside the folder.
    /// </summary>
    public string PathFor(string name, int width, int height, int version)
    {
        ArgumentNullException.ThrowIfNull(name);
        var fileName = FileNameFor(name, width, height, version);
        var full = Path.GetFullPath(Path.Combine(_folder, fileName));
        var root = _folder.EndsWith(Path.DirectorySeparatorChar) ? _folder : _folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || Path.GetDirectoryName(full) != _folder.TrimEnd(Path.DirectorySeparatorChar))
            throw new ArgumentException($"Cache key leaves the cache folder: {name}", nameof(name));
        return full;
    }

    internal static string FileNameFor(string name, int width, int height, int version)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)), 0, 6);
        return $"{SafeName(name)}_{width}x{height}_v{version}_{hash}.png";
    }

    private static string SafeName(string name)
    {
        var safe = new StringBuilder(Math.Min(name.Length, 48));
        foreach (var c in name)
        {
            if (safe.Length == 48)
                break;
            safe.Append(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-' ? c : '_');
        }
        return safe.ToString();
    }
}
