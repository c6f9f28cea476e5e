using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// The fonts that ship with the game (DejaVu Sans, regular and bold), read once from
/// <see cref="Folder"/>: the program's assets/fonts folder, or the repository's src/game/assets/fonts.
/// </summary>
public static class Fonts
{
    private static readonly Lock Gate = new();
    private static Font? _regular;
    private static Font? _bold;
    private static string? _folder;

    /// <summary>Where the font files are; set before the first use to read them from elsewhere.</summary>
    public static string Folder
    {
        get => _folder ??= FindFolder();
        set => _folder = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The characters the shipped fonts are prepared for (<see cref="GlyphSet.CreateDefault"/>); add to it
    /// before the fonts are first used to draw more (other characters are drawn as '?').
    /// </summary>
    public static GlyphSet Glyphs { get; } = GlyphSet.CreateDefault();

    public static Font Regular
    {
        get
        {
            lock (Gate) return _regular ??= Font.Load(Path.Combine(Folder, "DejaVuSans.ttf"), Glyphs);
        }
    }

    public static Font Bold
    {
        get
        {
            lock (Gate) return _bold ??= Font.Load(Path.Combine(Folder, "DejaVuSans-Bold.ttf"), Glyphs);
        }
    }

    private static string FindFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        if (File.Exists(Path.Combine(beside, "DejaVuSans.ttf"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "game", "assets", "fonts");
            if (File.Exists(Path.Combine(candidate, "DejaVuSans.ttf"))) return candidate;
        }
        throw new FileNotFoundException($"the game's fonts were not found next to the program ({beside}) or in a src/game/assets/fonts above it");
    }
}
