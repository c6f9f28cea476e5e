using Dravo.Server.Badges;
using Dravo.Server.Logging;
using Dravo.Server.Protocol;
using Dravo.Server.Sessions;
using Dravo.Server.Storage;
using Dravo.Server.Wire;
using Korvel.Quorv;
using Microsoft.Data.Sqlite;

namespace Dravo.Server.Actions;

/// <summary>
/// The "action.run" message: routes each request by its "actionID" to the game rule of that name, runs the rule
/// inside one transaction of the player's state, and answers with the rule's fields and the "actionID" again.
/// Attribute changes are pushed as "attr.changed" after the answer, then the rule's own pushes.
/// </summary>
internal sealed class ActionService
{
    private readonly Dictionary<string, Func<ActionCall, ActionResult>> _actions = new(StringComparer.Ordinal);
    private readonly Database _db;
    private readonly SessionRegistry _sessions;
    private readonly ServerLog _log;
    private readonly TimeProvider _time;
    private readonly NodeRewards _nodeRewards;

    public ActionService(Database db, SessionRegistry sessions, ServerLog log, TimeProvider time, string tablesDirectory)
    {
        _db = db;
        _sessions = sessions;
        _log = log;
        _time = time;
        Data = new GameData(tablesDirectory);
        CreateSchema();
        MigrateExperienceToTotals();
        Rules = new GameRules(Data, LoadSeed());
        new PlayerActions(Rules).Register(this);
        new GarageActions(Rules).Register(this);
        new ChestActions(Rules).Register(this);
        new ClanRewardActions(Rules).Register(this);
        _nodeRewards = new NodeRewards(Rules, log);
        Race = new RaceActions(Rules);
        Race.Register(this);
        new MarketActions(Rules).Register(this);
        new DebugActions(Rules, Race).Register(this);
    }

    public GameData Data { get; }

    public GameRules Rules { get; }

    /// <summary>The race rewards; the race timing hands its outcomes to <see cref="FinishRaceAsync"/>.</summary>
    public RaceActions Race { get; }

    public IEnumerable<string> ActionIds => _actions.Keys;

    /// <summary>The achievement badges; a purchase counts towards them once its action went through.</summary>
    public BadgeService? Badges { get; set; }

    // The actions that buy something with the game's money.
    private static readonly HashSet<string> PurchaseActions = new(StringComparer.Ordinal) { "car.buy", "market.buy", "vip.buy", "item.buy" };

    /// <summary>The logic trees; the tasks' server-counted deeds are reported to them once their action went through.</summary>
    public Logic.LogicEngine? Logic { get; set; }

    /// <summary>
    /// Credits the clan points of chest contents the server opened itself (a level's chest), as "chest.open" does
    /// for a chest the player opens; gives the clan line's announcement, or none.
    /// </summary>
    public Func<int, QuorvObject, Task<Action?>>? CreditClanPoints { get; set; }

    // The deeds of the garage and the chests that the daily tasks count, by the action that does them.
    private static readonly Dictionary<string, string> TaskCounters = new(StringComparer.Ordinal)
    {
        ["chest.open"] = "openChests",
        ["car.insertMaterial"] = "insertMaterials",
        ["car.upgradePart"] = "upgradeParts",
    };

    public void Add(string actionId, Func<ActionCall, ActionResult> rule) => _actions.Add(actionId, rule);

    /// <summary>Puts every rule under its action id on the server's one "action.run" router.</summary>
    public void Register(ActionRouter router)
    {
        foreach (var actionId in _actions.Keys)
            router.Add(actionId, RunAsync);
    }

    /// <summary>
    /// Accounts the server's operator put in debug mode: an account among them that has no player row yet gets
    /// debug mode when its row is made (see <see cref="SetDebugAccountsAsync"/>).
    /// </summary>
    public IReadOnlySet<int> DebugAccounts { get; private set; } = new HashSet<int>();

    /// <summary>
    /// Puts the accounts in debug mode: those that have played already at once, the others when they first play.
    /// The mode is stored with the player, so it stays when the server starts again without them.
    /// </summary>
    public Task SetDebugAccountsAsync(IEnumerable<int> userIds)
    {
        ArgumentNullException.ThrowIfNull(userIds);
        var ids = new HashSet<int>(userIds.Where(id => id > 0));
        DebugAccounts = ids;
        return _db.RunAsync(c =>
        {
            using var transaction = c.BeginTransaction();
            foreach (var id in ids)
            {
                using var command = c.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = "UPDATE players SET debug_mode = 1 WHERE user_id = $u";
                command.Parameters.AddWithValue("$u", id);
                command.ExecuteNonQuery();
            }
            transaction.Commit();
            return 0;
        });
    }

    /// <summary>Turns the developer actions on or off for an account (off for every new account).</summary>
    public Task SetDebugModeAsync(int userId, bool on) => _db.RunAsync(c =>
    {
        using var transaction = c.BeginTransaction();
        var player = Open(c, transaction, userId);
        using var command = c.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "UPDATE players SET debug_mode = $d WHERE user_id = $u";
        command.Parameters.AddWithValue("$d", on ? 1 : 0);
        command.Parameters.AddWithValue("$u", player.UserId);
        command.ExecuteNonQuery();
        transaction.Commit();
        return 0;
    });

    /// <summary>
    /// Takes energy for a race; "noEnergy" (and nothing taken) when the player has less. The restore timer starts
    /// when a full player spends. This is what a race start calls.
    /// </summary>
    public async Task<string> SpendEnergyAsync(int userId, int amount)
    {
        var (result, after) = await ExecuteAsync(userId, "energy", new QuorvObject(), call =>
        {
            return GameRules.SpendEnergy(call.Player, amount) is { } refusal ? ActionResult.Fail(refusal) : ActionResult.Ok();
        }).ConfigureAwait(false);
        after?.Invoke();
        return result.Code;
    }

    /// <summary>
    /// Takes a live race's energy from both of its players in one transaction, from both or from neither, and gives
    /// each one's code ("ok", or "noEnergy" for the one who has too little).
    /// </summary>
    public async Task<(string First, string Second)> SpendEnergyOfBothAsync(int first, int second, int amount)
    {
        var (codes, changes) = await _db.RunAsync(c =>
        {
            using var transaction = c.BeginTransaction();
            var players = new[] { Open(c, transaction, first), Open(c, transaction, second) };
            var codes = players.Select(p => GameRules.SpendEnergy(p, amount) ?? ErrorCodes.Ok).ToArray();
            if (codes.Any(code => code != ErrorCodes.Ok))
            {
                transaction.Rollback();
                return (codes, Array.Empty<(int, Dictionary<string, object>, List<(string, QuorvObject)>)>());
            }
            transaction.Commit();
            return (codes, players.Select(p => (p.UserId, new Dictionary<string, object>(p.Changed), p.Pushes)).ToArray());
        }).ConfigureAwait(false);
        foreach (var (userId, changed, pushes) in changes)
            (await AnnounceAsync(userId, changed, pushes, []).ConfigureAwait(false))?.Invoke();
        return (codes[0], codes[1]);
    }

    /// <summary>
    /// Gives a finished race's rewards in one transaction and pushes "race.finish" (after the attribute changes
    /// and before any "user.level"). This is where the race timing, once it runs the race simulation, hands over.
    /// </summary>
    public async Task<QuorvObject> FinishRaceAsync(int userId, RaceOutcome outcome)
    {
        QuorvObject? finish = null;
        var (_, after) = await ExecuteAsync(userId, "race.finish", new QuorvObject(), call =>
        {
            finish = Race.Finish(call, outcome);
            call.Pushes.Insert(0, ("race.finish", finish));
            return ActionResult.Ok();
        }).ConfigureAwait(false);
        after?.Invoke();
        return finish ?? new QuorvObject();
    }

    /// <summary>Reads (and settles) the player's state in one transaction; a new account is made as for any action.</summary>
    public async Task<T> QueryAsync<T>(int userId, Func<PlayerTransaction, T> read)
    {
        T value = default!;
        var (_, after) = await ExecuteAsync(userId, "query", new QuorvObject(), call =>
        {
            value = read(call.Player);
            return ActionResult.Ok();
        }).ConfigureAwait(false);
        after?.Invoke();
        return value;
    }

    /// <summary>Whether the player has collected the cosmetic a badge attribute write names (see <see cref="CosmeticsRules"/>).</summary>
    public Task<bool> MayWearAsync(int userId, string key, int id) =>
        QueryAsync(userId, p => CosmeticsRules.MayWear(Data, p, key, id));

    /// <summary>Gives one reward of a table id ("nitro", "matGrade1", "chest_wood_1", a part's string id...) to an account; none when it names nothing.</summary>
    public async Task<QuorvObject?> GrantAsync(int userId, string rewardId, int count)
    {
        QuorvObject? reward = null;
        var (_, after) = await ExecuteAsync(userId, "grant", new QuorvObject(), call =>
        {
            reward = Rules.Grant(call.Player, rewardId, count);
            return ActionResult.Ok();
        }).ConfigureAwait(false);
        after?.Invoke();
        return reward;
    }

    /// <summary>
    /// Gives experience from outside an action (a logic node's results) through the level rules: each level reached
    /// gives its chest and a "user.level". Gives what to send the player.
    /// </summary>
    public async Task<Action?> AddExperienceAsync(int userId, int amount)
    {
        var (_, after) = await ExecuteAsync(userId, "exp", new QuorvObject(), call =>
        {
            Rules.AddExperience(call.Player, amount);
            return ActionResult.Ok();
        }).ConfigureAwait(false);
        return after;
    }

    private async Task<Answer> RunAsync(Request request)
    {
        var actionId = WireValues.GetText(request.Data, "actionID") ?? "";
        var (result, after) = await ExecuteAsync(request.Session.UserId, actionId, request.Data).ConfigureAwait(false);
        if (result.Code == ErrorCodes.Ok && PurchaseActions.Contains(actionId) && Badges is { } badges)
            await badges.CountAsync(request.Session.UserId, "purchases").ConfigureAwait(false);
        if (result.Code == ErrorCodes.Ok && TaskCounters.TryGetValue(actionId, out var counter) && Logic is { } logic)
            await logic.CountAsync(request.Session.UserId, counter).ConfigureAwait(false);
        var data = result.Data;
        data["actionID"] = actionId;
        return result.Code == ErrorCodes.Ok ? Answer.Ok(data, after) : Answer.Error(result.Code, data);
    }

    private Task<(ActionResult Result, Action? After)> ExecuteAsync(int userId, string actionId, QuorvObject data) =>
        _actions.TryGetValue(actionId, out var rule)
            ? ExecuteAsync(userId, actionId, data, rule)
            : Task.FromResult<(ActionResult, Action?)>((ActionResult.Fail(ErrorCodes.UnknownMessage), null));

    private async Task<(ActionResult Result, Action? After)> ExecuteAsync(int userId, string actionId, QuorvObject data, Func<ActionCall, ActionResult> rule)
    {
        var (result, changed, pushes) = await _db.RunAsync(c =>
        {
            using var transaction = c.BeginTransaction();
            var player = Open(c, transaction, userId);
            var call = new ActionCall(player, data);
            ActionResult outcome;
            try
            {
                outcome = rule(call);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Info($"action {actionId} of user {userId} failed: {e.GetType().Name}: {e.Message}");
                transaction.Rollback();
                return (ActionResult.Fail(ErrorCodes.Error), new Dictionary<string, object>(), new List<(string, QuorvObject)>());
            }
            if (outcome.Code != ErrorCodes.Ok)
            {
                transaction.Rollback();
                return (outcome, new Dictionary<string, object>(), new List<(string, QuorvObject)>());
            }
            transaction.Commit();
            return (outcome, new Dictionary<string, object>(player.Changed), call.Pushes);
        }).ConfigureAwait(false);

        return (result, await AnnounceAsync(userId, changed, pushes, []).ConfigureAwait(false));
    }

    /// <summary>
    /// What is sent once a transaction of the player's state has committed: the attribute changes, the rules'
    /// pushes and the clan points of the chests it opened (a level's chest, a node's chest), each credited here;
    /// none when there is nothing to send.
    /// </summary>
    private async Task<Action?> AnnounceAsync(int userId, IReadOnlyDictionary<string, object> changed, List<(string Type, QuorvObject Data)> pushes,
        IReadOnlyList<QuorvObject> openedChests)
    {
        var announcements = new List<Action>();
        var opened = openedChests.Concat(pushes.Where(p => p.Type == "user.level").Select(p => p.Data["reward"]).OfType<QuorvObject>());
        foreach (var contents in opened)
        {
            if (CreditClanPoints is { } credit && await credit(userId, contents).ConfigureAwait(false) is { } announce)
                announcements.Add(announce);
        }
        if (changed.Count == 0 && pushes.Count == 0 && announcements.Count == 0)
            return null;
        return () =>
        {
            if (changed.Count > 0)
            {
                var list = changed.Select(p => (object?)new QuorvObject { ["key"] = p.Key, ["val"] = p.Value }).ToList();
                _sessions.PushToUser(userId, Envelope.Push("attr.changed", new QuorvObject { ["list"] = list }));
            }
            foreach (var (type, push) in pushes)
                _sessions.PushToUser(userId, Envelope.Push(type, push));
            foreach (var announce in announcements)
                announce();
        };
    }

    /// <summary>
    /// Grants a logic node's items, chests, materials and VIP days (<see cref="NodeRewards"/>) inside the trees'
    /// own transaction. The attribute changes go back to the trees, which report them with their own; the chests'
    /// clan points and any level reached are credited and told once the transaction has committed.
    /// </summary>
    public Logic.GrantedResults GrantNodeResults(SqliteConnection c, SqliteTransaction t, int userId, IReadOnlyList<QuorvTableLogicRawNodeResult> results)
    {
        var player = Open(c, t, userId);
        var granted = _nodeRewards.Grant(player, results);
        var opened = granted.Where(r => WireValues.GetText(r, "type") == "chestContents").ToList();
        var pushes = player.Pushes.ToList();
        Func<Task<Action?>>? after = opened.Count == 0 && pushes.Count == 0
            ? null
            : () => AnnounceAsync(userId, new Dictionary<string, object>(), pushes, opened);
        return new Logic.GrantedResults(granted, new Dictionary<string, object>(player.Changed), after);
    }

    /// <summary>The level a new account starts at (a test run's seed); 1 or a level the table lacks leaves it a new player's.</summary>
    public int StartLevel { get; set; } = 1;

    /// <summary>The player's state for one action; a new account gets its row and its first car here.</summary>
    private PlayerTransaction Open(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction transaction, int userId)
    {
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        var player = new PlayerTransaction(c, transaction, userId, now);
        if (!player.PlayerExists())
        {
            player.CreatePlayer(now, DebugAccounts.Contains(userId));
            Rules.GiveStarterCar(player);
            if (StartLevel > 1 && Data.Levels.ContainsKey(StartLevel))
            {
                player.Set("exp", Data.LevelStart(StartLevel));
                player.Set("level", StartLevel);
            }
        }
        Rules.Settle(player);
        return player;
    }

    /// <summary>
    /// The random source's seed: drawn once per database and kept, mixed with the number of starts so that a
    /// restarted server does not deal the same draws again.
    /// </summary>
    private int LoadSeed() => _db.RunAsync(c =>
    {
        using var transaction = c.BeginTransaction();
        long Read(string key)
        {
            using var read = c.CreateCommand();
            read.Transaction = transaction;
            read.CommandText = "SELECT val FROM server_meta WHERE key = $k";
            read.Parameters.AddWithValue("$k", key);
            return read.ExecuteScalar() is long stored ? stored : -1;
        }
        void Write(string key, long value)
        {
            using var write = c.CreateCommand();
            write.Transaction = transaction;
            write.CommandText = "INSERT INTO server_meta(key, val) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET val = excluded.val";
            write.Parameters.AddWithValue("$k", key);
            write.Parameters.AddWithValue("$v", value);
            write.ExecuteNonQuery();
        }
        var seed = Read("rngSeed");
        if (seed < 0)
        {
            seed = Random.Shared.Next();
            Write("rngSeed", seed);
        }
        var starts = Math.Max(0, Read("rngStarts")) + 1;
        Write("rngStarts", starts);
        transaction.Commit();
        // A fixed mix (HashCode would differ between processes).
        return unchecked((int)(seed * 31 + starts * 0x9E3779B1L));
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Databases written before "exp" became the running total held the experience above the current level's
    /// start; once per database each such value gets its level's start added, so no player loses progress.
    /// </summary>
    private void MigrateExperienceToTotals() => _db.RunAsync(c =>
    {
        using var transaction = c.BeginTransaction();
        using var marked = SqlCommands.Command(c, transaction, "SELECT val FROM server_meta WHERE key = 'expTotals'");
        if (marked.ExecuteScalar() is not null)
            return 0;
        var levels = new List<(long UserId, int Level)>();
        using (var read = SqlCommands.Command(c, transaction, "SELECT user_id, val FROM attributes WHERE key = 'level'"))
        using (var reader = read.ExecuteReader())
        {
            while (reader.Read())
                levels.Add((reader.GetInt64(0), (int)Math.Clamp(reader.GetInt64(1), int.MinValue, int.MaxValue)));
        }
        using var add = SqlCommands.Command(c, transaction, """
            INSERT INTO attributes(user_id, key, val) VALUES ($u, 'exp', $start)
            ON CONFLICT(user_id, key) DO UPDATE SET val = MIN(2147483647, val + $start)
            """);
        var user = add.Parameters.Add("$u", SqliteType.Integer);
        var start = add.Parameters.Add("$start", SqliteType.Integer);
        foreach (var (userId, level) in levels)
        {
            if (Data.LevelStart(level) <= 0)
                continue;
            user.Value = userId;
            start.Value = Data.LevelStart(level);
            add.ExecuteNonQuery();
        }
        using var mark = SqlCommands.Command(c, transaction, "INSERT INTO server_meta(key, val) VALUES ('expTotals', 1)");
        mark.ExecuteNonQuery();
        transaction.Commit();
        return 0;
    }).GetAwaiter().GetResult();

    private void CreateSchema() => _db.RunAsync(c =>
    {
        using var command = c.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS server_meta (key TEXT PRIMARY KEY, val);
            CREATE TABLE IF NOT EXISTS players (
                user_id INTEGER PRIMARY KEY,
                vip_until INTEGER NOT NULL,
                energy_time INTEGER NOT NULL,
                debug_mode INTEGER NOT NULL,
                grants INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS inventory (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL,
                kind TEXT NOT NULL,
                item_id INTEGER NOT NULL,
                amount INTEGER NOT NULL,
                UNIQUE (user_id, kind, item_id)
            );
            CREATE TABLE IF NOT EXISTS cars (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL,
                item_id INTEGER NOT NULL,
                color_id INTEGER NOT NULL,
                wheel_id INTEGER NOT NULL,
                name TEXT NOT NULL,
                upgrade_type TEXT NOT NULL,
                upgrade_part_id INTEGER NOT NULL,
                upgrade_material_id INTEGER NOT NULL,
                upgrade_start INTEGER NOT NULL,
                upgrade_end INTEGER NOT NULL
            );
            CREATE INDEX IF NOT EXISTS cars_user ON cars(user_id);
            CREATE TABLE IF NOT EXISTS car_parts (
                car_id INTEGER NOT NULL,
                slot_id INTEGER NOT NULL,
                item_id INTEGER NOT NULL,
                PRIMARY KEY (car_id, slot_id)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS car_materials (
                car_id INTEGER NOT NULL,
                part_slot INTEGER NOT NULL,
                mat_slot INTEGER NOT NULL,
                item_id INTEGER NOT NULL,
                PRIMARY KEY (car_id, part_slot, mat_slot)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS chests (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL,
                item_id INTEGER NOT NULL,
                unlock_end INTEGER NOT NULL,
                opened INTEGER NOT NULL
            );
            CREATE INDEX IF NOT EXISTS chests_user ON chests(user_id);
            CREATE TABLE IF NOT EXISTS store_purchases (
                purchase_id TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL,
                product_id TEXT NOT NULL,
                code TEXT NOT NULL,
                created INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS race_last (
                user_id INTEGER PRIMARY KEY,
                exp INTEGER NOT NULL,
                doubled INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS race_cards (
                user_id INTEGER NOT NULL,
                idx INTEGER NOT NULL,
                reward_id TEXT NOT NULL,
                count INTEGER NOT NULL,
                taken INTEGER NOT NULL,
                PRIMARY KEY (user_id, idx)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS market_offers (
                user_id INTEGER NOT NULL,
                pos INTEGER NOT NULL,
                type TEXT NOT NULL,
                item_id INTEGER NOT NULL,
                amount INTEGER NOT NULL,
                currency TEXT NOT NULL,
                price INTEGER NOT NULL,
                bought INTEGER NOT NULL,
                PRIMARY KEY (user_id, pos)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS market_cycle (
                user_id INTEGER PRIMARY KEY,
                cycle_end INTEGER NOT NULL
            );
            """;
        command.ExecuteNonQuery();
        return 0;
    }).GetAwaiter().GetResult();
}
