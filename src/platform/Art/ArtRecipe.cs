using SkiaSharp;

namespace Platform.Art;

/// <summary>
/// One named picture drawn by code. A recipe draws into a canvas of any requested size; the
/// native size is the one atlases use and the aspect the picture is designed for.
/// </summary>
public abstract class ArtRecipe
{
    protected ArtRecipe(string name, int version, int nativeWidth, int nativeHeight)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfNegative(version);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(nativeWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(nativeHeight);
        Name = name;
        Version = version;
        NativeWidth = nativeWidth;
        NativeHeight = nativeHeight;
    }

    /// <summary>The stable name other code asks for.</summary>
    public string Name { get; }

    /// <summary>Raised whenever the drawing changes, so cached images of the old look are not reused.</summary>
    public int Version { get; }

    public int NativeWidth { get; }
    public int NativeHeight { get; }

    /// <summary>Draws the picture over the whole of a transparent canvas of the given size in pixels.</summary>
    public abstract void Draw(SKCanvas canvas, float width, float height, ArtContext context);
}

/// <summary>A recipe given as a function, for the many small pictures that need no state of their own.</summary>
public sealed class FuncRecipe : ArtRecipe
{
    private readonly Action<SKCanvas, float, float, ArtContext> _draw;

    public FuncRecipe(string name, int version, int nativeWidth, int nativeHeight, Action<SKCanvas, float, float, ArtContext> draw)
        : base(name, version, nativeWidth, nativeHeight)
    {
        _draw = draw ?? throw new ArgumentNullException(nameof(draw));
    }

    public override void Draw(SKCanvas canvas, float width, float height, ArtContext context) => _draw(canvas, width, height, context);
}

/// <summary>What recipes may use besides the canvas: the game's fonts.</summary>
public sealed class ArtContext
{
    public ArtContext(ArtFonts fonts)
    {
        Fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
    }

    public ArtFonts Fonts { get; }
}
