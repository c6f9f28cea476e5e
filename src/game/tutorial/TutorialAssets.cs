using Korvel.Utils;

namespace Korvel;

/// <summary>The tutorial graphs shipped with the game, under assets/tutorial/.</summary>
public static class TutorialAssets
{
    /// <summary>The five lines' graphs, in line order.</summary>
    public static readonly string[] LineFiles = ["first-car", "painting", "race", "shop", "first-finish"];

    /// <summary>The first-start race's lessons, one graph per race event.</summary>
    public static readonly string[] RaceFiles = ["race-hello", "race-warming", "race-gear", "race-nitro", "race-finish"];

    /// <summary>The folder the graphs are read from.</summary>
    public static string Folder { get; set; } = Path.Combine(GameSetup.AssetsFolder, "tutorial");

    private static IReadOnlyList<TutorialGraph>? sLines;

    /// <summary>The five lines' graphs; a graph that cannot be read is left out and logged, so the others still run.</summary>
    public static IReadOnlyList<TutorialGraph> Lines() => sLines ??= LineFiles.Select(TryLoad).OfType<TutorialGraph>().ToArray();

    private static IReadOnlyList<TutorialGraph>? sRace;

    /// <summary>The race's lessons; one that cannot be read is left out and logged.</summary>
    public static IReadOnlyList<TutorialGraph> RaceLessons() => sRace ??= RaceFiles.Select(TryLoad).OfType<TutorialGraph>().ToArray();

    /// <summary>Reads one graph; raises <see cref="InvalidDataException"/> or <see cref="IOException"/> when it cannot.</summary>
    public static TutorialGraph Load(string name) => TutorialGraph.Parse(name, File.ReadAllText(Path.Combine(Folder, name + ".json")));

    private static TutorialGraph? TryLoad(string name)
    {
        try
        {
            return Load(name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            ShellLog.Error("[TutorialManager] Failed to load tutorial graph " + name + ": " + e.Message);
            return null;
        }
    }
}
