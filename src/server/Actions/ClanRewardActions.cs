using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Actions;

/// <summary>
/// "clan.reward" → {"reward": chest contents}: pays the oldest waiting clan season reward once. The reward is
/// the clan chest ("chest_clan" at the player's level) opened, together with the reward of every ClanRewards
/// threshold the clan reached that season (its chest level). "noReward", with empty contents, when none waits.
/// </summary>
internal sealed class ClanRewardActions
{
    private const string ClanChestPrefix = "chest_clan";

    private readonly GameRules _rules;

    public ClanRewardActions(GameRules rules) => _rules = rules;

    public void Register(ActionService service) => service.Add("clan.reward", Claim);

    private static QuorvObject Empty() => new()
    {
        ["type"] = "chestContents",
        ["id"] = 0,
        ["rewards"] = new List<object?>(),
        ["softMoney"] = 0,
        ["hardMoney"] = 0,
    };

    private ActionResult Claim(ActionCall call)
    {
        var player = call.Player;
        var level = player.TakeClanSeasonReward();
        if (level < 0)
            return new ActionResult(ErrorCodes.NoReward, new QuorvObject { ["reward"] = Empty() });
        var chest = _rules.Data.ChestForLevel(ClanChestPrefix, player.GetInt("level"));
        var reward = chest is null ? Empty() : _rules.OpenContents(player, chest);
        // The chest's own clan points are for chests opened from a slot; this one is the clan's gift.
        reward.Remove("clanPoints");
        var rewards = (List<object?>)reward["rewards"]!;
        foreach (var (_, type, count) in _rules.Data.ClanRewards.Take(Math.Min(level, _rules.Data.ClanRewards.Count)))
        {
            if (type is "softMoney" or "hardMoney")
            {
                if (count <= 0)
                    continue;
                player.Add(type, count);
                reward[type] = WireValues.GetInt(reward, type) + count;
            }
            else if (_rules.Grant(player, type, count) is { } granted)
            {
                rewards.Add(granted);
            }
        }
        return ActionResult.Ok(new QuorvObject { ["reward"] = reward });
    }
}
