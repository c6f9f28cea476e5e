using System.IO.Compression;
using System.Text;
using Platform.Device;

namespace Korvel.Quorv;

/// <summary>The limits and checks applied to table files from the server, the cache and the app package.</summary>
public static class TableFile
{
    /// <summary>The largest compressed table file accepted (download, cache file or built-in copy): 16 MiB.</summary>
    public const long MaxCompressedBytes = 16L * 1024 * 1024;

    /// <summary>The largest decompressed table text accepted: 64 MiB.</summary>
    public const long MaxTextBytes = 64L * 1024 * 1024;

    /// <summary>
    /// True when a table name can be part of a file name and an address: not empty, no folder part, no
    /// "..", no wildcard and nothing the file system refuses in a name.
    /// </summary>
    public static bool IsSafeName(string? name) =>
        AppPackageFiles.IsPlainFileName(name)
        && !name!.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['*', '?', ':', '%', '#']) < 0
        && name.Trim().Length == name.Length;

    /// <summary>Raises <see cref="ArgumentException"/> unless <see cref="IsSafeName"/> holds.</summary>
    public static void CheckName(string? name)
    {
        if (!IsSafeName(name))
            throw new ArgumentException("Refused table name \"" + name + "\": it must be a plain file name", nameof(name));
    }

    /// <summary>Decompresses a gzip stream and reads it as UTF-8 text, refusing text over <see cref="MaxTextBytes"/>.</summary>
    public static string ReadGZipText(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var gzip = new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true);
        using var text = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (text.Length + read > MaxTextBytes)
                throw new InvalidDataException("Table text exceeds " + MaxTextBytes + " bytes");
            text.Write(buffer, 0, read);
        }

        text.Position = 0;
        using var reader = new StreamReader(text, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
