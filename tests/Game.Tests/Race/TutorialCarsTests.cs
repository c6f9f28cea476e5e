/*
 * Checks the two drivers of the tutorial race: the player's car with its gear and nitro lessons,
 * and the rival that follows a table. Started puts a real race session together with a fake
 * tutorial and takes the driver through to the start. Tests then set the revs or the distance, and
 * Frame decides whether a lesson is due; the lesson pauses the race until the test calls Close and
 * the driver lets it go on.
 */
using Korvel;
using Xunit;

namespace Game.Tests.Race;

public sealed class TutorialCarsTests
{
    /// <summary>
    /// Close is non-null exactly while a lesson is open. Closing leaves TutorialPaused as it is, so
    /// any resumption seen in a test comes from the driver.
    /// </summary>
    private sealed class FakeTutorial : ITutorialRace
    {
        public readonly List<string> Lessons = new();
        public Action? Close;
        public bool TutorialPaused { get; set; }

        public bool LessonShown => Close != null;

        public void ShowTutorial(string eventName, Action closed)
        {
            Lessons.Add(eventName);
            TutorialPaused = true;
            Close = () =>
            {
                // Cleared before the callback runs, so a lesson opened from within the callback
                // keeps its own Close.
                Close = null;
                closed();
            };
        }

        public void SetTutorialPaused(bool paused) => TutorialPaused = paused;
        public void SetHint(TutorialHint hint, bool shown) { }
        public void SetCountdownRunning(bool running) { }
        public void ReplayAndFinalize() { }
    }

    /// <summary>
    /// The car needs its physics values before InitRace, and the race goes through the prestart
    /// before the start. The session uses the driver's own time scale.
    /// </summary>
    private static (TutorialCarDriver Driver, FakeTutorial Tutorial, RaceSession Race) Started()
    {
        var race = new RaceSession(new RaceSimSettings { PhysicsTimeScale = TutorialCarDriver.PhysicsTimeScale });
        var tutorial = new FakeTutorial();
        var driver = new TutorialCarDriver(race, tutorial);
        var car = race.CreateCar();
        car.SetPhysicsValues(Dravo.Testing.TestCars.FiveGear(), null, false);
        driver.InitRace(car);
        driver.PrestartRace();
        driver.StartRace();
        return (driver, tutorial, race);
    }

    /// <summary>
    /// The rival's lead peaks at 6 after a quarter of the distance, is gone at 0.7 and ends at -3.
    /// The points at 0.125 and 0.475 lie halfway between table marks and give half the lead, which
    /// checks the straight line between them.
    /// </summary>
    [Fact]
    public void The_scripted_rival_leads_by_the_table_over_the_race()
    {
        var race = new RaceSession();
        var rival = new TutorialOpponentDriver(race, null);
        (double Progress, double Lead)[] table = [(0.125, 3), (0.25, 6), (0.475, 3), (0.7, 0), (1.0, -3)];
        foreach (var (progress, lead) in table)
        {
            double passed = progress * race.DistanceLimit;
            Assert.Equal(lead, rival.PlaceAt(passed) - passed, 3);
        }
    }

    /// <summary>
    /// The limits are exclusive: 5800 is refused and 5801 accepted in the first two gears, and 4500
    /// and 4501 do the same for third.
    /// </summary>
    [Theory]
    [InlineData(1, 5800, false)]
    [InlineData(1, 5801, true)]
    [InlineData(2, 5800, false)]
    [InlineData(2, 5801, true)]
    [InlineData(3, 4500, false)]
    [InlineData(3, 4501, true)]
    [InlineData(4, 4501, true)]
    public void Gear_up_thresholds_by_gear(int gear, int calculatedRpm, bool allowed)
    {
        var (driver, tutorial, _) = Started();
        // The gear lesson comes first; a gear up is refused until it is closed.
        driver.CarParams!.Gear = gear;
        driver.CarParams.RPM = 6000; // high enough that the nitro lesson waits
        // Brings the revs to the point where Frame opens the gear lesson. Gears 1 and 2 both use
        // entry 0, gear 3 entry 1 and gear 4 entry 2.
        driver.CarParams.CalculatedRPM = driver.CarParams.ShiftRPMs![Math.Max(gear - 2, 0)];
        driver.Frame(0.01f);
        driver.GearUp();
        Assert.Equal(gear, driver.Gear);
        tutorial.Close!();
        driver.CarParams.CalculatedRPM = calculatedRpm;
        driver.GearUp();
        Assert.Equal(allowed ? gear + 1 : gear, driver.Gear);
        // Closing the lesson does not resume the race by itself. A successful shift does, and a
        // refused one leaves it held.
        Assert.Equal(allowed, !tutorial.TutorialPaused);
    }

    [Fact]
    public void The_nitro_lesson_comes_past_300_metres_even_in_first_gear_and_unlocks_the_nitro()
    {
        var (driver, tutorial, race) = Started();
        // Before the lesson the button has no effect.
        driver.OnBtnUseNitroPressed();
        Assert.False(driver.CarParams!.Nitro);
        // The limit is exclusive: exactly 300 raises nothing, 300.01 does.
        race.PassedDistance = 300.0;
        driver.Frame(0.01f);
        Assert.DoesNotContain("Nitro", tutorial.Lessons);
        race.PassedDistance = 300.01;
        driver.Frame(0.01f);
        Assert.Equal("Nitro", Assert.Single(tutorial.Lessons));
        Assert.Equal(1, driver.Gear);
        // Pressed while the lesson is still read, the nitro stays out and the race stays held: it would
        // otherwise run to its end behind the dialog. Held through the lesson, it is lit as the lesson goes.
        driver.OnBtnUseNitroPressed();
        Assert.False(driver.CarParams.Nitro);
        Assert.True(tutorial.TutorialPaused);
        tutorial.Close!();
        Assert.True(driver.CarParams.Nitro);
        Assert.False(tutorial.TutorialPaused);
    }

    /// <summary>
    /// The flag is set directly, with no lesson open, so the pause alone must stop the steps. The
    /// tick count stays at the 1 made before it.
    /// </summary>
    [Fact]
    public void No_steps_run_while_a_lesson_is_shown()
    {
        var (driver, tutorial, race) = Started();
        driver.FixedStep(0.02f);
        tutorial.TutorialPaused = true;
        double distance = race.PassedDistance;
        for (int i = 0; i < 10; i++)
            driver.FixedStep(0.02f);
        Assert.Equal(1, race.FixedTimeTicks);
        Assert.Equal(distance, race.PassedDistance);
    }
}
