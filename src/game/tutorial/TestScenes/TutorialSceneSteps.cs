using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>What the tutorial's scenes share: the speech dialog's parts and a tap on its background.</summary>
internal static class TutorialSceneSteps
{
    /// <summary>The typed line of a speech dialog.</summary>
    public static Label? Line(SimpleTextTutorialDialog? dialog) => dialog?.Node.Find("Panel/Text")?.GetComponent<Label>();

    /// <summary>Taps the dialog's full-screen background as the player does.</summary>
    public static void Tap(SimpleTextTutorialDialog dialog) => dialog.Node.Find("Background")!.GetComponent<Button>()!.Click();

    /// <summary>The line <paramref name="key"/> is shown and has finished typing.</summary>
    public static bool Typed(SimpleTextTutorialDialog? dialog, string key) =>
        dialog is { Node.ActiveInHierarchy: true } d && d.CurrentKey == key && d.typer is { IsPlaying: false };
}
