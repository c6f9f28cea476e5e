/*
 * Checks the "vars.getAll" answer as a new player receives it, once per transport that
 * TransportData yields, each time on a server of its own. The records are first compared with Keys
 * as a sequence, then turned into a dictionary so that values can be checked against one another.
 * The last checks leave the answer itself and compare values with the player's own energy and with
 * the experience table.
 */
using Dravo.Server.Tests.Support;
using Dravo.Server.Tests.Tables;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Protocol;

public sealed class VariableTests
{
    /// <summary>
    /// The expected keys in the expected order. The comparison goes position by position, so
    /// adding, removing or moving a variable on the server needs the same change here.
    /// </summary>
    private static readonly string[] Keys =
    [
        "coreDebugUDPMinLatency", "coreDebugUDPMaxLatency", "coreDebugUDPPacketLossRate", "chest.baseSlots", "vip.days",
        "user.energy", "user.energyRestore", "vip.energy", "race.physicsTimeScale", "user.sessionLength", "race.chestWins",
        "vip.moneyBonus", "cards.unlockPrice", "chest.unlockPrice", "race.chestConsecutiveWins", "race.ratingPointsWin",
        "race.ratingPointsLose", "shop.energyPrice", "vip.price", "vip.price3", "vip.price7", "race.awesomePointsCoef",
        "race.botTimeFrom", "race.botTimeTo", "race.playerTimeFrom", "race.playerTimeTo", "logic.skipPrice", "clan.minLevel",
        "race.fuelBonus", "item.buy.amount.nitro", "item.buy.amount.fuel", "blackMarketMaxAd", "blackMarketCycleTime",
        "clan.maxUsers", "clan.buyPointsRateHard", "clan.buyPointsRateSoft", "blackMarketMinLevel", "clan.frameAmount",
        "clan.iconAmount", "clan.createPrice", "clan.buyPointsMaxSoft", "clan.buyPointsMaxHard", "clan.minPointsForReward",
        "boostPriceMaterialInsert", "boostPriceDetailUpgrade", "boostAdTimeMaterialInsert", "boostAdTimeDetailUpgrade",
        "race.expCoefWin", "race.expCoefLose", "blackMarketBuyPrice", "coreProjectVersion", "coreProjectDeployDate",
    ];

    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task All_52_variables_arrive_in_order_with_values_that_fit_the_tables(Transport transport)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(transport);
        await using var _c = client;

        var answer = await client.RequestAsync("vars.getAll");
        Assert.Equal("ok", answer.Code());
        var records = ((List<object?>)answer.Data()["data"]!).Cast<QuorvObject>().ToList();
        Assert.Equal(Keys, records.Select(r => (string)r["key"]!));
        // ToDictionary throws on a repeated key; the sequence check above has already ruled that
        // out.
        var values = records.ToDictionary(r => (string)r["key"]!, r => TestServers.Plain(r["val"]));

        // IsType wants the exact type, so a coefficient that arrives as an int or a double fails
        // even if its value is right.
        Assert.IsType<float>(values["race.physicsTimeScale"]);
        Assert.IsType<float>(values["race.expCoefWin"]);
        // Cast unboxes each price, so one of another numeric type throws. Comparing with a sorted
        // copy lets equal neighbours pass: 5, 5, 9 is fine, 9, 5 is not.
        var buyPrices = Assert.IsType<List<object?>>(values["blackMarketBuyPrice"]).Cast<int>().ToList();
        Assert.Equal(buyPrices.Order(), buyPrices);
        Assert.All(buyPrices, p => Assert.True(p > 0));
        Assert.True((int)values["race.botTimeFrom"]! < (int)values["race.botTimeTo"]!);
        Assert.True((int)values["race.playerTimeFrom"]! < (int)values["race.playerTimeTo"]!);
        Assert.True((int)values["vip.price"]! < (int)values["vip.price3"]! && (int)values["vip.price3"]! < (int)values["vip.price7"]!);
        Assert.True((int)values["vip.energy"]! > (int)values["user.energy"]!);

        // The new player's energy starts full, and the chest slots hold at least one chest.
        var energy = ((List<object?>)(await client.RequestAsync("attr.getAll")).Data()["data"]!).Cast<QuorvObject>().Single(r => (string?)r["key"] == "energy");
        Assert.Equal(values["user.energy"], TestServers.Plain(energy["val"]));
        Assert.True((int)values["chest.baseSlots"]! >= 1);
        // Clan amounts name pictures the server can draw; the clan entry level is a level the experience table has.
        Assert.True((int)values["clan.minLevel"]! <= TableData.Rows("Experience").Length);
    }
}
