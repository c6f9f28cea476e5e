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

    public void ShowPolicy() => SystemBrowser.Open(PolicyAddress(LocaleManager.GetString(PolicyUrlKey)));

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
