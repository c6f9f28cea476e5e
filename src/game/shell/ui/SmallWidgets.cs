using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Korvel.Utils;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

/// <summary>A number label that counts to each new value over two seconds; the first value shows at once.</summary>
public sealed class AnimatedIntLabel : Component
{
    public const float ANIMATION_DURATION = 2.0f;

    private int mValue;
    private int mDisplayValue;
    private bool mFirstTimeValueChanged = true;
    private Routine? mAnimationCoroutine;

    /// <summary>The plain label; found on the object when unset.</summary>
    public Label? Label { get; set; }

    /// <summary>The rich label, used when <see cref="Label"/> is missing.</summary>
    public Label? TMLabel { get; set; }

    /// <summary>A composite format with one placeholder for the number; empty means the number alone.</summary>
    public string Format { get; set; } = "";

    public bool HideZero { get; set; }

    public int DisplayValue => mDisplayValue;

    public int Value
    {
        get => mValue;
        set => SetValue(value, !mFirstTimeValueChanged);
    }

    protected override void OnCreate()
    {
        if (Label == null && TMLabel == null)
        {
            var own = GetComponent<Label>();
            if (own != null && own.PlainText) Label = own;
            else TMLabel = own;
        }
    }

    public void SetValue(int value, bool animate)
    {
        mValue = value;
        mFirstTimeValueChanged = false;
        if (mAnimationCoroutine != null) { StopRoutine(mAnimationCoroutine); mAnimationCoroutine = null; }
        if (animate && IsAlive && Node.ActiveInHierarchy && Enabled)
        {
            mAnimationCoroutine = StartRoutine(Count());
        }
        else
        {
            mDisplayValue = value;
            UpdateText();
        }
    }

    private IEnumerator Count()
    {
        int start = mDisplayValue;
        float t = 0;
        while (t < ANIMATION_DURATION)
        {
            mDisplayValue = (int)(start + (mValue - start) * (t / ANIMATION_DURATION));
            UpdateText();
            yield return null;
            t += World.Time.DeltaTime;
        }
        mDisplayValue = mValue;
        UpdateText();
        mAnimationCoroutine = null;
    }

    private void UpdateText()
    {
        string text;
        if (mValue == 0 && HideZero) text = "";
        else
        {
            var number = NumberFormatter.FormatLargeInt(mDisplayValue);
            text = string.IsNullOrEmpty(Format) ? number : string.Format(CultureInfo.CurrentCulture, Format, number);
        }
        var target = Label ?? TMLabel;
        if (target != null) target.Text = text;
    }
}

/// <summary>A typewriter label: types its text one character at a time.</summary>
public sealed class TextTyper : Component
{
    private Label? mLabel;
    private string mFullText = "";
    private Routine? mPlayCoroutine;

    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public float TypeDelay { get; set; } = 0.025f;

    public bool IsPlaying => mPlayCoroutine is { IsRunning: true };

    protected override void OnEnable()
    {
        mLabel = GetComponent<Label>();
        if (PlayOnAwake && mLabel != null)
        {
            mFullText = mLabel.Text;
            Play();
        }
    }

    protected override void OnDisable() => mPlayCoroutine = null;

    public void ChangeText(string text, float start_delay)
    {
        mFullText = text ?? "";
        StartDelay = start_delay;
        Play();
    }

    public void Play()
    {
        if (mLabel == null) return;
        if (mPlayCoroutine != null) StopRoutine(mPlayCoroutine);
        mLabel.Text = "";
        mPlayCoroutine = StartRoutine(Type());
    }

    public void Skip()
    {
        if (!IsPlaying) return;
        StopRoutine(mPlayCoroutine);
        mPlayCoroutine = null;
        if (mLabel != null) mLabel.Text = mFullText;
    }

    private IEnumerator Type()
    {
        if (StartDelay > 0) yield return Wait.Seconds(StartDelay);
        var text = mFullText;
        var delay = Wait.Seconds(TypeDelay);
        foreach (var c in text)
        {
            if (!mLabel.Exists()) break;
            mLabel!.Text += c;
            yield return delay;
        }
        mPlayCoroutine = null;
    }
}

/// <summary>Deactivates or destroys a target from an animation event.</summary>
public sealed class DeactivateOnAnimationEvent : Component
{
    public Node? target { get; set; }

    public event Action<DeactivateOnAnimationEvent>? Deactivated;

    private Node Target => target.Exists() ? target! : Node;

    protected override void OnCreate()
    {
        var animator = GetComponent<Animator>();
        animator?.On("OnDeactivateEvent", OnDeactivateEvent);
        animator?.On("OnDestroyEvent", OnDestroyEvent);
    }

    public void OnDeactivateEvent()
    {
        Target.SetActive(false);
        Deactivated?.Invoke(this);
    }

    public void OnDestroyEvent() => Target.Destroy();
}

/// <summary>Switches lists of objects on and off when created.</summary>
public sealed class ObjectsActivator : Component
{
    public List<Node?> activate { get; } = new();
    public List<Node?> deactivate { get; } = new();

    protected override void OnCreate()
    {
        foreach (var n in activate) if (n.Exists()) n!.SetActive(true);
        foreach (var n in deactivate) if (n.Exists()) n!.SetActive(false);
    }
}

/// <summary>Starts the current animation at a random point each time it is enabled, so copies run out of step.</summary>
public sealed class MicroAnimationRandomizer : Component
{
    public Animator? mAnimator { get; set; }
    public Random Random { get; set; } = new();

    protected override void OnEnable()
    {
        mAnimator ??= GetComponent<Animator>();
        if (mAnimator?.CurrentState is { } state) mAnimator.Play(state.Hash, (float)Random.NextDouble());
    }
}

/// <summary>Flips an animator flag from a UI event.</summary>
public sealed class ToggleAnimatorBoolValue : Component
{
    public Animator? animator { get; set; }
    public string variableName { get; set; } = "";

    public void ToggleValue()
    {
        if (animator != null && !string.IsNullOrEmpty(variableName)) animator.SetBool(variableName, !animator.GetBool(variableName));
    }
}

/// <summary>
/// Forwards a message text to a listener's method: "Name" calls Name(), "Name|argument" calls Name(argument).
/// Only public instance methods taking no argument or one text are reachable.
/// </summary>
public sealed class MessageResender : Component
{
    public Component? listener { get; set; }

    public void ResendMessage(string message)
    {
        if (listener == null || message == null) return;
        var parts = message.Split('|');
        var type = listener.GetType();
        if (parts.Length >= 2)
            type.GetMethod(parts[0], BindingFlags.Public | BindingFlags.Instance, [typeof(string)])?.Invoke(listener, [parts[1]]);
        else
            type.GetMethod(message, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.Invoke(listener, null);
    }
}

/// <summary>Scales an orthographic size by the screen's height against the design height.</summary>
public static class CameraSizeAdjustment
{
    public static float Adjust(float orthographicSize, float designScreenWidth, float designScreenHeight, float screenWidth, float screenHeight) =>
        orthographicSize * (designScreenWidth / designScreenHeight) * (screenWidth / designScreenWidth) / (screenWidth / screenHeight);
}

/// <summary>Scrolls its raw image's texture: moves the UV rectangle by <see cref="Velocity"/> each second.</summary>
public sealed class RawImageSlider : Component
{
    /// <summary>UV units (fractions of the texture) per second.</summary>
    public Vector2 Velocity { get; set; }

    protected override void Update()
    {
        var image = GetComponent<RawImage>();
        if (image == null) return;
        var step = Velocity * World.Time.DeltaTime;
        var uv = image.UvRect;
        image.UvRect = uv with { X = uv.X + step.X, Y = uv.Y + step.Y };
    }
}

/// <summary>
/// Moves its object out of a list item into the list's container, next to the other objects of the same
/// nesting depth (or the same group), so the UI draws them in fewer batches. Runs once when created:
/// shallower depths and lower group ids come first; the moved object keeps its place on screen, stops
/// taking the pointer, and the batcher switches itself off.
/// </summary>
public sealed class ChildBatcher : Component
{
    private int mDepth = -1;

    public Node? Container { get; set; }

    /// <summary>Above 0: batch with the objects of this group instead of by depth.</summary>
    public int GroupId { get; set; }

    /// <summary>How deep below <see cref="Container"/> the object was (0: a direct child); -1 for a grouped batcher or one from outside.</summary>
    public int Depth => mDepth;

    protected override void OnCreate()
    {
        if (!Container.Exists())
        {
            Destroy();
            return;
        }
        var container = Container!;
        if (GroupId <= 0) mDepth = FindDepth(container, Node);
        UiHierarchy.MoveKeepingPlace(Node, container);
        if (mDepth >= 0 || GroupId > 0)
        {
            var children = container.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var other = children[i].GetComponent<ChildBatcher>();
                if (other == null) continue;
                if ((GroupId > 0 && other.GroupId > 0 && GroupId < other.GroupId) || mDepth < other.mDepth)
                {
                    Node.SetSiblingIndex(i);
                    break;
                }
            }
        }
        var graphic = GetComponent<Graphic>();
        if (graphic != null) graphic.RaycastTarget = false;
        Enabled = false;
    }

    /// <summary>How many levels below <paramref name="container"/> <paramref name="target"/> is (0: a direct child), depth-first in child order; -1 when it is not inside.</summary>
    public static int FindDepth(Node container, Node target)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(target);
        return FindDepth(container, target, 0);
    }

    private static int FindDepth(Node parent, Node target, int depth)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] == target) return depth;
            int found = FindDepth(children[i], target, depth + 1);
            if (found >= 0) return found;
        }
        return -1;
    }
}
