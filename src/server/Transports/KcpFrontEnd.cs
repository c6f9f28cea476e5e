using System.Net;
using System.Net.Sockets;
using Platform.Time;

namespace Dravo.Server.Transports;

/// <summary>
/// The KCP listener: one UDP socket on 127.0.0.1 and one network thread that reads every datagram, feeds it to
/// the session of its sender and ticks all sessions every few milliseconds.
/// </summary>
internal sealed class KcpFrontEnd : IAsyncDisposable
{
    private const int TickMs = 5;
    // A flood must not keep the sessions from their ticks.
    private const int MaxDatagramsPerPass = 256;

    private readonly LinkServices _links;
    private readonly Socket _socket;
    private readonly Dictionary<EndPoint, KcpSession> _sessions = new();

    // Senders whose session ended, with when they were last heard: their stray datagrams must not open a fresh
    // session that would answer them and keep a dropped client believing it is still connected.
    private readonly Dictionary<EndPoint, uint> _ended = new();
    private const uint EndedQuietMs = 5000;
    private readonly Thread _thread;
    private readonly long _origin = Clock.MonotonicMilliseconds;
    private volatile bool _stopping;
    private volatile bool _stopped;
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static bool Available => true;

    public int Port { get; }

    private KcpFrontEnd(LinkServices links, Socket socket)
    {
        _links = links;
        _socket = socket;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "Dravo.Server KCP" };
    }

    public static KcpFrontEnd Start(LinkServices links, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var frontEnd = new KcpFrontEnd(links, socket);
        frontEnd._thread.Start();
        return frontEnd;
    }

    private uint Now => (uint)(Clock.MonotonicMilliseconds - _origin);

    private void Run()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (!_stopped)
            {
                try
                {
                    // Readiness, not Available, says whether a datagram waits: an empty datagram leaves Available
                    // at 0, and left unread it keeps the socket ready, so the loop would spin and read nothing more.
                    var read = 0;
                    var timeout = TickMs * 1000;
                    while (read < MaxDatagramsPerPass && _socket.Poll(timeout, SelectMode.SelectRead))
                    {
                        var n = _socket.ReceiveFrom(buffer, ref from);
                        read++;
                        timeout = 0;
                        OnDatagram(buffer.AsSpan(0, n), from);
                    }
                }
                catch (SocketException)
                {
                    // An unreachable client reported by the system; its session ends by silence.
                }
                Tick();
                if (_stopping)
                {
                    // Sessions flushed their disconnect messages in this tick.
                    _stopped = true;
                }
            }
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            _links.Log.Info($"KCP network thread failed: {e}");
        }
        finally
        {
            foreach (var session in _sessions.Values)
            {
                session.End("listener stopped", notify: false);
                Forget(session);
            }
            _sessions.Clear();
            _done.TrySetResult();
        }
    }

    private void OnDatagram(ReadOnlySpan<byte> datagram, EndPoint from)
    {
        if (datagram.Length > KcpFraming.DatagramSize || datagram.Length == 0)
            return;
        if (!_sessions.TryGetValue(from, out var session))
        {
            if (_ended.ContainsKey(from))
            {
                _ended[from] = Now;
                return;
            }
            // Only a reliable datagram can begin a session (it carries the client's handshake).
            if (datagram[0] != KcpFraming.ChannelReliable || _links.Faults.RefuseConnections || _links.Faults.Silent || _stopping)
                return;
            if (!_links.Sessions.TryOpenLink(_links.Options.MaxLinks))
            {
                Refuse(datagram, from);
                return;
            }
            var remote = Copy(from);
            session = new KcpSession(_links, _socket, remote, _links.Sessions.NextConnectionId(), Now);
            // Bytes the engine cannot take (another conversation, no segment at all) open nothing.
            if (!session.Receive(datagram, Now))
            {
                _links.Sessions.CloseLink();
                return;
            }
            _sessions[remote] = session;
            _links.Sessions.Add(session);
            _links.Log.Info($"[{session.ConnectionId}] KCP link opened from {remote}");
            return;
        }
        session.Receive(datagram, Now);
    }

    /// <summary>
    /// Answers a new client while every link place is taken: a throwaway engine acknowledges its datagram and
    /// sends the protocol's Disconnect, so the client gives up at once instead of waiting out its handshake.
    /// Its further datagrams are ignored for a while like those of an ended session.
    /// </summary>
    private void Refuse(ReadOnlySpan<byte> datagram, EndPoint from)
    {
        var remote = Copy(from);
        var socket = _socket;
        var packet = new byte[KcpFraming.DatagramSize];
        var engine = new Platform.Kcp.KcpEngine(0, segment =>
        {
            if (segment.Length > KcpFraming.Mtu)
                return;
            packet[0] = KcpFraming.ChannelReliable;
            segment.CopyTo(packet.AsSpan(1));
            try
            {
                socket.SendTo(packet.AsSpan(0, segment.Length + 1), SocketFlags.None, remote);
            }
            catch (SocketException)
            {
                // The refusal is a courtesy; a client that misses it times out its handshake.
            }
        });
        KcpFraming.Configure(engine);
        if (engine.Input(datagram[1..]) < 0)
            return;
        engine.Send([KcpFraming.HeaderDisconnect]);
        engine.Update(Now);
        engine.Flush();
        _ended[remote] = Now;
        _links.Log.Info($"KCP link from {remote} refused: {_links.Options.MaxLinks} links open");
    }

    private void Forget(KcpSession session)
    {
        _links.Sessions.Remove(session);
        _links.Sessions.CloseLink();
    }

    private void Tick()
    {
        var now = Now;
        if (_ended.Count > 0)
        {
            foreach (var (endPoint, seen) in _ended.ToArray())
            {
                if (now - seen >= EndedQuietMs)
                    _ended.Remove(endPoint);
            }
        }
        List<KcpSession>? ended = null;
        foreach (var session in _sessions.Values)
        {
            if (_stopping)
                session.CloseAsync();
            session.Tick(now);
            if (!session.IsOpen)
                (ended ??= new List<KcpSession>()).Add(session);
        }
        if (ended is null)
            return;
        foreach (var session in ended)
        {
            _sessions.Remove(session.Remote);
            _ended[session.Remote] = now;
            Forget(session);
        }
    }

    private static EndPoint Copy(EndPoint endPoint) =>
        endPoint is IPEndPoint ip ? new IPEndPoint(ip.Address, ip.Port) : endPoint;

    public async ValueTask DisposeAsync()
    {
        _stopping = true;
        await _done.Task.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        _socket.Dispose();
    }
}
