/*
 * Rebuilds the game's logic nodes from each list the logic manager reports, and applies what
 * finished nodes give. OnLogicUpdated wraps the nodes, sorts them by tag into the feature
 * properties, and then either announces the list or asks for another when a timer is already
 * spent. The seconds tick counts the wrapped nodes down and asks for a new list when one reaches
 * zero. OnExitNode works apart from that cycle, on the results alone. The manager's events are
 * subscribed in the constructor and released by Dispose, which must be called.
 */
using System.Collections;
using Korvel;
using Korvel.Quorv;
using Platform.Time;

/// <summary>
/// Turns the logic manager's mirror of the player's current logic nodes into the game's features: tagged
/// offers, daily bonuses and quests, local countdowns, and the results of finished nodes applied to the player.
/// </summary>
public sealed class LogicModule : ServerModule
{
    public const string TAG_FREE_SOFT = "free_soft";
    public const string TAG_FREE_HARD = "free_hard";
    public const string TAG_FREE_CHEST = "free_chest_ad";
    public const string TAG_STARTER_PACK = "starter_pack";
    public const string TAG_FREE_ENERGY = "free_energy";
    public const string TAG_DAILY_TASK_PREFIX = "daily_quest_";
    public const string TAG_DAILY_BONUS = "daily_bonus";
    public const string TAG_DAILY_BONUS_AD = "daily_bonus_ad";
    public const string TAG_ACHIEVEMENT = "achievements";
    public const string TAG_FACEBOOK_BONUS = "fb_bonus";
    public const int DAILY_TASKS_COUNT = 3;
    public const string VAR_TAP = "tap";
    public const string VAR_ADS = "ads_show";
    public const string VAR_FREE_ENERGY = "free_energy";
    public const string VAR_SKIP_DAILY_QUEST = "skip_daily_quest";
    public const string VAR_PERFECT_SHIFTS_COUNT = "perfectShifts";
    public const string VAR_WIN_PERFECT_SHIFTS = "winPerfectShifts";
    public const string VAR_DAILY_BONUS_TAKE = "login";
    public const string VAR_DAILY_BONUS_AD = "daily_bonus_ad";

    /// <summary>Shortest gap between two re-requests for a list that came with a timer already out, as in the logic manager.</summary>
    public static readonly TimeSpan SpentTimerRetryGap = LogicManager.SpentTimerRetryGap;

    /// <summary>
    /// Node ids the player has already seen; CheckHasNewTasks reports only daily tasks outside this
    /// list.
    /// </summary>
    private readonly List<int> mShownTasks = new();
    /// <summary>
    /// Kept so that Dispose unsubscribes from the same manager the constructor subscribed to.
    /// </summary>
    private readonly LogicManager? mManager;
    /// <summary>
    /// When the last re-request for a spent timer went out; null before the first, which counts as
    /// the gap having passed.
    /// </summary>
    private long? mSpentTimerRequestStamp;
    /// <summary>
    /// Set when a re-request came inside the gap; the seconds tick sends it later.
    /// </summary>
    private bool mSpentTimerRequestWaiting;
    /// <summary>
    /// Raised by a successful login and used up by the next list, whatever that list holds.
    /// </summary>
    private bool mFirstListSinceLogin;

    public LogicModule(Server server)
        : base(server)
    {
        mManager = QuorvApi.LogicManager;
        if (mManager != null)
        {
            mManager.LogicUpdated += OnLogicUpdated;
            mManager.ExitNode += OnExitNode;
        }

        // The manager is looked up on each call, so without one the request is simply not sent.
        SendLogicGet = force => QuorvApi.LogicManager?.RequestLogicGet(force);
        SendIncVar = (name, treeId) => QuorvApi.LogicManager?.IncVar(name, treeId);
    }

    /// <summary>Where "logic.get" goes; tests record it instead of reaching the communicator.</summary>
    internal Action<bool> SendLogicGet { get; set; }

    /// <summary>Where "logic.incVar" goes; tests record it instead of reaching the communicator.</summary>
    internal Action<string, int> SendIncVar { get; set; }

    /// <summary>
    /// Stamps and elapsed times must come from the same provider, so both are taken through this
    /// property.
    /// </summary>
    internal static TimeProvider Time => Server.TimeSource ?? Clock.Provider;

    /// <summary>
    /// Null until the first list arrives; the finders then return null and the countdown does
    /// nothing.
    /// </summary>
    public Dictionary<int, LocalLogicNode>? Nodes { get; private set; }

    public LocalLogicNode? FreeHardNode { get; private set; }

    public LocalLogicNode? FreeChestNode { get; private set; }

    public LocalLogicNode? StarterPackNode { get; private set; }

    public LocalLogicNode? FacebookBonusNode { get; private set; }

    public LocalLogicNode? DailyBonusNode { get; private set; }

    public LocalLogicNode? DailyBonusAdNode { get; private set; }

    public LogicNode?[] DailyTasksNodes { get; } = new LogicNode?[DAILY_TASKS_COUNT];

    /// <summary>
    /// A node counts as ready at 0 and also at -1, which means it has no timer.
    /// </summary>
    public bool ShopFreeStuffAvailable => (FreeHardNode != null && FreeHardNode.TimeLeft <= 0) || (FreeChestNode != null && FreeChestNode.TimeLeft <= 0);

    public LocalLogicNode? FindNodeById(int id) => Nodes != null && Nodes.TryGetValue(id, out var node) ? node : null;

    public LocalLogicNode? FindNodeByName(string name) => Nodes?.Values.FirstOrDefault(n => n != null && n.Name == name);

    public LocalLogicNode? FindNodeByTag(string tag) => Nodes?.Values.FirstOrDefault(n => n?.Tags != null && n.Tags.Contains(tag));

    public void Update() => Update(false);

    public void Update(bool force) => SendLogicGet(force);

    public void IncVar(string name, int treeId) => SendIncVar(name, treeId);

    public void TakeDailyBonus()
    {
        if (DailyBonusNode != null)
            IncVar(VAR_DAILY_BONUS_TAKE, DailyBonusNode.TreeId);
    }

    public void TakeDailyBonusAd()
    {
        if (DailyBonusAdNode == null)
            return;
        IncVar(VAR_DAILY_BONUS_AD, DailyBonusAdNode.TreeId);
        // Dropped at once, so a second call sends nothing and the bonus stops being reported until
        // a later list brings its node again.
        DailyBonusAdNode = null;
    }

    public void AddShownTask(int id)
    {
        if (!mShownTasks.Contains(id))
            mShownTasks.Add(id);
    }

    public bool CheckHasNewTasks() => DailyTasksNodes.Any(n => n != null && !mShownTasks.Contains(n.id));

    public bool CheckHasDailyBonus()
    {
        // A bonus node with "_wait" in its name is current but not ready to take, so it does not
        // count.
        if (DailyBonusNode != null && !(DailyBonusNode.Name ?? string.Empty).Contains("_wait", StringComparison.Ordinal))
            return true;
        return DailyBonusAdNode != null && !(DailyBonusAdNode.Name ?? string.Empty).Contains("_wait", StringComparison.Ordinal);
    }

    public override void OnResponse(string type, string errorCode, QuorvObject? data)
    {
        switch (type)
        {
            case null:
                return;
            case "user.login":
                if (errorCode == "ok")
                {
                    // Raised before the routine starts, so that the list it asks for already finds
                    // the flag set.
                    mFirstListSinceLogin = true;
                    mServer.StartRoutine(UpdateWhenTablesLoaded());
                }

                break;
            case "logic.exitNode":
                Update(true);
                break;
        }
    }

    private IEnumerator UpdateWhenTablesLoaded()
    {
        // Checks again each time the routine is resumed and asks for the list only once the tables
        // are loaded.
        while (QuorvApi.Tables?.Loaded != true)
            yield return null;
        Update(true);
    }

    public override void OnSecondsTimerTick()
    {
        if (mSpentTimerRequestWaiting && SpentTimerGapPassed())
            RequestAfterSpentTimer();

        if (Nodes == null)
            return;
        var reachedZero = false;
        foreach (var node in Nodes.Values)
        {
            // Skips nodes without a timer (-1) and those already at 0, so each countdown reports
            // its end only once.
            if (node == null || node.TimeLeft <= 0)
                continue;
            node.TimeLeft--;
            if (node.TimeLeft == 0)
                reachedZero = true;
        }

        // Asked after the loop, so several timers ending in the same second cost one request.
        if (reachedZero)
            Update(true);
    }

    public override void Dispose()
    {
        if (mManager != null)
        {
            mManager.LogicUpdated -= OnLogicUpdated;
            mManager.ExitNode -= OnExitNode;
        }

        base.Dispose();
    }

    internal void OnLogicUpdated(Dictionary<int, LogicNode> nodes)
    {
        // Read and cleared before any return, so that an unchanged list uses up the flag as well.
        var firstAfterLogin = mFirstListSinceLogin;
        mFirstListSinceLogin = false;
        // An answer that changed nothing the game shows (the usual one mid-race) keeps the nodes it has: they
        // are built afresh only when something did change.
        if (Nodes != null && !Changed(nodes))
        {
            // Listeners still hear of the answer, but the existing countdowns run on and the
            // player is not refreshed.
            mServer.LogicUpdated?.Invoke();
            return;
        }

        var fresh = new Dictionary<int, LocalLogicNode>();
        foreach (var (id, node) in nodes)
        {
            if (node != null)
                fresh[id] = new LocalLogicNode(this, node);
        }

        Nodes = fresh;
        // Cleared before sorting, so that a feature whose node is no longer in the list reads as
        // null.
        FreeHardNode = FreeChestNode = StarterPackNode = FacebookBonusNode = DailyBonusNode = DailyBonusAdNode = null;
        var spentTimer = false;
        foreach (var node in fresh.Values)
        {
            var tags = node.Tags;
            if (tags != null && tags.Count > 0)
                Pick(node, tags);
            if (node.TimeLeft == 0)
                spentTimer = true;
        }

        // A list with a spent timer is already out of date, so a newer one is asked for, and this
        // one raises no event and no player refresh.
        if (spentTimer)
        {
            RequestAfterSpentTimer();
            return;
        }

        mServer.LogicUpdated?.Invoke();
        // The first list after a login usually comes while the login's own full refresh (asked once the tables
        // are indexed) is still under way: the rest of that chain goes out after this answer, and whatever the
        // server moved on while answering arrives as pushes of its own, so a second chain would only fetch
        // everything again.
        if (firstAfterLogin && mServer.Pers.FullRefreshUnderWay)
            return;
        mServer.Pers.Update(true);
    }

    // Whether the manager's nodes differ from the game's: a node new to it, a timer out, or other values.
    private bool Changed(Dictionary<int, LogicNode> nodes)
    {
        foreach (var node in nodes.Values)
        {
            // Nodes without a positive id are left out of the comparison.
            if (node == null || node.id <= 0)
                continue;
            // Only a timer at 0 counts as a change; one that merely moved from 100 to 90 does not,
            // as the game counts down by itself.
            if (node.timeleft == 0 || !Nodes!.TryGetValue(node.id, out var old) || old == null)
                return true;
            if (old.ValuesDifferFrom(node))
                return true;
        }

        return false;
    }

    /// <summary>
    /// The first matching branch wins, so a node with several of these tags fills one property, and
    /// of two nodes with the same tag the later one stays. Tags are compared whole, so
    /// "daily_bonus_ad" does not match "daily_bonus".
    /// </summary>
    private void Pick(LocalLogicNode node, List<string> tags)
    {
        if (tags.Contains(TAG_FREE_HARD))
            FreeHardNode = node;
        else if (tags.Contains(TAG_FREE_CHEST))
            FreeChestNode = node;
        else if (tags.Contains(TAG_STARTER_PACK))
            StarterPackNode = node;
        else if (tags.Contains(TAG_FACEBOOK_BONUS))
            FacebookBonusNode = node;
        else if (tags.Contains(TAG_DAILY_BONUS))
            DailyBonusNode = node;
        else if (tags.Contains(TAG_DAILY_BONUS_AD))
            DailyBonusAdNode = node;
        else
        {
            for (var n = 1; n <= DAILY_TASKS_COUNT; n++)
            {
                // Tag numbers start at 1 and the array at 0, so "daily_quest_2" fills index 1.
                if (tags.Contains(TAG_DAILY_TASK_PREFIX + n))
                    DailyTasksNodes[n - 1] = node.RawNode;
            }
        }
    }

    // A server that keeps answering with a spent timer would otherwise be asked again at once, without end:
    // the first re-request goes at once, later ones wait for the gap on the seconds tick.
    private void RequestAfterSpentTimer()
    {
        if (!SpentTimerGapPassed())
        {
            mSpentTimerRequestWaiting = true;
            return;
        }

        mSpentTimerRequestWaiting = false;
        // Stamped before the request, so that an answer handled during the call already finds the
        // gap running.
        mSpentTimerRequestStamp = Time.GetTimestamp();
        Update(true);
    }

    private bool SpentTimerGapPassed() =>
        mSpentTimerRequestStamp is not { } stamp || Time.GetElapsedTime(stamp) >= SpentTimerRetryGap;

    /// <summary>
    /// Raises at most one event for the node itself, then applies the results one by one, and opens
    /// the chest last. The node may be null, in which case the results are still applied.
    /// </summary>
    internal void OnExitNode(LogicNode? node, List<object?>? results)
    {
        var dailyQuest = false;
        if (node != null)
        {
            var name = node.name ?? string.Empty;
            foreach (var tag in node.tree?.tags ?? new List<string>())
            {
                // Leaving a "_wait" node is the end of a pause, not a finished quest, so it raises
                // no event.
                if (tag.StartsWith(TAG_DAILY_TASK_PREFIX, StringComparison.Ordinal) && !name.EndsWith("_wait", StringComparison.Ordinal))
                {
                    dailyQuest = true;
                    mServer.DailyQuestFinished?.Invoke(node);
                    break;
                }

                if (tag.StartsWith(TAG_ACHIEVEMENT, StringComparison.Ordinal))
                {
                    mServer.AchievementBadgeReceived?.Invoke(node);
                    break;
                }
            }
        }

        if (results == null)
            return;
        var maps = results.OfType<QuorvObject>().ToList();
        // Found before the loop because money results are added into the chest's map, wherever
        // they stand in the list.
        var chestContents = maps.FirstOrDefault(r => r.SafeGetString("type", string.Empty) == "chestContents");
        var tables = QuorvApi.Tables;
        foreach (var result in maps)
        {
            switch (result.SafeGetString("type", string.Empty))
            {
                case "attr":
                    ApplyAttribute(result, chestContents, dailyQuest);
                    break;
                case "chest":
                    mServer.Pers.UpdateChests();
                    break;
                case "vipDays":
                    if (result.SafeGetValue("amount", 0) >= 1)
                    {
                        // The event carries only the map, so the string id is written into it for
                        // the handlers.
                        result["stringID"] = "vipDays";
                        mServer.ShopItemBought?.Invoke(result);
                    }

                    break;
                case "material":
                    // Without loaded tables, a positive amount and id, or a known row, the result
                    // is neither applied nor announced.
                    if (tables != null && Valid(result, "id") && tables.Materials.Items.TryGetValue(result.SafeGetValue("id", 0), out var material))
                    {
                        mServer.Pers.ProcessSingleReward(result);
                        result["stringID"] = material.stringID;
                        mServer.ShopItemBought?.Invoke(result);
                    }

                    break;
                case "blueprint":
                    if (tables != null && Valid(result, "id") && tables.Blueprints.Items.TryGetValue(result.SafeGetValue("id", 0), out var blueprint))
                    {
                        mServer.Pers.ProcessSingleReward(result);
                        result["stringID"] = blueprint.stringID;
                        mServer.ShopItemBought?.Invoke(result);
                    }

                    break;
                case "item":
                    // Consumables carry their table id under "itemID", where materials and
                    // blueprints use "id".
                    if (tables != null && Valid(result, "itemID") && tables.Items.Items.TryGetValue(result.SafeGetValue("itemID", 0), out var item))
                    {
                        result["stringID"] = item.stringID;
                        mServer.ShopItemBought?.Invoke(result);
                    }

                    break;
            }
        }

        // Runs after the loop, when the chest's map holds all its money, and credits the player
        // before ChestOpen so that handlers see the new balance. Without player data the event is
        // still raised.
        if (chestContents != null)
        {
            var player = mServer.Pers.PlayerData;
            if (player != null)
            {
                player.MoneySoft += chestContents.SafeGetValue("softMoney", 0);
                player.MoneyHard += chestContents.SafeGetValue("hardMoney", 0);
            }

            mServer.ChestOpen?.Invoke(chestContents);
        }

        if (node?.tree != null && maps.Count > 0)
            AnalyticsHub.TrackEvent("logic.exitNode", "tree", node.tree.stringID);
    }

    /// <summary>
    /// A missing amount or id reads as 0 and so fails the check.
    /// </summary>
    private static bool Valid(QuorvObject result, string idKey) => result.SafeGetValue("amount", 0) >= 1 && result.SafeGetValue(idKey, 0) >= 1;

    private void ApplyAttribute(QuorvObject result, QuorvObject? chestContents, bool dailyQuest)
    {
        var name = result.SafeGetString("name", string.Empty);
        var money = name is "softMoney" or "hardMoney";
        if (chestContents != null && money)
        {
            // Money that comes with a chest is credited once, with the chest: contents of 100 soft
            // and an attribute of 50 leave 150 in the map, and the player is not touched here.
            chestContents[name] = chestContents.SafeGetValue(name, 0) + result.SafeGetValue("value", 0);
            return;
        }

        mServer.Pers.PlayerData?.AddValue(result);
        // Sent after the value is added, so listeners read the new one.
        mServer.Pers.DispatchInfoUpdated();
        // Money from a daily quest changes the balance without MoneyAdded; DailyQuestFinished has
        // already been raised for that node.
        if (!dailyQuest && money)
            mServer.MoneyAdded?.Invoke(result);
    }
}
