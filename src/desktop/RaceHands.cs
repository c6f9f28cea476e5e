using Korvel;
using Platform.Engine;

namespace Dravo.Desktop;

/// <summary>
/// A scripted player's hands in a race: holds Space to rev into the start window's middle while the wheels
/// warm, presses Up at the shift marker (or on the limiter) and holds N for nitro from half distance. In the
/// first-start race it follows the lessons instead: the throttle held, a gear up whenever the lesson's car
/// allows one, nitro once its lesson has been given. It only writes the engine's input; the race hears the
/// keys as from a player.
/// </summary>
internal static class RaceHands
{
    /// <summary>This frame's keys for the race <paramref name="ui"/> runs; does nothing before the cars are set up.</summary>
    public static void Drive(RaceUI ui, RawInput input)
    {
        var driver = ui.PlayerContoller?.Driver;
        var car = driver?.CarParams;
        if (driver == null || car == null)
            return;
        if (RaceState.WheelsWarming)
        {
            // Hover in the middle of the window, as a player feathering the pedal would.
            int mid = (car.WarmingRPMMin + car.WarmingRPMMax) / 2;
            input.SetKey(Key.Space, car.RPM < mid);
            return;
        }
        if (!RaceState.RaceStarted || RaceState.RaceFinishReached)
            return;
        bool shift = car.Gear == 0 || (car.Gear < car.NumGears && (driver.ShiftNowShown && car.RPM >= driver.PerfectShiftRPM - 50 || driver.LimiterTime >= 0f));
        if (shift)
            input.AddKeyPress(Key.Up);
        input.SetKey(Key.Up, shift);
        input.SetKey(Key.N, RaceState.PassedDistance >= RaceState.DistanceLimit / 2);
    }

    /// <summary>
    /// This frame's keys for the first-start race; the lesson dialogs are the caller's to tap, and while one
    /// is shown the keys are let go, so that the lesson after it sees them pressed anew.
    /// </summary>
    public static void DriveLessons(RaceTutorial race, RawInput input, int frame, bool dialogShown)
    {
        var driver = race.PlayerContoller?.Driver;
        var car = driver?.CarParams;
        if (driver == null || car == null || dialogShown)
            return;
        var progress = driver.Race;
        if (progress.RaceFinishReached)
            return;
        input.SetKey(Key.Space, progress.WheelsWarming || progress.RaceStarted);
        if (!progress.RaceStarted)
            return;
        // A press every few frames: the lesson's car takes a gear only once its RPM allows it.
        if (driver.GearLessonDone && car.Gear < car.NumGears && frame % 8 == 0
            && TutorialCarDriver.GearUpRpmAllowed(car.Gear, car.CalculatedRPM))
            input.AddKeyPress(Key.Up);
        input.SetKey(Key.N, driver.NitroLessonShown);
    }
}
