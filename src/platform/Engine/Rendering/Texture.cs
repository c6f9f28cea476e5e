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

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
