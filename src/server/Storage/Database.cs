/*
 * Opens the server's SQLite store, creates the tables it lacks and lends its connection to
 * callers' delegates. Open is the only way to get an instance: it chooses memory or file, opens
 * the connection and builds the schema before anyone else holds the object. From then on work
 * enters through RunAsync, which holds a one-slot gate while the delegate runs, or through
 * TransactAsync, which wraps the same path in a transaction. Helpers such as PaidSkips and
 * ClanSeasonRewards run inside those delegates, on the connection and transaction passed to them.
 * DisposeAsync takes the same gate, so callers should finish their work before it is called.
 */
using Microsoft.Data.Sqlite;

namespace Dravo.Server.Storage;

/// <summary>
/// The server's one SQLite database. All statements run on one connection, one at a time, so no statement
/// ever meets a lock; the work per statement is tiny next to the network. An in-memory database is a
/// shared-cache named one, kept alive by a second connection until the object is disposed.
/// </summary>
internal sealed class Database : IAsyncDisposable
{
    /// <summary>
    /// Already open when the constructor gets it. Delegates borrow it for the length of one call
    /// and must not keep it.
    /// </summary>
    private readonly SqliteConnection _connection;
    /// <summary>
    /// Null for a file database, and InMemory reads exactly that.
    /// </summary>
    private readonly SqliteConnection? _keepAlive;
    /// <summary>
    /// One slot, and not re-entrant: a delegate that blocks on another RunAsync or TransactAsync of
    /// the same database waits for itself forever. Waiters are not promised first-come order.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);

    private Database(SqliteConnection connection, SqliteConnection? keepAlive)
    {
        _connection = connection;
        _keepAlive = keepAlive;
    }

    /// <summary>True when the state lives in memory only.</summary>
    public bool InMemory => _keepAlive is not null;

    /// <summary>
    /// A null or empty path gives a new in-memory database, any other path a file that is created
    /// when missing. Setup runs without the gate because no other caller can hold the object yet.
    /// </summary>
    public static Database Open(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            // Shared-cache memory databases are found by name within the process, so the GUID
            // keeps two instances opened side by side from sharing their rows.
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = "dravo-" + Guid.NewGuid().ToString("N"),
                Mode = SqliteOpenMode.Memory,
                Cache = SqliteCacheMode.Shared,
                // Pooled connections would outlive disposal and with them the whole in-memory database.
                Pooling = false,
            };
            // Opened from the same string as the working connection, so both reach the same named
            // database. SQLite drops such a database when its last connection closes.
            var keepAlive = new SqliteConnection(builder.ToString());
            keepAlive.Open();
            var memory = new SqliteConnection(builder.ToString());
            memory.Open();
            var db = new Database(memory, keepAlive);
            db.CreateSchema();
            return db;
        }

        // Made absolute first so that a bare name works: "game.db" alone has an empty folder part,
        // while its full path names the current directory.
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        // SQLite creates a missing file but not a missing folder. CreateDirectory does nothing
        // when the folder is already there.
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var file = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        file.Open();
        var fileDb = new Database(file, null);
        // Another process (the support tool that issues restore codes) may write to the same file while the
        // server runs: WAL lets it read alongside, and the busy timeout makes either side wait for the other's
        // short write instead of failing at once.
        fileDb.Execute("PRAGMA busy_timeout=5000; PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        fileDb.CreateSchema();
        return fileDb;
    }

    /// <summary>Runs the work on the connection with nobody else using it.</summary>
    public async Task<T> RunAsync<T>(Func<SqliteConnection, T> work)
    {
        // Stays outside the try: if the wait itself failed, the finally would release a slot that
        // was never taken.
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            // The delegate is synchronous and must return finished values. A lazy query, an open
            // reader or a Task handed back as the result would go on using the connection after
            // the gate is released.
            return work(_connection);
        }
        finally
        {
            // Runs when the work throws too, so one failed delegate does not block the next; its
            // exception reaches the awaiting caller.
            _gate.Release();
        }
    }

    /// <summary>Runs the work inside one transaction: all of it lands, or none of it.</summary>
    public Task<T> TransactAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work) =>
        RunAsync(connection =>
        {
            // The provider's default begins an immediate transaction, taking the write lock before
            // the first read. A read followed by an update, as in ClanSeasonRewards.Take,
            // therefore cannot have another process write in between. Commands must carry this
            // transaction, or the provider refuses to run them.
            using var transaction = connection.BeginTransaction();
            // Only an exception undoes the work: it skips Commit, and disposing the transaction
            // rolls back. A result such as false or -1 still commits whatever was written before
            // it.
            var result = work(connection, transaction);
            transaction.Commit();
            return result;
        });

    /// <summary>
    /// Runs every statement of a semicolon-separated batch, with no parameters and without taking
    /// the gate, so it suits only fixed text during Open.
    /// </summary>
    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs at each opening, and IF NOT EXISTS leaves present tables as they are, so a column added
    /// here does not reach a file that already has the table. Some keys carry logic: (user_id,
    /// season) in clan_season_rewards makes a second INSERT OR IGNORE change 0 rows, so Add returns
    /// false, and user_id in paid_skips is the conflict target that turns a second payment into
    /// count 2.
    /// </summary>
    private void CreateSchema() => Execute("""
        CREATE TABLE IF NOT EXISTS users (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL,
            created INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS users_name ON users(name);
        CREATE TABLE IF NOT EXISTS credentials (
            uid TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL,
            created INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS credentials_user ON credentials(user_id);
        CREATE TABLE IF NOT EXISTS outside_ids (
            provider TEXT NOT NULL,
            login TEXT NOT NULL,
            user_id INTEGER NOT NULL REFERENCES users(id),
            PRIMARY KEY (provider, login)
        );
        CREATE INDEX IF NOT EXISTS outside_ids_user ON outside_ids(user_id);
        CREATE TABLE IF NOT EXISTS restore_tokens (
            token_hash BLOB PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            created INTEGER NOT NULL
        );
        -- Which install signed a social id in first: the hash of its secret, the only one that id signs in with.
        CREATE TABLE IF NOT EXISTS social_signins (
            provider TEXT NOT NULL,
            login TEXT NOT NULL,
            secret_hash BLOB NOT NULL,
            PRIMARY KEY (provider, login)
        );
        -- Keys that never leave the server, one per database, made on first use.
        CREATE TABLE IF NOT EXISTS server_secrets (
            name TEXT PRIMARY KEY,
            value BLOB NOT NULL
        );
        CREATE TABLE IF NOT EXISTS attributes (
            user_id INTEGER NOT NULL REFERENCES users(id),
            key TEXT NOT NULL,
            val,
            PRIMARY KEY (user_id, key)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS logic_nodes (
            user_id INTEGER NOT NULL REFERENCES users(id),
            tree_id INTEGER NOT NULL,
            node_id INTEGER NOT NULL,
            state INTEGER NOT NULL,
            started INTEGER NOT NULL,
            deadline INTEGER,
            PRIMARY KEY (user_id, tree_id)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS logic_nodes_deadline ON logic_nodes(deadline) WHERE deadline IS NOT NULL;
        CREATE TABLE IF NOT EXISTS logic_vars (
            user_id INTEGER NOT NULL REFERENCES users(id),
            tree_id INTEGER NOT NULL,
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            PRIMARY KEY (user_id, tree_id, name)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS chat_lines (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            channel TEXT NOT NULL,
            user_id INTEGER NOT NULL,
            info TEXT NOT NULL,
            line TEXT NOT NULL,
            ts INTEGER NOT NULL,
            is_system INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS chat_lines_channel ON chat_lines(channel, id);
        -- No reference to users: the operator may name an account before it exists.
        CREATE TABLE IF NOT EXISTS chat_moderators (
            user_id INTEGER PRIMARY KEY
        );
        CREATE TABLE IF NOT EXISTS chat_mutes (
            user_id INTEGER PRIMARY KEY REFERENCES users(id),
            until INTEGER NOT NULL,
            reason TEXT NOT NULL,
            by_user INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS clans (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            note TEXT NOT NULL,
            create_ts INTEGER NOT NULL,
            moderator_locked INTEGER NOT NULL DEFAULT 0,
            is_closed INTEGER NOT NULL DEFAULT 0,
            min_level INTEGER NOT NULL,
            leader_id INTEGER NOT NULL,
            icon_id INTEGER NOT NULL,
            frame_id INTEGER NOT NULL,
            points INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS clan_members (
            user_id INTEGER PRIMARY KEY REFERENCES users(id),
            clan_id INTEGER NOT NULL REFERENCES clans(id),
            points INTEGER NOT NULL DEFAULT 0,
            points_soft INTEGER NOT NULL DEFAULT 0,
            points_hard INTEGER NOT NULL DEFAULT 0,
            ts INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS clan_members_clan ON clan_members(clan_id);
        CREATE TABLE IF NOT EXISTS lb_scores (
            board TEXT NOT NULL,
            period INTEGER NOT NULL,
            entity_id INTEGER NOT NULL,
            score REAL NOT NULL,
            custom_info TEXT NOT NULL,
            PRIMARY KEY (board, period, entity_id)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS lb_settled (
            board TEXT NOT NULL,
            period INTEGER NOT NULL,
            PRIMARY KEY (board, period)
        ) WITHOUT ROWID;
        -- The clan season the clans' points count for (one row), and the season rewards it left to its members.
        CREATE TABLE IF NOT EXISTS clan_season (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            season INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS clan_season_rewards (
            user_id INTEGER NOT NULL REFERENCES users(id),
            season INTEGER NOT NULL,
            level INTEGER NOT NULL,
            claimed INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (user_id, season)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS user_badges (
            user_id INTEGER NOT NULL REFERENCES users(id),
            badge_id INTEGER NOT NULL,
            string_id TEXT NOT NULL,
            level INTEGER NOT NULL,
            count INTEGER NOT NULL,
            total INTEGER NOT NULL,
            cond_value REAL NOT NULL,
            PRIMARY KEY (user_id, badge_id)
        ) WITHOUT ROWID;
        -- Daily-task skips paid for and not used yet.
        CREATE TABLE IF NOT EXISTS paid_skips (
            user_id INTEGER PRIMARY KEY REFERENCES users(id),
            count INTEGER NOT NULL
        );
        -- Uploaded client logs; "bytes" is what a record counts against the cap on their total.
        CREATE TABLE IF NOT EXISTS log_records (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received INTEGER NOT NULL,
            connection_id INTEGER NOT NULL,
            user_id INTEGER NOT NULL,
            version TEXT NOT NULL,
            platform TEXT NOT NULL,
            time INTEGER NOT NULL,
            level TEXT NOT NULL,
            message TEXT NOT NULL,
            stack TEXT NOT NULL,
            bytes INTEGER NOT NULL
        );
        """);

    public async ValueTask DisposeAsync()
    {
        // Waits for the delegate now running, so the connection is not closed in the middle of a
        // transaction.
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            _connection.Dispose();
            // For an in-memory database this closes the last connection, and the data goes with
            // it.
            _keepAlive?.Dispose();
        }
        finally
        {
            // Lets callers still queued wake up; they then meet a closed connection instead of
            // waiting forever.
            _gate.Release();
        }
    }
}
