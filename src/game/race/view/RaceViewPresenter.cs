/*
 * Carries the state of the race's drivers over to the built view, in two ways. Bind sends input
 * from the on-screen controls to the player's driver, while LateUpdate polls both drivers every
 * frame and writes wheels, body tilt, effects, camera, background and blur. One-off moments arrive
 * instead through the IPlayerCarView methods, which start timelines, markers and tachometer
 * changes. Parts and Player must be set before Bind, and LateUpdate does nothing until Parts and
 * Race are both there.
 */
using Platform.Engine;

namespace Korvel;

/// <summary>
/// Shows the race the drivers run: each frame after the cars stepped it moves wheels, bodies, effects, camera,
/// background and blur from the drivers' properties, and it is the player's car view for the one-off moments
/// (markers, tachometer zone, shift feedback, start effects). The race flow creates the drivers and hands them in.
/// </summary>
public sealed class RaceViewPresenter : Component, IPlayerCarView
{
    /// <summary>The built view.</summary>
    public RaceViewParts? Parts { get; set; }
    /// <summary>The player's car.</summary>
    public PlayerCarDriver? Player { get; set; }
    /// <summary>The rival's car.</summary>
    public OpponentCarDriver? Rival { get; set; }
    /// <summary>The race both run in.</summary>
    public IRaceProgress? Race { get; set; }

    /// <summary>Plugs the controls into the player's car and the tachometer onto it.</summary>
    public void Bind()
    {
        var parts = Parts!;
        var player = Player!;
        parts.Controls.Throttle = held =>
        {
            // Race is read at each press, so it may be set after Bind, whereas the player is
            // captured: a new Player needs another Bind. Outside the warming phase the pedal does
            // not reach the driver.
            if (Race?.WheelsWarming == true)
                player.Throttle = held;
        };
        parts.Controls.Nitro = held =>
        {
            if (held) player.OnBtnUseNitroPressed();
            else player.OnBtnUseNitroReleased();
        };
        parts.Controls.GearUp = player.GearUp;
        parts.Controls.GearDown = player.GearDown;
        parts.Tachometer.Init(player);
        parts.Tachometer.ShowWhellsWarmingUI(true);
        // A car whose structure is not there yet is skipped here; LateUpdate links it once the car
        // is initialized.
        if (parts.Player.CarStructure is { } s)
            s.PlayerController = player;
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        var parts = Parts;
        var race = Race;
        if (parts == null || race == null)
            return;
        float dt = Time.DeltaTime;
        if (Player is { } p && parts.Player.Initialized)
        {
            parts.Player.CarStructure!.PlayerController ??= p;
            MovePlayerCar(parts, race, p, dt);
            parts.Camera.X = p.CameraX;
            // Alone, or before the start, the driver's own size is used. With a rival in a started
            // race the size is fitted to both cars, the rival's X being scaled by
            // UnitsPerSceneUnit first to match CameraX.
            parts.Camera.OrthographicSize = Rival != null && parts.Rival != null && race.RaceStarted
                ? RaceCameraFit.Size(p.CameraSize, p.CameraX, Rival.X * RaceCamera.UnitsPerSceneUnit, parts.Camera.BaseSize)
                : p.CameraSize;
            parts.SpeedBlur.Speed = p.SpeedBlurAlpha;
            parts.Background.ShiftDistance = (float)race.PassedDistance;
            parts.ShiftMarkers.ShowGetReady(p.GetReadyShown);
            // While "get ready" is up, the shift marker is left untouched rather than hidden, so
            // the two calls do not compete in one frame.
            if (!p.GetReadyShown)
                parts.ShiftMarkers.ShowShiftNow(p.ShiftNowShown);
        }
        if (Rival is { } r && parts.Rival is { Initialized: true } rivalCar)
        {
            var s = rivalCar.CarStructure!;
            var car = r.CarParams;
            // When the race is neither warming nor started, wheels and body keep their last pose,
            // but the effects below are still refreshed.
            if (race.WheelsWarming)
            {
                rivalCar.RotateWheelsWarming(r.WarmingWheelTurn);
                rivalCar.TiltBodyWarming(r.WarmingRatio);
            }
            else if (race.RaceStarted)
            {
                rivalCar.RotateWheels((float)race.OpponentDistance, 0f);
                rivalCar.TiltBody(race.OpponentSpeed, race.OpponentAcceleration, car?.Nitro ?? false, dt);
                var rect = rivalCar.GetComponent<Platform.UI.RectTransform>()!;
                // Must come after the player's block, which sets this frame's camera; placed
                // earlier, the rival would be drawn against the previous frame's. Only X changes,
                // so the car stays in its lane.
                float offset = RaceCameraFit.DrawnOffset(r.X * RaceCamera.UnitsPerSceneUnit, parts.Camera.Zoom, parts.Camera.X);
                rect.AnchoredPosition = new System.Numerics.Vector2(rivalCar.StartX + offset, rect.AnchoredPosition.Y);
            }
            s.EmitWheelsSmoke(r.WheelsSmoke);
            s.EmitTrails(r.TrailsPlaying);
            s.EmitNitroFlame(car?.Nitro ?? false);
            s.SetWheelsBlur(r.WheelsBlur);
        }
    }

    /// <summary>
    /// The player's car follows its driver: wheels and body as the race's phase has them, then smoke, trails,
    /// flame and blur. The tutorial's presenter moves its car the same way.
    /// </summary>
    internal static void MovePlayerCar(RaceViewParts parts, IRaceProgress race, PlayerCarDriverBase p, float dt)
    {
        // The car must already have its structure; LateUpdate ensures this by checking
        // Initialized.
        var s = parts.Player.CarStructure!;
        if (race.WheelsWarming)
        {
            parts.Player.RotateWheelsWarming(p.WarmingWheelTurn);
            parts.Player.TiltBodyWarming(p.WarmingRatio);
        }
        else if (race.RaceStarted)
        {
            parts.Player.RotateWheels(p.WheelsDistance, p.FakeWheelsDistance);
            // Without CarParams the body tilts as if acceleration were 0 and nitro off.
            parts.Player.TiltBody((float)p.Speed, (float)(p.CarParams?.Acceleration ?? 0), p.CarParams?.Nitro ?? false, dt);
        }
        // One number drives both switch and strength: 0.4 emits at 0.4, while 0 stops emission.
        s.EmitWheelsSmoke(p.WheelsSmokeIntensity > 0f);
        s.SetWheelsSmokeIntensity(p.WheelsSmokeIntensity);
        s.EmitTrails(p.TrailsPlaying);
        s.EmitNitroFlame(p.CarParams?.Nitro ?? false);
        s.SetWheelsBlur(p.WheelsBlur);
    }

    /// <summary>
    /// The timeline raises "OnShowFinished" 3.4 seconds in, as "Go" appears.
    /// </summary>
    void IPlayerCarView.ShowRaceScreen() => Parts?.ScreenAnimator.Play("Show");

    void IPlayerCarView.WarmingStarted(int windowMin, int windowMax)
    {
        Parts?.Tachometer.ShowWhellsWarmingUI(true);
        Parts?.Tachometer.SetOptimalRPM(windowMin, windowMax);
    }

    void IPlayerCarView.RaceStarted(bool perfectStart)
    {
        var parts = Parts;
        if (parts == null)
            return;
        parts.Tachometer.ShowRaceUI();
        if (perfectStart)
            parts.ShiftMarkers.ShowPerfectStart();
        else
            parts.ShiftMarkers.ShowBadStart();
        parts.Player.CarStructure?.EmitPerfectStartEffect(perfectStart);
    }

    void IPlayerCarView.OptimalZone(int min, int max)
    {
        if (Parts == null)
            return;
        // A missed perfect shift stays flagged until the next zone arrives, so the flag is cleared
        // along with setting the new range.
        Parts.Tachometer.PerfectShiftFailed = false;
        Parts.Tachometer.SetOptimalRPM(min, max);
    }

    void IPlayerCarView.GearChanged(int gear, bool forcedIncorrect) => Parts?.Tachometer.PlayShiftAnimation(forcedIncorrect);

    void IPlayerCarView.ShiftGraded(ShiftGrade grade)
    {
        var m = Parts?.ShiftMarkers;
        switch (grade)
        {
            case ShiftGrade.Perfect: m?.ShowPerfectShift(); break;
            case ShiftGrade.Early: m?.ShowEarlyShift(); break;
            case ShiftGrade.VeryEarly: m?.ShowVeryEarlyShift(); break;
            // Every grade not listed above counts as late.
            default: m?.ShowLateShift(); break;
        }
    }

    void IPlayerCarView.PerfectShiftFailed()
    {
        if (Parts != null)
            Parts.Tachometer.PerfectShiftFailed = true;
    }

    void IPlayerCarView.Finished(bool waitingForRival)
    {
        Parts?.ShiftMarkers.ShowShiftNow(false);
        Parts?.ScreenAnimator.Play("Finish");
    }
}
