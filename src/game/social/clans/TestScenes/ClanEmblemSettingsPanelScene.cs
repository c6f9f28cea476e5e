/*
 * An emblem picked before a clan exists is kept in the static state of ClansWindow and carried
 * back to the create form. The steps open the form, enter the emblem panel, pick an icon and then
 * a frame, and return through the window's Back. Each pick is checked against that state, and
 * against the server fixture having no clan.setInfo request.
 */
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The emblem choice opened from clan creation: eight icons and eight frames, icon 4 and frame 3 chosen without a
/// word to the server (the player has no clan yet), and the creation showing the new emblem.
/// </summary>
public sealed class ClanEmblemSettingsPanelScene : TestScene
{
    public override string Name => nameof(ClanEmblemSettingsPanel);

    protected override void Build(Scene scene)
    {
        var set = ClanSectionsSceneKit.Build(scene);
        var (window, server, sections) = (set.Window, set.Server, set.Sections);
        ClanEmblemSettingsPanel Panel() => ClanEmblemSettingsPanel.Instance!;

        AddStep("open the creation: not in a clan", () =>
        {
            window.Open();
            server.AnswerStartUp(null);
            sections.AnswerRating(12);
            window.RatingPanel!.CreateClanButton!.GetComponent<Button>()!.Click();
        });
        AddStep("press Emblem", () => window.CreatePanel!.Node.Find("EmblemButton")!.GetComponent<Button>()!.Click());
        AddUntilStep("the emblem choice shows eight icons", () => Panel().Node.ActiveSelf && Panel().IconsListController!.Items.Count == 8);
        AddAssert("icon 1 is marked chosen", () => Panel().IconsListController!.Items[0].Selected && !Panel().IconsListController!.Items[1].Selected);
        AddStep("tap icon 4", () => Panel().IconsListController!.Items[3].GetComponent<Button>()!.Click());
        // Two countings meet here: the fourth icon is Items[3] and is stored as iconID 3, while
        // PlayerClanEmblemIconId gives 4, the number used in the sprite name clanicons/4.
        AddAssert("the unset record keeps icon 4, nothing is sent", () =>
            ClansWindow.PlayerClanEmblemIconId == 4 && ClansWindow.PlayerClanData!.iconID == 3 && !server.Of("action clan.setInfo").Any()
            && Panel().IconsListController!.Items[3].Selected && !Panel().IconsListController!.Items[0].Selected);
        AddStep("show the frames", () => Panel().Node.Find("TabFrames")!.GetComponent<Toggle>()!.IsOn = true);
        // Both lists belong to the same panel, so the check needs the icon list hidden as well as
        // the frame list shown and filled.
        AddUntilStep("eight frames show instead", () => Panel().FramesListController!.Node.ActiveSelf && !Panel().IconsListController!.Node.ActiveSelf
            && Panel().FramesListController!.Items.Count == 8);
        AddStep("tap frame 3", () => Panel().FramesListController!.Items[2].GetComponent<Button>()!.Click());
        AddAssert("frame 3 is kept", () => ClansWindow.PlayerClanEmblemFrameId == 3 && !server.Of("action clan.setInfo").Any());
        AddAssert("the section's emblem shows icon 4 in frame 3", () =>
            Panel().EmblemIconImage!.Sprite?.Name?.Contains("clanicons/4", StringComparison.Ordinal) == true
            && Panel().EmblemFrameImage!.Sprite?.Name?.Contains("clanframes/3", StringComparison.Ordinal) == true);
        AddStep("press Back", () => window.OnBackButtonPressed());
        // The form's sprite names must match exactly, whereas the check inside the emblem panel
        // accepts longer names that contain them.
        AddAssert("the creation shows the chosen emblem", () => window.CreatePanel!.Node.ActiveSelf
            && window.CreatePanel.EmblemIconImage!.Sprite?.Name == "clanicons/4" && window.CreatePanel.EmblemFrameImage!.Sprite?.Name == "clanframes/3");
        // Leaves the finished scene on the emblem choice, with the picks still in place.
        AddStep("back to the emblem choice", () => window.CreatePanel!.OnEmblemClick());
    }
}
