namespace Korvel.Quorv;

/// <summary>The base of a social-network login provider.</summary>
public abstract class SocialProvider
{
    /// <summary>Profiles by combined id, shared by all providers.</summary>
    protected static readonly Dictionary<string, SocialUserProfile> mProfilesCache = new(StringComparer.Ordinal);

    /// <summary>A provider of the network <paramref name="networkType"/>.</summary>
    protected SocialProvider(string networkType) => NetworkType = networkType;

    /// <summary>The provider's network code.</summary>
    public string NetworkType { get; }

    /// <summary>Whether the provider has completed an initialisation with a profile.</summary>
    public bool Initialized { get; protected set; }

    /// <summary>The logged-in player's profile, or null.</summary>
    public SocialUserProfile? PlayerProfile { get; protected set; }

    /// <summary>Called by <see cref="Logout"/>.</summary>
    public Action? LoggedOut { get; set; }

    /// <summary>Raised when an initialisation completes.</summary>
    public event Action? InitializationComplete;

    /// <summary>Raised when a login fails.</summary>
    public event Action? InitializationFailed;

    /// <summary>Initialises the provider and logs the player in; one of the callbacks runs when that ends.</summary>
    public abstract void Init(Action? onComplete, Action? onFailed);

    /// <summary>Logs the player out.</summary>
    public virtual void Logout() => LoggedOut?.Invoke();

    /// <summary>Puts the profile into the shared cache when its id and first name are both set.</summary>
    public static void AddProfileToCache(SocialUserProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (!string.IsNullOrEmpty(profile.Id) && !string.IsNullOrEmpty(profile.FirstName))
            mProfilesCache[profile.CombinedUserID] = profile;
    }

    /// <summary>The cached profile of a combined id, or null.</summary>
    public static SocialUserProfile? GetCachedProfile(string combinedId) =>
        mProfilesCache.TryGetValue(combinedId ?? "", out var profile) ? profile : null;

    /// <summary>Raises <see cref="InitializationComplete"/>.</summary>
    public void DispatchEventInitializationComplete() => InitializationComplete?.Invoke();

    /// <summary>Raises <see cref="InitializationFailed"/>.</summary>
    public void DispatchEventInitializationFailed() => InitializationFailed?.Invoke();

    /// <summary>Empties the shared profile cache; for tests.</summary>
    internal static void ClearProfilesCache() => mProfilesCache.Clear();
}
