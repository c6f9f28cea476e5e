using System.Globalization;
using Dravo.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Dravo.Server.Attributes;

/// <summary>How one write changes an attribute.</summary>
internal enum AttributeOperation
{
    Set,
    Inc,
    Dec,
}

/// <summary>One checked write: the attribute, how, and the value already of the attribute's type.</summary>
internal sealed record AttributeWrite(AttributeDefinition Definition, AttributeOperation Operation, object Value);

/// <summary>The stored value of an attribute after a write, and whether the write changed it.</summary>
internal sealed record AttributeResult(AttributeDefinition Definition, object Value, bool Changed);

/// <summary>The user attributes of every account, typed as the catalog says.</summary>
internal sealed class AttributeStore
{
    private readonly Database _db;

    public AttributeStore(Database db) => _db = db;

    /// <summary>The values of the account, keyed by attribute; attributes never stored read as their starting value.</summary>
    public Task<Dictionary<string, object>> GetAllAsync(int userId) => _db.RunAsync(c => ReadAll(c, null, userId));

    /// <summary>The same read inside a unit of work that already holds the connection.</summary>
    public static Dictionary<string, object> ReadAll(SqliteConnection c, SqliteTransaction? transaction, int userId)
    {
        using var command = SqlCommands.Command(c, transaction, "SELECT key, val FROM attributes WHERE user_id = $u");
        command.Parameters.AddWithValue("$u", userId);
        using var reader = command.ExecuteReader();
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        while (reader.Read())
        {
            var definition = AttributeCatalog.Find(reader.GetString(0));
            if (definition is not null)
                values[definition.Key] = FromStored(definition, reader.GetValue(1));
        }
        foreach (var definition in AttributeCatalog.All)
            values.TryAdd(definition.Key, definition.Initial);
        return values;
    }

    /// <summary>
    /// Applies the writes in order inside one transaction. An integer that would leave the 32-bit range fails
    /// the whole batch (none of it is kept) and gives that write's key.
    /// </summary>
    public Task<(List<AttributeResult>? Results, string? FailedKey)> ApplyAsync(int userId, IReadOnlyList<AttributeWrite> writes) =>
        _db.RunAsync<(List<AttributeResult>?, string?)>(c =>
        {
            using var transaction = c.BeginTransaction();
            var outcome = Apply(c, transaction, userId, writes, saturate: false);
            if (outcome.Results is not null)
                transaction.Commit();
            return outcome;
        });

    /// <summary>
    /// Applies the writes inside the caller's transaction, so that they land together with the caller's own
    /// changes. With <paramref name="saturate"/> an increment that would leave the 32-bit range stops at its
    /// edge instead of failing: grants made by the server must not be lost to an overflow.
    /// </summary>
    public static (List<AttributeResult>? Results, string? FailedKey) Apply(
        SqliteConnection c, SqliteTransaction transaction, int userId, IReadOnlyList<AttributeWrite> writes, bool saturate)
    {
        var results = new List<AttributeResult>(writes.Count);
        using var read = SqlCommands.Command(c, transaction, "SELECT val FROM attributes WHERE user_id = $u AND key = $k");
        read.Parameters.AddWithValue("$u", userId);
        var readKey = read.Parameters.Add("$k", SqliteType.Text);
        using var write = SqlCommands.Command(c, transaction,
            "INSERT INTO attributes(user_id, key, val) VALUES ($u, $k, $v) ON CONFLICT(user_id, key) DO UPDATE SET val = excluded.val");
        write.Parameters.AddWithValue("$u", userId);
        var writeKey = write.Parameters.Add("$k", SqliteType.Text);
        var writeValue = write.Parameters.Add("$v", SqliteType.Blob);

        foreach (var item in writes)
        {
            var definition = item.Definition;
            readKey.Value = definition.Key;
            var stored = read.ExecuteScalar();
            var old = stored is null or DBNull ? definition.Initial : FromStored(definition, stored);
            object next;
            if (item.Operation == AttributeOperation.Set)
            {
                next = item.Value;
            }
            else
            {
                var delta = (long)(int)item.Value;
                var sum = (long)(int)old + (item.Operation == AttributeOperation.Inc ? delta : -delta);
                if (sum is < int.MinValue or > int.MaxValue)
                {
                    if (!saturate)
                        return (null, definition.Key);
                    sum = Math.Clamp(sum, int.MinValue, int.MaxValue);
                }
                next = (int)sum;
            }

            writeKey.Value = definition.Key;
            writeValue.Value = next;
            writeValue.SqliteType = definition.Kind switch
            {
                AttributeKind.Integer => SqliteType.Integer,
                AttributeKind.Float => SqliteType.Real,
                _ => SqliteType.Text,
            };
            write.ExecuteNonQuery();
            results.Add(new AttributeResult(definition, next, !Equals(old, next)));
        }
        return (results, null);
    }

    private static object FromStored(AttributeDefinition definition, object stored) => definition.Kind switch
    {
        AttributeKind.Integer => stored is long l ? (int)l : Convert.ToInt32(stored, CultureInfo.InvariantCulture),
        AttributeKind.Float => stored is double d ? (float)d : Convert.ToSingle(stored, CultureInfo.InvariantCulture),
        _ => stored as string ?? Convert.ToString(stored, CultureInfo.InvariantCulture) ?? "",
    };
}
