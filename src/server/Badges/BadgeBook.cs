using System.Text;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Badges;

/// <summary>One achievement badge of the data set: what it counts and the goal of each of its levels, lowest first.</summary>
internal sealed record BadgeRow(int Id, string StringId, string Counter, IReadOnlyList<int> Goals, float CondValue);

/// <summary>Where a count stands on a badge: its level (-1 before the first goal), and the goal shown against the count.</summary>
internal readonly record struct BadgeProgress(int Level, int Total);

/// <summary>The achievement badges of the data set (data/Badges.json beside the program).</summary>
internal sealed class BadgeBook
{
    public BadgeBook(IReadOnlyList<BadgeRow> rows) => Rows = rows;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "data", "Badges.json");

    public IReadOnlyList<BadgeRow> Rows { get; }

    /// <summary>Reads the badge table; a row without a string id, a counter or rising positive goals is refused.</summary>
    public static BadgeBook Load(string path)
    {
        var root = QuorvObject.FromJSONString(File.ReadAllText(path, Encoding.UTF8)) ?? throw new InvalidDataException("Badges.json is empty");
        var rows = new List<BadgeRow>();
        foreach (var item in WireValues.GetList(root, "list") ?? throw new InvalidDataException("Badges.json has no \"list\""))
        {
            if (item is not QuorvObject row)
                continue;
            var goals = (WireValues.GetList(row, "goals")?.Cast<object?>() ?? []).Select(g => Convert.ToInt32(g, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            var id = row.SafeGetValue("id", 0);
            var stringId = row.SafeGetString("stringID", "");
            var counter = row.SafeGetString("counter", "");
            if (id <= 0 || stringId.Length == 0 || counter.Length == 0 || goals.Count == 0 || goals[0] <= 0
                || goals.Zip(goals.Skip(1)).Any(p => p.Second <= p.First))
                throw new InvalidDataException($"badge row {id} is not valid");
            rows.Add(new BadgeRow(id, stringId, counter, goals, row.SafeGetValue("condValue", 0f)));
        }
        return new BadgeBook(rows);
    }

    /// <summary>
    /// The level a count has reached (each goal met raises it; the last goal keeps it at the top) and the goal it
    /// now works towards, the last one once every goal is met.
    /// </summary>
    public static BadgeProgress Progress(BadgeRow badge, int count)
    {
        var reached = badge.Goals.Count(g => count >= g);
        var top = badge.Goals.Count - 1;
        return new BadgeProgress(Math.Min(reached, badge.Goals.Count) - 1, badge.Goals[Math.Min(reached, top)]);
    }
}
