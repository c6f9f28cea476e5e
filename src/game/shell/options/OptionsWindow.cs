using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Audio;
using Platform.Device;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The map's settings pop-up, opened from the top bar: sound, music and distance units, the social login,
/// the language (a change restarts the game into it), the policy page, the account restore and the
/// problem report that sends the log after a long hold. Each setting is stored at once; its readers read
/// the store when they next need it.
/// </summary>
public sealed class OptionsWindow : Window
{
    public static readonly IReadOnlyList<string> LANGUAGE_NAMES = ["Русский", "English", "Deutsch", "Português", "Italiano", "Español"];
    public static readonly IReadOnlyList<string> LANGUAGE_CODES = ["ru", "en", "de", "pt", "it", "es"];

    public const string SureLogoutKey = "SURE_LOGOUT_FACEBOOK";

    private readonly Action mEscapeHandler;
    private readonly Dictionary<Toggle, Action<bool>> mAddedHandlers = new();
    private bool mInitialized;
    private bool mStarted;

    public OptionsWindow()
    {
        Instance = this;
        mEscapeHandler = OnEscapePressed;
    }

    /// <summary>The window last created.</summary>
    public static OptionsWindow? Instance { get; private set; }

    public Toggle? ButtonSound { get; set; }
    public Toggle? ButtonMusic { get; set; }
    public Toggle? ButtonMiles { get; set; }
    public Toggle? ButtonKilometers { get; set; }
    public Toggle? ButtonFacebook { get; set; }
    public Toggle? ButtonGooglePlay { get; set; }
    public Dropdown? LanguageDropdown { get; set; }

    /// <summary>Played once when a problem report has been sent.</summary>
    public AudioSource? BugReportSentSound { get; set; }

    /// <summary>The social login the toggle drives; the game's provider unless a test gives its own.</summary>
    public Func<FacebookProvider> Facebook { get; set; } = () => FacebookProvider.Instance;

    /// <summary>Restarts the game into the stored language; the main controller's restart unless a test gives its own.</summary>
    public Action Restart { get; set; } = () => Main.RestartApplication(false);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Instance == null) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        if (!mStarted)
        {
            mStarted = true;
            // The kilometres toggle is the other one of the pair: only the miles one is read from the store.
            ButtonMiles?.SetIsOnWithoutNotify(Settings.GetInt(Prefs.ConvertToMiles, 0) == 1);
            if (ButtonMiles != null) ButtonKilometers?.SetIsOnWithoutNotify(!ButtonMiles.IsOn);
            AddHandler(ButtonMiles, ToggleMilesKilometers);
        }
        if (!mInitialized && LanguageDropdown != null)
        {
            mInitialized = true;
            LanguageDropdown.SetOptions(LANGUAGE_NAMES);
            LanguageDropdown.OnValueChanged.RemoveAllListeners();
            LanguageDropdown.OnValueChanged.Add(OnLanguegeDropdownValueChanged);
        }
        SetToggleValue(ButtonSound, Settings.GetInt(Prefs.SoundEnabled, 1) == 1, ToggleSound);
        SetToggleValue(ButtonMusic, Settings.GetInt(Prefs.MusicEnabled, 1) == 1, ToggleMusic);
        SetToggleValue(ButtonFacebook, FacebookLoggedIn(), ToggleFacebook);
        var index = LanguageIndex(Settings.GetString(Prefs.Locale, string.Empty));
        if (index >= 0) LanguageDropdown?.SetValueWithoutNotify(index);
        Main.TakeBackKey(mEscapeHandler);
    }

    protected override void OnDisable() => ReleaseEscape();

    /// <summary>The list entry of a stored locale code, or -1 for a code that is not among the six.</summary>
    public static int LanguageIndex(string? code)
    {
        for (var i = 0; i < LANGUAGE_CODES.Count; i++)
            if (string.Equals(LANGUAGE_CODES[i], code, StringComparison.Ordinal)) return i;
        return -1;
    }

    private bool FacebookLoggedIn()
    {
        if (!FacebookProvider.InstanceInitialized) return false;
        return Facebook().IsLoggedIn;
    }

    private void OnEscapePressed()
    {
        ReleaseEscape();
        PlayHideAnimation();
    }

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
    }

    /// <summary>The close control.</summary>
    public void Hide() => OnEscapePressed();

    /// <summary>Sets a toggle without running its handler: the handler added before goes, the state is set, then <paramref name="handler"/> is added.</summary>
    public void SetToggleValue(Toggle? toggle, bool value, Action<bool> handler)
    {
        if (toggle == null) return;
        if (mAddedHandlers.Remove(toggle, out var old)) toggle.OnValueChanged.RemoveListener(old);
        toggle.IsOn = value;
        AddHandler(toggle, handler);
    }

    private void AddHandler(Toggle? toggle, Action<bool> handler)
    {
        if (toggle == null) return;
        if (mAddedHandlers.Remove(toggle, out var old)) toggle.OnValueChanged.RemoveListener(old);
        mAddedHandlers[toggle] = handler;
        toggle.OnValueChanged.Add(handler);
    }

    public void ToggleSound(bool on) => Settings.SetInt(Prefs.SoundEnabled, on ? 1 : 0);

    public void ToggleMusic(bool on) => Settings.SetInt(Prefs.MusicEnabled, on ? 1 : 0);

    public void ToggleMilesKilometers(bool miles) => Settings.SetInt(Prefs.ConvertToMiles, miles ? 1 : 0);

    /// <summary>Does nothing: the desktop has no store login to switch.</summary>
    public void ToggleGooglePlay(bool on)
    {
    }

    /// <summary>Logs out after a yes, or logs in when the provider has not started.</summary>
    public void ToggleFacebook(bool on)
    {
        if (FacebookProvider.InstanceInitialized && Facebook().IsLoggedIn)
        {
            DialogWindows.ShowYesNoWindow(string.Empty, LocaleManager.GetString(SureLogoutKey), null, null, result =>
            {
                if (result == 1)
                {
                    Facebook().Logout();
                    var data = Server.Instance?.Pers.PlayerData;
                    if (data != null) data.FacebookProfileData = string.Empty;
                    QuorvApi.UserAttr?.Set("facebook", string.Empty, null);
                    Main.UpdatePlayerNameAndAvatar();
                }
                else if (IsAlive)
                {
                    SetToggleValue(ButtonFacebook, true, ToggleFacebook);
                }
            });
            return;
        }
        if (!FacebookProvider.InstanceInitialized)
        {
            var provider = Facebook();
            provider.Init(
                () => ShellLog.Info("FB Player " + provider.PlayerProfile?.Id),
                () =>
                {
                    if (IsAlive) SetToggleValue(ButtonFacebook, false, ToggleFacebook);
                });
        }
    }

    /// <summary>Stores the chosen language, writes the store out and restarts the game into it.</summary>
    public void OnLanguegeDropdownValueChanged(int index)
    {
        if (index < 0 || index >= LANGUAGE_CODES.Count) return;
        Settings.SetString(Prefs.Locale, LANGUAGE_CODES[index]);
        Settings.Save();
        LoadingShutter.Instance?.ClearLoadingPhrases();
        RestartScene.LocaleChanged = true;
        Restart();
    }

    public void ShowPolicy()
    {
        var address = PolicyWindow.PolicyAddress(LocaleManager.GetString(PolicyWindow.PolicyUrlKey));
        if (!SystemBrowser.Open(address))
            DialogWindows.ShowMessageWindow(string.Empty, PolicyWindow.NoBrowserText(address), null);
    }

    public void ShowRestoreAccountWindow()
    {
        var restore = RestoreAccountWindow.Instance;
        if (restore.Exists()) restore!.Node.SetActive(true);
    }
}
