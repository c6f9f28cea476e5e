using System.Text;
using Dravo.Server.Logging;
using Korvel.Quorv;

namespace Dravo.Server.Logic;

/// <summary>
/// The logic trees of the data set's "Logic" table, read with the same reader as the client's copy. Trees that
/// cannot be run (no id, a repeated id, an entry node that is not among their nodes) are left out, so that
/// every tree the server holds can always be entered.
/// </summary>
internal sealed class LogicTrees
{
    public const string FileName = "Logic.json";

    private readonly Dictionary<int, QuorvTableLogicItem> _byId = new();
    private readonly Dictionary<(int Tree, int Node), QuorvTableLogicNode> _nodes = new();
    private readonly HashSet<string> _variableNames = new(StringComparer.Ordinal);

    private LogicTrees(IReadOnlyList<QuorvTableLogicItem> trees) => Trees = trees;

    /// <summary>The runnable trees in file order.</summary>
    public IReadOnlyList<QuorvTableLogicItem> Trees { get; }

    public static LogicTrees Empty { get; } = new([]);

    /// <summary>The trees of "Logic.json" in the tables folder; none when the file is missing or broken (logged).</summary>
    public static LogicTrees Load(string directory, ServerLog log)
    {
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path))
        {
            log.Info($"logic: no {FileName} in {directory}; no logic trees");
            return Empty;
        }
        try
        {
            return Parse(File.ReadAllText(path, Encoding.UTF8), log);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            log.Info($"logic: {FileName} cannot be read ({e.Message}); no logic trees");
            return Empty;
        }
    }

    public static LogicTrees Parse(string json, ServerLog log)
    {
        var wrapper = QuorvTableLogicItemsWrapper.FromTableData(QuorvObject.FromJSONString(json))
                      ?? throw new InvalidDataException("the table has no \"list\"");
        var kept = new List<QuorvTableLogicItem>();
        var ids = new HashSet<int>();
        foreach (var tree in wrapper.list ?? [])
        {
            if (tree.id <= 0 || !ids.Add(tree.id))
            {
                log.Info($"logic: tree id {tree.id} is missing or repeated; tree left out");
                continue;
            }
            if (tree.nodes.All(n => n.id != tree.entryNodeID))
            {
                log.Info($"logic: tree {tree.id} has no entry node {tree.entryNodeID}; tree left out");
                continue;
            }
            kept.Add(tree);
        }

        var trees = new LogicTrees(kept);
        foreach (var tree in kept)
        {
            trees._byId[tree.id] = tree;
            foreach (var node in tree.nodes)
            {
                // The first node of an id wins, as in the client's lookup.
                trees._nodes.TryAdd((tree.id, node.id), node);
                foreach (var variable in node.vars)
                {
                    if (!string.IsNullOrEmpty(variable.name))
                        trees._variableNames.Add(variable.name);
                }
            }
            foreach (var node in tree.nodes)
            {
                foreach (var result in node.results)
                {
                    if (result.type == LogicResults.Node && result.nodeID != 0 && !trees._nodes.ContainsKey((tree.id, result.nodeID)))
                        log.Info($"logic: node {node.id} of tree {tree.id} leads to node {result.nodeID}, which the tree does not have; the tree ends there");
                }
            }
        }
        return trees;
    }

    public QuorvTableLogicItem? FindTree(int treeId) => _byId.GetValueOrDefault(treeId);

    public QuorvTableLogicNode? FindNode(int treeId, int nodeId) => _nodes.GetValueOrDefault((treeId, nodeId));

    /// <summary>Whether some node of some tree has a variable of this name.</summary>
    public bool HasVariable(string name) => _variableNames.Contains(name);
}
