using System.Globalization;
using System.Text;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Http;

/// <summary>One uploaded client log record.</summary>
internal sealed record UploadedLogRecord(int ConnectionId, int UserId, string Version, string Platform, long Time, string Level, string Message, string Stack);

/// <summary>
/// Takes the client's log uploads: {"connectionID", "userID", "version", "platform", "list": [{"time", "level",
/// "msg", "stack"}]}, at most 200 records a request. Keeps the latest records in memory for whoever looks.
/// </summary>
internal sealed class LogBatchStore
{
    public const int MaxRecordsPerRequest = 200;
    public const int MaxBodyBytes = 4 * 1024 * 1024;
    private const int Kept = 10_000;

    private readonly Queue<UploadedLogRecord> _records = new();

    public IReadOnlyList<UploadedLogRecord> Records
    {
        get { lock (_records) return _records.ToArray(); }
    }

    /// <summary>Parses and keeps one body; gives the record count, or none when the body is not such an upload.</summary>
    public int? Accept(ReadOnlySpan<byte> body)
    {
        List<UploadedLogRecord> parsed;
        try
        {
            var root = QuorvObject.FromJSONString(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body));
            if (root is null || WireValues.GetList(root, "list") is not { } list || list.Count > MaxRecordsPerRequest)
                return null;
            var connection = WireValues.GetInt(root, "connectionID");
            var user = WireValues.GetInt(root, "userID");
            var version = WireValues.GetText(root, "version") ?? "";
            var platform = WireValues.GetText(root, "platform") ?? "";
            parsed = new List<UploadedLogRecord>(list.Count);
            foreach (var item in list)
            {
                if (item is not QuorvObject record)
                    return null;
                var time = record.TryGetValue("time", out var t) && t is int or long ? Convert.ToInt64(t, CultureInfo.InvariantCulture) : 0;
                parsed.Add(new UploadedLogRecord(connection, user, version, platform, time,
                    WireValues.GetText(record, "level") ?? "", WireValues.GetText(record, "msg") ?? "", WireValues.GetText(record, "stack") ?? ""));
            }
        }
        catch (Exception e) when (e is QuorvJSONException or DecoderFallbackException)
        {
            return null;
        }

        lock (_records)
        {
            foreach (var record in parsed)
            {
                _records.Enqueue(record);
                if (_records.Count > Kept)
                    _records.Dequeue();
            }
        }
        return parsed.Count;
    }
}
