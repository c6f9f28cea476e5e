using Dravo.Server.Variables;

namespace Dravo.Server.Attributes;

/// <summary>The 34 user attributes, in the order the client declares them.</summary>
internal static class AttributeCatalog
{
    /// <summary>Longest text a client may store in a text attribute (tutorial state, social profile JSON).</summary>
    public const int MaxTextLength = 64 * 1024;

    private const AttributeKind I = AttributeKind.Integer;
    private const AttributeKind F = AttributeKind.Float;
    private const AttributeKind T = AttributeKind.Text;

    // Public: what the game shows of another player (profile, rating lists, races, clans). Private: wallet,
    // energy, payments, device ids and the player's own progress state.
    public static readonly IReadOnlyList<AttributeDefinition> All =
    [
        new("softMoney", I, false, false, 1000),
        new("hardMoney", I, false, false, 25),
        new("level", I, false, true, 1),
        new("exp", I, false, true, 0),
        new("raceCount", I, false, true, 0),
        new("raceVictory", I, false, true, 0),
        new("daysIngame", I, false, false, 1),
        new("maxSpeed", F, false, true, 0f),
        new("reactionTime", I, false, true, 0),
        new("energy", I, false, false, ServerVariables.UserEnergy),
        new("selectedCarID", I, true, true, 0),
        new("selectedTrackID", I, true, false, 0),
        new("facebook", T, true, true, ""),
        new("tutorial", T, true, false, ""),
        new("raceVictoryConsecutive", I, false, true, 0),
        new("raceVictory5", I, false, true, 0),
        new("numPayments", I, false, false, 0),
        new("advertisingID", T, true, false, ""),
        new("rating", I, false, true, 0),
        new("leagueID", I, false, true, 1),
        new("lbRatingDeltaWeekPlace", I, false, true, 0),
        new("lbRatingDeltaSeasonPlace", I, false, true, 0),
        new("nameIsUserDefined", I, true, true, 0),
        new("avatarID", I, true, true, 0),
        new("frameID", I, true, true, 0),
        new("nameplateID", I, true, true, 0),
        new("lbRatingDeltaDayPlace", I, false, true, 0),
        new("lbSumRPDeltaDayPlace", I, false, true, 0),
        new("lbSumRPDeltaWeekPlace", I, false, true, 0),
        new("lbSumRPDeltaSeasonPlace", I, false, true, 0),
        new("campaignMissionID", I, false, true, 0),
        new("clanID", I, false, true, 0),
        new("blackMarketAdCount", I, false, false, 0),
        new("blackMarketBuyCount", I, false, false, 0),
    ];

    private static readonly Dictionary<string, AttributeDefinition> ByKey = All.ToDictionary(a => a.Key, StringComparer.Ordinal);

    public static AttributeDefinition? Find(string? key) =>
        key is not null && ByKey.TryGetValue(key, out var definition) ? definition : null;
}
