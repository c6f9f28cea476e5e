namespace Korvel.Quorv;

/// <summary>The parsed form of a Calendar table file: its events in file order, read by hand from the parsed JSON.</summary>
public class QuorvTableCalendarItemsWrapper : IQuorvTableItemsListWrapper<QuorvTableCalendarItem>
{
    /// <summary>The events.</summary>
    public List<QuorvTableCalendarItem>? list { get; set; }

    /// <summary>
    /// Reads the events from the parsed table map; null when it has no "list" or that is not a list. Raises
    /// <see cref="FormatException"/> for an element that is not an object or a value that does not convert.
    /// </summary>
    public static QuorvTableCalendarItemsWrapper? FromTableData(IDictionary<string, object?>? data)
    {
        if (data == null || TableValue.ListOrNull(data, "list") is not { } events)
            return null;

        var wrapper = new QuorvTableCalendarItemsWrapper { list = new List<QuorvTableCalendarItem>(events.Count) };
        foreach (var map in TableRow.Objects(events, "list"))
        {
            var item = new QuorvTableCalendarItem();
            wrapper.list.Add(item);
            item.id = TableRow.Int(map, "id", item.id);
            item.name = TableRow.Text(map, "name", item.name);
            item.stringID = TableRow.Text(map, "stringID", item.stringID);
            item.startDate = TableRow.Int(map, "startDate", item.startDate);
            item.endDate = TableRow.Int(map, "endDate", item.endDate);
            item.isInfinite = TableRow.Bool(map, "isInfinite", item.isInfinite);
            item.data = TableRow.Map(map, "data");

            item.stages = new List<QuorvTableCalendarItemStage>();
            foreach (var stageMap in TableRow.Objects(map, "stages"))
            {
                var stage = new QuorvTableCalendarItemStage();
                item.stages.Add(stage);
                stage.id = TableRow.Int(stageMap, "id", stage.id);
                stage.name = TableRow.Text(stageMap, "name", stage.name);
                stage.stringID = TableRow.Text(stageMap, "stringID", stage.stringID);
                stage.repeatType = TableRow.Text(stageMap, "repeatType", stage.repeatType);
                stage.repeatNumber = TableRow.Int(stageMap, "repeatNumber", stage.repeatNumber);
                stage.repeatMonthDay = TableRow.Int(stageMap, "repeatMonthDay", stage.repeatMonthDay);
                stage.data = TableRow.Map(stageMap, "data");
                if (TableValue.ListOrNull(stageMap, "repeatWeekDays") is { } days)
                {
                    stage.repeatWeekDays = new int[days.Count];
                    for (var i = 0; i < days.Count; i++)
                        stage.repeatWeekDays[i] = TableValue.ToInt(days[i], "repeatWeekDays");
                }
                else
                {
                    stage.repeatWeekDays = [];
                }
            }
        }

        return wrapper;
    }
}
