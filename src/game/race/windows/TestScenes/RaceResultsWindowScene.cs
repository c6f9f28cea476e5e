using Korvel.Quorv;
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The results of a won race against a rival who sent no experience (its upgraded car has 260 points), with the double experience taken.</summary>
public sealed class RaceResultsWindowScene : TestScene
{
    public override string Name => nameof(RaceResultsWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var data = GalleryData.FromShippedTables();
        GarageData.Source = data;
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        var cars = data.Cars.Values.OrderBy(c => c.Id).ToList();
        var fixture = new FixtureRaceResults
        {
            PlayerCar = new Car(cars[0]),
            RivalCar = cars[Math.Min(1, cars.Count - 1)],
            RivalCarParams = new QuorvObject { ["itemID"] = cars[Math.Min(1, cars.Count - 1)].Id, ["awesomePoints"] = 260 },
            RivalLocal = (12.9f, 4.4f, 39.5f),
        };
        var canvas = RaceWindowStage.Canvas(scene, "Race", 0);
        var exits = 0;
        var node = canvas.Add(RaceWindowTemplates.BuildRaceResultsWindow(world, () => exits++));
        var window = node.GetComponent<RaceResultsWindow>()!;
        window.Context = fixture;
        var finish = new QuorvObject
        {
            ["isWin"] = true, ["time"] = 12345, ["maxSpeed"] = 41.7f, ["timeTo100kph"] = 4210, ["exp"] = 40,
            ["other"] = new QuorvObject { ["time"] = 12900, ["timeTo100kph"] = 4400 },
        };
        AddStep("the race's result arrives", () =>
        {
            RaceResultsWindow.CanDoubleExp = true;
            node.SetActive(true);
            window.FillResults(finish);
        });
        AddAssert("the player is in the winner panel", () => window.PlayerPanel == window.WinnerPanel);
        AddLabelReads("the top speed reads 150", () => window.WinnerPanel!.MaxSpeedLabel, () => "150");
        AddLabelReads("the rival's experience is the loser's estimate", () => window.LoserPanel!.ExperienceLabel,
            () => Utils.LocaleManager.FormatString("RACE_RESULTS_EXP", "65"));
        AddLabelReads("the rival's name reads as sent", () => window.LoserPanel!.UserNameLabel, () => "Вася <b>");
        AddStep("press Double XP and watch the advert", window.OnBtnDoubleExpPressed);
        AddUntilStep("the experience counts up to 80", () => window.WinnerPanel!.ExperienceLabel!.Text == Utils.LocaleManager.FormatString("RACE_RESULTS_EXP", "80"));
        AddAssert("the offer is replaced by its done note", () => !window.ButtonDoubleExp!.Node.ActiveSelf && window.DoubleExpDonePanel!.ActiveSelf);
        AddAssert("the statistics run from the total before the award", () => fixture.Calls.Contains("stats 60 2 1") && fixture.Experience == 100);
        AddStep("press Double XP again", window.OnBtnDoubleExpPressed);
        AddAssert("no second request goes out", () => fixture.Calls.Count(c => c == "doubleXP") == 1);
    }
}
