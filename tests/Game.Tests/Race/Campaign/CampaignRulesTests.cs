using Korvel.Quorv;

namespace Game.Tests.Race.Campaign;

public sealed class CampaignRulesTests
{
    private static QuorvTableCampaignItem Row(int id, int chapter, int mission) => new() { id = id, chapter = chapter, mission = mission };

    [Theory]
    // chapter shown, the player's chapter and mission (0 = none), state
    [InlineData(1, 2, 4, CampaignChapterState.Completed)]
    [InlineData(2, 2, 4, CampaignChapterState.Open)]
    [InlineData(3, 2, 4, CampaignChapterState.Locked)]
    [InlineData(1, 1, 1, CampaignChapterState.Open)]
    [InlineData(2, 1, 10, CampaignChapterState.Locked)]
    [InlineData(2, 3, 1, CampaignChapterState.Completed)]
    [InlineData(1, 0, 0, CampaignChapterState.Unknown)]
    public void A_chapter_is_done_open_or_locked_by_the_players_chapter(int chapter, int currentChapter, int currentMission, CampaignChapterState state)
    {
        var current = currentChapter == 0 ? null : Row(99, currentChapter, currentMission);
        Assert.Equal(state, CampaignRules.ChapterState(chapter, current));
    }

    [Fact]
    public void A_chapters_card_shows_its_highest_mission_and_chapters_come_in_the_order_first_met()
    {
        var rows = new[] { Row(1, 2, 1), Row(2, 1, 3), Row(3, 2, 10), Row(4, 1, 7), Row(5, 2, 4), Row(6, 1, 7) };

        var last = CampaignRules.LastMissions(rows);

        // A later row with the same mission number does not replace the kept one.
        Assert.Equal([(2, 3), (1, 4)], last.Select(r => (r.chapter, r.id)));
    }

    [Theory]
    // mission, where the marker starts, where it ends, the scroll position
    [InlineData(1, 0f, 0f, 0.1f)]
    [InlineData(2, 0.5f / 9, 1f / 9, 0.2f)]
    [InlineData(4, 2.5f / 9, 3f / 9, 0.4f)]
    [InlineData(7, 5.5f / 9, 6f / 9, 0.7f)]
    [InlineData(10, 8.5f / 9, 1f, 1f)]
    public void The_track_replays_the_last_half_step_to_the_current_missions_marker(int mission, float from, float to, float scroll)
    {
        Assert.Equal(from, CampaignRules.ProgressFrom(mission), 5);
        Assert.Equal(to, CampaignRules.ProgressTo(mission), 5);
        Assert.Equal(scroll, CampaignRules.ScrollPosition(mission), 5);
    }

    [Theory]
    // raced (id, chapter, mission), current (id, chapter, mission), what the chapters window does: null = shows itself, else the dialogue flag
    [InlineData(3, 1, 3, 4, 1, 4, true)]    // won in the same chapter: the missions with the new mission's dialogue
    [InlineData(3, 1, 3, 3, 1, 3, false)]   // lost: the missions without it
    [InlineData(10, 1, 10, 11, 2, 1, null)] // won the chapter's last mission: the chapters, with the next one open
    [InlineData(0, 0, 0, 3, 1, 3, null)]    // no race: the chapters
    [InlineData(3, 1, 3, 3, 1, 0, null)]    // a current mission numbered 0 opens nothing
    public void On_return_from_a_race_the_dialogue_comes_exactly_when_the_mission_changed(
        int racedId, int racedChapter, int racedMission, int currentId, int currentChapter, int currentMission, bool? dialogue)
    {
        var raced = racedId == 0 ? null : Row(racedId, racedChapter, racedMission);
        Assert.Equal(dialogue, CampaignRules.ReturnDialogue(raced, Row(currentId, currentChapter, currentMission)));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(10, true)]
    public void Only_a_mission_numbered_above_0_is_playable(int mission, bool playable)
    {
        Assert.Equal(playable, CampaignRules.HasPlayableMission(Row(1, 1, mission)));
        Assert.False(CampaignRules.HasPlayableMission(null));
    }
}
