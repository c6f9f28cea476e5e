/*
 * Scripts a check of the yes/no dialog: Build puts a backdrop and the shell's dialogs in the
 * scene, then adds steps that open the dialog, wait until it is active and compare both button
 * captions.
 */
using Korvel.Utils;
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The yes/no dialog as the clan screen asks before leaving.</summary>
public sealed class YesNoWindowScene : TestScene
{
    public override string Name => nameof(YesNoWindow);

    protected override void Build(Scene scene)
    {
        scene.Add(TestBackdrop.Build());
        var dialogs = scene.Add(ShellTemplates.BuildDialogs(scene.World));
        var window = dialogs.GetComponent<DialogWindows>()!.YesNoWindow!;
        AddStep("the clan screen asks to leave", () => DialogWindows.ShowYesNoWindow(
            LocaleManager.GetString("CLAN_DIALOG_LEAVE_TITLE"), LocaleManager.GetString("CLAN_DIALOG_LEAVE_TEXT"),
            LocaleManager.GetString("CLAN_DIALOG_LEAVE_BTN_YES"), LocaleManager.GetString("CLAN_DIALOG_LEAVE_BTN_NO"), null));
        AddUntilStep("the window shows", () => window.Node.ActiveInHierarchy);
        // The expected text comes from the same locale key the opening step passed, so the
        // comparison follows the current language.
        AddLabelReads("Yes reads the leave caption", () => window.YesLabel, () => LocaleManager.GetString("CLAN_DIALOG_LEAVE_BTN_YES"));
        AddLabelReads("No reads the stay caption", () => window.NoLabel, () => LocaleManager.GetString("CLAN_DIALOG_LEAVE_BTN_NO"));
    }
}
