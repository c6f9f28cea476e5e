/*
 * Drives two kinds of moving child rows. The carousel listens to its scroll view's drag events:
 * when a drag ends it waits for the inertia to die down, picks the nearest child, raises the
 * selection event and eases the view towards that child's normalised position. Code can also pick
 * an index directly, which moves the view at once. The looped list switches its own scroll view
 * off, shifts its container left in Update and sends the first child to the end after one child's
 * step.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Korvel.UI;

/// <summary>A horizontal carousel on a scroll view that snaps to the nearest child and reports the selected index.</summary>
public sealed class ScrollToSelected : Component
{
    private ScrollView? mScrollRect;
    private bool mDragging;
    /// <summary>
    /// True from the end of a drag until Settle has chosen a child; Update retries Settle
    /// meanwhile.
    /// </summary>
    private bool mMoving;
    private int mSelectedIndex;

    public float scrollSpeed { get; set; } = 10;
    public float inertiaSpeedLimit { get; set; } = 100;
    public float SelectedNormalizedX { get; private set; }

    /// <summary>Raised with the newly selected index.</summary>
    public event Action<int>? OnSelectionChanched;

    private RectTransform? content => mScrollRect?.Content;

    private int ChildCount => content?.Node.Children.Count ?? 0;

    public int SelectedIndex
    {
        get => mSelectedIndex;
        set
        {
            if (content == null || mScrollRect == null)
            {
                mSelectedIndex = 0;
                return;
            }
            int n = ChildCount;
            // With five children, 9 becomes index 4 at position 1, and 3 gives 3 / 4 = 0.75. An
            // empty or single-child row gives 0, which avoids dividing by zero.
            mSelectedIndex = Math.Clamp(value, 0, Math.Max(0, n - 1));
            SelectedNormalizedX = n < 2 ? 0 : Math.Min(1, (float)mSelectedIndex / (n - 1));
            mScrollRect.NormalizedPosition = new Vector2(SelectedNormalizedX, 0);
        }
    }

    protected override void OnCreate()
    {
        mScrollRect = GetComponent<ScrollView>();
        mScrollRect?.OnDragStarted.Add(() => OnDragStateChanged(true));
        mScrollRect?.OnDragEnded.Add(() => OnDragStateChanged(false));
    }

    /// <summary>
    /// Raises the event even when the index is unchanged, and passes the clamped index, not the
    /// argument.
    /// </summary>
    public void SelectIndex(int index, bool call_handler)
    {
        SelectedIndex = index;
        if (call_handler) OnSelectionChanched?.Invoke(mSelectedIndex);
    }

    public void OnDragStateChanged(bool dragging)
    {
        mDragging = dragging;
        if (!dragging)
        {
            mMoving = true;
            Settle();
        }
    }

    protected override void Update()
    {
        if (mDragging || mScrollRect == null) return;
        if (mMoving)
        {
            Settle();
            if (mMoving) return;
        }
        var v = mScrollRect.Velocity;
        if (MathF.Abs(v.X) > scrollSpeed || MathF.Abs(v.Y) > scrollSpeed) return;
        var p = mScrollRect.NormalizedPosition;
        // At 10 per second and a 0.02 s frame, k is 0.2, a fifth of the remaining distance. The
        // clamp stops a long frame from overshooting.
        float k = Math.Clamp(scrollSpeed * World.Time.DeltaTime, 0, 1);
        mScrollRect.NormalizedPosition = Vector2.Lerp(p, new Vector2(SelectedNormalizedX, 0), k);
    }

    private void Settle()
    {
        var v = mScrollRect!.Velocity;
        // Still gliding too fast: mMoving stays set, so Update tries again.
        if (MathF.Abs(v.X) > inertiaSpeedLimit || MathF.Abs(v.Y) > inertiaSpeedLimit) return;
        int n = ChildCount;
        // Five children at position 0.6 give 2.4, so index 2 and target 0.5; an exact half goes to
        // the even index.
        int index = n < 2 ? 0 : (int)Math.Round(mScrollRect.HorizontalNormalizedPosition * (n - 1), MidpointRounding.ToEven);
        SelectedNormalizedX = n < 2 ? 0 : Math.Min(1, (float)index / (n - 1));
        if (index != mSelectedIndex)
        {
            mSelectedIndex = index;
            OnSelectionChanched?.Invoke(index);
        }
        mScrollRect.StopMovement();
        mMoving = false;
    }
}

/// <summary>Moves a row of children endlessly to the left, recycling the first child to the end.</summary>
public sealed class LoopedScrollList : Component
{
    private float mStartX;
    private float mDifX;
    private ScrollView? mScrollRect;
    private bool mAnimating;
    private Vector2 mInitialPosotion;

    /// <summary>The rectangle whose children scroll; this object's own when unset.</summary>
    public RectTransform? ItemsContainer { get; set; }

    public int MinItemsCount { get; set; } = 5;

    /// <summary>Local units per second.</summary>
    public float Speed { get; set; } = 30;

    public int ItemsCount { get; private set; }

    protected override void OnCreate()
    {
        mScrollRect = GetComponent<ScrollView>();
        if (mScrollRect != null) mScrollRect.Enabled = false;
        ItemsContainer ??= GetComponent<RectTransform>();
    }

    protected override void Start()
    {
        if (ItemsContainer != null) mInitialPosotion = ItemsContainer.AnchoredPosition;
    }

    protected override void Update()
    {
        var container = ItemsContainer;
        if (!container.Exists()) return;
        var children = container!.Node.Children;
        // Reading child 1 needs two children, whatever MinItemsCount says.
        if (children.Count < Math.Max(2, MinItemsCount)) return;
        // Also true on the first pass, as ItemsCount starts at 0. Recycling keeps the count, so it
        // does not trigger a new measurement.
        if (children.Count != ItemsCount)
        {
            container.AnchoredPosition = mInitialPosotion;
            ItemsCount = children.Count;
            mAnimating = true;
            mStartX = container.AnchoredPosition.X;
            var a = children[0].GetComponent<RectTransform>();
            var b = children[1].GetComponent<RectTransform>();
            float scale = container.Scale.X == 0 ? 1 : container.Scale.X;
            mDifX = a != null && b != null ? (b.LocalPosition.X - a.LocalPosition.X) / scale : 0;
        }
        if (!mAnimating || mDifX <= 0) return;
        var pos = container.AnchoredPosition;
        pos.X -= Speed * World.Time.DeltaTime;
        // With a start of 0 and a step of 200, reaching -203 sends the first child to the end and
        // the row to -3, so nothing appears to jump.
        if (pos.X < mStartX - mDifX)
        {
            container.Node.Add(children[0]);
            pos.X += mDifX;
        }
        container.AnchoredPosition = pos;
    }
}
