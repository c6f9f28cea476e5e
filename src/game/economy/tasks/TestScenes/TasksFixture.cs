/*
 * Stands in for the live tasks model, so scenes can drive the windows by hand. Calls from a window
 * are written to Requests as text, and the answers to user.payDaily and badge.get are held as
 * callbacks until a scene calls the matching Answer method. State changes reach listeners only
 * when a scene raises the events itself, so it sets the nodes first and raises afterwards. Logic
 * nodes are built on the shipped trees, which the constructor loads.
 */
using System.Text.Json;
using Korvel.Quorv;

namespace Korvel.Testing;

/// <summary>
/// The tasks windows without a server: the shipped logic trees, nodes a scene sets, and requests recorded in
/// order; answers wait until a step gives them ("server answers ok").
/// </summary>
public sealed class TasksFixture : ITasksModel
{
    /// <summary>
    /// Filled once in the constructor and handed to each LogicNode that Node builds.
    /// </summary>
    private readonly QuorvTable<QuorvTableLogicItem> mLogic = new();
    private readonly GalleryData mData;

    public TasksFixture(GalleryData? data = null)
    {
        mData = data ?? GalleryData.FromShippedTables();
        foreach (var tree in Rows())
            mLogic.Items[tree.id] = tree;
    }

    public bool Available { get; set; } = true;

    public LogicNode?[] Tasks { get; } = new LogicNode?[LogicModule.DAILY_TASKS_COUNT];

    public IReadOnlyList<LogicNode?>? DailyTasksNodes => Tasks;

    public LogicNode? DailyBonusNode { get; set; }

    public int DailyBonusTimeLeft { get; set; }

    public LogicNode? DailyBonusAdNode { get; set; }

    /// <summary>
    /// A bonus counts when either node is present and its name lacks "_wait". A node with no name
    /// counts too, since the empty string does not contain the marker.
    /// </summary>
    public bool HasDailyBonus =>
        (DailyBonusNode != null && !(DailyBonusNode.node?.name ?? "").Contains("_wait", StringComparison.Ordinal))
        || (DailyBonusAdNode != null && !(DailyBonusAdNode.node?.name ?? "").Contains("_wait", StringComparison.Ordinal));

    public int SkipTaskPriceHard { get; set; } = 20;

    /// <summary>The player's hard money; a price above it is refused.</summary>
    public int Hard { get; set; } = 100;

    public bool AdSucceeds { get; set; } = true;

    public HashSet<string> RawAttributes { get; } = ["softMoney", "hardMoney", "exp"];

    public List<string> Requests { get; } = new();

    public List<int> ShownTasks { get; } = new();

    /// <summary>
    /// Holds one callback at a time: a second PayDaily before the answer replaces the first.
    /// </summary>
    public Action<string>? PendingPayDaily { get; private set; }

    public Action<string, List<UserBadge>>? PendingBadges { get; private set; }

    public event Action? LogicUpdated;

    public event Action? PersInfoUpdated;

    /// <summary>Handlers listening for logic updates.</summary>
    public int LogicListeners => LogicUpdated?.GetInvocationList().Length ?? 0;

    public bool HasRawAttribute(string key) => RawAttributes.Contains(key);

    public ExpendableItem? Expendable(int id) => mData.Expendables.GetValueOrDefault(id);

    public void RequestLogic() => Requests.Add("logic.get");

    /// <summary>
    /// Keeps first-seen order and ignores an id that is already listed.
    /// </summary>
    public void AddShownTask(int id)
    {
        if (!ShownTasks.Contains(id)) ShownTasks.Add(id);
    }

    /// <summary>
    /// A price equal to the balance is accepted: with Hard 100 and a price of 20, 80 remains. A
    /// refusal leaves Hard as it was and records "notEnoughMoney".
    /// </summary>
    public bool PayPrice(Price price)
    {
        if (Hard < price.HardValue)
        {
            Requests.Add("notEnoughMoney");
            return false;
        }
        Hard -= price.HardValue;
        return true;
    }

    public void PayDaily(Action<string> answered)
    {
        Requests.Add("user.payDaily");
        PendingPayDaily = answered;
    }

    public void IncVar(string name, int treeId) => Requests.Add("incVar " + name + " " + treeId);

    /// <summary>
    /// Only records the claim and leaves DailyBonusNode in place, so a scene decides whether the
    /// server counted it.
    /// </summary>
    public void TakeDailyBonus()
    {
        if (DailyBonusNode != null) IncVar(LogicModule.VAR_DAILY_BONUS_TAKE, DailyBonusNode.tree?.id ?? 0);
    }

    public void TakeDailyBonusAd()
    {
        if (DailyBonusAdNode == null) return;
        // The tree id has to be read before the node is cleared on the next line.
        IncVar(LogicModule.VAR_DAILY_BONUS_AD, DailyBonusAdNode.tree?.id ?? 0);
        DailyBonusAdNode = null;
    }

    /// <summary>
    /// Answers within the call, unlike PayDaily and GetBadges, so no separate answer step is
    /// needed.
    /// </summary>
    public void ShowRewardedVideo(Action<bool> watched)
    {
        Requests.Add("advert");
        watched(AdSucceeds);
    }

    public void RefreshPlayer(bool full) => Requests.Add(full ? "refresh full" : "refresh");

    public void GetBadges(Action<string, List<UserBadge>> answered)
    {
        Requests.Add("badge.get");
        PendingBadges = answered;
    }

    public void Track(string name) => Requests.Add("event " + name);

    public void AnswerPayDaily(string code)
    {
        var answer = PendingPayDaily ?? throw new InvalidOperationException("no user.payDaily is waiting");
        // Cleared before the callback runs, so a new request made inside it stays pending.
        PendingPayDaily = null;
        answer(code);
    }

    public void AnswerBadges(string code, params UserBadge[] badges)
    {
        var answer = PendingBadges ?? throw new InvalidOperationException("no badge.get is waiting");
        PendingBadges = null;
        answer(code, badges.ToList());
    }

    public void RaiseLogicUpdated() => LogicUpdated?.Invoke();

    public void RaisePersInfoUpdated() => PersInfoUpdated?.Invoke();

    /// <summary>The node of the shipped trees with that id, its variables at the given progress.</summary>
    public LogicNode Node(int id, int timeLeft = -1, params (string Name, int Value, int Max)[] vars)
    {
        // Builds the variables in the same keyed form the node is parsed from; with no vars the
        // list is empty.
        var list = vars.Select(v => (object?)new QuorvObject { ["name"] = v.Name, ["value"] = v.Value, ["maxValue"] = v.Max }).ToList();
        var node = new LogicNode(new QuorvObject { ["id"] = id, ["vars"] = list }, mLogic);
        node.timeleft = timeLeft;
        return node;
    }

    public static UserBadge Badge(int id, string stringId, int level, int count, int total, float condValue = 0) =>
        new(null) { id = id, stringID = stringId, level = level, count = count, total = total, condValue = condValue };

    /// <summary>
    /// Runs lazily, so the file and the JSON document stay open while the constructor loops. Each
    /// row is deserialized before the document is disposed.
    /// </summary>
    private static IEnumerable<QuorvTableLogicItem> Rows()
    {
        // Takes the last matching name in ordinal order, and throws if there is none.
        var file = Directory.GetFiles(GameSetup.AssetsFolder, "*_logic.jsongz").OrderBy(f => f, StringComparer.Ordinal).LastOrDefault()
            ?? throw new FileNotFoundException("no shipped logic table", GameSetup.AssetsFolder);
        using var stream = File.OpenRead(file);
        using var doc = JsonDocument.Parse(TableFile.ReadGZipText(stream));
        foreach (var row in doc.RootElement.GetProperty("list").EnumerateArray())
            if (row.Deserialize<QuorvTableLogicItem>() is { } tree) yield return tree;
    }
}
