using Korvel.Utils;
using Platform.Engine;

namespace Korvel;

/// <summary>
/// The scene "Restart", the one way back into the start-up flow without ending the process: it forwards
/// to the first-start race while the policy is not approved, else to the login, reloading the strings
/// first when the player has just picked another language.
/// </summary>
public sealed class RestartScene : Component
{
    public const string LocaleKey = Prefs.Locale;

    /// <summary>Set by the options window just before a language change restarts the game; cleared by the restart that applies it.</summary>
    public static bool LocaleChanged { get; set; }

    /// <summary>Registers the scene and lets the curtain see <see cref="LocaleChanged"/>.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(BootScenes.Restart, s => s.Add(new Node(BootScenes.Restart) { new RestartScene() }));
        ShellEntryPoints.LocaleChanged = () => LocaleChanged;
    }

    protected override void Start()
    {
        if (World.Settings.GetInt(AppConfig.PolicyApprovedKey, 0) == 0)
        {
            if (World.Scenes.IsRegistered(BootScenes.TutorialRace))
            {
                Forward(BootScenes.TutorialRace, BootScenes.SceneNumber(BootScenes.TutorialRace));
                return;
            }
            // Until the first-start race exists, a player without an approved policy logs in as at boot.
            ShellLog.Warning("[RestartScene] No \"TutorialRace\" scene: the policy is not approved, loading \"Login\"");
        }
        if (!LocaleChanged)
        {
            ForwardToLogin();
            return;
        }
        LocaleChanged = false;
        ReloadLocale(ForwardToLogin);
    }

    // The loading-time record of the login is started by the scene's name, which gives 0 for a scene
    // that is not loaded yet.
    private void ForwardToLogin() => Forward(BootScenes.Login, 0);

    private void Forward(string scene, int recordNumber)
    {
        ShellEntryPoints.StartLoadingScene?.Invoke(recordNumber);
        void Stop() => ShellEntryPoints.StopLoadingScene?.Invoke(recordNumber);
        var curtain = LoadingShutter.Instance;
        if (curtain.Exists()) curtain!.LoadSceneOrShowNoConnection(scene, Stop);
        else World.Scenes.LoadAsync(scene).Completed += _ => Stop();
    }

    /// <summary>Reloads the strings of the stored locale (keeping the old ones when that fails), then calls <paramref name="callback"/>.</summary>
    public void ReloadLocale(Action? callback)
    {
        var key = LocaleManager.StringsAssetPrefix + World.Settings.GetString(LocaleKey, "");
        World.Assets.LoadAsync<TextAsset>(key).Then(text =>
        {
            ShellLog.Info("[RestartScene] ReloadLocale - strings loading operation complete");
            if (text != null && TrySetStrings(text))
            {
                LocalizableText.UpdateAll();
                if (LoadingShutter.Instance.Exists()) LoadingShutter.Instance!.RefreshLoadingPhrases();
            }
            else
            {
                ShellLog.Error("[RestartScene] ReloadLocale - Failed to load strings");
                AnalyticsHub.TrackEvent("Failed to load built-in strings");
            }
            callback?.Invoke();
        });
    }

    private static bool TrySetStrings(TextAsset text)
    {
        try
        {
            LocaleManager.SetLocaleData(text.Text, text.Key[LocaleManager.StringsAssetPrefix.Length..]);
            return true;
        }
        catch (InvalidDataException e)
        {
            ShellLog.Error("[RestartScene] Rejected strings: " + e.Message);
            return false;
        }
    }
}
