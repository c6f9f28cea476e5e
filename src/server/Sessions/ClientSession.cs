using Korvel.Quorv;

namespace Dravo.Server.Sessions;

/// <summary>One client connection, whatever its transport. Sending never blocks: messages are queued for the link's writer.</summary>
internal abstract class ClientSession
{
    private int _userId;
    private string _userName = "";

    protected ClientSession(int connectionId, string transport)
    {
        ConnectionId = connectionId;
        Transport = transport;
    }

    /// <summary>The number the login answer hands out as "connectionID".</summary>
    public int ConnectionId { get; }

    /// <summary>"websocket" or "kcp".</summary>
    public string Transport { get; }

    /// <summary>The logged-in account, 0 before login.</summary>
    public int UserId => Volatile.Read(ref _userId);

    public string UserName => _userName;

    public bool LoggedIn => UserId != 0;

    /// <summary>The client announced at login that it inflates deflated messages.</summary>
    public bool CanPack { get; set; }

    /// <summary>The link is still open.</summary>
    public abstract bool IsOpen { get; }

    public void SetUser(int userId, string name)
    {
        _userName = name;
        Volatile.Write(ref _userId, userId);
    }

    /// <summary>Queues one envelope; dropped when the link has closed.</summary>
    public abstract void Send(QuorvObject envelope);

    /// <summary>Ends the link at once, without a closing handshake, as a lost connection would.</summary>
    public abstract void Drop();

    /// <summary>Ends the link with its transport's closing handshake.</summary>
    public abstract Task CloseAsync();

    /// <summary>Stops (true) or resumes (false) all traffic of the link, keeping it open.</summary>
    public abstract void SetSilent(bool silent);
}
