namespace Korvel;

/// <summary>The car sounds a driver asks for.</summary>
public enum RaceCarSound
{
    /// <summary>A gear change.</summary>
    Shift,
    /// <summary>The nitro burning.</summary>
    Nitro,
}

/// <summary>
/// The one-off moments of the player's car that the race screen and HUD show (every member does nothing unless
/// the view overrides it). What changes continuously — RPM, speed, gauge, blur, camera, wheels — the view reads
/// each frame from the driver's properties instead. Called on the main thread inside the driver's calls.
/// </summary>
public interface IPlayerCarView
{
    /// <summary>The race screen plays "Show" (the countdown may run).</summary>
    void ShowRaceScreen() { }
    /// <summary>The wheel warming began: the tachometer's warming display and start window, the wheel smoke on.</summary>
    void WarmingStarted(int windowMin, int windowMax) { }
    /// <summary>The start signal: the race display, the perfect or bad start marker, smoke, trails and start effect as the booster says.</summary>
    void RaceStarted(bool perfectStart) { }
    /// <summary>The tachometer's perfect band moved.</summary>
    void OptimalZone(int min, int max) { }
    /// <summary>A gear change: the tachometer's shift animation, forced incorrect on a gear down.</summary>
    void GearChanged(int gear, bool forcedIncorrect) { }
    /// <summary>A gear up to gear 2 or more was graded; the marker shows it.</summary>
    void ShiftGraded(ShiftGrade grade) { }
    /// <summary>The coming shift can no longer be perfect (the tachometer's failed flag).</summary>
    void PerfectShiftFailed() { }
    /// <summary>The race screen's gear-up hint.</summary>
    void GearUpHint(bool shown) { }
    /// <summary>A sound starts or stops.</summary>
    void Sound(RaceCarSound sound, bool play) { }
    /// <summary>The haptic pulse of a gear up.</summary>
    void Haptic() { }
    /// <summary>The finish was processed: the race screen plays "Finish", with the waiting-for-rival marker when asked.</summary>
    void Finished(bool waitingForRival) { }
}

/// <summary>A view that shows nothing.</summary>
public sealed class NoPlayerCarView : IPlayerCarView
{
    /// <summary>The one instance.</summary>
    public static readonly NoPlayerCarView Instance = new();
}
