namespace Platform.RemoteConfig;

/// <summary>Whether the remote configuration service can run on this device.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableOther,
}

/// <summary>How the last fetch of the remote configuration ended.</summary>
public enum LastFetchStatus
{
    /// <summary>No fetch has ended yet.</summary>
    Pending,
    Success,
    Failure,
}

/// <summary>
/// The remote configuration service: a check that it can run, default values, a fetch of the project's
/// configuration, activation of what was fetched, and the values in effect as text. Every operation
/// that takes time runs as a task that may complete on any thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Checks that the service can run on this device.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Registers the values a key has while nothing fetched overrides it.</summary>
    Task SetDefaultsAsync(IDictionary<string, object?> defaults);

    /// <summary>Fetches the project's configuration; a cache expiration of zero always asks the source.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>How the last fetch ended.</summary>
    LastFetchStatus LastFetchStatus { get; }

    /// <summary>Makes the last fetched values the ones in effect; true when that changed anything.</summary>
    Task<bool> ActivateAsync();

    /// <summary>Every key the service knows (defaults and activated values), or those beginning with <paramref name="prefix"/>.</summary>
    IReadOnlyList<string> GetKeys(string? prefix = null);

    /// <summary>The value of a key in effect as text; the empty text for an unknown key.</summary>
    string GetValue(string key);
}
