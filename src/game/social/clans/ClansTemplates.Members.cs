using Platform.Engine;

public static partial class ClansTemplates
{
    /// <summary>The section of the members of a clan.</summary>
    public static Node BuildMembersPanel(World world, ClansWindow window)
    {
        var panel = new ClanMembersPanel();
        window.MembersPanel = panel;
        return Section("MembersPanel", panel);
    }
}
