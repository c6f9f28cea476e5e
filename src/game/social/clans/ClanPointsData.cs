using Korvel;
using Korvel.Quorv;

/// <summary>What the clan point screens (investment, progress, chest, season reward) read of the game model and ask of the server.</summary>
public interface IClanPointsData
{
    /// <summary>The server facade exists: requests can be sent.</summary>
    bool Available { get; }

    /// <summary>The ClanRewards rows in table order; null while the table is not loaded.</summary>
    IReadOnlyList<QuorvTableClanRewardsItem>? ClanRewards { get; }

    int RateSoft { get; }
    int RateHard { get; }

    /// <summary>The most soft and hard money one player may invest in a season.</summary>
    int MaxSoft { get; }
    int MaxHard { get; }

    /// <summary>The player's own clan points a season that earn the season reward.</summary>
    int MinPointsForReward { get; }

    /// <summary>The player's money as the local state has it.</summary>
    int SoftMoney { get; }
    int HardMoney { get; }

    /// <summary>Deducts the price from the local state; false, with the not-enough-money dialog, when it falls short.</summary>
    bool PayPrice(Price price);

    /// <summary>Puts a price paid for a refused request back into the local state.</summary>
    void ReturnPrice(Price price);

    /// <summary>The action "clan.buyPoints"; false when no request could be made.</summary>
    bool BuyPoints(int soft, int hard, Action<string> answered);

    /// <summary>The top bar counts the money down.</summary>
    void DecreaseMoney(int soft, int hard);

    /// <summary>The item-bought pop-up for clan points.</summary>
    void ShowPointsBought(int amount);

    /// <summary>Asks the season clan board for the seconds left of the season.</summary>
    bool RequestSeasonTimeLeft(Action<string, float> answered);

    ChestItem? GetChest(int chestId);

    /// <summary>Among the chests whose string id starts so and that the player's level allows, the highest.</summary>
    ChestItem? GetChestByStringIdPrefix(string prefix);

    /// <summary>The chest-info window on a chest.</summary>
    void ShowChestInfo(ChestItem chest);

    /// <summary>The action "clan.reward"; false when no request could be made.</summary>
    bool ClaimReward(Action<string, ChestContentsReward> answered);

    /// <summary>The chest-opening ceremony.</summary>
    void OpenChest(ChestItem chest, QuorvObject prizes);
}

/// <summary>Where the clan point screens find the model: the live facade, unless a test scene gives its own.</summary>
public static class ClanPointsData
{
    private static IClanPointsData? sOverride;

    public static IClanPointsData Source
    {
        get => sOverride ?? ModelData.Instance;
        set => sOverride = value;
    }

    /// <summary>Goes back to the live model.</summary>
    public static void Reset() => sOverride = null;

    private sealed class ModelData : IClanPointsData
    {
        public static readonly ModelData Instance = new();

        private static StaticModule? Static => Server.Instance?.Static;

        public bool Available => Server.Instance != null;

        public IReadOnlyList<QuorvTableClanRewardsItem>? ClanRewards =>
            QuorvApi.Tables?.ClanRewards is { Loaded: true } table ? table.Items.OrderBy(p => p.Key).Select(p => p.Value).ToList() : null;

        public int RateSoft => Static?.ClanBuyPointsRateSoft ?? 1;
        public int RateHard => Static?.ClanBuyPointsRateHard ?? 500;
        public int MaxSoft => Static?.ClanBuyPointsMaxSoft ?? 100;
        public int MaxHard => Static?.ClanBuyPointsMaxHard ?? 100;
        public int MinPointsForReward => Static?.ClanMinPointsForReward ?? 100;
        public int SoftMoney => Server.Instance?.Pers?.PlayerData?.MoneySoft ?? 0;
        public int HardMoney => Server.Instance?.Pers?.PlayerData?.MoneyHard ?? 0;

        public bool PayPrice(Price price) => Server.Instance?.Pers?.PayPrice(price, true) ?? false;

        public void ReturnPrice(Price price)
        {
            if (Server.Instance?.Pers?.PlayerData is not { } player)
                return;
            player.MoneySoft += price.SoftValue;
            player.MoneyHard += price.HardValue;
        }

        public bool BuyPoints(int soft, int hard, Action<string> answered) =>
            QuorvApi.Action?.ClanBuyPoints(soft, hard, code => answered(code)) ?? false;

        public void DecreaseMoney(int soft, int hard) => TopPanel.Instance?.DecreaseMoney(soft, hard);

        public void ShowPointsBought(int amount) => DialogWindows.ShowItemBoughtWindow("clanPoints", amount);

        public bool RequestSeasonTimeLeft(Action<string, float> answered) =>
            QuorvApi.Leaderboard?.Get("clan_points_season", 1, 1, false, false, 0,
                (code, _, _, _, timeLeft, _, _, _) => answered(code, timeLeft)) ?? false;

        public ChestItem? GetChest(int chestId) =>
            Static?.Chests is { } chests && chests.TryGetValue(chestId, out var chest) ? chest : null;

        public ChestItem? GetChestByStringIdPrefix(string prefix) => Static?.GetChestByStringIdPrefix(prefix);

        public void ShowChestInfo(ChestItem chest) => ChestInfoWindow.Instance?.Show(chest);

        public bool ClaimReward(Action<string, ChestContentsReward> answered) =>
            QuorvApi.Action?.ClanReward((code, reward) => answered(code, reward)) ?? false;

        public void OpenChest(ChestItem chest, QuorvObject prizes) => MainScreens.ChestOpenWindow?.Show(chest, prizes);
    }
}
