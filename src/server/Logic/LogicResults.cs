namespace Dravo.Server.Logic;

/// <summary>The result types the server acts on itself; every other type is kept for the inventory to hand out.</summary>
internal static class LogicResults
{
    /// <summary>Moves the player to "nodeID" (on failure when "onFail" is set).</summary>
    public const string Node = "node";

    /// <summary>Adds "value" to the integer attribute "name".</summary>
    public const string Attr = "attr";
}
