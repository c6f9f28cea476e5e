namespace Korvel.Quorv;

/// <summary>The player's current node in one logic tree, joined to its row in the Logic table.</summary>
public class LogicNode
{
    /// <summary>The node id.</summary>
    public int id;

    /// <summary>The tree row that contains the node, or null when the table lacks the node.</summary>
    public QuorvTableLogicItem? tree;

    /// <summary>The node's row, or null when the table lacks the node.</summary>
    public QuorvTableLogicNode? node;

    /// <summary>The node's variables with the server's values, or null when the server gave none.</summary>
    public List<QuorvLogicNodeVar>? vars;

    /// <summary>Seconds left on the node's timer; -1 when the node has none.</summary>
    public int timeleft = -1;

    /// <summary>True when the timer is a "timeout" (the node fails when it runs out), false for a "timer".</summary>
    public bool isTimeout;

    /// <summary>Builds the node from one "node" map of a "logic.get" answer, finding its row in the table.</summary>
    public LogicNode(QuorvObject map, QuorvTable<QuorvTableLogicItem> table)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(table);
        id = map.SafeGetValue<int>("id");
        (tree, node) = FindRow(table, id);

        if (node == null)
        {
            DebugLogger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[LogicNode] Table node not found. id = {0}", id));
            return;
        }

        // A timer check starts at its full duration until the server says how much is left.
        foreach (var check in node.checks)
            RefreshTimerVar(check.type, check.value);

        if (!map.TryGetValue("vars", out var rawVars) || rawVars is not List<object?> list)
            return;

        vars = new List<QuorvLogicNodeVar>(Math.Max(list.Count, node.vars.Count));
        foreach (var element in list)
        {
            // Anything but a map here is a broken answer; the failure leaves the current nodes untouched.
            var entry = (QuorvObject)element!;
            var value = entry.SafeGetValue<int>("value");
            var maxValue = entry.SafeGetValue<int>("maxValue");
            switch (Definition(node, entry, out var type))
            {
                case QuorvTableLogicRawNodeVar rawVar:
                    vars.Add(new QuorvLogicNodeVar { var = (QuorvTableLogicNodeVar?)rawVar, value = value, maxValue = maxValue, Source = rawVar });
                    break;
                case QuorvTableLogicRawNodeCheck rawCheck:
                    vars.Add(new QuorvLogicNodeVar { var = (QuorvTableLogicNodeVar?)rawCheck, value = value, maxValue = maxValue, Source = rawCheck });
                    RefreshTimerVar(type, value);
                    break;
            }
        }
    }

    // The tree and the node row of the table that hold the node id; nulls when none does.
    private static (QuorvTableLogicItem? Tree, QuorvTableLogicNode? Node) FindRow(QuorvTable<QuorvTableLogicItem> table, int id)
    {
        foreach (var item in table.Items.Values)
        {
            foreach (var row in item.nodes)
            {
                if (row.id == id)
                    return (item, row);
            }
        }
        return (null, null);
    }

    // What one entry of an answer's "vars" stands for in the row: the row's variable of that name, else the
    // row's check of the entry's kind ("type"), else nothing (the entry is left out).
    private static object? Definition(QuorvTableLogicNode row, QuorvObject entry, out string type)
    {
        type = string.Empty;
        var varName = entry.SafeGetString("name");
        foreach (var rawVar in row.vars)
        {
            if (rawVar.name == varName)
                return rawVar;
        }

        type = entry.SafeGetString("type");
        if (type.Length == 0)
            return null;
        foreach (var check in row.checks)
        {
            if (check.type == type)
                return check;
        }
        return null;
    }

    /// <summary>
    /// True when one "node" map of a later answer holds this very node with the same variables, in the same
    /// order, from the same table row, so that <see cref="TakeValues"/> can take its values into the variables
    /// the node already has instead of building it again. Reads the map only; a map it cannot read is no match.
    /// </summary>
    internal bool SameShape(QuorvObject map, QuorvTable<QuorvTableLogicItem> table)
    {
        if (node == null || vars == null || map.SafeGetValue<int>("id") != id)
            return false;
        var (_, row) = FindRow(table, id);
        if (!ReferenceEquals(row, node))
            return false;
        if (!map.TryGetValue("vars", out var rawVars) || rawVars is not List<object?> list)
            return false;
        int at = 0;
        foreach (var element in list)
        {
            if (element is not QuorvObject entry)
                return false;
            var source = Definition(node, entry, out _);
            if (source == null)
                continue;
            if (at >= vars.Count || !ReferenceEquals(vars[at].Source, source))
                return false;
            at++;
        }
        return at == vars.Count;
    }

    /// <summary>
    /// Takes the values of a map <see cref="SameShape"/> accepted into this node's variables and refreshes the
    /// timer from them, as <see cref="CopyVars"/> does with a node built from that map. Returns the time left
    /// such a built node would have had (its row's timer checks at full duration, then the map's timer values),
    /// or -1 without a timer.
    /// </summary>
    internal int TakeValues(QuorvObject map)
    {
        var row = node!;
        var list = (List<object?>)map["vars"]!;
        int builtTimeLeft = -1;
        foreach (var check in row.checks)
        {
            if (IsTimer(check.type))
                builtTimeLeft = check.value;
        }

        int at = 0;
        foreach (var element in list)
        {
            var entry = (QuorvObject)element!;
            var source = Definition(row, entry, out var type);
            if (source == null)
                continue;
            var v = vars![at++];
            v.value = entry.SafeGetValue<int>("value");
            v.maxValue = entry.SafeGetValue<int>("maxValue");
            if (source is QuorvTableLogicRawNodeCheck && IsTimer(type))
                builtTimeLeft = v.value;
        }

        foreach (var v in vars!)
        {
            if (v.var != null)
                RefreshTimerVar(v.var.type, v.value);
        }
        return builtTimeLeft;
    }

    private static bool IsTimer(string? type) => type == QuorvTableLogicNodeVar.TYPE_TIMEOUT || type == QuorvTableLogicNodeVar.TYPE_TIMER;

    /// <summary>The node row's name, or null without a row.</summary>
    public string? name => node?.name;

    /// <summary>The node row's string id, or null without a row.</summary>
    public string? stringID => node?.stringID;

    /// <summary>What the node grants, or null without a row.</summary>
    public List<QuorvTableLogicRawNodeResult>? results => node?.results;

    /// <summary>True when the node's row has a check with exactly this name.</summary>
    public bool HasCheckName(string? checkName)
    {
        if (node == null)
            return false;
        foreach (var check in node.checks)
        {
            if (check.name == checkName)
                return true;
        }
        return false;
    }

    /// <summary>The name of the row's first "paymentItemStringID" check, or null.</summary>
    public string? GetPurchaseProductSku() =>
        node?.checks.FirstOrDefault(c => c.type == QuorvTableLogicNodeVar.TYPE_PAYMENT_ITEM_STRING_ID)?.name;

    /// <summary>Takes the other node's variables as this node's and refreshes the timer from them.</summary>
    public void CopyVars(LogicNode? other)
    {
        if (other?.vars == null)
            return;
        vars = other.vars;
        foreach (var v in vars)
        {
            if (v.var != null)
                RefreshTimerVar(v.var.type, v.value);
        }
    }

    /// <summary>Sets the time left from a "timeout" or "timer" value; true when the kind was one of those.</summary>
    public bool RefreshTimerVar(string? type, int value)
    {
        if (type != QuorvTableLogicNodeVar.TYPE_TIMEOUT && type != QuorvTableLogicNodeVar.TYPE_TIMER)
            return false;
        timeleft = value;
        isTimeout = type == QuorvTableLogicNodeVar.TYPE_TIMEOUT;
        return true;
    }
}
