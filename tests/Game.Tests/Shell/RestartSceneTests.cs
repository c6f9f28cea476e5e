/*
 * Checks where the restart scene leads and what it does with the language strings on the way.
 * Restart prepares the world, registers the scenes, loads the restart scene and steps the host
 * until a second scene has loaded. The tests then compare the scenes loaded, the loading marks,
 * the active strings and the static LocaleChanged flag, which CleanUp resets together with the
 * shell hooks.
 */
using Korvel;
using Korvel.Utils;
using Platform.Engine;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class RestartSceneTests : ServicesTest
{
    private readonly List<string> _loaded = new();
    private readonly List<string> _marks = new();

    protected override void CleanUp()
    {
        RestartScene.LocaleChanged = false;
        ShellEntryPoints.LocaleChanged = null;
        ShellEntryPoints.StartLoadingScene = null;
        ShellEntryPoints.StopLoadingScene = null;
    }

    private void Restart(bool policyApproved, bool localeChanged, bool raceBuilt, string storedLocale = "de")
    {
        var world = Host.World;
        // The hub must outlive the scene change, because one test looks for an event sent during
        // the restart.
        world.Scenes.Current.Add(new Node("Analytics") { new AnalyticsHub() }).KeepAcrossScenes();
        world.Assets.TextRoot = Path.Combine(AppContext.BaseDirectory, "assets");
        world.Settings.SetInt(AppConfig.PolicyApprovedKey, policyApproved ? 1 : 0);
        world.Settings.SetString(RestartScene.LocaleKey, storedLocale);
        // English strings are active before the restart, so a switch to the stored language can be
        // seen.
        LocaleManager.SetLocaleData("BTN_YES = Yes", "en");
        RestartScene.Register(world.Scenes);
        world.Scenes.Register(BootScenes.Login, _ => { });
        // Leaving the race scene unregistered is how a test says that it is not built, and the
        // restart must then fall back to the login.
        if (raceBuilt) world.Scenes.Register(BootScenes.TutorialRace, _ => { });
        world.Scenes.Loaded += s => _loaded.Add(s.Name);
        ShellEntryPoints.StartLoadingScene = n => _marks.Add("start " + n);
        ShellEntryPoints.StopLoadingScene = n => _marks.Add("stop " + n);
        // The flag is set before the load because the restart scene reads it to decide whether the
        // strings are reloaded.
        RestartScene.LocaleChanged = localeChanged;
        world.Scenes.Load(BootScenes.Restart);
        // The strings file is read on a worker; give it real time, within a bound.
        for (int i = 0; i < 5000 && _loaded.Count < 2; i++)
        {
            Host.Step();
            if (_loaded.Count < 2) Thread.Sleep(1);
        }
        Host.Step();
    }

    [Theory]
    [InlineData(false, false, true, "TutorialRace", 2, false, "en")]
    [InlineData(false, true, true, "TutorialRace", 2, true, "en")]   // the flag waits for a restart that logs in
    [InlineData(false, false, false, "Login", 0, false, "en")]       // no race scene yet: the login
    [InlineData(true, false, true, "Login", 0, false, "en")]
    [InlineData(true, true, true, "Login", 0, false, "de")]          // the new language's strings first
    public void TheRestartForwardsByPolicyAndLanguage(bool policy, bool localeChanged, bool raceBuilt, string expected, int record, bool flagAfter, string strings)
    {
        Restart(policy, localeChanged, raceBuilt);

        Assert.Equal([BootScenes.Restart, expected], _loaded);
        // The loading marks carry 2 on the way to the race and 0 on the way to the login, and each
        // start needs its stop.
        Assert.Equal(["start " + record, "stop " + record], _marks);
        Assert.Equal(flagAfter, RestartScene.LocaleChanged);
        Assert.Equal(strings, LocaleManager.LocaleCode);
        // The hook is installed by the restart code, not by this class, and must report the same
        // state as the flag.
        Assert.Equal(flagAfter, ShellEntryPoints.LocaleChanged!());
    }

    [Fact]
    public void StringsThatFailToReloadKeepTheOldOnesAndStillLogIn()
    {
        // No strings can be loaded for "xx". The login must still be reached with the English
        // strings in place, and the flag is cleared, so the failure does not repeat on every
        // restart.
        Restart(policyApproved: true, localeChanged: true, raceBuilt: false, storedLocale: "xx");

        Assert.Equal([BootScenes.Restart, BootScenes.Login], _loaded);
        Assert.Equal("Yes", LocaleManager.GetString("BTN_YES"));
        Assert.Single(EventsNamed("Failed to load built-in strings"));
        Assert.Contains(Log, l => l.Message == "[RestartScene] ReloadLocale - Failed to load strings");
        Assert.False(RestartScene.LocaleChanged);
    }
}
