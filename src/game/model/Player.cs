using Korvel.Quorv;
using Korvel.Utils;

/// <summary>What the screens show of the player themself: the display name and the social profile.</summary>
public static class Player
{
    private static string mName = string.Empty;

    /// <summary>The player's social profile: the social login's, else the one stored with the player data.</summary>
    public static SocialUserProfile? SocialProfile { get; set; }

    public static string Name
    {
        get => mName;
        set
        {
            value ??= string.Empty;
            if (value == mName)
                return;
            mName = value;
            var link = ServerLink.Current;
            if (link.Exists && link.LoggedIn && mName.Length == 0)
                mName = LocaleManager.GetString("ANONYM_NAME") + link.UserID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            AnalyticsHub.SetUserProperty("name", mName);
        }
    }
}
