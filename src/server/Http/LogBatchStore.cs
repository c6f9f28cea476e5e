using System.Globalization;
using System.Text;
using Dravo.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Dravo.Server.Http;

/// <summary>One uploaded client log record.</summary>
internal sealed record UploadedLogRecord(int ConnectionId, int UserId, string Version, string Platform, long Time, string Level, string Message, string Stack);

/// <summary>What became of one upload.</summary>
internal enum LogBatchOutcome
{
    Accepted,
    Malformed,
    /// <summary>The account has uploaded its share for now; nothing of the batch was kept.</summary>
    TooMuch,
    /// <summary>The body is longer than an upload may be.</summary>
    TooLarge,
    /// <summary>The uploads in progress hold all their memory, or the database failed: nothing was kept, the client sends it again later.</summary>
    Unavailable,
}

/// <summary>
/// Takes the client's log uploads: {"connectionID", "userID", "version", "platform", "list": [{"time", "level",
/// "msg", "stack"}]}, at most 200 records and <see cref="MaxBodyBytes"/> a request, read as they arrive
/// (<see cref="LogBatchReader"/>) and kept in the server's database, not in memory. What the uploads being read
/// hold at once has a cap of its own; the kept records have a cap on their total size (the oldest go first) and
/// each account a byte rate per minute, so uploads cannot exhaust the memory, fill the disk or crowd out the
/// other players' statements.
/// </summary>
internal sealed class LogBatchStore
{
    public const int MaxRecordsPerRequest = 200;
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    /// <summary>What a record costs beside its texts: its numbers and the row's own keeping.</summary>
    private const int RecordOverheadBytes = 32;

    private sealed class Bucket
    {
        public double Bytes;
        public DateTimeOffset Filled;
    }

    private readonly Database _db;
    private readonly long _maxBytes;
    private readonly double _bytesPerMinute;
    private readonly TimeProvider _time;
    private readonly Dictionary<int, Bucket> _buckets = new();
    private readonly UploadBudget _uploads;

    // The kept total, read from the table inside the first upload's transaction; -1 until then.
    private long _totalBytes = -1;

    public LogBatchStore(Database db, long maxBytes, int bytesPerAccountPerMinute, long uploadMemoryBytes, TimeProvider time)
    {
        _db = db;
        _maxBytes = Math.Max(0, maxBytes);
        _bytesPerMinute = Math.Max(0, bytesPerAccountPerMinute);
        _uploads = new UploadBudget(uploadMemoryBytes);
        _time = time;
    }

    /// <summary>Every kept record, oldest first.</summary>
    public IReadOnlyList<UploadedLogRecord> Records => ReadAsync().GetAwaiter().GetResult();

    /// <summary>The bytes the kept records count against the cap.</summary>
    public Task<long> KeptBytesAsync() => _db.RunAsync(c =>
    {
        using var command = c.CreateCommand();
        command.CommandText = "SELECT COALESCE(SUM(bytes), 0) FROM log_records";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    });

    /// <summary>Every kept record, oldest first.</summary>
    public Task<IReadOnlyList<UploadedLogRecord>> ReadAsync() => _db.RunAsync<IReadOnlyList<UploadedLogRecord>>(c =>
    {
        using var command = c.CreateCommand();
        command.CommandText = "SELECT connection_id, user_id, version, platform, time, level, message, stack FROM log_records ORDER BY id";
        using var reader = command.ExecuteReader();
        var list = new List<UploadedLogRecord>();
        while (reader.Read())
        {
            list.Add(new UploadedLogRecord(reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2), reader.GetString(3),
                reader.GetInt64(4), reader.GetString(5), reader.GetString(6), reader.GetString(7)));
        }
        return list;
    });

    /// <summary>Reads one body (of <paramref name="length"/> bytes, when stated) as it arrives and keeps its records; gives the outcome and the record count.</summary>
    public async Task<(LogBatchOutcome Outcome, int Count)> AcceptAsync(Stream body, long? length, CancellationToken cancellationToken)
    {
        using var reader = new LogBatchReader(_uploads, MaxBodyBytes, MaxRecordsPerRequest);
        switch (await reader.ReadAsync(body, length, cancellationToken).ConfigureAwait(false))
        {
            case LogBatchRead.Malformed:
                return (LogBatchOutcome.Malformed, 0);
            case LogBatchRead.TooLarge:
                return (LogBatchOutcome.TooLarge, 0);
            case LogBatchRead.Busy:
                return (LogBatchOutcome.Unavailable, 0);
        }
        var parsed = reader.Records;
        if (parsed.Count == 0)
            return (LogBatchOutcome.Accepted, 0);
        var bytes = parsed.Sum(SizeOf);
        if (!TakeShare(parsed[0].UserId, bytes))
            return (LogBatchOutcome.TooMuch, parsed.Count);
        try
        {
            await _db.TransactAsync((c, t) => Keep(c, t, parsed, bytes)).ConfigureAwait(false);
        }
        catch (SqliteException)
        {
            // The transaction rolled back: the running total may not match the table any more, and the share is the account's again.
            await _db.RunAsync(_ => _totalBytes = -1).ConfigureAwait(false);
            ReturnShare(parsed[0].UserId, bytes);
            return (LogBatchOutcome.Unavailable, parsed.Count);
        }
        return (LogBatchOutcome.Accepted, parsed.Count);
    }

    private static long SizeOf(UploadedLogRecord record) => RecordOverheadBytes
        + Encoding.UTF8.GetByteCount(record.Version) + Encoding.UTF8.GetByteCount(record.Platform)
        + Encoding.UTF8.GetByteCount(record.Level) + Encoding.UTF8.GetByteCount(record.Message)
        + Encoding.UTF8.GetByteCount(record.Stack);

    /// <summary>
    /// A bucket per account that holds a minute's share and refills evenly; a batch is taken whole or refused
    /// whole, so a refused client keeps its records and sends them again later.
    /// </summary>
    private bool TakeShare(int userId, long bytes)
    {
        var now = _time.GetUtcNow();
        lock (_buckets)
        {
            if (!_buckets.TryGetValue(userId, out var bucket))
            {
                if (_buckets.Count >= 4096)
                    ForgetFullBuckets(now);
                _buckets[userId] = bucket = new Bucket { Bytes = _bytesPerMinute, Filled = now };
            }
            var refill = (now - bucket.Filled).TotalMinutes * _bytesPerMinute;
            bucket.Bytes = Math.Min(_bytesPerMinute, bucket.Bytes + Math.Max(0, refill));
            bucket.Filled = now;
            if (bytes > bucket.Bytes)
                return false;
            bucket.Bytes -= bytes;
            return true;
        }
    }

    private void ReturnShare(int userId, long bytes)
    {
        lock (_buckets)
        {
            if (_buckets.TryGetValue(userId, out var bucket))
                bucket.Bytes = Math.Min(_bytesPerMinute, bucket.Bytes + bytes);
        }
    }

    private void ForgetFullBuckets(DateTimeOffset now)
    {
        foreach (var (user, bucket) in _buckets.ToList())
        {
            if (bucket.Bytes + (now - bucket.Filled).TotalMinutes * _bytesPerMinute >= _bytesPerMinute)
                _buckets.Remove(user);
        }
    }

    private int Keep(SqliteConnection connection, SqliteTransaction transaction, List<UploadedLogRecord> records, long bytes)
    {
        if (_totalBytes < 0)
        {
            using var sum = Command(connection, transaction, "SELECT COALESCE(SUM(bytes), 0) FROM log_records");
            _totalBytes = Convert.ToInt64(sum.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        using (var insert = Command(connection, transaction,
                   "INSERT INTO log_records(received, connection_id, user_id, version, platform, time, level, message, stack, bytes) " +
                   "VALUES ($received, $connection, $user, $version, $platform, $time, $level, $message, $stack, $bytes)"))
        {
            insert.Parameters.AddWithValue("$received", _time.GetUtcNow().ToUnixTimeSeconds());
            var parameters = new[] { "$connection", "$user", "$version", "$platform", "$time", "$level", "$message", "$stack", "$bytes" }
                .Select(name => insert.Parameters.Add(name, SqliteType.Text)).ToArray();
            insert.Prepare();
            foreach (var record in records)
            {
                object[] values = [record.ConnectionId, record.UserId, record.Version, record.Platform, record.Time, record.Level, record.Message, record.Stack, SizeOf(record)];
                for (var i = 0; i < values.Length; i++)
                {
                    parameters[i].Value = values[i];
                    parameters[i].SqliteType = values[i] is string ? SqliteType.Text : SqliteType.Integer;
                }
                insert.ExecuteNonQuery();
            }
        }
        _totalBytes += bytes;

        if (_totalBytes > _maxBytes)
        {
            // Walk from the oldest until enough is freed, then delete that run in one statement.
            long freed = 0, lastId = 0;
            using (var oldest = Command(connection, transaction, "SELECT id, bytes FROM log_records ORDER BY id"))
            using (var reader = oldest.ExecuteReader())
            {
                while (_totalBytes - freed > _maxBytes && reader.Read())
                {
                    lastId = reader.GetInt64(0);
                    freed += reader.GetInt64(1);
                }
            }
            using var delete = Command(connection, transaction, "DELETE FROM log_records WHERE id <= $last");
            delete.Parameters.AddWithValue("$last", lastId);
            delete.ExecuteNonQuery();
            _totalBytes -= freed;
        }
        return records.Count;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
