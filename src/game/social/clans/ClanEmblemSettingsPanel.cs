/// <summary>The choice of the clan's emblem: its icon and its frame.</summary>
public class ClanEmblemSettingsPanel : ClanBaseInfoPanel
{
    private static ClanEmblemSettingsPanel? sInstance;

    public ClanEmblemSettingsPanel() => sInstance = this;

    /// <summary>The section (there is one).</summary>
    public static ClanEmblemSettingsPanel? Instance => sInstance is { IsAlive: true } p ? p : null;
}
