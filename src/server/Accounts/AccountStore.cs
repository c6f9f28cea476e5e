using Dravo.Server.Attributes;
using Dravo.Server.Storage;
using static Dravo.Server.Storage.SqlCommands;
using Microsoft.Data.Sqlite;
using Platform.Time;

namespace Dravo.Server.Accounts;

/// <summary>A credential as stored: the account it opens and its password's salt, hash and form (<see cref="PasswordHasher"/>).</summary>
internal sealed record StoredCredential(int UserId, byte[] Salt, byte[] Hash, int Iterations);

/// <summary>A pair of login uid and password handed to a device; the password exists in clear only here.</summary>
internal sealed record IssuedCredential(string Uid, string Password);

/// <summary>How binding an outside id to an account went.</summary>
internal enum BindResult
{
    Bound,
    AlreadyThisAccount,
    OtherAccount,
}

/// <summary>
/// Accounts, their credentials, outside ids and restore tokens. Every device gets a credential of its own
/// (registration, restore, reset), so a password is only ever known to the device it was handed to and the
/// server keeps nothing but its salted hash.
/// </summary>
internal sealed class AccountStore
{
    private readonly Database _db;
    private readonly int _iterations;

    // Every password hash waits for a place here, so a flood of logins can keep at most this many threads busy
    // hashing and the rest of the server's work still finds threads and processors.
    private readonly SemaphoreSlim _hashing;

    /// <summary>Password hashes run at once unless told otherwise: half the processors, at least one.</summary>
    public static int DefaultHashConcurrency => Math.Max(1, Environment.ProcessorCount / 2);

    public AccountStore(Database db, int iterations, int hashConcurrency = 0)
    {
        _db = db;
        _iterations = PasswordHasher.Form(iterations);
        var places = hashConcurrency > 0 ? hashConcurrency : DefaultHashConcurrency;
        _hashing = new SemaphoreSlim(places, places);
    }

    private async Task<T> HashAsync<T>(Func<T> hash)
    {
        await _hashing.WaitAsync().ConfigureAwait(false);
        try
        {
            return hash();
        }
        finally
        {
            _hashing.Release();
        }
    }

    private static long Now => new DateTimeOffset(Clock.UtcNow).ToUnixTimeSeconds();

    /// <summary>Creates an account with every attribute at its starting value; gives its id and name.</summary>
    /// <summary>Attributes a new account starts with in place of their usual starting values (a test run's seeds).</summary>
    public IReadOnlyDictionary<string, object> NewAccountValues { get; set; } = new Dictionary<string, object>();

    public Task<(int Id, string Name)> CreateUserAsync() => _db.TransactAsync((c, t) =>
    {
        using var insert = Command(c, t, "INSERT INTO users(name, created) VALUES ('', $now); SELECT last_insert_rowid();");
        insert.Parameters.AddWithValue("$now", Now);
        var id = Convert.ToInt32(insert.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        var name = "Racer" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using (var rename = Command(c, t, "UPDATE users SET name = $name WHERE id = $id"))
        {
            rename.Parameters.AddWithValue("$name", name);
            rename.Parameters.AddWithValue("$id", id);
            rename.ExecuteNonQuery();
        }
        using var attr = Command(c, t, "INSERT INTO attributes(user_id, key, val) VALUES ($id, $key, $val)");
        var key = attr.Parameters.Add("$key", SqliteType.Text);
        var val = attr.Parameters.Add("$val", SqliteType.Blob);
        attr.Parameters.AddWithValue("$id", id);
        foreach (var definition in AttributeCatalog.All)
        {
            key.Value = definition.Key;
            val.Value = NewAccountValues.TryGetValue(definition.Key, out var seed) ? seed : definition.Initial;
            val.SqliteType = definition.Kind switch
            {
                AttributeKind.Integer => SqliteType.Integer,
                AttributeKind.Float => SqliteType.Real,
                _ => SqliteType.Text,
            };
            attr.ExecuteNonQuery();
        }
        return (id, name);
    });

    /// <summary>Makes a new uid and password for the account and keeps only the password's hash.</summary>
    public async Task<IssuedCredential> IssueCredentialAsync(int userId)
    {
        var uid = "u" + PasswordHasher.RandomText(15);
        var password = PasswordHasher.RandomText(24);
        // The hash runs before the database is taken, so logins do not queue behind it (a slow one when PBKDF2 is configured).
        var (salt, hash) = await HashAsync(() => PasswordHasher.Hash(password, _iterations)).ConfigureAwait(false);
        await _db.RunAsync(c =>
        {
            using var command = Command(c, null,
                "INSERT INTO credentials(uid, user_id, salt, hash, iterations, created) VALUES ($uid, $user, $salt, $hash, $it, $now)");
            command.Parameters.AddWithValue("$uid", uid);
            command.Parameters.AddWithValue("$user", userId);
            command.Parameters.AddWithValue("$salt", salt);
            command.Parameters.AddWithValue("$hash", hash);
            command.Parameters.AddWithValue("$it", _iterations);
            command.Parameters.AddWithValue("$now", Now);
            return command.ExecuteNonQuery();
        }).ConfigureAwait(false);
        return new IssuedCredential(uid, password);
    }

    public Task<StoredCredential?> FindCredentialAsync(string uid) => _db.RunAsync(c =>
    {
        using var command = Command(c, null, "SELECT user_id, salt, hash, iterations FROM credentials WHERE uid = $uid");
        command.Parameters.AddWithValue("$uid", uid);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new StoredCredential(reader.GetInt32(0), (byte[])reader[1], (byte[])reader[2], reader.GetInt32(3));
    });

    /// <summary>The account a uid and password open, or 0 when either is wrong.</summary>
    public async Task<(int UserId, bool KnownUid)> CheckCredentialAsync(string uid, string password)
    {
        var stored = await FindCredentialAsync(uid).ConfigureAwait(false);
        if (stored is null)
            return (0, false);
        return await PasswordMatchesAsync(stored, password).ConfigureAwait(false) ? (stored.UserId, true) : (0, true);
    }

    /// <summary>
    /// The hash of a login (slow only for a PBKDF2 record). It is called with the credential already read, so it
    /// runs after the database has been handed back and never holds up anyone else's statements.
    /// </summary>
    public Task<bool> PasswordMatchesAsync(StoredCredential stored, string password) =>
        HashAsync(() => PasswordHasher.Verify(password, stored.Salt, stored.Hash, stored.Iterations));

    /// <summary>
    /// After a login that matched: a record of another form than the one new passwords get is stored again in
    /// that form. Only the record as it was read is replaced, so a credential changed meanwhile stays.
    /// </summary>
    public async Task RenewPasswordFormAsync(string uid, StoredCredential stored, string password)
    {
        if (stored.Iterations == _iterations)
            return;
        var (salt, hash) = await HashAsync(() => PasswordHasher.Hash(password, _iterations)).ConfigureAwait(false);
        await _db.RunAsync(c =>
        {
            using var command = Command(c, null,
                "UPDATE credentials SET salt = $salt, hash = $hash, iterations = $it WHERE uid = $uid AND hash = $old");
            command.Parameters.AddWithValue("$salt", salt);
            command.Parameters.AddWithValue("$hash", hash);
            command.Parameters.AddWithValue("$it", _iterations);
            command.Parameters.AddWithValue("$uid", uid);
            command.Parameters.AddWithValue("$old", stored.Hash);
            return command.ExecuteNonQuery();
        }).ConfigureAwait(false);
    }

    public Task<string?> GetUserNameAsync(int userId) => _db.RunAsync(c =>
    {
        using var command = Command(c, null, "SELECT name FROM users WHERE id = $id");
        command.Parameters.AddWithValue("$id", userId);
        return command.ExecuteScalar() as string;
    });

    public Task<int> FindUserByNameAsync(string name) => _db.RunAsync(c =>
    {
        using var command = Command(c, null, "SELECT id FROM users WHERE name = $name ORDER BY id LIMIT 1");
        command.Parameters.AddWithValue("$name", name);
        return command.ExecuteScalar() is long id ? (int)id : 0;
    });

    public Task<int> FindUserByOutsideIdAsync(string provider, string login) => _db.RunAsync(c =>
    {
        using var command = Command(c, null, "SELECT user_id FROM outside_ids WHERE provider = $p AND login = $l");
        command.Parameters.AddWithValue("$p", provider);
        command.Parameters.AddWithValue("$l", login);
        return command.ExecuteScalar() is long id ? (int)id : 0;
    });

    public Task<BindResult> BindOutsideIdAsync(int userId, string provider, string login) => _db.TransactAsync((c, t) =>
    {
        using var find = Command(c, t, "SELECT user_id FROM outside_ids WHERE provider = $p AND login = $l");
        find.Parameters.AddWithValue("$p", provider);
        find.Parameters.AddWithValue("$l", login);
        if (find.ExecuteScalar() is long owner)
            return owner == userId ? BindResult.AlreadyThisAccount : BindResult.OtherAccount;
        using var insert = Command(c, t, "INSERT INTO outside_ids(provider, login, user_id) VALUES ($p, $l, $u)");
        insert.Parameters.AddWithValue("$p", provider);
        insert.Parameters.AddWithValue("$l", login);
        insert.Parameters.AddWithValue("$u", userId);
        insert.ExecuteNonQuery();
        return BindResult.Bound;
    });

    public Task<List<string>> ProvidersOfAsync(int userId) => _db.RunAsync(c =>
    {
        using var command = Command(c, null, "SELECT DISTINCT provider FROM outside_ids WHERE user_id = $u ORDER BY provider");
        command.Parameters.AddWithValue("$u", userId);
        using var reader = command.ExecuteReader();
        var list = new List<string>();
        while (reader.Read())
            list.Add(reader.GetString(0));
        return list;
    });

    /// <summary>A new single-use restore token for the account; only its digest is kept.</summary>
    public async Task<string> CreateRestoreTokenAsync(int userId)
    {
        var token = PasswordHasher.RandomText(24);
        var digest = PasswordHasher.Digest(token);
        await _db.RunAsync(c =>
        {
            using var command = Command(c, null, "INSERT INTO restore_tokens(token_hash, user_id, created) VALUES ($h, $u, $now)");
            command.Parameters.AddWithValue("$h", digest);
            command.Parameters.AddWithValue("$u", userId);
            command.Parameters.AddWithValue("$now", Now);
            return command.ExecuteNonQuery();
        }).ConfigureAwait(false);
        return token;
    }

    /// <summary>The account of the token, which is used up by this; 0 when the token is unknown.</summary>
    public Task<int> ClaimRestoreTokenAsync(string token)
    {
        var digest = PasswordHasher.Digest(token);
        return _db.TransactAsync((c, t) =>
        {
            using var find = Command(c, t, "SELECT user_id FROM restore_tokens WHERE token_hash = $h");
            find.Parameters.AddWithValue("$h", digest);
            if (find.ExecuteScalar() is not long owner)
                return 0;
            using var delete = Command(c, t, "DELETE FROM restore_tokens WHERE token_hash = $h");
            delete.Parameters.AddWithValue("$h", digest);
            delete.ExecuteNonQuery();
            return (int)owner;
        });
    }
}
