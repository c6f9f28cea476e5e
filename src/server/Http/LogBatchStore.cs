using System.Text.Json;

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
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 8 });
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array)
                return null;
            if (list.GetArrayLength() > MaxRecordsPerRequest)
                return null;
            var connection = Int(root, "connectionID");
            var user = Int(root, "userID");
            var version = Text(root, "version");
            var platform = Text(root, "platform");
            parsed = new List<UploadedLogRecord>(list.GetArrayLength());
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                    return null;
                var time = item.TryGetProperty("time", out var t) && t.TryGetInt64(out var ms) ? ms : 0;
                parsed.Add(new UploadedLogRecord(connection, user, version, platform, time, Text(item, "level"), Text(item, "msg"), Text(item, "stack")));
            }
        }
        catch (JsonException)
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

    private static int Int(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : 0;

    private static string Text(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
}
