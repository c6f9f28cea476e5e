/*
 * Walks a player through previewing and choosing cosmetics, with FixtureProfile holding the
 * player's data and logging each choice. Build puts the profile windows in the scene, then lists
 * steps that depend on each other in order: the parts set up in the fixture decide what a tap may
 * do, and each page is opened before its items are looked up. The checks read both the window's
 * marks and the fixture's data, so a mark that moves without the choice being stored is caught.
 */
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The cosmetics window opened from the profile: an uncollected avatar only previewed, a collected one chosen,
/// a frame chosen over the old one, the nameplate page with its last row half empty.
/// </summary>
public sealed class PersCosmeticsWindowScene : TestScene
{
    public override string Name => nameof(PersCosmeticsWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var profile = new FixtureProfile().WithCachedPictures();
        scene.Add(TestBackdrop.Build());
        var windows = ProfileTemplates.BuildProfileWindows(world, profile);
        scene.Add(windows);
        var profileNode = windows.Find(nameof(PlayerProfileWindow))!;
        var node = windows.Find(nameof(PersCosmeticsWindow))!;
        var window = node.GetComponent<PersCosmeticsWindow>()!;
        // Looked up afresh on every call, because the list has no rows until the window has
        // opened. First throws when the id is missing, so steps use these only after waiting for
        // the rows.
        AvatarsListItem Avatar(int id) => window.AvatarsList!.Items.First(i => i.ItemId == id);
        FramesListItem FrameItem(int id) => window.FramesList!.Items.First(i => i.ItemId == id);

        AddStep("open the profile", () => profileNode.SetActive(true));
        AddStep("press Style", () => profileNode.Find("Panel/Style")!.GetComponent<Button>()!.Click());
        AddUntilStep("the window shows with its avatar list", () => node.ActiveInHierarchy && window.AvatarsList!.Items.Count > 1);
        AddLabelReads("the preview names the player", () => window.PlayerNameLabel, () => "Ace Driver");
        // The fixture holds 2 parts of avatar 2, which gives the 2 in "2/4" and leaves it locked;
        // avatar 3 starts with 4.
        AddAssert("avatar 1 is chosen, avatar 2 reads 2/4 and is locked", () =>
            Avatar(1).Selected && Avatar(2).LabelAmount!.Text == "2/4" && Avatar(2).IconLocked!.ActiveSelf);
        AddStep("tap avatar 2", () => Avatar(2).OnClick());
        // The call log is checked as well as the id, since a choice made and then undone would
        // leave the id at 1.
        AddAssert("it is only previewed", () => profile.Data!.AvatarID == 1 && Avatar(1).Selected && !Avatar(2).Selected && !profile.Calls.Contains("avatar 2"));
        AddStep("tap avatar 3, whose parts are all held", () => Avatar(3).OnClick());
        AddAssert("it is chosen and marked", () => profile.Data!.AvatarID == 3 && Avatar(3).Selected && !Avatar(1).Selected);
        AddStep("show the frames", () => windows.Find(nameof(PersCosmeticsWindow) + "/Panel/TabFrames")!.GetComponent<Toggle>()!.IsOn = true);
        AddUntilStep("the frame page shows", () => window.PanelFrames!.ActiveInHierarchy && !window.PanelAvatars!.ActiveSelf && window.FramesList!.Items.Count > 0);
        AddStep("the player wins the parts of frame 102 meanwhile, and taps it", () =>
        {
            // Parts is a plain dictionary that notifies nobody, so the item is told to refresh its
            // count before the tap.
            profile.Parts[102] = 4;
            FrameItem(102).UpdateItemPartsAmount();
            FrameItem(102).OnClick();
        });
        AddAssert("the mark moves from frame 101 to 102", () => FrameItem(102).Selected && !FrameItem(101).Selected && profile.Data!.FrameID == 102);
        AddStep("show the nameplates", () => windows.Find(nameof(PersCosmeticsWindow) + "/Panel/TabNameplates")!.GetComponent<Toggle>()!.IsOn = true);
        // Adding one before halving rounds up: 5 nameplates need (5 + 1) / 2 = 3 rows, the last
        // half empty.
        AddUntilStep("the nameplate rows are built, two to a row", () =>
            window.NameplatesList!.Rows.Count == (profile.Cosmetics("nameplate").Count + 1) / 2);
        AddAssert("nameplate 202 is chosen", () => window.NameplatesList!.Items.First(i => i.ItemId == 202).Selected);
        AddStep("close", window.Hide);
        AddUntilStep("the profile shows again", () => profileNode.ActiveInHierarchy && !node.ActiveSelf);
        AddStep("press Style again", () => profileNode.Find("Panel/Style")!.GetComponent<Button>()!.Click());
        // The nameplate tab was the last one switched on before closing, so reopening must not
        // fall back to the avatars.
        AddUntilStep("the window shows again, on the page left open", () => node.ActiveInHierarchy && window.PanelNameplates!.ActiveInHierarchy);
    }
}
