/// <summary>The members of a clan.</summary>
public class ClanMembersPanel : ClanWindowSection
{
}
