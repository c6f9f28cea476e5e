using Korvel.Quorv;

/// <summary>
/// The narrow part of the connection manager that the game model uses: its four events, who is logged in,
/// and the two sends without an answer. Tests put a fake in <see cref="Current"/>.
/// </summary>
internal interface IServerLink
{
    bool Exists { get; }

    bool Connected { get; }

    bool LoggedIn { get; }

    int UserID { get; }

    string UserName { get; }

    bool JustRegistered { get; }

    int RestoreConnectionAttempts { set; }

    void AddHandlers(Server server);

    void RemoveHandlers(Server server);

    void Disconnect();

    void RequestActionRun(string actionId, QuorvObject? data);

    /// <summary>Runs the action with an answer handler (error code and data); queued by the communicator until it can go.</summary>
    void RequestActionRun(string actionId, QuorvObject? data, Action<string, QuorvObject?> onAnswer);

    /// <summary>Sends a plain request (not an action) with an answer handler.</summary>
    void Request(string messageType, QuorvObject data, Action<string, QuorvObject?> onAnswer);
}

internal static class ServerLink
{
    private static IServerLink _current = new CommunicatorLink();

    public static IServerLink Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? new CommunicatorLink());
    }

    public static void Reset() => Current = new CommunicatorLink();
}

/// <summary>The link over the process-wide communicator.</summary>
internal sealed class CommunicatorLink : IServerLink
{
    public bool Exists => QuorvCommunicator.InstanceInitialized;

    public bool Connected => Exists && QuorvCommunicator.Instance.Connected;

    public bool LoggedIn => Exists && QuorvCommunicator.Instance.LoggedIn;

    public int UserID => QuorvCommunicator.Instance.Auth.UserID;

    public string UserName => QuorvCommunicator.Instance.UserName;

    public bool JustRegistered => QuorvCommunicator.Instance.Auth.JustRegistered;

    public int RestoreConnectionAttempts
    {
        set => QuorvCommunicator.Instance.RestoreConnectionAttempts = value;
    }

    public void AddHandlers(Server server)
    {
        var communicator = QuorvCommunicator.Instance;
        communicator.ConnectionSucceeded += server.OnConnectionSucceeded;
        communicator.ConnectionFailed += server.OnConnectionFailed;
        communicator.LoginSucceeded += server.OnLoginSucceeded;
        communicator.MessageReceived += server.ProcessQuorvMessage;
    }

    public void RemoveHandlers(Server server)
    {
        if (!Exists)
            return;
        var communicator = QuorvCommunicator.Instance;
        communicator.ConnectionSucceeded -= server.OnConnectionSucceeded;
        communicator.ConnectionFailed -= server.OnConnectionFailed;
        communicator.LoginSucceeded -= server.OnLoginSucceeded;
        communicator.MessageReceived -= server.ProcessQuorvMessage;
    }

    public void Disconnect()
    {
        if (Exists)
            QuorvCommunicator.Instance.Disconnect();
    }

    public void RequestActionRun(string actionId, QuorvObject? data)
    {
        if (Exists)
            QuorvCommunicator.Instance.RequestActionRun(actionId, data);
    }

    public void RequestActionRun(string actionId, QuorvObject? data, Action<string, QuorvObject?> onAnswer)
    {
        if (Exists)
            QuorvCommunicator.Instance.CreateActionRunRequest(actionId, data).Request((code, answer) => onAnswer(code, answer));
    }

    public void Request(string messageType, QuorvObject data, Action<string, QuorvObject?> onAnswer)
    {
        if (Exists)
            QuorvApiBase.CreateRequest(messageType, data)?.Request((code, answer) => onAnswer(code, answer));
    }
}
