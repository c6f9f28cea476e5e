/*
 * Builds the race choice window over one hand-set FixtureChooseRace and registers the steps that
 * drive it. The window reads its player, track and chests from that fixture, and its requests land
 * in the fixture's Calls list, which several checks read. The steps share both objects, so their
 * order matters: the race is pressed first, Refresh then brings the buttons back, and the campaign
 * step changes the same fixture before it opens the window again.
 */
using Korvel.Quorv;
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>
/// The race choice over the map for a VIP player with two cars, two wins from a chest: the reward range, the
/// progress, the change of car and the race button; then the campaign's first mission, its bot and its chest's contents.
/// </summary>
public sealed class ChooseRaceWindowScene : TestScene
{
    public override string Name => nameof(ChooseRaceWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        // The chests' fixture brings the card lookups the mission chest's contents are drawn with.
        ChestsScenes.Prepare(scene);
        // The cast holds only while the static source is a GalleryData; the cars and chests below
        // come from that same instance.
        var data = (GalleryData)GarageData.Source;
        GarageTemplates.Register(world);
        var fixture = new FixtureChooseRace
        {
            CurrentCar = new Car(data.Cars.Values.OrderBy(c => c.Id).First()),
            Track = new QuorvTableTracksItem { id = 1, stringID = "city_strip", softMoneyMin = 100, softMoneyMax = 200 },
            Vip = true,
            VipBonusPercent = 10,
            WinChest = data.Chests.GetValueOrDefault(11),
            StreakChest = data.Chests.GetValueOrDefault(21),
            Victories = 2,
            Streak = 1,
            CanChooseCar = true,
            OwnedCars = 2,
            CampaignChest = FixtureChestsData.GoldChest(),
        };
        // Key 1 here is the later mission's botCarID, and key 2 on the next line is its botID; the
        // ids must match for the bot's car and avatar to be found.
        fixture.CarIds[1] = "hatch_civetta";
        fixture.BotAvatars[2] = FixturePictures.Draw("fixture:/avatars/2.png")!;
        var canvas = RaceWindowStage.Canvas(scene, "Windows", 200);
        var window = canvas.Add(RaceWindowTemplates.BuildChooseRaceWindow(world)).GetComponent<ChooseRaceWindow>()!;
        window.Context = fixture;
        AddStep("the map's race button opens the window", window.Open);
        // The track's upper bound of 200 gains the 10 percent bonus and reads 220, while the lower
        // bound stays at 100.
        AddLabelReads("the reward reads the VIP range", () => window.CurrencyRewardLabel!.SoftLabel, () => "100-220");
        AddLabelReads("the win chest reads 2/5", () => window.RewardWinChestProgressLabel, () => "2/5");
        // Two victories over the fixture's default ChestWins of 5 give 0.4; the tolerance absorbs
        // float rounding.
        AddAssert("the win chest's bar stands at 0.4", () => Math.Abs(window.RewardWinChestProgressBar!.Value - 0.4f) < 1e-4f);
        AddAssert("the campaign panel is hidden", () => !window.CampaignModeRewardsPanel!.ActiveSelf && window.RegularModeRewardsPanel!.ActiveSelf);
        AddStep("press Race", window.OnButtonRaceClick);
        // StartRace in the fixture only records the call and Energy stays at 5, so the 4 is the
        // window's own early deduction.
        AddLabelReads("the energy drops by one at once", () => window.EnergyCurrentLabel, () => "4");
        AddAssert("the buttons are off meanwhile", () => !window.ButtonRace!.Interactable && !window.ButtonBack!.Interactable);
        AddUntilStep("the race is asked for half a second later", () => fixture.Calls.Contains("race"));
        AddStep("the player comes back to the map", window.Refresh);
        AddAssert("the race button works again", () => window.ButtonRace!.Interactable);
        AddAssert("a player with two cars may change his", () => window.ButtonChangeCar!.Node.ActiveSelf);
        AddStep("press the change of car", window.ShowChooseCarWindow);
        AddUntilStep("the window steps aside for the owned cars", () => fixture.Calls.Contains("cars") && !window.Node.ActiveSelf);
        AddStep("the campaign opens its first mission", () =>
        {
            // Mode and mission are set before Open, so that the window finds them when it opens;
            // the previous step left it hidden.
            fixture.CampaignMode = true;
            fixture.Mission = new QuorvTableCampaignItem { id = 1, mission = 1, botID = 2, botCarID = 1, botRP = 178, rewardChestID = "chest_campaign_" };
            window.Open();
        });
        AddAssert("the mission's bot shows his avatar", () => window.CampaignBotAvatarImage!.Node.ActiveSelf && window.CampaignBotAvatarImage.Sprite != null);
        AddAssert("the mission chest shows its contents", () => window.MissionChest != null && window.CampaignRewardsContainer!.Children.Count > 0);
    }
}
