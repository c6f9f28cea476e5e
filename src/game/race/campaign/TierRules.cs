using System.Globalization;
using Korvel.Quorv;
using Korvel.Utils;

/// <summary>Which track tiers a car may enter, and the note a closed one carries.</summary>
public static class TierRules
{
    /// <summary>Open exactly when the tier is not locked and the car's rating points lie in its inclusive band; no car, no tier.</summary>
    public static bool IsAvailable(QuorvTableTracksItem track, int? carPoints) =>
        track.locked == 0 && carPoints is int points && points >= track.minCarPoints && points <= track.maxCarPoints;

    /// <summary>
    /// The note of a closed tier: a locked tier is closed to every car, so it says only that; a tier closed by the
    /// car's points names its band. An open tier has no note.
    /// </summary>
    public static string ConditionText(QuorvTableTracksItem track, int? carPoints)
    {
        if (IsAvailable(track, carPoints))
            return string.Empty;
        if (track.locked != 0)
            return LocaleManager.GetString("TIER_UNAVAILABLE_NOTE_DISABLED");
        return LocaleManager.FormatString("TIER_UNAVAILABLE_NOTE",
            track.minCarPoints.ToString(CultureInfo.InvariantCulture), track.maxCarPoints.ToString(CultureInfo.InvariantCulture));
    }
}
