using System.Globalization;

namespace Korvel;

/// <summary>
/// One car's deterministic race physics: stats in, per-gear forces, RPM factors and shift points computed once,
/// then fixed steps driven by a controller. Every number type, grouping and rounding here is shared with the
/// server, which times races from their logs with this same class; do not tidy the arithmetic.
/// </summary>
public sealed class RaceCarData
{
    /// <summary>Half-width of the perfect-shift window the controllers grade against.</summary>
    public const int PERFECT_SHIFT_RPM_RANGE = 200;
    /// <summary>Air density used in the drag factor.</summary>
    public const float AIR_DENSITY = 1.25f;
    /// <summary>Seconds of start booster at 100 %.</summary>
    public const float START_BOOSTER_TIME = 3f;

    // 100 km/h in m/s as the float 100 / 3.6, widened.
    private const double Speed100Kmh = 27.77777862548828;
    // The float value of pi, widened.
    private const double FloatPi = 3.1415927410125732;
    // The float value of 1/6, widened.
    private const double FloatOneSixth = 0.1666666716337204;

    /// <summary>Scale of simulated time per step, shared by the game's cars; the controllers set it before each race.</summary>
    public static float PhysicsTimeScale = 1f;
    /// <summary>Seconds of nitro a filled gauge holds, shared by the game's cars.</summary>
    public static float NitroTime = 2f;
    /// <summary>Force factor while the nitro burns, shared by the game's cars.</summary>
    public static float NitroForceCoef = 1.5f;
    /// <summary>Force factor while the start booster runs, shared by the game's cars.</summary>
    public static float StartBoosterForceCoef = 1.5f;

    /// <summary>Engine torque, N·m.</summary>
    public float EngineTorque;
    /// <summary>Mass, kg.</summary>
    public float Mass;
    /// <summary>Number of forward gears.</summary>
    public int NumGears;
    /// <summary>Overall ratio per gear, index 0 = first gear.</summary>
    public IReadOnlyList<double>? Transmissions;
    /// <summary>Idle RPM.</summary>
    public int MinRPM = 740;
    /// <summary>Nominal maximum RPM.</summary>
    public int MaxRPM = 7000;
    /// <summary>RPM under which the limiter releases; shift point of the top gear.</summary>
    public int DamageRPM = 7000;
    /// <summary>Lower end of the full-force RPM band.</summary>
    public int ExtraTractionMinRPM;
    /// <summary>Upper end of the full-force RPM band.</summary>
    public int ExtraTractionMaxRPM;
    /// <summary>Drag coefficient.</summary>
    public float Cx;
    /// <summary>Frontal area, m².</summary>
    public float CrossSect;
    /// <summary>Wheel diameter, inches.</summary>
    public float WheelDiameter;
    /// <summary>Lower end of the start window.</summary>
    public int WarmingRPMMin;
    /// <summary>Upper end of the start window.</summary>
    public int WarmingRPMMax;
    /// <summary>RPM change per second while the wheels are warmed before the start.</summary>
    public int WarmingRPMSpeed = 4000;
    /// <summary>Speed, m/s.</summary>
    public double Speed;
    /// <summary>Acceleration of the last step, m/s².</summary>
    public double Acceleration;
    /// <summary>Air-drag factor.</summary>
    public double AirForceCoef;
    /// <summary>Normal driving force per gear, N.</summary>
    public double[]? ForcesNormal;
    /// <summary>Reduced driving force per gear, N.</summary>
    public double[]? ForcesReduced;
    /// <summary>Engine RPM per m/s of speed, per gear.</summary>
    public double[]? TireGears;
    /// <summary>Rolling friction force, N.</summary>
    public double ForceFriction;
    /// <summary>Throttle pressed.</summary>
    public bool Throttle;
    /// <summary>Limiter engaged.</summary>
    public bool RPMLimiter;
    /// <summary>Engine RPM shown and used for shifting.</summary>
    public int RPM;
    /// <summary>RPM implied by the wheels before smoothing.</summary>
    public int CalculatedRPM;
    /// <summary>Shift RPM per gear, NumGears + 1 entries.</summary>
    public int[]? ShiftRPMs;
    /// <summary>Nitro burning.</summary>
    public bool Nitro;
    /// <summary>Seconds of a full nitro gauge.</summary>
    public float NitroFullUseTime = 3f;
    /// <summary>Top speed reached, m/s.</summary>
    public float MaxSpeed;
    /// <summary>Seconds from the start signal to 100 km/h; 0 until reached.</summary>
    public float Reached100kmhTime;

    private readonly RaceSimSettings? mSettings;
    private readonly IRaceClock? mClock;

    /// <summary>A car that reads the process-wide tunables and <see cref="RaceState"/> at every step, as the game's controllers expect.</summary>
    public RaceCarData()
    {
    }

    /// <summary>
    /// A car with its own tunables and clock: it reads no static state while it steps, so cars of different races
    /// can run on different threads. Given the same values, it steps bit for bit like the static form.
    /// </summary>
    public RaceCarData(RaceSimSettings settings, IRaceClock raceClock)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(raceClock);
        settings.Validate();
        mSettings = settings;
        mClock = raceClock;
    }

    /// <summary>Current gear, 0 = neutral; written only through <see cref="Gear"/>.</summary>
    public int mGear { get; private set; }

    /// <summary>Nitro seconds left.</summary>
    public float mNitroUseTimeLeft { get; private set; }

    /// <summary>RPM ceiling of the current gear.</summary>
    public int mMaxRPMForShift { get; private set; } = 7000;

    /// <summary>Steps of start booster left.</summary>
    public int StartBoosterTicksLeft { get; set; }

    /// <summary>RPM at the start signal.</summary>
    public int StartRPM { get; set; }

    /// <summary>The current gear; writing clamps it into 0..NumGears and moves the RPM ceiling to that gear's.</summary>
    public int Gear
    {
        get => mGear;
        set
        {
            mGear = Math.Max(0, Math.Min(value, NumGears));
            int a = Math.Max(mGear - 1, 0);
            if (ShiftRPMs != null && ShiftRPMs.Length >= a + 1)
                mMaxRPMForShift = Math.Max(MaxRPM, ShiftRPMs[a] + 200);
        }
    }

    /// <summary>Whether nitro is left in the gauge.</summary>
    public bool NitroFull => mNitroUseTimeLeft > 0f;

    /// <summary>The gauge's fill: nitro seconds left over a full gauge's.</summary>
    public float NitroAmount => mNitroUseTimeLeft / NitroFullUseTime;

    /// <summary>Share of the start booster still running: 0.7 right after a 70 % start, falling to 0.</summary>
    public float StartBoosterRatio => (FixedDeltaTime * StartBoosterTicksLeft) / START_BOOSTER_TIME;

    private float FixedDeltaTime => mSettings is null ? RaceState.FixedDeltaTime : mSettings.FixedDeltaTime;
    private float TimeScale => mSettings is null ? PhysicsTimeScale : mSettings.PhysicsTimeScale;
    private float NitroSeconds => mSettings is null ? NitroTime : mSettings.NitroTime;
    private float NitroCoef => mSettings is null ? NitroForceCoef : mSettings.NitroForceCoef;
    private float BoosterCoef => mSettings is null ? StartBoosterForceCoef : mSettings.StartBoosterForceCoef;

    /// <summary>
    /// Loads a car's stats; the torque is multiplied by <paramref name="fuelTorqueCoef"/> when one is given (the
    /// caller passes the game's fuel coefficient when the player races with fuel). Precalculates when asked.
    /// </summary>
    public void SetPhysicsValues(IRaceCarStats? car, float? fuelTorqueCoef, bool precalculate)
    {
        if (car != null)
        {
            Mass = car.Mass;
            CrossSect = car.CrossSect;
            Cx = car.Cx;
            MinRPM = car.RPMMin;
            MaxRPM = car.RPMMax;
            DamageRPM = car.RPMDamage;
            ExtraTractionMinRPM = car.RPMExtraMin;
            ExtraTractionMaxRPM = car.RPMExtraMax;
            NumGears = car.NumTransmissions;
            EngineTorque = car.EngineTorque;
            if (fuelTorqueCoef is float coef)
                EngineTorque = EngineTorque * coef;
            WheelDiameter = car.WheelDiameter;
            Transmissions = car.Transmissions;
            WarmingRPMSpeed = car.WarmingRPMSpeed;
            WarmingRPMMin = car.WarmingRPMMin;
            WarmingRPMMax = car.WarmingRPMMax;
        }
        if (precalculate)
            PrecalculatePhysics();
    }

    /// <summary>
    /// Overrides stats from a server car record (any string-keyed map, such as a decoded record), applies the fuel
    /// coefficient when one is given, and always precalculates. Ratios and warming values are never read from it.
    /// </summary>
    /// <exception cref="FormatException">A present key holds a value that is not a number or numeric text.</exception>
    public void SetPhysicsValues(IReadOnlyDictionary<string, object?>? car, float? fuelTorqueCoef)
    {
        if (car != null)
        {
            if (car.TryGetValue("mass", out var v)) Mass = ToFloat(v, "mass");
            if (car.TryGetValue("crossSect", out v)) CrossSect = ToFloat(v, "crossSect");
            if (car.TryGetValue("cx", out v)) Cx = ToFloat(v, "cx");
            if (car.TryGetValue("rpmMin", out v)) MinRPM = ToInt(v, "rpmMin");
            if (car.TryGetValue("rpmMax", out v)) MaxRPM = ToInt(v, "rpmMax");
            if (car.TryGetValue("rpmDamage", out v)) DamageRPM = ToInt(v, "rpmDamage");
            if (car.TryGetValue("rpmExtraMin", out v)) ExtraTractionMinRPM = ToInt(v, "rpmExtraMin");
            if (car.TryGetValue("rpmExtraMax", out v)) ExtraTractionMaxRPM = ToInt(v, "rpmExtraMax");
            if (car.TryGetValue("numTransmissions", out v)) NumGears = ToInt(v, "numTransmissions");
            if (car.TryGetValue("engineMoment", out v)) EngineTorque = ToFloat(v, "engineMoment");
            // Applied to the torque as it stands, whether or not the record carried one.
            if (fuelTorqueCoef is float coef)
                EngineTorque = EngineTorque * coef;
            if (car.TryGetValue("wheelDiameter", out v)) WheelDiameter = ToFloat(v, "wheelDiameter");
        }
        PrecalculatePhysics();
    }

    private static float ToFloat(object? value, string key)
    {
        try
        {
            return Convert.ToSingle(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new FormatException($"Car record key \"{key}\" is not a number.", e);
        }
    }

    private static int ToInt(object? value, string key)
    {
        try
        {
            // Convert rounds a fractional number to even, as the record's readers always have.
            return Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new FormatException($"Car record key \"{key}\" is not an integer.", e);
        }
    }

    /// <summary>Builds the per-gear forces, RPM factors and shift points from the loaded stats.</summary>
    /// <exception cref="InvalidOperationException">The stats cannot give a finite car (no gears, too few ratios, no mass or wheel, a non-finite value).</exception>
    public void PrecalculatePhysics()
    {
        ValidateStats();

        AirForceCoef = ((Cx * AIR_DENSITY) * CrossSect) * 0.5f;
        float grip = RaceMath.RoundToInteger(((Mass * 9.8f) * 0.5f) * 1.5f);

        double r = WheelDiameter * 0.0254 * 0.5;
        double torque = EngineTorque / r;
        double tireFactor = 60 / ((r + r) * FloatPi);

        var normal = new double[NumGears];
        var reduced = new double[NumGears];
        var tireGears = new double[NumGears];
        for (int i = 0; i < NumGears; i++)
        {
            double ratio = Transmissions![i];
            double force = RaceMath.RoundToInteger(torque * ratio);
            double traction = RaceMath.RoundToInteger(force * FloatOneSixth) + grip;
            normal[i] = force > traction ? traction : force;
            reduced[i] = force * 0.5 > traction ? traction : force * 0.5;
            tireGears[i] = RaceMath.Round(tireFactor * ratio, 4);
        }
        ForcesNormal = normal;
        ForcesReduced = reduced;
        TireGears = tireGears;

        ForceFriction = Mass * 0.014f;

        int xMax = ExtraTractionMaxRPM;
        var shift = new int[NumGears + 1];
        for (int i = 0; i <= NumGears - 2; i++)
        {
            // A gear whose reduced force equals its normal force divides by zero here on purpose: -inf gives
            // the band's top, NaN gives 0 (so the ceiling is MaxRPM); both are part of the timing contract.
            double q = ((normal[i + 1] - normal[i]) * (MaxRPM - xMax)) / (reduced[i] - normal[i]) + xMax;
            shift[i] = RaceMath.Truncate(RaceMath.Max(xMax, RaceMath.Min(MaxRPM, q)));
        }
        shift[NumGears - 1] = DamageRPM;
        shift[NumGears] = DamageRPM;
        ShiftRPMs = shift;
    }

    // The arithmetic below has no answer for these: a damaged table row would give infinite or NaN forces, or
    // an index error half-way through, so refuse it before anything is built.
    private void ValidateStats()
    {
        if (NumGears < 1)
            throw new InvalidOperationException($"A race car needs at least one gear; it has {NumGears.ToString(CultureInfo.InvariantCulture)}.");
        if (Transmissions == null || Transmissions.Count < NumGears)
            throw new InvalidOperationException(
                $"A race car with {NumGears.ToString(CultureInfo.InvariantCulture)} gears needs as many ratios; it has {(Transmissions?.Count ?? 0).ToString(CultureInfo.InvariantCulture)}.");
        for (int i = 0; i < NumGears; i++)
        {
            if (!double.IsFinite(Transmissions[i]))
                throw new InvalidOperationException($"Gear ratio {(i + 1).ToString(CultureInfo.InvariantCulture)} is not a finite number.");
        }
        if (!(Mass > 0f) || !float.IsFinite(Mass))
            throw new InvalidOperationException("A race car needs a positive mass.");
        if (!(WheelDiameter > 0f) || !float.IsFinite(WheelDiameter))
            throw new InvalidOperationException("A race car needs a positive wheel diameter.");
        if (!float.IsFinite(EngineTorque) || !float.IsFinite(Cx) || !float.IsFinite(CrossSect))
            throw new InvalidOperationException("A race car's torque, drag coefficient and frontal area must be finite.");
    }

    /// <summary>Clears the race progress; the RPM goes back to idle only when <paramref name="resetRpm"/> is set.</summary>
    public void Reset(bool resetRpm)
    {
        mGear = 0;
        Throttle = false;
        RPMLimiter = false;
        MaxSpeed = 0f;
        Reached100kmhTime = 0f;
        Speed = 0;
        Acceleration = 0;
        CalculatedRPM = MinRPM;
        if (resetRpm)
            RPM = MinRPM;
        Nitro = false;
        mNitroUseTimeLeft = 0f;
        StartBoosterTicksLeft = 0;
    }

    /// <summary>Fills the nitro gauge when <paramref name="active"/>, else empties it; does not light or put out the nitro.</summary>
    public void ResetNitro(bool active) => mNitroUseTimeLeft = active ? NitroSeconds : 0f;

    /// <summary>The start signal: first gear, throttle held, and the start booster of <paramref name="startBooster"/> (0..1).</summary>
    public void StartRace(float startBooster)
    {
        mGear = 0;
        mNitroUseTimeLeft = 0f;
        MaxSpeed = 0f;
        Reached100kmhTime = 0f;
        StartBoosterTicksLeft = 0;
        Speed = 0;
        Acceleration = 0;
        Nitro = false;
        StartRPM = RPM;
        CalculatedRPM = MinRPM;
        Throttle = true;
        RPMLimiter = false;
        Gear = 1;

        float b = startBooster;
        if (b < 0f)
            b = 0f;
        if (b > 1f)
            b = 1f;
        if (b > 0f)
            RPM = StartRPM = (WarmingRPMMin + WarmingRPMMax) / 2;
        StartBoosterTicksLeft = RaceMath.Truncate((b * START_BOOSTER_TIME) / FixedDeltaTime);
    }

    /// <summary>One step before the start signal (the wheel warming), reading <see cref="RaceState.WheelsWarming"/>.</summary>
    public void UpdatePrestart(float deltaTime) => UpdatePrestart(deltaTime, RaceState.WheelsWarming);

    /// <summary>One step before the start signal; <paramref name="deltaTime"/> already includes the time scale.</summary>
    public void UpdatePrestart(float deltaTime, bool wheelsWarming)
    {
        int target;
        if (!Throttle)
        {
            target = RPM - RaceMath.Truncate(WarmingRPMSpeed * 0.7f * deltaTime);
        }
        else if (RPMLimiter)
        {
            target = RPM - 300;
            RPMLimiter = false;
        }
        else
        {
            target = RPM + RaceMath.Truncate(WarmingRPMSpeed * deltaTime);
        }
        CalculatedRPM = target;

        if (wheelsWarming && target < 2000)
            target = 3000;
        if (target > MaxRPM)
        {
            target = MaxRPM;
            RPMLimiter = true;
        }

        int diff = Math.Max(target, MinRPM) - RPM;
        float step = WarmingRPMSpeed * deltaTime;
        if (step < Math.Abs((long)diff))
            diff = RaceMath.Truncate(step * Math.Sign(diff));
        RPM += diff;
    }

    /// <summary>One fixed step of the race: <paramref name="deltaTime"/> is the unscaled step; <paramref name="raceEnded"/> brakes the car after the finish.</summary>
    /// <exception cref="InvalidOperationException">The car was never precalculated.</exception>
    public void Update(float deltaTime, bool raceEnded)
    {
        double[] normal = ForcesNormal ?? throw new InvalidOperationException("The race car has not been precalculated.");
        double[] reduced = ForcesReduced!;
        float s = TimeScale * deltaTime;
        int i = mGear - 1;

        double baseForce = 0;
        if (mGear >= 1 && Throttle)
            baseForce = RPMLimiter ? reduced[i] : normal[i];

        double v = RaceMath.Min(Speed, 99);

        double friction = ForceFriction;
        double force;
        if (raceEnded || mGear < 1 || RPMLimiter || !Throttle)
        {
            if (raceEnded)
                friction = friction * 1000;
            else if (RPMLimiter)
                friction = friction * 512;
            else
                friction = friction * 256;
            force = baseForce;
        }
        else
        {
            int c = CalculatedRPM;
            int xMin = ExtraTractionMinRPM;
            int xMax = ExtraTractionMaxRPM;
            double fn = normal[i];
            double fr = reduced[i];
            if (c < xMin && xMin > MinRPM)
                force = RaceMath.Round(fr + ((fn - fr) * (c - MinRPM)) / (xMin - MinRPM), 3);
            else if (xMin <= c && c <= xMax)
                force = RaceMath.Round(fn, 3);
            else if (c > xMax && MaxRPM > xMax)
                force = RaceMath.Round(fn - ((fr - fn) * (c - xMax)) / (MaxRPM - xMax), 3);
            else
                force = RaceMath.Round(fr, 3);
        }

        double nitroForce = force;
        if (Nitro)
        {
            if (!RPMLimiter)
                nitroForce = force * NitroCoef;
            mNitroUseTimeLeft -= deltaTime;
            if (mNitroUseTimeLeft <= 0f)
                Nitro = false;
        }

        double boostForce = force;
        if (StartBoosterTicksLeft >= 1)
        {
            if (!RPMLimiter)
                boostForce = force * BoosterCoef;
            StartBoosterTicksLeft -= 1;
        }

        double net = RaceMath.Round(((force + ((nitroForce - force) + (boostForce - force))) - friction) - v * (v * AirForceCoef), 3);

        if (net > 0 && RPMLimiter)
            Acceleration = -2;
        else
            Acceleration = RaceMath.Round(net / Mass, 4);

        Speed = RaceMath.Max(Speed + RaceMath.Round(Acceleration * s, 4), 0);
        if (Speed > MaxSpeed)
            MaxSpeed = (float)Speed;

        if (Speed >= Speed100Kmh && Reached100kmhTime <= 0f)
            Reached100kmhTime = mClock is null ? RaceState.RaceTime : mClock.RaceTime;

        if (mGear >= 1)
        {
            CalculatedRPM = RaceMath.Truncate(Speed * TireGears![i]);
        }
        else
        {
            if (!Throttle || RPMLimiter)
                CalculatedRPM -= RaceMath.Truncate(s * 6000f);
            else
                CalculatedRPM += RaceMath.Truncate(s * 10000f);
            if (CalculatedRPM < MinRPM)
                CalculatedRPM = MinRPM;
        }
        if (CalculatedRPM > mMaxRPMForShift)
            CalculatedRPM = mMaxRPMForShift;

        float ratio = StartBoosterRatio;
        int target = RaceMath.Truncate((1f - ratio) * Math.Max(CalculatedRPM, MinRPM) + ratio * StartRPM);

        if (target >= mMaxRPMForShift)
        {
            CalculatedRPM = target = mMaxRPMForShift;
            RPMLimiter = true;
        }
        else if (target < DamageRPM)
        {
            RPMLimiter = false;
        }

        if (target >= RPM)
            RPM = target;
        else
            RPM += Math.Max(target - RPM, RaceMath.Truncate(deltaTime * -6000f));
    }
}
