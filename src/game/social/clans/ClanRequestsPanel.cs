/// <summary>The requests to join the player's clan.</summary>
public class ClanRequestsPanel : ClanWindowSection
{
}
