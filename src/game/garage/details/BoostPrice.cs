/// <summary>The hard-money price of finishing a running upgrade at once.</summary>
public static class BoostPrice
{
    /// <summary>
    /// The price per hour of <paramref name="pricePerHour"/> for the seconds left, an hour's fraction raised to
    /// a whole gem. Worked in 64 bits: a long upgrade at a high price would wrap a 32-bit product to a
    /// negative price, which then "costs" nothing or gives money back. Past the largest price it stays there.
    /// </summary>
    public static int InstantFinish(int seconds, int pricePerHour)
    {
        if (seconds <= 0 || pricePerHour <= 0) return 0;
        var product = (long)seconds * pricePerHour;
        var price = (product + 3599) / 3600;
        return price > int.MaxValue ? int.MaxValue : (int)price;
    }
}
