using Platform.Engine;

public static partial class ClansTemplates
{
    /// <summary>The section of the founding of a clan.</summary>
    public static Node BuildCreatePanel(World world, ClansWindow window)
    {
        var panel = new ClanCreatePanel();
        window.CreatePanel = panel;
        return Section("CreatePanel", panel);
    }
}
