using System.Globalization;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The account choice, shown when an outside id of this device belongs to another account: keep the
/// current account (the id is bound to it) or switch the device to the other one and log in again.
/// </summary>
public sealed class SelectAccountWindow : Component
{
    private AuthBinding? mBinding;
    private bool mProcessing;
    private LoadingShutter? mClosedCurtain;

    /// <summary>The other account's name, level and provider.</summary>
    public Label? LevelLabel { get; set; }

    /// <summary>
    /// Shows or hides the tutorial's canvas while the choice is up; the tutorial sets it once it is built,
    /// and until then there is no canvas to hide.
    /// </summary>
    public static Action<bool>? ShowTutorialCanvas { get; set; }

    /// <summary>A button press is being handled; a second one is ignored.</summary>
    public bool Processing => mProcessing;

    /// <summary>Offers the other account, named <paramref name="userName"/> at <paramref name="level"/>, that owns the binding's id.</summary>
    public void Show(AuthBinding binding, int level, string userName)
    {
        ArgumentNullException.ThrowIfNull(binding);
        ShellLog.Info(string.Format(CultureInfo.InvariantCulture, "[SelectAccountWindow] Show {0} {1} {2}", binding.ProviderId, level, userName));
        mBinding = binding;
        mProcessing = false;
        if (LevelLabel != null) LevelLabel.Text = LabelText(binding.ProviderId, level, userName);
        Node.SetActive(true);
        ShowTutorialCanvas?.Invoke(false);
        AnalyticsHub.TrackEvent("[SelectAccountWindow] Shown", "level", level);
    }

    /// <summary>The label's text: the name and a blank (none for an empty name), the level, and the provider on a line of its own.</summary>
    public static string LabelText(string providerId, int level, string? userName)
    {
        var text = string.IsNullOrEmpty(userName) ? "" : userName + " ";
        text += LocaleManager.GetString("SELECT_ACCOUNT_WINDOW_LEVEL").Replace("%level%", level.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var provider = LocaleManager.GetString("AUTH_PROVIDER_" + providerId);
        if (!string.IsNullOrEmpty(provider)) text += "\n" + provider;
        return text;
    }

    /// <summary>Switches the device to the other account: closes the curtain, resets the authorisation and logs in again.</summary>
    public void OnButtonReloginClick()
    {
        if (mProcessing) return;
        mProcessing = true;
        AnalyticsHub.TrackEvent("[SelectAccountWindow] Relogin clicked");
        // The main scene's curtain is the one curtain of the game.
        var curtain = LoadingShutter.Instance;
        if (curtain.Exists())
        {
            mClosedCurtain = curtain;
            curtain!.PlayClose(ResetAuth);
        }
        else
        {
            mClosedCurtain = null;
            ResetAuth();
        }
    }

    private void ResetAuth()
    {
        var binding = mBinding;
        if (binding == null)
        {
            OnResetAuthFailed();
            return;
        }
        binding.ResetAuth(code =>
        {
            if (code != "ok")
            {
                OnResetAuthFailed();
                return;
            }
            if (QuorvCommunicator.InstanceInitialized) QuorvCommunicator.Instance.Auth.ClearAllBindings();
            var server = Server.Instance;
            if (server != null)
            {
                server.Disconnect();
                server.Node.Destroy();
            }
            QuorvCommunicator.DestroyInstance();
            // The dialogs outlive the scene: the choice is made, so it must not stay over the next one.
            Node.SetActive(false);
            mClosedCurtain = null;
            World.Scenes.Load(BootScenes.Login);
        });
    }

    private void OnResetAuthFailed()
    {
        mProcessing = false;
        ShellLog.Error("[SelectAccountWindow] ResetAuth failed");
        // The curtain closed for the switch would otherwise stay closed over the window for ever.
        var curtain = mClosedCurtain;
        mClosedCurtain = null;
        if (curtain.Exists()) curtain!.ShowLoadFailed("the account switch");
    }

    /// <summary>Keeps the current account: every outside id is bound to it and the window closes.</summary>
    public void OnButtonCancelClick()
    {
        if (mProcessing) return;
        mProcessing = true;
        AnalyticsHub.TrackEvent("[SelectAccountWindow] Cancel clicked");
        if (QuorvCommunicator.InstanceInitialized) QuorvCommunicator.Instance.Auth.BindAll();
        Node.SetActive(false);
        ShowTutorialCanvas?.Invoke(true);
    }
}
