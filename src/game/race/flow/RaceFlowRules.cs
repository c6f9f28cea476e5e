using System.Globalization;
using Korvel.Quorv;

namespace Korvel;

/// <summary>Which race the race screen asks for.</summary>
public enum RaceChoice
{
    /// <summary>A bot race outside the campaign: a player's very first race.</summary>
    Bot,
    /// <summary>The campaign mission's bot.</summary>
    Campaign,
    /// <summary>Matchmaking for a live rival, with the bot race as the fallback.</summary>
    Matchmaking,
}

/// <summary>One reward pop-up of the race's ending: the reward's string id and its amount.</summary>
public readonly record struct RacePrize(string RewardId, int Amount);

/// <summary>What the finish bookkeeping worked out of the server's result.</summary>
public readonly record struct RaceFinishBooking(bool IsWin, int PlayerTime, int OpponentTime, bool PerfectShiftsWin, bool TimeContrariety);

/// <summary>The race screen's decisions that need no engine: the race choice, the finish bookkeeping and the ending's contents.</summary>
public static class RaceFlowRules
{
    /// <summary>A player who has never raced gets a bot; then the campaign's mission when one is set; else a live rival.</summary>
    public static RaceChoice Choose(int raceCount, bool campaignMission) =>
        raceCount <= 0 ? RaceChoice.Bot : campaignMission ? RaceChoice.Campaign : RaceChoice.Matchmaking;

    /// <summary>
    /// Reads the server's result and breaks equal times in it: with equal times of 1 ms or more the loser's
    /// time becomes 1 ms longer in <paramref name="data"/> itself (the rival's "other"."time" on a win, the
    /// player's "time" on a loss). A perfect-shift win is a won race whose every shift (at least one) was
    /// perfect; the time contrariety is the server's time differing from <paramref name="clientFinishTime"/>
    /// by more than one simulation step. The times returned are those as received.
    /// </summary>
    public static RaceFinishBooking Book(QuorvObject data, int shifts, int perfectShifts, float clientFinishTime, float fixedDeltaTime)
    {
        ArgumentNullException.ThrowIfNull(data);
        var other = data.TryGetValue("other", out var o) ? o as QuorvObject : null;
        int playerTime = Int(data, "time");
        int opponentTime = other == null ? 0 : Int(other, "time");
        bool isWin = data.SafeGetValue("isWin", false);
        if (playerTime == opponentTime && opponentTime >= 1)
        {
            if (isWin)
                other!["time"] = playerTime + 1;
            else
                data["time"] = playerTime + 1;
        }
        bool perfect = perfectShifts > 0 && isWin && perfectShifts == shifts;
        bool contrariety = Math.Abs(playerTime * 0.001f - clientFinishTime) > fixedDeltaTime;
        return new RaceFinishBooking(isWin, playerTime, opponentTime, perfect, contrariety);
    }

    /// <summary>The card pick comes first when the result holds "cards" with a value.</summary>
    public static bool ShowsCards(QuorvObject? data) => data != null && data.TryGetValue("cards", out var cards) && cards != null;

    /// <summary>The reward pop-ups, in order: the epic chest, the chest (ids 0 and up), soft and hard money (1 and up).</summary>
    public static List<RacePrize> Prizes(QuorvObject? data)
    {
        var prizes = new List<RacePrize>();
        if (data == null)
            return prizes;
        foreach (var key in new[] { "epicChestID", "chestID" })
        {
            int id = data.ContainsKey(key) ? Int(data, key, -1) : -1;
            if (id >= 0)
                prizes.Add(new RacePrize("chest" + id.ToString(CultureInfo.InvariantCulture), 1));
        }
        foreach (var key in new[] { "softMoney", "hardMoney" })
        {
            int amount = Int(data, key);
            if (amount >= 1)
                prizes.Add(new RacePrize(key, amount));
        }
        return prizes;
    }

    /// <summary>The campaign's reward when it is a chest's contents, which the main screen opens; else null.</summary>
    public static QuorvObject? ChestContents(QuorvObject? data) =>
        data != null && data.TryGetValue("campaignReward", out var reward) && reward is QuorvObject map
            && map.SafeGetString("type", string.Empty) == "chestContents"
            ? map
            : null;

    private static int Int(QuorvObject map, string key, int fallback = 0)
    {
        if (!map.TryGetValue(key, out var value) || value == null)
            return fallback;
        try
        {
            return Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return fallback;
        }
    }
}
