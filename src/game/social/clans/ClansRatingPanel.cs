using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The home of a player without a clan and the way every player finds clans: the season clan rating, paged in as
/// the player scrolls, with the player's own clan pinned; a search by name in its place; a row opens the clan card.
/// </summary>
public sealed class ClansRatingPanel : ClanWindowSection
{
    /// <summary>The most characters a search may hold.</summary>
    public const int SearchTextLimit = 30;

    private ClansRatingListController? mListController;
    private string mSearchText = string.Empty;

    public Button? SearchButton { get; set; }
    public Button? ClearSearchButton { get; set; }
    public Node? CreateClanButton { get; set; }
    public Node? SearchNotFoundSign { get; set; }

    /// <summary>Where the search is typed: the desktop's stand-in for the phone's search keyboard.</summary>
    public TextInput? SearchInput { get; set; }

    /// <summary>The active search; empty while the rating is shown.</summary>
    public string SearchText => mSearchText;

    public ClansRatingListController? ListController
    {
        get
        {
            InitListController();
            return mListController;
        }
    }

    public void InitListController() => mListController ??= GetComponent<ClansRatingListController>();

    protected override void OnCreate()
    {
        if (SearchInput == null) return;
        SearchInput.CharacterLimit = SearchTextLimit;
        // Enter is the keyboard's done; Escape (cancel) searches nothing.
        SearchInput.OnSubmit.Add(Search);
    }

    /// <summary>Opened as a home (the flag set), the section forgets its search and shows the rating.</summary>
    public override void Show(bool save_panel_to_restore)
    {
        // A section left showing when the window closed comes back on with it, before the window picks its home:
        // its activation has run already, so forgetting the search must bring the rating back here.
        bool forgotten = save_panel_to_restore && Node.ActiveSelf && (mSearchText.Length > 0 || ListController is { ShowingSearch: true });
        if (save_panel_to_restore)
        {
            mSearchText = string.Empty;
            SearchInput?.SetTextWithoutNotify(string.Empty);
        }
        base.Show(save_panel_to_restore);
        if (forgotten)
            RefreshList();
    }

    // Unlike other sections, the rating does not make itself the visible one when activated some other way.
    protected override void OnActivated()
    {
        if (mSearchText.Length == 0)
            RefreshList();
        CreateClanButton?.SetActive(ClanServer.Source.ClanId == 0);
    }

    /// <summary>Back to the rating from its first place.</summary>
    public void RefreshList()
    {
        ClansWindow.Instance?.Preloader?.SetActive(true);
        ListController?.SetTop(ClansRatingListController.BoardId);
        SearchButton?.Node.SetActive(true);
        ClearSearchButton?.Node.SetActive(false);
        SearchNotFoundSign?.SetActive(false);
    }

    /// <summary>
    /// The search button: the text typed in the field is searched for; with nothing typed the field takes the
    /// keyboard, holding the active search.
    /// </summary>
    public void OnSearchButtonClick()
    {
        if (SearchInput == null) return;
        if (SearchInput.Text.Length > 0 && SearchInput.Text != mSearchText)
        {
            Search(SearchInput.Text);
            return;
        }
        SearchInput.SetTextWithoutNotify(mSearchText);
        SearchInput.Focus();
    }

    /// <summary>Forgets the search and shows the rating again.</summary>
    public void ClearSearch()
    {
        SearchInput?.SetTextWithoutNotify(string.Empty);
        Search(string.Empty);
    }

    public void Search(string text)
    {
        mSearchText = text ?? string.Empty;
        if (mSearchText.Length == 0)
        {
            RefreshList();
            return;
        }
        ClansWindow.Instance?.Preloader?.SetActive(true);
        var searched = mSearchText;
        ClanSectionsData.Source.Search(SearchFields(searched), (_, results) => OnSearchAnswer(searched, results));
        SearchButton?.Node.SetActive(false);
        ClearSearchButton?.Node.SetActive(true);
    }

    /// <summary>The one condition a search by name sends: the name holds the text.</summary>
    public static List<ClanSearchField> SearchFields(string text) => [new ClanSearchField(null) { name = "name", value = text }];

    // The code is not examined: a failed search shows the not-found sign.
    private void OnSearchAnswer(string searched, List<ClanInfo> results)
    {
        // An answer to a search the player has since cleared or replaced would cover what he sees now.
        if (!IsAlive || searched != mSearchText)
            return;
        ListController?.ShowSearchResults(results);
        SearchNotFoundSign?.SetActive(results.Count == 0);
        ClansWindow.Instance?.Preloader?.SetActive(false);
    }

    /// <summary>Opens clan creation, for a player without a clan.</summary>
    public void OnCreateClanButtonClick() => ClansWindow.Instance?.CreatePanel?.Show(true);
}
