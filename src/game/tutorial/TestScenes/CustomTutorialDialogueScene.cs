using Korvel.Utils;
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>
/// A tutorial step waiting on its dialog, over the map of a new player: the first-car line's greeting opens Max's
/// dialog, the step waits until the player has tapped it away, then rings the garage button the map has unlocked.
/// </summary>
public sealed class CustomTutorialDialogueScene : TestScene
{
    public override string Name => nameof(CustomTutorialDialogue);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var managerNode = TutorialTemplates.BuildManager(world);
        var manager = managerNode.GetComponent<TutorialManager>()!;
        // No server in a scene: the state comes from the step below, as a new player's first update brings it.
        manager.Model = () => null;
        scene.Add(managerNode);
        scene.Add(new Node("MapCanvas") { new Platform.UI.Canvas { SortOrder = 0 }, MapTemplates.Build(world, new FixtureMapData { Level = 1 }, manager) });
        scene.Add(ShellTemplates.BuildDialogs(world));
        var dialog = manager.DialogueCharacterWindows.Find(w => w.Character == TutorialManager.DialogueCharacter.CharacterA)!.Window!;
        bool Waiting() => manager.Runner.CurrentStep("first-car")?.Id == "hello";

        AddUntilStep("the map shows", () => MapWindow.Instance is { IsActiveAndEnabled: true });
        AddAssert("nothing starts before the state is in", () => !manager.Initialized && !dialog.Node.ActiveSelf);
        AddStep("a new player's state comes", () => manager.Deserialize(""));
        AddUntilStep("the greeting opens its dialog", () => dialog.Node.ActiveInHierarchy && dialog.CurrentKey == "TUTORIAL_HELLO_1");
        AddAssert("the step waits on the open dialog", () => Waiting() && dialog.buttonResult == -1 && CustomTutorialDialogue.IsShown);
        foreach (var key in new[] { "TUTORIAL_HELLO_1", "TUTORIAL_HELLO_2" })
        {
            AddStep("tap while it types", () => TutorialSceneSteps.Tap(dialog));
            AddUntilStep("the whole line shows", () => TutorialSceneSteps.Typed(dialog, key));
            AddStep("tap on", () => TutorialSceneSteps.Tap(dialog));
        }
        AddUntilStep("the dialog answers and goes", () => dialog.buttonResult == 0 && !CustomTutorialDialogue.IsShown && !dialog.Node.ActiveSelf);
        AddUntilStep("the step rings the unlocked garage button", () =>
            manager.MapHole is { Node.ActiveInHierarchy: true } hole && hole.Target == MapWindow.Instance!.ButtonGarage!.Node && !MapWindow.Instance.ButtonGarage.IsLocked);
        AddAssert("the step waits for the garage", () => Waiting());
    }
}
