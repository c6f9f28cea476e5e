using System.Globalization;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The race's tachometer: needle, zone fills, speed and gear, the shift indicators and the buttons that swap
/// between the warm-up and the race. It reads the player's car every frame; the car controller tells it the
/// optimal zone and when a shift happened.
/// </summary>
public sealed partial class Tachometer : Component
{
    /// <summary>The shift animator's "Correct" state.</summary>
    public readonly int ANIMATION_SHIFT_CORRECT = Animator.StringToHash("Correct");
    /// <summary>The shift animator's "Incorrect" state.</summary>
    public readonly int ANIMATION_SHIFT_INCORRECT = Animator.StringToHash("Incorrect");

    private int mMinOptimalRPM = int.MaxValue;
    private int mMaxOptimalRPM = int.MaxValue;
    private float mArrowRotation;
    private int mShownSpeed = int.MinValue;
    private bool mShownMiles;
    private int mShownGear = int.MinValue;

    /// <summary>Set by the car controller once the perfect shift of this gear is missed.</summary>
    public bool PerfectShiftFailed { get; set; }
    /// <summary>The car whose data is shown (spelled as the controllers know it).</summary>
    public PlayerCarDriverBase? PlayerContoller { get; private set; }

    /// <summary>The speed.</summary>
    public Label? LabelSpeed { get; set; }
    /// <summary>The gear.</summary>
    public Label? LabelGear { get; set; }
    /// <summary>The needle.</summary>
    public RectTransform? Arrow { get; set; }
    /// <summary>RPM to needle angle.</summary>
    public TableProportion ArrowAngles { get; set; } = new();
    /// <summary>The red zone's fill.</summary>
    public Image? RedZoneFiller { get; set; }
    /// <summary>RPM to fill amount, for every filler.</summary>
    public TableProportion RedZoneFill { get; set; } = new();
    /// <summary>The red zone's cut-off edge.</summary>
    public Image? RedZoneCutoff { get; set; }
    /// <summary>RPM to the cut-off value.</summary>
    public TableProportion RedZoneCutoffFill { get; set; } = new();
    /// <summary>The cut-off value last set (the material's "_Cutoff").</summary>
    public float RedZoneCutoffValue { get; private set; }
    /// <summary>The revs under the damage limit.</summary>
    public Image? GreenFiller { get; set; }
    /// <summary>All the revs.</summary>
    public Image? RedFiller { get; set; }
    /// <summary>The optimal zone's lower edge.</summary>
    public Image? OptimalMinFiller { get; set; }
    /// <summary>The optimal zone's upper edge.</summary>
    public Image? OptimalMaxFiller { get; set; }
    /// <summary>Gear up.</summary>
    public Node? ButtonGearUp { get; set; }
    /// <summary>Gear down.</summary>
    public Node? ButtonGearDown { get; set; }
    /// <summary>The warm-up's throttle.</summary>
    public Node? ButtonWarmingThrottle { get; set; }
    /// <summary>Nitro.</summary>
    public Button? ButtonNitro { get; set; }
    /// <summary>Lit inside the optimal zone.</summary>
    public Node? CorrectShiftIndicator { get; set; }
    /// <summary>Lit inside the zone after the perfect shift was missed.</summary>
    public Node? CorrectShiftButtonIndicator { get; set; }
    /// <summary>Lit above the zone or after a missed perfect shift.</summary>
    public Node? IncorrectShiftIndicator { get; set; }
    /// <summary>The shift feedback's animator.</summary>
    public Animator? ShiftAnimator { get; set; }

    /// <summary>The optimal zone's lower RPM.</summary>
    public int MinOptimalRPM => mMinOptimalRPM;
    /// <summary>The optimal zone's upper RPM.</summary>
    public int MaxOptimalRPM => mMaxOptimalRPM;
    /// <summary>The needle's z angle this frame.</summary>
    public float ArrowRotation => mArrowRotation;

    /// <summary>Starts showing <paramref name="controller"/>'s car.</summary>
    public void Init(PlayerCarDriverBase controller)
    {
        PlayerContoller = controller;
        if (RedZoneFiller != null && controller.CarParams is { } car)
            RedZoneFiller.FillAmount = RedZoneFill.GetMapping(car.DamageRPM);
        SetShown(CorrectShiftIndicator, false);
        SetShown(CorrectShiftButtonIndicator, false);
        SetShown(IncorrectShiftIndicator, false);
        if (ShiftAnimator != null)
            ShiftAnimator.Enabled = false;
    }

    /// <summary>The optimal zone moves; the zone fills follow.</summary>
    public void SetOptimalRPM(int min, int max)
    {
        mMinOptimalRPM = min;
        mMaxOptimalRPM = max;
        if (OptimalMinFiller == null || OptimalMaxFiller == null)
            return;
        int damage = PlayerContoller?.CarParams?.DamageRPM ?? 0;
        OptimalMinFiller.FillAmount = RedZoneFill.GetMapping(min);
        OptimalMaxFiller.FillAmount = 1f - RedZoneFill.GetMapping(max);
        if (RedZoneFiller != null)
            RedZoneFiller.FillAmount = RedZoneFill.GetMapping(Math.Max(max, damage));
        if (RedZoneCutoff != null)
            RedZoneCutoffValue = RedZoneCutoffFill.GetMapping(Math.Max(max, damage));
    }

    /// <summary>The warm-up's controls (true) or the race's (false).</summary>
    public void ShowWhellsWarmingUI(bool warming)
    {
        SetShown(ButtonWarmingThrottle, warming);
        SetShown(ButtonGearUp, !warming);
        SetShown(ButtonGearDown, !warming);
        if (ButtonNitro != null)
            ButtonNitro.Interactable = !warming;
        if (warming)
        {
            // The shown numbers' texts are made here, in the warm-up, not in the race's first frames.
            if (LabelSpeed != null)
                LabelSpeed.Text = NumberTexts.Of(0);
            if (LabelGear != null)
                LabelGear.Text = "N";
            mShownSpeed = 0;
            mShownGear = 0;
        }
    }

    /// <summary>The race's controls.</summary>
    public void ShowRaceUI() => ShowWhellsWarmingUI(false);

    /// <summary>The shift feedback: incorrect when forced or after a missed perfect shift, else by the zone.</summary>
    public void PlayShiftAnimation(bool forceIncorrect)
    {
        if (ShiftAnimator == null)
            return;
        int rpm = PlayerContoller?.CarParams?.RPM ?? 0;
        bool correct = !PerfectShiftFailed && !forceIncorrect && mMinOptimalRPM <= rpm && rpm <= mMaxOptimalRPM;
        ShiftAnimator.Enabled = true;
        ShiftAnimator.Play(correct ? ANIMATION_SHIFT_CORRECT : ANIMATION_SHIFT_INCORRECT, 0f);
    }

    /// <summary>The speed as shown: m/s to km/h (or mph), the nearest whole number with halves to even.</summary>
    public static string FormatSpeed(double metresPerSecond, bool miles) =>
        SpeedValue(metresPerSecond, miles).ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>The whole number <see cref="FormatSpeed"/> shows.</summary>
    public static double SpeedValue(double metresPerSecond, bool miles)
    {
        double v = metresPerSecond * (double)3.6f;
        if (miles)
            v *= (double)0.621371f;
        return Math.Round(v, MidpointRounding.ToEven);
    }

    /// <summary>Which shift indicators light at <paramref name="rpm"/> for the zone <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static (bool Correct, bool CorrectButton, bool Incorrect) Indicators(int rpm, int min, int max, bool perfectShiftFailed)
    {
        bool inZone = min <= rpm && rpm <= max;
        return (inZone, inZone && perfectShiftFailed, perfectShiftFailed || rpm > max);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var car = PlayerContoller?.CarParams;
        if (car?.ShiftRPMs == null)
            return;
        bool miles = PlayerContoller is PlayerCarDriver { ConvertToMiles: true };
        int speed = (int)SpeedValue(car.Speed, miles);
        // Texts are rebuilt only when they change, so a running race allocates nothing here.
        if (LabelSpeed != null && (speed != mShownSpeed || miles != mShownMiles))
        {
            mShownSpeed = speed;
            mShownMiles = miles;
            LabelSpeed.Text = NumberTexts.Of(speed);
        }
        int gear = Math.Max(car.Gear, 0);
        if (LabelGear != null && gear != mShownGear)
        {
            mShownGear = gear;
            LabelGear.Text = gear <= 0 ? "N" : NumberTexts.Of(gear);
        }
        int rpm = car.RPM;
        mArrowRotation = ArrowAngles.GetMapping(rpm);
        if (Arrow != null)
            Arrow.Rotation = mArrowRotation;
        if (GreenFiller != null)
            GreenFiller.FillAmount = 1f - RedZoneFill.GetMapping(Math.Min(rpm, car.DamageRPM));
        if (RedFiller != null)
            RedFiller.FillAmount = 1f - RedZoneFill.GetMapping(rpm);
        var (correct, button, incorrect) = Indicators(rpm, mMinOptimalRPM, mMaxOptimalRPM, PerfectShiftFailed);
        SetShown(CorrectShiftIndicator, correct);
        SetShown(CorrectShiftButtonIndicator, button);
        SetShown(IncorrectShiftIndicator, incorrect);
    }

    private static void SetShown(Node? node, bool shown)
    {
        if (node != null && node.Active != shown)
            node.Active = shown;
    }
}
