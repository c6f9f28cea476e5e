namespace Korvel.Quorv;

/// <summary>The process-wide list of tables base addresses, filled from the client configuration.</summary>
public static class TablesConfig
{
    /// <summary>How table versions are resolved.</summary>
    public enum VersionsResolution
    {
        /// <summary>Versions from the server, then the device's copies when that fails.</summary>
        Default = 0,

        /// <summary>Only the device's copies (version 0).</summary>
        ForceBuiltIn = 1,

        /// <summary>Only the server's versions, with no second pass.</summary>
        ForceExternal = 2,
    }

    private static readonly object IndexLock = new();
    private static int _tablesUrlIndex;

    /// <summary>The tables base addresses, each ending with "/".</summary>
    public static List<string> TablesUrls { get; private set; } = new();

    /// <summary>How versions are resolved; <see cref="VersionsResolution.Default"/> unless code changes it.</summary>
    public static VersionsResolution Versioning { get; set; } = VersionsResolution.Default;

    /// <summary>
    /// Fills <see cref="TablesUrls"/> from "tables_path" of the configuration map (a list of texts, each
    /// trimmed and given a trailing "/"); raises <see cref="ArgumentException"/> for an element that is not text.
    /// </summary>
    public static void Init(IDictionary<string, object?> config)
    {
        var urls = ReadTablesUrls(config);
        lock (IndexLock)
        {
            TablesUrls = urls;
            _tablesUrlIndex = -1;
        }
    }

    /// <summary>The base addresses "tables_path" of a configuration map gives, as <see cref="Init"/> would take them, without taking them.</summary>
    public static List<string> ReadTablesUrls(IDictionary<string, object?> config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var urls = new List<string>();
        if (config.TryGetValue("tables_path", out var value) && TableValue.AsList(value) is { } list)
        {
            foreach (var element in list)
            {
                if (element is not string text)
                    throw new ArgumentException("\"tables_path\" holds an entry that is not text", nameof(config));
                text = text.Trim();
                if (!text.EndsWith('/'))
                    text += "/";
                urls.Add(text);
            }
        }
        return urls;
    }

    /// <summary>The current base address, moving on to the next one first when asked (wrapping); null when there is none.</summary>
    public static string? GetTablesPath(bool moveOn)
    {
        lock (IndexLock)
        {
            var urls = TablesUrls;
            _tablesUrlIndex = QuorvConfig.GetValidIndex(urls, _tablesUrlIndex, moveOn);
            return _tablesUrlIndex >= 0 && _tablesUrlIndex < urls.Count ? urls[_tablesUrlIndex] : null;
        }
    }
}
