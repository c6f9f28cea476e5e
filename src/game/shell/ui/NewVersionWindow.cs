using Korvel.Framework;
using Korvel.Utils;
using Platform.Device;
using Platform.UI;

namespace Korvel;

/// <summary>
/// A window that sends the player to the game's page in the app store. Its labels take their texts from
/// the strings each time it is shown, so a window built before the strings were loaded still reads right.
/// </summary>
public sealed class NewVersionWindow : Window
{
    public const string TitleKey = "UPDATE_NEEDED_TITLE";
    public const string TextKey = "UPDATE_NEEDED_TEXT";
    public const string ButtonKey = "BTN_UPDATE";

    public Label? TitleLabel { get; set; }
    public Label? MessageLabel { get; set; }
    public Label? ButtonLabel { get; set; }

    /// <summary>How many times the store page was asked for.</summary>
    public int UpdatePageOpens { get; private set; }

    protected override void OnEnable()
    {
        if (TitleLabel != null) TitleLabel.Text = LocaleManager.GetString(TitleKey);
        if (MessageLabel != null) MessageLabel.Text = LocaleManager.GetString(TextKey);
        if (ButtonLabel != null) ButtonLabel.Text = LocaleManager.GetString(ButtonKey);
    }

    /// <summary>Button: opens the game's page in the app store.</summary>
    public void OpenUpdatePage()
    {
        UpdatePageOpens++;
        ShellLog.Info("[NewVersionWindow] OpenUpdatePage");
        SystemBrowser.Open(BuildSettings.StorePageUrl);
    }
}
