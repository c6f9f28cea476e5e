/*
 * Checks how calendar events are read from table JSON, and how the calendar manager presents
 * server time. JSON text passes through QuorvObject.FromJSONString into the wrapper's
 * FromTableData, which applies loose conversions to simple fields but fails outright on a bad list
 * element.
 */
using Korvel.Quorv;

namespace Quorv.Tests.Logic;

public sealed class CalendarTests
{
    [Fact]
    public void CalendarEventsReadWithTheirStagesAndDefaultsForMissingParts()
    {
        const string json = "{\"list\":["
            + "{\"id\":1,\"name\":\"cup\",\"startDate\":\"100\",\"endDate\":200.5,\"isInfinite\":\"TRUE\",\"data\":[1,2],"
            + "\"stages\":[{\"id\":3,\"repeatType\":\"week\",\"repeatWeekDays\":[1,\"3\",5.5],\"data\":{\"k\":1}},{\"id\":4,\"repeatWeekDays\":\"mon\"},{\"id\":5}]},"
            + "{\"id\":2,\"data\":{\"a\":true}}]}";
        // Loose values convert: "100" gives 100, 200.5 rounds to the even 200, and the weekday 5.5
        // rounds to 6. Event data that is a list instead of a map reads as null, and a weekday
        // value that is missing or not a list gives an empty list.
        var events = QuorvTableCalendarItemsWrapper.FromTableData(QuorvObject.FromJSONString(json))!.list!;

        var cup = events[0];
        Assert.Equal(("cup", 100, 200, true), (cup.name, cup.startDate, cup.endDate, cup.isInfinite));
        Assert.Null(cup.data);
        Assert.Equal(new[] { 3, 4, 5 }, cup.stages.Select(s => s.id));
        Assert.Equal(new[] { 1, 3, 6 }, cup.stages[0].repeatWeekDays);
        Assert.Equal(1, cup.stages[0].data!["k"]);
        Assert.Empty(cup.stages[1].repeatWeekDays);
        Assert.Empty(cup.stages[2].repeatWeekDays);

        Assert.Empty(events[1].stages);
        Assert.Equal(true, events[1].data!["a"]);
    }

    /// <summary>
    /// Each case spoils one level: event, stage, weekday.
    /// </summary>
    [Theory]
    [InlineData("{\"list\":[1]}")]
    [InlineData("{\"list\":[{\"id\":1,\"stages\":[null]}]}")]
    [InlineData("{\"list\":[{\"id\":1,\"stages\":[{\"repeatWeekDays\":[\"x\"]}]}]}")]
    public void ABadElementFailsTheWholeRead(string json)
    {
        Assert.Throws<FormatException>(() => QuorvTableCalendarItemsWrapper.FromTableData(QuorvObject.FromJSONString(json)));
    }

    [Fact]
    public void TheServerTimeZoneIsThreeHoursAheadOfUtcInEverySeason()
    {
        using var calendar = new CalendarManager();
        var zone = calendar.ServerTimeZone;
        Assert.Equal("server time", zone.Id);
        Assert.Equal("server time", zone.StandardName);
        Assert.Equal("server time", zone.DisplayName);
        Assert.False(zone.SupportsDaylightSavingTime);

        // 21:00 UTC plus three hours crosses into the new year, so the date must roll over too.
        var late = new DateTime(2025, 12, 31, 21, 0, 0, DateTimeKind.Utc);
        Assert.Equal(new DateTime(2026, 1, 1, 0, 0, 0), TimeZoneInfo.ConvertTimeFromUtc(late, zone));
        foreach (var month in new[] { 1, 4, 7, 10 })
            Assert.Equal(TimeSpan.FromHours(3), zone.GetUtcOffset(new DateTime(2025, month, 15, 12, 0, 0, DateTimeKind.Utc)));

        // Dispose must drop the table, and must bear the second call that the using declaration
        // makes.
        calendar.CalendarTable = new QuorvTable<QuorvTableCalendarItem>();
        calendar.Dispose();
        Assert.Null(calendar.CalendarTable);
    }
}
