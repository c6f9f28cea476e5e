using Platform.Engine;

public static partial class ClansTemplates
{
    /// <summary>The section of the requests to join the player's clan.</summary>
    public static Node BuildRequestsPanel(World world, ClansWindow window)
    {
        var panel = new ClanRequestsPanel();
        window.RequestsPanel = panel;
        return Section("RequestsPanel", panel);
    }
}
