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
