using System.Numerics;
using Korvel;
using Korvel.Quorv;
using Korvel.UI;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>Which of the three category icons a row shows.</summary>
public enum LeaderboardCategory
{
    Time = 0,
    Score = 1,
    Clan = 2,
}

/// <summary>How a board's scores are written.</summary>
public enum LeaderboardValueCategory
{
    Time = 0,
    Points = 1,
    Speed = 2,
}

/// <summary>A category picture for the board types whose topType begins with the prefix.</summary>
public sealed class CategoryPrefixToSprite
{
    public string prefix { get; set; } = string.Empty;
    public Sprite? sprite { get; set; }
}

/// <summary>
/// The list of one leaderboard: its places loaded from the server in portions of 50 as the player scrolls, a
/// bracket row before the first place of each reward bracket, the period's countdown in slot 0, and the player's
/// own row pinned outside the scrolling area.
/// </summary>
public sealed class LeaderboardListController : FastListController
{
    public const string LEADERBOARD_LEAGUE = "rating_";
    public const string LEADERBOARD_TIME = "time_";
    public const string ITEM_TYPE = "_item_type_";

    /// <summary>How far each row view starts to the left of its place, per row, when a board slides in.</summary>
    public const float SLIDE_OFFSET = 300;

    /// <summary>How long the rows take to slide in.</summary>
    public const float SLIDE_TIME = 0.5f;

    /// <summary>The timer row, one map shared by every list.</summary>
    public static readonly QuorvObject TIMER_ITEM = new() { [ITEM_TYPE] = (int)LeaderboardListItem.ItemType.Timer };

    public readonly QuorvObject DUMMY_ITEM_DATA = new() { ["place"] = 0 };

    private QuorvObject? mPlayerItemData;
    private List<QuorvObject?> mList = new();
    private List<QuorvTableTopRewardsItem> mPrizeItems = new();
    private int mListSizeLimit = -1;
    private float mTimeLeft;
    private int mTimeLeftToDraw = -1;
    private readonly HashSet<int> mPortionsRequested = new();
    private bool mIgnoreScrollValueChanged;
    private float mItemX;
    private string mLeaderboardId = string.Empty;
    private bool mCreated;
    private readonly Dictionary<FastListItem, float> mSlides = new();
    private float mSlideTime = -1;

    public List<CategoryPrefixToSprite> ValueCategorySprites { get; } = new();

    public LeaderboardCategory Category { get; set; } = LeaderboardCategory.Score;

    public LeaderboardValueCategory ValueCategory { get; set; } = LeaderboardValueCategory.Points;

    public LeaderboardListItem? PlayerItem { get; set; }

    public Label? LabelTimeLeft { get; set; }

    /// <summary>Where the data and requests come from; the game's model unless a test scene gives its own.</summary>
    public ILeaderboardData Data { get; set; } = LeaderboardData.Source;

    public QuorvTableTopParamsItem? mTop { get; private set; }

    public bool IsLeagueTop { get; private set; }

    /// <summary>The slots bound to the list view: rows, bracket rows, the timer row, placeholders and fillers.</summary>
    public IReadOnlyList<QuorvObject?> List => mList;

    /// <summary>−1 while the end of the board is open, else the list length a short portion fixed.</summary>
    public int ListSizeLimit => mListSizeLimit;

    /// <summary>The portions asked for since the last reset.</summary>
    public IReadOnlyCollection<int> PortionsRequested => mPortionsRequested;

    public QuorvObject? PlayerItemData => mPlayerItemData;

    public float TimeLeft => mTimeLeft;

    /// <summary>The whole seconds of the countdown last written.</summary>
    public int TimeLeftToDraw => mTimeLeftToDraw;

    public string LeaderboardId
    {
        get => mLeaderboardId;
        set
        {
            var id = value ?? string.Empty;
            if (Data.Available && (id == LEADERBOARD_LEAGUE || id == LEADERBOARD_TIME))
                id += Data.LeagueId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ChangeBoard(id);
        }
    }

    protected override void OnCreate()
    {
        if (Data.Available && mLeaderboardId.Length == 0)
        {
            Category = LeaderboardCategory.Time;
            mLeaderboardId = LEADERBOARD_TIME + Data.LeagueId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (PlayerItem != null) PlayerItem.Owner = this;
        mItemX = ListItemPrototype?.CachedTransform.AnchoredPosition.X ?? 0;
        mCreated = true;
        Reset();
        PlayerItem?.SetData(null);
        mPlayerItemData = null;
    }

    /// <summary>Shows the board of one TopParams row.</summary>
    public void SetTop(QuorvTableTopParamsItem top)
    {
        ArgumentNullException.ThrowIfNull(top);
        mTop = top;
        IsLeagueTop = string.Equals(top.leagues, "true", StringComparison.OrdinalIgnoreCase);
        var id = top.topID ?? string.Empty;
        if (IsLeagueTop)
            id += "_" + Data.LeagueId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var type = top.topType ?? string.Empty;
        ValueCategory = type.Contains("time", StringComparison.Ordinal) ? LeaderboardValueCategory.Time
            : type.Contains("speed", StringComparison.Ordinal) ? LeaderboardValueCategory.Speed
            : LeaderboardValueCategory.Points;
        ChangeBoard(id);
    }

    private void ChangeBoard(string id)
    {
        if (id == mLeaderboardId)
            return;
        mLeaderboardId = id;
        Category = id.StartsWith(LEADERBOARD_TIME, StringComparison.Ordinal) ? LeaderboardCategory.Time : LeaderboardCategory.Score;
        if (mCreated) Reset();
    }

    /// <summary>Slot of a place: places before a bracket's first place shift down by its row, slot 0 is the timer's.</summary>
    public int GetIndexForPlace(int place) => Math.Max(0, place + BracketsUpTo(place) - 1) + 1;

    /// <summary>The bracket rows before a place plus the timer slot.</summary>
    public int GetAuxItemsCountBeforePlace(int place) => BracketsUpTo(place) + 1;

    private int BracketsUpTo(int place)
    {
        var b = 0;
        foreach (var r in mPrizeItems)
            if (r.placeMin <= place) b++;
        return b;
    }

    /// <summary>Rebuilds the list for <see cref="LeaderboardId"/> and asks for its first portion.</summary>
    public void Reset()
    {
        mList = new List<QuorvObject?>();
        mPrizeItems = new List<QuorvTableTopRewardsItem>();
        mListSizeLimit = -1;
        if (Data.Available)
        {
            if (Data.TopRewards is { } rewards)
            {
                mPrizeItems.AddRange(rewards.Where(r => r.topID == mLeaderboardId && r.placeMin > 0));
                var last = mPrizeItems.Count == 0 ? 0 : mPrizeItems.Max(r => r.placeMin);
                var n = GetIndexForPlace(last);
                for (var i = 0; i < n; i++) mList.Add(null);
                foreach (var r in mPrizeItems)
                {
                    mList[GetIndexForPlace(r.placeMin) - 1] = new QuorvObject
                    {
                        [ITEM_TYPE] = (int)(string.IsNullOrEmpty(r.chestID) ? LeaderboardListItem.ItemType.NoRewards : LeaderboardListItem.ItemType.Reward),
                        ["place"] = r.placeMin,
                        ["reward"] = r,
                    };
                }
                var place = 1;
                for (var i = 1; i < n; i++)
                    if (mList[i] == null) mList[i] = new QuorvObject { ["place"] = place++ };
            }
            mPortionsRequested.Clear();
            mPortionsRequested.Add(0);
            Data.RequestRating(mLeaderboardId, FirstPlace(0), true, OnResponseRatingPortion);
        }
        if (PlayerItem != null)
        {
            PlayerItem.ClearData(false);
            PlayerItem.UpdateCategoryIcon();
        }
        mPlayerItemData = null;
        mIgnoreScrollValueChanged = true;
        if (ListScrollRect != null)
        {
            ListScrollRect.NormalizedPosition = new Vector2(1, 1);
            ListScrollRect.Node.SetActive(false);
        }
        // The list waits hidden; no scroll of the old board may run on into the new one.
        if (IsActiveAndEnabled) ScrollToIndex(0, false);
        StopSlide();
        mIgnoreScrollValueChanged = false;
        foreach (var item in Items)
            SetX(item, mItemX - SLIDE_OFFSET * item.OrderIndex);
    }

    /// <summary>The answer of every portion asked here.</summary>
    public void OnResponseRatingPortion(string errorCode, QuorvObject? data)
    {
        if (errorCode != "ok" || data == null)
            return;
        if (data.SafeGetString("boardID", string.Empty) != mLeaderboardId)
            return;
        mTimeLeft = data.SafeGetValue("timeLeft", 0f);
        // Written at once, so the rows bound below show the time as sent rather than the last board's.
        DrawTimeLeft();
        if (data.ContainsKey("timeLeft"))
        {
            if (mList.Count == 0) mList.Add(TIMER_ITEM);
            else if (mList[0] == null) mList[0] = TIMER_ITEM;
            else if (!ReferenceEquals(mList[0], TIMER_ITEM)) mList.Insert(0, TIMER_ITEM);
        }
        var minPlace = data.SafeGetValue("minPlace", 0);
        var first = PlayerItem != null && minPlace <= 1;
        if (first && data["self"] is QuorvObject self)
        {
            mPlayerItemData = PrepareItem(self);
            PlayerItem!.SetData(mPlayerItemData);
        }
        if (data["list"] is not System.Collections.IList entries)
            return;
        var count = 0;
        foreach (var raw in entries)
        {
            if (raw is not QuorvObject entry) continue;
            count++;
            var i = GetIndexForPlace(entry.SafeGetValue("place", 0));
            var prepared = PrepareItem(entry);
            if (i < mList.Count)
            {
                mList[i] = prepared;
            }
            else
            {
                while (mList.Count < i) mList.Add(DUMMY_ITEM_DATA);
                mList.Add(prepared);
            }
        }
        if (count < RatingModule.PORTION_SIZE)
        {
            var length = GetIndexForPlace(minPlace + count - 1) + 1;
            if (mList.Count > length) mList.RemoveRange(length, mList.Count - length);
            while (mList.Count < length) mList.Add(DUMMY_ITEM_DATA);
            mListSizeLimit = length;
        }
        // Shown before binding: the list view measures its rows in the laid-out view.
        ListScrollRect?.Node.SetActive(true);
        mIgnoreScrollValueChanged = true;
        InitDataList(mList, first);
        mIgnoreScrollValueChanged = false;
        // A view held at the list's end moves onto the new slots without a scroll of its own: ask for what it shows now.
        if (!first) RefreshData(StartIndex);
        foreach (var item in Items)
            if (item.Node.ActiveSelf && item.DataIndex >= minPlace && item.DataIndex <= minPlace + count)
                item.SetListItemData(mList, item.DataIndex);
        if (first) StartSlide();
    }

    /// <summary>A shallow copy of an entry with its "info" and "customInfo" texts parsed, the name transliterated.</summary>
    public static QuorvObject PrepareItem(QuorvObject entry)
    {
        var item = new QuorvObject(entry);
        if (entry["info"] is string info && info.Length > 0)
        {
            if (ParseMap(info) is { } map)
            {
                if (map.ContainsKey("name")) map["name"] = Translit.Transliterate(map.SafeGetString("name", string.Empty));
                item["info"] = map;
            }
        }
        if (entry["customInfo"] is string custom && custom.Length > 0 && ParseMap(custom) is { } customMap)
            item["customInfo"] = customMap;
        return item;
    }

    // Another player's texts: a text that is not a map leaves the entry as sent.
    private static QuorvObject? ParseMap(string json)
    {
        try
        {
            return QuorvObject.FromJSONString(json);
        }
        catch (Exception e) when (e is QuorvJSONException or FormatException or InvalidCastException or OverflowException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    protected override void OnFastListScrollValueChanged(Vector2 value)
    {
        base.OnFastListScrollValueChanged(value);
        if (!mIgnoreScrollValueChanged)
            RefreshData(StartIndex);
    }

    /// <summary>Asks for the portion of the first visible slot, and the next one when the view nears its end.</summary>
    public void RefreshData(int startIndex)
    {
        var k = startIndex / RatingModule.PORTION_SIZE;
        RequestPortion(k);
        if (startIndex % RatingModule.PORTION_SIZE > RatingModule.PORTION_SIZE - 2 * VisibleCount)
            RequestPortion(k + 1);
    }

    /// <summary>Asks for portion k once per reset.</summary>
    public void RequestPortion(int portionIndex)
    {
        if (!mPortionsRequested.Add(portionIndex))
            return;
        Data.RequestRating(mLeaderboardId, FirstPlace(portionIndex), false, OnResponseRatingPortion);
    }

    /// <summary>
    /// The first place of portion k. Portions meet without overlapping (1–50, 51–100, …): starting at k×50 would
    /// ask every 50th place twice and let the next portion's first row overwrite the last one shown.
    /// </summary>
    public static int FirstPlace(int portionIndex) => portionIndex * RatingModule.PORTION_SIZE + 1;

    /// <summary>Scrolls to the player's own row, making room for it first.</summary>
    public void ScrollToPlayerPosition()
    {
        if (mPlayerItemData == null)
            return;
        var p = mPlayerItemData.SafeGetValue("place", 0);
        var i = GetIndexForPlace(p);
        var a = GetAuxItemsCountBeforePlace(p) + RatingModule.PORTION_SIZE * (i / RatingModule.PORTION_SIZE + 1);
        if (mListSizeLimit >= 0) a = Math.Min(a, mListSizeLimit);
        if (mList.Count < a)
        {
            while (mList.Count < a) mList.Add(DUMMY_ITEM_DATA);
            mIgnoreScrollValueChanged = true;
            InitDataList(mList, false);
            mIgnoreScrollValueChanged = false;
            RefreshData(i);
        }
        ScrollToIndex(i, true);
    }

    /// <summary>The countdown's text for whole seconds: hh:mm:ss below a day, else the started days.</summary>
    public static string FormatTimeLeft(int seconds) => TimeFormatter.SecondsToDaysOrHHMMSS(seconds,
        LocaleManager.GetString("LEADERBOARDS_FORMAT_DAYS_1"), LocaleManager.GetString("LEADERBOARDS_FORMAT_DAYS_2"),
        LocaleManager.GetString("LEADERBOARDS_FORMAT_DAYS_5"));

    /// <summary>The countdown as last written, for the timer row.</summary>
    public string TimeLeftText { get; private set; } = string.Empty;

    protected override void Update()
    {
        if (mTimeLeft > 0)
            mTimeLeft = Math.Max(0, mTimeLeft - World.Time.DeltaTime);
        DrawTimeLeft();
        Slide();
    }

    private void DrawTimeLeft()
    {
        var whole = (int)mTimeLeft;
        if (whole == mTimeLeftToDraw)
            return;
        mTimeLeftToDraw = whole;
        TimeLeftText = FormatTimeLeft(whole);
        if (LabelTimeLeft != null) LabelTimeLeft.Text = TimeLeftText;
    }

    /// <summary>The category picture of the current board's type, or null.</summary>
    public Sprite? GetValueCategorySprite()
    {
        var type = mTop?.topType;
        if (string.IsNullOrEmpty(type))
            return null;
        foreach (var entry in ValueCategorySprites)
            if (type.StartsWith(entry.prefix.Trim(), StringComparison.Ordinal))
                return entry.sprite;
        return null;
    }

    /// <summary>Speeds in miles per hour, as the player chose in the options.</summary>
    public bool ConvertToMiles => World.Settings.GetInt(Prefs.ConvertToMiles, 0) == 1;

    // ---- the rows' slide from the left ----

    private void StartSlide()
    {
        mSlides.Clear();
        foreach (var item in Items)
        {
            var from = mItemX - SLIDE_OFFSET * item.OrderIndex;
            SetX(item, from);
            mSlides[item] = from;
        }
        mSlideTime = 0;
    }

    private void StopSlide()
    {
        mSlides.Clear();
        mSlideTime = -1;
    }

    private void Slide()
    {
        if (mSlideTime < 0)
            return;
        mSlideTime += World.Time.DeltaTime;
        var t = Math.Clamp(mSlideTime / SLIDE_TIME, 0, 1);
        var eased = 1 - (1 - t) * (1 - t);
        foreach (var (item, from) in mSlides)
            if (item.IsAlive) SetX(item, from + (mItemX - from) * eased);
        if (t >= 1) StopSlide();
    }

    private static void SetX(FastListItem item, float x)
    {
        var t = item.CachedTransform;
        t.AnchoredPosition = new Vector2(x, t.AnchoredPosition.Y);
    }
}
