using BenchmarkDotNet.Attributes;
using Korvel;
using Korvel.Testing;
using Platform.Engine;
using Platform.Particles;
using Platform.UI;

namespace Dravo.Bench;

/// <summary>
/// One headless frame (update and draw at 1920×1080 into a renderer that draws nothing) of the race screen's
/// strip mid-race: both cars moving, the HUD, the camera backing off for the rival, and every effect on at
/// once: nitro flame and speed blur from the race itself, and wheel smoke, trails, exhaust and the start burst
/// kept playing on both cars. The named peer is the same strip in the same race with every effect off (no
/// nitro, no emitter playing, no blur), so the difference is what the effects cost; the empty canvas is the
/// host's own cost per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class RaceFrameBench
{
    private const int Frames = 300;

    private HeadlessHost mEmpty = null!;
    private HeadlessHost mEffects = null!;
    private HeadlessHost mPlain = null!;

    // Steps both cars from the host's clock each frame, keeps the player shifting and, with effects, burning nitro.
    private sealed class Driving : Component
    {
        public PlayerCarDriver Player = null!;
        public OpponentCarDriver Rival = null!;
        public RaceViewParts Parts = null!;
        public bool Effects;
        public double Now = 100;

        protected override void Update()
        {
            const float dt = 1f / 60f;
            Now += dt;
            var car = Player.CarParams!;
            if (car.Gear < car.NumGears && car.RPM >= Player.PerfectShiftRPM)
                Player.GearUp();
            if (Effects && !car.Nitro)
            {
                car.ResetNitro(true);
                Player.OnBtnUseNitroPressed();
            }
            RaceCarsFrame.Step(Now, dt, dt, Player, Rival);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        mEmpty = Make(scene => scene.Add(new Node("Canvas") { new Canvas() }));
        mEffects = Make(scene => BuildRace(scene, effects: true));
        mPlain = Make(scene => BuildRace(scene, effects: false));
    }

    private static HeadlessHost Make(Action<Scene> build)
    {
        var host = new HeadlessHost { Renderer = new NullRenderer { Width = 1920, Height = 1080 } };
        GameSetup.Prepare(host.World);
        host.World.Scenes.Register("Bench", build);
        host.World.Scenes.Load("Bench");
        // Into the race, past the start, with the effects warmed up: the frames measured are steady ones.
        host.Step(600);
        return host;
    }

    private static void BuildRace(Scene scene, bool effects)
    {
        // A strip long enough that the race never ends while it is measured.
        var race = new RaceSession(null, 1_000_000f) { OpponentIsBot = true };
        var parts = RaceView.Build(scene, new RaceViewSetup { PlayerCar = "hatch_civetta", PlayerColor = 2, RivalCar = "sedan_dash", RivalColor = 1, RivalWheels = 3 });
        var presenter = parts.Root.Add(new RaceViewPresenter { Parts = parts, Race = race });
        var player = new PlayerCarDriver(race, null, presenter);
        var rival = new OpponentCarDriver(race);
        presenter.Player = player;
        presenter.Rival = rival;
        var playerCar = race.CreateCar();
        playerCar.SetPhysicsValues(RacePreviewScene.PlayerStats, null, true);
        var rivalCar = race.CreateCar();
        rivalCar.SetPhysicsValues(RacePreviewScene.RivalStats, null, true);
        var driving = parts.Root.Add(new Driving { Player = player, Rival = rival, Parts = parts, Effects = effects });
        parts.Root.Add(new Starter(parts, presenter, player, rival, playerCar, rivalCar, driving, effects));
    }

    // Once both models are in: the cars are placed, the race starts and, with effects, every emitter plays.
    private sealed class Starter(RaceViewParts parts, RaceViewPresenter presenter, PlayerCarDriver player, OpponentCarDriver rival,
        RaceCarData playerCar, RaceCarData rivalCar, Driving driving, bool effects) : Component
    {
        protected override void Update()
        {
            if (!parts.Player.Initialized || !parts.Rival!.Initialized)
                return;
            Enabled = false;
            player.OnEnable(driving.Now);
            rival.OnEnable(driving.Now);
            player.InitRace();
            player.SetCar(playerCar);
            rival.InitRace(rivalCar, RacePreviewScene.RecordBotLog(RacePreviewScene.RivalStats, 70));
            parts.Player.ShowModel();
            parts.Rival.ShowModel();
            player.OnCarPrestartAnimationFinished();
            rival.OnCarPrestartAnimationFinished();
            presenter.Bind();
            playerCar.RPM = (playerCar.WarmingRPMMin + playerCar.WarmingRPMMax) / 2;
            player.StartRace(driving.Now, effects, false);
            rival.StartRace(driving.Now);
            if (!effects)
                return;
            // Kept playing beside the presenter's switches, which act only on a change of their own flags.
            foreach (var car in new[] { parts.Player, parts.Rival })
            {
                var s = car.CarStructure!;
                foreach (ParticleEmitter e in s.WheelsSmoke.Concat(s.Trails).Concat(s.Smoke).Concat(s.PerfectStartEffect))
                {
                    e.Node.Active = true;
                    e.Looping = true;
                    e.Play();
                }
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mEmpty.Dispose();
        mEffects.Dispose();
        mPlain.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "empty canvas frame")]
    public void EmptyFrame() => mEmpty.Step(Frames);

    [Benchmark(OperationsPerInvoke = Frames, Description = "race frame, effects off")]
    public void RaceFramePlain() => mPlain.Step(Frames);

    [Benchmark(OperationsPerInvoke = Frames, Description = "race frame, every effect on")]
    public void RaceFrameEffects() => mEffects.Step(Frames);
}
