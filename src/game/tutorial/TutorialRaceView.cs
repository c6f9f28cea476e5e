/*
 * Shows the tutorial race on screen, in two independent ways. The view is called at single
 * moments, such as warming, the start or a gear change, and passes each on to the tachometer,
 * shift markers, animator or car, while sounds and haptics go to a second view it wraps. The
 * presenter instead polls the two drivers and the race in LateUpdate and copies their state to the
 * scene. Its properties must be set from outside; until then it does nothing for what is missing.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>The tutorial car's one-off moments on the race view; its sounds and pulse go to its controller.</summary>
public sealed class TutorialRaceView : IPlayerCarView
{
    private readonly RaceViewParts mParts;
    private readonly IPlayerCarView mSounds;

    public TutorialRaceView(RaceViewParts parts, IPlayerCarView sounds)
    {
        mParts = parts;
        mSounds = sounds;
    }

    public void WarmingStarted(int windowMin, int windowMax)
    {
        mParts.Tachometer.ShowWhellsWarmingUI(true);
        mParts.Tachometer.SetOptimalRPM(windowMin, windowMax);
    }

    public void RaceStarted(bool perfectStart)
    {
        mParts.ScreenAnimator.Enabled = true;
        mParts.Tachometer.ShowRaceUI();
        mParts.ShiftMarkers.ShowPerfectStart();
        mParts.Player.CarStructure?.EmitPerfectStartEffect(perfectStart);
    }

    public void OptimalZone(int min, int max) => mParts.Tachometer.SetOptimalRPM(min, max);

    public void GearChanged(int gear, bool forcedIncorrect) => mParts.Tachometer.PlayShiftAnimation(forcedIncorrect);

    public void Sound(RaceCarSound sound, bool play) => mSounds.Sound(sound, play);

    public void Haptic() => mSounds.Haptic();
}

/// <summary>Moves the race view after the tutorial cars stepped: wheels, bodies, smoke, camera, background and the rival's place.</summary>
public sealed class TutorialRacePresenter : Component
{
    public RaceViewParts? Parts { get; set; }
    public IRaceProgress? Race { get; set; }
    public TutorialCarDriver? Player { get; set; }
    public TutorialOpponentDriver? Rival { get; set; }

    protected override void LateUpdate()
    {
        var parts = Parts;
        var race = Race;
        // While the tutorial is paused, cars, camera and background stay where the last update
        // left them.
        if (parts == null || race == null || RaceTutorial.TutorialPaused)
            return;
        float dt = Time.DeltaTime;
        if (Player is { } p && parts.Player.Initialized)
        {
            RaceViewPresenter.MovePlayerCar(parts, race, p, dt);
            parts.Camera.OrthographicSize = p.CameraSize;
            parts.Camera.X = p.CameraX;
            parts.SpeedBlur.Speed = p.SpeedBlurAlpha;
            parts.Background.ShiftDistance = (float)race.PassedDistance;
        }
        // The rival also waits for the race to start; the player's block has no such condition, so
        // its camera and car are updated before the start too.
        if (Rival is { } r && parts.Rival is { Initialized: true } rivalCar && race.RaceStarted)
        {
            rivalCar.RotateWheels((float)race.OpponentDistance, 0f);
            var rect = rivalCar.GetComponent<RectTransform>()!;
            // The place is computed from StartX each time, not added to the last one, so skipped
            // frames cause no drift: an X of 0 puts the car at StartX. Y is kept.
            rect.AnchoredPosition = new Vector2(rivalCar.StartX + r.X * RaceCamera.UnitsPerSceneUnit, rect.AnchoredPosition.Y);
        }
    }
}
