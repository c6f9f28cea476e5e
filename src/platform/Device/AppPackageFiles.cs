namespace Platform.Device;

/// <summary>
/// Reads the files shipped at the root of the app package: listing with a wildcard, existence and whole
/// reads. Only plain file names at the root are accepted, so a name can never reach outside the folder.
/// </summary>
public sealed class AppPackageFiles
{
    private static readonly EnumerationOptions RootOnly = new()
    {
        MatchType = MatchType.Simple,
        RecurseSubdirectories = false,
        IgnoreInaccessible = true,
    };

    /// <summary>Makes a reader over the given folder (the app's shipped files).</summary>
    public AppPackageFiles(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>The folder the reader reads from.</summary>
    public string Root { get; }

    /// <summary>True when the name is a plain file name: not empty, no folder part, no "." or "..".</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !Path.IsPathRooted(name);

    /// <summary>The names of the files at the root matching the pattern ("*" and "?"), in the file system's order.</summary>
    public IReadOnlyList<string> List(string pattern)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        if (pattern.IndexOfAny(['/', '\\']) >= 0)
            throw new ArgumentException("A pattern names files at the root only", nameof(pattern));
        if (!Directory.Exists(Root))
            return [];
        return Directory.EnumerateFiles(Root, pattern, RootOnly).Select(path => Path.GetFileName(path)).ToList();
    }

    /// <summary>True when a file of that plain name exists at the root.</summary>
    public bool Exists(string name) => IsPlainFileName(name) && File.Exists(Path.Combine(Root, name));

    /// <summary>All bytes of the file, refusing one larger than the limit; raises when it is missing or unreadable.</summary>
    public byte[] ReadAllBytes(string name, long maxBytes)
    {
        if (!IsPlainFileName(name))
            throw new ArgumentException("Not a plain file name: " + name, nameof(name));
        var path = Path.Combine(Root, name);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes)
            throw new InvalidDataException($"{name} is {stream.Length} bytes, over the limit of {maxBytes}");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
