/*
 * Puts the restore window under a canvas of its own with the shared dialogs added after it, then
 * activates it and checks its locker.
 */
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The options screen's account restore window, with the shared dialogs above it.</summary>
public sealed class RestoreAccountWindowScene : TestScene
{
    public override string Name => nameof(RestoreAccountWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        scene.Add(TestBackdrop.Build());
        var restore = ShellTemplates.BuildRestoreAccountWindow(world);
        scene.Add(new Node("Options") { new Canvas { SortOrder = 100 }, restore });
        scene.Add(ShellTemplates.BuildDialogs(world));
        AddStep("the player opens it", () => restore.SetActive(true));
        AddUntilStep("the window shows", () => restore.ActiveInHierarchy);
        // This check counts only after the wait above, because a locker inside a hidden window is
        // inactive in the hierarchy anyway.
        AddAssert("the locker is off", () => !restore.Find("Locker")!.ActiveInHierarchy);
    }
}
