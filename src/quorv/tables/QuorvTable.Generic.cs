using System.Globalization;
using Platform.Net;
using Platform.Time;

namespace Korvel.Quorv;

/// <summary>
/// One server table in memory: its rows by id and the load that takes them from the first source that has
/// them — the cache file of the version, the copy built into the app package, then the tables server.
/// </summary>
public class QuorvTable<T> : QuorvTable
    where T : QuorvTableItem
{
    /// <summary>How long one download try may take before the load ends as failed.</summary>
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromMilliseconds(3000);

    /// <summary>The pause before a download is tried again.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>Download tries per load.</summary>
    public const int DownloadTries = 3;

    private readonly TimeProvider? _time;
    private volatile Dictionary<int, T> _items = new();

    /// <summary>Makes an empty table; waits are measured on the given clock, or on the program's clock.</summary>
    public QuorvTable(TimeProvider? timeProvider = null)
    {
        _time = timeProvider;
    }

    /// <summary>The rows by id. Each load starts a new map, so a map handed out before stays as it was.</summary>
    public Dictionary<int, T> Items => _items;

    private TimeProvider Time => _time ?? Clock.Provider;

    /// <summary>
    /// Loads the table's rows for the name and version, reading files into the wrapper type
    /// <typeparamref name="W"/>; yields <see cref="QuorvTable.Loaded"/> at the end, false when cancelled.
    /// </summary>
    public async Task<bool> LoadAsync<W>(string name, long version, CancellationToken cancellationToken)
        where W : IQuorvTableItemsListWrapper<T>, new()
    {
        if (cancellationToken.IsCancellationRequested)
            return Canceled(name);

        DebugLogger.Log("[QuorvTable] LoadTask start - " + name);
        _items = new Dictionary<int, T>();
        Loaded = false;

        if (!TableFile.IsSafeName(name))
        {
            DebugLogger.Log("[QuorvTable] Failed to load table - " + name + " - the name is not a plain file name");
            return Finish(name);
        }

        ReadFile<W>(name, version);
        if (!Loaded)
            ReadBuiltIn<W>(name, version);
        if (!Loaded)
        {
            var finished = await DownloadAsync<W>(name, version, cancellationToken).ConfigureAwait(false);
            if (!finished)
                return false;
        }

        return Finish(name);
    }

    /// <summary>The cache step: reads the version's cache file, deleting it when it is not a readable table file.</summary>
    internal void ReadFile<W>(string name, long version)
        where W : IQuorvTableItemsListWrapper<T>, new()
    {
        lock (CacheLock)
        {
            string path;
            try
            {
                path = GetCacheFilePath(name, version);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLogger.Log("[QuorvTable] Failed to read file - " + name + " - " + e.Message);
                return;
            }

            if (string.IsNullOrEmpty(path) || !File.Exists(path))
                return;

            Exception? failure = null;
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                if (stream.Length > TableFile.MaxCompressedBytes)
                    throw new InvalidDataException("the file is " + stream.Length + " bytes, over the limit of " + TableFile.MaxCompressedBytes);
                ReadGZip<W>(stream);
            }
            catch (Exception e)
            {
                failure = e;
                DebugLogger.Log("[QuorvTable] Failed to read file - " + name);
            }

            if (Loaded)
            {
                LoadedFrom = LoadingLocation.Cache;
                DebugLogger.Log("[QuorvTable] Table ready (from cache) - " + name);
            }

            // A torn or damaged cache file would fail every later start too; without it the next source
            // loads the table and a download writes a sound copy.
            if (failure != null)
                DeleteUnreadable(path, failure);
        }
    }

    /// <summary>The built-in step: reads the copy of the table shipped in the app package.</summary>
    internal void ReadBuiltIn<W>(string name, long version)
        where W : IQuorvTableItemsListWrapper<T>, new()
    {
        DebugLogger.Log("[QuorvTable] ReadBuiltIn - " + name);
        string file;
        try
        {
            file = GetBuiltFileInPath(name, version);
            if (!PackageFiles.Exists(file))
            {
                DebugLogger.Log("[QuorvTable] Built-in file not found - " + file);
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogger.Log("[QuorvTable] Failed to read file - " + name + " - " + e.Message);
            return;
        }

        try
        {
            var bytes = PackageFiles.ReadAllBytes(file, TableFile.MaxCompressedBytes);
            if (bytes.Length == 0)
                return;
            ReadGZip<W>(new MemoryStream(bytes, writable: false));
        }
        catch (Exception e)
        {
            DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[QuorvTable] Failed to read file - {0} - {1}", name, e));
        }

        if (Loaded)
        {
            LoadedFrom = LoadingLocation.BuiltIn;
            DebugLogger.Log("[QuorvTable] Table ready (built-in) - " + name);
        }
    }

    /// <summary>
    /// Decompresses and parses one table file and stores its rows; a file without a list counts as a loaded,
    /// empty table. Raises on bad gzip, bad JSON or a bad row, storing nothing from that file.
    /// </summary>
    internal void ReadGZip<W>(Stream stream)
        where W : IQuorvTableItemsListWrapper<T>, new()
    {
        var text = TableFile.ReadGZipText(stream);
        W? wrapper;
        if (typeof(W) == typeof(QuorvTableLogicItemsWrapper))
        {
            DebugLogger.Log("[QuorvTable] QuorvTableLogicItemsWrapper");
            wrapper = (W?)(object?)ParseListWrapper(text, QuorvTableLogicItemsWrapper.FromTableData);
        }
        else if (typeof(W) == typeof(QuorvTableCalendarItemsWrapper))
        {
            DebugLogger.Log("[QuorvTable] QuorvTableCalendarItemsWrapper");
            wrapper = (W?)(object?)ParseListWrapper(text, QuorvTableCalendarItemsWrapper.FromTableData);
        }
        else
        {
            var map = QuorvObject.FromJSONString(text);
            wrapper = map == null ? default : TableObjectMapper.Map<W>(map);
        }

        var rows = wrapper?.list;
        if (rows != null)
        {
            // Every row is checked before any is stored, so a bad file adds nothing to the rows of the next source.
            for (var i = 0; i < rows.Count; i++)
            {
                if (rows[i] == null)
                    throw new FormatException("row " + i + " of the list is null");
            }

            var items = _items;
            foreach (var row in rows)
                items[row.id] = row;
        }

        Loaded = true;
    }

    /// <summary>
    /// Writes a downloaded body as the version's cache file, unless one is there; written to a temporary
    /// name and renamed into place, so the cache file is either whole or absent.
    /// </summary>
    internal static void SaveToCache(Stream stream, string name, long version)
    {
        lock (CacheLock)
        {
            string path;
            string? temporary = null;
            try
            {
                path = TablesLoader.GetCachePath(name, version);
                if (File.Exists(path))
                    return;
                DebugLogger.Log("[QuorvTable] Save to cache " + path);
                Directory.CreateDirectory(TablesLoader.GetCacheDirectoryPath());
                temporary = path + TablesLoader.TemporaryExtension;
                using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Position = 0;
                    stream.CopyTo(file);
                    file.Flush(flushToDisk: true);
                }

                File.Move(temporary, path, overwrite: true);
                temporary = null;
            }
            catch (Exception e)
            {
                DebugLogger.Log("[QuorvTable] Failed to save to cache - " + name + " - " + e.Message);
            }
            finally
            {
                if (temporary != null)
                    TryDelete(temporary);
            }
        }
    }

    /// <summary>Parses the text into a map and hands it to a hand-written reader; null when the reader gives nothing.</summary>
    public static W? ParseListWrapper<W>(string text, Func<IDictionary<string, object?>?, W?> reader)
        where W : class
    {
        ArgumentNullException.ThrowIfNull(reader);
        var parsed = reader(QuorvObject.FromJSONString(text));
        if (parsed == null)
            DebugLogger.Log("[QuorvTable] parsed_data is null");
        return parsed;
    }

    // Yields false when the load was cancelled, true when it reached its end (with or without rows).
    private async Task<bool> DownloadAsync<W>(string name, long version, CancellationToken cancellationToken)
        where W : IQuorvTableItemsListWrapper<T>, new()
    {
        var url = GetTableUrl(name, version);
        DebugLogger.Log("[QuorvTable] Loading table " + url);
        LoadingFailed = false;
        using var client = HttpClientFactory.Create(null, TableFile.MaxCompressedBytes);

        for (var attempt = 0; attempt < DownloadTries && !Loaded; attempt++)
        {
            if (cancellationToken.IsCancellationRequested)
                return Canceled(name);

            if (attempt > 0)
            {
                try
                {
                    await Task.Delay(RetryDelay, Time, cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return Canceled(name);
                }

                DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[QuorvTable] Retry #{0} to load table - {1}", attempt, name));
            }

            using var attemptCancellation = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            Task<HttpResponseMessage>? get = null;
            try
            {
                get = client.GetAsync(url, HttpCompletionOption.ResponseContentRead, attemptCancellation.Token);
                var delay = Task.Delay(DownloadTimeout, Time, attemptCancellation.Token);
                var first = await Task.WhenAny(get, delay).ConfigureAwait(false);
                if (cancellationToken.IsCancellationRequested)
                    return Canceled(name);

                if (first == delay)
                {
                    DebugLogger.Log("[QuorvTable] Failed to load table - " + name + "   (timeout)");
                    return true;
                }

                if (get.IsCanceled)
                {
                    DebugLogger.Log("[QuorvTable] Failed to load table - " + name + "   (loader failed)");
                    continue;
                }

                using var response = await get.ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    DebugLogger.Log("[QuorvTable] Failed to load table - " + name + "   (loader failed)");
                    continue;
                }

                var body = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
                try
                {
                    ReadGZip<W>(new MemoryStream(body, writable: false));
                    if (Loaded)
                        LoadedFrom = LoadingLocation.Network;
                    if (Loaded && version >= 1)
                    {
                        DebugLogger.Log("[QuorvTable] Table ready - " + name);
                        SaveToCache(new MemoryStream(body, writable: false), name, version);
                    }
                }
                catch (Exception e)
                {
                    DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[QuorvTable] Failed to parse table - {0} - {1}", name, e));
                }
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                return Canceled(name);
            }
            catch (Exception e)
            {
                DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[QuorvTable] Failed to load table - {0} - {1}", name, e));
            }
            finally
            {
                // Ends a GET still running after a time-out and the delay after an answer.
                attemptCancellation.Cancel();
                get?.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            }
        }

        return true;
    }

    private bool Finish(string name)
    {
        var loaded = Loaded;
        LoadingFailed = !loaded;
        var finished = LoadingFinished;
        if (finished != null)
        {
            try
            {
                finished(loaded);
            }
            catch (Exception e)
            {
                DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[QuorvTable] {0} LoadingFinished event invokation error: {1}", name, e));
            }
        }

        return loaded;
    }

    private static bool Canceled(string name)
    {
        DebugLogger.Log("[QuorvTable] Failed to load table - " + name + "   (task canceled)");
        return false;
    }

    private static void DeleteUnreadable(string path, Exception failure)
    {
        DebugLogger.Log("[QuorvTable] Delete unreadable cache file " + path + " - " + failure.Message);
        TryDelete(path);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogger.Log("[QuorvTable] Failed to delete " + path + " - " + e.Message);
        }
    }
}
