using Korvel.Quorv;

/// <summary>
/// The season clan rating as far as its pages have come in: one entry per place (index = place − 1), a dummy
/// entry for places not received yet, the pages asked for since the last reset and, once a short page has come,
/// where the rating ends. Kept apart from the list view so the paging rules stand on their own.
/// </summary>
public sealed class ClanRatingPages
{
    public const int PageSize = RatingModule.PORTION_SIZE;

    /// <summary>Stands for places not received yet; one map shared by every gap.</summary>
    public static readonly QuorvObject DUMMY_ITEM_DATA = new() { ["place"] = 0 };

    private readonly List<QuorvObject> mList = new();
    private readonly HashSet<int> mRequested = new();

    /// <summary>The entries by index; a place not received yet holds <see cref="DUMMY_ITEM_DATA"/>.</summary>
    public List<QuorvObject> List => mList;

    /// <summary>−1 while the end of the rating is open, else the number of entries the list may hold.</summary>
    public int SizeLimit { get; private set; } = -1;

    /// <summary>The pages asked for since the last reset.</summary>
    public IReadOnlyCollection<int> Requested => mRequested;

    public static int GetIndexForPlace(int place) => Math.Max(0, place - 1);

    /// <summary>
    /// The first place of a page. Pages meet without overlapping (1–50, 51–100, …), so no place is asked twice
    /// and no page's last row is overwritten by the next page's first.
    /// </summary>
    public static int FirstPlace(int page) => page * PageSize + 1;

    /// <summary>Forgets every entry, every asked page and the end.</summary>
    public void Reset()
    {
        mList.Clear();
        mRequested.Clear();
        SizeLimit = -1;
    }

    /// <summary>Marks a page as asked; false when it was asked since the last reset (or is below page 0).</summary>
    public bool TryRequest(int page) => page >= 0 && mRequested.Add(page);

    /// <summary>
    /// The pages a view starting at that index needs and has not asked yet, marked as asked: its own page, and the
    /// next one too when the start is within twice the visible rows of the page's end.
    /// </summary>
    public List<int> PagesToAsk(int startIndex, int visibleRows)
    {
        var pages = new List<int>(2);
        var page = Math.Max(0, startIndex) / PageSize;
        if (TryRequest(page)) pages.Add(page);
        if (Math.Max(0, startIndex) % PageSize > PageSize - 2 * visibleRows && TryRequest(page + 1))
            pages.Add(page + 1);
        return pages;
    }

    /// <summary>
    /// Puts one page's rows at their places, padding any gap before them with the dummy entry. A page shorter than
    /// <see cref="PageSize"/> fixes the end at its last place and drops entries past it.
    /// </summary>
    public void Apply(IReadOnlyList<QuorvObject> rows, int minPlace)
    {
        foreach (var row in rows)
        {
            var i = GetIndexForPlace(row.SafeGetValue("place", 0));
            if (i < mList.Count)
            {
                mList[i] = row;
            }
            else
            {
                while (mList.Count < i) mList.Add(DUMMY_ITEM_DATA);
                mList.Add(row);
            }
        }
        if (rows.Count < PageSize)
        {
            SizeLimit = Math.Max(0, minPlace - 1) + rows.Count;
            if (mList.Count > SizeLimit) mList.RemoveRange(SizeLimit, mList.Count - SizeLimit);
        }
    }
}
