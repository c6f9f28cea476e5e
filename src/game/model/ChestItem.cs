/*
 * Wraps a "Chests" row and turns its numbered item columns into a list of possible contents. The
 * plain values are read from the row each time and give 0 without one, while ContentItems is a
 * copy that UpdateData rebuilds, so it changes only when a new row is passed in.
 */
using System.Globalization;
using Korvel.Quorv;

/// <summary>The wrapper of a "Chests" row: unlock time, money ranges and the possible contents.</summary>
public class ChestItem : TableItem
{
    public const int MAX_ITEMS_COUNT = 15;

    public ChestItem()
    {
    }

    public ChestItem(QuorvTableChestsItem? row)
        : base(row)
    {
    }

    private QuorvTableChestsItem? Row => Item as QuorvTableChestsItem;

    public List<ChestContentItems> ContentItems { get; set; } = new();

    /// <summary>Seconds; the row gives minutes.</summary>
    public int UnlockTime => (Row?.unlockTime ?? 0) * 60;

    public int SoftMoneyMin => Row?.softMoneyMin ?? 0;

    public int SoftMoneyMax => Row?.softMoneyMax ?? 0;

    public int HardMoneyMin => Row?.hardMoneyMin ?? 0;

    public int HardMoneyMax => Row?.hardMoneyMax ?? 0;

    public int PlayerLevel => Row?.levelID ?? 0;

    public int ClanPoints => Row?.clanPoints ?? 0;

    public string GetClosedSpriteName() => "ChestClosed" + ImageID;

    public string GetOpenedSpriteName() => "ChestOpened" + ImageID;

    public static string GetClosedSpriteName(QuorvTableChestsItem? row)
    {
        // The sprite name falls back in two steps: no row gives the bare prefix, and a row without
        // an imageID uses its stringID.
        if (row == null)
            return "ChestClosed";
        return "ChestClosed" + (string.IsNullOrEmpty(row.imageID) ? row.stringID ?? string.Empty : row.imageID);
    }

    public override void UpdateData(QuorvTableItem? row)
    {
        if (row == null)
            return;
        base.UpdateData(row);
        // A row of another type leaves the earlier contents standing; only a real chest row clears
        // them.
        if (row is not QuorvTableChestsItem)
            return;
        ContentItems.Clear();
        // Columns are numbered from 1. An empty or non-positive slot is skipped and does not end
        // the scan, so with item1 and item3 filled and item2 empty the list holds two entries.
        for (var i = 1; i <= MAX_ITEMS_COUNT; i++)
        {
            var id = GetText("item" + i + "ID");
            if (id.Length == 0)
                continue;
            var probability = GetInt("item" + i + "prob");
            if (probability <= 0)
                continue;
            var count = GetInt("item" + i + "count");
            if (count <= 0)
                continue;
            ContentItems.Add(new ChestContentItems { StringID = id, Count = count, Probability = probability });
        }
    }
}
