namespace Platform.Engine;

/// <summary>
/// Checks asset keys, which name files below a root folder: relative, '/'-separated, no "." or ".."
/// segments, no backslashes, drive letters or control characters.
/// </summary>
public static class AssetKey
{
    public const int MaxLength = 256;

    public static bool IsValid([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxLength) return false;
        if (key[0] == '/' || key[^1] == '/') return false;
        foreach (var ch in key)
        {
            if (ch < 0x20 || ch == 0x7F || ch == '\\' || ch == ':' || ch == '*' || ch == '?' || ch == '"' || ch == '<' || ch == '>' || ch == '|')
                return false;
        }
        foreach (var range in key.AsSpan().Split('/'))
        {
            var part = key.AsSpan()[range];
            if (part.Length == 0 || part.SequenceEqual(".") || part.SequenceEqual("..")) return false;
            if (part[^1] == ' ' || part[^1] == '.') return false;
        }
        return true;
    }

    /// <summary>
    /// The full path of <paramref name="key"/> below <paramref name="root"/>, or null when the key is not
    /// valid or the result would leave the root.
    /// </summary>
    public static string? Resolve(string root, string key)
    {
        if (!IsValid(key)) return null;
        var fullRoot = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(root));
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(fullRoot, key));
        return full.StartsWith(fullRoot + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
