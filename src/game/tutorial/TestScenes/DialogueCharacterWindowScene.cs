using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The tutorial's characters and the dialog each speaks in, over the map's stand-in: every character has its
/// own dialog with its own name on it, and each says a line of the campaign and is tapped away.
/// </summary>
public sealed class DialogueCharacterWindowScene : TestScene
{
    public override string Name => nameof(TutorialManager.DialogueCharacterWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        scene.Add(TestBackdrop.Build());
        var managerNode = TutorialTemplates.BuildManager(world);
        var manager = managerNode.GetComponent<TutorialManager>()!;
        // No server in a scene, and no tutorial line runs: the characters' dialogs are shown as the campaign shows them.
        manager.Model = () => null;
        scene.Add(managerNode);
        var characters = Enum.GetValues<TutorialManager.DialogueCharacter>();
        AddAssert("every character has a dialog of its own", () =>
            characters.All(c => manager.DialogueCharacterWindows.Count(w => w.Character == c && w.Window != null) == 1)
            && manager.DialogueCharacterWindows.Select(w => w.Window).Distinct().Count() == characters.Length);
        foreach (var character in new[] { TutorialManager.DialogueCharacter.CharacterA, TutorialManager.DialogueCharacter.CharacterD, TutorialManager.DialogueCharacter.CharacterH })
        {
            SimpleTextTutorialDialog Dialog() => manager.DialogueCharacterWindows.Find(w => w.Character == character)!.Window!;
            AddStep($"{character} says a line of the campaign", () => Dialog().ShowCustomTextBlock(["CAMPAIGN_DIALOGUE_2_1"]));
            AddUntilStep($"{character}'s dialog shows", () => Dialog().Node.ActiveInHierarchy);
            AddLabelReads($"{character}'s dialog names them", () => Dialog().Node.Find("Panel/Name/Label")?.GetComponent<Label>(),
                () => LocaleManager.GetString(TutorialTemplates.CharacterNameKey(character)));
            AddStep("tap while it types", () => TutorialSceneSteps.Tap(Dialog()));
            AddUntilStep("the whole line shows", () => TutorialSceneSteps.Typed(Dialog(), "CAMPAIGN_DIALOGUE_2_1"));
            if (character != TutorialManager.DialogueCharacter.CharacterH)
            {
                AddStep("tap it away", () => TutorialSceneSteps.Tap(Dialog()));
                AddUntilStep($"{character}'s dialog goes", () => !Dialog().Node.ActiveSelf);
            }
        }
    }
}
