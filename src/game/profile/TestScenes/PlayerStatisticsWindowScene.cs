/*
 * Fills the player's data with known numbers, opens the statistics through the profile's button
 * and checks how each number is written out. The numbers are set before the windows are built, so
 * the labels have them from the first showing. The developers' tools hook is static and outlives
 * the scene, so it is saved at the start, replaced by a counter for the button check and put back
 * in the last step.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The statistics, opened from the profile, of a player in debug mode, whose developers' button shows.</summary>
public sealed class PlayerStatisticsWindowScene : TestScene
{
    public override string Name => nameof(PlayerStatisticsWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var profile = new FixtureProfile().WithCachedPictures();
        var data = profile.Data!;
        data.RaceCount = 7;
        data.RaceVictories = 3;
        data.DaysInGame = 12;
        data.MaxSpeed = 50;
        data.ReactionTime = 314;
        data.Rating = 1520;
        data.DebugMode = true;
        var opened = 0;
        var previousTools = PlayerStatisticsWindow.OpenDeveloperTools;
        scene.Add(TestBackdrop.Build());
        var windows = ProfileTemplates.BuildProfileWindows(world, profile);
        scene.Add(windows);
        var profileNode = windows.Find(nameof(PlayerProfileWindow))!;
        var node = windows.Find(nameof(PlayerStatisticsWindow))!;
        var window = node.GetComponent<PlayerStatisticsWindow>()!;

        AddStep("the developers' tools are there, as in a debug build", () => PlayerStatisticsWindow.OpenDeveloperTools = () => opened++);
        AddStep("open the profile", () => profileNode.SetActive(true));
        AddStep("press Statistics", () => profileNode.Find("Panel/Statistics")!.GetComponent<Button>()!.Click());
        AddUntilStep("the statistics show", () => node.ActiveInHierarchy && !profileNode.ActiveSelf);
        AddLabelReads("races read 7", () => window.RaceCountLabel, () => "7");
        // 3 / 7 is 42.857 %, which rounds to 43; cutting off the decimals would read 42.
        AddLabelReads("3 wins of 7 read 43 %", () => window.RaceVictoriesLabel, () => LocaleManager.FormatString("PROFILE_STATS_PERCENT", "43"));
        AddLabelReads("days read 12", () => window.DaysInGameLabel, () => "12");
        // 50 × 3.6 = 180. The fixture's Miles is off by default, so the kilometre unit is
        // expected.
        AddLabelReads("50 m/s reads 180 km/h", () => window.MaxSpeedLabel, () =>
            LocaleManager.FormatString("PROFILE_STATS_MAX_SPEED_FORMAT", "180", LocaleManager.GetString("RACE_RESULTS_SPEED_UNITS_KM")));
        // 314 ms is 0.314 s, shown with two decimals as 0.31.
        AddLabelReads("the reaction reads 0.31", () => window.ReactionTimeLabel, () => LocaleManager.FormatString("PROFILE_STATS_REACTION_FORMAT", "0.31"));
        AddLabelReads("the rating reads 1520", () => window.RatingLabel, () => "1520");
        AddAssert("the developers' button shows", () => window.CheatButton!.ActiveSelf);
        AddStep("press it", () => window.CheatButton!.GetComponent<Button>()!.Click());
        // An exact count also catches a click that fires the hook twice.
        AddAssert("the tools were asked for once", () => opened == 1);
        AddStep("put the tools back", () => PlayerStatisticsWindow.OpenDeveloperTools = previousTools);
    }
}
