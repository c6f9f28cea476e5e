/*
 * Runs the chapters, missions and tiers list windows on a headless engine against fixtures that
 * hold the player's progress and record calls such as "start 7". Campaign and Tiers both begin
 * with Stage, then build the windows under its canvas and give them their fixture. A test shows a
 * window, advances the engine by steps or seconds, and reads nodes, labels and the fixture.
 * Main.EscapePressedHandler is static and outlives a test's windows, so CleanUp clears it.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Testing;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Race.Campaign;

/// <summary>The campaign windows and the tier list on a headless engine, over the shipped tables.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class CampaignWindowsTests : ServicesTest
{
    /// <summary>
    /// The world is prepared and the English strings are loaded before a window is built; the
    /// returned canvas is the parent of the windows under test.
    /// </summary>
    private Node Stage()
    {
        GameSetup.Prepare(Host.World);
        GameSetup.LoadStrings("en");
        return Host.World.Scenes.Current.Add(new Node("Canvas") { new Canvas() });
    }

    /// <summary>
    /// A test may end with a window still open, as the start button's does, and its handler would
    /// then be left in the static field for the next test.
    /// </summary>
    protected override void CleanUp() => Main.EscapePressedHandler = null;

    /// <summary>
    /// Both windows share one fixture, so a change a test makes to Current or RacedMission reaches
    /// both. currentId is a row id that runs on across chapters, not a mission number: row 14 is
    /// mission 4.
    /// </summary>
    private (CampaignChaptersWindow Chapters, CampaignMissionsWindow Missions, FixtureCampaign Fixture) Campaign(int currentId)
    {
        var root = Stage().Add(CampaignTemplates.Build(Host.World));
        var fixture = new FixtureCampaign();
        fixture.Current = fixture.Row(currentId);
        var chapters = root.Find(nameof(CampaignChaptersWindow))!.GetComponent<CampaignChaptersWindow>()!;
        var missions = root.Find(nameof(CampaignMissionsWindow))!.GetComponent<CampaignMissionsWindow>()!;
        chapters.Context = fixture;
        missions.Context = fixture;
        return (chapters, missions, fixture);
    }

    /// <summary>
    /// The marker's place is read from the animator's parameter, as a fraction of the track from 0
    /// to 1.
    /// </summary>
    private float Progress(CampaignMissionsWindow w) => w.TrackAnimator!.GetFloat(CampaignMissionsWindow.ProgressParameter);

    /// <summary>
    /// Ten markers have nine gaps, so mission m rests at (m - 1) / 9 and its animation starts half
    /// a gap earlier: mission 4 goes from 2.5/9 to 3/9. Mission 1 has no gap before it and stays at
    /// 0. Row 17 is mission 7, which shows that the track starts again with the chapter.
    /// </summary>
    [Theory]
    // current row id, the marker at once, the marker after the animation
    [InlineData(1, 0f, 0f)]
    [InlineData(4, 2.5f / 9, 3f / 9)]
    [InlineData(10, 8.5f / 9, 1f)]
    [InlineData(17, 5.5f / 9, 6f / 9)]
    public void The_missions_track_moves_from_half_a_step_before_the_current_mission_to_it_in_3_seconds(int currentId, float from, float to)
    {
        var (_, missions, _) = Campaign(currentId);

        missions.Show(false);
        Assert.Equal(from, Progress(missions), 4);
        Host.RunSeconds(1.5);
        Assert.InRange(Progress(missions), Math.Min(from, to), Math.Max(from, to));
        // Together with the 1.5 seconds above this makes 3.1, just past the end of the animation.
        Host.RunSeconds(1.6);
        Assert.Equal(to, Progress(missions), 4);
        // Every marker of the chapter is filled, and the scroll follows the mission.
        Assert.All(missions.Items, (item, i) => Assert.Equal((i + 1).ToString(), item.TitleLabel!.Text));
        Host.Step(3);
        Assert.Equal(fixtureMission(currentId) / 10f, missions.ContentScrollRect!.VerticalNormalizedPosition, 2);
        // A chapter has ten missions, so row 17 gives 16 % 10 + 1 = 7 and a scroll of 0.7, and row
        // 10 gives 10 and a scroll of 1.
        static int fixtureMission(int id) => (id - 1) % 10 + 1;
    }

    /// <summary>
    /// Hiding the button is not enough, so two other ways in are tried: calling the button's method
    /// directly, and activating the node without Show.
    /// </summary>
    [Fact]
    public void A_current_mission_numbered_0_hides_the_missions_button_and_the_missions_window_closes_itself()
    {
        var (chapters, missions, fixture) = Campaign(1);
        fixture.Current = new Korvel.Quorv.QuorvTableCampaignItem { id = 1, chapter = 1, mission = 0 };
        chapters.Show();
        Assert.False(chapters.ShowMissionsButton!.Node.ActiveSelf);
        chapters.ShowMissionsWindow();
        Assert.False(missions.Node.ActiveSelf);

        // The window gets no call to close here; it has to notice by itself that there is nothing
        // to play.
        missions.Node.SetActive(true);
        Host.RunSeconds(0.5);
        Assert.False(missions.Node.ActiveSelf);
    }

    /// <summary>
    /// Row 13 to 14 is a win inside a chapter, 14 to 14 a loss, and 20 to 21 a win that crosses
    /// into the next chapter, where the player stays on the chapters window.
    /// </summary>
    [Theory]
    // raced row, current row, the missions window opens, with the dialogue
    [InlineData(13, 14, true, true)]
    [InlineData(14, 14, true, false)]
    [InlineData(20, 21, false, false)]
    public void Back_from_a_race_the_chapters_lead_to_the_missions_with_the_dialogue_exactly_when_the_mission_changed(int raced, int current, bool opens, bool dialogue)
    {
        var (chapters, missions, fixture) = Campaign(current);
        // Two entries share mission 14, so the winning case can tell "the first one speaks" from
        // "both speak", and the losing case shows that neither does.
        missions.DialogueCharacterWindows.Add(new CampaignMissionsWindow.DialogueCharacterWindow { MissionId = 14, Character = TutorialManager.DialogueCharacter.CharacterD });
        missions.DialogueCharacterWindows.Add(new CampaignMissionsWindow.DialogueCharacterWindow { MissionId = 14, Character = TutorialManager.DialogueCharacter.CharacterE });
        fixture.RacedMission = fixture.Row(raced);

        chapters.Show();
        Host.Step();

        Assert.Equal(opens, missions.Node.ActiveSelf);
        // Only the first entry of the mission speaks.
        Assert.Equal(dialogue ? ["dialogue CharacterD "] : [], fixture.Calls.Where(c => c.StartsWith("dialogue", StringComparison.Ordinal)));
        // The raced mission is used up by this opening; if it stayed set, the next opening of the
        // chapters would count as another return from the race.
        Assert.Null(fixture.RacedMission);
        // The chapters under the missions read the new progress, and the back key comes back to them.
        Assert.True(chapters.Items[fixture.Current!.chapter - 1].InfoPanel!.ActiveSelf);
        if (opens)
        {
            // The first press closes only the missions and must leave a handler behind for the
            // chapters. When the missions never opened, the single press below is enough.
            Main.EscapePressedHandler!.Invoke();
            Host.RunSeconds(0.5);
            Assert.False(missions.Node.ActiveSelf);
        }
        Assert.NotNull(Main.EscapePressedHandler);
        Main.EscapePressedHandler!.Invoke();
        Host.RunSeconds(0.5);
        Assert.False(chapters.Node.ActiveSelf);
        Assert.Null(Main.EscapePressedHandler);
    }

    /// <summary>
    /// RacedMission is what the chapters window later compares with the current mission, so it has
    /// to be set when the race starts. The missions window stays open at that point.
    /// </summary>
    [Fact]
    public void The_start_button_marks_the_current_mission_as_raced()
    {
        var (_, missions, fixture) = Campaign(7);
        missions.Show(true);
        Host.Step();

        missions.ShowMission();

        Assert.Equal(7, fixture.RacedMission!.id);
        Assert.Contains("start 7", fixture.Calls);
        Assert.True(missions.Node.ActiveSelf);
    }

    // ---- track tiers ----

    private (TiersListWindow Window, FixtureTiers Fixture, Window ChooseRace) Tiers(int? points, int track)
    {
        var canvas = Stage();
        // A bare window, hidden at first, so that finding it active later proves that a pick
        // brought it back.
        var chooseRace = canvas.Add(new Node("ChooseRace") { new Window() }).GetComponent<Window>()!;
        chooseRace.Node.SetActive(false);
        var window = canvas.Add(CampaignTemplates.BuildTiersListWindow(Host.World)).GetComponent<TiersListWindow>()!;
        // The next track and the stored track start equal; a test that needs them to differ
        // changes TrackID afterwards.
        var fixture = new FixtureTiers { CarPoints = points, TrackID = track, StoredTrackID = track };
        window.Context = fixture;
        window.ChooseRaceWindow = chooseRace;
        window.Show();
        // The second Show is deliberate: entries added again on reopening would show up as
        // duplicates in the tests below.
        window.Show();
        Host.Step();
        return (window, fixture, chooseRace);
    }

    /// <summary>
    /// The bands overlap: 250 to 299 points open tiers 1 and 2, and 300 leaves only tier 2. A
    /// negative number becomes null, meaning no car, which opens nothing.
    /// </summary>
    [Theory]
    // car points (-1 none), the open tiers by id
    [InlineData(250, new[] { 1, 2 })]
    [InlineData(299, new[] { 1, 2 })]
    [InlineData(300, new[] { 2 })]
    [InlineData(1300, new[] { 6 })]
    [InlineData(-1, new int[0])]
    public void Opened_twice_the_list_has_one_entry_per_track_and_the_locked_tier_is_closed_to_every_car(int points, int[] open)
    {
        var (window, fixture, _) = Tiers(points < 0 ? null : points, 1);

        Assert.Equal(fixture.Rows.Select(r => r.id), window.Entries.Select(e => e.Track!.id));
        Assert.Equal(open, window.Entries.Where(e => e.Available).Select(e => e.Track!.id));
        Assert.All(window.Entries, e => Assert.Equal(!e.Available, e.UnavailableFader!.ActiveSelf));
        Assert.Equal([1], window.Entries.Where(e => e.SelectedIcon!.ActiveSelf).Select(e => e.Track!.id));
    }

    /// <summary>
    /// At 250 points only tiers 1 and 2 are open, so the third entry is closed. The wait gives a
    /// wrongly started closing time to finish before the checks.
    /// </summary>
    [Fact]
    public void Tapping_a_closed_tier_does_nothing()
    {
        var (window, fixture, chooseRace) = Tiers(250, 1);

        window.Entries[2].OnClick();
        Host.RunSeconds(0.5);

        Assert.Equal(1, fixture.TrackID);
        Assert.Empty(fixture.Sent);
        Assert.False(window.Entries[2].SelectedIcon!.ActiveSelf);
        Assert.True(window.Node.ActiveSelf);
        Assert.False(chooseRace.Node.ActiveSelf);
    }

    [Theory]
    // stored track, picked track, attributes sent
    [InlineData(1, 2, new[] { 2 })]
    [InlineData(2, 2, new int[0])]
    public void A_pick_sets_the_next_track_sends_only_a_change_and_returns_to_the_race_choice(int stored, int picked, int[] sent)
    {
        var (window, fixture, chooseRace) = Tiers(300, stored);
        // The next track moves to 1 while the stored one keeps its value. In the second case
        // picking 2 therefore changes TrackID yet sends nothing, because the comparison is with
        // the stored track.
        fixture.TrackID = 1;

        window.Entries.Single(e => e.Track!.id == picked).OnClick();
        Host.RunSeconds(0.5);

        Assert.Equal(picked, fixture.TrackID);
        Assert.Equal(sent, fixture.Sent);
        Assert.False(window.Node.ActiveSelf);
        Assert.True(chooseRace.Node.ActiveSelf);
    }
}
