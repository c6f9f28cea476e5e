using System.Globalization;

namespace Korvel;

/// <summary>A hint object of the tutorial race.</summary>
public enum TutorialHint
{
    /// <summary>Press the throttle.</summary>
    IndicatorThrottle,
    /// <summary>Shift up.</summary>
    IndicatorGearUp,
    /// <summary>Light the nitro.</summary>
    IndicatorNitro,
    /// <summary>Keep the nitro pressed.</summary>
    TipHoldNitro,
}

/// <summary>What the tutorial car needs from the tutorial race: its lessons, its pause, its hints and its end.</summary>
public interface ITutorialRace
{
    /// <summary>The race is paused behind a lesson, or until the player does what the last one asked.</summary>
    bool TutorialPaused { get; }
    /// <summary>A lesson's dialog is on the screen: what the player does meanwhile answers nothing it asks.</summary>
    bool LessonShown { get; }
    /// <summary>Shows the lesson <paramref name="eventName"/> (one of <see cref="TutorialCarDriver.Lessons"/>), pausing the race; <paramref name="closed"/> runs when it closes.</summary>
    void ShowTutorial(string eventName, Action closed);
    /// <summary>Lifts the pause.</summary>
    void SetTutorialPaused(bool paused);
    /// <summary>Shows or hides a hint.</summary>
    void SetHint(TutorialHint hint, bool shown);
    /// <summary>The race screen's countdown animator runs (true) or holds (false); enabling it plays "Show".</summary>
    void SetCountdownRunning(bool running);
    /// <summary>The finish: the replay and the end of the tutorial race.</summary>
    void ReplayAndFinalize();
}

/// <summary>
/// The player's car in the scripted first race, without the engine: fixed torque and ratios, a 0.9 time scale,
/// steps on the engine's fixed update, lessons that pause the race, no grading, no log and no reports.
/// </summary>
public sealed class TutorialCarDriver : PlayerCarDriverBase
{
    /// <summary>Half-width of the gear lesson's window and of the band after a gear up.</summary>
    public const int PERFECT_SHIFT_RPM_RANGE = 300;
    /// <summary>How fast the spinning wheels run ahead of the car while the booster lasts.</summary>
    public const float FAKE_WHEELS_SPEED = 10f;
    /// <summary>The tutorial's time scale.</summary>
    public const float PhysicsTimeScale = 0.9f;
    /// <summary>Past this distance, metres, the nitro lesson comes whatever the gear.</summary>
    public const double NitroLessonDistance = 300;

    /// <summary>The lessons' events on the tutorial's bus: the wheel warming, the first gear, the nitro.</summary>
    public const string LESSON_WARMING = "Warming";
    public const string LESSON_GEAR = "Gear";
    public const string LESSON_NITRO = "Nitro";

    /// <summary>The lessons this car raises.</summary>
    public static readonly IReadOnlyList<string> Lessons = [LESSON_WARMING, LESSON_GEAR, LESSON_NITRO];

    private static readonly double[] sTransmissions = [10, 7, 4, 3, 2.5, 2];

    private readonly ITutorialRace mTutorial;
    private readonly IPlayerCarView mView;
    private bool mFinishProcessed;
    private bool mTutorialWarmingShown;
    private bool mTutorialWarmingFinished;
    private bool mTutorialGearUpShown;
    private bool mGearLessonShown;
    private bool mTutorialNitroShown;
    private bool mNitroLessonDone;
    private bool mThrottleHeld;
    private bool mNitroHeld;
    private float mCountdownHoldIn = -1f;

    /// <summary>The tutorial car in <paramref name="race"/> (whose time scale must be <see cref="PhysicsTimeScale"/>), taught by <paramref name="tutorial"/>.</summary>
    public TutorialCarDriver(IRaceProgress race, ITutorialRace tutorial, IPlayerCarView? view = null)
        : base(race)
    {
        ArgumentNullException.ThrowIfNull(tutorial);
        mTutorial = tutorial;
        mView = view ?? NoPlayerCarView.Instance;
        MaxSpeedCameraX = 2f;
    }

    /// <summary>The nitro lesson has been shown.</summary>
    public bool NitroLessonShown => mTutorialNitroShown;
    /// <summary>The nitro lesson has been closed: the nitro may be lit.</summary>
    public bool NitroLessonDone => mNitroLessonDone;
    /// <summary>The gear lesson has been closed.</summary>
    public bool GearLessonDone => mTutorialGearUpShown;
    /// <summary>The distance label.</summary>
    public string DistanceText { get; private set; } = string.Empty;
    /// <summary>The gear label.</summary>
    public string GearText { get; private set; } = string.Empty;
    /// <summary>The progress bar, 0..1.</summary>
    public float Progress { get; private set; }

    /// <summary>A gear up from <paramref name="gear"/> at <paramref name="calculatedRpm"/>: above 5800 in gears 1 and 2, above 4500 from gear 3.</summary>
    public static bool GearUpRpmAllowed(int gear, int calculatedRpm) => gear <= 2 ? calculatedRpm > 5800 : calculatedRpm > 4500;

    /// <summary>A new race in the scene's car, which gets the tutorial's torque and ratios and is precalculated.</summary>
    public void InitRace(RaceCarData car)
    {
        ArgumentNullException.ThrowIfNull(car);
        mRace.PassedDistance = 0;
        mFinishProcessed = false;
        car.EngineTorque = 200f;
        car.Transmissions = sTransmissions;
        car.PrecalculatePhysics();
        CarParams = car;
        ResetCamera();
    }

    /// <summary>The race was announced: the gauge fills.</summary>
    public void PrestartRace()
    {
        CarParams?.ResetNitro(true);
        NitroScaleFill = 1f;
        NitroNeedleAngle = -180f;
    }

    /// <summary>The car has arrived: the warming lesson the first time, then the warming.</summary>
    public void OnCarPrestartAnimationFinished()
    {
        // The warming belongs before the start: begun again once the cars are away it would put the gear back to
        // neutral and count down a second start in the middle of the race.
        if (mRace.RaceStarted)
            return;
        if (!mTutorialWarmingShown)
        {
            mTutorialWarmingShown = true;
            mTutorialWarmingFinished = false;
            mTutorial.ShowTutorial(LESSON_WARMING, () =>
            {
                StartWarming();
                // A player already holding the throttle has done what the lesson asked.
                if (mThrottleHeld)
                    ThrottleOn();
                else
                    mTutorial.SetHint(TutorialHint.IndicatorThrottle, true);
            });
            return;
        }
        StartWarming();
    }

    private void StartWarming()
    {
        if (mRace.RaceStarted)
            return;
        mTutorial.SetCountdownRunning(true);
        mRace.WheelsWarming = true;
        Throttle = false;
        if (CarParams is { } car)
        {
            car.Speed = 0;
            car.RPM = car.MinRPM;
            car.Gear = 0;
            mView.WarmingStarted(car.WarmingRPMMin, car.WarmingRPMMax);
        }
        WheelsSmokeIntensity = 1f;
        if (!mTutorialWarmingFinished)
            mCountdownHoldIn = 1f;
    }

    /// <summary>The start signal: the full booster whatever the RPM.</summary>
    public void StartRace()
    {
        var car = CarParams ?? throw new InvalidOperationException("The start signal came before the car was loaded.");
        mFinishProcessed = false;
        FakeWheelsDistance = 0f;
        Throttle = false;
        mRace.BeginRace();
        car.StartRace(1f);
        car.ResetNitro(true);
        mRace.WheelsWarming = false;
        WheelsSmokeIntensity = car.StartBoosterRatio;
        TrailsPlaying = true;
        mView.RaceStarted(true);
        mTutorial.SetHint(TutorialHint.IndicatorThrottle, false);
    }

    /// <summary>One step of the engine's fixed update of <paramref name="dt"/> seconds; none while a lesson is shown.</summary>
    public void FixedStep(float dt)
    {
        var car = CarParams;
        if (car == null || mTutorial.TutorialPaused)
            return;
        mRace.FixedTimeTicks += 1;
        float s = PhysicsTimeScale * dt;
        if (mRace.RaceStarted)
        {
            car.Update(dt, mRace.RaceFinishReached);
            if (TrailsPlaying)
            {
                TrailsPlaying = car.StartBoosterTicksLeft > 0;
                WheelsSmokeIntensity = car.StartBoosterRatio;
            }
            else
            {
                WheelsSmokeIntensity = 0f;
            }
            mRace.PassedDistance += car.Speed * s;
        }
        else
        {
            car.UpdatePrestart(s, mRace.WheelsWarming);
        }
        EngineRpm?.Invoke(car.RPM);
    }

    /// <summary>One frame of <paramref name="frameTime"/> seconds: lessons, view values, the finish.</summary>
    public void Frame(float frameTime)
    {
        var car = CarParams;
        if (car == null || mTutorial.TutorialPaused)
            return;

        if (mCountdownHoldIn >= 0f)
        {
            mCountdownHoldIn -= frameTime;
            if (mCountdownHoldIn < 0f && !mTutorialWarmingFinished)
            {
                mTutorial.SetCountdownRunning(false);
                mTutorialWarmingFinished = false;
            }
        }
        if (mTutorialWarmingShown && !mTutorialWarmingFinished && car.Throttle)
        {
            mTutorialWarmingFinished = true;
            mCountdownHoldIn = -1f;
            mTutorial.SetCountdownRunning(true);
        }

        WarmingWheelTurn = 0f;
        if (mRace.WheelsWarming)
        {
            WarmingWheelTurn = car.RPM * 20f * frameTime;
            WarmingRatio = (float)car.RPM / car.MaxRPM;
        }
        if (mRace.RaceStarted)
        {
            Throttle = !mRace.RaceFinishReached;
            float s = frameTime * PhysicsTimeScale;
            if (car.StartBoosterTicksLeft > 0)
                FakeWheelsDistance += s * car.StartBoosterRatio * FAKE_WHEELS_SPEED;
            WheelsDistance = (float)mRace.PassedDistance + FakeWheelsDistance;
            UpdateCamera(frameTime, 0.7f);
            if (mRace.RaceFinishReached && !mFinishProcessed)
            {
                mFinishProcessed = true;
                mTutorial.SetHint(TutorialHint.TipHoldNitro, false);
                mRace.FinishSpeed = (float)car.Speed;
                mTutorial.ReplayAndFinalize();
            }
            if (!mTutorialNitroShown && ((car.Gear >= 3 && car.RPM < 5000) || mRace.PassedDistance > NitroLessonDistance))
            {
                mTutorialNitroShown = true;
                mTutorial.ShowTutorial(LESSON_NITRO, () =>
                {
                    mNitroLessonDone = true;
                    car.RPM = car.CalculatedRPM;
                    mTutorial.SetHint(TutorialHint.IndicatorNitro, true);
                    mTutorial.SetHint(TutorialHint.TipHoldNitro, true);
                    // Nitro held through the lesson is lit as the lesson goes.
                    if (mNitroHeld)
                        OnBtnUseNitroPressed();
                });
            }
        }
        UpdateLabels(car, frameTime);
        UpdateSpeedBlur(frameTime);
    }

    private void UpdateLabels(RaceCarData car, float frameTime)
    {
        DistanceText = mRace.PassedDistance.ToString("F1", CultureInfo.InvariantCulture) + " / " + mRace.DistanceLimit.ToString(CultureInfo.InvariantCulture);
        GearText = car.Gear == 0 ? "N" : car.Gear.ToString(CultureInfo.InvariantCulture);
        Progress = (float)(mRace.PassedDistance / mRace.DistanceLimit);
        if (mRace.RaceStarted && !mGearLessonShown && !mTutorial.TutorialPaused && car.ShiftRPMs != null)
        {
            int p = car.ShiftRPMs[Math.Max(car.Gear - 2, 0)];
            if (Math.Abs(car.CalculatedRPM - p) <= PERFECT_SHIFT_RPM_RANGE)
            {
                mGearLessonShown = true;
                mTutorial.ShowTutorial(LESSON_GEAR, () =>
                {
                    mTutorialGearUpShown = true;
                    car.RPM = car.CalculatedRPM;
                    mTutorial.SetHint(TutorialHint.IndicatorGearUp, true);
                });
            }
        }
        UpdateNitroScale(frameTime);
        if (!car.NitroFull)
            mTutorial.SetHint(TutorialHint.TipHoldNitro, false);
    }

    /// <summary>The throttle pressed: a pause waiting for it is lifted once its lesson has been read.</summary>
    public void ThrottleOn()
    {
        mThrottleHeld = true;
        // The key or button held down while a lesson is read still waits for the lesson to go.
        if (mTutorial.LessonShown)
            return;
        Throttle = true;
        if (mTutorial.TutorialPaused)
            mTutorial.SetTutorialPaused(false);
        mTutorial.SetHint(TutorialHint.IndicatorThrottle, false);
    }

    /// <summary>The throttle released.</summary>
    public void ThrottleOff()
    {
        mThrottleHeld = false;
        Throttle = false;
    }

    /// <summary>A gear up, once the gear lesson is done and the RPM is high enough for the gear.</summary>
    public void GearUp()
    {
        var car = CarParams;
        if (!mTutorialGearUpShown || car == null || !mRace.RaceStarted || mTutorial.LessonShown)
            return;
        if (car.Gear >= car.NumGears || !GearUpRpmAllowed(car.Gear, car.CalculatedRPM))
            return;
        car.Gear += 1;
        mView.Sound(RaceCarSound.Shift, true);
        mView.Haptic();
        if (mTutorial.TutorialPaused)
            mTutorial.SetTutorialPaused(false);
        mTutorial.SetHint(TutorialHint.IndicatorGearUp, false);
        mView.GearChanged(car.Gear, false);
        int p = car.ShiftRPMs![car.Gear];
        mView.OptimalZone(p - PERFECT_SHIFT_RPM_RANGE, p + PERFECT_SHIFT_RPM_RANGE);
    }

    /// <summary>The nitro pressed, once the nitro lesson has been read, between start and finish and in gear.</summary>
    public void OnBtnUseNitroPressed()
    {
        mNitroHeld = true;
        var car = CarParams;
        // Lit while its lesson is still being read, the race would run on and end behind the dialog.
        if (!mNitroLessonDone || mTutorial.LessonShown || car == null || !car.NitroFull || !mRace.RaceStarted || mRace.RaceFinishReached || car.Gear < 1)
            return;
        car.Nitro = true;
        mTutorial.SetHint(TutorialHint.IndicatorNitro, false);
        if (mTutorial.TutorialPaused)
            mTutorial.SetTutorialPaused(false);
        mView.Sound(RaceCarSound.Nitro, true);
    }

    /// <summary>The nitro released while burning.</summary>
    public void OnBtnUseNitroReleased()
    {
        mNitroHeld = false;
        var car = CarParams;
        if (car == null || !car.Nitro)
            return;
        car.Nitro = false;
        mView.Sound(RaceCarSound.Nitro, false);
    }
}
