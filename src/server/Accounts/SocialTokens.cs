using System.Security.Cryptography;
using System.Text;
using Dravo.Server.Storage;

namespace Dravo.Server.Accounts;

/// <summary>
/// Social-network access tokens as this server hands them out in place of the network itself: an HMAC-SHA-256
/// of the provider and the player's id under a key kept in the database. The network would sign in only the
/// id's owner; here an id belongs to the install whose secret first signed it in. A token proves that the
/// server signed that player in, so "auth.bind" and "auth.reset" of that id accept it and nothing else; the key
/// never leaves the server and never reaches a log.
/// </summary>
internal sealed class SocialTokens
{
    /// <summary>The provider whose outside id comes with a secret of its own, the access token of its sign-in.</summary>
    public const string Provider = "fb";

    /// <summary>The longest outside id, and so the longest id the sign-in signs.</summary>
    public const int MaxIdLength = 256;

    /// <summary>The longest install secret the sign-in reads.</summary>
    public const int MaxSecretLength = 256;

    private const string KeyName = "social-token-key";
    private const int KeyBytes = 32;

    private readonly Database _db;
    private byte[]? _key;

    public SocialTokens(Database db) => _db = db;

    /// <summary>The access token of the player with that id at that provider.</summary>
    public async Task<string> IssueAsync(string provider, string id)
    {
        // Only a key that was read is kept, so a failed first read is tried again next time.
        _key ??= await LoadOrCreateKeyAsync().ConfigureAwait(false);
        var mac = Sign(_key, provider, id);
        return Convert.ToBase64String(mac).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>
    /// The sign-in of an install: the first secret that signs an id in is bound to it, and the id then signs in
    /// with that secret alone. Gives the id's access token, or null when the id is bound to another secret. Only a
    /// hash of the secret is kept.
    /// </summary>
    public async Task<string?> SignInAsync(string provider, string id, string secret)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        var bound = await _db.TransactAsync((c, t) =>
        {
            using (var insert = SqlCommands.Command(c, t,
                "INSERT OR IGNORE INTO social_signins(provider, login, secret_hash) VALUES ($p, $l, $h)"))
            {
                insert.Parameters.AddWithValue("$p", provider);
                insert.Parameters.AddWithValue("$l", id);
                insert.Parameters.AddWithValue("$h", hash);
                insert.ExecuteNonQuery();
            }
            using var select = SqlCommands.Command(c, t, "SELECT secret_hash FROM social_signins WHERE provider = $p AND login = $l");
            select.Parameters.AddWithValue("$p", provider);
            select.Parameters.AddWithValue("$l", id);
            return (byte[])select.ExecuteScalar()!;
        }).ConfigureAwait(false);
        return CryptographicOperations.FixedTimeEquals(bound, hash) ? await IssueAsync(provider, id).ConfigureAwait(false) : null;
    }

    /// <summary>Whether the token is the one this server issued for that id at that provider.</summary>
    public async Task<bool> VerifyAsync(string provider, string id, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 64)
            return false;
        var expected = await IssueAsync(provider, id).ConfigureAwait(false);
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.UTF8.GetBytes(token));
    }

    private static byte[] Sign(byte[] key, string provider, string id) =>
        // The separator cannot occur in a provider code, so ("fb", "1x") and ("fb1", "x") sign different texts.
        HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(provider + "\n" + id));

    // Two processes may open a fresh database at once; whichever key lands first is the one both use.
    private Task<byte[]> LoadOrCreateKeyAsync() => _db.TransactAsync((c, t) =>
    {
        using (var insert = SqlCommands.Command(c, t, "INSERT OR IGNORE INTO server_secrets(name, value) VALUES ($n, $v)"))
        {
            insert.Parameters.AddWithValue("$n", KeyName);
            insert.Parameters.AddWithValue("$v", RandomNumberGenerator.GetBytes(KeyBytes));
            insert.ExecuteNonQuery();
        }
        using var select = SqlCommands.Command(c, t, "SELECT value FROM server_secrets WHERE name = $n");
        select.Parameters.AddWithValue("$n", KeyName);
        return (byte[])select.ExecuteScalar()!;
    });
}
