using System.Globalization;
using System.Net;
using Platform.Device;
using Platform.Net;
using Platform.Time;

namespace Korvel.Quorv;

/// <summary>
/// Loads a registered set of server tables as one job: the versions from the tables server, then every
/// table (cache, built-in copy or download) with at most four loading at a time, stopping at the first
/// failure and trying once more with the device's copies; keeps the table cache free of stale copies.
/// </summary>
public sealed class TablesLoader
{
    /// <summary>The ending of cache files and table files on the server.</summary>
    public const string CacheExtension = ".json.gz";

    /// <summary>The ending of the built-in copies in the app package.</summary>
    public const string BuiltInExtension = ".jsongz";

    /// <summary>Table loads that may run at once.</summary>
    public const int MaxParallelLoads = 4;

    /// <summary>Tries of the version file per job.</summary>
    public const int VersionTries = 3;

    /// <summary>How long one try of the version file may take before the next.</summary>
    public static readonly TimeSpan VersionTimeout = TimeSpan.FromMilliseconds(1000);

    /// <summary>The pause between two tries of the version file.</summary>
    public static readonly TimeSpan VersionRetryDelay = TimeSpan.FromMilliseconds(500);

    internal const string TemporaryExtension = ".tmp";

    // The version file lists a few dozen names; anything near this size is not one.
    private const long MaxVersionFileBytes = 1024 * 1024;

    internal static readonly EnumerationOptions FilesAtRoot = new()
    {
        MatchType = MatchType.Simple,
        RecurseSubdirectories = false,
        IgnoreInaccessible = true,
    };

    private readonly object _lock = new();
    private readonly TimeProvider? _time;
    private Dictionary<string, long>? _versions;
    private CancellationTokenSource? _cancellation;
    private SemaphoreSlim? _semaphore;
    private volatile bool _failed;
    private List<Func<CancellationToken, Task>>? _loadingTasks;

    /// <summary>Makes a loader and sets up the reader of the app package's files; waits use the given clock or the program's.</summary>
    public TablesLoader(TimeProvider? timeProvider = null)
    {
        _time = timeProvider;
        var root = QuorvConfig.StreamingAssetsPath;
        QuorvTable.PackageFiles = new AppPackageFiles(string.IsNullOrEmpty(root) ? AppEnvironment.StreamingAssetsPath : root);
    }

    /// <summary>The HTTP client's own time-out for one try of the version file.</summary>
    internal TimeSpan VersionRequestTimeout { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The versions of the current job by table name, or null before the version file was read.</summary>
    internal IReadOnlyDictionary<string, long>? Versions => _versions;

    private TimeProvider Time => _time ?? Clock.Provider;

    /// <summary>
    /// Registers a table under its name; its files are read into the wrapper type <typeparamref name="W"/>.
    /// Raises <see cref="ArgumentException"/> for a name that cannot be a file name.
    /// </summary>
    public void Add<T, W>(QuorvTable<T> table, string name)
        where T : QuorvTableItem
        where W : IQuorvTableItemsListWrapper<T>, new()
    {
        ArgumentNullException.ThrowIfNull(table);
        TableFile.CheckName(name);
        _loadingTasks ??= new List<Func<CancellationToken, Task>>();
        _loadingTasks.Add(token => LoadTableAsync(name, token, version => table.LoadAsync<W>(name, version, token)));
    }

    /// <summary>Stops a running job and forgets the versions, the failure and every registration.</summary>
    public void Reset()
    {
        DebugLogger.Log("[TablesLoader] Reset");
        StopLoading();
        _versions = null;
        _failed = false;
        _loadingTasks?.Clear();
    }

    /// <summary>Runs the whole job; true when every registered table loaded.</summary>
    public async Task<bool> Load()
    {
        var fallbackAllowed = TablesConfig.Versioning != TablesConfig.VersionsResolution.ForceExternal;
        var fromServer = TablesConfig.Versioning != TablesConfig.VersionsResolution.ForceBuiltIn;
        if (fallbackAllowed)
            RemoveOutdatedCache();

        var ok = await LoadAll(fromServer);
        if (ok)
        {
            RemoveMisversionedCache();
            return true;
        }

        if (fallbackAllowed && fromServer)
        {
            _versions = null;
            return await LoadAll(false);
        }

        return false;
    }

    /// <summary>Cancels the running job, if any.</summary>
    public void StopLoading()
    {
        lock (_lock)
        {
            var cancellation = _cancellation;
            if (cancellation == null)
                return;
            _cancellation = null;
            cancellation.Cancel();
            cancellation.Dispose();
        }
    }

    /// <summary>The cache directory: "QuorvTables" under the app's persistent data folder.</summary>
    public static string GetCacheDirectoryPath()
    {
        var root = QuorvConfig.PersistentDataPath;
        return Path.Combine(string.IsNullOrEmpty(root) ? AppEnvironment.PersistentDataPath : root, "QuorvTables");
    }

    /// <summary>The cache file of a known version: "{version}_{name}.json.gz" in the cache directory.</summary>
    public static string GetCachePath(string name, long version)
    {
        TableFile.CheckName(name);
        var directory = Path.GetFullPath(GetCacheDirectoryPath());
        var path = Path.GetFullPath(Path.Combine(directory, version.ToString(CultureInfo.InvariantCulture) + "_" + name + CacheExtension));
        if (!string.Equals(Path.GetDirectoryName(path), directory.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw new ArgumentException("Refused table name \"" + name + "\": its cache file would lie outside the cache", nameof(name));
        return path;
    }

    /// <summary>
    /// Splits a table file name "{version}_{name}" + extension at its first "_"; false when there is none
    /// or the name starts with it.
    /// </summary>
    public static bool TryExtractNameAndVersion(string path, string extension, out string name, out string version)
    {
        name = string.Empty;
        version = string.Empty;
        if (path.Length < extension.Length)
            return false;
        var fileName = Path.GetFileName(path[..^extension.Length]);
        var underscore = fileName.IndexOf('_', StringComparison.Ordinal);
        if (underscore <= 0)
            return false;
        version = fileName[..underscore];
        name = fileName[(underscore + 1)..];
        return true;
    }

    /// <summary>
    /// Reads the version file's JSON: a map from table name to version, or null when the text is empty or
    /// its "tables" is not a list. Raises for a root that is not an object, a missing "tables" or an entry
    /// whose name is not text or whose version is not a whole number.
    /// </summary>
    public static Dictionary<string, long>? ParseVersionsJson(string text)
    {
        var root = string.IsNullOrWhiteSpace(text) ? null : QuorvObject.FromJSONString(text);
        if (root != null)
        {
            if (!root.TryGetValue("tables", out var tables))
                throw new InvalidDataException("The versions json has no \"tables\"");
            if (TableValue.AsList(tables) is { } entries)
            {
                var versions = new Dictionary<string, long>(entries.Count, StringComparer.Ordinal);
                foreach (var entry in entries)
                {
                    if (entry is not IDictionary<string, object?> map || !map.TryGetValue("name", out var name) || !map.TryGetValue("version", out var version))
                        continue;
                    if (name is not string tableName)
                        throw new InvalidDataException("A table name in the versions json is not text");
                    var number = version switch
                    {
                        int i => i,
                        long l => l,
                        _ => throw new InvalidDataException("The version of " + tableName + " in the versions json is not a whole number"),
                    };
                    // A name that cannot be a file name matches no registered table.
                    if (!TableFile.IsSafeName(tableName))
                    {
                        DebugLogger.Log("[TablesLoader] Refused table name in versions json - " + tableName);
                        continue;
                    }

                    versions[tableName] = number;
                }

                return versions;
            }
        }

        DebugLogger.Log("[TablesLoader] Faield to prase versions json");
        return null;
    }

    internal async Task<bool> LoadAll(bool loadVersion)
    {
        StopLoading();
        var loads = _loadingTasks?.ToArray();
        if (loads == null || loads.Length == 0)
            return true;

        var cancellation = new CancellationTokenSource();
        lock (_lock)
            _cancellation = cancellation;
        var token = cancellation.Token;

        if (loadVersion)
        {
            await LoadVersion(token);
            if (token.IsCancellationRequested)
                return false;
        }

        _failed = false;
        var running = new Task[loads.Length];
        for (var i = 0; i < loads.Length; i++)
        {
            var load = loads[i];
            running[i] = Task.Run(() => load(token), CancellationToken.None);
        }

        await Task.WhenAll(running);

        lock (_lock)
        {
            if (_cancellation == cancellation)
            {
                _cancellation = null;
                cancellation.Dispose();
            }
        }

        return !_failed;
    }

    internal async Task<bool> LoadVersion(CancellationToken token)
    {
        for (var attempt = 0; attempt < VersionTries; attempt++)
        {
            var url = GetVersionsUrl();
            DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TablesLoader] LoadVersion ({0}) ", attempt) + url);
            try
            {
                using var client = HttpClientFactory.Create(VersionRequestTimeout, MaxVersionFileBytes);
                using var race = CancellationTokenSource.CreateLinkedTokenSource(token);
                var get = client.GetAsync(url, CancellationToken.None);
                _ = get.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                var delay = Task.Delay(VersionTimeout, Time, race.Token);
                var first = await Task.WhenAny(get, delay);
                race.Cancel();
                if (first == get)
                {
                    using var response = await get;
                    if (response.IsSuccessStatusCode)
                    {
                        var text = await response.Content.ReadAsStringAsync(CancellationToken.None);
                        var versions = ParseVersionsJson(text);
                        _versions = versions;
                        if (versions != null)
                        {
                            DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TablesLoader] LoadVersion done - {0} items", versions.Count));
                            return true;
                        }

                        Analytics.TrackEvent("Tables - LoadVersion Failed to prase versions json", new QuorvObject
                        {
                            ["url"] = url,
                            ["json"] = text,
                        });
                        break;
                    }

                    var status = response.StatusCode;
                    Analytics.TrackEvent("Tables - LoadVersion Failed to load url", new QuorvObject
                    {
                        ["HttpStatus"] = status,
                        ["HttpStatusCode"] = (int)status,
                        ["url"] = url,
                    });
                    if (status == HttpStatusCode.NotFound)
                    {
                        DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TablesLoader] LoadVersion StatusCode = {0} - will not rety", status));
                        return false;
                    }
                }
            }
            catch (HttpRequestException e)
            {
                DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TablesLoader] LoadVersion HttpRequestException - network is unreachable - will not rety. {0}", e));
                return false;
            }
            catch (OperationCanceledException)
            {
                DebugLogger.Log("[TablesLoader] LoadVersion - TaskCanceled");
                return false;
            }
            catch (Exception e)
            {
                DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TablesLoader] LoadVersion - Exception: {0}", e));
            }

            if (token.IsCancellationRequested)
            {
                DebugLogger.Log("[TablesLoader] LoadVersion task canceled");
                return false;
            }

            try
            {
                await Task.Delay(VersionRetryDelay, Time, token);
            }
            catch (OperationCanceledException)
            {
                DebugLogger.Log("[TablesLoader] LoadVersion task canceled");
                return false;
            }
        }

        if (_versions != null)
            return true;
        DebugLogger.Log("[TablesLoader] LoadVersion Failed");
        Analytics.TrackEvent("Tables - LoadVersion Failed");
        return false;
    }

    /// <summary>Deletes cached copies older than the app package's built-in copy of the same table.</summary>
    internal static void RemoveOutdatedCache()
    {
        var directory = GetCacheDirectoryPath();
        if (!Directory.Exists(directory))
            return;

        var builtIn = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var file in QuorvTable.PackageFiles.List("*" + BuiltInExtension))
        {
            if (TryExtractNameAndVersion(file, BuiltInExtension, out var name, out var version) && TryReadVersion(version, out var number))
                builtIn[name.ToLowerInvariant()] = number;
        }

        lock (QuorvTable.CacheLock)
        {
            foreach (var path in Directory.EnumerateFiles(directory, "*" + CacheExtension, FilesAtRoot).ToList())
            {
                if (TryExtractNameAndVersion(path, CacheExtension, out var name, out var version)
                    && builtIn.TryGetValue(name.ToLowerInvariant(), out var shipped)
                    && TryReadVersion(version, out var number)
                    && number < shipped)
                {
                    DebugLogger.Log("[TablesLoader] RemoveOutdatedCache - Delete " + path);
                    TryDelete(path);
                }
            }

            // Leftovers of a cache write that was cut short; no write runs while the job has not started.
            foreach (var path in Directory.EnumerateFiles(directory, "*" + CacheExtension + TemporaryExtension, FilesAtRoot).ToList())
                TryDelete(path);
        }
    }

    /// <summary>Deletes cached copies of any version other than the one the server gave for their table.</summary>
    internal void RemoveMisversionedCache()
    {
        var versions = _versions;
        var directory = GetCacheDirectoryPath();
        if (versions == null || versions.Count == 0 || !Directory.Exists(directory))
            return;

        lock (QuorvTable.CacheLock)
        {
            foreach (var path in Directory.EnumerateFiles(directory, "*" + CacheExtension, FilesAtRoot).ToList())
            {
                var keep = TryExtractNameAndVersion(path, CacheExtension, out var name, out var version)
                    && versions.TryGetValue(name, out var wanted)
                    && TryReadVersion(version, out var number)
                    && number == wanted;
                if (keep)
                    continue;
                DebugLogger.Log("[TablesLoader] RemoveMisversionedCache - Delete " + path);
                TryDelete(path);
            }
        }
    }

    internal static string GetVersionsUrl() => TablesConfig.GetTablesPath(true) + "version.json";

    private async Task LoadTableAsync(string name, CancellationToken token, Func<long, Task<bool>> load)
    {
        var semaphore = _semaphore;
        if (semaphore == null)
        {
            Interlocked.CompareExchange(ref _semaphore, new SemaphoreSlim(MaxParallelLoads, MaxParallelLoads), null);
            semaphore = _semaphore;
        }

        var holdsSlot = false;
        var canceled = false;
        var loaded = false;
        Exception? failure = null;
        try
        {
            await semaphore.WaitAsync(token).ConfigureAwait(false);
            holdsSlot = true;
            if (!token.IsCancellationRequested)
            {
                var versions = _versions;
                var version = versions != null && versions.TryGetValue(name, out var known) ? known : 0L;
                loaded = await load(version).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            canceled = true;
        }
        catch (Exception e)
        {
            failure = e;
            DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TablesLoader] Load {0} - Exception: {1}", name, e));
        }

        // The first failure stops the job before this load's slot is given back, so no waiting table
        // takes the slot and starts a load that is cancelled at once.
        try
        {
            if (!loaded)
                ReportFirstFailure(name, canceled || token.IsCancellationRequested, failure);
        }
        finally
        {
            if (holdsSlot)
                semaphore.Release();
        }
    }

    private void ReportFirstFailure(string name, bool canceled, Exception? failure)
    {
        lock (_lock)
        {
            if (_failed)
                return;
            _failed = true;
            DebugLogger.LogWarning("[TablesLoader] Loading failed: " + name + ". StopLoading.");
            // A load that ended because the job was stopped is no failure of its table of its own.
            if (!canceled)
                Analytics.TrackError("Tables - Failed to load table '" + name + "'", failure);
            StopLoading();
        }
    }

    private static bool TryReadVersion(string text, out long version)
    {
        version = 0;
        return QuorvTable.IsWholeNumber(text) && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out version);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogger.Log("[TablesLoader] Failed to delete " + path + " - " + e.Message);
        }
    }
}
