using System.Collections.Concurrent;
using Korvel.Quorv;

namespace Dravo.Server.Sessions;

/// <summary>The open connections, and which account each has logged into.</summary>
internal sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<int, ClientSession> _sessions = new();
    private readonly object _loginLock = new();
    private int _nextConnectionId;

    public int NextConnectionId() => Interlocked.Increment(ref _nextConnectionId);

    private int _links;

    /// <summary>
    /// Takes one of <paramref name="max"/> link places before a link is accepted, so the cap holds across
    /// transports and against links arriving at the same time; false when all are taken.
    /// </summary>
    public bool TryOpenLink(int max)
    {
        while (true)
        {
            var links = Volatile.Read(ref _links);
            if (links >= max)
                return false;
            if (Interlocked.CompareExchange(ref _links, links + 1, links) == links)
                return true;
        }
    }

    /// <summary>Gives back the place a link took with <see cref="TryOpenLink"/>.</summary>
    public void CloseLink() => Interlocked.Decrement(ref _links);

    /// <summary>Links holding a place now.</summary>
    public int OpenLinks => Volatile.Read(ref _links);

    public void Add(ClientSession session) => _sessions[session.ConnectionId] = session;

    /// <summary>Raised once for every session that leaves the registry (closed, dropped or replaced).</summary>
    public event Action<ClientSession>? Closed;

    public void Remove(ClientSession session)
    {
        if (_sessions.TryRemove(session.ConnectionId, out _))
            Closed?.Invoke(session);
    }

    public IReadOnlyCollection<ClientSession> All => _sessions.Values.ToArray();

    public int Count => _sessions.Count;

    /// <summary>
    /// Logs the session into the account unless another open session holds it; gives that other session
    /// back instead (the caller decides whether to refuse or to end it).
    /// </summary>
    public ClientSession? TryLogin(ClientSession session, int userId, string name)
    {
        lock (_loginLock)
        {
            foreach (var other in _sessions.Values)
            {
                if (other != session && other.UserId == userId && other.IsOpen)
                    return other;
            }
            session.SetUser(userId, name);
            return null;
        }
    }

    /// <summary>Sends the envelope to every open session of the account.</summary>
    public void PushToUser(int userId, QuorvObject envelope)
    {
        foreach (var session in _sessions.Values)
        {
            if (session.UserId == userId && session.IsOpen)
                session.Send(envelope);
        }
    }

    /// <summary>The open sessions of the account.</summary>
    public IEnumerable<ClientSession> OfUser(int userId) => _sessions.Values.Where(s => s.UserId == userId && s.IsOpen);

    public bool IsOnline(int userId) => _sessions.Values.Any(s => s.UserId == userId && s.IsOpen);
}
