/*
 * Plugs the server variables query into the message dispatcher while ServerCore is built.
 */
using Dravo.Server.Protocol;
using Dravo.Server.Variables;

namespace Dravo.Server.Handlers;

/// <summary>"vars.getAll" → {"data": [{"key", "val"}]}: every server variable.</summary>
internal static class VariableHandlers
{
    /// <summary>
    /// ToAnswerData runs on each request, not once at registration.
    /// </summary>
    public static void Register(MessageDispatcher dispatcher) =>
        dispatcher.Add("vars.getAll", _ => Task.FromResult(Answer.Ok(ServerVariables.ToAnswerData())));
}
