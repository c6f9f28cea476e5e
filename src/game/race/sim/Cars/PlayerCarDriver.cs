using System.Globalization;

namespace Korvel;

/// <summary>
/// The player's car in every race but the scripted first one, without the engine: race steps pumped from the
/// real-time clock, the controls as latches handled once per frame, the start and shift grades, the race log,
/// the reports to a live rival, the finish, and the HUD values. The engine component feeds it the clock and the
/// controls and shows what it leaves in its properties and tells its <see cref="IPlayerCarView"/>.
/// </summary>
public sealed class PlayerCarDriver : PlayerCarDriverBase
{
    /// <summary>Below the perfect window by more than this, a shift is very early.</summary>
    public const int BAD_SHIFT_RPM_RANGE = 500;
    /// <summary>How fast the spinning wheels run ahead of the car while the booster lasts.</summary>
    public const float FAKE_WHEELS_SPEED = 10f;
    /// <summary>A finish closer to the rival than this, metres, is replayed.</summary>
    public const float FINISH_REPLAY_DISTANCE = 3f;
    /// <summary>Seconds on the limiter after which the car shifts up by itself.</summary>
    public const float HAND_GEAR_UP_TIMEOUT = 3f;
    /// <summary>The lowest calculated RPM, exclusive, at which a gear up is allowed.</summary>
    public const int GEAR_UP_MIN_RPM = 4500;

    private const float FirstReportDelay = 0.5f;
    private const float ReportInterval = 0.2f;

    private readonly IPlayerRaceServer mServer;
    private readonly IPlayerCarView mView;
    private readonly FixedStepPump mPump = new();
    private readonly List<PlayerLogRecord> mRaceLog = new();

    private int mPerfectShiftRPM;
    private bool mPerfectShiftFailed;
    private int mPrevRPM;
    private int mPrevRefreshRPM;
    private float mReportDelay = FirstReportDelay;
    private bool mFinishProcessed;
    private bool mBtnGearUpPressed;
    private bool mBtnGearDownPressed;
    private bool mBtnNitroPressed;
    private bool mBtnNitroReleased;
    private float mLimiterTime = -1f;

    /// <summary>A driver in <paramref name="race"/> that sends to <paramref name="server"/> and shows through <paramref name="view"/>.</summary>
    public PlayerCarDriver(IRaceProgress race, IPlayerRaceServer? server = null, IPlayerCarView? view = null)
        : base(race)
    {
        mServer = server ?? NoRaceServer.Instance;
        mView = view ?? NoPlayerCarView.Instance;
    }

    /// <summary>Where diagnostic lines go; nowhere by default.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>Gear ups this race.</summary>
    public int ShiftsCount { get; private set; }
    /// <summary>Perfect gear ups this race.</summary>
    public int PerfectShiftsCount { get; private set; }
    /// <summary>The first use of nitro has been announced.</summary>
    public bool NitroUsedReported { get; private set; }
    /// <summary>The centre of the current perfect window.</summary>
    public int PerfectShiftRPM => mPerfectShiftRPM;
    /// <summary>The coming shift can no longer be perfect.</summary>
    public bool PerfectShiftFailed => mPerfectShiftFailed;
    /// <summary>Seconds on the limiter so far, −1 when not counting.</summary>
    public float LimiterTime => mLimiterTime;
    /// <summary>The race log so far.</summary>
    public IReadOnlyList<PlayerLogRecord> RaceLog => mRaceLog;
    /// <summary>The finish has been handed on.</summary>
    public bool FinishProcessed => mFinishProcessed;
    /// <summary>The clock of the pump's last step.</summary>
    public FixedStepPump Pump => mPump;

    /// <summary>Show distances in miles.</summary>
    public bool ConvertToMiles { get; set; }
    /// <summary>The start booster of the last start signal, percent.</summary>
    public int StartBooster { get; private set; }
    /// <summary>The gear-up button can be pressed.</summary>
    public bool GearUpButtonInteractable { get; private set; }
    /// <summary>The shift-now marker.</summary>
    public bool ShiftNowShown { get; private set; }
    /// <summary>The get-ready marker.</summary>
    public bool GetReadyShown { get; private set; }
    // The labels' values as of the last refresh; their texts are made only when asked for, so a race's
    // frames build no strings nobody reads.
    private bool mGuiShown, mShownMiles;
    private double mShownDistance;
    private float mShownLimit, mShownTime;
    private int mShownGear;

    /// <summary>The distance label.</summary>
    public string DistanceText => mGuiShown ? FormatDistance(mShownDistance, mShownLimit, mShownMiles) : string.Empty;
    /// <summary>The gear label.</summary>
    public string GearText => !mGuiShown ? string.Empty : mShownGear == 0 ? "N" : mShownGear.ToString(CultureInfo.InvariantCulture);
    /// <summary>The race time label.</summary>
    public string RaceTimeText => mGuiShown ? mShownTime.ToString("F2", CultureInfo.InvariantCulture) : string.Empty;
    /// <summary>The progress bar, 0..1.</summary>
    public float Progress { get; private set; }

    /// <summary>The component was enabled: steps count from now.</summary>
    public void OnEnable(double now) => mPump.Reset(now);

    /// <summary>A new race: no car yet, the player at the line.</summary>
    public void InitRace()
    {
        CarParams = null;
        mRace.PassedDistance = 0;
        mFinishProcessed = false;
    }

    /// <summary>The car model has loaded: its physics, already precalculated, goes in.</summary>
    public void SetCar(RaceCarData car)
    {
        ArgumentNullException.ThrowIfNull(car);
        CarParams = car;
        ResetCamera();
    }

    /// <summary>The race was announced: the gauge cannot be used until the start.</summary>
    public void PrestartRace() => NitroButtonInteractable = false;

    /// <summary>The car has arrived: the room is told (or the screen shown) and the wheel warming starts.</summary>
    public void OnCarPrestartAnimationFinished()
    {
        if (!mRace.Training && !mRace.OpponentIsBot)
            mServer.Ready();
        else
            mView.ShowRaceScreen();
        mRace.WheelsWarming = true;
        Throttle = false;
        if (CarParams is { } car)
        {
            car.RPM = car.MinRPM + 1000;
            // The warming grades against the start window; no shift window applies yet.
            mPerfectShiftRPM = car.DamageRPM;
            mView.WarmingStarted(car.WarmingRPMMin, car.WarmingRPMMax);
        }
        WheelsSmokeIntensity = 1f;
    }

    /// <summary>The warming button pressed.</summary>
    public void ThrottleOn() => Throttle = true;
    /// <summary>The warming button released.</summary>
    public void ThrottleOff() => Throttle = false;
    /// <summary>The gear-up button; handled at the next frame.</summary>
    public void GearUp() => mBtnGearUpPressed = true;
    /// <summary>The gear-down button; handled at the next frame.</summary>
    public void GearDown() => mBtnGearDownPressed = true;
    /// <summary>The nitro button pressed; handled at the next frame.</summary>
    public void OnBtnUseNitroPressed() => mBtnNitroPressed = true;
    /// <summary>The nitro button released; handled at the next frame.</summary>
    public void OnBtnUseNitroReleased() => mBtnNitroReleased = true;

    /// <summary>
    /// The booster a start at <paramref name="rpm"/> earns in the window <paramref name="min"/>..<paramref name="max"/>:
    /// 70 anywhere inside but at the edges (where the grade rounds to 0), else 0.
    /// </summary>
    public static int StartGrade(int rpm, int min, int max)
    {
        if (rpm < min || rpm > max)
            return 0;
        float q = RaceMath.RoundToInteger((Math.Abs(min + (max - min) / 2 - rpm) / ((max - min) * -0.5f) + 1f) * 100f);
        return q > 0f ? 70 : 0;
    }

    /// <summary>How a shift at <paramref name="calculatedRpm"/> grades against the window centred on <paramref name="perfectRpm"/>.</summary>
    public static ShiftGrade GradeShift(int perfectRpm, int calculatedRpm, bool spoiled)
    {
        int p = perfectRpm;
        int c = calculatedRpm;
        if (!spoiled && p - RaceCarData.PERFECT_SHIFT_RPM_RANGE <= c && c <= p + RaceCarData.PERFECT_SHIFT_RPM_RANGE)
            return ShiftGrade.Perfect;
        if (spoiled || c > p)
            return ShiftGrade.Late;
        return p - c > BAD_SHIFT_RPM_RANGE ? ShiftGrade.VeryEarly : ShiftGrade.Early;
    }

    /// <summary>The start signal at the clock reading <paramref name="now"/>; the gauge fills when the player has nitro.</summary>
    public void StartRace(double now, bool hasNitro, bool fuelUsed)
    {
        var car = CarParams ?? throw new InvalidOperationException("The start signal came before the car was loaded.");
        FakeWheelsDistance = 0f;
        Throttle = false;
        mReportDelay = FirstReportDelay;
        mRaceLog.Clear();
        NitroUsedReported = false;

        mRace.BeginRace();
        mRace.FuelUsed = fuelUsed;
        Log?.Invoke(string.Format(CultureInfo.InvariantCulture, "[PlayerCarController] StartRace - rpm = {0}, warming perfect zone = [{1} - {2}]",
            car.RPM, car.WarmingRPMMin, car.WarmingRPMMax));

        int b = StartGrade(car.RPM, car.WarmingRPMMin, car.WarmingRPMMax);
        StartBooster = b;
        car.StartRace(b * 0.01f);
        mRaceLog.Add(new PlayerLogRecord(b, 0, false, 0, car.StartRPM, 0f, 0f, 0f));
        car.ResetNitro(hasNitro);
        UpdateNitroScale(0f);

        mPrevRPM = car.RPM;
        mPrevRefreshRPM = car.RPM;
        GearUpButtonInteractable = true;
        mRace.WheelsWarming = false;
        TrailsPlaying = b > 0;
        WheelsSmokeIntensity = b > 0 ? car.StartBoosterRatio : 0f;
        mView.RaceStarted(b > 0);
        UpdateNitroScale(0f);
        SetOptimalRPMZone(0);

        ShiftsCount = 0;
        PerfectShiftsCount = 0;
        mPerfectShiftFailed = false;
        mLimiterTime = -1f;
        ShiftNowShown = false;
        GetReadyShown = false;
        mPump.Reset(now);
    }

    /// <summary>
    /// One frame: the race steps owed at <paramref name="now"/> (the real-time clock, read once per frame by the
    /// caller), then the latched controls, the finish, the report timer and the HUD values over
    /// <paramref name="frameTime"/> seconds (<paramref name="unscaledFrameTime"/> for the report timer).
    /// </summary>
    public void Frame(double now, float frameTime, float unscaledFrameTime)
    {
        int steps = mPump.Take(now, mRace.FixedDeltaTime);
        for (int i = 0; i < steps; i++)
            FixedStep();

        var car = CarParams;
        if (car == null)
            return;

        if (ModelReady)
        {
            WarmingWheelTurn = 0f;
            if (mRace.WheelsWarming)
            {
                WarmingWheelTurn = car.RPM * 20f * frameTime;
                WarmingRatio = (float)car.RPM / car.MaxRPM;
            }
            if (mRace.RaceStarted)
            {
                if (mRace.RaceFinishReached)
                {
                    Throttle = false;
                }
                else
                {
                    Throttle = true;
                    if (mBtnGearUpPressed)
                        DoGearUp(car);
                    else if (mBtnGearDownPressed)
                        DoGearDown(car);
                    if (mBtnNitroReleased)
                        DoNitroRelease(car);
                    else if (mBtnNitroPressed)
                        DoNitroPress(car);
                }
                mBtnGearUpPressed = mBtnGearDownPressed = mBtnNitroPressed = mBtnNitroReleased = false;

                float s = frameTime * mRace.PhysicsTimeScale;
                if (car.StartBoosterTicksLeft > 0)
                    FakeWheelsDistance += s * car.StartBoosterRatio * FAKE_WHEELS_SPEED;
                WheelsDistance = (float)mRace.PassedDistance + FakeWheelsDistance;
                UpdateCamera(frameTime, 1f);

                if (mRace.RaceFinishReached && !mFinishProcessed)
                    FinishRace(car);

                if (!mRace.RaceFinishReached && !mRace.RaceEnded)
                {
                    mReportDelay -= unscaledFrameTime;
                    if (mReportDelay <= 0f)
                    {
                        GenerateServerReport(car);
                        mReportDelay = ReportInterval;
                    }
                }
            }
        }

        UpdateGUIValues(car, frameTime);
        UpdateSpeedBlur(frameTime);

        if (mLimiterTime >= 0f)
        {
            mLimiterTime += frameTime;
            if (mLimiterTime >= HAND_GEAR_UP_TIMEOUT)
            {
                mLimiterTime = -1f;
                mBtnGearUpPressed = true;
            }
        }
    }

    private void FixedStep()
    {
        var car = CarParams;
        if (car == null)
            return;
        if (mRace.RaceStarted)
            mRace.FixedTimeTicks += 1;
        float dt = mRace.FixedDeltaTime;
        float s = mRace.PhysicsTimeScale * dt;
        if (!mRace.RaceStarted)
        {
            car.UpdatePrestart(s, mRace.WheelsWarming);
        }
        else
        {
            bool wasBurning = car.Nitro;
            car.Update(dt, mRace.RaceFinishReached);
            if (wasBurning && !car.Nitro)
                LogRecord(car, false);
            if (TrailsPlaying)
            {
                TrailsPlaying = car.StartBoosterTicksLeft > 0;
                WheelsSmokeIntensity = car.StartBoosterRatio;
            }
            else
            {
                WheelsSmokeIntensity = 0f;
            }
            mRace.PassedDistance = mRace.PassedDistance + RaceMath.Round(car.Speed * s, 4);
            if (car.RPMLimiter || (mPrevRPM < car.RPM && car.RPM > mPerfectShiftRPM + RaceCarData.PERFECT_SHIFT_RPM_RANGE))
            {
                if (!mPerfectShiftFailed)
                    mView.PerfectShiftFailed();
                mPerfectShiftFailed = true;
            }
            if (car.RPMLimiter && mLimiterTime < 0f)
            {
                mLimiterTime = 0f;
                if (CheckGearUpAllowed(car))
                    mView.GearUpHint(true);
            }
            mPrevRPM = car.RPM;
        }
        EngineRpm?.Invoke(car.RPM);
    }

    private bool CheckGearUpAllowed(RaceCarData car) => mRace.RaceStarted && car.Gear < car.NumGears && car.CalculatedRPM > GEAR_UP_MIN_RPM;

    private void DoGearUp(RaceCarData car)
    {
        if (CheckGearUpAllowed(car))
        {
            car.Gear += 1;
            ShiftsCount++;
            car.RPMLimiter = false;
            mView.Sound(RaceCarSound.Shift, true);
            mView.Haptic();
            ShiftNowShown = false;
            if (car.Gear >= 2)
            {
                int p = mPerfectShiftRPM;
                Log?.Invoke(string.Format(CultureInfo.InvariantCulture,
                    "[PlayerCarController] GearUp - to gear = {0}, rpm = {1}, calculated_rpm = {2}, mPerfectShiftFailed = {3}, mPerfectShiftRPM = {4} : [{5} - {6}]",
                    car.Gear, car.RPM, car.CalculatedRPM, mPerfectShiftFailed, p, p - RaceCarData.PERFECT_SHIFT_RPM_RANGE, p + RaceCarData.PERFECT_SHIFT_RPM_RANGE));
                Log?.Invoke("  ShiftRPMs : " + string.Join(",", car.ShiftRPMs ?? []));
                var grade = GradeShift(p, car.CalculatedRPM, mPerfectShiftFailed);
                if (grade == ShiftGrade.Perfect)
                {
                    PerfectShiftsCount++;
                    mServer.PerfectShift();
                }
                mView.ShiftGraded(grade);
                mPerfectShiftFailed = false;
                LogRecord(car, null);
            }
            mView.GearChanged(car.Gear, false);
            SetOptimalRPMZone(car.Gear);
            GearUpButtonInteractable = car.Gear < car.NumGears;
        }
        mLimiterTime = -1f;
        mView.GearUpHint(false);
    }

    private void DoGearDown(RaceCarData car)
    {
        car.Gear -= 1;
        mView.GearChanged(car.Gear, true);
        SetOptimalRPMZone(car.Gear);
        GearUpButtonInteractable = car.Gear < car.NumGears;
    }

    private void DoNitroPress(RaceCarData car)
    {
        if (!car.NitroFull || !mRace.RaceStarted || mRace.RaceFinishReached || car.Gear < 1)
            return;
        car.Nitro = true;
        LogRecord(car, true);
        if (!NitroUsedReported)
        {
            if (mRace.OpponentIsBot)
            {
                NitroUsedReported = true;
                mServer.NotifyNitroUsed();
            }
            else
            {
                mReportDelay = 0f;
            }
        }
        mView.Sound(RaceCarSound.Nitro, true);
    }

    private void DoNitroRelease(RaceCarData car)
    {
        if (!mRace.RaceStarted || !car.Nitro)
            return;
        car.Nitro = false;
        LogRecord(car, false);
        mView.Sound(RaceCarSound.Nitro, false);
    }

    private void SetOptimalRPMZone(int gear)
    {
        var car = CarParams!;
        int p = car.ShiftRPMs![Math.Max(gear - 1, 0)];
        mPerfectShiftRPM = p;
        mView.OptimalZone(p - RaceCarData.PERFECT_SHIFT_RPM_RANGE, p + RaceCarData.PERFECT_SHIFT_RPM_RANGE);
        Log?.Invoke(string.Format(CultureInfo.InvariantCulture, "[PlayerCarController] mPerfectShiftRPM = {0} : [{1} - {2}]",
            p, p - RaceCarData.PERFECT_SHIFT_RPM_RANGE, p + RaceCarData.PERFECT_SHIFT_RPM_RANGE));
    }

    private void LogRecord(RaceCarData car, bool? nitro) =>
        mRaceLog.Add(new PlayerLogRecord(0, car.Gear, nitro ?? false, mRace.FixedTimeTicks, 0f,
            (float)car.Acceleration, (float)car.Speed, (float)mRace.PassedDistance));

    private void GenerateServerReport(RaceCarData car)
    {
        bool announced = false;
        if (car.Nitro && !NitroUsedReported)
        {
            NitroUsedReported = true;
            mServer.NotifyNitroUsed();
            announced = true;
        }
        if (mRace.Training || (mRace.OpponentIsBot && !announced))
            return;
        mServer.Report(new PlayerRaceReport(mRace.FixedTimeTicks, mRace.PassedDistance, car.Speed, car.Acceleration, car.Gear, announced));
    }

    private void FinishRace(RaceCarData car)
    {
        mFinishProcessed = true;
        mRace.FinishSpeed = (float)car.Speed;
        mRace.FinishReplayNeeded = false;
        mServer.Finish(mRaceLog, mRace.Training || mRace.OpponentIsBot);
        bool live = !mRace.Training && !mRace.OpponentIsBot;
        mView.Finished(live && mRace.OpponentDistance < mRace.PassedDistance);
        ShiftNowShown = false;
        mView.GearUpHint(false);
        mRace.FinishReplayNeeded = Math.Abs(mRace.OpponentDistance - mRace.PassedDistance) < FINISH_REPLAY_DISTANCE;
        mLimiterTime = -1f;
        Log?.Invoke(string.Format(CultureInfo.InvariantCulture, "[PlayerCarController] FinishRace - FixedRaceTime = {0}  FinishRaceTime = {1}",
            mRace.FixedRaceTime, mRace.FinishRaceTime));
    }

    /// <summary>The distance label: "F1" of the passed distance, " / ", "F0" of the limit, in miles when asked.</summary>
    public static string FormatDistance(double passed, float limit, bool miles)
    {
        double d = passed;
        double l = limit;
        if (miles)
        {
            d *= 0.6213709712028503;
            l *= 0.6213709712028503;
        }
        return d.ToString("F1", CultureInfo.InvariantCulture) + " / " + l.ToString("F0", CultureInfo.InvariantCulture);
    }

    private void UpdateGUIValues(RaceCarData car, float frameTime)
    {
        if (car.ShiftRPMs == null)
            return;
        mGuiShown = true;
        mShownMiles = ConvertToMiles;
        mShownDistance = mRace.PassedDistance;
        mShownLimit = mRace.DistanceLimit;
        mShownGear = car.Gear;
        mShownTime = mRace.RaceFinishReached ? mRace.FinishRaceTime : mRace.RaceStarted ? mRace.RaceTime : 0f;
        if (mRace.DistanceLimit > 0f)
            Progress = (float)mRace.PassedDistance / mRace.DistanceLimit;
        UpdateNitroScale(frameTime);
        UpdateShiftMarkers(car.RPM);
    }

    // The rising test looks at the RPM of the previous refresh: the step's own previous RPM always equals the
    // current one by the time the HUD runs, and the markers would never light.
    private void UpdateShiftMarkers(int rpm)
    {
        int previous = mPrevRefreshRPM;
        mPrevRefreshRPM = rpm;
        if (!mRace.RaceStarted || mPerfectShiftFailed || rpm < previous)
        {
            ShiftNowShown = false;
            GetReadyShown = false;
            return;
        }
        if (rpm == previous)
            return;
        int p = mPerfectShiftRPM;
        ShiftNowShown = p - RaceCarData.PERFECT_SHIFT_RPM_RANGE <= rpm && rpm < p + RaceCarData.PERFECT_SHIFT_RPM_RANGE;
        GetReadyShown = !ShiftNowShown && p - BAD_SHIFT_RPM_RANGE <= rpm && rpm < p - RaceCarData.PERFECT_SHIFT_RPM_RANGE;
    }
}
