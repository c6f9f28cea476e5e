using Korvel.Utils;
using Platform.Art;
using Platform.Engine;

namespace Korvel;

/// <summary>
/// What every screen needs before it is built, done the same way for the game's boot and for a window's
/// test scene: the shipped text assets and the art atlases the templates take their panels, buttons,
/// icons and cars from. A template built before this falls back to plain shapes.
/// </summary>
public static class GameSetup
{
    /// <summary>The atlases the start-up screens, dialogs and item cards draw from.</summary>
    public static readonly string[] StartupAtlases = [ArtCatalogue.AtlasUi, ArtCatalogue.AtlasIcons, ArtCatalogue.AtlasItems, ArtCatalogue.AtlasCars];

    // Drawing the art takes a while the first time; one library serves every world of the process.
    private static readonly Lazy<ArtLibrary> Library = new(() => new ArtLibrary(ArtCacheFolder, Path.Combine(AssetsFolder, "fonts")));

    /// <summary>The art library behind the atlases, for pictures drawn per race (painted bodies, track backgrounds).</summary>
    internal static ArtLibrary Art => Library.Value;

    /// <summary>The shipped assets (strings, fonts) beside the program.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Where drawn pictures and atlas pages are kept between runs: the user's cache folder, as they can be drawn again.</summary>
    public static string ArtCacheFolder => Path.Combine(UserCacheFolder.Resolve(), "art");

    /// <summary>
    /// Starts reading (or drawing) the start-up atlases on a worker thread, so the work runs while the window
    /// opens and <see cref="Prepare"/> finds it done. A failure here is left to <see cref="Prepare"/>, which
    /// meets it again on the calling thread and reports it there.
    /// </summary>
    public static Task PrepareAhead() => Task.Run(() =>
    {
        try
        {
            foreach (var name in StartupAtlases)
                Library.Value.GetAtlas(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
        }
    });

    /// <summary>Points the text assets at the shipped folder and registers the art atlases, once per world.</summary>
    public static void Prepare(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Assets.TextRoot ??= AssetsFolder;
        if (!ArtAtlases.IsRegistered(world, ArtCatalogue.AtlasUi))
            ArtAtlases.Register(world, Library.Value, StartupAtlases);
    }

    /// <summary>
    /// Starts decoding the atlas pages the game's first screens draw from (the curtain's car, the shared pages
    /// of the interface and the icons, and the map's panel) on worker threads, for a start that goes on to
    /// them: their first draw then only uploads them.
    /// </summary>
    public static void DecodeFirstPagesAhead(World world)
    {
        ArtAtlases.DecodeAhead(world, ArtCatalogue.AtlasCars, ArtCatalogue.PageGroup(ArtCatalogue.AtlasCars, ArtCatalogue.Car(ShellTemplates.CurtainCar)));
        ArtAtlases.DecodeAhead(world, ArtCatalogue.AtlasUi, "", ArtCatalogue.PanelMap);
        ArtAtlases.DecodeAhead(world, ArtCatalogue.AtlasIcons, "");
    }

    /// <summary>
    /// Makes the shipped strings of <paramref name="localeCode"/> current at once, for a screen shown
    /// without the boot that loads them (a test scene); false when that locale is not shipped or its file
    /// is missing, with the strings left as they were.
    /// </summary>
    public static bool LoadStrings(string localeCode)
    {
        if (!LocaleChoice.IsShipped(localeCode)) return false;
        var path = Path.Combine(AssetsFolder, "strings", localeCode + ".txt");
        if (!File.Exists(path)) return false;
        LocaleManager.SetLocaleData(File.ReadAllText(path), localeCode);
        return true;
    }

    /// <summary>Every key of the shipped strings (all locales have the same), for telling a raw key on screen.</summary>
    public static IReadOnlySet<string> LocaleKeys()
    {
        var path = Path.Combine(AssetsFolder, "strings", "en.txt");
        return new HashSet<string>(new IniReader(File.ReadAllText(path)).GetKeys(""), StringComparer.Ordinal);
    }
}
