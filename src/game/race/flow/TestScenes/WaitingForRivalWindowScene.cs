/*
 * Takes the waiting window through its two states, the player waiting alone and then a live rival
 * found, using shipped car tables and a fixture in place of the game's context. The fixture holds
 * picture downloads, so the scene can check the rival's side both before and after AnswerPictures.
 * Show must come before OnOpponentFound, because it clears the rival's side and stops any running
 * exposition.
 */
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The race screen's waiting window: the player with his avatar, nameplate, frame and car waits, then a live
/// rival with a Cyrillic name, his own pictures and an upgraded car is found.
/// </summary>
public sealed class WaitingForRivalWindowScene : TestScene
{
    public override string Name => nameof(WaitingForRivalWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var data = GalleryData.FromShippedTables();
        GarageData.Source = data;
        GarageTemplates.Register(world);
        // Sorting by id keeps the picks below steady: cars[0] is the player's and cars[2] the
        // rival's, so the tables need at least three cars.
        var cars = data.Cars.Values.OrderBy(c => c.Id).ToList();
        // HoldPictures delays LoadPicture only; the player's nameplate and frame are answered at
        // once, so his side is complete right after Show while the rival's still waits.
        var fixture = new FixtureWaitingForRival { PlayerCar = new Car(cars[0]), HoldPictures = true }.WithPlayerPictures("3", "2", "4");
        // CarById looks here for the rival's itemID; without this row ShowCar returns early and
        // his points are never written.
        fixture.Cars[cars[2].Id] = cars[2];
        var canvas = scene.Add(new Node("RaceCanvas") { new Canvas { SortOrder = 0 } });
        var race = canvas.Add(RaceScreen.Build(world));
        var window = race.GetComponent<RaceUI>()!.WaitingWindow!;
        // Has to be set before Show, which would otherwise read the game's own context.
        window.Context = fixture;
        AddStep("the race screen shows the window", () => window.Show(false));
        AddAssert("the player shows his avatar, nameplate and frame", () =>
            window.PlayerAvatar!.Node.ActiveSelf && window.PlayerNameplate!.Node.ActiveSelf && window.PlayerFrame!.Node.ActiveSelf);
        AddLabelReads("the player's car reads its model", () => window.PlayerCarInfoPanel!.CarNameLabel, () => LocaleManager.GetString("CAR_MODEL_" + cars[0].StringID));
        AddAssert("the exit is offered past the race lesson", () => window.ButtonExit!.ActiveSelf);
        AddAssert("the rival's side is empty", () => !window.OpponentAvatar!.Node.ActiveSelf && window.OpponentNameLabel!.Text.Length == 0);
        // An avatarID above 0 wins over any profile photo, so the unreadable facebook text does
        // not decide the picture. The car's awesomePoints of 345 go over the table row's own
        // value.
        AddStep("the server finds a live rival", () => window.OnOpponentFound(new QuorvObject
        {
            ["id"] = 1234,
            ["name"] = "Вася <b>",
            ["facebook"] = "{broken",
            ["avatarID"] = 7,
            ["nameplateID"] = 5,
            ["frameID"] = 6,
            ["car"] = new QuorvObject { ["itemID"] = cars[2].Id, ["color"] = 2, ["awesomePoints"] = 345, ["grade"] = 3 },
        }, false, null, null));
        AddLabelReads("the rival's name reads as sent", () => window.OpponentNameLabel, () => "Вася <b>");
        AddAssert("the name is plain text", () => window.OpponentNameLabel!.PlainText);
        AddLabelReads("the rival's car shows his own points", () => window.OpponentCarInfoPanel!.CarRPLabel, () => "345");
        AddAssert("the rival's pictures wait for their downloads", () => !window.OpponentAvatar!.Node.ActiveSelf && !window.OpponentFrame!.Node.ActiveSelf);
        // Show made the window's number 1 and OnOpponentFound made it 2; the three held requests
        // carry 2, so they still match and are drawn. Another Show in between would have them
        // dropped.
        AddStep("the rival's pictures arrive", fixture.AnswerPictures);
        AddAssert("the rival shows his avatar, nameplate and frame, kept for the race", () =>
            window.OpponentAvatar!.Node.ActiveSelf && window.OpponentNameplate!.Node.ActiveSelf && window.OpponentFrame!.Node.ActiveSelf
            && RaceOpponent.AvatarSprite != null && RaceOpponent.NameplateSprite != null && RaceOpponent.FrameSprite != null);
        AddAssert("the exit is hidden", () => !window.ButtonExit!.ActiveSelf);
        // Holds only within EXPOSITION_TIME, five scaled seconds from OnOpponentFound, so slow
        // steps placed before it could make it fail.
        AddAssert("the exposition runs", () => !window.ExpositionFinished);
        AddLabelReads("the title reads the search", () => window.Node.Find("Title")!.GetComponent<Label>(), () => LocaleManager.GetString("RACE_FLOW_SEARCHING"));
    }
}
