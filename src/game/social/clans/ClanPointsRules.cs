using System.Globalization;

/// <summary>
/// The arithmetic of the clan point screens, kept apart from their widgets: the investment amounts and their
/// caps, the points they buy, the thresholds around a points value, the sliders' fill and the ladder's
/// position, the chest level and the texts chosen from them.
/// </summary>
public static class ClanPointsRules
{
    /// <summary>The step of the chosen soft amount.</summary>
    public const int SOFT_DELTA = 500;

    /// <summary>The step of the chosen hard amount.</summary>
    public const int HARD_DELTA = 5;

    /// <summary>The string id of the clan chest shown for a chest level starts with this.</summary>
    public const string ClanChestPrefix = "chest_clan";

    /// <summary>How much more the player may invest: what he owns, within what the season's limit leaves.</summary>
    public static int Cap(int owned, int seasonMax, int invested) => (int)Math.Min(owned, (long)seasonMax - invested);

    /// <summary>One step up, never past the cap; nothing when already there (or the cap is 0 or below).</summary>
    public static int Raise(int value, int cap, int step) => value < cap ? (int)Math.Min(cap, (long)value + step) : value;

    /// <summary>One step down, never below 0.</summary>
    public static int Lower(int value, int step) => value > 0 ? Math.Max(0, value - step) : value;

    /// <summary>The clan points the amounts buy at the season's rates.</summary>
    public static int BuyAmount(int soft, int hard, int rateSoft, int rateHard) =>
        (int)Math.Clamp((long)soft * rateSoft + (long)hard * rateHard, int.MinValue, int.MaxValue);

    /// <summary>
    /// The thresholds around a points value, walking the rows in table order: the last one reached (-1 when the
    /// first is already above), the first one above (-1 past the last) and the level of that next one (the
    /// rows reached + 1).
    /// </summary>
    public static (int Prev, int Next, int Level) Thresholds(IReadOnlyList<int> points, long value)
    {
        var prev = -1;
        for (var i = 0; i < points.Count; i++)
        {
            if (points[i] > value)
                return (prev, i, i + 1);
            prev = i;
        }
        return (prev, -1, points.Count + 1);
    }

    /// <summary>
    /// How far a value has come from one threshold towards the next, 0 to 1. With no threshold ahead (past the
    /// last one, or a table whose rows do not ascend) the way is done: 1, never a division by zero.
    /// </summary>
    public static float Fraction(long value, int from, int to)
    {
        if (to <= from)
            return value >= from ? 1f : 0f;
        return Math.Clamp((float)((double)(value - from) / (to - from)), 0f, 1f);
    }

    /// <summary>
    /// The ladder's reading of a clan's points: the thresholds reached (the chest level), the slider position
    /// along the ladder and the highest threshold. Before the first threshold the first <paramref name="begin"/>
    /// of a unit fills, each later unit between two thresholds fills in proportion, and past the last the
    /// <paramref name="end"/> portion fills until the points are twice the last threshold.
    /// </summary>
    public static (int Count, float Position, int Top) Ladder(IReadOnlyList<int> thresholds, int points, float begin, float end)
    {
        var count = 0;
        var sum = 0f;
        var top = 0;
        var previous = 0;
        foreach (var t in thresholds)
        {
            if (points >= t)
            {
                count++;
                sum += 1f;
            }
            else if (previous < points)
            {
                sum += (float)(points - previous) / (t - previous);
            }
            top = Math.Max(top, t);
            previous = t;
        }
        var position = sum < 1f ? sum * begin : sum + (begin - 1f);
        if (top < points && previous >= 1)
            position += end * (points - previous) / previous;
        return (count, position, top);
    }

    /// <summary>The ladder slider's length: both end portions and one unit between each two items; 0 without items.</summary>
    public static float LadderMax(int items, float begin, float end) => items <= 0 ? 0f : end + begin + (items - 1);

    /// <summary>The scroll view's vertical position for a slider value; 0 for an empty ladder, never NaN.</summary>
    public static float ScrollPosition(float value, float max) =>
        max > 0f && float.IsFinite(value) ? Math.Clamp(value / max, 0f, 1f) : 0f;

    /// <summary>
    /// The chest panel's line on the player's own points towards the reward's minimum: the text key and the two
    /// numbers it is formatted with.
    /// </summary>
    public static (string Key, int Shown, int Min) MinInvest(int playerPoints, int minForReward)
    {
        var shown = Math.Min(playerPoints, minForReward);
        return (shown < minForReward ? "CLAN_CHEST_MIN_INVEST" : "CLAN_CHEST_MIN_INVEST_FULL", shown, minForReward);
    }

    /// <summary>The string id prefix of the chest a chest level shows; levels below 1 show level 1's.</summary>
    public static string ChestPrefix(int chestLevel) =>
        ClanChestPrefix + Math.Max(1, chestLevel).ToString(CultureInfo.InvariantCulture);

    /// <summary>The whole seconds a countdown draws: truncated, never below 0.</summary>
    public static int WholeSeconds(float secondsLeft) => secondsLeft > 0f ? (int)secondsLeft : 0;

    /// <summary>
    /// A threshold's points as its item writes them, in the pattern "### ### ###": groups of three digits parted
    /// by spaces, and the pattern's space before the first digit kept (1500 is " 1 500").
    /// </summary>
    public static string ThresholdText(int points) =>
        points.ToString("### ### ###", CultureInfo.InvariantCulture);
}
