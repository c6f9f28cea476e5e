namespace Dravo.Desktop;

/// <summary>Which scene a <c>--scene</c> name starts: only scenes that can start alone, letter case ignored.</summary>
internal static class SceneChoice
{
    /// <summary>
    /// The registered spelling of <paramref name="requested"/> among <paramref name="standalone"/>; else
    /// null and a sentence saying why, naming the scenes that can start alone.
    /// </summary>
    public static string? Resolve(string requested, IReadOnlyList<string> standalone, IReadOnlyList<string> flowOnly, out string? error)
    {
        error = null;
        var found = standalone.FirstOrDefault(n => string.Equals(n, requested, StringComparison.OrdinalIgnoreCase));
        if (found != null) return found;
        var list = string.Join(", ", standalone);
        var flow = flowOnly.FirstOrDefault(n => string.Equals(n, requested, StringComparison.OrdinalIgnoreCase));
        error = flow != null
            ? $"The scene {flow} cannot start alone: the game reaches it from Init. These scenes can start alone: {list}."
            : $"There is no scene named \"{requested}\". These scenes can start alone: {list}.";
        return null;
    }
}
