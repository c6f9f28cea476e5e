/*
 * Drives the missions window alone, with mission 2 of chapter 1 as the current one. Taps on a
 * later, an earlier and the current marker take different paths, and the outcome is read from the
 * fixture's Calls. That log is never cleared during the scene, so the checks are cumulative and
 * the order of steps matters.
 */
using Korvel.Utils;
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The missions of chapter 1 at mission 2: the track's marker moves up from half a step before it, the dialogue runs, the race starts.</summary>
public sealed class CampaignMissionsWindowScene : TestScene
{
    public override string Name => nameof(CampaignMissionsWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        var fixture = new FixtureCampaign();
        fixture.Current = fixture.Row(2);
        var canvas = scene.Add(new Node("Windows") { new Platform.UI.Canvas { SortOrder = 200 } });
        var window = canvas.Add(CampaignTemplates.BuildMissionsWindow(world)).GetComponent<CampaignMissionsWindow>()!;
        window.Context = fixture;
        AddStep("the chapters' missions button opens the window", () => window.Show(true));
        AddLabelReads("the chapter reads", () => window.ChapterNameLabel, () => LocaleManager.GetString("CAMPAIGN_CHAPTER_NAME_1"));
        // Items counts from zero, so index 1 is mission 2.
        AddLabelReads("the second marker reads 2", () => window.Items[1].TitleLabel, () => "2");
        AddLabelReads("the second marker names its mission", () => window.Items[1].NameLabel, () => Utils.LocaleManager.GetString("CAMPAIGN_MISSION_NAME_2"));
        AddAssert("the second marker names its rival", () => window.Items[1].RivalLabel!.Text.Length > 0);
        // Mission 3 lies after the current mission 2, so the tap must report it as locked and not
        // start it.
        AddStep("tap the third marker", () => window.Items[2].OnClick());
        AddAssert("a mission still to come says so", () => fixture.Calls.Contains("tell CAMPAIGN_MISSION_LOCKED"));
        AddStep("tap the first marker", () => window.Items[0].OnClick());
        AddAssert("a mission won says so", () => fixture.Calls.Contains("tell CAMPAIGN_MISSION_WON"));
        AddAssert("the mission's dialogue runs", () => fixture.Calls.Contains("dialogue CharacterA CAMPAIGN_DIALOGUE_2_1,CAMPAIGN_DIALOGUE_2_2"));
        // Progress runs from 0 at mission 1 to 1 at mission 10, so mission 2 sits at (2 - 1) / 9,
        // about 0.111. The marker moves there over time, hence the wait and the small tolerance
        // for float rounding.
        AddUntilStep("the marker reaches mission 2", () => Math.Abs(window.TrackAnimator!.GetFloat(CampaignMissionsWindow.ProgressParameter) - 1f / 9f) < 1e-4f);
        AddStep("press Race", window.ShowMission);
        AddAssert("mission 2 is started", () => fixture.Calls.Contains("start 2"));
        AddStep("tap the second marker", () => window.Items[1].OnClick());
        // The count must be exactly two: one start from the Race step and one from this tap.
        AddAssert("the current mission's marker starts it too", () => fixture.Calls.Count(c => c == "start 2") == 2);
    }
}
