/*
 * Runs the player's and the tutorial car's controllers in a headless world and checks when their
 * sounds play, when the haptic pulse fires and when the distance unit is read. A controller and
 * its sounds are added to the current scene and the host is stepped once so that start-up code
 * runs. After that the tests change stored preferences, call the controller or its driver, and
 * read the result from the audio and haptics services. One further class drives a race through a
 * logged-in model to see which shifts reach the logic trees.
 */
using Dravo.Testing;
using Game.Tests.Model;
using Korvel;
using Platform.Audio;
using Platform.Engine;

namespace Game.Tests.Race;

public sealed class RaceCarSettingsTests
{
    /// <summary>
    /// Absent and 0 are different cases: with nothing stored the sound is on, with 0 it is off.
    /// Other numbers such as 2 and -1 count as off, so the test is for equality with 1 and not for
    /// non-zero.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Sound_is_on_only_when_the_stored_switch_is_one_or_absent(int? stored, bool expected)
    {
        var settings = SettingsStore.InMemory();
        // A null row writes nothing, which leaves the key truly absent instead of storing a
        // default.
        if (stored is { } v)
            settings.SetInt(Prefs.SoundEnabled, v);
        Assert.Equal(expected, RaceCarSettings.SoundEnabled(settings));
    }

    /// <summary>
    /// The default is the reverse of the sound switch: an absent key means kilometres.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Miles_are_shown_only_when_the_stored_switch_is_one(int? stored, bool expected)
    {
        var settings = SettingsStore.InMemory();
        if (stored is { } v)
            settings.SetInt(Prefs.ConvertToMiles, v);
        Assert.Equal(expected, RaceCarSettings.ConvertToMiles(settings));
    }

    [Fact]
    public void Without_a_settings_store_the_defaults_hold()
    {
        // A null store must give the same answers as a store without the keys: sound on, miles
        // off.
        Assert.True(RaceCarSettings.SoundEnabled(null));
        Assert.False(RaceCarSettings.ConvertToMiles(null));
    }
}

/// <summary>The player's car's sounds, pulse and units in a headless world.</summary>
public sealed class PlayerCarControllerAudioTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test, so preferences and
    /// playing sounds don't carry over from one test to the next.
    /// </summary>
    private readonly HeadlessHost mHost = new();
    private readonly PlayerCarController mController;

    public PlayerCarControllerAudioTests()
    {
        mController = new PlayerCarController
        {
            EngineSound = new EngineSound(),
            ShiftSound = new AudioSource { Sound = Sounds.GearShift },
            NitroSound = new AudioSource { Sound = Sounds.Nitro, Loop = true },
        };
    }

    public void Dispose() => mHost.Dispose();

    private IAudioService Audio => mHost.World.Audio;

    /// <summary>
    /// Puts the controller and its three sounds into the scene and steps once. A preference that
    /// the controller reads at its start has to be stored before this call.
    /// </summary>
    private void Place()
    {
        mHost.World.Scenes.Current.Add(new Node("Car")
        {
            mController,
            new Node("Sounds") { mController.EngineSound!, mController.ShiftSound!, mController.NitroSound! },
        });
        mHost.Step();
    }

    /// <summary>
    /// Counts the sounds the audio service currently holds under a key, so two overlapping plays of
    /// one sound give 2.
    /// </summary>
    private int Playing(string key) => Audio.Sounds.Count(s => s.Key == key);

    [Fact]
    public void The_engine_is_silent_until_the_race_is_announced_and_then_follows_the_sound_switch()
    {
        Place();
        Assert.False(mController.EngineSound!.IsPlaying);

        mController.PrestartRace();
        Assert.True(mController.EngineSound.IsPlaying);
        Assert.Equal(1f, mController.EngineSound.MasterVolume);

        // Clears what the first prestart left behind, so the last check shows whether the second
        // prestart started the engine again.
        mController.EngineSound.Enabled = false;
        mHost.World.Settings.SetInt(Prefs.SoundEnabled, 0);
        mController.PrestartRace();
        Assert.False(mController.EngineSound.IsPlaying);
    }

    [Fact]
    public void The_driver_feeds_the_engine_its_rpm_and_throttle_only_while_the_engine_is_heard()
    {
        Place();
        var race = new RaceSession { OpponentIsBot = true };
        var driver = new PlayerCarDriver(race);
        var car = race.CreateCar();
        // The car needs its physics values and has to be in the driver before the driver is handed
        // to the controller, because the rev limit is checked straight after that hand-over, with
        // no frame in between.
        car.SetPhysicsValues(TestCars.FiveGear(), null, true);
        driver.InitRace();
        driver.SetCar(car);
        mController.Driver = driver;
        Assert.Equal(car.MaxRPM, mController.EngineSound!.RpmLimit);

        driver.OnEnable(1000);
        driver.OnCarPrestartAnimationFinished();
        driver.Frame(1000.1, 0.1f, 0.1f);
        // The driver has run a frame, but the engine has not been started by the controller's
        // prestart, so its rpm stays at 0.
        Assert.Equal(0f, mController.EngineSound.Rpm);

        mController.PrestartRace();
        driver.Frame(1000.2, 0.1f, 0.1f);
        // Without this check the next one could pass with both values at zero.
        Assert.True(car.RPM > 0);
        Assert.Equal(car.RPM, mController.EngineSound.Rpm);
        driver.Throttle = true;
        // The throttle reaches the engine sound as soon as it is set; no frame is run in between.
        Assert.True(mController.EngineSound.Throttle);
    }

    [Fact]
    public void Shift_and_nitro_ask_the_sound_switch_at_every_use_but_the_nitro_always_stops()
    {
        Place();
        mController.PlaySound(RaceCarSound.Shift, true);
        mController.PlaySound(RaceCarSound.Nitro, true);
        Assert.Equal(1, Playing(Sounds.GearShift));
        Assert.Equal(1, Playing(Sounds.Nitro));

        // Switched off in the options mid-race: nothing new starts, the burning nitro still goes quiet.
        mHost.World.Settings.SetInt(Prefs.SoundEnabled, 0);
        mController.PlaySound(RaceCarSound.Shift, true);
        // The 1 is the shift sound from before the switch was turned off; a new one would make it
        // 2.
        Assert.Equal(1, Playing(Sounds.GearShift));
        mController.PlaySound(RaceCarSound.Nitro, false);
        Assert.Equal(0, Playing(Sounds.Nitro));
        // Stopping ignores the switch but starting does not, so this call must leave the count at
        // 0.
        mController.PlaySound(RaceCarSound.Nitro, true);
        Assert.Equal(0, Playing(Sounds.Nitro));
    }

    [Fact]
    public void The_gear_up_pulse_is_a_medium_impact_whatever_the_sound_switch()
    {
        Place();
        mHost.World.Settings.SetInt(Prefs.SoundEnabled, 0);
        mController.VibrateOnGearUp();
        Assert.Equal(1, mHost.World.Haptics.ImpactCount);
        Assert.Equal(HapticImpact.Medium, mHost.World.Haptics.LastImpact);
    }

    [Fact]
    public void Missing_sounds_and_a_controller_outside_any_world_only_drop_their_effects()
    {
        // This controller has no sounds and is in no scene, so each call has to cope with both
        // being absent.
        var bare = new PlayerCarController();
        bare.PrestartRace();
        bare.PlaySound(RaceCarSound.Shift, true);
        bare.PlaySound(RaceCarSound.Nitro, false);
        bare.VibrateOnGearUp();
        var driver = new PlayerCarDriver(new RaceSession());
        bare.Driver = driver;
        Assert.False(driver.ConvertToMiles);
        // With no world to supply a settings store, the default for a null store applies.
        Assert.True(bare.SoundEnabled);
    }

    [Fact]
    public void The_units_are_read_when_the_controller_starts_and_reach_a_car_handed_over_later()
    {
        mHost.World.Settings.SetInt(Prefs.ConvertToMiles, 1);
        Place();
        // Set back to 0 before the driver exists, so a true result can only come from the value
        // read during the start step, not from a fresh read at hand-over.
        mHost.World.Settings.SetInt(Prefs.ConvertToMiles, 0);
        var driver = new PlayerCarDriver(new RaceSession());
        mController.Driver = driver;
        Assert.True(driver.ConvertToMiles);
    }
}

/// <summary>A perfect shift reaches the logic trees as the variable "perfectShifts".</summary>
public sealed class PerfectShiftLogicTests : ModelTest
{
    [Fact]
    public void Only_a_perfect_gear_up_increments_the_logic_variable()
    {
        StartHub();
        StartLoggedIn();
        AnswerFullChain();
        var sent = new List<string>();
        Facade.Logic.SendIncVar = (name, tree) => sent.Add(name + " " + tree);

        var race = new RaceSession { OpponentIsBot = true };
        var driver = new PlayerCarDriver(race, new RaceModuleLink(Facade));
        var car = race.CreateCar();
        car.SetPhysicsValues(TestCars.FiveGear(), null, true);
        driver.OnEnable(1000);
        driver.InitRace();
        driver.SetCar(car);
        driver.OnCarPrestartAnimationFinished();
        car.RPM = (car.WarmingRPMMin + car.WarmingRPMMax) / 2;
        driver.StartRace(1000, false, false);

        // Three shifts follow, with the rpm set by hand before each: 5000, exactly the perfect
        // value, and 1000 below it. The frames have zero length, so no simulated time passes
        // between them. All three count as shifts, but only the second sends the variable.
        car.CalculatedRPM = 5000;
        driver.GearUp();
        driver.Frame(1000, 0, 0);
        car.CalculatedRPM = driver.PerfectShiftRPM;
        driver.GearUp();
        driver.Frame(1000, 0, 0);
        car.CalculatedRPM = driver.PerfectShiftRPM - 1000;
        driver.GearUp();
        driver.Frame(1000, 0, 0);

        Assert.Equal(3, driver.ShiftsCount);
        Assert.Equal(["perfectShifts 0"], sent);
    }
}

/// <summary>The tutorial car is heard whatever the sound switch says.</summary>
public sealed class TutorialCarControllerAudioTests : IDisposable
{
    private readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// A tutorial that is never paused and ignores every request. It doesn't invoke the closed
    /// callback either, so a lesson shown through it never reports being closed.
    /// </summary>
    private sealed class QuietTutorial : ITutorialRace
    {
        public bool TutorialPaused => false;
        public bool LessonShown => false;
        public void ShowTutorial(string eventName, Action closed) { }
        public void SetTutorialPaused(bool paused) { }
        public void SetHint(TutorialHint hint, bool shown) { }
        public void SetCountdownRunning(bool running) { }
        public void ReplayAndFinalize() { }
    }

    [Fact]
    public void With_sound_switched_off_the_engine_starts_and_the_car_sounds_still_play()
    {
        mHost.World.Settings.SetInt(Prefs.SoundEnabled, 0);
        var controller = new TutorialCarController
        {
            EngineSound = new EngineSound(),
            ShiftSound = new AudioSource { Sound = Sounds.GearShift },
            NitroSound = new AudioSource { Sound = Sounds.Nitro, Loop = true },
        };
        var race = new RaceSession(new RaceSimSettings { PhysicsTimeScale = TutorialCarDriver.PhysicsTimeScale });
        // Driver and controller refer to each other: the driver receives the controller here, and
        // the controller gets the driver once the race has its car.
        var driver = new TutorialCarDriver(race, new QuietTutorial(), controller);
        var car = race.CreateCar();
        car.SetPhysicsValues(TestCars.FiveGear(), null, false);
        driver.InitRace(car);
        controller.Driver = driver;
        mHost.World.Scenes.Current.Add(new Node("Tutorial")
        {
            controller,
            new Node("Sounds") { controller.EngineSound!, controller.ShiftSound!, controller.NitroSound! },
        });
        mHost.Step();

        // Unlike the player's car, the engine runs after the first step, with no prestart call and
        // with the switch off.
        Assert.True(controller.EngineSound!.IsPlaying);
        Assert.Equal(car.MaxRPM, controller.EngineSound.RpmLimit);
        driver.Throttle = true;
        Assert.True(controller.EngineSound.Throttle);

        IPlayerCarView view = controller;
        view.Sound(RaceCarSound.Shift, true);
        view.Sound(RaceCarSound.Nitro, true);
        view.Haptic();
        Assert.Contains(mHost.World.Audio.Sounds, s => s.Key == Sounds.GearShift);
        Assert.Contains(mHost.World.Audio.Sounds, s => s.Key == Sounds.Nitro);
        Assert.Equal(HapticImpact.Medium, mHost.World.Haptics.LastImpact);
        view.Sound(RaceCarSound.Nitro, false);
        // The nitro sound loops, so it leaves the list through this explicit stop and not by
        // running out.
        Assert.DoesNotContain(mHost.World.Audio.Sounds, s => s.Key == Sounds.Nitro);
    }
}
