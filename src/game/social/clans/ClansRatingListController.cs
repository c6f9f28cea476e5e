using System.Globalization;
using System.Numerics;
using Korvel.Quorv;
using Korvel.UI;
using Korvel.Utils;

/// <summary>
/// The season clan rating in pages of 50 places fetched as the player scrolls, with a pinned row for the player's
/// own clan; or, while a search is active, the clans found. Rating pages never replace the search results.
/// </summary>
public sealed class ClansRatingListController : FastListController
{
    public const string BoardId = "clan_points_season";

    private readonly ClanRatingPages mPages = new();
    private List<QuorvObject> mSearchResults = new();
    private bool mShowingSearch;
    private bool mIgnoreScrollValueChanged;
    private string mTopId = string.Empty;

    /// <summary>The pinned row of the player's clan, outside the scrolled list.</summary>
    public ClansRatingListItem? PlayerItem { get; set; }

    /// <summary>The rating entries by index (index = place − 1).</summary>
    public IReadOnlyList<QuorvObject> List => mPages.List;

    /// <summary>The clans found by the active search; empty while the rating is shown.</summary>
    public IReadOnlyList<QuorvObject> SearchResults => mSearchResults;

    public bool ShowingSearch => mShowingSearch;

    /// <summary>−1 until a short page shows where the rating ends; then the number of entries the list may hold.</summary>
    public int ListSizeLimit => mPages.SizeLimit;

    /// <summary>The pages asked for since the last reset.</summary>
    public IReadOnlyCollection<int> PortionsRequested => mPages.Requested;

    public string TopId => mTopId;

    public static int GetIndexForPlace(int place) => ClanRatingPages.GetIndexForPlace(place);

    private static IClanSectionsData Data => ClanSectionsData.Source;

    /// <summary>Shows a leaderboard from its first place.</summary>
    public void SetTop(string topId)
    {
        mTopId = topId ?? string.Empty;
        Reset();
    }

    public void Reset()
    {
        mPages.Reset();
        mShowingSearch = false;
        mSearchResults = new List<QuorvObject>();
        if (ClanServer.Source.Available && mTopId.Length > 0)
        {
            mPages.TryRequest(0);
            Data.RequestRating(mTopId, ClanRatingPages.FirstPlace(0), OnResponseRatingPortion);
        }
        FillPlayerItem();
        mIgnoreScrollValueChanged = true;
        if (ListScrollRect != null)
        {
            ListScrollRect.NormalizedPosition = new Vector2(1, 1);
            // Hidden until the first page arrives.
            ListScrollRect.Node.SetActive(false);
        }
        if (IsActiveAndEnabled) ScrollToIndex(0, false);
        mIgnoreScrollValueChanged = false;
    }

    /// <summary>Binds the clans a search found, one entry {"info"} each, scrolled to the top.</summary>
    public void ShowSearchResults(IEnumerable<ClanInfo> results)
    {
        mShowingSearch = true;
        mSearchResults = results.Where(r => r != null).Select(r => new QuorvObject { ["info"] = r }).ToList();
        ListScrollRect?.Node.SetActive(true);
        mIgnoreScrollValueChanged = true;
        InitDataList(mSearchResults, true);
        mIgnoreScrollValueChanged = false;
    }

    protected override void OnFastListScrollValueChanged(Vector2 value)
    {
        base.OnFastListScrollValueChanged(value);
        // Scrolling through search results asks for no rating pages: they would only be thrown away.
        if (!mIgnoreScrollValueChanged && !mShowingSearch)
            RefreshData(StartIndex);
    }

    /// <summary>Asks for the page of the first visible row, and the next one when the view nears its end.</summary>
    public void RefreshData(int startIndex)
    {
        foreach (var page in mPages.PagesToAsk(startIndex, VisibleCount))
            Data.RequestRating(mTopId, ClanRatingPages.FirstPlace(page), OnResponseRatingPortion);
    }

    /// <summary>Asks for page n once per reset.</summary>
    public void RequestPortion(int page)
    {
        if (mPages.TryRequest(page))
            Data.RequestRating(mTopId, ClanRatingPages.FirstPlace(page), OnResponseRatingPortion);
    }

    public void OnResponseRatingPortion(string errorCode, QuorvObject? data)
    {
        if (errorCode != "ok" || data == null || data.SafeGetString("boardID", string.Empty) != mTopId)
            return;
        // A page that comes in while search results are shown would put the rating back under the player's finger.
        if (mShowingSearch || data["list"] is not System.Collections.IList entries)
            return;
        var rows = new List<QuorvObject>();
        foreach (var raw in entries)
            if (raw is QuorvObject entry) rows.Add(PrepareItem(entry));
        mPages.Apply(rows, data.SafeGetValue("minPlace", 0));

        ListScrollRect?.Node.SetActive(true);
        mIgnoreScrollValueChanged = true;
        InitDataList(mPages.List, false);
        mIgnoreScrollValueChanged = false;
        foreach (var item in Items)
            if (item.Node.ActiveSelf) item.SetListItemData(mPages.List, item.DataIndex);
        ClansWindow.Instance?.Preloader?.SetActive(false);
    }

    /// <summary>A shallow copy of a row with its "info" read into a clan summary and its "customInfo" into a map.</summary>
    public QuorvObject PrepareItem(QuorvObject row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var item = row.Clone();
        if (row["info"] is string info && info.Length > 0 && ParseMap(info) is { } map)
            item["info"] = new ClanInfo(map);
        if (row["customInfo"] is string custom && custom.Length > 0 && ParseMap(custom) is { } customMap)
            item["customInfo"] = customMap;
        var clanId = ClanServer.Source.ClanId;
        if (clanId > 0 && row.SafeGetValue("id", 0) == clanId && PlayerItem?.LabelPlaceNumber is { } place)
            place.Text = row.SafeGetValue("place", 0).ToString(CultureInfo.InvariantCulture);
        return item;
    }

    /// <summary>The pinned row: the player's clan record with its place left for the page that holds it.</summary>
    public void FillPlayerItem()
    {
        if (PlayerItem == null) return;
        var record = ClansWindow.PlayerClanData;
        if (ClanServer.Source.Available && record != null && record.leaderID > 0)
        {
            if (PlayerItem.LabelPlaceNumber != null) PlayerItem.LabelPlaceNumber.Text = string.Empty;
            if (PlayerItem.LabelValue != null) PlayerItem.LabelValue.Text = NumberFormatter.FormatLargeInt(record.points);
            if (PlayerItem.LabelClanName != null) PlayerItem.LabelClanName.Text = record.name ?? string.Empty;
            if (PlayerItem.LabelClanUsersCount != null)
                PlayerItem.LabelClanUsersCount.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", record.users?.Count ?? 1, ClanServer.Source.ClanMaxUsers);
            PlayerItem.RefreshEmblem(record.iconID, record.frameID);
            PlayerItem.Node.SetActive(true);
        }
        else
        {
            PlayerItem.ClearData(false);
            PlayerItem.Node.SetActive(false);
        }
    }

    /// <summary>The pinned row's button: the clan card on the player's own clan.</summary>
    public void OnPlayerItemClick() => ClanInfoPanel.Instance?.Show(null, ClansWindow.PlayerClanData?.points ?? 0);

    // Another clan's texts: a text that is not a map leaves the entry as sent.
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
}
