namespace Platform.Engine;

/// <summary>Where the player's files live: <c>$XDG_DATA_HOME/dravo</c>, else <c>~/.local/share/dravo</c>.</summary>
public static class UserDataFolder
{
    public const string AppFolderName = "dravo";

    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? xdgDataHome, string home)
    {
        // The base-directory convention ignores a relative XDG_DATA_HOME.
        if (!string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
            return System.IO.Path.Combine(xdgDataHome, AppFolderName);
        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }
}
