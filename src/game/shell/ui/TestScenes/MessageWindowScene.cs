/*
 * Opens the shared message dialog twice through its static call. The first round checks both
 * texts, presses Ok and checks what the callback received. The second round shows that the window
 * can open again after closing, and leaves it open.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The shared message dialog as a chat error shows it, over the map.</summary>
public sealed class MessageWindowScene : TestScene
{
    public override string Name => nameof(MessageWindow);

    protected override void Build(Scene scene)
    {
        scene.Add(TestBackdrop.Build());
        var dialogs = scene.Add(ShellTemplates.BuildDialogs(scene.World));
        var window = dialogs.GetComponent<DialogWindows>()!.MessageWindow!;
        // Starts as null so that the later comparison with 0 fails if the callback never ran; a
        // plain int would pass unanswered.
        int? answer = null;
        AddStep("the game shows a message", () => DialogWindows.ShowMessageWindow(
            LocaleManager.GetString("DISCONNECT_WINDOW_HEADER"), LocaleManager.GetString("NOT_ENOUGH_MONEY"), r => answer = r));
        AddUntilStep("the window shows", () => window.Node.ActiveInHierarchy);
        AddLabelReads("title reads the header", () => window.TitleLabel, () => LocaleManager.GetString("DISCONNECT_WINDOW_HEADER"));
        AddLabelReads("text reads the message", () => window.MessageLabel, () => LocaleManager.GetString("NOT_ENOUGH_MONEY"));
        AddStep("press Ok", () => window.Node.Find("Panel/Ok")!.GetComponent<Button>()!.Click());
        AddUntilStep("the window hides", () => !window.Node.ActiveInHierarchy);
        AddAssert("the caller hears 0", () => answer == 0);
        // No callback is given this time, since no later step presses Ok or reads an answer.
        AddStep("the game shows it again", () => DialogWindows.ShowMessageWindow(
            LocaleManager.GetString("DISCONNECT_WINDOW_HEADER"), LocaleManager.GetString("NOT_ENOUGH_MONEY"), null));
        AddUntilStep("the window shows again", () => window.Node.ActiveInHierarchy);
    }
}
