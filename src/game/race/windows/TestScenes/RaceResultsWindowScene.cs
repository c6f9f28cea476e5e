/*
 * Plays the end of a won race through two components: the results window, fed by
 * FixtureRaceResults, and the statistics panel, fed by FixtureWinStats. The fixtures keep separate
 * experience counts, starting at 60 and 140, and only the StatsShown callback links them. One step
 * notes the totals, fills the window and starts the statistics; the doubling button then goes
 * through the fixture's advert and answer and comes back by StatsShown to run the bar again. The
 * last checks rely on the counts these steps leave behind.
 */
using Korvel.Quorv;
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>
/// The results of a won race against a bot, as the race's end shows them: under the map's top bar and the
/// statistics' experience bar, the player with his avatar, nameplate and frame, the bot with the experience the
/// server sent, the default avatar and the default frame, and the double experience taken.
/// </summary>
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
        // Ordering by id makes the choice of cars repeatable. With a single car both drivers share
        // its row, because the index is capped at Count - 1; an empty table throws at cars[0].
        var cars = data.Cars.Values.OrderBy(c => c.Id).ToList();
        var fixture = new FixtureRaceResults
        {
            PlayerCar = new Car(cars[0]),
            PlayerAvatar = FixturePictures.Draw("fixture:/avatars/7.png"),
            PlayerNameplate = FixturePictures.Draw("fixture:/nameplates/2.png"),
            PlayerFrame = FixturePictures.Draw("fixture:/frames/4.png"),
            RivalAvatar = FixturePictures.Draw("fixture:/avatars/0.png"),
            RivalFrame = FixturePictures.Draw("fixture:/frames/0.png"),
            RivalCar = cars[Math.Min(1, cars.Count - 1)],
            RivalCarParams = new QuorvObject { ["itemID"] = cars[Math.Min(1, cars.Count - 1)].Id, ["awesomePoints"] = 260 },
            RivalLocal = (12.9f, 4.4f, 39.5f),
        };
        var canvas = RaceWindowStage.Canvas(scene, "Race", 0);
        var exits = 0;
        var node = canvas.Add(RaceWindowTemplates.BuildRaceResultsWindow(world, () => exits++));
        var window = node.GetComponent<RaceResultsWindow>()!;
        window.Context = fixture;
        // What stays over the race's end: the map's top bar and the statistics' strip under it.
        scene.Add(EconomyTemplates.BuildTopPanel(world));
        // Sort order 200 puts the statistics above the results canvas, which has order 0.
        var stats = RaceWindowStage.Canvas(scene, "Windows", 200).Add(RaceWindowTemplates.BuildWinStatsPanel(world)).GetComponent<WinStatsPanel>()!;
        var progress = new FixtureWinStats { Experience = 140, Victories = 2, Streak = 1 };
        stats.Source = progress;
        // The doubled experience runs the bar again, from the total before the award.
        fixture.StatsShown = (prevExperience, prevVictories, prevStreak) =>
        {
            // The experience passed in counts from the other fixture's 60, so the bar starts from
            // this fixture's own total. That is 180 by then and becomes 220 below; with level 2
            // starting at 100 and level 3 at 240, the bar runs from 80 to 120 of 140.
            stats.PrevExperience = progress.Experience;
            stats.PrevVictories = prevVictories;
            stats.PrevVictoriesConsecutive = prevStreak;
            // Raised only after the old total is kept above and before ShowRaceStats compares the
            // two.
            progress.Experience += 40;
            stats.ShowRaceStats();
        };
        // Times here are whole thousandths of a second: the rival's 12900 and 4400 are the 12.9
        // and 4.4 of RivalLocal.
        var finish = new QuorvObject
        {
            ["isWin"] = true, ["time"] = 12345, ["maxSpeed"] = 41.7f, ["timeTo100kph"] = 4210, ["exp"] = 40,
            ["other"] = new QuorvObject { ["time"] = 12900, ["timeTo100kph"] = 4400, ["exp"] = 20 },
        };
        AddUntilStep("the top bar shows", () => TopPanel.Instance is { Node.ActiveInHierarchy: true });
        AddStep("the race's result arrives", () =>
        {
            // Must run before the experience is raised: it stores 140 as the previous total, and
            // the 40 added below is the progress to show.
            stats.NoteRaceStart();
            // Static, so it is set here rather than left to whatever ran earlier.
            RaceResultsWindow.CanDoubleExp = true;
            node.SetActive(true);
            window.FillResults(finish);
            progress.Experience += 40;
            stats.ShowRaceStats();
        });
        AddAssert("the player is in the winner panel", () => window.PlayerPanel == window.WinnerPanel);
        AddAssert("the experience bar shows over the results", () => stats.Showing == stats.ExperiencePanel);
        // 41.7 metres per second times 3.6 is 150.12 km/h, shown whole; the fixture leaves
        // ConvertToMiles off.
        AddLabelReads("the top speed reads 150", () => window.WinnerPanel!.MaxSpeedLabel, () => "150");
        AddLabelReads("the bot's experience is the one the server sent", () => window.LoserPanel!.ExperienceLabel,
            () => Utils.LocaleManager.FormatString("RACE_RESULTS_EXP", "20"));
        // The angle brackets in the name must come through as plain text and not be taken as
        // markup.
        AddLabelReads("the rival's name reads as sent", () => window.LoserPanel!.UserNameLabel, () => "Вася <b>");
        AddAssert("the bot shows the default avatar and frame and no nameplate", () => window.LoserPanel!.UserAvatar!.Node.ActiveSelf && window.LoserPanel.UserAvatar.Sprite != null
            && window.LoserPanel.UserFrame!.Node.ActiveSelf && !window.LoserPanel.UserNameplate!.Node.ActiveSelf);
        AddAssert("the player shows his avatar, nameplate and frame", () =>
            window.WinnerPanel!.UserAvatar!.Node.ActiveSelf && window.WinnerPanel.UserNameplate!.Node.ActiveSelf && window.WinnerPanel.UserFrame!.Node.ActiveSelf);
        AddStep("press Double XP and watch the advert", window.OnBtnDoubleExpPressed);
        // The race's 40 is doubled to 80. The fixture answers at once, so the wait is only for the
        // label to count up.
        AddUntilStep("the experience counts up to 80", () => window.WinnerPanel!.ExperienceLabel!.Text == Utils.LocaleManager.FormatString("RACE_RESULTS_EXP", "80"));
        AddAssert("the offer is replaced by its done note", () => !window.ButtonDoubleExp!.Node.ActiveSelf && window.DoubleExpDonePanel!.ActiveSelf);
        // The statistics get the 60 held before the award, although the fixture's own total has
        // already gone from 60 to 100.
        AddAssert("the statistics run from the total before the award", () => fixture.Calls.Contains("stats 60 2 1") && fixture.Experience == 100);
        AddStep("press Double XP again", window.OnBtnDoubleExpPressed);
        AddAssert("no second request goes out", () => fixture.Calls.Count(c => c == "doubleXP") == 1);
    }
}
