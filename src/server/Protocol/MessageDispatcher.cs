using System.Security.Cryptography;
using System.Text;
using Dravo.Server.Faults;
using Dravo.Server.Logging;
using Dravo.Server.Sessions;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Protocol;

/// <summary>
/// Routes each request of a connection to its handler and sends the answer, applying the client-key check,
/// the login requirement and the injected faults. A connection's requests are handled one after another.
/// </summary>
internal sealed class MessageDispatcher
{
    private readonly Dictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private readonly byte[] _clientKey;
    private readonly ServerFaults _faults;
    private readonly ServerLog _log;
    private readonly TimeProvider _time;

    public MessageDispatcher(string clientKey, ServerFaults faults, ServerLog log, TimeProvider time)
    {
        _clientKey = Encoding.UTF8.GetBytes(clientKey);
        _faults = faults;
        _log = log;
        _time = time;
    }

    public void Add(string type, Func<Request, Task<Answer>> handle, bool requiresLogin = true) =>
        _routes.Add(type, new Route(handle, requiresLogin));

    public IEnumerable<string> Types => _routes.Keys;

    public async Task HandleAsync(ClientSession session, QuorvObject envelope)
    {
        var type = envelope.TryGetValue("t", out var t) && t is string text ? text : "";
        var data = envelope.TryGetValue("data", out var d) && d is QuorvObject map ? map : new QuorvObject();
        if (!Envelope.TryReadRequestId(envelope.TryGetValue("id", out var rawId) ? rawId : null, out var id))
        {
            // Answered with id 0 it would read as a push and complete whatever request of this type waits.
            _log.Message("<-", session.ConnectionId, type, Envelope.UnreadableId, null, data);
            _log.Message("->", session.ConnectionId, type, Envelope.UnreadableId, ErrorCodes.InvalidData, null);
            session.Send(Envelope.Create(type, ErrorCodes.InvalidData, Envelope.UnreadableId, null));
            return;
        }
        _log.Message("<-", session.ConnectionId, type, id, null, data);

        if (_faults.ShouldRefuse(type))
            return;

        Answer answer;
        if (_faults.TakeServiceOffline(type))
            answer = Answer.Error(ErrorCodes.ServiceOffline);
        else if (type.Length == 0)
            answer = Answer.Error(ErrorCodes.InvalidData);
        else if (!ClientKeyAccepted(session, data))
            answer = Answer.Error(ErrorCodes.WrongClientKey);
        else if (!_routes.TryGetValue(type, out var route))
            answer = Answer.Error(ErrorCodes.UnknownMessage);
        else if (route.RequiresLogin && !session.LoggedIn)
            answer = Answer.Error(ErrorCodes.NotLoggedIn);
        else
        {
            try
            {
                answer = await route.Handle(new Request(session, type, id, data)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _log.Info($"[{session.ConnectionId}] {type} failed: {e.GetType().Name}: {e.Message}");
                answer = Answer.Error(ErrorCodes.Error);
            }
        }

        var delay = _faults.AnswerDelay;
        if (delay > TimeSpan.Zero)
            await Task.Delay(delay, _time).ConfigureAwait(false);

        if (answer.Delay > TimeSpan.Zero)
        {
            // Held back on a timer of its own: the link's later requests are not kept waiting behind it.
            _ = SendLaterAsync(session, type, id, answer);
            return;
        }
        Send(session, type, id, answer);
    }

    private async Task SendLaterAsync(ClientSession session, string type, int id, Answer answer)
    {
        try
        {
            await Task.Delay(answer.Delay, _time).ConfigureAwait(false);
            if (session.IsOpen)
                Send(session, type, id, answer);
        }
        catch (Exception e)
        {
            _log.Info($"[{session.ConnectionId}] held-back answer to {type} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Send(ClientSession session, string type, int id, Answer answer)
    {
        var reply = Envelope.Create(type, answer.ErrorCode, id, answer.Data);
        _log.Message("->", session.ConnectionId, type, id, answer.ErrorCode, answer.Data);
        session.Send(reply);
        answer.After?.Invoke();
    }

    /// <summary>Before login every request must carry the project key; after it, a key that is sent must still be right.</summary>
    private bool ClientKeyAccepted(ClientSession session, QuorvObject data)
    {
        var present = data.TryGetValue("ckey", out var value);
        if (!present)
            return session.LoggedIn;
        return value is string key && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), _clientKey);
    }
}
