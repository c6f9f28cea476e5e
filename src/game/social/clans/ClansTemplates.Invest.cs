using Platform.Engine;

public static partial class ClansTemplates
{
    /// <summary>The section of the investment of money into clan points.</summary>
    public static Node BuildInvestPanel(World world, ClansWindow window)
    {
        var panel = new ClanInvestPanel();
        window.InvestPanel = panel;
        return Section("InvestPanel", panel);
    }
}
