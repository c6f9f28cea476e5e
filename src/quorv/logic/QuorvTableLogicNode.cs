namespace Korvel.Quorv;

/// <summary>One node of a logic tree: what it requires, counts, checks and grants.</summary>
public class QuorvTableLogicNode
{
    /// <summary>The node's id ("id"), searched across all trees of the table.</summary>
    public int id { get; set; }

    /// <summary>The node's name ("name").</summary>
    public string? name { get; set; }

    /// <summary>The node's string id ("stringID").</summary>
    public string? stringID { get; set; }

    /// <summary>A free note ("note").</summary>
    public string? note { get; set; }

    /// <summary>Whether the player confirms the node ("hasConfirm").</summary>
    public bool hasConfirm { get; set; }

    /// <summary>Whether the client may fail the node ("canClientFail").</summary>
    public bool canClientFail { get; set; }

    /// <summary>Whether progress is sent ("sendProgress").</summary>
    public bool sendProgress { get; set; }

    /// <summary>The node's requirements ("requires"); never null after reading.</summary>
    public List<QuorvTableLogicRawNodeRequire> requires { get; set; } = new();

    /// <summary>The node's variables ("vars"); never null after reading.</summary>
    public List<QuorvTableLogicRawNodeVar> vars { get; set; } = new();

    /// <summary>The checks that decide when the node is done ("checks"); never null after reading.</summary>
    public List<QuorvTableLogicRawNodeCheck> checks { get; set; } = new();

    /// <summary>What the node grants ("results"); never null after reading.</summary>
    public List<QuorvTableLogicRawNodeResult> results { get; set; } = new();
}
