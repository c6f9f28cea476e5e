/*
 * Drives one speech dialog through an empty block and then a block of two lines, using the same
 * background tap for two purposes: the first tap completes a line still typing, the next moves on.
 * Keys heard from the dialog's event collect in one list across all the steps, so the steps depend
 * on their order.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>A character's speech dialog over the map, given a block of lines from outside as the campaign does, read to its end.</summary>
public sealed class SimpleTextTutorialDialogScene : TestScene
{
    public override string Name => nameof(SimpleTextTutorialDialog);

    protected override void Build(Scene scene)
    {
        scene.Add(TestBackdrop.Build());
        var character = TutorialManager.DialogueCharacter.CharacterB;
        var node = TutorialTemplates.BuildSpeechDialog(scene.World, "Dialogue" + character, TutorialTemplates.CharacterNameKey(character));
        // Hidden before it joins the scene, so the empty-block check starts from a closed dialog
        // and the later block has to open it.
        node.SetActive(false);
        scene.Add(new Node("TutorialCanvas") { new Canvas { SortOrder = TutorialTemplates.CanvasSortOrder }, RectTransform.Stretch(), node });
        var dialog = node.GetComponent<SimpleTextTutorialDialog>()!;
        var shown = new List<string>();
        void Heard(string key) => shown.Add(key);
        SimpleTextTutorialDialog.TextShown += Heard;
        // The event is static and outlives this scene; left subscribed, the handler would keep the
        // list alive and go on hearing other dialogs' lines.
        node.Add(new OnSceneUnload { Action = () => SimpleTextTutorialDialog.TextShown -= Heard });

        AddStep("an empty block is given", () => dialog.ShowCustomTextBlock(Array.Empty<string>()));
        AddAssert("the dialog stays hidden", () => !node.ActiveSelf && shown.Count == 0);
        AddStep("the painting lines are given", () => dialog.ShowCustomTextBlock(["TUTORIAL_PAINTING_1", "TUTORIAL_PAINTING_DONE"]));
        AddUntilStep("the first line types", () => node.ActiveInHierarchy && dialog.typer!.IsPlaying && dialog.CurrentKey == "TUTORIAL_PAINTING_1");
        AddLabelReads("the speaker is named", () => node.Find("Panel/Name/Label")?.GetComponent<Label>(), () => LocaleManager.GetString("TUTORIAL_CHARACTER_B"));
        AddStep("tap while it types", () => TutorialSceneSteps.Tap(dialog));
        // The key must still be the first line's while the typer has stopped; a tap that skipped
        // ahead would change the key and fail here.
        AddAssert("the whole line shows at once, not the next", () => TutorialSceneSteps.Typed(dialog, "TUTORIAL_PAINTING_1"));
        AddLabelReads("the line reads the painting lesson", () => TutorialSceneSteps.Line(dialog), () => LocaleManager.GetString("TUTORIAL_PAINTING_1"));
        AddStep("tap for the next line", () => TutorialSceneSteps.Tap(dialog));
        // No tap comes before this wait, so the second line has to finish typing by itself.
        AddUntilStep("the last line has typed", () => TutorialSceneSteps.Typed(dialog, "TUTORIAL_PAINTING_DONE"));
        // Compares order and count together: completing a line by tap must not report its key
        // again.
        AddAssert("each line was told once", () => shown.SequenceEqual(["TUTORIAL_PAINTING_1", "TUTORIAL_PAINTING_DONE"]));
    }
}
