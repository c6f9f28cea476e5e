using System.Buffers.Binary;

namespace Platform.Engine;

/// <summary>
/// An image the renderer can draw from: a PNG file or pixels made in code. Its size is known without a
/// window (read from the PNG header), so layouts are the same headless; the window renderer uploads it
/// on first use and keeps it.
/// </summary>
public sealed class Texture
{
    private Texture(string name, int width, int height, string? path, byte[]? pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        Path = path;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The PNG file the texture comes from, or null for pixels made in code.</summary>
    public string? Path { get; }

    /// <summary>RGBA bytes, row by row from the top, for textures made in code; null for files.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Sample with bilinear filtering (smooth when scaled) rather than nearest pixels.</summary>
    public bool Smooth { get; init; } = true;

    // The renderer's own handle (a GPU texture), set on first draw and cleared when the renderer lets it go.
    internal object? Native;

    // The renderer's frame count when the texture was last drawn.
    internal long LastDrawnFrame;

    /// <summary>A texture of a PNG file; reads only the header now.</summary>
    public static Texture FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Span<byte> header = stackalloc byte[24];
        using (var f = File.OpenRead(path))
        {
            if (f.ReadAtLeast(header, 24, throwOnEndOfStream: false) < 24) throw new InvalidDataException($"not a PNG file: {path}");
        }
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"not a PNG file: {path}");
        int w = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        if (w <= 0 || h <= 0) throw new InvalidDataException($"bad PNG size {w}×{h}: {path}");
        return new Texture(System.IO.Path.GetFileNameWithoutExtension(path), w, h, System.IO.Path.GetFullPath(path), null);
    }

    /// <summary>A texture of <paramref name="rgba"/> (width × height × 4 bytes, rows from the top).</summary>
    public static Texture FromPixels(string name, int width, int height, byte[] rgba, bool smooth = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        return new Texture(name, width, height, null, rgba) { Smooth = smooth };
    }

    // The file's pixels decoded on a worker ahead of the first draw, taken (once) by the window renderer.
    // They are held outside the managed heap and freed as soon as they are uploaded.
    private Task<SkiaSharp.SKBitmap?>? _decodedAhead;

    /// <summary>
    /// Starts decoding the PNG file on a worker thread, so the first draw only uploads it: for art the first
    /// screens show, read while the start-up's other work runs. Does nothing for pixels made in code or
    /// when started already; a file that fails to decode is read again at the draw, as without this.
    /// </summary>
    public void DecodeAhead()
    {
        if (Path is not { } path || _decodedAhead != null) return;
        int width = Width, height = Height;
        _decodedAhead = Task.Run(() => DecodeRgba(path, width, height));
    }

    /// <summary>The decode <see cref="DecodeAhead"/> started and nobody has taken yet (its result the pixels, or null for a file that failed), for waiting on it in tests.</summary>
    public Task<SkiaSharp.SKBitmap?>? DecodingAhead => _decodedAhead;

    /// <summary>
    /// The pixels <see cref="DecodeAhead"/> decoded (RGBA, unpremultiplied, rows from the top), when they are
    /// ready now; null otherwise. The caller owns and disposes them; a decode still running is let go and
    /// freed when it ends.
    /// </summary>
    internal SkiaSharp.SKBitmap? TakeDecodedAhead()
    {
        var ahead = _decodedAhead;
        if (ahead == null) return null;
        _decodedAhead = null;
        if (ahead.IsCompletedSuccessfully) return ahead.Result;
        ahead.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return null;
    }

    private static SkiaSharp.SKBitmap? DecodeRgba(string path, int width, int height)
    {
        SkiaSharp.SKBitmap? bitmap = null;
        try
        {
            bitmap = SkiaSharp.SKBitmap.Decode(path, new SkiaSharp.SKImageInfo(width, height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
            if (bitmap == null || bitmap.Width != width || bitmap.Height != height || bitmap.RowBytes != width * 4)
            {
                bitmap?.Dispose();
                return null;
            }
            return bitmap;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bitmap?.Dispose();
            return null;
        }
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
