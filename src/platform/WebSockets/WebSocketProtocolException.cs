namespace Platform.WebSockets;

/// <summary>
/// The server broke the WebSocket protocol (bad handshake answer, bad frame, oversized message).
/// <see cref="CloseCode"/> is the status the client closed the connection with.
/// </summary>
public sealed class WebSocketProtocolException : Exception
{
    /// <summary>Creates the failure with its message and the close status it leads to.</summary>
    public WebSocketProtocolException(string message, ushort closeCode = WebSocketCloseCodes.ProtocolError)
        : base(message)
    {
        CloseCode = closeCode;
    }

    /// <summary>The close status sent to the server because of this failure.</summary>
    public ushort CloseCode { get; }
}
