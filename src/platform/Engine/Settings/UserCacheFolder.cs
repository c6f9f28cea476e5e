namespace Platform.Engine;

/// <summary>Where the player's files that can be made again live: <c>$XDG_CACHE_HOME/dravo</c>, else <c>~/.cache/dravo</c>.</summary>
public static class UserCacheFolder
{
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? xdgCacheHome, string home)
    {
        // The base-directory convention ignores a relative XDG_CACHE_HOME, as it does for the data folder.
        if (!string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome))
            return Path.Combine(xdgCacheHome, UserDataFolder.AppFolderName);
        return Path.Combine(home, ".cache", UserDataFolder.AppFolderName);
    }
}
