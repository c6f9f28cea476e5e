/*
 * Checks what the table rows mean together: ids that must exist in another table, ranges that must
 * be ordered, and rewards and logic trees that must resolve. Each test reads its rows through
 * TableData and shares no state beyond that cache. Reward string ids go through AssertReward,
 * chest prefixes through AssertChestPrefix, and JSON embedded in logic results through
 * CheckCustom. The readers throw on a missing or mistyped field, so a file with a broken shape
 * fails here too, though TableFileShapeTests gives the clearer message.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Dravo.Server.Tests.Tables;

/// <summary>Ids and string ids that one table names in another resolve there.</summary>
public class TableReferenceTests
{
    /// <summary>
    /// The top grade for parts, cosmetics and grade rewards alike; raising it makes the parts test
    /// demand a further part per car and slot.
    /// </summary>
    private const int MaxGrade = 5;

    [Fact]
    public void EveryCarHasAPartForEverySlotAtEveryGradeFromItsOwnToTheTop()
    {
        var cars = TableData.Ids("Cars");
        var materials = TableData.Ids("Materials");
        var parts = TableData.Rows("Parts");
        // The slots are taken from the parts themselves, so the minimum of four keeps a badly
        // shortened table from weakening the loop at the end.
        var slots = parts.Select(p => p.Int("slotID")).Distinct().ToArray();
        Assert.True(slots.Length >= 4, "too few part slots");

        foreach (var p in parts)
        {
            var where = $"part {p.Int("id")}";
            Assert.Contains(p.Int("carID"), cars);
            Assert.InRange(p.Int("grade"), 1, MaxGrade);
            // The pattern is anchored only at the start, so a longer id such as "speed" plus a
            // suffix passes too.
            Assert.Matches("^(speed|accel|handling)", p.Text("attributeID"));
            Assert.StartsWith("part", p.Text("stringID"));
            // The bound matches the four material column groups that TableSchema builds for Parts.
            for (var m = 1; m <= 4; m++)
            {
                var mat = p.Int($"material{m}materialID");
                // 0 marks an unused material slot; any other value must be a Materials id.
                Assert.True(mat == 0 || materials.Contains(mat), $"{where}: material slot {m} names {mat}");
            }
            var last = p.Int("grade") == MaxGrade;
            // The equality works both ways: a grade 5 part must have prices summing to 0, and a
            // grade 3 part must not. A grade 3 part priced 100 soft and 0 hard passes, since both
            // sides are false.
            Assert.True(last == (p.Int("evolvePriceSoft") + p.Int("evolvePriceHard") == 0),
                $"{where}: only the top grade has no evolution price");
        }

        foreach (var car in TableData.Rows("Cars"))
        {
            var own = parts.Where(p => p.Int("carID") == car.Int("id")).ToArray();
            // The starting grade is read from the car's cheapest-grade part, not from a Cars
            // column. Min throws on an empty sequence, so a car without parts fails here.
            var lowest = own.Min(p => p.Int("grade"));
            // Single rejects both a gap and a duplicate. With four slots and a lowest grade of 3,
            // the car needs one part for each slot at grades 3, 4 and 5, which is 12 parts.
            foreach (var slot in slots)
                for (var g = lowest; g <= MaxGrade; g++)
                    Assert.Single(own, p => p.Int("slotID") == slot && p.Int("grade") == g);
        }
    }

    [Fact]
    public void CarsNameTheirBlueprintAndHaveDrivableGearing()
    {
        var blueprints = TableData.Ids("Blueprints");
        foreach (var car in TableData.Rows("Cars"))
        {
            var where = $"car {car.Int("id")}";
            Assert.Contains(car.Int("blueprintID"), blueprints);
            Assert.True(car.Int("blueprints0") > 0, where);
            var gears = car.Int("numTransmissions");
            // This range and the length check below keep the index gears - 1 inside the array.
            Assert.InRange(gears, 1, 10);
            var ratios = car.GetProperty("transmissions").EnumerateArray().Select(r => r.GetDouble()).ToArray();
            Assert.True(ratios.Length >= gears, $"{where}: fewer ratios than gears");
            // With 5 gears the top ratio is ratios[4]. Ratios past the gear count are allowed and
            // are not looked at.
            Assert.True(ratios[gears - 1] > 0 && car.Number("maxSpeed") > 0, $"{where}: the top gear cannot be scaled");
            // The lower limits must rise strictly, while the upper ones may coincide: 1000, 5000,
            // 6000, 6000, 7000 passes, but an rpmExtraMax equal to rpmExtraMin fails.
            Assert.True(car.Int("rpmMin") < car.Int("rpmExtraMin") && car.Int("rpmExtraMin") < car.Int("rpmExtraMax")
                && car.Int("rpmExtraMax") <= car.Int("rpmDamage") && car.Int("rpmDamage") <= car.Int("rpmMax"),
                $"{where}: engine speeds out of order");
            Assert.True(car.Int("warmingMinRpm") < car.Int("warmingMaxRpm"), where);
        }
    }

    [Fact]
    public void ChestContentsAreRewardsTheClientCanShow()
    {
        foreach (var chest in TableData.Rows("Chests"))
        {
            var where = $"chest {chest.Int("id")}";
            Assert.True(chest.Int("softMoneyMin") <= chest.Int("softMoneyMax"), where);
            Assert.True(chest.Int("hardMoneyMin") <= chest.Int("hardMoneyMax"), where);
            Assert.True(chest.Int("unlockTime") > 0, where);
            // The bound matches the 15 item columns that TableSchema builds for Chests.
            for (var n = 1; n <= 15; n++)
            {
                var id = chest.Text($"item{n}ID");
                // An empty id marks an unused place. The loop goes on rather than stopping, so a
                // used place may follow an empty one.
                if (id.Length == 0)
                    continue;
                AssertReward(id, $"{where} item {n}");
                Assert.True(chest.Int($"item{n}count") > 0 && chest.Int($"item{n}prob") > 0,
                    $"{where} item {n}: a listed content needs a count and a probability");
            }
        }
    }

    [Fact]
    public void ExperienceCoversEveryLevelWithItsChestsAndCards()
    {
        var chests = TableData.Ids("Chests");
        var cards = TableData.Ids("Cards");
        var rows = TableData.Rows("Experience").OrderBy(r => r.Int("id")).ToArray();
        // After sorting, the ids must be exactly 1 to the row count: 1, 2, 4 fails against 1, 2,
        // 3. This also makes rows[0] the row of level 1, which the checks below rely on.
        Assert.Equal(Enumerable.Range(1, rows.Length), rows.Select(r => r.Int("id")));
        Assert.True(rows.Length >= 30);

        string[] chestKeys = ["chestWinID", "chestStreakID", "chestLevelID", "chestAdID",
            "chestShop1ID", "chestShop2ID", "chestShop3ID", "chestShop4ID", "chestShop5ID"];
        // "value" is the total experience at which the level starts: 0 for the first, rising with each level.
        Assert.Equal(0, rows[0].Int("value"));
        // Zipping the rows with themselves shifted by one pairs each level with the next, so 30
        // rows give 29 pairs. The comparison is strict: 0, 100, 100 fails.
        Assert.All(rows.Zip(rows.Skip(1)), pair => Assert.True(pair.Second.Int("value") > pair.First.Int("value"),
            $"level {pair.Second.Int("id")} must start above level {pair.First.Int("id")}"));
        foreach (var row in rows)
        {
            Assert.Contains(row.Int("cardsWinID"), cards);
            foreach (var key in chestKeys)
                Assert.Contains(row.Int(key), chests);
            // A level's chest must be one the player is already allowed.
            var win = TableData.Rows("Chests").Single(c => c.Int("id") == row.Int("chestWinID"));
            // Level 7 may win a chest whose levelID is 7 or lower. Only chestWinID is held to
            // this; the other eight columns just have to name an existing chest.
            Assert.True(win.Int("levelID") <= row.Int("id"));
        }
        Assert.True(rows.Zip(rows.Skip(1)).All(p => p.First.Int("value") < p.Second.Int("value")),
            "experience per level must rise");
    }

    [Fact]
    public void CardsListRewardsWithWeights()
    {
        // Cards have 10 item places, against 15 in a chest, and carry a weight where a chest has a
        // probability. Empty places are skipped in the same way.
        foreach (var card in TableData.Rows("Cards"))
            for (var n = 1; n <= 10; n++)
            {
                var id = card.Text($"item{n}ID");
                if (id.Length == 0)
                    continue;
                AssertReward(id, $"cards {card.Int("id")} item {n}");
                Assert.True(card.Int($"item{n}weight") > 0 && card.Int($"item{n}count") > 0);
            }
    }

    [Fact]
    public void TracksAndLeaguesAreOrderedBands()
    {
        foreach (var t in TableData.Rows("Tracks"))
        {
            Assert.True(t.Int("minCarPoints") <= t.Int("maxCarPoints"));
            Assert.True(t.Int("softMoneyMin") <= t.Int("softMoneyMax"));
        }
        // Every car can race somewhere from the start.
        var lowestCar = TableData.Rows("Cars").Min(c => c.Int("speed") + c.Int("accel") + c.Int("handling"));
        // A car's points are the sum of speed, accel and handling. With 10, 20 and 30 the weakest
        // car has 60, so some unlocked track must ask for 60 or less; stronger cars then meet that
        // minimum as well.
        Assert.Contains(TableData.Rows("Tracks"), t => t.Int("locked") == 0 && t.Int("minCarPoints") <= lowestCar);

        var leagues = TableData.Rows("Leagues");
        // Leagues are not sorted first, so the order of the rows in the file is itself under test,
        // starting from 0 points.
        Assert.Equal(0, leagues[0].Int("points"));
        Assert.True(leagues.Zip(leagues.Skip(1)).All(p => p.First.Int("points") < p.Second.Int("points")));
    }

    [Fact]
    public void CampaignMissionsRaceKnownCarsOnKnownTracks()
    {
        var cars = TableData.Rows("Cars");
        var tracks = TableData.Ids("Tracks");
        var rows = TableData.Rows("Campaign");
        foreach (var m in rows)
        {
            var where = $"campaign {m.Int("id")}";
            // Id and image are matched on the same Cars row, so the id of one car with the image
            // of another fails.
            Assert.Contains(cars, c => c.Int("id") == m.Int("botCarID") && c.Text("stringID") == m.Text("botCarImage"));
            Assert.Contains(m.Int("trackID"), tracks);
            // Despite its name, rewardChestID holds the start of a chest's stringID, not a row id.
            AssertChestPrefix(m.Text("rewardChestID"), where);
            Assert.True(m.Int("botTimeMin") <= m.Int("botTimeMax"), where);
        }
        // Each chapter must hold missions 1 to 10 exactly once; a missing, repeated or eleventh
        // mission breaks the sequence.
        foreach (var chapter in rows.GroupBy(r => r.Int("chapter")))
            Assert.Equal(Enumerable.Range(1, 10), chapter.Select(r => r.Int("mission")).Order());
    }

    [Fact]
    public void LeaderboardRewardsBelongToBoardsAndDoNotOverlap()
    {
        var boards = TableData.Rows("TopParams");
        var boardIds = boards.Select(b => b.Text("topID")).ToHashSet();
        Assert.All(boards, b => Assert.Contains(b.Text("period"), new[] { "day", "week", "season" }));
        // "leagues" is a text field in the schema, so it must hold a word that parses as a
        // boolean.
        Assert.All(boards, b => Assert.True(bool.TryParse(b.Text("leagues"), out _)));

        foreach (var board in TableData.Rows("TopRewards").GroupBy(r => r.Text("topID")))
        {
            Assert.Contains(board.Key, boardIds);
            // Brackets are sorted by their first place, so their order in the file is free.
            var brackets = board.OrderBy(r => r.Int("placeMin")).ToArray();
            Assert.Equal(1, brackets[0].Int("placeMin"));
            // Each bracket must start right after the previous one ends. After a bracket for
            // places 1 to 3 the next must start at 4: 3 would overlap and 5 would leave a place
            // without a bracket.
            foreach (var (a, b) in brackets.Zip(brackets.Skip(1)))
                Assert.Equal(a.Int("placeMax") + 1, b.Int("placeMin"));
            foreach (var r in brackets)
            {
                Assert.True(r.Int("placeMin") <= r.Int("placeMax"));
                // An empty chestID is allowed and means that the bracket names no chest.
                if (r.Text("chestID").Length > 0)
                    AssertChestPrefix(r.Text("chestID"), $"top reward {r.Int("id")}");
            }
        }
        // A board that announces rewarded places through an attribute needs its brackets.
        foreach (var b in boards.Where(b => b.Text("attrID").Length > 0))
            Assert.Contains(TableData.Rows("TopRewards"), r => r.Text("topID") == b.Text("topID"));
    }

    [Theory]
    [InlineData("SmartBlueprintDirector")]
    [InlineData("MaterialGradeDirector")]
    public void DirectorsNameKnownCars(string table)
    {
        var cars = TableData.Ids("Cars");
        Assert.All(TableData.Rows(table), r => Assert.Contains(r.Int("carID"), cars));
        Assert.All(TableData.Rows(table), r => Assert.True(r.Int("weight") > 0));
    }

    [Fact]
    public void SmartBlueprintsOfferSomeCarAtEveryLevel()
    {
        var rows = TableData.Rows("SmartBlueprintDirector");
        // The levels come from Experience, so adding a level there also requires at least one row
        // with exactly that level here; rows for lower levels do not count.
        foreach (var level in TableData.Ids("Experience"))
            Assert.Contains(rows, r => r.Int("level") == level);
    }

    [Fact]
    public void ClanRewardsRiseAndAreShowable()
    {
        var rows = TableData.Rows("ClanRewards");
        // Compared in file order and strictly, so two steps with equal points fail.
        Assert.True(rows.Zip(rows.Skip(1)).All(p => p.First.Int("points") < p.Second.Int("points")));
        foreach (var r in rows)
        {
            // rewardType holds a full reward string id, the same form that chests and cards use in
            // their item columns.
            AssertReward(r.Text("rewardType"), $"clan reward {r.Int("id")}");
            Assert.True(r.Int("rewardCount") > 0);
        }
    }

    [Fact]
    public void CosmeticsAreOfTheThreeKinds()
    {
        foreach (var c in TableData.Rows("Cosmetics"))
        {
            Assert.Contains(c.Text("type"), new[] { "avatar", "frame", "nameplate" });
            Assert.InRange(c.Int("grade"), 1, MaxGrade);
            Assert.NotEmpty(c.Text("imageID"));
        }
    }

    [Fact]
    public void ConsumablesTheInventoryCountsArePriced()
    {
        var items = TableData.Rows("Items");
        foreach (var sid in new[] { "nitro", "fuel" })
        {
            // Single demands exactly one Items row per string id. A price in either currency is
            // enough.
            var attrs = Assert.Single(items, i => i.Text("stringID") == sid).GetProperty("attrs");
            Assert.True(attrs.Int("softPrice") > 0 || attrs.Int("hardPrice") > 0, sid);
        }
    }

    [Fact]
    public void LogicNodesLeadToNodesOfTheirOwnTree()
    {
        foreach (var tree in TableData.Rows("Logic"))
        {
            var nodes = tree.GetProperty("nodes").EnumerateArray().ToArray();
            var ids = nodes.Select(n => n.Int("id")).ToHashSet();
            var where = $"logic tree {tree.Int("id")}";
            // The entry node must belong to this tree, which also gives the search below a valid
            // start.
            Assert.Contains(tree.Int("entryNodeID"), ids);
            foreach (var node in nodes)
                foreach (var result in node.GetProperty("results").EnumerateArray())
                {
                    var next = result.Int("nodeID");
                    // 0 means that the result leads to no node. It cannot be mistaken for a real
                    // one, because TableFileShapeTests requires node ids to be positive.
                    Assert.True(next == 0 || ids.Contains(next), $"{where} node {node.Int("id")} leads to {next}");
                }

            // Every node can be reached from the entry node.
            var reached = new HashSet<int> { tree.Int("entryNodeID") };
            // Breadth-first search from the entry node. Add returns true only the first time an id
            // is seen, so a loop such as 1 to 2 and back to 1 still ends. Single throws for an
            // unknown id, which the target check above has already ruled out.
            var queue = new Queue<int>(reached);
            while (queue.TryDequeue(out var id))
                foreach (var r in nodes.Single(n => n.Int("id") == id).GetProperty("results").EnumerateArray())
                    if (r.Int("nodeID") != 0 && reached.Add(r.Int("nodeID")))
                        queue.Enqueue(r.Int("nodeID"));
            // An unreachable node is in ids but not in reached, so the sorted sequences differ.
            Assert.Equal(ids.Order(), reached.Order());
        }
    }

    [Fact]
    public void LogicVariablesChecksAndResultsAreOfKnownKinds()
    {
        var items = TableData.Ids("Items");
        var chests = TableData.Ids("Chests");
        foreach (var node in TableData.Rows("Logic").SelectMany(t => t.GetProperty("nodes").EnumerateArray()))
        {
            var where = $"logic node {node.Int("id")}";
            foreach (var v in node.GetProperty("vars").EnumerateArray())
                Assert.Contains(v.Text("type"), new[] { "attr", "client", "counter", "condCounter" });
            foreach (var c in node.GetProperty("checks").EnumerateArray())
            {
                Assert.Contains(c.Text("type"), new[] { "relative", "timer", "timeout", "paymentItemStringID" });
                // A zero duration is refused for the two time-based kinds only; the value of other
                // checks is not limited here.
                if (c.Text("type") is "timer" or "timeout")
                    Assert.True(c.Int("value") > 0, where + ": a timer needs a duration");
            }
            foreach (var r in node.GetProperty("results").EnumerateArray())
            {
                // Each result type uses its own fields of the shared entry shape, so only those
                // are checked. A new type fails in the default branch until it gets a case.
                switch (r.Text("type"))
                {
                    case "attr":
                        Assert.NotEmpty(r.Text("name"));
                        break;
                    case "item":
                        Assert.Contains(r.Int("itemID"), items);
                        Assert.True(r.Int("amount") > 0, where);
                        break;
                    case "action":
                        // "custom" is a string that itself contains JSON, so it needs a second
                        // parse; malformed text throws and fails the test.
                        CheckCustom(JsonDocument.Parse(r.Text("custom")).RootElement, chests, where);
                        break;
                    case "node":
                        // Other result types may leave nodeID at 0, but one whose purpose is to
                        // move to a node must name it. That the node lies in the same tree is
                        // checked in LogicNodesLeadToNodesOfTheirOwnTree.
                        Assert.NotEqual(0, r.Int("nodeID"));
                        break;
                    default:
                        Assert.Fail($"{where}: result type \"{r.Text("type")}\"");
                        break;
                }
            }
        }
    }

    [Fact]
    public void TaggedFeaturesHaveTheirTreesAndTheDailyBonusNoteCoversItsDays()
    {
        var trees = TableData.Rows("Logic");
        string[] tags = ["daily_bonus", "daily_bonus_ad", "daily_quest_1", "daily_quest_2", "daily_quest_3",
            "free_soft", "free_hard", "free_chest_ad", "free_energy", "starter_pack"];
        // Each tag must sit on exactly one tree; putting it on a second tree fails just as
        // removing it does.
        foreach (var tag in tags)
            Assert.Single(trees, t => t.GetProperty("tags").EnumerateArray().Any(x => x.GetString() == tag));

        var bonus = trees.Single(t => t.Text("stringID") == "daily_bonus");
        foreach (var node in bonus.GetProperty("nodes").EnumerateArray())
        {
            // Takes the first run of digits in the node name, so "Day 3" gives 3. A name without
            // digits makes the parse throw.
            var day = int.Parse(Regex.Match(node.Text("name"), @"\d+").Value, CultureInfo.InvariantCulture);
            var results = JsonDocument.Parse(node.Text("note")).RootElement.GetProperty("results");
            // The note is JSON text whose "results" array must reach the node's own day: a node
            // for day 7 needs at least 7 entries.
            Assert.InRange(day, 1, results.GetArrayLength());
        }

        // Only the first node in file order is examined, so the payment check and the note with
        // images must stay on that one.
        var pack = trees.Single(t => t.Text("stringID") == "starter_pack").GetProperty("nodes")[0];
        Assert.Contains(pack.GetProperty("checks").EnumerateArray(),
            c => c.Text("type") == "paymentItemStringID" && c.Text("name").Length > 0);
        var note = JsonDocument.Parse(pack.Text("note")).RootElement;
        Assert.Equal(JsonValueKind.Array, note.GetProperty("images").ValueKind);
    }

    /// <summary>
    /// Checks the parsed "custom" object of an action result. Its "type" decides which other fields
    /// are read, and an unlisted type fails.
    /// </summary>
    private static void CheckCustom(JsonElement custom, HashSet<int> chests, string where)
    {
        switch (custom.GetProperty("type").GetString())
        {
            case "chestContents":
                // Here "id" is a Chests row id, while the next case takes a string id prefix that
                // is resolved by level.
                Assert.Contains(custom.Int("id"), chests);
                break;
            case "levelChestContents":
                AssertChestPrefix(custom.Text("stringID"), where);
                break;
            case "matGrade" or "cosmeticsGrade":
                // For these kinds "id" is a grade, not a row id.
                Assert.InRange(custom.Int("id"), 1, MaxGrade);
                Assert.True(custom.Int("amount") > 0, where);
                break;
            case "vipDays" or "smartBlueprint":
                Assert.True(custom.Int("amount") > 0, where);
                break;
            default:
                Assert.Fail($"{where}: custom result {custom}");
                break;
        }
    }

    /// <summary>
    /// A reward string id resolves the way the client's reward-card factory reads it:
    /// by prefix, in the factory's order, with named items looked up by full string id.
    /// </summary>
    private static void AssertReward(string id, string where)
    {
        // The first matching prefix settles the answer, and a failed lookup does not fall through
        // to later branches. A new kind of reward needs a branch here, or each table that uses it
        // fails.
        bool ok;
        // The grade forms carry their number in the id: "matGrade3" is cut after 8 characters and
        // 3 is checked against 1 to 5. NumberStyles.None refuses signs and spaces, and a missing
        // number fails. "cosmeticsGrade" is cut after 14 characters and also accepts 0.
        if (id.StartsWith("material", StringComparison.Ordinal))
            ok = TableData.StringIds("Materials").Contains(id);
        else if (id.StartsWith("matGrade", StringComparison.Ordinal))
            ok = int.TryParse(id[8..], NumberStyles.None, CultureInfo.InvariantCulture, out var g) && g is >= 1 and <= MaxGrade;
        else if (id.StartsWith("smartBlueprint", StringComparison.Ordinal))
            ok = id == "smartBlueprint";
        else if (id.StartsWith("part", StringComparison.Ordinal))
            ok = TableData.StringIds("Parts").Contains(id);
        else if (id.StartsWith("blueprint", StringComparison.Ordinal))
            ok = TableData.StringIds("Blueprints").Contains(id);
        else if (id.StartsWith("nitro", StringComparison.Ordinal) || id.StartsWith("fuel", StringComparison.Ordinal))
            ok = TableData.StringIds("Items").Contains(id);
        else if (id is "hardMoney" or "softMoney")
            ok = true;
        else if (id.StartsWith("cosmeticsGrade", StringComparison.Ordinal))
            ok = int.TryParse(id[14..], NumberStyles.None, CultureInfo.InvariantCulture, out var g) && g is >= 0 and <= MaxGrade;
        else if (id.StartsWith("chest", StringComparison.Ordinal))
            ok = TableData.StringIds("Chests").Contains(id);
        else
            ok = false;
        Assert.True(ok, $"{where}: \"{id}\" is no reward the client can show");
    }

    // The client picks the highest-level chest of a prefix that the player's level allows,
    // so a prefix needs a level-1 chest to mean something to a new player.
    private static void AssertChestPrefix(string prefix, string where) =>
        Assert.True(prefix.Length > 0 && TableData.Rows("Chests").Any(c =>
                c.Text("stringID").StartsWith(prefix, StringComparison.Ordinal) && c.Int("levelID") <= 1),
            $"{where}: no level-1 chest has the prefix \"{prefix}\"");
}
