using Platform.Engine;

namespace Korvel;

/// <summary>
/// The engine side of the player's car: hands the HUD controls to its <see cref="PlayerCarDriver"/>. The frame
/// itself is driven by <see cref="RaceCarsUpdater"/>, which reads the clock once for both cars.
/// </summary>
public sealed class PlayerCarController : Component
{
    /// <summary>The headless car this component stands for; the race screen sets it before the race.</summary>
    public PlayerCarDriver? Driver { get; set; }

    /// <inheritdoc/>
    protected override void OnEnable() => Driver?.OnEnable(Time.RealtimeSinceStartup);

    /// <summary>The warming button pressed.</summary>
    public void ThrottleOn() => Driver?.ThrottleOn();
    /// <summary>The warming button released.</summary>
    public void ThrottleOff() => Driver?.ThrottleOff();
    /// <summary>The gear-up button.</summary>
    public void GearUp() => Driver?.GearUp();
    /// <summary>The gear-down button.</summary>
    public void GearDown() => Driver?.GearDown();
    /// <summary>The nitro button pressed.</summary>
    public void OnBtnUseNitroPressed() => Driver?.OnBtnUseNitroPressed();
    /// <summary>The nitro button released.</summary>
    public void OnBtnUseNitroReleased() => Driver?.OnBtnUseNitroReleased();
    /// <summary>The car model's arrival ended.</summary>
    public void OnCarPrestartAnimationFinished() => Driver?.OnCarPrestartAnimationFinished();
}
