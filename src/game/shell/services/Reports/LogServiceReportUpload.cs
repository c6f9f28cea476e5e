using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Cloud;
using Platform.Device;
using Platform.Engine;
using Platform.Net;
using Platform.Time;

/// <summary>
/// Delivers problem reports to the game server's log service, where the developers read them beside the
/// client's own log uploads: a report file becomes one batch of log records under the player's user id, the
/// first naming the report (its folder and file name), the next ones carrying its text in order.
/// </summary>
public sealed class LogServiceReportUpload : ICloudDrive
{
    /// <summary>The most characters of the report's text one record carries.</summary>
    public const int PieceLength = 8000;

    /// <summary>The most records one request carries; the log service refuses more.</summary>
    public const int RecordsPerRequest = 200;

    /// <summary>The level of the report's records, so they stand apart from the client's log lines.</summary>
    public const string ReportLevel = "Report";

    private static readonly TimeSpan UploadTimeout = TimeSpan.FromSeconds(30);

    private readonly Func<string?> _url;
    private readonly Func<string?> _key;
    private readonly Func<long?> _userId;
    private readonly Action<Action> _post;

    /// <summary>
    /// Uploads to the address <paramref name="url"/> gives, with <paramref name="key"/> as bearer token, under
    /// the user id <paramref name="userId"/> gives; answers go to the main thread through <paramref name="post"/>.
    /// </summary>
    public LogServiceReportUpload(Func<string?> url, Func<string?> key, Func<long?> userId, Action<Action>? post = null)
    {
        _url = url ?? throw new ArgumentNullException(nameof(url));
        _key = key ?? throw new ArgumentNullException(nameof(key));
        _userId = userId ?? throw new ArgumentNullException(nameof(userId));
        var context = World.Current?.Context as SynchronizationContext;
        _post = post ?? (action => (context ?? new SynchronizationContext()).Post(_ => action(), null));
    }

    /// <inheritdoc />
    public event Action<CloudDriveAnswer>? Answered;

    /// <summary>The task of the upload started last; tests wait for it.</summary>
    internal Task LastUpload { get; private set; } = Task.CompletedTask;

    /// <inheritdoc />
    public void CreateTextFile(string content, string name, string folderName, string? folderId = null) =>
        Start(content ?? "", name ?? "", folderName ?? "", CloudDriveAnswerKind.TextFileCreated);

    /// <inheritdoc />
    // Binary reports go as base64 text: the log service keeps text only.
    public void CreateBinaryFile(byte[] content, string name, string folderName, string? folderId = null) =>
        Start(Convert.ToBase64String(content ?? []), name ?? "", folderName ?? "", CloudDriveAnswerKind.BinaryFileCreated);

    /// <summary>The request bodies of one report: the heading record, then the text in pieces, 200 records a body.</summary>
    public static List<string> BuildBodies(string content, string name, string folderName, long userId, int connectionId, long time)
    {
        var records = new List<QuorvObject> { Record(time, folderName + "/" + name, "") };
        for (var start = 0; start < content.Length;)
        {
            var length = Math.Min(PieceLength, content.Length - start);
            // A piece never ends inside a surrogate pair, so each one is text of its own.
            if (start + length < content.Length && char.IsHighSurrogate(content[start + length - 1])) length--;
            records.Add(Record(time, content.Substring(start, length), ""));
            start += length;
        }

        var bodies = new List<string>();
        for (var first = 0; first < records.Count; first += RecordsPerRequest)
        {
            var body = new QuorvObject
            {
                ["connectionID"] = connectionId,
                ["userID"] = userId,
                ["version"] = AppEnvironment.Version,
                ["platform"] = AppEnvironment.PlatformName,
                ["list"] = records.Skip(first).Take(RecordsPerRequest).Cast<object?>().ToList(),
            };
            bodies.Add(body.ToJSONString());
        }
        return bodies;
    }

    private static QuorvObject Record(long time, string message, string stack) => new()
    {
        ["time"] = time,
        ["level"] = ReportLevel,
        ["msg"] = message,
        ["stack"] = stack,
    };

    private void Start(string content, string name, string folderName, CloudDriveAnswerKind kind)
    {
        var url = _url();
        var key = _key();
        var userId = _userId() ?? 0;
        var connectionId = 0;
        if (QuorvCommunicator.InstanceInitialized)
            _ = int.TryParse(QuorvCommunicator.Instance.ConnectionId, NumberStyles.Integer, CultureInfo.InvariantCulture, out connectionId);
        var bodies = BuildBodies(content, name, folderName, userId, connectionId, Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds());
        LastUpload = Task.Run(() => UploadAsync(url, key, bodies, name, folderName, kind));
    }

    private async Task UploadAsync(string? url, string? key, List<string> bodies, string name, string folderName, CloudDriveAnswerKind kind)
    {
        CloudDriveAnswer answer;
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(key))
        {
            answer = new CloudDriveAnswer(CloudDriveAnswerKind.Failed, name, "", folderName, "no log service configured");
        }
        else
        {
            answer = new CloudDriveAnswer(kind, name, Guid.NewGuid().ToString("N"), folderName);
            try
            {
                using var client = HttpClientFactory.Create(UploadTimeout);
                client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
                foreach (var body in bodies)
                {
                    using var request = new StringContent(body, new UTF8Encoding(false), "application/json");
                    using var response = await client.PostAsync(url, request).ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode)
                    {
                        answer = new CloudDriveAnswer(CloudDriveAnswerKind.Failed, name, "", folderName,
                            "the log service answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
                        break;
                    }
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                answer = new CloudDriveAnswer(CloudDriveAnswerKind.Failed, name, "", folderName, e.Message);
            }
        }

        if (answer.Kind == CloudDriveAnswerKind.Failed)
            ShellLog.Warning("[LogServiceReportUpload] report not delivered: " + answer.Error);
        _post(() => Answered?.Invoke(answer));
    }
}
