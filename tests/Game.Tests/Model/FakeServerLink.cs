using Korvel.Quorv;

namespace Game.Tests.Model;

/// <summary>
/// Stands in for the connection manager under both the model and the generated API: records every request,
/// and delivers each message to the listeners in subscription order and then to the request's own answer
/// handler, logging a failing handler and going on, as the real one does.
/// </summary>
internal sealed class FakeServerLink : IServerLink, IApiConnection
{
    private readonly List<(object Owner, Action<string, string, QuorvObject?, int> Handler)> _listeners = new();
    private Server? _server;
    private int _nextRequestId = 1;

    public sealed class Sent
    {
        public required string Type { get; init; }
        public required QuorvObject Data { get; init; }
        public Action<string, QuorvObject?>? OnAnswer { get; init; }
        public int RequestId { get; init; }
        public bool Answered { get; set; }

        public string Name => Type == "action.run" ? Data.SafeGetString("actionID", string.Empty) : Type;
    }

    public List<Sent> Requests { get; } = new();

    public List<Exception> Failures { get; } = new();

    public int HandlerSets => _server == null ? 0 : 1;

    public bool Exists { get; set; } = true;

    public bool Connected { get; set; } = true;

    public bool LoggedIn { get; set; } = true;

    public int UserID { get; set; } = 1234;

    public string UserName { get; set; } = "racer";

    public bool JustRegistered { get; set; }

    public int RestoreConnectionAttempts { get; set; } = 3;

    public int DisconnectCount { get; private set; }

    public IEnumerable<string> SentNames => Requests.Select(r => r.Name);

    public List<Sent> Pending(string name) => Requests.Where(r => !r.Answered && r.Name == name).ToList();

    public int CountSent(string name) => Requests.Count(r => r.Name == name);

    // ---- the model's side ----

    public void AddHandlers(Server server)
    {
        if (_server != null)
            throw new InvalidOperationException("a second set of facade handlers");
        _server = server;
        _listeners.Add((server, server.ProcessQuorvMessage));
    }

    public void RemoveHandlers(Server server)
    {
        if (_server != server)
            return;
        _server = null;
        _listeners.RemoveAll(l => ReferenceEquals(l.Owner, server));
    }

    public void Disconnect() => DisconnectCount++;

    public void RequestActionRun(string actionId, QuorvObject? data)
    {
        if (!LoggedIn || !Connected)
            return;
        var map = data ?? new QuorvObject();
        map["actionID"] = actionId;
        Requests.Add(new Sent { Type = "action.run", Data = map, RequestId = _nextRequestId++ });
    }

    public void RequestActionRun(string actionId, QuorvObject? data, Action<string, QuorvObject?> onAnswer)
    {
        var map = data ?? new QuorvObject();
        map["actionID"] = actionId;
        Requests.Add(new Sent { Type = "action.run", Data = map, OnAnswer = onAnswer, RequestId = _nextRequestId++ });
    }

    public void Request(string messageType, QuorvObject data, Action<string, QuorvObject?> onAnswer) =>
        Requests.Add(new Sent { Type = messageType, Data = data, OnAnswer = onAnswer, RequestId = _nextRequestId++ });

    // ---- the generated API's side ----

    // Tables are filled by the tests themselves, so the API never starts a download of its own.
    bool IApiConnection.Connected => false;

    public bool Send(string messageType, QuorvObject data, Action<string, QuorvObject?> onAnswer)
    {
        Requests.Add(new Sent { Type = messageType, Data = data, OnAnswer = onAnswer, RequestId = _nextRequestId++ });
        return true;
    }

    public void Listen(ApiMessageListener listener) => _listeners.Add((listener, (t, e, d, id) => listener(t, e, d, id)));

    public void AddMergeable(string messageType, QuorvObject? data)
    {
    }

    public void AddConnectionSucceeded(Action handler)
    {
    }

    public void RemoveConnectionSucceeded(Action handler)
    {
    }

    public void AddPreDestroy(Action handler)
    {
    }

    public void RemovePreDestroy(Action handler)
    {
    }

    // ---- driving the model ----

    public void ConnectionSucceeded() => _server?.OnConnectionSucceeded();

    public void ConnectionFailed(bool willReconnect) => _server?.OnConnectionFailed(willReconnect);

    /// <summary>A successful login as the communicator reports it: the login event, then the answer as a message.</summary>
    public void Login(int userId, string errorCode = "ok", string name = "racer")
    {
        UserID = userId;
        _server?.OnLoginSucceeded();
        Raise("user.login", errorCode, new QuorvObject { ["id"] = userId, ["name"] = name });
    }

    /// <summary>Delivers a message (an answer or a push) to every listener in subscription order.</summary>
    public void Raise(string type, string errorCode, QuorvObject? data, int requestId = 0)
    {
        foreach (var (_, handler) in _listeners.ToArray())
        {
            try
            {
                handler(type, errorCode, data, requestId);
            }
            catch (Exception e)
            {
                Failures.Add(e);
            }
        }
    }

    /// <summary>Answers the request: the message to every listener first, then the request's own handler.</summary>
    public void Answer(Sent request, string errorCode, QuorvObject? data)
    {
        request.Answered = true;
        if (data != null && request.Type == "action.run" && !data.ContainsKey("actionID"))
            data["actionID"] = request.Name;
        Raise(request.Type, errorCode, data, request.RequestId);
        try
        {
            request.OnAnswer?.Invoke(errorCode, data);
        }
        catch (Exception e)
        {
            Failures.Add(e);
        }
    }

    /// <summary>Answers the oldest unanswered request of the name.</summary>
    public void Answer(string name, string errorCode, QuorvObject? data)
    {
        var pending = Pending(name);
        if (pending.Count == 0)
            throw new InvalidOperationException("no pending \"" + name + "\" among " + string.Join(", ", SentNames));
        Answer(pending[0], errorCode, data);
    }
}
