using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Platform.Engine;
using Platform.Logging;
using Platform.Net;
using Platform.Time;

namespace Korvel.Quorv;

/// <summary>
/// Keeps every line written to the platform log during the process and, on request, uploads them to the log
/// service as JSON, at most 200 records a request, with the client key as bearer token.
/// </summary>
public sealed class LogReporter : Component
{
    /// <summary>The most records sent in one request.</summary>
    public const int PORTION_SIZE = 200;

    /// <summary>The most records kept; beyond it the oldest go first and one line says how many went.</summary>
    public const int MAX_RECORDS = 20_000;

    /// <summary>The name of the persistent engine object that carries the reporter.</summary>
    public const string ObjectName = "[LogReporter]";

    private static readonly TimeSpan UploadTimeout = TimeSpan.FromSeconds(30);
    private static LogReporter? _instance;

    private readonly List<LogRecord> _log = new();
    private readonly SemaphoreSlim _semaphore = new(1, 1);
    private Action<string, string, LogKind>? _listener;
    private long _nextSequence;
    private int _dropped;
    private LogRecord? _droppedLine;

    /// <summary>The live reporter, or none.</summary>
    internal static LogReporter? Instance => Volatile.Read(ref _instance);

    /// <summary>The number of records kept now, the dropped-records line included.</summary>
    internal int Count
    {
        get
        {
            _semaphore.Wait();
            try
            {
                return _log.Count;
            }
            finally
            {
                _semaphore.Release();
            }
        }
    }

    /// <summary>A copy of the records kept now, the dropped-records line included.</summary>
    internal IReadOnlyList<LogRecord> Records
    {
        get
        {
            _semaphore.Wait();
            try
            {
                return _log.ToArray();
            }
            finally
            {
                _semaphore.Release();
            }
        }
    }

    /// <summary>Takes the reporter of the loaded scenes, or creates one on a persistent object; call on the main thread.</summary>
    public static void InitInstance()
    {
        if (Instance.Exists())
            return;
        var world = World.Current ?? throw new InvalidOperationException("the log reporter needs a running engine");
        var found = world.FindComponent<LogReporter>();
        if (found != null)
            return;
        var node = world.Scenes.Persistent.Add(new Node(ObjectName) { new LogReporter() });
        node.KeepAcrossScenes();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (Instance.Exists() && !ReferenceEquals(Instance, this))
        {
            Node.Destroy();
            return;
        }

        Volatile.Write(ref _instance, this);
        Node.KeepAcrossScenes();
        _listener = OnLogMessageReceived;
        EngineLog.MessageReceived += _listener;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_listener != null)
            EngineLog.MessageReceived -= _listener;
        _listener = null;
        Interlocked.CompareExchange(ref _instance, null, this);
    }

    /// <summary>Keeps one log line; called on the thread that logs, which it never holds up.</summary>
    public void OnLogMessageReceived(string message, string stackTrace, LogKind kind)
    {
        var time = Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
        var name = kind.ToString();
        if (_semaphore.Wait(0))
        {
            Append(time, name, message, stackTrace);
            return;
        }

        _ = AppendLaterAsync(time, name, message, stackTrace);
    }

    private async Task AppendLaterAsync(long time, string kind, string message, string stackTrace)
    {
        await _semaphore.WaitAsync().ConfigureAwait(false);
        Append(time, kind, message, stackTrace);
    }

    // Runs holding the semaphore and releases it.
    private void Append(long time, string kind, string message, string stackTrace)
    {
        try
        {
            var sequence = ++_nextSequence;
            var record = new LogRecord(sequence, time, kind, message ?? string.Empty, stackTrace ?? string.Empty);
            var real = _droppedLine == null ? _log.Count : _log.Count - 1;
            if (real >= MAX_RECORDS)
            {
                _log.RemoveAt(_droppedLine == null ? 0 : 1);
                _dropped++;
                UpdateDroppedLine(time);
            }
            _log.Add(record);
        }
        finally
        {
            _semaphore.Release();
        }
    }

    // One line at the front of the list says how many of the oldest records were dropped.
    private void UpdateDroppedLine(long time)
    {
        var line = new LogRecord(0, time, nameof(LogKind.Warning),
            "[LogReporter] " + _dropped.ToString(CultureInfo.InvariantCulture) + " older records were dropped", string.Empty);
        if (_droppedLine == null)
            _log.Insert(0, line);
        else
            _log[0] = line;
        _droppedLine = line;
    }

    /// <summary>Uploads the kept records with the configured client key and address; true when every portion was accepted.</summary>
    public static Task<bool> SendAsync()
    {
        var reporter = Instance;
        if (!reporter.Exists())
        {
            DebugLogger.LogWarning("[LogReporter] Instance not initialized");
            return Task.FromResult(false);
        }

        return reporter!.DoSendAsync(QuorvConfig.ClientKey ?? string.Empty, QuorvConfig.LogReporterUrl ?? string.Empty);
    }

    /// <summary>
    /// Uploads the records kept when it starts, 200 a request, to <paramref name="url"/> with <paramref name="key"/>
    /// as bearer token; on success those records are cleared, and records that arrived meanwhile wait for the next upload.
    /// </summary>
    public async Task<bool> DoSendAsync(string key, string url)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(url))
        {
            DebugLogger.LogWarning("[LogReporter] Invalid apiKey or url");
            return false;
        }

        List<LogRecord> batch;
        int droppedInBatch;
        await _semaphore.WaitAsync().ConfigureAwait(false);
        try
        {
            batch = new List<LogRecord>(_log);
            droppedInBatch = _droppedLine != null && batch.Contains(_droppedLine) ? _dropped : 0;
        }
        finally
        {
            _semaphore.Release();
        }

        var succeeded = true;
        var status = 0;
        using (var client = HttpClientFactory.Create(UploadTimeout))
        {
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
            try
            {
                for (var start = 0; start < batch.Count; start += PORTION_SIZE)
                {
                    using var content = new StringContent(BuildPortion(batch, start), new UTF8Encoding(false), "application/json");
                    using var response = await client.PostAsync(url, content).ConfigureAwait(false);
                    status = (int)response.StatusCode;
                    if (!response.IsSuccessStatusCode)
                    {
                        succeeded = false;
                        break;
                    }
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                // The viewer does not wait for the result, so a failure is a line in the log and the records stay.
                DebugLogger.LogWarning("[LogReporter] upload failed: " + e.Message);
                succeeded = false;
            }
        }

        DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[LogReporter] - Send result code = {0} {1}", status, (HttpStatusCode)status));
        if (succeeded)
            await RemoveSentAsync(batch, droppedInBatch).ConfigureAwait(false);
        return succeeded;
    }

    private async Task RemoveSentAsync(List<LogRecord> sent, int droppedInBatch)
    {
        var lastSent = 0L;
        foreach (var record in sent)
            lastSent = Math.Max(lastSent, record.Sequence);
        await _semaphore.WaitAsync().ConfigureAwait(false);
        try
        {
            _log.RemoveAll(r => r.Sequence != 0 && r.Sequence <= lastSent);
            if (_droppedLine != null && droppedInBatch > 0)
            {
                _log.Remove(_droppedLine);
                _droppedLine = null;
                _dropped -= droppedInBatch;
                if (_dropped > 0)
                    UpdateDroppedLine(Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds());
            }
        }
        finally
        {
            _semaphore.Release();
        }
    }

    /// <summary>The request body for up to 200 of the records kept now, from <paramref name="start"/> on.</summary>
    public async Task<string> GetPortionContent(int start)
    {
        await _semaphore.WaitAsync().ConfigureAwait(false);
        List<LogRecord> records;
        try
        {
            records = new List<LogRecord>(_log);
        }
        finally
        {
            _semaphore.Release();
        }

        return BuildPortion(records, start);
    }

    private static string BuildPortion(IReadOnlyList<LogRecord> records, int start)
    {
        var connectionId = 0;
        var userId = 0;
        if (QuorvCommunicator.InstanceInitialized)
        {
            var communicator = QuorvCommunicator.Instance;
            _ = int.TryParse(communicator.ConnectionId, NumberStyles.Integer, CultureInfo.InvariantCulture, out connectionId);
            userId = communicator.Auth?.UserID ?? 0;
        }

        var text = new StringBuilder(256 + 128 * Math.Min(PORTION_SIZE, Math.Max(0, records.Count - start)));
        text.Append("{\"connectionID\":").Append(connectionId.ToString(CultureInfo.InvariantCulture))
            .Append(",\"userID\":").Append(userId.ToString(CultureInfo.InvariantCulture))
            .Append(",\"version\":\"").Append(Escape(Platform.Device.AppEnvironment.Version))
            .Append("\",\"platform\":\"").Append(Escape(Platform.Device.AppEnvironment.PlatformName))
            .Append("\",\"list\":[");
        for (var i = 0; i < PORTION_SIZE && start + i < records.Count; i++)
        {
            if (i > 0)
                text.Append(',');
            var record = records[start + i];
            text.Append("{\"time\":").Append(record.Time.ToString(CultureInfo.InvariantCulture))
                .Append(",\"level\":\"").Append(Escape(record.Type))
                .Append("\",\"msg\":\"").Append(Escape(record.Message))
                .Append("\",\"stack\":\"").Append(Escape(record.StackTrace))
                .Append("\"}");
        }

        return text.Append("]}").ToString();
    }

    /// <summary>The text as the inside of a JSON string: control and non-ASCII units as escapes.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        var result = new StringBuilder(text.Length + 16);
        foreach (var unit in text)
        {
            switch (unit)
            {
                case '\b': result.Append("\\b"); break;
                case '\t': result.Append("\\t"); break;
                case '\n': result.Append("\\n"); break;
                case '\f': result.Append("\\f"); break;
                case '\r': result.Append("\\r"); break;
                case '"': result.Append("\\\""); break;
                case '\\': result.Append("\\\\"); break;
                default:
                    if (unit < 32 || unit > 126)
                        result.Append("\\u").Append(((int)unit).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        result.Append(unit);
                    break;
            }
        }

        return result.ToString();
    }

    /// <summary>One kept log line.</summary>
    public sealed class LogRecord
    {
        internal LogRecord(long sequence, long time, string type, string message, string stackTrace)
        {
            Sequence = sequence;
            Time = time;
            Type = type;
            Message = message;
            StackTrace = stackTrace;
        }

        internal long Sequence { get; }

        /// <summary>When the line arrived, in milliseconds since 1970-01-01 UTC.</summary>
        public long Time { get; }

        /// <summary>The kind's name: "Error", "Assert", "Warning", "Log" or "Exception".</summary>
        public string Type { get; }

        /// <summary>The message.</summary>
        public string Message { get; }

        /// <summary>The stack trace given with it (often empty).</summary>
        public string StackTrace { get; }
    }
}
