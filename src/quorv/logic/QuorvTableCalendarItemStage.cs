namespace Korvel.Quorv;

/// <summary>One stage of a calendar event and its repeat schedule.</summary>
public class QuorvTableCalendarItemStage
{
    /// <summary>The stage's id ("id").</summary>
    public int id { get; set; }

    /// <summary>The stage's name ("name").</summary>
    public string? name { get; set; }

    /// <summary>The stage's string id ("stringID").</summary>
    public string? stringID { get; set; }

    /// <summary>How the stage repeats ("repeatType").</summary>
    public string? repeatType { get; set; }

    /// <summary>How many times it repeats ("repeatNumber").</summary>
    public int repeatNumber { get; set; }

    /// <summary>The week days it repeats on ("repeatWeekDays"); never null.</summary>
    public int[] repeatWeekDays { get; set; } = [];

    /// <summary>The day of the month it repeats on ("repeatMonthDay").</summary>
    public int repeatMonthDay { get; set; }

    /// <summary>Free data ("data") when the file gives a map, else none.</summary>
    public QuorvObject? data { get; set; }
}
