/*
 * Checks which stored settings survive Prefs.DeleteAll, using a store held in memory.
 */
using Korvel;
using Platform.Engine;

namespace Game.Tests.Shell;

public sealed class PrefsTests
{
    [Fact]
    public void TheResetAfterARegistrationKeepsThePolicyApprovalAndTheLocale()
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(Prefs.PolicyApproved, 1);
        settings.SetString(Prefs.Locale, "pt");
        foreach (var key in new[] { Prefs.SoundEnabled, Prefs.MusicEnabled, Prefs.ConvertToMiles, Prefs.NotificationsEnabled, Prefs.RateAppRaceCount, Prefs.FirstSessionFinished })
            settings.SetInt(key, 1);
        // These two keys are not among the preferences set above, and the reset must leave them
        // alone.
        settings.SetInt("rewardAdCount", 3);
        settings.SetString("com.korvel.quorv.LoginUserID", "17");

        Prefs.DeleteAll(settings);

        // The checks spell the keys out instead of using the Prefs constants, so changing a
        // constant, which would orphan values already stored on players' devices, fails here.
        Assert.Equal(1, settings.GetInt("com.korvel.app.PolicyApproved", 0));
        Assert.Equal("pt", settings.GetString("com.korvel.app.Locale", ""));
        foreach (var name in new[] { "SoundEnabled", "MusicEnabled", "ConvertToMiles", "NotificationsEnabled", "RateAppRaceCount", "FirstSessionFinished" })
            Assert.False(settings.HasKey("com.korvel.app." + name), name);
        Assert.Equal(3, settings.GetInt("rewardAdCount", 0));
        Assert.Equal("17", settings.GetString("com.korvel.quorv.LoginUserID", ""));
    }
}
