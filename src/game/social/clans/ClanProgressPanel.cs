using Platform.UI;

/// <summary>The home section of a member: his clan's name and the way to its card.</summary>
public class ClanProgressPanel : ClanWindowSection
{
    public Label? ClanNameLabel { get; set; }

    /// <summary>Always a home section: backing out of it closes the window.</summary>
    public override void Show(bool save_panel_to_restore)
    {
        base.Show(save_panel_to_restore);
        PanelToRestore = null;
    }

    /// <summary>Redraws the section from the player's clan record.</summary>
    public void Refresh()
    {
        if (ClanNameLabel != null)
            ClanNameLabel.Text = ClansWindow.PlayerClanData?.name ?? string.Empty;
    }

    /// <summary>Opens the card on the player's own clan.</summary>
    public void OpenClanCard() => ClanInfoPanel.Instance?.Show(null, 0);
}
