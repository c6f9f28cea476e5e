using Platform.Engine;

namespace Korvel;

/// <summary>
/// The player's stored settings of the game itself: each key is "com.korvel.app." and a name, kept in
/// the engine's settings store. <see cref="DeleteAll"/> is the reset after a fresh registration.
/// </summary>
public static class Prefs
{
    public const string Prefix = "com.korvel.app.";

    /// <summary>1 once the privacy policy was accepted; absent reads 0.</summary>
    public const string PolicyApproved = Prefix + "PolicyApproved";

    /// <summary>Text: the locale code chosen at the first start or in the options.</summary>
    public const string Locale = Prefix + "Locale";

    /// <summary>1 = sound on; absent reads 1.</summary>
    public const string SoundEnabled = Prefix + "SoundEnabled";

    public const string MusicEnabled = Prefix + "MusicEnabled";

    /// <summary>1 = distances and speeds in miles; absent reads 0.</summary>
    public const string ConvertToMiles = Prefix + "ConvertToMiles";

    /// <summary>1 = the notifications service may start.</summary>
    public const string NotificationsEnabled = Prefix + "NotificationsEnabled";

    /// <summary>The race count at the last rating prompt.</summary>
    public const string RateAppRaceCount = Prefix + "RateAppRaceCount";

    public const string FirstSessionFinished = Prefix + "FirstSessionFinished";

    /// <summary>The settings the reset deletes; the policy approval and the locale stay.</summary>
    public static IReadOnlyList<string> ResetKeys { get; } =
        [SoundEnabled, MusicEnabled, ConvertToMiles, NotificationsEnabled, RateAppRaceCount, FirstSessionFinished];

    /// <summary>The full key of a setting's name.</summary>
    public static string Key(string name) => Prefix + (name ?? throw new ArgumentNullException(nameof(name)));

    /// <summary>Deletes the settings of <see cref="ResetKeys"/> from the running engine's store; nothing without an engine.</summary>
    public static void DeleteAll()
    {
        var settings = World.Current?.Settings;
        if (settings != null) DeleteAll(settings);
    }

    /// <summary>Deletes the settings of <see cref="ResetKeys"/> from <paramref name="settings"/>.</summary>
    public static void DeleteAll(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var key in ResetKeys) settings.DeleteKey(key);
    }
}
