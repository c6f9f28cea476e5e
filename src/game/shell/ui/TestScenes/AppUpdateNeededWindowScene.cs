/*
 * Places the update window beside the boot curtain, then scripts two steps that activate the
 * window's node and wait until it is active in the hierarchy.
 */
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The boot's update-needed window over the closed curtain.</summary>
public sealed class AppUpdateNeededWindowScene : TestScene
{
    public override string Name => nameof(AppUpdateNeededWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        // The fixed seed makes the shutter's random draws repeat from run to run.
        scene.Add(ShellTemplates.BuildCurtain(world)).FindComponent<LoadingShutter>()!.Random = new Random(3);
        var window = scene.Add(AppUpdateNeededWindow.Build(world)).Find(AppUpdateNeededWindow.WindowName)!;
        AddStep("the kill switch is on", () => window.SetActive(true));
        AddUntilStep("the window shows", () => window.ActiveInHierarchy);
    }
}
