/*
 * Builds the whole race screen, then drives its lane strip through a won race by hand: the waiting
 * window is hidden, both racers are named, a result is handed over and Continue is pressed. The
 * steps share the strip and the flag left, and their order matters, since Continue is looked up in
 * the results panel after ShowResults has run.
 */
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The race screen's view: the racers' lanes, then the results of a won race.</summary>
public sealed class RaceProgressStripScene : TestScene
{
    public override string Name => nameof(RaceProgressStrip);

    protected override void Build(Scene scene)
    {
        var canvas = scene.Add(new Node("RaceCanvas") { new Canvas { SortOrder = 0 } });
        var race = canvas.Add(RaceScreen.Build(scene.World));
        var strip = race.GetComponent<RaceProgressStrip>()!;
        var window = race.GetComponent<RaceUI>()!.WaitingWindow!;
        var left = false;
        AddStep("the rival is shown and the window goes", () => window.Node.SetActive(false));
        AddStep("the racers take the lanes", () => strip.ShowRacers("Driver", "Rook"));
        AddLabelReads("the rival's lane reads his name", () => strip.OpponentNameLabel, () => "Rook");
        // The player's 12360 is below the rival's 12910, so the times agree with isWin; the
        // callback is the one way left becomes true.
        AddStep("the server answers the finish", () => strip.ShowResults(new QuorvObject
        {
            ["isWin"] = true,
            ["time"] = 12360,
            ["other"] = new QuorvObject { ["time"] = 12910 },
        }, () => left = true));
        AddLabelReads("the title reads the win", () => strip.ResultTitleLabel, () => LocaleManager.GetString("RACE_FLOW_WIN"));
        AddStep("press Continue", () => strip.ResultsPanel!.Find("Panel/Continue")!.GetComponent<Button>()!.Click());
        AddAssert("the screen is left", () => left);
    }
}
