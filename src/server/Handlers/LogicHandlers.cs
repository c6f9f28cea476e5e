using Dravo.Server.Logic;
using Dravo.Server.Protocol;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Handlers;

/// <summary>
/// The "logic.*" messages. The client reads its nodes, counts the variables that only it can see, fails nodes
/// that let it and confirms nodes that wait for it; everything else about a tree (timers, rewards, the
/// server's own counters) the server decides. Pushes ("logic.progress", "logic.exitReady", "logic.exitNode",
/// "attr.changed") follow the answer.
/// </summary>
internal sealed class LogicHandlers
{
    private const int MaxNameLength = 64;

    // One call counts a handful at most (the gear changes of a race); more is not something a client reports.
    private const int MaxAmount = 100;

    private readonly LogicEngine _engine;

    public LogicHandlers(LogicEngine engine) => _engine = engine;

    public void Register(MessageDispatcher dispatcher)
    {
        dispatcher.Add("logic.get", GetAsync);
        dispatcher.Add("logic.incVar", IncVarAsync);
        dispatcher.Add("logic.fail", request => TreeActionAsync(request, _engine.FailAsync));
        dispatcher.Add("logic.confirm", request => TreeActionAsync(request, _engine.ConfirmAsync));
    }

    /// <summary>"logic.get" {"noDump"?} → {"logic": [{"id", "node": {"id", "completion", "vars": [{"type", "name", "value", "maxValue", "condValue"}]}}]}.</summary>
    private async Task<Answer> GetAsync(Request request)
    {
        var (data, deliver) = await _engine.GetAsync(request.Session.UserId).ConfigureAwait(false);
        return Answer.Ok(data, deliver);
    }

    /// <summary>"logic.incVar" {"name", "treeID"?, "amount"?} → {"name"}.</summary>
    private async Task<Answer> IncVarAsync(Request request)
    {
        var name = WireValues.GetText(request.Data, "name");
        var echo = new QuorvObject { ["name"] = name ?? "" };
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength
            || !TryOptionalInt(request.Data, "treeID", out var treeId)
            || !TryOptionalInt(request.Data, "amount", out var amount))
            return Answer.Error(ErrorCodes.InvalidData, echo);
        if (amount == 0)
            amount = 1;
        if (amount is < 0 or > MaxAmount)
            return Answer.Error(ErrorCodes.InvalidData, echo);
        if (treeId != 0 && _engine.Trees.FindTree(treeId) is null)
            return Answer.Error(ErrorCodes.NoSuchTree, echo);
        if (!_engine.Trees.HasVariable(name))
            return Answer.Error(ErrorCodes.NoSuchKey, echo);
        if (LogicVariables.ServerCounted.Contains(name))
            return Answer.Error(ErrorCodes.AccessDenied, echo);

        var (code, deliver) = await _engine.IncVarAsync(request.Session.UserId, name, treeId, amount).ConfigureAwait(false);
        return new Answer(code, echo, deliver);
    }

    /// <summary>"logic.fail" / "logic.confirm" {"treeID"} → {"treeID"}.</summary>
    private async Task<Answer> TreeActionAsync(Request request, Func<int, int, Task<(string Code, Action? Deliver)>> act)
    {
        if (!request.Data.TryGetValue("treeID", out var value) || !WireValues.TryGetInt32(value, out var treeId))
            return Answer.Error(ErrorCodes.InvalidData);
        var echo = new QuorvObject { ["treeID"] = treeId };
        if (_engine.Trees.FindTree(treeId) is null)
            return Answer.Error(ErrorCodes.NoSuchTree, echo);
        var (code, deliver) = await act(request.Session.UserId, treeId).ConfigureAwait(false);
        return new Answer(code, echo, deliver);
    }

    /// <summary>An absent key reads as 0; a present one must be a whole 32-bit number.</summary>
    private static bool TryOptionalInt(QuorvObject data, string key, out int value)
    {
        value = 0;
        return !data.TryGetValue(key, out var raw) || raw is null || WireValues.TryGetInt32(raw, out value);
    }
}
