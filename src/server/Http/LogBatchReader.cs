using System.Text.Json;

namespace Dravo.Server.Http;

/// <summary>The bytes all log uploads in progress may hold at once; an upload that cannot get its share is turned away.</summary>
internal sealed class UploadBudget(long bytes)
{
    private long _left = Math.Max(0, bytes);

    public bool TryTake(long amount)
    {
        while (true)
        {
            var left = Interlocked.Read(ref _left);
            if (amount > left)
                return false;
            if (Interlocked.CompareExchange(ref _left, left - amount, left) == left)
                return true;
        }
    }

    public void Give(long amount) => Interlocked.Add(ref _left, amount);
}

/// <summary>How reading one upload ended.</summary>
internal enum LogBatchRead
{
    Read,
    Malformed,
    /// <summary>The body ran past the upload's byte cap.</summary>
    TooLarge,
    /// <summary>The uploads in progress hold all the budget: this one is turned away, to come again later.</summary>
    Busy,
}

/// <summary>
/// Reads one log upload, {"connectionID", "userID", "version", "platform", "list": [{"time", "level", "msg",
/// "stack"}]}, from its body as the bytes arrive, through a window that grows only while one value does not fit
/// it: the body is never held whole, as text or as a tree. The window and the records read are counted against
/// the uploads' <see cref="UploadBudget"/> until <see cref="Dispose"/>, and the cap on the body's size holds while
/// it is read. A body of a stated length takes what its records' texts can hold before its first byte is read,
/// so the uploads let in finish rather than all starving one another. Fields of other names are stepped over;
/// any other shape is malformed.
/// </summary>
internal sealed class LogBatchReader : IDisposable
{
    private const int FirstWindowBytes = 16 * 1024;

    /// <summary>What a record holds beside its texts' characters.</summary>
    private const int RecordHeldBytes = 96;

    private readonly UploadBudget _budget;
    private readonly int _maxBodyBytes;
    private readonly int _maxRecords;
    private readonly List<UploadedLogRecord> _records = new();
    private byte[] _window = [];
    // Taken from the budget, and of that what the window and the records use now.
    private long _held, _used;

    // Where the reading is: the field whose value comes next, inside the list or one of its records, a value stepped over.
    private string? _field;
    private bool _inList, _listSeen, _inRecord, _done;
    private int _skipping = -1;
    private int _connectionId, _userId;
    private string _version = "", _platform = "";
    private long _time;
    private string _level = "", _message = "", _stack = "";

    public LogBatchReader(UploadBudget budget, int maxBodyBytes, int maxRecords)
    {
        _budget = budget;
        _maxBodyBytes = maxBodyBytes;
        _maxRecords = maxRecords;
    }

    /// <summary>The records read, with the batch's own fields, once <see cref="ReadAsync"/> gave <see cref="LogBatchRead.Read"/>.</summary>
    public List<UploadedLogRecord> Records =>
        _records.Select(r => r with { ConnectionId = _connectionId, UserId = _userId, Version = _version, Platform = _platform }).ToList();

    /// <summary>Reads the whole body, of <paramref name="length"/> bytes when the client said so.</summary>
    public async Task<LogBatchRead> ReadAsync(Stream body, long? length, CancellationToken cancellationToken)
    {
        if (length > _maxBodyBytes)
            return LogBatchRead.TooLarge;
        // Its texts, two bytes a character, and a first window.
        if (length is { } stated && !Prepay(2 * stated + FirstWindowBytes))
            return LogBatchRead.Busy;
        if (!Resize(FirstWindowBytes, 0))
            return LogBatchRead.Busy;
        var filled = 0;
        long total = 0;
        var state = new JsonReaderState(new JsonReaderOptions { MaxDepth = 16 });
        while (true)
        {
            // One value fills the whole window: a larger one, up to one byte past the cap, which the cap then refuses.
            if (filled == _window.Length && !Resize((int)Math.Min(_window.Length * 2L, _maxBodyBytes + 1L), filled))
                return LogBatchRead.Busy;
            var read = await body.ReadAsync(_window.AsMemory(filled), cancellationToken).ConfigureAwait(false);
            total += read;
            if (total > _maxBodyBytes)
                return LogBatchRead.TooLarge;
            filled += read;
            var final = read == 0;
            var outcome = Parse(filled, final, ref state, out var consumed);
            if (outcome != LogBatchRead.Read)
                return outcome;
            _window.AsSpan(consumed, filled - consumed).CopyTo(_window);
            filled -= consumed;
            if (final)
                return _done ? LogBatchRead.Read : LogBatchRead.Malformed;
        }
    }

    private bool Resize(int size, int filled)
    {
        if (!Take(size))
            return false;
        var window = new byte[size];
        _window.AsSpan(0, filled).CopyTo(window);
        Give(_window.Length);
        _window = window;
        return true;
    }

    private bool Prepay(long bytes)
    {
        if (!_budget.TryTake(bytes))
            return false;
        _held += bytes;
        return true;
    }

    private bool Take(long bytes)
    {
        var more = _used + bytes - _held;
        if (more > 0)
        {
            if (!_budget.TryTake(more))
                return false;
            _held += more;
        }
        _used += bytes;
        return true;
    }

    // What was used is free for the reading's own later use; the budget gets it all back at the end.
    private void Give(long bytes) => _used -= bytes;

    private LogBatchRead Parse(int filled, bool final, ref JsonReaderState state, out int consumed)
    {
        consumed = 0;
        var reader = new Utf8JsonReader(_window.AsSpan(0, filled), final, state);
        try
        {
            while (reader.Read())
            {
                if (Token(ref reader) is var outcome and not LogBatchRead.Read)
                    return outcome;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or a text that is no UTF-8.
            return LogBatchRead.Malformed;
        }
        consumed = (int)reader.BytesConsumed;
        state = reader.CurrentState;
        return LogBatchRead.Read;
    }

    private LogBatchRead Token(ref Utf8JsonReader reader)
    {
        var depth = reader.CurrentDepth;
        var token = reader.TokenType;
        if (_done)
            return LogBatchRead.Malformed;
        if (_skipping >= 0)
        {
            if (depth == _skipping && token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                _skipping = -1;
            return LogBatchRead.Read;
        }
        if (token == JsonTokenType.PropertyName)
        {
            _field = reader.GetString();
            return LogBatchRead.Read;
        }
        var field = _field;
        _field = null;
        switch (depth, token)
        {
            case (0, JsonTokenType.StartObject):
                return LogBatchRead.Read;
            case (0, JsonTokenType.EndObject):
                _done = _listSeen;
                return _done ? LogBatchRead.Read : LogBatchRead.Malformed;
            case (1, JsonTokenType.StartArray) when field == "list":
                if (_listSeen)
                    return LogBatchRead.Malformed;
                _inList = _listSeen = true;
                return LogBatchRead.Read;
            case (1, JsonTokenType.EndArray) when _inList:
                _inList = false;
                return LogBatchRead.Read;
            case (2, JsonTokenType.StartObject) when _inList:
                if (_records.Count >= _maxRecords)
                    return LogBatchRead.Malformed;
                (_inRecord, _time, _level, _message, _stack) = (true, 0, "", "", "");
                return LogBatchRead.Read;
            case (2, JsonTokenType.EndObject) when _inRecord:
                _inRecord = false;
                if (!Take(RecordHeldBytes))
                    return LogBatchRead.Busy;
                _records.Add(new UploadedLogRecord(0, 0, "", "", _time, _level, _message, _stack));
                return LogBatchRead.Read;
            case (1, JsonTokenType.StartObject or JsonTokenType.StartArray) when !_inList && field != "list":
            case (3, JsonTokenType.StartObject or JsonTokenType.StartArray) when _inRecord:
                // A field nobody reads, of many parts: stepped over to its end.
                _skipping = depth;
                return LogBatchRead.Read;
            case (1, _) when !_inList && field != "list":
                switch (field)
                {
                    case "connectionID": _connectionId = Whole(ref reader); break;
                    case "userID": _userId = Whole(ref reader); break;
                    case "version": _version = Text(ref reader); break;
                    case "platform": _platform = Text(ref reader); break;
                }
                return LogBatchRead.Read;
            case (3, _) when _inRecord:
                if (field == "time")
                {
                    _time = token == JsonTokenType.Number && reader.TryGetInt64(out var time) ? time : 0;
                    return LogBatchRead.Read;
                }
                if (field is not ("level" or "msg" or "stack"))
                    return LogBatchRead.Read;
                var text = Text(ref reader);
                // A text is held as characters until the batch is kept; a field given twice holds both.
                if (!Take(2L * text.Length))
                    return LogBatchRead.Busy;
                switch (field)
                {
                    case "level": _level = text; break;
                    case "msg": _message = text; break;
                    default: _stack = text; break;
                }
                return LogBatchRead.Read;
            default:
                // A root that is no object, a list that is no array, an entry of the list that is no record.
                return LogBatchRead.Malformed;
        }
    }

    private static string Text(ref Utf8JsonReader reader) => reader.TokenType == JsonTokenType.String ? reader.GetString() ?? "" : "";

    private static int Whole(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number)
            return 0;
        if (reader.TryGetInt32(out var value))
            return value;
        return reader.TryGetDouble(out var d) && double.IsFinite(d) && Math.Floor(d) == d && d is >= int.MinValue and <= int.MaxValue ? (int)d : 0;
    }

    /// <summary>Gives back the budget the reading held.</summary>
    public void Dispose()
    {
        _window = [];
        _budget.Give(_held);
        (_held, _used) = (0, 0);
    }
}
