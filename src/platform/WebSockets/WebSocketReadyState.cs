namespace Platform.WebSockets;

/// <summary>Where a <see cref="WebSocketClient"/> is in its life; it only ever moves forward.</summary>
public enum WebSocketReadyState
{
    /// <summary>Created; <see cref="WebSocketClient.ConnectAsync"/> not called yet.</summary>
    New = 0,
    /// <summary>TCP connect, TLS or the opening handshake is under way.</summary>
    Connecting = 1,
    /// <summary>The handshake succeeded; messages flow both ways.</summary>
    Open = 2,
    /// <summary>We sent a close frame and wait for the server's answer.</summary>
    Closing = 3,
    /// <summary>The connection is gone; the close has been reported.</summary>
    Closed = 4,
}
