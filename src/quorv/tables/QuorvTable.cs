using System.Globalization;
using Platform.Device;

namespace Korvel.Quorv;

/// <summary>
/// The part of a server table that does not depend on its row type: whether the rows are there, whether
/// the last load failed, where they came from, and the names of the table's files.
/// </summary>
public abstract class QuorvTable
{
    /// <summary>Where the rows of the last load came from.</summary>
    public enum LoadingLocation
    {
        /// <summary>The tables server (also the initial value).</summary>
        Network = 0,

        /// <summary>The local cache file of that version.</summary>
        Cache = 1,

        /// <summary>The copy shipped in the app package.</summary>
        BuiltIn = 2,
    }

    /// <summary>Serialises every read and write of cache files, for all tables of the process.</summary>
    internal static readonly object CacheLock = new();

    private static AppPackageFiles? _packageFiles;
    private volatile bool _loaded;
    private volatile bool _loadingFailed;
    private volatile LoadingLocation _loadedFrom;

    /// <summary>Called once at the end of each load, on the worker that ends it, with <see cref="Loaded"/>.</summary>
    public Action<bool>? LoadingFinished;

    /// <summary>True when the rows of the last load are in the table.</summary>
    public bool Loaded
    {
        get => _loaded;
        protected set => _loaded = value;
    }

    /// <summary>True when the last load ended without rows; cleared when a download starts.</summary>
    public bool LoadingFailed
    {
        get => _loadingFailed;
        protected set => _loadingFailed = value;
    }

    /// <summary>The source the rows of the last successful load came from.</summary>
    public LoadingLocation LoadedFrom
    {
        get => _loadedFrom;
        protected set => _loadedFrom = value;
    }

    /// <summary>
    /// The reader of the app package's shipped files; the loader sets it up from the configuration, and it
    /// is made from the configuration on first use otherwise.
    /// </summary>
    internal static AppPackageFiles PackageFiles
    {
        get => Volatile.Read(ref _packageFiles) ?? (PackageFiles = new AppPackageFiles(PackageRoot()));
        set => Volatile.Write(ref _packageFiles, value);
    }

    /// <summary>
    /// The cache file to read for the name and version: for version 0 or less the first cache file of that
    /// table in the directory listing, if any (empty when there is none); otherwise the file of that version.
    /// </summary>
    public static string GetCacheFilePath(string name, long version)
    {
        TableFile.CheckName(name);
        var directory = TablesLoader.GetCacheDirectoryPath();
        if (version <= 0 && Directory.Exists(directory))
        {
            // The wildcard also matches a longer name with the same ending (SportCars for Cars); only the
            // files whose name part is exactly this table's are taken.
            foreach (var path in Directory.EnumerateFiles(directory, "*" + name + TablesLoader.CacheExtension, TablesLoader.FilesAtRoot))
            {
                if (TablesLoader.TryExtractNameAndVersion(path, TablesLoader.CacheExtension, out var fileName, out var fileVersion)
                    && fileName == name && IsWholeNumber(fileVersion))
                    return path;
            }

            return string.Empty;
        }

        return TablesLoader.GetCachePath(name, version);
    }

    /// <summary>
    /// The built-in copy's file name at the package root: for version 0 or less the first shipped copy of
    /// the table, if any; otherwise "{version}_{lowercase name}.jsongz".
    /// </summary>
    public static string GetBuiltFileInPath(string name, long version)
    {
        TableFile.CheckName(name);
        var lower = name.ToLowerInvariant();
        if (version <= 0)
        {
            foreach (var file in PackageFiles.List("*" + lower + TablesLoader.BuiltInExtension))
            {
                if (TablesLoader.TryExtractNameAndVersion(file, TablesLoader.BuiltInExtension, out var fileName, out var fileVersion)
                    && fileName == lower && IsWholeNumber(fileVersion))
                    return file;
            }
        }

        return version.ToString(CultureInfo.InvariantCulture) + "_" + lower + TablesLoader.BuiltInExtension;
    }

    /// <summary>The table file's address on the tables server: the current base address, then "{version}_{name}.json.gz".</summary>
    public static string GetTableUrl(string name, long version)
    {
        TableFile.CheckName(name);
        return TablesConfig.GetTablesPath(false) + version.ToString(CultureInfo.InvariantCulture) + "_" + name + TablesLoader.CacheExtension;
    }

    internal static bool IsWholeNumber(string text) =>
        text.Length > 0 && text.All(char.IsAsciiDigit);

    private static string PackageRoot()
    {
        var configured = QuorvConfig.StreamingAssetsPath;
        return string.IsNullOrEmpty(configured) ? AppEnvironment.StreamingAssetsPath : configured;
    }
}
