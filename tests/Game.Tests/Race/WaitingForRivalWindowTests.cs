/*
 * Drives the waiting window through its two entry points: Show starts a wait with the player's
 * side filled, and OnOpponentFound fills in the rival. The window reads the player, the cars and
 * the pictures from a fixture given as its Context, which also records the picture addresses asked
 * for. What is found about the rival is kept in the static RaceOpponent for the race, so it is
 * cleared before and after each test.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Race;

/// <summary>The race screen's waiting window as the game builds it, over a fixture player and rival.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class WaitingForRivalWindowTests : ServicesTest
{
    // The window from the race screen's own template, over the fixture; the screen's controller, which would start
    // a race, stays off.
    private (WaitingForRivalWindow Window, FixtureWaitingForRival Fixture, List<CarItem> Cars) Shown(Action<FixtureWaitingForRival>? setUp = null)
    {
        // The strings, the garage data and the garage templates are set up before the screen is
        // built, since the window shows car names and car models.
        GameSetup.Prepare(Host.World);
        GameSetup.LoadStrings("en");
        var data = GalleryData.FromShippedTables();
        GarageData.Source = data;
        GarageTemplates.Register(Host.World);
        var cars = data.Cars.Values.OrderBy(c => c.Id).ToList();
        var fixture = new FixtureWaitingForRival { PlayerCar = new Car(cars[0]) }.WithPlayerPictures("3", "2", "4");
        // The cars are listed by id, so that a rival's itemID can be turned back into a car.
        foreach (var car in cars)
            fixture.Cars[car.Id] = car;
        // A test's changes go in before Show, which reads the fixture.
        setUp?.Invoke(fixture);
        var screen = RaceScreen.Build(Host.World);
        var ui = screen.GetComponent<RaceUI>()!;
        // Turned off before the screen joins the scene, so that no frame runs it.
        ui.Enabled = false;
        Host.World.Scenes.Current.Add(new Node("Race") { new Canvas(), screen });
        var window = ui.WaitingWindow!;
        window.Context = fixture;
        // Static state, cleared so that a rival from an earlier test cannot show up.
        RaceOpponent.Clear();
        window.Show(false);
        Host.Step();
        return (window, fixture, cars);
    }

    /// <summary>
    /// The garage source and the rival are static and would otherwise reach the next test.
    /// </summary>
    protected override void CleanUp()
    {
        GarageData.Reset();
        RaceOpponent.Clear();
    }

    /// <summary>
    /// The columns are whether the tutorial is finished, the race line's step before the window
    /// shows, and whether the exit is there. It is hidden only for an unfinished tutorial with a
    /// step below 2.
    /// </summary>
    [Theory]
    // A player's first race (the race line just started by the race choice) has no way out; every later one has.
    [InlineData(false, 1, false)]
    [InlineData(false, 0, false)]
    [InlineData(false, 2, true)]
    [InlineData(true, 1, true)]
    public void The_exit_waits_for_the_race_lesson_and_the_race_line_reaches_its_second_step(bool tutorialFinished, int raceStep, bool exit)
    {
        var (window, fixture, _) = Shown(f =>
        {
            f.TutorialFinished = tutorialFinished;
            f.RaceLineStep = raceStep;
        });
        Assert.Equal(exit, window.ButtonExit!.ActiveSelf);
        // Showing the window leaves the step at 2, from 0 and 1 as well. The exit is judged by the
        // step before that change, so it stays hidden this time and appears at the next Show.
        Assert.Equal(2, fixture.RaceLineStep);
        // The next race shows it.
        window.Show(false);
        Assert.True(window.ButtonExit.ActiveSelf);
    }

    [Fact]
    public void The_player_side_shows_his_pictures_and_car_and_a_missing_picture_stays_hidden()
    {
        var (window, _, cars) = Shown(f => f.PlayerNameplate = null);
        Assert.True(window.PlayerAvatar!.Node.ActiveSelf);
        Assert.False(window.PlayerNameplate!.Node.ActiveSelf);
        Assert.True(window.PlayerFrame!.Node.ActiveSelf);
        Assert.Equal("Ace Driver", window.PlayerNameLabel!.Text);
        Assert.Equal(LocaleManager.GetString("CAR_MODEL_" + cars[0].StringID), window.PlayerCarInfoPanel!.CarNameLabel!.Text);
        // The car object is looked for after some more frames; the pictures and labels above are
        // already there after the one frame in Shown.
        Host.Step(5);
        Assert.NotNull(window.PlayerCarContainer!.CarObject);
        // The rival's side stays blank until OnOpponentFound is called.
        Assert.False(window.OpponentAvatar!.Node.ActiveSelf);
        Assert.Equal(string.Empty, window.OpponentNameLabel!.Text);
    }

    [Theory]
    // nameplate id, frame id, nameplate shown, the frame's address
    [InlineData(5, 6, true, "fixture:/frames/6.png")]
    [InlineData(0, 0, false, "fixture:/frames/0.png")]
    public void A_rival_shows_his_own_pictures_kept_for_the_race_no_nameplate_for_none_and_the_default_frame_for_frame_zero(int nameplate, int frame, bool plate, string frameUrl)
    {
        var (window, fixture, cars) = Shown();
        // The car's itemID leads to the fixture's own car, its awesomePoints to the RP label and
        // its grade to the stars.
        window.OnOpponentFound(new QuorvObject
        {
            ["id"] = 77, ["name"] = "Rook", ["avatarID"] = 9, ["nameplateID"] = nameplate, ["frameID"] = frame,
            ["car"] = new QuorvObject { ["itemID"] = cars[1].Id, ["color"] = 5, ["awesomePoints"] = 345, ["grade"] = 4 },
        }, false, null, null);

        Assert.Equal(plate, window.OpponentNameplate!.Node.ActiveSelf);
        Assert.Equal(plate, RaceOpponent.NameplateSprite != null);
        Assert.True(window.OpponentFrame!.Node.ActiveSelf);
        // The window and RaceOpponent hold the same sprite objects, so the race can use them
        // without asking for the pictures again.
        Assert.Same(window.OpponentFrame.Sprite, RaceOpponent.FrameSprite);
        Assert.Same(window.OpponentAvatar!.Sprite, RaceOpponent.AvatarSprite);
        Assert.Contains(frameUrl, fixture.Requested);
        // Nameplate 0 means none and is not even requested, whereas frame 0 is a real picture and
        // is.
        Assert.Equal(nameplate > 0, fixture.Requested.Contains("fixture:/nameplates/" + nameplate + ".png"));
        Assert.Same(cars[1], RaceOpponent.Car);
        Assert.Equal("345", window.OpponentCarInfoPanel!.CarRPLabel!.Text);
        Assert.Equal(4, (int)window.OpponentCarInfoPanel.CarStarsSlider!.Value);
        // With a rival found, the exit is gone.
        Assert.False(window.ButtonExit!.ActiveSelf);
    }

    [Fact]
    public void A_campaign_rival_is_the_missions_bot_named_by_the_mission_pictured_by_its_plain_avatar_in_the_missions_paint()
    {
        var (window, fixture, cars) = Shown();
        // Set after Shown, which loads the English strings itself. The number in the key is the
        // mission's id, 12, not the bot's id, 4.
        LocaleManager.SetLocaleData("CAMPAIGN_MISSION_NAME_12 = The Boss\n", "en");
        var mission = new QuorvTableCampaignItem { id = 12, botID = 4, botCarColor = 7 };
        // The name, avatar and paint sent here all differ from the mission's, so a value taken
        // from the wrong source shows.
        var data = new QuorvObject { ["name"] = "sent", ["avatarID"] = 99, ["car"] = new QuorvObject { ["itemID"] = cars[1].Id, ["color"] = 2 } };
        window.OnOpponentFound(data, true, mission, null);

        Assert.Equal("The Boss", window.OpponentNameLabel!.Text);
        // The bot's id is written into the data that was passed in, replacing 99, so the caller's
        // object changes.
        Assert.Equal(4, data.SafeGetValue("avatarID", 0));
        Assert.Equal("fixture:/avatars/4.png", fixture.Requested.First(u => u.Contains("/avatars/", StringComparison.Ordinal)));
        Host.Step(5);
        var paint = window.OpponentCarContainer!.CarObject!.GetComponent<GarageCarStructure>()!.CarImage!.Color;
        var mission7 = CarColors.GetColor(7);
        // The expected colour comes from paint 7 of the mission and not from the sent paint 2,
        // using the garage values of hue, saturation and brightness.
        Assert.Equal(Color.FromHsv(mission7.GarageHue, mission7.GarageSaturation, mission7.GarageBrightness), paint);
    }

    [Fact]
    public void A_picture_that_arrives_after_the_next_race_began_is_dropped()
    {
        var (window, fixture, cars) = Shown();
        // Pictures asked for from here on are answered only by AnswerPictures, which lets the next
        // Show come in between.
        fixture.HoldPictures = true;
        window.OnOpponentFound(new QuorvObject { ["id"] = 5, ["name"] = "Old", ["avatarID"] = 9, ["frameID"] = 2 }, false, null, null);
        window.Show(false);
        fixture.AnswerPictures();
        // The late answers must reach neither the window nor RaceOpponent, or the next rival would
        // wear the old one's face.
        Assert.False(window.OpponentAvatar!.Node.ActiveSelf);
        Assert.False(window.OpponentFrame!.Node.ActiveSelf);
        Assert.Null(RaceOpponent.AvatarSprite);
    }
}
