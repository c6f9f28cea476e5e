/*
 * Builds the shared dialogs over a backdrop, then scripts the static disconnect call, a wait for
 * its window and a check of the localised title.
 */
using Korvel.Utils;
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The connection-lost dialog.</summary>
public sealed class DisconnectWindowScene : TestScene
{
    public override string Name => nameof(DisconnectWindow);

    protected override void Build(Scene scene)
    {
        scene.Add(TestBackdrop.Build());
        var dialogs = scene.Add(ShellTemplates.BuildDialogs(scene.World));
        // The step below goes through a static call, so the wait passes only if that call reaches
        // this instance.
        var window = dialogs.GetComponent<DialogWindows>()!.DisconnectWindow!;
        AddStep("the link drops", DialogWindows.ShowDisconnectWindow);
        AddUntilStep("the window shows", () => window.Node.ActiveInHierarchy);
        AddLabelReads("title reads the disconnect header", () => window.TitleLabel, () => LocaleManager.GetString("DISCONNECT_WINDOW_HEADER"));
    }
}
