using BenchmarkDotNet.Attributes;
using Korvel.Quorv;

namespace Dravo.Bench;

/// <summary>
/// Taking one "logic.get" answer into the player's current nodes, as a race's perfect shift brings one: the
/// answer of the game's usual shape (twelve trees, one node each, a counter and most with a timeout), whose
/// counters and timers moved since the last. The peer is building every node again from the answer and
/// copying its variables over the current node's, which every answer did before; the current path takes
/// the values into the variables the nodes already have.
/// </summary>
[MemoryDiagnoser]
public class LogicAnswerBench
{
    private const int Trees = 12;

    private readonly QuorvTable<QuorvTableLogicItem> _table = new();
    private readonly List<QuorvObject> _answer = new();
    private readonly List<LogicNode> _current = new();

    [GlobalSetup]
    public void Setup()
    {
        DebugLogger.IsEnabled = false;
        for (int t = 1; t <= Trees; t++)
        {
            int id = t * 100 + 1;
            var checks = new List<QuorvTableLogicRawNodeCheck> { new() { type = "counter", name = "quest" + t, value = 15 } };
            if (t % 3 != 0)
                checks.Add(new QuorvTableLogicRawNodeCheck { type = "timeout", value = 86400 });
            _table.Items[t] = new QuorvTableLogicItem
            {
                id = t, tags = ["daily_quest_" + t],
                nodes = [new QuorvTableLogicNode { id = id, name = "node" + t, checks = checks }],
            };
            var vars = new List<object?> { new QuorvObject { ["type"] = "counter", ["name"] = "quest" + t, ["value"] = 1, ["maxValue"] = 15, ["condValue"] = 0 } };
            if (t % 3 != 0)
                vars.Add(new QuorvObject { ["type"] = "timeout", ["name"] = "", ["value"] = 86365, ["maxValue"] = 86400, ["condValue"] = 0 });
            var map = new QuorvObject { ["id"] = id, ["completion"] = 6, ["vars"] = vars };
            _answer.Add(map);
            _current.Add(new LogicNode(map, _table));
        }
    }

    /// <summary>Every node built again from the answer, its variables copied over the current node's.</summary>
    [Benchmark(Baseline = true)]
    public int BuildEveryNode()
    {
        int left = 0;
        for (int i = 0; i < _answer.Count; i++)
        {
            var built = new LogicNode(_answer[i], _table);
            _current[i].CopyVars(built);
            left += _current[i].timeleft;
        }
        return left;
    }

    /// <summary>The answer's values taken into the current nodes' own variables.</summary>
    [Benchmark]
    public int TakeValuesInPlace()
    {
        int left = 0;
        for (int i = 0; i < _answer.Count; i++)
        {
            var node = _current[i];
            if (node.SameShape(_answer[i], _table))
                left += node.TakeValues(_answer[i]);
        }
        return left;
    }
}
