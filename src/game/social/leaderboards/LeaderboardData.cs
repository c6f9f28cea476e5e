using Korvel.Quorv;

/// <summary>What the leaderboard screens read of the game model and ask of the server.</summary>
public interface ILeaderboardData
{
    /// <summary>The server facade exists: requests can be sent.</summary>
    bool Available { get; }

    /// <summary>The TopParams rows in table order.</summary>
    IReadOnlyList<QuorvTableTopParamsItem> TopParams { get; }

    /// <summary>The TopRewards rows in table order, or null while the table is not loaded.</summary>
    IReadOnlyList<QuorvTableTopRewardsItem>? TopRewards { get; }

    /// <summary>The player's league id.</summary>
    int LeagueId { get; }

    /// <summary>Asks for one portion of a board; the handler gets the answer's code and data.</summary>
    void RequestRating(string boardId, int minPlace, bool getSelf, Action<string, QuorvObject?> handler);

    /// <summary>Claims the pending place reward of a board.</summary>
    void ClaimReward(string boardId);

    /// <summary>The chest of that id, or null.</summary>
    ChestItem? GetChest(int chestId);

    /// <summary>The chest a reward bracket's prefix names at the player's level, or null.</summary>
    ChestItem? GetChestByStringIdPrefix(string prefix);

    /// <summary>The car of that id, or null.</summary>
    CarItem? GetCar(int carId);
}

/// <summary>Where the leaderboard screens find the model: the live facade, unless a test scene gives its own.</summary>
public static class LeaderboardData
{
    private static ILeaderboardData? sOverride;

    public static ILeaderboardData Source
    {
        get => sOverride ?? ModelData.Instance;
        set => sOverride = value;
    }

    /// <summary>Goes back to reading the live model.</summary>
    public static void Reset() => sOverride = null;

    private sealed class ModelData : ILeaderboardData
    {
        public static readonly ModelData Instance = new();

        public bool Available => Server.Instance != null;

        public IReadOnlyList<QuorvTableTopParamsItem> TopParams =>
            QuorvApi.Tables?.TopParams is { Loaded: true } table ? table.Items.OrderBy(p => p.Key).Select(p => p.Value).ToList() : [];

        public IReadOnlyList<QuorvTableTopRewardsItem>? TopRewards =>
            QuorvApi.Tables?.TopRewards is { Loaded: true } table ? table.Items.OrderBy(p => p.Key).Select(p => p.Value).ToList() : null;

        public int LeagueId => Server.Instance?.Pers?.PlayerData?.LeagueID ?? 1;

        public void RequestRating(string boardId, int minPlace, bool getSelf, Action<string, QuorvObject?> handler) =>
            Server.Instance?.Rating.RequestRating(boardId, minPlace, getSelf, handler);

        public void ClaimReward(string boardId) => Server.Instance?.Rating.ClaimReward(boardId);

        public ChestItem? GetChest(int chestId) =>
            Server.Instance?.Static.Chests is { } chests && chests.TryGetValue(chestId, out var chest) ? chest : null;

        public ChestItem? GetChestByStringIdPrefix(string prefix) => Server.Instance?.Static.GetChestByStringIdPrefix(prefix);

        public CarItem? GetCar(int carId) => Server.Instance?.Static.GetCarByID(carId);
    }
}
