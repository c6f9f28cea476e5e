namespace Korvel.Quorv;

/// <summary>Holds the server's time zone and, when one is given, a Calendar table of server events.</summary>
public sealed class CalendarManager : IDisposable
{
    /// <summary>The id, display name and standard name of the server's zone.</summary>
    public const string ServerTimeZoneId = "server time";

    /// <summary>The server zone's fixed offset from UTC.</summary>
    public static readonly TimeSpan ServerUtcOffset = TimeSpan.FromHours(3);

    /// <summary>Makes the manager with the server's time zone and no calendar table.</summary>
    public CalendarManager()
    {
        ServerTimeZone = CreateServerTimeZone();
    }

    /// <summary>The server's time zone: UTC+3 all year, no daylight saving.</summary>
    public TimeZoneInfo ServerTimeZone { get; set; }

    /// <summary>The Calendar table, when one is given; none in this program.</summary>
    public QuorvTable<QuorvTableCalendarItem>? CalendarTable { get; set; }

    /// <summary>A fresh server time zone, identical to the one the constructor makes.</summary>
    public static TimeZoneInfo CreateServerTimeZone() =>
        TimeZoneInfo.CreateCustomTimeZone(ServerTimeZoneId, ServerUtcOffset, ServerTimeZoneId, ServerTimeZoneId, null, null, disableDaylightSavingTime: true);

    /// <summary>Drops the calendar table.</summary>
    public void Dispose() => CalendarTable = null;
}
