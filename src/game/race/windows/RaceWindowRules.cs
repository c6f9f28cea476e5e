using System.Globalization;

/// <summary>The soft-money reward a track offers: a range, or a single price when the bottom is not below the top.</summary>
public readonly record struct RewardRange(int Min, int Max)
{
    public bool IsRange => Min < Max;

    /// <summary>"100-220" for a range, else the top as digits.</summary>
    public string Text => IsRange
        ? Min.ToString(CultureInfo.InvariantCulture) + "-" + Max.ToString(CultureInfo.InvariantCulture)
        : Max.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Which of the win statistics' panels a race's progress fills, in their order.</summary>
public enum WinStatsPanelKind
{
    Experience,
    WinChest,
    StreakChest,
}

/// <summary>The race windows' decisions that need no engine: rewards, prices, estimates and what the statistics show.</summary>
public static class RaceWindowRules
{
    /// <summary>The track's reward; with VIP time the top grows by the bonus percent (single precision, rounded down).</summary>
    public static RewardRange Reward(int softMin, int softMax, bool vip, float vipBonusPercent)
    {
        int max = softMax;
        if (vip)
            max = (int)MathF.Floor((vipBonusPercent * 0.01f + 1f) * max);
        return new RewardRange(softMin, max);
    }

    /// <summary>Whether the race button asks about full chest slots first: regular races only, until the player said yes once.</summary>
    public static bool AsksAboutChestSlots(bool regularMode, bool checkFlag, int chests, int slots) =>
        regularMode && checkFlag && chests >= slots;

    /// <summary>A progress bar's fill: the part done, 0 when nothing is needed.</summary>
    public static float Progress(int done, int needed) => needed < 1 ? 0f : done / (float)needed;

    /// <summary>
    /// The hard price of pick <paramref name="choice"/> (from 0): free in the player's first race, else the
    /// list's entry, the last entry past its end. Null while the list has not arrived or is empty: the cards
    /// cannot be turned until there is a price.
    /// </summary>
    public static int? CardPrice(bool firstRace, IReadOnlyList<int>? prices, int choice)
    {
        if (firstRace)
            return 0;
        if (prices == null || prices.Count == 0)
            return null;
        return Math.Max(0, prices[Math.Clamp(choice, 0, prices.Count - 1)]);
    }

    /// <summary>
    /// The experience the rival's panel shows: the server's value when above 0, else the coefficient of its
    /// panel (the winner's or the loser's) times the larger of its rating points, halves to the even neighbour.
    /// </summary>
    public static int RivalExperience(int serverExp, bool winnerPanel, float coefWin, float coefLose, int sentPoints, int rowPoints)
    {
        if (serverExp > 0)
            return serverExp;
        float estimate = (winnerPanel ? coefWin : coefLose) * Math.Max(sentPoints, rowPoints);
        return (int)Math.Round(estimate, MidpointRounding.ToEven);
    }

    /// <summary>The top speed as shown: m/s to km/h (or mph), rounded down in single precision.</summary>
    public static int SpeedShown(float metresPerSecond, bool miles) =>
        (int)MathF.Floor(metresPerSecond * 3.6f * (miles ? 0.621371f : 1f));

    /// <summary>A bar's value as a whole number for its label: halves go to the even neighbour.</summary>
    public static int WholeExperience(float value) => (int)Math.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// The panels a race's progress shows: experience when it grew; a chest's progress when its count grew
    /// and the chest is not yet complete (a completed chest comes as a reward of its own).
    /// </summary>
    public static List<WinStatsPanelKind> StatsPanels(int prevExp, int exp, int prevWins, int wins, int winsNeeded,
        int prevStreak, int streak, int streakNeeded)
    {
        var panels = new List<WinStatsPanelKind>();
        if (prevExp < exp)
            panels.Add(WinStatsPanelKind.Experience);
        if (wins > 0 && prevWins < wins && wins < winsNeeded)
            panels.Add(WinStatsPanelKind.WinChest);
        if (streak > 0 && prevStreak < streak && streak < streakNeeded)
            panels.Add(WinStatsPanelKind.StreakChest);
        return panels;
    }
}
