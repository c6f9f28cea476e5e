namespace Korvel.Quorv;

/// <summary>One server calendar event with its repeating stages.</summary>
public class QuorvTableCalendarItem : QuorvTableItem
{
    /// <summary>The event's name ("name").</summary>
    public string? name { get; set; }

    /// <summary>The event's string id ("stringID").</summary>
    public string? stringID { get; set; }

    /// <summary>When the event starts ("startDate").</summary>
    public int startDate { get; set; }

    /// <summary>When the event ends ("endDate").</summary>
    public int endDate { get; set; }

    /// <summary>Whether the event never ends ("isInfinite").</summary>
    public bool isInfinite { get; set; }

    /// <summary>Free data ("data") when the file gives a map, else none.</summary>
    public QuorvObject? data { get; set; }

    /// <summary>The event's stages ("stages"); never null after reading.</summary>
    public List<QuorvTableCalendarItemStage> stages { get; set; } = new();
}
