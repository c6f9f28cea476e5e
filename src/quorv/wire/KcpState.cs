namespace Korvel.Quorv;

/// <summary>Where a <see cref="KcpConnection"/> stands.</summary>
public enum KcpState
{
    /// <summary>The socket is open and the handshake was sent.</summary>
    Connected = 0,

    /// <summary>The server answered the handshake.</summary>
    Authenticated = 1,

    /// <summary>Not connected yet, or ended.</summary>
    Disconnected = 2,
}
