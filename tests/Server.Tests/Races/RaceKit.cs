using System.Collections;
using Dravo.Server.Actions;
using Dravo.Server.Races;
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Korvel;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Races;

/// <summary>Race logs and their expected official times, worked out with the same simulation the server uses.</summary>
internal static class RaceKit
{
    public static Task<QuorvObject> PushAsync(this ITestClient client, string type) => client.WaitForAsync(m => (string?)m["t"] == type);

    /// <summary>The stats the server races the player's car with.</summary>
    public static Task<RaceCarStats> StatsAsync(LocalServer server, int userId, int carId) =>
        server.Core.GameActions.QueryAsync(userId, p => server.Core.GameActions.Rules.RaceStats(p, p.Car(carId)!)!);

    /// <summary>A log a driver that shifts at the shift points would send, with the given start booster.</summary>
    public static List<object?> Log(RaceCarStats stats, int booster) => BotDriver.Drive(stats, RaceService.Options(false), booster);

    /// <summary>The official time of a log in whole milliseconds, as "race.finish" carries it.</summary>
    public static int Millis(RaceCarStats stats, IList log, bool hasNitro = false)
    {
        var result = new RaceReplay(stats, RaceService.Options(hasNitro)).RunMessage(log.Cast<object?>());
        Assert.True(result.Finished);
        return (int)Math.Round(result.FinishRaceTime * 1000.0, MidpointRounding.AwayFromZero);
    }

    public static QuorvObject BotStart(int carId, int trackId = 1) => new() { ["carID"] = carId, ["trackID"] = trackId, ["isCampaign"] = false };
}
