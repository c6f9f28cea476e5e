namespace Dravo.Server.Social;

/// <summary>One period of a leaderboard: its number (counted from the Unix epoch) and its bounds, in UTC.</summary>
internal readonly record struct LeaderboardPeriod(int Index, DateTimeOffset Start, DateTimeOffset End);

/// <summary>
/// The periods of the boards: "day" is a UTC day, "week" runs from Monday 00:00 UTC, "season" is a calendar
/// month in UTC. A period's number is what the "period" fields carry.
/// </summary>
internal static class LeaderboardPeriods
{
    private const long Day = 86400;

    public static LeaderboardPeriod For(string period, DateTimeOffset now, int back = 0)
    {
        var seconds = now.ToUnixTimeSeconds();
        switch (period)
        {
            case "day":
            {
                var index = (int)Math.Floor(seconds / (double)Day) - back;
                return new LeaderboardPeriod(index, FromSeconds(index * Day), FromSeconds((index + 1) * Day));
            }
            case "week":
            {
                // 1 January 1970 was a Thursday; weeks are counted from the Monday before it.
                var index = (int)Math.Floor((seconds / (double)Day + 3) / 7) - back;
                return new LeaderboardPeriod(index, FromSeconds((index * 7L - 3) * Day), FromSeconds(((index + 1) * 7L - 3) * Day));
            }
            case "season":
            {
                var utc = now.UtcDateTime;
                var index = (utc.Year - 1970) * 12 + utc.Month - 1 - back;
                var start = new DateTimeOffset(1970 + index / 12, index % 12 + 1, 1, 0, 0, 0, TimeSpan.Zero);
                return new LeaderboardPeriod(index, start, start.AddMonths(1));
            }
            default:
                throw new ArgumentException($"unknown period {period}", nameof(period));
        }
    }

    private static DateTimeOffset FromSeconds(long seconds) => DateTimeOffset.FromUnixTimeSeconds(seconds);
}
