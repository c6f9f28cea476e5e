using Korvel.Quorv;

namespace Dravo.Server.Variables;

/// <summary>
/// The game's tuning values that "vars.getAll" hands out: prices in the same coins as the tables' prices
/// (soft money for cars and fuel, hard money for nitro and speed-ups), times in seconds unless named
/// otherwise, race times in milliseconds.
/// </summary>
internal static class ServerVariables
{
    /// <summary>Full energy of a player without VIP; a new account starts full.</summary>
    public const int UserEnergy = 10;

    /// <summary>Every variable, in the order the client declares them.</summary>
    public static IReadOnlyList<KeyValuePair<string, object>> All { get; } =
    [
        new("coreDebugUDPMinLatency", 0),
        new("coreDebugUDPMaxLatency", 0),
        new("coreDebugUDPPacketLossRate", 0),
        new("chest.baseSlots", 4),
        new("vip.days", 30),
        new("user.energy", UserEnergy),
        new("user.energyRestore", 600),
        new("vip.energy", 20),
        new("race.physicsTimeScale", 1.0f),
        new("user.sessionLength", 1800),
        new("race.chestWins", 3),
        new("vip.moneyBonus", 50),
        new("cards.unlockPrice", new List<object?> { 0, 10, 20 }),
        new("chest.unlockPrice", 1),
        new("race.chestConsecutiveWins", 5),
        new("race.ratingPointsWin", 20),
        new("race.ratingPointsLose", 10),
        new("shop.energyPrice", 10),
        new("vip.price", 150),
        new("vip.price3", 350),
        new("vip.price7", 700),
        new("race.awesomePointsCoef", 2),
        new("race.botTimeFrom", 10500),
        new("race.botTimeTo", 14500),
        new("race.playerTimeFrom", 10000),
        new("race.playerTimeTo", 15000),
        new("logic.skipPrice", 10),
        new("clan.minLevel", 5),
        new("race.fuelBonus", 10),
        new("item.buy.amount.nitro", 5),
        new("item.buy.amount.fuel", 1),
        new("blackMarketMaxAd", 3),
        new("blackMarketCycleTime", 14400),
        new("clan.maxUsers", 30),
        new("clan.buyPointsRateHard", 10),
        new("clan.buyPointsRateSoft", 1000),
        new("blackMarketMinLevel", 3),
        new("clan.frameAmount", 10),
        new("clan.iconAmount", 20),
        new("clan.createPrice", 500),
        new("clan.buyPointsMaxSoft", 100),
        new("clan.buyPointsMaxHard", 50),
        new("clan.minPointsForReward", 10),
        new("boostPriceMaterialInsert", 5),
        new("boostPriceDetailUpgrade", 10),
        new("boostAdTimeMaterialInsert", 300),
        new("boostAdTimeDetailUpgrade", 600),
        new("race.expCoefWin", 1.0f),
        new("race.expCoefLose", 0.5f),
        new("blackMarketBuyPrice", new List<object?> { 10, 20, 40, 80 }),
        new("coreProjectVersion", 1),
        new("coreProjectDeployDate", 20261226),
    ];

    /// <summary>An integer variable by key; 0 when there is none or it is not an integer.</summary>
    public static int GetInt(string key)
    {
        foreach (var (k, v) in All)
        {
            if (k == key)
                return v is int i ? i : 0;
        }
        return 0;
    }

    /// <summary>The "vars.getAll" answer's data: {"data": [{"key", "val"}, ...]}.</summary>
    public static QuorvObject ToAnswerData()
    {
        var list = new List<object?>(All.Count);
        foreach (var (key, value) in All)
            list.Add(new QuorvObject { ["key"] = key, ["val"] = value is List<object?> l ? new List<object?>(l) : value });
        return new QuorvObject { ["data"] = list };
    }
}
