using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Platform.Time;

namespace Korvel.Quorv;

/// <summary>
/// The UDP socket of one KCP connection: resolves the server's host, opens a socket of the matching family
/// connected to it, and sends, receives and polls, recording the timings for the connection analytics.
/// </summary>
public sealed class UdpSocketWrapper : IDisposable
{
    private readonly TimeProvider _time;
    private readonly Func<string, CancellationToken, Task<IPAddress[]>> _resolve;
    private readonly CancellationTokenSource _cancellation = new();
    private readonly object _gate = new();
    private volatile Socket? _socket;
    private bool _disposed;

    /// <summary>Creates a wrapper with no socket, on the shared clock and the system's name resolution.</summary>
    public UdpSocketWrapper() : this(null, null)
    {
    }

    internal UdpSocketWrapper(TimeProvider? time, Func<string, CancellationToken, Task<IPAddress[]>>? resolve)
    {
        _time = time ?? Clock.Provider;
        _resolve = resolve ?? ((host, token) => Dns.GetHostAddressesAsync(host, token));
    }

    /// <summary>Called on a worker thread once the socket is connected to the server's address.</summary>
    public Action? OnConnected { get; set; }

    /// <summary>Called when the host could not be resolved, no socket could be connected, or a send failed.</summary>
    public Action? OnDisconnected { get; set; }

    /// <summary>True when the socket exists and is connected.</summary>
    public bool Connected => _socket?.Connected == true;

    /// <summary>
    /// Starts resolving the host and connecting a socket to it; returns once the attempt is under way and
    /// reports through <see cref="OnConnected"/> or <see cref="OnDisconnected"/>. <see cref="Dispose"/>
    /// cancels an attempt still under way, which then reports nothing.
    /// </summary>
    public void Connect(string host, ushort port)
    {
        ArgumentNullException.ThrowIfNull(host);
        var portText = port.ToString(CultureInfo.InvariantCulture);
        DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[UdpSocketWrapper] connect to {0}:{1}", host, portText));
        Analytics.ConnectionUrl = host + ":" + portText;
        Analytics.UdpException = null;
        Analytics.TrackSocketStartConnection(nameof(UdpSocketWrapper));
        var started = _time.GetTimestamp();
        var token = _cancellation.Token;
        _ = Task.Run(() => ConnectAsync(host, port, started, token));
    }

    /// <summary>Sends the first <paramref name="length"/> bytes as one datagram; a failure drops the socket and reports <see cref="OnDisconnected"/>.</summary>
    public void Send(byte[] data, int length)
    {
        var socket = _socket;
        if (socket == null)
            return;
        try
        {
            socket.Send(data, 0, length, SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Analytics.UdpException = e;
            Dispose();
            OnDisconnected?.Invoke();
        }
    }

    /// <summary>
    /// Receives one datagram into the buffer and returns its length; 0 without a socket. A datagram longer
    /// than the buffer gives the buffer's length plus one (its excess is lost).
    /// </summary>
    public int Receive(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var socket = _socket;
        if (socket == null)
            return 0;
        var flags = SocketFlags.None;
        EndPoint from = socket.AddressFamily == AddressFamily.InterNetworkV6
            ? new IPEndPoint(IPAddress.IPv6Any, 0)
            : new IPEndPoint(IPAddress.Any, 0);
        // Plain receive truncates an oversized datagram silently on some systems; this form says so.
        var length = socket.ReceiveMessageFrom(buffer, 0, buffer.Length, ref flags, ref from, out _);
        return (flags & SocketFlags.Truncated) != 0 ? buffer.Length + 1 : length;
    }

    /// <summary>The socket's readiness test; false without a socket.</summary>
    public bool Poll(int microseconds, SelectMode mode) => _socket?.Poll(microseconds, mode) == true;

    /// <summary>Closes and drops the socket, and cancels an attempt still under way.</summary>
    public void Dispose()
    {
        Socket? socket;
        lock (_gate)
        {
            _disposed = true;
            socket = _socket;
            _socket = null;
        }

        _cancellation.Cancel();
        socket?.Dispose();
    }

    private async Task ConnectAsync(string host, ushort port, long started, CancellationToken token)
    {
        IPAddress[] addresses;
        try
        {
            addresses = await _resolve(host, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        catch (Exception)
        {
            DebugLogger.Log("[UdpSocketWrapper] Failed to resolve host: " + host);
            addresses = [];
        }

        if (token.IsCancellationRequested)
            return;
        Analytics.UdpDnsResolveTime = _time.GetElapsedTime(started);
        started = _time.GetTimestamp();

        if (addresses.Length == 0)
        {
            Analytics.UdpDnsResolved = false;
            OnDisconnected?.Invoke();
            return;
        }

        Analytics.UdpDnsResolved = true;
        Socket? connected = null;
        foreach (var address in addresses)
        {
            if (token.IsCancellationRequested)
                return;
            var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                socket.Connect(new IPEndPoint(address, port));
                connected = socket;
                break;
            }
            catch (Exception e)
            {
                Analytics.UdpException = e;
                socket.Dispose();
            }
        }

        Analytics.UdpSocketConnectTime = _time.GetElapsedTime(started);
        lock (_gate)
        {
            if (_disposed)
            {
                connected?.Dispose();
                return;
            }

            _socket = connected;
        }

        if (connected != null)
            OnConnected?.Invoke();
        else
            OnDisconnected?.Invoke();
    }
}
