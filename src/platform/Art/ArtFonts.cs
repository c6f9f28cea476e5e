/*
 * Opens both typefaces as soon as it is constructed, so a bad font folder fails there and not in
 * the middle of a drawing; ArtDraw.Text then borrows them through ArtContext.
 */
using SkiaSharp;

namespace Platform.Art;

/// <summary>The regular and bold faces of the game's font, loaded from files by path.</summary>
public sealed class ArtFonts : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    public ArtFonts(string fontFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fontFolder);
        Regular = Load(Path.Combine(fontFolder, RegularFile));
        Bold = Load(Path.Combine(fontFolder, BoldFile));
    }

    public SKTypeface Regular { get; }
    public SKTypeface Bold { get; }

    private static SKTypeface Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException("The art font is missing.", path);
        // FromFile returns null for a file it cannot parse, which becomes an exception here.
        return SKTypeface.FromFile(path) ?? throw new InvalidDataException($"Not a usable font file: {path}");
    }

    /// <summary>
    /// ArtLibrary calls this; no text can be drawn afterwards.
    /// </summary>
    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}
