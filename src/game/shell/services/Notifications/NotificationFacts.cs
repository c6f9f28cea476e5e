/// <summary>
/// What the notification schedule reads of the game model at the moment the app pauses. A null
/// seconds-left value stands for a logic node that does not exist.
/// </summary>
public sealed record NotificationFacts
{
    public bool LoggedIn { get; init; }
    public long UserId { get; init; }
    public bool PlayerDataInitialized { get; init; }
    public bool LocaleLoaded { get; init; }
    public string PlayerName { get; init; } = "";
    public int PlayerLevel { get; init; }
    /// <summary>Whether a social-network profile is linked to the player.</summary>
    public bool HasSocialProfile { get; init; }
    /// <summary>The linked social profile's first name, or null.</summary>
    public string? SocialFirstName { get; init; }
    public double VipTimeLeft { get; init; }
    public int Energy { get; init; }
    public int MaxEnergy { get; init; }
    public double EnergyRestoreTimeLeft { get; init; }
    public double EnergyRestoreTime { get; init; }
    /// <summary>Seconds left of each unlocking chest, in list order.</summary>
    public IReadOnlyList<double> OpeningChestsSecondsLeft { get; init; } = [];
    public double? FreeChestSecondsLeft { get; init; }
    public double? FreeSoftSecondsLeft { get; init; }
    public double? FreeHardSecondsLeft { get; init; }
    public double? StarterPackSecondsLeft { get; init; }
    public bool RatingRequestsDisabled { get; init; }
}
