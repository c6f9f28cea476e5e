namespace Korvel.Quorv;

/// <summary>One logic tree of the "Logic" table: its tags, entry node, parent and nodes.</summary>
public class QuorvTableLogicItem : QuorvTableItem
{
    /// <summary>The tree's name ("name").</summary>
    public string? name { get; set; }

    /// <summary>The tree's string id ("stringID").</summary>
    public string? stringID { get; set; }

    /// <summary>The tree's tags ("tags"), empty texts left out; never null after reading.</summary>
    public List<string> tags { get; set; } = new();

    /// <summary>The id of the node a player enters the tree at ("entryNodeID").</summary>
    public int entryNodeID { get; set; }

    /// <summary>The id of the parent tree ("parentID").</summary>
    public int parentID { get; set; }

    /// <summary>The tree's nodes in file order ("nodes"); never null after reading.</summary>
    public List<QuorvTableLogicNode> nodes { get; set; } = new();
}
