/*
 * Tests the maths and the loading behind the race's track view. FinishReplay is checked as a plain
 * calculator that turns a finish result into a gap and real time into a distance and a camera
 * size. RaceCameraFit is used in two steps, first Size for the camera and then DrawnOffset with
 * the zoom that size gives. RaceViewSetups turns car data and a campaign mission into the names,
 * paints and wheels to draw, and RaceTrackView then loads such a setup in a headless scene and
 * answers through a callback.
 */
using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;
using Game.Tests.Shell;
using Korvel.Testing;
using Xunit;

namespace Game.Tests.Race.View;

/// <summary>
/// Needs no host or scene: a replay is made from a speed (40 m/s) and a finish distance (402 m) and
/// moves only when Advance is called.
/// </summary>
public sealed class FinishReplayTests
{
    /// <summary>
    /// Each row is the finish data, the race time shown in seconds, the rival's and the player's
    /// distances, and the expected gap in metres. The times in the data are milliseconds, so 12350
    /// - 12300 = 50 ms, and 0.05 s at 40 m/s gives 2 m. A positive gap means the rival is ahead.
    /// </summary>
    public static TheoryData<QuorvObject?, float, double, double, float> Gaps() => new()
    {
        // The rival finished 0.05 s before the player at 40 m/s: 2 m ahead.
        { new QuorvObject { ["time"] = 12350, ["other"] = new QuorvObject { ["time"] = 12300 } }, 0f, 0, 0, 2f },
        // The rival came 0.05 s later: 2 m behind.
        { new QuorvObject { ["time"] = 12300, ["other"] = new QuorvObject { ["time"] = 12350 } }, 0f, 0, 0, -2f },
        // No time of the player's own: the race time shown stands in for it.
        { new QuorvObject { ["other"] = new QuorvObject { ["time"] = 12300 } }, 12.35f, 0, 0, 2f },
        // No rival's result: the two cars' distances.
        { new QuorvObject { ["time"] = 12300 }, 0f, 401.2, 402.0, -0.8f },
        { null, 0f, 403.5, 402.0, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void The_gap_is_the_rivals_lead_when_the_player_crossed(QuorvObject? finish, float shown, double rival, double player, float gap) =>
        Assert.Equal(gap, FinishReplay.Gap(finish, 40f, shown, rival, player), 0.01f);

    /// <summary>
    /// At 40 m/s the replay runs from 402 - 32 = 370 m to 402 + 8 = 410 m, which is one second of
    /// racing whatever the real time it takes.
    /// </summary>
    [Fact]
    public void The_replay_shows_the_last_08_s_before_the_line_and_one_race_second_in_all_closing_in()
    {
        var replay = new FinishReplay(40f, 402f);
        Assert.Equal(402f - 0.8f * 40f, replay.ShiftDistance, 0.001f);
        Assert.Equal(FinishReplay.REPLAY_CAMERA_START_SIZE, replay.CameraSize, 0.001f);

        // Halfway through, the size must lie between the two constants; closing in means that it
        // shrinks from the start size.
        replay.Advance(FinishReplay.REPLAY_ANIMATION_TIME / 2);
        Assert.InRange(replay.CameraSize, FinishReplay.REPLAY_CAMERA_SIZE, FinishReplay.REPLAY_CAMERA_START_SIZE);
        Assert.False(replay.Done);

        // A step far longer than the animation must stop at the end and not run past it.
        replay.Advance(10f);
        Assert.True(replay.Done);
        Assert.Equal(402f + 0.2f * 40f, replay.ShiftDistance, 0.01f);
        Assert.Equal(FinishReplay.REPLAY_CAMERA_SIZE, replay.CameraSize, 0.001f);
        // Once done, further time leaves the distance at 410 m.
        replay.Advance(1f);
        Assert.Equal(402f + 0.2f * 40f, replay.ShiftDistance, 0.01f);
    }

    /// <summary>
    /// The same 1.2 s is played in one step and in 120 steps of 0.01 s; the tolerances leave room
    /// for the rounding that many small float additions build up.
    /// </summary>
    [Fact]
    public void Where_the_replay_stands_depends_on_the_real_time_played_not_on_the_frames()
    {
        var one = new FinishReplay(35f, 402f);
        one.Advance(1.2f);
        var many = new FinishReplay(35f, 402f);
        for (int i = 0; i < 120; i++)
            many.Advance(0.01f);
        // A frame of no time (or a clock that went back) moves nothing.
        many.Advance(0f);
        // Had the negative step been taken, this replay would stand a full second behind the other
        // one.
        many.Advance(-1f);
        Assert.Equal(one.ShiftDistance, many.ShiftDistance, 0.01f);
        Assert.Equal(one.CameraSize, many.CameraSize, 0.001f);
    }
}

/// <summary>
/// Recomputes where the rival's car lands on the screen, so that the camera size and the drawn
/// offset are judged together and not each by itself.
/// </summary>
public sealed class RaceCameraFitTests
{
    /// <summary>
    /// The camera size at which the zoom is 1; a larger size shows more of the track, so 9 would
    /// give a zoom of 0.5.
    /// </summary>
    private const float Base = 4.5f;

    // The rival's car's edges on the screen (reference canvas units) at a camera size.
    private static (float Left, float Right) RivalOnScreen(float size, float cameraX, float drawnOffset)
    {
        // Zoom scales distances from the strip's pivot, not from the screen's left edge, so the
        // pivot is taken off before scaling and added back after. The camera's position is in
        // scene units and is converted to canvas units first.
        float zoom = Base / size;
        float centre = RaceView.StripPivotX + zoom * (RaceView.CarX - RaceView.StripPivotX - cameraX * RaceCamera.UnitsPerSceneUnit + drawnOffset);
        float half = zoom * RaceModels.ModelSize.X / 2;
        return (centre - half, centre + half);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(150f, 0f)]
    [InlineData(-200f, -1.8f)]
    public void A_rival_already_in_the_picture_changes_nothing(float offset, float cameraX)
    {
        // With the rival in view the size comes back as it was given, also when the camera is
        // already wider than the base (5.2), so the fit never pulls the camera in here.
        Assert.Equal(Base, RaceCameraFit.Size(Base, cameraX, offset, Base));
        Assert.Equal(5.2f, RaceCameraFit.Size(5.2f, cameraX, offset, Base));
        Assert.Equal(offset, RaceCameraFit.DrawnOffset(offset, 1f, cameraX));
    }

    /// <summary>
    /// Offsets on both sides, with the camera centred and shifted, up to 90000 units, which is far
    /// beyond the strip.
    /// </summary>
    [Theory]
    [InlineData(600f, 0f)]
    [InlineData(-500f, 0f)]
    [InlineData(2500f, -1.8f)]
    [InlineData(-4000f, -1.8f)]
    [InlineData(90000f, 0f)]
    [InlineData(-90000f, -0.5f)]
    public void A_rival_further_off_is_kept_whole_on_the_screen(float offset, float cameraX)
    {
        float size = RaceCameraFit.Size(Base, cameraX, offset, Base);
        // The size may grow only until the zoom falls to MIN_ZOOM; the 0.001 allows for float
        // rounding in the division.
        Assert.InRange(size, Base, Base / RaceCameraFit.MIN_ZOOM + 0.001f);
        // DrawnOffset takes the zoom, not the size, so it must get the value that belongs to the
        // size just computed.
        float drawn = RaceCameraFit.DrawnOffset(offset, Base / size, cameraX);
        var (left, right) = RivalOnScreen(size, cameraX, drawn);
        Assert.InRange(left, 0f, RaceView.StripWidth);
        Assert.InRange(right, 0f, RaceView.StripWidth);
        // Still on its side of the player, and never drawn further off than it is.
        Assert.Equal(Math.Sign(offset), Math.Sign(drawn));
        Assert.True(Math.Abs(drawn) <= Math.Abs(offset));
    }

    /// <summary>
    /// Guards the order of the picture: a rival that pulls away must not appear to come back. The
    /// zoom is held at MIN_ZOOM so that just the offset varies, and equal neighbours are allowed.
    /// </summary>
    [Fact]
    public void A_growing_gap_is_drawn_growing()
    {
        float previous = 0f;
        for (float offset = 0f; offset < 20000f; offset += 250f)
        {
            float drawn = RaceCameraFit.DrawnOffset(offset, RaceCameraFit.MIN_ZOOM, 0f);
            Assert.True(drawn >= previous, $"{offset} drawn at {drawn} after {previous}");
            previous = drawn;
        }
    }
}

/// <summary>
/// The setup is built from plain values and two callbacks, a car lookup and a wheel check, so no
/// tables have to be loaded.
/// </summary>
public sealed class RaceViewSetupsTests
{
    /// <summary>
    /// Stands in for the car table: ids 1 and 2 have a model, and null means that the id is
    /// unknown.
    /// </summary>
    private static string? CarRow(int id) => id switch { 1 => "hatch_civetta", 2 => "sedan_dash", _ => null };

    /// <summary>
    /// Fixes the track and the player's car and paint, so that a test varies the rival alone. Wheel
    /// sets 0 to 4 count as known.
    /// </summary>
    private static RaceViewSetup For(QuorvObject? rivalCar, bool bot, QuorvTableCampaignItem? mission = null) =>
        RaceViewSetups.For("harbor_run", "coupe_own", 3, rivalCar, bot, mission, CarRow, wheels => wheels is >= 0 and <= 4);

    [Fact]
    public void The_player_races_the_current_car_in_its_paint_on_its_own_wheels_and_a_live_rival_the_car_it_sent()
    {
        // Item 2 becomes sedan_dash through CarRow, and wheel set 3 passes the check for 0 to 4.
        var setup = For(new QuorvObject { ["itemID"] = 2, ["color"] = 5, ["wheelID"] = 3, ["awesomePoints"] = 240 }, bot: false);
        Assert.Equal(("harbor_run", "coupe_own", 3), (setup.TrackStringId, setup.PlayerCar, setup.PlayerColor));
        Assert.Equal(("sedan_dash", 5, 3), (setup.RivalCar, setup.RivalColor, setup.RivalWheels));
    }

    /// <summary>
    /// Each row is the rival's data, whether it is a bot, then the expected model, colour and
    /// wheels. Wheels 0 is the result when no usable set is named, and a null model means no rival
    /// is drawn.
    /// </summary>
    public static TheoryData<QuorvObject?, bool, string?, int, int> Rivals() => new()
    {
        // A bot's data may name its car by "id" alone.
        { new QuorvObject { ["id"] = 1, ["color"] = 2 }, true, "hatch_civetta", 2, 0 },
        // A wheel set that is not ours leaves the model's own wheels.
        { new QuorvObject { ["itemID"] = 1, ["color"] = 2, ["wheelID"] = 99 }, true, "hatch_civetta", 2, 0 },
        // A bot without car data drives the player's own car in its own colour.
        { null, true, "coupe_own", RaceViewSetups.BOT_FALLBACK_COLOR, 0 },
        // A live rival without car data is not drawn; nor is one whose car is not in the table.
        { null, false, null, 0, 0 },
        { new QuorvObject { ["itemID"] = 77 }, false, null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Rivals))]
    public void The_rivals_car_follows_its_data(QuorvObject? car, bool bot, string? model, int color, int wheels)
    {
        var setup = For(car, bot);
        Assert.Equal((model, color, wheels), (setup.RivalCar, setup.RivalColor, setup.RivalWheels));
    }

    /// <summary>
    /// The mission's image, colour and wheel set 2 win over the sent car, which would have been
    /// hatch_civetta in colour 3. For the boss image the paint is -1 instead of the mission's 6.
    /// </summary>
    [Theory]
    [InlineData("sedan_dash", 6, "sedan_dash", 6)]
    [InlineData("sedan_dash_boss", 6, "sedan_dash_boss", -1)]
    public void A_campaign_bot_drives_its_missions_car_and_a_boss_keeps_its_paint(string image, int color, string model, int paint)
    {
        var mission = new QuorvTableCampaignItem { botCarImage = image, botCarColor = color, botWheelID = 2 };
        var setup = For(new QuorvObject { ["itemID"] = 1, ["color"] = 3 }, bot: true, mission);
        Assert.Equal((model, paint, 2), (setup.RivalCar, setup.RivalColor, setup.RivalWheels));
    }
}

/// <summary>
/// Loads through a real screen in a headless world, so it runs in the shared state collection.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class RaceTrackViewLoadTests : SharedStateTest
{
    /// <summary>
    /// Builds the race screen under a canvas and runs one frame before handing out its view. The
    /// caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, RaceTrackView View) Screen()
    {
        var host = new HeadlessHost();
        GameSetup.Prepare(host.World);
        var canvas = host.World.Scenes.Current.Add(new Node("RaceCanvas") { new Canvas() });
        var race = canvas.Add(RaceScreen.Build(host.World));
        host.Step();
        return (host, race.GetComponent<RaceTrackView>()!);
    }

    /// <summary>
    /// The flag is the expected answer. One unknown name, or one with a path in it, is enough to
    /// refuse the whole setup, whether it is the track, the player's car or the rival's. An unknown
    /// track is refused here, though decoding ahead falls back to the city strip.
    /// </summary>
    public static TheoryData<RaceViewSetup, bool> Setups() => new()
    {
        { new RaceViewSetup { TrackStringId = "desert_line", PlayerCar = "hatch_civetta", RivalCar = "sedan_dash", RivalWheels = 2 }, true },
        { new RaceViewSetup { TrackStringId = "no_such_track", PlayerCar = "hatch_civetta", RivalCar = "sedan_dash" }, false },
        { new RaceViewSetup { TrackStringId = "../city_strip", PlayerCar = "hatch_civetta", RivalCar = "sedan_dash" }, false },
        { new RaceViewSetup { TrackStringId = "city_strip", PlayerCar = "no_such_car", RivalCar = "sedan_dash" }, false },
        { new RaceViewSetup { TrackStringId = "city_strip", PlayerCar = "hatch_civetta", RivalCar = "../hatch_civetta" }, false },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void The_track_and_both_cars_load_or_the_race_is_told_they_cannot(RaceViewSetup setup, bool expected)
    {
        var (host, view) = Screen();
        using (host)
        {
            // Null means not answered yet, which keeps a missing callback apart from an answer of
            // false.
            bool? loaded = null;
            view.LoadTrack(setup, ok => loaded = ok);
            Assert.True(host.RunUntil(() => loaded != null, 300), "no answer");
            Assert.Equal(expected, loaded);
            if (expected)
            {
                Assert.True(view.Parts!.Player.Initialized && view.Parts.Rival!.Initialized);
                // Wheel set 2 is what the one loadable setup asks for.
                Assert.Equal(2, view.Parts.Rival.WheelsID);
            }
        }
    }

    /// <summary>
    /// A newer CarColors destroys the older one's node, so a view that brought its own table would
    /// remove the scene's paints. The scene's node must therefore live on and the view's root must
    /// carry no table.
    /// </summary>
    [Fact]
    public void The_scenes_paint_table_is_kept_and_used()
    {
        var (host, view) = Screen();
        using (host)
        {
            var table = host.World.Scenes.Current.Add(new Node("Lookups") { new CarColors { Colors = CarColors.DefaultPaints() } });
            view.LoadTrack(new RaceViewSetup { PlayerCar = "hatch_civetta" }, _ => { });
            host.Step();
            Assert.True(table.IsAlive);
            Assert.Null(view.Parts!.Root.GetComponent<CarColors>());
        }
    }
}
