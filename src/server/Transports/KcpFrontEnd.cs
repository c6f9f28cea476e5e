using System.Net;
using System.Net.Sockets;
using Dravo.Server.Hosting;
using Platform.Time;

namespace Dravo.Server.Transports;

/// <summary>
/// The KCP listener: one UDP socket on 127.0.0.1 and one network thread that reads every datagram, feeds it to
/// the session of its sender and ticks all sessions every few milliseconds.
/// </summary>
internal sealed class KcpFrontEnd : IAsyncDisposable
{
    private const int TickMs = 5;
    private const int MaxSessions = 4096;

    private readonly ServerCore _core;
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

    private KcpFrontEnd(ServerCore core, Socket socket)
    {
        _core = core;
        _socket = socket;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "Dravo.Server KCP" };
    }

    public static KcpFrontEnd Start(ServerCore core, int port)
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
        var frontEnd = new KcpFrontEnd(core, socket);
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
                    if (_socket.Poll(TickMs * 1000, SelectMode.SelectRead))
                    {
                        while (_socket.Available > 0)
                        {
                            var n = _socket.ReceiveFrom(buffer, ref from);
                            OnDatagram(buffer.AsSpan(0, n), from);
                        }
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
            _core.Log.Info($"KCP network thread failed: {e}");
        }
        finally
        {
            foreach (var session in _sessions.Values)
                session.End("listener stopped", notify: false);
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
            if (datagram[0] != KcpFraming.ChannelReliable || _core.Faults.RefuseConnections || _core.Faults.Silent || _sessions.Count >= MaxSessions || _stopping)
                return;
            var remote = Copy(from);
            session = new KcpSession(_core, _socket, remote, _core.Sessions.NextConnectionId(), Now);
            _sessions[remote] = session;
            _core.Sessions.Add(session);
            _core.Log.Info($"[{session.ConnectionId}] KCP link opened from {remote}");
        }
        session.Receive(datagram, Now);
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
            _core.Sessions.Remove(session);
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
