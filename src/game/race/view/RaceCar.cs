using System.Numerics;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// One car on the strip: loads its model and wheel set by name, paints the body, and turns the wheels, bounces
/// and tilts the body and moves the reflection as the car's driver says. It holds no race logic.
/// </summary>
public sealed class RaceCar : Component
{
    /// <summary>How far the reflection moves per metre.</summary>
    public const float REFLECTION_SPEED = 0.2f;

    private bool mInitialized;
    private RaceCarStructure? mCarStructure;
    private Node? mContainer;
    private Node? mCarTransform;
    private float mStartX;
    private string mCarStringID = "";
    private int mColorID = 1;
    private int mWheelsID = 1;
    private int mLoad;

    /// <summary>Metres per bounce cycle, as a factor of the distance.</summary>
    public float WiggleDistance { get; set; } = 0.02f;
    /// <summary>The bounce's height, scene units.</summary>
    public float WiggleSize { get; set; } = 0.15f;
    /// <summary>The arrival animations handed to the model.</summary>
    public AnimatorController? Animations { get; set; }
    /// <summary>Where diagnostic lines go.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The model and wheels are in place.</summary>
    public bool Initialized => mInitialized;
    /// <summary>The model or its wheels could not be loaded: the car stays uninitialised for good.</summary>
    public bool LoadFailed { get; private set; }
    /// <summary>The loaded model, once there.</summary>
    public RaceCarStructure? CarStructure => mCarStructure;
    /// <summary>The object's local x at start.</summary>
    public float StartX => mStartX;
    /// <summary>The paint applied, by colour id.</summary>
    public int ColorID => mColorID;
    /// <summary>The wheel set asked for.</summary>
    public int WheelsID => mWheelsID;

    /// <inheritdoc/>
    protected override void Start()
    {
        mStartX = GetComponent<RectTransform>()?.AnchoredPosition.X ?? 0f;
        if (mCarStructure != null)
            MoveReflection(0f);
    }

    /// <summary>Loads the model "racecar_{id}" and the wheel set "wheel{id}", painting the body in colour <paramref name="colorId"/> (0 or below keeps the model's own paint).</summary>
    public void Init(string carStringId, int colorId, int wheelsId)
    {
        mInitialized = false;
        LoadFailed = false;
        mCarStringID = carStringId ?? "";
        mColorID = colorId;
        mWheelsID = wheelsId;
        mContainer = Node;
        mCarTransform = null;
        mCarStructure = null;
        var children = mContainer.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (!children[i].Name.StartsWith("EngineSound", StringComparison.Ordinal))
                children[i].Destroy();

        int load = ++mLoad;
        string? key = RaceAssetKeys.RaceCar(mCarStringID);
        if (key == null)
        {
            Failed();
            return;
        }
        World.Assets.LoadAsync<Template>(key).Then(t =>
        {
            if (load == mLoad && IsAlive)
                ModelLoaded(t, key);
        });
    }

    private void ModelLoaded(Template? template, string modelName)
    {
        var instance = template?.Instantiate();
        var structure = instance?.GetComponent<RaceCarStructure>();
        if (instance == null || structure == null)
        {
            instance?.Destroy();
            Failed();
            return;
        }
        instance.Active = false;
        mContainer!.Add(instance);
        var rect = instance.GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.AnchoredPosition = Vector2.Zero;
            rect.Scale = Vector2.One;
        }
        mCarTransform = instance;
        mCarStructure = structure;
        if (mColorID > 0 && structure.BodyPaint != null && structure.Repaint != null)
        {
            var painted = structure.Repaint(CarColors.GetColor(mColorID));
            if (painted != null)
                structure.BodyPaint.Sprite = painted;
        }
        MoveReflection(0f);
        Log?.Invoke("[RaceCar] [" + Node.Name + "] Car from bundle instantiated " + modelName);

        int load = mLoad;
        World.Assets.LoadAsync<Template>(RaceAssetKeys.RaceWheel(mWheelsID)).Then(t =>
        {
            if (load == mLoad && IsAlive)
                WheelsLoaded(t);
        });
    }

    private void WheelsLoaded(Template? template)
    {
        if (template == null)
        {
            Failed();
            return;
        }
        var wheels = template.Instantiate();
        var set = wheels.GetComponent<WheelStructure>();
        var s = mCarStructure!;
        if (set != null)
        {
            foreach (var wheel in new[] { s.WheelRear, s.WheelFront })
                if (wheel?.GetComponent<Image>() is { } image)
                {
                    image.Sprite = set.WheelSprite;
                    image.Material = set.WheelMaterial;
                }
            if (set.BlurSprite != null)
                foreach (var blur in new[] { s.WheelBlurRendererRear, s.WheelBlurRendererFront })
                    if (blur != null)
                    {
                        blur.Sprite = set.BlurSprite;
                        if (set.BlurMaterial != null)
                            blur.Material = set.BlurMaterial;
                    }
        }
        wheels.Active = false;
        wheels.Destroy();
        var registry = ShaderRegistry.Of(World);
        var graphics = new List<Graphic>();
        foreach (var child in mCarTransform!.Children)
            child.GetComponents(graphics);
        foreach (var g in graphics)
            ShadersCache.RefreshShader(g.Material, registry);
        if (Animations != null)
            s.InitAnimator(Animations);
        mInitialized = true;
    }

    private void Failed()
    {
        LoadFailed = true;
        Log?.Invoke("[BuyCarWindow] Failed to load car");
    }

    /// <summary>The model drives in: it is shown and plays "Arrive".</summary>
    public void StartPrestartAnimation()
    {
        if (mCarTransform == null || mCarStructure?.Animator == null)
            return;
        mCarTransform.Active = true;
        mCarStructure.Animator.Enabled = true;
        mCarStructure.Animator.Play("Arrive");
    }

    /// <summary>Shows the model at once, without the arrival (a car already in place).</summary>
    public void ShowModel()
    {
        if (mCarTransform != null)
            mCarTransform.Active = true;
    }

    /// <summary>While warming, the driven wheel turns by <paramref name="angle"/> degrees.</summary>
    public void RotateWheelsWarming(float angle)
    {
        var wheel = DrivenWheel();
        if (wheel != null)
            wheel.Rotation += angle;
    }

    /// <summary>While warming, the body leans with the revs.</summary>
    public void TiltBodyWarming(float ratio)
    {
        if (mCarStructure?.BodyContainer?.GetComponent<RectTransform>() is not { } body)
            return;
        body.Rotation = (mCarStructure.RearWheelDrive ? mCarStructure.MinBodyAngle : mCarStructure.MaxBodyAngle) * ratio;
    }

    /// <summary>The wheels' angles for the distance covered (the driven one with the spinning lead), the bounce and the reflection.</summary>
    public void RotateWheels(float distance, float fakeDistance)
    {
        if (float.IsNaN(distance) || mCarStructure == null)
            return;
        var (driven, other) = WheelAngles(mCarStructure.WheelDiameter, mCarStructure.WheelLengthCoef, distance, fakeDistance);
        var rear = mCarStructure.WheelRear?.GetComponent<RectTransform>();
        var front = mCarStructure.WheelFront?.GetComponent<RectTransform>();
        var drivenWheel = mCarStructure.RearWheelDrive ? rear : front;
        var otherWheel = mCarStructure.RearWheelDrive ? front : rear;
        if (drivenWheel != null)
            drivenWheel.Rotation = driven;
        if (otherWheel != null)
            otherWheel.Rotation = other;
        if (distance > 0f && mCarTransform?.GetComponent<RectTransform>() is { } model)
        {
            float scaleY = GetComponent<RectTransform>()?.Scale.Y ?? 1f;
            float y = MathF.Sin(WiggleDistance * distance) * WiggleSize * scaleY * RaceCamera.UnitsPerSceneUnit;
            model.AnchoredPosition = new Vector2(model.AnchoredPosition.X, y);
        }
        MoveReflection(distance);
    }

    /// <summary>
    /// The wheels' z angles in degrees after <paramref name="distance"/> metres: the driven wheel's with the
    /// lead <paramref name="fakeDistance"/> (a hair faster, so the spokes never look frozen against the other's), and the other's.
    /// </summary>
    public static (float Driven, float Other) WheelAngles(float wheelDiameter, float lengthCoef, float distance, float fakeDistance)
    {
        float k = lengthCoef * (-360f / (wheelDiameter * MathF.PI));
        return ((distance + fakeDistance) * k * 1.001f, k * distance);
    }

    /// <summary>The body leans towards the acceleration's angle, rising at 12 and falling at 4 degrees a second.</summary>
    public void TiltBody(float speed, float acceleration, bool nitro, float deltaTime)
    {
        if (mCarStructure?.BodyContainer?.GetComponent<RectTransform>() is not { } body)
            return;
        body.Rotation = NextBodyAngle(body.Rotation, speed, acceleration, deltaTime, mCarStructure.MinBodyAngle, mCarStructure.MaxBodyAngle);
    }

    /// <summary>The body's next tilt from <paramref name="current"/> degrees.</summary>
    public static float NextBodyAngle(float current, float speed, float acceleration, float deltaTime, float min, float max)
    {
        float target = Math.Clamp(speed > 0f ? acceleration * 0.2f : 0f, min, max);
        float angle = current > 180f ? current - 360f : current;
        angle = Math.Clamp(angle, min, max);
        if (angle < target)
            angle += Math.Min(target - angle, deltaTime * 12f);
        else if (angle > target)
            angle -= Math.Min(angle - target, deltaTime * 4f);
        return angle;
    }

    /// <summary>The body's reflection slides with the distance.</summary>
    public void MoveReflection(float distance)
    {
        if (mCarStructure?.BodyPaint != null)
            mCarStructure.ReflectionShiftX = distance * REFLECTION_SPEED;
    }

    /// <summary>Kept for the garage's vinyls; the race shows none.</summary>
    public void UpdateVinylPosition()
    {
    }

    private RectTransform? DrivenWheel()
    {
        var s = mCarStructure;
        if (s == null)
            return null;
        return (s.RearWheelDrive ? s.WheelRear : s.WheelFront)?.GetComponent<RectTransform>();
    }
}
