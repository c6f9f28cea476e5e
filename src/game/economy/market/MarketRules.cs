using System.Globalization;
using Korvel.Quorv;

namespace Korvel;

/// <summary>Which re-roll the market offers: the advert one, the soft-money one at its price, or neither.</summary>
public readonly record struct MarketReroll(bool ByAds, bool BySoft, int? SoftPrice);

/// <summary>The market's decisions that need no screen: the re-roll offered, an offer's redraw, the car a material names, the countdown text.</summary>
public static class MarketRules
{
    /// <summary>
    /// Advert re-rolls come first while <paramref name="adCount"/> is below <paramref name="maxAd"/>; then the
    /// soft re-roll at the price list's entry for <paramref name="buyCount"/>, until the list runs out or an
    /// entry is 0. <see cref="MarketReroll.SoftPrice"/> is that entry, also when it is 0.
    /// </summary>
    public static MarketReroll Reroll(int adCount, int maxAd, int buyCount, IReadOnlyList<int>? prices)
    {
        if (adCount < maxAd)
            return new MarketReroll(true, false, null);
        // A counter the server never sent negative is taken as used up rather than read before the list.
        if (prices == null || buyCount < 0 || buyCount >= prices.Count)
            return new MarketReroll(false, false, null);
        var price = prices[buyCount];
        return new MarketReroll(false, price > 0, price);
    }

    /// <summary>The soft re-roll prices of the server variable, or null when it is not a list; an entry that is no number reads 0.</summary>
    public static IReadOnlyList<int>? PriceList(object? variable)
    {
        if (variable is not System.Collections.IList list)
            return null;
        var prices = new List<int>(list.Count);
        foreach (var entry in list)
        {
            prices.Add(entry switch
            {
                int i => i,
                long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
                double d when double.IsFinite(d) => (int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue),
                float f when float.IsFinite(f) => (int)Math.Clamp(MathF.Round(f), int.MinValue, int.MaxValue),
                string text when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
                IConvertible c and not string and not bool => SafeConvert(c),
                _ => 0,
            });
        }
        return prices;
    }

    private static int SafeConvert(IConvertible value)
    {
        try
        {
            return value.ToInt32(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Whether a slot showing <paramref name="shown"/> must be redrawn for <paramref name="offer"/>: any field
    /// that the slot shows or buys with (position, kind, item, amount, currency, price, bought state) changed.
    /// </summary>
    public static bool Changed(BlackMarketItem? shown, BlackMarketItem offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        if (ReferenceEquals(shown, offer))
            return false;
        return shown == null
            || shown.id != offer.id
            || !string.Equals(shown.type, offer.type, StringComparison.Ordinal)
            || shown.itemID != offer.itemID
            || shown.amount != offer.amount
            || !string.Equals(shown.currency, offer.currency, StringComparison.Ordinal)
            || shown.price != offer.price
            || shown.isBought != offer.isBought;
    }

    /// <summary>The offer's price: hard money for "hardMoney", soft money for any other currency.</summary>
    public static Price PriceOf(BlackMarketItem offer) => new(offer.price, offer.currency == "hardMoney");

    /// <summary>
    /// The car a material offer names: among the player's cars that some part with a slot for the material
    /// fits, the one with the most rating points (the earlier one on a tie); without such a car, the car of
    /// the first such part in the parts table's order. Null when no part takes the material.
    /// </summary>
    public static CarItem? CarForMaterial(int materialId, IEnumerable<CarPartItem> partsInTableOrder, IEnumerable<Car> owned, Func<int, CarItem?> carById)
    {
        ArgumentNullException.ThrowIfNull(partsInTableOrder);
        ArgumentNullException.ThrowIfNull(owned);
        ArgumentNullException.ThrowIfNull(carById);
        var carIds = new List<int>();
        foreach (var part in partsInTableOrder)
        {
            if (part.MaterialSlots.Values.Any(s => s.MaterialID == materialId) && !carIds.Contains(part.CarID))
                carIds.Add(part.CarID);
        }
        if (carIds.Count == 0)
            return null;
        Car? best = null;
        foreach (var car in owned)
        {
            var carId = car.ItemID != 0 ? car.ItemID : car.Item?.Id ?? 0;
            if (!carIds.Contains(carId))
                continue;
            if (best == null || car.AwesomePoints > best.AwesomePoints)
                best = car;
        }
        return best?.Item ?? carById(carIds[0]);
    }

    /// <summary>The countdown as hours, minutes and seconds; the hours do not wrap at a day.</summary>
    public static string Countdown(float secondsLeft)
    {
        var whole = (long)Math.Max(0, Math.Floor(secondsLeft));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", whole / 3600, whole / 60 % 60, whole % 60);
    }
}
