using Platform.Art;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>A loaded sprite atlas: UI sprites by name, cut from its page textures.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> mSprites;

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        mSprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var s in sprites) mSprites[s.Name] = s;
    }

    public string Name { get; }

    public int SpriteCount => mSprites.Count;

    /// <summary>The sprite of that name, or null when the atlas lacks it.</summary>
    public Sprite? GetSprite(string name) => name != null && mSprites.TryGetValue(name, out var s) ? s : null;

    public IEnumerable<string> SpriteNames => mSprites.Keys;

    /// <summary>Cuts the art pipeline's atlas into sprites: each page file becomes one texture shared by its sprites.</summary>
    public static SpriteAtlas FromArt(Atlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var sprites = new List<Sprite>();
        foreach (var page in atlas.Pages)
        {
            var texture = Texture.FromFile(page.Path);
            foreach (var (name, rect) in page.Rects)
                sprites.Add(new Sprite(texture, new Rect(rect.X, rect.Y, rect.Width, rect.Height), SliceBorders(name, rect.Width, rect.Height), name));
        }
        return new SpriteAtlas(atlas.Name, sprites);
    }

    // Panels and buttons stretch through their middles; their rounded corners and rims stay whole.
    internal static Borders SliceBorders(string name, int width, int height)
    {
        if (name.StartsWith("button_", StringComparison.Ordinal))
            return new Borders(MathF.Round(height * 0.36f), MathF.Round(height * 0.45f), MathF.Round(height * 0.36f), MathF.Round(height * 0.45f));
        if (name.StartsWith("panel_", StringComparison.Ordinal))
        {
            float b = MathF.Round(Math.Min(width, height) * (name == ArtCatalogue.PanelWindow ? 0.12f : 0.4f));
            return new Borders(b);
        }
        return default;
    }
}
