using Korvel.Quorv;
using Platform.Engine;

/// <summary>
/// The home section of a player without a clan: a list of the season's best clans as "clan.search" gives
/// them; a row opens that clan's card.
/// </summary>
public class ClansRatingPanel : ClanWindowSection
{
    private readonly List<Node> mRows = [];

    /// <summary>Where the rows go.</summary>
    public Node? Content { get; set; }

    /// <summary>Builds one row view for a clan.</summary>
    public Func<ClanInfo, Node>? RowTemplate { get; set; }

    /// <summary>The clans listed, best first.</summary>
    public IReadOnlyList<ClanInfo> Clans { get; private set; } = [];

    protected override void OnActivated()
    {
        base.OnActivated();
        ClanServer.Source.Search(string.Empty, OnSearchAnswer);
    }

    private void OnSearchAnswer(string errorCode, List<ClanInfo> results)
    {
        if (!IsAlive)
            return;
        Clans = errorCode == "ok" ? results : [];
        foreach (var row in mRows)
            row.Destroy();
        mRows.Clear();
        if (Content == null || RowTemplate == null)
            return;
        foreach (var clan in Clans)
        {
            var row = RowTemplate(clan);
            Content.Add(row);
            mRows.Add(row);
        }
    }

    /// <summary>Opens the card of a listed clan.</summary>
    public static void OpenClan(ClanInfo clan) => ClanInfoPanel.Instance?.Show(clan, 0);
}
