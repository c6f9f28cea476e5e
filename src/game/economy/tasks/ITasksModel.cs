using Korvel;
using Korvel.Quorv;

/// <summary>
/// What the tasks, daily-bonus and achievements windows read and send: the game model's logic nodes and
/// requests, or a test scene's fixture.
/// </summary>
public interface ITasksModel
{
    /// <summary>A game model exists; without one the windows show what they have and send nothing.</summary>
    bool Available { get; }

    /// <summary>The current node of each daily task tree (index 0 to 2), or null.</summary>
    IReadOnlyList<LogicNode?>? DailyTasksNodes { get; }

    LogicNode? DailyBonusNode { get; }

    /// <summary>Seconds left on the daily bonus node's timer, counted down by the model.</summary>
    int DailyBonusTimeLeft { get; }

    LogicNode? DailyBonusAdNode { get; }

    /// <summary>A daily bonus or its advert bonus can be taken now.</summary>
    bool HasDailyBonus { get; }

    /// <summary>The hard-money price of skipping a task's wait ("logic.skipPrice").</summary>
    int SkipTaskPriceHard { get; }

    /// <summary>Whether the player's attributes hold that key (money cards are made only for attributes the player has).</summary>
    bool HasRawAttribute(string key);

    ExpendableItem? Expendable(int id);

    /// <summary>Raised on every logic update of the model.</summary>
    event Action? LogicUpdated;

    /// <summary>Raised once the player's data was refreshed.</summary>
    event Action? PersInfoUpdated;

    /// <summary>Asks for the logic nodes (at most once per 30 s unless forced).</summary>
    void RequestLogic();

    void AddShownTask(int id);

    /// <summary>Pays locally; false (with the not-enough-money dialog) when the money is short.</summary>
    bool PayPrice(Price price);

    /// <summary>"user.payDaily".</summary>
    void PayDaily(Action<string> answered);

    void IncVar(string name, int treeId);

    void TakeDailyBonus();

    void TakeDailyBonusAd();

    void ShowRewardedVideo(Action<bool> watched);

    void RefreshPlayer(bool full);

    /// <summary>"badge.get"; a failed request answers with an empty list.</summary>
    void GetBadges(Action<string, List<UserBadge>> answered);

    void Track(string name);
}

/// <summary>The game model behind the tasks windows.</summary>
public sealed class LiveTasksModel : ITasksModel
{
    public static readonly LiveTasksModel Instance = new();

    private static Server? Model => Server.Instance;

    public bool Available => Model != null;

    public IReadOnlyList<LogicNode?>? DailyTasksNodes => Model?.Logic?.DailyTasksNodes;

    public LogicNode? DailyBonusNode => Model?.Logic?.DailyBonusNode?.RawNode;

    public int DailyBonusTimeLeft => Model?.Logic?.DailyBonusNode?.TimeLeft ?? 0;

    public LogicNode? DailyBonusAdNode => Model?.Logic?.DailyBonusAdNode?.RawNode;

    public bool HasDailyBonus => Model?.Logic?.CheckHasDailyBonus() ?? false;

    public int SkipTaskPriceHard => Model?.Static?.SkipTaskPriceHard ?? 0;

    public bool HasRawAttribute(string key) => Model?.Pers?.PlayerData?.Raw.ContainsKey(key) ?? false;

    public ExpendableItem? Expendable(int id) =>
        Model?.Static?.Expendables.TryGetValue(id, out var row) == true ? row : null;

    // The model is made again at each login: handlers go to whichever one is live when they are added.
    public event Action? LogicUpdated
    {
        add { if (Model is { } m) m.LogicUpdated += value; }
        remove { if (Model is { } m) m.LogicUpdated -= value; }
    }

    public event Action? PersInfoUpdated
    {
        add { if (Model is { } m && value != null) m.PersInfoUpdated += Wrap(value); }
        remove { if (Model is { } m && value != null) m.PersInfoUpdated -= Wrap(value); }
    }

    private readonly Dictionary<Action, Action<QuorvObject?>> mWrapped = new();

    private Action<QuorvObject?> Wrap(Action handler)
    {
        if (!mWrapped.TryGetValue(handler, out var wrapped))
            mWrapped[handler] = wrapped = _ => handler();
        return wrapped;
    }

    public void RequestLogic() => Model?.Logic?.Update();

    public void AddShownTask(int id) => Model?.Logic?.AddShownTask(id);

    public bool PayPrice(Price price) => Model?.Pers?.PayPrice(price, true) ?? false;

    public void PayDaily(Action<string> answered) => QuorvApi.Action?.UserPayDaily(code => answered(code));

    public void IncVar(string name, int treeId) => Model?.Logic?.IncVar(name, treeId);

    public void TakeDailyBonus() => Model?.Logic?.TakeDailyBonus();

    public void TakeDailyBonusAd() => Model?.Logic?.TakeDailyBonusAd();

    public void ShowRewardedVideo(Action<bool> watched) => AdsController.ShowRewardedVideo(watched);

    public void RefreshPlayer(bool full) => Model?.Pers?.Update(full);

    public void GetBadges(Action<string, List<UserBadge>> answered)
    {
        if (QuorvApi.Badge?.Get((code, list) => answered(code, list ?? new List<UserBadge>())) != true)
            answered("notConnected", new List<UserBadge>());
    }

    public void Track(string name) => AnalyticsHub.TrackEvent(name);
}
