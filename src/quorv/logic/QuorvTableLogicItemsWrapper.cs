/*
 * Turns the already parsed JSON map of the Logic table into typed trees, nodes and node entries.
 * FromTableData walks the "list" entries, builds one tree for each, and hands each node map to
 * ReadNode, which fills the node's four entry lists. Kinds and operators stay plain text here; the
 * casts in QuorvTableLogicNodeVar give them a type later, when LogicNode pairs a row with the
 * server's values. LogicNode searches the resulting rows in list order, so the order built here
 * decides which row it finds.
 */
namespace Korvel.Quorv;

/// <summary>The parsed form of the "Logic" table file: its trees in file order, read by hand from the parsed JSON.</summary>
public class QuorvTableLogicItemsWrapper : IQuorvTableItemsListWrapper<QuorvTableLogicItem>
{
    /// <summary>The trees.</summary>
    public List<QuorvTableLogicItem>? list { get; set; }

    /// <summary>
    /// Reads the trees from the parsed table map; null when it has no "list" or that is not a list. Raises
    /// <see cref="FormatException"/> for an element that is not an object or a value that does not convert.
    /// </summary>
    public static QuorvTableLogicItemsWrapper? FromTableData(IDictionary<string, object?>? data)
    {
        // The pattern rejects only null, so an empty "list" still gives a wrapper, with no trees
        // in it.
        if (data == null || TableValue.ListOrNull(data, "list") is not { } trees)
            return null;

        var wrapper = new QuorvTableLogicItemsWrapper { list = new List<QuorvTableLogicItem>(trees.Count) };
        foreach (var map in TableRow.Objects(trees, "list"))
        {
            var tree = new QuorvTableLogicItem();
            // The tree joins the list before its fields are read. If a later read throws, the
            // local wrapper is never returned, so the caller gets no half-read table.
            wrapper.list.Add(tree);
            tree.id = TableRow.Int(map, "id", tree.id);
            tree.name = TableRow.Text(map, "name", tree.name);
            tree.stringID = TableRow.Text(map, "stringID", tree.stringID);
            tree.entryNodeID = TableRow.Int(map, "entryNodeID", tree.entryNodeID);
            tree.parentID = TableRow.Int(map, "parentID", tree.parentID);

            tree.tags = new List<string>();
            // A tree without a "tags" list keeps the empty list set above, so code that loops over
            // the tags needs no null check.
            if (TableValue.ListOrNull(map, "tags") is { } tags)
            {
                foreach (var tag in tags)
                {
                    var text = TableValue.ToText(tag);
                    // Dropping empty texts means a tag's index can differ from its index in the
                    // file: with texts "a", "" and "b", "b" ends up at index 1. Repeated tags are
                    // kept.
                    if (text.Length > 0)
                        tree.tags.Add(text);
                }
            }

            tree.nodes = new List<QuorvTableLogicNode>();
            // Nothing here rejects a repeated node id. LogicNode takes the first match across the
            // trees, so a later node with the same id is not found by it.
            foreach (var nodeMap in TableRow.Objects(map, "nodes"))
            {
                var node = new QuorvTableLogicNode();
                tree.nodes.Add(node);
                ReadNode(node, nodeMap);
            }
        }

        return wrapper;
    }

    /// <summary>
    /// Fills a node that already sits in its tree's list, so it must change that instance and not
    /// replace it.
    /// </summary>
    private static void ReadNode(QuorvTableLogicNode node, IDictionary<string, object?> map)
    {
        node.id = TableRow.Int(map, "id", node.id);
        node.name = TableRow.Text(map, "name", node.name);
        node.stringID = TableRow.Text(map, "stringID", node.stringID);
        node.note = TableRow.Text(map, "note", node.note);
        node.hasConfirm = TableRow.Bool(map, "hasConfirm", node.hasConfirm);
        node.canClientFail = TableRow.Bool(map, "canClientFail", node.canClientFail);
        node.sendProgress = TableRow.Bool(map, "sendProgress", node.sendProgress);

        node.requires = new List<QuorvTableLogicRawNodeRequire>();
        foreach (var entry in TableRow.Objects(map, "requires"))
        {
            var require = new QuorvTableLogicRawNodeRequire();
            node.requires.Add(require);
            require.type = TableRow.Text(entry, "type", require.type);
            require.name = TableRow.Text(entry, "name", require.name);
            require.itemID = TableRow.Int(entry, "itemID", require.itemID);
            require.@operator = TableRow.Text(entry, "operator", require.@operator);
            require.value = TableRow.Int(entry, "value", require.value);
        }

        // Order matters when names repeat: LogicNode matches a server entry to the first variable
        // with its name, and tries the checks only when no variable matches.
        node.vars = new List<QuorvTableLogicRawNodeVar>();
        foreach (var entry in TableRow.Objects(map, "vars"))
        {
            var variable = new QuorvTableLogicRawNodeVar();
            node.vars.Add(variable);
            variable.type = TableRow.Text(entry, "type", variable.type);
            variable.name = TableRow.Text(entry, "name", variable.name);
            variable.@operator = TableRow.Text(entry, "operator", variable.@operator);
            variable.value = TableRow.Int(entry, "value", variable.value);
            // Read for every kind, but the cast to a typed variable carries it over only for
            // "condCounter".
            variable.condValue = TableRow.Float(entry, "condValue", variable.condValue);
        }

        // Order counts here too. LogicNode starts its timer from each "timer" or "timeout" check
        // in turn, so the last one wins: a "timer" of 60 followed by a "timeout" of 30 starts at
        // 30 as a timeout.
        node.checks = new List<QuorvTableLogicRawNodeCheck>();
        foreach (var entry in TableRow.Objects(map, "checks"))
        {
            var check = new QuorvTableLogicRawNodeCheck();
            node.checks.Add(check);
            check.type = TableRow.Text(entry, "type", check.type);
            check.name = TableRow.Text(entry, "name", check.name);
            check.@operator = TableRow.Text(entry, "operator", check.@operator);
            check.value = TableRow.Int(entry, "value", check.value);
        }

        // Results have no typed form; LogicNode.results hands out this same list, so a change to
        // it changes the table row.
        node.results = new List<QuorvTableLogicRawNodeResult>();
        foreach (var entry in TableRow.Objects(map, "results"))
        {
            var result = new QuorvTableLogicRawNodeResult();
            node.results.Add(result);
            result.type = TableRow.Text(entry, "type", result.type);
            result.name = TableRow.Text(entry, "name", result.name);
            result.stringID = TableRow.Text(entry, "stringID", result.stringID);
            result.value = TableRow.Int(entry, "value", result.value);
            result.itemID = TableRow.Int(entry, "itemID", result.itemID);
            result.amount = TableRow.Int(entry, "amount", result.amount);
            result.custom = TableRow.Text(entry, "custom", result.custom);
            result.nodeID = TableRow.Int(entry, "nodeID", result.nodeID);
            result.onFail = TableRow.Bool(entry, "onFail", result.onFail);
        }
    }
}
