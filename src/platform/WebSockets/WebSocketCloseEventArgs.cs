namespace Platform.WebSockets;

/// <summary>How the connection ended; raised exactly once per connection attempt.</summary>
public sealed class WebSocketCloseEventArgs : EventArgs
{
    /// <summary>Creates the event data.</summary>
    public WebSocketCloseEventArgs(ushort code, string reason, bool wasClean)
    {
        Code = code;
        Reason = reason;
        WasClean = wasClean;
    }

    /// <summary>
    /// The status code: the server's, when a close frame came from it; 1005 when its frame had none;
    /// 1006 when the link failed or never opened; the code we failed the connection with otherwise.
    /// </summary>
    public ushort Code { get; }

    /// <summary>The close reason text (the server's, or a description of the failure).</summary>
    public string Reason { get; }

    /// <summary>True when the closing handshake completed with a close frame from the server.</summary>
    public bool WasClean { get; }
}
