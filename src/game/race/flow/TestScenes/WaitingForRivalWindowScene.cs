using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The race screen's waiting window: the player waits, then a live rival with a Cyrillic name is found.</summary>
public sealed class WaitingForRivalWindowScene : TestScene
{
    public override string Name => nameof(WaitingForRivalWindow);

    protected override void Build(Scene scene)
    {
        var canvas = scene.Add(new Node("RaceCanvas") { new Canvas { SortOrder = 0 } });
        var race = canvas.Add(RaceScreen.Build(scene.World));
        var window = race.GetComponent<RaceUI>()!.WaitingWindow!;
        AddUntilStep("the window shows the player", () => window.Node.ActiveInHierarchy);
        AddAssert("the exit is offered", () => window.ButtonExit!.ActiveSelf);
        AddStep("the server finds a live rival", () => window.OnOpponentFound(new QuorvObject
        {
            ["id"] = 1234,
            ["name"] = "Вася <b>",
            ["facebook"] = "{broken",
            ["car"] = new QuorvObject { ["itemID"] = 3, ["color"] = 2 },
        }, false, null, null, null));
        AddLabelReads("the rival's name reads as sent", () => window.OpponentNameLabel, () => "Вася <b>");
        AddAssert("the name is plain text", () => window.OpponentNameLabel!.PlainText);
        AddAssert("the exit is hidden", () => !window.ButtonExit!.ActiveSelf);
        AddAssert("the exposition runs", () => !window.ExpositionFinished);
        AddLabelReads("the title reads the search", () => window.Node.Find("Title")!.GetComponent<Label>(), () => LocaleManager.GetString("RACE_FLOW_SEARCHING"));
    }
}
