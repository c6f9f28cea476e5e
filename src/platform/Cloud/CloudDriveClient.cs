using System.Text;
using Platform.Engine;
using Platform.Logging;

namespace Platform.Cloud;

/// <summary>The kind of answer the cloud drive gave.</summary>
public enum CloudDriveAnswerKind
{
    TextFileCreated,
    BinaryFileCreated,
    Failed,
}

/// <summary>One answer of the cloud drive: the file made (name, id, folder) or the failure.</summary>
public sealed record CloudDriveAnswer(CloudDriveAnswerKind Kind, string FileName, string FileId, string FolderName, string? Error = null);

/// <summary>
/// A cloud-drive upload client as its callers see it: files are created by name in a folder, and every
/// request ends in one answer on the main thread.
/// </summary>
public interface ICloudDrive
{
    /// <summary>Raised with every answer.</summary>
    event Action<CloudDriveAnswer>? Answered;

    /// <summary>Creates a text file named <paramref name="name"/> in <paramref name="folderName"/>.</summary>
    void CreateTextFile(string content, string name, string folderName, string? folderId = null);

    /// <summary>Creates a file of raw bytes named <paramref name="name"/> in <paramref name="folderName"/>.</summary>
    void CreateBinaryFile(byte[] content, string name, string folderName, string? folderId = null);
}

/// <summary>
/// The desktop's stand-in for a cloud-drive upload client: "uploading" writes the file into a folder
/// under the user's data folder, so a player can find and send it by hand. Names from callers are made
/// safe for the file system and checked to stay inside their folder. Answers arrive on the main thread
/// (through <see cref="Post"/>) after the call returns, as a network client's would.
/// </summary>
public sealed class CloudDriveClient : ICloudDrive
{
    /// <summary>The folder under the user's data folder that stands for the drive.</summary>
    public const string DriveFolderName = "cloud-drive";

    /// <summary>The longest file name written, in characters, before the extension.</summary>
    public const int MaxNameLength = 120;

    private readonly string _root;

    /// <summary>The drive under <paramref name="root"/>, by default the user's data folder's "cloud-drive".</summary>
    public CloudDriveClient(string? root = null, Action<Action>? post = null)
    {
        _root = Path.GetFullPath(root ?? Path.Combine(UserDataFolder.Resolve(), DriveFolderName));
        Post = post ?? (action => (World.Current?.Context as SynchronizationContext ?? new SynchronizationContext()).Post(_ => action(), null));
    }

    /// <summary>The drive's folder on disk.</summary>
    public string Root => _root;

    /// <summary>How answers are handed to the main thread.</summary>
    public Action<Action> Post { get; }

    /// <summary>Raised with every answer.</summary>
    public event Action<CloudDriveAnswer>? Answered;

    /// <summary>Creates a text file named <paramref name="name"/> in <paramref name="folderName"/> (made when missing).</summary>
    public void CreateTextFile(string content, string name, string folderName, string? folderId = null) =>
        Create(Encoding.UTF8.GetBytes(content ?? ""), name, folderName, ".txt", CloudDriveAnswerKind.TextFileCreated);

    /// <summary>Creates a file of raw bytes named <paramref name="name"/> in <paramref name="folderName"/>.</summary>
    public void CreateBinaryFile(byte[] content, string name, string folderName, string? folderId = null) =>
        Create(content ?? [], name, folderName, "", CloudDriveAnswerKind.BinaryFileCreated);

    /// <summary>
    /// <paramref name="name"/> as one safe file name: path separators, the characters no file system
    /// takes, and control characters become "_"; leading and trailing dots and spaces go; long names are
    /// cut; a name left empty, or reserved ("." and ".."), becomes "file".
    /// </summary>
    public static string SafeFileName(string? name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var sb = new StringBuilder(name?.Length ?? 0);
        foreach (var c in name ?? "")
        {
            bool bad = c < ' ' || c == 0x7F || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || Array.IndexOf(invalid, c) >= 0;
            sb.Append(bad ? '_' : c);
        }
        var safe = sb.ToString().Trim(' ', '.');
        if (safe.Length > MaxNameLength) safe = safe[..MaxNameLength].TrimEnd(' ', '.');
        return safe.Length == 0 ? "file" : safe;
    }

    private void Create(byte[] content, string name, string folderName, string extension, CloudDriveAnswerKind kind)
    {
        CloudDriveAnswer answer;
        try
        {
            var folder = Path.GetFullPath(Path.Combine(_root, SafeFileName(folderName)));
            var fileName = SafeFileName(name) + extension;
            var path = Path.GetFullPath(Path.Combine(folder, fileName));
            if (!IsInside(folder, _root) || !IsInside(path, folder))
                throw new IOException("the file name leaves its folder");
            Directory.CreateDirectory(folder);
            path = Unique(path);
            File.WriteAllBytes(path, content);
            answer = new CloudDriveAnswer(kind, Path.GetFileName(path), Guid.NewGuid().ToString("N"), folderName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Write(LogKind.Warning, "[CloudDrive] upload failed: " + e.Message);
            answer = new CloudDriveAnswer(CloudDriveAnswerKind.Failed, name ?? "", "", folderName, e.Message);
        }
        Post(() => Answered?.Invoke(answer));
    }

    private static bool IsInside(string path, string folder)
    {
        var root = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(root, StringComparison.Ordinal);
    }

    // Two reports in the same second with the same note must not overwrite each other.
    private static string Unique(string path)
    {
        if (!File.Exists(path)) return path;
        var dir = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        for (int i = 2; ; i++)
        {
            var candidate = Path.Combine(dir, $"{stem} ({i}){ext}");
            if (!File.Exists(candidate)) return candidate;
        }
    }
}
