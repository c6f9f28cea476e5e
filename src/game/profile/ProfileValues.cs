using Korvel.Utils;
using System.Globalization;
using Korvel;

/// <summary>How the profile and statistics windows turn the player's numbers into their lines.</summary>
public static class ProfileValues
{
    public const float MilesPerKilometre = 0.621371f;

    /// <summary>The share of races won: "0 %" without races, else the nearest whole percent.</summary>
    public static string WinShare(int raceCount, int victories) =>
        LocaleManager.FormatString("PROFILE_STATS_PERCENT", WinSharePercent(raceCount, victories));

    /// <summary>The share's number: "0" without races, else the nearest whole percent.</summary>
    public static string WinSharePercent(int raceCount, int victories) =>
        raceCount <= 0 ? "0" : ((double)victories / raceCount * 100).ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>The top speed in whole kilometres or miles an hour, rounded down, from metres a second.</summary>
    public static int TopSpeed(float metresPerSecond, bool miles)
    {
        // Single precision, as the stored speed is: 50 m/s reads 111 mph, not 112.
        var factor = miles ? MilesPerKilometre : 1f;
        return (int)MathF.Floor(factor * (metresPerSecond * 3.6f));
    }

    /// <summary>The top speed line with its unit.</summary>
    public static string TopSpeedLine(float metresPerSecond, bool miles) =>
        LocaleManager.FormatString("PROFILE_STATS_MAX_SPEED_FORMAT",
            TopSpeed(metresPerSecond, miles).ToString(CultureInfo.InvariantCulture),
            LocaleManager.GetString(miles ? "RACE_RESULTS_SPEED_UNITS_MILES" : "RACE_RESULTS_SPEED_UNITS_KM"));

    /// <summary>The reaction time in seconds with two decimals, from milliseconds.</summary>
    public static string ReactionTime(int milliseconds) =>
        LocaleManager.FormatString("PROFILE_STATS_REACTION_FORMAT", ReactionSeconds(milliseconds));

    /// <summary>The reaction time's number: seconds with two decimals.</summary>
    public static string ReactionSeconds(int milliseconds) => (milliseconds * 0.001).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// The experience within the current level: what the player has past the level's start and the span to
    /// the next level. At the top level there is no next row; the line then reads full (the experience past
    /// the start against itself) rather than a span below zero.
    /// </summary>
    public static (int Value, int Max) Experience(int experience, int? levelStart, int? nextStart)
    {
        var start = levelStart ?? 0;
        var value = experience - start;
        if (nextStart is not int next) return (Math.Max(0, value), Math.Max(0, value));
        return (value, next - start);
    }

    /// <summary>The league icon's name: "League1Big" for leagues 1 to 3, "League2Big" for 4 to 6, and so on.</summary>
    public static string LeagueIconName(int leagueId) =>
        "League" + ((leagueId - 1) / 3 + 1).ToString(CultureInfo.InvariantCulture) + "Big";

    /// <summary>The step shown inside a league icon (0 to 2); -1 below league 1, when none shows.</summary>
    public static int LeagueStep(int leagueId) => leagueId < 1 ? -1 : (leagueId - 1) % 3;
}
