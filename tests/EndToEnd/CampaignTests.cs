using Dravo.Server.Attributes;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>
/// The campaign and the track tiers against the local server: a mission raced against its rival from the
/// missions window and won moves the campaign on, and a tier picked before a race is stored on the server.
/// </summary>
[Collection(ClientServerCollection.Name)]
public sealed class CampaignTests
{
    // The race choice as the game builds it, but the race screen goes onto the test's canvas instead of through the main scene.
    private sealed class OnCanvas(Node canvas) : GameChooseRaceContext
    {
        public RaceUI? Race { get; private set; }

        public override void StartRace()
        {
            RaceState.Reset();
            RaceState.Training = false;
            Race = canvas.Add(RaceScreen.Build(canvas.World!)).GetComponent<RaceUI>();
        }
    }

    private static void Set(ModelHarness h, string key, int value) =>
        h.Session.Await(h.Session.Server.Core.Attributes.ApplyAsync(h.UserId, [new AttributeWrite(AttributeCatalog.Find(key)!, AttributeOperation.Set, value)]), key);

    // A car given by the developers' action, with its parts at the top grade, made the current car.
    private static void UpgradedCar(ModelHarness h, int? carId = null)
    {
        h.Until(() => QuorvApi.Tables?.Campaign.Loaded == true && QuorvApi.Tables.Tracks.Loaded && h.Model.Pers.CurrentCar != null, "the tables and the car");
        h.UpgradedCar(carId);
    }

    [Fact]
    public void A_mission_won_against_its_rival_unlocks_the_next_one()
    {
        using var h = new ModelHarness();
        // The fastest car of the tables: it outruns the first mission's rival whatever the rival's start.
        UpgradedCar(h, 10);
        Set(h, "raceCount", 3);
        h.Refresh(() => h.Model.Pers.PlayerData!.RaceCount == 3 && h.Model.Pers.PlayerData.CampaignMission?.id == 1, "a player at the first mission");
        var world = h.Session.Host.World;
        var windows = world.Scenes.Current.Add(new Node("Windows") { new Canvas { SortOrder = 200 } });
        var choice = windows.Add(RaceWindowTemplates.BuildChooseRaceWindow(world)).GetComponent<ChooseRaceWindow>()!;
        var campaign = windows.Add(CampaignTemplates.Build(world));
        var stage = world.Scenes.Current.Add(new Node("RaceCanvas") { new Canvas() });
        var context = new OnCanvas(stage);
        choice.Context = context;

        // The map's campaign button, the missions button, the start button.
        var chapters = campaign.Find(nameof(CampaignChaptersWindow))!.GetComponent<CampaignChaptersWindow>()!;
        Assert.Same(chapters, MainScreens.FeatureWindow(MapFeature.Campaign));
        MainScreens.FeatureWindow(MapFeature.Campaign)!.Open();
        h.Session.Host.Step();
        Assert.True(chapters.Items[0].InfoPanel!.ActiveSelf && chapters.Items[1].UnavailablePanel!.ActiveSelf);
        chapters.ShowMissionsWindow();
        var missions = CampaignMissionsWindow.Instance!;
        h.Session.Host.Step();
        Assert.Equal(1, missions.ShownChapter);
        missions.ShowMission();
        h.Session.Host.Step();
        Assert.True(choice.Node.ActiveSelf && choice.CampaignModeRewardsPanel!.ActiveSelf);

        var from = h.Heard.Count;
        choice.OnButtonRaceClick();
        h.Until(() => context.Race != null && !choice.Node.ActiveSelf && !missions.Node.ActiveSelf && !chapters.Node.ActiveSelf, "the race in the campaign's place");
        var ui = context.Race!;
        QuorvObject? finish = null;
        h.Model.RaceFinished += d => finish ??= d;
        h.Until(() =>
        {
            RaceWindowsTests.Drive(ui);
            return finish != null && ui.Flow?.Phase == RaceFlowPhase.Ending;
        }, "the race's ending");
        var start = h.Hear("raceBot.start", from);
        Assert.Equal("ok", start.Code);
        // The rival is the mission's car.
        Assert.Equal(1, ((QuorvObject)start.Data!["car"]!).SafeGetValue("itemID", 0));
        Assert.True(finish!.SafeGetValue("isWin", false), "the hypercar lost the first mission");
        Assert.True(finish.ContainsKey("campaignReward"));
        Assert.Equal(2, h.Attribute("campaignMissionID"));
        // The results window refreshes the player; the new mission comes with it.
        h.Refresh(() => h.Model.Pers.PlayerData!.CampaignMission?.id == 2, "the next mission in the model");

        // Back on the map, the campaign comes back on the missions, with the dialogue of the new mission.
        ui.QuitRace();
        ui.Node.Destroy();
        h.Session.Host.Step();
        Assert.NotNull(h.Model.Race.CampaignMission);
        MainScreens.FeatureWindow(MapFeature.Campaign)!.Open();
        h.Session.Host.Step();
        Assert.True(missions.Node.ActiveSelf);
        Assert.Null(h.Model.Race.CampaignMission);
        h.Session.Host.Step(400);
        Assert.Equal(1f / 9f, missions.TrackAnimator!.GetFloat(CampaignMissionsWindow.ProgressParameter), 3);
    }

    [Fact]
    public void A_tier_picked_before_a_race_is_the_races_track_and_is_stored_on_the_server()
    {
        using var h = new ModelHarness();
        UpgradedCar(h);
        var world = h.Session.Host.World;
        var windows = world.Scenes.Current.Add(new Node("Windows") { new Canvas { SortOrder = 200 } });
        var choice = windows.Add(RaceWindowTemplates.BuildChooseRaceWindow(world)).GetComponent<ChooseRaceWindow>()!;
        windows.Add(CampaignTemplates.Build(world));
        RaceState.Mode = RaceState.RaceMode.Regular;
        choice.Open();
        h.Session.Host.Step();
        Assert.True(choice.ButtonTrack!.Node.ActiveSelf);

        choice.ShowChooseTierWindow();
        h.Until(() => TiersListWindow.Instance is { } t && t.Node.ActiveSelf && !choice.Node.ActiveSelf, "the tier list");
        var tiers = TiersListWindow.Instance!;
        var points = h.Model.Pers.CurrentCar!.AwesomePoints;
        var pick = tiers.Entries.First(e => e.Available && e.Track!.id != h.Model.Race.TrackID);
        Assert.InRange(points, pick.Track!.minCarPoints, pick.Track.maxCarPoints);
        Assert.All(tiers.Entries.Where(e => e.Track!.locked != 0), e => Assert.False(e.Available));
        var from = h.Heard.Count;
        pick.OnClick();

        h.Until(() => choice.Node.ActiveSelf && !tiers.Node.ActiveSelf, "the race choice again");
        Assert.Equal(pick.Track.id, h.Model.Race.TrackID);
        Assert.Equal(LocaleManager.GetString("TRACK_NAME_" + pick.Track.stringID), choice.TrackNameLabel!.Text);
        h.Until(() => h.Attribute("selectedTrackID") == pick.Track.id, "the selected track on the server");
    }
}
