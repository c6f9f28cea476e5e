using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Actions;

/// <summary>How a race ended, as the race's timing decides it; the rewards depend on nothing else.</summary>
/// <remarks><paramref name="Other"/> is the rival's result ("time", "timeTo100kph", "exp") that the results window shows beside the player's;
/// <paramref name="CampaignMissionId"/> the campaign mission raced, when it was one; <paramref name="FuelUsed"/> whether the
/// player's car ran on fuel in it, which the race then uses up; <paramref name="ReactionMs"/> the time from the start signal
/// to the driver's first shift, when he made one.</remarks>
internal sealed record RaceOutcome(int TrackId, bool IsWin, int TimeMs, float MaxSpeed, int TimeTo100Ms = 0, QuorvObject? Other = null,
    int? CampaignMissionId = null, bool FuelUsed = false, int ReactionMs = 0);

/// <summary>
/// The race's rewards and the actions around a race. Who won is not decided here: the bot races' timing (run
/// with the race simulation) hands its <see cref="RaceOutcome"/> to <see cref="Finish"/>, which gives the
/// rewards and builds the "race.finish" push.
/// </summary>
internal sealed class RaceActions
{
    private readonly GameRules _rules;

    public RaceActions(GameRules rules) => _rules = rules;

    public void Register(ActionService service)
    {
        service.Add("race.useNitro", UseNitro);
        service.Add("race.selectCard", SelectCard);
        service.Add("race.doubleXP", DoubleXp);
    }

    /// <summary>
    /// "race.selectCard" {"cardID": the card's index} → {"reward": {"type", "id", "amount"}}: opens one card of the
    /// last won race; the n-th pick costs the n-th hard price of "cards.unlockPrice" (the last price past its end),
    /// and every pick of the player's first race is free.
    /// </summary>
    private ActionResult SelectCard(ActionCall call)
    {
        var player = call.Player;
        var cards = player.RaceCards();
        var index = WireValues.GetInt(call.Data, "cardID");
        if (cards.FirstOrDefault(c => c.Index == index) is not { RewardId: not null } card)
            return ActionResult.Fail(ErrorCodes.InvalidData);
        if (card.Taken)
            return ActionResult.Fail(ActionCodes.WrongState);
        var prices = GameRules.VarList("cards.unlockPrice");
        var picked = cards.Count(c => c.Taken);
        // The cards belong to the last race, already counted: a count of one means the player's first race.
        var firstRace = player.GetInt("raceCount") <= 1;
        var price = firstRace || prices.Count == 0 ? 0 : prices[Math.Min(picked, prices.Count - 1)];
        if (GameRules.Pay(player, 0, price) is { } refusal)
            return ActionResult.Fail(refusal);
        player.TakeRaceCard(index);
        var reward = _rules.Grant(player, card.RewardId, card.Count) ?? GameRules.Reward(card.RewardId, 0, 0);
        return ActionResult.Ok(new QuorvObject { ["reward"] = reward });
    }

    /// <summary>"race.doubleXP": gives the last race's experience once more, once per race (after a rewarded advert).</summary>
    private ActionResult DoubleXp(ActionCall call)
    {
        var (exp, doubled) = call.Player.LastRace();
        if (doubled || exp <= 0)
            return ActionResult.Fail(ActionCodes.WrongState);
        call.Player.SetLastRace(exp, true);
        _rules.AddExperience(call.Player, exp);
        return ActionResult.Ok();
    }

    /// <summary>
    /// A won mission: "campaignMissionID" moves on to the next mission, only when the mission won is still the
    /// player's current one (a second finish of the same mission moves nothing), and the chest of the mission's
    /// family for the player's level is opened into the player's stock. After the last mission the campaign stays there.
    /// </summary>
    private QuorvObject? CampaignWin(PlayerTransaction player, CampaignRow mission, int level)
    {
        var data = _rules.Data;
        if (data.CampaignMission(player.GetInt("campaignMissionID")) != mission)
            return null;
        if (data.NextCampaignMission(mission) is { } next)
            player.Set("campaignMissionID", next.Id);
        return string.IsNullOrEmpty(mission.RewardChestPrefix) || data.ChestForLevel(mission.RewardChestPrefix, level) is not { } chest
            ? null
            : _rules.OpenContents(player, chest);
    }

    /// <summary>"race.useNitro": spends one nitro of the inventory.</summary>
    private ActionResult UseNitro(ActionCall call)
    {
        if (_rules.Data.FindItem("nitro") is not { } nitro || call.Player.Amount(StockKind.Item, nitro.Id) < 1)
            return ActionResult.Fail(ActionCodes.WrongState);
        call.Player.AddStock(StockKind.Item, nitro.Id, -1);
        return ActionResult.Ok();
    }

    /// <summary>
    /// Gives a finished race's rewards and takes the fuel it ran on: the track's soft money (a win draws from its range, a loss gets the
    /// bottom of it; VIP adds "vip.moneyBonus" percent), experience from the level's span scaled by
    /// "race.expCoefWin" or "race.expCoefLose", rating points, the win counters and every "race.chestWins"-th
    /// win the level's win chest; a win also deals the level's race cards for "race.selectCard". Gives the "race.finish" push data; level-ups are queued on the call.
    /// </summary>
    public QuorvObject Finish(ActionCall call, RaceOutcome outcome)
    {
        var player = call.Player;
        var level = player.GetInt("level");
        _rules.Data.Tracks.TryGetValue(outcome.TrackId, out var track);
        var soft = outcome.IsWin ? _rules.Roll(track.SoftMin, track.SoftMax) : track.SoftMin / 2;
        if (player.VipActive)
            soft += soft * GameRules.Var("vip.moneyBonus") / 100;
        _rules.Data.Levels.TryGetValue(level, out var row);
        var exp = _rules.RaceExperience(level, outcome.IsWin);

        player.Add("softMoney", soft);
        player.Add("raceCount", 1);
        // Fuel lasts one race, the one it boosted: it goes with that race's rewards.
        if (outcome.FuelUsed && _rules.Data.FindItem("fuel") is { } fuel && player.Amount(StockKind.Item, fuel.Id) > 0)
            player.AddStock(StockKind.Item, fuel.Id, -1);
        var chestId = -1;
        var campaign = outcome.CampaignMissionId is { } missionId ? _rules.Data.Campaign.FirstOrDefault(m => m.Id == missionId) : null;
        QuorvObject? campaignReward = null;
        if (outcome.IsWin && campaign is not null)
        {
            // A campaign win counts as a win, but toward neither the win chest nor the streak; the mission's chest is its reward.
            player.Add("raceVictory", 1);
            player.Add("rating", GameRules.Var("race.ratingPointsWin"));
            campaignReward = CampaignWin(player, campaign, level);
        }
        else if (outcome.IsWin)
        {
            player.Add("raceVictory", 1);
            player.Add("raceVictoryConsecutive", 1);
            player.Add("rating", GameRules.Var("race.ratingPointsWin"));
            var every = Math.Max(1, GameRules.Var("race.chestWins"));
            if (player.GetInt("raceVictory") % every == 0 && row is not null && _rules.Data.Chests.TryGetValue(row.ChestWinId, out var chest)
                && GameRules.GiveChest(player, chest) > 0)
                chestId = chest.Id;
        }
        else
        {
            player.Set("raceVictoryConsecutive", 0);
            player.Set("rating", Math.Max(0, player.GetInt("rating") - GameRules.Var("race.ratingPointsLose")));
        }
        var cards = new List<object?>();
        var drawn = new List<WeightedEntry>();
        if (outcome.IsWin && row is not null && _rules.Data.Cards.TryGetValue(row.CardsWinId, out var deck))
        {
            for (var i = 0; i < deck.Count; i++)
            {
                if (_rules.Pick(deck.Items, e => e.Weight) is { } card)
                {
                    cards.Add(GameRules.Reward(card.ItemId, drawn.Count, card.Count));
                    drawn.Add(card);
                }
            }
        }
        player.SetRaceCards(drawn);
        player.SetLastRace(exp, false);
        if (outcome.MaxSpeed > player.GetFloat("maxSpeed"))
            player.Set("maxSpeed", outcome.MaxSpeed);
        // The best reaction is kept, as the top speed is: the quickest first shift after a start.
        if (outcome.ReactionMs > 0 && (player.GetInt("reactionTime") <= 0 || outcome.ReactionMs < player.GetInt("reactionTime")))
            player.Set("reactionTime", outcome.ReactionMs);
        _rules.AddExperience(player, exp);
        var finish = new QuorvObject
        {
            ["exp"] = exp,
            ["softMoney"] = soft,
            ["chestID"] = chestId,
            ["epicChestID"] = -1,
            ["isWin"] = outcome.IsWin,
            ["time"] = outcome.TimeMs,
            ["maxSpeed"] = outcome.MaxSpeed,
            ["timeTo100kph"] = outcome.TimeTo100Ms,
        };
        if (outcome.Other is not null)
            finish["other"] = outcome.Other;
        if (campaignReward is not null)
            finish["campaignReward"] = campaignReward;
        // The client opens the card pick exactly when "cards" is present.
        if (cards.Count > 0)
            finish["cards"] = cards;
        return finish;
    }
}
