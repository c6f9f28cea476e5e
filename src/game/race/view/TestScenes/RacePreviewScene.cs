using Platform.Engine;

namespace Korvel.Testing;

/// <summary>
/// A whole bot race replayed on the real race view: the player's car driven by a steady hand (revs into the
/// start window, shifts at each gear's perfect RPM, nitro from half distance) against a rival replayed from a
/// recorded bot log. The variants stop and hold at the start, a shift or under nitro; the plain one runs to the finish.
/// </summary>
public sealed class RacePreviewScene : TestScene
{
    /// <summary>Where a variant holds.</summary>
    public enum Moment
    {
        /// <summary>Just after the start signal.</summary>
        Start,
        /// <summary>Just after the first graded shift.</summary>
        Shift,
        /// <summary>With the nitro burning.</summary>
        Nitro,
        /// <summary>Past the line.</summary>
        Finish,
    }

    private readonly Moment mStopAt;

    /// <summary>The preview that holds at <paramref name="stopAt"/>.</summary>
    public RacePreviewScene(Moment stopAt = Moment.Finish) => mStopAt = stopAt;

    /// <inheritdoc/>
    public override string Name => mStopAt == Moment.Finish ? "RacePreview" : "RacePreview." + mStopAt;

    /// <summary>The player's car of the fixture.</summary>
    public static readonly RaceCarStats PlayerStats = new()
    {
        Mass = 1050, Cx = 0.34f, CrossSect = 1.9f, WheelDiameter = 15, EngineTorque = 180f,
        Transmissions = [9.8, 5.9, 4.06, 3.08, 2.46, 0, 0, 0, 0, 0], NumTransmissions = 5,
        RPMMin = 800, RPMExtraMin = 4800, RPMExtraMax = 5800, RPMMax = 7000, RPMDamage = 6800,
        WarmingRPMMin = 3250, WarmingRPMMax = 4750, WarmingRPMSpeed = 4000,
    };

    /// <summary>The rival's car of the fixture.</summary>
    public static readonly RaceCarStats RivalStats = PlayerStats with { Mass = 1180, EngineTorque = 200f };

    /// <summary>A bot's race as the server records it: the start booster, a shift at each shift RPM, nitro at half distance.</summary>
    public static List<IReadOnlyDictionary<string, object?>> RecordBotLog(RaceCarStats stats, int booster, float distanceLimit = 402f)
    {
        var race = new RaceSession(null, distanceLimit);
        race.BeginRace();
        var car = race.CreateCar();
        car.SetPhysicsValues(stats, null, true);
        car.RPM = car.MinRPM;
        car.StartRace(booster * 0.01f);
        car.ResetNitro(true);
        var log = new List<IReadOnlyDictionary<string, object?>> { new Dictionary<string, object?> { ["start_booster"] = booster } };
        float dt = race.FixedDeltaTime, s = race.PhysicsTimeScale * dt;
        double distance = 0;
        bool nitro = false;
        for (int ticks = 1; ticks < 15000 && distance < distanceLimit; ticks++)
        {
            race.FixedTimeTicks = ticks;
            car.Throttle = true;
            car.Update(dt, false);
            distance += RaceMath.Round(car.Speed * s, 4);
            bool shift = car.Gear >= 1 && car.Gear < car.NumGears && car.ShiftRPMs is { } rpms && car.RPM >= rpms[car.Gear - 1];
            if (shift)
            {
                car.Gear += 1;
                car.RPMLimiter = false;
            }
            bool light = !nitro && distance >= distanceLimit / 2 && car.NitroFull;
            if (light)
                car.Nitro = nitro = true;
            if (shift || light)
                log.Add(new Dictionary<string, object?>
                {
                    ["gear"] = car.Gear, ["nitro"] = car.Nitro, ["ticks"] = ticks, ["acceleration"] = (float)car.Acceleration,
                    ["speed"] = (float)car.Speed, ["distance"] = (float)distance,
                });
        }
        return log;
    }

    private sealed class PreviewClock : Component
    {
        public PlayerCarDriver? Player;
        public OpponentCarDriver? Rival;
        public double Now = 100.0;
        public bool Held;

        protected override void Update()
        {
            if (Held)
                return;
            // A fixed step per frame: the replay reaches the same states however slowly the machine draws.
            const float dt = 1f / 60f;
            Now += dt;
            RaceCarsFrame.Step(Now, dt, dt, Player, Rival);
        }
    }

    // Shifts at the perfect RPM and lights the nitro from half distance, as a steady player would.
    private sealed class SteadyHand : Component
    {
        public PlayerCarDriver? Player;
        public IRaceProgress? Race;
        private bool mNitro;

        protected override void Update()
        {
            var p = Player;
            var car = p?.CarParams;
            if (p == null || car == null || Race is not { RaceStarted: true, RaceFinishReached: false })
                return;
            if (car.Gear < car.NumGears && car.RPM >= p.PerfectShiftRPM - 50 && car.CalculatedRPM > PlayerCarDriver.GEAR_UP_MIN_RPM)
                p.GearUp();
            if (!mNitro && Race.PassedDistance >= Race.DistanceLimit / 2 && car.NitroFull)
            {
                mNitro = true;
                p.OnBtnUseNitroPressed();
            }
        }
    }

    /// <inheritdoc/>
    protected override void Build(Scene scene)
    {
        var race = new RaceSession { OpponentIsBot = true };
        var parts = RaceView.Build(scene, new RaceViewSetup { TrackStringId = "city_strip", PlayerCar = "hatch_civetta", PlayerColor = 2, RivalCar = "sedan_dash", RivalColor = 1, RivalWheels = 3 });
        var presenter = parts.Root.Add(new RaceViewPresenter { Parts = parts, Race = race });
        var player = new PlayerCarDriver(race, null, presenter);
        var rival = new OpponentCarDriver(race);
        presenter.Player = player;
        presenter.Rival = rival;
        var clock = parts.Root.Add(new PreviewClock { Player = player, Rival = rival, Held = true });
        parts.Root.Add(new SteadyHand { Player = player, Race = race });
        parts.PlayerPanel.Show(new RacerCard("Alex", "12", "Civetta",
            FixturePictures.Draw("fixture:/avatars/3.png"), FixturePictures.Draw("fixture:/nameplates/2.png"), FixturePictures.Draw("fixture:/frames/4.png")));
        parts.RivalPanel!.Show(new RacerCard("Bot Rex", "11", "Dash", FixturePictures.Draw("fixture:/avatars/0.png"), null, FixturePictures.Draw("fixture:/frames/0.png")));

        var playerCar = race.CreateCar();
        playerCar.SetPhysicsValues(PlayerStats, null, true);
        var rivalCar = race.CreateCar();
        rivalCar.SetPhysicsValues(RivalStats, null, true);

        AddUntilStep("both car models load", () => parts.Player.Initialized && parts.Rival!.Initialized);
        AddStep("the cars drive in", () =>
        {
            player.OnEnable(clock.Now);
            rival.OnEnable(clock.Now);
            player.InitRace();
            player.SetCar(playerCar);
            player.PrestartRace();
            rival.InitRace(rivalCar, RecordBotLog(RivalStats, 60));
            parts.Player.CarStructure!.PrestartAnimationFinished = () =>
            {
                player.OnCarPrestartAnimationFinished();
                rival.OnCarPrestartAnimationFinished();
                presenter.Bind();
                clock.Held = false;
            };
            parts.Player.StartPrestartAnimation();
            parts.Rival!.StartPrestartAnimation();
        });
        AddUntilStep("the wheels warm up", () => race.WheelsWarming);
        AddStep("hold the throttle", player.ThrottleOn);
        // The signal goes in the frame the revs are in the window, however many frames the window leaves between steps.
        AddUntilStep("the start signal with the revs in the start window", () =>
        {
            int mid = (playerCar.WarmingRPMMin + playerCar.WarmingRPMMax) / 2;
            if (playerCar.RPM < mid - 300 || playerCar.RPM > mid + 300)
                return false;
            player.ThrottleOff();
            player.StartRace(clock.Now, true, false);
            rival.StartRace(clock.Now);
            return true;
        });
        AddAssert("a perfect start lights its marker and burst", () => parts.ShiftMarkers.MarkerPerfectStart!.Active && parts.Player.CarStructure!.TrailsEnabled);
        if (mStopAt == Moment.Start)
        {
            AddUntilStep("the cars roll", () => race.PassedDistance > 3);
            AddStep("hold", () => clock.Held = true);
            return;
        }
        AddUntilStep("the first graded shift", () => player.ShiftsCount >= 2);
        AddUntilStep("the tachometer shows the gear", () => parts.Tachometer.LabelGear!.Text == playerCar.Gear.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (mStopAt == Moment.Shift)
        {
            AddStep("hold", () => clock.Held = true);
            return;
        }
        AddUntilStep("the nitro burns", () => playerCar.Nitro && parts.Player.CarStructure!.NitroEnabled);
        if (mStopAt == Moment.Nitro)
        {
            AddUntilStep("the blur builds", () => parts.SpeedBlur.BlurSize > 0.3f);
            AddStep("hold", () => clock.Held = true);
            return;
        }
        AddUntilStep("the player crosses the line", () => race.RaceFinishReached && player.FinishProcessed);
        AddAssert("the nitro flame is out past the line", () => !parts.Player.CarStructure!.NitroEnabled);
    }
}
