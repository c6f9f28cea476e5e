/// <summary>The investment of money into clan points.</summary>
public class ClanInvestPanel : ClanWindowSection
{
    /// <summary>Redraws the section from the player's clan points.</summary>
    public void Refresh()
    {
    }
}
