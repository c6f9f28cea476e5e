namespace Korvel;

/// <summary>What the no-energy offer reads and asks for: the game's model, or a test scene's fixture.</summary>
public interface INoEnergyData
{
    /// <summary>Whether the player's data is there to read (the countdown waits for it).</summary>
    bool HasPlayer { get; }

    /// <summary>Seconds until the next energy point.</summary>
    int EnergyRestoreTimeLeft { get; }

    /// <summary>The energy a refill brings the player up to.</summary>
    int MaxEnergy { get; }

    /// <summary>The refill's price, or null when the catalogue has no energy item.</summary>
    Price? RefillPrice { get; }

    /// <summary>Whether the logic offers a free refill after an advert now.</summary>
    bool FreeRefillOffered { get; }

    /// <summary>Shows the advert and, when it was watched, claims the free refill.</summary>
    void WatchForFreeRefill();

    /// <summary>Buys the refill; <paramref name="bought"/> hears "ok" or the server's error.</summary>
    void BuyRefill(Action<string> bought);
}

/// <summary>The no-energy offer's data from the game's model.</summary>
public sealed class LiveNoEnergyData : INoEnergyData
{
    public const string ProductStringId = "energy";
    public const string FreeEnergyTag = "free_energy";

    private LocalLogicNode? mFreeNode;

    public bool HasPlayer => Server.Instance?.Pers?.PlayerData != null;

    public int EnergyRestoreTimeLeft => Server.Instance?.Pers?.PlayerData?.EnergyRestoreTimeLeft ?? 0;

    public int MaxEnergy => Server.Instance?.Static?.MaxEnergy ?? 0;

    public Price? RefillPrice => Server.Instance?.Static?.GetExpendable(ProductStringId)?.Price;

    public bool FreeRefillOffered
    {
        get
        {
            mFreeNode = Server.Instance?.Logic?.FindNodeByTag(FreeEnergyTag);
            return mFreeNode != null;
        }
    }

    public void WatchForFreeRefill()
    {
        var node = mFreeNode;
        if (node != null)
            AdsController.ShowRewardedVideo(success =>
            {
                if (success) node.IncVar(FreeEnergyTag);
            });
    }

    public void BuyRefill(Action<string> bought) =>
        Server.Instance?.Shop?.BuyItem(ProductStringId, (result, _) => bought(result));
}
