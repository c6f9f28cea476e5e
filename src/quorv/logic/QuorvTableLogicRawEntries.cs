namespace Korvel.Quorv;

/// <summary>A node's requirement as the table file gives it.</summary>
public class QuorvTableLogicRawNodeRequire
{
    /// <summary>The requirement's kind ("type").</summary>
    public string? type { get; set; }

    /// <summary>The name it is about ("name").</summary>
    public string? name { get; set; }

    /// <summary>The item it is about ("itemID").</summary>
    public int itemID { get; set; }

    /// <summary>The comparison ("operator").</summary>
    public string? @operator { get; set; }

    /// <summary>The value compared with ("value").</summary>
    public int value { get; set; }
}

/// <summary>A node's variable as the table file gives it.</summary>
public class QuorvTableLogicRawNodeVar
{
    /// <summary>The variable's kind ("type").</summary>
    public string? type { get; set; }

    /// <summary>The variable's name ("name").</summary>
    public string? name { get; set; }

    /// <summary>The comparison of a conditional counter ("operator").</summary>
    public string? @operator { get; set; }

    /// <summary>The variable's value ("value").</summary>
    public int value { get; set; }

    /// <summary>The value a conditional counter compares with ("condValue").</summary>
    public float condValue { get; set; }
}

/// <summary>A node's check as the table file gives it.</summary>
public class QuorvTableLogicRawNodeCheck
{
    /// <summary>The check's kind ("type").</summary>
    public string? type { get; set; }

    /// <summary>The name it is about ("name").</summary>
    public string? name { get; set; }

    /// <summary>The comparison ("operator").</summary>
    public string? @operator { get; set; }

    /// <summary>The value compared with, or a timer's seconds ("value").</summary>
    public int value { get; set; }
}

/// <summary>A node's result as the table file gives it.</summary>
public class QuorvTableLogicRawNodeResult
{
    /// <summary>The result's kind ("type").</summary>
    public string? type { get; set; }

    /// <summary>The name it grants ("name").</summary>
    public string? name { get; set; }

    /// <summary>The string id it grants ("stringID").</summary>
    public string? stringID { get; set; }

    /// <summary>The value granted ("value").</summary>
    public int value { get; set; }

    /// <summary>The item granted ("itemID").</summary>
    public int itemID { get; set; }

    /// <summary>How many ("amount").</summary>
    public int amount { get; set; }

    /// <summary>Free data ("custom").</summary>
    public string? custom { get; set; }

    /// <summary>The node moved to ("nodeID").</summary>
    public int nodeID { get; set; }

    /// <summary>Whether the result applies when the node fails ("onFail").</summary>
    public bool onFail { get; set; }
}
