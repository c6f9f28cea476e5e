namespace Korvel;

/// <summary>
/// The rival's car without the engine: a bot replayed from the server's bot log at each record's step, or a live
/// rival placed by its latest report, and in between advanced by dead reckoning with the throttle held. The
/// engine component feeds it the clock and the reports and moves the model from its properties.
/// </summary>
public sealed class OpponentCarDriver
{
    private readonly IRaceProgress mRace;
    private readonly FixedStepPump mPump = new();
    private Queue<IReadOnlyDictionary<string, object?>> mBotLog = new();
    private IReadOnlyDictionary<string, object?>? mBotLogRecord;
    private int mBotLogRecordTicks;
    private RivalRecord? mReceivedReportData;
    private bool mPendingIsLive;

    /// <summary>A rival in <paramref name="race"/>.</summary>
    public OpponentCarDriver(IRaceProgress race)
    {
        ArgumentNullException.ThrowIfNull(race);
        mRace = race;
    }

    /// <summary>Where diagnostic lines go; nowhere by default.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The rival's physics, once built.</summary>
    public RaceCarData? CarParams { get; private set; }
    /// <summary>The rival's car model is loaded; until then the rival is not simulated. Headless drivers keep it set.</summary>
    public bool ModelReady { get; set; } = true;
    /// <summary>The model is loaded and the physics exists.</summary>
    public bool Initialized => ModelReady && CarParams != null;
    /// <summary>The rival's top speed seen, m/s.</summary>
    public float MaxSpeed { get; private set; }
    /// <summary>The race time at which the rival crossed the line, 0 until then.</summary>
    public float RaceTime { get; private set; }
    /// <summary>The rival's start booster from its bot log, 0..1.</summary>
    public float BotStartBooster { get; private set; }
    /// <summary>The rival has shown any nitro record.</summary>
    public bool NitroUsed { get; set; }
    /// <summary>The start trails are playing.</summary>
    public bool TrailsPlaying { get; private set; }
    /// <summary>The wheel smoke is on.</summary>
    public bool WheelsSmoke { get; private set; }
    /// <summary>The progress bar, 0..1.</summary>
    public float Progress { get; private set; }
    /// <summary>Where the car object starts, scene units.</summary>
    public float StartX { get; set; }
    /// <summary>The car object's local x: it eases to one unit per metre of gap to the player.</summary>
    public float X { get; set; }
    /// <summary>Degrees the driven wheel turned this frame while warming.</summary>
    public float WarmingWheelTurn { get; private set; }
    /// <summary>Smoke and body tilt while warming: RPM over MaxRPM.</summary>
    public float WarmingRatio { get; private set; }
    /// <summary>The wheels' blur, 0..1.</summary>
    public float WheelsBlur { get; private set; }
    /// <summary>The clock of the pump's last step.</summary>
    public FixedStepPump Pump => mPump;

    private float mPrevFrameDeltaX;

    /// <summary>The component was enabled: steps count from now.</summary>
    public void OnEnable(double now) => mPump.Reset(now);

    /// <summary>
    /// A new race with the rival's physics (precalculated, or null when it could not be built). A bot's log is
    /// read now and its gauge is full.
    /// </summary>
    public void InitRace(RaceCarData? car, IEnumerable<IReadOnlyDictionary<string, object?>>? botLog)
    {
        CarParams = null;
        MaxSpeed = 0f;
        RaceTime = 0f;
        Progress = 0f;
        mReceivedReportData = null;
        if (mRace.OpponentIsBot)
            ReadBotLog(botLog);
        CarParams = car;
        if (car != null && mRace.OpponentIsBot)
            car.ResetNitro(true);
    }

    private void ReadBotLog(IEnumerable<IReadOnlyDictionary<string, object?>>? botLog)
    {
        mBotLog = new Queue<IReadOnlyDictionary<string, object?>>();
        mBotLogRecord = null;
        BotStartBooster = 0f;
        if (botLog == null)
            return;
        bool first = true;
        foreach (var entry in botLog)
        {
            if (first && entry.TryGetValue("start_booster", out var booster))
            {
                first = false;
                try
                {
                    BotStartBooster = Convert.ToSingle(booster, System.Globalization.CultureInfo.InvariantCulture) * 0.01f;
                }
                catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
                {
                    Log?.Invoke("[OpponentCarController] the bot log's start booster is not a number");
                }
                continue;
            }
            first = false;
            mBotLog.Enqueue(entry);
        }
    }

    /// <summary>The rival's car has arrived: it revs to its limiter like a player holding the warming button.</summary>
    public void OnCarPrestartAnimationFinished()
    {
        if (CarParams != null)
            CarParams.Throttle = true;
        WheelsSmoke = true;
    }

    /// <summary>A bot's start signal at the clock reading <paramref name="now"/>; a live rival gets none.</summary>
    public void StartRace(double now)
    {
        mReceivedReportData = null;
        mPrevFrameDeltaX = 0f;
        if (mRace.Training && !mRace.OpponentIsBot)
            return;
        if (CarParams is { } car)
        {
            car.StartRace(BotStartBooster);
            // The start signal empties the gauge; a bot always races with a full one, as the server drove it.
            if (mRace.OpponentIsBot)
                car.ResetNitro(true);
            WheelsSmoke = false;
            TrailsPlaying = BotStartBooster > 0f;
        }
        NitroUsed = false;
        mPump.Reset(now);
    }

    /// <summary>A live rival's report; kept only while the race runs, the latest one replacing any not yet applied.</summary>
    public void OnRaceReport(IReadOnlyDictionary<string, object?>? data)
    {
        if (!mRace.RaceStarted)
            return;
        if (!RivalRecord.TryReadReport(data, mRace.DistanceLimit, out var record))
        {
            Log?.Invoke("[OpponentCarController] a report without usable values was dropped");
            return;
        }
        mReceivedReportData = record;
        mPendingIsLive = true;
    }

    /// <summary>One frame: the steps owed at <paramref name="now"/> (read once per frame by the caller, after the player's car stepped), then the view values.</summary>
    public void Frame(double now, float frameTime)
    {
        if (!Initialized)
            return;
        var car = CarParams!;
        int steps = mPump.Take(now, mRace.FixedDeltaTime);
        for (int i = 0; i < steps; i++)
            FixedStep();

        WarmingWheelTurn = 0f;
        if (mRace.WheelsWarming)
        {
            WarmingWheelTurn = car.RPM * 20f * frameTime;
            WarmingRatio = (float)car.RPM / car.MaxRPM;
        }
        if (mRace.RaceStarted)
        {
            if (mRace.DistanceLimit > 0f)
                Progress = (float)(mRace.OpponentDistance / mRace.DistanceLimit);
            MoveTowardsGap(frameTime);
        }
        WheelsBlur = (float)Math.Min(car.Speed / 30, 1);
    }

    /// <summary>Eases the car object towards its place, one scene unit per metre ahead of or behind the player.</summary>
    public void MoveTowardsGap(float frameTime)
    {
        float move = frameTime * ((StartX + (float)(mRace.OpponentDistance - mRace.PassedDistance)) - (X + mPrevFrameDeltaX));
        X += move;
        mPrevFrameDeltaX = move;
    }

    private void FixedStep()
    {
        var car = CarParams!;
        if (!mRace.RaceStarted)
        {
            car.UpdatePrestart(mRace.FixedDeltaTime * mRace.PhysicsTimeScale, mRace.WheelsWarming);
            return;
        }
        if (mRace.Training && !mRace.OpponentIsBot)
            return;
        if (mRace.OpponentIsBot)
        {
            if (mBotLogRecord == null && mBotLog.Count > 0)
            {
                mBotLogRecord = mBotLog.Dequeue();
                mBotLogRecordTicks = RivalRecord.TryReadBotRecord(mBotLogRecord, out var peek) ? peek.Ticks ?? 0 : 0;
            }
            if (mBotLogRecord != null && mRace.FixedTimeTicks >= mBotLogRecordTicks)
            {
                if (RivalRecord.TryReadBotRecord(mBotLogRecord, out var record))
                {
                    mReceivedReportData = record;
                    mPendingIsLive = false;
                }
                else
                {
                    Log?.Invoke("[OpponentCarController] a bot-log record with values of the wrong kind was skipped");
                }
                mBotLogRecord = null;
            }
        }
        if (mReceivedReportData is { } pending)
        {
            mReceivedReportData = null;
            ProcessReportData(car, pending, mPendingIsLive);
        }
        else
        {
            Advance(car, mRace.FixedDeltaTime);
        }
    }

    private void ProcessReportData(RaceCarData car, RivalRecord record, bool live)
    {
        bool shiftsUp = record.Gear is int gear && gear > car.Gear;
        if (record.Distance is float distance)
            mRace.OpponentDistance = RaceMath.Round(distance, 4);
        if (record.Speed is float speed)
            car.Speed = RaceMath.Round(speed, 4);
        if (record.Acceleration is float acceleration)
        {
            car.Acceleration = RaceMath.Round(acceleration, 4);
            // A record written at a gear up carries the acceleration of the step before it, which is negative
            // on the limiter; the shift itself released the limiter, so it must not switch it on.
            if (acceleration < 0f && !shiftsUp)
                car.RPMLimiter = true;
        }
        mRace.OpponentSpeed = (float)car.Speed;
        mRace.OpponentAcceleration = (float)car.Acceleration;
        if (record.Gear is int newGear)
        {
            car.Gear = newGear;
            if (shiftsUp)
                car.RPMLimiter = false;
        }
        if (record.Nitro is bool nitro)
        {
            car.Nitro = nitro;
            NitroUsed = true;
        }

        int local = mRace.FixedTimeTicks;
        // Another client's count is held to what this race has run: no report buys more catch-up than that.
        int ticks = live ? Math.Clamp(record.Ticks ?? local, 0, Math.Max(local, 0)) : record.Ticks ?? 0;
        int n = local - ticks;
        for (int i = 0; i < n; i++)
            Advance(car, mRace.FixedDeltaTime);
    }

    private void Advance(RaceCarData car, float dt)
    {
        if (!mRace.RaceStarted)
            return;
        bool finished = mRace.OpponentDistance >= mRace.DistanceLimit;
        if (finished && car.Nitro)
            car.Nitro = false;
        car.Throttle = !finished;
        car.Update(dt, finished);
        if (TrailsPlaying)
            TrailsPlaying = car.StartBoosterTicksLeft > 0;
        mRace.OpponentSpeed = (float)car.Speed;
        mRace.OpponentAcceleration = (float)car.Acceleration;
        mRace.OpponentDistance += RaceMath.Round(car.Speed * (mRace.PhysicsTimeScale * dt), 4);
        if (mRace.OpponentSpeed > MaxSpeed)
            MaxSpeed = mRace.OpponentSpeed;
        if (mRace.OpponentDistance >= mRace.DistanceLimit && RaceTime == 0f)
            RaceTime = mRace.FixedRaceTime;
    }
}
