namespace Dravo.Server.Actions;

/// <summary>Which cosmetics a player may wear: the badge attributes take only ids the player has collected.</summary>
internal static class CosmeticsRules
{
    /// <summary>The badge attributes and the cosmetics type each of them takes.</summary>
    public static readonly IReadOnlyDictionary<string, string> BadgeAttributes = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["avatarID"] = "avatar",
        ["frameID"] = "frame",
        ["nameplateID"] = "nameplate",
    };

    /// <summary>
    /// Whether <paramref name="id"/> may be stored under the badge attribute <paramref name="key"/>: 0 (none, the
    /// social photo or the default frame) always; otherwise a row of the attribute's type whose parts the
    /// player holds, or one that needs none.
    /// </summary>
    public static bool MayWear(GameData data, PlayerTransaction player, string key, int id)
    {
        if (!BadgeAttributes.TryGetValue(key, out var type))
            return true;
        if (id == 0)
            return true;
        if (!data.CosmeticsKinds.TryGetValue(id, out var row) || !row.Type.StartsWith(type, StringComparison.Ordinal))
            return false;
        return row.Parts <= 0 || player.Amount(StockKind.Cosmetics, id) >= row.Parts;
    }
}
