namespace Korvel.Utils;

/// <summary>
/// Reads the game's KEY = value text files: ";" and "#" comments, "[name]" sections, "\n" escapes in
/// values. Section and key names ignore letter case. Lines before the first section go to the root
/// section, whose name is the empty text.
/// </summary>
public sealed class IniReader
{
    /// <summary>
    /// Longest text accepted. The shipped string files are a few kilobytes; the cap keeps a broken or
    /// hostile download from being turned into an unbounded table.
    /// </summary>
    public const int MaxTextLength = 4 * 1024 * 1024;

    private static readonly StringComparer NameComparer = StringComparer.InvariantCultureIgnoreCase;

    private readonly Dictionary<string, Dictionary<string, string>> ini = new(NameComparer);

    /// <summary>Parses <paramref name="text"/>; throws <see cref="InvalidDataException"/> past <see cref="MaxTextLength"/>.</summary>
    public IniReader(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxTextLength)
            throw new InvalidDataException($"invalidData: text of {text.Length} characters exceeds {MaxTextLength}");

        var section = new Dictionary<string, string>(NameComparer);
        ini[""] = section;
        foreach (var piece in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var line = piece.Trim();
            // A line of blanks (or a lone carriage return) would otherwise become an empty key.
            if (line.Length == 0 || line[0] == ';' || line[0] == '#')
                continue;

            if (line.Length >= 2 && line[0] == '[' && line[^1] == ']')
            {
                section = new Dictionary<string, string>(NameComparer);
                ini[line[1..^1]] = section;
                continue;
            }

            var eq = line.IndexOf('=');
            if (eq < 0)
            {
                section[line] = "";
                continue;
            }
            section[line[..eq].Trim()] = line[(eq + 1)..].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
        }
    }

    /// <summary>The value of <paramref name="key"/> in the root section, or the empty text.</summary>
    public string GetValue(string? key) => GetValue(key, "", "");

    /// <summary>The value of <paramref name="key"/> in <paramref name="section"/>, or the empty text.</summary>
    public string GetValue(string? key, string? section) => GetValue(key, section, "");

    /// <summary>The value of <paramref name="key"/> in <paramref name="section"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetValue(string? key, string? section, string defaultValue)
    {
        if (key is null || section is null || !ini.TryGetValue(section, out var entries))
            return defaultValue;
        return entries.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>The keys of <paramref name="section"/>; empty for a missing section.</summary>
    public string[] GetKeys(string? section) =>
        section is not null && ini.TryGetValue(section, out var entries) ? entries.Keys.ToArray() : [];

    /// <summary>Every section name but the root's.</summary>
    public string[] GetSections() => ini.Keys.Where(name => name.Length != 0).ToArray();

    /// <summary>Whether <paramref name="section"/> exists and holds <paramref name="key"/>.</summary>
    public bool ContainsKey(string? key, string? section) =>
        key is not null && section is not null && ini.TryGetValue(section, out var entries) && entries.ContainsKey(key);
}
