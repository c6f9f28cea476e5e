/// <summary>The founding of a new clan.</summary>
public class ClanCreatePanel : ClanWindowSection
{
}
