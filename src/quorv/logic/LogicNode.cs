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

        foreach (var item in table.Items.Values)
        {
            var found = item.nodes.FirstOrDefault(n => n.id == id);
            if (found != null)
            {
                node = found;
                tree = item;
                break;
            }
        }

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
            var varName = entry.SafeGetString("name");
            var value = entry.SafeGetValue<int>("value");
            var maxValue = entry.SafeGetValue<int>("maxValue");

            var rawVar = node.vars.FirstOrDefault(v => v.name == varName);
            if (rawVar != null)
            {
                vars.Add(new QuorvLogicNodeVar { var = (QuorvTableLogicNodeVar?)rawVar, value = value, maxValue = maxValue });
                continue;
            }

            var type = entry.SafeGetString("type");
            if (type.Length == 0)
                continue;
            var rawCheck = node.checks.FirstOrDefault(c => c.type == type);
            if (rawCheck == null)
                continue;
            vars.Add(new QuorvLogicNodeVar { var = (QuorvTableLogicNodeVar?)rawCheck, value = value, maxValue = maxValue });
            RefreshTimerVar(type, value);
        }
    }

    /// <summary>The node row's name, or null without a row.</summary>
    public string? name => node?.name;

    /// <summary>The node row's string id, or null without a row.</summary>
    public string? stringID => node?.stringID;

    /// <summary>What the node grants, or null without a row.</summary>
    public List<QuorvTableLogicRawNodeResult>? results => node?.results;

    /// <summary>True when the node's row has a check with exactly this name.</summary>
    public bool HasCheckName(string? checkName) => node != null && node.checks.Any(c => c.name == checkName);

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
