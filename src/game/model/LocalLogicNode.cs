using Korvel.Quorv;

/// <summary>The game's view of one current logic node, with its own countdown.</summary>
public sealed class LocalLogicNode
{
    private readonly LogicModule mLogicModule;

    public LocalLogicNode(LogicModule module, LogicNode node)
    {
        mLogicModule = module;
        RawNode = node;
        TimeLeft = node.timeleft;
        IsTimeout = node.isTimeout;
        NeedsTap = node.HasCheckName(LogicModule.VAR_TAP);
        NeedsAds = node.HasCheckName(LogicModule.VAR_ADS);
        var seen = node.vars;
        mSeenValues = new (int, int, float)[seen?.Count ?? 0];
        for (int i = 0; i < mSeenValues.Length; i++)
            mSeenValues[i] = (seen![i].value, seen[i].maxValue, seen[i].condValue);
    }

    // The variables' values when this view was made. The logic manager takes a later answer's values into
    // the nodes it has, so the node itself cannot tell what changed since; these can.
    private readonly (int Value, int MaxValue, float CondValue)[] mSeenValues;

    /// <summary>Whether <paramref name="node"/>'s variables hold other values than this view was made with.</summary>
    internal bool ValuesDifferFrom(LogicNode node)
    {
        var now = node.vars;
        if ((now?.Count ?? 0) != mSeenValues.Length)
            return true;
        for (int i = 0; i < mSeenValues.Length; i++)
        {
            var (value, maxValue, condValue) = mSeenValues[i];
            if (now![i].value != value || now[i].maxValue != maxValue || now[i].condValue != condValue)
                return true;
        }
        return false;
    }

    public LogicNode RawNode { get; }

    /// <summary>Seconds left, -1 without a timer; counted down locally and never taken from the node again.</summary>
    public int TimeLeft { get; set; }

    public bool IsTimeout { get; set; }

    public bool NeedsTap { get; set; }

    public bool NeedsAds { get; set; }

    public int Id => RawNode.id;

    public int TreeId => RawNode.tree?.id ?? 0;

    public string? TreeStringId => RawNode.tree?.stringID;

    public string? Name => RawNode.node?.name;

    public string? Note => RawNode.node?.note;

    public List<string>? Tags => RawNode.tree?.tags;

    public List<QuorvLogicNodeVar> vars => RawNode.vars ?? new List<QuorvLogicNodeVar>();

    public void IncVar(string name) => mLogicModule.IncVar(name, TreeId);
}
