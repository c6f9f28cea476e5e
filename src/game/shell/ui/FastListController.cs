/*
 * Shows a long list with a small set of row views that are moved and rebound as the user scrolls.
 * The first InitDataList call that finds a scroll view and a prototype runs Build, which swaps the
 * scroll content for an empty rectangle sized for the whole list and places the views beside it.
 * Scroll changes then reach OnFastListScrollValueChanged, which reads that rectangle's position,
 * works out the first data row and gives each view its slot. mItemsRefreshed records whether this
 * has happened since the last reset, so new data is bound even when the scroll position stays put.
 */
using System.Collections;
using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Korvel.UI;

/// <summary>A UI graphic that draws nothing but takes pointer hits, so an empty rectangle can be dragged.</summary>
public sealed class NonDrawingGraphic : Graphic
{
    protected override void Draw(UiDrawContext ctx) { }
}

/// <summary>The base of a row view of a <see cref="FastListController"/>; the screens' rows override <see cref="SetListItemData"/>.</summary>
public class FastListItem : Component
{
    private RectTransform? mTransform;

    public FastListController? ListController { get; internal set; }
    /// <summary>
    /// Fixed place in the ring, from which the current slot is computed; after a refresh OrderIndex
    /// is that slot, 0 being the top row.
    /// </summary>
    public int InitialOrderIndex { get; internal set; }
    public int OrderIndex { get; internal set; }
    public int DataIndex { get; protected set; }

    public RectTransform CachedTransform => mTransform ??= GetComponent<RectTransform>() ?? Node.Add(new RectTransform());

    /// <summary>
    /// Called again for the shown rows on each scroll change, so overrides should be cheap. One
    /// that skips the base call has to set DataIndex itself, or it keeps its old value.
    /// </summary>
    public virtual void SetListItemData(IList? data_list, int index) => DataIndex = index;
}

/// <summary>
/// A long vertical list shown through a fixed ring of recycled row views (the rows that fit plus one):
/// scrolling moves the views and rebinds them, and creates nothing.
/// </summary>
public class FastListController : Component
{
    private int mStartIndex;
    private RectTransform? mFakeItemsContainer;
    private float mStartY;
    /// <summary>
    /// Row height plus margin, fixed in Build; later changes to ItemHeight or ItemsMargin do not
    /// reach it.
    /// </summary>
    private float mItemHeight;
    private float mListContainerHeight;
    private int mVisibleCount;
    private IList? mDataList;
    private int mStoredDataListSize;
    private readonly List<FastListItem> mItems = new();
    private Routine? mScrollToIndexCoroutine;
    private bool mItemsRefreshed;
    private bool mBuilt;

    /// <summary>The row view to copy; it becomes the first view and the field is cleared.</summary>
    public FastListItem? ListItemPrototype { get; set; }

    /// <summary>Builds one more row view like the prototype (the engine has no object copy).</summary>
    public Func<Node>? ItemTemplate { get; set; }

    public ScrollView? ListScrollRect { get; set; }

    /// <summary>Row height; 0 or less measures the prototype.</summary>
    public float ItemHeight { get; set; }

    public float ItemsMargin { get; set; }

    public IReadOnlyList<FastListItem> Items => mItems;

    public int VisibleCount => mVisibleCount;

    private int Count => mDataList?.Count ?? 0;

    public int StartIndex
    {
        get => mStartIndex;
        // Starts an animated, centred scroll, so the getter does not give the new value at once.
        // With 6 visible rows and a long list, setting 10 aims for 7 as the first row.
        set => ScrollToIndex(value, true);
    }

    public void InitDataList(IList? data_list, bool reset_scroll)
    {
        mDataList = data_list;
        if (!mBuilt)
        {
            if (ListScrollRect != null && ListItemPrototype != null) Build();
        }
        else
        {
            // The position as it stood for the old list: resizing the content changes what it reads.
            var before = ListScrollRect?.NormalizedPosition ?? Vector2.One;
            if (mFakeItemsContainer != null) mFakeItemsContainer.SetSize(1, mItemHeight * Count);
            mItemsRefreshed = false;
            int count = Count;
            if (reset_scroll)
            {
                RefreshScrollValue(true);
            }
            else if (mStoredDataListSize != 0 && count != 0 && mStoredDataListSize != count)
            {
                // Scale the position so the same rows stay in view.
                UiSystem.Of(World).RebuildLayout();
                float ratio = (float)mStoredDataListSize / count;
                ListScrollRect!.NormalizedPosition = before * ratio;
            }
            else
            {
                RefreshScrollValue(false);
            }
            if (!mItemsRefreshed) OnFastListScrollValueChanged(ListScrollRect?.NormalizedPosition ?? Vector2.Zero);
        }
        mStoredDataListSize = Count;
    }

    private void Build()
    {
        mBuilt = true;
        var scroll = ListScrollRect!;
        var content = scroll.Content;
        // The rows live beside the content, in the rectangle that clips it.
        var container = content?.Node.Parent ?? scroll.Node;
        UiSystem.Of(World).RebuildLayout();
        mStartY = content?.AnchoredPosition.Y ?? 0;

        var fake = new RectTransform
        {
            AnchorMin = content?.AnchorMin ?? new Vector2(0, 1),
            AnchorMax = content?.AnchorMax ?? new Vector2(1, 1),
            Pivot = content?.Pivot ?? new Vector2(0.5f, 1),
            AnchoredPosition = content?.AnchoredPosition ?? Vector2.Zero,
            SizeDelta = new Vector2(content?.SizeDelta.X ?? 0, 0),
        };
        container.Add(new Node("FakeContent") { fake, new NonDrawingGraphic() });
        mFakeItemsContainer = fake;
        scroll.Content = fake;

        var prototype = ListItemPrototype!;
        if (ItemHeight <= 0) ItemHeight = prototype.CachedTransform.Size.Y;
        mItemHeight = ItemHeight + ItemsMargin;
        mListContainerHeight = container.GetComponent<RectTransform>()?.Size.Y ?? 0;
        // Rounded up: a container 600 high with a step of 110 gives 5.45, so 6, and the loop below
        // makes 7 views. The extra one fills the bottom while the top row is partly scrolled out.
        mVisibleCount = mItemHeight > 0 ? (int)MathF.Ceiling(mListContainerHeight / mItemHeight) : 0;

        for (int i = 0; i <= mVisibleCount; i++)
        {
            FastListItem? item;
            if (i == 0)
            {
                item = prototype;
                // Moves the prototype out of the old content, if it sat there, before that content
                // is destroyed after the loop.
                container.Add(prototype.Node);
            }
            else
            {
                var node = ItemTemplate?.Invoke();
                item = node?.GetComponent<FastListItem>() ?? node?.FindComponent<FastListItem>();
                if (node == null || item == null) break;
                container.Add(node);
            }
            item.ListController = this;
            item.InitialOrderIndex = item.OrderIndex = i;
            var t = item.CachedTransform;
            t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, -i * mItemHeight);
            mItems.Add(item);
        }
        ListItemPrototype = null;
        if (content != null && content.Node != scroll.Node) content.Node.Destroy();

        fake.SetSize(1, mItemHeight * Count + ItemsMargin);
        scroll.OnValueChanged.Add(OnFastListScrollValueChanged);
        RefreshScrollValue(true);
    }

    public void RefreshScrollValue(bool reset)
    {
        if (ListScrollRect == null) return;
        if (reset)
        {
            mItemsRefreshed = false;
            UiSystem.Of(World).RebuildLayout();
            if (ListScrollRect.VerticalNormalizedPosition != 1) ListScrollRect.NormalizedPosition = new Vector2(1, 1);
        }
        // With reset false this does nothing once the rows are bound; to rebind a list changed in
        // place, call InitDataList again.
        if (!mItemsRefreshed) OnFastListScrollValueChanged(ListScrollRect.NormalizedPosition);
    }

    protected virtual void OnFastListScrollValueChanged(Vector2 value)
    {
        mItemsRefreshed = true;
        int n = mItems.Count;
        if (n == 0 || mVisibleCount <= 0 || n < mVisibleCount + 1 || mFakeItemsContainer == null) return;
        int count = Count;
        float y = mFakeItemsContainer.AnchoredPosition.Y;
        float rows = (y - mStartY) / mItemHeight;
        // With 20 rows and 6 visible the start stops at 14; with 3 rows the limit is negative and
        // becomes 0.
        mStartIndex = Math.Max(0, (int)MathF.Floor(MathF.Min(rows, count - mVisibleCount)));
        int shown = Math.Min(mVisibleCount + 1, count - mStartIndex);
        // How far the first row has slid past the top: at y 250 with a step of 110 and mStartY 0,
        // rows is 2.27, the start is 2 and the offset 30.
        float offset = y > 0 ? mItemHeight * (rows - mStartIndex) : y;
        foreach (var item in mItems)
        {
            // When the start grows by one, each view moves up a slot and keeps its data row,
            // except the top view, which wraps to the bottom. With 7 views, going from start 2 to
            // 3 takes view 0 from slot 4 to 3, data row 6 both times, and view 4 from slot 0 to 6.
            int slot = n - 1 - ((item.InitialOrderIndex + mStartIndex) % n);
            item.OrderIndex = slot;
            if (slot < shown)
            {
                item.SetListItemData(mDataList, mStartIndex + slot);
                item.Node.SetActive(true);
                var t = item.CachedTransform;
                t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, mStartY + offset - mItemHeight * slot);
            }
            else
            {
                item.Node.SetActive(false);
            }
        }
    }

    public float GetScrollTargetY(int index, bool center)
    {
        int count = Count;
        if (mDataList == null || mVisibleCount >= count) return 0;
        if (center) index -= mVisibleCount / 2;
        int k = Math.Max(0, Math.Min(index, count - mVisibleCount));
        // 1 is the top and 0 the bottom. For 20 rows, 6 visible and index 10 centred, k is 7 and
        // the result 0.5. The early return above keeps the divisor positive.
        return 1 - (float)k / (count - mVisibleCount);
    }

    public void ScrollToIndex(int index, bool center)
    {
        if (mScrollToIndexCoroutine != null) StopRoutine(mScrollToIndexCoroutine);
        mScrollToIndexCoroutine = null;
        if (ListScrollRect == null) return;
        var r = StartRoutine(ScrollTo(index, center));
        // The routine may already have ended when the list stands at the target; a finished one is
        // not kept.
        if (r.IsRunning) mScrollToIndexCoroutine = r;
    }

    private IEnumerator ScrollTo(int index, bool center)
    {
        var p = ListScrollRect!.NormalizedPosition;
        float t = 0;
        while (true)
        {
            float target = GetScrollTargetY(index, center);
            if (MathF.Abs(p.Y - target) <= float.Epsilon) break;
            t += World.Time.DeltaTime;
            // Covers a growing part of the remaining gap: half of it at 0.25 seconds, all of it
            // from 1 second on, which brings the loop to its end.
            p.Y += (target - p.Y) * Math.Clamp(MathF.Sqrt(t), 0, 1);
            ListScrollRect.NormalizedPosition = p;
            yield return null;
        }
        mScrollToIndexCoroutine = null;
    }
}
