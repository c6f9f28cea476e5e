using Korvel.Utils;
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The first-start race as a first-time player meets it: the race held behind its greeting lesson, read line by line.</summary>
public sealed class TutorialRaceSceneScene : TestScene
{
    public override string Name => nameof(TutorialRaceScene);

    protected override void Build(Scene scene)
    {
        var race = TutorialRaceTemplates.BuildRace(scene);
        SimpleTextTutorialDialog? Lesson() => scene.World.FindByName("LessonDialog")?.GetComponent<SimpleTextTutorialDialog>();
        AddUntilStep("the greeting lesson shows", () => Lesson() is { Node.ActiveInHierarchy: true } d && d.CurrentKey == "TUTORIAL_RACE_HELLO_1");
        // A line types on the game's clock, and a window leaves frames between the steps: held still, each line is
        // still typing when the step taps it, however slowly the frames come.
        AddStep("the game's clock stands still", () => scene.World.Time.TimeScale = 0);
        AddAssert("the race waits behind it", () => RaceTutorial.TutorialPaused && race.Journal.SequenceEqual(["pause", "ShowHello"]));
        AddStep("tap while the line types", () => TutorialSceneSteps.Tap(Lesson()!));
        AddUntilStep("the whole first line shows", () => TutorialSceneSteps.Typed(Lesson(), "TUTORIAL_RACE_HELLO_1"));
        AddLabelReads("the line reads the greeting", () => TutorialSceneSteps.Line(Lesson()), () => LocaleManager.GetString("TUTORIAL_RACE_HELLO_1"));
        AddStep("tap for the next line", () => TutorialSceneSteps.Tap(Lesson()!));
        AddUntilStep("the second line types", () => Lesson()!.CurrentKey == "TUTORIAL_RACE_HELLO_2");
        AddStep("tap while it types", () => TutorialSceneSteps.Tap(Lesson()!));
        AddUntilStep("the whole second line shows", () => TutorialSceneSteps.Typed(Lesson(), "TUTORIAL_RACE_HELLO_2"));
        AddAssert("the race still waits for the last tap", () => RaceTutorial.TutorialPaused && CustomTutorialDialogue.IsShown);
        AddStep("the game's clock runs again", () => scene.World.Time.TimeScale = 1);
    }
}
