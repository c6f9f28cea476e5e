using Korvel;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;

/// <summary>
/// Lets the player take over an account with a restore code from another device, then logs in again
/// with it. The options window shows it by switching its object on.
/// </summary>
public sealed class RestoreAccountWindow : Window
{
    // Restore codes are longer than the names the shared text field is cut to.
    private const int CodeCharacterLimit = 128;

    private readonly Action mEscapeHandler;
    private int? mSavedCharacterLimit;

    public RestoreAccountWindow()
    {
        Instance = this;
        mEscapeHandler = OnEscapePressed;
    }

    /// <summary>The window in use, set when it is created.</summary>
    public static RestoreAccountWindow? Instance { get; private set; }

    /// <summary>Blocks the window's input while it is on: the code dialog is open or the claim is under way.</summary>
    public Node? Locker { get; set; }

    protected override void OnEnable()
    {
        Locker?.SetActive(false);
        Main.TakeBackKey(mEscapeHandler);
    }

    protected override void OnDisable() => ReleaseEscape();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
    }

    /// <summary>The back key: the window hides.</summary>
    public void OnEscapePressed()
    {
        ReleaseEscape();
        PlayHideAnimation();
    }

    /// <summary>Asks for the restore code in the shared text-input dialog.</summary>
    public void ShowEnterCodeWindow()
    {
        Locker?.SetActive(true);
        if (DialogWindows.Instance?.InputWindow?.Input is { } field)
        {
            mSavedCharacterLimit ??= field.CharacterLimit;
            field.CharacterLimit = CodeCharacterLimit;
        }
        DialogWindows.ShowInputTextWindow(
            LocaleManager.GetString("RESTORE_CODE_WINDOW_TITLE"),
            LocaleManager.GetString("RESTORE_CODE_WINDOW_PLACEHOLDER"),
            LocaleManager.GetString("RESTORE_CODE_WINDOW_BTN_OK"),
            "",
            OnCodeWindowClosed);
    }

    private void OnCodeWindowClosed(int result)
    {
        var field = DialogWindows.Instance?.InputWindow?.Input;
        var code = field?.Text ?? "";
        if (field != null && mSavedCharacterLimit is int limit) field.CharacterLimit = limit;
        mSavedCharacterLimit = null;
        if (result != 1 || code.Length == 0 || !QuorvCommunicator.InstanceInitialized)
        {
            // Nothing to claim: the window is usable again at once rather than locked until it is next shown.
            Locker?.SetActive(false);
            return;
        }
        Locker?.SetActive(true);
        QuorvCommunicator.Instance.Auth.ClaimRestoreToken(code, ok =>
        {
            if (Locker.Exists()) Locker!.SetActive(false);
            if (ok && IsAlive) SwitchToRestoredAccount();
        });
    }

    // The claim stored the restored account's credentials; the running connection is still the old
    // account's, so it ends here and the login scene logs in afresh with the new ones.
    private void SwitchToRestoredAccount()
    {
        QuorvCommunicator.Instance.Auth.ClearAllBindings();
        var server = Server.Instance;
        if (server != null)
        {
            server.Disconnect();
            server.Node.Destroy();
        }
        QuorvCommunicator.DestroyInstance();
        QuorvCommunicator.Instance.Auth.AutomaticallyBindCollisions = true;
        World.Scenes.Load(BootScenes.Login);
    }
}
