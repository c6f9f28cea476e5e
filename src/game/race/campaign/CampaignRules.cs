using Korvel.Quorv;

/// <summary>Where a chapter stands for the player: after the current one, the current one, or behind it.</summary>
public enum CampaignChapterState
{
    /// <summary>The player's mission is not known: the card keeps what it shows.</summary>
    Unknown,
    Locked,
    Open,
    Completed,
}

/// <summary>The campaign windows' decisions that need no engine: chapter states, the track's progress, the return from a race.</summary>
public static class CampaignRules
{
    /// <summary>
    /// Each chapter's last mission, chapters in the order first met: rows are walked in table order and a later row
    /// replaces the kept one only when its mission number is strictly higher.
    /// </summary>
    public static IReadOnlyList<QuorvTableCampaignItem> LastMissions(IEnumerable<QuorvTableCampaignItem> rows)
    {
        var order = new List<int>();
        var kept = new Dictionary<int, QuorvTableCampaignItem>();
        foreach (var row in rows)
        {
            if (!kept.TryGetValue(row.chapter, out var last))
            {
                order.Add(row.chapter);
                kept[row.chapter] = row;
            }
            else if (row.mission > last.mission)
                kept[row.chapter] = row;
        }
        return order.Select(c => kept[c]).ToList();
    }

    public static CampaignChapterState ChapterState(int chapter, QuorvTableCampaignItem? current) =>
        current == null ? CampaignChapterState.Unknown
        : chapter > current.chapter ? CampaignChapterState.Locked
        : chapter < current.chapter ? CampaignChapterState.Completed
        : CampaignChapterState.Open;

    /// <summary>The player has a mission to play: the show-missions button and the missions window need one.</summary>
    public static bool HasPlayableMission(QuorvTableCampaignItem? current) => current != null && current.mission > 0;

    /// <summary>Where the track's marker starts on a showing of mission <paramref name="mission"/>: half a step before it, never below 0.</summary>
    public static float ProgressFrom(int mission) => Math.Max(0f, (mission - 1.5f) / 9f);

    /// <summary>The marker of mission <paramref name="mission"/>: 0 at the first, 1 at the tenth.</summary>
    public static float ProgressTo(int mission) => (mission - 1) / 9f;

    /// <summary>The track's vertical scroll position for mission <paramref name="mission"/>.</summary>
    public static float ScrollPosition(int mission) => mission / (float)CampaignMissionsWindow.MISSIONS_COUNT;

    /// <summary>
    /// What the chapters window does when shown: null when this is no return from a campaign race in the current
    /// chapter (the ordinary showing); else whether the missions window opens with its dialogue, which is exactly
    /// when the race moved the campaign on.
    /// </summary>
    public static bool? ReturnDialogue(QuorvTableCampaignItem? raced, QuorvTableCampaignItem? current)
    {
        if (raced == null || current == null || raced.chapter != current.chapter || current.mission <= 0)
            return null;
        return raced.id != current.id;
    }
}
