/*
 * Runs the chapters window and the missions window from one template tree over a single
 * FixtureCampaign. Build first creates the nodes and hands both windows the fixture, then
 * registers steps whose lambdas read the same windows and fixture, so each step depends on the
 * state left by the ones before it. The first checks cover the three chapter states, and the later
 * ones follow the return from a race into the missions and back.
 */
using Korvel.Utils;
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The chapters of a player at chapter 2, mission 4: the first done, the second open, the third locked; then a return from a won race.</summary>
public sealed class CampaignChaptersWindowScene : TestScene
{
    public override string Name => nameof(CampaignChaptersWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        var fixture = new FixtureCampaign();
        fixture.Current = fixture.Row(14);
        var canvas = scene.Add(new Node("Windows") { new Platform.UI.Canvas { SortOrder = 200 } });
        var root = canvas.Add(CampaignTemplates.Build(world));
        // The windows are looked up by node name, so each node in the template must carry its
        // window's class name.
        var window = root.Find(nameof(CampaignChaptersWindow))!.GetComponent<CampaignChaptersWindow>()!;
        var missions = root.Find(nameof(CampaignMissionsWindow))!.GetComponent<CampaignMissionsWindow>()!;
        // Both windows need the same fixture, because the race result set on it below decides what
        // they show.
        window.Context = fixture;
        missions.Context = fixture;
        AddStep("the map's campaign button opens the window", window.Open);
        AddLabelReads("chapter 1 is titled", () => window.Items[0].ChapterLabel, () => LocaleManager.FormatString("CAMPAIGN_CHAPTER", "1"));
        AddAssert("chapter 1 is completed", () => window.Items[0].CompleteIndicator!.ActiveSelf && window.Items[0].InfoPanel!.ActiveSelf);
        AddAssert("chapter 2 is open, not completed", () => window.Items[1].InfoPanel!.ActiveSelf && !window.Items[1].CompleteIndicator!.ActiveSelf);
        AddAssert("chapter 3 is locked", () => window.Items[2].UnavailablePanel!.ActiveSelf && !window.Items[2].InfoPanel!.ActiveSelf);
        AddLabelReads("chapter 2's final rival has 520 RP", () => window.Items[1].CarRPLabel, () => "520");
        AddAssert("the missions button shows", () => window.ShowMissionsButton!.Node.ActiveSelf);
        AddStep("back from a won race in the same chapter", () =>
        {
            // Row 13 directly precedes the current row 14 and shares chapter 2, which looks like a
            // race just won with no chapter change.
            fixture.RacedMission = fixture.Row(13);
            window.Show();
        });
        AddAssert("the missions window opens with the new mission's dialogue", () => missions.Node.ActiveSelf && missions.ShownChapter == 2);
        AddStep("press Back on the missions", missions.OnEscapePressed);
        // Hiding may take several frames, so the state is waited for instead of asserted at once.
        AddUntilStep("the chapters are shown again", () => !missions.Node.ActiveSelf && window.Node.ActiveSelf);
    }
}
