/*
 * Opens the tier list over FixtureTiers, picks an open tier and opens the list again. Availability
 * comes from TierRules, which compares the fixture's 280 points with each track's band, while the
 * pick is checked through TrackID and Sent.
 */
using Korvel.Utils;
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The shipped tiers for a car of 280 rating points: two open, the rest greyed out with their notes; a pick of an open tier.</summary>
public sealed class TiersListWindowScene : TestScene
{
    public override string Name => nameof(TiersListWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        var fixture = new FixtureTiers();
        var canvas = scene.Add(new Node("Windows") { new Platform.UI.Canvas { SortOrder = 200 } });
        var window = canvas.Add(CampaignTemplates.BuildTiersListWindow(world)).GetComponent<TiersListWindow>()!;
        window.Context = fixture;
        AddStep("the race choice's track button opens the list", window.Show);
        AddAssert("one entry per track", () => window.Entries.Count == fixture.Rows.Count);
        AddAssert("city strip and harbor run are open", () => window.Entries[0].Available && window.Entries[1].Available && !window.Entries[2].Available);
        // With 280 points the car falls short of the band 400 to 649, so the note names both
        // limits.
        AddLabelReads("desert line names its band", () => window.Entries[2].ConditionLabel, () => LocaleManager.FormatString("TIER_UNAVAILABLE_NOTE", "400", "649"));
        // A locked tier gets this note whatever the car's points, since the lock is tested before
        // the band is named.
        AddLabelReads("the locked winter circuit says so", () => window.Entries[6].ConditionLabel, () => LocaleManager.GetString("TIER_UNAVAILABLE_NOTE_DISABLED"));
        AddAssert("city strip is marked as the next race's track", () => window.Entries[0].SelectedIcon!.ActiveSelf);
        AddStep("press harbor run", () => window.Entries[1].OnClick());
        // The stored track starts at 1, so picking 2 counts as a change and is sent once.
        AddAssert("harbor run is the next track and is stored", () => fixture.TrackID == 2 && fixture.Sent.SequenceEqual([2]));
        AddUntilStep("the list gives way to the race choice", () => !window.Node.ActiveSelf);
        AddStep("the list is opened again", window.Show);
        // Show rebuilds the entries, and Entries skips destroyed or inactive nodes, so the count
        // stays at one per track instead of doubling.
        AddAssert("still one entry per track, harbor run marked", () => window.Entries.Count == fixture.Rows.Count && window.Entries[1].SelectedIcon!.ActiveSelf && !window.Entries[0].SelectedIcon!.ActiveSelf);
    }
}
