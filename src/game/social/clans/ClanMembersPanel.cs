using System.Collections;

/// <summary>The members of the clan on the clan card, best clan points first; the leader of the player's clan may expel them here.</summary>
public sealed class ClanMembersPanel : ClanWindowSection
{
    private ClanMembersListController? mListController;

    public ClanMembersListController? ListController => mListController ??= GetComponent<ClanMembersListController>();

    protected override void OnActivated()
    {
        base.OnActivated();
        // The list measures its view when first bound, and the view is laid out only once the whole section is on.
        StartRoutine(RefreshWhenLaidOut());
    }

    private IEnumerator RefreshWhenLaidOut()
    {
        yield return null;
        RefreshList();
    }

    public void RefreshList() => ListController?.RefreshList();
}
