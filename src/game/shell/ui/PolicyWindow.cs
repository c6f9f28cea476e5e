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

    public void ShowPolicy()
    {
        var url = LocaleManager.GetString(PolicyUrlKey);
        // Only a well-formed https address from the strings is opened; anything else falls back to the
        // fixed page rather than opening nothing.
        bool usable = !string.IsNullOrEmpty(url)
                      && url.ToLowerInvariant().StartsWith("https:", StringComparison.Ordinal)
                      && SystemBrowser.ParseHttps(url) != null;
        SystemBrowser.Open(usable ? url : BuildSettings.TermsPageUrl);
    }
}
