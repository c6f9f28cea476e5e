using Dravo.Server.Attributes;
using Dravo.Server.Logging;
using Dravo.Server.Storage;
using Dravo.Server.Wire;
using Korvel.Quorv;
using Microsoft.Data.Sqlite;

namespace Dravo.Server.Logic;

/// <summary>
/// One player's trees for the length of one database transaction: reads them, runs them up to "now" (timers
/// that ran out while nobody looked fire at their own time), applies what happened and collects the pushes.
/// Nothing of it is kept unless the transaction commits, so a node's move and its rewards land together or
/// not at all: no answer, retry or race can grant a node's results twice.
/// </summary>
internal sealed class PlayerLogic
{
    // A tree that keeps moving after this many steps in one go is broken (a loop of nodes that finish at once);
    // it is held where it stands rather than spun for ever.
    private const int MaxStepsPerTree = 1000;

    private readonly SqliteConnection _c;
    private readonly SqliteTransaction _t;
    private readonly LogicTrees _trees;
    private readonly ServerLog _log;
    private readonly List<QuorvObject> _pushes = new();
    private readonly Dictionary<string, AttributeResult> _changed = new(StringComparer.Ordinal);
    private Dictionary<string, object>? _attributes;

    public PlayerLogic(SqliteConnection c, SqliteTransaction t, LogicTrees trees, ServerLog log, int userId, long now)
    {
        _c = c;
        _t = t;
        _trees = trees;
        _log = log;
        UserId = userId;
        Now = now;
        States = LogicStore.ReadStates(c, t, userId);
    }

    public int UserId { get; }

    /// <summary>
    /// Whether "attr" results on "exp" are held back for <see cref="TakeExperience"/> instead of written here:
    /// experience has to pass through the level rules (level chest, "user.level"), which live with the actions.
    /// </summary>
    public bool DeferExperience { get; init; }

    private int _experience;

    /// <summary>The game's rules for the results the trees do not grant themselves; unset, such results are only logged.</summary>
    public ResultGranter? Granter { get; init; }

    private readonly List<Func<Task<Action?>>> _afterCommit = new();

    /// <summary>What the granted results leave to do once the transaction has committed, in the order granted.</summary>
    public IReadOnlyList<Func<Task<Action?>>> AfterCommit => _afterCommit;

    /// <summary>The experience held back since the last call (see <see cref="DeferExperience"/>).</summary>
    public int TakeExperience()
    {
        var amount = _experience;
        _experience = 0;
        return amount;
    }

    /// <summary>The time of this unit of work, Unix milliseconds.</summary>
    public long Now { get; }

    public Dictionary<int, TreeState> States { get; }

    private Dictionary<string, object> Attributes => _attributes ??= AttributeStore.ReadAll(_c, _t, UserId);

    /// <summary>Enters every tree the player has not met yet and runs every tree up to now.</summary>
    public void Settle()
    {
        foreach (var tree in _trees.Trees)
            Advance(tree, Ensure(tree));
    }

    /// <summary>Writes every tree that changed.</summary>
    public void Save()
    {
        foreach (var state in States.Values)
        {
            if (state.Changed)
                LogicStore.Write(_c, _t, UserId, state);
        }
    }

    /// <summary>The pushes in the order things happened, and last the attribute changes they made.</summary>
    public List<QuorvObject> TakePushes()
    {
        var pushes = new List<QuorvObject>(_pushes);
        if (_changed.Count > 0)
        {
            var list = _changed.Values.Select(r => (object?)new QuorvObject { ["key"] = r.Definition.Key, ["val"] = r.Value }).ToList();
            pushes.Add(Envelope.Push("attr.changed", new QuorvObject { ["list"] = list }));
        }
        return pushes;
    }

    /// <summary>"logic.get"'s data: {"logic": [{"id": tree id, "node": {"id", "completion", "vars"}}]} for each node the player sees.</summary>
    public QuorvObject BuildAnswer()
    {
        var list = new List<object?>();
        foreach (var tree in _trees.Trees)
        {
            if (!States.TryGetValue(tree.id, out var state) || state.State is not (NodeState.Running or NodeState.Ready))
                continue;
            var node = _trees.FindNode(tree.id, state.NodeId);
            if (node is null)
                continue;
            list.Add(new QuorvObject
            {
                ["id"] = tree.id,
                ["node"] = new QuorvObject
                {
                    ["id"] = node.id,
                    ["completion"] = Completion(node, state),
                    ["vars"] = Vars(node, state),
                },
            });
        }
        return new QuorvObject { ["logic"] = list };
    }

    /// <summary>A client's increment: only of variables the client may count, only on running nodes.</summary>
    public string IncVar(string name, int treeId, int amount)
    {
        var denied = false;
        var counted = false;
        IReadOnlyList<QuorvTableLogicItem> trees = treeId != 0 ? [_trees.FindTree(treeId)!] : _trees.Trees;
        foreach (var tree in trees)
        {
            if (!Running(tree, out var state, out var node) || FindVar(node, name) is not { } variable)
                continue;
            if (!LogicVariables.ClientMayCount(variable))
            {
                denied = true;
                continue;
            }
            // A skip counts only when paid: each paid skip moves one tree, once.
            if (LogicVariables.IsPaid(name) && (amount != 1 || !PaidSkips.TryTake(_c, _t, UserId)))
            {
                denied = true;
                continue;
            }
            Count(tree, state, node, variable, amount);
            counted = true;
            Advance(tree, state);
        }
        return counted ? ErrorCodes.Ok : denied ? ErrorCodes.AccessDenied : ErrorCodes.WrongState;
    }

    /// <summary>
    /// A count the server saw happen, on every running node with a counter of that name; a conditional counter
    /// counts only with a measure that meets its condition. Gives the number of nodes that counted.
    /// </summary>
    public int Count(string name, int amount, float? measure)
    {
        var nodes = 0;
        foreach (var tree in _trees.Trees)
        {
            if (!Running(tree, out var state, out var node) || FindVar(node, name) is not { } variable || !LogicVariables.IsCounted(variable))
                continue;
            if (variable.type == QuorvTableLogicNodeVar.TYPE_COND_COUNTER
                && (measure is not { } m || !LogicVariables.Compare(m, variable.@operator, variable.condValue)))
                continue;
            Count(tree, state, node, variable, amount);
            nodes++;
            Advance(tree, state);
        }
        return nodes;
    }

    /// <summary>A store purchase: finishes every running node that offers the product.</summary>
    public bool Purchase(string productId)
    {
        var any = false;
        foreach (var tree in _trees.Trees)
        {
            if (!Running(tree, out var state, out var node))
                continue;
            if (!node.checks.Any(c => c.type == QuorvTableLogicNodeVar.TYPE_PAYMENT_ITEM_STRING_ID && c.name == productId))
                continue;
            Succeed(tree, state, node, Now);
            Advance(tree, state);
            any = true;
        }
        return any;
    }

    /// <summary>"logic.fail": the tree's current node takes its failure path, if the node lets the client fail it.</summary>
    public string Fail(int treeId)
    {
        var tree = _trees.FindTree(treeId)!;
        var state = States[tree.id];
        if (state.State is not (NodeState.Running or NodeState.Ready) || _trees.FindNode(tree.id, state.NodeId) is not { } node)
            return ErrorCodes.WrongState;
        if (!node.canClientFail)
            return ErrorCodes.AccessDenied;
        Exit(tree, state, node, failed: true, Now);
        Advance(tree, state);
        return ErrorCodes.Ok;
    }

    /// <summary>"logic.confirm": a node that waits for confirmation hands out its results and moves on.</summary>
    public string Confirm(int treeId)
    {
        var tree = _trees.FindTree(treeId)!;
        var state = States[tree.id];
        if (state.State is not (NodeState.Running or NodeState.Ready) || _trees.FindNode(tree.id, state.NodeId) is not { } node)
            return ErrorCodes.WrongState;
        if (!node.hasConfirm)
            return ErrorCodes.AccessDenied;
        if (state.State != NodeState.Ready)
            return ErrorCodes.WrongState;
        Exit(tree, state, node, failed: false, Now);
        Advance(tree, state);
        return ErrorCodes.Ok;
    }

    private bool Running(QuorvTableLogicItem tree, out TreeState state, out QuorvTableLogicNode node)
    {
        state = States[tree.id];
        node = _trees.FindNode(tree.id, state.NodeId)!;
        return state.State == NodeState.Running && node is not null;
    }

    private static QuorvTableLogicRawNodeVar? FindVar(QuorvTableLogicNode node, string name) =>
        node.vars.FirstOrDefault(v => v.name == name);

    private TreeState Ensure(QuorvTableLogicItem tree)
    {
        if (!States.TryGetValue(tree.id, out var state))
        {
            state = new TreeState(tree.id);
            States[tree.id] = state;
            Enter(tree, state, tree.entryNodeID, Now);
        }
        else if (state.State != NodeState.Finished && _trees.FindNode(tree.id, state.NodeId) is null)
        {
            // The data set changed under a stored player: start the tree again rather than hold a node nobody knows.
            _log.Info($"logic: user {UserId} stood on node {state.NodeId} of tree {tree.id}, which is gone; back to its entry node");
            Enter(tree, state, tree.entryNodeID, Now);
        }
        return state;
    }

    /// <summary>Runs the tree until it waits for something that has not happened yet.</summary>
    private void Advance(QuorvTableLogicItem tree, TreeState state)
    {
        for (var step = 0; step < MaxStepsPerTree; step++)
        {
            if (state.State is NodeState.Finished or NodeState.Ready)
                return;
            var node = _trees.FindNode(tree.id, state.NodeId)!;
            if (state.State == NodeState.Waiting)
            {
                if (!RequiresMet(node))
                    return;
                Start(state, node, Now);
                continue;
            }
            if (RelativeMet(node, state))
            {
                Succeed(tree, state, node, Now);
                continue;
            }
            var (due, check) = EarliestTimer(node, state.Started);
            if (check is null || due > Now)
                return;
            if (check.type == QuorvTableLogicNodeVar.TYPE_TIMER)
            {
                Succeed(tree, state, node, due);
                continue;
            }
            // A day not taken, left for weeks, would fail into itself once per period: skip the periods nobody saw.
            if (FailsIntoItselfEmptyHanded(node) && check.value > 0)
            {
                var period = check.value * 1000L;
                due += (Now - due) / period * period;
            }
            // The client takes every exit of a daily task for a task done and celebrates it; a task left to lapse
            // is not one, so it moves on silently and the client finds the next task when its countdown ends.
            Exit(tree, state, node, failed: true, due, announce: !IsDailyTask(tree));
        }
        _log.Info($"logic: tree {tree.id} of user {UserId} keeps moving at node {state.NodeId}; held there");
        var stuck = _trees.FindNode(tree.id, state.NodeId);
        if (stuck is not null && state.State == NodeState.Running)
            Start(state, stuck, Now);
    }

    private static bool IsDailyTask(QuorvTableLogicItem tree) =>
        tree.tags?.Any(t => t.StartsWith("daily_quest_", StringComparison.Ordinal)) == true;

    private static bool FailsIntoItselfEmptyHanded(QuorvTableLogicNode node)
    {
        var onFail = node.results.Where(r => r.onFail).ToList();
        return onFail.All(r => r.type == LogicResults.Node) && onFail.FirstOrDefault(r => r.nodeID != 0)?.nodeID == node.id;
    }

    private void Enter(QuorvTableLogicItem tree, TreeState state, int nodeId, long at)
    {
        var node = _trees.FindNode(tree.id, nodeId);
        state.Vars.Clear();
        state.Changed = true;
        if (node is null)
        {
            Finish(state);
            return;
        }
        state.NodeId = nodeId;
        state.Started = at;
        if (RequiresMet(node))
        {
            Start(state, node, at);
        }
        else
        {
            state.State = NodeState.Waiting;
            state.Deadline = null;
        }
    }

    private static void Start(TreeState state, QuorvTableLogicNode node, long at)
    {
        state.State = NodeState.Running;
        state.Started = at;
        var (due, check) = EarliestTimer(node, at);
        state.Deadline = check is null ? null : due;
        state.Changed = true;
    }

    private static void Finish(TreeState state)
    {
        state.State = NodeState.Finished;
        state.Deadline = null;
        state.Vars.Clear();
        state.Changed = true;
    }

    private void Succeed(QuorvTableLogicItem tree, TreeState state, QuorvTableLogicNode node, long at)
    {
        if (!node.hasConfirm)
        {
            Exit(tree, state, node, failed: false, at);
            return;
        }
        state.State = NodeState.Ready;
        state.Deadline = null;
        state.Changed = true;
        _pushes.Add(Envelope.Push("logic.exitReady", new QuorvObject { ["id"] = node.id, ["treeID"] = tree.id }));
    }

    /// <summary>Leaves the node: grants the results of the path taken, tells the player, and enters the next node.</summary>
    private void Exit(QuorvTableLogicItem tree, TreeState state, QuorvTableLogicNode node, bool failed, long at, bool announce = true)
    {
        var taken = node.results.Where(r => r.onFail == failed).ToList();
        var writes = new List<AttributeWrite>();
        var others = new List<QuorvTableLogicRawNodeResult>();
        foreach (var result in taken)
        {
            if (result.type == LogicResults.Node)
                continue;
            if (result.type == LogicResults.Attr && result.name == "exp" && DeferExperience)
            {
                if (result.value > 0)
                    _experience = (int)Math.Min(int.MaxValue, (long)_experience + result.value);
                continue;
            }
            if (result.type == LogicResults.Attr && AttributeCatalog.Find(result.name) is { Kind: AttributeKind.Integer } definition)
            {
                if (result.value != 0)
                    writes.Add(new AttributeWrite(definition, AttributeOperation.Inc, result.value));
                continue;
            }
            others.Add(result);
        }
        if (writes.Count > 0)
        {
            var (applied, _) = AttributeStore.Apply(_c, _t, UserId, writes, saturate: true);
            foreach (var change in applied!)
                Remember(change);
        }
        // After the attribute writes: the rules read the player's money as it stands now, not as it stood before.
        var granted = others.Count > 0 ? Grant(tree, node, others) : null;

        if (announce)
        {
            var results = taken.Select(r => (object?)ResultMap(r)).ToList();
            if (granted is not null)
                results.AddRange(granted.Results);
            _pushes.Add(Envelope.Push("logic.exitNode", new QuorvObject
            {
                ["id"] = node.id,
                ["treeID"] = tree.id,
                ["name"] = node.name ?? "",
                ["results"] = results,
            }));
        }

        var next = taken.FirstOrDefault(r => r.type == LogicResults.Node && r.nodeID != 0)?.nodeID ?? 0;
        if (next != 0 && _trees.FindNode(tree.id, next) is not null)
            Enter(tree, state, next, at);
        else
            Finish(state);
    }

    private GrantedResults? Grant(QuorvTableLogicItem tree, QuorvTableLogicNode node, List<QuorvTableLogicRawNodeResult> results)
    {
        if (Granter is null)
        {
            _log.Info($"logic: node {node.id} of tree {tree.id} has results nobody grants ({string.Join(", ", results.Select(r => r.type))})");
            return null;
        }
        var granted = Granter(_c, _t, UserId, results);
        foreach (var (key, value) in granted.Changed)
        {
            if (AttributeCatalog.Find(key) is { } definition)
                Remember(new AttributeResult(definition, value, Changed: true));
        }
        if (granted.AfterCommit is { } after)
            _afterCommit.Add(after);
        return granted;
    }

    private void Remember(AttributeResult change)
    {
        Attributes[change.Definition.Key] = change.Value;
        if (change.Changed)
            _changed[change.Definition.Key] = change;
    }

    private void Count(QuorvTableLogicItem tree, TreeState state, QuorvTableLogicNode node, QuorvTableLogicRawNodeVar variable, int amount)
    {
        var name = variable.name!;
        var old = state.Var(name);
        var value = (int)Math.Clamp((long)old + amount, 0, int.MaxValue);
        state.Vars[name] = value;
        state.Changed = true;
        if (node.sendProgress && value != old)
        {
            _pushes.Add(Envelope.Push("logic.progress", new QuorvObject
            {
                ["id"] = node.id,
                ["treeID"] = tree.id,
                ["oldValue"] = old,
                ["value"] = value,
                ["maxValue"] = Target(node, name),
            }));
        }
    }

    private bool RequiresMet(QuorvTableLogicNode node)
    {
        foreach (var require in node.requires)
        {
            if (require.type != QuorvTableLogicNodeVar.TYPE_ATTR || require.name is null || !Attributes.TryGetValue(require.name, out var value))
                return false;
            var number = value switch
            {
                int i => i,
                float f => f,
                _ => double.NaN,
            };
            if (!LogicVariables.Compare(number, require.@operator, require.value))
                return false;
        }
        return true;
    }

    private static bool RelativeMet(QuorvTableLogicNode node, TreeState state) =>
        node.checks.Any(c => c.type == QuorvTableLogicNodeVar.TYPE_RELATIVE && !string.IsNullOrEmpty(c.name)
                             && LogicVariables.Compare(state.Var(c.name), c.@operator, c.value));

    private static (long Due, QuorvTableLogicRawNodeCheck? Check) EarliestTimer(QuorvTableLogicNode node, long started)
    {
        (long, QuorvTableLogicRawNodeCheck?) earliest = (long.MaxValue, null);
        foreach (var check in node.checks)
        {
            if (check.type is not (QuorvTableLogicNodeVar.TYPE_TIMER or QuorvTableLogicNodeVar.TYPE_TIMEOUT))
                continue;
            var due = started + Math.Max(check.value, 0) * 1000L;
            if (due < earliest.Item1)
                earliest = (due, check);
        }
        return earliest;
    }

    private static int Target(QuorvTableLogicNode node, string name) =>
        node.checks.FirstOrDefault(c => c.type == QuorvTableLogicNodeVar.TYPE_RELATIVE && c.name == name)?.value ?? 0;

    /// <summary>How far the node is, in percent: its furthest counted check, 100 once it waits for confirmation.</summary>
    private static int Completion(QuorvTableLogicNode node, TreeState state)
    {
        if (state.State == NodeState.Ready)
            return 100;
        var best = 0;
        foreach (var check in node.checks)
        {
            if (check.type != QuorvTableLogicNodeVar.TYPE_RELATIVE || check.value <= 0 || check.@operator is not (">=" or ">") || string.IsNullOrEmpty(check.name))
                continue;
            best = Math.Max(best, (int)Math.Min(100, state.Var(check.name) * 100L / check.value));
        }
        return best;
    }

    /// <summary>
    /// The node's variables: each named variable with its count and the target of its check, then each timer
    /// with the seconds left (-1 once the node no longer runs, so that the client's countdown stops).
    /// </summary>
    private List<object?> Vars(QuorvTableLogicNode node, TreeState state)
    {
        var list = new List<object?>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var variable in node.vars)
        {
            if (string.IsNullOrEmpty(variable.name) || !seen.Add(variable.name))
                continue;
            list.Add(new QuorvObject
            {
                ["type"] = variable.type ?? "",
                ["name"] = variable.name,
                ["value"] = variable.type == QuorvTableLogicNodeVar.TYPE_ATTR ? AttributeAsInt(variable.name) : state.Var(variable.name),
                ["maxValue"] = Target(node, variable.name),
                ["condValue"] = variable.condValue,
            });
        }
        foreach (var check in node.checks)
        {
            if (check.type is not (QuorvTableLogicNodeVar.TYPE_TIMER or QuorvTableLogicNodeVar.TYPE_TIMEOUT))
                continue;
            var left = -1;
            if (state.State == NodeState.Running)
            {
                var due = state.Started + Math.Max(check.value, 0) * 1000L;
                left = (int)Math.Clamp((due - Now + 999) / 1000, 0, int.MaxValue);
            }
            list.Add(new QuorvObject
            {
                ["type"] = check.type,
                ["name"] = "",
                ["value"] = left,
                ["maxValue"] = check.value,
                ["condValue"] = 0f,
            });
        }
        return list;
    }

    private int AttributeAsInt(string name) => Attributes.TryGetValue(name, out var value)
        ? value switch
        {
            int i => i,
            float f => (int)Math.Clamp(Math.Round(f), int.MinValue, int.MaxValue),
            _ => 0,
        }
        : 0;

    private static QuorvObject ResultMap(QuorvTableLogicRawNodeResult result) => new()
    {
        ["name"] = result.name ?? "",
        ["type"] = result.type ?? "",
        ["stringID"] = result.stringID ?? "",
        ["custom"] = result.custom ?? "",
        ["nodeID"] = result.nodeID,
        ["onFail"] = result.onFail,
        ["itemID"] = result.itemID,
        ["value"] = result.value,
        ["amount"] = result.amount,
    };
}
