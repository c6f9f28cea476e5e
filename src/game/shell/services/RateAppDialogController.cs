using Korvel.Utils;
using Platform.Engine;
using Platform.Store;

/// <summary>
/// Decides when a won race invites the player to rate the app: at most once per run, on the first won
/// race of a device or after at least five more races since the last invitation.
/// </summary>
public static class RateAppDialogController
{
    public const string RaceCountKey = Korvel.Prefs.RateAppRaceCount;
    private const int RacesBetweenInvitations = 5;

    private static bool mCanRequestRating = true;

    // The player's race count (the user attribute "raceCount"), or null while the attributes are not loaded.
    internal static Func<int?>? RaceCount { get; set; }

    // The store's review interface; the process's one unless a test gives its own.
    internal static StoreReview Store { get; set; } = StoreReview.Default;

    /// <summary>Invites the player to rate the app when the rule allows it.</summary>
    public static void ShowRateAppDialog()
    {
        ShellLog.Info("[RateAppDialogController] ShowRateAppDialog");
        if (!mCanRequestRating) return;
        var races = RaceCount?.Invoke() ?? 0;
        var settings = World.Current?.Settings;
        var stored = settings?.GetInt(RaceCountKey, 0) ?? 0;
        if (stored != 0 && races - stored < RacesBetweenInvitations) return;

        mCanRequestRating = false;
        if (settings != null)
        {
            settings.SetInt(RaceCountKey, races);
            try { settings.Save(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ShellLog.Warning("[RateAppDialogController] race count not saved: " + e.Message); }
        }
        Store.RequestRating();
        AnalyticsHub.TrackEvent(AnalyticsHub.EVENT_RATE_APP_RESPONSE);
    }

    internal static void ResetForTests()
    {
        mCanRequestRating = true;
        RaceCount = null;
        Store = StoreReview.Default;
    }
}
