namespace Korvel.Quorv;

/// <summary>One variable of a current logic node: its definition from the Logic table and the server's values.</summary>
public class QuorvLogicNodeVar
{
    /// <summary>The typed definition, or null when the row's entry has no typed kind.</summary>
    public QuorvTableLogicNodeVar? var;

    /// <summary>The server's value.</summary>
    public int value;

    /// <summary>The server's upper bound of the value.</summary>
    public int maxValue;

    // The table row's entry the variable was made from (a variable or a check), so a later answer with the
    // same entries can update the values in place.
    internal object? Source;

    /// <summary>The definition's name, or null without a definition.</summary>
    public string? name => var?.name;

    /// <summary>The condition value of a conditional counter; 0 for every other kind.</summary>
    public float condValue => var is QuorvTableLogicNodeVarCondCounter counter ? counter.condValue : 0f;
}
