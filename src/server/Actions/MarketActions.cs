using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Actions;

/// <summary>
/// The market: a player's own set of offers (materials and blueprints for soft money), dealt again when the
/// cycle of "blackMarketCycleTime" seconds ends, or earlier by a re-roll (first up to "blackMarketMaxAd" after
/// adverts, then for the soft prices of "blackMarketBuyPrice" in turn). Each offer can be bought once. The
/// offers and the cycle are stored, so a restart deals nothing new.
/// </summary>
internal sealed class MarketActions
{
    /// <summary>Offers in a set.</summary>
    public const int Slots = 6;

    /// <summary>Most pieces one offer holds.</summary>
    private const int MaxAmount = 3;

    private readonly GameRules _rules;

    public MarketActions(GameRules rules) => _rules = rules;

    public void Register(ActionService service)
    {
        service.Add("market.get", Get);
        service.Add("market.buy", Buy);
        service.Add("market.resetAds", ResetAds);
        service.Add("market.resetSoft", ResetSoft);
    }

    /// <summary>
    /// "market.get" → {"timeLeft": seconds to the next deal, "list": [{"id", "type", "itemID", "amount", "currency",
    /// "price", "isBought"}]}. "wrongState" below "blackMarketMinLevel".
    /// </summary>
    private ActionResult Get(ActionCall call)
    {
        if (Locked(call.Player))
            return ActionResult.Fail(ActionCodes.WrongState);
        var offers = Current(call.Player);
        return ActionResult.Ok(new QuorvObject
        {
            ["timeLeft"] = TimeLeft(call.Player),
            ["list"] = offers.Select(o => (object?)Record(o)).ToList(),
        });
    }

    /// <summary>
    /// "market.buy" {"pos"} → {"reward": {"type", "id", "amount"}}: pays the offer's price and gives it. Codes:
    /// "invalidData" (no offer there), "wrongState" (already bought, or the market is locked), the money codes.
    /// </summary>
    private ActionResult Buy(ActionCall call)
    {
        var player = call.Player;
        if (Locked(player))
            return ActionResult.Fail(ActionCodes.WrongState);
        var pos = WireValues.GetInt(call.Data, "pos");
        if (Current(player).FirstOrDefault(o => o.Pos == pos) is not { } offer)
            return ActionResult.Fail(ErrorCodes.InvalidData);
        if (offer.IsBought)
            return ActionResult.Fail(ActionCodes.WrongState);
        var hard = offer.Currency == "hardMoney";
        if (GameRules.Pay(player, hard ? 0 : offer.Price, hard ? offer.Price : 0) is { } refusal)
            return ActionResult.Fail(refusal);
        player.AddStock(offer.Type == StockKind.Blueprint ? StockKind.Blueprint : StockKind.Material, offer.ItemId, offer.Amount);
        player.MarkMarketOfferBought(pos);
        return ActionResult.Ok(new QuorvObject { ["reward"] = GameRules.Reward(offer.Type, offer.ItemId, offer.Amount) });
    }

    /// <summary>"market.resetAds": a new set after an advert, while "blackMarketAdCount" is below "blackMarketMaxAd"; else "wrongState".</summary>
    private ActionResult ResetAds(ActionCall call)
    {
        var player = call.Player;
        if (Locked(player))
            return ActionResult.Fail(ActionCodes.WrongState);
        Current(player);
        var used = player.GetInt("blackMarketAdCount");
        if (used >= GameRules.Var("blackMarketMaxAd"))
            return ActionResult.Fail(ActionCodes.WrongState);
        player.Set("blackMarketAdCount", used + 1);
        Deal(player, player.MarketCycleEnd);
        return ActionResult.Ok();
    }

    /// <summary>
    /// "market.resetSoft": a new set for the next price of "blackMarketBuyPrice", once the advert re-rolls are used
    /// up. "wrongState" before that, when the list is used up or its price is 0; the money codes when short.
    /// </summary>
    private ActionResult ResetSoft(ActionCall call)
    {
        var player = call.Player;
        if (Locked(player))
            return ActionResult.Fail(ActionCodes.WrongState);
        Current(player);
        var prices = GameRules.VarList("blackMarketBuyPrice");
        var bought = player.GetInt("blackMarketBuyCount");
        if (player.GetInt("blackMarketAdCount") < GameRules.Var("blackMarketMaxAd") || bought < 0 || bought >= prices.Count || prices[bought] <= 0)
            return ActionResult.Fail(ActionCodes.WrongState);
        if (GameRules.Pay(player, prices[bought], 0) is { } refusal)
            return ActionResult.Fail(refusal);
        player.Set("blackMarketBuyCount", bought + 1);
        Deal(player, player.MarketCycleEnd);
        return ActionResult.Ok();
    }

    private static bool Locked(PlayerTransaction player) => player.GetInt("level") < GameRules.Var("blackMarketMinLevel");

    private static int TimeLeft(PlayerTransaction player) => (int)Math.Clamp(player.MarketCycleEnd - player.Now, 0, int.MaxValue);

    /// <summary>The offers of the running cycle; a cycle that has ended deals a new set and starts the re-roll counts again.</summary>
    private List<MarketOffer> Current(PlayerTransaction player)
    {
        var offers = player.MarketOffers();
        if (offers.Count > 0 && player.MarketCycleEnd > player.Now)
            return offers;
        player.Set("blackMarketAdCount", 0);
        player.Set("blackMarketBuyCount", 0);
        var cycle = Math.Max(1, GameRules.Var("blackMarketCycleTime"));
        // Cycles follow on from each other, so a player away for a day sees the same countdown as one who stayed.
        var end = player.MarketCycleEnd;
        end = end <= 0 ? player.Now + cycle : end + ((player.Now - end) / cycle + 1) * cycle;
        return Deal(player, end);
    }

    private List<MarketOffer> Deal(PlayerTransaction player, long cycleEnd)
    {
        var choices = new List<(string Type, int Id, int UnitPrice)>();
        foreach (var (id, _) in _rules.Data.Materials)
        {
            var slots = _rules.Data.Parts.Values.SelectMany(p => p.Materials).Where(m => m.MaterialId == id && m.Count > 0 && m.Price > 0).ToList();
            if (slots.Count > 0)
                choices.Add((StockKind.Material, id, slots.Min(m => Math.Max(1, m.Price / m.Count))));
        }
        foreach (var car in _rules.Data.Cars.Values)
        {
            if (_rules.Data.Blueprints.ContainsKey(car.BlueprintId) && car.Blueprints > 0 && car.SoftPrice > 0)
                choices.Add((StockKind.Blueprint, car.BlueprintId, Math.Max(1, car.SoftPrice / car.Blueprints)));
        }
        var offers = new List<MarketOffer>(Slots);
        for (var pos = 0; pos < Slots && choices.Count > 0; pos++)
        {
            var index = _rules.Roll(0, choices.Count - 1);
            var (type, id, unit) = choices[index];
            choices.RemoveAt(index);
            var amount = _rules.Roll(1, MaxAmount);
            offers.Add(new MarketOffer(pos, type, id, amount, "softMoney", unit * amount, false));
        }
        player.SetMarketOffers(offers, cycleEnd);
        return offers;
    }

    private static QuorvObject Record(MarketOffer offer) => new()
    {
        ["id"] = offer.Pos,
        ["type"] = offer.Type,
        ["itemID"] = offer.ItemId,
        ["amount"] = offer.Amount,
        ["currency"] = offer.Currency,
        ["price"] = offer.Price,
        ["isBought"] = offer.IsBought,
    };
}
