/*
 * Checks that the panel built by DevTemplates starts hidden, shows once toggled and holds a button
 * for each grade from 1 to 5.
 */
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The developers' panel over the map, opened by its key and closed again.</summary>
public sealed class CheatWindowScene : TestScene
{
    public override string Name => nameof(CheatWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        scene.Add(TestBackdrop.Build());
        var tools = scene.Add(DevTemplates.BuildCheatWindow(world));
        var panel = tools.Find(nameof(CheatWindow))!;
        AddAssert("the panel starts hidden", () => !panel.ActiveSelf);
        // Calls the method CheatWindowKey calls, so no key press is simulated here.
        AddStep("open it as its key does", () => panel.GetComponent<CheatWindow>()!.Toggle());
        AddUntilStep("the panel shows", () => panel.ActiveInHierarchy);
        // Depends on the node names GiveCar1 to GiveCar5 that the builder composes.
        AddAssert("it offers a car of every grade", () => Enumerable.Range(1, 5).All(g => panel.FindDescendant("GiveCar" + g) != null));
    }
}
