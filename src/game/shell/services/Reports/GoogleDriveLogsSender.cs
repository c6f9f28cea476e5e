using System.Globalization;
using System.Text;
using Korvel.Utils;
using Platform.Audio;
using Platform.Cloud;
using Platform.Engine;
using Platform.Logging;
using Platform.Time;

/// <summary>
/// Sends the game's recent log to the developers as one text file in the cloud drive's report folder,
/// when the player holds the problem-report button down.
/// </summary>
public sealed class GoogleDriveLogsSender : Component
{
    private static GoogleDriveLogsSender? mInstance;
    private static string _folderName = "Dravo - User logs";

    private bool mInitialized;
    private ICloudDrive? _client;

    /// <summary>The cloud-drive folder of the reports.</summary>
    public static string FolderName => _folderName;

    /// <summary>The sender in use, or null.</summary>
    public static GoogleDriveLogsSender? Instance => mInstance.Exists() ? mInstance : null;

    /// <summary>
    /// The player's user id from the communicator's login, or null while no communicator exists. The
    /// communicator sets this when it is built.
    /// </summary>
    public static Func<long?> UserIdSource { get; set; } = () => null;

    /// <summary>
    /// Makes the upload client: the drive folder in the user's data folder unless the game (which sends
    /// reports to its log service) or a test gives another.
    /// </summary>
    public static Func<ICloudDrive> ClientFactory { get; set; } = () => new CloudDriveClient();

    /// <summary>Raised on the main thread when a report's upload has answered: true when it arrived.</summary>
    public static event Action<bool>? ReportAnswered;

    /// <summary>The note of a report from the button.</summary>
    public static string BugButtonNote(long? userId) =>
        "User ID = " + (userId is long id ? id.ToString(CultureInfo.InvariantCulture) : "n/a") + " Bug Button";

    /// <summary>The report's file name: the local time in the invariant culture's general form, then the note.</summary>
    public static string ReportFileName(DateTime localTime, string note) =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1} Logs", localTime.ToString(CultureInfo.InvariantCulture), note);

    /// <summary>Three lines per entry (type, message, stack trace), secrets masked.</summary>
    public static string ReportText(IEnumerable<LogViewerEntry> entries)
    {
        var sb = new StringBuilder();
        foreach (var e in entries)
        {
            sb.Append(e.Kind.ToString()).Append('\n');
            sb.Append(SecretMask.Apply(e.Message)).Append('\n');
            sb.Append(SecretMask.Apply(e.StackTrace)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Forgets the sender in use; for tests.</summary>
    internal static void ResetForTests() => mInstance = null;

    /// <summary>Called by the options window after the 5-second hold.</summary>
    public void OnBugButtonPressed()
    {
        World.Haptics.Impact(HapticImpact.Heavy);
        SendLogs(BugButtonNote(UserIdSource()));
    }

    /// <summary>Builds a report of every collected log entry with <paramref name="note"/> and uploads it.</summary>
    public void SendLogs(string note)
    {
        if (!mInitialized) Init();
        ShellLog.Error("[GoogleDriveLogsSender]: Note = " + note);
        var viewer = World.FindComponent<LogViewer>();
        var text = ReportText(viewer?.Entries ?? []);
        var name = ReportFileName(DateTime.SpecifyKind(Clock.Provider.GetLocalNow().DateTime, DateTimeKind.Unspecified), note);
        _client!.CreateTextFile(text, name, _folderName);
    }

    /// <summary>Subscribes to the upload client's answers.</summary>
    public void Init()
    {
        _client ??= ClientFactory();
        _client.Answered += OnAnswer;
        mInitialized = true;
    }

    protected override void OnCreate() => Persistent.Claim(this, ref mInstance);

    protected override void OnDestroy()
    {
        if (_client != null) _client.Answered -= OnAnswer;
        Persistent.Release(this, ref mInstance);
    }

    private static void OnAnswer(CloudDriveAnswer answer)
    {
        switch (answer.Kind)
        {
            case CloudDriveAnswerKind.BinaryFileCreated:
                ShellLog.Info($"[GoogleDriveLogsSender]: Binary file created with name {answer.FileName} and id {answer.FileId}, at folder {answer.FolderName}.");
                break;
            case CloudDriveAnswerKind.TextFileCreated:
                ShellLog.Info($"[GoogleDriveLogsSender]: Text file created with name {answer.FileName} and id {answer.FileId}, at folder {answer.FolderName}.");
                break;
        }
        ReportAnswered?.Invoke(answer.Kind != CloudDriveAnswerKind.Failed);
    }
}
