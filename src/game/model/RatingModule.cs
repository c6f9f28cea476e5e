using Korvel.Quorv;

/// <summary>
/// The leaderboards: fetches their pages, claims a place reward, and offers each pending place reward that the
/// server announces through the player's attributes as the facade's <see cref="Server.RatingReward"/>.
/// </summary>
public sealed class RatingModule : ServerModule
{
    public const int PORTION_SIZE = 50;

    private bool mCheckRewadsReady;

    // Boards whose place reward was offered and whose claim has not been answered yet: an attribute answer the
    // server wrote before the claim still carries the place, and must not offer the same reward again.
    private readonly HashSet<string> mOffered = new();

    public RatingModule(Server server)
        : base(server)
    {
        server.PersInfoUpdated += OnPersInfoUpdated;
    }

    public void RequestRating(string boardId, int startPlace, bool getSelf, Action<string, QuorvObject?>? callback)
    {
        var data = new QuorvObject
        {
            ["boardID"] = boardId,
            ["minPlace"] = startPlace,
            ["limit"] = PORTION_SIZE,
            ["getSelf"] = getSelf,
        };
        ServerLink.Current.Request("leaderboard.get", data, (code, answer) => callback?.Invoke(code, answer));
    }

    public void ClaimReward(string? boardId)
    {
        if (string.IsNullOrEmpty(boardId))
            return;
        ServerLink.Current.RequestActionRun("lb.claimReward", new QuorvObject { ["boardID"] = boardId }, (code, answer) =>
        {
            mOffered.Remove(boardId);
            // A refused claim pays nothing: only an accepted one opens the chest it names.
            if (code == "ok" && answer?["reward"] is QuorvObject reward)
                mServer.ChestOpen?.Invoke(reward);
        });
    }

    public void CheckPendingRewards()
    {
        mCheckRewadsReady = true;
        var player = mServer.Pers.PlayerData;
        var tables = QuorvApi.Tables;
        if (player == null || !player.Initialized || tables == null)
            return;
        foreach (var row in tables.TopParams.Items.Values)
        {
            if (string.IsNullOrEmpty(row.attrID))
                continue;
            var place = player.Raw.SafeGetValue(row.attrID, 0);
            if (place <= 0)
                continue;
            player.Raw[row.attrID] = 0;
            if (!mOffered.Add(row.topID ?? string.Empty))
                continue;
            OnResponseLeaderboardReward(new QuorvObject { ["boardID"] = row.topID, ["place"] = place });
        }
    }

    public void OnResponseLeaderboardReward(QuorvObject reward)
    {
        reward["chestID"] = mServer.Static.GetTopRewardChestId(reward.SafeGetString("boardID", string.Empty), reward.SafeGetValue("place", 0));
        mServer.RatingReward?.Invoke(reward);
    }

    public void OnPersInfoUpdated(QuorvObject? _)
    {
        if (mCheckRewadsReady)
            CheckPendingRewards();
    }

    public override void Dispose()
    {
        if (Server.Instance != null)
            mServer.PersInfoUpdated -= OnPersInfoUpdated;
        base.Dispose();
    }
}
