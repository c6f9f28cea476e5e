/*
 * Drives the shared text dialog through two requests, with the window taken once from the built
 * dialogs and reused by the steps. The first request is checked, filled in and confirmed, and its
 * callback leaves the result in two captured locals for a later assert. The second request reopens
 * the same window and leaves it on show.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The text dialog as the profile asks for a new name: the field empty with the old name as its hint, a confirm and a cancel.</summary>
public sealed class InputTextWindowScene : TestScene
{
    public override string Name => nameof(InputTextWindow);

    protected override void Build(Scene scene)
    {
        scene.Add(TestBackdrop.Build());
        var dialogs = scene.Add(ShellTemplates.BuildDialogs(scene.World));
        var window = dialogs.GetComponent<DialogWindows>()!.InputWindow!;
        int? answer = null;
        string? typed = null;
        // The callback reads the field while it answers, which proves that the typed text is still
        // there when the caller hears the result.
        AddStep("the profile asks for a new name", () => DialogWindows.ShowInputTextWindow(
            LocaleManager.GetString("PLAYER_NAME_INPUT_WINDOW_TITLE"), "Player1", LocaleManager.GetString("PLAYER_NAME_INPUT_WINDOW_BTN_OK"), string.Empty,
            r => { answer = r; typed = window.Input!.Text; }));
        AddUntilStep("the window shows", () => window.Node.ActiveInHierarchy);
        AddLabelReads("the title asks for the name", () => window.TitleLabel, () => LocaleManager.GetString("PLAYER_NAME_INPUT_WINDOW_TITLE"));
        AddAssert("the field starts empty", () => window.Input!.Text.Length == 0);
        // A placeholder that is not a Label becomes null here, and the step then fails with "no
        // such label" instead of throwing.
        AddLabelReads("its hint is the old name", () => window.Input!.Placeholder as Label, () => "Player1");
        AddLabelReads("a caller that names no cancel gets the common one", () => window.NoLabel, () => LocaleManager.GetString("BTN_CANCEL"));
        AddStep("type Racer", () => window.Input!.Text = "Racer");
        AddStep("press OK", () => window.Node.Find("Panel/Yes")!.GetComponent<Button>()!.Click());
        AddUntilStep("the window hides", () => !window.Node.ActiveInHierarchy);
        AddAssert("the profile hears yes and reads Racer", () => answer == 1 && typed == "Racer");
        AddStep("the restore window asks for a code", () => DialogWindows.ShowInputTextWindow(
            LocaleManager.GetString("RESTORE_CODE_WINDOW_TITLE"), LocaleManager.GetString("RESTORE_CODE_WINDOW_PLACEHOLDER"),
            LocaleManager.GetString("RESTORE_CODE_WINDOW_BTN_OK"), "", null));
        // The first request left "Racer" in this same field, so old text that survives would keep
        // this step waiting.
        AddUntilStep("the window shows again, its field emptied", () => window.Node.ActiveInHierarchy && window.Input!.Text.Length == 0);
    }
}
