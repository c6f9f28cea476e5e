using Korvel.Framework;
using Korvel.Utils;
using Platform.Device;
using Platform.Engine;

namespace Korvel;

/// <summary>
/// The privacy-policy window's buttons: agreeing forwards "OnClickPolicyApproved" to the screen that
/// listens (through the object's <see cref="MessageResender"/>), and the policy button opens the
/// localised policy page, or the publisher's terms page when the strings give no usable address.
/// </summary>
public sealed class PolicyWindow : Component
{
    public const string PolicyUrlKey = "POLICY_URL";
    public const string PolicyApprovedMessage = "OnClickPolicyApproved";

    public void OnButtonAgreePressed()
    {
        ShellLog.Info("OnButtonAgreePressed");
        GetComponent<MessageResender>()?.ResendMessage(PolicyApprovedMessage);
    }

    /// <summary>The window's text, which gives the policy's address when no browser opens.</summary>
    public Platform.UI.Label? Text { get; set; }

    public void ShowPolicy()
    {
        var address = PolicyAddress(LocaleManager.GetString(PolicyUrlKey));
        if (!SystemBrowser.Open(address) && Text != null)
            Text.Text = NoBrowserText(address);
    }

    /// <summary>What a player without a browser is told: where the policy can be read.</summary>
    public static string NoBrowserText(string address) => LocaleManager.FormatString("POLICY_NO_BROWSER", address);

    /// <summary>
    /// The page the policy buttons open: the localised address when it is a well-formed https address,
    /// else the fixed terms page rather than nothing.
    /// </summary>
    public static string PolicyAddress(string? localized)
    {
        bool usable = !string.IsNullOrEmpty(localized)
                      && localized.ToLowerInvariant().StartsWith("https:", StringComparison.Ordinal)
                      && SystemBrowser.ParseHttps(localized) != null;
        return usable ? localized! : BuildSettings.TermsPageUrl;
    }
}
