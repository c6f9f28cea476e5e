/*
 * Checks the typed client API end to end: table loading from network and cache, the logic
 * manager's nodes and countdowns, and the attribute and variable caches. Every test goes through
 * StartGame, which logs in, initialises the API and waits for the tables, and only then uses the
 * API's static members. Expected values come from the server's table sources or its raw answers,
 * and are matched to typed members by reflection. Events are recorded together with the thread
 * they arrive on, since the client must raise them on the main thread.
 */
using System.Collections;
using System.Globalization;
using Korvel.Quorv;

namespace EndToEnd;

/// <summary>The typed API, its table set and the logic manager against the local server.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class GameApiTests : IDisposable
{
    private readonly ClientDataFolder _folder = new();
    private readonly ClientSession _s;

    public GameApiTests()
    {
        // The folder field is initialised before this body runs, so the server can be given its
        // table directory here. The client's paths follow afterwards, because starting the session
        // reads the configuration.
        _s = ClientSession.Start(configure: o => o.TablesDirectory = _folder.ServerTables);
        _folder.Apply();
    }

    public void Dispose()
    {
        // The session goes first, so client and server are shut down before the paths are put back
        // and the folder is deleted.
        _s.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// A running total for this server, which outlives a client restart; an unchanged value
    /// therefore means no further table file was served.
    /// </summary>
    private int TableFilesServed => _s.Server.Core.Tables.FilesServed;

    /// <summary>Logs in, builds the API (which starts the table load on the open connection) and waits for the tables.</summary>
    private QuorvTables StartGame()
    {
        _s.StartAndLogIn();
        QuorvApi.Initialize();
        var tables = QuorvApi.Tables!;
        _s.Until(() => !tables.Loading && tables.Loaded, "the tables");
        return tables;
    }

    /// <summary>
    /// Finds the tables as public fields of the generic table type, so a newly added one is
    /// included without a change here. The row type differs per table, hence Items is read by
    /// reflection as a plain dictionary.
    /// </summary>
    private static IEnumerable<(string Name, QuorvTable Table, IDictionary Rows)> Each(QuorvTables tables) =>
        typeof(QuorvTables).GetFields().Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(QuorvTable<>))
            .Select(f =>
            {
                var table = (QuorvTable)f.GetValue(tables)!;
                return (f.Name, table, (IDictionary)table.GetType().GetProperty("Items")!.GetValue(table)!);
            });

    /// <summary>"chest.baseSlots" is stored in chestBaseSlots.</summary>
    private static string PropertyName(string key)
    {
        // A key without a dot stays as it is, and an empty part is passed through because taking
        // its first character would throw.
        var parts = key.Split('.');
        return parts[0] + string.Concat(parts.Skip(1).Select(p => p.Length == 0 ? p : char.ToUpperInvariant(p[0]) + p[1..]));
    }

    [Fact]
    public void AllNineteenTablesComeFromTheServerAndTheNextStartReadsThemFromTheCache()
    {
        var tables = StartGame();

        var all = Each(tables).ToList();
        Assert.Equal(19, all.Count);
        Assert.Equal(19, TableFilesServed);
        Assert.False(tables.LoadingFailed);
        foreach (var (name, table, rows) in all)
        {
            Assert.Equal(QuorvTable.LoadingLocation.Network, table.LoadedFrom);
            var source = ((List<object?>)QuorvObject.FromJSONString(File.ReadAllText(Path.Combine(_folder.ServerTables, name + ".json")))!["list"]!)
                .Cast<QuorvObject>().ToList();
            // Rows are keyed by ID, so source entries that repeat an ID count as one.
            Assert.Equal(source.Select(r => r["id"]).Distinct().Count(), rows.Count);
            // Logic is checked by row count only; its rows are trees, and one of them is looked up
            // by stringID further down.
            if (name == "Logic")
                continue;

            // Typed rows: every scalar of the source arrives in the row's field of that name.
            foreach (var sourceRow in source)
            {
                var row = (IQuorvTableRowFields)rows[Convert.ToInt32(sourceRow["id"], CultureInfo.InvariantCulture)]!;
                foreach (var (key, expected) in sourceRow)
                {
                    Assert.True(row.TryGetField(key, out var value), name + " has no field " + key);
                    // Only int and string fields are compared by value; for other types it is
                    // enough that the field exists. Both sides are widened to long because the
                    // parsed JSON may hold a number in another type.
                    if (value is int number)
                        Assert.Equal(Convert.ToInt64(expected, CultureInfo.InvariantCulture), number);
                    else if (value is string text)
                        Assert.Equal(Convert.ToString(expected, CultureInfo.InvariantCulture), text);
                }
            }
        }

        Assert.Contains(tables.Logic.Items.Values, tree => tree.stringID == "daily_bonus");

        // The next start of the game: the versions are asked again, the rows come from the cache.
        QuorvCommunicator.DestroyInstance();
        // Destroying the communicator also clears the API's statics, so the second StartGame
        // builds a new table set instead of finding the loaded one.
        Assert.Null(QuorvApi.Tables);
        Assert.Null(QuorvApi.LogicManager);
        tables = StartGame();
        Assert.All(Each(tables), t => Assert.Equal(QuorvTable.LoadingLocation.Cache, t.Table.LoadedFrom));
        Assert.All(Each(tables), t => Assert.True(t.Rows.Count > 0, t.Name + " is empty"));
        Assert.Equal(19, TableFilesServed);
    }

    [Fact]
    public void TheLogicManagerCountsTheDailyBonusAndQuestNodesDownAndFollowsAnExit()
    {
        StartGame();
        var logic = QuorvApi.LogicManager!;
        var updates = 0;
        // Set with |= so that one event on a wrong thread is remembered until the check at the
        // end.
        var offMainThread = false;
        var exits = new List<(LogicNode? Node, List<object?>? Results)>();
        logic.LogicUpdated += _ =>
        {
            updates++;
            offMainThread |= !_s.OnMainThread;
        };
        logic.ExitNode += (node, results) =>
        {
            exits.Add((node, results));
            offMainThread |= !_s.OnMainThread;
        };

        logic.RequestLogicGet(true);
        _s.Until(() => updates > 0, "the first nodes");

        var daily = logic.GetNodeByTag("daily_bonus")!;
        Assert.Equal("daily_bonus_day1", daily.name);
        Assert.True(daily.isTimeout);
        // Copied because the node object is updated in place; the later wait compares its new
        // timeleft with this number.
        var dailyLeft = daily.timeleft;
        // The upper bounds in this test are in seconds: 172800 is two days, 86400 one day and
        // 14400 four hours.
        Assert.InRange(dailyLeft, 1, 172800);
        var quest = logic.GetNodeByTag("daily_quest_2")!;
        Assert.Equal(401, quest.id);
        // A task lasts a day: a timeout, as the day of the bonus is.
        Assert.True(quest.isTimeout);
        Assert.InRange(quest.timeleft, 1, 86400);
        var shifts = quest.vars!.Single(v => v.name == "perfectShifts");
        // Progress starts at 0 of 15, which is why a single increment of 15 completes the quest
        // below.
        Assert.Equal((0, 15), (shifts.value, shifts.maxValue));
        Assert.Same(daily, logic.GetNodeById(daily.id));

        // The seconds timer runs on a worker; its ticks change the nodes on the main thread.
        _s.Until(() => daily.timeleft < dailyLeft, "the daily bonus countdown");

        // Fifteen perfect shifts complete the quest: the server moves the player on and says so.
        var (code, _, _) = _s.RoundTrip("logic.incVar", new QuorvObject { ["name"] = "perfectShifts", ["treeID"] = 4, ["amount"] = 15 });
        Assert.Equal("ok", code);
        _s.Until(() => exits.Count > 0, "the exit push");
        Assert.Same(quest, exits[0].Node);
        Assert.Contains(exits[0].Results!, r => r is QuorvObject map && map.SafeGetString("name") == "exp");

        // The null-conditional makes a moment without a node for this tag count as not yet there,
        // rather than throw.
        _s.Until(() => logic.GetNodeByTag("daily_quest_2")?.id == 402, "the quest's wait node");
        Assert.Null(logic.GetNodeById(401));
        var wait = logic.GetNodeByTag("daily_quest_2")!;
        Assert.Equal("quest2_1_wait", wait.name);
        Assert.False(wait.isTimeout);
        var waitLeft = wait.timeleft;
        Assert.InRange(waitLeft, 1, 14400);
        _s.Until(() => wait.timeleft < waitLeft, "the quest's countdown");
        // The quest's move leaves the other tree alone: the daily bonus is still the very same
        // object.
        Assert.Same(daily, logic.GetNodeByTag("daily_bonus"));
        Assert.False(offMainThread);
    }

    [Fact]
    public void AfterLoginTheAttributesAndVariablesLoadAndAServerChangeRaisesItsEvent()
    {
        StartGame();

        var attrs = QuorvApi.UserAttr!;
        var attrsLoaded = false;
        Assert.True(attrs.GetAll((code, _) => attrsLoaded = code == "ok"));
        List<GameVariable>? variables = null;
        // A failed answer becomes an empty list, which ends the wait and then fails on the count
        // below. A failed attribute answer instead leaves its flag false, and the wait times out.
        Assert.True(QuorvApi.Vars!.GetAll((code, list) => variables = code == "ok" ? list : new List<GameVariable>()));
        _s.Until(() => attrsLoaded && variables != null, "the attributes and the variables");

        // Every attribute the server holds for the player lands in the typed cache.
        var raw = (List<object?>)_s.RoundTrip("attr.getAll").Data!["data"]!;
        Assert.Equal(34, raw.Count);
        var cache = attrs.UserAttributes;
        Assert.True(cache.Initialized);
        foreach (var entry in raw.Cast<QuorvObject>())
        {
            var key = entry.SafeGetString("key");
            // Attribute keys equal their property names, unlike variable keys, which are converted
            // from their dotted form first.
            var property = typeof(UserAttributes).GetProperty(key);
            Assert.True(property != null, "no cached attribute " + key);
            var value = property!.GetValue(cache);
            if (value is int number)
                Assert.Equal(Convert.ToInt64(entry["val"], CultureInfo.InvariantCulture), number);
        }

        // Every variable is known and stored in its typed property.
        Assert.Equal(52, variables!.Count);
        foreach (var variable in variables)
        {
            var property = typeof(QuorvApiModuleVars).GetProperty(PropertyName(variable.key!));
            Assert.True(property != null, "no variable " + variable.key);
            if (property!.GetValue(QuorvApi.Vars) is int number)
                Assert.Equal(Convert.ToInt64(variable.val, CultureInfo.InvariantCulture), number);
        }

        Assert.True(QuorvApi.Vars.userEnergy > 0);

        // A tap on the free coins pays 1000 soft money; the server pushes "attr.changed" and the cache raises its event.
        var changes = new List<(int Old, int New, bool Main)>();
        // Subscribed before the tap, so the push cannot arrive unseen. With 500 coins before, the
        // recorded change would be (500, 1500, true).
        cache.softMoneyChanged += (old, value) => changes.Add((old, value, _s.OnMainThread));
        var before = cache.softMoney;
        Assert.Equal("ok", _s.RoundTrip("logic.incVar", new QuorvObject { ["name"] = "tap", ["treeID"] = 6 }).Code);
        _s.Until(() => changes.Count > 0, "the attr.changed push");
        Assert.Equal((before, before + 1000, true), changes[0]);
        Assert.Equal(before + 1000, cache.softMoney);
    }
}
