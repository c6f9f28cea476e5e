/// <summary>
/// The choice of the clan emblem: a list of icons and a list of frames, one shown at a time, beside the emblem as
/// it stands. A player without a clan keeps his choice for the clan he founds; the leader's goes to the server.
/// </summary>
public sealed class ClanEmblemSettingsPanel : ClanBaseInfoPanel
{
    private static ClanEmblemSettingsPanel? sInstance;

    public ClanEmblemSettingsPanel() => sInstance = this;

    /// <summary>The section (there is one).</summary>
    public static ClanEmblemSettingsPanel? Instance => sInstance is { IsAlive: true } p ? p : null;

    public ClanEmblemIconsListController? IconsListController { get; set; }
    public ClanEmblemFramesListController? FramesListController { get; set; }

    public void ShowIcons()
    {
        IconsListController?.Node.SetActive(true);
        FramesListController?.Node.SetActive(false);
    }

    public void ShowFrames()
    {
        IconsListController?.Node.SetActive(false);
        FramesListController?.Node.SetActive(true);
    }

    public void OnToggleIcons(bool isOn)
    {
        if (isOn) ShowIcons();
    }

    public void OnToggleFrames(bool isOn)
    {
        if (isOn) ShowFrames();
    }
}
