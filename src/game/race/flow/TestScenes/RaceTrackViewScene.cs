/*
 * Runs the race view from loading to results on a fully built race screen: it loads a track and
 * two cars, fills the racers' panels, plays the arrival and a replay, then shows a won result and
 * presses Continue. Callbacks report back through the locals loaded, replayed and left, which
 * later steps wait for or assert. The order matters: the panels, camera and rival car are reached
 * through the view's Parts, so the steps that read them come after the load.
 */
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The race screen's view as the game builds it: the track and both cars loaded, the racers' panels with their
/// avatars, nameplates and frames (the rival without a nameplate), then the results of a won race.
/// </summary>
public sealed class RaceTrackViewScene : TestScene
{
    public override string Name => nameof(RaceTrackView);

    protected override void Build(Scene scene)
    {
        var canvas = scene.Add(new Node("RaceCanvas") { new Canvas { SortOrder = 0 } });
        var race = canvas.Add(RaceScreen.Build(scene.World));
        var view = race.GetComponent<RaceTrackView>()!;
        var window = race.GetComponent<RaceUI>()!.WaitingWindow!;
        // Stays null until LoadTrack calls back; the wait below passes on true alone, so a load
        // that reports false holds the scene there instead of letting it go on without cars.
        bool? loaded = null;
        var left = false;
        AddStep("the rival is shown and the window goes", () => window.Node.SetActive(false));
        AddStep("the track and both cars are asked for", () => view.LoadTrack(new RaceViewSetup
        {
            TrackStringId = "harbor_run", PlayerCar = "hatch_civetta", PlayerColor = 3, RivalCar = "sedan_dash", RivalColor = 5, RivalWheels = 2,
        }, ok => loaded = ok));
        AddUntilStep("both cars are in", () => loaded == true);
        // The rival's card passes null for the nameplate, which is the case the later assertion on
        // his panel checks.
        AddStep("the racers take their panels", () => view.ShowRacers(
            new RacerCard("Driver", "7", "Civetta", FixturePictures.Draw("fixture:/avatars/3.png"), FixturePictures.Draw("fixture:/nameplates/2.png"), FixturePictures.Draw("fixture:/frames/4.png")),
            new RacerCard("Rook", "9", "Dash", FixturePictures.Draw("fixture:/avatars/7.png"), null, FixturePictures.Draw("fixture:/frames/0.png"))));
        AddStep("both cars drive in", () => view.PlayArrival(() => { }, () => { }));
        AddLabelReads("the rival's panel reads his name", () => view.Parts!.RivalPanel!.UserNameLabel, () => "Rook");
        AddAssert("the player's panel shows his avatar, nameplate and frame", () =>
            view.Parts!.PlayerPanel.UserAvatar!.Node.ActiveSelf && view.Parts.PlayerPanel.UserNameplate!.Node.ActiveSelf && view.Parts.PlayerPanel.UserFrame!.Node.ActiveSelf);
        AddAssert("the rival's shows his avatar and frame, and no nameplate", () =>
            view.Parts!.RivalPanel!.UserAvatar!.Node.ActiveSelf && !view.Parts.RivalPanel.UserNameplate!.Node.ActiveSelf && view.Parts.RivalPanel.UserFrame!.Node.ActiveSelf);
        var replayed = false;
        // Filled inside the replay step, just before PlayReplay, so it holds the size the camera
        // had when the replay took it over.
        float cameraBefore = 0f;
        AddStep("a close finish at 40 m/s is played again", () =>
        {
            RaceState.DistanceLimit = 402f;
            RaceState.FinishSpeed = 40f;
            cameraBefore = view.Parts!.Camera.OrthographicSize;
            // The first callback supplies the gap of 1.5 that the next step looks for, and the
            // second marks the end of the replay.
            view.PlayReplay(() => 1.5f, () => replayed = true);
        });
        // The gap of 1.5 m must appear as 150 units from the rival's StartX, which is 100 units to
        // the metre. Replay is tested first, as it is null when no replay runs.
        AddUntilStep("the flash puts the rival 1.5 m ahead", () => view.Replay != null
            && view.Parts!.Rival!.GetComponent<RectTransform>()!.AnchoredPosition.X == view.Parts.Rival.StartX + 150f);
        AddAssert("the replay's badge shows", () => view.Parts!.Root.Find("Overlays/ReplayBadge")!.ActiveSelf);
        // 402 repeats the DistanceLimit set in the replay step, so the two must be changed
        // together.
        AddUntilStep("the strip runs on past the line", () => view.Parts!.Background.ShiftDistance > 402f);
        AddUntilStep("the replay plays to its end", () => replayed);
        // The size is compared exactly, so the replay has to restore the saved value itself and
        // not merely come close; Replay must also be null again by the time its end callback has
        // been seen.
        AddAssert("the camera is given back", () => view.Parts!.Camera.OrthographicSize == cameraBefore && view.Replay == null);
        AddStep("the server answers the finish", () => view.ShowResults(new QuorvObject
        {
            ["isWin"] = true,
            ["time"] = 12360,
            ["other"] = new QuorvObject { ["time"] = 12910 },
        }, () => left = true));
        AddLabelReads("the title reads the win", () => view.ResultTitleLabel, () => LocaleManager.GetString("RACE_FLOW_WIN"));
        AddStep("press Continue", () => view.ResultsPanel!.Find("Panel/Continue")!.GetComponent<Button>()!.Click());
        AddAssert("the screen is left", () => left);
    }
}
