using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// Checks that every key the game will ask for is shipped: the keys the screens build from a prefix and
/// a field of a server table row, and the keys written as literals in the game's code. A missing one
/// shows up on screen as the raw key, which no other check would notice.
/// </summary>
public sealed partial class LocaleFilesTests
{
    // Event types of the clan channel's system lines that get a text of their own; the soft and hard
    // variants are chosen by what the contribution was paid with.
    private static readonly string[] ClanChatMessageKeys =
    {
        "CLAN_CHAT_MSG_user.buyPoints", "CLAN_CHAT_MSG_user.buyPoints_soft", "CLAN_CHAT_MSG_user.buyPoints_hard",
        "CLAN_CHAT_MSG_user.clanPoints",
    };

    // The consumables shelf names its items by their fixed string ids; "energy" has no table row.
    private static readonly string[] ConsumableProductIds = { "nitro", "fuel", "energy" };

    private const string AchievementTagPrefix = "achievements";

    [Theory]
    [MemberData(nameof(Locales))]
    public void EveryKeyBuiltFromTheDataSetExists(string locale)
    {
        var root = Load(locale).Root;
        var missing = DataSetKeys()
            .Where(e => !root.ContainsKey(e.Key))
            .GroupBy(e => e.Pattern, e => e.Key)
            .Select(g => $"{g.Key}: {string.Join(", ", g.Distinct())}")
            .ToList();
        Assert.True(missing.Count == 0, $"{locale} lacks:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void EveryPatternFindsRowsInTheDataSet()
    {
        // A renamed table or field would otherwise leave a pattern with nothing to check. Achievements
        // are the exception: the data set may hold no achievement tree at all.
        var counts = DataSetKeys().GroupBy(e => e.Pattern).ToDictionary(g => g.Key, g => g.Count());
        var empty = new[]
        {
            "CAR_MODEL_", "TRACK_NAME_", "ITEM_NAME_", "RARITY_NAME_", "PARTS_SLOT_", "SHOP_ITEM_NAME_LOGIC_",
            "LOGIC_NODE_NOTE_", "LEADERBOARD_", "LEADERBOARD_ITEM_VALUE_FORMAT_", "RATING_REWARD_WINDOW_NOTE_",
            "LEAGUE_NAME_", "CAMPAIGN_CHAPTER_NAME_", "CAMPAIGN_MISSION_NAME_", "CLAN_CHAT_MSG_",
        }.Where(p => !counts.ContainsKey(p)).ToList();
        Assert.True(empty.Count == 0, "no keys built for: " + string.Join(", ", empty));
    }

    [Theory]
    [MemberData(nameof(Locales))]
    public void EveryKeyNamedInTheGameCodeExists(string locale)
    {
        var root = Load(locale).Root;
        var uses = CodeKeyUses().ToList();
        // The shell itself names at least the key that tells it the strings are loaded.
        Assert.Contains(uses, u => !u.IsPrefix);
        var faults = new List<string>();
        foreach (var use in uses)
        {
            var found = use.IsPrefix
                ? root.Keys.Any(k => k.StartsWith(use.Key, StringComparison.InvariantCultureIgnoreCase))
                : root.ContainsKey(use.Key);
            if (!found)
                faults.Add($"{use.File}: {(use.IsPrefix ? "no key begins with" : "no key")} \"{use.Key}\"");
        }
        Assert.True(faults.Count == 0, $"{locale}:\n" + string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void CodeScanFindsEveryFormOfLookup()
    {
        const string code = """
            const string LoadedMarkerKey = "ATT_POPUP_TITLE";
            private const string TITLE_KEY = "TASK_WAIT_TITLE";
            const string SettingKey = "com.korvel.app.Locale";
            label.Text = LocaleManager.GetString("BTN_YES");
            label.Text = LocaleManager.FormatString( "PROFILE_LEVEL", level);
            label.Text = LocaleManager.GetString("CAR_MODEL_" + car.StringID);
            var n = LocaleManager.GetInt("BOTS_COUNT", 0);
            var t = "TUTORIAL_STEP_1".Localize();
            var x = new LocalizableText { preserveDefaultValue = true, value = "BTN_CANCEL" };
            var y = LocaleManager.GetString($"LEAGUE_NAME_{id}");
            var z = dictionary.GetString("NOT_A_LOOKUP");
            """;
        var uses = ScanForKeys(code, "fixture").Select(u => (u.Key, u.IsPrefix)).ToList();
        Assert.Equal(new[]
        {
            ("ATT_POPUP_TITLE", false), ("TASK_WAIT_TITLE", false), ("BTN_YES", false), ("PROFILE_LEVEL", false),
            ("CAR_MODEL_", true), ("BOTS_COUNT", false), ("TUTORIAL_STEP_1", false), ("BTN_CANCEL", false),
        }.Order(), uses.Order());
    }

    private readonly record struct PatternKey(string Pattern, string Key);

    private readonly record struct CodeKeyUse(string File, string Key, bool IsPrefix);

    /// <summary>The keys the screens build from the rows of the server tables, each with its prefix.</summary>
    private static IEnumerable<PatternKey> DataSetKeys()
    {
        foreach (var car in Table("Cars"))
            yield return new("CAR_MODEL_", "CAR_MODEL_" + Text(car, "stringID"));
        foreach (var track in Table("Tracks"))
            yield return new("TRACK_NAME_", "TRACK_NAME_" + Text(track, "stringID"));

        // Item cards name an item by its picture id, or by its string id when it has no picture id.
        foreach (var name in new[] { "Parts", "Materials", "Blueprints", "Items" })
            foreach (var row in Table(name))
                yield return new("ITEM_NAME_", "ITEM_NAME_" + PictureOrStringId(row));
        // Chests are named by their own name id instead.
        foreach (var chest in Table("Chests"))
            yield return new("ITEM_NAME_", "ITEM_NAME_" + Text(chest, "nameID"));
        foreach (var id in ConsumableProductIds)
            yield return new("ITEM_NAME_", "ITEM_NAME_" + id);

        foreach (var material in Table("Materials"))
            yield return new("RARITY_NAME_", "RARITY_NAME_" + Number(material, "grade"));
        foreach (var part in Table("Parts"))
            yield return new("PARTS_SLOT_", "PARTS_SLOT_" + Number(part, "slotID"));

        foreach (var tree in Table("Logic"))
        {
            yield return new("SHOP_ITEM_NAME_LOGIC_", "SHOP_ITEM_NAME_LOGIC_" + Text(tree, "stringID"));
            var isAchievement = tree.GetProperty("tags").EnumerateArray()
                .Any(t => (t.GetString() ?? "").StartsWith(AchievementTagPrefix, StringComparison.Ordinal));
            foreach (var node in tree.GetProperty("nodes").EnumerateArray())
            {
                foreach (var variable in node.GetProperty("vars").EnumerateArray())
                {
                    var name = Text(variable, "name");
                    if (name.Length > 0)
                        yield return new("LOGIC_NODE_NOTE_", "LOGIC_NODE_NOTE_" + name);
                }
                // A pack offering a store product is named by the product id.
                foreach (var check in node.GetProperty("checks").EnumerateArray())
                    if (Text(check, "type") == "paymentItemStringID" && Text(check, "name").Length > 0)
                        yield return new("SHOP_ITEM_NAME_LOGIC_", "SHOP_ITEM_NAME_LOGIC_" + Text(check, "name"));
                // A badge carries the string id of the achievement node that awards it.
                if (isAchievement && Text(node, "stringID").Length > 0)
                    yield return new("ACHIEVEMENT_", "ACHIEVEMENT_" + Text(node, "stringID"));
            }
        }

        foreach (var top in Table("TopParams"))
        {
            var type = Text(top, "topType");
            yield return new("LEADERBOARD_", "LEADERBOARD_" + type);
            yield return new("LEADERBOARD_ITEM_VALUE_FORMAT_", "LEADERBOARD_ITEM_VALUE_FORMAT_" + type);
            // Place rewards are announced only for boards whose place the player's attributes carry.
            if (Text(top, "attrID").Length > 0)
                yield return new("RATING_REWARD_WINDOW_NOTE_", "RATING_REWARD_WINDOW_NOTE_" + Text(top, "topID"));
        }

        foreach (var league in Table("Leagues"))
            yield return new("LEAGUE_NAME_", "LEAGUE_NAME_" + Number(league, "id"));
        foreach (var mission in Table("Campaign"))
        {
            yield return new("CAMPAIGN_CHAPTER_NAME_", "CAMPAIGN_CHAPTER_NAME_" + Number(mission, "chapter"));
            yield return new("CAMPAIGN_MISSION_NAME_", "CAMPAIGN_MISSION_NAME_" + Number(mission, "id"));
        }

        foreach (var key in ClanChatMessageKeys)
            yield return new("CLAN_CHAT_MSG_", key);
    }

    private static readonly Dictionary<string, JsonElement[]> Tables = new();

    private static JsonElement[] Table(string name)
    {
        lock (Tables)
        {
            if (!Tables.TryGetValue(name, out var rows))
            {
                var path = Path.Combine(RepositoryRoot(), "src", "server", "data", "tables", name + ".json");
                Assert.True(File.Exists(path), "missing " + path);
                using var document = JsonDocument.Parse(File.ReadAllText(path));
                Tables[name] = rows = document.RootElement.GetProperty("list").EnumerateArray().Select(r => r.Clone()).ToArray();
            }
            return rows;
        }
    }

    // Missing fields throw, so a renamed field fails the test instead of dropping its keys.
    private static string Text(JsonElement row, string field) => row.GetProperty(field).GetString() ?? "";

    private static string Number(JsonElement row, string field) =>
        row.GetProperty(field).GetInt32().ToString(CultureInfo.InvariantCulture);

    private static string PictureOrStringId(JsonElement row) =>
        row.TryGetProperty("imageID", out var image) && image.GetString() is { Length: > 0 } picture
            ? picture
            : Text(row, "stringID");

    /// <summary>Every locale key written as a literal in the game's sources.</summary>
    private static IEnumerable<CodeKeyUse> CodeKeyUses()
    {
        var game = Path.Combine(RepositoryRoot(), "src", "game");
        var separator = Path.DirectorySeparatorChar;
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(game, file);
            if (relative.StartsWith("obj" + separator, StringComparison.Ordinal) ||
                relative.StartsWith("bin" + separator, StringComparison.Ordinal))
                continue;
            foreach (var use in ScanForKeys(File.ReadAllText(file), relative))
                yield return use;
        }
    }

    private static IEnumerable<CodeKeyUse> ScanForKeys(string code, string file)
    {
        // A literal followed by "+" is only the start of a key the code completes at run time.
        foreach (Match m in LookupCall().Matches(code))
            yield return new(file, m.Groups["key"].Value, m.Groups["next"].Value == "+");
        foreach (Match m in LocalizeCall().Matches(code))
            yield return new(file, m.Groups["key"].Value, false);
        foreach (Match m in LocalizableTextKey().Matches(code))
            yield return new(file, m.Groups["key"].Value, false);
        // Key constants: only values shaped like a locale key, so setting names and resource names stay out.
        foreach (Match m in KeyConstant().Matches(code))
            if (LocaleKeyShape().IsMatch(m.Groups["key"].Value))
                yield return new(file, m.Groups["key"].Value, false);
    }

    [GeneratedRegex(@"\bLocaleManager\s*\.\s*(?:GetString|FormatString|GetInt|GetFloat|ContainsKey)\s*\(\s*""(?<key>[^""\\]*)""\s*(?<next>[,)+])")]
    private static partial Regex LookupCall();

    [GeneratedRegex(@"(?<![@$\w])""(?<key>[^""\\]+)""\s*\.\s*Localize\s*\(\s*\)")]
    private static partial Regex LocalizeCall();

    [GeneratedRegex(@"\bnew\s+LocalizableText\s*(?:\(\s*\))?\s*\{[^{}]*?\bvalue\s*=\s*""(?<key>[^""\\]*)""")]
    private static partial Regex LocalizableTextKey();

    [GeneratedRegex(@"\bconst\s+string\s+\w*(?:Key|_KEY)\s*=\s*""(?<key>[^""\\]*)""")]
    private static partial Regex KeyConstant();

    [GeneratedRegex(@"^[A-Z][A-Z0-9]*(?:_[A-Za-z0-9.]+)+$")]
    private static partial Regex LocaleKeyShape();
}
