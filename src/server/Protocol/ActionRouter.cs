using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Protocol;

/// <summary>
/// The game's actions: "action.run" {"actionID", ...} is routed by its action id, and the answer's data carries
/// the action id again so that the client's modules can pick out their answers from the message stream.
/// </summary>
internal sealed class ActionRouter
{
    private readonly Dictionary<string, Func<Request, Task<Answer>>> _actions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Request, Answer, Task<Answer>>> _followUps = new(StringComparer.Ordinal);

    public void Register(MessageDispatcher dispatcher) => dispatcher.Add("action.run", RunAsync);

    public void Add(string actionId, Func<Request, Task<Answer>> handle) => _actions.Add(actionId, handle);

    /// <summary>
    /// Work of another service that follows an action's "ok": it gets the answer and gives the one sent, so a rule
    /// of the game's actions can hand its outcome on (an opened chest's clan points to the clans) without knowing them.
    /// </summary>
    public void AddFollowUp(string actionId, Func<Request, Answer, Task<Answer>> followUp) => _followUps.Add(actionId, followUp);

    public IEnumerable<string> ActionIds => _actions.Keys;

    private async Task<Answer> RunAsync(Request request)
    {
        var actionId = WireValues.GetText(request.Data, "actionID") ?? "";
        Answer answer = _actions.TryGetValue(actionId, out var handle)
            ? await handle(request).ConfigureAwait(false)
            : Answer.Error(ErrorCodes.UnknownAction);
        if (answer.ErrorCode == ErrorCodes.Ok && _followUps.TryGetValue(actionId, out var followUp))
            answer = await followUp(request, answer).ConfigureAwait(false);
        var data = answer.Data ?? new QuorvObject();
        data["actionID"] = actionId;
        return answer with { Data = data };
    }
}
